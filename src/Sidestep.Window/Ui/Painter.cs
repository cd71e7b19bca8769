/*
 * Breaks each 2D shape into coloured triangles and hands them to Raylib's rlgl layer. Rectangles
 * get their outline from Contour, which fills scratch arrays held by the instance, while ellipses
 * and rings step round an angle in a number of pieces chosen by Segments; lines are built from
 * Quad and FillCircle. Each batch is sized with CheckRenderBatchLimit before Begin, and that count
 * must match the vertices emitted. Shapes blend in call order, later over earlier. Triangles are
 * wound both ways, so backface culling has to be off while they are drawn.
 */
using System.Numerics;
using Raylib_cs;
using Rect = Sidestep.Platform.Ui.Rect;
using UiColor = Sidestep.Platform.Ui.Color;

namespace Sidestep.Window.Ui;

/// <summary>
/// Flat 2D drawing in screen pixels on top of the 3D view: rounded rectangles with vertical
/// gradients and outlines, ellipses, rings and arcs, thick lines with round ends, polygons. Every
/// call goes into Raylib's batch; nothing allocates.
/// </summary>
internal sealed class Painter
{
    /// <summary>
    /// Four corners of at most 17 points: Contour caps an arc at 16 steps, which has 17 ends.
    /// Raising that cap means raising this too.
    /// </summary>
    private const int MaxContour = 4 * 17;

    /// <summary>
    /// Scratch outlines overwritten by each FillRect or StrokeRect, so one Painter must not draw
    /// from two threads at once.
    /// </summary>
    private readonly Vector2[] _outer = new Vector2[MaxContour];
    private readonly Vector2[] _inner = new Vector2[MaxContour];

    public static Color ToRaylib(UiColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Scales the existing alpha rather than replacing it: 200 with a factor of 0.5 gives 100, and
    /// results past 255 stay at 255.
    /// </summary>
    public static Color WithAlpha(Color c, float alphaFactor) => new(c.R, c.G, c.B, (byte)Math.Clamp((int)(c.A * alphaFactor), 0, 255));

    public void FillRect(Rect r, float radius, Color top, Color bottom)
    {
        if (r.Width <= 0 || r.Height <= 0 || (top.A == 0 && bottom.A == 0))
        {
            return;
        }

        // The fan below needs a centre that sees the whole outline, which holds for a rounded
        // rectangle. Each vertex takes its shade from its own height, and the centre takes the
        // halfway one.
        var n = Contour(r, radius, 0, _outer);
        var center = r.Center;
        var centerColor = Lerp(top, bottom, 0.5f);
        Rlgl.CheckRenderBatchLimit(n * 3);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < n; i++)
        {
            var a = _outer[i];
            var b = _outer[(i + 1) % n];
            Vertex(center, centerColor);
            Vertex(b, Lerp(top, bottom, (b.Y - r.Y) / r.Height));
            Vertex(a, Lerp(top, bottom, (a.Y - r.Y) / r.Height));
        }

        Rlgl.End();
    }

    public void FillRect(Rect r, float radius, Color color) => FillRect(r, radius, color, color);

    /// <summary>An outline of <paramref name="width"/> pixels inside the rectangle's edge.</summary>
    public void StrokeRect(Rect r, float radius, float width, Color color)
    {
        if (r.Width <= 0 || r.Height <= 0 || width <= 0 || color.A == 0)
        {
            return;
        }

        // Limits the outline to half the shorter side so the inner edge can't cross itself: a 20
        // by 100 rectangle with width 30 uses 10, which fills it.
        width = MathF.Min(width, MathF.Min(r.Width, r.Height) / 2f);
        var n = Contour(r, radius, 0, _outer);
        // Both contours take the same radius and so have the same number of points; the loop pairs
        // them by index, two triangles per step.
        Contour(r, radius, width, _inner);
        Rlgl.CheckRenderBatchLimit(n * 6);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            Vertex(_outer[i], color);
            Vertex(_outer[j], color);
            Vertex(_inner[j], color);
            Vertex(_outer[i], color);
            Vertex(_inner[j], color);
            Vertex(_inner[i], color);
        }

