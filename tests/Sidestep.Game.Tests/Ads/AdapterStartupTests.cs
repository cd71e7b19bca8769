/*
 * Covers how the ad adapter starts: retries while the network is not ready, the choice of ad
 * units, and which pools and banner views come into being. Tests build an AdsWorld through
 * Accepted, adjust it by a JSON profile, a configure callback or stored preferences, and run
 * simulated time until the SDK has started. They then judge the outcome from the calls recorded by
 * the simulated ad service, the log, the events and the adapter's own fields.
 */
using Sidestep.Game.AdsScripts;
using Sidestep.Platform.Core;
using Sidestep.Platform.Services.Ads;

namespace Sidestep.Game.Tests.Ads;

[Collection(AdsCollection.Name)]
public sealed class AdapterStartupTests
{
    /// <summary>
    /// Stores the accepted privacy policy first and then runs the test's own preference callback,
    /// so a test can add to or override that value.
    /// </summary>
    private static AdsWorld Accepted(string? profile = null, Action<AdsWorld>? configure = null, Action<MemoryPrefStore>? prefs = null) =>
        new(profile is null ? null : AdsWorld.Profile(profile), configure, p =>
        {
            p.SetString("IsPrivacyPolicySet", "true");
            prefs?.Invoke(p);
        });

    [Fact]
    public void Every_adapter_not_ready_reports_it_and_retries_after_2_4_8_16_32_64_64_seconds()
    {
        // Seven not-ready completions lead to eight Initialize calls, and so to seven gaps to
        // measure.
        using var world = Accepted("""{"ads":{"initNotReadyTimes":7}}""");
        world.RunUntil(() => world.Adapter.sdkInitializeRetryAttempt == 1, what: "the first not-ready completion");

        // Events starting with "video_" are filtered out, so the list compares just the start-up
        // reports, in order.
        Assert.Equal(
            [("Adapter: SimNet not ready.", (string?)null), ("not ready reason is Timeout", null), ("retry attemp: 1", null)],
            world.EventsSince().Where(e => !e.Name.StartsWith("video_", StringComparison.Ordinal)).ToList());
        Assert.True(world.Logged("Adapter: SimNet not ready."));
        // The error text joins the adapter name and the description with no space, "SimNet" +
        // "Timeout", unlike the event, which reports the reason separately.
        Assert.Contains(world.LogEntriesSince(0), e => e.Level == LogLevel.Error && e.Text == "Adapter: SimNetTimeout");
        Assert.True(world.Logged("Retry initialization in: 2 seconds"));
        Assert.False(AdNetworkConfigs.SdkInitialized);

        // The waits add up to 2+4+8+16+32+64+64 = 190 seconds, so the limit of 260 leaves room for
        // the frames in between.
        world.RunUntilSdkStarted(maxSeconds: 260);
        var inits = world.Ads.CallsOf("Initialize").Select(c => c.GameTime).ToList();
        Assert.Equal(8, inits.Count);
        // The delay doubles with each attempt up to 64 seconds and then stays there: attempt 6
        // gives 64, and attempt 7 gives 64 again instead of 128.
        double[] expected = [2, 4, 8, 16, 32, 64, 64];
        for (var i = 0; i < expected.Length; i++)
        {
            // The completion arrives one frame after the call; the retry is scheduled from there.
            Assert.InRange(inits[i + 1] - inits[i], expected[i], expected[i] + (3 * AdsWorld.FrameSeconds));
        }

        for (var n = 1; n <= 7; n++)
        {
            Assert.Contains(("retry attemp: " + n, (string?)null), world.EventsSince());
        }

        Assert.True(world.Logged("Retry initialization in: 64 seconds"));
        // The loads begin once, although initialisation was started eight times.
        Assert.Single(world.LogSince(0), t => t == "Loading all the interstitial ads.");
    }

