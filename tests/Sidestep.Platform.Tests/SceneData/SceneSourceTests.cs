/*
 * Tests the source that reads scenes from a folder, where build.json lists the scene names in
 * order and each scene has its own JSON file. Every test writes its files first and makes a
 * FileSceneSource afterwards, because the constructor already reads and checks the build order.
 * Prepare then turns one scene into a blueprint, which is kept until its file changes. The later
 * tests read a scene ahead on a worker, wait for it, and check that the load still goes by the
 * file as it is then.
 */
using Sidestep.Platform.Core;
using Sidestep.Platform.SceneData;
using static Sidestep.Platform.Tests.SceneData.SceneTestKit;

namespace Sidestep.Platform.Tests.SceneData;

public sealed class SceneSourceTests : IDisposable
{
    /// <summary>
    /// The smallest useful valid scene, for tests that need a good file but do not care what is in
    /// it.
    /// </summary>
    private const string Small = """{ "objects": [ { "name": "Camera", "components": [ { "type": "Camera" } ] } ] }""";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the GUID gives every case a
    /// folder of its own and parallel runs can't collide.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "sidestep-scenes-" + Guid.NewGuid().ToString("N"));

    public SceneSourceTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// Runs after each case, also a failed one; true is needed because the folder still holds
    /// files.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, true);

    private void Write(string file, string text) => File.WriteAllText(Path.Combine(_folder, file), text);

    [Fact]
    public void FolderSourceReadsTheBuildOrderAndLoadsTheFirstScene()
    {
        Write("build.json", """["Intro", "Menu"]""");
        Write("Intro.json", Small);
        Write("Menu.json", """{ "objects": [ { "name": "Menu" } ] }""");
        // The assembly that holds Probe is passed so that component types defined by the tests can
        // be named in scene files.
        var source = new FileSceneSource(_folder, [typeof(Probe).Assembly]);
        Assert.Equal(["Intro", "Menu"], source.BuildOrder);

        var engine = NewEngine(source);
        engine.Start();
        Assert.Equal("Intro", engine.Scenes.ActiveScene.Name);
        Assert.Equal(0, engine.Scenes.ActiveScene.BuildIndex);
        // Load by number uses the position in build.json, so 1 is Menu. The switch itself happens
        // in the Step that follows.
        engine.Scenes.Load(1);
        engine.Step(1 / 60.0);
        Assert.NotNull(engine.Scenes.Find("Menu"));
    }

    [Fact]
    public void PreparedFileIsReusedUntilItChanges()
    {
        Write("build.json", """["Intro"]""");
        Write("Intro.json", Small);
        var source = new FileSceneSource(_folder, [typeof(Probe).Assembly]);
        var first = source.Prepare("Intro");
        Assert.Same(first, source.Prepare("Intro"));

        Write("Intro.json", """{ "objects": [ { "name": "Changed camera", "components": [ { "type": "Camera" } ] } ] }""");
        // Two quick writes can get the same file time, so the stamp is pushed a minute ahead to
        // make the change certain to be noticed.
        File.SetLastWriteTimeUtc(Path.Combine(_folder, "Intro.json"), DateTime.UtcNow.AddMinutes(1));
        var second = source.Prepare("Intro");
        Assert.NotSame(first, second);
    }

    [Fact]
    public void NotesAreWrittenToTheLog()
    {
        Write("build.json", """["Intro"]""");
        Write("Intro.json", """{ "objects": [ { "name": "A" }, { "name": "A" } ] }""");
        var log = Log.InMemory();
        // Marks the place in the log, so that only entries written from here on count in the
        // search below.
        var mark = log.NextSequence;
        // Two roots of one name are allowed: Prepare succeeds and leaves a note instead of
        // throwing.
        new FileSceneSource(_folder, [typeof(Probe).Assembly], log).Prepare("Intro");
        Assert.True(log.Contains("the scene has 2 root objects named 'A'", mark));
    }

    /// <summary>
    /// Each row holds a label for the failure text, the content of build.json (null writes no
    /// file), and the fragments that must all appear in the message.
    /// </summary>
    public static TheoryData<string, string?, string[]> BadFolders => new()
    {
        { "no build order", null, ["build.json", "can't be read", "does not exist"] },
        { "not a list", """{ "scenes": ["Intro"] }""", ["build.json", "expected a list of scene names"] },
        { "bad JSON", """["Intro",""", ["build.json", "line 1", "invalid JSON"] },
        { "scene twice", """["Intro", "Intro"]""", ["build.json", "'Intro' is listed twice"] },
        { "name with a path", """["../Intro"]""", ["build.json", "can't be a file name"] },
        { "scene without a file", """["Intro", "Missing"]""", ["build.json", "the scene 'Missing' has no file", "Missing.json"] },
    };

