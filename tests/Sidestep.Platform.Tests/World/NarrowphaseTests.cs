using System.Numerics;
using CsCheck;
using Sidestep.Platform.Core;
using Sidestep.Platform.Physics;

namespace Sidestep.Platform.Tests.World;

public class NarrowphaseTests
{
    /// <summary>
    /// Two spheres anywhere, touching, apart or one inside the other, of any radius (none
    /// included), at the same centre, or with a centre that is not a number: whether they overlap
    /// is the answer the full separation test gives.
    /// </summary>
    [Fact]
    public void Two_spheres_overlap_exactly_when_the_separation_test_says_so()
    {
        var coordinate = Gen.OneOf(Gen.Float[-3f, 3f], Gen.Float[-1e4f, 1e4f], Gen.Const(0f), Gen.Const(float.NaN));
        var centre = Gen.Select(coordinate, coordinate, coordinate, (x, y, z) => new Vector3(x, y, z));
        var radius = Gen.OneOf(Gen.Float[0f, 3f], Gen.Const(0f), Gen.Float[0f, 5000f]);
        Gen.Select(centre, radius, centre, radius, Gen.Bool).Sample((ca, ra, cb, rb, touching) =>
        {
            // Now and then exactly touching: the second centre on the first's surface reach.
            if (touching && !float.IsNaN(ca.X))
            {
                cb = ca + new Vector3(ra + rb, 0f, 0f);
            }

            var a = WorldShape.Sphere(ca, ra);
            var b = WorldShape.Sphere(cb, rb);
            Assert.Equal(Narrowphase.Penetration(a, b, out _, out _), Narrowphase.Overlaps(a, b));
        }, iter: 5000);
    }

    // Shapes: a unit box at the origin (half 0.5), turned by yawB degrees, against a probe.
    [Theory]
    [InlineData("sphere", 0.9f, 0f, 0f, 0f, true)]
    [InlineData("sphere", 1.1f, 0f, 0f, 0f, false)]
    [InlineData("sphere", 0.9f, 0.9f, 0f, 0f, false)] // off the box's edge corner: bounds meet, shapes do not
    [InlineData("sphere", 0.75f, 0.75f, 0f, 45f, true)] // the turned box's corner reaches it
    [InlineData("capsule", 0.95f, 0f, 0f, 0f, true)]
    [InlineData("capsule", 1.05f, 0f, 0f, 0f, false)]
    [InlineData("box", 1.05f, 0f, 0f, 0f, false)]
    [InlineData("box", 0.95f, 0f, 0f, 0f, true)]
    [InlineData("box", 1.15f, 0f, 0f, 45f, true)] // a turned box reaches 0.707 along X
    [InlineData("box", 1.25f, 0f, 0f, 45f, false)]
    public void ShapesOverlapOnlyWhereTheyTrulyMeet(string probe, float x, float y, float z, float yawB, bool overlaps)
    {
        var box = WorldShape.Box(Vector3.Zero, Transform.FromEulerDegrees(new Vector3(0, yawB, 0)), new Vector3(0.5f));
        var at = new Vector3(x, y, z);
        var other = probe switch
        {
            "sphere" => WorldShape.Sphere(at, 0.5f),
            "capsule" => WorldShape.Capsule(at - new Vector3(0, 1, 0), at + new Vector3(0, 1, 0), 0.5f),
            _ => WorldShape.Box(at, Quaternion.Identity, new Vector3(0.5f)),
        };
        Assert.Equal(overlaps, Narrowphase.Penetration(other, box, out var normal, out var depth));
        if (overlaps)
        {
            Assert.True(depth > 0f);
            Assert.True(Vector3.Dot(normal, at) > 0f, $"normal {normal} should push the probe away from the box");
        }
    }

    [Fact]
    public void CrossedCapsulesMeetAtTheirNearestPoints()
    {
        var a = WorldShape.Capsule(new Vector3(-2, 0, 0), new Vector3(2, 0, 0), 0.3f);
        var b = WorldShape.Capsule(new Vector3(0, 0.5f, -2), new Vector3(0, 0.5f, 2), 0.3f);
        Assert.True(Narrowphase.Penetration(b, a, out var normal, out var depth));
        Assert.InRange(depth, 0.09f, 0.11f);
        Assert.InRange(normal.Y, 0.99f, 1.01f);
        var c = WorldShape.Capsule(new Vector3(0, 0.7f, -2), new Vector3(0, 0.7f, 2), 0.3f);
        Assert.False(Narrowphase.Overlaps(c, a));
    }

    [Fact]
    public void TheTopOfATurnedBoxIsFoundFromAbove()
    {
        var ramp = WorldShape.Box(new Vector3(0, 0, 0), Transform.FromEulerDegrees(new Vector3(0, 0, 30)), new Vector3(2, 0.1f, 1));
        Assert.True(Narrowphase.TopAt(ramp, 1f, 0f, out var top));
        Assert.InRange(top, MathF.Tan(MathF.PI / 6) + 0.1f, MathF.Tan(MathF.PI / 6) + 0.13f);
        Assert.False(Narrowphase.TopAt(ramp, 0f, 1.5f, out _));
    }
}
