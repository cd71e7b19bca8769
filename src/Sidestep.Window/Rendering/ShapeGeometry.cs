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
    /// around (24, 16, 12, 8) and rings from pole to pole (12, 8, 6, 4). The renderer picks the level
    /// by on-screen radius so that the outline stays within about half a pixel of a true circle. A
    /// ring's tube keeps a multiple of four sides (16, 12, 8, 8), so it always reaches its box.
    /// </summary>
    public const int DetailLevels = 4;

    /// <summary>The level the coarse mesh of a shape used to be alone (12 slices, 6 rings).</summary>
    public const int LowDetail = 2;

    private static readonly int[] Slices = [24, 16, 12, 8];
    private static readonly int[] Rings = [12, 8, 6, 4];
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
    /// into the unit box: scaled back by the renderer it has round ends.
    /// </summary>
    public static MeshBuilder Capsule(float ratio, int detail)
    {
        var slices = Slices[Level(detail)];
        var rings = Rings[Level(detail)];
        ratio = MathF.Max(1f, ratio);
        var b = new MeshBuilder();
        const float r = 0.5f;
        var half = (ratio / 2f) - r;
        var rows = new List<int>();

        // Rings from the top pole to the bottom pole; the equator row is doubled when there is a straight part.
        var ringCount = rings;
        for (var ring = 0; ring <= ringCount; ring++)
        {
            var theta = MathF.PI * ring / ringCount;
            var y = r * MathF.Cos(theta);
            var ringRadius = r * MathF.Sin(theta);
            var offsets = ring == ringCount / 2 && half > 0 ? new[] { half, -half } : new[] { y >= 0 ? half : -half };
            foreach (var offset in offsets)
            {
                rows.Add(b.VertexCount);
                for (var s = 0; s <= slices; s++)
                {
                    var phi = 2 * MathF.PI * s / slices;
                    var dir = new Vector3(MathF.Cos(phi) * MathF.Sin(theta), MathF.Cos(theta), MathF.Sin(phi) * MathF.Sin(theta));
                    var p = new Vector3(ringRadius * MathF.Cos(phi), y + offset, ringRadius * MathF.Sin(phi));
                    b.AddVertex(p, dir);
                }
            }
        }

        for (var row = 0; row < rows.Count - 1; row++)
        {
            var a0 = rows[row];
            var b0 = rows[row + 1];
            for (var s = 0; s < slices; s++)
            {
                if (row == 0)
                {
                    b.AddTriangle(a0 + s, b0 + s, b0 + s + 1);
                }
                else if (row == rows.Count - 2)
                {
                    b.AddTriangle(a0 + s, b0 + s, a0 + s + 1);
                }
                else
                {
                    b.AddQuad(a0 + s, b0 + s, b0 + s + 1, a0 + s + 1);
                }
            }
        }

        b.Scale(new Vector3(1, 1f / ratio, 1));
        return b;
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
