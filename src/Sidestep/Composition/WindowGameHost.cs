using Sidestep.Platform.Automation;
using Sidestep.Platform.Core;
using Sidestep.Platform.Input;
using Sidestep.Platform.Services;
using Sidestep.Window;

namespace Sidestep.Composition;

/// <summary>
/// Runs the game in the window host, which drives the same run session as the headless host: the
/// data folder keeps the window's size and F12's screenshots; losing focus pauses the app and F9
/// switches the simulated network outage.
/// </summary>
internal sealed class WindowGameHost : IGameHost
{
    private readonly string _dataFolder;

    public WindowGameHost(string dataFolder) => _dataFolder = dataFolder;

    /// <summary>Opens the window ahead of the run, while the engine is put together on a worker thread.</summary>
    public void OpenWindow() => WindowHost.Open(new WindowOptions { WindowStatePath = WindowStatePath, StartupProfileFolder = _dataFolder });

    private string WindowStatePath => Path.Combine(_dataFolder, "window.json");

    public int Run(Engine engine, ScriptRunner? script, HostOptions options)
    {
        var services = engine.Services.TryGet<SimServices>();
        var window = new WindowOptions
        {
            WindowStatePath = WindowStatePath,
            StartupProfileFolder = _dataFolder,
            ScreenshotFolder = _dataFolder,
            ErrorOutput = options.Error,
            OnPauseChanged = paused => services?.SystemService.SetPaused(paused),
            OnDebugKey = key =>
            {
                if (key == Key.F9)
                {
                    services?.Reachability.ToggleOutage();
                }
            },
        };
        return WindowHost.Run(engine, window, script);
    }
}
