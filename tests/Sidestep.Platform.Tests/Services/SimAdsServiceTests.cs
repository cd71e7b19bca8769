/*
 * Exercises the simulated ad service through initialisation, loads, full-screen shows and banners,
 * on a driven clock instead of real waiting. Make wires a seeded SimAdsService to a FrameDriver,
 * whose frames advance time, tick the service and drain the queue that carries its callbacks. A
 * typical test requests an ad, runs frames until the callback has stored its result in a captured
 * local, shows the ad and compares the events heard. Screen state such as ShowingFullScreen
 * changes inside the call itself, while handlers run at a later drain, so the place of a Frame
 * call is part of what a test checks.
 */
using Sidestep.Platform.Services;
using Sidestep.Platform.Services.Ads;

namespace Sidestep.Platform.Tests.Services;

public class SimAdsServiceTests
{
    /// <summary>
    /// Builds a service on the driver's own queue, so that draining the queue by hand or through a
    /// frame delivers its callbacks. The fixed default seed keeps chance-based outcomes the same
    /// from run to run.
    /// </summary>
    private static (FrameDriver Driver, SimAdsService Ads) Make(AdsProfile? profile = null, int seed = 1)
    {
        var driver = new FrameDriver();
        var ads = new SimAdsService(profile ?? new AdsProfile(), new Random(seed), driver.Queue, CompletionMode.MainThread);
        // Without this registration the driver's frames would not tick the service, and loads
        // would stay pending.
        driver.Add(ads);
        return (driver, ads);
    }

    /// <summary>
    /// Unwraps what a load callback stored. A null tuple means the callback has not run yet, which
    /// is different from a tuple that holds an error, so the two are asserted separately before the
    /// ad is returned.
    /// </summary>
    private static T Loaded<T>((T? Ad, AdError? Error)? result)
        where T : class
    {
        Assert.NotNull(result);
        Assert.Null(result.Value.Error);
        return result.Value.Ad!;
    }

    /// <summary>
    /// Loads and waits in one step. This moves the driver's clock forward, so a test that compares
    /// times must read driver.Time after calling it.
    /// </summary>
    private static IInterstitialAd LoadInterstitial(FrameDriver driver, SimAdsService ads, string unit = "inter-1")
    {
        (IInterstitialAd? Ad, AdError? Error)? result = null;
        ads.LoadInterstitial(unit, new AdRequest(), (ad, error) => result = (ad, error));
        driver.RunUntil(() => result is not null);
        return Loaded(result);
    }

    [Fact]
    public void InitializationCompletesAtTheNextTickThroughTheQueue()
    {
        // Ticks and drains by hand instead of calling Frame, because Frame does both and would
        // hide that the tick merely posts the status.
        var (driver, ads) = Make();
        InitializationStatus? status = null;
        ads.Initialize(s => status = s);
        Assert.Null(status);

        ads.Tick(0.01);
        Assert.Null(status); // posted, not yet drained
        driver.Queue.Drain();

        Assert.NotNull(status);
        var adapter = Assert.Single(status.Adapters);
        Assert.Equal(new AdapterStatus("SimNet", AdapterState.Ready, "Ready"), adapter);
    }

    [Fact]
    public void TheFirstInitialisationsReportEveryAdapterNotReady()
    {
        // Beta is configured as not ready with its own description, so the third result can be
        // told from the forced "Timeout" ones: Beta's state is NotReady in all three, but its text
        // changes to "No config".
        var profile = new AdsProfile
        {
            Adapters = [new AdapterProfile("Alpha", true, "Ready"), new AdapterProfile("Beta", false, "No config")],
            InitNotReadyTimes = 2,
        };
        var (driver, ads) = Make(profile);
        var results = new List<InitializationStatus>();
        for (var i = 0; i < 3; i++)
        {
            // Each call counts as one initialisation. With InitNotReadyTimes = 2, the calls at i =
            // 0 and 1 report the timeout, and the call at i = 2 reports the configured adapters.
            ads.Initialize(results.Add);
            driver.Frame();
        }

        Assert.Equal(3, results.Count);
        foreach (var early in results.Take(2))
        {
            Assert.Equal(
                [new AdapterStatus("Alpha", AdapterState.NotReady, "Timeout"), new AdapterStatus("Beta", AdapterState.NotReady, "Timeout")],
                early.Adapters);
        }

        Assert.Equal(
            [new AdapterStatus("Alpha", AdapterState.Ready, "Ready"), new AdapterStatus("Beta", AdapterState.NotReady, "No config")],
            results[2].Adapters);
    }