    [Theory]
    [MemberData(nameof(BadFolders))]
    public void BadBuildOrderIsRefusedWithTheFileAndReason(string what, string? buildJson, string[] fragments)
    {
        // Intro always exists, so a refusal is down to the build order itself or to the scene
        // called Missing.
        Write("Intro.json", Small);
        if (buildJson is not null)
        {
            Write("build.json", buildJson);
        }

        // The constructor itself throws, so a source with a bad build order never comes into
        // being.
        var ex = Assert.Throws<SceneLoadException>(() => new FileSceneSource(_folder, [typeof(Probe).Assembly]));
        foreach (var fragment in fragments)
        {
            Assert.True(ex.Message.Contains(fragment, StringComparison.Ordinal), $"{what}: expected '{fragment}' in: {ex.Message}");
        }
    }

    [Fact]
    public void OnlyScenesOfTheBuildOrderArePrepared()
    {
        Write("build.json", """["Intro"]""");
        Write("Intro.json", Small);
        // Other.json is present and valid, so only its absence from the list can be the reason for
        // the refusal.
        Write("Other.json", Small);
        var source = new FileSceneSource(_folder, [typeof(Probe).Assembly]);
        var ex = Assert.Throws<SceneLoadException>(() => source.Prepare("Other"));
        Assert.Contains("not in the build order", ex.Message);
    }

    [Fact]
    public void BadSceneFileIsNamedByItsPath()
    {
        Write("build.json", """["Intro"]""");
        // The text starts with a byte order mark, which WriteAllText does not add by itself. Since
        // the error is about Camera.depth, the parser must have got past the mark; the fault is
        // the fraction 1.5.
        Write("Intro.json", "\uFEFF{ \"objects\": [ { \"name\": \"Camera\", \"components\": [ { \"type\": \"Camera\", \"depth\": 1.5 } ] } ] }");
        var source = new FileSceneSource(_folder, [typeof(Probe).Assembly]);
        var ex = Assert.Throws<SceneLoadException>(() => source.Prepare("Intro"));
        Assert.Contains(Path.Combine(_folder, "Intro.json"), ex.Message);
        Assert.Contains("field 'Camera.depth'", ex.Message);
    }

    /// <summary>
    /// Each row holds a label, the text at the read ahead, the text at the load, and the outcome.
    /// For the later text, null means unchanged and an empty string means the file is deleted. An
    /// outcome that begins with "object " names an object that must exist after loading; any other
    /// is a fragment of the error message.
    /// </summary>
    public static TheoryData<string, string, string?, string> ReadsAhead => new()
    {
        { "unchanged", """{ "objects": [ { "name": "Ahead" } ] }""", null, "object Ahead" },
        { "changed after the read ahead", """{ "objects": [ { "name": "Ahead" } ] }""", """{ "objects": [ { "name": "Changed", "components": [ { "type": "Camera" } ] } ] }""", "object Changed" },
        { "bad, then mended", """{ "objects": [ { "name": "Ahead" """, """{ "objects": [ { "name": "Mended" } ] }""", "object Mended" },
        { "bad", """{ "objects": [ { "name": "Ahead" """, null, "invalid JSON" },
        { "good, then broken", """{ "objects": [ { "name": "Ahead" } ] }""", """{ "objects": [ { "name": "Ahead", "components": [ { "type": "Camera", "depth": 1.5 } ] } ] }""", "field 'Camera.depth'" },
        { "removed after the read ahead", """{ "objects": [ { "name": "Ahead" } ] }""", "", "can't be read" },
    };

