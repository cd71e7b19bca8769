using System.Numerics;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Packages.Indicator;

/// <summary>
/// What the off-screen indicator needs of a camera: where it is, which way it looks (forward is
/// its local −Z, up its local +Y) and its vertical field of view in degrees. The screen's aspect
/// comes from the screen size the host gives the indicator system.
/// </summary>
public interface IViewCamera
{
    Vector3 Position { get; }

    Quaternion Rotation { get; }

    /// <summary>The vertical field of view, in degrees.</summary>
    float FieldOfView { get; }

    /// <summary>Distance to the near plane: points closer than this in front of the camera count as off screen.</summary>
    float NearClip { get; }
}

/// <summary>A view camera taken from a transform (a camera's object) and a field of view.</summary>
public sealed class TransformViewCamera : IViewCamera
{
    public TransformViewCamera(Transform transform, float fieldOfView = 60f, float nearClip = 0.3f)
    {
        ArgumentNullException.ThrowIfNull(transform);
        Transform = transform;
        FieldOfView = fieldOfView;
        NearClip = nearClip;
    }

    public Transform Transform { get; }

    public Vector3 Position => Transform.Position;

    public Quaternion Rotation => Transform.Rotation;

    public float FieldOfView { get; set; }

    public float NearClip { get; set; }
}