    [Fact]
    public void ALoadCompletesLoadSecondsOfRealTimeAfterTheRequest()
    {
        var (driver, ads) = Make(new AdsProfile { LoadSeconds = 1.5 });
        // Starting the request away from time zero shows that the delay counts from the request:
        // 0.5 s already elapsed plus 1.5 s of loading gives 2.0. A delay counted from the start
        // would complete at 1.5.
        driver.Frames(30); // 0.5 s
        double? completedAt = null;
        ads.LoadRewarded("rw", new AdRequest(), (_, _) => completedAt = driver.Time);

        driver.RunUntil(() => completedAt is not null);

        Assert.Equal(2.0, completedAt!.Value, 6);
    }

    [Fact]
    public void ZeroLoadSecondsCompletesAtTheNextFrame()
    {
        // Even with no delay the callback is not run inside LoadAppOpen; one frame is needed to
        // tick the service and drain the queue.
        var (driver, ads) = Make(new AdsProfile { LoadSeconds = 0 });
        var done = false;
        ads.LoadAppOpen("ao", new AdRequest(), (ad, _) => done = ad is not null);
        driver.Frame();
        Assert.True(done);
    }

    /// <summary>
    /// Letters stand for success (S), network error (F) and no fill (N), in request order. The
    /// forced failures are used up first and fill decides the rest: with 3 and 0.0, three requests
    /// fail on the network and the fourth finds no fill. With 5, the four requests all fall within
    /// the forced failures, so a full fill rate does not help.
    /// </summary>
    [Theory]
    [InlineData(0, 1.0, "SSSS")]
    [InlineData(2, 1.0, "FFSS")]
    [InlineData(0, 0.0, "NNNN")]
    [InlineData(3, 0.0, "FFFN")]
    [InlineData(5, 1.0, "FFFF")]
    public void LoadOutcomesFollowFailFirstLoadsThenFill(int failFirstLoads, double fill, string expected)
    {
        var (driver, ads) = Make(new AdsProfile { FailFirstLoads = failFirstLoads, Fill = fill });
        // Each callback writes to its own slot, so the string shows request order whatever order
        // the callbacks arrive in. A callback that never ran leaves '\0' and fails the comparison.
        var outcomes = new char[expected.Length];

        // Formats share the count: interstitial, rewarded, app-open, then a banner view.
        ads.LoadInterstitial("i", new AdRequest(), (ad, error) => outcomes[0] = Outcome(ad, error));
        ads.LoadRewarded("r", new AdRequest(), (ad, error) => outcomes[1] = Outcome(ad, error));
        ads.LoadAppOpen("a", new AdRequest(), (ad, error) => outcomes[2] = Outcome(ad, error));
        var view = ads.CreateBannerView("b", AdSize.Banner, AdPosition.Top, "1");
        view.OnBannerAdLoaded += () => outcomes[3] = 'S';
        // The view reports through events rather than a callback, so Outcome cannot be used here;
        // an error other than NetworkError is recorded as 'N'.
        view.OnBannerAdLoadFailed += error => outcomes[3] = error.Code == AdErrorCode.NetworkError ? 'F' : 'N';
        view.LoadAd(new AdRequest());

        // Slightly longer than the profile's default load time, so the pending loads complete
        // within the run.
        driver.Run(1.1);

        Assert.Equal(expected, new string(outcomes));
        // Failed requests count as well as filled ones, so the total is 4 in each case.
        Assert.Equal(4, ads.LoadRequests);
    }

