using System.Numerics;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Physics;

/// <summary>
/// Moves its object under gravity and its velocity, with linear damping by <see cref="drag"/>
/// (each step the velocity is multiplied by 1 / (1 + drag × dt)), and keeps its colliders (on its
/// object and on descendants without a rigid body of their own) out of solid colliders and the
/// ground. A kinematic body moves only by its velocity or by code and is not pushed by contacts.
/// Contacts change the linear velocity only; rotation follows <see cref="angularVelocity"/>.
/// </summary>
public sealed class Rigidbody : PlatformComponent, IMover
{
    public float mass = 1f;

    public float drag;

    public float angularDrag = 0.05f;

    public bool useGravity = true;

    public bool isKinematic;

    /// <summary>When true, the body never turns by itself.</summary>
    public bool freezeRotation;

    /// <summary>Share of the approaching speed kept (reversed) after hitting something, 0 to 1.</summary>
    public float bounciness;

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 velocity;

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 angularVelocity;

    internal readonly List<Collider> Colliders = new();

    internal Vector3 PendingAcceleration;

    internal PhysicsWorld? World { get; set; }

    /// <summary>The body's world position (its object's).</summary>
    public Vector3 position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>The body's world rotation (its object's).</summary>
    public Quaternion rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>True after the last step found the body resting on something below it.</summary>
    public bool isGrounded { get; internal set; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        var m = EffectiveMass;
        switch (mode)
        {
            case ForceMode.Force:
                PendingAcceleration += force / m;
                break;
            case ForceMode.Acceleration:
                PendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                velocity += force / m;
                break;
            default:
                velocity += force;
                break;
        }
    }

    /// <summary>Moves the body to <paramref name="target"/> now (for kinematic bodies driven by code).</summary>
    public void MovePosition(Vector3 target) => Transform.Position = target;

    internal float EffectiveMass => mass > 1e-4f ? mass : 1e-4f;

    internal float InverseMass => isKinematic ? 0f : 1f / EffectiveMass;

    internal override void OnLive() => PhysicsWorld.Of(Engine).AddBody(this);

    internal override void OnDormant() => World?.RemoveBody(this);
}
