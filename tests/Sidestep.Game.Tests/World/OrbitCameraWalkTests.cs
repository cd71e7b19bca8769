using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Packages.Camera;
using Sidestep.Platform.Physics;
using Sidestep.Platform.Rendering;
using static Sidestep.Game.Tests.SceneData.GameViewWorldTests;

namespace Sidestep.Game.Tests.World;

/// <summary>
/// The main camera over a walk along the beach huts and the palms, turned all the way round as it
/// goes: it is never inside a collider, and the line from it to the crab is never blocked.
/// </summary>
public class OrbitCameraWalkTests
{
    // The walk: down the west side of the huts between the palms, round their south end, back up the east side, and across.
    private static readonly Vector2[] Route =
    [
        new(-6f, -10f), new(-5f, -30f), new(-4.5f, -54f), new(3.5f, -56f), new(3f, -26f), new(-6f, -24f), new(-8f, -12f),
    ];

    // Along the beach under the umbrellas and past the palms by the pier.
    private static readonly Vector2[] UnderTheUmbrellas =
    [
        new(-14f, 9f), new(-19f, 8f), new(-22f, 6f), new(-21f, -1f), new(-16f, -3f), new(-9f, -7f),
    ];

    // Round the parked car, close along its sides, with the view turning: its roof and sides come
    // between the camera and the crab.
    private static readonly Vector2[] AroundTheParkedCar =
    [
        new(20.2f, 22.6f), new(20.2f, 29.4f), new(23.8f, 29.4f), new(23.8f, 22.6f), new(20.2f, 22.6f),
    ];

    [Fact]
    public void TheCameraIsNeverInsideAColliderAndAlwaysSeesTheCrab() => Walk(Route, minPulledIn: 30);

    [Fact]
    public void RoundTheParkedCarTheCameraComesInFrontOfItAndSeesTheCrab() => Walk(AroundTheParkedCar, minPulledIn: 10);

    [Fact]
    public void UnderTheUmbrellasTheCameraComesInUnderTheCanopiesAndSeesTheCrab() => Walk(UnderTheUmbrellas, minPulledIn: 10);

    [Fact]
    public void TheGrownCrabsCameraStaysOutOfThePalmsCrowns() => Walk(Route, minPulledIn: 0, scale: 2f);

    [Fact]
    public void EveryPalmsCrownIsSolidAroundItsLeavesAndFarAboveAnyoneWalkingUnderIt()
    {
        var engine = StartGameView();
        var renderers = new List<ShapeRenderer>();
        Find(engine, "World").GetComponentsInChildren(renderers, includeInactive: true);
        var crowns = renderers.Where(r => r.GameObject.Name.StartsWith("Leaf", StringComparison.Ordinal)).Select(r => r.GameObject.Transform.Parent!.GameObject).Distinct().ToList();
        Assert.NotEmpty(crowns);
        foreach (var crown in crowns)
        {
            var box = crown.GetComponent<BoxCollider>();
            Assert.True(box is not null && !box.isTrigger, $"{crown.Path} has no solid collider: the camera could ride into its leaves");
            var palm = crown.Transform.Parent!.GameObject;
            var bottom = Vector3.Transform(box!.center - new Vector3(0f, box.size.Y / 2f, 0f), crown.Transform.LocalToWorld).Y;
            Assert.True(bottom - palm.Transform.Position.Y > 4f, $"{crown.Path} hangs low enough to stop a walker");

            // Every leaf's middle lies inside the crown's box.
            var toCrown = crown.Transform.WorldToLocal;
            foreach (var leaf in crown.Children)
            {
                if (leaf.GetComponent<ShapeRenderer>() is { } shape && leaf.Name.StartsWith("Leaf", StringComparison.Ordinal))
                {
                    var middle = Vector3.Transform(Vector3.Transform(shape.center, leaf.Transform.LocalToWorld), toCrown) - box.center;
                    var half = box.size / 2f;
                    Assert.True(MathF.Abs(middle.X) <= half.X && MathF.Abs(middle.Y) <= half.Y && MathF.Abs(middle.Z) <= half.Z, $"{leaf.Path}'s middle is outside its crown's box");
                }
            }
        }
    }

