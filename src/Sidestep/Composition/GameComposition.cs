using System.Reflection;
using Sidestep.Platform.Animation;
using Sidestep.Platform.Automation;
using Sidestep.Platform.Core;
using Sidestep.Platform.Prefs;
using Sidestep.Platform.SceneData;
using Sidestep.Platform.Services;

namespace Sidestep.Composition;

/// <summary>
/// Puts the engine together for one run, in one place: the log (standard error and
/// <c>player.log</c> in the data folder), the preference store of the data folder, the outside
/// services, the scene source (the game's scene files in <c>Scenes/</c> next to the program) and
/// the platform systems. Each part is made by one small factory method below.
/// </summary>
public sealed class GameComposition : IDisposable
{
    /// <summary>The log file's name in the data folder.</summary>
    public const string LogFileName = "player.log";

    private readonly TextWriter _stderr;
    private bool _disposed;

    private GameComposition(Engine engine, Log log, TextWriter stderr)
    {
        Engine = engine;
        Log = log;
        _stderr = stderr;
    }

    public Engine Engine { get; }

    public Log Log { get; }

    /// <summary>What automation scripts reach in the simulated services; null until the services are connected.</summary>
    public IScriptServices? ScriptServices { get; private set; }

    /// <summary>The folder the game's scene files are read from: <c>Scenes/</c> next to the program.</summary>
    public static string ScenesFolder => Path.Combine(AppContext.BaseDirectory, "Scenes");

