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

public class LogFileTests
{
    [Fact]
    public void EveryLineIsInTheFileAtOnceSoAKilledRunKeepsItsLog()
    {
        var path = Path.Combine(Path.GetTempPath(), $"sidestep-log-{Guid.NewGuid():N}.log");
        try
        {
            var log = new Log(path, toStandardError: false);
            log.Info("first line");
            Assert.Equal("INFO first line\n", ReadShared(path));
            log.Error("second line");
            Assert.Equal("INFO first line\nERROR second line\n", ReadShared(path));
            log.Dispose();
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static string ReadShared(string path)
    {
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd().Replace("\r\n", "\n");
    }
}
