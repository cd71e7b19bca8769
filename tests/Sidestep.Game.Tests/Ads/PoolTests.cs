/*
 * Drives the pools of interstitial and rewarded ads against a simulated ad SDK and checks when
 * slots load, how failed loads back off, and what showing, closing, clicking and earning a reward
 * set off. Each test starts a world with the privacy policy accepted, waits for the SDK, and then
 * compares recorded load calls, log entries and analytics events. Marks taken before an action cut
 * off what came earlier. Load times are compared in real time with a few frames of tolerance,
 * because a delay ends on a frame and not exactly on the second.
 */
using Sidestep.Game.AdsScripts;
using Sidestep.Platform.Core;
using Sidestep.Platform.Services.Ads;

namespace Sidestep.Game.Tests.Ads;

[Collection(AdsCollection.Name)]
public sealed class PoolTests
{
    /// <summary>
    /// Stores the accepted policy so that the launch reaches the SDK start without a tap. A null
    /// profile keeps the default simulated services.
    /// </summary>
    private static AdsWorld Accepted(string? profile = null, Action<AdsWorld>? configure = null) =>
        new(profile is null ? null : AdsWorld.Profile(profile), configure, p => p.SetString("IsPrivacyPolicySet", "true"));

    [Fact]
    public void Three_interstitial_slots_load_at_0_3_and_6_seconds_of_real_time_with_game_time_stopped()
    {
        using var world = Accepted();
        // Stopped before the SDK starts, so the final check can demand exactly 0 s of game time:
        // the staggered loads have to run on real time.
        world.Engine.Time.TimeScale = 0;
        world.RunUntilSdkStarted();
        var start = world.RealTime;
        world.RunFor(7);

        var loads = world.Ads.CallsOf("LoadInterstitial").ToList();
        Assert.Equal(["sim-app~0001/interstitial-1", "sim-app~0001/interstitial-2", "sim-app~0001/interstitial-3"], loads.Select(l => l.Unit));
        // Slot i is due at 3 * i seconds: 0, 3 and 6. Each load may come up to two frames late but
        // not early.
        double[] at = [0, 3, 6];
        for (var i = 0; i < 3; i++)
        {
            Assert.InRange(loads[i].RealTime - start, at[i], at[i] + (2 * AdsWorld.FrameSeconds));
        }

        var log = world.LogSince(0);
        var first = log.IndexOf("Loading all the interstitial ads.");
        Assert.Equal(
            ["Reload interstitial0 after delay: 0", "Reload interstitial1 after delay: 3", "Reload interstitial2 after delay: 6"],
            log.Skip(first + 1).Where(t => t.StartsWith("Reload interstitial", StringComparison.Ordinal)).Take(3));
        Assert.Equal(0, world.GameTime);
    }

    [Fact]
    public void Rewarded_slots_load_4_seconds_apart()
    {
        using var world = Accepted();
        world.RunUntilSdkStarted();
        var start = world.RealTime;
        // Five seconds cover the second slot at 4 s, which is why exactly two loads are expected.
        world.RunFor(5);

        var loads = world.Ads.CallsOf("LoadRewarded").ToList();
        Assert.Equal(2, loads.Count);
        Assert.InRange(loads[0].RealTime - start, 0, 2 * AdsWorld.FrameSeconds);
        Assert.InRange(loads[1].RealTime - start, 4, 4 + (2 * AdsWorld.FrameSeconds));
        Assert.True(world.Logged("Reload rewardAd1 after delay: 4"));
    }

