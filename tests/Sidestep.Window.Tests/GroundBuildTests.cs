/*
 * Checks when ground tiles prepared in advance may be used and when they must be made again. The
 * tests start a build through GroundBuilds, alter the conditions, then call Take with the ground's
 * current GroundKey. The Builds counter shows whether work was reused, and AssertSameTiles
 * compares the result with tiles made directly by TerrainMesh.BuildTiles. The last test follows a
 * ground from its scene file through a real load and compares it with one made without any object.
 */
using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Prefs;
using Sidestep.Platform.Rendering;
using Sidestep.Window.Rendering;

namespace Sidestep.Window.Tests;

/// <summary>
/// The ground's tiles made on worker threads ahead of the frame that draws them, and the ground kept
/// from one scene for the next: what is drawn is always the ground as it is when it is drawn.
/// </summary>
public sealed class GroundBuildTests
{
    /// <summary>
    /// Creates a new object on each call with the same content apart from the position, so equal
    /// keys for two of them cannot come from sharing one object.
    /// </summary>
    private static Terrain NewGround(Engine engine, Vector3 position)
    {
        var go = engine.CreateObject("Ground");
        go.Transform.Position = position;
        var terrain = go.AddComponent<Terrain>();
        terrain.extent = 120f;
        terrain.resolution = 60;
        terrain.baseHeight = 0.3f;
        terrain.hills.Add(new Vector4(-20, -10, 15, 4));
        terrain.hills.Add(new Vector4(25, 30, 12, 3));
        return terrain;
    }

