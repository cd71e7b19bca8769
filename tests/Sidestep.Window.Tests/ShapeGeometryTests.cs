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

        center /= positions.Count;
        for (var i = 0; i < indices.Count; i += 3)
        {
            var a = positions[indices[i]];
            var b = positions[indices[i + 1]];
            var c = positions[indices[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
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
        var capCenter = new Vector3(0, (ratio / 2f) - 0.5f, 0);
        foreach (var p in mesh.Positions)
        {
            var q = p * new Vector3(1, ratio, 1);
            if (q.Y > capCenter.Y + 1e-3f)
            {
                Assert.Equal(0.5f, Vector3.Distance(q, capCenter), 3);
            }
        }
    }
}
