using Sidestep.Game.AdsScripts;
using Sidestep.Platform.Core;

namespace Sidestep.Game.Scripts;

/// <summary>
/// Decides where the app goes after the splash screen. After 2.5 s of game time a later launch goes
/// to the menu "MainView"; the very first launch waits for the privacy acceptance and goes straight
/// into the game "GameView", and only then records that the first launch is done. The splash never
/// waits for ads.
/// </summary>
public sealed class Splash : Behaviour
{
    /// <summary>Game seconds the splash screen stays up before the route is decided.</summary>
    internal const float SplashSeconds = 2.5f;

    /// <summary>Integer key: non-zero once a first launch has reached the game scene.</summary>
    internal const string FirstLaunchDoneKey = "Splash";

    private Func<bool> _privacyAccepted = null!;

    protected override void OnCreate() =>
        _privacyAccepted = () => SharedPref.IsTrue(Engine.Prefs.GetString(SharedPref.IsPrivacyPolicySet));

    protected override void OnStart()
    {
        StartSequence(SplashSequence());
        StartSequence(PrepareNextScene());
    }

    /// <summary>
    /// Reads and checks the scene the splash leads to on worker threads while the splash shows,
    /// begun once the splash's first frames are on screen so it does not slow them.
    /// </summary>
    private IEnumerator<Wait> PrepareNextScene()
    {
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        Engine.Scenes.PrepareAhead(FirstLaunchDone ? "MainView" : "GameView");
    }

    /// <summary>Whether the first launch is over: the splash then leads to the menu, else into the game.</summary>
    private bool FirstLaunchDone => Engine.Prefs.GetInt(FirstLaunchDoneKey) != 0;

    private IEnumerator<Wait> SplashSequence()
    {
        // Game time: the ad service's no-internet panel stops it, and the splash waits with it.
        yield return Wait.Seconds(SplashSeconds);

        if (FirstLaunchDone)
        {
            Engine.Scenes.Load("MainView");
            yield break;
        }

        yield return Wait.Until(_privacyAccepted);

        // The load happens at the end of this frame, so the flag is stored before the splash is left;
        // a first launch closed before this point takes the first-launch route again.
        Engine.Scenes.Load("GameView");
        Engine.Prefs.SetInt(FirstLaunchDoneKey, 1);
    }
}
