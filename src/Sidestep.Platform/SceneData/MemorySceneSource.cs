using System.Reflection;
using Sidestep.Platform.Animation;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.SceneData;

/// <summary>
/// Scenes given as texts (scene name and JSON), for tests and tools. Messages name each scene's
/// file as "Name.json". The build order is the order the scenes are given in, unless one is given.
/// </summary>
public sealed class MemorySceneSource : ISceneSource
{
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneFileBlueprint> _prepared = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<SceneFileBlueprint>> _ahead = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private int _prepareCount;

    public MemorySceneSource(IEnumerable<KeyValuePair<string, string>> scenes, IEnumerable<Assembly> componentAssemblies, IReadOnlyList<string>? buildOrder = null, AnimatorControllerRegistry? controllers = null)
        : this(scenes, new ComponentTypeSet(componentAssemblies, controllers), buildOrder)
    {
    }

    public MemorySceneSource(IEnumerable<KeyValuePair<string, string>> scenes, ComponentTypeSet types, IReadOnlyList<string>? buildOrder = null)
    {
        var order = new List<string>();
        foreach (var (name, json) in scenes)
        {
            _texts[name] = json;
            order.Add(name);
        }

        BuildOrder = buildOrder ?? order;
        Types = types;
    }

    public IReadOnlyList<string> BuildOrder { get; }

    public ComponentTypeSet Types { get; }

    /// <summary>How many times a scene text has been read and checked (a prepared scene is reused).</summary>
    public int PrepareCount => Volatile.Read(ref _prepareCount);

    public SceneBlueprint Prepare(string sceneName)
    {
        Task<SceneFileBlueprint>? ahead;
        lock (_gate)
        {
            if (_prepared.TryGetValue(sceneName, out var kept))
            {
                return kept;
            }

            _ahead.Remove(sceneName, out ahead);
        }

        var blueprint = ahead is null ? Read(sceneName) : ahead.GetAwaiter().GetResult();
        lock (_gate)
        {
            _prepared[sceneName] = blueprint;
        }

        return blueprint;
    }

    /// <summary>Reads and checks the scene text on a worker thread; the next <see cref="Prepare"/> takes the result (or its error).</summary>
    public void PrepareAhead(string sceneName)
    {
        lock (_gate)
        {
            if (_texts.ContainsKey(sceneName) && !_prepared.ContainsKey(sceneName) && !_ahead.ContainsKey(sceneName))
            {
                _ahead[sceneName] = Task.Run(() => Read(sceneName));
            }
        }
    }

    private SceneFileBlueprint Read(string sceneName)
    {
        if (!_texts.TryGetValue(sceneName, out var json))
        {
            throw new SceneLoadException($"Scene '{sceneName}' can't be loaded: there is no scene of that name");
        }

        Interlocked.Increment(ref _prepareCount);
        return SceneFile.Prepare(sceneName + ".json", json, Types);
    }
}