    [Fact]
    public void EveryUmbrellasCanopyIsSolidAboveTheHeadOfAnyoneWalkingUnderIt()
    {
        var engine = StartGameView();
        var canopies = new List<BoxCollider>();
        Find(engine, "World").GetComponentsInChildren(canopies, includeInactive: true);
        var umbrellas = canopies.Where(c => c.GameObject.Name == "Canopy").Select(c => c.GameObject.Transform.Parent!.GameObject).ToList();
        var renderers = new List<ShapeRenderer>();
        Find(engine, "World").GetComponentsInChildren(renderers, includeInactive: true);
        Assert.Equal(renderers.Count(r => r.GameObject.Name == "Canopy"), umbrellas.Count);
        Assert.NotEmpty(umbrellas);
        foreach (var umbrella in umbrellas)
        {
            var canopy = umbrella.Find("Canopy")!;
            var box = canopy.GetComponent<BoxCollider>();
            Assert.True(box is not null && !box.isTrigger, $"{canopy.Path} has no solid collider: the camera would look through it");
            var bottom = canopy.Transform.Position.Y + box!.center.Y - (box.size.Y / 2f);
            Assert.True(bottom - umbrella.Transform.Position.Y > 1.6f, $"{canopy.Path} hangs low enough to stop a walker");
        }
    }

    private static void Walk(Vector2[] Route, int minPulledIn, float scale = 1f)
    {
        var engine = StartGameView();
        var crab = Find(engine, "World/Characters/Crab");
        crab.Transform.LocalScale = Vector3.One * scale;
        var motor = crab.GetComponent<CharacterMotor>()!;
        var camera = Find(engine, "Main Camera");
        var orbit = camera.GetComponent<OrbitCamera>()!;
        Assert.Same(crab.Transform, orbit.target);
        Assert.Same(Camera.Main(engine)!.Transform, camera.Transform);
        motor.cameraTransform = null;
        var physics = PhysicsWorld.Of(engine);
        physics.TryGetSurfaceHeight(Route[0].X, Route[0].Y, 3f, out var y);
        crab.Transform.Position = new Vector3(Route[0].X, y + 0.05f, Route[0].Y);
        orbit.Snap();
        Run(engine, 10);

        var found = new List<Collider>();
        var frames = 0;
        var pulledIn = 0;
        for (var leg = 1; leg < Route.Length; leg++)
        {
            for (var f = 0; f < 600; f++)
            {
                var here = new Vector2(crab.Transform.Position.X, crab.Transform.Position.Z);
                var way = Route[leg] - here;
                if (way.Length() < 0.8f)
                {
                    break;
                }

                way = Vector2.Normalize(way);
                physics.WalkInput = new Vector2(way.X, -way.Y);

                // Keep turning the view: a full turn every eight seconds, and the tilt swinging up and down.
                engine.Input.LookDelta = new Vector2(3f, MathF.Sin(frames * 0.02f) * 3f);
                Run(engine, 1);
                frames++;

                var eye = camera.Transform.Position;
                physics.OverlapSphere(eye, 0.2f, found, includeTriggers: false, ignore: crab);
                Assert.True(found.Count == 0, $"frame {frames}: the camera at {eye} is inside {string.Join(", ", found.Select(c => c.GameObject.Path))}");
                Assert.True(physics.TryGetGroundHeight(eye.X, eye.Z, out var ground) && eye.Y > ground + 0.2f, $"frame {frames}: the camera at {eye} is under the ground");

                var pivot = crab.Transform.Position + new Vector3(0f, orbit.lookHeight, 0f);
                var toEye = eye - pivot;
                Assert.False(
                    physics.SphereCast(pivot, toEye, 0.1f, toEye.Length() - 0.05f, out _, crab),
                    $"frame {frames}: something stands between the camera at {eye} and the crab at {crab.Transform.Position}");

                // The crab's body too, not only the point the camera looks at, is in sight: nothing
                // solid, the parked car included, stands across the line from its middle to the
                // camera (beyond what the crab brushes against).
                var middle = crab.Transform.Position + new Vector3(0f, orbit.sightHeight, 0f);
                var toCamera = eye - middle;
                var start = middle + (Vector3.Normalize(toCamera) * orbit.sightSkip);
                Assert.False(
                    physics.SphereCast(start, toCamera, 0.05f, toCamera.Length() - orbit.sightSkip - 0.05f, out _, crab, includeMoving: false, includeBodies: true),
                    $"frame {frames}: scenery hides the crab's body at {crab.Transform.Position} from the camera at {eye}");
                if (orbit.ShownDistance < orbit.distance - 0.5f)
                {
                    pulledIn++;
                }
            }

            var at = new Vector2(crab.Transform.Position.X, crab.Transform.Position.Z);
            Assert.True(Vector2.Distance(at, Route[leg]) < 1.5f, $"the crab did not get to {Route[leg]}; it is at {crab.Transform.Position}");
        }

        // The walk passed close enough to the scenery for the camera to have come in.
        Assert.True(pulledIn > minPulledIn, $"the camera came in for only {pulledIn} of {frames} frames");
    }
}
