/*
 * Checks what the ad reporter writes to the analytics file: the JSON line for each report, when it
 * is flushed, and the revenue records that follow paid ads. Tests build an AdsWorld, run frames
 * until analytics is activated or the advertising service has started, trigger a report directly
 * or through the ad handler, and then read the file back. Lines are compared as whole strings, so
 * field order and escaping count as much as values. A line missing from the file may still sit in
 * the service's buffer, so several tests check the buffered count as well.
 */
using Sidestep.Game.AdsScripts;
using Sidestep.Platform.Services.Ads;

namespace Sidestep.Game.Tests.Ads;

[Collection(AdsCollection.Name)]
public sealed class AnalyticsTests
{
    /// <summary>
    /// Each row holds a call for Invoke to decode, the connection state to set first, and the line
    /// expected in the file. For the three ad formats the number picks the event suffix: 0 gives
    /// _available and 1 gives _started, while the other values used here, 2, 5 and -3, give _watch.
    /// Session, level, launch and custom rows expect no connection field, so the online flag must
    /// leave their text unchanged.
    /// </summary>
    public static TheoryData<string, bool, string> Reports => new()
    {
        { "session interstitial Available", true, """{"name":"interstitial_s0","params":{"result":"Available"}}""" },
        { "session rewarded Not_Available", true, """{"name":"rewarded_s0","params":{"result":"Not_Available"}}""" },
        { "session appopen Available", false, """{"name":"appopen_s0","params":{"result":"Available"}}""" },
        { "interstitial 0 net Available", true, """{"name":"video_ads_interstitial_available","params":{"placement":"net","result":"Available","connection":true}}""" },
        { "interstitial 0 both Not_Available", false, """{"name":"video_ads_interstitial_available","params":{"placement":"both","result":"Not_Available","connection":false}}""" },
        { "interstitial 1 net Available", true, """{"name":"video_ads_interstitial_started","params":{"placement":"net","result":"Available","connection":true}}""" },
        { "interstitial 2 net watched", true, """{"name":"video_ads_interstitial_watch","params":{"placement":"net","result":"watched","connection":true}}""" },
        { "interstitial 5 net clicked", false, """{"name":"video_ads_interstitial_watch","params":{"placement":"net","result":"clicked","connection":false}}""" },
        { "rewarded 0 net Available", true, """{"name":"video_ads_rewarded_available","params":{"placement":"net","result":"Available","connection":true}}""" },
        { "rewarded 1 net Available", true, """{"name":"video_ads_rewarded_started","params":{"placement":"net","result":"Available","connection":true}}""" },
        { "rewarded 2 net watched", false, """{"name":"video_ads_rewarded_watch","params":{"placement":"net","result":"watched","connection":false}}""" },
        { "appopen 0 net Not_Available", true, """{"name":"video_ads_appopen_available","params":{"placement":"net","result":"Not_Available","connection":true}}""" },
        { "appopen 1 net Available", true, """{"name":"video_ads_appopen_started","params":{"placement":"net","result":"Available","connection":true}}""" },
        { "appopen -3 net clicked", true, """{"name":"video_ads_appopen_watch","params":{"placement":"net","result":"clicked","connection":true}}""" },
        { "levelstart Crab 3", true, """{"name":"Crab_start 3","params":null}""" },
        { "levelwin Crab 4", true, """{"name":"Crab_win 4","params":null}""" },
        { "levelfail Crab 5", true, """{"name":"Crab_fail 5","params":null}""" },
        { "launched", true, """{"name":"App launched","params":null}""" },
        { "custom Some custom event", true, """{"name":"Some custom event","params":null}""" },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void Every_report_is_sent_with_its_exact_name_and_parameters_and_flushed_at_once(string call, bool online, string line)
    {
        using var world = Activated();
        // Connectivity is switched only after activation, so an offline row tests the connection
        // value in the report and not a launch without a network.
        world.Services.Reachability.SetOnline(online);
        // Start-up may already have written lines, so the test compares against this count and
        // looks only at the last line.
        var sentBefore = world.SentLines().Count;

        Invoke(world.Reporter, call);

        var sent = world.SentLines();
        Assert.Equal(sentBefore + 1, sent.Count);
        Assert.Equal(line, sent[^1]);
        // An empty buffer together with one new line shows that the report was flushed within the
        // call, because no frame runs in between.
        Assert.Equal(0, world.Services.Analytics.BufferedCount);
    }

    /// <summary>
    /// The completion funnel picks its word from the boolean: false gives "Crab_fail 3" here, and
    /// true gives the "_win" form covered by the table of reports.
    /// </summary>
    [Fact]
    public void The_level_funnels_log_their_event_names()
    {
        using var world = Activated();
        world.Reporter.LevelStartFunnel("Crab", 3);
        world.Reporter.LevelCompletionFunnel("Crab", false, 3);
        Assert.True(world.Logged("Crab_start 3"));
        Assert.True(world.Logged("Crab_fail 3"));
    }

    [Fact]
    public void A_stored_session_of_12_ends_the_session_wise_names_in_s12()
    {
        // The stored session has to be in the preferences before the handler and reporter exist,
        // and the prefs callback runs before the engine is built.
        using var world = new AdsWorld(prefs: p =>
        {
            p.SetString("IsPrivacyPolicySet", "true");
            p.SetInt("session", 12);
        });
        world.RunUntil(() => world.Services.Analytics.IsActivated);
        world.Reporter.AnalyticsAdsInfoSessionWise("interstitial", "Available");
        // No rewarded ad is ready this soon after activation, so the handler's own request reports
        // Not_Available. That covers the session suffix on the path through the handler, next to
        // the direct reporter call above it.
        world.Handler.ShowRewardedAds(null);
        // The filter drops other events that the rewarded request sends, whose names carry no
        // session suffix.
        Assert.Equal(
            ["""{"name":"interstitial_s12","params":{"result":"Available"}}""", """{"name":"rewarded_s12","params":{"result":"Not_Available"}}"""],
            world.SentLines().Where(l => l.Contains("_s12", StringComparison.Ordinal)));
    }

    [Fact]
    public void Texts_are_escaped_as_json_strings()
    {
        using var world = Activated();
        world.Reporter.AnalyticsAdsInfoSessionWise("interstitial", "say \"hi\"\\ é");
        Assert.Equal("""{"name":"interstitial_s0","params":{"result":"say \"hi\"\\ é"}}""", world.SentLines()[^1]);
    }

    /// <summary>
    /// The ad type is both the key of the switch below and the value expected in the revenue
    /// record. App open ads are recorded as "other", although their log line says "appopen view".
    /// </summary>
    [Theory]
    [InlineData("interstitial", "Interstitial ad paid 123456789012 EUR.")]
    [InlineData("rewarded", "Rewarded ad paid 123456789012 EUR.")]
    [InlineData("other", "appopen view paid 123456789012 EUR.")]
    [InlineData("banner", "Banner1 view paid 123456789012 EUR.")]
    public void A_paid_event_is_logged_and_sent_as_a_revenue_record_with_the_micros_unchanged(string adType, string log)
    {
        // 123456789012 is larger than a 32-bit integer can hold, so narrowing the amount anywhere
        // between the ad and the file would change the number and fail the test.
        using var world = new AdsWorld(AdsWorld.Profile("""{"ads":{"paidMicros":123456789012,"currency":"EUR"}}"""), w => w.Handler.test = true, p => p.SetString("IsPrivacyPolicySet", "true"));
        world.RunUntilSdkStarted();
        // All three full-screen formats must be loaded first, since a show request for an ad that
        // is not ready would produce no payment.
        world.RunUntil(() => world.Adapter.IsInterstitialAvailable && world.Adapter.IsRewardedAvailable && world.Adapter.appOpenAd is not null, maxSeconds: 5);
        switch (adType)
        {
            case "interstitial":
                world.Handler.ShowInterAds();
                break;
            case "rewarded":
                world.Handler.ShowRewardedAds(null);
                break;
            case "other":
                world.Handler.ForceAppopen();
                break;
            default:
                world.Handler.ShowBanner1Ad();
                // Unlike the full-screen formats, the banner is requested only by the show call,
                // so the test has to wait for it to load and appear before a payment can arrive.
                world.RunUntil(() => world.Services.Ads.IsBannerShown("1"), maxSeconds: 5);
                break;
        }

        // The payment arrives through a callback after the show, so frames must run before the log
        // and the file are read.
        world.Frame(2);
        Assert.True(world.Logged(log));
        var record = "{\"revenue\":{\"micros\":123456789012,\"currency\":\"EUR\",\"adType\":\"" + adType + "\"}}";
        Assert.Contains(record, world.SentLines());
    }

    /// <summary>
    /// Guards against treating zero as "no payment": the amount 0 must still give both a log line
    /// and a record. The profile sets no currency, so the default USD is expected.
    /// </summary>
    [Fact]
    public void A_paid_event_of_zero_is_reported_like_any_other()
    {
        using var world = new AdsWorld(AdsWorld.Profile("""{"ads":{"paidMicros":0}}"""), w => w.Handler.test = true, p => p.SetString("IsPrivacyPolicySet", "true"));
        world.RunUntilSdkStarted();
        world.RunUntil(() => world.Adapter.IsInterstitialAvailable, maxSeconds: 5);
        world.Handler.ShowInterAds();
        world.Frame(2);
        Assert.True(world.Logged("Interstitial ad paid 0 USD."));
        Assert.Contains("""{"revenue":{"micros":0,"currency":"USD","adType":"interstitial"}}""", world.SentLines());
    }

    [Fact]
    public void The_not_ready_events_are_flushed_as_a_pair_and_the_retry_event_right_after()
    {
        using var world = new AdsWorld(AdsWorld.Profile("""{"ads":{"initNotReadyTimes":1}}"""), prefs: p => p.SetString("IsPrivacyPolicySet", "true"));
        // Stopping at the first retry count keeps the second start attempt, which would succeed
        // and could report more, out of the file.
        world.RunUntil(() => world.Adapter.sdkInitializeRetryAttempt == 1);

        // The whole file is compared, so this fixes the order of the three events and also shows
        // that nothing else was sent before them.
        Assert.Equal(
            ["""{"name":"Adapter: SimNet not ready.","params":null}""", """{"name":"not ready reason is Timeout","params":null}""", """{"name":"retry attemp: 1","params":null}"""],
            world.SentLines());
        Assert.Equal(0, world.Services.Analytics.BufferedCount);
    }

    [Fact]
    public void AdFailShow_waits_in_the_buffer_for_the_next_flush()
    {
        using var world = new AdsWorld(AdsWorld.Profile("""{"ads":{"showFails":true}}"""), w => w.Handler.test = true, p => p.SetString("IsPrivacyPolicySet", "true"));
        world.RunUntilSdkStarted();
        world.RunUntil(() => world.Adapter.IsRewardedAvailable, maxSeconds: 5);
        // The connection is cut only once the rewarded ad has loaded, so the ad can still be
        // requested while the failure event carries "connection":false.
        world.Services.Reachability.SetOnline(false);
        world.Handler.ShowRewardedAds(null);
        // The show failure reaches the adapter on a later frame, not inside the show call.
        world.Frame();

        const string failLine = """{"name":"AdFailShow","params":{"Network":"SimNet","Format":"Rewarded","error":"The ad failed to show full-screen content.","connection":false}}""";
        Assert.DoesNotContain(failLine, world.SentLines());
        // Exactly one waiting event means that the reports made by the request itself were flushed
        // and only the failure was left behind.
        Assert.Equal(1, world.Services.Analytics.BufferedCount);

        // Any report that flushes takes the waiting event with it. The buffer keeps its order, so
        // the failure becomes the second last line and this report the last.
        world.Reporter.AnalyticsAdsInfoSessionWise("interstitial", "Not_Available");
        var sent = world.SentLines();
        Assert.Equal(failLine, sent[^2]);
        Assert.Equal("""{"name":"interstitial_s0","params":{"result":"Not_Available"}}""", sent[^1]);
    }

    /// <summary>
    /// Returns a world with the privacy policy already accepted and analytics running. The caller
    /// owns it and must dispose it.
    /// </summary>
    private static AdsWorld Activated()
    {
        var world = new AdsWorld(prefs: p => p.SetString("IsPrivacyPolicySet", "true"));
        world.RunUntil(() => world.Services.Analytics.IsActivated);
        return world;
    }

    /// <summary>
    /// Turns a table row into a reporter call. The split stops at three parts, so "interstitial 0
    /// net Available" becomes "interstitial", "0" and "net Available", and the last part is split
    /// again into placement and result.
    /// </summary>
    private static void Invoke(TrackAnalytics reporter, string call)
    {
        var parts = call.Split(' ', 3);
        switch (parts[0])
        {
            case "session":
                reporter.AnalyticsAdsInfoSessionWise(parts[1], parts[2]);
                break;
            case "interstitial":
            case "rewarded":
            case "appopen":
                var rest = parts[2].Split(' ');
                var type = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
                if (parts[0] == "interstitial")
                {
                    reporter.AnalyticsInterstitialAdsInfo(type, rest[0], rest[1]);
                }
                else if (parts[0] == "rewarded")
                {
                    reporter.AnalyticsRewardedAdsInfo(type, rest[0], rest[1]);
                }
                else
                {
                    reporter.AnalyticsAppopenAdsInfo(type, rest[0], rest[1]);
                }

                break;
            case "levelstart":
                reporter.LevelStartFunnel(parts[1], int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
                break;
            case "levelwin":
            case "levelfail":
                reporter.LevelCompletionFunnel(parts[1], parts[0] == "levelwin", int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
                break;
            case "launched":
                reporter.AppLaunchEventInfo();
                break;
            default:
                // Custom text may contain spaces, so it is cut from the full call and not from the
                // split parts: "custom Some custom event" gives "Some custom event". An unknown
                // first word also ends up here, so a new kind of row needs its own case.
                reporter.ReportCustomEvent(call["custom ".Length..]);
                break;
        }
    }
}
