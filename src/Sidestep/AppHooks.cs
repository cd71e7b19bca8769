using Sidestep.Platform.Automation;
using Sidestep.Platform.Core;

namespace Sidestep;

/// <summary>
/// What a caller of <see cref="App.Run"/> may put in place of the real thing (tests use these):
/// the scenes, the scripts' view of the services, the window host, standard input and the environment.
/// Anything left null is the app's own.
/// </summary>
public sealed class AppHooks
{
    /// <summary>Makes the scene source instead of the game's scene files.</summary>
    public Func<ISceneSource>? SceneSource { get; init; }

    /// <summary>The window host, used without --headless.</summary>
    public IGameHost? WindowHost { get; init; }

    /// <summary>Where <c>--script -</c> reads from; the console's standard input when null.</summary>
    public TextReader? StandardInput { get; init; }

    /// <summary>Opens <c>player.log</c> and <c>analytics.jsonl</c>; the real file system when null (tests put a disk that fills here).</summary>
    public IAppendFileOpener? AppendFiles { get; init; }

    /// <summary>Reads an environment variable (XDG_DATA_HOME, HOME); the process environment when null.</summary>
    public Func<string, string?>? Environment { get; init; }
}
