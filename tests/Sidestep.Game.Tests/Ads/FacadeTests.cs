/*
 * Covers the handler's public requests for ads: which are skipped when ads are removed, what is
 * reported when an ad is or is not ready, and when the caller's continuation runs. A request that
 * shows no interstitial runs its continuation at once, while one that shows an ad waits until the
 * ad has closed and some frames have passed. Tests play the user by closing or watching the
 * simulated ad and then step frames to find the moment of the callback. Event marks separate the
 * events of a request from those of the launch.
 */
using Sidestep.Game.AdsScripts;
using Sidestep.Platform.Services.Ads;

namespace Sidestep.Game.Tests.Ads;

[Collection(AdsCollection.Name)]
public sealed class FacadeTests
{
    /// <summary>
    /// Starts a world in the handler's test mode with the privacy policy accepted. The extra
    /// preferences are written last, so a test can add to the defaults or override them.
    /// </summary>
    private static AdsWorld Started(Action<MemoryPrefStore>? prefs = null, string? profile = null)
    {
        var world = new AdsWorld(profile is null ? null : AdsWorld.Profile(profile), w => w.Handler.test = true, p =>
        {
            p.SetString("IsPrivacyPolicySet", "true");
            prefs?.Invoke(p);
        });
        world.RunUntilSdkStarted();
        return world;
    }

    [Fact]
    public void With_ads_removed_an_interstitial_request_runs_its_continuation_at_once_and_reports_nothing()
    {
        using var world = Started(p => p.SetString("RemoveAds", "true"));
        world.RunFor(2);
        var events = world.EventMark();
        var ran = 0;

        world.Handler.ShowInterAds(() => ran++);
        // Checked before any frame runs, so the continuation must have run inside the request
        // itself.
        Assert.Equal(1, ran);
        Assert.Empty(world.EventsSince(events));
        // Ten frames are longer than the delay after a closed ad, so a second, delayed run would
        // be caught here.
        world.Frame(10);
        Assert.Equal(1, ran);

        world.Handler.ShowBanner1Ad();
        world.Handler.ShowMrecBanner();
        Assert.False(AdsHandler.banner1ShownNet);
        Assert.False(AdsHandler.bannerMrecShownNet);
        // With ads removed not even the empty view of slot 1 is created, neither at start-up nor
        // by the show above.
        Assert.Null(world.Adapter.Banner1View);

        world.Handler.ShowAppOpen(true);
        Assert.Empty(world.EventsSince(events));
    }

