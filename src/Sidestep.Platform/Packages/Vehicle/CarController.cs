using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Physics;

namespace Sidestep.Platform.Packages.Vehicle;

/// <summary>
/// Drives the rigid body of its object from a <see cref="VehicleInput"/> while the controller is
/// enabled: the throttle speeds the car up along its forward (up to <see cref="maxSpeed"/>, or
/// <see cref="reverseSpeed"/> backward), the brake (or throttle against the motion) slows it,
/// the wheels' grip turns sideways sliding into forward motion, and steering turns the car in
/// proportion to its speed. A disabled controller does nothing at all: the body rolls on under
/// its drag. Children whose names start with "Wheel" spin with the speed.
/// The input is the vehicle system's shared <see cref="VehicleSystem.Input"/>, unless
/// <see cref="useSharedInput"/> is false, in which case <see cref="input"/> is used.
/// </summary>
public sealed class CarController : PlatformComponent, IPhysicsStepListener
{
    /// <summary>Top forward speed, world units per second.</summary>
    public float maxSpeed = 20f;

    /// <summary>Top backward speed.</summary>
    public float reverseSpeed = 6f;

    /// <summary>Speeding up at full throttle, world units per second squared.</summary>
    public float acceleration = 8f;

    /// <summary>Slowing down at full brake.</summary>
    public float brakeDeceleration = 15f;

    /// <summary>Turning at full steer, degrees per second, once the car is at <see cref="fullTurnSpeed"/>.</summary>
    public float turnRate = 90f;

    /// <summary>The speed from which steering turns the car at its full rate.</summary>
    public float fullTurnSpeed = 5f;

    /// <summary>How quickly sideways sliding is taken out, per second.</summary>
    public float grip = 6f;

    public float wheelRadius = 0.35f;

    /// <summary>When true (the default) the car reads <see cref="VehicleSystem.Input"/>; otherwise <see cref="input"/>.</summary>
    public bool useSharedInput = true;

    /// <summary>This car's own input, used when <see cref="useSharedInput"/> is false.</summary>
    public VehicleInput input;

    private readonly List<Transform> _wheels = new();
    private Rigidbody? _body;
    private PhysicsWorld? _world;
    private VehicleSystem? _system;

    /// <summary>The rigid body driven (on the same object).</summary>
    public Rigidbody? Body => _body;

    /// <summary>Speed along the car's forward; negative when reversing.</summary>
    public float forwardSpeed
    {
        get
        {
            if (_body is null)
            {
                return 0f;
            }

            return Vector3.Dot(_body.velocity, Flat(Transform.Forward));
        }
    }

    void IPhysicsStepListener.OnPhysicsStep(float dt)
    {
        var body = _body;
        if (body is null || !body.IsActiveAndEnabled || body.isKinematic)
        {
            return;
        }

        var controls = (useSharedInput && _system is not null ? _system.Input : input).Clamped();
        var forward = Flat(Transform.Forward);
        var v = body.velocity;
        var along = Vector3.Dot(v, forward);
        var side = v - (forward * along) - new Vector3(0f, v.Y, 0f);

        var throttle = controls.Throttle;
        var brake = controls.Brake;
        if ((throttle > 0f && along < -0.5f) || (throttle < 0f && along > 0.5f))
        {
            // Throttle against the motion brakes first.
            brake = MathF.Max(brake, MathF.Abs(throttle));
            throttle = 0f;
        }

        if (throttle > 0f && along < maxSpeed)
        {
            along = MathF.Min(maxSpeed, along + (acceleration * throttle * dt));
        }
        else if (throttle < 0f && along > -reverseSpeed)
        {
            along = MathF.Max(-reverseSpeed, along + (acceleration * throttle * dt));
        }

        if (brake > 0f)
        {
            var slow = brakeDeceleration * brake * dt;
            along = MathF.Abs(along) <= slow ? 0f : along - (MathF.Sign(along) * slow);
        }

        side *= MathF.Max(0f, 1f - (grip * dt));
        body.velocity = (forward * along) + side + new Vector3(0f, v.Y, 0f);

        var turnShare = fullTurnSpeed > 0f ? Math.Clamp(along / fullTurnSpeed, -1f, 1f) : MathF.Sign(along);
        var yaw = -controls.Steer * turnRate * turnShare * (MathF.PI / 180f);
        body.angularVelocity = new Vector3(body.angularVelocity.X, yaw, body.angularVelocity.Z);

        if (_wheels.Count > 0 && wheelRadius > 0f)
        {
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -along / wheelRadius * dt);
            for (var i = 0; i < _wheels.Count; i++)
            {
                _wheels[i].LocalRotation = _wheels[i].LocalRotation * spin;
            }
        }
    }

    internal override void OnLive()
    {
        _body = GetComponent<Rigidbody>();
        if (_body is null)
        {
            Engine.Log.Error($"The car controller on '{GameObject.Path}' has no rigid body to drive.");
        }

        _wheels.Clear();
        FindWheels(GameObject);
        _system = VehicleSystem.Of(Engine);
        _world = PhysicsWorld.Of(Engine);
        _world.AddStepListener(this);
    }

    internal override void OnDormant()
    {
        _world?.RemoveStepListener(this);
        _world = null;
        _system = null;

        // The steering lets go: without it the car does not go on turning.
        if (_body is not null)
        {
            _body.angularVelocity = new Vector3(_body.angularVelocity.X, 0f, _body.angularVelocity.Z);
        }
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : -Vector3.UnitZ;
    }

    private void FindWheels(GameObject parent)
    {
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].Name.StartsWith("Wheel", StringComparison.Ordinal))
            {
                _wheels.Add(children[i].Transform);
            }

            FindWheels(children[i]);
        }
    }
}
