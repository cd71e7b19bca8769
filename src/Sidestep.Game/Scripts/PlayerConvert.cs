using Sidestep.Game.AdsScripts;
using Sidestep.Platform.Core;
using Sidestep.Platform.Physics;

namespace Sidestep.Game.Scripts;

/// <summary>
/// A place where the player may change character. While the player's creature (tag "Animal")
/// stands in its trigger volume, this is the level's current conversion point and the
/// character-change button shows, with the rewarded-ad marker unless the next change is free; the
/// conversion prompt replaces the mission's instruction panel until "SevenTut" is set. Leaving
/// hides the button, clears the point and shows the side objects and the other character's
/// stand-ins again.
/// </summary>
public sealed class PlayerConvert : Behaviour
{
    internal const string PlayerTag = "Animal";
    internal const string PromptKey = "SevenTut";
    internal const int PromptIndex = 9;

    /// <summary>An object moved onto this trigger's position whenever the player enters.</summary>
    public Transform? ThisObject;

    protected override void OnTriggerEnter(Collider other)
    {
        var can = OpenWorldController.Can;
        if (!other.CompareTag(PlayerTag) || can is null)
        {
            return;
        }

        can.playerconv = this;
        var free = CheckTheTut.instance is { istut: true };
        can.PlayerchangebtnAdicon?.SetActive(!free);
        can.Playerchangebtn?.SetActive(true);
        if (Engine.Prefs.GetInt(PromptKey, 0) == 0)
        {
            can.Tutorial[PromptIndex]?.SetActive(true);
            can.LevelTutorial[OpenWorldController.levelno]?.SetActive(false);
        }

        if (ThisObject is not null)
        {
            ThisObject.Position = Transform.Position;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var can = OpenWorldController.Can;
        if (!other.CompareTag(PlayerTag) || can is null)
        {
            return;
        }

        can.playerconv = null;
        can.Playerchangebtn?.SetActive(false);
        if (Engine.Prefs.GetInt(PromptKey, 0) == 0)
        {
            can.Tutorial[PromptIndex]?.SetActive(false);
            can.LevelTutorial[OpenWorldController.levelno]?.SetActive(true);
        }

        foreach (var side in can.Sides)
        {
            side?.SetActive(true);
        }

        var standIns = OpenWorldController.playerno != 0 ? can.player1 : can.player2;
        foreach (var standIn in standIns)
        {
            standIn?.SetActive(true);
        }
    }
}
