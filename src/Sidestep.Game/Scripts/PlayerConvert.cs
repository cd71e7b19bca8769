using Sidestep.Platform.Core;

namespace Sidestep.Game.Scripts;

/// <summary>
/// A conversion point: while the player's creature stands in its volume, the controller's
/// <see cref="OpenWorldController.playerconv"/> names it and the switch button shows. The switched-in
/// character is placed at this object's local position.
/// </summary>
public sealed class PlayerConvert : Behaviour
{
    /// <summary>An object moved onto this trigger's position whenever the player enters.</summary>
    public Transform? ThisObject;
}
