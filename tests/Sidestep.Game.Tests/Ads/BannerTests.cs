/*
 * Follows the three banner slots (1, 2 and the mrec one) from creating a view, through requesting
 * and showing an ad, to hiding and retrying. Tests give show and hide orders to the handler, which
 * keeps the wish to show in static flags, and then check the adapter's views, the simulated
 * service and the scripted record of calls. Creating a view, requesting an ad and being on screen
 * are separate steps, and most tests check which of them a given order reaches. Loading and
 * retrying need frames to run, so results are awaited with RunUntil or RunFor.
 */
using Sidestep.Game.AdsScripts;
using Sidestep.Platform.Core;
using Sidestep.Platform.Services.Ads;

namespace Sidestep.Game.Tests.Ads;

[Collection(AdsCollection.Name)]
public sealed class BannerTests
{
    /// <summary>
    /// Accepts the privacy policy in the preferences and runs until the advertising service has
    /// started. The configure callback runs while the root object is still inactive, so it can
    /// change handler fields before start-up reads them.
    /// </summary>
    private static AdsWorld Started(Action<AdsWorld>? configure = null, string? profile = null)
    {
        var world = new AdsWorld(profile is null ? null : AdsWorld.Profile(profile), configure, p => p.SetString("IsPrivacyPolicySet", "true"));
        world.RunUntilSdkStarted();
        return world;
    }

    /// <summary>
    /// Unwraps the simulated view behind the scripted one, which exposes the position, size, last
    /// keywords and visibility. It fails if the slot has no view.
    /// </summary>
    private static SimBannerView Sim(IBannerView? view) => ((ScriptedBannerView)view!).Sim;