    /// <summary>
    /// Composes the engine. Bad input (an unreadable profile, an unusable log file) is a
    /// <see cref="BadInputException"/>. <paramref name="engineMade"/> is told the engine as soon as
    /// it exists with its log and preference store, before the scenes and services are added (the
    /// app opens its window then, while the rest is put together).
    /// </summary>
    public static GameComposition Create(GameSettings settings, TextWriter stderr, Func<ISceneSource>? sceneSource = null, IAppendFileOpener? files = null, Action<Engine>? engineMade = null)
    {
        var simProfile = settings.SimProfilePath is null ? SimProfile.Default : LoadProfile(settings.SimProfilePath);

        // The game's settings file is read now, so a bad one stops the start with its place and reason.
        var gameSettings = LoadGameSettings(Game.Config.GameSettings.DefaultPath);
        var log = CreateLog(settings.DataFolder, stderr, files);
        try
        {
            var engine = new Engine(log, CreatePrefStore(settings.DataFolder, log));
            engineMade?.Invoke(engine);
            var composition = new GameComposition(engine, log, stderr);
            engine.Scenes.Source = sceneSource?.Invoke() ?? CreateSceneSource(ScenesFolder, ComponentAssemblies(), log, Controllers(engine));
            composition.ScriptServices = Compose(engine, settings, simProfile, gameSettings, files);
            return composition;
        }
        catch
        {
            log.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Puts a run together on <paramref name="engine"/> (which holds the log and the preference
    /// store): the game's shared fields start fresh, the game's settings join the engine's
    /// services, then the outside services with the quit hook and the fatal-error handler, the
    /// window's service overlays (not headless), and the platform systems. The app and the game's
    /// test rigs both build their runs here. Returns what scripts reach in the services.
    /// </summary>
    public static IScriptServices Compose(Engine engine, GameSettings settings, SimProfile profile, Game.Config.GameSettings gameSettings, IAppendFileOpener? files = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(settings);
        Game.GameRun.BeginFresh();
        engine.Services.Register(gameSettings);
        _ = Controllers(engine);
        var texts = new ServiceTexts(gameSettings.App.Name, gameSettings.App.ConsentText, gameSettings.App.ReviewTitle);
        var scriptServices = RegisterServices(engine, settings, profile, texts, files);
        if (!settings.Headless)
        {
            // In the window the simulated ads, consent form and review dialog are drawn and clicked like the game's own UI.
            Platform.Services.Overlays.ServiceOverlays.Install(engine, engine.Services.Get<SimServices>());
        }

        AddSystems(engine);
        return scriptServices;
    }

    /// <summary>Reads the game's settings file; a bad one is a <see cref="BadInputException"/> naming the file, the place and the reason.</summary>
    public static Game.Config.GameSettings LoadGameSettings(string path)
    {
        try
        {
            return Game.Config.GameSettings.Load(path);
        }
        catch (Game.Config.GameSettingsException ex)
        {
            throw new BadInputException(ex.Message);
        }
    }

    /// <summary>The log: every line to standard error and to <c>player.log</c> in the data folder.</summary>
    public static Log CreateLog(string dataFolder, TextWriter stderr, IAppendFileOpener? files = null)
    {
        Log log;
        try
        {
            log = new Log(Path.Combine(dataFolder, LogFileName), toStandardError: false, files ?? AppendOnlyFileOpener.Instance, Log.DefaultRotateBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new BadInputException($"cannot open the log '{Path.Combine(dataFolder, LogFileName)}': {ex.Message}");
        }

        log.Written += entry =>
        {
            stderr.Write(entry.Level == LogLevel.Info ? "INFO " : "ERROR ");
            stderr.WriteLine(entry.Text);
        };
        return log;
    }

    /// <summary>The preference store of the data folder.</summary>
    public static IPrefStore CreatePrefStore(string dataFolder, Log log) => new FilePrefStore(dataFolder, log);

    /// <summary>
    /// The run's animation controllers: the game's, in a registry of <paramref name="engine"/>'s
    /// own (made on first use), which the scene source is given too.
    /// </summary>
    public static AnimatorControllerRegistry Controllers(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Services.TryGet<AnimatorControllerRegistry>() is { } registry)
        {
            return registry;
        }

        registry = Game.Animation.CreatureControllers.NewRegistry();
        engine.Services.Register(registry);
        return registry;
    }

    /// <summary>
    /// The game's scenes, read from <paramref name="scenesFolder"/> with the component types of
    /// <paramref name="componentAssemblies"/> and the animation controllers of
    /// <paramref name="controllers"/> (the game's own when null).
    /// </summary>
    public static ISceneSource CreateSceneSource(string scenesFolder, IEnumerable<Assembly> componentAssemblies, Log? log = null, AnimatorControllerRegistry? controllers = null)
    {
        try
        {
            return new FileSceneSource(scenesFolder, componentAssemblies, log, controllers ?? Game.Animation.CreatureControllers.NewRegistry());
        }
        catch (SceneLoadException ex)
        {
            throw new BadInputException(ex.Message);
        }
    }

    /// <summary>The assemblies whose component types scene files may name: the platform and the game.</summary>
    public static IEnumerable<Assembly> ComponentAssemblies() =>
        [typeof(Engine).Assembly, Assembly.Load(new AssemblyName("Sidestep.Game"))];

    /// <summary>Reads the simulation profile given with --sim; a bad one is a <see cref="BadInputException"/> naming the file, the place and the reason.</summary>
    public static SimProfile LoadProfile(string path)
    {
        try
        {
            return SimProfile.Load(path);
        }
        catch (SimProfileException ex)
        {
            throw new BadInputException(ex.Message);
        }
    }

    /// <summary>
    /// Registers the outside services (driven by <paramref name="profile"/>) and the run's random
    /// source, seeded with <see cref="GameSettings.Seed"/>. Returns what scripts reach in the services.
    /// </summary>
    private static IScriptServices RegisterServices(Engine engine, GameSettings settings, SimProfile profile, ServiceTexts texts, IAppendFileOpener? files)
    {
        engine.Services.Register(new Random(settings.Seed));

        var services = SimServices.Create(
            new SimServicesOptions(profile, settings.Seed, settings.DataFolder, engine.MainThread, engine.Log, settings.Headless ? SimHostKind.Headless : SimHostKind.Window) { Files = files, Texts = texts },
            engine.Services);
        engine.Services.Register(services);
        foreach (var ticked in services.Ticked)
        {
            engine.AddTicked(ticked);
        }

        // A full-screen ad covers the game: its time stands still under the ad, as on a phone.
        engine.Cover = services.Ads;

        // The game's quit through the platform ends the run like the engine's own quit.
        services.SystemService.QuitRequested += engine.Quit;

        // Once the game switches the crash reporter on, an exception in game code is fatal and leaves a report.
        var crashReporter = services.AppPlatform.CrashReporter;
        engine.ExceptionHandler = (ex, _) =>
        {
            if (!crashReporter.ReportUncaughtExceptionsAsFatal)
            {
                return false;
            }

            if (crashReporter.TryReportFatal(ex, out var path) && path is not null)
            {
                engine.Log.Error($"Crash report written to {path}");
            }

            return true;
        };
        return new SimScriptServices(services);
    }

    /// <summary>Adds the platform systems that run at fixed points of every frame.</summary>
    public static void AddSystems(Engine engine)
    {
        // Installed in a fixed order so every run steps them the same way.
        Platform.Physics.PhysicsWorld.Install(engine);
        Platform.Navigation.NavigationSystem.Install(engine);
        Platform.Packages.Vehicle.VehicleSystem.Install(engine);
        Platform.Packages.Camera.CameraRigSystem.Install(engine);

        // Animation after the cameras have moved: a pose left out while out of view is written in
        // the very frame the view turns onto it.
        Platform.Animation.AnimationSystem.Install(engine);
        Platform.Packages.Indicator.IndicatorSystem.Install(engine);
    }

    /// <summary>Ends the run: the preferences are saved and the log is flushed and closed.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var flushable in Engine.Services.TryGet<SimServices>()?.Flushables ?? [])
        {
            flushable.Flush();
        }

        try
        {
            Engine.Prefs.Save();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be saved: {ex.Message}");
        }

        (Engine.Prefs as IDisposable)?.Dispose();
        Log.Dispose();
        _stderr.Flush();
    }
}
