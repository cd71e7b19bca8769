using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Sidestep.Platform.Automation;
using Sidestep.Platform.Core;
using Sidestep.Platform.Input;
using Sidestep.Platform.Packages.Indicator;
using Sidestep.Platform.Rendering;
using Sidestep.Platform.SceneData;
using Sidestep.Platform.Services.Overlays;
using Sidestep.Platform.Ui;
using Sidestep.Window.Audio;
using Sidestep.Window.Input;
using Sidestep.Window.Rendering;
using Sidestep.Window.Ui;
using Color = Raylib_cs.Color;
using Rect = Sidestep.Platform.Ui.Rect;

namespace Sidestep.Window.Hosting;

/// <summary>
/// One run of the window host: opens the window, then drives the same <see cref="HostSession"/> as
/// the headless host, adding only the wall clock, input, drawing, audio and the buffer swap; every
/// end of the run (script done, expectation failed, quit, a bad scene file at any load, a game
/// error) is the session's decision, so both hosts end a run with the same status and message.
/// </summary>
internal sealed class WindowSession : IDisposable
{
    private static readonly Sidestep.Platform.Ui.Color DefaultSky = new(0.53f, 0.81f, 0.98f);

    private readonly Engine _engine;
    private readonly WindowOptions _options;
    private readonly HostSession _session;
    private readonly ScriptRunner? _script;
    private readonly IWindowProbe? _probe;
    private readonly Log _log;
    private readonly TextWriter _error;
    private readonly UiSystem _ui;
    private readonly Painter _painter = new();
    private readonly FrameStats _stats = new();

    private WindowState _state = new(1280, 720, false);
    private WindowState? _loadedState;
    private SceneRenderer? _scene;
    private FontSet? _fonts;
    private UiRenderer? _uiRenderer;
    private MarkerPainter? _markerPainter;
    private WindowInput? _input;
    private AudioMixer? _audio;
    private bool _windowOpen;
    private bool _showStats;
    private bool _paused;
    private bool _everFocused;
    private bool _quitCalled;
    private int _appliedFrameRate = int.MinValue;
    private (int Width, int Height) _windowedSize;
    private bool _screenshotRequested;

    public WindowSession(Engine engine, WindowOptions options, ScriptRunner? script, IWindowProbe? probe)
    {
        _engine = engine;
        _options = options;
        _script = script;
        _probe = probe;
        _log = engine.Log;
        _error = options.ErrorOutput ?? Console.Error;
        _session = new HostSession(engine, script, new HostOptions { Error = _error }, maxSeconds: null);
        _ui = UiSystem.Of(engine);
    }

