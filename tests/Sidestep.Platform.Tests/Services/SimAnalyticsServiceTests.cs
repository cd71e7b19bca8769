/*
 * Checks that the simulated analytics service validates its key, buffers reports and writes them
 * as one JSON object per line. Reports go into a buffer at once; SendEventsBuffer or Flush moves
 * them to the sink file, but only after Activate has been followed by a Tick. Most tests take that
 * path and then read the file back through Lines, or search the in-memory log for refusals.
 * HasEventSince looks at what was reported, whether or not it has been written.
 */
using System.Text.Json;
using Sidestep.Platform.Core;
using Sidestep.Platform.Services.Analytics;

namespace Sidestep.Platform.Tests.Services;

public sealed class SimAnalyticsServiceTests : IDisposable
{
    private const string Key = "0f8fad5b-d9cb-469f-a165-70867728950e";

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each has its own folder and
    /// log and cannot see another's output.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("sidestep-analytics-");
    private readonly Log _log = Log.InMemory();

    /// <summary>
    /// Recursive because tests leave the sink file, and in one case a subfolder, behind; a plain
    /// delete fails on a folder with content.
    /// </summary>
    public void Dispose() => _dir.Delete(recursive: true);

    private string Sink => Path.Combine(_dir.FullName, "analytics.jsonl");

    private SimAnalyticsService Make(string? sink = null) => new(sink ?? Sink, _log);

    /// <summary>
    /// A missing file counts as no lines, since the tests also look before anything has been sent.
    /// </summary>
    private string[] Lines() => File.Exists(Sink) ? File.ReadAllLines(Sink) : [];

    [Fact]
    public void ActivationCompletesAtTheNextTick()
    {
        var analytics = Make();
        analytics.Activate(new AnalyticsConfig(Key));
        Assert.False(analytics.IsActivated);
        analytics.Tick(0.016);
        Assert.True(analytics.IsActivated);
    }

    /// <summary>
    /// The last two cases hold the same digits as Key, without hyphens and in braces. They show
    /// that the plain hyphenated form is required, not just anything that parses as a GUID.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not-a-key")]
    [InlineData("0f8fad5bd9cb469fa16570867728950e")]
    [InlineData("{0f8fad5b-d9cb-469f-a165-70867728950e}")]
    public void AMalformedKeyIsRefusedWithoutLoggingIt(string key)
    {
        var analytics = Make();
        analytics.Activate(new AnalyticsConfig(key));
        analytics.Tick(1);
        Assert.False(analytics.IsActivated);
        Assert.True(_log.Contains("Analytics activation failed"));
        // A zero-length key would be found in any text, so the search is meaningful just for the
        // others.
        if (key.Length > 0)
        {
            Assert.False(_log.Contains(key));
        }
    }

    [Fact]
    public void TheKeyIsNeverShownOrWritten()
    {
        var config = new AnalyticsConfig(Key);
        Assert.DoesNotContain(Key, config.ToString());
        var analytics = Make();
        analytics.Activate(config);
        analytics.Tick(1);
        // An event is needed so that sending creates the file; reading a missing one would throw.
        analytics.ReportEvent("e");
        analytics.SendEventsBuffer();
        Assert.DoesNotContain(Key, File.ReadAllText(Sink));
        Assert.False(_log.Contains(Key));
    }

    [Fact]
    public void SendingWritesEventsAndRevenueInReportOrderInTheContractFormat()
    {
        var analytics = Make();
        analytics.Activate(new AnalyticsConfig(Key));
        analytics.Tick(1);

        analytics.ReportEvent("Adapter: SimNet not ready.");
        analytics.ReportEvent("video_ads_interstitial_available", """{"placement":"net","result":"Available","connection":true}""");
        analytics.ReportAdRevenue(new AdRevenue(1200, "USD", AdRevenueType.Banner));
        analytics.ReportAdRevenue(new AdRevenue(0, "EUR", AdRevenueType.Other));
        // The odd spacing is deliberate: single-line parameters must reach the file exactly as
        // given, not reformatted.
        analytics.ReportEvent("spaced", """{ "kept" : [1, 2] }""");
        Assert.Empty(Lines());
        Assert.Equal(5, analytics.BufferedCount);

        analytics.SendEventsBuffer();

        Assert.Equal(
            [
                """{"name":"Adapter: SimNet not ready.","params":null}""",
                """{"name":"video_ads_interstitial_available","params":{"placement":"net","result":"Available","connection":true}}""",
                """{"revenue":{"micros":1200,"currency":"USD","adType":"banner"}}""",
                """{"revenue":{"micros":0,"currency":"EUR","adType":"other"}}""",
                """{"name":"spaced","params":{ "kept" : [1, 2] }}""",
            ],
            Lines());
        Assert.Equal(0, analytics.BufferedCount);

        analytics.ReportAdRevenue(new AdRevenue(5, "USD", AdRevenueType.Rewarded));
        analytics.ReportAdRevenue(new AdRevenue(6, "USD", AdRevenueType.Interstitial));
        // Flush writes like SendEventsBuffer and appends. The earlier five lines stay in place, so
        // the slice from index 5 holds just the two new ones.
        analytics.Flush();
        Assert.Equal(
            [
                """{"revenue":{"micros":5,"currency":"USD","adType":"rewarded"}}""",
                """{"revenue":{"micros":6,"currency":"USD","adType":"interstitial"}}""",
            ],
            Lines()[5..]);
    }

