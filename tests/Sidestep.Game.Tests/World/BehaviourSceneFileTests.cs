/*
 * Loads world behaviours from JSON through the same composition calls that supply the game's
 * systems, component assemblies and controllers, then steps the engine to see them act. Load
 * builds an engine around one in-memory scene and starts it. One test checks resolved references
 * and behaviour over 124 frames; the other swaps a single authored snippet for a faulty one and
 * checks the error that stops the load. Counters such as Enemycount are static and outlive an
 * engine, which is why runs are bracketed by GameRun.BeginFresh.
 */
using System.Numerics;
using Sidestep.Composition;
using Sidestep.Game.Scripts;
using Sidestep.Game.Tests.Menus;
using Sidestep.Platform.Animation;
using Sidestep.Platform.Core;
using Sidestep.Platform.Physics;
using Sidestep.Platform.SceneData;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.Tests.World;

/// <summary>The world behaviours read from a scene file (World/Fixtures/Behaviours.json), and the file's mistakes they refuse.</summary>
[Collection(MenuCollection.Name)]
public sealed class BehaviourSceneFileTests
{
    /// <summary>
    /// Read once and shared by the tests; strings are immutable, so a test that alters the text
    /// works on its own copy.
    /// </summary>
    private static readonly string FixtureText = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "World", "Fixtures", "Behaviours.json"));

    /// <summary>
    /// Systems, services and the scene source have to be in place before Start, since the scene is
    /// active once this returns. A load error leaves this method as an exception, which the
    /// mistakes test relies on. The fixed seed keeps random choices the same from run to run.
    /// </summary>
    private static Engine Load(string json)
    {
        GameRun.BeginFresh();
        var engine = new Engine(Log.InMemory(), new MemoryPrefStore());
        GameComposition.AddSystems(engine);
        engine.Services.Register(new Random(1));
        engine.Scenes.Source = new MemorySceneSource([new("Behaviours", json)], GameComposition.ComponentAssemblies(), ["Behaviours"], GameComposition.Controllers(engine));
        engine.Start();
        return engine;
    }

    [Fact]
    public void The_authored_behaviours_load_and_act()
    {
        var engine = Load(FixtureText);
        var scene = engine.Scenes.ActiveScene;
        var creature = scene.Find("Creature")!;
        Assert.Equal(["Crab", "CrabFrightened"], creature.GetComponent<Scare>()!.controller.Select(c => c.Name));
        var bag = scene.Find("Bag")!.GetComponent<DestroyBag>()!;
        // The file names objects by path, so this checks that the path was resolved to the very
        // object in the scene and not to a copy.
        Assert.Same(scene.Find("Bag/Inside"), Assert.Single(bag.crab));
        Assert.Same(scene.Find("BagPanel"), bag.panel);

        // The player is not in the file. It is built here with the tag, kinematic body and
        // collider needed for trigger contacts, and starts far from the creature.
        var player = engine.CreateObject("Player");
        player.Tag = "Animal";
        player.Transform.Position = new Vector3(40f, 0f, 40f);
        player.AddComponent<Rigidbody>().isKinematic = true;
        player.AddComponent<SphereCollider>();
        // Each visit takes one frame inside and one frame away, so the second pass is a new entry.
        // The creature is frightened both times but counted once.
        for (var visit = 0; visit < 2; visit++)
        {
            player.Transform.Position = creature.Transform.Position;
            engine.Step(1.0 / 60);
            Assert.Same(Sidestep.Game.Animation.CreatureControllers.CrabFrightened, creature.GetComponent<Animator>()!.runtimeAnimatorController);
            player.Transform.Position = new Vector3(40f, 0f, 40f);
            engine.Step(1.0 / 60);
        }

        Assert.Equal(1, OpenWorldController.Enemycount);

        // 124 frames in all: the four of the visits and 120 more.
        for (var i = 0; i < 120; i++)
        {
            engine.Step(1.0 / 60);
        }

        Assert.Equal("Scare three crabs", scene.Find("Canvas/Story")!.GetComponent<UiText>()!.text);
        // The runner covers 2 units per second: 2 * 124 / 60 is about 4.13, with one percent
        // allowed either way.
        Assert.InRange(scene.Find("Runner")!.Transform.Position.X, 2f * 124 / 60 * 0.99f, 2f * 124 / 60 * 1.01f);
        GameRun.BeginFresh();
    }

    /// <summary>
    /// Each row gives the authored snippet, its faulty replacement, the field the message must name
    /// and the reason it must give. The rows cover a list that is too short, an unknown name inside
    /// a list, a missing field and references to objects that do not exist. List positions in the
    /// message count from zero, so controller[1] is the second entry.
    /// </summary>
    [Theory]
    [InlineData("{ \"type\": \"Scare\", \"controller\": [ \"Crab\", \"CrabFrightened\" ] }", "{ \"type\": \"Scare\", \"controller\": [ \"Crab\" ] }", "field 'Scare.controller'", "at least 2 are needed")]
    [InlineData("{ \"type\": \"Drauna\", \"controller\": [ \"Crab\", \"CrabFrightened\" ] }", "{ \"type\": \"Drauna\", \"controller\": [ \"Crab\", \"Scared\" ] }", "field 'Drauna.controller[1]'", "unknown animation controller 'Scared'")]
    [InlineData("{ \"type\": \"Drauna\", \"controller\": [ \"Crab\", \"CrabFrightened\" ] }", "{ \"type\": \"Drauna\" }", "field 'Drauna.controller'", "not set in the file")]
    [InlineData("\"crab\": [ \"Bag/Inside\" ]", "\"crab\": [ \"Bag/Outside\" ]", "field 'DestroyBag.crab[0]'", "Bag/Outside")]
    [InlineData("\"target\": \"Goal\"", "\"target\": \"Gaol\"", "field 'PlayerRunToTarget.target'", "Gaol")]
    public void A_mistake_in_an_authored_behaviour_is_refused_with_its_place(string authored, string mistaken, string field, string reason)
    {
        // Guards the replacement below: if the fixture were reworded, Replace would change
        // nothing, the scene would load and the test would fail for a misleading reason.
        Assert.Contains(authored, FixtureText, StringComparison.Ordinal);
        var ex = Assert.Throws<SceneLoadException>(() => Load(FixtureText.Replace(authored, mistaken, StringComparison.Ordinal)));
        Assert.Contains("Behaviours.json", ex.Message, StringComparison.Ordinal);
        Assert.Contains(field, ex.Message, StringComparison.Ordinal);
        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
    }
}
