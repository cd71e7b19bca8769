/*
 * Runs the first scene from its file along its launch routes: a later launch to the menu, a fresh
 * install through the privacy panel into the game, and a start without a connection. The store
 * given to the rig picks the route, and the simulated network decides whether the watchdog's panel
 * shows. Two further tests watch the height of the first loading dot frame by frame, once with
 * game time stopped and once under a cover set on the engine.
 */
using Sidestep.Game.Scripts;
using Sidestep.Game.Scripts.Menus;
using Sidestep.Platform.Core;
using Sidestep.Platform.Services;
using Sidestep.Platform.Services.Network;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.Tests.Menus;

/// <summary>The authored first scene, loaded from its file: the route, the loading bar and the watchdog that persists.</summary>
[Collection(MenuCollection.Name)]
public sealed class SplashSceneTests
{
    [Fact]
    public void A_later_launch_goes_from_the_splash_to_the_menu_with_one_watchdog_that_survives_every_load()
    {
        using var rig = new MenuRig(prefs: MemoryPrefs.LaterLaunch(), sceneFiles: true);
        rig.Start();
        rig.Frame();
        Assert.Single(rig.FindAll<Splash>());
        var bar = rig.Find("Canvas/Loading/Bar/Fill").GetComponent<UiImage>()!;
        // Half of the 2.5 s splash delay, so the bar should be about half full; the range allows
        // 0.05 either way.
        rig.Run(1.25);
        Assert.InRange(bar.fillAmount, 0.45f, 0.55f);

        rig.RunUntil(() => rig.SceneName == "MainView", 2, "the menu");
        rig.Frame();
        var watchdog = rig.Live<CheckInternetConnection>();
        // The watchdog has to sit in the persistent scene, since the objects of an ordinary scene
        // go when the next one loads.
        Assert.Same(rig.Engine.Scenes.PersistentScene, watchdog.GameObject.Scene);

        rig.Press("Play");
        rig.RunUntil(() => rig.SceneName == "GameView", 3, "the game");
        rig.Engine.Scenes.Load("MainView");
        rig.Frame();
        // Live fails unless exactly one component is found, so this checks both that the first
        // watchdog is still there and that going through the scenes added no second one.
        Assert.Same(watchdog, rig.Live<CheckInternetConnection>());
    }

    [Fact]
    public void A_fresh_install_goes_from_the_privacy_panel_straight_into_the_game()
    {
        // No store is passed, so the rig makes an empty one, which is what a fresh install finds.
        using var rig = new MenuRig(sceneFiles: true);
        rig.Start();
        rig.RunUntil(() => rig.Find("AdsHandler/AdsCanvas/PrivacyPolicy").ActiveInHierarchy, 5, "the privacy panel");
        // Twice the splash delay passes with the panel open, and the scene must still wait for the
        // player's answer.
        rig.Run(5);
        Assert.Equal("Splash", rig.SceneName);

        rig.Press("Accept");
        rig.Frame();
        Assert.Equal("GameView", rig.SceneName);
        Assert.Equal(1, rig.Prefs.GetInt("Splash"));
        Assert.Equal("true", rig.Prefs.GetString("IsPrivacyPolicySet"));
    }

    [Fact]
    public void Offline_at_start_the_watchdog_panel_covers_the_splash_and_retry_hides_it_once_online()
    {
        using var rig = new MenuRig(SimProfile.Default with { Network = NetworkMode.Offline }, sceneFiles: true);
        rig.Start();
        rig.Frame();
        var panel = rig.Find("ConnectionWatch/Canvas/NoConnectionPanel");
        Assert.True(panel.ActiveInHierarchy);
        Assert.True(rig.Button("Retry").Calls("CheckInternetConnection", "RetryConnection"));
        Assert.True(rig.Button("Network settings").Calls("CheckInternetConnection", "GoToNetworkSettings"));
        var status = rig.Find("ConnectionWatch/Canvas/NoConnectionPanel/Card/Status").GetComponent<UiText>()!;
        Assert.Equal(string.Empty, status.text);

        // Without a settings program (there is none without a window) the panel says so.
        rig.Press("Network settings");
        Assert.Equal(1, rig.Services.SystemService.NetworkSettingsRequests);
        Assert.Equal("No network settings program was found. Open your system's network settings yourself.", status.text);

        // Retry while still offline says that it tried, and how often.
        rig.Press("Retry");
        Assert.True(panel.ActiveSelf);
        Assert.Equal("Tried again: still no connection.", status.text);
        // The count appears from the second failed retry on: the first reads "Tried again:", the
        // second "Tried again (2×):".
        rig.Press("Retry");
        Assert.Equal("Tried again (2×): still no connection.", status.text);

        rig.SetOnline(true);
        rig.Press("Retry");
        Assert.False(panel.ActiveSelf);
        // A successful retry also clears the status text, so the old failure message is not left
        // in the hidden panel.
        Assert.Equal(string.Empty, status.text);
    }

    [Fact]
    public void The_splash_loading_dots_keep_moving_while_game_time_stands_still()
    {
        using var rig = new MenuRig(sceneFiles: true);
        rig.Start();
        rig.Frame();
        var animation = rig.Live<LoadingAnimation>();
        rig.Engine.Time.TimeScale = 0f;
        // The set drops equal heights: a dot that stands still leaves one entry in 60 frames, a
        // moving one leaves many.
        var seen = new HashSet<float>();
        for (var i = 0; i < 60; i++)
        {
            rig.Frame();
            seen.Add(animation.dots[0]!.position.Y);
        }

        Assert.True(seen.Count > 5, "the first dot bounces");
        Assert.Equal(0f, animation.bar!.fillAmount);
    }
    /// <summary>
    /// A cover the test can switch on and off, standing in for a full-screen ad when set as the
    /// engine's cover.
    /// </summary>
    private sealed class Cover : IGameCover
    {
        public bool CoversGame { get; set; }
    }

    [Fact]
    public void The_splash_loading_dots_stand_still_under_a_full_screen_ad_and_go_on_after_it()
    {
        using var rig = new MenuRig(sceneFiles: true);
        rig.Start();
        rig.Frames(10);
        var animation = rig.Live<LoadingAnimation>();
        var cover = new Cover { CoversGame = true };
        rig.Engine.Cover = cover;
        // One frame runs under the cover before the height is noted, so the comparison starts from
        // a position already held.
        rig.Frame();
        var heldAt = animation.dots[0]!.position.Y;
        for (var i = 0; i < 60; i++)
        {
            rig.Frame();
            Assert.Equal(heldAt, animation.dots[0]!.position.Y);
        }

        cover.CoversGame = false;
        // A new set, filled only after the cover is lifted, so that earlier positions cannot count
        // as movement.
        var seen = new HashSet<float>();
        for (var i = 0; i < 60; i++)
        {
            rig.Frame();
            seen.Add(animation.dots[0]!.position.Y);
        }

        Assert.True(seen.Count > 5, "the first dot bounces again");
    }
}
