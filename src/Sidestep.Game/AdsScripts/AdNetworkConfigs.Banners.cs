using Sidestep.Game.Config;
using Sidestep.Platform.Services.Ads;
using Sidestep.Platform.Services.Analytics;

namespace Sidestep.Game.AdsScripts;

/// <summary>
/// The three banner slots: banner 1, banner 2 and the MREC. A slot's view is created without an
/// ad; a show request that finds a never-loaded view asks for an ad, and the first loaded ad is
/// shown at the slot's position while the ad service wants the slot on screen. A failed load
/// recreates the view after the slot's back-off.
/// </summary>
public sealed partial class AdNetworkConfigs
{
    private static readonly BannerTexts Banner1Texts = new(
        "1",
        "Creating banner1 view",
        "Destroying banner1 view.was already loaded",
        "Showing banner1 view positkon ",
        "Loading banner1 ad.",
        "loading banner1 view again.",
        "Hiding banner1 view.",
        "Banner1 view loaded an ad with response : ",
        "Banner1 view failed to load an ad with error : ",
        "Retry loading banner1",
        "Banner1 view paid {0} {1}.",
        "Banner1 view recorded an impression.",
        "Banner1 view was clicked.",
        "Banner1 view full screen content opened.",
        "Banner1 view full screen content closed.");

    private static readonly BannerTexts Banner2Texts = new(
        "2",
        "Creating banner2 view",
        "Destroying banner2 ad.was already loaded",
        "Showing banner2 view positkon ",
        "Loading banner2 ad.",
        "loading banner2 view again.",
        "Hiding banner2 view.",
        "Banner2 view loaded an ad with response : ",
        "Banner2 view failed to load an ad with error : ",
        "Retry loading banner2",
        "Banner2 view paid {0} {1}.",
        "Banner2 view recorded an impression.",
        "Banner2 view was clicked.",
        "Banner2 view full screen content opened.",
        "Banner2 view full screen content closed.");

    private static readonly BannerTexts MrecTexts = new(
        "mrec",
        "Creating bannerMrec view",
        "Destroying bannerMrec ad.was already loaded",
        "Showing bannerMrec view positkon ",
        "Loading bannerMrec ad.",
        "loading bannerMrec view.",
        "Hiding bannerMrec view.",
        "BannerMrec view loaded an ad with response : ",
        "BannerMrec view failed to load an ad with error : ",
        "Retry loading bannerMrec",
        "BannerMrec view paid {0} {1}.",
        "BannerMrec view recorded an impression.",
        "BannerMrec view was clicked.",
        "BannerMrec view full screen content opened.",
        "BannerMrec view full screen content closed.");

    private IBannerView? _banner1View;
    private IBannerView? _banner2View;
    private IBannerView? _bannerMrecView;

    /// <summary>Set once the slot's view has loaded an ad; stays set for the run.</summary>
    public bool firstBanner1;

    public bool firstBanner2;

    public bool firstBannerMrec;

    // Retries scheduled after failed loads and not yet run, per slot: a retry asks for an ad for its new view.
    private int _banner1RetriesDue;
    private int _banner2RetriesDue;
    private int _bannerMrecRetriesDue;

    /// <summary>The slots a banner operation works on.</summary>
    internal enum BannerSlot
    {
        Banner1,
        Banner2,
        Mrec,
    }

    /// <summary>True while banner 1 has a view, loaded or not.</summary>
    public bool IsBanner1Available => _banner1View is not null;

    public bool IsBanner2Available => _banner2View is not null;

    public bool IsBannerMrecAvailable => _bannerMrecView is not null;

    internal IBannerView? Banner1View => _banner1View;

    internal IBannerView? Banner2View => _banner2View;

    internal IBannerView? BannerMrecView => _bannerMrecView;

    /// <summary>Replaces banner 1's view by a new one at top-right; asks for no ad, except when it runs as the retry of a failed load.</summary>
    public void LoadBanner1() => LoadBanner(BannerSlot.Banner1);

    public void LoadBanner2() => LoadBanner(BannerSlot.Banner2);

    public void LoadBannerMrec() => LoadBanner(BannerSlot.Mrec);

    public void CreateBanner1View(AdPosition position) => CreateBannerView(BannerSlot.Banner1, position);

    public void CreateBanner2View(AdPosition position) => CreateBannerView(BannerSlot.Banner2, position);

