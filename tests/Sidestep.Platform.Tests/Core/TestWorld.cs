using Sidestep.Platform.Core;

namespace Sidestep.Platform.Tests.Core;

/// <summary>
/// An engine over an in-memory log and preference store, with scenes built by code and a
/// <see cref="Recorder"/> service that test behaviours write their callbacks to.
/// </summary>
internal sealed class TestWorld
{
    public const double FrameTime = 1.0 / 60.0;

    public TestWorld(CodeSceneSource source)
    {
        Source = source;
        Log = Log.InMemory();
        Engine = new Engine(Log, new MemoryPrefStore());
        Engine.Scenes.Source = source;
        Engine.Services.Register(Recorder);
    }

    public Engine Engine { get; }

    public Log Log { get; }

    public CodeSceneSource Source { get; }

    public Recorder Recorder { get; } = new();

    /// <summary>The three scenes of the game's build order; the first built by <paramref name="splash"/>, the others by the given actions or empty.</summary>
    public static TestWorld Scenes(Action<Scene> splash, Action<Scene>? mainView = null, Action<Scene>? gameView = null) =>
        new(new CodeSceneSource()
            .Add("Splash", splash)
            .Add("MainView", mainView ?? (_ => { }))
            .Add("GameView", gameView ?? (_ => { })));

    /// <summary>Loads the first scene (its objects are created and enabled now) and clears the recorder.</summary>
    public static TestWorld Started(Action<Scene> splash, Action<Scene>? mainView = null, Action<Scene>? gameView = null)
    {
        var world = Scenes(splash, mainView, gameView);
        world.Engine.Start();
        return world;
    }

    public long Frame => Engine.Time.FrameCount;

    /// <summary>Runs <paramref name="count"/> whole frames of <paramref name="dt"/> real seconds.</summary>
    public void Frames(int count = 1, double dt = FrameTime)
    {
        for (var i = 0; i < count; i++)
        {
            Engine.Step(dt);
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, at most <paramref name="max"/>; returns the frames run.</summary>
    public int FramesUntil(Func<bool> done, int max = 10_000, double dt = FrameTime)
    {
        for (var i = 1; i <= max; i++)
        {
            Engine.Step(dt);
            if (done())
            {
                return i;
            }
        }

        throw new Xunit.Sdk.XunitException($"Condition not met within {max} frames.");
    }

    public GameObject Find(string path) => Engine.Scenes.Find(path) ?? throw new Xunit.Sdk.XunitException($"No object at '{path}'.");

    public T Get<T>(string path)
        where T : class => Find(path).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"No {typeof(T).Name} on '{path}'.");

    public List<string> Errors => Log.EntriesSince(0).Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
}

/// <summary>Test scene building: objects and probes in one line.</summary>
internal static class SceneBuilding
{
    public static GameObject Add(this Scene scene, string name, GameObject? parent = null, bool active = true)
    {
        var go = scene.CreateObject(name, parent);
        if (!active)
        {
            go.SetActive(false);
        }

        return go;
    }

    public static CallProbe CallProbe(this GameObject go, string? label = null, bool updates = true)
    {
        var probe = go.AddComponent<CallProbe>();
        probe.label = label;
        probe.recordUpdates = updates;
        return probe;
    }
}

/// <summary>Collects what test behaviours report, in order.</summary>
internal sealed class Recorder
{
    private readonly List<string> _events = new();

    public IReadOnlyList<string> Events => _events;

    public void Add(string text) => _events.Add(text);

    /// <summary>The events since the last take, and forgets them.</summary>
    public List<string> Take()
    {
        var copy = _events.ToList();
        _events.Clear();
        return copy;
    }
}
