using Sidestep.Platform.Core;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.Tests.CommandLine;

/// <summary>Loads the scene after the current one in the build order.</summary>
public sealed class NextScene : Behaviour
{
    public void Next() => Engine.Scenes.Load(GameObject.Scene.BuildIndex + 1);
}

/// <summary>
/// Stand-ins for the game's three scenes ("Splash", "MainView", "GameView"), built by code: each
/// has a canvas with a "Next" button that loads the following scene.
/// </summary>
internal sealed class TestScenes : ISceneSource
{
    public IReadOnlyList<string> BuildOrder { get; } = ["Splash", "MainView", "GameView"];

    public SceneBlueprint Prepare(string sceneName) =>
        BuildOrder.Contains(sceneName) ? new Blueprint() : throw new SceneLoadException($"Scenes/{sceneName}.json: no such scene");

    private sealed class Blueprint : SceneBlueprint
    {
        public override void Build(Scene scene)
        {
            var director = scene.CreateObject("Director");
            director.AddComponent<NextScene>();
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var next = scene.CreateObject("Next", canvas);
            next.AddComponent<UiRect>();
            var button = next.AddComponent<UiButton>();
            button.onClick.bindings.Add(new EventBinding { target = "Director", component = "NextScene", method = "Next" });
            var problems = button.onClick.Resolve(scene.Find);
            if (problems.Count > 0)
            {
                throw new SceneLoadException(string.Join("; ", problems));
            }
        }
    }
}
