/*
 * Runs the same scene with and without an area made ahead and compares the resulting navigation
 * grids cell by cell. The constructor writes the scene files to a temporary folder; Open starts an
 * engine on them, prepares and loads Walk, and can apply one change as soon as it has loaded. The
 * counters AreasBuilt, AreasTaken and AreasPatched tell which way the grid came about, and
 * SameCells tells whether it is the right one, so both are checked. One test leaves the engine out
 * and feeds generated solids straight to WalkableAreaBuild.
 */
using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Navigation;
using Sidestep.Platform.Physics;
using CsCheck;
using Sidestep.Platform.SceneData;

namespace Sidestep.Platform.Tests.World;

/// <summary>
/// A scene read ahead has its walkable area made ahead from its file; its load takes that area when
/// the live colliders are what the file gives, and builds it from the live colliders otherwise.
/// Either way the area is, cell for cell, the one the load builds when nothing is made ahead.
/// </summary>
public sealed class WalkableAreaAheadTests : IDisposable
{
    // Grounds fed by a terrain on their own object and on a parent's, a raised deck of its own area,
    // solids of each shape turned and scaled under a turned and scaled parent, and what must not
    // count: an inactive object's collider, a switched-off collider, a trigger, a moving body's box.
    private const string Walk = """
        {
          "objects": [
            {
              "name": "Island", "position": [3, 0, -2], "rotation": [0, 20, 0],
              "components": [
                { "type": "Terrain", "extent": 60, "resolution": 60, "baseHeight": 0.9,
                  "hills": [[0, -10, 8, 2.5], [-24, 10, 8, -4], [18, 14, 3, 6]] },
                { "type": "HeightFieldCollider", "fromTerrain": true },
                { "type": "NavSurface", "waterLevel": 0.5 }
              ],
              "children": [
                { "name": "Patch", "position": [24, 0.2, 20],
                  "components": [
                    { "type": "HeightFieldCollider", "columns": 6, "rows": 5, "cellSize": 1.5, "fromTerrain": true },
                    { "type": "NavSurface", "area": 5 }
                  ] }
              ]
            },
            { "name": "Deck", "position": [-8, 1.4, 6],
              "components": [ { "type": "BoxCollider", "size": [8, 0.4, 5] }, { "type": "NavSurface", "area": 3 } ] },
            {
              "name": "Shore", "position": [2, 0.5, 3], "rotation": [0, 30, 0], "scale": 1.5,
              "children": [
                { "name": "Rock", "position": [1, 0.3, -2], "rotation": [0, 45, 10], "scale": [1, 2, 0.5],
                  "components": [ { "type": "BoxCollider", "size": [2, 1, 3], "center": [0.2, 0, 0] } ] },
                { "name": "Boulder", "position": [-4, 0.5, 1],
                  "components": [ { "type": "SphereCollider", "radius": 1, "center": [0.5, 0, 0] } ] },
                { "name": "Post", "position": [3, 0.4, 4], "rotation": [0, 60, 0],
                  "components": [ { "type": "CapsuleCollider", "direction": 2, "height": 3, "radius": 0.4 } ] }
              ]
            },
            { "name": "Hidden", "active": false, "position": [-14, 1, -14],
              "components": [ { "type": "BoxCollider", "size": [3, 2, 3] } ] },
            { "name": "Switched off", "position": [-4, 1, -16],
              "components": [ { "type": "BoxCollider", "size": [3, 2, 3], "Enabled": false } ] },
            { "name": "Zone", "position": [5, 1, 5],
              "components": [ { "type": "BoxCollider", "size": [6, 2, 6], "isTrigger": true } ] },
            { "name": "Cart", "position": [-16, 1, 0],
              "components": [ { "type": "Rigidbody", "isKinematic": true, "useGravity": false } ],
              "children": [ { "name": "Body", "components": [ { "type": "BoxCollider", "size": [3, 2, 3] } ] } ] }
          ]
        }
        """;

    /// <summary>
    /// Each test instance has a folder of its own, so tests running side by side do not share scene
    /// files; Dispose deletes it with its contents.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("sidestep-walk-").FullName;