    [Fact]
    public void The_retry_waits_in_game_time()
    {
        using var world = Accepted("""{"ads":{"initNotReadyTimes":1}}""");
        world.RunUntil(() => world.Adapter.sdkInitializeRetryAttempt == 1);
        // With game time stopped, five seconds pass without the two-second retry coming due; a
        // wait in real time would have made a second call here.
        world.Engine.Time.TimeScale = 0;
        world.RunFor(5);
        Assert.Single(world.Ads.CallsOf("Initialize"));
        world.Engine.Time.TimeScale = 1;
        // Slightly more than the two-second delay, to leave room for the frames around it.
        world.RunFor(2.1);
        Assert.Equal(2, world.Ads.CallsOf("Initialize").Count());
    }

    [Fact]
    public void One_ready_adapter_beside_a_not_ready_one_starts_the_loads_once_and_schedules_no_retry()
    {
        // One ready adapter is enough for the start to count as done; the other is still reported
        // as an event and as an error.
        using var world = Accepted("""{"ads":{"adapters":[{"name":"SimNet","ready":true,"description":"Ready"},{"name":"OtherNet","ready":false,"description":"Adapter missing"}]}}""");
        world.RunUntilSdkStarted();
        // Well past the first retry delay of two seconds, so a retry wrongly scheduled would show
        // up as a second Initialize call.
        world.RunFor(10);

        var events = world.EventsSince().Select(e => e.Name).ToList();
        Assert.Contains("Adapter: OtherNet not ready.", events);
        Assert.Contains("not ready reason is Adapter missing", events);
        Assert.DoesNotContain(events, n => n.StartsWith("retry attemp", StringComparison.Ordinal));
        Assert.True(world.Logged("Adapter: SimNet is initialized."));
        Assert.Contains(world.LogEntriesSince(0), e => e.Level == LogLevel.Error && e.Text == "Adapter: OtherNetAdapter missing");
        Assert.Single(world.Ads.CallsOf("Initialize"));
        Assert.Single(world.LogSince(0), t => t == "Loading all the interstitial ads.");
        Assert.Single(world.LogSince(0), t => t == "Loading all the rewarded ads.");
        Assert.Equal(0, world.Adapter.sdkInitializeRetryAttempt);
    }

    [Fact]
    public void Test_mode_uses_one_test_unit_per_pool_and_the_test_banner_for_every_slot()
    {
        // The flags are set in the configure callback because the adapter picks its units while
        // starting.
        using var world = Accepted(configure: w =>
        {
            w.Handler.test = true;
            w.Handler.hasMrec = true;
        });
        world.RunUntilSdkStarted();

        var adapter = world.Adapter;
        Assert.Equal(["sim-app~test/interstitial"], adapter.interstitialAdUnitId);
        Assert.Equal(["sim-app~test/rewarded"], adapter.rewardedAdUnitId);
        Assert.Single(adapter.interstitialAd);
        Assert.Single(adapter.rewardedAd);
        Assert.Equal("sim-app~test/banner", adapter.Banner1AdUnitId);
        Assert.Equal("sim-app~test/banner", adapter.Banner2AdUnitId);
        Assert.Equal("sim-app~test/banner", adapter.BannerMrecAdUnitId);
        Assert.Equal("sim-app~test/appopen", adapter.AppOpenAdUnitId);

        // The test devices are set before the initialisation starts.
        var calls = world.Ads.Calls.Select(c => c.What).ToList();
        Assert.True(calls.IndexOf("SetRequestConfiguration") < calls.IndexOf("Initialize"));
        Assert.Equal(["SIMULATOR", "3D1B894FF35FDD176CFAF4F5695A51DF", "61FDE23F708903DF1873CD0CE33EBA3D"], world.Ads.RequestConfiguration!.TestDeviceIds);

        // Slot 0 loads with no delay.
        Assert.True(world.Logged("Reload interstitial0 after delay: 0"));
        // The test pool has one slot, hence one load.
        Assert.Single(world.Ads.CallsOf("LoadInterstitial"));
    }

