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
        clock.Advance(4 * 3600);
        Assert.Equal(new DateTime(2026, 5, 1, 14, 1, 30), clock.Now);
    }
}
