using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Physics;

namespace Sidestep.Game.Scripts.Missions;

/// <summary>
/// A rival or enemy of the fighting missions. It walks toward the nearest shown character of
/// <see cref="targets"/> once one comes within <see cref="sightRadius"/>, and at arm's length
/// nudges it back a little and hurts its <see cref="PlayerHealth"/>, then backs off for a moment:
/// it pushes but never pins the player. A blow of the player's attack (<see cref="Hit"/>) or a
/// contact with an object tagged "Fire" costs it one point of <see cref="health"/>, knocks it back
/// and flashes <see cref="flash"/>; at 0 it is defeated: <see cref="onDefeated"/> runs once and
/// the rival falls over and leaves.
/// </summary>
public sealed class Rival : Behaviour
{
    public const string FireTag = "Fire";

    /// <summary>Blows it takes before it is defeated.</summary>
    public int health = 3;

    /// <summary>The characters it goes after; the nearest one that is shown is chased.</summary>
    public List<Transform> targets = new();

    /// <summary>How near a character must come before the rival goes after it.</summary>
    public float sightRadius = 14f;

    /// <summary>Walking speed, world units per second.</summary>
    public float speed = 2.6f;

    /// <summary>The distance at which it pushes and hurts.</summary>
    public float reach = 1.4f;

    /// <summary>How far a push moves the character.</summary>
    public float push = 0.6f;

    /// <summary>Health points a push takes from the character.</summary>
    public int damage = 1;

    /// <summary>Seconds it backs off after a push before it comes again.</summary>
    public float backOffTime = 1.6f;

    /// <summary>How far a blow throws it back.</summary>
    public float knockBack = 2.2f;

    /// <summary>Seconds a blow leaves it stunned (no walking, no pushing).</summary>
    public float stunTime = 0.5f;

    /// <summary>Seconds a blow protects it from the next one.</summary>
    public float hitGuard = 0.25f;

    /// <summary>Shown for a moment when it is hit.</summary>
    public GameObject? flash;

    /// <summary>Played when it is hit.</summary>
    public Sidestep.Platform.Audio.AudioSource? hitSound;

    /// <summary>Runs once, when the last point of health is gone (the kill counter of the mission).</summary>
    public AuthoredEvent onDefeated = new();

    private Vector3 _knock;
    private float _stunned;
    private float _backOff;
    private float _guard;
    private float _flashLeft;
    private float _fallen;
    private Quaternion _standing;
    private bool _defeated;
    private PhysicsWorld? _physics;

    /// <summary>True once health has run out.</summary>
    public bool IsDefeated => _defeated;

    /// <summary>A blow from <paramref name="from"/> (the attacker's position): one point of health, a knock-back away from it and a flash.</summary>
    public bool Hit(Vector3 from)
    {
        if (_defeated || _guard > 0f || !GameObject.ActiveInHierarchy)
        {
            return false;
        }

        _guard = hitGuard;
        health--;
        var away = Transform.Position - from;
        away.Y = 0f;
        away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : -Transform.Forward;
        _knock = away * knockBack;
        _stunned = stunTime;
        _flashLeft = 0.18f;
        flash?.SetActive(true);
        hitSound?.Play();
        if (health <= 0)
        {
            _defeated = true;
            onDefeated.Invoke(Engine);
        }

        return true;
    }

    protected override void OnStart() => _physics = PhysicsWorld.Of(Engine);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(FireTag))
        {
            Hit(other.Transform.Position);
        }
    }

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        _guard = MathF.Max(0f, _guard - dt);
        if (_flashLeft > 0f)
        {
            _flashLeft -= dt;
            if (_flashLeft <= 0f)
            {
                flash?.SetActive(false);
            }
        }

        if (_knock != Vector3.Zero)
        {
            // The knock-back plays out over about a fifth of a second.
            var step = _knock * MathF.Min(1f, dt * 8f);
            _knock -= step;
            if (_knock.LengthSquared() < 1e-4f)
            {
                _knock = Vector3.Zero;
            }

            MoveBy(step);
        }

        if (_defeated)
        {
            FallOver(dt);
            return;
        }

        if (_stunned > 0f)
        {
            _stunned -= dt;
            return;
        }

        _backOff = MathF.Max(0f, _backOff - dt);
        var target = NearestTarget(out var distance);
        if (target is null)
        {
            return;
        }

        var toward = target.Position - Transform.Position;
        toward.Y = 0f;
        var dir = toward.LengthSquared() > 1e-6f ? Vector3.Normalize(toward) : Transform.Forward;
        Face(dir, dt);
        if (_backOff > 0f)
        {
            // Stepping back after a push leaves the player room to get away or to strike.
            MoveBy(-dir * (speed * 0.6f * dt));
            return;
        }

        if (distance > reach)
        {
            MoveBy(dir * MathF.Min(speed * dt, distance - reach));
            return;
        }

        PushAndHurt(target, dir);
    }

    private void PushAndHurt(Transform target, Vector3 dir)
    {
        target.Position += dir * push;
        var health = target.GameObject.GetComponent<PlayerHealth>();
        health?.Damage(damage);
        _backOff = backOffTime;
    }

    private Transform? NearestTarget(out float distance)
    {
        Transform? best = null;
        distance = float.MaxValue;
        var here = Transform.Position;
        for (var i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (t is null || !t.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var d = Vector3.Distance(new Vector3(here.X, 0f, here.Z), new Vector3(t.Position.X, 0f, t.Position.Z));
            if (d < distance && d <= sightRadius)
            {
                best = t;
                distance = d;
            }
        }

        return best;
    }

    private void MoveBy(Vector3 step)
    {
        var p = Transform.Position + step;
        if (_physics is not null && _physics.TryGetGroundHeight(p.X, p.Z, out var ground))
        {
            p.Y = ground;
        }

        Transform.Position = p;
    }

    private void Face(Vector3 dir, float dt)
    {
        var want = Transform.LookRotation(dir, Vector3.UnitY);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, want, MathF.Min(1f, dt * 8f));
    }

    private void FallOver(float dt)
    {
        if (_fallen == 0f)
        {
            _standing = Transform.Rotation;
        }

        // It tips onto its back over a third of a second and lies there a moment before it leaves.
        _fallen += dt;
        var angle = MathF.Min(1f, _fallen * 3f) * (MathF.PI / 2f);
        Transform.Rotation = _standing * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle);
        if (_fallen >= 0.9f)
        {
            GameObject.SetActive(false);
        }
    }
}
