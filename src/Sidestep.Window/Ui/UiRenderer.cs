/*
 * Walks the UI system's items in list order and paints each one through Painter and FontSet, so
 * later items cover earlier ones. For each item, Draw works out the canvas scale and a
 * ControlState, which StateOf finds by climbing the object's parents, then hands both to the
 * drawing method for the element's type. Those methods turn canvas units into screen pixels by
 * multiplying by the scale, and apply a press afterwards, as a shrink about the control's centre.
 * A control's background is a separate UiImage item, so the button, slider and joystick methods
 * add just their own parts.
 */
using System.Numerics;
using Raylib_cs;
using Sidestep.Platform.Core;
using Sidestep.Platform.Ui;
using Color = Raylib_cs.Color;
using Rect = Sidestep.Platform.Ui.Rect;

namespace Sidestep.Window.Ui;

/// <summary>
/// Draws the UI model over the 3D view, element by element in the model's draw order: images
/// (rounded rectangles, gradients, outlines, circles, rings, icons), texts with their links, the
/// controls' own parts (button states and the focus ring, slider track and handle, the joystick).
/// A pressed control and everything under it shrinks a little; a control that is not interactable
/// is drawn greyed.
/// </summary>
internal sealed class UiRenderer
{
    /// <summary>
    /// Applied to positions, through ScreenRect and ToScreen, and to sizes, through the local zoom
    /// values. The two must use the same factor, or a label would drift inside its shrinking
    /// button.
    /// </summary>
    private const float PressedScale = 0.95f;
    private static readonly Color FocusColor = new(255, 214, 64, 255);

    private readonly Painter _painter;
    private readonly FontSet _fonts;
    /// <summary>
    /// Icon names already reported. It outlives a frame, so an unknown icon that is drawn again and
    /// again is logged once per renderer.
    /// </summary>
    private readonly HashSet<string> _unknownIcons = new(StringComparer.Ordinal);
    private readonly Log _log;

    public UiRenderer(Painter painter, FontSet fonts, Log log)
    {
        _painter = painter;
        _fonts = fonts;
        _log = log;
    }

