/*
 * Tests which scene follows the splash, and when, with a first scene built in code from the splash
 * component and, where wanted, the ad service. The stored "Splash" value picks the route: 0 or no
 * value leads into the game once privacy is accepted, another value leads to the menu after the
 * delay. Tests shape the store and the simulated network or consent profile first, then start the
 * rig and run frames until the scene name changes. Load times are taken in game time, the clock
 * the delay runs on.
 */
using Sidestep.Game.AdsScripts;
using Sidestep.Game.Scripts;
using Sidestep.Platform.Core;
using Sidestep.Platform.Services;
using Sidestep.Platform.Services.Consent;
using Sidestep.Platform.Services.Network;

namespace Sidestep.Game.Tests.Menus;

[Collection(MenuCollection.Name)]
public sealed class SplashTests
{
    /// <summary>
    /// Registers the scene but does not start the engine, so the caller still has to call Start,
    /// and has to dispose the rig. Without the ad service there is no privacy panel or consent
    /// form, which leaves the splash with only the store to go by.
    /// </summary>
    private static MenuRig FirstScene(SimProfile? profile = null, MemoryPrefs? prefs = null, bool withAds = true)
    {
        var rig = new MenuRig(profile, prefs);
        rig.Scenes["Splash"] = scene =>
        {
            if (withAds)
            {
                MenuRig.AddAdService(scene);
            }

            scene.CreateObject("Splash").AddComponent<Splash>();
        };
        return rig;
    }

    [Fact]
    public void Fresh_install_with_a_consent_form_waits_for_the_form_then_goes_straight_into_the_game()
    {
        var profile = SimProfile.Default with
        {
            Consent = new ConsentProfile { FormAvailable = true, Status = ConsentStatus.Required, CanRequestAds = true },
        };
        using var rig = FirstScene(profile);
        rig.Start();

        rig.RunUntil(() => rig.Services.Consent.IsFormShowing, 10, "the consent form");
        // Ten seconds is four times the splash delay, so a route that did not wait for the form
        // would have left the scene by now.
        rig.Run(10);
        Assert.Equal("Splash", rig.SceneName);
        Assert.False(rig.Prefs.HasKey("Splash"));

        // The handler reads the store at the moment of the load: -1 would mean no load was seen, 0
        // that the key was not yet written. Only 1 shows that the first launch was recorded by the
        // time the game scene came up.
        var splashWhenLoaded = -1;
        rig.Engine.Scenes.SceneLoaded += _ => splashWhenLoaded = rig.Prefs.GetInt("Splash");
        Assert.True(rig.Services.Consent.Accept());
        rig.RunUntil(() => rig.SceneName != "Splash", 5, "a scene change");

        Assert.Equal("GameView", rig.SceneName);
        Assert.Equal("true", rig.Prefs.GetString(SharedPref.IsPrivacyPolicySet));
        Assert.Equal(1, splashWhenLoaded);
        Assert.False(rig.Live<AdsHandler>().privacyPolicy!.ActiveSelf, "the form stands in for the privacy panel");
    }

    [Fact]
    public void Fresh_install_without_a_consent_form_waits_for_the_privacy_accept_button()
    {
        using var rig = FirstScene();
        rig.Start();
        var ads = rig.Live<AdsHandler>();

        rig.RunUntil(() => ads.privacyPolicy!.ActiveInHierarchy, 10, "the privacy panel");
        // With the panel open, time alone must neither move on to the game nor mark the first
        // launch as done.
        rig.Run(20);
        Assert.Equal("Splash", rig.SceneName);
        Assert.Equal(0, rig.Prefs.GetInt("Splash"));

        ads.BtnEvent_AcceptPrivacyPolicy();
        rig.Frames(2);

        Assert.Equal("GameView", rig.SceneName);
        Assert.Equal(1, rig.Prefs.GetInt("Splash"));
    }

