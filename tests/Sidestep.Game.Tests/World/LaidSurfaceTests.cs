using System.Numerics;
using Sidestep.Platform.Physics;
using Sidestep.Platform.Rendering;
using static Sidestep.Game.Tests.SceneData.GameViewWorldTests;

namespace Sidestep.Game.Tests.World;

/// <summary>
/// The road, the parking and the boardwalk are drawn on the ground's surface: what walks or drives
/// on them stands on their top, not inside them, and a creature's shadow disc, laid just over the
/// ground, shows over them. Neither the drawn ground nor the solid one comes through their top.
/// </summary>
public class LaidSurfaceTests
{
    [Theory]
    [InlineData("World/Road/Road1/Asphalt")]
    [InlineData("World/Road/Road5/Asphalt")]
    [InlineData("World/Road/Road5/Dash1")]
    [InlineData("World/Road/Road9/Asphalt")]
    [InlineData("World/Road/Road14/Asphalt")]
    [InlineData("World/Road/Road14/Dash2")]
    [InlineData("World/Parking/Asphalt")]
    [InlineData("World/Parking/Line2")]
    [InlineData("World/Boardwalk/Planks1")]
    [InlineData("World/Boardwalk/Planks2")]
    public void ItsTopLiesOnTheGroundUnderAShadowDiscsClearance(string path)
    {
        var engine = StartGameView();
        var physics = PhysicsWorld.Of(engine);
        var ground = Find(engine, "World").GetComponentInChildren<Terrain>()!;
        var slab = Find(engine, path);
        var shape = slab.GetComponent<ShapeRenderer>()!;
        var toWorld = slab.Transform.LocalToWorld;

        // A disc laid on the ground sits this far over it; the top must stay a little under that.
        const float ShadowMargin = 0.005f;
        for (var a = -0.5f; a <= 0.5001f; a += 0.05f)
        {
            for (var b = -0.5f; b <= 0.5001f; b += 0.05f)
            {
                var top = Vector3.Transform(shape.center + new Vector3(a * shape.size.X, shape.size.Y / 2, b * shape.size.Z), toWorld);
                Assert.True(physics.TryGetSurfaceHeight(top.X, top.Z, top.Y + 2f, out var solid), $"no ground under {path} at {top}");
                var drawn = ground.HeightAt(top.X, top.Z);
                Assert.InRange(top.Y - solid, 0f, GroundContact.Clearance - ShadowMargin);
                Assert.InRange(top.Y - drawn, 0f, GroundContact.Clearance - ShadowMargin);
            }
        }
    }

    [Theory]
    [InlineData(22f, -30f)]
    [InlineData(-2.5f, 22f)]
    public void TheCrabOnItStandsOnItsTopAndItsShadowShowsOverIt(float x, float z)
    {
        var engine = StartGameView();
        var physics = PhysicsWorld.Of(engine);
        var ground = Find(engine, "World").GetComponentInChildren<Terrain>()!;
        var crab = Find(engine, "World/Characters/Crab");
        Assert.True(physics.TryGetSurfaceHeight(x, z, 5f, out var y));
        crab.Transform.Position = new Vector3(x, y + 0.05f, z);
        Run(engine, 30);

        var feet = crab.Transform.Position;
        var surface = ShownTopAt(engine, feet.X, feet.Z);
        Assert.True(surface is not null, $"nothing laid on the ground under the crab at {feet}");
        Assert.InRange(surface!.Value - feet.Y, 0f, 0.02f);

        var disc = ShadowDisc(crab);
        Assert.NotNull(disc);
        var laid = GroundContact.Lay(disc!.GameObject.Transform.LocalToWorld, ground).Translation;
        Assert.True(laid.Y > surface.Value, $"the shadow disc at {laid.Y:0.000} is under the surface at {surface.Value:0.000}");
    }

    private static ShapeRenderer? ShadowDisc(Sidestep.Platform.Core.GameObject crab)
    {
        var shapes = new List<ShapeRenderer>();
        crab.GetComponentsInChildren(shapes);
        return shapes.Find(s => s.onGround);
    }

    // The highest top of a road, parking or boardwalk slab over (x, z), by a ray down through each.
    private static float? ShownTopAt(Sidestep.Platform.Core.Engine engine, float x, float z)
    {
        float? best = null;
        foreach (var root in new[] { "World/Road", "World/Parking", "World/Boardwalk" })
        {
            var shapes = new List<ShapeRenderer>();
            Find(engine, root).GetComponentsInChildren(shapes);
            foreach (var s in shapes)
            {
                var toLocal = s.GameObject.Transform.WorldToLocal;
                var local = Vector3.Transform(new Vector3(x, 0f, z), toLocal);
                var up = Vector3.TransformNormal(Vector3.UnitY, toLocal);
                var half = s.size / 2;
                // Move along world Y to the slab's top plane (local y = half.Y).
                var t = (half.Y + s.center.Y - local.Y) / up.Y;
                var onTop = local + (up * t);
                if (MathF.Abs(onTop.X - s.center.X) <= half.X && MathF.Abs(onTop.Z - s.center.Z) <= half.Z)
                {
                    best = best is { } b ? MathF.Max(b, t) : t;
                }
            }
        }

        return best;
    }
}
