using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Physics;

namespace Sidestep.Platform.Packages.Camera;

/// <summary>
/// A camera behind and above a walking character that orbits it. The look input of the frame (a drag on
/// the look area, a right-button mouse drag, the right stick: <see cref="Input.InputState.LookDelta"/>)
/// turns it around the character (<see cref="yaw"/>) and up and down (<see cref="pitch"/>, held
/// between <see cref="minPitch"/> and <see cref="maxPitch"/>); the camera eases toward the new
/// angle at <see cref="smoothing"/> per second and always looks at the point
/// <see cref="lookHeight"/> above the character. A sphere of <see cref="collisionRadius"/> is swept
/// from that point out to <see cref="distance"/>: when scenery stands in between, the camera comes
/// in at once to just before it, so it is never inside an object and the character stays in
/// view; it eases back out when the way is clear. A character moved further than
/// <see cref="distance"/> in one frame (put at a mission's start) is a cut: the camera starts over
/// there, behind it when <see cref="startBehind"/> is set. Without a target (or while it is hidden)
/// the camera stays where it is. It stands still while game time does.
/// </summary>
public sealed class OrbitCamera : PlatformComponent
{
    /// <summary>The character orbited; null for none.</summary>
    public Transform? target;

    /// <summary>The camera's object; this object when none is set.</summary>
    public Transform? cameraTransform;

    /// <summary>How far the camera stays from the look point when nothing is in the way.</summary>
    public float distance = 7f;

    /// <summary>The nearest the camera comes to the look point when scenery is close behind the character.</summary>
    public float minDistance = 0.8f;

    /// <summary>The look point's height above the character's position.</summary>
    public float lookHeight = 1f;

    /// <summary>The angle around the character, degrees: 0 puts the camera on the character's +Z side, looking toward −Z.</summary>
    public float yaw;

    /// <summary>The angle above the horizontal, degrees (positive: looking down at the character).</summary>
    public float pitch = 20f;

    public float minPitch = -5f;

    public float maxPitch = 70f;

    /// <summary>Degrees turned per pixel of look input, for yaw and pitch alike.</summary>
    public float degreesPerPixel = 0.25f;

    /// <summary>How quickly the camera follows the look input and comes back out after an obstacle, per second (0: at once).</summary>
    public float smoothing = 12f;

    /// <summary>The radius of the sphere swept from the look point; it keeps the near clipping plane out of objects too.</summary>
    public float collisionRadius = 0.3f;

    /// <summary>When true, the first placement (and <see cref="Snap"/>) puts the camera behind the character, looking the way it faces, in place of <see cref="yaw"/>.</summary>
    public bool startBehind;

    private CameraRigSystem? _system;
    private float _shownYaw;
    private float _shownPitch;
    private float _shownDistance = -1f;
    private Vector3 _lastTarget;

    /// <summary>The yaw the camera shows now (it eases toward <see cref="yaw"/>).</summary>
    public float ShownYaw => _shownYaw;

    /// <summary>The distance from the look point the camera is at now.</summary>
    public float ShownDistance => _shownDistance;

    /// <summary>Turns the camera by a look input in pixels: a drag to the right turns the view right, a drag down raises the camera to look down more.</summary>
    public void Look(Vector2 pixels)
    {
        yaw = Wrap(yaw - (pixels.X * degreesPerPixel));
        pitch = Math.Clamp(pitch + (pixels.Y * degreesPerPixel), minPitch, maxPitch);
    }

    /// <summary>Puts the camera at its place at once, without easing (after a jump cut, a mission start).</summary>
    public void Snap()
    {
        _shownYaw = yaw;
        _shownPitch = pitch;
        _shownDistance = -1f;
        Place(0f);
    }

    internal void Step(float dt, Vector2 look)
    {
        if (!(dt > 0f))
        {
            return;
        }

        if (look != Vector2.Zero)
        {
            Look(look);
        }

        Place(dt);
    }

    private void Place(float dt)
    {
        var subject = target;
        if (subject is null || subject.GameObject.IsDestroyed || !subject.GameObject.ActiveInHierarchy)
        {
            return;
        }

        // A character put somewhere else at once (a mission start) is a cut: the camera starts over there.
        var position = subject.Position;
        if (_shownDistance >= 0f && Vector3.DistanceSquared(position, _lastTarget) > distance * distance)
        {
            _shownDistance = -1f;
        }

        _lastTarget = position;
        pitch = Math.Clamp(pitch, minPitch, maxPitch);
        var share = dt <= 0f || smoothing <= 0f ? 1f : 1f - MathF.Exp(-smoothing * dt);
        if (_shownDistance < 0f)
        {
            if (startBehind)
            {
                var facing = subject.Forward;
                facing.Y = 0f;
                if (facing.LengthSquared() > 1e-6f)
                {
                    yaw = MathF.Atan2(-facing.X, -facing.Z) * (180f / MathF.PI);
                }
            }

            _shownYaw = yaw;
            _shownPitch = pitch;
            share = 1f;
        }

        _shownYaw = Wrap(_shownYaw + (Wrap(yaw - _shownYaw) * share));
        _shownPitch += (pitch - _shownPitch) * share;

        var pivot = position + new Vector3(0f, lookHeight, 0f);
        var y = _shownYaw * (MathF.PI / 180f);
        var p = _shownPitch * (MathF.PI / 180f);
        var back = new Vector3(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));

        var reach = distance;
        if (PhysicsWorld.Of(Engine).SphereCast(pivot, back, collisionRadius, distance, out var free, subject.GameObject))
        {
            reach = MathF.Max(free, MathF.Min(minDistance, free));
        }

        // Come in at once (never inside an object), go back out smoothly.
        _shownDistance = _shownDistance < 0f || reach < _shownDistance ? reach : _shownDistance + ((reach - _shownDistance) * share);

        var camera = cameraTransform ?? Transform;
        camera.Position = pivot + (back * _shownDistance);
        camera.Rotation = Transform.LookRotation(-back, Vector3.UnitY);
    }

    internal override void OnLive()
    {
        _system = CameraRigSystem.Of(Engine);
        _system.Add(this);
    }

    internal override void OnDormant()
    {
        _system?.Remove(this);
        _system = null;
        _shownDistance = -1f;
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;
    }
}
