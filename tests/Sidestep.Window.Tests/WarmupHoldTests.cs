using Sidestep.Platform.Core;
using Sidestep.Window.Hosting;

namespace Sidestep.Window.Tests;

/// <summary>
/// The code warm-up waits while a run makes and draws its first frame, and goes on after it; a run
/// that ends before drawing anything lets it go on too, so no later run finds it stopped.
/// </summary>
public sealed class WarmupHoldTests
{
    public static TheoryData<int, bool[]> Runs => new()
    {
        { 0, [] },
        { 1, [true] },
        { 3, [true, false, false] },
    };

    [WindowTheory]
    [MemberData(nameof(Runs))]
    public void TheWarmupWaitsOnlyForTheFirstFrame(int frames, bool[] heldBeforeEachFrame)
    {
        using var display = VirtualDisplay.Open(320, 240, out var reason);
        Assert.True(display is not null, reason);
        var engine = new Engine(Log.InMemory(), new MemoryPrefStore());
        var probe = new HoldProbe(frames);

        var status = WindowHost.Run(engine, new WindowOptions { StartEngine = false, Audio = false, Uncapped = true, Width = 320, Height = 240 }, probe: probe);

        Assert.Equal(0, status);
        Assert.Equal(heldBeforeEachFrame, probe.HeldBeforeFrame);
        Assert.False(CodeWarmup.Held, "the warm-up is still held after the run");
    }

    /// <summary>Ends the run after a number of frames, noting before each whether the warm-up was held.</summary>
    private sealed class HoldProbe(int frames) : IWindowProbe
    {
        private int _frame;

        public List<bool> HeldBeforeFrame { get; } = [];

        public bool Done => _frame >= frames;

        public int ExitStatus => 0;

        public string? Message => null;

        public void Attach(WindowProbeServices services)
        {
        }

        public void BeforeFrame() => HeldBeforeFrame.Add(CodeWarmup.Held);

        public void AfterFrame() => _frame++;
    }
}
