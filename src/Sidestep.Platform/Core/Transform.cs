using System.Numerics;

namespace Sidestep.Platform.Core;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. The world is
/// right-handed with +Y up: an object's forward is its local -Z, its right +X.
/// World matrices are cached and recomputed only after a change to the object or an ancestor.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }

    public Transform? Parent => GameObject.Parent?.Transform;

    /// <summary>Counts changes to this transform or any ancestor, for caches kept by other systems.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (pitch X, yaw Y, roll Z).</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEulerDegrees(_localRotation);
        set => LocalRotation = FromEulerDegrees(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            var parent = Parent;
            LocalPosition = parent is null ? value : Vector3.Transform(value, parent.WorldToLocal);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set
        {
            var parent = Parent;
            LocalRotation = parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(parent.Rotation));
        }
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => ToEulerDegrees(Rotation);
        set => Rotation = FromEulerDegrees(value);
    }

    /// <summary>The product of the scales down the hierarchy (ignores skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var scale = _localScale;
            for (var p = Parent; p is not null; p = p.Parent)
            {
                scale *= p._localScale;
            }

            return scale;
        }
    }

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns the object so its forward points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var direction = target - Position;
        if (direction.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = LookRotation(direction, up);
    }

    /// <summary>Rotates by Euler angles in degrees, about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = Quaternion.Concatenate(FromEulerDegrees(eulerDegrees), _localRotation);

    /// <summary>
    /// Turns the object about the vertical to face along <paramref name="direction"/> (its height
    /// is ignored), by at most <paramref name="maxDegrees"/>; at once when that is 0 or less. The
    /// one turn of everything that walks: character motors and navigation agents. A direction
    /// without horizontal length leaves the rotation as it is.
    /// </summary>
    public void TurnToward(Vector3 direction, float maxDegrees)
    {
        direction.Y = 0f;
        if (!(direction.LengthSquared() > 1e-12f))
        {
            return;
        }

        var target = LookRotation(Vector3.Normalize(direction), Vector3.UnitY);
        if (maxDegrees <= 0f)
        {
            Rotation = target;
            return;
        }

        var current = Rotation;
        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(current, target)));
        var angle = 2f * MathF.Acos(dot) * (180f / MathF.PI);
        Rotation = angle <= maxDegrees || angle < 1e-3f ? target : Quaternion.Slerp(current, target, maxDegrees / angle);
    }

    /// <summary>
    /// A rotation whose forward (-Z) points along <paramref name="forward"/>; the identity when
    /// <paramref name="forward"/> is the zero vector (or not finite), which points nowhere.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var length = forward.LengthSquared();
        if (!(length > 1e-20f) || float.IsInfinity(length))
        {
            return Quaternion.Identity;
        }

        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, -forward);
        if (right.LengthSquared() < 1e-12f)
        {
            right = Vector3.Cross(Vector3.UnitZ, -forward);
        }

        right = Vector3.Normalize(right);
        var trueUp = Vector3.Cross(-forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            trueUp.X, trueUp.Y, trueUp.Z, 0,
            -forward.X, -forward.Y, -forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion FromEulerDegrees(Vector3 degrees)
    {
        const float toRad = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * toRad, degrees.X * toRad, degrees.Z * toRad);
    }

    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        const float toDeg = 180f / MathF.PI;
        var sinPitch = 2f * ((q.W * q.X) - (q.Y * q.Z));
        float pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        float yaw = MathF.Atan2(2f * ((q.W * q.Y) + (q.X * q.Z)), 1f - (2f * ((q.X * q.X) + (q.Y * q.Y))));
        float roll = MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.X * q.X) + (q.Z * q.Z))));
        return new Vector3(pitch * toDeg, yaw * toDeg, roll * toDeg);
    }

    internal void MarkDirty()
    {
        Version++;
        _dirty = true;
        var children = GameObject.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].Transform.MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!_dirty)
        {
            return;
        }

        var parent = Parent;
        if (parent is null)
        {
            _localToWorld = LocalMatrix(_localPosition, _localRotation, _localScale);
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = ChildMatrix(_localPosition, _localRotation, _localScale, parent.LocalToWorld);
            _worldRotation = ChildRotation(_localRotation, parent.Rotation);
        }

        _dirty = false;
    }

    /// <summary>
    /// Scale, then rotation, then translation, put together directly: each row of the rotation
    /// scaled by its axis's scale and the position as the last row (what the three matrices'
    /// product gives, without the two full products). The rotation is taken as stored (normalised).
    /// </summary>
    internal static Matrix4x4 LocalMatrix(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var local = Matrix4x4.CreateFromQuaternion(rotation);
        local.X *= scale.X;
        local.Y *= scale.Y;
        local.Z *= scale.Z;
        local.W = new Vector4(position, 1f);
        return local;
    }

    /// <summary>The world matrix of a child placed under a parent whose world matrix is <paramref name="parentToWorld"/>.</summary>
    internal static Matrix4x4 ChildMatrix(Vector3 position, Quaternion rotation, Vector3 scale, in Matrix4x4 parentToWorld) =>
        LocalMatrix(position, rotation, scale) * parentToWorld;

    /// <summary>The world rotation of a child turned by <paramref name="localRotation"/> under a parent turned by <paramref name="parentRotation"/>.</summary>
    internal static Quaternion ChildRotation(Quaternion localRotation, Quaternion parentRotation) =>
        Quaternion.Normalize(Quaternion.Concatenate(localRotation, parentRotation));

    /// <summary>Where the object stands in the world, as colliders read it to place their shapes.</summary>
    internal WorldPose WorldPose => new(LocalToWorld, Rotation, LossyScale);
}
