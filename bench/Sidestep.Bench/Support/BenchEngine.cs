using Sidestep.Platform.Core;
using Sidestep.Platform.Prefs;

namespace Sidestep.Bench.Support;

/// <summary>An engine over an in-memory log, with one scene built by code, loaded and run past its first frame.</summary>
internal static class BenchEngine
{
    public const double FrameTime = 1.0 / 60.0;

    public static Engine Start(Action<Scene> build, int warmFrames = 3)
    {
        var engine = new Engine(Log.InMemory(), new MemoryPrefStore());
        engine.Scenes.Source = new OneScene(build);
        engine.Start();
        for (var i = 0; i < warmFrames; i++)
        {
            engine.Step(FrameTime);
        }

        return engine;
    }

    private sealed class OneScene(Action<Scene> build) : ISceneSource
    {
        public IReadOnlyList<string> BuildOrder { get; } = ["Bench"];

        public SceneBlueprint Prepare(string sceneName) => new Blueprint(build);
    }

    private sealed class Blueprint(Action<Scene> build) : SceneBlueprint
    {
        public override void Build(Scene scene) => build(scene);
    }
}
