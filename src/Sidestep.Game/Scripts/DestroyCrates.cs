using Sidestep.Platform.Core;
using Sidestep.Platform.Physics;

namespace Sidestep.Game.Scripts;

/// <summary>The crate finisher: every contact of the fireball (tag "Fire") with the crates completes the mission.</summary>
public sealed class DestroyCrates : Behaviour
{
    internal const string FireTag = "Fire";

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(FireTag))
        {
            OpenWorldController.Can?.Finished();
        }
    }
}
