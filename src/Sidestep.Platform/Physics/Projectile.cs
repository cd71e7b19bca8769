using System.Numerics;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Physics;

/// <summary>
/// A thrown object (the fireball): once launched it flies straight along its direction at
/// <see cref="speed"/>, unaffected by contacts, and is deactivated after <see cref="lifetime"/>
/// seconds of game time. Give its object a trigger collider: trigger volumes then see it pass,
/// and it sees them. It moves in the physics sub-steps, so its contacts are found every step.
/// </summary>
public sealed class Projectile : PlatformComponent, IMover, IPhysicsStepListener
{
    public float speed = 15f;

    public float lifetime = 3f;

    /// <summary>The flight direction in world space (normalised when launched).</summary>
    public Vector3 direction = -Vector3.UnitZ;

    private PhysicsWorld? _world;

    /// <summary>Seconds flown since the launch.</summary>
    public float elapsed { get; private set; }

    /// <summary>True while the projectile is flying.</summary>
    public bool isFlying => IsActiveAndEnabled && elapsed < lifetime;

    /// <summary>Places <paramref name="gameObject"/> at <paramref name="from"/>, points it along <paramref name="towards"/>, shows it and starts its flight.</summary>
    public static Projectile Throw(GameObject gameObject, Vector3 from, Vector3 towards, float speed)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        var projectile = gameObject.GetComponent<Projectile>() ?? gameObject.AddComponent<Projectile>();
        projectile.speed = speed;
        gameObject.Transform.Position = from;
        projectile.Launch(towards);
        gameObject.SetActive(true);
        return projectile;
    }

    /// <summary>Starts (or restarts) the flight from where the object is, along <paramref name="towards"/>.</summary>
    public void Launch(Vector3 towards)
    {
        direction = towards.LengthSquared() > 1e-12f ? Vector3.Normalize(towards) : -Vector3.UnitZ;
        elapsed = 0f;
        Transform.Rotation = Transform.LookRotation(direction, Vector3.UnitY);
        Enabled = true;
    }

    void IPhysicsStepListener.OnPhysicsStep(float dt)
    {
        if (elapsed >= lifetime)
        {
            return;
        }

        Transform.Position += direction * (speed * dt);
        elapsed += dt;
        if (elapsed >= lifetime)
        {
            _world?.DeactivateAfterStep(GameObject);
        }
    }

    internal override void OnLive()
    {
        _world = PhysicsWorld.Of(Engine);
        _world.AddStepListener(this);
        _world.RefreshMovers(GameObject);
    }

    internal override void OnDormant()
    {
        if (_world is null)
        {
            return;
        }

        _world.RemoveStepListener(this);
        _world.RefreshMovers(GameObject);
        _world = null;
    }
}
