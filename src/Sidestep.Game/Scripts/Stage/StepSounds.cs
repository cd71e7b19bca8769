using Sidestep.Game.Scripts.Missions;
using Sidestep.Platform.Audio;
using Sidestep.Platform.Core;
using Sidestep.Platform.Physics;

namespace Sidestep.Game.Scripts.Stage;

/// <summary>
/// Footsteps: while the character in play (the first shown of <see cref="characters"/>) walks on the
/// ground, its step sound plays every <see cref="interval"/> seconds of game time.
/// </summary>
public sealed class StepSounds : Behaviour
{
    public List<CharacterMotor> characters = new();

    public AudioSource? sound;

    public float interval = 0.28f;

    /// <summary>The ground speed, world units per second, from which steps are heard.</summary>
    public float minSpeed = 1f;

    private float _sinceStep;

    protected override void OnUpdate()
    {
        if (sound is null)
        {
            return;
        }

        var m = InPlay.First(characters);
        if (m is null)
        {
            return;
        }

        var v = m.velocity;
        var walking = m.isGrounded && ((v.X * v.X) + (v.Z * v.Z)) > minSpeed * minSpeed;
        _sinceStep = walking ? _sinceStep + Time.DeltaTime : interval;
        if (walking && _sinceStep >= interval)
        {
            _sinceStep = 0f;
            sound.PlayOneShot(sound.clip);
        }
    }
}
