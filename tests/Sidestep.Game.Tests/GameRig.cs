using Sidestep.Composition;
using Sidestep.Platform.Animation;
using Sidestep.Platform.Core;
using Sidestep.Platform.Prefs;
using Sidestep.Platform.Services;

namespace Sidestep.Game.Tests;

/// <summary>
/// The one rig of the game tests: a headless run composed through the app's own composition, so
/// the shared fields start fresh and the game's settings, the simulated services, the quit hook,
/// the fatal-error handler, the animation controllers and the platform systems are exactly the
/// app's. Only the preference store (in memory), the log (in memory) and the data folder (a new
/// temporary folder) are the test's own. The scene fixtures (the ad side, the menus, the open
/// world) are built on it.
/// </summary>
internal sealed class GameRig : IDisposable
{
    /// <summary>The game's settings file, as copied beside the build output.</summary>
    public static readonly Config.GameSettings Settings = Config.GameSettings.Load(Config.GameSettings.DefaultPath);

    public GameRig(IPrefStore prefs, SimProfile? profile = null, string name = "run", int seed = 1)
    {
        DataFolder = Directory.CreateTempSubdirectory($"sidestep-{name}-").FullName;
        Log = Log.InMemory();
        Engine = new Engine(Log, prefs);
        Compose(Engine, DataFolder, profile, seed);
        Services = Engine.Services.Get<SimServices>();
    }

    public Engine Engine { get; }

    public Log Log { get; }

    public SimServices Services { get; }

    /// <summary>The run's data folder (analytics sink, crash reports); removed when the rig is disposed.</summary>
    public string DataFolder { get; }

    /// <summary>The run's animation controllers, for scene sources the test makes.</summary>
    public AnimatorControllerRegistry Controllers => GameComposition.Controllers(Engine);

    /// <summary>Composes a run on an engine the test made, as the app composes it.</summary>
    public static void Compose(Engine engine, string dataFolder, SimProfile? profile = null, int seed = 1) =>
        GameComposition.Compose(
            engine,
            new GameSettings { DataFolder = dataFolder, Headless = true, Seed = seed },
            profile ?? SimProfile.Default,
            Settings);

    /// <summary>Ends the run: the shared fields start fresh for the next test, the log closes and the data folder goes.</summary>
    public void Dispose()
    {
        GameRun.BeginFresh();
        Log.Dispose();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
