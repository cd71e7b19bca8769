using System.Numerics;
using Sidestep.Platform.Ui;
using Sidestep.Window.Ui;

namespace Sidestep.Window.Overlays;

/// <summary>
/// The drawing surface overlays get: the same primitives, fonts and icons the UI is drawn with, in
/// screen pixels, with the UI's colour and rectangle types (no graphics-library types leak out).
/// </summary>
public sealed class OverlayCanvas
{
    private readonly Painter _painter;
    private readonly FontSet _fonts;

    internal OverlayCanvas(Painter painter, FontSet fonts)
    {
        _painter = painter;
        _fonts = fonts;
    }

    /// <summary>The frame's size in pixels.</summary>
    public Vector2 Size { get; internal set; }

    /// <summary>Seconds of real time, for overlays that animate.</summary>
    public double RealTime { get; internal set; }

    /// <summary>Measures text the way the UI does (pixels for a font size in pixels).</summary>
    public ITextMeasurer Measurer => _fonts;

    public void FillRect(Rect rect, float cornerRadius, Color color) => _painter.FillRect(rect, cornerRadius, Painter.ToRaylib(color));

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public void FillRect(Rect rect, float cornerRadius, Color top, Color bottom) => _painter.FillRect(rect, cornerRadius, Painter.ToRaylib(top), Painter.ToRaylib(bottom));

    public void StrokeRect(Rect rect, float cornerRadius, float width, Color color) => _painter.StrokeRect(rect, cornerRadius, width, Painter.ToRaylib(color));

    public void Shadow(Rect rect, float cornerRadius, float offset, float alpha = 0.35f) => _painter.Shadow(rect, cornerRadius, offset, alpha);

    public void FillCircle(Vector2 center, float radius, Color color) => _painter.FillCircle(center, radius, Painter.ToRaylib(color));

    public void Ring(Vector2 center, float innerRadius, float outerRadius, Color color, float startDegrees = 0, float sweepDegrees = 360) =>
        _painter.Ring(center, innerRadius, outerRadius, Painter.ToRaylib(color), startDegrees, sweepDegrees);

    public void Line(Vector2 from, Vector2 to, float thickness, Color color) => _painter.Line(from, to, thickness, Painter.ToRaylib(color));

    /// <summary>Draws a named icon (the same set the UI's images use) into the rectangle.</summary>
    public void Icon(string name, Rect rect, Color color) => Icons.Draw(_painter, name, rect, Painter.ToRaylib(color));

    /// <summary>Draws one line of text with its top-left corner at <paramref name="position"/>.</summary>
    public void Text(string text, Vector2 position, float fontSize, Color color, bool bold = false) =>
        _fonts.Draw(text, position, fontSize, Painter.ToRaylib(color), bold);

    /// <summary>Lays text out in a rectangle (wrapping, alignment) as a UI text would be; keep the result and draw it with <see cref="Text(TextLayout, Color, bool)"/>.</summary>
    public TextLayout Layout(string text, Rect rect, float fontSize, TextAlign alignment = TextAlign.Center, bool bold = false) =>
        TextLayout.Build(text, rect, fontSize, alignment, wrap: true, _fonts, bold);

    /// <summary>Draws a layout made by <see cref="Layout"/>.</summary>
    public void Text(TextLayout layout, Color color, bool bold = false)
    {
        foreach (var line in layout.Lines)
        {
            _fonts.Draw(line.Text, new Vector2(line.X, line.Y), layout.FontSize, Painter.ToRaylib(color), bold);
        }
    }
}
