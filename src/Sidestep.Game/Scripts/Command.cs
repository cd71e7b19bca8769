using Sidestep.Platform.Core;
using Sidestep.Platform.Physics;

namespace Sidestep.Game.Scripts;

/// <summary>
/// The fireball hint: the first times the player's creature (tag "Animal") reaches it, until
/// "FiveTut" is set, it shows the fireball prompt and the fireball button in place of the
/// mission's instruction panel. Leaving does nothing.
/// </summary>
public sealed class Command : Behaviour
{
    internal const string PromptKey = "FiveTut";
    internal const int PromptIndex = 6;

    protected override void OnTriggerEnter(Collider other)
    {
        var can = OpenWorldController.Can;
        if (!other.CompareTag(PlayerConvert.PlayerTag) || can is null || Engine.Prefs.GetInt(PromptKey, 0) != 0)
        {
            return;
        }

        can.Tutorial[PromptIndex]?.SetActive(true);
        can.LevelTutorial[OpenWorldController.levelno]?.SetActive(false);
        can.Firebal?.SetActive(true);
    }
}
