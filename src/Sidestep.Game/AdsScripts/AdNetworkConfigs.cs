using System.Globalization;
using Sidestep.Game.Config;
using Sidestep.Platform.Core;
using Sidestep.Platform.Services.Ads;
using Sidestep.Platform.Services.Analytics;
using Sidestep.Platform.Services.Network;
using Sidestep.Platform.Services.System;

namespace Sidestep.Game.AdsScripts;

/// <summary>
/// The ad network adapter: holds the unit identifiers, starts the advertising service with
/// retries, keeps the interstitial and rewarded pools, the three banner slots and the app-open
/// ad, reloads them with back-off and reports ad revenue. It starts when the ad service activates
/// its object at the end of the launch. The formats are in the other parts of this class.
/// </summary>
public sealed partial class AdNetworkConfigs : Behaviour
{
    /// <summary>The adapter singleton: the first one created.</summary>
    public static AdNetworkConfigs? Instance;

    /// <summary>True once an initialisation reported at least one mediation adapter ready; never cleared.</summary>
    public static bool SdkInitialized;

    /// <summary>The longest wait of the load back-off, as a power of two.</summary>
    private const int MaxBackoffExponent = 6;

    // The authored unit identifiers; the adapter reads only this set, and of its lists only the second
    // ones. Those the scene leaves unset start from the game's settings when the adapter is created.
    public string[]? interstitialAdUnitId1A;
    public string[]? interstitialAdUnitId2A;
    public string[]? rewardedAdUnitId1A;
    public string[]? rewardedAdUnitId2A;
    public string? Banner1AdUnitIdA;
    public string? Banner2AdUnitIdA;
    public string? BannerMrecAdUnitIdA;
    public string? AppOpenAdUnitIdA;

    public int interstitialRetryAttempt;
    public int rewardedRetryAttempt;
    public int banner1RetryAttempt;
    public int banner2RetryAttempt;
    public int bannerMrecRetryAttempt;
    public int appOpenRetryAttempt;

    // A mirror set of the unit identifiers, carried and never read.
    public string[]? interstitialAdUnitId1I;
    public string[]? interstitialAdUnitId2I;
    public string[]? rewardedAdUnitId1I;
    public string[]? rewardedAdUnitId2I;
    public string? Banner1AdUnitIdI;
    public string? Banner2AdUnitIdI;
    public string? BannerMrecAdUnitIdI;
    public string? AppOpenAdUnitIdI;

    /// <summary>Working interstitial units: entry i is the unit of pool slot i.</summary>
    public List<string> interstitialAdUnitId = new();

    /// <summary>Working rewarded units: entry i is the unit of pool slot i.</summary>
    public List<string> rewardedAdUnitId = new();

    public string Banner1AdUnitId = string.Empty;
    public string Banner2AdUnitId = string.Empty;
    public string BannerMrecAdUnitId = string.Empty;
    public string AppOpenAdUnitId = string.Empty;

    /// <summary>Initialisations that ended with no adapter ready; never reset.</summary>
    public int sdkInitializeRetryAttempt;

    private IAdsService _ads = null!;
    private IAnalyticsService _analytics = null!;
    private IReachabilityService _reachability = null!;
    private bool _firstLoadsStarted;
    private bool _servicesReady;

    private DeviceClock _clock = null!;
    private AnalyticsTrail _trail = null!;

    /// <summary>Asks the advertising service to initialise; the completion decides on loads or a retry.</summary>
    public void InitializeRizovazo() => _ads.Initialize(OnInitializationComplete);

    /// <summary>The wait of the load back-off after the counter reached <paramref name="counter"/>: 2, 4, … 64 s.</summary>
    internal static double BackoffSeconds(int counter) => Math.Pow(2, Math.Min(MaxBackoffExponent, counter));

    protected override void OnCreate()
    {
        FillUnsetUnits(GameSettings.Of(Engine).Ads.Units);
        _clock = DeviceClock.Of(Engine);
        _trail = AnalyticsTrail.Of(Engine);
        var services = Engine.Services;
        if (services.TryGet<IAdsService>() is not { } ads
            || services.TryGet<IAnalyticsService>() is not { } analytics
            || services.TryGet<IReachabilityService>() is not { } reachability)
        {
            Engine.Log.Error("AdNetworkConfigs: the outside services are not registered; the ad network adapter does not start");
            return;
        }

        _ads = ads;
        _analytics = analytics;
        _reachability = reachability;
        _servicesReady = true;
        Instance ??= this;
    }

    protected override void OnStart()
    {
        if (!_servicesReady)
        {
            return;
        }

        ConfigureUnits();
        InitializeRizovazo();
    }