    /// <summary>
    /// Accepts just the valid pairings of ad and error. Both set, neither set, or an unexpected
    /// error code gives '?', which matches no expected string and so exposes a broken callback
    /// contract.
    /// </summary>
    private static char Outcome(object? ad, AdError? error) => (ad, error) switch
    {
        (not null, null) => 'S',
        (null, { Code: AdErrorCode.NetworkError }) => 'F',
        (null, { Code: AdErrorCode.NoFill }) => 'N',
        _ => '?',
    };

    [Fact]
    public void LoadErrorsHaveATextFormAndAMessage()
    {
        // One forced failure followed by zero fill yields both error kinds from two identical
        // requests: the first is the network error, the second the no-fill error.
        var (driver, ads) = Make(new AdsProfile { FailFirstLoads = 1, Fill = 0 });
        var errors = new List<AdError>();
        ads.LoadInterstitial("i", new AdRequest(), (_, e) => errors.Add(e!));
        ads.LoadInterstitial("i", new AdRequest(), (_, e) => errors.Add(e!));
        driver.Run(1.1);

        Assert.Equal("Code: 2, Message: Network error.", errors[0].ToString());
        Assert.Equal("No fill.", errors[1].Message);
        Assert.Equal("Code: 3, Message: No fill.", errors[1].ToString());
    }

    [Fact]
    public void FillIsASeededChance()
    {
        // Plays 200 loads on a fresh service, so that the outcome string depends on the seed alone
        // and not on random numbers drawn by an earlier run.
        string Run(int seed)
        {
            var (driver, ads) = Make(new AdsProfile { Fill = 0.5 }, seed);
            var outcomes = new char[200];
            for (var i = 0; i < outcomes.Length; i++)
            {
                // The callbacks run after the loop has ended, and a for loop shares one variable
                // between its iterations. Capturing i directly would make them all index
                // outcomes[200], past the end; the copy gives each its own slot.
                var index = i;
                ads.LoadInterstitial("i", new AdRequest(), (ad, error) => outcomes[index] = Outcome(ad, error));
            }

            driver.Run(1.1);
            return new string(outcomes);
        }

        var first = Run(7);
        Assert.Equal(first, Run(7));
        Assert.NotEqual(first, Run(8));
        Assert.DoesNotContain('?', first);
        // At a fill of 0.5, about 100 of 200 loads should succeed, with a standard deviation near
        // 7. The range of 40 either side catches a wrong probability without depending on the
        // exact random sequence.
        Assert.InRange(first.Count(c => c == 'S'), 60, 140);
    }

