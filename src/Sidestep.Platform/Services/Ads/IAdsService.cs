namespace Sidestep.Platform.Services.Ads;

/// <summary>
/// The advertising service with mediation: initialisation, the request configuration, and the
/// interstitial, rewarded, app-open and banner formats. Every completion and event runs on the
/// main thread.
/// </summary>
public interface IAdsService
{
    /// <summary>Initialises the service; <paramref name="onComplete"/> gets every mediation adapter's status.</summary>
    void Initialize(Action<InitializationStatus> onComplete);

    void SetRequestConfiguration(RequestConfiguration configuration);

    /// <summary>The last configuration set, or null.</summary>
    RequestConfiguration? RequestConfiguration { get; }

    /// <summary>Loads an interstitial for <paramref name="unitId"/>; <paramref name="onLoaded"/> gets the ad, or null and the load error.</summary>
    void LoadInterstitial(string unitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded);

    /// <summary>Loads a rewarded ad for <paramref name="unitId"/>; <paramref name="onLoaded"/> gets the ad, or null and the load error.</summary>
    void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded);

    /// <summary>Loads an app-open ad for <paramref name="unitId"/>; <paramref name="onLoaded"/> gets the ad, or null and the load error.</summary>
    void LoadAppOpen(string unitId, AdRequest request, Action<IAppOpenAd?, AdError?> onLoaded);

    /// <summary>
    /// Creates a banner view (no ad requested yet). <paramref name="slotLabel"/> names the view for
    /// the hosts and scripts (<c>expect banner 1|2|mrec shown|hidden</c>).
    /// </summary>
    IBannerView CreateBannerView(string unitId, AdSize size, AdPosition position, string? slotLabel = null);
}