    /// <summary>
    /// The reload delay grows with the slot: slot 0 goes at once, while slot 2 waits 6 s for an
    /// interstitial and 12 s for a rewarded ad.
    /// </summary>
    [Theory]
    [InlineData(true, "Reload interstitial0 after delay: 0", "Reload interstitial2 after delay: 6")]
    [InlineData(false, "Reload rewardAd0 after delay: 0", "Reload rewardAd2 after delay: 12")]
    public void The_slot_query_returns_the_lowest_ready_slot_and_reloads_the_others(bool interstitial, string reload0, string reload2)
    {
        using var world = Accepted(configure: w =>
        {
            // Three units of each kind give three slots, enough to place a ready slot between two
            // that are not.
            w.Adapter.interstitialAdUnitId2A = ["i0", "i1", "i2"];
            w.Adapter.rewardedAdUnitId2A = ["r0", "r1", "r2"];
        });
        // Called ahead of the SDK start, so it is in place when the pool sends its first loads.
        world.Ads.Hold(AdFormat.Interstitial);
        world.Ads.Hold(AdFormat.Rewarded);
        world.RunUntilSdkStarted();
        // Long enough for the staggered first loads to have been sent (the third interstitial is
        // due at 6 s), so they do not mix with the reloads counted below.
        world.RunFor(15);

        var mark = world.LogMark();
        int slot;
        if (interstitial)
        {
            // Two different ways of not being ready: slot 0 holds no ad, slot 2 holds one that
            // says it cannot be shown. Both must be reloaded.
            world.Adapter.interstitialAd[0] = null;
            world.Adapter.interstitialAd[1] = new FakeAd(canShow: true);
            world.Adapter.interstitialAd[2] = new FakeAd(canShow: false);
            slot = world.Adapter.CanShowInterstitialAd();
        }
        else
        {
            world.Adapter.rewardedAd[0] = null;
            world.Adapter.rewardedAd[1] = new FakeAd(canShow: true);
            world.Adapter.rewardedAd[2] = new FakeAd(canShow: false);
            slot = world.Adapter.CanShowRewardedAd();
        }

        // Slot 1 is the answer, yet the log also has a reload for slot 2: the query goes on
        // through the remaining slots after it has found a ready one.
        Assert.Equal(1, slot);
        var log = world.LogEntriesSince(mark);
        Assert.Equal([reload0, reload2], log.Where(e => e.Text.StartsWith("Reload ", StringComparison.Ordinal)).Select(e => e.Text));
        // An interstitial slot that is not ready is logged as an error before its reload; a
        // rewarded slot is reloaded without that message.
        var notReady = log.Where(e => e.Text.EndsWith("ad is not ready yet.", StringComparison.Ordinal)).ToList();
        if (interstitial)
        {
            Assert.Equal(["Interstitial0 ad is not ready yet.", "Interstitial2 ad is not ready yet."], notReady.Select(e => e.Text));
            Assert.All(notReady, e => Assert.Equal(LogLevel.Error, e.Level));
        }
        else
        {
            Assert.Empty(notReady);
        }

        // The reloads run after their delays: slot 0 at once, slot 2 later.
        var what = interstitial ? "LoadInterstitial" : "LoadRewarded";
        var unit0 = interstitial ? "i0" : "r0";
        var unit2 = interstitial ? "i2" : "r2";
        // Load calls so far are counted and skipped, so what remains are the reloads this query
        // asked for.
        var before = world.Ads.CallsOf(what).Count();
        var queried = world.RealTime;
        // Just past the longest delay, 6 or 12 s, so that slot 2 has had its turn.
        world.RunFor(interstitial ? 6.1 : 12.1);
        var reloads = world.Ads.CallsOf(what).Skip(before).ToList();
        Assert.Equal([unit0, unit2], reloads.Select(r => r.Unit));
        Assert.InRange(reloads[0].RealTime - queried, 0, 2 * AdsWorld.FrameSeconds);
        Assert.InRange(reloads[1].RealTime - queried, interstitial ? 6 : 12, (interstitial ? 6 : 12) + (2 * AdsWorld.FrameSeconds));
    }

