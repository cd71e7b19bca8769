using System.Numerics;

namespace Sidestep.Platform.Physics;

/// <summary>The kind of a collider's shape.</summary>
public enum ShapeKind : byte
{
    Sphere,
    Capsule,
    Box,
    HeightField,
}

/// <summary>
/// A collider's shape placed in world space: a sphere (center, radius), a capsule (segment
/// <see cref="P0"/>–<see cref="P1"/> and radius) or an oriented box (center, three unit axes and
/// half extents). Height fields keep their data on the collider and only use <see cref="Center"/>.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public float Radius;
    public Vector3 P0;
    public Vector3 P1;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 HalfExtents;

    public static WorldShape Sphere(Vector3 center, float radius) => new()
    {
        Kind = ShapeKind.Sphere,
        Center = center,
        Radius = radius,
        P0 = center,
        P1 = center,
    };

    /// <summary>Makes <paramref name="shape"/> the sphere <see cref="Sphere"/> gives, field by field in place.</summary>
    public static void WriteSphere(ref WorldShape shape, Vector3 center, float radius)
    {
        shape = default;
        shape.Kind = ShapeKind.Sphere;
        shape.Center = center;
        shape.Radius = radius;
        shape.P0 = center;
        shape.P1 = center;
    }

    /// <summary>Makes <paramref name="shape"/> the capsule <see cref="Capsule"/> gives, field by field in place.</summary>
    public static void WriteCapsule(ref WorldShape shape, Vector3 p0, Vector3 p1, float radius)
    {
        shape = default;
        shape.Kind = ShapeKind.Capsule;
        shape.Center = (p0 + p1) * 0.5f;
        shape.Radius = radius;
        shape.P0 = p0;
        shape.P1 = p1;
    }

    public static WorldShape Capsule(Vector3 p0, Vector3 p1, float radius) => new()
    {
        Kind = ShapeKind.Capsule,
        Center = (p0 + p1) * 0.5f,
        Radius = radius,
        P0 = p0,
        P1 = p1,
    };

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents) => new()
    {
        Kind = ShapeKind.Box,
        Center = center,
        AxisX = Vector3.Transform(Vector3.UnitX, rotation),
        AxisY = Vector3.Transform(Vector3.UnitY, rotation),
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
        HalfExtents = Vector3.Abs(halfExtents),
    };

    /// <summary>The world bounds of the shape (not used for height fields).</summary>
    public readonly Aabb Bounds()
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
                return Aabb.FromCenter(Center, new Vector3(Radius));
            case ShapeKind.Capsule:
                var r = new Vector3(Radius);
                return new Aabb(Vector3.Min(P0, P1) - r, Vector3.Max(P0, P1) + r);
            default:
                var h = HalfExtents;
                var e = new Vector3(
                    (MathF.Abs(AxisX.X) * h.X) + (MathF.Abs(AxisY.X) * h.Y) + (MathF.Abs(AxisZ.X) * h.Z),
                    (MathF.Abs(AxisX.Y) * h.X) + (MathF.Abs(AxisY.Y) * h.Y) + (MathF.Abs(AxisZ.Y) * h.Z),
                    (MathF.Abs(AxisX.Z) * h.X) + (MathF.Abs(AxisY.Z) * h.Y) + (MathF.Abs(AxisZ.Z) * h.Z));
                return Aabb.FromCenter(Center, e);
        }
    }

    /// <summary>A point expressed in the box's own axes, relative to its center.</summary>
    public readonly Vector3 ToBoxLocal(Vector3 point)
    {
        var d = point - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 FromBoxLocal(Vector3 local) => Center + (AxisX * local.X) + (AxisY * local.Y) + (AxisZ * local.Z);

    /// <summary>The point of the box nearest to <paramref name="point"/>.</summary>
    public readonly Vector3 ClosestPointOnBox(Vector3 point)
    {
        var l = Vector3.Clamp(ToBoxLocal(point), -HalfExtents, HalfExtents);
        return FromBoxLocal(l);
    }

    public readonly Vector3 BoxAxis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    public readonly float BoxHalf(int i) => i == 0 ? HalfExtents.X : i == 1 ? HalfExtents.Y : HalfExtents.Z;
}
