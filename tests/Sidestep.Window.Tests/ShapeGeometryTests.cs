/*
 * Checks the meshes ShapeGeometry builds: their bounds, the way their triangles face, how round
 * they are and how many triangles they spend. Shapes and ConvexShapes pair each shape with its
 * levels of detail and feed the theories on bounds and facing; the other tests pick their own
 * meshes. The sphere test compares DeepestDip of a mesh with that of a Lattice made here, and
 * DeepestDip gets each triangle's nearest point from ClosestToCentre. Index lists are read in
 * threes, one triangle at a time.
 */
using System.Numerics;
using Sidestep.Platform.Rendering;
using Sidestep.Window.Rendering;

namespace Sidestep.Window.Tests;

public sealed class ShapeGeometryTests
{
    /// <summary>Every shape at every level of detail it has.</summary>
    public static TheoryData<Shape, int> Shapes
    {
        get
        {
            var data = new TheoryData<Shape, int>();
            foreach (var shape in Enum.GetValues<Shape>())
            {
                // A shape without low detail is listed at level 0 only.
                var levels = ShapeGeometry.HasLowDetail(shape) ? ShapeGeometry.DetailLevels : 1;
                for (var level = 0; level < levels; level++)
                {
                    data.Add(shape, level);
                }
            }

            return data;
        }
    }

