namespace Sidestep.Platform.Core;

/// <summary>
/// Where scene content comes from. <see cref="Prepare"/> reads and validates a scene completely
/// (throwing <see cref="SceneLoadException"/> on bad content) before anything of the current scene
/// is torn down, so nothing half-loaded ever runs.
/// </summary>
public interface ISceneSource
{
    /// <summary>Scene names in build order: index 0 is the first scene.</summary>
    IReadOnlyList<string> BuildOrder { get; }

    /// <summary>Reads and validates the named scene.</summary>
    SceneBlueprint Prepare(string sceneName);

    /// <summary>
    /// Starts reading and validating the named scene on a worker thread, so that a later
    /// <see cref="Prepare"/> of it only waits for what is left; bad content is reported by that
    /// <see cref="Prepare"/>, as without this. A source that cannot do this does nothing.
    /// </summary>
    void PrepareAhead(string sceneName)
    {
    }
}

/// <summary>A validated scene, ready to be built into an empty scene.</summary>
public abstract class SceneBlueprint
{
    /// <summary>Creates the scene's objects and components in <paramref name="scene"/> (not yet active).</summary>
    public abstract void Build(Scene scene);
}

/// <summary>Bad scene content: the message names the file, the object path, the field and the reason.</summary>
public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string message)
        : base(message)
    {
    }

    public SceneLoadException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>
/// Loads scenes by name or build index at the end of the current frame. The active scene is
/// replaced whole; objects moved to the persistent scene survive.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private string? _pendingLoad;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        PersistentScene = new Scene(engine, "Persistent", -1) { IsLoaded = true };
        ActiveScene = new Scene(engine, "Empty", -1) { IsLoaded = true };
    }

    public ISceneSource? Source { get; set; }

    public Scene ActiveScene { get; private set; }

    /// <summary>The scene of objects that persist across loads.</summary>
    public Scene PersistentScene { get; }

    public IReadOnlyList<string> BuildOrder => Source?.BuildOrder ?? Array.Empty<string>();

    /// <summary>The scene that a load asked for in this frame, if any.</summary>
    public string? PendingLoad => _pendingLoad;

    /// <summary>Raised after a scene has been loaded and its objects created and enabled.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Asks for the named scene to be loaded at the end of this frame.</summary>
    public void Load(string sceneName)
    {
        if (IndexOf(sceneName) < 0)
        {
            _engine.Log.Error($"Scene '{sceneName}' couldn't be loaded because it is not in the build order.");
            return;
        }

        _pendingLoad = sceneName;
    }

    /// <summary>
    /// Starts reading and checking the named scene on a worker thread while the current scene runs
    /// (a splash or a loading panel), so its later <see cref="Load(string)"/> only creates its
    /// objects. Nothing else changes: the load still happens when it is asked for, and bad content
    /// is still reported then.
    /// </summary>
    public void PrepareAhead(string sceneName)
    {
        if (IndexOf(sceneName) >= 0 && Source is { } source)
        {
            source.PrepareAhead(sceneName);
            PreparingAhead?.Invoke(sceneName);
        }
    }

    /// <summary>Raised when a scene has begun to be read ahead (<see cref="PrepareAhead"/>), so a host can prepare its own part of it too.</summary>
    public event Action<string>? PreparingAhead;

    /// <summary>Asks for the scene at <paramref name="buildIndex"/> to be loaded at the end of this frame.</summary>
    public void Load(int buildIndex)
    {
        var order = BuildOrder;
        if (buildIndex < 0 || buildIndex >= order.Count)
        {
            _engine.Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it is not in the build order.");
            return;
        }

        _pendingLoad = order[buildIndex];
    }

    public int IndexOf(string sceneName)
    {
        var order = BuildOrder;
        for (var i = 0; i < order.Count; i++)
        {
            if (string.Equals(order[i], sceneName, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Moves a root object (with its descendants) to the persistent scene.</summary>
    public void Persist(GameObject gameObject)
    {
        var root = gameObject;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        if (root.Scene == PersistentScene || root.IsDestroyed)
        {
            return;
        }

        root.Scene.RootList.Remove(root);
        root.MoveToScene(PersistentScene);
        PersistentScene.RootList.Add(root);
    }

    /// <summary>The object at a path from a root of the active scene, else of the persistent scene.</summary>
    public GameObject? Find(string path) => ActiveScene.Find(path) ?? PersistentScene.Find(path);

    /// <summary>Every loaded scene: the active one, then the persistent one.</summary>
    public IEnumerable<Scene> Loaded
    {
        get
        {
            yield return ActiveScene;
            yield return PersistentScene;
        }
    }

    /// <summary>Loads the pending scene now, if one was asked for. Throws <see cref="SceneLoadException"/> on bad content.</summary>
    internal void ProcessPendingLoad()
    {
        if (_pendingLoad is null)
        {
            return;
        }

        var name = _pendingLoad;
        _pendingLoad = null;
        LoadNow(name);
    }

    internal void LoadNow(string sceneName)
    {
        var source = Source ?? throw new InvalidOperationException("No scene source is set.");
        var blueprint = source.Prepare(sceneName);

        // The old scene stops being loaded first: an object created in it while it is torn down
        // (by an OnDestroy, say) is never activated, and goes with the rest.
        var old = ActiveScene;
        old.IsLoaded = false;
        while (old.RootList.Count > 0)
        {
            foreach (var root in old.RootList.ToArray())
            {
                _engine.DestroyImmediate(root);
            }
        }

        var scene = new Scene(_engine, sceneName, IndexOf(sceneName));
        ActiveScene = scene;
        blueprint.Build(scene);
        scene.IsLoaded = true;
        foreach (var root in scene.RootList.ToArray())
        {
            root.RefreshActivation();
        }

        _engine.Log.Info($"Scene loaded: {sceneName}");
        SceneLoaded?.Invoke(scene);
    }
}
