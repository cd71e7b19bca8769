namespace Sidestep.Platform.Services.Ads;

/// <summary>Which full-screen format is on screen.</summary>
public enum FullScreenAdKind
{
    None,
    Interstitial,
    Rewarded,
    AppOpen,
}

/// <summary>The full-screen ad on screen: its format, its unit and the engine real time it was shown at.</summary>
public readonly record struct ShownFullScreenAd(FullScreenAdKind Kind, string UnitId, double ShownAtRealTime);
