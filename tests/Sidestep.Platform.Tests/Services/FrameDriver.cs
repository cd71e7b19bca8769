using Sidestep.Platform.Core;

namespace Sidestep.Platform.Tests.Services;

/// <summary>
/// A stand-in for the engine's frame loop: each frame advances real time by 1/60 s, ticks the
/// services in order, then drains the main-thread queue, as the hosts do.
/// </summary>
internal sealed class FrameDriver
{
    public const double Step = 1.0 / 60;

    private readonly List<IFrameTicked> _ticked = new();
    private long _frame;

    public FrameDriver(params IFrameTicked[] ticked) => _ticked.AddRange(ticked);

    public MainThreadQueue Queue { get; } = new();

    public double Time { get; private set; }

    public void Add(IFrameTicked ticked) => _ticked.Add(ticked);

    public void Frame()
    {
        _frame++;
        Time = _frame / 60.0;
        foreach (var ticked in _ticked)
        {
            ticked.Tick(Time);
        }

        Queue.Drain();
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> more of real time have passed.</summary>
    public void Run(double seconds)
    {
        var end = Time + seconds;
        while (Time < end - 1e-9)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="maxSeconds"/> of real time.</summary>
    public void RunUntil(Func<bool> condition, double maxSeconds = 30)
    {
        var end = Time + maxSeconds;
        while (!condition())
        {
            Assert.True(Time < end, $"condition not reached within {maxSeconds} s of real time");
            Frame();
        }
    }
}
