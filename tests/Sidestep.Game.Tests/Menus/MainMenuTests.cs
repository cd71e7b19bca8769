/*
 * Tests the main menu's exit, start, loading panel and store link together with the ad service.
 * OpenMenu runs a first scene that may hold the ad service, optionally waits for an interstitial
 * to load, then loads the menu and returns its Main component for the tests to press. Ad readiness
 * and the banner flag are read from static members of the ad classes, which these runs share; the
 * test collection keeps its classes from running in parallel. Delays are measured in game time,
 * which stands still while the game is offline.
 */
using Sidestep.Game.AdsScripts;
using Sidestep.Game.Config;
using Sidestep.Game.Scripts;
using Sidestep.Platform.Core;
using Sidestep.Platform.Services;
using Sidestep.Platform.Services.Ads;

namespace Sidestep.Game.Tests.Menus;

[Collection(MenuCollection.Name)]
public sealed class MainMenuTests
{
    /// <summary>
    /// The reasons for which exit finds no interstitial to show. It is public because a public test
    /// method takes it as a parameter.
    /// </summary>
    public enum AdState
    {
        AdsRemoved,
        NothingReady,
        NoAdService,
    }

    /// <summary>A run whose first scene holds the ad service and whose menu is open; a later launch (privacy accepted).</summary>
    private static (MenuRig Rig, Main Main) OpenMenu(SimProfile? profile = null, bool adService = true, bool waitForInterstitial = false, bool adsRemoved = false)
    {
        // The preferences are filled before the rig exists, so the first scene already starts as a
        // later launch with the privacy policy accepted.
        var prefs = new MemoryPrefs();
        prefs.SetString(SharedPref.IsPrivacyPolicySet, "true");
        prefs.SetInt("Splash", 1);
        if (adsRemoved)
        {
            prefs.SetString(SharedPref.RemoveAds, "true");
        }

        var rig = new MenuRig(profile, prefs);
        rig.Scenes["Splash"] = scene =>
        {
            if (adService)
            {
                MenuRig.AddAdService(scene);
            }
        };
        rig.Scenes["MainView"] = scene => MenuRig.AddMenu(scene);
        rig.Start();
        rig.Frame();
        if (waitForInterstitial)
        {
            // The wait must come before the menu is loaded, while the first scene is still active.
            // It needs the ad service: without one the instance is null and the wait runs out
            // after 20 s.
            rig.RunUntil(() => AdNetworkConfigs.Instance?.IsInterstitialAvailable == true, 20, "a loaded interstitial");
        }

        rig.Engine.Scenes.Load("MainView");
        rig.Frame();
        Assert.Equal("MainView", rig.SceneName);
        return (rig, rig.Live<Main>());
    }

    [Fact]
    public void The_first_frame_of_the_menu_asks_for_banner_one()
    {
        var (rig, _) = OpenMenu();
        using (rig)
        {
            rig.Frame();
            Assert.True(AdsHandler.banner1ShownNet);
        }
    }

    [Fact]
    public void With_ads_switched_off_the_menu_shows_no_banner_and_exit_quits_at_once()
    {
        var (rig, main) = OpenMenu(adsRemoved: true);
        using (rig)
        {
            rig.Frame();
            Assert.False(AdsHandler.banner1ShownNet);

            main.ExitYes();
            Assert.True(rig.Quit, "quits before ExitYes returns");
            Assert.True(rig.Services.SystemService.IsQuitRequested);
        }
    }

    [Theory]
    [InlineData(AdState.AdsRemoved)]
    [InlineData(AdState.NothingReady)]
    [InlineData(AdState.NoAdService)]
    public void Exit_quits_at_once_when_no_interstitial_can_be_shown(AdState state)
    {
        // In the NothingReady case the service is there and ads are allowed, but the menu opens
        // after a few frames, without waiting for an interstitial to load.
        var (rig, main) = OpenMenu(adService: state != AdState.NoAdService, adsRemoved: state == AdState.AdsRemoved);
        using (rig)
        {
            main.ExitYes();
            Assert.True(rig.Quit);
            Assert.Equal(FullScreenAdKind.None, rig.Services.Ads.ShowingFullScreen);
        }
    }

    [Fact]
    public void Exit_with_a_ready_interstitial_quits_only_after_the_ad_has_closed()
    {
        var (rig, main) = OpenMenu(waitForInterstitial: true);
        using (rig)
        {
            main.ExitYes();
            // Opening the ad is not immediate, so a couple of frames pass before it is looked for.
            rig.Frames(2);
            Assert.Equal(FullScreenAdKind.Interstitial, rig.Services.Ads.ShowingFullScreen);
            rig.Run(5);
            Assert.False(rig.Quit, "the app waits behind the ad");

            Assert.True(rig.Services.Ads.CloseShownAd());
            // Three frames is short of the five the continuation waits; the second allowed below
            // is about 60 frames, well past them.
            rig.Frames(3);
            Assert.False(rig.Quit, "the continuation runs five frames after the close");
            rig.RunUntil(() => rig.Quit, 1, "the quit");
            Assert.Equal("MainView", rig.SceneName);
        }
    }

