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
    /// <summary>The frame step of every rig: 1/60 s of real time, as the headless host steps.</summary>
    public const double Step = 1.0 / 60;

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

    /// <summary>Frames in <paramref name="seconds"/> of time at the rig's step (time scale 1).</summary>
    public static int FramesIn(double seconds) => (int)Math.Round(seconds / Step);

    public void Frame() => Engine.Step(Step);

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of real time.</summary>
    public void Run(double seconds) => Frames(FramesIn(seconds));

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked after each frame); fails after <paramref name="maxSeconds"/> of real time.</summary>
    public void RunUntil(Func<bool> condition, double maxSeconds, string what)
    {
        var frames = FramesIn(maxSeconds);
        for (var i = 0; i < frames && !condition(); i++)
        {
            Frame();
        }

        Assert.True(condition(), $"{what} was not reached within {maxSeconds} s");
    }

    /// <summary>The object at <paramref name="path"/> in the loaded scenes; fails the test when there is none.</summary>
    public GameObject Find(string path) => Engine.Scenes.Find(path) ?? throw new Xunit.Sdk.XunitException($"no object at '{path}'");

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
