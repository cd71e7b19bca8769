using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Physics;
using static Sidestep.Game.Tests.SceneData.GameViewWorldTests;

namespace Sidestep.Game.Tests.World;

/// <summary>
/// The scenery a player expects to be solid stops the crab: it walks straight at each kind of
/// thing for three seconds, reaches it, and never gets into it (round things it slides around,
/// flat ones hold it where it stands).
/// </summary>
public class SceneryColliderTests
{
    [Theory]
    // the thing; where the crab starts (x, z, on the ground or the pier's deck); the way it walks (x, z)
    [InlineData("World/Pier/RailN", -40f, -4f, 0f, -1f)]
    [InlineData("World/Pier/RailS", -40f, -4f, 0f, 1f)]
    [InlineData("World/Huts/Hut2", -7f, -44f, 1f, 0f)]
    [InlineData("World/BeachSpots/Umbrella1", -18f, 12f, 0f, -1f)]
    [InlineData("World/Palms/Palm2", -2f, 22f, 0f, -1f)]
    [InlineData("World/Rocks/Rock12", 30f, -39f, 0f, -1f)]
    [InlineData("World/Fences/Fence1", 4f, 15f, 1f, 0f)]
    [InlineData("World/Bushes/Bush3", 6f, -25f, 0f, -1f)]
    [InlineData("World/Car", 27f, 26f, -1f, 0f)]
    public void CrabWalkingAtItIsStopped(string thing, float x, float z, float dx, float dz)
    {
        var engine = StartGameView();
        var target = Find(engine, thing);
        var crab = Find(engine, "World/Characters/Crab");
        var motor = crab.GetComponent<CharacterMotor>()!;
        motor.cameraTransform = null;
        var physics = PhysicsWorld.Of(engine);
        Assert.True(physics.TryGetSurfaceHeight(x, z, 3f, out var y), $"nothing to stand on at ({x}, {z})");
        crab.Transform.Position = new Vector3(x, y + 0.05f, z);
        Run(engine, 20);

        // Without a camera, input y walks toward −Z and x toward +X.
        physics.WalkInput = new Vector2(dx, -dz);
        var found = new List<Collider>();
        var touched = false;
        for (var frame = 0; frame < 180; frame++)
        {
            Run(engine, 1);
            var middle = crab.Transform.TransformPoint(motor.center);
            physics.OverlapSphere(middle, motor.radius * 0.7f, found, includeTriggers: false, ignore: crab);
            Assert.False(found.Exists(c => IsUnder(c.GameObject, target)), $"the crab got into {thing} at {crab.Transform.Position} (frame {frame})");
            physics.OverlapSphere(middle, motor.radius + 0.05f, found, includeTriggers: false, ignore: crab);
            touched |= found.Exists(c => IsUnder(c.GameObject, target));
        }

        Assert.True(touched, $"the crab never reached {thing}; it is at {crab.Transform.Position}");
        Assert.True(crab.Transform.Position.Y > y - 0.3f, $"the crab fell off, to {crab.Transform.Position}");
    }

    private static bool IsUnder(GameObject o, GameObject root)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }

        return false;
    }
}