    /// <summary>The size of the drawn frame in pixels.</summary>
    public Vector2 RenderSize => new(Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));

    /// <summary>The last frame's 3D counts (for the benchmark).</summary>
    internal RenderCounts LastCounts { get; private set; }

    public int Run()
    {
        // The fonts are found and rasterised, and the code of a frame compiled, while the window opens
        // (begun earlier when the app called WindowHost.Prepare). The window itself may have been
        // opened already while the app put the engine together (WindowHost.Open).
        var fonts = StartupWork.Take();
        if (!WindowOpening.TakeEarly(_log, out var opened, out var problem))
        {
            opened = WindowOpening.Open(_options, _log, out problem);
        }

        if (opened is null)
        {
            _error.WriteLine(problem);
            return WindowHost.ExitUnusable;
        }

        // With the window open, the code warm-up waits until the first frame is drawn (or the run ends first).
        _windowOpen = true;
        CodeWarmup.Hold();
        _state = opened.State;
        _loadedState = opened.LoadedState;
        _windowedSize = opened.WindowedSize;

        try
        {
            _scene = new SceneRenderer();
        }
        catch (InvalidOperationException ex)
        {
            _error.WriteLine(ex.Message);
            return WindowHost.ExitUnusable;
        }

        // A loaded scene's grounds are built on worker threads while its first update runs.
        _engine.Scenes.SceneLoaded += PrepareGrounds;
        _engine.Scenes.PreparingAhead += PrepareGroundsAhead;

        _fonts = FontSet.Load(fonts.Result, _log);
        _ui.Measurer = _fonts;
        _uiRenderer = new UiRenderer(_painter, _fonts, _log);
        _markerPainter = new MarkerPainter(_painter, _fonts);
        _input = new WindowInput(_engine, HostKey);
        _audio = new AudioMixer(_engine, _options.Audio);
        if (_engine.Services.TryGet<ServiceOverlays>() is { } overlays)
        {
            overlays.Notice.Clipboard = static text => Raylib.SetClipboardText(text);
        }

        if (_script is not null)
        {
            _script.ScreenshotHandler = Screenshot;
            _script.HostKeyHandler = HostKey;
        }

        _probe?.Attach(new WindowProbeServices(Screenshot, _input.HandlePointer, () => RenderSize)
        {
            Key = _input.InjectKey,
            HostKey = HostKey,
            SetCulling = on => _scene!.CullingEnabled = on,
            CulledCount = () => LastCounts.Culled,
            SetSkirtsEverywhere = on => _scene!.SkirtsEverywhere = on,
            SkirtsLeftOut = () => LastCounts.SkirtsLeftOut,
            FrameSplit = () => (_stats.MeanUpdate * 1000, _stats.MeanDraw * 1000, _stats.MeanSwap * 1000),
        });
        if (_options.StartEngine && !_session.Start())
        {
            return Finish(_session.Finish());
        }

        return Loop();
    }

    /// <summary>Draws the current state into the back buffer and saves it; null when saved, else the reason.</summary>
    public string? Screenshot(string path)
    {
        if (!_windowOpen || _scene is null)
        {
            return "No window is open, so no screenshot can be taken.";
        }

        string full;
        try
        {
            full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (folder is not null)
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"The screenshot could not be saved to '{path}': {ex.Message}";
        }

        DrawFrame(RenderSize);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var existed = File.Exists(full);
        try
        {
            // The image library can answer success for a file it could not write (a full disk leaves
            // it empty), so the file itself is looked at.
            if (Raylib.ExportImage(image, full) && new FileInfo(full) is { Exists: true, Length: > 0 })
            {
                return null;
            }

            // A full disk can leave part of a new file: remove it, and never a file that was there before.
            if (!existed)
            {
                TryDelete(full);
            }

            return $"The screenshot could not be saved to '{path}': the image could not be written (use a .png name in a writable folder with room).";
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        _engine.Scenes.SceneLoaded -= PrepareGrounds;
        _engine.Scenes.PreparingAhead -= PrepareGroundsAhead;
        CodeWarmup.Resume();
        if (!_windowOpen)
        {
            return;
        }

        SaveWindowState();
        _audio?.Dispose();
        _scene?.Dispose();
        _fonts?.Dispose();
        _input?.Dispose();
        if (ReferenceEquals(_ui.Measurer, _fonts))
        {
            _ui.Measurer = EstimatingTextMeasurer.Instance;
        }

        Raylib.CloseWindow();
        _windowOpen = false;
    }

    private void PrepareGrounds(Scene scene) => _scene?.PrepareGrounds(RenderWorld.Of(_engine));

    /// <summary>A scene read ahead from its file has its grounds made ahead too (only when asked for on this thread).</summary>
    private void PrepareGroundsAhead(string sceneName)
    {
        if (_engine.MainThread.IsMainThread && _engine.Scenes.Source is FileSceneSource files)
        {
            _scene?.PrepareGroundsAhead(files, sceneName);
        }
    }

    private int Loop()
    {
        var input = _input!;
        var audio = _audio!;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var first = true;
        var firstDraw = true;
        var warmedAfterFirstFrame = false;
        while (true)
        {
            if (Raylib.WindowShouldClose())
            {
                // Closing the window is the player's quit; the session ends the run as for any quit.
                _engine.Quit();
            }

            if (_probe is { Done: true })
            {
                _session.End(_probe.ExitStatus, _probe.Message);
            }

            if (!_session.BeforeFrame())
            {
                break;
            }

            ApplyFrameRate();
            var start = clock.Elapsed.TotalSeconds;
            var dt = first ? 1.0 / 60.0 : start - last;
            last = start;
            first = false;

            _probe?.BeforeFrame();
            var size = RenderSize;
            _ui.ScreenSize = size;
            _engine.Input.ScreenSize = size;
            IndicatorSystem.Of(_engine).ScreenSize = size;
            input.Poll((float)dt, PixelScale(size));

            if (!_session.Update(dt))
            {
                break;
            }

            audio.Update();
            var updated = clock.Elapsed.TotalSeconds;

            Raylib.BeginDrawing();
            DrawFrame(size);
            var drawn = clock.Elapsed.TotalSeconds;
            Raylib.EndDrawing();
            var swapped = clock.Elapsed.TotalSeconds;
            if (firstDraw)
            {
                firstDraw = false;
                CodeWarmup.Resume();
            }

            if (!_session.EndFrame())
            {
                break;
            }

            if (_screenshotRequested)
            {
                _screenshotRequested = false;
                SaveF12Screenshot();
            }

            _session.AfterFrame();
            _probe?.AfterFrame();
            _stats.Add(clock.Elapsed.TotalSeconds - start, updated - start, drawn - updated, swapped - drawn);
            CheckPause();
            if (!warmedAfterFirstFrame)
            {
                // A start whose profile compiled what it ran so far warms the rest up from here on
                // (the readers, the stores, the services a later scene needs); otherwise this goes
                // on with the warm-up begun at the window's opening.
                warmedAfterFirstFrame = true;
                _ = CodeWarmup.Start();
            }
        }

        return Finish(_session.Finish());
    }

    private void DrawFrame(Vector2 size)
    {
        // Draw in frame-buffer pixels whatever scale the platform applies to window coordinates.
        Rlgl.LoadIdentity();
        var camera = RenderWorld.Of(_engine).ActiveCamera;
        var clear = camera?.clearColor ?? DefaultSky;
        Raylib.ClearBackground(Painter.ToRaylib(clear with { A = 1f }));
        LastCounts = _scene!.Draw(_engine, size);
        _stats.DrawCalls = LastCounts.DrawCalls;
        _stats.Instances = LastCounts.Instances;
        _stats.Culled = LastCounts.Culled;
        _stats.Triangles = LastCounts.Triangles;
        _stats.GroundTriangles = LastCounts.GroundTriangles;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        _markerPainter!.Draw(IndicatorSystem.Of(_engine).Markers, MathF.Min(size.X / 1280f, size.Y / 720f), _ui, size);
        _uiRenderer!.Draw(_ui);
        if (_showStats)
        {
            DrawStats(size);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// The frame-time overlay, at the bottom centre of the screen, where neither the game's controls
    /// (pause button, mission label, joystick, action buttons) nor the banners are: in two lines
    /// when one would reach over the controls at the sides.
    /// </summary>
    private void DrawStats(Vector2 size)
    {
        var text = _stats.Format();
        var fontSize = Math.Clamp(size.Y / 48f, 11f, 40f);
        var room = size.X * 0.5f;
        var first = text;
        var second = ReadOnlySpan<char>.Empty;
        if (_fonts!.Width(text, fontSize, bold: false) > room)
        {
            // Break at the gap between two figures nearest the middle.
            var best = -1;
            for (var i = text.IndexOf("  "); i >= 0; i = NextGap(text, i + 2))
            {
                if (best < 0 || Math.Abs(i - (text.Length / 2)) < Math.Abs(best - (text.Length / 2)))
                {
                    best = i;
                }
            }

            if (best > 0)
            {
                first = text[..best];
                second = text[(best + 2)..];
            }
        }

        var width = MathF.Max(_fonts.Width(first, fontSize, bold: false), _fonts.Width(second, fontSize, bold: false));
        var lines = second.IsEmpty ? 1 : 2;
        var line = _fonts.LineHeight(fontSize);
        // Above the bottom edge, where the network-outage badge sits; under the mission label at the
        // top when a panel of the game (a notice, a prompt) stands at the bottom, unless a dialog or
        // an ad covers the game (the dialog's card would be under the label then, the notice is dimmed).
        var lift = 56f * size.Y / 720f;
        var box = new Rect((size.X - width - 20) / 2f, size.Y - (line * lines) - 20 - lift, width + 20, (line * lines) + 12);
        if (!_ui.HasModal && MarkerPlacement.Overlaps(_ui, box, size))
        {
            box = box with { Y = 92f * size.Y / 720f };
        }
        _painter.FillRect(box, 8, new Color(10, 20, 35, 190));
        var ink = new Color(235, 245, 255, 255);
        _fonts.Draw(first, new Vector2(box.X + 10, box.Y + 6), fontSize, ink, bold: false);
        if (!second.IsEmpty)
        {
            _fonts.Draw(second, new Vector2(box.X + 10, box.Y + 6 + line), fontSize, ink, bold: false);
        }
    }

    private static int NextGap(ReadOnlySpan<char> text, int from)
    {
        if (from >= text.Length)
        {
            return -1;
        }

        var i = text[from..].IndexOf("  ");
        return i < 0 ? -1 : from + i;
    }

    private bool HostKey(Key key)
    {
        switch (key)
        {
            case Key.F3:
                _showStats = !_showStats;
                return true;
            case Key.F9:
                _options.OnDebugKey?.Invoke(key);
                return true;
            case Key.F11:
                ToggleFullscreen();
                return true;
            case Key.F12:
                _screenshotRequested = true;
                return true;
            default:
                return false;
        }
    }

    private void ToggleFullscreen()
    {
        var fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (!fullscreen)
        {
            _windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }

        Raylib.ToggleBorderlessWindowed();
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // What is left cannot be removed either; the message already says the screenshot failed.
        }
    }

    private void SaveF12Screenshot()
    {
        var folder = _options.ScreenshotFolder ?? Directory.GetCurrentDirectory();
        var path = Path.Combine(folder, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
        var problem = Screenshot(path);
        if (problem is null)
        {
            _log.Info($"Screenshot saved: {path}");
            _engine.Services.TryGet<ServiceOverlays>()?.Notice.Show("Screenshot saved", Path.GetFileName(path));
        }
        else
        {
            _log.Error(problem);
        }
    }

    private void ApplyFrameRate()
    {
        var target = _options.Uncapped ? 0 : _engine.Time.TargetFrameRate;
        if (target == _appliedFrameRate)
        {
            return;
        }

        _appliedFrameRate = target;
        if (_options.Uncapped)
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            Raylib.SetTargetFPS(0);
        }
        else if (target > 0)
        {
            // The game's own rate: no vertical sync, so rates above the display's are kept too.
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            Raylib.SetTargetFPS(target);
        }
        else
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
            Raylib.SetTargetFPS(60);
        }
    }

    private void CheckPause()
    {
        var focused = Raylib.IsWindowFocused();
        var minimized = Raylib.IsWindowMinimized();
        _everFocused |= focused;

        // A window that never had focus (no window manager) is not taken as paused.
        var paused = minimized || (_everFocused && !focused);
        if (paused != _paused)
        {
            _paused = paused;
            _options.OnPauseChanged?.Invoke(paused);
        }
    }

    private static Vector2 PixelScale(Vector2 renderSize)
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        return w > 0 && h > 0 ? new Vector2(renderSize.X / w, renderSize.Y / h) : Vector2.One;
    }

    private int Finish(int status)
    {
        if (!_quitCalled)
        {
            _quitCalled = true;
            _options.OnQuit?.Invoke();
        }

        return status;
    }

    private void SaveWindowState()
    {
        var fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        var (width, height) = fullscreen ? _windowedSize : (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var state = new WindowState(
            Math.Clamp(width, WindowState.MinWidth, WindowState.MaxSide),
            Math.Clamp(height, WindowState.MinHeight, WindowState.MaxSide),
            fullscreen)
        {
            AntiAliasing = _state.AntiAliasing,
            SoftwareRenderer = _state.SoftwareRenderer,
        };
        if (state != _loadedState || !File.Exists(_options.WindowStatePath ?? string.Empty))
        {
            state.Save(_options.WindowStatePath, _log);
        }
    }
}