    [Fact]
    public void The_slot_query_with_every_slot_ready_returns_0_and_starts_nothing()
    {
        using var world = Accepted();
        world.Ads.Hold(AdFormat.Interstitial);
        world.RunUntilSdkStarted();
        world.RunFor(10);
        for (var i = 0; i < world.Adapter.interstitialAd.Length; i++)
        {
            world.Adapter.interstitialAd[i] = new FakeAd(canShow: true);
        }

        // The mark is taken after the slots are filled, so an empty log shows that asking a full
        // pool has no side effects.
        var mark = world.LogMark();
        Assert.Equal(0, world.Adapter.CanShowInterstitialAd());
        Assert.Empty(world.LogSince(mark));
        Assert.True(world.Adapter.IsInterstitialAvailable);
    }

    [Fact]
    public void Failed_loads_wait_2_then_4_seconds_and_2_again_after_an_impression()
    {
        // Test mode gives an interstitial pool of a single slot, so successive loads all belong to
        // slot 0 and the gaps between them are its retry waits.
        using var world = Accepted(configure: w => w.Handler.test = true);
        world.Ads.FailNext(AdFormat.Interstitial, 2);
        world.RunUntilSdkStarted();
        world.RunUntil(() => world.Adapter.IsInterstitialAvailable, maxSeconds: 15, what: "the third load to succeed");

        var loads = world.Ads.CallsOf("LoadInterstitial").Select(c => c.RealTime).ToList();
        Assert.Equal(3, loads.Count);
        Assert.InRange(loads[1] - loads[0], 2, 2 + (3 * AdsWorld.FrameSeconds));
        Assert.InRange(loads[2] - loads[1], 4, 4 + (3 * AdsWorld.FrameSeconds));
        // The successful third load leaves the counter at 2; it is the impression that resets it,
        // as checked below.
        Assert.Equal(2, world.Adapter.interstitialRetryAttempt);
        Assert.Contains(world.LogEntriesSince(0), e => e.Level == LogLevel.Error && e.Text == "interstitial ad failed to load an ad with error : Code: 3, Message: No fill.");

        // Shown: the impression resets the counter; after the close the reload fails and waits 2 s.
        world.Handler.ShowInterAds();
        world.Frame();
        Assert.Equal(0, world.Adapter.interstitialRetryAttempt);
        // Set while the ad is on screen, so the failure hits the reload that follows the close.
        world.Ads.FailNext(AdFormat.Interstitial, 1);
        world.Services.Ads.CloseShownAd();
        world.RunFor(3);

        var after = world.Ads.CallsOf("LoadInterstitial").Select(c => c.RealTime).ToList();
        // Three loads before the show, the immediate reload that fails, and its retry. Without the
        // reset to 0 that retry would be the third in the series and wait 8 s, beyond the 3 s run
        // here.
        Assert.Equal(5, after.Count);
        Assert.InRange(after[4] - after[3], 2, 2 + (3 * AdsWorld.FrameSeconds));
        Assert.Equal(
            ["Reload interstitial0 after delay: 0", "Reload interstitial0 after delay: 2", "Reload interstitial0 after delay: 4", "Reload interstitial0 after delay: 0", "Reload interstitial0 after delay: 2"],
            world.LogSince(0).Where(t => t.StartsWith("Reload interstitial", StringComparison.Ordinal)));
    }

