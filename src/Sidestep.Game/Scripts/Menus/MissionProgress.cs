using System.Globalization;
using Sidestep.Platform.Core;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.Scripts.Menus;

/// <summary>
/// The heading of the menu's mission list: "Mission N of M" for the mission stored under "level"
/// each time the list is shown, and "All done" once every mission of the list's <see cref="Tasks"/>
/// is done. A stored value that names no mission leaves the heading as authored.
/// After the last mission the game starts over at mission 1, so "level" alone would show a list
/// with nothing done; once "AllMissionsDone" is stored every row reads done and the heading says
/// "All done", whatever mission is played again. It runs after the list's <see cref="Tasks"/>,
/// which comes first on the same object.
/// </summary>
public sealed class MissionProgress : Behaviour
{
    /// <summary>The mission list whose rows are counted.</summary>
    public Tasks? tasks;

    /// <summary>The heading's text.</summary>
    public UiText? progressText;

    protected override void OnEnable()
    {
        if (tasks is null || progressText is null)
        {
            return;
        }

        var rows = tasks.Taskes.Count;
        if (Engine.Prefs.GetInt(OpenWorldController.AllMissionsDoneKey, 0) == 1)
        {
            foreach (var row in tasks.Taskes)
            {
                row.GetChild(0).SetActive(true);
                row.GetChild(1).SetActive(false);
                row.GetChild(2).SetActive(false);
                row.GetChild(3).SetActive(false);
            }

            progressText.text = "All done";
            return;
        }

        var level = Engine.Prefs.GetInt(Tasks.LevelKey, 0);
        if (level < 0 || level > rows)
        {
            return;
        }

        progressText.text = level == rows
            ? "All done"
            : string.Create(CultureInfo.InvariantCulture, $"Mission {level + 1} of {rows}");
    }
}