    [Fact]
    public void ReportsBeforeActivationWaitInTheBufferUntilTheFirstSendAfterIt()
    {
        var analytics = Make();
        analytics.ReportEvent("early");
        // Sending before activation writes nothing and must not discard the buffer, or "early"
        // would be missing from the first real send below.
        analytics.SendEventsBuffer();
        Assert.Empty(Lines());
        Assert.True(analytics.HasEventSince(0, "early"));

        analytics.Activate(new AnalyticsConfig(Key));
        analytics.Tick(1);
        analytics.ReportEvent("late");
        analytics.SendEventsBuffer();

        Assert.Equal(["""{"name":"early","params":null}""", """{"name":"late","params":null}"""], Lines());
    }

    [Fact]
    public void ReportedEventsAreFoundSinceAMarkWithExactlyTheirParameters()
    {
        var analytics = Make();
        analytics.ReportEvent("a", """{"result":"Available"}""");
        // Marks the number the next report will get, so "a" lies before the mark while "b" and "c"
        // count as since it.
        var mark = analytics.NextSequence;
        analytics.ReportEvent("b", """{"result":"Not_Available"}""");
        analytics.ReportEvent("c");

        Assert.False(analytics.HasEventSince(mark, "a"));
        Assert.True(analytics.HasEventSince(0, "a"));
        Assert.True(analytics.HasEventSince(mark, "b"));
        Assert.True(analytics.HasEventSince(mark, "b", """{"result":"Not_Available"}"""));
        Assert.False(analytics.HasEventSince(mark, "b", """{"result":"Available"}"""));
        Assert.True(analytics.HasEventSince(mark, "c"));
        // Without a parameter argument the search matches by name alone; with one, the text must
        // match. An event reported with no parameters is therefore not the same as one with an
        // empty object.
        Assert.False(analytics.HasEventSince(mark, "c", "{}"));
    }

    /// <summary>
    /// Covers text that is not JSON, valid JSON of the wrong kind (an array and a string) and an
    /// object cut short. A refused event enters neither the buffer nor the searchable history.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"a\":1")]
    public void ParametersThatAreNotAJsonObjectAreRefused(string parameters)
    {
        var analytics = Make();
        analytics.ReportEvent("bad", parameters);
        Assert.False(analytics.HasEventSince(0, "bad"));
        Assert.Equal(0, analytics.BufferedCount);
        Assert.True(_log.Contains("Analytics event \"bad\" refused"));
    }

    [Fact]
    public void EveryLineStaysOneValidJsonObject()
    {
        var analytics = Make();
        analytics.Activate(new AnalyticsConfig(Key));
        analytics.Tick(1);
        analytics.ReportEvent("quote \" and \\ and\nnewline");
        // Line breaks between JSON tokens would split the record over several lines, so these
        // parameters are written compactly, unlike the single-line ones that keep their spacing.
        analytics.ReportEvent("multi", "{\n  \"a\": \"x\",\n  \"b\": 2\n}");
        analytics.SendEventsBuffer();

        var lines = Lines();
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("quote \" and \\ and\nnewline", first.RootElement.GetProperty("name").GetString());
        Assert.Equal("""{"name":"multi","params":{"a":"x","b":2}}""", lines[1]);
    }

    [Fact]
    public void AFailedWriteKeepsTheBufferForTheNextSend()
    {
        // The folder does not exist yet, which makes the first write fail. Creating it later lets
        // the same buffered event go out on the second send.
        var folder = Path.Combine(_dir.FullName, "later");
        var sink = Path.Combine(folder, "analytics.jsonl");
        var analytics = Make(sink);
        analytics.Activate(new AnalyticsConfig(Key));
        analytics.Tick(1);
        analytics.ReportEvent("kept");

        analytics.SendEventsBuffer();
        Assert.True(_log.Contains("Analytics events could not be written"));
        Assert.Equal(1, analytics.BufferedCount);

        Directory.CreateDirectory(folder);
        analytics.SendEventsBuffer();
        Assert.Equal(["""{"name":"kept","params":null}"""], File.ReadAllLines(sink));
    }
}