    /// <summary>
    /// Follows one ad through its whole life: ready, on screen, clicked, closed, and then refused
    /// because it has been used. Keeping the events in one list checks their order as well as their
    /// presence.
    /// </summary>
    [Fact]
    public void AShownInterstitialFiresOpenedImpressionPaidAndStaysOnScreenUntilClosed()
    {
        var (driver, ads) = Make(new AdsProfile { PaidMicros = 4321, Currency = "EUR" });
        driver.Frames(10);
        var ad = LoadInterstitial(driver, ads, "inter-7");
        var events = new List<string>();
        ad.OnAdFullScreenContentOpened += () => events.Add("opened");
        ad.OnAdImpressionRecorded += () => events.Add("impression");
        ad.OnAdPaid += v => events.Add($"paid {v.ValueMicros} {v.CurrencyCode}");
        ad.OnAdFullScreenContentClosed += () => events.Add("closed");
        ad.OnAdFullScreenContentFailed += e => events.Add("failed " + e.Message);
        ad.OnAdClicked += () => events.Add("clicked");

        Assert.True(ad.CanShowAd());
        Assert.StartsWith("ResponseId: sim-1, Adapter: SimNet, Unit: inter-7", ad.GetResponseInfo());
        // Read right before Show, because the service stamps the shown ad with the current time
        // and the comparison below includes it.
        var shownAt = driver.Time;
        ad.Show();
        Assert.False(ad.CanShowAd());
        Assert.Equal(FullScreenAdKind.Interstitial, ads.ShowingFullScreen);
        Assert.Equal(new ShownFullScreenAd(FullScreenAdKind.Interstitial, "inter-7", shownAt), ads.Showing);
        Assert.Empty(events); // handlers run only from the queue

        // Two seconds at 60 frames per second, long enough to show that the ad does not close by
        // itself and that the opening events are not repeated.
        driver.Frames(120);
        Assert.Equal(["opened", "impression", "paid 4321 EUR"], events);
        Assert.Equal(FullScreenAdKind.Interstitial, ads.ShowingFullScreen);

        Assert.True(ads.ClickShownAd());
        driver.Frame();
        Assert.Equal(FullScreenAdKind.Interstitial, ads.ShowingFullScreen);

        // The screen is free as soon as this returns, but the "closed" event needs the next frame.
        // Code that reacts to the event therefore runs when ShowingFullScreen is already None.
        Assert.True(ads.CloseShownAd());
        Assert.Equal(FullScreenAdKind.None, ads.ShowingFullScreen);
        Assert.Null(ads.Showing);
        driver.Frame();
        Assert.Equal(["opened", "impression", "paid 4321 EUR", "clicked", "closed"], events);
        // With no ad left on screen there is nothing to close, and the call reports that by
        // returning false.
        Assert.False(ads.CloseShownAd());

        ad.Show();
        driver.Frame();
        Assert.Equal("failed The ad has already been shown.", events[^1]);
    }

    /// <summary>The format shown; how it leaves the screen.</summary>
    public static TheoryData<string, bool> CoveringAds => new()
    {
        { "interstitial", false },
        { "rewarded", true },
        { "rewarded", false },
        { "app open", false },
    };

    [Theory]
    [MemberData(nameof(CoveringAds))]
    public void AFullScreenAdCoversTheGameFromItsShowUntilItLeavesTheScreen(string format, bool watch)
    {
        var (driver, ads) = Make();
        // The three formats have separate interfaces, and the rewarded Show also takes a reward
        // callback. Reducing them to one delegate lets the same assertions cover them all.
        Action show;
        switch (format)
        {
            case "interstitial":
                var inter = LoadInterstitial(driver, ads);
                show = inter.Show;
                break;
            case "rewarded":
                (IRewardedAd? Ad, AdError? Error)? rewarded = null;
                ads.LoadRewarded("rw", new AdRequest(), (ad, error) => rewarded = (ad, error));
                driver.RunUntil(() => rewarded is not null);
                var rewardedAd = Loaded(rewarded);
                show = () => rewardedAd.Show(_ => { });
                break;
            default:
                (IAppOpenAd? Ad, AdError? Error)? appOpen = null;
                ads.LoadAppOpen("ao", new AdRequest(), (ad, error) => appOpen = (ad, error));
                driver.RunUntil(() => appOpen is not null);
                var appOpenAd = Loaded(appOpen);
                show = appOpenAd.Show;
                break;
        }

        // A loaded ad does not cover the game yet. The checks after show and after closing run
        // before any further frame, so both changes must take effect within the calls themselves.
        Assert.False(ads.CoversGame);
        show();
        Assert.True(ads.CoversGame);
        driver.Frames(30);
        Assert.True(ads.CoversGame);

        Assert.True(watch ? ads.WatchShownAd() : ads.CloseShownAd());
        Assert.False(ads.CoversGame);
    }

    [Fact]
    public void AShowThatFailsNeverCoversTheGame()
    {
        var (driver, ads) = Make(new AdsProfile { ShowFails = true });
        var ad = LoadInterstitial(driver, ads);

        ad.Show();
        // Checked before and after the frame, so that neither the call nor the delivery of the
        // failure may cover the game, even briefly.
        Assert.False(ads.CoversGame);
        driver.Frame();
        Assert.False(ads.CoversGame);
    }

