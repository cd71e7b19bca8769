using System.Numerics;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Physics;

/// <summary>
/// Moves a player's character: an upright capsule (<see cref="radius"/>, <see cref="height"/>,
/// feet at the object's position plus <see cref="Collider.center"/> − height / 2) that walks
/// relative to the yaw of <see cref="cameraTransform"/> from the 2D input <see cref="move"/>
/// (x to the right, y forward, length up to 1), turns to face where it walks, jumps under gravity,
/// keeps to the ground, and is blocked by solid colliders, rigid bodies and water: it does not
/// step onto ground lower than <see cref="waterLevel"/> (unless that takes it higher than it
/// stands). The motor is itself a collider, so trigger volumes see the character.
/// </summary>
public sealed class CharacterMotor : Collider, IMover
{
    public float radius = 0.4f;

    public float height = 1.8f;

    /// <summary>Walking speed at full input, world units per second.</summary>
    public float moveSpeed = 5f;

    /// <summary>How fast the character turns to face its walk direction, degrees per second (0: at once).</summary>
    public float turnSpeed = 720f;

    /// <summary>Upward speed given by a jump.</summary>
    public float jumpSpeed = 6f;

    /// <summary>Multiplies the world's gravity for this character.</summary>
    public float gravityScale = 1f;

    /// <summary>Ground lower than this is water, where the character cannot walk.</summary>
    public float waterLevel = float.NegativeInfinity;

    /// <summary>How far the character is pulled down to stay on the ground when walking off a small drop.</summary>
    public float groundSnap = 0.3f;

    /// <summary>The steepest ground, in degrees, that counts as standing on it.</summary>
    public float slopeLimit = 50f;

    /// <summary>The camera whose yaw turns the input; none walks along the world's axes (y toward −Z).</summary>
    public Transform? cameraTransform;

    /// <summary>How far in front of the character the attack reaches (center of the hit sphere).</summary>
    public float attackReach = 1f;

    /// <summary>Radius of the attack's hit sphere.</summary>
    public float attackRadius = 0.8f;

    /// <summary>The walk input: x to the right, y forward; set each frame by the game or the host.</summary>
    public Vector2 move;

    /// <summary>
    /// When true (the default) the world's shared <see cref="PhysicsWorld.WalkInput"/> is added to
    /// <see cref="move"/>, and <see cref="PhysicsWorld.RequestJump"/> makes this character jump.
    /// </summary>
    public bool useSharedInput = true;

    /// <summary>The forward speed of an attack's lunge at its start, world units per second; it fades to nothing over <see cref="lungeTime"/>.</summary>
    public float lungeSpeed = 7f;

    /// <summary>How long an attack's lunge lasts, seconds.</summary>
    public float lungeTime = 0.2f;

    private bool _jumpRequested;
    private float _lungeLeft;
    private float _airTime;

    public CharacterMotor() => center = new Vector3(0f, 0.9f, 0f);

    /// <summary>The character's velocity over the last sub-step.</summary>
    public Vector3 velocity { get; internal set; }

    /// <summary>True while the character stands on something.</summary>
    public bool isGrounded { get; internal set; }

    internal float VerticalSpeed { get; set; }

    /// <summary>Asks for a jump; it happens at the next physics step if the character stands on the ground.</summary>
    public void Jump() => _jumpRequested = true;

    /// <summary>Starts an attack's lunge: a short dash forward, in the air as on the ground; a new one starts it again.</summary>
    public void Lunge() => _lungeLeft = lungeTime;

    /// <summary>True while a lunge is under way.</summary>
    public bool IsLunging => _lungeLeft > 0f;

    /// <summary>Raised in the physics step where the character leaves the ground in a jump.</summary>
    public event Action? Jumped;

    /// <summary>Raised in the physics step where the character comes down on something after a jump or a fall; the argument is the downward speed it had.</summary>
    public event Action<float>? Landed;

    internal void RaiseJumped() => Jumped?.Invoke();

    /// <summary>Counts the time off the ground and raises <see cref="Landed"/> on the way down to it (not for the small steps of walking).</summary>
    internal void TrackGround(bool wasGrounded, bool grounded, float fallSpeed, float h)
    {
        if (!grounded)
        {
            _airTime += h;
            return;
        }

        if (!wasGrounded && _airTime > 0.15f)
        {
            Landed?.Invoke(fallSpeed);
        }

        _airTime = 0f;
    }

    /// <summary>The lunge's forward speed in this sub-step (fading linearly), and the time it has left.</summary>
    internal float TakeLunge(float h)
    {
        if (_lungeLeft <= 0f || lungeTime <= 0f)
        {
            _lungeLeft = 0f;
            return 0f;
        }

        var speed = lungeSpeed * (_lungeLeft / lungeTime);
        _lungeLeft = MathF.Max(0f, _lungeLeft - h);
        return speed;
    }

    internal bool JumpRequested => _jumpRequested;

    /// <summary>
    /// The colliders that a blow in front of the character reaches: a sphere of
    /// <see cref="attackRadius"/> at <see cref="attackReach"/> in front of the body's middle.
    /// The character's own colliders are left out. Returns how many were written to <paramref name="results"/>.
    /// </summary>
    public int Attack(List<Collider> results, bool includeTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        var t = Transform;
        var forward = t.Forward;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : -Vector3.UnitZ;
        var middle = t.TransformPoint(center);
        return PhysicsWorld.Of(Engine).OverlapSphere(middle + (forward * attackReach), attackRadius, results, includeTriggers, ignore: GameObject);
    }

    internal void EndOfStep() => _jumpRequested = false;

    internal void ConsumeJump() => _jumpRequested = false;

    internal override WorldShape BuildShape() => CapsuleCollider.CapsuleShape(Transform.WorldPose, center, radius, height, 1);

    internal override void WriteShape(ref WorldShape shape, ref Aabb bounds) => CapsuleCollider.WriteCapsule(ref shape, ref bounds, Transform.WorldPose, center, radius, height, 1);
}
