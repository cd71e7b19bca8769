namespace Sidestep.Platform.Services.Ads;

/// <summary>
/// A banner view for one unit, size and position. It is created without an ad; once an ad has
/// loaded the view shows itself unless it has been hidden. Its events run on the main thread; a
/// view on screen with a newly loaded ad fires impression recorded and paid.
/// </summary>
public interface IBannerView
{
    string UnitId { get; }

    AdSize Size { get; }

    AdPosition Position { get; }

    /// <summary>The label the game gave the view at creation (such as "1", "2", "mrec"), or null.</summary>
    string? SlotLabel { get; }

    void LoadAd(AdRequest request);

    void Show();

    void Hide();

    void SetPosition(AdPosition position);

    void Destroy();

    /// <summary>The response information of the last loaded ad, as text (empty before one has loaded).</summary>
    string GetResponseInfo();

    event Action? OnBannerAdLoaded;

    event Action<AdError>? OnBannerAdLoadFailed;

    event Action<AdValue>? OnAdPaid;

    event Action? OnAdImpressionRecorded;

    event Action? OnAdClicked;

    event Action? OnAdFullScreenContentOpened;

    event Action? OnAdFullScreenContentClosed;
}
