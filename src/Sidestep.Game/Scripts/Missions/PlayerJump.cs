using Sidestep.Platform.Core;
using Sidestep.Platform.Physics;

namespace Sidestep.Game.Scripts.Missions;

/// <summary>The jump button: the character in play jumps (when it stands on the ground) with its sound.</summary>
public sealed class PlayerJump : Behaviour
{
    public List<CharacterMotor> characters = new();

    public Sidestep.Platform.Audio.AudioSource? sound;

    public void Jump()
    {
        for (var i = 0; i < characters.Count; i++)
        {
            var m = characters[i];
            if (m is not null && m.GameObject.ActiveInHierarchy)
            {
                if (m.isGrounded)
                {
                    sound?.Play();
                }

                m.Jump();
                return;
            }
        }
    }
}
