/*
 * Plays one scripted window session in the class fixture, then checks the tap counts it left
 * behind. Run's constructor opens a display, connects a TapCounter to the scene's button and
 * passes a Script to WindowHost.Run; the Script sends pointer events at fixed frames and writes
 * its readings back into Run. The counter is not reset between clicks, so the expected 1, 2 and 4
 * are running totals.
 */
using System.Numerics;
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
public sealed class QuickClickTests : IClassFixture<QuickClickTests.Run>
{
    private readonly Run _run;

    public QuickClickTests(Run run)
    {
        _run = run;
        // Without a display the fixture returns early and leaves Status at 0, which would look
        // like a normal end, so its reason is checked first.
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
            // The script writes to this Run while its constructor is still running; Status is set
            // only once the session has ended.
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

    private sealed class Script(Run run, FixtureScene scene, TapCounter counter) : ProbeScript
    {
        private XTestInput? _x;
        private int _frame;

        public override void AfterFrame()
        {
            _frame++;
            switch (_frame)
            {
                case 3:
                    _x = XTestInput.Open();
                    run.Sent = _x is not null;
                    if (_x is null)
                    {
                        // Later cases use _x without a null check, so they rely on Done ending the
                        // session before frame 8.
                        Done = true;
                        return;
                    }

                    // The button's centre is relative to the window while the pointer moves in
                    // screen coordinates, so the window's position is added.
                    _x.MoveTo(UiSystem.Of(scene.Engine).ScreenRect(scene.Button).Center + Raylib.GetWindowPosition());
                    _x.Click();
                    break;
                case 8:
                    // Read five frames after the click, which leaves time for a late or repeated
                    // tap to show. The press that follows is held until frame 12.
                    run.TapsAfterQuickClick = counter.Taps;
                    _x!.Button(pressed: true);
                    break;
                case 12:
                    _x!.Button(pressed: false);
                    break;
                case 17:
                    run.TapsAfterHeldClick = counter.Taps;
                    _x!.Click();
                    break;
                case 19:
                    // Only two frames after the click before it, so both must be counted
                    // separately to reach 4.
                    _x!.Click();
                    break;
                case 26:
                    run.TapsAfterTwoQuickClicks = counter.Taps;
                    _x!.Dispose();
                    Done = true;
                    break;
            }
        }
    }
}
