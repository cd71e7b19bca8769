using System.Numerics;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Physics;

/// <summary>
/// A capsule: a cylinder with half-sphere ends, <see cref="height"/> from end to end, along the
/// local axis <see cref="direction"/> (0 X, 1 Y, 2 Z) through <see cref="Collider.center"/>.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;

    public float height = 2f;

    public int direction = 1;

    internal override WorldShape BuildShape() => ShapeAt(Transform.WorldPose);

    internal override void WriteShape(ref WorldShape shape, ref Aabb bounds) => WriteCapsule(ref shape, ref bounds, Transform.WorldPose, center, radius, height, direction);

    /// <summary>The shape in world space with the object at <paramref name="pose"/>.</summary>
    internal WorldShape ShapeAt(in WorldPose pose) => CapsuleShape(pose, center, radius, height, direction);

    internal static WorldShape CapsuleShape(in WorldPose pose, Vector3 center, float radius, float height, int direction)
    {
        var r = Segment(pose, center, radius, height, direction, out var p0, out var p1);
        return WorldShape.Capsule(p0, p1, r);
    }

    /// <summary>Writes the capsule <see cref="CapsuleShape"/> gives, and its bounds, in place.</summary>
    internal static void WriteCapsule(ref WorldShape shape, ref Aabb bounds, in WorldPose pose, Vector3 center, float radius, float height, int direction)
    {
        var r = Segment(pose, center, radius, height, direction, out var p0, out var p1);
        WorldShape.WriteCapsule(ref shape, p0, p1, r);
        var round = new Vector3(r);
        bounds = new Aabb(Vector3.Min(p0, p1) - round, Vector3.Max(p0, p1) + round);
    }

    // The world radius, and the ends of the segment the capsule is round.
    private static float Segment(in WorldPose pose, Vector3 center, float radius, float height, int direction, out Vector3 p0, out Vector3 p1)
    {
        var scale = pose.LossyScale;
        Vector3 axis;
        float axisScale, radiusScale;
        switch (direction)
        {
            case 0:
                axis = Vector3.UnitX;
                axisScale = MathF.Abs(scale.X);
                radiusScale = MaxAbs(scale.Y, scale.Z);
                break;
            case 2:
                axis = Vector3.UnitZ;
                axisScale = MathF.Abs(scale.Z);
                radiusScale = MaxAbs(scale.X, scale.Y);
                break;
            default:
                axis = Vector3.UnitY;
                axisScale = MathF.Abs(scale.Y);
                radiusScale = MaxAbs(scale.X, scale.Z);
                break;
        }

        var r = radius * radiusScale;
        var half = MathF.Max(0f, (height * axisScale * 0.5f) - r);
        var c = pose.TransformPoint(center);
        var a = pose.TransformDirection(axis) * half;
        p0 = c - a;
        p1 = c + a;
        return r;
    }
}
