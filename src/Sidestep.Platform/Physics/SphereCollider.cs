using System.Numerics;

namespace Sidestep.Platform.Physics;

/// <summary>A sphere of <see cref="radius"/> around <see cref="Collider.center"/>; scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    internal override WorldShape BuildShape()
    {
        var r = Placed(out var c);
        return WorldShape.Sphere(c, r);
    }

    internal override void WriteShape(ref WorldShape shape, ref Aabb bounds)
    {
        var r = Placed(out var c);
        WorldShape.WriteSphere(ref shape, c, r);
        bounds = Aabb.FromCenter(c, new Vector3(r));
    }

    // The world radius, and the world centre.
    private float Placed(out Vector3 centre)
    {
        var t = Transform;
        var scale = t.LossyScale;
        centre = t.TransformPoint(center);
        return radius * MathF.Max(MaxAbs(scale.X, scale.Y), MathF.Abs(scale.Z));
    }
}