    /// <summary>
    /// The RemoveAds preference stops interstitials and banners but not rewarded ads, which must
    /// still show and run the reward once they are watched.
    /// </summary>
    [Fact]
    public void With_ads_removed_rewarded_ads_still_show_and_reward()
    {
        using var world = Started(p => p.SetString("RemoveAds", "true"));
        world.RunUntil(() => world.Adapter.IsRewardedAvailable, maxSeconds: 5);
        var ran = 0;
        world.Handler.ShowRewardedAds(() => ran++);
        world.Frame();
        Assert.Equal(FullScreenAdKind.Rewarded, world.Services.Ads.ShowingFullScreen);
        world.Services.Ads.WatchShownAd();
        world.Frame(6);
        Assert.Equal(1, ran);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_nothing_ready_a_request_reports_not_available_with_placement_both(bool interstitial)
    {
        using var world = Started();
        world.Ads.Hold(AdFormat.Interstitial);
        world.Ads.Hold(AdFormat.Rewarded);
        // Emptying the first slot of both formats makes the request find nothing, even if an ad
        // had loaded during start-up.
        world.Adapter.interstitialAd[0] = null;
        world.Adapter.rewardedAd[0] = null;
        var events = world.EventMark();
        var ran = 0;

        if (interstitial)
        {
            world.Handler.ShowInterAds(() => ran++);
        }
        else
        {
            world.Handler.ShowRewardedAds(() => ran++);
        }

        var format = interstitial ? "interstitial" : "rewarded";
        Assert.Equal(
            [
                (format + "_s0", "{\"result\":\"Not_Available\"}"),
                ("video_ads_" + format + "_available", "{\"placement\":\"both\",\"result\":\"Not_Available\",\"connection\":true}"),
            ],
            world.EventsSince(events));
        // An interstitial continuation runs even without an ad, so the game can go on. A rewarded
        // one must not, because nothing was watched.
        Assert.Equal(interstitial ? 1 : 0, ran);
        Assert.Equal(FullScreenAdKind.None, world.Services.Ads.ShowingFullScreen);
        world.Frame(10);
        Assert.Equal(interstitial ? 1 : 0, ran);
    }

    [Fact]
    public void A_request_for_a_ready_interstitial_reports_available_and_records_the_time()
    {
        using var world = Started();
        world.RunUntil(() => world.Adapter.IsInterstitialAvailable, maxSeconds: 5);
        // Lets the game clock move on, so the recorded time can be told apart from the time at
        // which the ad became ready.
        world.RunFor(3);
        var events = world.EventMark();
        world.Handler.ShowInterAds();

        Assert.Equal(
            [("interstitial_s0", "{\"result\":\"Available\"}"), ("video_ads_interstitial_available", "{\"placement\":\"net\",\"result\":\"Available\",\"connection\":true}")],
            world.EventsSince(events));
        Assert.Equal(world.Engine.Time.Time, world.Handler.lastAdShownTime);
    }

    /// <summary>
    /// The privacy policy is not accepted here and only one frame runs, so the request comes before
    /// the service has started. It must still report and must not hold up the caller.
    /// </summary>
    [Fact]
    public void Before_the_sdk_started_an_interstitial_request_is_not_available_and_runs_the_continuation()
    {
        using var world = new AdsWorld();
        world.Frame();
        var ran = 0;
        world.Handler.ShowInterAds(() => ran++);
        Assert.Equal(1, ran);
        Assert.Contains(("video_ads_interstitial_available", "{\"placement\":\"both\",\"result\":\"Not_Available\",\"connection\":true}"), world.EventsSince());
    }

    [Fact]
    public void The_interstitial_continuation_runs_five_frames_after_the_close_exactly_once()
    {
        using var world = Started();
        world.RunUntil(() => world.Adapter.IsInterstitialAvailable, maxSeconds: 5);
        var ran = 0;
        world.Handler.ShowInterAds(() => ran++);
        world.Frame(3);
        Assert.Equal(0, ran);

        // The close reaches the adapter in the next frame; that frame and the four after it pass five ends of frame.
        world.Services.Ads.CloseShownAd();
        world.Frame(4);
        Assert.Equal(0, ran);
        world.Frame();
        Assert.Equal(1, ran);
        // The stored continuation is cleared once it has run, which is why the repeated delivery
        // below has nothing to call.
        Assert.Null(world.Handler.interCallback);

        // A second delivery with no new request runs nothing.
        world.Handler.RewardPlayerI();
        world.Frame(10);
        Assert.Equal(1, ran);
    }

    /// <summary>
    /// There is a single place for the waiting continuation, so the last one stored wins and the
    /// first is dropped without being run.
    /// </summary>
    [Fact]
    public void A_later_interstitial_request_replaces_a_waiting_continuation()
    {
        using var world = Started();
        world.RunUntil(() => world.Adapter.IsInterstitialAvailable, maxSeconds: 5);
        var first = 0;
        var second = 0;
        world.Handler.ShowInterAds(() => first++);
        world.Frame();
        // Set directly on the field while the ad is on screen, so only one ad is involved and its
        // close must run the newer continuation.
        world.Handler.interCallback = () => second++;
        world.Services.Ads.CloseShownAd();
        world.Frame(6);
        Assert.Equal(0, first);
        Assert.Equal(1, second);
    }

    [Fact]
    public void The_continuation_does_not_run_inside_the_ad_network_callback()
    {
        using var world = Started();
        world.RunUntil(() => world.Adapter.IsRewardedAvailable, maxSeconds: 5);
        var frame = -1L;
        world.Handler.ShowRewardedAds(() => frame = world.Engine.Time.FrameCount);
        world.Frame();
        world.Services.Ads.WatchShownAd();
        // The close is delivered in the next frame. If the count is 100 here, the close falls in
        // frame 101 and the continuation must run in frame 105, inside the six frames stepped
        // below.
        var closeFrame = world.Engine.Time.FrameCount + 1;
        world.Frame(6);
        Assert.Equal(closeFrame + 4, frame);
    }

    [Fact]
    public void Force_operations_skip_the_checks()
    {
        using var world = Started(p => p.SetString("RemoveAds", "true"));
        world.Handler.ForceAppopen();
        world.Frame();
        // With RemoveAds set, no full-screen ad is showing one frame after the forced app open
        // request.
        Assert.Equal(FullScreenAdKind.None, world.Services.Ads.ShowingFullScreen);

        var ran = 0;
        world.Handler.interCallback = () => ran++;
        world.Handler.ForceInter();
        // ForceInter drops the stored continuation without running it, unlike a normal
        // interstitial request, which runs it at once when ads are removed.
        Assert.Null(world.Handler.interCallback);
        Assert.Equal(0, ran);
    }
}
