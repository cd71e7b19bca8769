using Sidestep.Platform.Core;

namespace Sidestep.Platform.Tests;

public class LogTests
{
    [Fact]
    public void ContainsLooksOnlyAfterTheMark()
    {
        var log = Log.InMemory();
        log.Info("before");
        var mark = log.NextSequence;
        log.Error("after");
        Assert.False(log.Contains("before", mark));
        Assert.True(log.Contains("after", mark));
    }
}
