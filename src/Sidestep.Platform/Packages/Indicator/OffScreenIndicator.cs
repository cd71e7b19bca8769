using Sidestep.Platform.Core;

namespace Sidestep.Platform.Packages.Indicator;

/// <summary>
/// The off-screen indicator of the scene: the shared <see cref="Instance"/> (the last one created),
/// the camera it works for (the game switches it when it switches cameras), and each frame the
/// arrows toward the indicator targets outside that camera's view, in <see cref="Markers"/>.
/// Without a camera there are no arrows.
/// </summary>
public sealed class OffScreenIndicator : PlatformComponent
{
    /// <summary>Gap between an arrow and the screen's edge, in pixels.</summary>
    public float edgeMargin = 40f;

    internal readonly List<IndicatorMarker> MarkerList = new(64);

    private IndicatorSystem? _system;

    /// <summary>The shared indicator, set when one is created and cleared when it is destroyed.</summary>
    public static OffScreenIndicator? Instance { get; private set; }

    /// <summary>The camera whose view the arrows are computed for.</summary>
    public IViewCamera? camera;

    /// <summary>The arrows of the last frame.</summary>
    public IReadOnlyList<IndicatorMarker> Markers => MarkerList;

    /// <summary>Gives the indicator a camera (null for none).</summary>
    public void SetCamera(IViewCamera? viewCamera) => camera = viewCamera;

    internal override void OnCreated() => Instance = this;

    internal override void OnLive()
    {
        _system = IndicatorSystem.Of(Engine);
        _system.AddIndicator(this);
    }

    internal override void OnDormant()
    {
        MarkerList.Clear();
        _system?.RemoveIndicator(this);
        _system = null;
    }

    internal override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
