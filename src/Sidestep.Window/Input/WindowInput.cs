using System.Numerics;
using Raylib_cs;
using Sidestep.Platform.Core;
using Sidestep.Platform.Input;
using Sidestep.Platform.Ui;

namespace Sidestep.Window.Input;

/// <summary>
/// The window's input stage, run once per frame before the engine's update: keyboard, mouse,
/// touches and the first gamepad, turned into the engine's input state and into the UI model's
/// pointer and key calls (the same calls the automation script makes). Overlays are asked first.
/// Only changes are written, so keys and pointers an automation script set stay as it set them.
/// </summary>
internal sealed class WindowInput : IDisposable
{
    private const int MaxPointers = 10;
    private const float StickDeadZone = 0.2f;
    private const float StickLookSpeed = 900f;

    private static readonly (GamepadButton Button, Key Key)[] GamepadKeys =
    [
        (GamepadButton.RightFaceDown, Key.Space),
        (GamepadButton.RightFaceLeft, Key.F),
        (GamepadButton.RightFaceUp, Key.E),
        (GamepadButton.RightFaceRight, Key.Escape),
        (GamepadButton.MiddleRight, Key.Escape),
    ];

    private static readonly (GamepadButton Button, int Step)[] GamepadFocus =
    [
        (GamepadButton.LeftFaceUp, -1),
        (GamepadButton.LeftFaceLeft, -1),
        (GamepadButton.LeftFaceDown, 1),
        (GamepadButton.LeftFaceRight, 1),
    ];

    private readonly Engine _engine;
    private readonly UiSystem _ui;
    private readonly Func<Key, bool> _hostKey;
    private readonly bool[] _keyDown = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _padKey = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _injectedKey = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _queuedPress = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _padFocusDown = new bool[GamepadFocus.Length];
    private readonly bool[] _pointerLooks = new bool[MaxPointers];
    private readonly Vector2[] _pointerLast = new Vector2[MaxPointers];
    private readonly int[] _touchIds = new int[MaxPointers];
    private readonly bool[] _touchSeen = new bool[MaxPointers];

    /// <summary>The display server connection that counts clicks, opened on a worker thread while the first frame is made.</summary>
    private Task<QuickClickWatch?>? _clicksOpening;
    private QuickClickWatch? _clicks;
    private bool _polled;

    private bool _mouseDown;

    // Primary-button clicks the display server finished (as of the last frame) and clicks that
    // were read, by the window library or replayed here; see ReplayLostClick.
    private long _clicksDoneBefore;
    private long _clicksRead;
    private bool _rightDown;
    private Vector2 _mouseLast = new(float.NaN);
    private Vector2 _lastAxis;
    private bool _gamepadPresent;

    /// <summary>
    /// The input stage of a window that is open. The connection that counts quick clicks takes a
    /// few milliseconds to open (a round trip or two to the display server), so it is opened on a
    /// worker thread beside the first frame (nothing is on screen to click before that frame) and
    /// counts from the second frame's poll on, waited for there if it is not open yet.
    /// </summary>
    public WindowInput(Engine engine, Func<Key, bool> hostKey)
    {
        _engine = engine;
        _ui = UiSystem.Of(engine);
        _hostKey = hostKey;
        Array.Fill(_touchIds, -1);
        _clicksOpening = Task.Run(QuickClickWatch.Open);
    }

    /// <summary>Closes the display server connection that counts clicks.</summary>
    public void Dispose()
    {
        TakeClickWatch();
        _clicks?.Dispose();
    }

    /// <summary>Reads the devices and feeds this frame's input. <paramref name="pixelScale"/> turns window coordinates into render pixels.</summary>
    public void Poll(float dt, Vector2 pixelScale)
    {
        if (_clicksOpening is { } opening && (_polled || opening.IsCompleted))
        {
            TakeClickWatch();
        }

        _polled = true;
        PollGamepad(dt);
        PollKeys();
        PollMoveAxis();
        PollMouse(pixelScale);
        PollTouches(pixelScale);
    }

