using Raylib_cs;
using Sidestep.Platform.Core;

namespace Sidestep.Window.Hosting;

/// <summary>An open window: its state as loaded from <c>window.json</c> and as found (the renderer), and the size to keep when fullscreen.</summary>
internal sealed record OpenedWindow(WindowState State, WindowState LoadedState, (int Width, int Height) WindowedSize);

/// <summary>
/// Opens the window (the saved size, fullscreen when it was left so, the anti-aliasing chosen for the
/// renderer) before or at the start of a run. An app can open it while it puts its engine together
/// on a worker thread (<see cref="WindowHost.Open"/>); the run then takes it, and the lines the
/// opening logged are written to the engine's log at that point, where a run that opens its own
/// window writes them.
/// </summary>
internal static class WindowOpening
{
    private static readonly object Gate = new();
    private static (OpenedWindow? Window, string? Problem, List<LogEntry> Lines)? _early;

    /// <summary>How many windows this process has opened (for tests of when a start opens none).</summary>
    internal static int Opened => Volatile.Read(ref _opened);

    private static int _opened;

    /// <summary>Opens the window now and keeps it for the next run; does nothing when one is kept.</summary>
    public static void OpenEarly(WindowOptions options)
    {
        lock (Gate)
        {
            if (_early is not null)
            {
                return;
            }

            using var log = Log.InMemory();
            var window = Open(options, log, out var problem);
            _early = (window, problem, log.EntriesSince(0));
        }
    }

    /// <summary>The window opened early, if any, with its log lines written to <paramref name="log"/>; else null and nothing done.</summary>
    public static bool TakeEarly(Log log, out OpenedWindow? window, out string? problem)
    {
        lock (Gate)
        {
            window = null;
            problem = null;
            if (_early is not { } early)
            {
                return false;
            }

            _early = null;
            foreach (var line in early.Lines)
            {
                log.Write(line.Level, line.Text);
            }

            window = early.Window;
            problem = early.Problem;
            return true;
        }
    }

    /// <summary>Closes a window opened early that no run took (the app stopped before its run).</summary>
    public static void CloseEarly()
    {
        lock (Gate)
        {
            if (_early is { Window: not null })
            {
                Raylib.CloseWindow();
            }

            _early = null;
        }
    }

    /// <summary>Opens the window; null with the reason when there is no display or no window could be opened.</summary>
    public static OpenedWindow? Open(WindowOptions options, Log log, out string? problem)
    {
        problem = DisplayCheck.Problem(options.Environment);
        if (problem is not null)
        {
            return null;
        }

        // Compiling the methods ahead: what the last start compiled, replayed from its profile, or
        // on a start without one, every method of the engine and the host. Not both while the
        // window opens: the two compete for the runtime's compiler and type loader, and the profile
        // is the precise one; with a profile the warm-up begins after the first frame.
        if (!StartupProfile.BeginBeside(options.StartupProfileFolder))
        {
            _ = CodeWarmup.Start();
        }

        ComposeTable.SkipForThisProcess(options.Environment);
        var state = WindowState.Load(options.WindowStatePath, options.Width, options.Height, log);
        var loaded = state;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var multisample = WantsMultisampling(options, state);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.HighDpiWindow;
        if (multisample)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        if (!options.Uncapped)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(state.Width, state.Height, options.Title);
        Interlocked.Increment(ref _opened);
        if (!Raylib.IsWindowReady())
        {
            problem = $"The window could not be opened on display '{options.Environment("DISPLAY") ?? options.Environment("WAYLAND_DISPLAY")}': the graphics driver gave no OpenGL 3.3 window.";
            return null;
        }

        // Escape belongs to the game; closing the window is the only way out besides the game's own quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(WindowState.MinWidth, WindowState.MinHeight);
        var windowedSize = (state.Width, state.Height);
        if (state.Fullscreen)
        {
            windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.ToggleBorderlessWindowed();
        }

        log.Info($"Window opened: {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}");
        var renderer = RendererProbe.RendererName();
        if (renderer is not null)
        {
            state = state with { SoftwareRenderer = RendererProbe.IsSoftware(renderer) };
        }

        log.Info($"Renderer: {renderer ?? "unknown"}, anti-aliasing {(multisample ? "on" : "off")}");
        return new OpenedWindow(state, loaded, windowedSize);
    }

    /// <summary>
    /// Four-sample anti-aliasing unless told otherwise (the options, then <c>window.json</c>), or,
    /// when left to the host, unless the frame is drawn by a software renderer, where it costs close
    /// to half the frame: known from the last run, else guessed from the machine.
    /// </summary>
    private static bool WantsMultisampling(WindowOptions options, WindowState state)
    {
        var setting = options.AntiAliasing ?? state.AntiAliasing;
        return setting switch
        {
            AntiAliasing.On => true,
            AntiAliasing.Off => false,
            _ => !(state.SoftwareRenderer ?? RendererProbe.GuessSoftware(options.Environment) ?? false),
        };
    }
}
