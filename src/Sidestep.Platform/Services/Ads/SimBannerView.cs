namespace Sidestep.Platform.Services.Ads;

/// <summary>
/// A simulated banner view. It is visible while an ad is loaded and it is neither hidden nor
/// destroyed: a view shows itself when its first ad loads unless it was hidden before. Each loaded
/// ad records one impression (and one paid event) the first time it is on screen.
/// </summary>
public sealed class SimBannerView : IBannerView
{
    private readonly SimAdsService _owner;
    private bool _impressionDue;

    internal SimBannerView(SimAdsService owner, string unitId, AdSize size, AdPosition position, string? slotLabel)
    {
        _owner = owner;
        UnitId = unitId;
        Size = size;
        Position = position;
        SlotLabel = slotLabel;
    }

    public event Action? OnBannerAdLoaded;

    public event Action<AdError>? OnBannerAdLoadFailed;

    public event Action<AdValue>? OnAdPaid;

    public event Action? OnAdImpressionRecorded;

    public event Action? OnAdClicked;

    public event Action? OnAdFullScreenContentOpened;

    public event Action? OnAdFullScreenContentClosed;

    public string UnitId { get; }

    public AdSize Size { get; }

    public AdPosition Position { get; private set; }

    public string? SlotLabel { get; }

    /// <summary>True once an ad has loaded into the view.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>True after <see cref="Hide"/> until the next <see cref="Show"/>.</summary>
    public bool IsHidden { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>True while the view is on screen.</summary>
    public bool IsVisible => IsLoaded && !IsHidden && !IsDestroyed;

    /// <summary>The keywords of the last request the view loaded with, or null before any.</summary>
    public IReadOnlySet<string>? LastRequestKeywords { get; private set; }

    private string ResponseInfo { get; set; } = string.Empty;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed)
        {
            return;
        }

        LastRequestKeywords = new HashSet<string>(request.Keywords, StringComparer.Ordinal);
        _owner.LoadBanner(this);
    }

    public void Show()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsHidden = false;
        if (IsVisible && _impressionDue)
        {
            _impressionDue = false;
            _owner.DeliverBannerImpression(this);
        }
    }

    public void Hide() => IsHidden = true;

    public void SetPosition(AdPosition position) => Position = position;

    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        _owner.RemoveBanner(this);
    }

    public string GetResponseInfo() => ResponseInfo;

    /// <summary>The player clicks the banner on screen: clicked, then the landing page opens and closes.</summary>
    /// <returns>False when the view is not on screen.</returns>
    public bool Click()
    {
        if (!IsVisible)
        {
            return false;
        }

        _owner.DeliverBannerClick(this);
        return true;
    }

    // Runs on the main thread when a load succeeds.
    internal void CompleteLoad(string responseInfo, AdValue value)
    {
        IsLoaded = true;
        ResponseInfo = responseInfo;
        _impressionDue = true;
        OnBannerAdLoaded?.Invoke();

        // A handler above may already have shown the view, which records the impression itself.
        if (IsVisible && _impressionDue)
        {
            _impressionDue = false;
            RaiseImpression(value);
        }
    }

    internal void FailLoad(AdError error) => OnBannerAdLoadFailed?.Invoke(error);

    internal void RaiseImpression(AdValue value)
    {
        OnAdImpressionRecorded?.Invoke();
        OnAdPaid?.Invoke(value);
    }

    internal void RaiseClick()
    {
        OnAdClicked?.Invoke();
        OnAdFullScreenContentOpened?.Invoke();
        OnAdFullScreenContentClosed?.Invoke();
    }
}
