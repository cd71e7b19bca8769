using System.Numerics;
using Sidestep.Platform.Rendering;

namespace Sidestep.Window.Rendering;

/// <summary>
/// The unit meshes of the primitive shapes. Each fills the box -0.5..0.5 on every axis (a plane
/// lies in it at y = 0), so the renderer only scales, turns and moves it. Built once per run.
/// </summary>
internal static class ShapeGeometry
{
    /// <summary>
    /// How many levels of detail a round shape has: 0 the finest, each next one with fewer slices
    /// around (24, 16, 12, 8) and fewer rings on a round end (<see cref="Ends"/>). The renderer picks the level
    /// by on-screen radius so that the outline stays within about half a pixel of a true circle. A
    /// ring's tube keeps a multiple of four sides (16, 12, 8, 8), so it always reaches its box.
    /// </summary>
    public const int DetailLevels = 4;

    /// <summary>The level the coarse mesh of a shape used to be alone (12 slices, 6 rings).</summary>
    public const int LowDetail = 2;

    private static readonly int[] Slices = [24, 16, 12, 8];
    private static readonly int[] TorusSides = [16, 12, 8, 8];

    /// <summary>The shapes that have coarser versions for when they cover few pixels.</summary>
    public static bool HasLowDetail(Shape shape) => shape is Shape.Sphere or Shape.Cylinder or Shape.Capsule or Shape.Cone or Shape.Torus;

    public static MeshBuilder Build(Shape shape, float capsuleRatio = 2f, bool low = false) => Build(shape, low ? LowDetail : 0, capsuleRatio);

    /// <summary>A shape's unit mesh at a level of detail (0 to <see cref="DetailLevels"/> - 1; shapes without levels ignore it).</summary>
    public static MeshBuilder Build(Shape shape, int detail, float capsuleRatio = 2f) => shape switch
    {
        Shape.Box => Box(),
        Shape.Sphere => Capsule(1f, detail),
        Shape.Cylinder => Cylinder(detail),
        Shape.Capsule => Capsule(capsuleRatio, detail),
        Shape.Plane => Plane(),
        Shape.Cone => Cone(detail),
        Shape.Torus => Torus(detail),
        Shape.Wedge => Wedge(),
        _ => Box(),
    };

    private static int Level(int detail) => Math.Clamp(detail, 0, DetailLevels - 1);