    [Fact]
    public void ShowFailsMakesEveryShowFail()
    {
        var (driver, ads) = Make(new AdsProfile { ShowFails = true });
        var ad = LoadInterstitial(driver, ads);
        AdError? failure = null;
        var impressions = 0;
        ad.OnAdFullScreenContentFailed += e => failure = e;
        ad.OnAdImpressionRecorded += () => impressions++;

        ad.Show();
        driver.Frame();

        Assert.NotNull(failure);
        Assert.Equal(AdErrorCode.InternalError, failure.Code);
        Assert.False(string.IsNullOrEmpty(failure.Message));
        Assert.Equal(FullScreenAdKind.None, ads.ShowingFullScreen);
        Assert.Equal(0, impressions);
        // A show that fails this way uses the ad up, unlike one refused because another ad is on
        // screen, which leaves the ad showable.
        Assert.False(ad.CanShowAd());
    }

    /// <summary>
    /// Watching to the end delivers the reward before the close event, and the expected string
    /// fixes that order. Closing early gives the close event alone.
    /// </summary>
    [Theory]
    [InlineData(true, "reward reward 1,closed")]
    [InlineData(false, "closed")]
    public void ARewardedAdGrantsItsRewardOnlyWhenWatched(bool watch, string expected)
    {
        var (driver, ads) = Make();
        (IRewardedAd? Ad, AdError? Error)? result = null;
        ads.LoadRewarded("rw", new AdRequest(), (ad, error) => result = (ad, error));
        driver.RunUntil(() => result is not null);
        var ad = Loaded(result);
        var events = new List<string>();
        ad.OnAdFullScreenContentClosed += () => events.Add("closed");

        ad.Show(reward => events.Add($"reward {reward.Type} {reward.Amount}"));
        Assert.Equal(FullScreenAdKind.Rewarded, ads.ShowingFullScreen);
        driver.Frame();
        Assert.True(watch ? ads.WatchShownAd() : ads.CloseShownAd());
        driver.Frame();

        Assert.Equal(expected, string.Join(",", events));
        Assert.Equal(FullScreenAdKind.None, ads.ShowingFullScreen);
    }

    [Fact]
    public void AnAppOpenAdOnScreenClosesLikeAnInterstitial()
    {
        var (driver, ads) = Make();
        (IAppOpenAd? Ad, AdError? Error)? result = null;
        ads.LoadAppOpen("ao", new AdRequest(), (ad, error) => result = (ad, error));
        driver.RunUntil(() => result is not null);
        var ad = Loaded(result);
        var closed = false;
        ad.OnAdFullScreenContentClosed += () => closed = true;

        ad.Show();
        Assert.Equal(FullScreenAdKind.AppOpen, ads.ShowingFullScreen);
        // Watching works for a format without a reward too; here it simply ends the ad and fires
        // the close event.
        Assert.True(ads.WatchShownAd());
        driver.Frame();

        Assert.True(closed);
        Assert.Equal(FullScreenAdKind.None, ads.ShowingFullScreen);
    }

    [Fact]
    public void OnlyOneFullScreenAdIsOnScreenAtATime()
    {
        var (driver, ads) = Make();
        var first = LoadInterstitial(driver, ads, "a");
        var second = LoadInterstitial(driver, ads, "b");
        AdError? failure = null;
        second.OnAdFullScreenContentFailed += e => failure = e;

        first.Show();
        // Refused because the first ad holds the screen. The refusal goes to the second ad's
        // failure event and must leave the first one showing.
        second.Show();
        driver.Frame();

        Assert.Equal(AdErrorCode.AnotherAdShowing, failure?.Code);
        Assert.Equal("a", ads.Showing?.UnitId);
        Assert.True(second.CanShowAd()); // it was never on screen and can be shown later
    }

