/*
 * Checks how a mission list shows the stored "level" and "AllMissionsDone" values, as marks on its
 * rows and as a heading. Most tests go through OpenList, which stores the values, builds an
 * inactive list in code and then activates it, and compare the row states that Looks reads back
 * with a line of words. The last test instead loads the list from JSON, because it is about the
 * check on a row's children made while a scene loads.
 */
using Sidestep.Game.Scripts;
using Sidestep.Game.Scripts.Menus;
using Sidestep.Game.Tests.Menus;
using Sidestep.Platform.Core;
using Sidestep.Platform.SceneData;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.Tests.World;

/// <summary>The mission list's marks from the stored mission number, in a list of six rows as the menu authors it.</summary>
[Collection(MenuCollection.Name)]
public sealed class TasksTests
{
    /// <summary>
    /// Returns a running rig that the caller must dispose. A null level leaves the key unset, so
    /// that case covers a player with nothing stored.
    /// </summary>
    private static (MenuRig Rig, Tasks Tasks, UiText Heading) OpenList(int? level, bool allDone = false)
    {
        var prefs = new MemoryPrefs();
        if (level is { } l)
        {
            prefs.SetInt("level", l);
        }

        if (allDone)
        {
            prefs.SetInt("AllMissionsDone", 1);
        }

        var rig = new MenuRig(prefs: prefs);
        rig.Scenes["Splash"] = scene =>
        {
            var root = scene.CreateObject("Missions");
            // Inactive while it is being built, so the list is not enabled before its rows, its
            // heading and the stored values are in place.
            root.SetActive(false);
            var tasks = root.AddComponent<Tasks>();
            var progress = root.AddComponent<MissionProgress>();
            progress.tasks = tasks;
            progress.progressText = scene.CreateObject("Progress", root).AddComponent<UiText>();
            progress.progressText.text = "Mission 1 of 6";
            for (var i = 0; i < 6; i++)
            {
                // Authored look: locked (only the lock shown).
                var row = scene.CreateObject("Row" + i, root);
                // Creation order matters: Look reads these marks by child index, 0 to 3.
                foreach (var (name, shown) in new[] { ("Done", false), ("Current", false), ("Lock", true), ("Highlight", false) })
                {
                    scene.CreateObject(name, row).SetActive(shown);
                }

                tasks.Taskes.Add(row);
            }
        };
        rig.Start();
        var missions = rig.Engine.Scenes.ActiveScene.Find("Missions")!;
        // Enabling the list is what applies the stored level, so this comes after the start, once
        // the scene exists.
        missions.SetActive(true);
        return (rig, missions.GetComponent<Tasks>()!, missions.GetComponent<MissionProgress>()!.progressText!);
    }

    /// <summary>
    /// Names a row's state from its four marks. A combination without a name comes back as the
    /// tuple's own text, such as "(True, True, False, False)", so a failed comparison shows which
    /// marks were on.
    /// </summary>
    private static string Look(GameObject row) =>
        (row.GetChild(0).ActiveSelf, row.GetChild(1).ActiveSelf, row.GetChild(2).ActiveSelf, row.GetChild(3).ActiveSelf) switch
        {
            (true, false, false, false) => "done",
            (false, true, false, true) => "current",
            (false, false, true, false) => "locked",
            (true, false, false, true) => "done-highlighted",
            var other => other.ToString(),
        };

    private static string Looks(Tasks tasks) => string.Join(' ', tasks.Taskes.Select(Look));

    /// <summary>
    /// Level counts the missions finished: 3 marks rows 0 to 2 done and row 3 current, under
    /// "Mission 4 of 6". At 6 no row is left to be current. Outside 0 to 6 the rows and heading
    /// keep their authored look.
    /// </summary>
    [Theory]
    [InlineData(null, "current locked locked locked locked locked", "Mission 1 of 6")]
    [InlineData(3, "done done done current locked locked", "Mission 4 of 6")]
    [InlineData(5, "done done done done done current", "Mission 6 of 6")]
    [InlineData(6, "done done done done done done", "All done")]
    [InlineData(7, "locked locked locked locked locked locked", "Mission 1 of 6")]
    [InlineData(-2, "locked locked locked locked locked locked", "Mission 1 of 6")]
    public void The_rows_show_progress_from_the_stored_level(int? level, string looks, string heading)
    {
        var (rig, tasks, text) = OpenList(level);
        using (rig)
        {
            Assert.Equal(looks, Looks(tasks));
            Assert.Equal(heading, text.text);
        }
    }

    [Fact]
    public void Enabled_again_the_list_applies_the_level_stored_at_that_moment()
    {
        var (rig, tasks, text) = OpenList(1);
        using (rig)
        {
            // The level changes while the list is off, so only the enabling that follows can pick
            // it up.
            tasks.GameObject.SetActive(false);
            rig.Prefs.SetInt("level", 2);
            tasks.GameObject.SetActive(true);
            // A done row's highlight (child 3) is left as it was: the row that was current keeps it.
            Assert.Equal("done done-highlighted current locked locked locked", Looks(tasks));
            Assert.Equal("Mission 3 of 6", text.text);
        }
    }

    [Theory]
    // After the last mission the game stores level 0 again; a player who has played it all, or is
    // playing a mission again, still sees every mission done.
    [InlineData(0)]
    [InlineData(3)]
    public void Once_every_mission_is_done_the_list_reads_done_whatever_the_stored_level(int level)
    {
        // Without the flag, level 3 would give three done rows, a current one and two locked.
        var (rig, tasks, text) = OpenList(level, allDone: true);
        using (rig)
        {
            Assert.Equal("done done done done done done", Looks(tasks));
            Assert.Equal("All done", text.text);
        }
    }

    [Theory]
    [InlineData(4, null)]
    [InlineData(3, "'Missions/Row2' has 3 children; a mission row needs 4")]
    [InlineData(1, "'Missions/Row2' has 1 child; a mission row needs 4")]
    public void A_mission_row_without_its_four_marks_is_refused_when_the_scene_loads(int children, string? reason)
    {
        var rows = string.Join(", ", Enumerable.Range(0, 6).Select(i =>
        {
            // Only row 2 gets the varied number of marks, so the error must point at index 2 of
            // the list.
            var marks = string.Join(", ", Enumerable.Range(0, i == 2 ? children : 4).Select(c => $"{{ \"name\": \"M{c}\" }}"));
            return $"{{ \"name\": \"Row{i}\", \"children\": [ {marks} ] }}";
        }));
        var list = string.Join(", ", Enumerable.Range(0, 6).Select(i => $"\"./Row{i}\""));
        var json = $"{{ \"objects\": [ {{ \"name\": \"Missions\", \"components\": [ {{ \"type\": \"Tasks\", \"Taskes\": [ {list} ] }} ], \"children\": [ {rows} ] }} ] }}";
        using var run = new GameRig(new MemoryPrefs(), name: "tasks");
        run.Engine.Scenes.Source = new MemorySceneSource([new("MainView", json)], [typeof(Component).Assembly, typeof(Tasks).Assembly], ["MainView"], run.Controllers);

        if (reason is null)
        {
            run.Engine.Start();
            Assert.Equal(6, run.Find("Missions").GetComponent<Tasks>()!.Taskes.Count);
            return;
        }

        // The load error has to name both the field entry and the row's path with its child count.
        var error = Assert.Throws<SceneLoadException>(run.Engine.Start);
        Assert.Contains("object 'Missions', field 'Tasks.Taskes[2]'", error.Message);
        Assert.Contains(reason, error.Message);
    }
}
