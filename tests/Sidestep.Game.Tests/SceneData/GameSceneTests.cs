using System.Reflection;
using Sidestep.Platform.Core;
using Sidestep.Platform.Rendering;
using Sidestep.Platform.SceneData;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.Tests.SceneData;

/// <summary>The game's own scene files, as copied next to the build output, load and hold what every scene needs.</summary>
public class GameSceneTests
{
    private static readonly string ScenesFolder = Path.Combine(AppContext.BaseDirectory, "Scenes");

    private static FileSceneSource GameSource() =>
        new(ScenesFolder, [typeof(Component).Assembly, Assembly.Load("Sidestep.Game")], controllers: Animation.CreatureControllers.NewRegistry());

    [Fact]
    public void BuildOrderIsSplashMainViewGameView()
    {
        Assert.Equal(["Splash", "MainView", "GameView"], GameSource().BuildOrder);
    }

    [Theory]
    // the game's own screen shows no label with the scene's name over the play
    [InlineData("Splash", true)]
    [InlineData("MainView", true)]
    [InlineData("GameView", false)]
    public void SceneLoadsWithACameraALightGroundAndALabelNamingItOutsideTheGame(string sceneName, bool labelled)
    {
        var engine = new Engine(Log.InMemory(), new MemoryPrefStore());
        engine.Scenes.Source = new OneScene(GameSource(), sceneName);
        engine.Start();

        Assert.Equal(sceneName, engine.Scenes.ActiveScene.Name);
        var world = RenderWorld.Of(engine);
        Assert.NotNull(Camera.Main(engine));
        Assert.Equal(Camera.MainCameraTag, Camera.Main(engine)!.Tag);
        Assert.NotEmpty(world.Lights);
        Assert.NotEmpty(world.Terrains);

        var texts = new List<UiText>();
        foreach (var root in engine.Scenes.ActiveScene.Roots)
        {
            root.GetComponentsInChildren(texts);
        }

        Assert.Equal(labelled, texts.Exists(t => t.text == sceneName && t.Rect is not null));
    }

    /// <summary>The game's scene source with one scene first in the build order, so that starting the engine loads it.</summary>
    private sealed class OneScene(ISceneSource inner, string name) : ISceneSource
    {
        public IReadOnlyList<string> BuildOrder { get; } = [name];

        public SceneBlueprint Prepare(string sceneName) => inner.Prepare(sceneName);
    }
}
