using System.Reflection;
using Sidestep.Platform.Animation;
using Sidestep.Platform.Core;
using Sidestep.Platform.Files;

namespace Sidestep.Platform.SceneData;

/// <summary>
/// Scenes read from a folder of scene files: "build.json" lists the scene names in build order
/// (the first scene first) and each scene is "Name.json" beside it. A prepared file is kept and
/// reused while the file on disk is unchanged, so reloading a scene skips reading and checking it.
/// A scene can be read ahead on a worker thread (<see cref="PrepareAhead"/>); every other call is
/// made on the engine's thread.
/// </summary>
public sealed class FileSceneSource : ISceneSource
{
    public const string BuildOrderFileName = "build.json";

    private readonly object _gate = new();
    private readonly Dictionary<string, Prepared> _prepared = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<Prepared>> _ahead = new(StringComparer.Ordinal);
    private readonly Log? _log;

    /// <summary>Reads the build order; throws <see cref="SceneLoadException"/> when it is missing or bad, or names a scene without a file.</summary>
    /// <param name="scenesFolder">The folder with build.json and the scene files.</param>
    /// <param name="componentAssemblies">The assemblies whose component types the files may name (the platform's own always included).</param>
    /// <param name="log">Where notes about the files (siblings sharing a name) are written, at information level.</param>
    /// <param name="controllers">The animation controllers the files may name.</param>
    public FileSceneSource(string scenesFolder, IEnumerable<Assembly> componentAssemblies, Log? log = null, AnimatorControllerRegistry? controllers = null)
        : this(scenesFolder, new ComponentTypeSet(componentAssemblies, controllers), log)
    {
    }

    public FileSceneSource(string scenesFolder, ComponentTypeSet types, Log? log = null)
    {
        ArgumentNullException.ThrowIfNull(scenesFolder);
        Folder = Path.GetFullPath(scenesFolder);
        Types = types;
        _log = log;
        var orderFile = Path.Combine(Folder, BuildOrderFileName);
        BuildOrder = BuildOrderFile.Read(orderFile, ReadAll(orderFile, "Build order file"));
        foreach (var name in BuildOrder)
        {
            if (!File.Exists(FileOf(name)))
            {
                throw new SceneLoadException($"Build order file '{orderFile}' can't be used: the scene '{name}' has no file '{FileOf(name)}'");
            }
        }
    }

    public string Folder { get; }

    public ComponentTypeSet Types { get; }

    public IReadOnlyList<string> BuildOrder { get; }

    /// <summary>The scene file of a scene of the build order.</summary>
    public string FileOf(string sceneName) => Path.Combine(Folder, sceneName + ".json");

    public SceneBlueprint Prepare(string sceneName)
    {
        if (!BuildOrder.Contains(sceneName))
        {
            throw new SceneLoadException($"Scene '{sceneName}' can't be loaded: it is not in the build order '{Path.Combine(Folder, BuildOrderFileName)}'");
        }

        var info = new FileInfo(FileOf(sceneName));
        Task<Prepared>? ahead;
        lock (_gate)
        {
            if (info.Exists && _prepared.TryGetValue(sceneName, out var kept) && kept.Matches(info))
            {
                return kept.Blueprint;
            }

            _ahead.Remove(sceneName, out ahead);
        }

        var prepared = ahead is null ? Read(sceneName) : Finish(ahead, sceneName, info);
        foreach (var note in prepared.Blueprint.Notes)
        {
            _log?.Info(note);
        }

        lock (_gate)
        {
            _prepared[sceneName] = prepared;
        }

        return prepared.Blueprint;
    }

