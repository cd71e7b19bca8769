using System.Numerics;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Packages.Indicator;

/// <summary>
/// Marks its object for the off-screen indicator: while the target is enabled and its object
/// active, and it lies outside the view of the indicator's camera, an arrow at the screen's edge
/// points toward it. Switching the component off removes its arrow.
/// </summary>
public sealed class IndicatorTarget : PlatformComponent
{
    /// <summary>The arrow's colour, red, green, blue and alpha from 0 to 1.</summary>
    public Vector4 color = new(1f, 0.8f, 0.1f, 1f);

    /// <summary>Added to the object's world position to give the point the arrow aims at.</summary>
    public Vector3 offset;

    private IndicatorSystem? _system;

    /// <summary>The world point the arrow aims at.</summary>
    public Vector3 AimPoint => Transform.Position + offset;

    internal override void OnLive()
    {
        _system = IndicatorSystem.Of(Engine);
        _system.AddTarget(this);
    }

    internal override void OnDormant()
    {
        _system?.RemoveTarget(this);
        _system = null;
    }
}
