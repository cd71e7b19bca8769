/*
 * Runs the log and the analytics sink against an in-memory disk that refuses writes from a chosen
 * one on, then makes room again. Writes are counted over the whole disk, so fullAtWrite decides
 * which record is cut in half and which are refused outright. After Free, the tests read the
 * stored text back and compare it line by line.
 */
using Sidestep.Platform.Core;
using Sidestep.Platform.Services.Analytics;

namespace Sidestep.Platform.Tests.Faults;

/// <summary>A disk that fills during play: the log and the analytics sink never end the game and lose nothing already stored.</summary>
public sealed class FullDiskTests
{
    private const string Key = "0f8fad5b-d9cb-469f-a165-70867728950e";
    private const string LogPath = "/data/player.log";
    private const string SinkPath = "/data/analytics.jsonl";

    [Fact]
    public void TheLogPlaysOnThroughAFullDiskReportsOnceAndSaysWhatWasLost()
    {
        var disk = new FillingDisk(fullAtWrite: 3);
        var log = new Log(LogPath, toStandardError: false, disk, Log.DefaultRotateBytes);
        var seen = new List<LogEntry>();
        // Subscribed before the first entry, so the report that the log raises about its own
        // failure is collected as well.
        log.Written += seen.Add;

        log.Info("one");
        log.Info("two");
        log.Info("three");
        log.Error("four");
        log.Info("five");
        // Room returns without any signal to the log; it finds out when it writes the next entry,
        // "six".
        disk.Free();
        log.Info("six");
        log.Dispose();

        var reports = seen.Where(e => e.Text.Contains("cannot be written", StringComparison.Ordinal)).ToList();
        var report = Assert.Single(reports);
        Assert.Equal(LogLevel.Error, report.Level);
        Assert.Contains("No space left on device", report.Text);
        Assert.Contains("the game plays on", report.Text);

        var lines = disk.Text(LogPath).Split('\n');
        Assert.Equal("INFO one", lines[0]);
        Assert.Equal("INFO two", lines[1]);
        // The write that found the disk full left half a line; the log goes on on a line of its own.
        Assert.StartsWith("INFO ", lines[2]);
        // The three lost lines are "three", "four" and "five". The half line counts as lost too:
        // of the 11 bytes of "INFO three" and its line feed, 5 were stored.
        Assert.Equal("ERROR The log could not be written (No space left on device); 3 lines were lost", lines[3]);
        Assert.Equal("INFO six", lines[4]);
        // Splitting after the last line feed leaves one empty element, so nothing follows "six".
        Assert.Equal(string.Empty, lines[5]);
    }

    /// <summary>
    /// The first send is write 1 and succeeds. The second is cut in half and the third is refused,
    /// so "second" and "third" stay buffered: two records, two failed writes, yet one log entry.
    /// </summary>
    [Fact]
    public void AnalyticsKeepsItsBufferThroughAFullDiskAndWritesEveryRecordOnceAfter()
    {
        var disk = new FillingDisk(fullAtWrite: 2);
        var log = Log.InMemory();
        var analytics = new SimAnalyticsService(SinkPath, log, disk);
        analytics.Activate(new AnalyticsConfig(Key));
        analytics.Tick(1);

        analytics.ReportEvent("first");
        analytics.SendEventsBuffer();
        analytics.ReportEvent("second");
        analytics.SendEventsBuffer();
        analytics.ReportEvent("third", """{"n":3}""");
        analytics.SendEventsBuffer();
        Assert.Equal(2, analytics.BufferedCount);
        Assert.Equal(2, disk.FailedWrites);
        Assert.Single(log.EntriesSince(0), e => e.Text.StartsWith("Analytics events could not be written", StringComparison.Ordinal));

        disk.Free();
        analytics.Flush();
        Assert.Equal(0, analytics.BufferedCount);
        Assert.True(log.Contains("Analytics events are written to /data/analytics.jsonl again"));

        // The write that found the disk full left a cut-off line of its own; every record is whole once, in order.
        var lines = disk.Text(SinkPath).Split('\n');
        // The record "second" with its line feed is 32 bytes, so 16 were stored, which ends just
        // after the name. The retry must begin on a new line, or the whole record would be glued
        // to the fragment.
        Assert.Equal(
            ["""{"name":"first","params":null}""", "{\"name\":\"second\"", """{"name":"second","params":null}""", """{"name":"third","params":{"n":3}}""", string.Empty],
            lines);
    }

    /// <summary>
    /// Not even the first write succeeds, so a hundred entries meet a full disk. They stay readable
    /// in memory, and the failure is reported once instead of a hundred times.
    /// </summary>
    [Fact]
    public void ALogThatCannotBeWrittenFromTheStartStillTakesEveryEntryInMemory()
    {
        var disk = new FillingDisk(fullAtWrite: 1);
        var log = new Log(LogPath, toStandardError: false, disk, Log.DefaultRotateBytes);
        for (var i = 0; i < 100; i++)
        {
            log.Info($"line {i}");
        }

        Assert.True(log.Contains("line 99"));
        Assert.Equal(1, log.EntriesSince(0).Count(e => e.Text.Contains("cannot be written", StringComparison.Ordinal)));
    }
}