    public WalkableAreaAheadTests()
    {
        // Walk is listed second, after a scene with a single bare object, so Open has a scene to
        // prepare and load by name that is not the first one.
        File.WriteAllText(Path.Combine(_folder, "build.json"), """["Start", "Walk"]""");
        File.WriteAllText(Path.Combine(_folder, "Start.json"), """{ "objects": [ { "name": "Panel" } ] }""");
        File.WriteAllText(Path.Combine(_folder, "Walk.json"), Walk);
    }

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void The_load_takes_the_area_made_ahead_from_the_file_and_it_is_the_one_built_from_the_live_colliders()
    {
        var ahead = Open(makeAhead: true);
        var built = Open(makeAhead: false);

        // The counters come first: equal grids alone would not show that the first run took the
        // prepared area and the second built its own.
        Assert.Equal((0, 1), (ahead.Navigation.AreasBuilt, ahead.Navigation.AreasTaken));
        Assert.Equal((1, 0), (built.Navigation.AreasBuilt, built.Navigation.AreasTaken));
        var grid = built.Navigation.Grid!;
        AssertSameCells(grid, ahead.Navigation.Grid!);
        // Making the area ahead must not add, drop or reorder log entries either.
        Assert.Equal(built.Log, ahead.Log);

        // The picture is not a trivial one: the deck's and the patch's areas are there, and the solids block cells.
        Assert.True(HasArea(grid, 3) && HasArea(grid, 5));
        Assert.False(Walkable(grid, Find(built.Engine, "Shore/Rock").Transform.Position));
        // These three points are the places of boxes that must not count. The texts describe the
        // failure, so they are shown when a box does block the area.
        Assert.True(Walkable(grid, new Vector3(-14, 0, -14)), "the inactive object's box blocks the area");
        Assert.True(Walkable(grid, new Vector3(-4, 0, -16)), "the switched-off box blocks the area");
        Assert.True(Walkable(grid, new Vector3(-16, 0, 0)), "the moving body's box blocks the area");

        // Paths too, which read the connected regions the area made ahead brings worked out.
        var statuses = new HashSet<NavPathStatus>();
        foreach (var (from, to) in new[] { (new Vector3(-2, 0, -8), new Vector3(14, 0, 12)), (new Vector3(-2, 0, -8), new Vector3(-8, 2, 6)), (new Vector3(10, 0, -6), new Vector3(-26, 0, 26)) })
        {
            var expected = new NavPath();
            var actual = new NavPath();
            var status = grid.CalculatePath(from, to, NavAreas.AllAreas, expected);
            statuses.Add(status);
            Assert.Equal(status, ahead.Navigation.Grid!.CalculatePath(from, to, NavAreas.AllAreas, actual));
            // Only the first CornerCount entries of each path are compared, since that count and
            // not the array's length says how long the path is.
            Assert.Equal(expected.Corners.AsSpan(0, expected.CornerCount).ToArray(), actual.Corners.AsSpan(0, actual.CornerCount).ToArray());
        }

        // At least one path has to reach its goal, or the comparison could pass on failed paths
        // alone.
        Assert.Contains(NavPathStatus.Complete, statuses);
    }

    [Theory]
    [InlineData("a solid moved", "patched")]
    [InlineData("a solid added", "patched")]
    [InlineData("a solid hidden", "patched")]
    [InlineData("a mover added", "patched")]
    [InlineData("the ground raised", "built")]
    [InlineData("a surface switched off", "built")]
    public void A_scene_that_game_code_changes_at_its_load_has_the_area_its_live_colliders_give(string change, string how)
    {
        // The area without any change is the counterexample: if a change had no effect on the
        // cells, the test would prove nothing.
        var unchanged = Open(makeAhead: true).Navigation.Grid!;
        var ahead = Open(makeAhead: true, change);
        var built = Open(makeAhead: false, change);

        // Only static solids changed: the cells they reach are worked out again; else the whole area is built at the load.
        var navigation = ahead.Navigation;
        // A patched area counts as neither built nor taken, so exactly one of the three counters
        // is 1.
        Assert.Equal(how == "patched" ? (0, 0, 1) : (1, 0, 0), (navigation.AreasBuilt, navigation.AreasTaken, navigation.AreasPatched));
        AssertSameCells(built.Navigation.Grid!, navigation.Grid!);
        // This catches a load that wrongly keeps the prepared area after the change.
        Assert.False(SameCells(unchanged, navigation.Grid!), $"{change}: the area is the one made ahead from the file");
        Assert.Equal(built.Log, ahead.Log);
    }

