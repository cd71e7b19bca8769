using Sidestep.Game.Scripts;
using Sidestep.Platform.Core;
using Sidestep.Platform.Physics;

namespace Sidestep.Game;

/// <summary>
/// The drive target of the car tutorial: whenever the player's car (tag "Car") drives in, the guide
/// arrows and prompts move on to getting out, and the car is braked hard (drag 10); the car stays
/// drivable.
/// </summary>
public sealed class CaroutTutorial : Behaviour
{
    /// <summary>The tag of the player's car.</summary>
    internal const string CarTag = "Car";

    protected override void OnTriggerEnter(Collider other)
    {
        var can = OpenWorldController.Can;
        if (can is null || !other.CompareTag(CarTag))
        {
            return;
        }

        can.arrows2?.SetActive(false);
        can.arrows3?.SetActive(true);
        can.Tutorial[13].SetActive(true);
        can.Tutorial[14].SetActive(false);
        var body = can.playertrig?.PlayerVehicle?.GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.drag = OpenWorldController.TargetDrag;
        }
    }
}