        Rlgl.End();
    }

    /// <summary>A soft shadow under a rounded rectangle: a few widening, fading layers.</summary>
    public void Shadow(Rect r, float radius, float offset, float alpha)
    {
        for (var i = 0; i < 3; i++)
        {
            // With offset 10 and alpha 0.4 the layers grow by 5, 10 and 15 pixels with alphas 51,
            // 34 and 25. They overlap, so the shadow is darkest in the middle.
            var grow = (i + 1) * offset * 0.5f;
            var layer = new Rect(r.X - grow + (offset * 0.2f), r.Y - grow + offset, r.Width + (2 * grow), r.Height + (2 * grow));
            FillRect(layer, radius + grow, new Color(0, 0, 0, (int)(255 * alpha / (i + 2))));
        }
    }

    /// <summary>
    /// Draws a fan from the centre, so a partial sweep gives a pie slice. The gradient spans the
    /// full ellipse's height even then, and a radius of zero or less draws nothing.
    /// </summary>
    public void FillEllipse(Vector2 center, Vector2 radius, Color top, Color bottom, float startDegrees = 0, float sweepDegrees = 360)
    {
        if (radius.X <= 0 || radius.Y <= 0)
        {
            return;
        }

        var segments = Segments(MathF.Max(radius.X, radius.Y), sweepDegrees);
        Rlgl.CheckRenderBatchLimit(segments * 3);
        Rlgl.Begin(DrawMode.Triangles);
        var start = startDegrees * MathF.PI / 180f;
        var sweep = sweepDegrees * MathF.PI / 180f;
        var prev = center + (radius * new Vector2(MathF.Cos(start), MathF.Sin(start)));
        var height = 2 * radius.Y;
        for (var i = 1; i <= segments; i++)
        {
            var a = start + (sweep * i / segments);
            var p = center + (radius * new Vector2(MathF.Cos(a), MathF.Sin(a)));
            Vertex(center, Lerp(top, bottom, 0.5f));
            Vertex(p, Lerp(top, bottom, (p.Y - center.Y + radius.Y) / height));
            Vertex(prev, Lerp(top, bottom, (prev.Y - center.Y + radius.Y) / height));
            prev = p;
        }

        Rlgl.End();
    }

    public void FillCircle(Vector2 center, float radius, Color color) => FillEllipse(center, new Vector2(radius), color, color);

    /// <summary>A ring between two radii, over an arc (degrees clockwise on screen from the right).</summary>
    public void Ring(Vector2 center, float innerRadius, float outerRadius, Color color, float startDegrees = 0, float sweepDegrees = 360)
    {
        if (outerRadius <= 0 || color.A == 0)
        {
            return;
        }

        // The check above leaves outerRadius positive, which Math.Clamp needs, as it throws when
        // the maximum is below the minimum. An inner radius of 0 gives a solid disc or slice.
        innerRadius = Math.Clamp(innerRadius, 0, outerRadius);
        var segments = Segments(outerRadius, sweepDegrees);
        var start = startDegrees * MathF.PI / 180f;
        var sweep = sweepDegrees * MathF.PI / 180f;
        Rlgl.CheckRenderBatchLimit(segments * 6);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < segments; i++)
        {
            var a0 = start + (sweep * i / segments);
            var a1 = start + (sweep * (i + 1) / segments);
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            Vertex(center + (d0 * outerRadius), color);
            Vertex(center + (d1 * outerRadius), color);
            Vertex(center + (d1 * innerRadius), color);
            Vertex(center + (d0 * outerRadius), color);
            Vertex(center + (d1 * innerRadius), color);
            Vertex(center + (d0 * innerRadius), color);
        }

        Rlgl.End();
    }

    /// <summary>A thick line with round ends.</summary>
    public void Line(Vector2 a, Vector2 b, float thickness, Color color)
    {
        var d = b - a;
        var len = d.Length();
        // Coinciding ends have no direction to divide by, so only the round caps are drawn and the
        // line becomes a dot. The caps extend a line by half its thickness at each end.
        if (len > 1e-4f)
        {
            var n = new Vector2(-d.Y, d.X) / len * (thickness / 2f);
            Quad(a + n, b + n, b - n, a - n, color);
        }

        FillCircle(a, thickness / 2f, color);
        FillCircle(b, thickness / 2f, color);
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Rlgl.CheckRenderBatchLimit(3);
        Rlgl.Begin(DrawMode.Triangles);
        Vertex(a, color);
        Vertex(b, color);
        Vertex(c, color);
        Rlgl.End();
    }

    /// <summary>
    /// Split along the a to c diagonal, so corners must be given in order round the edge; a crossed
    /// order draws a folded shape.
    /// </summary>
    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color)
    {
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Begin(DrawMode.Triangles);
        Vertex(a, color);
        Vertex(b, color);
        Vertex(c, color);
        Vertex(a, color);
        Vertex(c, color);
        Vertex(d, color);
        Rlgl.End();
    }

    /// <summary>A convex polygon given as a fan around <paramref name="center"/>.</summary>
    public void Fan(Vector2 center, ReadOnlySpan<Vector2> points, Color color)
    {
        Rlgl.CheckRenderBatchLimit(points.Length * 3);
        Rlgl.Begin(DrawMode.Triangles);
        // The last point joins back to the first. Notches, as in a star, work as long as the
        // centre sees every edge; an empty span skips the loop, so the modulo by zero is never
        // reached.
        for (var i = 0; i < points.Length; i++)
        {
            Vertex(center, color);
            Vertex(points[i], color);
            Vertex(points[(i + 1) % points.Length], color);
        }

        Rlgl.End();
    }

    /// <summary>
    /// Pieces grow with the square root of the radius and with the sweep: radius 100 gives 60 for a
    /// full turn and 15 for a quarter. The floor of 6 also keeps callers from dividing by zero.
    /// </summary>
    private static int Segments(float radius, float sweepDegrees) =>
        Math.Clamp((int)(MathF.Sqrt(MathF.Max(radius, 1f)) * 6f * MathF.Abs(sweepDegrees) / 360f), 6, 96);

    /// <summary>The outline of a rounded rectangle, inset by <paramref name="inset"/>, clockwise on screen from the top-left arc.</summary>
    private static int Contour(Rect r, float radius, float inset, Vector2[] points)
    {
        var maxRadius = MathF.Min(r.Width, r.Height) / 2f;
        radius = Math.Clamp(radius, 0, maxRadius);
        var inner = MathF.Max(0, radius - inset);
        // Taken from the radius before the inset, so the inner and outer outlines match point for
        // point. Radius 25 gives 11 steps, 12 points a corner; below half a pixel the corner is a
        // single point.
        var steps = radius < 0.5f ? 0 : Math.Clamp((int)(MathF.Sqrt(radius) * 2.2f), 3, 16);
        var x0 = r.X + radius;
        var x1 = r.X + r.Width - radius;
        var y0 = r.Y + radius;
        var y1 = r.Y + r.Height - radius;
        var n = 0;
        AddArc(points, ref n, new Vector2(x0, y0), inner, radius, inset, 180, steps, new Vector2(-1, -1));
        AddArc(points, ref n, new Vector2(x1, y0), inner, radius, inset, 270, steps, new Vector2(1, -1));
        AddArc(points, ref n, new Vector2(x1, y1), inner, radius, inset, 0, steps, new Vector2(1, 1));
        AddArc(points, ref n, new Vector2(x0, y1), inner, radius, inset, 90, steps, new Vector2(-1, 1));
        return n;
    }

    private static void AddArc(Vector2[] points, ref int n, Vector2 corner, float radius, float outerRadius, float inset, float startDegrees, int steps, Vector2 side)
    {
        // side points from the arc's centre out to the corner, so subtracting it moves the point
        // inward.
        if (steps == 0 || outerRadius <= 0)
        {
            // A square corner, moved in by the inset along both edges.
            points[n++] = corner - (side * inset);
            return;
        }

        for (var i = 0; i <= steps; i++)
        {
            var a = (startDegrees + (90f * i / steps)) * MathF.PI / 180f;
            var p = corner + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            // An inset at least as large as the radius leaves no arc, so all the points gather on
            // one sharp corner, keeping the count. Radius 4 with inset 6 puts them 2 pixels inside
            // the arc's centre, 6 from each edge.
            if (radius <= 0)
            {
                p = corner + (side * (outerRadius - inset));
            }

            points[n++] = p;
        }
    }

    private static void Vertex(Vector2 p, Color c)
    {
        // The colour must be set first: rlgl gives a vertex the colour current at that moment.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static Color Lerp(Color a, Color b, float t)
    {
        // Rounding can put an outline point just outside the shape; clamping keeps the mix between
        // the two colours, so the byte casts can't wrap.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(
            (byte)(a.R + ((b.R - a.R) * t)),
            (byte)(a.G + ((b.G - a.G) * t)),
            (byte)(a.B + ((b.B - a.B) * t)),
            (byte)(a.A + ((b.A - a.A) * t)));
    }

    /// <summary>
    /// Rounds and then clamps before the cast, so 1.2 becomes 255 instead of wrapping round.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
