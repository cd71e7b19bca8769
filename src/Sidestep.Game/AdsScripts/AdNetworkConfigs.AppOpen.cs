using Sidestep.Platform.Services.Ads;
using Sidestep.Platform.Services.Analytics;

namespace Sidestep.Game.AdsScripts;

/// <summary>
/// The app-open ad: loaded after start-up, usable for 4 hours of local time after its load,
/// reloaded after it was shown or failed to show and whenever it is found unusable; failed loads
/// are retried with the back-off, in game time.
/// </summary>
public sealed partial class AdNetworkConfigs
{
    /// <summary>How long a loaded app-open ad stays usable.</summary>
    public readonly TimeSpan TIMEOUT = TimeSpan.FromHours(4);

    /// <summary>The one loaded app-open ad, or none while a load is in flight.</summary>
    public IAppOpenAd? appOpenAd;

    /// <summary>The local date and time at which the loaded ad stops being usable.</summary>
    public DateTime _expireTime;

    /// <summary>True while an app-open ad is held, usable or not.</summary>
    public bool IsAppopenAdAvailable => appOpenAd is not null;

    /// <summary>Drops the held ad, if any, and asks for a new one.</summary>
    public void LoadAppOpenAd()
    {
        if (appOpenAd is not null)
        {
            appOpenAd.Destroy();
            appOpenAd = null;
        }

        Engine.Log.Info("Loading app open ad.");
        var request = new AdRequest();
        _ads.LoadAppOpen(AppOpenAdUnitId, request, OnAppOpenLoaded);
    }

    /// <summary>True when the held ad can be shown and has not expired; otherwise starts a fresh load and answers false.</summary>
    public bool CanShowAppOpenAd()
    {
        if (appOpenAd is not null && appOpenAd.CanShowAd() && _clock.Now < _expireTime)
        {
            return true;
        }

        LoadAppOpenAd();
        return false;
    }

    /// <summary>Shows the held app-open ad.</summary>
    public void ShowAppOpenAd() => appOpenAd?.Show();

    /// <summary>Registers the events of a loaded app-open ad.</summary>
    public void RegisterEventHandlers(IAppOpenAd ad)
    {
        ad.OnAdPaid += value => ReportRevenue("appopen view paid {0} {1}.", value, AdRevenueType.Other);
        ad.OnAdImpressionRecorded += () =>
        {
            appOpenRetryAttempt = 0;
            Engine.Log.Info("App open ad recorded an impression.");
        };
        ad.OnAdClicked += () =>
        {
            TrackAnalytics.Instance?.AnalyticsAppopenAdsInfo(2, "net", "clicked");
            Engine.Log.Info("App open ad was clicked.");
        };
        ad.OnAdFullScreenContentOpened += () => Engine.Log.Info("App open ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += () =>
        {
            TrackAnalytics.Instance?.AnalyticsAppopenAdsInfo(2, "net", "watched");
            Engine.Log.Info("App open ad full screen content closed.");
            LoadAppOpenAd();
        };
        ad.OnAdFullScreenContentFailed += error =>
        {
            Engine.Log.Error("App open ad failed to open full screen content with error : " + error);
            LoadAppOpenAd();
        };
    }

    private void OnAppOpenLoaded(IAppOpenAd? ad, AdError? error)
    {
        if (error is not null)
        {
            Engine.Log.Error("App open ad failed to load an ad with error : " + error);
            RetryAppOpenLoad();
            return;
        }

        if (ad is null)
        {
            Engine.Log.Error("Unexpected error: App open ad load event fired with  null ad and null error.");
            RetryAppOpenLoad();
            return;
        }

        Engine.Log.Info("App open ad loaded with response : " + ad.GetResponseInfo());
        appOpenAd = ad;
        // A clock near the calendar's end expires the ad at its last instant instead of failing.
        var now = _clock.Now;
        _expireTime = now > DateTime.MaxValue - TIMEOUT ? DateTime.MaxValue : now + TIMEOUT;
        RegisterEventHandlers(ad);
    }

    private void RetryAppOpenLoad()
    {
        appOpenRetryAttempt++;
        ScheduleCall(nameof(LoadAppOpenAd), (float)BackoffSeconds(appOpenRetryAttempt));
        Engine.Log.Info("Retry loading appopen");
    }
}