    [Fact]
    public void Exit_whose_interstitial_fails_to_open_stays_in_the_menu_and_can_be_confirmed_again()
    {
        // The interstitial still loads under this profile, so the wait in OpenMenu succeeds and
        // only showing it fails.
        var profile = SimProfile.Default with { Ads = new AdsProfile { ShowFails = true } };
        var (rig, main) = OpenMenu(profile, waitForInterstitial: true);
        using (rig)
        {
            main.ExitYes();
            // Three seconds is far more than the five frames after which a closed ad would lead to
            // the quit.
            rig.Run(3);
            Assert.False(rig.Quit);
            Assert.Equal("MainView", rig.SceneName);
            Assert.Equal(FullScreenAdKind.None, rig.Services.Ads.ShowingFullScreen);

            // Confirming again with ads now switched off leaves at once.
            rig.Prefs.SetString(SharedPref.RemoveAds, "true");
            main.ExitYes();
            Assert.True(rig.Quit);
        }
    }

    [Fact]
    public void Start_shows_the_loading_panel_and_loads_the_game_two_seconds_later_without_an_ad()
    {
        var (rig, main) = OpenMenu();
        using (rig)
        {
            main.StartBtn();
            Assert.True(main.Loading!.ActiveSelf);
            var pressedAt = rig.GameTime;
            rig.Run(1.9);
            Assert.Equal("MainView", rig.SceneName);
            Assert.True(main.Loading.ActiveSelf);

            rig.RunUntil(() => rig.SceneName == "GameView", 0.5, "the game scene");
            // The delay may end a few frames late: 0.05 s is three frames of 1/60 s. The lower
            // margin only absorbs rounding.
            Assert.InRange(rig.GameTime - pressedAt, Main.LoadingSeconds - 1e-3, Main.LoadingSeconds + 0.05);
            Assert.Equal(FullScreenAdKind.None, rig.Services.Ads.ShowingFullScreen);
            Assert.DoesNotContain(rig.Services.Analytics.Reported, r => r.Name is not null && r.Name.Contains("interstitial", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Start_while_offline_keeps_the_loading_panel_until_game_time_runs_again(bool closePanelInstead)
    {
        var (rig, main) = OpenMenu();
        using (rig)
        {
            rig.SetOnline(false);
            // Going offline stops game time, which the assertion below confirms before start is
            // pressed.
            rig.Frames(2);
            Assert.Equal(0f, rig.Engine.Time.TimeScale);

            main.StartBtn();
            // Thirty real seconds pass but no game time, so the two-second delay does not advance.
            rig.Run(30);
            Assert.Equal("MainView", rig.SceneName);
            Assert.True(main.Loading!.ActiveInHierarchy);

            if (closePanelInstead)
            {
                // Closing the panel lets time run again although the network is still off; the
                // other case gets there by reconnecting.
                AdsHandler.Instance!.CloseNoInternet();
            }
            else
            {
                rig.SetOnline(true);
            }

            rig.Frames(2);
            var resumedAt = rig.GameTime;
            rig.RunUntil(() => rig.SceneName == "GameView", 3, "the game scene");
            // Game time may already have run during the two frames before resumedAt was read, so
            // the measured delay can come out slightly under two seconds.
            Assert.InRange(rig.GameTime - resumedAt, Main.LoadingSeconds - 0.1, Main.LoadingSeconds + 0.05);
        }
    }

    [Fact]
    public void Load_then_start_within_two_seconds_hides_the_panel_at_the_first_end_and_still_loads_the_game()
    {
        var (rig, main) = OpenMenu();
        using (rig)
        {
            main.Load();
            Assert.True(main.Loading!.ActiveSelf);
            rig.Run(1);
            main.StartBtn();

            // The two sequences overlap: Load's runs from 0 to 2 s and start's from 1 to 3 s. At
            // 2.05 s the first has ended and hidden the panel they share, while the second still
            // has about 0.95 s to go.
            rig.Run(1.05);
            Assert.Equal("MainView", rig.SceneName);
            Assert.False(main.Loading.ActiveSelf, "the first sequence hid the panel at its end");

            rig.RunUntil(() => rig.SceneName == "GameView", 1.1, "the game scene");
        }
    }

    [Fact]
    public void Load_alone_shows_the_panel_for_two_seconds_and_loads_nothing()
    {
        var (rig, main) = OpenMenu();
        using (rig)
        {
            main.Load();
            rig.Run(1.95);
            Assert.True(main.Loading!.ActiveSelf);
            // Crosses the two-second mark, from 1.95 to 2.05 s. The three seconds after it would
            // reveal a scene load that came late.
            rig.Run(0.1);
            Assert.False(main.Loading.ActiveSelf);
            rig.Run(3);
            Assert.Equal("MainView", rig.SceneName);
        }
    }

    [Fact]
    public void Rate_us_opens_the_store_page_from_the_settings()
    {
        var (rig, main) = OpenMenu();
        using (rig)
        {
            main.RateUs();
            // GameRig hands this same settings object to the app's composition, so the expected
            // address follows the settings file and is not repeated here.
            Assert.Equal(GameRig.Settings.StorePageUrl, rig.Services.SystemService.LastUrlSince(0));
        }
    }
}