    private void FillUnsetUnits(AdUnitSettings units)
    {
        interstitialAdUnitId1A ??= [.. units.Interstitial1];
        interstitialAdUnitId2A ??= [.. units.Interstitial2];
        rewardedAdUnitId1A ??= [.. units.Rewarded1];
        rewardedAdUnitId2A ??= [.. units.Rewarded2];
        Banner1AdUnitIdA ??= units.Banner1;
        Banner2AdUnitIdA ??= units.Banner2;
        BannerMrecAdUnitIdA ??= units.BannerMrec;
        AppOpenAdUnitIdA ??= units.AppOpen;
        interstitialAdUnitId1I ??= [.. units.Interstitial1];
        interstitialAdUnitId2I ??= [.. units.Interstitial2];
        rewardedAdUnitId1I ??= [.. units.Rewarded1];
        rewardedAdUnitId2I ??= [.. units.Rewarded2];
        Banner1AdUnitIdI ??= units.Banner1;
        Banner2AdUnitIdI ??= units.Banner2;
        BannerMrecAdUnitIdI ??= units.BannerMrec;
        AppOpenAdUnitIdI ??= units.AppOpen;
    }

    private void ConfigureUnits()
    {
        interstitialAdUnitId = new List<string>(interstitialAdUnitId2A ?? []);
        rewardedAdUnitId = new List<string>(rewardedAdUnitId2A ?? []);
        Banner1AdUnitId = Banner1AdUnitIdA ?? string.Empty;
        Banner2AdUnitId = Banner2AdUnitIdA ?? string.Empty;
        BannerMrecAdUnitId = BannerMrecAdUnitIdA ?? string.Empty;
        AppOpenAdUnitId = AppOpenAdUnitIdA ?? string.Empty;

        var test = AdsHandler.Instance?.test ?? false;
        var settings = GameSettings.Of(Engine).Ads;
        if (test)
        {
            interstitialAdUnitId = [settings.TestUnits.Interstitial];
            rewardedAdUnitId = [settings.TestUnits.Rewarded];
            Banner1AdUnitId = settings.TestUnits.Banner;
            Banner2AdUnitId = settings.TestUnits.Banner;
            BannerMrecAdUnitId = settings.TestUnits.Banner;
            AppOpenAdUnitId = settings.TestUnits.AppOpen;
        }

        interstitialAd = new IInterstitialAd?[interstitialAdUnitId.Count];
        rewardedAd = new IRewardedAd?[rewardedAdUnitId.Count];

        if (test)
        {
            var configuration = new RequestConfiguration();
            configuration.TestDeviceIds.Add("SIMULATOR");
            foreach (var id in settings.TestDeviceIds)
            {
                configuration.TestDeviceIds.Add(id);
            }

            _ads.SetRequestConfiguration(configuration);
        }
    }

    private void OnInitializationComplete(InitializationStatus status)
    {
        foreach (var adapter in status.Adapters)
        {
            if (adapter.State == AdapterState.Ready)
            {
                Engine.Log.Info("Adapter: " + adapter.Name + " is initialized.");
                SdkInitialized = true;
                continue;
            }

            Engine.Log.Info("Adapter: " + adapter.Name + " not ready.");
            Engine.Log.Error("Adapter: " + adapter.Name + adapter.Description);
            ReportEvent("Adapter: " + adapter.Name + " not ready.");
            ReportEvent("not ready reason is " + adapter.Description);
            _analytics.SendEventsBuffer();
        }

        if (SdkInitialized)
        {
            if (!_firstLoadsStarted)
            {
                _firstLoadsStarted = true;
                StartFirstLoads();
            }

            return;
        }

        var attempt = ++sdkInitializeRetryAttempt;
        var delay = BackoffSeconds(attempt);
        ReportEvent("retry attemp: " + attempt.ToString(CultureInfo.InvariantCulture));
        _analytics.SendEventsBuffer();
        Engine.Log.Info("Retry initialization in: " + delay.ToString("0", CultureInfo.InvariantCulture) + " seconds");
        ScheduleCall(nameof(InitializeRizovazo), (float)delay);
    }

    private void StartFirstLoads()
    {
        if (!SharedPref.IsTrue(Engine.Prefs.GetString(SharedPref.RemoveAds)))
        {
            LoadInterstitialAd();
            LoadBanner1();
            if (AdsHandler.Instance?.hasMrec == true)
            {
                LoadBannerMrec();
            }

            LoadAppOpenAd();
        }

        // Rewarded ads load even with ads switched off.
        LoadRewardedAd();
    }

    /// <summary>Logs a paid event, reports its revenue record (micros unchanged) and sends the buffer.</summary>
    private void ReportRevenue(string logFormat, AdValue value, AdRevenueType adType)
    {
        Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, logFormat, value.ValueMicros, value.CurrencyCode));
        _analytics.ReportAdRevenue(new AdRevenue(value.ValueMicros, value.CurrencyCode, adType));
        _trail.RecordRevenue(value.ValueMicros, value.CurrencyCode, adType.ToString());
        _analytics.SendEventsBuffer();
    }

    private void ReportEvent(string name)
    {
        _analytics.ReportEvent(name);
        _trail.RecordEvent(name, null);
    }

    /// <summary>Reports "AdFailShow" for a full-screen ad that failed to open; it leaves with the next send.</summary>
    private void ReportFailedShow(string format, AdError error)
    {
        var parameters = new JsonParams()
            .Add("Network", GameSettings.Of(Engine).Ads.NetworkName)
            .Add("Format", format)
            .Add("error", error.Message)
            .Add("connection", TrackAnalytics.IsConnected(_reachability))
            .ToString();
        _analytics.ReportEvent("AdFailShow", parameters);
        _trail.RecordEvent("AdFailShow", parameters);
    }
}
