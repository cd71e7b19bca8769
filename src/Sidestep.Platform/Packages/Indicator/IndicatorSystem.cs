using System.Numerics;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Packages.Indicator;

/// <summary>
/// Computes the off-screen arrows once per frame at <see cref="FramePhase.AfterLateUpdate"/>, after
/// every camera has moved. For each live indicator with a camera, and each live target: a target
/// in front of the camera and inside the view gets no arrow; any other gets one on the line from
/// the screen's middle toward it (for a target behind the camera, toward the side it lies on),
/// where that line meets the screen's edge less the indicator's margin. The host sets
/// <see cref="ScreenSize"/> and draws <see cref="Markers"/>. Nothing is allocated per frame.
/// The arrows are for the view on the screen: while another camera is shown over the indicator's
/// own (a close-up camera with a greater depth), they are computed for that one, so none points
/// away from a target in plain view.
/// </summary>
public sealed class IndicatorSystem : IFrameSystem
{
    private static readonly IReadOnlyList<IndicatorMarker> None = Array.Empty<IndicatorMarker>();

    private readonly List<IndicatorTarget> _targets = new();
    private readonly List<OffScreenIndicator> _indicators = new();

    private IndicatorSystem()
    {
    }

    /// <summary>The screen (or window) size in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280f, 720f);

    /// <summary>The arrows of the current indicator (the one created last among the live ones).</summary>
    public IReadOnlyList<IndicatorMarker> Markers => _indicators.Count > 0 ? _indicators[^1].Markers : None;

    public static IndicatorSystem Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var existing = engine.GetSystem<IndicatorSystem>();
        if (existing is not null)
        {
            return existing;
        }

        var system = new IndicatorSystem();
        engine.AddSystem(system, FramePhase.AfterLateUpdate);
        return system;
    }

    public static IndicatorSystem Of(Engine engine) => engine.GetSystem<IndicatorSystem>() ?? Install(engine);

    /// <inheritdoc />
    public void Step(Engine engine)
    {
        for (var i = 0; i < _indicators.Count; i++)
        {
            Compute(_indicators[i], Shown(engine, _indicators[i].camera));
        }
    }

    /// <summary>The camera whose view is on the screen when <paramref name="given"/> is a scene camera: the drawn one, if another is drawn over it.</summary>
    private static IViewCamera? Shown(Engine engine, IViewCamera? given) =>
        given is Rendering.Camera && Rendering.RenderWorld.Of(engine).ActiveCamera is { } drawn ? drawn : given;

    /// <summary>
    /// Where a world point falls on the screen of <paramref name="camera"/>: true with its pixel
    /// position when it is in front of the camera and inside the view.
    /// </summary>
    public bool TryProject(IViewCamera camera, Vector3 point, out Vector2 pixel)
    {
        var local = ToCamera(camera, point);
        var tanY = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * (MathF.PI / 360f));
        var tanX = tanY * Aspect;
        var depth = -local.Z;
        pixel = default;
        if (depth <= MathF.Max(camera.NearClip, 1e-4f))
        {
            return false;
        }

        var x = local.X / (depth * tanX);
        var y = local.Y / (depth * tanY);
        if (x < -1f || x > 1f || y < -1f || y > 1f)
        {
            return false;
        }

        pixel = new Vector2((x + 1f) * 0.5f * ScreenSize.X, (1f - y) * 0.5f * ScreenSize.Y);
        return true;
    }

    internal void AddTarget(IndicatorTarget target) => _targets.Add(target);

    internal void RemoveTarget(IndicatorTarget target) => _targets.Remove(target);

    internal void AddIndicator(OffScreenIndicator indicator) => _indicators.Add(indicator);

    internal void RemoveIndicator(OffScreenIndicator indicator) => _indicators.Remove(indicator);

    private float Aspect => ScreenSize.Y > 0f ? ScreenSize.X / ScreenSize.Y : 16f / 9f;

    private static Vector3 ToCamera(IViewCamera camera, Vector3 point) =>
        Vector3.Transform(point - camera.Position, Quaternion.Conjugate(Quaternion.Normalize(camera.Rotation)));

    private void Compute(OffScreenIndicator indicator, IViewCamera? camera)
    {
        var markers = indicator.MarkerList;
        markers.Clear();
        if (camera is null)
        {
            return;
        }

        var tanY = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * (MathF.PI / 360f));
        var tanX = tanY * Aspect;
        var half = ScreenSize * 0.5f;
        var margin = Math.Clamp(indicator.edgeMargin, 0f, MathF.Min(half.X, half.Y));
        var reach = half - new Vector2(margin);
        for (var i = 0; i < _targets.Count; i++)
        {
            var target = _targets[i];
            var aim = target.AimPoint;
            if (TryProject(camera, aim, out _))
            {
                continue;
            }

            var local = ToCamera(camera, aim);

            // Screen direction toward the target (+Y down); behind the camera the same formula
            // points to the side the target lies on, as a turn toward it would.
            var direction = new Vector2(local.X / tanX, -local.Y / tanY);
            if (direction.LengthSquared() < 1e-10f)
            {
                direction = new Vector2(0f, 1f);
            }

            direction = Vector2.Normalize(direction);
            var sx = MathF.Abs(direction.X) > 1e-6f ? reach.X / MathF.Abs(direction.X) : float.MaxValue;
            var sy = MathF.Abs(direction.Y) > 1e-6f ? reach.Y / MathF.Abs(direction.Y) : float.MaxValue;
            var position = half + (direction * MathF.Min(sx, sy));
            markers.Add(new IndicatorMarker(target, position, direction, target.color, local.Length(), local.Z > 0f));
        }
    }
}
