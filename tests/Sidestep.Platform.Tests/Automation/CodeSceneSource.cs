/*
 * Keeps named build actions in one list, which gives both the build order and the scenes Prepare
 * looks up; the action itself runs only when the returned blueprint is built.
 */
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Tests.Automation;

/// <summary>Scenes built by code, in build order, for tests.</summary>
internal sealed class CodeSceneSource : ISceneSource
{
    private readonly List<(string Name, Action<Scene> Build)> _scenes = new();

    public IReadOnlyList<string> BuildOrder => _scenes.Select(s => s.Name).ToList();

    public CodeSceneSource Add(string name, Action<Scene> build)
    {
        _scenes.Add((name, build));
        return this;
    }

    public SceneBlueprint Prepare(string sceneName)
    {
        // Names match exactly, and the first added wins if one is repeated.
        foreach (var s in _scenes)
        {
            if (s.Name == sceneName)
            {
                return new Blueprint(s.Build);
            }
        }

        throw new SceneLoadException($"{sceneName}: no such scene");
    }

    private sealed class Blueprint(Action<Scene> build) : SceneBlueprint
    {
        public override void Build(Scene scene) => build(scene);
    }
}
