/*
 * Turns an icon name into a handful of Painter calls. Draw centres a square in the given
 * rectangle, wraps it in a Grid, and a switch picks the shapes; the longer icons go to helpers
 * such as Gear, Star and Crab, which take the same Grid. Grid converts fractions of the square to
 * pixels, so shapes scale with the rectangle. Later shapes cover earlier ones, so the order of
 * calls within an icon matters wherever the dark shade is used. Nothing ties Names to the switch:
 * a new icon needs an entry in one and a case in the other.
 */
using System.Numerics;
using Raylib_cs;
using Rect = Sidestep.Platform.Ui.Rect;

namespace Sidestep.Window.Ui;

/// <summary>
/// The named vector icons, drawn with primitives into the largest square that fits the rectangle.
/// Coordinates below are fractions of that square (0,0 top-left).
/// </summary>
internal static class Icons
{
    /// <summary>Every icon name the host draws (aliases included).</summary>
    public static readonly string[] Names =
    [
        "crab", "play", "pause", "gear", "settings", "star", "close", "arrow", "arrow_left", "back", "arrow_up", "arrow_down",
        "home", "restart", "check", "sound", "sound_off", "mute", "music", "heart", "coin", "lock", "car", "video", "info", "menu", "plus", "minus",
    ];

    /// <summary>Draws the icon; returns false for an unknown name (a plain rounded square is drawn).</summary>
    public static bool Draw(Painter p, string name, Rect rect, Color color)
    {
        var side = MathF.Min(rect.Width, rect.Height);
        // A square of one pixel or less draws nothing and still reports true, before the name is
        // looked at.
        if (side <= 1)
        {
            return true;
        }

        // Half the spare length goes on each side: a 100 by 60 rectangle gives a side of 60 and an
        // origin 20 pixels in from the left.
        var g = new Grid(new Vector2(rect.X + ((rect.Width - side) / 2f), rect.Y + ((rect.Height - side) / 2f)), side);
        // The detail shade keeps 35% of each colour channel and the full alpha, so details fade
        // together with the icon; a channel of 200 becomes about 70.
        var dark = new Color((byte)(color.R * 0.35f), (byte)(color.G * 0.35f), (byte)(color.B * 0.35f), color.A);
        // Names match exactly, case included, so "Play" falls through to the default outline.
        switch (name)
        {
            case "play":
                // The corners average to x = (0.32 + 0.32 + 0.82) / 3, about 0.49, so the
                // triangle's weight sits near the middle though its box leans right.
                p.Triangle(g.P(0.32f, 0.2f), g.P(0.32f, 0.8f), g.P(0.82f, 0.5f), color);
                return true;
            case "pause":
                p.FillRect(g.R(0.27f, 0.2f, 0.16f, 0.6f), g.S(0.04f), color);
                p.FillRect(g.R(0.57f, 0.2f, 0.16f, 0.6f), g.S(0.04f), color);
                return true;
            case "close":
                p.Line(g.P(0.27f, 0.27f), g.P(0.73f, 0.73f), g.S(0.13f), color);
                p.Line(g.P(0.73f, 0.27f), g.P(0.27f, 0.73f), g.S(0.13f), color);
                return true;
            case "check":
                // Both strokes share the point (0.42, 0.73); the round line ends fill the corner
                // there.
                p.Line(g.P(0.22f, 0.53f), g.P(0.42f, 0.73f), g.S(0.13f), color);
                p.Line(g.P(0.42f, 0.73f), g.P(0.8f, 0.3f), g.S(0.13f), color);
                return true;
            case "arrow":
                Arrow(p, g, 0, color);
                return true;
            case "arrow_left":
            case "back":
                Arrow(p, g, MathF.PI, color);
                return true;
            case "arrow_up":
                // Y grows downward, so positive angles turn clockwise on screen and a quarter turn
                // up is negative.
                Arrow(p, g, -MathF.PI / 2, color);
                return true;
            case "arrow_down":
                Arrow(p, g, MathF.PI / 2, color);
                return true;
            case "home":
                p.Line(g.P(0.15f, 0.52f), g.P(0.5f, 0.18f), g.S(0.1f), color);
                p.Line(g.P(0.5f, 0.18f), g.P(0.85f, 0.52f), g.S(0.1f), color);
                p.Line(g.P(0.27f, 0.47f), g.P(0.27f, 0.82f), g.S(0.1f), color);
                p.Line(g.P(0.27f, 0.82f), g.P(0.73f, 0.82f), g.S(0.1f), color);
                p.Line(g.P(0.73f, 0.82f), g.P(0.73f, 0.47f), g.S(0.1f), color);
                p.FillRect(g.R(0.43f, 0.58f, 0.14f, 0.24f), g.S(0.02f), color);
                return true;
            case "restart":
                // The arc runs clockwise from -30 to 250 degrees, leaving an 80 degree gap at the
                // top right for the arrow head.
                p.Ring(g.P(0.5f, 0.5f), g.S(0.23f), g.S(0.33f), color, -30, 280);
                {
                    // The arrow head at the arc's start, pointing along it (clockwise on screen).
                    var a = -30f * MathF.PI / 180f;
                    // Despite its name this is the middle of the head's base; 0.28 is halfway
                    // between the ring's radii, 0.23 and 0.33.
                    var tip = g.P(0.5f, 0.5f) + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * g.S(0.28f));
                    // Points against the growing angle, into the gap: at -30 degrees it is about
                    // (-0.5, -0.87), up and to the left.
                    var along = new Vector2(MathF.Sin(a), -MathF.Cos(a));
                    var across = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    p.Triangle(tip + (along * g.S(0.16f)), tip + (across * g.S(0.15f)), tip - (across * g.S(0.15f)), color);
                }

                return true;
            case "gear":
            case "settings":
                Gear(p, g, color);
                return true;
            case "star":
                Star(p, g, color);
                return true;
            case "sound":
                Speaker(p, g, color);
                // Both waves are centred on the speaker's mouth at x = 0.5 and open evenly about
                // the rightward direction: -45 to 45 degrees, then -50 to 50.
                p.Ring(g.P(0.5f, 0.5f), g.S(0.12f), g.S(0.18f), color, -45, 90);
                p.Ring(g.P(0.5f, 0.5f), g.S(0.26f), g.S(0.32f), color, -50, 100);
                return true;
            case "sound_off":
            case "mute":
                Speaker(p, g, color);
                p.Line(g.P(0.62f, 0.36f), g.P(0.86f, 0.64f), g.S(0.08f), color);
                p.Line(g.P(0.86f, 0.36f), g.P(0.62f, 0.64f), g.S(0.08f), color);
                return true;
            case "music":
                // The second note is the first moved by (0.38, -0.08), stem included, so the beam
                // joining the stems slopes by the same amount. Move both notes together.
                p.FillEllipse(g.P(0.32f, 0.72f), new Vector2(g.S(0.12f), g.S(0.09f)), color, color);
                p.FillEllipse(g.P(0.7f, 0.64f), new Vector2(g.S(0.12f), g.S(0.09f)), color, color);
                p.Line(g.P(0.42f, 0.7f), g.P(0.42f, 0.28f), g.S(0.06f), color);
                p.Line(g.P(0.8f, 0.62f), g.P(0.8f, 0.2f), g.S(0.06f), color);
                p.Line(g.P(0.42f, 0.27f), g.P(0.8f, 0.19f), g.S(0.11f), color);
                return true;
            case "crab":
                Crab(p, g, color, dark);
                return true;
            case "heart":
                // The circles overlap slightly at the middle (0.52 against 0.48). At y = 0.46 the
                // left one's edge is at about 0.35 - 0.159 = 0.191, which is where the triangle's
                // corner starts, so the outline has no step.
                p.FillCircle(g.P(0.35f, 0.4f), g.S(0.17f), color);
                p.FillCircle(g.P(0.65f, 0.4f), g.S(0.17f), color);
                p.Triangle(g.P(0.19f, 0.46f), g.P(0.81f, 0.46f), g.P(0.5f, 0.82f), color);
                return true;
            case "coin":
                p.FillCircle(g.P(0.5f, 0.5f), g.S(0.36f), color);
                p.Ring(g.P(0.5f, 0.5f), g.S(0.25f), g.S(0.29f), dark);
                p.FillRect(g.R(0.46f, 0.34f, 0.08f, 0.32f), g.S(0.03f), dark);
                return true;
            case "lock":
                // Sweeps from the left over the top to the right. The legs below continue it:
                // 0.335 and 0.665 are 0.5 minus and plus the mean radius 0.165, and their 0.07
                // thickness equals the ring's.
                p.Ring(g.P(0.5f, 0.42f), g.S(0.13f), g.S(0.2f), color, 180, 180);
                p.Line(g.P(0.335f, 0.42f), g.P(0.335f, 0.48f), g.S(0.07f), color);
                p.Line(g.P(0.665f, 0.42f), g.P(0.665f, 0.48f), g.S(0.07f), color);
                p.FillRect(g.R(0.25f, 0.46f, 0.5f, 0.36f), g.S(0.06f), color);
                p.FillCircle(g.P(0.5f, 0.62f), g.S(0.05f), dark);
                return true;
            case "car":
                p.FillRect(g.R(0.12f, 0.45f, 0.76f, 0.22f), g.S(0.08f), color);
                p.FillRect(g.R(0.28f, 0.3f, 0.42f, 0.2f), g.S(0.07f), color);
                // Wheels come after the body, since they reach up to y = 0.6 and the body goes
                // down to 0.67.
                p.FillCircle(g.P(0.3f, 0.7f), g.S(0.1f), dark);
                p.FillCircle(g.P(0.7f, 0.7f), g.S(0.1f), dark);
                return true;
            case "video":
                p.FillRect(g.R(0.12f, 0.28f, 0.52f, 0.44f), g.S(0.08f), color);
                // The triangle's point at 0.62 is tucked under the body's right edge at 0.64, so
                // no gap shows between them.
                p.Triangle(g.P(0.62f, 0.5f), g.P(0.88f, 0.3f), g.P(0.88f, 0.7f), color);
                return true;
            case "info":
                p.Ring(g.P(0.5f, 0.5f), g.S(0.31f), g.S(0.38f), color);
                p.FillCircle(g.P(0.5f, 0.33f), g.S(0.055f), color);
                p.Line(g.P(0.5f, 0.47f), g.P(0.5f, 0.68f), g.S(0.09f), color);
                return true;
            case "menu":
                p.Line(g.P(0.25f, 0.3f), g.P(0.75f, 0.3f), g.S(0.09f), color);
                p.Line(g.P(0.25f, 0.5f), g.P(0.75f, 0.5f), g.S(0.09f), color);
                p.Line(g.P(0.25f, 0.7f), g.P(0.75f, 0.7f), g.S(0.09f), color);
                return true;
            case "plus":
                p.Line(g.P(0.5f, 0.25f), g.P(0.5f, 0.75f), g.S(0.12f), color);
                p.Line(g.P(0.25f, 0.5f), g.P(0.75f, 0.5f), g.S(0.12f), color);
                return true;
            case "minus":
                p.Line(g.P(0.25f, 0.5f), g.P(0.75f, 0.5f), g.S(0.12f), color);
                return true;
            default:
                // The only path that returns false; the outline keeps an unknown name visible on
                // screen.
                p.StrokeRect(g.R(0.2f, 0.2f, 0.6f, 0.6f), g.S(0.1f), g.S(0.07f), color);
                return false;
        }
    }

    /// <summary>
    /// Describes one arrow pointing right and turns its points about the square's centre, so the
    /// four directions share the same proportions. The shaft ends at 0.6, inside the head that
    /// starts at 0.5, which hides its round end.
    /// </summary>
    private static void Arrow(Painter p, Grid g, float angle, Color color)
    {
        var c = g.P(0.5f, 0.5f);
        Vector2 Rot(float x, float y)
        {
            var v = new Vector2(x - 0.5f, y - 0.5f) * g.Side;
            var (s, co) = MathF.SinCos(angle);
            // Standard rotation with y down: for -90 degrees the head's point, 0.36 right of
            // centre, lands 0.36 above it.
            return c + new Vector2((v.X * co) - (v.Y * s), (v.X * s) + (v.Y * co));
        }

        p.Line(Rot(0.2f, 0.5f), Rot(0.6f, 0.5f), g.S(0.13f), color);
        p.Triangle(Rot(0.5f, 0.22f), Rot(0.86f, 0.5f), Rot(0.5f, 0.78f), color);
    }

    /// <summary>
    /// Eight teeth, 45 degrees apart, with a ring over their roots. Teeth start at 0.26, inside the
    /// ring's outer radius of 0.32, so they join it without a seam; the ring's inner radius of 0.13
    /// leaves the hole.
    /// </summary>
    private static void Gear(Painter p, Grid g, Color color)
    {
        var c = g.P(0.5f, 0.5f);
        const int teeth = 8;
        for (var i = 0; i < teeth; i++)
        {
            var a = i * MathF.PI * 2 / teeth;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Half a tooth's width, at right angles to its direction: 0.15 wide at the root,
            // narrowing to 0.12 at the tip through the 0.8 factor.
            var side = new Vector2(-dir.Y, dir.X) * g.S(0.075f);
            var inner = c + (dir * g.S(0.26f));
            var outer = c + (dir * g.S(0.43f));
            p.Quad(inner + side, outer + (side * 0.8f), outer - (side * 0.8f), inner - side, color);
        }

        p.Ring(c, g.S(0.13f), g.S(0.32f), color);
    }

    private static void Star(Painter p, Grid g, Color color)
    {
        Span<Vector2> points = stackalloc Vector2[10];
        // The centre sits below the middle because the star reaches 0.44 up but only about 0.36
        // down, which puts it between y = 0.09 and 0.89.
        var c = g.P(0.5f, 0.53f);
        for (var i = 0; i < 10; i++)
        {
            // Starts straight up and steps 36 degrees; even points are the tips and odd ones the
            // notches.
            var a = (-MathF.PI / 2) + (i * MathF.PI / 5);
            var r = g.S(i % 2 == 0 ? 0.44f : 0.19f);
            points[i] = c + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }

        p.Fan(c, points, color);
    }

    /// <summary>
    /// Shared by the sound and mute icons. It ends at x = 0.5, leaving the right half free for
    /// waves or a cross; the cone starts at 0.28, inside the box that ends at 0.3.
    /// </summary>
    private static void Speaker(Painter p, Grid g, Color color)
    {
        p.FillRect(g.R(0.14f, 0.4f, 0.16f, 0.2f), g.S(0.02f), color);
        p.Quad(g.P(0.28f, 0.4f), g.P(0.5f, 0.2f), g.P(0.5f, 0.8f), g.P(0.28f, 0.6f), color);
    }

    private static void Crab(Painter p, Grid g, Color color, Color dark)
    {
        // Legs, three a side, drawn first so the body covers their roots.
        for (var i = 0; i < 3; i++)
        {
            // Roots at y = 0.62, 0.69 and 0.76; each foot is 0.1 lower than its root and 0.02
            // further out than the one before.
            var y = 0.62f + (i * 0.07f);
            p.Line(g.P(0.34f, y), g.P(0.16f - (i * 0.02f), y + 0.1f), g.S(0.045f), color);
            p.Line(g.P(0.66f, y), g.P(0.84f + (i * 0.02f), y + 0.1f), g.S(0.045f), color);
        }

        // Arms up to the claws.
        p.Line(g.P(0.3f, 0.56f), g.P(0.17f, 0.4f), g.S(0.06f), color);
        p.Line(g.P(0.7f, 0.56f), g.P(0.83f, 0.4f), g.S(0.06f), color);
        Claw(p, g, 0.15f, 0.3f, -1, color);
        Claw(p, g, 0.85f, 0.3f, 1, color);

        // Eye stalks and eyes.
        p.Line(g.P(0.42f, 0.5f), g.P(0.4f, 0.36f), g.S(0.045f), color);
        p.Line(g.P(0.58f, 0.5f), g.P(0.6f, 0.36f), g.S(0.045f), color);
        p.FillCircle(g.P(0.4f, 0.34f), g.S(0.065f), color);
        p.FillCircle(g.P(0.6f, 0.34f), g.S(0.065f), color);
        // Pupils go over the eyeballs, nudged 0.005 inward and up.
        p.FillCircle(g.P(0.405f, 0.335f), g.S(0.03f), dark);
        p.FillCircle(g.P(0.595f, 0.335f), g.S(0.03f), dark);

        // Shell.
        p.FillEllipse(g.P(0.5f, 0.62f), new Vector2(g.S(0.27f), g.S(0.16f)), color, color);
        // An arc from 20 to 160 degrees passes through 90, which is down on screen, so it reads as
        // a smile; it has to follow the shell to be seen.
        p.Ring(g.P(0.5f, 0.66f), g.S(0.075f), g.S(0.1f), dark, 20, 140);
    }

    /// <summary>
    /// side is -1 for the left claw and 1 for the right, and mirrors the x offsets. The first
    /// pincer is the outer, longer and thicker one: for the left claw it ends at (0.09, 0.18), the
    /// inner one at (0.22, 0.23).
    /// </summary>
    private static void Claw(Painter p, Grid g, float x, float y, float side, Color color)
    {
        // Two pincer halves opening upward and outward.
        p.FillEllipse(g.P(x, y + 0.05f), new Vector2(g.S(0.085f), g.S(0.07f)), color, color);
        p.Line(g.P(x, y + 0.02f), g.P(x + (side * 0.06f), y - 0.12f), g.S(0.06f), color);
        p.Line(g.P(x, y + 0.02f), g.P(x - (side * 0.07f), y - 0.07f), g.S(0.05f), color);
    }

    /// <summary>
    /// Maps fractions of the icon's square to screen pixels. Positions (P, and the corner in R) add
    /// the origin; lengths (S, and the size in R) only scale, so the two must not be swapped.
    /// </summary>
    private readonly struct Grid
    {
        private readonly Vector2 _origin;

        public Grid(Vector2 origin, float side)
        {
            _origin = origin;
            Side = side;
        }

        public float Side { get; }

        /// <summary>
        /// With origin (20, 0) and side 60, P(0.5, 0.5) is (50, 30). Fractions outside 0 to 1 are
        /// not clamped and land outside the square.
        /// </summary>
        public Vector2 P(float x, float y) => _origin + (new Vector2(x, y) * Side);

        public float S(float fraction) => fraction * Side;

        public Rect R(float x, float y, float w, float h) => new(_origin.X + (x * Side), _origin.Y + (y * Side), w * Side, h * Side);
    }
}