    [Fact]
    public void Outside_test_mode_the_pools_take_the_second_lists_and_no_test_devices_are_set()
    {
        using var world = Accepted();
        world.RunUntilSdkStarted();

        var adapter = world.Adapter;
        // The pools are sized by the chosen lists: three interstitial units give three slots and
        // two rewarded units give two.
        Assert.Equal(["sim-app~0001/interstitial-1", "sim-app~0001/interstitial-2", "sim-app~0001/interstitial-3"], adapter.interstitialAdUnitId);
        Assert.Equal(["sim-app~0001/rewarded-1", "sim-app~0001/rewarded-2"], adapter.rewardedAdUnitId);
        Assert.Equal(3, adapter.interstitialAd.Length);
        Assert.Equal(2, adapter.rewardedAd.Length);
        Assert.Equal("sim-app~0001/banner-1", adapter.Banner1AdUnitId);
        Assert.Equal("sim-app~0001/mrec-1", adapter.BannerMrecAdUnitId);
        Assert.Empty(world.Ads.CallsOf("SetRequestConfiguration"));
    }

    [Fact]
    public void Units_only_in_the_first_lists_give_empty_pools()
    {
        // Outside test mode the second lists are used, so filling just the first ones leaves both
        // pools without a slot.
        using var world = Accepted(configure: w =>
        {
            w.Adapter.interstitialAdUnitId1A = ["a", "b"];
            w.Adapter.interstitialAdUnitId2A = [];
            w.Adapter.rewardedAdUnitId1A = ["c"];
            w.Adapter.rewardedAdUnitId2A = [];
        });
        world.RunUntilSdkStarted();
        // Gives delayed loads time to happen, so that the empty call lists below mean something.
        world.RunFor(5);

        Assert.Empty(world.Adapter.interstitialAd);
        Assert.Empty(world.Adapter.rewardedAd);
        Assert.Empty(world.Ads.CallsOf("LoadInterstitial"));
        Assert.Empty(world.Ads.CallsOf("LoadRewarded"));
        Assert.False(world.Adapter.IsInterstitialAvailable);
        Assert.False(world.Adapter.IsRewardedAvailable);
        // With no slot to offer, the result is -1 instead of a slot index.
        Assert.Equal(-1, world.Adapter.CanShowInterstitialAd());
        Assert.Equal(-1, world.Adapter.CanShowRewardedAd());
    }

    [Fact]
    public void With_ads_removed_only_the_rewarded_pool_loads()
    {
        // hasMrec is switched on so that the missing banner views are down to the RemoveAds
        // preference and not to the flag.
        using var world = Accepted(configure: w => w.Handler.hasMrec = true, prefs: p => p.SetString("RemoveAds", "true"));
        world.RunUntilSdkStarted();
        world.RunFor(10);

        // One load for each of the two rewarded units; removing ads leaves the rewarded ones in
        // place.
        Assert.Equal(2, world.Ads.CallsOf("LoadRewarded").Count());
        Assert.Empty(world.Ads.CallsOf("LoadInterstitial"));
        Assert.Empty(world.Ads.CallsOf("LoadAppOpen"));
        Assert.DoesNotContain(world.Ads.Calls, c => c.What.StartsWith("CreateBannerView", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_mrec_view_exists_after_start_up_only_with_hasMrec(bool hasMrec)
    {
        using var world = Accepted(configure: w => w.Handler.hasMrec = hasMrec);
        world.RunUntilSdkStarted();

        // Banner 1 exists after start-up in both cases and banner 2 in neither, so the flag
        // affects the mrec view alone.
        Assert.Equal(hasMrec, world.Adapter.IsBannerMrecAvailable);
        Assert.True(world.Adapter.IsBanner1Available);
        Assert.False(world.Adapter.IsBanner2Available);
        if (hasMrec)
        {
            Assert.Equal(AdPosition.BottomRight, world.Adapter.BannerMrecView!.Position);
            Assert.Equal(AdSize.MediumRectangle, world.Adapter.BannerMrecView.Size);
        }
    }

    [Fact]
    public void A_second_adapter_does_not_replace_the_first()
    {
        using var world = Accepted();
        world.RunUntilSdkStarted();
        var other = world.Engine.CreateObject("OtherAdapter");
        other.AddComponent<AdNetworkConfigs>();
        // Instance keeps pointing at the adapter that came first, and the object holding the later
        // one is not destroyed.
        Assert.Same(world.Adapter, AdNetworkConfigs.Instance);
        Assert.False(other.IsDestroyed);
    }
}
