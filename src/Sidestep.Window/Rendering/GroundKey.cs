using System.Numerics;
using Sidestep.Platform.Rendering;
using UiColor = Sidestep.Platform.Ui.Color;

namespace Sidestep.Window.Rendering;

/// <summary>
/// Everything a ground's drawn mesh is made from: its position and the fields the mesh reads. Two
/// grounds with equal keys give the same mesh, whichever scene or load they come from.
/// </summary>
internal sealed class GroundKey : IEquatable<GroundKey>
{
    private readonly Vector3 _origin;
    private readonly float _extent;
    private readonly int _resolution;
    private readonly float _baseHeight;
    private readonly float _waterLevel;
    private readonly float _grassHeight;
    private readonly UiColor _sand;
    private readonly UiColor _grass;
    private readonly UiColor _wetSand;
    private readonly Vector4[] _hills;

    private GroundKey(Terrain t, Vector3 origin)
    {
        _origin = origin;
        _extent = t.extent;
        _resolution = t.resolution;
        _baseHeight = t.baseHeight;
        _waterLevel = t.waterLevel;
        _grassHeight = t.grassHeight;
        _sand = t.sandColor;
        _grass = t.grassColor;
        _wetSand = t.wetSandColor;
        _hills = [.. t.hills];
    }

    /// <summary>The key of the ground as it is now (on the engine's thread: it brings the ground's transform up to date).</summary>
    public static GroundKey Of(Terrain terrain) => new(terrain, terrain.Transform.Position);

    /// <summary>The key of a ground whose object stands at <paramref name="origin"/> (a ground made ahead of its scene, on no object).</summary>
    public static GroundKey Of(Terrain terrain, Vector3 origin) => new(terrain, origin);

    /// <summary>Where the ground's object stands (taken on the engine's thread).</summary>
    public Vector3 Origin => _origin;

    /// <summary>
    /// A ground on no object with the fields this key holds: what a worker thread builds from, so it
    /// never reads the live ground while the game may change it.
    /// </summary>
    public Terrain Detached() => new()
    {
        extent = _extent,
        resolution = _resolution,
        baseHeight = _baseHeight,
        waterLevel = _waterLevel,
        grassHeight = _grassHeight,
        sandColor = _sand,
        grassColor = _grass,
        wetSandColor = _wetSand,
        hills = [.. _hills],
    };

    public bool Equals(GroundKey? other) =>
        other is not null
        && _origin == other._origin
        && _extent == other._extent
        && _resolution == other._resolution
        && _baseHeight == other._baseHeight
        && _waterLevel == other._waterLevel
        && _grassHeight == other._grassHeight
        && _sand == other._sand
        && _grass == other._grass
        && _wetSand == other._wetSand
        && _hills.AsSpan().SequenceEqual(other._hills);

    public override bool Equals(object? obj) => Equals(obj as GroundKey);

    public override int GetHashCode() => HashCode.Combine(_origin, _extent, _resolution, _baseHeight, _hills.Length);
}
