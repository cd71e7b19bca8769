using System.Numerics;

namespace Sidestep.Platform.Rendering;

/// <summary>
/// The six planes of a camera's view (left, right, bottom, top, near, far), each facing inward
/// with unit normals, for telling whether a sphere may be seen. Built the way the window draws
/// the view: the camera's vertical field of view, the screen's aspect, the near plane at least
/// 0.01 and the far plane at least 0.1 beyond it.
/// </summary>
public struct ViewFrustum
{
    private Vector4 _left;
    private Vector4 _right;
    private Vector4 _bottom;
    private Vector4 _top;
    private Vector4 _near;
    private Vector4 _far;

    /// <summary>The view of <paramref name="camera"/> as it stands now, on a screen of <paramref name="aspect"/> (width over height).</summary>
    public static ViewFrustum Of(Camera camera, float aspect)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var transform = camera.Transform;
        var eye = transform.Position;
        var near = MathF.Max(0.01f, camera.nearClip);
        var far = MathF.Max(near + 0.1f, camera.farClip);
        var fov = Math.Clamp(camera.fieldOfView, 1f, 179f) * MathF.PI / 180f;
        var view = Matrix4x4.CreateLookAt(eye, eye + transform.Forward, transform.Up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(fov, aspect > 0f && float.IsFinite(aspect) ? aspect : 16f / 9f, near, far);
        return FromViewProjection(view * projection);
    }

    /// <summary>The planes of a view-projection matrix in row-vector form (a point is seen when -w ≤ x, y ≤ w and 0 ≤ z ≤ w).</summary>
    public static ViewFrustum FromViewProjection(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new ViewFrustum
        {
            _left = Unit(c4 + c1),
            _right = Unit(c4 - c1),
            _bottom = Unit(c4 + c2),
            _top = Unit(c4 - c2),
            _near = Unit(c3),
            _far = Unit(c4 - c3),
        };
    }

    /// <summary>True unless the sphere lies wholly outside one of the planes.</summary>
    public readonly bool Intersects(Vector3 center, float radius)
    {
        var p = new Vector4(center, 1f);
        return Vector4.Dot(_left, p) >= -radius
            && Vector4.Dot(_right, p) >= -radius
            && Vector4.Dot(_bottom, p) >= -radius
            && Vector4.Dot(_top, p) >= -radius
            && Vector4.Dot(_near, p) >= -radius
            && Vector4.Dot(_far, p) >= -radius;
    }

    private static Vector4 Unit(Vector4 plane)
    {
        var length = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return length > 0f ? plane / length : plane;
    }
}