    public static MeshBuilder Box()
    {
        var b = new MeshBuilder();
        const float h = 0.5f;
        b.AddFlatQuad(new(h, -h, -h), new(h, h, -h), new(h, h, h), new(h, -h, h), Vector3.UnitX);
        b.AddFlatQuad(new(-h, -h, -h), new(-h, -h, h), new(-h, h, h), new(-h, h, -h), -Vector3.UnitX);
        b.AddFlatQuad(new(-h, h, -h), new(-h, h, h), new(h, h, h), new(h, h, -h), Vector3.UnitY);
        b.AddFlatQuad(new(-h, -h, -h), new(h, -h, -h), new(h, -h, h), new(-h, -h, h), -Vector3.UnitY);
        b.AddFlatQuad(new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h), Vector3.UnitZ);
        b.AddFlatQuad(new(-h, -h, -h), new(-h, h, -h), new(h, h, -h), new(h, -h, -h), -Vector3.UnitZ);
        return b;
    }

    public static MeshBuilder Plane()
    {
        var b = new MeshBuilder();
        b.AddFlatQuad(new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f), Vector3.UnitY);
        return b;
    }

    public static MeshBuilder Sphere(bool low = false) => Capsule(1f, low ? LowDetail : 0);

    public static MeshBuilder Capsule(float ratio, bool low = false) => Capsule(ratio, low ? LowDetail : 0);

    /// <summary>
    /// A capsule as tall as <paramref name="ratio"/> times its width, built round and then squeezed
    /// into the unit box: scaled back by the renderer it has round ends. A sphere is the capsule of
    /// ratio 1, its two ends meeting at the equator.
    /// </summary>
    public static MeshBuilder Capsule(float ratio, int detail)
    {
        var rings = Ends[Level(detail)];
        ratio = MathF.Max(1f, ratio);
        var b = new MeshBuilder();
        const float r = 0.5f;
        var half = (ratio / 2f) - r;

        // Rows from the top pole to the bottom pole: the top end's rings, the equator (twice, with a
        // straight part between), then the bottom end's rings, its mirror image.
        var rows = new List<(int First, int Count)> { Pole(b, half + r, 1f) };
        for (var i = 0; i < rings.Length; i++)
        {
            rows.Add(AddRing(b, rings[i], half, 1f));
        }

        if (half > 0)
        {
            rows.Add(AddRing(b, rings[^1], -half, -1f));
        }

        for (var i = rings.Length - 2; i >= 0; i--)
        {
            rows.Add(AddRing(b, rings[i], -half, -1f));
        }

        rows.Add(Pole(b, -half - r, -1f));
        for (var row = 0; row + 1 < rows.Count; row++)
        {
            Zip(b, rows[row], rows[row + 1]);
        }

        b.Scale(new Vector3(1, 1f / ratio, 1));
        return b;
    }

    /// <summary>
    /// One ring of a round end: its angle from the pole in degrees, how many vertices it has, and
    /// how far round its first vertex is turned, as a share of its spacing.
    /// </summary>
    private readonly record struct Ring(float FromPole, int Count, float Turn);

    /// <summary>
    /// The rings of a round end from its pole to the equator, at each level. Level 0 is a plain
    /// latitude and longitude lattice (24 round, 12 from pole to pole). The coarser levels space
    /// their rings and turn every other one so that the triangles are near even: each level's
    /// deepest dip below the true sphere is no deeper than that of the lattice it stands for (16 by 8,
    /// 12 by 6 and 8 by 4), with 23%, 27% and 17% fewer triangles. The equator has a vertex on each
    /// axis, so a round shape reaches its box, and as many vertices as a cylinder of the level has
    /// sides, so a capsule's straight part is that cylinder.
    /// </summary>
    private static readonly Ring[][] Ends =
    [
        [new(15, 24, 0), new(30, 24, 0), new(45, 24, 0), new(60, 24, 0), new(75, 24, 0), new(90, 24, 0)],
        [new(18, 6, 0), new(42, 13, 0.5f), new(66, 16, 0.5f), new(90, 16, 0)],
        [new(36, 6, 0), new(62, 10, 0.5f), new(90, 12, 0)],
        [new(50, 6, 0.5f), new(90, 8, 0)],
    ];

    private static (int First, int Count) Pole(MeshBuilder b, float y, float up) =>
        (b.AddVertex(new Vector3(0, y, 0), new Vector3(0, up, 0)), 1);

    /// <summary>A ring of an end whose centre is <paramref name="offset"/> up the axis; <paramref name="up"/> is 1 for the top end and -1 for the bottom one.</summary>
    private static (int First, int Count) AddRing(MeshBuilder b, Ring ring, float offset, float up)
    {
        const float r = 0.5f;
        var (sinTheta, cosTheta) = MathF.SinCos(ring.FromPole * MathF.PI / 180f);
        var first = b.VertexCount;
        for (var s = 0; s < ring.Count; s++)
        {
            var (sin, cos) = MathF.SinCos(2 * MathF.PI * (s + ring.Turn) / ring.Count);
            var dir = new Vector3(cos * sinTheta, up * cosTheta, sin * sinTheta);
            b.AddVertex(new Vector3(dir.X * r, (dir.Y * r) + offset, dir.Z * r), dir);
        }

        return (first, ring.Count);
    }

    /// <summary>
    /// Joins two rows of vertices that go round the same way with a band of triangles: a pole to a
    /// ring with a fan, two rings by walking round both and taking each time the shorter of the two
    /// diagonals that could come next, so that the band follows the round surface.
    /// </summary>
    private static void Zip(MeshBuilder b, (int First, int Count) upper, (int First, int Count) lower)
    {
        if (upper.Count == 1 || lower.Count == 1)
        {
            var (pole, ring) = upper.Count == 1 ? (upper.First, lower) : (lower.First, upper);
            for (var s = 0; s < ring.Count; s++)
            {
                b.AddTriangle(pole, ring.First + s, ring.First + ((s + 1) % ring.Count));
            }

            return;
        }

        var p = b.Positions;
        int i = 0, j = 0;
        while (i < upper.Count || j < lower.Count)
        {
            var a = upper.First + (i % upper.Count);
            var aNext = upper.First + ((i + 1) % upper.Count);
            var c = lower.First + (j % lower.Count);
            var cNext = lower.First + ((j + 1) % lower.Count);
            if (j == lower.Count || (i < upper.Count && Vector3.DistanceSquared(p[aNext], p[c]) < Vector3.DistanceSquared(p[a], p[cNext])))
            {
                b.AddTriangle(a, aNext, c);
                i++;
            }
            else
            {
                b.AddTriangle(a, cNext, c);
                j++;
            }
        }
    }

    public static MeshBuilder Cylinder(int detail = 0)
    {
        var slices = Slices[Level(detail)];
        var b = new MeshBuilder();
        const float r = 0.5f;
        const float h = 0.5f;
        var top = new int[slices + 1];
        var bottom = new int[slices + 1];
        for (var s = 0; s <= slices; s++)
        {
            var phi = 2 * MathF.PI * s / slices;
            var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            top[s] = b.AddVertex(new Vector3(n.X * r, h, n.Z * r), n);
            bottom[s] = b.AddVertex(new Vector3(n.X * r, -h, n.Z * r), n);
        }

        for (var s = 0; s < slices; s++)
        {
            b.AddQuad(top[s], bottom[s], bottom[s + 1], top[s + 1]);
        }

        Cap(b, h, r, Vector3.UnitY, slices);
        Cap(b, -h, r, -Vector3.UnitY, slices);
        return b;
    }

    public static MeshBuilder Cone(int detail = 0)
    {
        var slices = Slices[Level(detail)];
        var b = new MeshBuilder();
        const float r = 0.5f;
        const float h = 0.5f;
        for (var s = 0; s < slices; s++)
        {
            var phi0 = 2 * MathF.PI * s / slices;
            var phi1 = 2 * MathF.PI * (s + 1) / slices;
            var phiMid = (phi0 + phi1) / 2;

            // The side leans in by radius over height (0.5 over 1).
            var n0 = new Vector3(MathF.Cos(phi0), 0.5f, MathF.Sin(phi0));
            var n1 = new Vector3(MathF.Cos(phi1), 0.5f, MathF.Sin(phi1));
            var nTop = new Vector3(MathF.Cos(phiMid), 0.5f, MathF.Sin(phiMid));
            var a = b.AddVertex(new Vector3(MathF.Cos(phi0) * r, -h, MathF.Sin(phi0) * r), n0);
            var c = b.AddVertex(new Vector3(MathF.Cos(phi1) * r, -h, MathF.Sin(phi1) * r), n1);
            var apex = b.AddVertex(new Vector3(0, h, 0), nTop);
            b.AddTriangle(a, c, apex);
        }

        Cap(b, -h, r, -Vector3.UnitY, slices);
        return b;
    }

    /// <summary>A ring lying flat, its outer edge on the unit box's sides; the tube is round once the renderer squashes it to a flat size.</summary>
    public static MeshBuilder Torus(int detail = 0)
    {
        var slices = Slices[Level(detail)];
        var b = new MeshBuilder();
        const float major = 0.35f;
        const float minor = 0.15f;
        var sides = TorusSides[Level(detail)];
        var rows = new int[slices + 1];
        for (var s = 0; s <= slices; s++)
        {
            var phi = 2 * MathF.PI * s / slices;
            var radial = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            rows[s] = b.VertexCount;
            for (var k = 0; k <= sides; k++)
            {
                var theta = 2 * MathF.PI * k / sides;
                var n = (radial * MathF.Cos(theta)) + (Vector3.UnitY * MathF.Sin(theta));
                b.AddVertex((radial * major) + (n * minor), n);
            }
        }

        for (var s = 0; s < slices; s++)
        {
            for (var k = 0; k < sides; k++)
            {
                b.AddQuad(rows[s] + k, rows[s + 1] + k, rows[s + 1] + k + 1, rows[s] + k + 1);
            }
        }

        b.Scale(new Vector3(1, 0.5f / minor, 1));
        return b;
    }

    /// <summary>A ramp: full bottom, a vertical back face at +Z, and a slope rising from the front bottom edge (-Z, the forward side) to the back top edge.</summary>
    public static MeshBuilder Wedge()
    {
        var b = new MeshBuilder();
        const float h = 0.5f;
        b.AddFlatQuad(new(-h, -h, -h), new(h, -h, -h), new(h, -h, h), new(-h, -h, h), -Vector3.UnitY);
        b.AddFlatQuad(new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h), Vector3.UnitZ);
        b.AddFlatQuad(new(-h, -h, -h), new(-h, h, h), new(h, h, h), new(h, -h, -h), new Vector3(0, 1, -1));
        b.AddFlatTriangle(new(h, -h, -h), new(h, h, h), new(h, -h, h), Vector3.UnitX);
        b.AddFlatTriangle(new(-h, -h, -h), new(-h, -h, h), new(-h, h, h), -Vector3.UnitX);
        return b;
    }

    private static void Cap(MeshBuilder b, float y, float r, Vector3 normal, int slices)
    {
        var center = b.AddVertex(new Vector3(0, y, 0), normal);
        var first = b.VertexCount;
        for (var s = 0; s <= slices; s++)
        {
            var phi = 2 * MathF.PI * s / slices;
            b.AddVertex(new Vector3(MathF.Cos(phi) * r, y, MathF.Sin(phi) * r), normal);
        }

        for (var s = 0; s < slices; s++)
        {
            b.AddTriangle(center, first + s, first + s + 1);
        }
    }
}