    /// <summary>
    /// A scene read ahead on a worker loads exactly as one read at its load: the file as it is at the
    /// load decides, a bad file is reported then with the same message, and its notes are written then.
    /// </summary>
    [Fact]
    public void ASceneReadAheadHasItsEventsCallTheirBehavioursAfterTheLoad()
    {
        Write("build.json", """["Intro", "Next"]""");
        Write("Intro.json", Small);
        // The second binding names Behaviour, the base class, although Poke is declared on Probe.
        // It must still reach the method through the component found on Target, which is why
        // "Poke" is expected twice.
        Write("Next.json", """
            { "objects": [
              { "name": "Button", "components": [ { "type": "Probe", "onPoke": [
                { "target": "Target", "component": "Probe", "method": "Poke" },
                { "target": "Target", "component": "Behaviour", "method": "Poke" },
                { "target": "Target", "component": "Probe", "method": "PokeWith", "argument": "hi" } ] } ] },
              { "name": "Target", "components": [ { "type": "Probe" } ] } ] }
            """);
        var source = new FileSceneSource(_folder, [typeof(Probe).Assembly]);
        var engine = NewEngine(source);
        engine.Start();
        engine.Scenes.PrepareAhead("Next");
        // Blocks until the worker is done, so the load meets a finished read ahead and the test
        // does not depend on timing.
        source.WaitForReadAhead("Next");
        engine.Scenes.Load("Next");
        engine.Step(1 / 60.0);

        engine.Scenes.Find("Button")!.GetComponent<Probe>()!.onPoke.Invoke(engine);
        Assert.Equal(["Poke", "Poke", "PokeWith:hi"], engine.Scenes.Find("Target")!.GetComponent<Probe>()!.Calls);
    }

    [Theory]
    [MemberData(nameof(ReadsAhead))]
    public void ASceneReadAheadLoadsAsTheFileIsAtTheLoad(string what, string first, string? later, string expected)
    {
        Write("build.json", """["Intro", "Next"]""");
        Write("Intro.json", Small);
        Write("Next.json", first);
        var log = Log.InMemory();
        var source = new FileSceneSource(_folder, [typeof(Probe).Assembly], log);
        var engine = NewEngine(source);
        engine.Start();
        engine.Scenes.PrepareAhead("Next");
        source.WaitForReadAhead("Next");
        if (later == string.Empty)
        {
            File.Delete(Path.Combine(_folder, "Next.json"));
        }
        else if (later is not null)
        {
            Write("Next.json", later);
            // As the file time tells whether a read ahead is still current, it is moved well past
            // the first write.
            File.SetLastWriteTimeUtc(Path.Combine(_folder, "Next.json"), DateTime.UtcNow.AddMinutes(1));
        }

        // The same file read at once by a fresh source gives the verdict to match (a source is not made without its files).
        string direct = "the file is gone";
        try
        {
            if (later != string.Empty)
            {
                // Uses a new source without any read ahead, so this result can't be affected by
                // what the worker found.
                new FileSceneSource(_folder, [typeof(Probe).Assembly]).Prepare("Next");
                direct = "loads";
            }
        }
        catch (SceneLoadException ex)
        {
            direct = ex.Message;
        }

        engine.Scenes.Load("Next");
        if (expected.StartsWith("object ", StringComparison.Ordinal))
        {
            engine.Step(1 / 60.0);
            Assert.Equal("loads", direct);
            // Cuts off the prefix, so "object Mended" looks for the object Mended.
            Assert.NotNull(engine.Scenes.ActiveScene.Find(expected["object ".Length..]));
        }
        else
        {
            // Errors found by the worker stay unreported until now: neither PrepareAhead nor Load
            // throws, but the Step that performs the load does.
            var ex = Assert.Throws<SceneLoadException>(() => engine.Step(1 / 60.0));
            // Both reads must give the same message word for word. A deleted file is exempt
            // because there was no direct read to compare with.
            Assert.True(later == string.Empty || direct == ex.Message, $"{what}: '{ex.Message}' where a read at the load gives '{direct}'");
            Assert.True(ex.Message.Contains(expected, StringComparison.Ordinal), $"{what}: expected '{expected}' in: {ex.Message}");
        }
    }

    [Fact]
    public void NotesOfASceneReadAheadAreWrittenAtItsLoadOnce()
    {
        Write("build.json", """["Intro"]""");
        Write("Intro.json", """{ "objects": [ { "name": "A" }, { "name": "A" } ] }""");
        var log = Log.InMemory();
        var mark = log.NextSequence;
        var source = new FileSceneSource(_folder, [typeof(Probe).Assembly], log);
        source.PrepareAhead("Intro");
        source.WaitForReadAhead("Intro");
        // Reading ahead alone stays silent; the note appears only when Prepare is called for the
        // scene.
        Assert.False(log.Contains("the scene has 2 root objects named 'A'", mark));

        var first = source.Prepare("Intro");
        Assert.Same(first, source.Prepare("Intro"));
        Assert.True(log.Contains("the scene has 2 root objects named 'A'", mark));
        // Reading ahead again while the file is unchanged must not replace the blueprint already
        // handed out.
        source.PrepareAhead("Intro");
        source.WaitForReadAhead("Intro");
        Assert.Same(first, source.Prepare("Intro"));
    }
}