    /// <summary>
    /// Generated worlds of turned boxes, spheres and capsules over a raised ground, changed by
    /// moving, adding and removing some: the area made for the first world with the cells near the
    /// changed solids worked out again is, cell for cell, the one built for the changed world.
    /// </summary>
    [Fact]
    public void Working_out_the_cells_near_changed_solids_again_gives_the_area_built_afresh()
    {
        var settings = new WalkableAreaSettings(0.5f, 4_000_000, 0.3f, 1.6f, 0.4f, 45f, float.NegativeInfinity);
        var ground = new WalkableSurface(false, default, WorldShape.Box(new Vector3(0, 0, 0), Quaternion.Identity, new Vector3(12, 0.5f, 9)), 0, float.NegativeInfinity);
        // The first number picks the shape and the next three its place; then come size, height
        // and a turn in whole degrees. Shape puts them together.
        var solid = Gen.Select(
            Gen.Select(Gen.Int[0, 2], Gen.Float[-13f, 13f], Gen.Float[0f, 2.5f], Gen.Float[-10f, 10f]),
            Gen.Select(Gen.Float[0.05f, 3f], Gen.Float[0.05f, 2f], Gen.Int[0, 359]),
            (p, s) => Shape(p.Item1, new Vector3(p.Item2, p.Item3, p.Item4), s.Item1, s.Item2, s.Item3));
        Gen.Select(solid.Array[0, 30], solid.Array[0, 6], Gen.Int[0, 1 << 30]).Sample((before, added, removals) =>
        {
            // Bit i of removals drops solid i: a value of 5, binary 101, drops solids 0 and 2.
            // There are at most 30 solids, so each has a bit of its own. A moved solid is one
            // removed and another added.
            var after = before.Where((_, i) => ((removals >> (i % 30)) & 1) == 0).Concat(added).ToArray();
            // Both inputs get the same settings, ground and bounds, so the two grids have the same
            // origin and size and can be compared cell by cell.
            var first = new WalkableAreaInput(settings, [ground], before, ground.Shape.Bounds());
            var changed = new WalkableAreaInput(settings, [ground], after, ground.Shape.Bounds());
            var patched = WalkableAreaBuild.Make(first);
            // The cells are worked out again inside the grid made for the first world, which is
            // then compared with a fresh build.
            new WalkableAreaBuild(changed).Refill(patched, first.SolidsNotIn(changed));
            // Returning false fails the sample. SameCells is used directly because a generated
            // world may well have fewer walkable cells than AssertSameCells asks for.
            return SameCells(WalkableAreaBuild.Make(changed), patched);
        }, iter: 60);
    }
    [Fact]
    public void A_later_load_with_the_same_colliders_takes_the_area_kept_from_the_last_build_as_it_was_made()
    {
        var run = Open(makeAhead: false);
        var first = run.Navigation.Grid!;
        // The grid in use is altered as game code might do it, in one cell and in one area cost.
        // Neither change may reach the area kept for the next load.
        first.SetCell(0, 0, true, 40f, 7);
        first.SetAreaCost(3, 9f);
        run.Engine.Scenes.Load("Walk");
        run.Engine.Step(1 / 60.0);
        var again = run.Navigation.Grid!;

        // The first load built its area and the second took the kept one.
        Assert.Equal((1, 1), (run.Navigation.AreasBuilt, run.Navigation.AreasTaken));
        Assert.NotSame(first, again);
        AssertSameCells(Open(makeAhead: false).Navigation.Grid!, again);
        // The cost is back at 1, not the 9 set on the earlier grid.
        Assert.Equal(1f, again.GetAreaCost(3));
    }

    private (Engine Engine, NavigationSystem Navigation, List<string> Log) Open(bool makeAhead, string? change = null)
    {
        var log = Log.InMemory();
        var engine = new Engine(log, new MemoryPrefStore());
        PhysicsWorld.Install(engine);
        var navigation = NavigationSystem.Install(engine);
        // This is set before the engine starts and before Walk is prepared, so that it holds for
        // the whole run.
        navigation.MakeAhead = makeAhead;
        engine.Scenes.Source = new FileSceneSource(_folder, [typeof(Component).Assembly], log);
        engine.Start();
        engine.Scenes.SceneLoaded += scene =>
        {
            // Another scene that loads is left alone; the change looks up objects that exist in
            // Walk.
            if (scene.Name == "Walk" && change is not null)
            {
                Change(engine, change);
            }
        };

        // As a loading panel does: the scene is read ahead, then asked for; its first frame waits for what is under way.
        engine.Scenes.PrepareAhead("Walk");
        engine.Scenes.Load("Walk");
        engine.Step(1 / 60.0);
        engine.Step(1 / 60.0);
        // A missing grid stops the test here, before the tests read it with a null-forgiving
        // operator.
        Assert.NotNull(navigation.Grid);
        // Of each log entry only level and text are kept, so the logs of two separate runs can be
        // compared as plain strings.
        return (engine, navigation, log.EntriesSince(0).Select(e => $"{e.Level} {e.Text}").ToList());
    }

