/*
 * Pushes the analytics service far past its two limits and checks that memory stops growing.
 * KeptReports bounds the history that HasEventSince searches, and MaxBuffered bounds the records
 * still waiting to be written.
 */
using Sidestep.Platform.Core;
using Sidestep.Platform.Services.Analytics;

namespace Sidestep.Platform.Tests.Faults;

/// <summary>What a long run keeps in memory stays bounded.</summary>
public sealed class GrowthTests
{
    private const string Key = "0f8fad5b-d9cb-469f-a165-70867728950e";

    [Fact]
    public void AnalyticsKeepsOnlyTheLatestReportsInMemoryAndStillFindsAnEventSinceTheMark()
    {
        var analytics = new SimAnalyticsService(null, Log.InMemory());
        analytics.Activate(new AnalyticsConfig(Key));
        analytics.Tick(1);
        for (var i = 0; i < 10 * SimAnalyticsService.KeptReports; i++)
        {
            analytics.ReportEvent("round", $$"""{"n":{{i}}}""");
            // Sending in each round keeps the unsent buffer empty, so the history is the part
            // under test.
            analytics.SendEventsBuffer();
        }

        // The bound: the kept reports never exceed KeptReports, however long the run.
        Assert.Equal(SimAnalyticsService.KeptReports, analytics.KeptCount);
        Assert.Equal(SimAnalyticsService.KeptReports, analytics.Reported.Count);
        Assert.Equal(0, analytics.BufferedCount);

        // The mark is the sequence number the next report will get, and the search includes it.
        // Hence mark - 1 finds the last round; with a limit of 100 that would be n = 999.
        var mark = analytics.NextSequence;
        Assert.False(analytics.HasEventSince(mark, "round"));
        analytics.ReportEvent("mission_done", """{"level":3}""");
        Assert.True(analytics.HasEventSince(mark, "mission_done", """{"level":3}"""));
        Assert.True(analytics.HasEventSince(mark - 1, "round", $$"""{"n":{{(10 * SimAnalyticsService.KeptReports) - 1}}}"""));
        // Round 0 has been pushed out of the history, so even a search from the start misses it.
        Assert.False(analytics.HasEventSince(0, "round", """{"n":0}"""));
    }

    /// <summary>
    /// Ten reports more than the limit are made while no write can succeed. The failed send must
    /// not empty the buffer, and the ten drops share one log entry.
    /// </summary>
    [Fact]
    public void UnsentReportsWaitingForAFullDiskAreBounded()
    {
        var disk = new FillingDisk(fullAtWrite: 1);
        var log = Log.InMemory();
        var analytics = new SimAnalyticsService("/data/analytics.jsonl", log, disk);
        analytics.Activate(new AnalyticsConfig(Key));
        analytics.Tick(1);
        for (var i = 0; i < SimAnalyticsService.MaxBuffered + 10; i++)
        {
            analytics.ReportEvent("e");
        }

        analytics.SendEventsBuffer();
        Assert.Equal(SimAnalyticsService.MaxBuffered, analytics.BufferedCount);
        Assert.Single(log.EntriesSince(0), e => e.Text.StartsWith("Analytics events are dropped", StringComparison.Ordinal));
    }
}
