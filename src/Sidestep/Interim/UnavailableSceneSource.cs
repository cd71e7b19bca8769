using Sidestep.Platform.Core;

namespace Sidestep.Interim;

/// <summary>Stands where the scene file loader goes: the build order is known, but no scene file can be read yet.</summary>
internal sealed class UnavailableSceneSource : ISceneSource
{
    private readonly string _folder;

    public UnavailableSceneSource(string folder) => _folder = folder;

    public IReadOnlyList<string> BuildOrder { get; } = ["Splash", "MainView", "GameView"];

    public SceneBlueprint Prepare(string sceneName) =>
        throw new SceneLoadException($"{Path.Combine(_folder, sceneName + ".json")}: the scene cannot be read: this build has no scene file loader yet");
}
