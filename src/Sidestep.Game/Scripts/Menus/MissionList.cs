using System.Globalization;
using Sidestep.Platform.Core;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.Scripts.Menus;

/// <summary>
/// The menu's mission list: one row per mission, marked done, current or locked from the stored
/// mission number "level" each time the list is shown. Each row has four children, by index:
/// 0 the done mark, 1 the current mark, 2 the lock, 3 the current row's highlight. Rows after the
/// current one keep their authored (locked) look. The optional <see cref="progressText"/> reads
/// "Mission N of M".
/// </summary>
public sealed class MissionList : Behaviour
{
    internal const string LevelKey = "level";

    /// <summary>The rows, in mission order.</summary>
    public List<GameObject?> rows = new();

    /// <summary>Shows which mission the player is on; may be none.</summary>
    public UiText? progressText;

    protected override void OnEnable()
    {
        var level = Engine.Prefs.GetInt(LevelKey, 0);
        if (level < 0 || level > rows.Count)
        {
            // A hand-edited value outside the missions: leave the list as authored.
            return;
        }

        for (var i = 0; i < level; i++)
        {
            Mark(rows[i], done: true);
        }

        if (level < rows.Count)
        {
            Mark(rows[level], done: false);
        }

        if (progressText is not null)
        {
            var shown = Math.Min(level + 1, rows.Count);
            progressText.text = string.Create(CultureInfo.InvariantCulture, $"Mission {shown} of {rows.Count}");
        }
    }

    private static void Mark(GameObject? row, bool done)
    {
        if (row is null || row.ChildCount < 4)
        {
            return;
        }

        row.GetChild(0).SetActive(done);
        row.GetChild(1).SetActive(!done);
        row.GetChild(2).SetActive(false);
        row.GetChild(3).SetActive(!done);
    }
}
