using Sidestep.Game.Scripts.Menus;
using Sidestep.Platform.Core;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.Tests.Menus;

[Collection(MenuCollection.Name)]
public sealed class MenuHelperTests
{
    private static (MenuRig Rig, MissionList List) OpenMissionList(int? level)
    {
        var prefs = new MemoryPrefs();
        if (level is { } l)
        {
            prefs.SetInt("level", l);
        }

        var rig = new MenuRig(prefs: prefs);
        rig.Scenes["Splash"] = scene =>
        {
            var root = scene.CreateObject("Missions");
            root.SetActive(false);
            var list = root.AddComponent<MissionList>();
            list.progressText = scene.CreateObject("Progress", root).AddComponent<UiText>();
            for (var i = 0; i < 6; i++)
            {
                // Authored look: locked (only the lock shown).
                var row = scene.CreateObject("Row" + i, root);
                foreach (var (name, shown) in new[] { ("Done", false), ("Current", false), ("Lock", true), ("Highlight", false) })
                {
                    scene.CreateObject(name, row).SetActive(shown);
                }

                list.rows.Add(row);
            }
        };
        rig.Start();
        var missions = rig.Engine.Scenes.ActiveScene.Find("Missions")!;
        missions.SetActive(true);
        return (rig, missions.GetComponent<MissionList>()!);
    }

    private static string Look(GameObject row) =>
        (row.GetChild(0).ActiveSelf, row.GetChild(1).ActiveSelf, row.GetChild(2).ActiveSelf, row.GetChild(3).ActiveSelf) switch
        {
            (true, false, false, false) => "done",
            (false, true, false, true) => "current",
            (false, false, true, false) => "locked",
            var other => other.ToString(),
        };

    [Theory]
    [InlineData(null, "current locked locked locked locked locked", "Mission 1 of 6")]
    [InlineData(3, "done done done current locked locked", "Mission 4 of 6")]
    [InlineData(5, "done done done done done current", "Mission 6 of 6")]
    [InlineData(9, "locked locked locked locked locked locked", "")]
    [InlineData(-2, "locked locked locked locked locked locked", "")]
    public void The_mission_list_shows_progress_from_the_stored_level(int? level, string looks, string progress)
    {
        var (rig, list) = OpenMissionList(level);
        using (rig)
        {
            Assert.Equal(looks, string.Join(' ', list.rows.Select(r => Look(r!))));
            Assert.Equal(progress, list.progressText!.text);
        }
    }

    [Fact]
    public void The_mission_list_reads_the_level_again_each_time_it_is_shown()
    {
        var (rig, list) = OpenMissionList(1);
        using (rig)
        {
            list.GameObject.SetActive(false);
            rig.Prefs.SetInt("level", 2);
            list.GameObject.SetActive(true);
            Assert.Equal("done done current locked locked locked", string.Join(' ', list.rows.Select(r => Look(r!))));
        }
    }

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

        pause.Pause();
        pause.Home();
        rig.Frame();
        Assert.Equal("MainView", rig.SceneName);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
    }
}
