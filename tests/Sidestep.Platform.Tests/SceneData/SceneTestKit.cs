using Sidestep.Platform.Animation;
using Sidestep.Platform.Core;
using Sidestep.Platform.SceneData;

namespace Sidestep.Platform.Tests.SceneData;

/// <summary>Engines and sources for scene file tests; the component types include this test assembly's.</summary>
internal static class SceneTestKit
{
    /// <summary>The one animation controller the fixture scenes may name.</summary>
    public static readonly AnimatorController Wander = new(
        "Wander",
        new AnimatorState("still", new ProceduralMotion("still", ["Body"], static (float t, float gait, ref PoseWriter p) => { })));

    public static readonly ComponentTypeSet Types = new([typeof(Probe).Assembly], Registry(Wander));

    private static AnimatorControllerRegistry Registry(AnimatorController controller)
    {
        var registry = new AnimatorControllerRegistry();
        registry.Register(controller);
        return registry;
    }

    public static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "SceneData", "Fixtures", name);

    public static Engine NewEngine(ISceneSource source)
    {
        var engine = new Engine(Log.InMemory(), new MemoryPrefStore());
        engine.Scenes.Source = source;
        return engine;
    }

    /// <summary>An engine that has loaded the given scene texts' first scene.</summary>
    public static Engine Start(params (string Name, string Json)[] scenes)
    {
        var source = new MemorySceneSource(scenes.Select(s => KeyValuePair.Create(s.Name, s.Json)), Types);
        var engine = NewEngine(source);
        engine.Start();
        return engine;
    }

    public static GameObject Find(Engine engine, string path) =>
        engine.Scenes.Find(path) ?? throw new Xunit.Sdk.XunitException($"no object at '{path}'");

    public static T Get<T>(Engine engine, string path)
        where T : Component =>
        Find(engine, path).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"'{path}' has no {typeof(T).Name}");

    /// <summary>The message of the load error for a scene text, checked as "Bad.json".</summary>
    public static string LoadError(string json)
    {
        var ex = Assert.Throws<SceneLoadException>(() => SceneFile.Prepare("Bad.json", json, Types));
        return ex.Message;
    }
}
