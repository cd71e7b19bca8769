using Sidestep.Platform.Core;
using Sidestep.Window.Hosting;

namespace Sidestep.Window.Tests;

/// <summary>
/// The app puts the game together on a worker thread while the window opens: a start that stops on
/// bad input or on a data folder in use still opens no window, and a good one logs as it always did.
/// </summary>
public sealed class WindowStartTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sidestep-window-start-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string, int, string> Starts => new()
    {
        { "plays", 0, "" },
        { "data folder in use", 2, "the game is already running with the data folder" },
        { "bad profile", 2, "profile.json" },
    };

    [WindowTheory]
    [MemberData(nameof(Starts))]
    public void AStartThatStopsOpensNoWindowAndOneThatPlaysLogsItsWindowInPlace(string what, int expectedStatus, string message)
    {
        using var display = VirtualDisplay.Open(1280, 720, out var reason);
        Assert.True(display is not null, reason);
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var script = Path.Combine(_dir, "script.txt");
        File.WriteAllText(script, "frames 2\nquit\n");
        var profile = Path.Combine(_dir, "profile.json");
        File.WriteAllText(profile, "{ \"ads\": ");
        string[] args = what == "bad profile"
            ? ["--data-dir", data, "--script", script, "--sim", profile]
            : ["--data-dir", data, "--script", script];
        using var running = what == "data folder in use" ? new Platform.Prefs.FilePrefStore(data, Log.InMemory()) : null;

        var opened = WindowOpening.Opened;
        var error = new StringWriter();
        var status = App.Run(args, new StringWriter(), error, new AppHooks { Environment = _ => null });

        Assert.True(status == expectedStatus, $"{what}: {error}");
        Assert.Contains(message, error.ToString(), StringComparison.Ordinal);
        if (expectedStatus != 0)
        {
            Assert.Equal(opened, WindowOpening.Opened);
            Assert.False(File.Exists(Path.Combine(data, "window.json")), what);
            return;
        }

        // The window's lines come where a run that opens its own window writes them: after the
        // engine is put together, before the first scene.
        Assert.Equal(opened + 1, WindowOpening.Opened);
        var log = File.ReadAllLines(Path.Combine(data, "player.log"));
        var windowLine = Array.FindIndex(log, l => l.StartsWith("INFO Window opened: ", StringComparison.Ordinal));
        var rendererLine = Array.FindIndex(log, l => l.StartsWith("INFO Renderer: ", StringComparison.Ordinal));
        var splashLine = Array.IndexOf(log, "INFO Scene loaded: Splash");
        Assert.True(windowLine >= 0 && rendererLine == windowLine + 1 && splashLine > rendererLine, string.Join('\n', log));
        Assert.True(File.Exists(Path.Combine(data, "window.json")));
    }
}
