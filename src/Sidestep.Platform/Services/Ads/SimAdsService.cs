using Sidestep.Platform.Core;

namespace Sidestep.Platform.Services.Ads;

/// <summary>
/// The simulated advertising service, driven by the profile's <c>ads</c> member.
/// <list type="bullet">
/// <item>An initialisation completes at the next frame tick. The first <c>initNotReadyTimes</c> report every
/// adapter not ready with the description "Timeout"; later ones report the profile's adapters.</item>
/// <item>A load (of any format, banner views included) completes <c>loadSeconds</c> of engine real time
/// after the request, at the first tick at or past that point. The first <c>failFirstLoads</c> loads fail
/// with a network error; every later load succeeds with the chance <c>fill</c>, drawn from the seeded
/// random source at the request, and otherwise fails with no fill.</item>
/// <item>A full-screen show fails when <c>showFails</c> is set, when the ad was shown (or destroyed)
/// before, or while another full-screen ad is on screen. A successful show puts the ad on screen
/// (<see cref="Showing"/>) and fires opened, impression recorded and paid (<c>paidMicros</c> in
/// <c>currency</c>); it stays there until <see cref="CloseShownAd"/> or <see cref="WatchShownAd"/>.</item>
/// </list>
/// Completions and events reach their handlers only through the main-thread queue, in the order the
/// service produced them; every piece of state is read and written on the main thread.
/// </summary>
public sealed class SimAdsService : IAdsService, IFrameTicked, IGameCover
{
    /// <summary>The description of every adapter in an initialisation that reports them all not ready.</summary>
    public const string NotReadyDescription = "Timeout";

    private static readonly Reward GrantedReward = new("reward", 1);

    private readonly AdsProfile _profile;
    private readonly Random _random;
    private readonly CallbackDispatcher _dispatcher;
    private readonly SimTimeline _timeline = new();
    private readonly List<SimBannerView> _banners = new();
    private readonly string _adapterName;
    private SimFullScreenAd? _showing;
    private Action<Reward>? _showingReward;
    private double _showingSince;

    public SimAdsService(AdsProfile profile, Random random, MainThreadQueue queue, CompletionMode mode)
    {
        ArgumentNullException.ThrowIfNull(profile);
        ArgumentNullException.ThrowIfNull(random);
        _profile = profile;
        _random = random;
        _dispatcher = new CallbackDispatcher(queue, mode);
        _adapterName = profile.Adapters.FirstOrDefault(a => a.Ready)?.Name ?? profile.Adapters.FirstOrDefault()?.Name ?? "none";
    }

    public RequestConfiguration? RequestConfiguration { get; private set; }

    /// <summary>How many initialisations were requested.</summary>
    public int Initializations { get; private set; }

    /// <summary>How many loads (of every format) were requested.</summary>
    public int LoadRequests { get; private set; }

    /// <summary>The full-screen format on screen.</summary>
    public FullScreenAdKind ShowingFullScreen => _showing?.Kind ?? FullScreenAdKind.None;

    /// <summary>True while a full-screen ad is on screen: it covers the game, whose time then stands still.</summary>
    public bool CoversGame => _showing is not null;

    /// <summary>The full-screen ad on screen, or null.</summary>
    public ShownFullScreenAd? Showing =>
        _showing is null ? null : new ShownFullScreenAd(_showing.Kind, _showing.UnitId, _showingSince);

    /// <summary>Every banner view that is not destroyed, in creation order.</summary>
    public IReadOnlyList<SimBannerView> BannerViews => _banners;

    /// <summary>The engine real time of the last tick.</summary>
    public double Now => _timeline.Now;

