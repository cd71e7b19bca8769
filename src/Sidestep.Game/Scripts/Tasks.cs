using Sidestep.Platform.Core;
using Sidestep.Platform.SceneData;

namespace Sidestep.Game.Scripts;

/// <summary>
/// Marks the rows of a mission list from the stored mission number "level" each time it is
/// enabled. Row children by index: 0 shown for a completed mission; 1 shown for the current
/// mission and hidden for a completed one; 2 hidden for both; 3 shown for the current mission.
/// Rows of later missions keep their authored state. With every mission done (the stored level
/// equals the number of rows) every row reads done and none is current; a level above that, or
/// below 0, leaves the list as authored.
/// </summary>
public sealed class Tasks : Behaviour, IAuthoredCheck
{
    internal const string LevelKey = "level";

    /// <summary>The children a row needs: the done mark, the current mark, the lock and the current highlight.</summary>
    internal const int RowChildren = 4;

    /// <summary>One row per mission, in mission order, each with at least four children.</summary>
    [Required]
    [MinItems(6)]
    public List<GameObject> Taskes = new();

    /// <summary>A row with fewer than four children would fail as the list is marked, so the scene is refused at load.</summary>
    public void CheckAuthored(AuthoredProblems problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        for (var i = 0; i < Taskes.Count; i++)
        {
            if (Taskes[i] is { } row && row.ChildCount < RowChildren)
            {
                var has = row.ChildCount == 1 ? "1 child" : $"{row.ChildCount} children";
                problems.Add($"Taskes[{i}]", $"'{row.Path}' has {has}; a mission row needs {RowChildren}");
            }
        }
    }

    protected override void OnEnable()
    {
        var level = Engine.Prefs.GetInt(LevelKey, 0);
        if (level > Taskes.Count || level < 0)
        {
            // A hand-set value that names no mission: the rows stay as they are.
            return;
        }

        for (var i = 0; i < level; i++)
        {
            var done = Taskes[i];
            done.GetChild(0).SetActive(true);
            done.GetChild(2).SetActive(false);
            done.GetChild(1).SetActive(false);
        }

        if (level < Taskes.Count)
        {
            var current = Taskes[level];
            current.GetChild(1).SetActive(true);
            current.GetChild(2).SetActive(false);
            current.GetChild(3).SetActive(true);
        }
    }
}
