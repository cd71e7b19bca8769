using System.Reflection;
using Sidestep.Platform.Animation;
using Sidestep.Platform.Core;
using Sidestep.Platform.Files;

namespace Sidestep.Platform.SceneData;

/// <summary>
/// Scenes read from a folder of scene files: "build.json" lists the scene names in build order
/// (the first scene first) and each scene is "Name.json" beside it. A prepared file is kept and
/// reused while the file on disk is unchanged, so reloading a scene skips reading and checking it.
/// </summary>
public sealed class FileSceneSource : ISceneSource
{
    public const string BuildOrderFileName = "build.json";

    private readonly Dictionary<string, (DateTime Written, long Length, SceneFileBlueprint Blueprint)> _prepared = new(StringComparer.Ordinal);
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

        var file = FileOf(sceneName);
        var info = new FileInfo(file);
        if (info.Exists && _prepared.TryGetValue(sceneName, out var kept) && kept.Written == info.LastWriteTimeUtc && kept.Length == info.Length)
        {
            return kept.Blueprint;
        }

        var blueprint = SceneFile.Prepare(file, ReadAll(file, "Scene file"), Types);
        foreach (var note in blueprint.Notes)
        {
            _log?.Info(note);
        }

        info.Refresh();
        _prepared[sceneName] = (info.LastWriteTimeUtc, info.Length, blueprint);
        return blueprint;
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
}
