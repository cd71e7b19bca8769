using System.Numerics;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Rendering;

/// <summary>
/// A camera. The host draws the 3D view through the live camera with the highest <see cref="depth"/>;
/// among equals the one that became live last wins, so activating a second camera switches the view.
/// </summary>
public sealed class Camera : PlatformComponent, Packages.Indicator.IViewCamera
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClip = 0.1f;
    public float farClip = 500f;
    public int depth;
    public Ui.Color clearColor = new(0.53f, 0.81f, 0.98f);

    internal int LiveOrder { get; set; }

    Vector3 Packages.Indicator.IViewCamera.Position => Transform.Position;

    Quaternion Packages.Indicator.IViewCamera.Rotation => Transform.Rotation;

    float Packages.Indicator.IViewCamera.FieldOfView => fieldOfView;

    float Packages.Indicator.IViewCamera.NearClip => nearClip;

    /// <summary>The camera the view is drawn through now, or null.</summary>
    public static Camera? Current(Engine engine) => RenderWorld.Of(engine).ActiveCamera;

    /// <summary>The current main camera: the live camera tagged "MainCamera" that wins, else the current camera.</summary>
    public static Camera? Main(Engine engine) => RenderWorld.Of(engine).MainCamera;

    /// <summary>Projects a world point to screen pixels; z is the distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreen(Vector3 world, Vector2 screenSize)
    {
        var view = Matrix4x4.CreateLookAt(Transform.Position, Transform.Position + Transform.Forward, Transform.Up);
        var aspect = screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1f;
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView * MathF.PI / 180f, aspect, nearClip, farClip);
        var clip = Vector4.Transform(new Vector4(world, 1f), view * proj);
        var depthAhead = Vector3.Dot(world - Transform.Position, Transform.Forward);
        if (MathF.Abs(clip.W) < 1e-6f)
        {
            return new Vector3(screenSize / 2f, depthAhead);
        }

        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return new Vector3((ndc.X + 1f) * 0.5f * screenSize.X, (1f - ndc.Y) * 0.5f * screenSize.Y, depthAhead);
    }

    internal override void OnLive() => RenderWorld.Of(Engine).Add(this);

    internal override void OnDormant() => RenderWorld.Of(Engine).Remove(this);
}

/// <summary>The directional light (sun) and the ambient light of the scene.</summary>
public sealed class Light : PlatformComponent
{
    public Ui.Color color = new(1f, 0.97f, 0.9f);
    public float intensity = 1f;
    public Ui.Color ambient = new(0.45f, 0.5f, 0.6f);

    /// <summary>Direction the light travels: the object's forward.</summary>
    public Vector3 Direction => Transform.Forward;

    internal override void OnLive() => RenderWorld.Of(Engine).Add(this);

    internal override void OnDormant() => RenderWorld.Of(Engine).Remove(this);
}