    public void CreateBannerMrecView(AdPosition position) => CreateBannerView(BannerSlot.Mrec, position);

    public void ListenToAdEventsBanner1() => ListenToAdEvents(BannerSlot.Banner1);

    public void ListenToAdEventsBanner2() => ListenToAdEvents(BannerSlot.Banner2);

    public void ListenToAdEventsMrec() => ListenToAdEvents(BannerSlot.Mrec);

    /// <summary>Shows banner 1 at <paramref name="Position"/> while the ad service wants it (see <see cref="ShowBanner"/>).</summary>
    public void ShowBanner1Ad(AdPosition Position) => ShowBanner(BannerSlot.Banner1, Position);

    public void ShowBanner2Ad(AdPosition Position) => ShowBanner(BannerSlot.Banner2, Position);

    public void ShowBannerMrec(AdPosition Position) => ShowBanner(BannerSlot.Mrec, Position);

    public void HideBanner1Ad() => HideBanner(BannerSlot.Banner1);

    public void HideBanner2Ad() => HideBanner(BannerSlot.Banner2);

    public void HideBannerMrecAd() => HideBanner(BannerSlot.Mrec);

    /// <summary>Destroys the view held in <paramref name="b"/>, if any, and empties the field.</summary>
    public void DestroyBannerAd(ref IBannerView? b)
    {
        if (b is null)
        {
            return;
        }

        Engine.Log.Info("Destroying banner ad.");
        b.Destroy();
        b = null;
    }

    private static BannerTexts Texts(BannerSlot slot) => slot switch
    {
        BannerSlot.Banner1 => Banner1Texts,
        BannerSlot.Banner2 => Banner2Texts,
        _ => MrecTexts,
    };

    private static bool Wanted(BannerSlot slot) => slot switch
    {
        BannerSlot.Banner1 => AdsHandler.banner1ShownNet,
        BannerSlot.Banner2 => AdsHandler.banner2ShownNet,
        _ => AdsHandler.bannerMrecShownNet,
    };

    private static AdPosition HomePosition(BannerSlot slot) => slot == BannerSlot.Mrec ? AdPosition.BottomRight : AdPosition.TopRight;

    private ref IBannerView? View(BannerSlot slot)
    {
        switch (slot)
        {
            case BannerSlot.Banner1:
                return ref _banner1View;
            case BannerSlot.Banner2:
                return ref _banner2View;
            default:
                return ref _bannerMrecView;
        }
    }

    private ref bool FirstLoaded(BannerSlot slot)
    {
        switch (slot)
        {
            case BannerSlot.Banner1:
                return ref firstBanner1;
            case BannerSlot.Banner2:
                return ref firstBanner2;
            default:
                return ref firstBannerMrec;
        }
    }

    private ref int RetryAttempt(BannerSlot slot)
    {
        switch (slot)
        {
            case BannerSlot.Banner1:
                return ref banner1RetryAttempt;
            case BannerSlot.Banner2:
                return ref banner2RetryAttempt;
            default:
                return ref bannerMrecRetryAttempt;
        }
    }

    private ref int RetriesDue(BannerSlot slot)
    {
        switch (slot)
        {
            case BannerSlot.Banner1:
                return ref _banner1RetriesDue;
            case BannerSlot.Banner2:
                return ref _banner2RetriesDue;
            default:
                return ref _bannerMrecRetriesDue;
        }
    }

    private static string LoadName(BannerSlot slot) => slot switch
    {
        BannerSlot.Banner1 => nameof(LoadBanner1),
        BannerSlot.Banner2 => nameof(LoadBanner2),
        _ => nameof(LoadBannerMrec),
    };

    private void LoadBanner(BannerSlot slot)
    {
        var texts = Texts(slot);
        ref var view = ref View(slot);
        if (view is not null)
        {
            Engine.Log.Info(texts.AlreadyLoaded);
            DestroyBannerAd(ref view);
        }

        CreateBannerView(slot, HomePosition(slot));

        // A retry after a failed load asks for an ad for the new view while the slot is wanted;
        // otherwise a slot whose first load failed would stay empty until the next show request.
        ref var due = ref RetriesDue(slot);
        if (due > 0)
        {
            due--;
            if (Wanted(slot))
            {
                RequestBannerAd(slot);
            }
        }
    }

