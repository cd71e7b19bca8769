using System.Numerics;
using System.Runtime.CompilerServices;
using Sidestep.Platform.Core;
using Sidestep.Platform.Input;

namespace Sidestep.Platform.Ui;

/// <summary>One UI element in draw order, with the canvas it belongs to.</summary>
public readonly record struct UiItem(Component Element, Canvas Canvas, int Depth);

/// <summary>
/// The UI of one engine: the live canvases, the draw order of their elements, hit testing of
/// screen points against the shown, interactable controls (topmost first), and the routing of
/// pointers and keys to controls. The window host feeds it the mouse, touches and keys; the
/// automation script operates the same controls through the same calls.
/// </summary>
public sealed class UiSystem
{
    private const int MaxPointers = 10;
    private static readonly ConditionalWeakTable<Engine, UiSystem> Instances = new();

    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiItem> _items = new();
    private readonly UiControl?[] _captured = new UiControl?[MaxPointers];
    private readonly GameObject?[] _pressedObject = new GameObject?[MaxPointers];
    private readonly Dictionary<Key, UiControl> _keyHeld = new();
    private int _itemsFrame = -1;
    private int _itemsVersion = -1;
    private int _liveCounter;
    private int _structureVersion;
    private Vector2 _screenSize = new(1280, 720);
    private UiJoystick? _keyJoystick;

    private UiSystem(Engine engine) => _engine = engine;

    /// <summary>The UI of <paramref name="engine"/>, created on first use.</summary>
    public static UiSystem Of(Engine engine) => Instances.GetValue(engine, static e => new UiSystem(e));

    /// <summary>The screen (window) size in pixels; layout follows it.</summary>
    public Vector2 ScreenSize
    {
        get => _screenSize;
        set
        {
            if (value == _screenSize)
            {
                return;
            }

            _screenSize = value;
            LayoutVersion++;
        }
    }

    /// <summary>Changes when the screen size changes, so cached layouts are recomputed.</summary>
    public int LayoutVersion { get; private set; }

    public ITextMeasurer Measurer { get; set; } = EstimatingTextMeasurer.Instance;

    /// <summary>The control the keyboard focus is on (menus move it with arrows, Enter taps it).</summary>
    public UiControl? Focused { get; private set; }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Every shown UI element in draw order (bottom first), refreshed once per frame.</summary>
    public IReadOnlyList<UiItem> Items
    {
        get
        {
            Refresh();
            return _items;
        }
    }

    /// <summary>The direction of the topmost shown joystick while something holds it (a pointer, keys or a stick), else zero.</summary>
    public Vector2 JoystickDirection
    {
        get
        {
            Refresh();
            var first = FirstIndexAboveModal();
            for (var i = _items.Count - 1; i >= first; i--)
            {
                if (_items[i].Element is UiJoystick { IsPressed: true } j)
                {
                    return j.Direction;
                }
            }

            return Vector2.Zero;
        }
    }

    /// <summary>True while a shown modal layer (a dialog's dimmer) covers what lies under it: the game below takes no input then.</summary>
    public bool HasModal
    {
        get
        {
            Refresh();
            return FirstIndexAboveModal() > 0 || (_items.Count > 0 && _items[0].Element is UiImage { modal: true });
        }
    }

