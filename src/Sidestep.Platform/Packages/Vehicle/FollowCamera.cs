using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Physics;

namespace Sidestep.Platform.Packages.Vehicle;

/// <summary>
/// Moves a camera to follow a car from behind and above, smoothly: each frame the camera closes
/// part of the way to <see cref="distance"/> behind and <see cref="height"/> above its target and
/// turns toward a point <see cref="lookHeight"/> above it; when scenery stands between the car and
/// that place, the camera comes in to just before it (a swept sphere of <see cref="collisionRadius"/>),
/// so the car stays in view and the camera is never inside an object. Without a target (or while the target
/// is hidden) the camera stays where it is. The camera moved is <see cref="cameraTransform"/>, or
/// this object when none is set. Without a car it can keep an object in view instead
/// (<see cref="follow"/>, the walking character): it then keeps the offset it had from that object
/// when it started following, moving with it and not turning, so walking relative to the camera
/// stays steady.
/// </summary>
public sealed class FollowCamera : PlatformComponent
{
    /// <summary>The car followed; null for none.</summary>
    public CarController? target;

    /// <summary>An object followed at a fixed offset while no car is followed; null for none.</summary>
    public Transform? follow;

    /// <summary>The camera's object; this object when none is set.</summary>
    public Transform? cameraTransform;

    public float distance = 6f;

    public float height = 2.5f;

    public float lookHeight = 1f;

    /// <summary>How quickly the camera closes on its place, per second.</summary>
    public float positionDamping = 4f;

    /// <summary>How quickly the camera turns toward the car, per second.</summary>
    public float rotationDamping = 6f;

    /// <summary>The radius of the sphere swept from the car to the camera to keep scenery from hiding the car (0: none).</summary>
    public float collisionRadius = 0.3f;

    private VehicleSystem? _system;
    private Vector3 _offset;
    private Transform? _offsetFrom;

    /// <summary>Follows <paramref name="car"/> from now on (null stops following).</summary>
    public void SetTarget(CarController? car) => target = car;

    /// <summary>Stops following; the camera stays where it is.</summary>
    public void ClearTarget() => target = null;

    internal void Follow(float dt)
    {
        var car = target;
        if (!(dt > 0f))
        {
            return;
        }

        if (car is null || car.IsDestroyed || !car.GameObject.ActiveInHierarchy)
        {
            KeepInView(dt);
            return;
        }

        _offsetFrom = null;

        var camera = cameraTransform ?? Transform;
        var carTransform = car.Transform;
        var forward = carTransform.Forward;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : -Vector3.UnitZ;
        var carPosition = carTransform.Position;
        var wanted = carPosition - (forward * distance) + new Vector3(0f, height, 0f);
        var position = Vector3.Lerp(camera.Position, wanted, Share(positionDamping, dt));
        position = KeepCarInView(car, carPosition + new Vector3(0f, lookHeight, 0f), position);
        camera.Position = position;
        var look = carPosition + new Vector3(0f, lookHeight, 0f) - position;
        if (look.LengthSquared() > 1e-8f)
        {
            var facing = Transform.LookRotation(look, Vector3.UnitY);
            camera.Rotation = Quaternion.Slerp(camera.Rotation, facing, Share(rotationDamping, dt));
        }
    }

    /// <summary>Pulls the camera in to just before any scenery between it and the car's look point, so the car stays in view.</summary>
    private Vector3 KeepCarInView(CarController car, Vector3 lookPoint, Vector3 position)
    {
        var toCamera = position - lookPoint;
        var length = toCamera.Length();
        if (collisionRadius <= 0f || length < 1e-4f)
        {
            return position;
        }

        var direction = toCamera / length;
        return PhysicsWorld.Of(Engine).SphereCast(lookPoint, direction, collisionRadius, length, out var free, car.GameObject)
            ? lookPoint + (direction * free)
            : position;
    }

    private void KeepInView(float dt)
    {
        var subject = follow;
        if (subject is null || subject.GameObject.IsDestroyed || !subject.GameObject.ActiveInHierarchy)
        {
            return;
        }

        var camera = cameraTransform ?? Transform;
        if (_offsetFrom != subject)
        {
            _offsetFrom = subject;
            _offset = camera.Position - subject.Position;
        }

        camera.Position = Vector3.Lerp(camera.Position, subject.Position + _offset, Share(positionDamping, dt));
    }

    internal override void OnLive()
    {
        _system = VehicleSystem.Of(Engine);
        _system.AddCamera(this);
    }

    internal override void OnDormant()
    {
        _system?.RemoveCamera(this);
        _system = null;
    }

    /// <summary>The share of the way covered in <paramref name="dt"/> at <paramref name="rate"/> per second (independent of the frame rate).</summary>
    private static float Share(float rate, float dt) => rate <= 0f ? 1f : 1f - MathF.Exp(-rate * dt);
}
