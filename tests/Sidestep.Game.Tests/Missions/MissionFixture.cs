/*
 * Builds a running engine from a few JSON objects, so a test states just the objects it needs.
 * Start wraps them in a scene with a ground box, adds the game's systems and starts the engine;
 * Run then advances it and Find fetches objects by path.
 */
using System.Reflection;
using Sidestep.Composition;
using Sidestep.Platform.Core;
using Sidestep.Platform.SceneData;

namespace Sidestep.Game.Tests.Missions;

/// <summary>A small fixture scene on flat ground, loaded with the game's behaviours and the platform systems.</summary>
internal static class MissionFixture
{
    public const double Step = GameRig.Step;

    public static Engine Start(string objectsJson)
    {
        // The ground is 1 high and centred at -0.5, which puts its top at y = 0.
        var json = "{ \"objects\": [ { \"name\": \"Ground\", \"components\": [ { \"type\": \"BoxCollider\", \"size\": [200, 1, 200], \"center\": [0, -0.5, 0] } ] }, "
            + objectsJson + " ] }";
        var engine = new Engine(Log.InMemory(), new MemoryPrefStore());
        GameComposition.AddSystems(engine);
        // The test assembly is listed too, so that scenes can name DefeatCounter.
        engine.Scenes.Source = new MemorySceneSource(
            [KeyValuePair.Create("Fixture", json)],
            [typeof(Component).Assembly, Assembly.Load("Sidestep.Game"), typeof(MissionFixture).Assembly]);
        engine.Start();
        return engine;
    }

    public static void Run(Engine engine, int frames) => SceneData.GameViewWorldTests.Run(engine, frames);

    public static GameObject Find(Engine engine, string path) =>
        engine.Scenes.Find(path) ?? throw new Xunit.Sdk.XunitException($"the fixture has no object '{path}'");
}
