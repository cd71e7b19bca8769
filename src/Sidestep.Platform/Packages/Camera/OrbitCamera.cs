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
/// view; it eases back out when the way is clear. Scenery that stands between the camera and the
/// character's body without touching that sweep (a palm trunk beside the line of sight) would still
/// hide the character: thin spheres of <see cref="sightRadius"/> are cast from the body — its
/// middle, <see cref="sightHeight"/> above the character, and <see cref="sightHalfWidth"/> to either
/// side — to the camera's place, and when solid scenery lies across one, the camera comes in
/// along its line to in front of it, quickly but smoothly, and stays in for
/// <see cref="sightHoldSeconds"/> after the way is clear before easing out, so a trunk at the edge
/// of the view does not make it pump. What lies within <see cref="sightSkip"/> of the body (a wall
/// the character brushes along) and things that walk about (creatures, other characters) are not
/// taken as hiding it; a rigid body is (the parked car beside the crab, whose roof would come between).
/// Since the camera only ever comes in along the swept line, it never ends inside a wall. A character moved further than
/// <see cref="distance"/> in one frame (put at a mission's start) is a cut: the camera starts over
/// there, behind it when <see cref="startBehind"/> is set. A character grown larger than its own size
/// (scale above 1: the crab that grows big) is framed as at its own size: the distances, heights
/// and widths above grow with it, so it does not fill the view. Without a target (or while it is hidden)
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

    /// <summary>Keep the character's body in sight: come in front of scenery that would hide it.</summary>
    public bool keepInSight = true;

    /// <summary>The height above the character's position of the middle of its body, kept in sight.</summary>
    public float sightHeight = 0.4f;

    /// <summary>How far to either side of the body's middle the two other points kept in sight lie.</summary>
    public float sightHalfWidth = 0.35f;

    /// <summary>The radius of the thin spheres cast from the body to the camera.</summary>
    public float sightRadius = 0.1f;

    /// <summary>What lies this near the body along a line of sight does not count as hiding it.</summary>
    public float sightSkip = 0.6f;

    /// <summary>How quickly the camera comes in front of scenery that hides the character, per second.</summary>
    public float sightSmoothing = 24f;

    /// <summary>How long the camera stays in after the scenery no longer hides the character.</summary>
    public float sightHoldSeconds = 0.4f;

    /// <summary>
    /// When something solid stands closer behind the character than <see cref="minDistance"/> (a
    /// parked car, a wall it has its back to), the camera rises by up to this many degrees, easing,
    /// to look down at the character over it rather than stay squeezed in against its back; it comes
    /// down again once there is room behind.
    /// </summary>
    public float riseDegrees = 50f;

    private CameraRigSystem? _system;
    private float _shownYaw;
    private float _shownPitch;
    private float _shownDistance = -1f;
    private Vector3 _lastTarget;
    private float _sightHold;
    private float _rise;
    private float _riseTarget;
    private float _size = 1f;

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
        if (_shownDistance >= 0f && Vector3.DistanceSquared(position, _lastTarget) > distance * distance * _size * _size)
        {
            _shownDistance = -1f;
        }

        _lastTarget = position;
        _size = Math.Clamp(subject.LossyScale.Y, 1f, 4f);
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

        var pivot = position + new Vector3(0f, lookHeight * _size, 0f);
        var physics = PhysicsWorld.Of(Engine);
        var back = Back(_shownYaw, _shownPitch);
        var reach = Reach(physics, pivot, back, subject.GameObject);

        // Squeezed against something close behind: rise over it (and come down once there is room).
        var nearest = minDistance * _size;
        _riseTarget = reach < nearest ? MathF.Max(0f, MathF.Min(riseDegrees, maxPitch - _shownPitch))
            : reach > nearest * 2f ? 0f : _riseTarget;
        _rise += (_riseTarget - _rise) * share;
        if (_rise > 0.01f)
        {
            back = Back(_shownYaw, _shownPitch + _rise);
            reach = Reach(physics, pivot, back, subject.GameObject);
        }

        var sight = keepInSight ? SightReach(physics, position, pivot, back, reach, subject.GameObject) : reach;
        if (_shownDistance < 0f || reach < _shownDistance)
        {
            // Come in at once before scenery on the swept line (never inside an object).
            _shownDistance = reach;
        }

        if (sight < reach)
        {
            // Scenery hides the body: come in front of it quickly, and stay in a moment once it no longer does.
            var quick = dt <= 0f || sightSmoothing <= 0f ? 1f : 1f - MathF.Exp(-sightSmoothing * dt);
            _shownDistance = sight < _shownDistance ? _shownDistance + ((sight - _shownDistance) * quick) : _shownDistance;
            _sightHold = sightHoldSeconds;
        }
        else if (reach > _shownDistance)
        {
            if (_sightHold > 0f)
            {
                _sightHold -= dt;
            }
            else
            {
                _shownDistance += (reach - _shownDistance) * share;
            }
        }

        var camera = cameraTransform ?? Transform;
        camera.Position = pivot + (back * _shownDistance);
        camera.Rotation = Transform.LookRotation(-back, Vector3.UnitY);
    }

    private static Vector3 Back(float yawDegrees, float pitchDegrees)
    {
        var y = yawDegrees * (MathF.PI / 180f);
        var p = pitchDegrees * (MathF.PI / 180f);
        return new Vector3(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
    }

    /// <summary>How far out along <paramref name="back"/> the swept sphere gets before it touches something solid.</summary>
    private float Reach(PhysicsWorld physics, Vector3 pivot, Vector3 back, GameObject ignore) =>
        physics.SphereCast(pivot, back, collisionRadius, distance * _size, out var free, ignore) ? free : distance * _size;

    /// <summary>
    /// How far out along <paramref name="back"/> the camera may stand with the character's body in
    /// sight: <paramref name="reach"/> when nothing solid lies across the lines from the body's three
    /// points to the camera there, else the distance of the nearest hit along the camera's line,
    /// looked at again from there once (a leaning trunk may cross the new lines too).
    /// </summary>
    private float SightReach(PhysicsWorld physics, Vector3 position, Vector3 pivot, Vector3 back, float reach, GameObject ignore)
    {
        var middle = position + new Vector3(0f, sightHeight * _size, 0f);
        var side = Vector3.Cross(Vector3.UnitY, back);
        side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) * (sightHalfWidth * _size) : Vector3.Zero;
        var floor = MathF.Min(minDistance * _size, reach);
        var skip = sightSkip * _size;
        for (var pass = 0; pass < 2; pass++)
        {
            var camera = pivot + (back * reach);
            var nearest = reach;
            for (var i = -1; i <= 1; i++)
            {
                var from = middle + (side * i);
                var line = camera - from;
                var length = line.Length();
                if (length <= skip + sightRadius)
                {
                    continue;
                }

                var direction = line / length;
                var start = from + (direction * skip);
                // A cast that starts inside something is the body against it, not scenery in front of the camera.
                if (physics.SphereCast(start, direction, sightRadius, length - skip, out var free, ignore, includeMoving: false, includeBodies: true) && free > 0f)
                {
                    var hit = start + (direction * free);
                    nearest = MathF.Min(nearest, Vector3.Dot(hit - pivot, back) - sightRadius);
                }
            }

            if (nearest >= reach)
            {
                break;
            }

            reach = MathF.Max(nearest, floor);
        }

        return reach;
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
