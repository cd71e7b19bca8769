using System.Globalization;
using Sidestep.Platform.Core;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.Scripts.Menus;

/// <summary>
/// The heading of the menu's mission list: "Mission N of M" for the mission stored under "level"
/// each time the list is shown, and "All done" once every mission of the list's <see cref="Tasks"/>
/// is done. A stored value that names no mission leaves the heading as authored.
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

        var level = Engine.Prefs.GetInt(Tasks.LevelKey, 0);
        var rows = tasks.Taskes.Count;
        if (level < 0 || level > rows)
        {
            return;
        }

        progressText.text = level == rows
            ? "All done"
            : string.Create(CultureInfo.InvariantCulture, $"Mission {level + 1} of {rows}");
    }
}
