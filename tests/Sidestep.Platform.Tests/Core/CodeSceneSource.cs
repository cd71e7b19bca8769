using Sidestep.Platform.Core;

namespace Sidestep.Platform.Tests.Core;

/// <summary>Scenes built by code: each scene name in build order maps to an action that creates its objects.</summary>
internal sealed class CodeSceneSource : ISceneSource
{
    private readonly List<string> _order = new();
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _broken = new(StringComparer.Ordinal);

    public IReadOnlyList<string> BuildOrder => _order;

    /// <summary>How many times each scene was prepared.</summary>
    public Dictionary<string, int> Prepared { get; } = new(StringComparer.Ordinal);

    public CodeSceneSource Add(string name, Action<Scene> build)
    {
        _order.Add(name);
        _builders[name] = build;
        return this;
    }

    /// <summary>A scene in the build order whose content is refused with <paramref name="message"/>.</summary>
    public CodeSceneSource AddBroken(string name, string message)
    {
        _order.Add(name);
        _broken[name] = message;
        return this;
    }

    public SceneBlueprint Prepare(string sceneName)
    {
        if (_broken.TryGetValue(sceneName, out var message))
        {
            throw new SceneLoadException(message);
        }

        if (!_builders.TryGetValue(sceneName, out var build))
        {
            throw new SceneLoadException($"{sceneName}: no such scene");
        }

        Prepared[sceneName] = Prepared.GetValueOrDefault(sceneName) + 1;
        return new CodeBlueprint(build);
    }

    private sealed class CodeBlueprint(Action<Scene> build) : SceneBlueprint
    {
        public override void Build(Scene scene) => build(scene);
    }
}
