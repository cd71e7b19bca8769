/*
 * Checks what the log keeps in memory and what it puts in its file: searching from a mark, writing
 * each line at once, escaping control characters and moving a full file aside. The file tests work
 * in the temporary folder under unique names, so parallel runs do not meet, and they clean up in a
 * finally block.
 */
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Tests;

public class LogTests
{
    [Fact]
    public void ContainsLooksOnlyAfterTheMark()
    {
        var log = Log.InMemory();
        log.Info("before");
        // The mark is the number of the next entry, so "after" lies at the mark and is included,
        // while "before" lies just below it.
        var mark = log.NextSequence;
        log.Error("after");
        Assert.False(log.Contains("before", mark));
        Assert.True(log.Contains("after", mark));
    }
}

public class LogFileTests
{
    /// <summary>
    /// Both reads happen while the log is still open, so the lines cannot owe their presence to a
    /// flush on Dispose.
    /// </summary>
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

    /// <summary>
    /// The log holds the file open for writing, so the reader has to share write access or the open
    /// could be refused.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd().Replace("\r\n", "\n");
    }
}

public class LogLineTests
{
    /// <summary>
    /// Line feed, carriage return and tab get their short escapes, other control characters and the
    /// Unicode line separators four hex digits. A backslash is not escaped itself, so a typed \n
    /// stays as it was.
    /// </summary>
    [Theory]
    [InlineData("adapter\nERROR prefs: FORGED LINE", "adapter\\nERROR prefs: FORGED LINE")]
    [InlineData("a\r\nINFO b", "a\\r\\nINFO b")]
    [InlineData("tab\there", "tab\\there")]
    [InlineData("bell\u0007 esc\u001b[2J del\u007f", "bell\\u0007 esc\\u001b[2J del\\u007f")]
    [InlineData("next\u0085line\u2028sep\u2029para", "next\\u0085line\\u2028sep\\u2029para")]
    [InlineData("plain text, a \\n typed by hand, and ünïcödé", "plain text, a \\n typed by hand, and ünïcödé")]
    public void ControlCharactersAreEscapedSoEveryEntryIsOneLine(string text, string written)
    {
        var path = Path.Combine(Path.GetTempPath(), $"sidestep-log-{Guid.NewGuid():N}.log");
        try
        {
            // The block closes the log before File.ReadAllLines, which does not share the file
            // with a writer.
            using (var log = new Log(path, toStandardError: false))
            {
                log.Error(text);
                // The entry in memory holds the escaped form too, so searches must use that form.
                Assert.True(log.Contains(written));
            }

            Assert.Equal([$"ERROR {written}"], File.ReadAllLines(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void TheLogIsMovedAsideAtItsSizeKeepingOnePreviousFile()
    {
        var folder = Directory.CreateTempSubdirectory("sidestep-rotate-").FullName;
        var path = Path.Combine(folder, "player.log");
        const long bound = 4096;
        try
        {
            for (var run = 0; run < 3; run++)
            {
                using var log = new Log(path, false, AppendOnlyFileOpener.Instance, bound);
                // A line takes about 45 bytes, so one run writes roughly 45,000 and fills the
                // 4096-byte file many times over. Both files left at the end therefore come from
                // the last run.
                for (var i = 0; i < 1000; i++)
                {
                    log.Info($"run {run} line {i}: the crab walks sideways");
                }
            }

            // The bound: the current file and the one previous file, each at most the rotation size.
            Assert.Equal(["player.log", "player.log.1"], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            Assert.InRange(new FileInfo(path).Length, 1, bound);
            // The file is moved before a line that would not fit, so it falls short of the bound
            // by less than one line, well within 100 bytes.
            Assert.InRange(new FileInfo(path + Log.PreviousSuffix).Length, bound - 100, bound);
            Assert.EndsWith("run 2 line 999: the crab walks sideways", File.ReadAllLines(path)[^1]);
            Assert.All(File.ReadAllLines(path + Log.PreviousSuffix), line => Assert.StartsWith("INFO run 2 line ", line));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
