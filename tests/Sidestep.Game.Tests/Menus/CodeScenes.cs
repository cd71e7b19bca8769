using Sidestep.Platform.Core;

namespace Sidestep.Game.Tests.Menus;

/// <summary>Scenes built by code for the tests, in the game's build order; a scene with no builder loads empty.</summary>
internal sealed class CodeScenes : ISceneSource
{
    private readonly Dictionary<string, Action<Scene>> _builders = new();

    public IReadOnlyList<string> BuildOrder { get; } = ["Splash", "MainView", "GameView"];

    public Action<Scene> this[string name]
    {
        set => _builders[name] = value;
    }

    public SceneBlueprint Prepare(string sceneName) =>
        new Blueprint(_builders.TryGetValue(sceneName, out var build) ? build : static _ => { });

    private sealed class Blueprint(Action<Scene> build) : SceneBlueprint
    {
        public override void Build(Scene scene) => build(scene);
    }
}
