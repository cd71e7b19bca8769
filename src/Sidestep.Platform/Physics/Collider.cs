using System.Numerics;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Physics;

/// <summary>
/// A collision shape on a scene object. A solid collider blocks rigid bodies and characters; a
/// trigger collider (<see cref="isTrigger"/>) does not block anything and reports the colliders
/// that enter and leave its volume to the behaviours of both objects. While the collider is live
/// (enabled, on an object active in the hierarchy) it is part of the physics world; deactivating
/// or destroying its object takes it out without any leave callback.
/// </summary>
public abstract class Collider : PlatformComponent
{
    /// <summary>True for a trigger volume.</summary>
    public bool isTrigger;

    /// <summary>The shape's center in the object's local space.</summary>
    public Vector3 center;

    internal PhysicsWorld? World { get; set; }

    /// <summary>The collider's place in the physics world's tables while registered; -1 otherwise.</summary>
    internal int Slot { get; set; } = -1;

    internal int Generation { get; set; }

    /// <summary>Which of the world's lists holds the collider while registered.</summary>
    internal ColliderList List { get; set; }

    /// <summary>The nearest object, this one or an ancestor, carrying a live mover; null for static colliders.</summary>
    internal GameObject? MoverRoot { get; set; }

    /// <summary>The live rigid body on this object or its nearest ancestor that has one.</summary>
    public Rigidbody? attachedRigidbody { get; internal set; }

    /// <summary>
    /// True when the collider moves by itself: it belongs to a rigid body (kinematic or not), a
    /// character motor, a navigation agent or another mover on its object or an ancestor.
    /// Trigger contacts are looked for from mobile colliders only; two static colliders never meet.
    /// </summary>
    public bool IsMobile => MoverRoot is not null;

    /// <summary>The world bounds as of the last physics step (or registration).</summary>
    public Aabb bounds => World is not null && Slot >= 0 ? World.BoundsOf(Slot) : default;

    /// <summary>True while the collider takes part in the physics world.</summary>
    public bool IsRegistered => Slot >= 0;

    /// <summary>The highest point of the collider straight above or below a world (x, z), if the vertical line meets it.</summary>
    internal bool TopAt(float x, float z, out float top) => Narrowphase.TopAt(BuildShape(), x, z, out top);

    /// <summary>The shape in world space from the transform's current pose.</summary>
    internal abstract WorldShape BuildShape();

    /// <summary>
    /// Writes the shape in world space from the transform's current pose, and its bounds, into the
    /// world's tables. Shapes that override it write their fields in place: a whole shape built
    /// elsewhere and copied over costs more than the shape itself.
    /// </summary>
    internal virtual void WriteShape(ref WorldShape shape, ref Aabb bounds)
    {
        shape = BuildShape();
        bounds = shape.Bounds();
    }

    internal override void OnLive() => PhysicsWorld.Of(Engine).Register(this);

    internal override void OnDormant() => World?.Unregister(this);

    /// <summary>Rebuilds the world shape now, after a change to the collider's own fields (size, radius, center).</summary>
    public void SyncShape() => World?.NotifyMoved(this);

    /// <summary>The larger of two absolute components, for radii under non-uniform scale.</summary>
    private protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

/// <summary>The physics world's list a registered collider is kept in.</summary>
internal enum ColliderList : byte
{
    Mobile,
    StaticTrigger,
    StaticSolid,
    Ground,
}
