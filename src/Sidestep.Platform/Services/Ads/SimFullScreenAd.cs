namespace Sidestep.Platform.Services.Ads;

/// <summary>
/// A simulated full-screen ad, loaded when created. Shows go through the owning service, which
/// keeps what is on screen; the events are raised by the service on the main thread.
/// </summary>
public abstract class SimFullScreenAd : IFullScreenAd
{
    private readonly string _responseInfo;

    private protected SimFullScreenAd(SimAdsService owner, FullScreenAdKind kind, string unitId, string responseInfo)
    {
        Owner = owner;
        Kind = kind;
        UnitId = unitId;
        _responseInfo = responseInfo;
    }

    public event Action<AdValue>? OnAdPaid;

    public event Action? OnAdImpressionRecorded;

    public event Action? OnAdClicked;

    public event Action? OnAdFullScreenContentOpened;

    public event Action? OnAdFullScreenContentClosed;

    public event Action<AdError>? OnAdFullScreenContentFailed;

    public FullScreenAdKind Kind { get; }

    public string UnitId { get; }

    /// <summary>True once a show was attempted (shown or failed): the ad cannot be shown again.</summary>
    public bool IsSpent { get; internal set; }

    public bool IsDestroyed { get; private set; }

    private protected SimAdsService Owner { get; }

    public bool CanShowAd() => !IsSpent && !IsDestroyed;

    /// <summary>
    /// Destroys the ad: it can no longer be shown. An ad already on screen stays there until it is
    /// closed and still reports its events, so a caller waiting for the close is not left waiting.
    /// </summary>
    public void Destroy() => IsDestroyed = true;

    public string GetResponseInfo() => _responseInfo;

    internal void RaiseShown(AdValue value)
    {
        OnAdFullScreenContentOpened?.Invoke();
        OnAdImpressionRecorded?.Invoke();
        OnAdPaid?.Invoke(value);
    }

    internal void RaiseClicked() => OnAdClicked?.Invoke();

    internal void RaiseClosed() => OnAdFullScreenContentClosed?.Invoke();

    internal void RaiseFailed(AdError error) => OnAdFullScreenContentFailed?.Invoke(error);
}

/// <summary>A simulated interstitial ad.</summary>
public sealed class SimInterstitialAd : SimFullScreenAd, IInterstitialAd
{
    internal SimInterstitialAd(SimAdsService owner, string unitId, string responseInfo)
        : base(owner, FullScreenAdKind.Interstitial, unitId, responseInfo)
    {
    }

    public void Show() => Owner.ShowFullScreen(this, null);
}

/// <summary>A simulated rewarded ad.</summary>
public sealed class SimRewardedAd : SimFullScreenAd, IRewardedAd
{
    internal SimRewardedAd(SimAdsService owner, string unitId, string responseInfo)
        : base(owner, FullScreenAdKind.Rewarded, unitId, responseInfo)
    {
    }

    public void Show(Action<Reward> onUserEarnedReward)
    {
        ArgumentNullException.ThrowIfNull(onUserEarnedReward);
        Owner.ShowFullScreen(this, onUserEarnedReward);
    }
}

/// <summary>A simulated app-open ad; on screen it behaves like an interstitial.</summary>
public sealed class SimAppOpenAd : SimFullScreenAd, IAppOpenAd
{
    internal SimAppOpenAd(SimAdsService owner, string unitId, string responseInfo)
        : base(owner, FullScreenAdKind.AppOpen, unitId, responseInfo)
    {
    }

    public void Show() => Owner.ShowFullScreen(this, null);
}
