using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Rendering;
using Sidestep.Platform.Tests.World;

namespace Sidestep.Platform.Tests.Rendering;

/// <summary>
/// A creature's flat shadow disc laid on the ground: on a slope, a crest or in a hollow no part of
/// its rim sinks under the ground (where it would be cut off and leave a pale wedge), and it does
/// not float off it either.
/// </summary>
public class GroundContactTests
{
    // A beach: a long slope down to the sea along -X, a round hill and a hollow on it.
    private readonly WorldKit _kit = new();
    private readonly Terrain _ground;

    public GroundContactTests()
    {
        _ground = _kit.Object("Island", Vector3.Zero).AddComponent<Terrain>();
        _ground.extent = 100f;
        _ground.hills.Add(new Vector4(40, 0, 60, 3));
        _ground.hills.Add(new Vector4(0, 20, 4, 0.8f));
        _ground.hills.Add(new Vector4(0, -20, 4, -0.6f));
    }

    /// <summary>The crab's disc: 2.07 by 1.71, 0.02 thick, 0.04 above the feet, turned with the crab.</summary>
    private Matrix4x4 Disc(float x, float z, float aboveFeet = 0.04f, float yaw = 30f) =>
        Matrix4x4.CreateScale(2.07f, 0.02f, 1.71f)
        * Matrix4x4.CreateFromQuaternion(Transform.FromEulerDegrees(new Vector3(0, yaw, 0)))
        * Matrix4x4.CreateTranslation(x, _ground.HeightAt(x, z) + aboveFeet, z);

    [Theory]
    [InlineData(0f, 0f, "the slope to the sea")]
    [InlineData(-25f, 0f, "the foot of the slope")]
    [InlineData(2.5f, 20f, "the side of a hill")]
    [InlineData(0f, 20f, "a hill's top")]
    [InlineData(2f, -20f, "the side of a hollow")]
    [InlineData(0f, -20f, "a hollow's bottom")]
    public void EveryPointOfTheRimLiesJustAboveTheGround(float x, float z, string where)
    {
        var authored = Disc(x, z);
        var laid = GroundContact.Lay(authored, _ground);

        var highest = float.MinValue;
        for (var i = 0; i < 64; i++)
        {
            var angle = i * MathF.Tau / 64;
            foreach (var r in new[] { 0.5f, 0.35f, 0.2f })
            {
                var point = Vector3.Transform(new Vector3(MathF.Cos(angle) * r, -0.5f, MathF.Sin(angle) * r), laid);
                var above = point.Y - _ground.HeightAt(point.X, point.Z);
                Assert.True(above >= 0f, $"on {where} the disc's underside at {point} is {-above:0.000} under the ground");
                highest = MathF.Max(highest, above);
            }
        }

        Assert.True(highest < 0.15f, $"on {where} the disc floats {highest:0.000} above the ground");
    }

    [Fact]
    public void OnTheSlopeTheFlatDiscSankAndTheLaidOneFollowsTheSlope()
    {
        var authored = Disc(0f, 0f);
        var uphillRim = Vector3.Transform(new Vector3(0.5f, 0.5f, 0f), Matrix4x4.CreateScale(2.07f, 0.02f, 1.71f) * Matrix4x4.CreateTranslation(authored.Translation));
        Assert.True(uphillRim.Y < _ground.HeightAt(uphillRim.X, uphillRim.Z), "the fixture's slope does not bury the flat disc's rim");

        var laid = GroundContact.Lay(authored, _ground);
        var up = Vector3.Normalize(new Vector3(laid.M21, laid.M22, laid.M23));
        var e = 0.5f;
        var slope = Vector3.Normalize(new Vector3(_ground.HeightAt(-e, 0) - _ground.HeightAt(e, 0), 2 * e, _ground.HeightAt(0, -e) - _ground.HeightAt(0, e)));
        Assert.True(Vector3.Dot(up, slope) > 0.999f, $"the disc faces {up}, the ground {slope}");
    }

    [Theory]
    [InlineData(0.8f)]
    [InlineData(2f)]
    public void ADiscWellAboveTheGroundStaysAsAuthored(float aboveFeet)
    {
        // A creature on a pier's deck, or high in a jump.
        var authored = Disc(0f, 0f, aboveFeet);
        Assert.Equal(authored, GroundContact.Lay(authored, _ground));
    }

    [Fact]
    public void ADiscOffTheGroundsSquareStaysAsAuthored()
    {
        var authored = Matrix4x4.CreateTranslation(80, 0.04f, 0);
        Assert.Equal(authored, GroundContact.Lay(authored, _ground));
    }

    [Fact]
    public void RisingInAJumpTheDiscGoesBackToItsAuthoredPlaceWithoutAJump()
    {
        var last = GroundContact.Lay(Disc(0f, 0f, 0.04f), _ground);
        for (var lift = 0.05f; lift <= 0.7f; lift += 0.01f)
        {
            var laid = GroundContact.Lay(Disc(0f, 0f, lift), _ground);
            var moved = Vector3.Distance(laid.Translation, last.Translation);
            var turned = Vector3.Distance(new Vector3(laid.M21, laid.M22, laid.M23), new Vector3(last.M21, last.M22, last.M23));
            Assert.True(moved < 0.03f, $"at {lift:0.00} above the feet the disc jumped {moved:0.000}");
            Assert.True(turned < 0.01f, $"at {lift:0.00} above the feet the disc turned at once");
            last = laid;
        }
    }
}