    /// <summary>The convex shapes at every level of detail they have.</summary>
    public static TheoryData<Shape, int> ConvexShapes
    {
        get
        {
            var data = new TheoryData<Shape, int>();
            foreach (var shape in Enum.GetValues<Shape>())
            {
                // Zero levels keep the torus and the plane out: the inner side of a ring faces its
                // centre, and a flat sheet has no inside, so the outward test would not hold for
                // them.
                var levels = shape is Shape.Torus or Shape.Plane ? 0 : ShapeGeometry.HasLowDetail(shape) ? ShapeGeometry.DetailLevels : 1;
                for (var level = 0; level < levels; level++)
                {
                    data.Add(shape, level);
                }
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryShapeFillsTheUnitBoxAtEveryDetail(Shape shape, int level)
    {
        var mesh = ShapeGeometry.Build(shape, level);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in mesh.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        const float e = 1e-4f;
        Assert.True(min.X >= -0.5f - e && min.Y >= -0.5f - e && min.Z >= -0.5f - e, $"{shape} reaches below -0.5: {min}");
        Assert.True(max.X <= 0.5f + e && max.Y <= 0.5f + e && max.Z <= 0.5f + e, $"{shape} reaches past 0.5: {max}");
        // Together with the limits above, a span of 1 means the shape touches both sides of the
        // box. The plane has no height, so its y span is 0.
        Assert.Equal(1f, max.X - min.X, 2);
        Assert.Equal(1f, max.Z - min.Z, 2);
        Assert.Equal(shape == Shape.Plane ? 0f : 1f, max.Y - min.Y, 2);
    }

    [Theory]
    [MemberData(nameof(ConvexShapes))]
    public void TheFrontOfEveryTriangleOfAConvexShapeFacesOutward(Shape shape, int level)
    {
        var mesh = ShapeGeometry.Build(shape, level);
        var positions = mesh.Positions;
        var indices = mesh.Indices;
        var center = Vector3.Zero;
        foreach (var p in positions)
        {
            center += p;
        }

        // The mean of the vertices lies inside a convex shape, so it can serve as the point that
        // outward faces look away from.
        center /= positions.Count;
        for (var i = 0; i < indices.Count; i += 3)
        {
            var a = positions[indices[i]];
            var b = positions[indices[i + 1]];
            var c = positions[indices[i + 2]];
            // The cross product points to the side from which a, b, c run counterclockwise, so
            // swapping two indices would flip its sign.
            var face = Vector3.Cross(b - a, c - a);
            // The cross product's length is twice the triangle's area; a triangle this close to no
            // area has no dependable direction.
            if (face.LengthSquared() < 1e-12f)
            {
                continue;
            }

            var centroid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, centroid - center) > 0, $"{shape}: triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void ThePlaneFacesUp()
    {
        var mesh = ShapeGeometry.Plane();
        var (a, b, c) = (mesh.Positions[mesh.Indices[0]], mesh.Positions[mesh.Indices[1]], mesh.Positions[mesh.Indices[2]]);
        Assert.True(Vector3.Cross(b - a, c - a).Y > 0);
    }

    [Theory]
    [InlineData(1f, 0)]
    [InlineData(2f, 0)]
    [InlineData(4f, 0)]
    [InlineData(2f, 1)]
    [InlineData(2f, 3)]
    public void ACapsuleScaledBackToItsProportionsHasRoundEnds(float ratio, int level)
    {
        // Stretched by the ratio on y, every point of the top cap lies on a sphere of radius 0.5 around the cap's centre.
        var mesh = ShapeGeometry.Capsule(ratio, level);
        // For a ratio of 2 the stretched capsule reaches from y = -1 to 1, so the cap's centre is
        // at 0.5, one radius below the top. For a ratio of 1 it is at 0 and the capsule is a
        // sphere.
        var capCenter = new Vector3(0, (ratio / 2f) - 0.5f, 0);
        foreach (var p in mesh.Positions)
        {
            var q = p * new Vector3(1, ratio, 1);
            // The small margin leaves out the cap's lowest ring and all below it, so only points
            // of the top cap are measured.
            if (q.Y > capCenter.Y + 1e-3f)
            {
                Assert.Equal(0.5f, Vector3.Distance(q, capCenter), 3);
            }
        }
    }

    /// <summary>
    /// The plain latitude and longitude lattice each level of a round end stands for: slices round
    /// and rings from pole to pole.
    /// </summary>
    [Theory]
    [InlineData(0, 24, 12)]
    [InlineData(1, 16, 8)]
    [InlineData(2, 12, 6)]
    [InlineData(3, 8, 4)]
    public void ASphereDipsNoDeeperBelowTheTrueSphereThanThePlainLatticeOfItsLevel(int level, int slices, int rings)
    {
        // How far inside its outline a sphere's mesh can look from any side is at most how deep its
        // surface dips below the true sphere: the level may spend fewer triangles, not a worse outline.
        var mesh = ShapeGeometry.Build(Shape.Sphere, level);
        var dip = DeepestDip(mesh.Positions, mesh.Indices);
        var lattice = DeepestDip(Lattice(slices, rings, out var latticeIndices), latticeIndices);
        Assert.True(dip <= lattice + 1e-5f, $"level {level} dips {dip:F5} below the sphere, the {slices} by {rings} lattice {lattice:F5}");
        Assert.True(mesh.Indices.Count / 3 <= latticeIndices.Count / 3, $"level {level} has {mesh.Indices.Count / 3} triangles, the lattice {latticeIndices.Count / 3}");
        // With every vertex on the sphere, a dip can come only from the flat triangles between
        // them.
        Assert.All(mesh.Positions, q => Assert.Equal(0.5f, q.Length(), 4));
    }

    [Theory]
    [InlineData(2f, 2)]
    [InlineData(3f, 3)]
    public void ACapsulesStraightPartIsTheCylinderOfItsLevel(float ratio, int level)
    {
        // Scaled back to its proportions, the vertices at the top of the straight part lie on the circle of the cylinder's rim.
        var capsule = ShapeGeometry.Capsule(ratio, level);
        var cylinder = ShapeGeometry.Cylinder(level);
        var top = (ratio / 2f) - 0.5f;
        var rim = capsule.Positions.Select(q => q * new Vector3(1, ratio, 1)).Where(q => MathF.Abs(q.Y - top) < 1e-4f).ToList();
        // A rim point has a squared length of 0.25 + 0.25 = 0.5 and the middle of the top only
        // 0.25, so 0.3 separates them. Rounding and Distinct merge vertices that share a place.
        var sides = cylinder.Positions.Where(q => q.Y > 0.49f && q.LengthSquared() > 0.3f).Select(q => (MathF.Round(q.X, 4), MathF.Round(q.Z, 4))).Distinct().Count();
        Assert.Equal(sides, rim.Count);
        Assert.All(rim, q => Assert.Equal(0.5f, new Vector2(q.X, q.Z).Length(), 4));
    }

    private static float DeepestDip(IReadOnlyList<Vector3> positions, IReadOnlyList<ushort> indices)
    {
        var deepest = 0f;
        for (var i = 0; i < indices.Count; i += 3)
        {
            // Corners on the sphere say nothing of the depth between them, so the nearest point of
            // the whole triangle is measured.
            var closest = ClosestToCentre(positions[indices[i]], positions[indices[i + 1]], positions[indices[i + 2]]);
            deepest = MathF.Max(deepest, 0.5f - closest.Length());
        }

        return deepest;
    }

    /// <summary>The point of triangle abc nearest the origin: the inside, an edge or a corner.</summary>
    private static Vector3 ClosestToCentre(Vector3 a, Vector3 b, Vector3 c)
    {
        // Rules out the corners and edges one by one, leaving the inside for last. The point
        // sought from is the origin, so the way to it from a corner is that corner negated.
        var ab = b - a;
        var ac = c - a;
        var ap = -a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0)
        {
            return a;
        }

        var bp = -b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3)
        {
            return b;
        }

        // vc is the weight of c for the origin's projection onto the triangle's plane; at zero or
        // less the projection is on or past edge ab. With a = (-1, 1, 0), b = (3, 1, 0) and c =
        // (0, 3, 0), d1 is 4 and d3 is -12, so the nearest point is 4 / 16 of the way along ab, at
        // (0, 1, 0).
        var vc = (d1 * d4) - (d3 * d2);
        if (vc <= 0 && d1 >= 0 && d3 <= 0)
        {
            return a + (ab * (d1 / (d1 - d3)));
        }

        var cp = -c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6)
        {
            return c;
        }

        var vb = (d5 * d2) - (d1 * d6);
        if (vb <= 0 && d2 >= 0 && d6 <= 0)
        {
            return a + (ac * (d2 / (d2 - d6)));
        }

        var va = (d3 * d6) - (d5 * d4);
        if (va <= 0 && (d4 - d3) >= 0 && (d5 - d6) >= 0)
        {
            return b + ((c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6))));
        }