    /// <summary>The canvas an element belongs to: its nearest ancestor canvas.</summary>
    public Canvas? CanvasOf(Component element)
    {
        for (var go = element.GameObject; go is not null; go = go.Parent)
        {
            var c = go.GetComponent<Canvas>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The screen rectangle of an element, in pixels.</summary>
    public Rect ScreenRect(Component element)
    {
        var canvas = CanvasOf(element);
        var rect = element.GameObject.GetComponent<UiRect>();
        if (canvas is null || rect is null)
        {
            return new Rect(0, 0, 0, 0);
        }

        return rect.CanvasRect(this).Scaled(canvas.ScaleFor(_screenSize));
    }

    /// <summary>The topmost shown element under a screen point that takes pointers, and the control it belongs to (null when it is not part of one, or the control is not interactable).</summary>
    public (UiControl? Control, GameObject? Hit) HitTest(Vector2 screenPoint)
    {
        Refresh();
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            var element = item.Element;
            var takesPointer = element switch
            {
                UiControl => true,
                UiGraphic g => g.raycastTarget,
                _ => false,
            };
            if (!takesPointer)
            {
                continue;
            }

            var scale = item.Canvas.ScaleFor(_screenSize);
            var rect = element.GameObject.GetComponent<UiRect>();
            if (rect is null || !rect.CanvasRect(this).Contains(screenPoint / scale))
            {
                continue;
            }

            for (var go = element.GameObject; go is not null; go = go.Parent)
            {
                var control = go.GetComponent<UiControl>();
                if (control is not null && control.IsActiveAndEnabled)
                {
                    return (control.interactable ? control : null, element.GameObject);
                }

                if (go.GetComponent<Canvas>() is not null)
                {
                    break;
                }
            }

            return (null, element.GameObject);
        }

        return (null, null);
    }

    /// <summary>A pointer (0 the mouse, 1 and up touches) went down at a screen point.</summary>
    public void PointerDown(int pointer, Vector2 screenPoint)
    {
        if ((uint)pointer >= MaxPointers)
        {
            return;
        }

        var (control, hit) = HitTest(screenPoint);
        _captured[pointer] = control;
        _pressedObject[pointer] = hit;
        control?.PointerDown(this, ToCanvas(control, screenPoint));
    }

    /// <summary>A held pointer moved.</summary>
    public void PointerMove(int pointer, Vector2 screenPoint)
    {
        if ((uint)pointer >= MaxPointers)
        {
            return;
        }

        var control = _captured[pointer];
        if (control is not null && control.IsActiveAndEnabled)
        {
            control.PointerDrag(this, ToCanvas(control, screenPoint));
        }
    }

    /// <summary>A pointer went up; a tap counts when it is still over the control it went down on.</summary>
    public void PointerUp(int pointer, Vector2 screenPoint)
    {
        if ((uint)pointer >= MaxPointers)
        {
            return;
        }

        var control = _captured[pointer];
        var pressed = _pressedObject[pointer];
        _captured[pointer] = null;
        _pressedObject[pointer] = null;
        var (_, hit) = HitTest(screenPoint);
        if (control is not null)
        {
            var over = hit is not null && IsSelfOrDescendant(hit, control.GameObject);
            control.PointerUp(this, over);
        }

        if (pressed is not null && hit == pressed)
        {
            for (var go = hit; go is not null; go = go.Parent)
            {
                if (SendTap(go, screenPoint) || go.GetComponent<UiControl>() is not null)
                {
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Gives a tap at <paramref name="screenPoint"/> to every live tap handler on <paramref name="go"/>;
    /// a handler that throws is reported and the others still run. True when any handler was called.
    /// </summary>
    internal bool SendTap(GameObject go, Vector2 screenPoint)
    {
        var handled = false;
        foreach (var c in go.Components)
        {
            if (c is IUiClickHandler handler && c.IsActiveAndEnabled)
            {
                try
                {
                    handler.OnUiClick(screenPoint);
                }
                catch (Exception ex)
                {
                    _engine.ReportException(ex, c, "tap");
                }

                handled = true;
            }
        }

        return handled;
    }

    /// <summary>A key went down: the topmost shown control bound to it is pressed (keys under a dialog are ignored).</summary>
    public bool KeyDown(Key key)
    {
        if (key == Key.None || _keyHeld.ContainsKey(key))
        {
            return false;
        }

        var control = TopmostForKey(key);
        if (control is null)
        {
            return false;
        }

        _keyHeld[key] = control;
        switch (control)
        {
            case UiButton b:
                b.IsPressed = true;
                break;
            case UiPressControl p:
                p.Press();
                break;
        }

        return true;
    }

    /// <summary>A key went up: a button held by it is tapped, a press control released.</summary>
    public bool KeyUp(Key key)
    {
        if (!_keyHeld.Remove(key, out var control))
        {
            return false;
        }

        switch (control)
        {
            case UiButton b:
                b.IsPressed = false;
                b.Tap();
                break;
            case UiPressControl p:
                p.Release();
                break;
        }

        return true;
    }

    /// <summary>Drives the topmost shown joystick from movement keys or a stick while no pointer holds it.</summary>
    public void ApplyMoveAxis(Vector2 axis)
    {
        var active = axis.LengthSquared() > 0.01f;
        if (_keyJoystick is not null && (!_keyJoystick.IsActiveAndEnabled || !active || !IsAboveModal(_keyJoystick)))
        {
            if (_keyJoystick.IsPressed && !PointerHolds(_keyJoystick))
            {
                _keyJoystick.Release();
            }

            _keyJoystick = null;
        }

        if (!active)
        {
            return;
        }

        if (_keyJoystick is null)
        {
            Refresh();
            var first = FirstIndexAboveModal();
            for (var i = _items.Count - 1; i >= first && _keyJoystick is null; i--)
            {
                if (_items[i].Element is UiJoystick j && j.interactable && !PointerHolds(j))
                {
                    _keyJoystick = j;
                }
            }

            if (_keyJoystick is null || !_keyJoystick.Press())
            {
                _keyJoystick = null;
                return;
            }
        }

        _keyJoystick.Direction = axis.LengthSquared() > 1 ? Vector2.Normalize(axis) : axis;
    }

    /// <summary>Moves keyboard focus to the next shown interactable button or slider in draw order (or back).</summary>
    public void MoveFocus(int step)
    {
        Refresh();
        var candidates = 0;
        var firstAllowed = FirstIndexAboveModal();
        var current = -1;
        for (var i = firstAllowed; i < _items.Count; i++)
        {
            if (IsFocusable(_items[i].Element, out var c))
            {
                if (c == Focused)
                {
                    current = candidates;
                }

                candidates++;
            }
        }

        if (candidates == 0)
        {
            Focused = null;
            return;
        }

        var target = current < 0 ? (step > 0 ? 0 : candidates - 1) : ((current + step) % candidates + candidates) % candidates;
        var n = 0;
        for (var i = firstAllowed; i < _items.Count; i++)
        {
            if (IsFocusable(_items[i].Element, out var c))
            {
                if (n == target)
                {
                    Focused = c;
                    return;
                }

                n++;
            }
        }
    }

    /// <summary>Buttons and sliders take the keyboard focus, while they are interactable.</summary>
    private static bool IsFocusable(Component element, out UiControl control)
    {
        control = null!;
        if (element is (UiButton or UiSlider) and UiControl { interactable: true } c)
        {
            control = c;
            return true;
        }

        return false;
    }

    /// <summary>Left and Right move a focused slider a tenth of its range (one step for whole numbers); false when no slider has the focus.</summary>
    private bool NudgeFocusedSlider(int direction)
    {
        if (Focused is not UiSlider slider || !slider.IsActiveAndEnabled || !slider.interactable || !IsAboveModal(slider))
        {
            return false;
        }

        var step = slider.wholeNumbers ? 1f : (slider.maxValue - slider.minValue) / 10f;
        slider.value = Math.Clamp(slider.value + (direction * step), MathF.Min(slider.minValue, slider.maxValue), MathF.Max(slider.minValue, slider.maxValue));
        return true;
    }

    /// <summary>
    /// Menu navigation by keys that no shown control is bound to: Tab (Shift+Tab back), and Up/Down
    /// while no joystick is shown, move the focus (over buttons and sliders); Left/Right move a
    /// focused slider; Enter and Space tap the focused button (Enter with nothing focused, on a menu,
    /// puts the focus on the first control instead).
    /// Both hosts route unbound key presses here, so the keyboard works the same in each.
    /// </summary>
    public bool Navigate(Key key, bool shift)
    {
        switch (key)
        {
            case Key.Enter when Focused is null && !JoystickShown():
                // The first Enter on a menu with nothing focused shows where the focus starts
                // (the first control), so the next Enter taps it; it never taps on a guess.
                MoveFocus(1);
                return Focused is not null;
            case Key.Enter:
            case Key.Space:
                return ActivateFocus();
            case Key.Tab:
                MoveFocus(shift ? -1 : 1);
                return true;
            case Key.Up when !JoystickShown():
                MoveFocus(-1);
                return true;
            case Key.Down when !JoystickShown():
                MoveFocus(1);
                return true;
            case Key.Left:
                return NudgeFocusedSlider(-1);
            case Key.Right:
                return NudgeFocusedSlider(1);
            default:
                return false;
        }
    }

    private bool JoystickShown()
    {
        Refresh();
        for (var i = 0; i < _items.Count; i++)
        {
            if (_items[i].Element is UiJoystick { interactable: true })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Taps the focused button, if it is still shown and above any dialog.</summary>
    public bool ActivateFocus()
    {
        if (Focused is UiButton b && b.IsActiveAndEnabled && IsAboveModal(b))
        {
            return b.Tap();
        }

        return false;
    }

    internal void Register(Canvas canvas)
    {
        canvas.LiveOrder = _liveCounter++;
        _canvases.Add(canvas);
        _canvases.Sort(static (a, b) => a.sortOrder != b.sortOrder ? a.sortOrder.CompareTo(b.sortOrder) : a.LiveOrder.CompareTo(b.LiveOrder));
        _structureVersion++;
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        _structureVersion++;
    }

    private void Refresh()
    {
        if (_itemsFrame == _engine.HierarchyVersion && _itemsVersion == _structureVersion)
        {
            return;
        }

        _items.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            Collect(_canvases[i].GameObject, _canvases[i], 0);
        }

        if (Focused is not null && !Focused.IsActiveAndEnabled)
        {
            Focused = null;
        }

        _itemsFrame = _engine.HierarchyVersion;
        _itemsVersion = _structureVersion;
    }

    private void Collect(GameObject go, Canvas canvas, int depth)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if ((c is UiGraphic || c is UiControl) && c.IsActiveAndEnabled)
            {
                _items.Add(new UiItem(c, canvas, depth));
            }
        }

        var children = go.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].GetComponent<Canvas>() is null)
            {
                Collect(children[i], canvas, depth + 1);
            }
        }
    }

    private UiControl? TopmostForKey(Key key)
    {
        Refresh();
        var first = FirstIndexAboveModal();
        for (var i = _items.Count - 1; i >= first; i--)
        {
            if (_items[i].Element is UiControl c && c.BoundKey == key && c.interactable)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>
    /// The shown modal layer (a dialog's dimmer) drawn above <paramref name="element"/>, which keeps
    /// a pointer or key from reaching it; null when nothing modal covers it. A control of the modal
    /// panel itself, drawn above its dimmer, is not covered.
    /// </summary>
    public UiImage? ModalCovering(Component element)
    {
        ArgumentNullException.ThrowIfNull(element);
        Refresh();
        var first = FirstIndexAboveModal();
        if (first == 0 && !(_items.Count > 0 && _items[0].Element is UiImage { modal: true }))
        {
            return null;
        }

        for (var i = first; i < _items.Count; i++)
        {
            if (_items[i].Element == element)
            {
                return null;
            }
        }

        return _items[first].Element as UiImage;
    }

    private int FirstIndexAboveModal()
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            if (_items[i].Element is UiImage { modal: true })
            {
                return i;
            }
        }

        return 0;
    }

    private bool IsAboveModal(UiControl control)
    {
        Refresh();
        var first = FirstIndexAboveModal();
        for (var i = first; i < _items.Count; i++)
        {
            if (_items[i].Element == control)
            {
                return true;
            }
        }

        return false;
    }

    private bool PointerHolds(UiControl control)
    {
        for (var i = 0; i < MaxPointers; i++)
        {
            if (_captured[i] == control)
            {
                return true;
            }
        }

        return false;
    }

    private Vector2 ToCanvas(UiControl control, Vector2 screenPoint)
    {
        var canvas = CanvasOf(control);
        return canvas is null ? screenPoint : screenPoint / canvas.ScaleFor(_screenSize);
    }

    private static bool IsSelfOrDescendant(GameObject go, GameObject ancestor)
    {
        for (var p = go; p is not null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }
}
