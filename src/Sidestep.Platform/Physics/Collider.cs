using Sidestep.Platform.Core;

namespace Sidestep.Platform.Physics;

/// <summary>
/// A collision shape on a scene object. A trigger collider does not block movement; it reports
/// colliders that enter and leave its volume to the behaviours of both objects.
/// </summary>
public abstract class Collider : PlatformComponent
{
    /// <summary>True for a trigger volume.</summary>
    public bool isTrigger;
}
