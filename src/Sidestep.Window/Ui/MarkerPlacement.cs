using System.Numerics;
using Sidestep.Platform.Ui;

namespace Sidestep.Window.Ui;

/// <summary>
/// Keeps the off-screen arrows clear of the game's controls. The indicator puts each arrow where the
/// line from the screen's middle toward its target meets the screen's edge; the joystick, the action
/// buttons, the pause button, the timer and a banner also sit at the edges, and an arrow drawn under
/// one of them cannot be seen (arrows are drawn under the interface so that panels cover them). An
/// arrow that would touch such a control slides along its edge to the nearest free place beside it,
/// or inward past it when the edge has no free place.
/// </summary>
internal sealed class MarkerPlacement
{
    /// <summary>An element larger than this share of the screen is a panel or a touch area, not a control at the edge.</summary>
    private const float LargestObstacleShare = 0.12f;

    /// <summary>How many times an arrow may slide: each slide clears one control and may land on the next.</summary>
    private const int MaxSlides = 8;

    private readonly List<Rect> _obstacles = new();

    /// <summary>The controls gathered for this frame (screen pixels).</summary>
    public IReadOnlyList<Rect> Obstacles => _obstacles;

    /// <summary>Gathers the shown, visible, control-sized elements in the band along the screen's edges where arrows are placed.</summary>
    public void Gather(UiSystem ui, Vector2 screen, float band)
    {
        _obstacles.Clear();
        var items = ui.Items;
        var largest = screen.X * screen.Y * LargestObstacleShare;
        for (var i = 0; i < items.Count; i++)
        {
            if (!IsControlSized(ui, items[i], largest, out var rect))
            {
                continue;
            }

            var inBand = rect.X < band || rect.Y < band || rect.X + rect.Width > screen.X - band || rect.Y + rect.Height > screen.Y - band;
            if (inBand)
            {
                _obstacles.Add(rect);
            }
        }
    }

    /// <summary>Adds an obstacle for this frame (an arrow already placed, which the next ones keep clear of).</summary>
    public void Add(Rect obstacle) => _obstacles.Add(obstacle);

    /// <summary>True when a shown, visible, control-sized element (as <see cref="Gather"/> counts them) overlaps <paramref name="box"/>.</summary>
    public static bool Overlaps(UiSystem ui, Rect box, Vector2 screen)
    {
        var items = ui.Items;
        var largest = screen.X * screen.Y * LargestObstacleShare;
        for (var i = 0; i < items.Count; i++)
        {
            if (IsControlSized(ui, items[i], largest, out var r)
                && r.X < box.X + box.Width && box.X < r.X + r.Width && r.Y < box.Y + box.Height && box.Y < r.Y + r.Height)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Where an arrow of on-screen radius <paramref name="radius"/> wanted at <paramref name="wanted"/>
    /// goes: there when it touches no obstacle, else slid along the nearest screen edge past the
    /// controls in its way, toward the side that needs the shorter slide; the other way when that
    /// runs off the screen. When the whole edge there is taken (the joystick, a tutorial card and
    /// the action buttons side by side along the bottom) it comes inward, just past the controls in
    /// its way, still pointing the same way; where it was wanted when even that finds no room.
    /// </summary>
    public static Vector2 Place(Vector2 wanted, Vector2 screen, float radius, IReadOnlyList<Rect> obstacles)
    {
        var hit = FirstTouched(wanted, radius, obstacles);
        if (hit < 0)
        {
            return wanted;
        }

        var alongY = MathF.Min(wanted.X, screen.X - wanted.X) <= MathF.Min(wanted.Y, screen.Y - wanted.Y);
        var r = obstacles[hit];
        var towardStart = alongY ? wanted.Y - r.Y <= r.Y + r.Height - wanted.Y : wanted.X - r.X <= r.X + r.Width - wanted.X;
        if (TrySlide(wanted, screen, radius, obstacles, alongY, towardStart, out var placed)
            || TrySlide(wanted, screen, radius, obstacles, alongY, !towardStart, out placed)
            || TrySlide(wanted, screen, radius, obstacles, !alongY, alongY ? wanted.X > screen.X * 0.5f : wanted.Y > screen.Y * 0.5f, out placed))
        {
            return placed;
        }

        return wanted;
    }

    private static bool TrySlide(Vector2 wanted, Vector2 screen, float radius, IReadOnlyList<Rect> obstacles, bool alongY, bool towardStart, out Vector2 placed)
    {
        var p = wanted;
        var gap = radius + 4f;
        for (var slide = 0; slide < MaxSlides; slide++)
        {
            var hit = FirstTouched(p, radius, obstacles);
            if (hit < 0)
            {
                placed = p;
                return true;
            }

            var r = obstacles[hit];
            if (alongY)
            {
                p.Y = towardStart ? r.Y - gap : r.Y + r.Height + gap;
            }
            else
            {
                p.X = towardStart ? r.X - gap : r.X + r.Width + gap;
            }

            var along = alongY ? p.Y : p.X;
            var length = alongY ? screen.Y : screen.X;
            if (along < radius || along > length - radius)
            {
                break;
            }
        }

        placed = wanted;
        return false;
    }

    private static int FirstTouched(Vector2 centre, float radius, IReadOnlyList<Rect> obstacles)
    {
        for (var i = 0; i < obstacles.Count; i++)
        {
            if (Touches(centre, radius, obstacles[i]))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>A shown, visible element no larger than a control (not a panel or a touch area), with its screen rectangle.</summary>
    private static bool IsControlSized(UiSystem ui, UiItem item, float largest, out Rect rect)
    {
        rect = default;
        if (item.Element is not UiGraphic graphic || graphic.color.A <= 0.02f)
        {
            return false;
        }

        rect = ui.ScreenRect(graphic);
        return rect.Width > 0 && rect.Height > 0 && rect.Width * rect.Height <= largest;
    }

    private static bool Touches(Vector2 centre, float radius, Rect r)
    {
        var nearest = Vector2.Clamp(centre, r.Min, r.Max);
        return Vector2.DistanceSquared(nearest, centre) < radius * radius;
    }
}
