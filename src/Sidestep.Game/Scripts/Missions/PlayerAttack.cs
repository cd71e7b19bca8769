using System.Numerics;
using Sidestep.Platform.Animation;
using Sidestep.Platform.Core;
using Sidestep.Platform.Physics;

namespace Sidestep.Game.Scripts.Missions;

/// <summary>
/// The player's claw strike: <see cref="Strike"/> turns the character in play toward the nearest
/// rival within <see cref="aimRadius"/> (so a strike a little off still lands), then hits every
/// <see cref="Rival"/> that the blow in front of the character reaches.
/// </summary>
public sealed class PlayerAttack : Behaviour
{
    /// <summary>The playable characters; the one shown strikes.</summary>
    public List<CharacterMotor> characters = new();

    /// <summary>The rivals of the scene that a strike may turn toward.</summary>
    public List<Rival> rivals = new();

    /// <summary>How near a rival must be for the character to turn to it.</summary>
    public float aimRadius = 3.5f;

    public Sidestep.Platform.Audio.AudioSource? sound;

    private readonly List<Collider> _hits = new(16);

    /// <summary>One strike of the character in play.</summary>
    public void Strike()
    {
        var motor = InPlay.First(characters);
        if (motor is null)
        {
            return;
        }

        sound?.Play();
        motor.GameObject.GetComponent<Animator>()?.SetTrigger("attack");
        var aim = RivalAim.Nearest(rivals, motor.Transform.Position, aimRadius);
        if (aim is not null)
        {
            RivalAim.Face(motor.Transform, aim.Transform.Position);
        }

        _hits.Clear();
        motor.Attack(_hits, includeTriggers: true);
        for (var i = 0; i < _hits.Count; i++)
        {
            var rival = _hits[i].GameObject.GetComponent<Rival>();
            rival?.Hit(motor.Transform.Position);
        }
    }

}

/// <summary>Finds the rival a strike or a throw goes for.</summary>
internal static class RivalAim
{
    /// <summary>The nearest shown, undefeated rival of <paramref name="rivals"/> within <paramref name="radius"/> of <paramref name="from"/>, on the ground plane.</summary>
    public static Rival? Nearest(List<Rival> rivals, Vector3 from, float radius)
    {
        Rival? best = null;
        var bestDistance = radius;
        for (var i = 0; i < rivals.Count; i++)
        {
            var r = rivals[i];
            if (r is null || r.IsDefeated || !r.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var d = r.Transform.Position - from;
            d.Y = 0f;
            var length = d.Length();
            if (length <= bestDistance)
            {
                best = r;
                bestDistance = length;
            }
        }

        return best;
    }

    /// <summary>Turns <paramref name="who"/> about its vertical axis to face <paramref name="point"/>.</summary>
    public static void Face(Transform who, Vector3 point)
    {
        var d = point - who.Position;
        d.Y = 0f;
        if (d.LengthSquared() > 1e-6f)
        {
            who.Rotation = Transform.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
        }
    }
}
