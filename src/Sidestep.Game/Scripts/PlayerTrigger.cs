using Sidestep.Game.AdsScripts;
using Sidestep.Platform.Core;
using Sidestep.Platform.Physics;
using Sidestep.Platform.SceneData;

namespace Sidestep.Game.Scripts;

/// <summary>
/// The trigger volume at the car's door. While the player's creature (tag "Animal") stands in it,
/// the controller's <see cref="OpenWorldController.playertrig"/> names this trigger and the enter-car
/// button shows; the car sequences act on this trigger's car, door and exit point. Hiding the
/// character as it gets in is not leaving: the engine drops a hidden collider's contacts silently,
/// so <see cref="OpenWorldController.playertrig"/> stays set while the car is driven.
/// </summary>
public sealed class PlayerTrigger : Behaviour, IAuthoredCheck
{
    /// <summary>The tag of the player's characters.</summary>
    internal const string PlayerTag = "Animal";

    /// <summary>The child of <see cref="PlayerVehicle"/> shown only while it is driven.</summary>
    internal const int DrivenChild = 9;

    /// <summary>The child of <see cref="Animdoor"/>[1] where the character is put when getting out.</summary>
    internal const int ExitPointChild = 1;

    /// <summary>Shown when the player has got into the car.</summary>
    public GameObject? door;

    /// <summary>The car: it carries the car controller and a rigid body; its child number 9 is shown only while it is driven.</summary>
    [Required]
    public GameObject? PlayerVehicle;

    /// <summary>Entry 0 is hidden when the player gets in; child number 1 of entry 1 is where the character is put when getting out.</summary>
    [Required]
    [MinItems(2)]
    public List<GameObject> Animdoor = new();

    /// <summary>One per character; hidden when the player leaves the volume.</summary>
    [Required]
    [MinItems(2)]
    public List<GameObject> crabEnter = new();

    /// <summary>One per character; hidden when the player leaves the volume.</summary>
    [Required]
    [MinItems(2)]
    public List<GameObject> crabexit = new();

    /// <summary>Authored; no code reads it.</summary>
    public Transform? Enter;

    /// <summary>Authored; no code reads it.</summary>
    public Transform? Exit;

    /// <inheritdoc/>
    public void CheckAuthored(AuthoredProblems problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        if (PlayerVehicle is { } car && car.ChildCount <= DrivenChild)
        {
            problems.Add(nameof(PlayerVehicle), $"'{car.Path}' has {Children(car)}; child number {DrivenChild} (the part shown while driven) is needed");
        }

        if (Animdoor.Count > 1 && Animdoor[1] is { } exitDoor && exitDoor.ChildCount <= ExitPointChild)
        {
            problems.Add("Animdoor[1]", $"'{exitDoor.Path}' has {Children(exitDoor)}; child number {ExitPointChild} (the exit point) is needed");
        }
    }

    private static string Children(GameObject o) => o.ChildCount == 1 ? "1 child" : $"{o.ChildCount} children";

    protected override void OnTriggerEnter(Collider other)
    {
        var can = OpenWorldController.Can;
        if (can is null || !other.CompareTag(PlayerTag))
        {
            return;
        }

        can.playertrig = this;
        var free = CheckTheTut.instance is { istut: true };
        can.CarDoorBtnAdicon?.SetActive(!free);
        can.CarDoorBtn?.SetActive(true);
        if (Engine.Prefs.GetInt(OpenWorldController.SixTutKey) == 0)
        {
            can.Tutorial[8].SetActive(true);
            can.Tutorial[5].SetActive(false);
            can.LevelTutorial[OpenWorldController.levelno].SetActive(false);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var can = OpenWorldController.Can;
        if (can is null || !other.CompareTag(PlayerTag))
        {
            return;
        }

        can.playertrig = null;
        can.CarDoorBtn?.SetActive(false);
        crabEnter[OpenWorldController.playerno].SetActive(false);
        crabexit[OpenWorldController.playerno].SetActive(false);
        if (Engine.Prefs.GetInt(OpenWorldController.SixTutKey) == 0)
        {
            can.Tutorial[8].SetActive(false);
            can.LevelTutorial[OpenWorldController.levelno].SetActive(true);
        }
    }
}