    [Fact]
    public void Seven_failed_loads_in_a_row_wait_2_4_8_16_32_64_and_64_seconds()
    {
        // One slot again, so the eight loads form one series of retries.
        using var world = Accepted(configure: w => w.Handler.test = true);
        world.Ads.FailNext(AdFormat.Rewarded, 7);
        world.RunUntilSdkStarted();
        // The waits add up to 2 + 4 + 8 + 16 + 32 + 64 + 64 = 190 s, which fits under the limit of
        // 200.
        world.RunUntil(() => world.Adapter.IsRewardedAvailable, maxSeconds: 200, what: "the eighth load to succeed");

        var loads = world.Ads.CallsOf("LoadRewarded").Select(c => c.RealTime).ToList();
        // The wait doubles with each failure, 2 to the power of the attempt, and is capped at the
        // sixth: the seventh would be 128 s but stays at 64.
        double[] waits = [2, 4, 8, 16, 32, 64, 64];
        Assert.Equal(8, loads.Count);
        for (var i = 0; i < waits.Length; i++)
        {
            Assert.InRange(loads[i + 1] - loads[i], waits[i], waits[i] + (3 * AdsWorld.FrameSeconds));
        }

        Assert.Contains(world.LogEntriesSince(0), e => e.Level == LogLevel.Error && e.Text == "Rewarded ad0 failed to load an ad with error : Code: 3, Message: No fill.");
        Assert.Contains(world.LogEntriesSince(0), e => e.Level == LogLevel.Error && e.Text.StartsWith("Rewarded ad 0 loaded with response : ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_loaded_interstitial_logs_its_response_and_the_pool_size()
    {
        using var world = Accepted(configure: w => w.Handler.test = true);
        world.RunUntilSdkStarted();
        world.RunUntil(() => world.Adapter.IsInterstitialAvailable, maxSeconds: 5);

        var entries = world.LogEntriesSince(0);
        var loaded = entries.FindIndex(e => e.Text.StartsWith("Interstitial ad loaded with response : ResponseId:", StringComparison.Ordinal));
        Assert.True(loaded >= 0);
        Assert.Equal(LogLevel.Error, entries[loaded].Level);
        // The pool size is logged directly after the response, and it is 1 because test mode uses
        // one slot.
        Assert.Equal("interstitialAd.Length  is 1", entries[loaded + 1].Text);
    }

    [Fact]
    public void A_closed_interstitial_reports_watched_runs_the_continuation_and_reloads_at_once()
    {
        using var world = Accepted(configure: w => w.Handler.test = true);
        world.RunUntilSdkStarted();
        world.RunUntil(() => world.Adapter.IsInterstitialAvailable, maxSeconds: 5);
        var ran = 0;
        world.Handler.ShowInterAds(() => ran++);
        world.Frame();
        Assert.Equal(FullScreenAdKind.Interstitial, world.Services.Ads.ShowingFullScreen);
        Assert.True(world.Logged("Showing interstitial0 ad."));

        // Marks are taken with the ad on screen, so the events and log lines compared below come
        // from the close.
        var events = world.EventMark();
        var log = world.LogMark();
        var loadsBefore = world.Ads.CallsOf("LoadInterstitial").Count();
        world.Services.Ads.CloseShownAd();
        world.Frame();
        Assert.Equal(
            [("video_ads_interstitial_watch", "{\"placement\":\"net\",\"result\":\"watched\",\"connection\":true}")],
            world.EventsSince(events));
        // The reload has been sent by this frame but the continuation has not run yet. It follows
        // a few frames after the close, so code that relies on it must not expect it at once.
        Assert.Equal(0, ran);
        Assert.Equal(
            ["Interstitial ad full screen content closed.", "Reload interstitial0 after delay: 0"],
            world.LogSince(log).Take(2));
        Assert.Equal(loadsBefore + 1, world.Ads.CallsOf("LoadInterstitial").Count());
        world.Frame(4);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void An_interstitial_that_fails_to_show_reports_AdFailShow_reloads_and_runs_no_continuation()
    {
        using var world = Accepted("""{"ads":{"showFails":true}}""", w => w.Handler.test = true);
        world.RunUntilSdkStarted();
        world.RunUntil(() => world.Adapter.IsInterstitialAvailable, maxSeconds: 5);
        var ran = false;
        var events = world.EventMark();
        world.Handler.ShowInterAds(() => ran = true);
        // Ten frames are more than the five in which the continuation of a properly closed ad has
        // run, so a continuation that was merely late would be caught.
        world.Frame(10);

        Assert.False(ran);
        Assert.Contains(("AdFailShow", "{\"Network\":\"SimNet\",\"Format\":\"Interstitial\",\"error\":\"The ad failed to show full-screen content.\",\"connection\":true}"), world.EventsSince(events));
        Assert.Contains(world.LogEntriesSince(0), e => e.Level == LogLevel.Error
            && e.Text == "Interstitial ad failed to open full screen content with error : Code: 0, Message: The ad failed to show full-screen content.");
        // The ad that failed to show is replaced at once with delay 0, as after a normal close;
        // this is not the back-off used for failed loads.
        Assert.True(world.Logged("Reload interstitial0 after delay: 0"));
    }

    [Fact]
    public void A_rewarded_ad_runs_its_continuation_once_per_earned_reward_and_not_when_closed_early()
    {
        using var world = Accepted(configure: w => w.Handler.test = true);
        world.RunUntilSdkStarted();
        world.RunUntil(() => world.Adapter.IsRewardedAvailable, maxSeconds: 5);

        var early = 0;
        world.Handler.ShowRewardedAds(() => early++);
        world.Frame();
        Assert.Equal(FullScreenAdKind.Rewarded, world.Services.Ads.ShowingFullScreen);
        var events = world.EventMark();
        world.Services.Ads.CloseShownAd();
        world.Frame(10);
        Assert.Equal(0, early);
        // The event says "watched" even though the ad was closed without a reward. The
        // continuation therefore hangs on the earned reward and not on this result.
        Assert.Contains(("video_ads_rewarded_watch", "{\"placement\":\"net\",\"result\":\"watched\",\"connection\":true}"), world.EventsSince(events));
        Assert.True(world.Logged("Rewarded ad full screen content closed."));

        // The closed ad is used up, so the second show has to wait for its replacement to load.
        world.RunUntil(() => world.Adapter.IsRewardedAvailable, maxSeconds: 5);
        var watched = 0;
        world.Handler.ShowRewardedAds(() => watched++);
        world.Frame();
        world.Services.Ads.WatchShownAd();
        world.Frame(10);
        Assert.Equal(1, watched);
        // The first continuation must be dropped with its ad: if it were kept, the reward of the
        // second ad would run it too.
        Assert.Equal(0, early);
    }

    [Fact]
    public void Clicks_are_reported_as_clicked()
    {
        using var world = Accepted(configure: w => w.Handler.test = true);
        world.RunUntilSdkStarted();
        world.RunUntil(() => world.Adapter.IsInterstitialAvailable, maxSeconds: 5);
        world.Handler.ShowInterAds();
        world.Frame();
        var events = world.EventMark();
        world.Services.Ads.ClickShownAd();
        world.Frame();
        // The ad is still open, so the click is the one event since the mark; "watched" belongs to
        // the close.
        Assert.Equal([("video_ads_interstitial_watch", "{\"placement\":\"net\",\"result\":\"clicked\",\"connection\":true}")], world.EventsSince(events));
        Assert.True(world.Logged("Interstitial ad was clicked."));
    }

    /// <summary>A full-screen ad whose can-show answer the test sets.</summary>
    private sealed class FakeAd(bool canShow) : IInterstitialAd, IRewardedAd
    {
#pragma warning disable CS0067 // The pool registers on these; a fake never raises them.
        /// <summary>
        /// The events are declared because both ad interfaces require them. As they are not raised,
        /// a fake cannot set off a reload or an analytics event, and what a test sees comes from
        /// the query itself.
        /// </summary>
        public event Action<AdValue>? OnAdPaid;

        public event Action? OnAdImpressionRecorded;

        public event Action? OnAdClicked;

        public event Action? OnAdFullScreenContentOpened;

        public event Action? OnAdFullScreenContentClosed;

        public event Action<AdError>? OnAdFullScreenContentFailed;
#pragma warning restore CS0067

        public string UnitId => "fake";

        /// <summary>
        /// The answer is fixed at construction, so repeated queries of the same slot see the same
        /// state.
        /// </summary>
        public bool CanShowAd() => canShow;

        public void Destroy()
        {
        }

        public string GetResponseInfo() => "fake";

        public void Show()
        {
        }

        /// <summary>
        /// The reward callback is not called, so a fake cannot earn a reward; tests of rewards use
        /// the simulated SDK's own ads.
        /// </summary>
        public void Show(Action<Reward> onUserEarnedReward)
        {
        }
    }
}
