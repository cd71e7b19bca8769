using Sidestep.Platform.Services.Ads;

namespace Sidestep.Game.AdsScripts;

/// <summary>
/// The ad facade: the show and hide operations game code calls through <see cref="Instance"/>.
/// Each decides whether an ad may be shown, reports the request, asks the adapter to show it and
/// arranges when the caller's continuation runs. The facade never loads ads.
/// </summary>
public sealed partial class AdsHandler
{
    /// <summary>An app-open ad on resume needs more than this much game time since the last full-screen ad.</summary>
    internal const float AppOpenMinimumGap = 10f;

    private const string PlacementNet = "net";
    private const string PlacementBoth = "both";
    private const string Available = "Available";
    private const string NotAvailable = "Not_Available";

    private bool AdsRemoved => SharedPref.IsTrue(Engine.Prefs.GetString(SharedPref.RemoveAds));

    /// <summary>
    /// Shows an interstitial. <paramref name="action"/> runs once: at once (before this returns)
    /// when ads are switched off or none can be shown, else five frames after the ad has closed.
    /// It does not run when the ad fails to open. A later request replaces a waiting continuation.
    /// </summary>
    public void ShowInterAds(Action? action = null)
    {
        interCallback = action;
        if (AdsRemoved)
        {
            RunInterCallback();
            return;
        }

        var adapter = AdNetworkConfigs.Instance;
        if (AdNetworkConfigs.SdkInitialized && adapter is not null)
        {
            var slot = adapter.CanShowInterstitialAd();
            if (slot != -1)
            {
                var reporter = TrackAnalytics.Instance;
                reporter?.AnalyticsAdsInfoSessionWise("interstitial", Available);
                reporter?.AnalyticsInterstitialAdsInfo(0, PlacementNet, Available);
                lastAdShownTime = Time.Time;
                adapter.ShowInterstitialAd(slot);
                return;
            }
        }

        var report = TrackAnalytics.Instance;
        report?.AnalyticsAdsInfoSessionWise("interstitial", NotAvailable);
        report?.AnalyticsInterstitialAdsInfo(0, PlacementBoth, NotAvailable);
        RunInterCallback();
    }

    /// <summary>
    /// Shows a rewarded ad. <paramref name="action"/> runs only once the ad has granted its reward,
    /// five frames later, at most once; never when no ad can be shown, it fails to open, or it is
    /// closed early. Ads switched off do not stop rewarded ads.
    /// </summary>
    public void ShowRewardedAds(Action? action)
    {
        rewardedCallBack = action;
        var adapter = AdNetworkConfigs.Instance;
        if (AdNetworkConfigs.SdkInitialized && adapter is not null)
        {
            var slot = adapter.CanShowRewardedAd();
            if (slot != -1)
            {
                var reporter = TrackAnalytics.Instance;
                reporter?.AnalyticsAdsInfoSessionWise("rewarded", Available);
                reporter?.AnalyticsRewardedAdsInfo(0, PlacementNet, Available);
                lastAdShownTime = Time.Time;
                adapter.ShowRewardedAd(slot);
                return;
            }
        }

        var report = TrackAnalytics.Instance;
        report?.AnalyticsAdsInfoSessionWise("rewarded", NotAvailable);
        report?.AnalyticsRewardedAdsInfo(0, PlacementBoth, NotAvailable);
    }

    /// <summary>Wants banner 1 on screen (top-right).</summary>
    public void ShowBanner1Ad()
    {
        if (AdsRemoved)
        {
            return;
        }

        banner1ShownNet = true;
        if (AdNetworkConfigs.SdkInitialized && AdNetworkConfigs.Instance is { } adapter)
        {
            adapter.ShowBanner1Ad(AdPosition.TopRight);
            Engine.Log.Error("Showing Banner AD 1");
        }
    }

    /// <summary>Wants banner 2 on screen (top-right).</summary>
    public void ShowBanner2Ad()
    {
        if (AdsRemoved)
        {
            return;
        }

        banner2ShownNet = true;
        if (AdNetworkConfigs.SdkInitialized && AdNetworkConfigs.Instance is { } adapter)
        {
            adapter.ShowBanner2Ad(AdPosition.TopRight);
        }
    }

    /// <summary>Wants the MREC on screen (bottom-right).</summary>
    public void ShowMrecBanner()
    {
        if (AdsRemoved)
        {
            return;
        }

        bannerMrecShownNet = true;
        if (AdNetworkConfigs.SdkInitialized && AdNetworkConfigs.Instance is { } adapter)
        {
            adapter.ShowBannerMrec(AdPosition.BottomRight);
        }
    }

    /// <summary>No longer wants banner 1 on screen.</summary>
    public void HideBanner1Ad()
    {
        banner1ShownNet = false;
        if (AdNetworkConfigs.SdkInitialized && AdNetworkConfigs.Instance is { } adapter)
        {
            adapter.HideBanner1Ad();
        }
    }

    /// <summary>No longer wants banner 2 on screen.</summary>
    public void HideBanner2Ad()
    {
        banner2ShownNet = false;
        if (AdNetworkConfigs.SdkInitialized && AdNetworkConfigs.Instance is { } adapter)
        {
            adapter.HideBanner2Ad();
        }
    }

    /// <summary>No longer wants the MREC on screen.</summary>
    public void HideMrecBannerAd()
    {
        bannerMrecShownNet = false;
        if (AdNetworkConfigs.SdkInitialized && AdNetworkConfigs.Instance is { } adapter)
        {
            adapter.HideBannerMrecAd();
        }
    }

    /// <summary>
    /// Shows the app-open ad when the app returns from the background: not with ads switched off,
    /// not within 10 s of game time of the last full-screen ad (unless <paramref name="forceAtStart"/>),
    /// not before the advertising service has started.
    /// </summary>
    public void ShowAppOpen(bool forceAtStart)
    {
        if (AdsRemoved)
        {
            return;
        }

        if (!(Time.Time - lastAdShownTime > AppOpenMinimumGap) && !forceAtStart)
        {
            return;
        }

        var adapter = AdNetworkConfigs.Instance;
        if (!AdNetworkConfigs.SdkInitialized || adapter is null)
        {
            return;
        }

        var canShow = adapter.CanShowAppOpenAd();
        var result = canShow ? Available : NotAvailable;
        var reporter = TrackAnalytics.Instance;
        reporter?.AnalyticsAppopenAdsInfo(0, PlacementNet, result);
        reporter?.AnalyticsAdsInfoSessionWise("appopen", result);
        if (canShow)
        {
            adapter.appOpenAd?.Show();
            lastAdShownTime = Time.Time;
        }
    }

    /// <summary>Test controls: enables or disables <see cref="ForceBanner"/>.</summary>
    public void ToggleForceNetwork(bool s) => forceNetwork = s;

    /// <summary>Test controls: an interstitial request with no continuation.</summary>
    public void ForceInter() => ShowInterAds(null);

    /// <summary>Test controls: asks the adapter directly to show banner 1 at the top, while the force switch is on.</summary>
    public void ForceBanner()
    {
        if (forceNetwork)
        {
            AdNetworkConfigs.Instance?.ShowBanner1Ad(AdPosition.Top);
        }
    }

    /// <summary>Test controls: shows the held app-open ad at once, with none of the resume checks.</summary>
    public void ForceAppopen() => AdNetworkConfigs.Instance?.appOpenAd?.Show();

    private void RunInterCallback()
    {
        var action = interCallback;
        interCallback = null;
        action?.Invoke();
    }
}