    /// <summary>
    /// One pointer event, from the mouse, a touch, or a synthetic source (tests): the UI model's hit
    /// testing decides; drags that started off every control, or on a plain press
    /// control (the look area), also turn the view.
    /// </summary>
    public void HandlePointer(PointerPhase phase, int pointer, Vector2 position)
    {
        if ((uint)pointer >= MaxPointers)
        {
            return;
        }

        switch (phase)
        {
            case PointerPhase.Down:
                // Looking: a drag that starts on nothing of the UI, or on a plain press control (the look area).
                var (control, hit) = _ui.HitTest(position);
                _pointerLooks[pointer] = hit is null || (control is UiPressControl and not UiJoystick);
                _pointerLast[pointer] = position;
                _ui.PointerDown(pointer, position);
                break;
            case PointerPhase.Move:
                if (_pointerLooks[pointer])
                {
                    _engine.Input.LookDelta += position - _pointerLast[pointer];
                }

                _pointerLast[pointer] = position;
                _ui.PointerMove(pointer, position);
                break;
            case PointerPhase.Up:
                _pointerLooks[pointer] = false;
                _ui.PointerUp(pointer, position);
                break;
        }
    }

    /// <summary>Holds or releases a key as if it were pressed on the keyboard (tests); it takes effect at the next poll.</summary>
    public void InjectKey(Key key, bool down)
    {
        if (key != Key.None)
        {
            _injectedKey[(int)key] = down;
        }
    }

    /// <summary>
    /// Key states, and the window's queue of key presses since the last poll: a key pressed and
    /// released between two frames is down at neither, but its press is in the queue, so it still
    /// counts once (a press and its release in the same frame).
    /// </summary>
    private void PollKeys()
    {
        Array.Clear(_queuedPress);
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var pressed = KeyMap.FromKeyboard((KeyboardKey)code);
            if (pressed != Key.None)
            {
                _queuedPress[(int)pressed] = true;
            }
        }

