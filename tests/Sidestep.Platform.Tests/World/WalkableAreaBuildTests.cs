/*
 * Builds a hilly island with a raised deck, a trigger zone and forty seeded random rocks, steps
 * the engine once, then works out the navigation grid a second time with live collider queries.
 * The test method holds the scene and the rule for a walkable cell, while HighestSurface finds the
 * ground under a cell's centre. Physics is synced before the queries so that they see the scene as
 * the frame left it.
 */
using System.Numerics;
using Sidestep.Platform.Navigation;
using Sidestep.Platform.Physics;
using Sidestep.Platform.Rendering;

namespace Sidestep.Platform.Tests.World;

/// <summary>
/// The walkable area is worked out on worker threads from a still picture of the world; cell for
/// cell it must be what the live physics queries give on the main thread, one cell after another.
/// </summary>
public class WalkableAreaBuildTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheBuildOnWorkerThreadsEqualsTheOneMadeWithTheLiveQueries(int seed)
    {
        var kit = new WorldKit();
        var nav = NavigationSystem.Install(kit.Engine);
        var island = kit.Object("Island", new Vector3(3, 0, -2));
        var terrain = island.AddComponent<Terrain>();
        terrain.extent = 60f;
        terrain.resolution = 60;
        terrain.baseHeight = 0.9f;
        terrain.hills.Add(new Vector4(0, -10, 8, 2.5f));
        terrain.hills.Add(new Vector4(-24, 10, 8, -4f));
        terrain.hills.Add(new Vector4(18, 14, 3, 6f));
        var ground = island.AddComponent<HeightFieldCollider>();
        ground.fromTerrain = true;
        island.AddComponent<NavSurface>().waterLevel = 0.5f;

        // A raised deck of its own area, obstacles of every size and turn, and a trigger that blocks nothing.
        var deck = kit.Box("Deck", new Vector3(-8, 1.4f, 6), new Vector3(8, 0.4f, 5));
        deck.AddComponent<NavSurface>().area = 3;
        kit.Box("Zone", new Vector3(5, 1, 5), new Vector3(6, 2, 6), trigger: true);
        var random = new Random(seed);
        for (var i = 0; i < 40; i++)
        {
            // The ranges centre the rocks on the island at (3, -2): x runs from -25 to 31 and z
            // from -30 to 26.
            var box = kit.Box($"Rock {i}", new Vector3((random.NextSingle() * 56) - 25, 0.5f + (random.NextSingle() * 2.5f), (random.NextSingle() * 56) - 30), new Vector3(0.3f + (random.NextSingle() * 3), 0.2f + (random.NextSingle() * 2), 0.3f + (random.NextSingle() * 3)));
            box.Transform.Rotate(new Vector3(0, random.NextSingle() * 90, random.NextSingle() * 20));
            // Box synced the shape before the object was turned, so it is synced again after the
            // rotation.
            box.GetComponent<BoxCollider>()!.SyncShape();
        }

        kit.Frames(1);
        var grid = nav.Grid!;
        // Guards against an empty pass: two grids with hardly a walkable cell would also agree.
        Assert.True(grid.WalkableCount > 1000);

        var physics = kit.Engine.GetSystem<PhysicsWorld>()!;
        physics.SyncForQueries();
        var surfaces = new List<Collider>();
        island.GetComponents(surfaces);
        deck.GetComponents(surfaces);
        // The slope limit becomes the smallest allowed upward part of a unit normal; 45 degrees,
        // for example, gives about 0.707.
        var minNormalY = MathF.Cos(nav.MaxSlope * MathF.PI / 180f);
        // Half a cell plus the agent's radius, so the tested box covers an agent standing anywhere
        // in the cell.
        var reach = (grid.CellSize * 0.5f) + nav.AgentRadius;
        var mismatches = 0;
        for (var z = 0; z < grid.Depth; z++)
        {
            for (var x = 0; x < grid.Width; x++)
            {
                var cx = grid.OriginX + ((x + 0.5f) * grid.CellSize);
                var cz = grid.OriginZ + ((z + 0.5f) * grid.CellSize);
                // HighestSurface comes first because the later tests use its results. The box
                // starts at climbing height, which leaves out lower obstacles, and the 0.01 keeps
                // it from being flat or inverted: a climb of 0.5 with an agent height of 0.4 gives
                // 0.5 to 0.51.
                var walkable = HighestSurface(surfaces, cx, cz, out var height, out var normalY, out var area, out var water)
                    && height >= nav.WaterLevel && height >= water && normalY >= minNormalY
                    && !physics.StaticSolidOverlapsBox(new Aabb(
                        new Vector3(cx - reach, height + nav.MaxClimb, cz - reach),
                        new Vector3(cx + reach, height + MathF.Max(nav.AgentHeight, nav.MaxClimb + 0.01f), cz + reach)));
                // Heights are compared exactly, without tolerance, but only where the cell is
                // walkable.
                var same = walkable == grid.IsWalkable(x, z)
                    && (!walkable || (grid.HeightOf(x, z) == height && grid.AreaOf(x, z) == area));
                if (!same)
                {
                    mismatches++;
                }
            }
        }

        Assert.Equal(0, mismatches);
    }

    /// <summary>
    /// All four results come from the same collider, the one with the highest top. The comparison
    /// is strict, so of two equal tops the earlier in the list wins.
    /// </summary>
    private static bool HighestSurface(List<Collider> colliders, float x, float z, out float height, out float normalY, out int area, out float water)
    {
        height = float.MinValue;
        normalY = 1f;
        area = 0;
        water = float.NegativeInfinity;
        var found = false;
        foreach (var c in colliders)
        {
            if (c.isTrigger)
            {
                continue;
            }

            float top;
            var ny = 1f;
            if (c is HeightFieldCollider field)
            {
                if (!field.TryGetHeight(x, z, out top))
                {
                    continue;
                }

                ny = field.NormalAt(x, z).Y;
            }
            else if (!c.TopAt(x, z, out top))
            {
                continue;
            }

            if (top > height)
            {
                var surface = c.GetComponent<NavSurface>();
                height = top;
                normalY = ny;
                area = surface?.area ?? 0;
                // Without a NavSurface the water level is minus infinity, so no height can fall
                // below it.
                water = surface?.waterLevel ?? float.NegativeInfinity;
                found = true;
            }
        }

        return found;
    }
}
