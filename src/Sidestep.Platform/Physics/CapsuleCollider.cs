using System.Numerics;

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

    internal override WorldShape BuildShape() => CapsuleShape(Transform, center, radius, height, direction);

    internal static WorldShape CapsuleShape(Core.Transform t, Vector3 center, float radius, float height, int direction)
    {
        var scale = t.LossyScale;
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
        var c = t.TransformPoint(center);
        var a = t.TransformDirection(axis) * half;
        return WorldShape.Capsule(c - a, c + a, r);
    }
}
