namespace Sidestep.Platform.Input;

/// <summary>
/// Key and pointer state of the current frame, written by the host (the window's devices or the
/// automation script) before the frame runs and read by behaviours. Presses and releases are
/// seen for exactly one frame: the frame after the host reported them.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _down = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _pressed = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _released = new bool[Enum.GetValues<Key>().Length];

    /// <summary>Pointer position in screen pixels (top-left origin).</summary>
    public System.Numerics.Vector2 PointerPosition { get; set; }

    /// <summary>True while the primary pointer (mouse button or touch) is down.</summary>
    public bool PointerDown { get; set; }

    /// <summary>The screen size in pixels, for code that converts between screen and canvas.</summary>
    public System.Numerics.Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Look input from a mouse drag or a right stick, in pixels this frame (consumed by the look area).</summary>
    public System.Numerics.Vector2 LookDelta { get; set; }

    /// <summary>Movement input from keys or a left stick, -1 to 1 on each axis (x right, y forward).</summary>
    public System.Numerics.Vector2 MoveAxis { get; set; }

    public bool GetKey(Key key) => _down[(int)key];

    /// <summary>True in the frame after the key went down.</summary>
    public bool GetKeyDown(Key key) => _pressed[(int)key];

    /// <summary>True in the frame after the key went up.</summary>
    public bool GetKeyUp(Key key) => _released[(int)key];

    /// <summary>Reports a key going down or up (host side).</summary>
    public void SetKey(Key key, bool down)
    {
        var i = (int)key;
        if (_down[i] == down)
        {
            return;
        }

        _down[i] = down;
        if (down)
        {
            _pressed[i] = true;
        }
        else
        {
            _released[i] = true;
        }
    }

    /// <summary>Forgets this frame's presses and releases (called at the end of each frame).</summary>
    public void EndFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        LookDelta = default;
    }
}
