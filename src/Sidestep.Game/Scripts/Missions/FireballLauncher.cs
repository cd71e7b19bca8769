using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Physics;

namespace Sidestep.Game.Scripts.Missions;

/// <summary>
/// Throws the fireball (an object tagged "Fire" with a trigger collider) from the character in
/// play: <see cref="Throw"/> turns the character toward the nearest rival within
/// <see cref="aimRadius"/> and sends the ball off from its mouth along its forward. One ball
/// flies at a time; a throw while it flies starts it again from the character.
/// </summary>
public sealed class FireballLauncher : Behaviour
{
    /// <summary>The fireball; it carries a <see cref="Projectile"/> and a trigger collider.</summary>
    public GameObject? fireball;

    /// <summary>The playable characters; the one shown throws.</summary>
    public List<Transform> characters = new();

    /// <summary>The rivals a throw may turn toward.</summary>
    public List<Rival> rivals = new();

    public float aimRadius = 28f;

    public float speed = 22f;

    /// <summary>Height above the character's feet the ball leaves from.</summary>
    public float height = 0.7f;

    public Sidestep.Platform.Audio.AudioSource? sound;

    /// <summary>One throw of the character in play.</summary>
    public void Throw()
    {
        var who = InPlay.First(characters);
        if (who is null || fireball is null)
        {
            return;
        }

        var aim = RivalAim.Nearest(rivals, who.Position, aimRadius);
        if (aim is not null)
        {
            RivalAim.Face(who, aim.Transform.Position);
        }

        var forward = who.Forward;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : -Vector3.UnitZ;
        var from = who.Position + (forward * 0.9f) + new Vector3(0f, height, 0f);
        fireball.SetActive(false);
        Projectile.Throw(fireball, from, forward, speed);
        sound?.Play();
    }

}