    [Fact]
    public void Banner1_is_created_empty_at_start_up_requested_by_the_first_show_and_shown_top_right_when_loaded()
    {
        using var world = Started();
        var view = Sim(world.Adapter.Banner1View);
        Assert.Equal(AdPosition.TopRight, view.Position);
        Assert.Equal(AdSize.Banner, view.Size);
        // No keywords means that no request has been made yet. The slot still counts as available,
        // because that depends on the view and not on a loaded ad.
        Assert.Null(view.LastRequestKeywords);
        Assert.True(world.Adapter.IsBanner1Available);

        var mark = world.LogMark();
        world.Handler.ShowBanner1Ad();
        // No frame has run since the mark, so both lines come from the show call itself, before
        // any ad has loaded.
        Assert.Equal(["Loading banner1 ad.", "Showing Banner AD 1"], world.LogSince(mark));
        Assert.Equal(["casual-game"], view.LastRequestKeywords!);

        world.RunUntil(() => world.Services.Ads.IsBannerShown("1"), maxSeconds: 5, what: "banner 1 on screen");
        Assert.True(world.Adapter.firstBanner1);
        Assert.Equal(AdPosition.TopRight, view.Position);
        // The log text is compared letter for letter, and this line is expected at error level
        // even though the load succeeded.
        Assert.Contains(world.LogEntriesSince(mark), e => e.Level == LogLevel.Error && e.Text == "Showing banner1 view positkon TopRight");
        Assert.Contains(world.LogSince(mark), t => t.StartsWith("Banner1 view loaded an ad with response : ResponseId:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_permission_cleared_before_the_load_keeps_the_banner_off_screen_until_the_next_show()
    {
        using var world = Started();
        world.Handler.ShowBanner1Ad();
        world.Handler.HideBanner1Ad();
        // Two seconds are enough for the requested ad to load, so what keeps it off screen is the
        // cleared permission and not a missing ad.
        world.RunFor(2);

        Assert.True(world.Adapter.firstBanner1);
        Assert.False(world.Services.Ads.IsBannerShown("1"));

        world.Handler.ShowBanner1Ad();
        // No frame runs between the show and this check: the ad is already loaded, so it appears
        // at once without a new request.
        Assert.True(world.Services.Ads.IsBannerShown("1"));
    }

    [Fact]
    public void Banner2_needs_one_show_to_create_its_view_and_a_second_to_request_an_ad()
    {
        using var world = Started();
        Assert.Null(world.Adapter.Banner2View);

        var mark = world.LogMark();
        world.Handler.ShowBanner2Ad();
        Assert.NotNull(world.Adapter.Banner2View);
        // The first show only creates the view. The second log line speaks of loading, but the
        // call record below shows that no request was made.
        Assert.Equal(["Creating banner2 view", "loading banner2 view again."], world.LogSince(mark));
        Assert.Equal(LogLevel.Error, world.LogEntriesSince(mark)[1].Level);
        Assert.Empty(world.Ads.CallsOf("BannerLoad:2"));

        world.Handler.ShowBanner2Ad();
        Assert.Single(world.Ads.CallsOf("BannerLoad:2"));
        Assert.True(world.Logged("Loading banner2 ad.", mark));
        world.RunUntil(() => world.Services.Ads.IsBannerShown("2"), maxSeconds: 5);
        Assert.Equal(AdPosition.TopRight, world.Adapter.Banner2View!.Position);
    }

    [Fact]
    public void A_loaded_banner_moves_to_the_requested_position_and_hides_on_request()
    {
        using var world = Started();
        world.Handler.ShowBanner1Ad();
        world.RunUntil(() => world.Services.Ads.IsBannerShown("1"), maxSeconds: 5);

        // With forceNetwork off, ForceBanner leaves the banner at TopRight. With it on, the same
        // call moves the loaded banner to Top.
        world.Handler.forceNetwork = false;
        world.Handler.ForceBanner();
        Assert.Equal(AdPosition.TopRight, world.Adapter.Banner1View!.Position);
        world.Handler.ToggleForceNetwork(true);
        world.Handler.ForceBanner();
        Assert.Equal(AdPosition.Top, world.Adapter.Banner1View!.Position);
        Assert.True(world.Logged("Showing banner1 view positkon Top"));

        var mark = world.LogMark();
        world.Handler.HideBanner1Ad();
        Assert.Equal(["Hiding banner1 view."], world.LogSince(mark));
        Assert.False(world.Services.Ads.IsBannerShown("1"));
    }

    [Fact]
    public void Three_failed_loads_recreate_the_view_after_2_4_and_8_seconds_of_game_time()
    {
        using var world = Started();
        // The failures are queued before the show, so they hit the first request and the two
        // retries, and the fourth load succeeds.
        world.Ads.FailNext(AdFormat.Banner, 3);
        world.Handler.ShowBanner1Ad();
        // The waits add up to 2 + 4 + 8 = 14 seconds, well inside the 30 second limit.
        world.RunUntil(() => world.Services.Ads.IsBannerShown("1"), maxSeconds: 30, what: "banner 1 on screen after the retries");

        var creations = world.Ads.CallsOf("CreateBannerView:1").Select(c => c.GameTime).ToList();
        var failures = world.LogEntriesSince(0).Where(e => e.Text.StartsWith("Banner1 view failed to load an ad with error : ", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, failures.Count);
        Assert.All(failures, e => Assert.Equal(LogLevel.Error, e.Level));
        // One view from start-up plus one for each of the three failures.
        Assert.Equal(4, creations.Count);
        var loads = world.Ads.CallsOf("BannerLoad:1").Select(c => c.GameTime).ToList();

        // Each failure arrives one frame after its load; the view is recreated after the back-off.
        double[] waits = [2, 4, 8];
        for (var i = 0; i < 3; i++)
        {
            // Load i is paired with the creation that follows its failure. For i = 1 the gap must
            // lie between 4 and 4.05 seconds, as three frames of 1/60 s are allowed for callbacks
            // arriving late.
            Assert.InRange(creations[i + 1] - loads[i], waits[i], waits[i] + (3 * AdsWorld.FrameSeconds));
        }

        Assert.Equal(3, world.LogSince(0).Count(t => t == "Retry loading banner1"));
        Assert.Equal(3, world.LogSince(0).Count(t => t == "Destroying banner1 view.was already loaded"));
        // A successful load resets the counter, so a later failure starts again from the shortest
        // wait.
        Assert.Equal(0, world.Adapter.banner1RetryAttempt);
        Assert.True(Sim(world.Adapter.Banner1View).IsVisible);
    }

    [Fact]
    public void A_failed_load_of_an_unwanted_slot_recreates_the_view_without_a_request()
    {
        using var world = Started();
        world.Ads.FailNext(AdFormat.Banner, 1);
        world.Handler.ShowBanner1Ad();
        world.Handler.HideBanner1Ad();
        // Three seconds cover the first wait of 2 seconds but leave the slot idle afterwards, so a
        // second request would show up in the record.
        world.RunFor(3);

        Assert.Equal(2, world.Ads.CallsOf("CreateBannerView:1").Count());
        Assert.Single(world.Ads.CallsOf("BannerLoad:1"));
        // The counter stays at 1 because no load has succeeded since the failure to reset it.
        Assert.Equal(1, world.Adapter.banner1RetryAttempt);
    }

    [Fact]
    public void A_hide_request_for_a_slot_without_a_view_does_nothing()
    {
        using var world = Started();
        var mark = world.LogMark();
        world.Handler.HideBanner2Ad();
        Assert.Empty(world.LogSince(mark));
        Assert.Null(world.Adapter.Banner2View);
    }

    [Fact]
    public void Without_hasMrec_the_first_mrec_show_creates_the_view_at_bottom_right()
    {
        using var world = Started();
        Assert.False(world.Adapter.IsBannerMrecAvailable);
        var mark = world.LogMark();
        world.Handler.ShowMrecBanner();

        Assert.Equal(AdPosition.BottomRight, world.Adapter.BannerMrecView!.Position);
        Assert.Contains(world.LogEntriesSince(mark), e => e.Level == LogLevel.Error && e.Text == "loading bannerMrec view.");
        // Availability turns true within the show call, as soon as the view exists and before any
        // ad could have loaded.
        Assert.True(world.Adapter.IsBannerMrecAvailable);
    }

    [Fact]
    public void A_show_before_the_sdk_started_only_records_the_wish_and_the_next_show_requests()
    {
        using var world = new AdsWorld(prefs: p => p.SetString("IsPrivacyPolicySet", "true"));
        world.Handler.ShowBanner1Ad();
        // The wish is kept in a static flag, so it outlives the call although there is no view to
        // show yet.
        Assert.True(AdsHandler.banner1ShownNet);
        world.RunUntilSdkStarted();
        world.RunFor(2);
        // The start of the service does not act on the recorded wish: two seconds later there is
        // still no request, and only another show makes one.
        Assert.Empty(world.Ads.CallsOf("BannerLoad:1"));
        Assert.False(world.Services.Ads.IsBannerShown("1"));

        world.Handler.ShowBanner1Ad();
        world.RunUntil(() => world.Services.Ads.IsBannerShown("1"), maxSeconds: 5);
        Assert.Single(world.Ads.CallsOf("BannerLoad:1"));
    }

    [Fact]
    public void A_banner_impression_reports_its_revenue()
    {
        using var world = Started();
        world.Handler.ShowBanner1Ad();
        world.RunUntil(() => world.Services.Ads.IsBannerShown("1"), maxSeconds: 5);
        // The impression and its payment are delivered after the banner appears, so frames must
        // run before the log is read.
        world.Frame(2);

        Assert.True(world.Logged("Banner1 view recorded an impression."));
        Assert.True(world.Logged("Banner1 view paid 1200 USD."));
        Assert.Contains("{\"revenue\":{\"micros\":1200,\"currency\":\"USD\",\"adType\":\"banner\"}}", world.SentLines());
    }
}
