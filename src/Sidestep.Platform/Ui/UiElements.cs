using Sidestep.Platform.Core;

namespace Sidestep.Platform.Ui;

/// <summary>Something drawn on a canvas. Live elements are drawn in hierarchy order: later ones on top.</summary>
public abstract class UiGraphic : PlatformComponent
{
    public Color color = Color.White;

    /// <summary>Whether a pointer over this element hits it (and stops at it).</summary>
    public bool raycastTarget = true;

    public UiRect? Rect => GameObject.GetComponent<UiRect>();
}

/// <summary>The shape an image fills its rectangle with.</summary>
public enum UiShape
{
    Rectangle,
    Circle,
    Ring,
    Icon,
}

/// <summary>
/// A filled rectangle (panel, background, icon plate) with rounded corners, an optional vertical
/// gradient to <see cref="color2"/>, an optional outline, or a named vector icon drawn by the host.
/// A <see cref="modal"/> image above other controls takes their keys away (a dialog's dimmer).
/// </summary>
public sealed class UiImage : UiGraphic
{
    public UiShape shape = UiShape.Rectangle;

    /// <summary>Corner radius in canvas units.</summary>
    public float cornerRadius;

    /// <summary>Bottom colour of a vertical gradient; null for a flat fill.</summary>
    public Color? color2;

    public Color outlineColor = Color.Clear;

    public float outlineWidth;

    /// <summary>Name of a vector icon the host draws (for example "play", "gear", "star", "close", "arrow").</summary>
    public string icon = string.Empty;

    /// <summary>Fraction of the rectangle that is filled from the left, for bars.</summary>
    public float fillAmount = 1f;

    public bool modal;
}

/// <summary>Horizontal and vertical placement of text in its rectangle.</summary>
public enum TextAlign
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>
/// A text element. The text may hold link regions written as &lt;link="id"&gt;words&lt;/link&gt;;
/// the layout (lines and the rectangles of each link) is measured by the host's font measurer.
/// </summary>
public sealed class UiText : UiGraphic
{
    private string _text = string.Empty;

    // Characters given by SetText that are not yet a string: the string is made when the text is
    // next read, so a text rewritten every frame (a running timer) costs nothing until it is drawn.
    private char[]? _chars;
    private int _charCount = -1;

    /// <summary>The text shown.</summary>
    public string text
    {
        get
        {
            if (_charCount >= 0)
            {
                _text = new string(_chars!, 0, _charCount);
                _charCount = -1;
            }

            return _text;
        }

        set
        {
            _text = value ?? string.Empty;
            _charCount = -1;
        }
    }

    public float fontSize = 32f;
    public TextAlign alignment = TextAlign.Center;
    public bool wrap = true;
    public bool bold;
    public Color linkColor = new(0.2f, 0.45f, 0.95f);

    private TextLayout? _layout;
    private string? _layoutText;
    private Rect _layoutRect;
    private float _layoutSize;
    private bool _layoutBold;
    private TextAlign _layoutAlignment;
    private bool _layoutWrap;
    private ITextMeasurer? _layoutMeasurer;

    public UiText() => raycastTarget = false;

    /// <summary>
    /// Sets the text from characters, keeping them in a buffer of the element's own instead of a
    /// new string; equal characters change nothing. The string is made when <see cref="text"/> is read.
    /// </summary>
    public void SetText(ReadOnlySpan<char> chars)
    {
        var current = _charCount >= 0 ? _chars.AsSpan(0, _charCount) : _text.AsSpan();
        if (current.SequenceEqual(chars))
        {
            return;
        }

        if (_chars is null || _chars.Length < chars.Length)
        {
            _chars = new char[Math.Max(chars.Length, 16)];
        }

        chars.CopyTo(_chars);
        _charCount = chars.Length;
    }

    /// <summary>The laid-out text for the element's current rectangle, measured with the UI's measurer; cached until text or rectangle change.</summary>
    public TextLayout GetLayout(UiSystem ui)
    {
        var rect = Rect?.CanvasRect(ui) ?? new Rect(0, 0, 0, 0);
        if (_layout is not null && ReferenceEquals(_layoutText, text) && _layoutRect == rect && _layoutSize == fontSize
            && _layoutBold == bold && _layoutAlignment == alignment && _layoutWrap == wrap && ReferenceEquals(_layoutMeasurer, ui.Measurer))
        {
            return _layout;
        }

        _layout = TextLayout.Build(text, rect, fontSize, alignment, wrap, ui.Measurer, bold);
        _layoutText = text;
        _layoutRect = rect;
        _layoutSize = fontSize;
        _layoutBold = bold;
        _layoutAlignment = alignment;
        _layoutWrap = wrap;
        _layoutMeasurer = ui.Measurer;
        return _layout;
    }

    /// <summary>The index of the link under a screen point, or -1.</summary>
    public int FindIntersectingLink(System.Numerics.Vector2 screenPoint, UiSystem ui)
    {
        var canvas = ui.CanvasOf(this);
        if (canvas is null)
        {
            return -1;
        }

        var p = screenPoint / canvas.ScaleFor(ui.ScreenSize);
        var layout = GetLayout(ui);
        for (var i = 0; i < layout.Links.Count; i++)
        {
            foreach (var r in layout.Links[i].Rects)
            {
                if (r.Contains(p))
                {
                    return i;
                }
            }
        }

        return -1;
    }
}

