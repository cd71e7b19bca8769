/*
 * Tests the connection watchdog, which shows or hides a panel by checking the network at intervals
 * of game time or when a retry is asked for. StartWatchdog builds it in the first scene of a
 * simulated run; the tests then switch the network, let frames pass and read the panel and the two
 * flags. Timing matters throughout: real time passed to Run becomes game time only while the time
 * scale is above zero. The last tests cover scene loads and the link to the system's network
 * settings.
 */
using Sidestep.Game.Scripts;
using Sidestep.Platform.Core;
using Sidestep.Platform.Services;
using Sidestep.Platform.Services.Network;
using Sidestep.Platform.Services.System;

namespace Sidestep.Game.Tests.Menus;

[Collection(MenuCollection.Name)]
public sealed class CheckInternetConnectionTests
{
    /// <summary>A run whose first scene holds the watchdog and its panel (authored shown, as a designer might leave it).</summary>
    private static (MenuRig Rig, CheckInternetConnection Watchdog) StartWatchdog(NetworkMode network = NetworkMode.Online, float interval = 5f)
    {
        var rig = new MenuRig(SimProfile.Default with { Network = network });
        rig.Scenes["Splash"] = scene =>
        {
            // The panel is a child of the watchdog's object, so it goes along when that object is
            // kept across scene loads.
            var root = scene.CreateObject("ConnectionWatch");
            scene.CreateObject("NoConnectionPanel", root);
            var watchdog = root.AddComponent<CheckInternetConnection>();
            watchdog.noInternetPanel = root.Find("NoConnectionPanel");
            // The interval is set while the scene is being built, before the first frame runs.
            watchdog.checkInterval = interval;
        };
        rig.Start();
        return (rig, rig.Live<CheckInternetConnection>());
    }

    [Fact]
    public void Starting_offline_shows_the_panel_at_the_first_check_not_after_an_interval()
    {
        var (rig, watchdog) = StartWatchdog(NetworkMode.Offline);
        using (rig)
        {
            // A single frame is far shorter than the interval of 5 s, so only a check at the very
            // start can show the panel.
            rig.Frame();
            Assert.True(watchdog.noInternetPanel!.ActiveSelf);
            Assert.False(watchdog.internetAvailable);
            Assert.False(watchdog.adsAvailable);
        }
    }

    [Fact]
    public void Starting_online_hides_the_authored_panel_and_keeps_both_flags()
    {
        var (rig, watchdog) = StartWatchdog();
        using (rig)
        {
            rig.Frame();
            Assert.False(watchdog.noInternetPanel!.ActiveSelf);
            Assert.True(watchdog.internetAvailable);
            Assert.True(watchdog.adsAvailable);
        }
    }

    [Fact]
    public void A_lost_connection_shows_the_panel_at_the_next_check_and_a_regained_one_hides_it_at_the_next()
    {
        var (rig, watchdog) = StartWatchdog(interval: 5f);
        using (rig)
        {
            rig.Frame();
            rig.Run(1);
            rig.SetOnline(false);

            // Checks fall at 0, 5, 10 s of game time: nothing changes before the one at 5 s.
            rig.Run(3.8);
            // About 4.8 s have passed, so the connection has been gone for 3.8 s without a check.
            Assert.False(watchdog.noInternetPanel!.ActiveSelf);
            rig.RunUntil(() => watchdog.noInternetPanel.ActiveSelf, 0.3, "the panel");
            // The check runs in the first frame at or after 5 s, so it may be up to one step late;
            // the tiny margins absorb rounding.
            Assert.InRange(rig.GameTime, 5.0 - 1e-6, 5.0 + MenuRig.Step + 1e-6);

            rig.SetOnline(true);
            // This stops at about 9.8 s, just short of the check at 10 s, and the wait of 0.3 s
            // below then covers it.
            rig.Run(4.8);
            Assert.True(watchdog.noInternetPanel.ActiveSelf);
            rig.RunUntil(() => !watchdog.noInternetPanel.ActiveSelf, 0.3, "the panel hidden");
            Assert.True(watchdog.internetAvailable);
            Assert.False(watchdog.adsAvailable, "never set back once a check found no connection");
        }
    }

    [Fact]
    public void Retry_checks_at_once()
    {
        // With an interval of 60 s no scheduled check can fall within this test after the first,
        // so the change must come from the retry.
        var (rig, watchdog) = StartWatchdog(NetworkMode.Offline, interval: 60f);
        using (rig)
        {
            rig.Frame();
            Assert.True(watchdog.noInternetPanel!.ActiveSelf);
            rig.SetOnline(true);
            watchdog.RetryConnection();
            Assert.False(watchdog.noInternetPanel.ActiveSelf);
            Assert.True(watchdog.internetAvailable);
        }
    }

