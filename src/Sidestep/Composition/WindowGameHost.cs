using Sidestep.Platform.Automation;
using Sidestep.Platform.Core;
using Sidestep.Platform.Input;
using Sidestep.Platform.Services;
using Sidestep.Window;

namespace Sidestep.Composition;

/// <summary>
/// Runs the game in the window host: the data folder keeps the window's size and F12's
/// screenshots; losing focus pauses the app and F9 switches the simulated network outage.
/// </summary>
internal sealed class WindowGameHost : IGameHost
{
    private readonly string _dataFolder;

    public WindowGameHost(string dataFolder) => _dataFolder = dataFolder;

    public int Run(Engine engine, ScriptRunner? script, HostOptions options)
    {
        var services = engine.Services.TryGet<SimServices>();
        var window = new WindowOptions
        {
            WindowStatePath = Path.Combine(_dataFolder, "window.json"),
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
        return WindowHost.Run(engine, window, script is null ? null : new WindowScript(script));
    }

    /// <summary>The automation script, driven by the window's frames with wall-clock time.</summary>
    private sealed class WindowScript : IWindowScript
    {
        private readonly ScriptRunner _runner;

        public WindowScript(ScriptRunner runner) => _runner = runner;

        public bool Done => _runner.Done;

        public int ExitStatus => _runner.ExitStatus;

        public string? Message => _runner.Message;

        public void Attach(WindowScriptServices services)
        {
            _runner.ScreenshotHandler = services.Screenshot;
            _runner.HostKeyHandler = services.HostKey;
        }

        public void BeforeFrame() => _runner.BeforeFrame();

        public void AfterFrame() => _runner.AfterFrame();
    }
}