    private void CreateBannerView(BannerSlot slot, AdPosition position)
    {
        var texts = Texts(slot);
        Engine.Log.Info(texts.Creating);
        ref var view = ref View(slot);
        DestroyBannerAd(ref view);
        var unit = slot switch
        {
            BannerSlot.Banner1 => Banner1AdUnitId,
            BannerSlot.Banner2 => Banner2AdUnitId,
            _ => BannerMrecAdUnitId,
        };
        var size = slot == BannerSlot.Mrec ? AdSize.MediumRectangle : AdSize.Banner;
        view = _ads.CreateBannerView(unit, size, position, texts.Label);
        ListenToAdEvents(slot);
    }

    private void ListenToAdEvents(BannerSlot slot)
    {
        var view = View(slot);
        if (view is null)
        {
            return;
        }

        var texts = Texts(slot);
        view.OnBannerAdLoaded += () => OnBannerLoaded(slot);
        view.OnBannerAdLoadFailed += error => OnBannerLoadFailed(slot, error);
        view.OnAdPaid += value => ReportRevenue(texts.Paid, value, AdRevenueType.Banner);
        view.OnAdImpressionRecorded += () => Engine.Log.Info(texts.Impression);
        view.OnAdClicked += () => Engine.Log.Info(texts.Clicked);
        view.OnAdFullScreenContentOpened += () => Engine.Log.Info(texts.Opened);
        view.OnAdFullScreenContentClosed += () => Engine.Log.Info(texts.Closed);
    }

    /// <summary>
    /// Shows a slot while the ad service wants it: a slot that has loaded once is shown and moved to
    /// <paramref name="position"/>; a never-loaded view is asked for an ad (keeping its position);
    /// a slot with no view gets one, and needs a further request before an ad is asked for.
    /// </summary>
    private void ShowBanner(BannerSlot slot, AdPosition position)
    {
        if (!Wanted(slot))
        {
            return;
        }

        var texts = Texts(slot);
        var view = View(slot);
        if (view is not null && FirstLoaded(slot))
        {
            Engine.Log.Error(texts.Showing + position);
            view.Show();
            view.SetPosition(position);
            return;
        }

        if (view is not null)
        {
            RequestBannerAd(slot);
            return;
        }

        LoadBanner(slot);
        Engine.Log.Error(texts.NoView);
    }

    private void RequestBannerAd(BannerSlot slot)
    {
        var view = View(slot);
        if (view is null)
        {
            return;
        }

        var request = new AdRequest();
        request.Keywords.Add(GameSettings.Of(Engine).Ads.BannerKeyword);
        Engine.Log.Info(Texts(slot).Loading);
        view.LoadAd(request);
    }

    private void HideBanner(BannerSlot slot)
    {
        var view = View(slot);
        if (view is null)
        {
            return;
        }

        Engine.Log.Info(Texts(slot).Hiding);
        view.Hide();
    }

    private void OnBannerLoaded(BannerSlot slot)
    {
        var texts = Texts(slot);
        var view = View(slot);
        Engine.Log.Info(texts.Loaded + (view?.GetResponseInfo() ?? string.Empty));
        ref var first = ref FirstLoaded(slot);
        if (!first)
        {
            first = true;
            ShowBanner(slot, HomePosition(slot));
        }

        // The slot is on screen only while it is wanted, whether or not the view shows itself on load.
        if (!Wanted(slot))
        {
            view?.Hide();
        }

        RetryAttempt(slot) = 0;
    }

    private void OnBannerLoadFailed(BannerSlot slot, AdError error)
    {
        var texts = Texts(slot);
        Engine.Log.Error(texts.LoadFailed + error);
        ref var attempt = ref RetryAttempt(slot);
        attempt++;
        RetriesDue(slot)++;
        ScheduleCall(LoadName(slot), (float)BackoffSeconds(attempt));
        Engine.Log.Info(texts.RetryScheduled);
    }

    /// <summary>The messages of one banner slot.</summary>
    private sealed record BannerTexts(
        string Label,
        string Creating,
        string AlreadyLoaded,
        string Showing,
        string Loading,
        string NoView,
        string Hiding,
        string Loaded,
        string LoadFailed,
        string RetryScheduled,
        string Paid,
        string Impression,
        string Clicked,
        string Opened,
        string Closed);
}