        // Divided by their sum the three weights add up to 1, so a needs no term of its own.
        var denom = 1f / (va + vb + vc);
        return a + (ab * (vb * denom)) + (ac * (vc * denom));
    }

    /// <summary>A sphere of radius 0.5 as a plain lattice: one vertex a pole, every ring as many as the slices, each quad two triangles.</summary>
    private static List<Vector3> Lattice(int slices, int rings, out List<ushort> indices)
    {
        var positions = new List<Vector3>();
        for (var ring = 0; ring <= rings; ring++)
        {
            // Runs from 0 at the top pole to pi at the bottom. The pole rings get a vertex for
            // each slice too, so ring r starts at r * slices throughout.
            var theta = MathF.PI * ring / rings;
            for (var s = 0; s < slices; s++)
            {
                var phi = 2 * MathF.PI * s / slices;
                positions.Add(0.5f * new Vector3(MathF.Cos(phi) * MathF.Sin(theta), MathF.Cos(theta), MathF.Sin(phi) * MathF.Sin(theta)));
            }
        }

        indices = [];
        for (var ring = 0; ring < rings; ring++)
        {
            for (var s = 0; s < slices; s++)
            {
                var a = (ring * slices) + s;
                // The remainder closes the ring: with 24 slices, ring 1 and s = 23, a is 47 and b
                // is 24, not 48.
                var b = (ring * slices) + ((s + 1) % slices);
                var c = a + slices;
                var d = b + slices;
                indices.AddRange([(ushort)a, (ushort)c, (ushort)d, (ushort)a, (ushort)d, (ushort)b]);
            }
        }

        return positions;
    }
}