    internal CallbackDispatcher Dispatcher => _dispatcher;

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var notReady = ++Initializations <= _profile.InitNotReadyTimes;
        var adapters = _profile.Adapters
            .Select(a => notReady
                ? new AdapterStatus(a.Name, AdapterState.NotReady, NotReadyDescription)
                : new AdapterStatus(a.Name, a.Ready ? AdapterState.Ready : AdapterState.NotReady, a.Description))
            .ToList();
        var status = new InitializationStatus(adapters);
        _timeline.NextTick(() => _dispatcher.Deliver(() => onComplete(status)));
    }

    public void SetRequestConfiguration(RequestConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        RequestConfiguration = configuration;
    }

    public void LoadInterstitial(string unitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded) =>
        Load(unitId, request, onLoaded, (owner, unit, response) => new SimInterstitialAd(owner, unit, response));

    public void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded) =>
        Load(unitId, request, onLoaded, (owner, unit, response) => new SimRewardedAd(owner, unit, response));

    public void LoadAppOpen(string unitId, AdRequest request, Action<IAppOpenAd?, AdError?> onLoaded) =>
        Load(unitId, request, onLoaded, (owner, unit, response) => new SimAppOpenAd(owner, unit, response));

    public IBannerView CreateBannerView(string unitId, AdSize size, AdPosition position, string? slotLabel = null)
    {
        ArgumentNullException.ThrowIfNull(unitId);
        var view = new SimBannerView(this, unitId, size, position, slotLabel);
        _banners.Add(view);
        return view;
    }

    /// <summary>True when a banner view labelled <paramref name="slotLabel"/> is on screen.</summary>
    public bool IsBannerShown(string slotLabel)
    {
        foreach (var view in _banners)
        {
            if (view.IsVisible && view.SlotLabel == slotLabel)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Closes the full-screen ad on screen (a rewarded ad before its reward).</summary>
    /// <returns>False when none is on screen.</returns>
    public bool CloseShownAd() => TakeOffScreen(grantReward: false);

    /// <summary>Watches the full-screen ad on screen to its end: a rewarded ad grants its reward, then every ad closes.</summary>
    /// <returns>False when none is on screen.</returns>
    public bool WatchShownAd() => TakeOffScreen(grantReward: true);

    /// <summary>Clicks the full-screen ad on screen; it stays on screen.</summary>
    /// <returns>False when none is on screen.</returns>
    public bool ClickShownAd()
    {
        if (_showing is not { } ad)
        {
            return false;
        }

        _dispatcher.Deliver(ad.RaiseClicked);
        return true;
    }

    public void Tick(double realTime) => _timeline.Tick(realTime);

    internal void ShowFullScreen(SimFullScreenAd ad, Action<Reward>? onReward)
    {
        AdError? error = null;
        if (ad.IsDestroyed)
        {
            error = new AdError(AdErrorCode.AdNotReady, "The ad has been destroyed.");
        }
        else if (ad.IsSpent)
        {
            error = new AdError(AdErrorCode.AdAlreadyUsed, "The ad has already been shown.");
        }
        else if (_showing is not null)
        {
            error = new AdError(AdErrorCode.AnotherAdShowing, "Another full-screen ad is showing.");
        }
        else if (_profile.ShowFails)
        {
            ad.IsSpent = true;
            error = new AdError(AdErrorCode.InternalError, "The ad failed to show full-screen content.");
        }

        if (error is not null)
        {
            _dispatcher.Deliver(() => ad.RaiseFailed(error));
            return;
        }

        ad.IsSpent = true;
        _showing = ad;
        _showingReward = onReward;
        _showingSince = _timeline.Now;
        var value = PaidValue();
        _dispatcher.Deliver(() => ad.RaiseShown(value));
    }

    internal void LoadBanner(SimBannerView view)
    {
        var error = NextLoadOutcome();
        var number = LoadRequests;
        _timeline.After(_profile.LoadSeconds, () => _dispatcher.Deliver(() =>
        {
            if (view.IsDestroyed)
            {
                return;
            }

            if (error is not null)
            {
                view.FailLoad(error);
            }
            else
            {
                view.CompleteLoad(ResponseInfo(number, view.UnitId), PaidValue());
            }
        }));
    }

    internal void DeliverBannerImpression(SimBannerView view)
    {
        var value = PaidValue();
        _dispatcher.Deliver(() =>
        {
            if (!view.IsDestroyed)
            {
                view.RaiseImpression(value);
            }
        });
    }

    internal void DeliverBannerClick(SimBannerView view) => _dispatcher.Deliver(view.RaiseClick);

    internal void RemoveBanner(SimBannerView view) => _banners.Remove(view);

    private void Load<TAd>(string unitId, AdRequest request, Action<TAd?, AdError?> onLoaded, Func<SimAdsService, string, string, TAd> create)
        where TAd : class
    {
        ArgumentNullException.ThrowIfNull(unitId);
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onLoaded);
        var error = NextLoadOutcome();
        var number = LoadRequests;
        _timeline.After(_profile.LoadSeconds, () => _dispatcher.Deliver(() =>
        {
            if (error is not null)
            {
                onLoaded(null, error);
            }
            else
            {
                onLoaded(create(this, unitId, ResponseInfo(number, unitId)), null);
            }
        }));
    }

    // Decides a load at its request, so that the outcome depends only on the order of requests.
    private AdError? NextLoadOutcome()
    {
        if (++LoadRequests <= _profile.FailFirstLoads)
        {
            return new AdError(AdErrorCode.NetworkError, "Network error.");
        }

        return _random.NextDouble() < _profile.Fill ? null : new AdError(AdErrorCode.NoFill, "No fill.");
    }

    private bool TakeOffScreen(bool grantReward)
    {
        if (_showing is not { } ad)
        {
            return false;
        }

        var reward = grantReward ? _showingReward : null;
        _showing = null;
        _showingReward = null;
        _dispatcher.Deliver(() =>
        {
            reward?.Invoke(GrantedReward);
            ad.RaiseClosed();
        });
        return true;
    }

    private AdValue PaidValue() => new(_profile.PaidMicros, _profile.Currency, AdValuePrecision.Estimated);

    private string ResponseInfo(int loadNumber, string unitId) =>
        $"ResponseId: sim-{loadNumber}, Adapter: {_adapterName}, Unit: {unitId}";
}
