using System.Globalization;
using Sidestep.Platform.Core;
using Sidestep.Platform.Services.Analytics;
using Sidestep.Platform.Services.Network;

namespace Sidestep.Game.AdsScripts;

/// <summary>
/// The analytics reporter of the ad layer: the session-wise event and the per-format ad-info
/// events of show requests and ad events, each reported with its compact JSON parameters and
/// followed by a send of the analytics buffer. The first reporter created is <see cref="Instance"/>
/// for the rest of the run; it lives on the ad service's object, which persists.
/// </summary>
public sealed class TrackAnalytics : Behaviour
{
    /// <summary>The reporter in use: the first one created.</summary>
    public static TrackAnalytics? Instance;

    private static readonly string[] InterstitialNames = ["video_ads_interstitial_available", "video_ads_interstitial_started", "video_ads_interstitial_watch"];
    private static readonly string[] RewardedNames = ["video_ads_rewarded_available", "video_ads_rewarded_started", "video_ads_rewarded_watch"];
    private static readonly string[] AppopenNames = ["video_ads_appopen_available", "video_ads_appopen_started", "video_ads_appopen_watch"];

    private IAnalyticsService _analytics = null!;
    private IReachabilityService _reachability = null!;

    /// <summary>Reports "{format}_s{session}" with {"result":result}, the session number read from the store.</summary>
    public void AnalyticsAdsInfoSessionWise(string format, string result)
    {
        var parameters = new JsonParams().Add("result", result).ToString();
        var session = Engine.Prefs.GetInt("session");
        var name = format + "_s" + session.ToString(CultureInfo.InvariantCulture);
        Report(name, parameters);
        _analytics.SendEventsBuffer();
    }

    /// <summary>Reports an interstitial's event: type 0 available, 1 started, any other watch.</summary>
    public void AnalyticsInterstitialAdsInfo(int eventType, string placement, string result) =>
        AdsInfo(InterstitialNames, eventType, placement, result);

    /// <summary>Reports a rewarded ad's event: type 0 available, 1 started, any other watch.</summary>
    public void AnalyticsRewardedAdsInfo(int eventType, string placement, string result) =>
        AdsInfo(RewardedNames, eventType, placement, result);

    /// <summary>Reports an app-open ad's event: type 0 available, 1 started, any other watch.</summary>
    public void AnalyticsAppopenAdsInfo(int eventType, string placement, string result) =>
        AdsInfo(AppopenNames, eventType, placement, result);

    /// <summary>Reports "{channelName}_start {id}" by name alone, and logs the name.</summary>
    public void LevelStartFunnel(string channelName, int id)
    {
        var name = channelName + "_start " + id.ToString(CultureInfo.InvariantCulture);
        Engine.Log.Info(name);
        ReportByName(name);
    }

    /// <summary>Reports "{channelName}_win {id}" or "{channelName}_fail {id}" by name alone, and logs the name.</summary>
    public void LevelCompletionFunnel(string channelName, bool levelCleared, int id)
    {
        var name = channelName + (levelCleared ? "_win " : "_fail ") + id.ToString(CultureInfo.InvariantCulture);
        Engine.Log.Info(name);
        ReportByName(name);
    }

    /// <summary>Reports "App launched".</summary>
    public void AppLaunchEventInfo() => ReportByName("App launched");

    /// <summary>Reports <paramref name="eventLog"/> as an event name, unchanged.</summary>
    public void ReportCustomEvent(string eventLog) => ReportByName(eventLog);

    /// <summary>True when the device reports internet reachability (carrier data or a local network).</summary>
    internal static bool IsConnected(IReachabilityService reachability) =>
        reachability.InternetReachability != NetworkReachability.NotReachable;

    protected override void OnCreate()
    {
        if (Engine.Services.TryGet<IAnalyticsService>() is not { } analytics
            || Engine.Services.TryGet<IReachabilityService>() is not { } reachability)
        {
            Engine.Log.Error("TrackAnalytics: the analytics or reachability service is not registered; nothing is reported");
            return;
        }

        _analytics = analytics;
        _reachability = reachability;
        Instance ??= this;
    }

    private void AdsInfo(string[] names, int eventType, string placement, string result)
    {
        var parameters = new JsonParams()
            .Add("placement", placement)
            .Add("result", result)
            .Add("connection", IsConnected(_reachability))
            .ToString();
        var name = eventType switch
        {
            0 => names[0],
            1 => names[1],
            _ => names[2],
        };
        Report(name, parameters);
        _analytics.SendEventsBuffer();
    }

    private void Report(string name, string parameters)
    {
        _analytics.ReportEvent(name, parameters);
        AnalyticsTrail.Of(Engine).RecordEvent(name, parameters);
    }

    private void ReportByName(string name)
    {
        _analytics.ReportEvent(name);
        AnalyticsTrail.Of(Engine).RecordEvent(name, null);
        _analytics.SendEventsBuffer();
    }
}
