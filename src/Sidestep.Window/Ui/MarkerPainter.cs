using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Sidestep.Platform.Packages.Indicator;
using Rect = Sidestep.Platform.Ui.Rect;
using UiSystem = Sidestep.Platform.Ui.UiSystem;

namespace Sidestep.Window.Ui;

/// <summary>
/// Draws the off-screen indicator's arrows: for each target outside the view a disc in the
/// target's colour at the screen's edge, an arrow head pointing toward the target, and its distance
/// in metres. Drawn over the 3D view and under the interface, so a panel covers them; an arrow
/// that would sit under one of the controls at the screen's edge is moved beside it
/// (<see cref="MarkerPlacement"/>).
/// </summary>
internal sealed class MarkerPainter
{
    private const float Radius = 24f;
    private const int DistanceTexts = 1000;

    private static readonly string[] Metres = BuildMetres();

    private readonly Painter _painter;
    private readonly FontSet _fonts;
    private readonly MarkerPlacement _placement = new();

    public MarkerPainter(Painter painter, FontSet fonts)
    {
        _painter = painter;
        _fonts = fonts;
    }

    public void Draw(IReadOnlyList<IndicatorMarker> markers, float scale, UiSystem ui, Vector2 screen)
    {
        if (markers.Count == 0)
        {
            return;
        }

        _placement.Gather(ui, screen, (40f * scale) + (3f * Radius * scale));
        for (var i = 0; i < markers.Count; i++)
        {
            var m = markers[i];
            var r = Radius * scale;
            var color = new Color(ToByte(m.Color.X), ToByte(m.Color.Y), ToByte(m.Color.Z), (byte)230);
            var dir = m.Direction.LengthSquared() > 1e-6f ? Vector2.Normalize(m.Direction) : Vector2.UnitX;
            var side = new Vector2(-dir.Y, dir.X);

            // Keep the disc and its arrow head inside the screen.
            var clearance = r * 1.75f;
            var centre = MarkerPlacement.Place(m.Position - (dir * r * 0.9f), screen, clearance, _placement.Obstacles);

            // The next arrow keeps clear of this one too.
            var disc = r * 1.15f;
            _placement.Add(new Rect(centre.X - disc, centre.Y - disc, 2f * disc, 2f * disc));
            var tip = centre + (dir * r * 1.75f);
            var baseMid = centre + (dir * r * 0.85f);
            _painter.FillCircle(centre, r + (3f * scale), new Color(255, 255, 255, 235));
            _painter.FillCircle(centre, r, color);
            _painter.Triangle(tip, baseMid + (side * r * 0.6f), baseMid - (side * r * 0.6f), color);

            var metres = (int)MathF.Min(DistanceTexts - 1, MathF.Round(m.Distance));
            var text = Metres[Math.Max(0, metres)];
            var size = 15f * scale;
            var width = _fonts.Width(text, size, bold: true);
            _fonts.Draw(text, centre - new Vector2(width / 2f, _fonts.LineHeight(size) / 2f), size, new Color(255, 255, 255, 255), bold: true);
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static string[] BuildMetres()
    {
        var texts = new string[DistanceTexts];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = i.ToString(CultureInfo.InvariantCulture) + "m";
        }

        return texts;
    }
}