/// <summary>A control that pointers and keys can operate.</summary>
public abstract class UiControl : PlatformComponent
{
    public bool interactable = true;

    /// <summary>Name of a key that operates the control while it is shown ("Space", "E", "Escape", ...).</summary>
    public string key = string.Empty;

    internal Input.Key BoundKey { get; private set; }

    /// <summary>How long, in real seconds, a control that was tapped keeps its pressed look, so a quick tap or key press is seen.</summary>
    public const double PressedLookSeconds = 0.15;

    private double _pressedLookUntil = double.NegativeInfinity;

    /// <summary>True while a pointer or key holds the control down.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>True while the control should look pressed: held down, or tapped a moment ago.</summary>
    public bool ShowsPressed => IsPressed || (IsActiveAndEnabled && Engine.Time.RealTime < _pressedLookUntil);

    /// <summary>Keeps the pressed look for a moment after a tap.</summary>
    private protected void HoldPressedLook() => _pressedLookUntil = Engine.Time.RealTime + PressedLookSeconds;

    /// <summary>The text of the control's own label: a text on its object or on a direct child.</summary>
    public string? Label
    {
        get
        {
            var own = GameObject.GetComponent<UiText>();
            if (own is not null)
            {
                return own.text;
            }

            foreach (var child in GameObject.Children)
            {
                var t = child.GetComponent<UiText>();
                if (t is not null)
                {
                    return t.text;
                }
            }

            return null;
        }
    }

    /// <summary>True when any authored binding of this control calls <paramref name="method"/> of <paramref name="type"/>.</summary>
    public abstract bool Calls(string type, string method);

    /// <summary>The short name of the bound key shown on the control ("Space", "F", "Esc"), or empty when no key is bound.</summary>
    public string KeyHint { get; private set; } = string.Empty;

    internal override void OnCreated()
    {
        BoundKey = Input.KeyNames.TryParse(key, out var k) ? k : Input.Key.None;
        KeyHint = BoundKey switch
        {
            Input.Key.None => string.Empty,
            Input.Key.Escape => "Esc",
            Input.Key.LeftShift => "Shift",
            _ => Input.KeyNames.Name(BoundKey),
        };
    }

    internal abstract void PointerDown(UiSystem ui, System.Numerics.Vector2 canvasPoint);

    internal abstract void PointerDrag(UiSystem ui, System.Numerics.Vector2 canvasPoint);

    internal abstract void PointerUp(UiSystem ui, bool over);

    internal override void OnDormant()
    {
        if (IsPressed)
        {
            IsPressed = false;
        }
    }
}

/// <summary>A button: a tap (press and release over it) calls <see cref="onClick"/>.</summary>
public sealed class UiButton : UiControl
{
    public AuthoredEvent onClick = new();
    public Color normalColor = Color.White;
    public Color pressedColor = new(0.8f, 0.8f, 0.8f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);

    public override bool Calls(string type, string method) => onClick.Calls(type, method);

    /// <summary>Taps the button as a player would: nothing happens unless it is shown and interactable.</summary>
    public bool Tap()
    {
        if (!IsActiveAndEnabled || !interactable)
        {
            return false;
        }

        HoldPressedLook();
        onClick.Invoke(Engine);
        return true;
    }

    internal override void PointerDown(UiSystem ui, System.Numerics.Vector2 canvasPoint) => IsPressed = true;

    internal override void PointerDrag(UiSystem ui, System.Numerics.Vector2 canvasPoint)
    {
    }

    internal override void PointerUp(UiSystem ui, bool over)
    {
        IsPressed = false;
        if (over)
        {
            Tap();
        }
    }
}

/// <summary>A slider between <see cref="minValue"/> and <see cref="maxValue"/>; every change of value calls <see cref="onValueChanged"/>.</summary>
public sealed class UiSlider : UiControl
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public AuthoredFloatEvent onValueChanged = new();
    public Color fillColor = new(0.2f, 0.7f, 0.95f);
    public Color handleColor = Color.White;
    public Color trackColor = new(0.85f, 0.88f, 0.92f);

    private float _value;

    /// <summary>The value, clamped to the range (and rounded for whole numbers). Setting a different value calls <see cref="onValueChanged"/>.</summary>
    public float value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue => maxValue > minValue ? (_value - minValue) / (maxValue - minValue) : 0f;

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    public override bool Calls(string type, string method) => onValueChanged.Calls(type, method);

    internal override void PointerDown(UiSystem ui, System.Numerics.Vector2 canvasPoint)
    {
        IsPressed = true;
        PointerDrag(ui, canvasPoint);
    }

    internal override void PointerDrag(UiSystem ui, System.Numerics.Vector2 canvasPoint)
    {
        var rect = GameObject.GetComponent<UiRect>()?.CanvasRect(ui);
        if (rect is null || rect.Value.Width <= 0)
        {
            return;
        }

        var t = Math.Clamp((canvasPoint.X - rect.Value.X) / rect.Value.Width, 0f, 1f);
        value = minValue + ((maxValue - minValue) * t);
    }

    internal override void PointerUp(UiSystem ui, bool over) => IsPressed = false;

    private void Set(float v, bool notify)
    {
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        if (float.IsNaN(v))
        {
            v = lo;
        }

        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers)
        {
            v = MathF.Round(v);
        }

        if (v == _value)
        {
            return;
        }

        _value = v;
        if (notify && GameObject is not null)
        {
            onValueChanged.Invoke(Engine, v);
        }
    }
}