    [Fact]
    public void At_time_scale_zero_the_panel_keeps_its_last_state_until_time_runs_or_retry_is_tapped()
    {
        var (rig, watchdog) = StartWatchdog(interval: 5f);
        using (rig)
        {
            rig.Frame();
            rig.Engine.Time.TimeScale = 0f;
            rig.SetOnline(false);
            // Thirty real seconds would hold six checks at normal speed, but game time does not
            // move at scale zero.
            rig.Run(30);
            Assert.False(watchdog.noInternetPanel!.ActiveSelf, "the scaled repetition stands still");

            // The retry is a direct call and does not wait for game time, so it works while the
            // game is paused.
            watchdog.RetryConnection();
            Assert.True(watchdog.noInternetPanel.ActiveSelf);

            rig.SetOnline(true);
            rig.Run(30);
            Assert.True(watchdog.noInternetPanel.ActiveSelf);

            rig.Engine.Time.TimeScale = 1f;
            // The next check is at most one interval of 5 s of game time away; the extra 0.1 s is
            // slack.
            rig.RunUntil(() => !watchdog.noInternetPanel.ActiveSelf, 5.1, "the panel hidden once time runs");
        }
    }

    [Fact]
    public void The_watchdog_persists_and_scene_loads_never_make_a_second_copy()
    {
        var (rig, watchdog) = StartWatchdog();
        using (rig)
        {
            rig.Frame();
            // Each scene comes up twice, so going back to one already visited is covered too. The
            // watchdog is built in Splash alone, which is not loaded again.
            foreach (var scene in new[] { "MainView", "GameView", "MainView", "GameView" })
            {
                rig.Engine.Scenes.Load(scene);
                rig.Frame();
                Assert.Equal(scene, rig.SceneName);
                Assert.Same(watchdog, rig.Live<CheckInternetConnection>());
            }

            Assert.Same(rig.Engine.Scenes.PersistentScene, watchdog.GameObject.Scene);
            rig.SetOnline(false);
            // ActiveInHierarchy also needs the parents to be active, so this shows that the kept
            // object still runs its checks and can show its panel.
            rig.RunUntil(() => watchdog.noInternetPanel!.ActiveInHierarchy, 5.1, "the panel after the loads");
        }
    }

    [Fact]
    public void Network_settings_go_through_the_system_link()
    {
        var (rig, watchdog) = StartWatchdog(NetworkMode.Offline);
        using (rig)
        {
            rig.Frame();
            watchdog.GoToNetworkSettings();
            Assert.Equal(1, rig.Services.SystemService.NetworkSettingsRequests);
            Assert.True(watchdog.noInternetPanel!.ActiveSelf, "the game stays where it was");
        }
    }

    [Fact]
    public void A_failing_settings_screen_is_logged_and_the_run_goes_on()
    {
        using var rig = new MenuRig();
        // Replaces the simulated link before the run starts, so the watchdog finds the failing
        // one.
        rig.Engine.Services.Register<ISystemService>(new BrokenSystemLink());
        rig.Engine.ExceptionHandler = (_, _) => true;
        rig.Scenes["Splash"] = scene =>
        {
            var root = scene.CreateObject("ConnectionWatch");
            root.AddComponent<CheckInternetConnection>().noInternetPanel = scene.CreateObject("Panel", root);
        };
        rig.Start();
        rig.Frame();

        // The test calls this directly and not through an engine frame, so an exception the
        // component let out would fail the test on this line.
        rig.Live<CheckInternetConnection>().GoToNetworkSettings();
        rig.Frame();

        Assert.True(rig.HasLogLine("The network settings screen could not be opened: no settings screen here"));
        Assert.Null(rig.Engine.FatalError);
    }

    /// <summary>
    /// Only opening the network settings fails. The events accept subscribers but keep none, and
    /// the rest does nothing, so the game can start normally on this link.
    /// </summary>
    private sealed class BrokenSystemLink : ISystemService
    {
        public event Action? QuitRequested
        {
            add { }
            remove { }
        }

        public event Action<bool>? ApplicationPause
        {
            add { }
            remove { }
        }

        public bool IsQuitRequested => false;

        public bool IsPaused => false;

        public void Quit()
        {
        }

        public void OpenUrl(string url)
        {
        }

        public bool OpenNetworkSettings() => throw new InvalidOperationException("no settings screen here");
    }
}