    /// <summary>
    /// Reads and checks the scene's file on a worker thread; the next <see cref="Prepare"/> takes the
    /// result (its notes are written to the log then, on the caller's thread, as without this).
    /// </summary>
    public void PrepareAhead(string sceneName)
    {
        if (!BuildOrder.Contains(sceneName))
        {
            return;
        }

        lock (_gate)
        {
            var info = new FileInfo(FileOf(sceneName));
            if (_ahead.ContainsKey(sceneName) || (info.Exists && _prepared.TryGetValue(sceneName, out var kept) && kept.Matches(info)))
            {
                return;
            }

            _ahead[sceneName] = Task.Run(() =>
            {
                var read = Read(sceneName);
                read.Blueprint.PrepareCalls();
                return read;
            });
        }
    }

    /// <summary>
    /// The scene read ahead, once the read has ended (waiting for it; on a worker thread, for work
    /// done ahead of the load); null when it was not read ahead, or the read failed. The load itself
    /// still takes it through <see cref="Prepare"/>.
    /// </summary>
    public SceneFileBlueprint? ReadAhead(string sceneName)
    {
        Task<Prepared>? ahead;
        lock (_gate)
        {
            _ahead.TryGetValue(sceneName, out ahead);
        }

        if (ahead is null)
        {
            return null;
        }

        WaitForReadAhead(sceneName);
        return ahead.IsCompletedSuccessfully ? ahead.Result.Blueprint : null;
    }

    /// <summary>
    /// The scene as it is being read ahead, or as kept from an earlier load while its file is
    /// unchanged: taken at once (on the engine's thread, so a load cannot take the read ahead in
    /// between), to be waited for on a worker. Null when the scene is neither; the task gives null
    /// when the read fails.
    /// </summary>
    internal Task<SceneFileBlueprint?>? BlueprintAhead(string sceneName)
    {
        var info = new FileInfo(FileOf(sceneName));
        lock (_gate)
        {
            if (_ahead.TryGetValue(sceneName, out var ahead))
            {
                return ahead.ContinueWith(static read => read.IsCompletedSuccessfully ? read.Result.Blueprint : null, TaskScheduler.Default);
            }

            return info.Exists && _prepared.TryGetValue(sceneName, out var kept) && kept.Matches(info)
                ? Task.FromResult<SceneFileBlueprint?>(kept.Blueprint)
                : null;
        }
    }

    /// <summary>Waits until a read ahead of the scene, if one is under way, has ended (for tests that change the file after it).</summary>
    internal void WaitForReadAhead(string sceneName)
    {
        Task<Prepared>? ahead;
        lock (_gate)
        {
            _ahead.TryGetValue(sceneName, out ahead);
        }

        ahead?.ContinueWith(static _ => { }, TaskScheduler.Default).Wait();
    }

    /// <summary>The result of a read ahead; read again when it failed or the file has changed since (the verdict is always on the file as it is now).</summary>
    private Prepared Finish(Task<Prepared> ahead, string sceneName, FileInfo info)
    {
        try
        {
            var prepared = ahead.GetAwaiter().GetResult();
            if (prepared.Matches(info))
            {
                return prepared;
            }
        }
        catch (SceneLoadException)
        {
            // Read again below: the message then describes the file as it is at the load.
        }

        return Read(sceneName);
    }

    private Prepared Read(string sceneName)
    {
        var file = FileOf(sceneName);
        var blueprint = SceneFile.Prepare(file, ReadAll(file, "Scene file"), Types);
        var info = new FileInfo(file);
        return new Prepared(info.LastWriteTimeUtc, info.Length, blueprint);
    }

    private static byte[] ReadAll(string file, string what)
    {
        try
        {
            return InputFile.ReadAllBytes(file);
        }
        catch (InputFileException ex)
        {
            throw new SceneLoadException($"{what} '{file}' can't be read: {ex.Reason}", ex);
        }
    }

    /// <summary>A checked scene with the time and length of the file it was read from.</summary>
    private sealed record Prepared(DateTime Written, long Length, SceneFileBlueprint Blueprint)
    {
        public bool Matches(FileInfo info) => info.Exists && info.LastWriteTimeUtc == Written && info.Length == Length;
    }
}
