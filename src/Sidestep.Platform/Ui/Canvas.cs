using System.Numerics;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Ui;

/// <summary>
/// The root of a UI tree drawn over the 3D view. Layout is authored for a reference resolution and
/// scales with the window: the scale blends between fitting the width and fitting the height, held
/// so that the reference area always fits.
/// Canvases with a higher <see cref="sortOrder"/> are drawn above and hit first.
/// </summary>
public sealed class Canvas : PlatformComponent
{
    public Vector2 referenceResolution = new(1280, 720);

    /// <summary>0 scales with the width, 1 with the height, between blends the two.</summary>
    public float matchWidthOrHeight = 0.5f;

    public int sortOrder;

    internal int LiveOrder { get; set; }

    /// <summary>
    /// Screen pixels per canvas unit: the blend of fitting the width and the height, but never more
    /// than lets the whole reference area fit on the screen, so on a wide, short window (or a tall,
    /// narrow one) nothing authored for the reference is cut off; the extra room goes to the sides.
    /// </summary>
    public float ScaleFor(Vector2 screen)
    {
        var rw = MathF.Max(1, referenceResolution.X);
        var rh = MathF.Max(1, referenceResolution.Y);
        var logW = MathF.Log2(MathF.Max(1, screen.X) / rw);
        var logH = MathF.Log2(MathF.Max(1, screen.Y) / rh);
        var blended = MathF.Pow(2, logW + ((logH - logW) * Math.Clamp(matchWidthOrHeight, 0, 1)));
        return MathF.Min(blended, MathF.Pow(2, MathF.Min(logW, logH)));
    }

    /// <summary>The whole canvas in canvas units.</summary>
    public Rect CanvasRect(UiSystem ui)
    {
        var s = ScaleFor(ui.ScreenSize);
        return new Rect(0, 0, ui.ScreenSize.X / s, ui.ScreenSize.Y / s);
    }

    internal override void OnLive() => UiSystem.Of(Engine).Register(this);

    internal override void OnDormant() => UiSystem.Of(Engine).Unregister(this);
}
