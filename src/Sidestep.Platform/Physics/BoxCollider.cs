using System.Numerics;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Physics;

/// <summary>A box of <see cref="size"/> around <see cref="Collider.center"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    internal override WorldShape BuildShape() => ShapeAt(Transform.WorldPose);

    /// <summary>The shape in world space with the object at <paramref name="pose"/>.</summary>
    internal WorldShape ShapeAt(in WorldPose pose) => WorldShape.Box(pose.TransformPoint(center), pose.Rotation, size * 0.5f * pose.LossyScale);
}
