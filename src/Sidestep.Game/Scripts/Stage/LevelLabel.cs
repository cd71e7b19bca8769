using System.Globalization;
using Sidestep.Platform.Core;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.Scripts.Stage;

/// <summary>
/// Names the mission in play on the HUD ("Mission 1" for level 0), or <see cref="tutorialText"/>
/// until a mission's root is shown (the cut scene and the tutorial). The name stays once the
/// mission is done and its root hidden again, under the complete panel.
/// </summary>
public sealed class LevelLabel : Behaviour
{
    public UiText? label;

    /// <summary>The mission roots, by level; the label names the level whose root is shown.</summary>
    public List<GameObject> missions = new();

    public string tutorialText = "Tutorial";

    private int _shown = int.MinValue;

    protected override void OnUpdate()
    {
        if (label is null)
        {
            return;
        }

        var level = _shown == int.MinValue ? -1 : _shown;
        for (var i = 0; i < missions.Count; i++)
        {
            if (missions[i] is not null && missions[i].ActiveSelf)
            {
                level = i;
                break;
            }
        }

        if (level != _shown)
        {
            _shown = level;
            label.text = level < 0 ? tutorialText : "Mission " + (level + 1).ToString(CultureInfo.InvariantCulture);
        }
    }
}
