using Raylib_cs;
using Sidestep.Platform.Input;

namespace Sidestep.Window.Input;

/// <summary>The keyboard key behind each of the engine's keys.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Every key of the engine's key set except <see cref="Key.None"/>, in order. The set runs
    /// without gaps from <see cref="Key.None"/> to <see cref="Key.F12"/>; a plain loop makes it, since
    /// the first frame's poll is what first reads it and the enum reflection and query code it would
    /// otherwise compile cost that frame several milliseconds.
    /// </summary>
    public static readonly Key[] All = Range(Key.None + 1, Key.F12);

    public static KeyboardKey ToKeyboard(Key key) => key switch
    {
        >= Key.A and <= Key.Z => KeyboardKey.A + (key - Key.A),
        >= Key.D0 and <= Key.D9 => KeyboardKey.Zero + (key - Key.D0),
        >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (key - Key.F1),
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.Escape => KeyboardKey.Escape,
        Key.Tab => KeyboardKey.Tab,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.LeftShift => KeyboardKey.LeftShift,
        _ => KeyboardKey.Null,
    };

    private static readonly Key[] ByKeyboard = BuildReverse();

    /// <summary>The engine's key for a keyboard key (either of its two keyboard keys), or <see cref="Key.None"/>.</summary>
    public static Key FromKeyboard(KeyboardKey code) => (uint)code < (uint)ByKeyboard.Length ? ByKeyboard[(int)code] : Key.None;

    private static Key[] Range(Key first, Key last)
    {
        var keys = new Key[last - first + 1];
        for (var i = 0; i < keys.Length; i++)
        {
            keys[i] = first + i;
        }

        return keys;
    }

    private static Key[] BuildReverse()
    {
        var table = new Key[400];
        foreach (var key in All)
        {
            foreach (var code in new[] { ToKeyboard(key), Alternate(key) })
            {
                if (code != KeyboardKey.Null && (int)code < table.Length)
                {
                    table[(int)code] = key;
                }
            }
        }

        return table;
    }

    /// <summary>A second keyboard key that counts as the same key (the keypad's Enter, the right Shift).</summary>
    public static KeyboardKey Alternate(Key key) => key switch
    {
        Key.Enter => KeyboardKey.KpEnter,
        Key.LeftShift => KeyboardKey.RightShift,
        >= Key.D0 and <= Key.D9 => KeyboardKey.Kp0 + (key - Key.D0),
        _ => KeyboardKey.Null,
    };
}