/// <summary>A control that reports being pressed and released (<see cref="onDown"/>, <see cref="onUp"/>), such as the jump button's press or the joystick's touch.</summary>
public class UiPressControl : UiControl
{
    public AuthoredEvent onDown = new();
    public AuthoredEvent onUp = new();

    /// <summary>Also a tap (press and release over the control); for controls that act on release.</summary>
    public AuthoredEvent onClick = new();

    /// <summary>Where the pointer that holds the control is, in canvas units.</summary>
    public System.Numerics.Vector2 PointerPoint { get; private set; }

    public override bool Calls(string type, string method) => onDown.Calls(type, method) || onUp.Calls(type, method) || onClick.Calls(type, method);

    /// <summary>Presses the control as a player would; false when it is hidden or not interactable.</summary>
    public bool Press()
    {
        if (!IsActiveAndEnabled || !interactable || IsPressed)
        {
            return false;
        }

        IsPressed = true;
        OnPressed();
        onDown.Invoke(Engine);
        return true;
    }

    /// <summary>Releases the control; false when it was not held.</summary>
    public bool Release(bool over = true)
    {
        if (!IsPressed)
        {
            return false;
        }

        IsPressed = false;
        OnReleased();
        onUp.Invoke(Engine);
        if (over)
        {
            HoldPressedLook();
            onClick.Invoke(Engine);
        }

        return true;
    }

    internal virtual void OnPressed()
    {
    }

    internal virtual void OnReleased()
    {
    }

    internal virtual void OnDragged(System.Numerics.Vector2 canvasPoint)
    {
    }

    internal override void PointerDown(UiSystem ui, System.Numerics.Vector2 canvasPoint)
    {
        PointerPoint = canvasPoint;
        if (Press())
        {
            OnDragged(canvasPoint);
        }
    }

    internal override void PointerDrag(UiSystem ui, System.Numerics.Vector2 canvasPoint)
    {
        var last = PointerPoint;
        PointerPoint = canvasPoint;
        if (IsPressed)
        {
            OnDragged(canvasPoint);
            // Movement recorded between two frames belongs to the frame that follows.
            var frame = Engine.Time.FrameCount;
            if (_deltaFrame != frame)
            {
                _delta = default;
                _deltaFrame = frame;
            }

            _delta += canvasPoint - last;
        }
    }

    internal override void PointerUp(UiSystem ui, bool over) => Release(over);

    internal override void OnDormant()
    {
        if (IsPressed)
        {
            IsPressed = false;
            OnReleased();
        }
    }

    private System.Numerics.Vector2 _delta;
    private long _deltaFrame = -1;

    /// <summary>Drag movement fed since the previous frame, in canvas units (zero in a frame with none).</summary>
    public System.Numerics.Vector2 Delta => _deltaFrame >= Engine.Time.FrameCount - 1 ? _delta : default;
}

/// <summary>
/// The on-screen joystick: while held, <see cref="Direction"/> points from its centre toward the
/// pointer, length at most 1. Movement keys and a stick drive it too.
/// </summary>
public sealed class UiJoystick : UiPressControl
{
    /// <summary>How far (canvas units) the knob travels from the centre.</summary>
    public float radius = 90f;

    public System.Numerics.Vector2 Direction { get; internal set; }

    public float Horizontal => Direction.X;

    /// <summary>Up on the screen is positive.</summary>
    public float Vertical => Direction.Y;

    internal UiSystem? Ui { get; set; }

    internal override void OnReleased() => Direction = default;

    internal override void OnDragged(System.Numerics.Vector2 canvasPoint)
    {
        if (Ui is null)
        {
            return;
        }

        var rect = GameObject.GetComponent<UiRect>()?.CanvasRect(Ui);
        if (rect is null)
        {
            return;
        }

        var d = (canvasPoint - rect.Value.Center) / MathF.Max(1, radius);
        d.Y = -d.Y;
        Direction = d.LengthSquared() > 1 ? System.Numerics.Vector2.Normalize(d) : d;
    }

    internal override void OnCreated()
    {
        base.OnCreated();
        Ui = UiSystem.Of(Engine);
    }
}

/// <summary>Receives taps of the object it sits on (or of a child element that passes the hit up), with the pointer's screen position.</summary>
public interface IUiClickHandler
{
    void OnUiClick(System.Numerics.Vector2 screenPoint);
}
