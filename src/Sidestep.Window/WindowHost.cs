using Sidestep.Platform.Automation;
using Sidestep.Platform.Core;
using Sidestep.Window.Hosting;

namespace Sidestep.Window;

/// <summary>
/// The window host: runs the engine's frame loop (update with the real frame time, draw, end of
/// frame) in a resizable window, with the 3D view, the UI, input, audio and the window conventions
/// (F3 frame times, F11 fullscreen, F12 screenshot, F9 to the app). The headless host runs the same
/// loop without this.
/// </summary>
public static class WindowHost
{
    /// <summary>Exit status for a run that ended normally (the player quit, or a script ended well).</summary>
    public const int ExitOk = 0;

    /// <summary>Exit status when the game stopped on an error.</summary>
    public const int ExitFailed = 1;

    /// <summary>Exit status when no window could be opened, or the scene content is bad.</summary>
    public const int ExitUnusable = 2;

    /// <summary>
    /// Starts the window's start-up work that needs no window (finding and rasterising the fonts,
    /// working out the unit meshes' vertices) on worker threads, and
    /// spares the window's opening the keyboard compose table (<see cref="ComposeTable"/>). Call it
    /// first thing in Main when the window will be opened; <see cref="Run"/> does it itself
    /// otherwise. Calling it again does nothing.
    /// </summary>
    public static void Prepare()
    {
        ComposeTable.SkipForThisProcess(System.Environment.GetEnvironmentVariable);
        StartupWork.BeginBeside();
    }

    /// <summary>
    /// Opens the window now, before the engine exists, so the app can put the engine together on a
    /// worker thread while the display opens the window; the next <see cref="Run"/> (on this same
    /// thread) uses this window, and writes the lines the opening logged to the engine's log then.
    /// A window that could not be opened is reported by that <see cref="Run"/>, as its own would be.
    /// Only the window's options (its size, <c>window.json</c>, anti-aliasing, frame cap, title) are
    /// read here. Calling it again before the run does nothing.
    /// </summary>
    public static void Open(WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        StartupWork.BeginBeside();
        WindowOpening.OpenEarly(options);
    }

    /// <summary>Closes a window opened by <see cref="Open"/> that no run took (the app stopped first); does nothing otherwise.</summary>
    public static void CloseUnused() => WindowOpening.CloseEarly();

    /// <summary>
    /// Opens the window and runs the engine's <see cref="HostSession"/> (with the automation
    /// <paramref name="script"/>, if any) until it ends: the same statuses and messages as the
    /// headless host (0 normal end or the window closed, 1 an expectation failed or the game stopped
    /// on an error, 2 a bad scene file at any load), and 2 when there is no display or no window
    /// could be opened. <paramref name="probe"/> lets tests and benchmarks act between frames
    /// through the window's own input path. The caller flushes what it keeps after this returns (or
    /// in <see cref="WindowOptions.OnQuit"/>).
    /// </summary>
    public static int Run(Engine engine, WindowOptions options, ScriptRunner? script = null, IWindowProbe? probe = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        using var session = new WindowSession(engine, options, script, probe);
        return session.Run();
    }
}
