using System.Numerics;

namespace Sidestep.Platform.Core;

/// <summary>
/// An object's place in the world as a collider's shape is worked out from it: the world matrix,
/// the world rotation and the product of the scales down the hierarchy. Live colliders take it from
/// their transform; work done ahead of a load composes it from a scene file with the same arithmetic.
/// </summary>
internal readonly struct WorldPose
{
    public WorldPose(in Matrix4x4 localToWorld, Quaternion rotation, Vector3 lossyScale)
    {
        LocalToWorld = localToWorld;
        Rotation = rotation;
        LossyScale = lossyScale;
    }

    public Matrix4x4 LocalToWorld { get; }

    public Quaternion Rotation { get; }

    public Vector3 LossyScale { get; }

    public Vector3 Position => LocalToWorld.Translation;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
}