    /// <summary>What game code does to the scene once it has loaded, before its first frame.</summary>
    private static void Change(Engine engine, string change)
    {
        switch (change)
        {
            case "a solid moved":
                // Adding to the world position moves the rock 6 m along world Z, although its
                // parent is turned and scaled.
                Find(engine, "Shore/Rock").Transform.Position += new Vector3(0, 0, 6);
                break;
            case "a solid added":
                var crate = engine.CreateObject("Crate");
                crate.Transform.Position = new Vector3(-10, 1, -6);
                crate.AddComponent<BoxCollider>().size = new Vector3(3, 2, 3);
                break;
            case "a solid hidden":
                Find(engine, "Shore/Boulder").SetActive(false);
                break;
            case "the ground raised":
                // The patch is a child of the island and rises with it, so both grounds change and
                // the whole area has to be built again.
                Find(engine, "Island").Transform.Position += new Vector3(0, 0.25f, 0);
                break;
            case "a surface switched off":
                // The deck's box stays in place; what goes is its surface, and that is not a
                // change of solids, so patching is not enough.
                Find(engine, "Deck").GetComponent<NavSurface>()!.Enabled = false;
                break;
            default:
                // This arm serves "a mover added". A body on the parent turns the rock, the
                // boulder and the post into parts of a moving object, so all three stop blocking
                // the area though none of them was touched.
                var body = Find(engine, "Shore").AddComponent<Rigidbody>();
                body.isKinematic = true;
                body.useGravity = false;
                break;
        }
    }

    /// <summary>
    /// A sphere uses just the size. A capsule starts at the given point and runs for the height
    /// along a turned X axis, with half the size as radius. A box is turned by the full angle and
    /// tilted by its remainder modulo 20, so at most 19 degrees: a turn of 45 gives a tilt of 5.
    /// </summary>
    private static WorldShape Shape(int kind, Vector3 at, float size, float height, int turn) => kind switch
    {
        0 => WorldShape.Sphere(at, size),
        1 => WorldShape.Capsule(at, at + Vector3.Transform(new Vector3(height, 0, 0), Quaternion.CreateFromYawPitchRoll(turn * MathF.PI / 180f, 0, 0)), size * 0.5f),
        _ => WorldShape.Box(at, Quaternion.CreateFromYawPitchRoll(turn * MathF.PI / 180f, (turn % 20) * MathF.PI / 180f, 0), new Vector3(size, height, size * 0.7f)),
    };

    /// <summary>
    /// A wrong path fails the test with its name, rather than with a null reference later on.
    /// </summary>
    private static GameObject Find(Engine engine, string path) => engine.Scenes.Find(path) ?? throw new Xunit.Sdk.XunitException($"no object '{path}'");

    /// <summary>
    /// A point outside the grid counts as not walkable.
    /// </summary>
    private static bool Walkable(NavGrid grid, Vector3 point) => grid.TryGetCell(point, out var x, out var z) && grid.IsWalkable(x, z);

    private static bool HasArea(NavGrid grid, int area)
    {
        for (var z = 0; z < grid.Depth; z++)
        {
            for (var x = 0; x < grid.Width; x++)
            {
                if (grid.AreaOf(x, z) == area)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static bool SameCells(NavGrid a, NavGrid b)
    {
        // The layout has to match before the loops run, because they use the first grid's width
        // and depth to read both grids.
        if ((a.OriginX, a.OriginZ, a.CellSize, a.Width, a.Depth) != (b.OriginX, b.OriginZ, b.CellSize, b.Width, b.Depth))
        {
            return false;
        }

        for (var z = 0; z < a.Depth; z++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                // Heights are compared by their bits, so even the smallest rounding difference
                // counts. Two NaN values with the same bits are equal here, which they would not
                // be with ==, while 0 and -0 differ.
                if (a.AreaOf(x, z) != b.AreaOf(x, z) || BitConverter.SingleToInt32Bits(a.HeightOf(x, z)) != BitConverter.SingleToInt32Bits(b.HeightOf(x, z)))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static void AssertSameCells(NavGrid expected, NavGrid actual)
    {
        // Two almost empty grids would match easily, so the expected one has to hold a real amount
        // of walkable ground first.
        Assert.True(expected.WalkableCount > 1000, $"only {expected.WalkableCount} cells are walkable");
        Assert.True(SameCells(expected, actual), "the areas differ");
    }
}