    [Fact]
    public void ADestroyedAdCannotBeShownButOneOnScreenStillCloses()
    {
        var (driver, ads) = Make();
        var early = LoadInterstitial(driver, ads);
        AdError? failure = null;
        early.OnAdFullScreenContentFailed += e => failure = e;
        // Destroying before the show makes the ad unavailable, and Show then reports AdNotReady
        // through the failure event rather than throwing.
        early.Destroy();
        Assert.False(early.CanShowAd());
        early.Show();
        driver.Frame();
        Assert.Equal(AdErrorCode.AdNotReady, failure?.Code);

        var shown = LoadInterstitial(driver, ads);
        var closed = false;
        shown.OnAdFullScreenContentClosed += () => closed = true;
        shown.Show();
        // Destroying an ad already on screen neither removes it nor drops its handlers. The close
        // event must still arrive, or a game waiting for it would never resume.
        shown.Destroy();
        Assert.Equal(FullScreenAdKind.Interstitial, ads.ShowingFullScreen);
        ads.CloseShownAd();
        driver.Frame();
        Assert.True(closed);
    }

    [Fact]
    public void ABannerViewShowsItselfWhenItLoadsAndRecordsOneImpression()
    {
        var (driver, ads) = Make(new AdsProfile { PaidMicros = 900 });
        // The cast reaches members used below to observe the simulation, such as IsVisible and
        // LastRequestKeywords.
        var view = (SimBannerView)ads.CreateBannerView("banner-unit", AdSize.Banner, AdPosition.TopRight, "1");
        var events = new List<string>();
        view.OnBannerAdLoaded += () => events.Add("loaded");
        view.OnAdImpressionRecorded += () => events.Add("impression");
        view.OnAdPaid += v => events.Add($"paid {v.ValueMicros}");

        Assert.False(view.IsVisible);
        // The last argument of CreateBannerView is the key that IsBannerShown looks up, so "1"
        // finds this view and "2" does not.
        Assert.False(ads.IsBannerShown("1"));
        Assert.Equal(string.Empty, view.GetResponseInfo());
        var request = new AdRequest();
        request.Keywords.Add("game");
        view.LoadAd(request);
        driver.Run(1.1);

        Assert.Equal(["loaded", "impression", "paid 900"], events);
        Assert.True(view.IsVisible);
        Assert.True(ads.IsBannerShown("1"));
        Assert.False(ads.IsBannerShown("2"));
        Assert.Contains("Unit: banner-unit", view.GetResponseInfo());
        Assert.Equal(["game"], view.LastRequestKeywords!);

        view.Hide();
        Assert.False(ads.IsBannerShown("1"));
        view.Show();
        view.SetPosition(AdPosition.Top);
        // Gives any stray event time to pass through the queue before the count is compared; the
        // list must still hold the three events from the load.
        driver.Frames(5);
        Assert.True(ads.IsBannerShown("1"));
        Assert.Equal(AdPosition.Top, view.Position);
        Assert.Equal(3, events.Count); // showing again records no new impression

        view.Destroy();
        Assert.False(ads.IsBannerShown("1"));
        Assert.DoesNotContain(view, ads.BannerViews);
    }

    /// <summary>
    /// Hide before the load is remembered: the ad still loads, but it neither appears nor counts an
    /// impression. The impression is recorded when Show first makes it visible.
    /// </summary>
    [Fact]
    public void ABannerViewHiddenBeforeItsAdLoadsStaysHiddenUntilShown()
    {
        var (driver, ads) = Make();
        var view = (SimBannerView)ads.CreateBannerView("u", AdSize.MediumRectangle, AdPosition.BottomRight, "mrec");
        var impressions = 0;
        view.OnAdImpressionRecorded += () => impressions++;
        view.LoadAd(new AdRequest());
        view.Hide();
        driver.Run(1.1);

        Assert.True(view.IsLoaded);
        Assert.False(ads.IsBannerShown("mrec"));
        Assert.Equal(0, impressions);

        view.Show();
        driver.Frame();
        Assert.True(ads.IsBannerShown("mrec"));
        Assert.Equal(1, impressions);
        Assert.Equal(new AdSize(300, 250), view.Size);
    }

