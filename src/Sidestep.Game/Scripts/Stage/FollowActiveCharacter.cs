using Sidestep.Platform.Core;
using Sidestep.Platform.Packages.Vehicle;

namespace Sidestep.Game.Scripts.Stage;

/// <summary>
/// Keeps the on-foot camera on the character in play: each frame the follow camera follows the
/// first shown entry of <see cref="characters"/>, so after a character switch the view goes with
/// the new one.
/// </summary>
public sealed class FollowActiveCharacter : Behaviour
{
    public FollowCamera? followCamera;

    public List<Transform> characters = new();

    protected override void OnUpdate()
    {
        if (followCamera is null)
        {
            return;
        }

        for (var i = 0; i < characters.Count; i++)
        {
            var c = characters[i];
            if (c is not null && c.GameObject.ActiveInHierarchy)
            {
                if (!ReferenceEquals(followCamera.follow, c))
                {
                    followCamera.follow = c;
                }

                return;
            }
        }
    }
}
