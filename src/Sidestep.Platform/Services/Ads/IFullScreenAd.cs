namespace Sidestep.Platform.Services.Ads;

/// <summary>
/// A loaded full-screen ad. Its events run on the main thread. Showing it fires, in order,
/// full-screen content opened, impression recorded and paid; it then stays on screen until it is
/// closed (full-screen content closed), or the show fails (full-screen content failed).
/// </summary>
public interface IFullScreenAd
{
    string UnitId { get; }

    /// <summary>True while the ad is loaded and neither shown nor destroyed.</summary>
    bool CanShowAd();

    void Destroy();

    /// <summary>The response information, as text.</summary>
    string GetResponseInfo();

    event Action<AdValue>? OnAdPaid;

    event Action? OnAdImpressionRecorded;

    event Action? OnAdClicked;

    event Action? OnAdFullScreenContentOpened;

    event Action? OnAdFullScreenContentClosed;

    event Action<AdError>? OnAdFullScreenContentFailed;
}

/// <summary>A loaded interstitial ad.</summary>
public interface IInterstitialAd : IFullScreenAd
{
    void Show();
}

/// <summary>A loaded rewarded ad.</summary>
public interface IRewardedAd : IFullScreenAd
{
    /// <summary>Shows the ad; <paramref name="onUserEarnedReward"/> runs when the user has watched it to its reward.</summary>
    void Show(Action<Reward> onUserEarnedReward);
}

/// <summary>A loaded app-open ad.</summary>
public interface IAppOpenAd : IFullScreenAd
{
    void Show();
}
