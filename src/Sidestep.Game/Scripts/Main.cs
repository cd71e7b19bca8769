using Sidestep.Game.AdsScripts;
using Sidestep.Platform.Core;
using Sidestep.Platform.SceneData;
using Sidestep.Platform.Services.System;

namespace Sidestep.Game.Scripts;

/// <summary>
/// The main menu's controller: asks for banner 1 when the menu opens and serves the menu's buttons:
/// start the game, show the loading panel briefly, leave the app behind an interstitial, and open
/// the store page for a rating. The panels and dialogs themselves are authored.
/// </summary>
public sealed class Main : Behaviour
{
    /// <summary>Game seconds between a request and what it leads to (the game scene, or hiding the panel).</summary>
    internal const float LoadingSeconds = 2f;

    /// <summary>The loading panel shown while the menu waits.</summary>
    [Required]
    public GameObject? Loading;

    private ISystemService? _system;
    private Action _quit = null!;

    /// <summary>Shows the loading panel, then loads the game scene 2 s of game time later. No ad is asked for.</summary>
    public void StartBtn()
    {
        Loading?.SetActive(true);

        // The game scene's file is read and checked on a worker while the panel shows, so the load
        // at the end of the wait only creates its objects.
        Engine.Scenes.PrepareAhead("GameView");

        // The panel stays up: the scene change removes it with this controller.
        StartSequence(DelayforStart());
    }

    /// <summary>Shows the loading panel for 2 s of game time.</summary>
    public void Load() => StartSequence(Delayforload());

    /// <summary>
    /// Leaves the app behind an interstitial: at once when ads are off or none is ready, after the
    /// ad has closed otherwise. When the ad fails to open the app stays, and the player may confirm again.
    /// </summary>
    public void ExitYes()
    {
        var ads = AdsHandler.Instance;
        if (ads is null)
        {
            // No ad service in this run: nothing can be shown, so leave at once.
            _quit();
            return;
        }

        ads.ShowInterAds(_quit);
    }

    /// <summary>Opens the app's store page (a setting) in the store or browser.</summary>
    public void RateUs() => Menus.StorePageLink.OpenStorePage(Engine, _system);

    protected override void OnCreate()
    {
        _system = Engine.Services.TryGet<ISystemService>();
        _quit = QuitApp;
    }

    protected override void OnStart() => AdsHandler.Instance?.ShowBanner1Ad();

    private IEnumerator<Wait> DelayforStart()
    {
        yield return Wait.Seconds(LoadingSeconds);
        Engine.Scenes.Load("GameView");
    }

    private IEnumerator<Wait> Delayforload()
    {
        Loading?.SetActive(true);
        yield return Wait.Seconds(LoadingSeconds);
        Loading?.SetActive(false);
    }

    private void QuitApp()
    {
        // The system link tells the host; the engine ends the run after this frame. Both ignore a second call.
        _system?.Quit();
        Engine.Quit();
    }
}