    [Fact]
    public void ShowingABannerFromItsLoadedHandlerRecordsOneImpression()
    {
        var (driver, ads) = Make();
        var view = ads.CreateBannerView("u", AdSize.Banner, AdPosition.TopRight, "2");
        var impressions = 0;
        view.OnAdImpressionRecorded += () => impressions++;
        // The view already shows itself on loading, so this handler asks for a second show at the
        // same moment. Two routes lead to the impression, and it must still be counted once.
        view.OnBannerAdLoaded += view.Show;
        view.LoadAd(new AdRequest());
        driver.Run(1.2);

        Assert.Equal(1, impressions);
        Assert.True(ads.IsBannerShown("2"));
    }

    [Fact]
    public void AFailedBannerLoadReportsItsErrorAndShowsNothing()
    {
        // The single forced failure falls on this banner's request, so the error is the network
        // one and no later load can put an ad on screen.
        var (driver, ads) = Make(new AdsProfile { FailFirstLoads = 1 });
        var view = ads.CreateBannerView("u", AdSize.Banner, AdPosition.TopRight, "1");
        AdError? failure = null;
        view.OnBannerAdLoadFailed += e => failure = e;
        view.LoadAd(new AdRequest());
        driver.Run(1.1);

        Assert.Equal("Code: 2, Message: Network error.", failure?.ToString());
        Assert.False(ads.IsBannerShown("1"));
    }

    [Fact]
    public void ABannerViewDestroyedBeforeItsLoadCompletesHearsNothing()
    {
        var (driver, ads) = Make();
        var view = ads.CreateBannerView("u", AdSize.Banner, AdPosition.TopRight, "1");
        var heard = false;
        view.OnBannerAdLoaded += () => heard = true;
        view.LoadAd(new AdRequest());
        // Destroyed while its load is pending. Running past the load time proves that the late
        // completion is dropped instead of reaching handlers of a dead view.
        view.Destroy();
        driver.Run(1.1);

        Assert.False(heard);
        Assert.Empty(ads.BannerViews);
    }

    [Fact]
    public void ClickingAVisibleBannerReportsTheClick()
    {
        var (driver, ads) = Make();
        var view = (SimBannerView)ads.CreateBannerView("u", AdSize.Banner, AdPosition.Top, "1");
        var events = new List<string>();
        view.OnAdClicked += () => events.Add("clicked");
        view.OnAdFullScreenContentOpened += () => events.Add("opened");
        view.OnAdFullScreenContentClosed += () => events.Add("closed");
        // Nothing is visible before the load, so the click is refused and adds no event to the
        // list compared at the end.
        Assert.False(view.Click());

        view.LoadAd(new AdRequest());
        driver.Run(1.1);
        Assert.True(view.Click());
        driver.Frame();

        // One click yields the full round trip within a single frame: the click, then the content
        // opening and closing.
        Assert.Equal(["clicked", "opened", "closed"], events);
    }

    [Fact]
    public void TheRequestConfigurationIsKept()
    {
        var (_, ads) = Make();
        Assert.Null(ads.RequestConfiguration);
        var configuration = new RequestConfiguration { TestDeviceIds = { "SIMULATOR", "0123456789ABCDEF0123456789ABCDEF" } };
        ads.SetRequestConfiguration(configuration);
        Assert.Equal(["SIMULATOR", "0123456789ABCDEF0123456789ABCDEF"], ads.RequestConfiguration!.TestDeviceIds);
    }

    [Fact]
    public void NothingCompletesWithoutADrain()
    {
        // With no load delay, waiting cannot explain a missing callback: after 100 ticks both
        // completions have been due for long, and calls stays 0 because the queue was not drained.
        var (_, ads) = Make(new AdsProfile { LoadSeconds = 0 });
        var calls = 0;
        ads.Initialize(_ => calls++);
        ads.LoadInterstitial("i", new AdRequest(), (_, _) => calls++);
        for (var t = 1; t <= 100; t++)
        {
            ads.Tick(t);
        }

        Assert.Equal(0, calls);
    }
}
