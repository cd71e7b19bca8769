using Sidestep.Game.Scripts.Missions;
using Sidestep.Platform.Core;
using Sidestep.Platform.Packages.Camera;

namespace Sidestep.Game.Scripts.Stage;

/// <summary>
/// Keeps the on-foot camera on the character in play: each frame the orbit camera turns about the
/// first shown entry of <see cref="characters"/>, so after a character switch the view goes with
/// the new one.
/// </summary>
public sealed class FollowActiveCharacter : Behaviour
{
    public OrbitCamera? orbitCamera;

    public List<Transform> characters = new();

    protected override void OnUpdate()
    {
        if (orbitCamera is null)
        {
            return;
        }

        var c = InPlay.First(characters);
        if (c is not null && !ReferenceEquals(orbitCamera.target, c))
        {
            orbitCamera.target = c;
        }
    }
}