    /// <summary>
    /// Holds a label for failure messages, a change, and whether tiles begun before that change may
    /// still be used. Only the empty change allows it; colours and water level count as much as
    /// shape, and steps as small as 60 to 61 must be noticed.
    /// </summary>
    public static TheoryData<string, Action<Terrain>, bool> Changes => new()
    {
        { "nothing", static _ => { }, true },
        { "a hill raised", static t => t.hills[1] = t.hills[1] with { W = 5 }, false },
        { "a hill added", static t => t.hills.Add(new Vector4(0, 0, 5, 1)), false },
        { "moved", static t => t.Transform.Position += new Vector3(0, 0.5f, 0), false },
        { "finer", static t => t.resolution = 61, false },
        { "wider", static t => t.extent = 121f, false },
        { "water raised", static t => t.waterLevel = 0.1f, false },
        { "grass lower", static t => t.grassHeight = 1f, false },
        { "sand colour", static t => t.sandColor = t.sandColor with { R = 0.5f }, false },
        { "wet sand colour", static t => t.wetSandColor = t.wetSandColor with { G = 0.5f }, false },
        { "grass colour", static t => t.grassColor = t.grassColor with { B = 0.5f }, false },
        { "base level", static t => t.baseHeight = 0.4f, false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AGroundBuiltAheadIsUsedOnlyWhileItIsUnchanged(string what, Action<Terrain> change, bool sameGround)
    {
        var engine = new Engine(Log.InMemory(), new MemoryPrefStore());
        var terrain = NewGround(engine, new Vector3(2, 0, -3));

        // Another scene's ground with the same content is the same ground for the key.
        var twin = NewGround(engine, new Vector3(2, 0, -3));
        Assert.Equal(GroundKey.Of(terrain), GroundKey.Of(twin));

        var builds = new GroundBuilds<(List<(MeshBuilder[] Meshes, TerrainTileMesh[] Parts, Vector3 Center, float Radius)> Tiles, int PerSide)>(TerrainMesh.BuildTiles);
        // Begun with the key from before the change. Take is later given the key from after it,
        // and a mismatch is what has to force a new build.
        builds.Begin(terrain, GroundKey.Of(terrain));
        change(terrain);
        var key = GroundKey.Of(terrain);
        // The twin is never changed, so it stands for the ground as it was when the build began.
        Assert.True(sameGround == key.Equals(GroundKey.Of(twin)), what);

        var taken = builds.Take(terrain, key);
        // Begin counts as the first build. With "a hill raised" the key no longer matches, Take
        // builds again and the count is 2; with "nothing" it stays 1.
        Assert.Equal(sameGround ? 1 : 2, builds.Builds);
        // The expected tiles come from the ground after the change, so handing out the earlier
        // ones would fail here.
        AssertSameTiles(TerrainMesh.BuildTiles(terrain), taken, what);
    }

    /// <summary>
    /// Uses a task that the test completes by hand, to hold the making ahead open while the scene's
    /// own build is requested.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AGroundStillBeingMadeAheadAtTheLoadIsWaitedForNotBuiltBesideIt(bool madeAheadIsThisGround)
    {
        var engine = new Engine(Log.InMemory(), new MemoryPrefStore());
        var terrain = NewGround(engine, new Vector3(2, 0, -3));
        var other = NewGround(engine, new Vector3(40, 0, 0));
        var madeFor = madeAheadIsThisGround ? terrain : other;
        var builds = new GroundBuilds<(List<(MeshBuilder[] Meshes, TerrainTileMesh[] Parts, Vector3 Center, float Radius)> Tiles, int PerSide)>(TerrainMesh.BuildTiles);
        var ahead = new TaskCompletionSource<List<(GroundKey Key, (List<(MeshBuilder[] Meshes, TerrainTileMesh[] Parts, Vector3 Center, float Radius)> Tiles, int PerSide) Tiles)>>();

        builds.BeginAfter(terrain, GroundKey.Of(terrain), ahead.Task);
        // Still zero, because BeginAfter must not start a build while the earlier work is
        // unfinished.
        Assert.Equal(0, builds.Builds);
        var madeTiles = TerrainMesh.BuildTiles(madeFor);
        // Has to come before Take, which needs the outcome of this task; this same thread is the
        // one that completes it.
        ahead.SetResult([(GroundKey.Of(madeFor), madeTiles)]);

        var taken = builds.Take(terrain, GroundKey.Of(terrain));
        // A result with the matching key is taken over without a build. One for the other ground
        // is no use, so one build follows.
        Assert.Equal(madeAheadIsThisGround ? 0 : 1, builds.Builds);
        if (madeAheadIsThisGround)
        {
            // The same list instance proves reuse; equal content could also come from a second
            // build.
            Assert.Same(madeTiles.Tiles, taken.Tiles);
        }

        AssertSameTiles(TerrainMesh.BuildTiles(terrain), taken, madeAheadIsThisGround ? "made ahead" : "built after the making ahead");
    }

    [Fact]
    public void ABuildOfAGroundThatLeftIsDropped()
    {
        var engine = new Engine(Log.InMemory(), new MemoryPrefStore());
        var gone = NewGround(engine, Vector3.Zero);
        var staying = NewGround(engine, new Vector3(0, 1, 0));
        var builds = new GroundBuilds<(List<(MeshBuilder[] Meshes, TerrainTileMesh[] Parts, Vector3 Center, float Radius)> Tiles, int PerSide)>(TerrainMesh.BuildTiles);
        builds.Begin(gone, GroundKey.Of(gone));
        builds.Begin(staying, GroundKey.Of(staying));
        // Repeating a ground with an unchanged key starts nothing, so the count is 2 and not 3.
        builds.Begin(staying, GroundKey.Of(staying));
        Assert.Equal(2, builds.Builds);

        builds.KeepOnly([staying]);
        builds.Take(staying, GroundKey.Of(staying));
        Assert.Equal(2, builds.Builds);
        // KeepOnly let go of this ground's build, so asking for it now costs a third, while the
        // one that stayed was taken without any.
        builds.Take(gone, GroundKey.Of(gone));
        Assert.Equal(3, builds.Builds);
    }

    /// <summary>
    /// A ground made ahead from its scene file, on no object, is the ground the loaded scene has: the
    /// same key (so its tiles are taken) and the same tiles, under moved, turned and scaled parents.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Ground", "position": [3, 0.5, -2], "components": [ GROUND ] }""")]
    [InlineData("""{ "name": "World", "position": [10, 1, 4], "rotation": [0, 30, 0], "scale": [1, 1, 1], "children": [ { "name": "Ground", "position": [2, -0.25, 1], "components": [ GROUND ] } ] }""")]
    [InlineData("""{ "name": "World", "position": [-6, 0, 8], "rotation": [0, 90, 0], "children": [ { "name": "Island", "position": [5, 0, 0], "children": [ { "name": "Ground", "position": [0, 0.75, -3], "components": [ GROUND ] } ] } ] }""")]
    public void AGroundMadeAheadFromTheSceneFileIsTheLoadedOne(string root)
    {
        const string ground = """{ "type": "Terrain", "extent": 90, "resolution": 50, "baseHeight": 0.4, "waterLevel": -0.1, "hills": [[-20, -10, 15, 4], [25, 30, 12, 3.5]], "sandColor": "#F6DC9C", "grassHeight": 1.4 }""";
        var folder = Directory.CreateTempSubdirectory("sidestep-ground-ahead-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "build.json"), """["Intro", "Beach"]""");
            // The first scene has only a camera, so the single terrain found after the load must
            // come from Beach.
            File.WriteAllText(Path.Combine(folder, "Intro.json"), """{ "objects": [ { "name": "Camera", "components": [ { "type": "Camera" } ] } ] }""");
            // The ordinal replacement is case-sensitive: it fills in the GROUND mark and leaves
            // the object name "Ground" alone.
            File.WriteAllText(Path.Combine(folder, "Beach.json"), "{ \"objects\": [ " + root.Replace("GROUND", ground, StringComparison.Ordinal) + " ] }");
            var source = new Platform.SceneData.FileSceneSource(folder, [typeof(Engine).Assembly]);
            var engine = new Engine(Log.InMemory(), new MemoryPrefStore());
            engine.Scenes.Source = source;
            engine.Start();
            engine.Scenes.PrepareAhead("Beach");
            // A detached terrain has no object to give its place, so the position worked out from
            // the file travels beside it and is passed on separately below.
            var made = Assert.Single(source.ReadAhead("Beach")!.CreateDetached<Terrain>());

            engine.Scenes.Load("Beach");
            // The step after Load lets the new scene take its place before its terrains are read.
            engine.Step(1 / 60.0);
            var loaded = Assert.Single(RenderWorld.Of(engine).Terrains);
            Assert.Equal(GroundKey.Of(loaded), GroundKey.Of(made.Component, made.Position));
            AssertSameTiles(TerrainMesh.BuildTiles(loaded), TerrainMesh.BuildTiles(made.Component, made.Position), root);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Compares without tolerance, since both sides should come from the same calculation. Counts
    /// are checked before the loops index into the lists, and the messages name the case, tile and
    /// detail that differ.
    /// </summary>
    private static void AssertSameTiles((List<(MeshBuilder[] Meshes, TerrainTileMesh[] Parts, Vector3 Center, float Radius)> Tiles, int PerSide) expectedBuild, (List<(MeshBuilder[] Meshes, TerrainTileMesh[] Parts, Vector3 Center, float Radius)> Tiles, int PerSide) actualBuild, string what)
    {
        Assert.Equal(expectedBuild.PerSide, actualBuild.PerSide);
        var expected = expectedBuild.Tiles;
        var actual = actualBuild.Tiles;
        Assert.Equal(expected.Count, actual.Count);
        for (var t = 0; t < expected.Count; t++)
        {
            Assert.Equal(expected[t].Center, actual[t].Center);
            Assert.Equal(expected[t].Radius, actual[t].Radius);
            Assert.Equal(expected[t].Meshes.Length, actual[t].Meshes.Length);
            Assert.Equal(expected[t].Parts, actual[t].Parts);
            for (var d = 0; d < expected[t].Meshes.Length; d++)
            {
                Assert.True(expected[t].Meshes[d].Positions.SequenceEqual(actual[t].Meshes[d].Positions), $"{what}: tile {t} detail {d} positions");
                Assert.True(expected[t].Meshes[d].Normals.SequenceEqual(actual[t].Meshes[d].Normals), $"{what}: tile {t} detail {d} normals");
                Assert.True(expected[t].Meshes[d].Indices.SequenceEqual(actual[t].Meshes[d].Indices), $"{what}: tile {t} detail {d} triangles");
            }
        }
    }
}
