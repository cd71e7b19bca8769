using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Input;
using Sidestep.Platform.Ui;

namespace Sidestep.Platform.Automation;

/// <summary>
/// Feeds key presses to the engine as the keyboard does: the key state that behaviours read,
/// the UI control bound to the key (pressed while the key is down, tapped when it comes up), and
/// for the movement keys (W A S D and the arrows) the movement axis and the on-screen joystick.
/// The window host and the automation script both go through it, so a key does the same in both.
/// </summary>
public sealed class KeyboardFeed
{
    private readonly Engine _engine;
    private readonly UiSystem _ui;

    public KeyboardFeed(Engine engine)
    {
        _engine = engine;
        _ui = UiSystem.Of(engine);
    }

    /// <summary>True for the keys that move the player: W A S D and the arrows.</summary>
    public static bool IsMovementKey(Key key) => key is Key.W or Key.A or Key.S or Key.D or Key.Up or Key.Down or Key.Left or Key.Right;

    /// <summary>A key went down: key state, the bound control, movement; a key bound to no shown control navigates the menu focus.</summary>
    public void KeyDown(Key key)
    {
        SetState(key, true);
        if (!_ui.KeyDown(key))
        {
            _ui.Navigate(key, _engine.Input.GetKey(Key.LeftShift));
        }
    }

    /// <summary>A key came up: key state, the bound control (a button is tapped), movement.</summary>
    public void KeyUp(Key key)
    {
        SetState(key, false);
        _ui.KeyUp(key);
    }

    /// <summary>The key state behaviours read (and movement) only, without the UI.</summary>
    public void SetState(Key key, bool down)
    {
        if (_engine.Input.GetKey(key) == down)
        {
            return;
        }

        _engine.Input.SetKey(key, down);
        if (IsMovementKey(key))
        {
            UpdateMoveAxis();
        }
    }

    /// <summary>Once per frame before the frame runs: keeps a held movement direction on the joystick (one that appeared since is taken up too).</summary>
    public void Tick()
    {
        var axis = _engine.Input.MoveAxis;
        if (axis != Vector2.Zero)
        {
            _ui.ApplyMoveAxis(axis);
        }
    }

    private void UpdateMoveAxis()
    {
        var input = _engine.Input;
        var x = (input.GetKey(Key.D) || input.GetKey(Key.Right) ? 1f : 0f) - (input.GetKey(Key.A) || input.GetKey(Key.Left) ? 1f : 0f);
        var y = (input.GetKey(Key.W) || input.GetKey(Key.Up) ? 1f : 0f) - (input.GetKey(Key.S) || input.GetKey(Key.Down) ? 1f : 0f);
        var axis = new Vector2(x, y);
        if (axis.LengthSquared() > 1f)
        {
            axis = Vector2.Normalize(axis);
        }

        input.MoveAxis = axis;
        _ui.ApplyMoveAxis(axis);
    }
}
