using Sidestep.Platform.Core;

namespace Sidestep.Game.AdsScripts;

/// <summary>
/// Shows the medium-rectangle banner while its object is enabled and hides it when the object is
/// disabled. Whether the banner really shows (ads switched off, the network not ready) is the ad
/// service's matter.
/// </summary>
public sealed class ShowHideMrec : Behaviour
{
    protected override void OnEnable() => AdsHandler.Instance?.ShowMrecBanner();

    protected override void OnDisable() => AdsHandler.Instance?.HideMrecBannerAd();
}
