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
    /// compiling the frame's code) on worker threads. Call it first thing in Main when the window
    /// will be opened; <see cref="Run"/> does it itself otherwise. Calling it again does nothing.
    /// </summary>
    public static void Prepare() => StartupWork.Begin();

    /// <summary>
    /// Opens the window and runs until the window is closed, the game quits, or the script is done.
    /// Returns the exit status: 0 normal end, the script's status when it ended the run, 1 when the
    /// game stopped on an error, 2 when there is no display or the window or scene could not be
    /// opened. The caller flushes what it keeps after this returns (or in <see cref="WindowOptions.OnQuit"/>).
    /// </summary>
    public static int Run(Engine engine, WindowOptions options, IWindowScript? script = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        using var session = new WindowSession(engine, options, script);
        return session.Run();
    }
}
