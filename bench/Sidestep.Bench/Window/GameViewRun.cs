using System.Diagnostics;
using Sidestep.Platform.Automation;
using Sidestep.Platform.Core;
using Sidestep.Window;

namespace Sidestep.Bench.Window;

/// <summary>
/// The game itself in the window, as a player starts it (privacy accepted, first launch, so the
/// splash goes straight into "GameView"), uncapped, through the app's own command line and
/// composition with only the window host's options set here: the anti-aliasing to compare and no
/// frame cap. Measures the first "GameView" load (from the start of the frame that asks for it to
/// the end of the first frame drawn in it) and the mean frame in "GameView" after a warm-up.
/// </summary>
internal static class GameViewRun
{
    public static (double LoadMs, double FrameMs, double UpdateMs, double DrawMs, double SwapMs) Run(AntiAliasing antiAliasing, int warmup, int frames) =>
        Run(antiAliasing, warmup, frames, level: -1).Times;

    /// <summary>
    /// The process's processor time a measured frame, all threads together (the renderer's
    /// rasterising threads included), of the last <see cref="Run(AntiAliasing, int, int, int)"/>: on
    /// a machine others are using it moves less than the frame's wall time, since it leaves out the
    /// waits for a processor.
    /// </summary>
    public static double LastCpuMs { get; private set; }

    /// <summary>
    /// The same, with <paramref name="level"/> 0 to 5 a later launch past the tutorial with that
    /// mission stored (so "GameView" opens on it); -1 for the first launch with its cut scene. Also
    /// gives how many shapes were drawn in the measured scene.
    /// </summary>
    public static ((double LoadMs, double FrameMs, double UpdateMs, double DrawMs, double SwapMs) Times, int Shapes) Run(AntiAliasing antiAliasing, int warmup, int frames, int level)
    {
        var dir = Path.Combine(Path.GetTempPath(), "sidestep-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var quiet = TextWriter.Null;
            App.Run(["--data-dir", dir, "prefs", "set", "text", "IsPrivacyPolicySet", "true"], quiet, quiet);
            App.Run(["--data-dir", dir, "prefs", "set", "int", "Splash", "0"], quiet, quiet);
            if (level >= 0)
            {
                foreach (var key in new[] { "CrabCutScene", "OneTut", "TwoTut", "ThreeTut", "FourTut" })
                {
                    App.Run(["--data-dir", dir, "prefs", "set", "int", key, "1"], quiet, quiet);
                }

                App.Run(["--data-dir", dir, "prefs", "set", "int", "level", level.ToString(System.Globalization.CultureInfo.InvariantCulture)], quiet, quiet);
            }

            var host = new Host(antiAliasing, warmup, frames);
            var status = App.Run(["--data-dir", dir], quiet, Console.Error, new AppHooks { WindowHost = host });
            LastCpuMs = host.Timer.CpuMs;
            return status == 0 && host.Timer.Done
                ? ((host.Timer.LoadMs, host.Timer.FrameMs, host.Timer.UpdateMs, host.Timer.DrawMs, host.Timer.SwapMs), host.Timer.Shapes)
                : throw new InvalidOperationException($"The game ended with status {status} before the frames were measured.");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private sealed class Host : IGameHost
    {
        private readonly AntiAliasing _antiAliasing;

        public Host(AntiAliasing antiAliasing, int warmup, int frames)
        {
            _antiAliasing = antiAliasing;
            Timer = new GameViewTimer(warmup, frames);
        }

        public GameViewTimer Timer { get; }

        public int Run(Engine engine, ScriptRunner? script, HostOptions options)
        {
            Timer.Engine = engine;
            return WindowHost.Run(engine, new WindowOptions { Uncapped = true, AntiAliasing = _antiAliasing, ErrorOutput = options.Error }, probe: Timer);
        }
    }

    /// <summary>Waits for "GameView", times its first load, then the frames after the warm-up.</summary>
    private sealed class GameViewTimer : IWindowProbe
    {
        private readonly int _warmup;
        private readonly int _frames;
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private double _frameStart;
        private double _previousFrameStart;
        private double _measureStart;
        private TimeSpan _cpuStart;
        private int _inGame = -1;

        public GameViewTimer(int warmup, int frames)
        {
            _warmup = warmup;
            _frames = frames;
        }

        public Engine? Engine { get; set; }

        public double LoadMs { get; private set; }

        public double FrameMs { get; private set; }

        public double UpdateMs { get; private set; }

        public double DrawMs { get; private set; }

        public double SwapMs { get; private set; }

        /// <summary>Processor time of the whole process a measured frame.</summary>
        public double CpuMs { get; private set; }

        public bool Done { get; private set; }

        /// <summary>Shapes shown in the scene when the measuring ended.</summary>
        public int Shapes { get; private set; }

        public int ExitStatus => 0;

        public string? Message => null;

        public void Attach(WindowProbeServices services) => Services = services;

        public void BeforeFrame()
        {
            _previousFrameStart = _frameStart;
            _frameStart = _clock.Elapsed.TotalMilliseconds;
        }

        public void AfterFrame()
        {
            var now = _clock.Elapsed.TotalMilliseconds;
            if (_inGame < 0)
            {
                if (Engine!.Scenes.ActiveScene.Name == "GameView")
                {
                    // The load ran at the end of this frame; the first frame drawn in it is the next.
                    _inGame = 0;
                }

                return;
            }

            _inGame++;
            if (_inGame == 1)
            {
                LoadMs = now - _previousFrameStart;
            }

            if (_inGame == _warmup)
            {
                _measureStart = now;
                _cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
            }

            if (_inGame == _warmup + _frames)
            {
                FrameMs = (now - _measureStart) / _frames;
                CpuMs = (Process.GetCurrentProcess().TotalProcessorTime - _cpuStart).TotalMilliseconds / _frames;
                if (Services?.FrameSplit is { } split)
                {
                    (UpdateMs, DrawMs, SwapMs) = split();
                }

                var renderers = Sidestep.Platform.Rendering.RenderWorld.Of(Engine!).Renderers;
                for (var i = 0; i < renderers.Count; i++)
                {
                    Shapes += renderers[i].IsActiveAndEnabled ? 1 : 0;
                }

                Done = true;
            }
        }

        private WindowProbeServices? Services { get; set; }
    }
}
