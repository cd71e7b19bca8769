using Sidestep.Game.Scripts;
using Sidestep.Platform.Core;
using Sidestep.Platform.SceneData;

namespace Sidestep.Game.Scripts.Stage;

/// <summary>
/// Carries the joystick's and the look area's release to the controller only while the tutorial
/// step that the hold completes is still to do ("OneTut" for the joystick, "TwoTut" for the look
/// area). A release stops every delayed sequence of the controller, which is what breaks a hold
/// cut short; after the step it would only cut off whatever else is running — a finished
/// mission's complete panel, the loading pause of Next, a car ride already paid for — each time
/// the player lets go of the stick, so the scene binds the releases here instead.
/// </summary>
public sealed class HoldStepRelease : Behaviour
{
    /// <summary>The controller whose release handlers are called.</summary>
    [Required]
    public OpenWorldController? controller;

    /// <summary>Bound to the joystick's release.</summary>
    public void JoystickReleased()
    {
        if (controller is not null && Engine.Prefs.GetInt(OpenWorldController.OneTutKey) == 0)
        {
            controller.joyRelease();
        }
    }

    /// <summary>Bound to the look area's release.</summary>
    public void LookAreaReleased()
    {
        if (controller is not null && Engine.Prefs.GetInt(OpenWorldController.TwoTutKey) == 0)
        {
            controller.AreaRelease();
        }
    }
}
