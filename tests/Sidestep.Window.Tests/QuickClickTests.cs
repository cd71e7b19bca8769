using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Sidestep.Platform.Core;
using Sidestep.Platform.Ui;
using Sidestep.Window.Hosting;

namespace Sidestep.Window.Tests;

/// <summary>
/// A click whose press and release reach the display server together, between two frames (a
/// synthetic click, a touchpad tap), taps the button once; a click held over several frames still
/// taps it once. The clicks are real pointer events sent through the X server's test extension.
/// </summary>
public sealed partial class QuickClickTests : IClassFixture<QuickClickTests.Run>
{
    private readonly Run _run;

    public QuickClickTests(Run run)
    {
        _run = run;
        Assert.True(run.SkipReason is null, run.SkipReason);
    }

    [WindowFact]
    public void AClickWithinOneFrameTapsOnceAndAHeldClickTapsOnce()
    {
        Assert.Equal(0, _run.Status);
        Assert.True(_run.Sent, "the test could not send pointer events to the X server");
        Assert.Equal(1, _run.TapsAfterQuickClick);
        Assert.Equal(2, _run.TapsAfterHeldClick);
        Assert.Equal(4, _run.TapsAfterTwoQuickClicks);
    }

    public sealed class Run : IDisposable
    {
        private readonly VirtualDisplay? _display;

        public Run()
        {
            _display = VirtualDisplay.Open(1280, 720, out var reason);
            if (_display is null)
            {
                SkipReason = reason;
                return;
            }

            var engine = new Engine(Log.InMemory(), new MemoryPrefStore());
            var scene = FixtureScene.Build(engine);
            var counter = engine.CreateObject("Counter").AddComponent<TapCounter>();
            scene.Button.onClick.AddListener(counter.Tapped);
            Status = WindowHost.Run(engine, new WindowOptions { StartEngine = false, Audio = false }, probe: new Script(this, scene, counter));
        }

        public string? SkipReason { get; }

        public int Status { get; }

        public bool Sent { get; internal set; }

        public int TapsAfterQuickClick { get; internal set; }

        public int TapsAfterHeldClick { get; internal set; }

        public int TapsAfterTwoQuickClicks { get; internal set; }

        public void Dispose() => _display?.Dispose();
    }

    private sealed class Script(Run run, FixtureScene scene, TapCounter counter) : IWindowProbe
    {
        private nint _x;
        private int _frame;

        public bool Done { get; private set; }

        public int ExitStatus => 0;

        public string? Message => null;

        public void Attach(WindowProbeServices services)
        {
        }

        public void BeforeFrame()
        {
        }

        public void AfterFrame()
        {
            _frame++;
            switch (_frame)
            {
                case 3:
                    _x = XOpenDisplay(0);
                    run.Sent = _x != 0;
                    if (_x == 0)
                    {
                        Done = true;
                        return;
                    }

                    var centre = UiSystem.Of(scene.Engine).ScreenRect(scene.Button).Center + Raylib.GetWindowPosition();
                    XTestFakeMotionEvent(_x, -1, (int)centre.X, (int)centre.Y, 0);
                    Click();
                    break;
                case 8:
                    run.TapsAfterQuickClick = counter.Taps;
                    Button(pressed: true);
                    break;
                case 12:
                    Button(pressed: false);
                    break;
                case 17:
                    run.TapsAfterHeldClick = counter.Taps;
                    Click();
                    break;
                case 19:
                    Click();
                    break;
                case 26:
                    run.TapsAfterTwoQuickClicks = counter.Taps;
                    XCloseDisplay(_x);
                    Done = true;
                    break;
            }
        }

        private void Click()
        {
            XTestFakeButtonEvent(_x, 1, 1, 0);
            XTestFakeButtonEvent(_x, 1, 0, 0);
            XFlush(_x);
        }

        private void Button(bool pressed)
        {
            XTestFakeButtonEvent(_x, 1, pressed ? 1 : 0, 0);
            XFlush(_x);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);
}
