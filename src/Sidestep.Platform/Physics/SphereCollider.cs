using System.Numerics;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Physics;

/// <summary>A sphere of <see cref="radius"/> around <see cref="Collider.center"/>; scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    internal override WorldShape BuildShape() => ShapeAt(Transform.WorldPose);

    /// <summary>The shape in world space with the object at <paramref name="pose"/>.</summary>
    internal WorldShape ShapeAt(in WorldPose pose)
    {
        var r = Placed(pose, out var c);
        return WorldShape.Sphere(c, r);
    }

    internal override void WriteShape(ref WorldShape shape, ref Aabb bounds)
    {
        var r = Placed(Transform.WorldPose, out var c);
        WorldShape.WriteSphere(ref shape, c, r);
        bounds = Aabb.FromCenter(c, new Vector3(r));
    }

    // The world radius, and the world centre.
    private float Placed(in WorldPose pose, out Vector3 centre)
    {
        var scale = pose.LossyScale;
        centre = pose.TransformPoint(center);
        return radius * MathF.Max(MaxAbs(scale.X, scale.Y), MathF.Abs(scale.Z));
    }
}
