using Sidestep.Game.AdsScripts;

namespace Sidestep.Game;

/// <summary>
/// The shared fields the game's behaviours declare (the singletons' <c>Instance</c>, the ad
/// layer's shown-banner flags, and the world's shared fields) live for the whole process, as the
/// behaviours expect. <see cref="BeginFresh"/> is the one way to start a new run from their
/// initial values: the app calls it when it composes a run, and every game test rig calls it
/// before building its engine, so no test sees what an earlier one left there.
/// </summary>
public static class GameRun
{
    /// <summary>Resets every shared field the game's behaviours declare to its initial value.</summary>
    public static void BeginFresh()
    {
        // The ad layer.
        AdsHandler.Instance = null;
        AdsHandler.banner1ShownNet = false;
        AdsHandler.banner2ShownNet = false;
        AdsHandler.bannerMrecShownNet = false;
        AdNetworkConfigs.Instance = null;
        AdNetworkConfigs.SdkInitialized = false;
        TrackAnalytics.Instance = null;

        // The open world: a behaviour that declares a shared field resets it here, to the value
        // its declaration gives.
        Scripts.OpenWorldController.Can = null;
        Scripts.OpenWorldController.playerno = 0;
        Scripts.OpenWorldController.levelno = 0;
        Scripts.OpenWorldController.Enemycount = 0;
        CheckTheTut.instance = null;
    }
}