    [Fact]
    public void Privacy_accepted_before_the_splash_delay_still_waits_the_full_two_and_a_half_seconds()
    {
        var prefs = new MemoryPrefs();
        // Privacy is accepted but "Splash" is not set, so this is still a first launch: it leads
        // to the game, and only the delay holds it back.
        prefs.SetString(SharedPref.IsPrivacyPolicySet, "true");
        using var rig = FirstScene(prefs: prefs, withAds: false);
        rig.Start();

        double loadedAt = -1;
        rig.Engine.Scenes.SceneLoaded += _ => loadedAt = rig.GameTime;
        rig.RunUntil(() => rig.SceneName != "Splash", 5, "a scene change");

        Assert.Equal("GameView", rig.SceneName);
        // The small amount below allows for rounding in the summed frame steps. Above, three
        // frames of 1/60 s are allowed, so the load has to fall between 2.5 and 2.55 s.
        Assert.InRange(loadedAt, Splash.SplashSeconds - 1e-6, Splash.SplashSeconds + (3 * MenuRig.Step));
    }

    /// <summary>
    /// Four values other than 0, a negative one and the largest int among them, have to take the
    /// later-launch route and stay in the store unchanged.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_later_launch_goes_to_the_menu_after_the_delay_without_looking_at_the_privacy_key(int splashValue)
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt("Splash", splashValue);
        using var rig = FirstScene(prefs: prefs, withAds: false);
        rig.Start();

        // Stops 0.1 s short of the delay to show that the splash is still up, and the handler is
        // added only then, so the load it records is the one that leaves the splash.
        rig.Run(2.4);
        Assert.Equal("Splash", rig.SceneName);
        double loadedAt = -1;
        rig.Engine.Scenes.SceneLoaded += _ => loadedAt = rig.GameTime;
        rig.RunUntil(() => rig.SceneName != "Splash", 1, "a scene change");

        Assert.Equal("MainView", rig.SceneName);
        Assert.InRange(loadedAt, Splash.SplashSeconds - 1e-6, Splash.SplashSeconds + (2 * MenuRig.Step));
        // The store lists the key of each Get call, so a read of the privacy key on this route
        // would show up here.
        Assert.DoesNotContain(SharedPref.IsPrivacyPolicySet, rig.Prefs.Reads);
        Assert.Equal(splashValue, rig.Prefs.GetInt("Splash"));
    }

    [Fact]
    public void Offline_at_start_holds_the_splash_delay_until_the_connection_returns()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt("Splash", 1);
        using var rig = FirstScene(SimProfile.Default with { Network = NetworkMode.Offline }, prefs);
        rig.Start();

        // Fifteen seconds of real time pass, but offline the time scale is 0, so a delay counted
        // in game time makes no progress.
        rig.Run(15);
        Assert.Equal("Splash", rig.SceneName);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);

        rig.SetOnline(true);
        var back = rig.GameTime;
        rig.RunUntil(() => rig.SceneName == "MainView", 5, "the menu");
        // Nearly the whole delay must still be ahead when the connection returns: 2.5 s of game
        // time, give or take 0.1 s.
        Assert.InRange(rig.GameTime - back, Splash.SplashSeconds - 0.1, Splash.SplashSeconds + 0.1);
    }

    [Fact]
    public void A_first_launch_closed_at_the_privacy_panel_takes_the_first_launch_route_again()
    {
        var prefs = new MemoryPrefs();
        // The first rig is disposed before the second is built, as two launches follow each other;
        // only the store passes from one to the other.
        using (var first = FirstScene(prefs: prefs))
        {
            first.Start();
            first.Run(10);
            Assert.Equal("Splash", first.SceneName);
        }

        // The closed launch left no mark, since a missing key also reads as 0, and so the second
        // launch must show the privacy panel again.
        Assert.Equal(0, prefs.GetInt("Splash"));
        using var second = FirstScene(prefs: prefs);
        second.Start();
        var ads = second.Live<AdsHandler>();
        second.RunUntil(() => ads.privacyPolicy!.ActiveInHierarchy, 10, "the privacy panel");
        ads.BtnEvent_AcceptPrivacyPolicy();
        second.RunUntil(() => second.SceneName != "Splash", 5, "a scene change");
        Assert.Equal("GameView", second.SceneName);
        Assert.Equal(1, prefs.GetInt("Splash"));
    }
}
