/*
 * Drives the pause menu component in a scene built in code, where it holds one inactive panel, and
 * follows the engine's time scale, the game clock and the panel through pausing, resuming and
 * going home.
 */
using Sidestep.Game.Scripts.Menus;
using Sidestep.Platform.Core;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.Tests.Menus;

[Collection(MenuCollection.Name)]
public sealed class MenuHelperTests
{
    [Fact]
    public void Pause_stops_game_time_and_resume_restores_the_scale_it_had()
    {
        using var rig = new MenuRig();
        rig.Scenes["Splash"] = scene =>
        {
            var root = scene.CreateObject("Pause");
            var panel = scene.CreateObject("Panel", root);
            panel.SetActive(false);
            root.AddComponent<PauseMenu>().panel = panel;
        };
        rig.Start();
        var pause = rig.Live<PauseMenu>();
        rig.Engine.Time.TimeScale = 0.5f;

        pause.Pause();
        // A second Pause must not take the scale of 0 as the one to restore: Resume below still
        // has to give back 0.5.
        pause.Pause();
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        Assert.True(pause.panel!.ActiveSelf);
        var frozen = rig.GameTime;
        rig.Run(1);
        Assert.Equal(frozen, rig.GameTime);

        // Time let run by something else while paused is stopped again at the next frame.
        rig.Engine.Time.TimeScale = 1f;
        rig.Frame();
        Assert.Equal(0f, rig.Engine.Time.TimeScale);

        pause.Resume();
        Assert.Equal(0.5f, rig.Engine.Time.TimeScale);
        Assert.False(pause.panel.ActiveSelf);

        // Home is taken while paused, and the menu must then run at scale 1, neither 0 nor the
        // earlier 0.5.
        pause.Pause();
        pause.Home();
        rig.Frame();
        Assert.Equal("MainView", rig.SceneName);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
    }
}
