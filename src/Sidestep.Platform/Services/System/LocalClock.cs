using Sidestep.Platform.Core;

namespace Sidestep.Platform.Services.System;

/// <summary>The device's local date and time.</summary>
public interface ILocalClock
{
    DateTime Now { get; }
}

/// <summary>
/// The simulated local clock: it starts at the profile's <c>clock</c> (or the real local time) and
/// runs with the engine's real time, so headless runs see the same dates every time. Scripts move
/// it forward with <c>clock +S</c>.
/// </summary>
public sealed class SimLocalClock : ILocalClock, IFrameTicked
{
    private readonly DateTime _start;
    private double _realTime;
    private double _offsetSeconds;

    public SimLocalClock(DateTime? start) => _start = start ?? DateTime.Now;

    /// <summary>The local time now; it stops at the calendar's first or last instant rather than running past it.</summary>
    public DateTime Now => AddSaturated(_start, _realTime + _offsetSeconds);

    /// <summary><paramref name="time"/> moved by <paramref name="seconds"/>, held within the calendar's range.</summary>
    public static DateTime AddSaturated(DateTime time, double seconds)
    {
        var ticks = time.Ticks + (seconds * TimeSpan.TicksPerSecond);
        if (double.IsNaN(ticks))
        {
            return time;
        }

        if (ticks >= DateTime.MaxValue.Ticks)
        {
            return new DateTime(DateTime.MaxValue.Ticks, time.Kind);
        }

        return ticks <= DateTime.MinValue.Ticks ? new DateTime(DateTime.MinValue.Ticks, time.Kind) : new DateTime((long)ticks, time.Kind);
    }

    /// <summary>Moves the clock forward (or back, for a negative value) without time passing in the game.</summary>
    public void Advance(double seconds) => _offsetSeconds += seconds;

    public void Tick(double realTime) => _realTime = realTime;
}