    public void Draw(UiSystem ui)
    {
        var items = ui.Items;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var scale = item.Canvas.ScaleFor(ui.ScreenSize);
            var state = StateOf(ui, item.Element, scale);
            switch (item.Element)
            {
                case UiImage image:
                    DrawImage(ui, image, scale, state);
                    break;
                case UiText text:
                    DrawText(ui, text, scale, state);
                    break;
                case UiButton button:
                    DrawButton(ui, button, scale, state);
                    break;
                case UiSlider slider:
                    DrawSlider(ui, slider, scale, state);
                    break;
                case UiJoystick joystick:
                    DrawJoystick(ui, joystick, scale, state);
                    break;
            }
        }
    }

    /// <summary>
    /// Climbs from the element's own object towards the root and stops at the first active, enabled
    /// control; a switched-off control is passed over and the climb goes on. With no control found
    /// the result is default: null control, not pressed, not disabled.
    /// </summary>
    private static ControlState StateOf(UiSystem ui, Component element, float scale)
    {
        // The nearest control at or above the element (within its canvas) decides pressed and greyed looks.
        for (var go = element.GameObject; go is not null; go = go.Parent)
        {
            var control = go.GetComponent<UiControl>();
            if (control is not null && control.IsActiveAndEnabled)
            {
                // Sliders and joysticks keep their full size while held, so the track and the
                // knob's base do not move under the pointer.
                var pressed = control.ShowsPressed && control is not UiSlider && control is not UiJoystick;
                // The control's centre, not the element's, is the pivot, so a button's image,
                // label and icon shrink together as one piece.
                var pivot = pressed ? ui.ScreenRect(control).Center : Vector2.Zero;
                return new ControlState(control, pressed, !control.interactable, pivot, go == element.GameObject);
            }

            // Tested after the control lookup, so a control on the canvas object itself still
            // counts, while one above the canvas does not.
            if (go.GetComponent<Canvas>() is not null)
            {
                break;
            }
        }

        return default;
    }

    /// <summary>
    /// Gives the element's rectangle in pixels, with the press applied. An element without a UiRect
    /// gets an empty rectangle, which the image, slider, joystick and key cap code skips by its
    /// size check.
    /// </summary>
    private static Rect ScreenRect(UiSystem ui, Component element, float scale, in ControlState state)
    {
        var rect = element.GameObject.GetComponent<UiRect>();
        if (rect is null)
        {
            return default;
        }

        var r = rect.CanvasRect(ui).Scaled(scale);
        if (!state.Pressed)
        {
            return r;
        }

        var p = state.Pivot;
        // With the pivot at X 200, a rectangle from 100 to 300 becomes 105 to 295: the left edge
        // is 200 - 100 * 0.95 and the width 190, so the centre stays put.
        return new Rect(p.X + ((r.X - p.X) * PressedScale), p.Y + ((r.Y - p.Y) * PressedScale), r.Width * PressedScale, r.Height * PressedScale);
    }

    private void DrawImage(UiSystem ui, UiImage image, float scale, in ControlState state)
    {
        var r = ScreenRect(ui, image, scale, state);
        if (r.Width <= 0 || r.Height <= 0)
        {
            return;
        }

        // Corner radius and outline width use this zoom because the rectangle is already shrunk;
        // plain scale would leave them too thick for it.
        var zoom = state.Pressed ? scale * PressedScale : scale;
        var top = image.color;
        // Without a second colour both ends of the gradient are equal, which gives a flat fill.
        var bottom = image.color2 ?? image.color;
        // Tints the image on the button's own object; images below it keep their colours. Disabled
        // is tested before pressed and wins. A disabled button ends here, so it is not also greyed
        // by the next branch.
        if (state.OnControlObject && state.Control is UiButton button)
        {
            var tint = state.Disabled ? button.disabledColor : state.Pressed ? button.pressedColor : button.normalColor;
            top = top.Multiply(tint);
            bottom = bottom.Multiply(tint);
        }
        else if (state.Disabled && state.OnControlObject)
        {
            // Controls without their own disabled colour turn grey and fade.
            top = Greyed(top);
            bottom = Greyed(bottom);
        }

        var c0 = Painter.ToRaylib(top);
        var c1 = Painter.ToRaylib(bottom);
        // Images below a disabled control just fade. The control's own image was already tinted or
        // greyed above, so the two treatments never add up.
        if (state.Disabled && !state.OnControlObject)
        {
            c0 = Painter.WithAlpha(c0, 0.55f);
            c1 = Painter.WithAlpha(c1, 0.55f);
        }

        var radius = image.cornerRadius * zoom;
        var outline = Painter.ToRaylib(image.outlineColor);
        var outlineWidth = image.outlineWidth * zoom;
        switch (image.shape)
        {
            case UiShape.Rectangle:
                // The alpha tested is the one after tinting or greying, so a greyed control, at
                // 0.6 of its alpha, normally loses its shadow. A plain panel needs more than 120
                // canvas units of height to get one.
                if (radius > 0 && top.A > 0.9f && (state.OnControlObject || r.Height > 120 * scale))
                {
                    _painter.Shadow(r, radius, MathF.Max(2f, (state.Pressed ? 2f : 4f) * scale), 0.35f);
                }

                // A partial fill cuts the width from the right and keeps the left edge; the
                // outline below still follows the whole rectangle.
                var filled = image.fillAmount >= 1f ? r : r with { Width = r.Width * Math.Clamp(image.fillAmount, 0f, 1f) };
                // The radius is held to half the filled width: a 200 pixel bar filled to 0.05 is
                // 10 wide, so its corners get at most 5.
                _painter.FillRect(filled, MathF.Min(radius, filled.Width / 2f), c0, c1);
                if (outlineWidth > 0)
                {
                    _painter.StrokeRect(r, radius, outlineWidth, outline);
                }

                break;
            case UiShape.Circle:
                var radii = new Vector2(r.Width / 2f, r.Height / 2f);
                var sweep = 360f * Math.Clamp(image.fillAmount, 0f, 1f);
                _painter.FillEllipse(r.Center, radii, c0, c1, -90, sweep);
                if (outlineWidth > 0)
                {
                    // Uses the smaller of the two radii, so in a rectangle that is not square the
                    // outline is a circle that fits the short side.
                    _painter.Ring(r.Center, MathF.Min(radii.X, radii.Y) - outlineWidth, MathF.Min(radii.X, radii.Y), outline);
                }

                break;
            case UiShape.Ring:
                var outer = MathF.Min(r.Width, r.Height) / 2f;
                // Here the outline width is the band's thickness. Without one the band takes 22%
                // of the outer radius: a 100 pixel ring has radius 50 and a band of 11.
                var thickness = outlineWidth > 0 ? outlineWidth : outer * 0.22f;
                _painter.Ring(r.Center, outer - thickness, outer, c0, -90, 360f * Math.Clamp(image.fillAmount, 0f, 1f));
                break;
            case UiShape.Icon:
                // The order matters: the name is added to the set after drawing has failed, and
                // Add returns true the first time alone, which limits the log to one line per
                // name.
                if (!Icons.Draw(_painter, image.icon, r, c0) && _unknownIcons.Add(image.icon))
                {
                    _log.Error($"Unknown icon '{image.icon}' on '{image.GameObject.Path}'.");
                }

                break;
        }
    }

    private void DrawText(UiSystem ui, UiText text, float scale, in ControlState state)
    {
        if (string.IsNullOrEmpty(text.text))
        {
            return;
        }

        // The layout's positions and font size are in canvas units; scale and press are applied to
        // them below.
        var layout = text.GetLayout(ui);
        var zoom = state.Pressed ? scale * PressedScale : scale;
        var size = layout.FontSize * zoom;
        if (size < 1f)
        {
            return;
        }

        var color = Painter.ToRaylib(text.color);
        var link = Painter.ToRaylib(text.linkColor);
        if (state.Disabled)
        {
            color = Painter.WithAlpha(color, 0.55f);
            link = Painter.WithAlpha(link, 0.55f);
        }

        // Light, mostly opaque text gets a dark shadow to stand out: white has luminance 1 and
        // passes, mid grey at 0.5 does not. The text's own colour is tested, before any fading for
        // a disabled control.
        var shadow = Luminance(text.color) > 0.72f && text.color.A > 0.5f;
        var shadowColor = new Color(0, 0, 0, (int)(90 * text.color.A));
        var shadowOffset = MathF.Max(1f, size * 0.05f);
        var links = layout.Links.Count > 0 ? layout.Links : null;
        foreach (var line in layout.Lines)
        {
            // Multiplies by scale and not by zoom, because ToScreen adds the press itself; zoom
            // here would shrink the position twice. The link underlines below follow the same
            // rule, with zoom for their width alone.
            var p = ToScreen(new Vector2(line.X, line.Y) * scale, state);
            if (shadow)
            {
                _fonts.Draw(line.Text, p + new Vector2(shadowOffset * 0.6f, shadowOffset), size, shadowColor, text.bold);
            }

            _fonts.Draw(line.Text, p, size, color, text.bold, links, line.FirstChar, link);
        }

        if (links is null)
        {
            return;
        }

        var thickness = MathF.Max(1f, size * 0.07f);
        foreach (var l in links)
        {
            foreach (var r in l.Rects)
            {
                var a = ToScreen(new Vector2(r.X, r.Y) * scale, state);
                // The underline sits 0.9 of the font size below the glyph top, so at size 20 it is
                // 18 pixels down.
                var y = a.Y + FontSet.GlyphTop(size) + (size * 0.9f);
                _painter.FillRect(new Rect(a.X, y, r.Width * zoom, thickness), 0, link);
            }
        }
    }

    private void DrawButton(UiSystem ui, UiButton button, float scale, in ControlState state)
    {
        // The key cap is left out when the button's visible label already names the key.
        if (button.KeyHint.Length > 0 && !NamesItsKey(button.GameObject, button, 0))
        {
            DrawKeyHint(ScreenRect(ui, button, scale, state), button.KeyHint, scale, state.Disabled);
        }

        if (ui.Focused != button)
        {
            return;
        }

        var r = ScreenRect(ui, button, scale, state);
        var image = button.GameObject.GetComponent<UiImage>();
        // The ring lies pad pixels outside the button, and its corner radius grows by the same pad
        // so the curves stay parallel: radius 10 with pad 5 gives 15. A button without an image is
        // taken to have corners of 6 units.
        var radius = (image?.cornerRadius ?? 6f) * scale;
        var pad = MathF.Max(3f, 5f * scale);
        var ring = new Rect(r.X - pad, r.Y - pad, r.Width + (2 * pad), r.Height + (2 * pad));
        var width = MathF.Max(2f, 3.5f * scale);
        // The wider dark stroke goes first, so it shows as a rim around the yellow ring drawn over
        // it.
        _painter.StrokeRect(new Rect(ring.X - 1, ring.Y - 1, ring.Width + 2, ring.Height + 2), radius + pad + 1, width + 2, new Color(20, 30, 60, 150));
        _painter.StrokeRect(ring, radius + pad, width, FocusColor);
    }

    /// <summary>
    /// True when a text of the control's own (its object or below, a few levels deep) already names its key,
    /// as its whole label ("E") or as a word of a sentence ("Tap anywhere (or press Enter) to continue"), so no key cap is added.
    /// </summary>
    internal static bool NamesItsKey(GameObject go, UiControl control, int depth)
    {
        var text = go.GetComponent<UiText>();
        // A whole label matches in any case, so "e" names the key "E"; a word inside a sentence
        // must match its capitals, which HasWord checks.
        if (text is not null && (string.Equals(text.text, control.KeyHint, StringComparison.OrdinalIgnoreCase) || string.Equals(text.text, control.key, StringComparison.OrdinalIgnoreCase)
            || HasWord(text.text, control.KeyHint) || HasWord(text.text, control.key)))
        {
            return true;
        }

        // Depth starts at 0, so the control's object and three levels below it are searched.
        if (depth >= 3)
        {
            return false;
        }

        var children = go.Children;
        for (var i = 0; i < children.Count; i++)
        {
            // Hidden children are skipped with all below them, since a label the player cannot see
            // does not tell them the key.
            if (children[i].ActiveSelf && NamesItsKey(children[i], control, depth + 1))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True when <paramref name="word"/> stands in <paramref name="text"/> as a word of its own, in its own capitals ("press Enter", not "enter the car").</summary>
    private static bool HasWord(string text, string word)
    {
        // A single letter such as "A" would match ordinary words in a sentence, so it counts as a
        // whole label alone. This also keeps out an empty word, which IndexOf would find at the
        // same place without the search moving on.
        if (word.Length < 2)
        {
            return false;
        }

        var at = text.IndexOf(word, StringComparison.Ordinal);
        while (at >= 0)
        {
            var end = at + word.Length;
            var before = at == 0 || !char.IsLetterOrDigit(text[at - 1]);
            var after = end == text.Length || !char.IsLetterOrDigit(text[end]);
            if (before && after)
            {
                return true;
            }

            // Goes on after a rejected hit: in "Enterprise: press Enter" the match at 0 fails
            // because "p" follows, and the search from 5 finds the one at 18.
            at = text.IndexOf(word, end, StringComparison.Ordinal);
        }

        return false;
    }

    /// <summary>A small key cap with the bound key's name, on the control's lower right edge, inside its rectangle.</summary>
    private void DrawKeyHint(Rect r, string hint, float scale, bool disabled)
    {
        if (r.Width <= 0 || r.Height <= 0)
        {
            return;
        }

        var size = MathF.Max(9f, 13f * scale);
        var padX = 5f * scale;
        var width = _fonts.Width(hint, size, true) + (2 * padX);
        var height = size * 1.45f;
        // The cap is inset from the right by 8% of the control's height. One too wide to fit
        // starts at the left edge instead and runs over on the right.
        var x = MathF.Max(r.X, r.X + r.Width - width - (r.Height * 0.08f));
        var y = r.Y + r.Height - height - (r.Height * 0.08f);
        var cap = new Rect(x, y, width, height);
        var alpha = disabled ? 0.45f : 1f;
        _painter.FillRect(cap, height * 0.3f, Painter.WithAlpha(new Color(20, 36, 58, 200), alpha));
        _painter.StrokeRect(cap, height * 0.3f, MathF.Max(1f, 1.2f * scale), Painter.WithAlpha(new Color(255, 255, 255, 170), alpha));
        _fonts.Draw(hint, new Vector2(x + padX, y + ((height - _fonts.LineHeight(size)) / 2f)), size, Painter.WithAlpha(new Color(255, 255, 255, 255), alpha), true);
    }

    private void DrawSlider(UiSystem ui, UiSlider slider, float scale, in ControlState state)
    {
        var r = ScreenRect(ui, slider, scale, state);
        if (r.Width <= 0 || r.Height <= 0)
        {
            return;
        }

        var alpha = state.Disabled ? 0.5f : 1f;
        // The track takes 40% of the height up to 16 units, and the handle's radius below half of
        // it up to 20: at scale 1 a slider 30 high gets a track of 12 and a handle radius of 15.
        var trackHeight = MathF.Min(r.Height * 0.4f, 16f * scale);
        var track = new Rect(r.X, r.Center.Y - (trackHeight / 2f), r.Width, trackHeight);
        var t = Math.Clamp(slider.NormalizedValue, 0f, 1f);
        _painter.FillRect(track, trackHeight / 2f, Painter.WithAlpha(Painter.ToRaylib(slider.trackColor), alpha));
        // The fill is at least as wide as the track is high, so its rounded ends keep their shape;
        // near zero the short stub lies mostly under the handle.
        _painter.FillRect(track with { Width = MathF.Max(trackHeight, track.Width * t) }, trackHeight / 2f, Painter.WithAlpha(Painter.ToRaylib(slider.fillColor), alpha));
        var handleRadius = MathF.Max(trackHeight * 0.9f, MathF.Min(r.Height * 0.5f, 20f * scale));
        // The handle's centre runs from edge to edge of the rectangle, so at 0 and 1 half of the
        // handle stands outside it.
        var center = new Vector2(r.X + (r.Width * t), r.Center.Y);
        _painter.FillCircle(center + new Vector2(0, 2f * scale), handleRadius + 1, new Color(0, 0, 0, (int)(70 * alpha)));
        _painter.FillCircle(center, handleRadius, Painter.WithAlpha(Painter.ToRaylib(slider.handleColor), alpha));
        _painter.Ring(center, handleRadius - MathF.Max(1.5f, 2f * scale), handleRadius, Painter.WithAlpha(Painter.ToRaylib(slider.fillColor), alpha));
        if (ui.Focused == slider)
        {
            _painter.Ring(center, handleRadius + 2, handleRadius + 5, FocusColor);
        }
    }

    private void DrawJoystick(UiSystem ui, UiJoystick joystick, float scale, in ControlState state)
    {
        var r = ScreenRect(ui, joystick, scale, state);
        if (r.Width <= 0 || r.Height <= 0)
        {
            return;
        }

        var outer = MathF.Min(r.Width, r.Height) / 2f;
        var center = r.Center;
        // An image on the same object is drawn as an item of its own and serves as the base, so
        // the default disc and rim are left out.
        var hasImage = joystick.GameObject.GetComponent<UiImage>() is not null;
        var alpha = state.Disabled ? 0.4f : 1f;
        if (!hasImage)
        {
            _painter.FillCircle(center, outer, new Color(10, 30, 50, (int)(60 * alpha)));
            _painter.Ring(center, outer - MathF.Max(2f, 4f * scale), outer, new Color(255, 255, 255, (int)(150 * alpha)));
        }

        var travel = joystick.radius * scale;
        var d = joystick.Direction;
        // Y is negated because screen Y grows downwards: direction (0, 1) with radius 60 at scale
        // 0.5 moves the knob 30 pixels up.
        var knobCenter = center + (new Vector2(d.X, -d.Y) * travel);
        var knob = outer * 0.42f;
        // Holding the stick shows as a more opaque knob, since StateOf gives joysticks no pressed
        // shrink.
        var lift = joystick.IsPressed ? 235 : 200;
        _painter.FillCircle(knobCenter + new Vector2(0, 3f * scale), knob, new Color(0, 0, 0, (int)(60 * alpha)));
        _painter.FillEllipse(knobCenter, new Vector2(knob), new Color(255, 255, 255, (int)(lift * alpha)), new Color(215, 228, 240, (int)(lift * alpha)));
    }

    /// <summary>
    /// Takes a point already in screen pixels, as the pivot is; it is the same shrink that
    /// ScreenRect applies to a rectangle's corner.
    /// </summary>
    private static Vector2 ToScreen(Vector2 p, in ControlState state) =>
        state.Pressed ? state.Pivot + ((p - state.Pivot) * PressedScale) : p;

    /// <summary>
    /// Keeps 30% of each channel's distance from the luminance, so brightness stays while colour
    /// drains. Opaque red (1, 0, 0) becomes about (0.51, 0.21, 0.21) with alpha 0.6.
    /// </summary>
    private static Sidestep.Platform.Ui.Color Greyed(Sidestep.Platform.Ui.Color c)
    {
        var grey = Luminance(c);
        return new Sidestep.Platform.Ui.Color(grey + ((c.R - grey) * 0.3f), grey + ((c.G - grey) * 0.3f), grey + ((c.B - grey) * 0.3f), c.A * 0.6f);
    }

    /// <summary>
    /// The weights add up to 1, so a grey gives back its own value and white gives 1.
    /// </summary>
    private static float Luminance(Sidestep.Platform.Ui.Color c) => (0.299f * c.R) + (0.587f * c.G) + (0.114f * c.B);

    /// <summary>
    /// Pivot has a meaning just while Pressed is true. OnControlObject tells the control's own
    /// object from those below it, which decides between tinting or greying and a plain fade.
    /// </summary>
    private readonly record struct ControlState(UiControl? Control, bool Pressed, bool Disabled, Vector2 Pivot, bool OnControlObject);
}
