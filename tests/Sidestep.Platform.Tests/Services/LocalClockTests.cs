/*
 * Checks that the simulated clock adds both real time and requested jumps to its start, and that
 * it stops at the ends of the DateTime range instead of throwing.
 */
using Sidestep.Platform.Services.System;

namespace Sidestep.Platform.Tests.Services;

public class LocalClockTests
{
    [Fact]
    public void ClockRunsWithRealTimeAndMovesForwardOnRequest()
    {
        var clock = new SimLocalClock(new DateTime(2026, 5, 1, 10, 0, 0));
        clock.Tick(90);
        Assert.Equal(new DateTime(2026, 5, 1, 10, 1, 30), clock.Now);
        // 10:01:30 plus 14,400 seconds is 14:01:30, so the ticked 90 seconds are kept.
        clock.Advance(4 * 3600);
        Assert.Equal(new DateTime(2026, 5, 1, 14, 1, 30), clock.Now);
    }

    /// <summary>
    /// The middle value fits a TimeSpan but overflows the date it is added to; the other two fit
    /// neither.
    /// </summary>
    [Theory]
    [InlineData(1e308)]
    [InlineData(315537897600.0)]
    [InlineData(double.PositiveInfinity)]
    public void AClockMovedPastTheCalendarsEndStopsAtItsLastInstant(double seconds)
    {
        var clock = new SimLocalClock(new DateTime(9999, 12, 31, 23, 59, 59));
        clock.Advance(seconds);
        // A tick after the end is reached must not overflow either.
        clock.Tick(10);
        Assert.Equal(DateTime.MaxValue.Ticks, clock.Now.Ticks);
    }

    [Fact]
    public void AClockMovedBeforeTheCalendarsStartStopsAtItsFirstInstant()
    {
        var clock = new SimLocalClock(new DateTime(1, 1, 1, 0, 0, 1));
        clock.Advance(-1e12);
        Assert.Equal(DateTime.MinValue, clock.Now);
    }
}
