using System.Numerics;

namespace Sidestep.Platform.Packages.Indicator;

/// <summary>
/// One arrow for the window host to draw: at <see cref="Position"/> (pixels from the screen's
/// top-left corner, inset from the edge by the indicator's margin), pointing along
/// <see cref="Direction"/> (a unit vector in screen space, +Y down), which is
/// <see cref="AngleDegrees"/> from the screen's +X axis turning toward +Y (clockwise on screen),
/// in <see cref="Color"/>.
/// </summary>
public readonly struct IndicatorMarker
{
    public IndicatorMarker(IndicatorTarget target, Vector2 position, Vector2 direction, Vector4 color, float distance, bool behind)
    {
        Target = target;
        Position = position;
        Direction = direction;
        Color = color;
        Distance = distance;
        Behind = behind;
    }

    public IndicatorTarget Target { get; }

    public Vector2 Position { get; }

    public Vector2 Direction { get; }

    public float AngleDegrees => MathF.Atan2(Direction.Y, Direction.X) * (180f / MathF.PI);

    public Vector4 Color { get; }

    /// <summary>World distance from the camera to the target.</summary>
    public float Distance { get; }

    /// <summary>True when the target is behind the camera.</summary>
    public bool Behind { get; }
}