        var keys = KeyMap.All;
        for (var i = 0; i < keys.Length; i++)
        {
            var key = keys[i];
            var alternate = KeyMap.Alternate(key);
            var down = Raylib.IsKeyDown(KeyMap.ToKeyboard(key)) || (alternate != KeyboardKey.Null && Raylib.IsKeyDown(alternate)) || _padKey[(int)key] || _injectedKey[(int)key];
            switch (KeyEdges.Between(_keyDown[(int)key], down, _queuedPress[(int)key]))
            {
                case KeyEdge.Down:
                case KeyEdge.Up:
                    Edge(key, down);
                    break;
                case KeyEdge.Tap:
                    Edge(key, true);
                    Edge(key, false);
                    break;
                case KeyEdge.Retap:
                    Edge(key, false);
                    Edge(key, true);
                    break;
            }
        }
    }

    private void Edge(Key key, bool down)
    {
        _keyDown[(int)key] = down;
        OnKey(key, down);
    }

    private void OnKey(Key key, bool down)
    {
        if (down && _hostKey(key))
        {
            return;
        }

        _engine.Input.SetKey(key, down);
        if (!down)
        {
            _ui.KeyUp(key);
            return;
        }

        if (!_ui.KeyDown(key))
        {
            _ui.Navigate(key, _keyDown[(int)Key.LeftShift]);
        }
    }

    private void PollMoveAxis()
    {
        var axis = new Vector2(
            (Held(Key.D) || Held(Key.Right) ? 1 : 0) - (Held(Key.A) || Held(Key.Left) ? 1 : 0),
            (Held(Key.W) || Held(Key.Up) ? 1 : 0) - (Held(Key.S) || Held(Key.Down) ? 1 : 0));
        if (_gamepadPresent)
        {
            axis += Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        }

        if (axis.LengthSquared() > 1f)
        {
            axis = Vector2.Normalize(axis);
        }

        // Write only while moving and once when movement stops, so a script's values are left alone.
        if (axis != _lastAxis || axis != Vector2.Zero)
        {
            _engine.Input.MoveAxis = axis;
            _ui.ApplyMoveAxis(axis);
            _lastAxis = axis;
        }
    }

    private bool Held(Key key) => _keyDown[(int)key];

    private void PollMouse(Vector2 pixelScale)
    {
        var position = Raylib.GetMousePosition() * pixelScale;
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        var moved = position != _mouseLast;
        if (down && !_mouseDown)
        {
            _clicksRead++;
            HandlePointer(PointerPhase.Down, 0, position);
        }
        else if (down && moved)
        {
            HandlePointer(PointerPhase.Move, 0, position);
        }
        else if (!down && _mouseDown)
        {
            HandlePointer(PointerPhase.Up, 0, position);
        }

        ReplayLostClick(down, position);

        // A right-button drag turns the view anywhere.
        var right = Raylib.IsMouseButtonDown(MouseButton.Right);
        if (right && _rightDown && moved && !float.IsNaN(_mouseLast.X))
        {
            _engine.Input.LookDelta += position - _mouseLast;
        }

        if (moved || down != _mouseDown)
        {
            _engine.Input.PointerPosition = position;
            _engine.Input.PointerDown = down;
        }

        _mouseDown = down;
        _rightDown = right;
        _mouseLast = position;
    }

    private void TakeClickWatch()
    {
        if (_clicksOpening is not { } opening)
        {
            return;
        }

        _clicksOpening = null;
        _clicks = opening.GetAwaiter().GetResult();
    }

    /// <summary>
    /// A click whose press and release both came between two frames leaves the window library's
    /// button "up" in both, so the press is never seen. The display server's own count of finished
    /// clicks (while the pointer was over the window) says so: one frame after a click finished, if
    /// the library has still read fewer presses, the click is played here as a press and release
    /// where the pointer is, one per frame.
    /// </summary>
    private void ReplayLostClick(bool down, Vector2 position)
    {
        if (_clicks is null)
        {
            return;
        }

        var doneBefore = _clicksDoneBefore;
        _clicks.Drain(count: Raylib.IsCursorOnScreen());
        var done = Math.Min(_clicks.Presses, _clicks.Releases);
        _clicksDoneBefore = done;
        if (!down && _clicksRead > done)
        {
            // The library read a press the display server's count missed (it began off the window).
            _clicksRead = done;
        }

        if (!down && !_mouseDown && doneBefore > _clicksRead)
        {
            _clicksRead++;
            HandlePointer(PointerPhase.Down, 0, position);
            HandlePointer(PointerPhase.Up, 0, position);
        }
    }

    /// <summary>
    /// Touches beyond the first. On desktops the first touch point is the mouse itself, so it is
    /// left to the mouse path; further simultaneous points become pointers 1 and up.
    /// </summary>
    private void PollTouches(Vector2 pixelScale)
    {
        var count = Math.Min(Raylib.GetTouchPointCount(), MaxPointers);
        Array.Clear(_touchSeen);
        for (var i = 1; i < count; i++)
        {
            var id = Raylib.GetTouchPointId(i);
            var position = Raylib.GetTouchPosition(i) * pixelScale;
            var slot = Array.IndexOf(_touchIds, id, 1);
            if (slot < 0)
            {
                slot = Array.IndexOf(_touchIds, -1, 1);
                if (slot < 0)
                {
                    continue;
                }

                _touchIds[slot] = id;
                _touchSeen[slot] = true;
                HandlePointer(PointerPhase.Down, slot, position);
            }
            else
            {
                _touchSeen[slot] = true;
                if (position != _pointerLast[slot])
                {
                    HandlePointer(PointerPhase.Move, slot, position);
                }
            }
        }

        for (var slot = 1; slot < MaxPointers; slot++)
        {
            if (_touchIds[slot] >= 0 && !_touchSeen[slot])
            {
                _touchIds[slot] = -1;
                HandlePointer(PointerPhase.Up, slot, _pointerLast[slot]);
            }
        }
    }

    private void PollGamepad(float dt)
    {
        var present = Raylib.IsGamepadAvailable(0);
        if (present != _gamepadPresent)
        {
            _gamepadPresent = present;
            _engine.Log.Info(present ? $"Gamepad connected: {Raylib.GetGamepadName_(0)}" : "Gamepad disconnected");
            if (!present)
            {
                Array.Clear(_padKey);
                Array.Clear(_padFocusDown);
            }
        }

        if (!present)
        {
            return;
        }

        Array.Clear(_padKey);
        foreach (var (button, key) in GamepadKeys)
        {
            _padKey[(int)key] |= Raylib.IsGamepadButtonDown(0, button);
        }

        for (var i = 0; i < GamepadFocus.Length; i++)
        {
            var down = Raylib.IsGamepadButtonDown(0, GamepadFocus[i].Button);
            if (down && !_padFocusDown[i])
            {
                _ui.MoveFocus(GamepadFocus[i].Step);
            }

            _padFocusDown[i] = down;
        }

        var look = Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
        if (look != Vector2.Zero)
        {
            _engine.Input.LookDelta += look * StickLookSpeed * dt;
        }
    }

    private static Vector2 Stick(float x, float y)
    {
        var v = new Vector2(x, y);
        var length = v.Length();
        if (length < StickDeadZone)
        {
            return Vector2.Zero;
        }

        var scaled = (MathF.Min(length, 1f) - StickDeadZone) / (1f - StickDeadZone);
        return v / length * scaled;
    }
}
