using System.Numerics;
using Sidestep.Platform.Rendering;

namespace Sidestep.Platform.Physics;

/// <summary>
/// Static ground given by heights on a regular grid. The grid's first corner is the object's world
/// position; it spans <see cref="columns"/> × <see cref="rows"/> cells of <see cref="cellSize"/>
/// along +X and +Z, and <see cref="heights"/> holds (columns + 1) × (rows + 1) samples, row by row
/// (Z outer, X inner), relative to the object's height. Without samples the ground is flat.
/// Heights between samples are interpolated. The object's rotation and scale are not applied.
/// Height fields are solid ground only: they are never part of trigger contacts.
/// <para>
/// With <see cref="fromTerrain"/> the heights are sampled from the <see cref="Terrain"/> on this
/// object or its nearest ancestor (<see cref="Terrain.HeightAt"/> at every grid point) whenever the
/// shape is built, so the solid ground follows the drawn one. On the terrain's own object the grid
/// is the terrain's square: centred on the object, <see cref="Terrain.resolution"/> cells each way
/// over <see cref="Terrain.extent"/> (columns, rows and cell size are set from it). On another
/// object the collider's own grid is kept, so only part of the terrain can be made solid.
/// </para>
/// </summary>
public sealed class HeightFieldCollider : Collider
{
    public int columns = 64;

    public int rows = 64;

    public float cellSize = 1f;

    public float[]? heights;

    /// <summary>True to take the heights (and, on the terrain's own object, the grid) from a <see cref="Terrain"/>.</summary>
    public bool fromTerrain;

    /// <summary>The grid's first corner relative to the object's position (half the terrain's square when fed from one on this object).</summary>
    private Vector3 _corner;
    private float _minHeight;
    private float _maxHeight;
    private float[]? _measured;

    /// <summary>Fills the samples from a function of the local (x, z) offset from the first corner.</summary>
    public void SetHeights(int columnCount, int rowCount, float size, Func<float, float, float> height)
    {
        ArgumentNullException.ThrowIfNull(height);
        if (columnCount < 1 || rowCount < 1 || !(size > 0))
        {
            throw new ArgumentException("A height field needs at least one cell and a positive cell size.");
        }

        columns = columnCount;
        rows = rowCount;
        cellSize = size;
        var samples = new float[(columnCount + 1) * (rowCount + 1)];
        for (var z = 0; z <= rowCount; z++)
        {
            for (var x = 0; x <= columnCount; x++)
            {
                samples[(z * (columnCount + 1)) + x] = height(x * size, z * size);
            }
        }

        heights = samples;
        _measured = null;
        World?.NotifyMoved(this);
    }

    /// <summary>The ground height at a world (x, z); false outside the grid.</summary>
    public bool TryGetHeight(float x, float z, out float y) => Field.TryGetHeight(x, z, out y);

    /// <summary>The ground's upward unit normal at a world (x, z) (straight up outside the grid).</summary>
    public Vector3 NormalAt(float x, float z) => Field.NormalAt(x, z);

    /// <summary>The grid as its queries read it, with the object where it stands now.</summary>
    internal GroundField Field => new(Transform.Position + _corner, cellSize, columns, rows, heights);

    /// <summary>The grid's first corner in world space.</summary>
    public Vector3 Corner => Transform.Position + _corner;

    internal override WorldShape BuildShape()
    {
        if (fromTerrain)
        {
            SampleTerrain();
        }

        MeasureHeights();
        var origin = Transform.Position + _corner;
        var size = cellSize > 0 ? cellSize : 1f;
        var extent = new Vector3(Math.Max(1, columns) * size, 0, Math.Max(1, rows) * size);
        return new WorldShape
        {
            Kind = ShapeKind.HeightField,
            Center = origin + (extent * 0.5f),
            HalfExtents = extent * 0.5f,
        };
    }

    internal override void WriteShape(ref WorldShape shape, ref Aabb bounds)
    {
        shape = BuildShape();
        bounds = GroundBounds();
    }

    internal Aabb GroundBounds() => GroundBoundsAt(Transform.Position);

    /// <summary>The world bounds of the ground with its object at <paramref name="position"/>.</summary>
    internal Aabb GroundBoundsAt(Vector3 position)
    {
        MeasureHeights();
        var origin = position + _corner;
        var size = cellSize > 0 ? cellSize : 1f;
        return new Aabb(
            new Vector3(origin.X, origin.Y + _minHeight, origin.Z),
            new Vector3(origin.X + (Math.Max(1, columns) * size), origin.Y + _maxHeight, origin.Z + (Math.Max(1, rows) * size)));
    }

    /// <summary>How far a shape sinks into the ground, and the direction that lifts it out.</summary>
    internal bool Penetration(in WorldShape shape, out Vector3 normal, out float depth)
    {
        normal = Vector3.UnitY;
        depth = 0;
        var hit = false;
        if (shape.Kind == ShapeKind.Box)
        {
            for (var i = 0; i < 8; i++)
            {
                var corner = shape.Center +
                    (shape.AxisX * ((i & 1) == 0 ? -shape.HalfExtents.X : shape.HalfExtents.X)) +
                    (shape.AxisY * ((i & 2) == 0 ? -shape.HalfExtents.Y : shape.HalfExtents.Y)) +
                    (shape.AxisZ * ((i & 4) == 0 ? -shape.HalfExtents.Z : shape.HalfExtents.Z));
                if (TryGetHeight(corner.X, corner.Z, out var g) && g - corner.Y > depth)
                {
                    depth = g - corner.Y;
                    hit = true;
                }
            }

            return hit;
        }

        RoundPenetration(shape.P0, shape.Radius, ref normal, ref depth, ref hit);
        if (shape.Kind == ShapeKind.Capsule)
        {
            RoundPenetration(shape.P1, shape.Radius, ref normal, ref depth, ref hit);
        }

        return hit;
    }

    private void RoundPenetration(Vector3 c, float r, ref Vector3 normal, ref float depth, ref bool hit)
    {
        if (!TryGetHeight(c.X, c.Z, out var g))
        {
            return;
        }

        var n = NormalAt(c.X, c.Z);
        var dist = Vector3.Dot(c - new Vector3(c.X, g, c.Z), n);
        var d = r - dist;
        if (d > depth)
        {
            depth = d;
            normal = n;
            hit = true;
        }
    }

    /// <summary>Fills the grid from the terrain on this object or its nearest ancestor (reusing the samples' array when it fits).</summary>
    private void SampleTerrain()
    {
        var terrain = FindTerrain(out var own);
        SampleTerrain(Transform.Position, terrain, terrain?.Transform.Position ?? default, own);
    }

    /// <summary>
    /// The grid as it stands with its object at <paramref name="position"/>, fed (with
    /// <see cref="fromTerrain"/>) from <paramref name="terrain"/> with its object at
    /// <paramref name="terrainPosition"/>, on this object when <paramref name="ownTerrain"/>: for a
    /// collider made ahead of its scene, on no object, as the live one samples it.
    /// </summary>
    internal GroundField FieldAt(Vector3 position, Terrain? terrain, Vector3 terrainPosition, bool ownTerrain)
    {
        if (fromTerrain)
        {
            SampleTerrain(position, terrain, terrainPosition, ownTerrain);
        }

        return new GroundField(position + _corner, cellSize, columns, rows, heights);
    }

    private void SampleTerrain(Vector3 position, Terrain? terrain, Vector3 terrainPosition, bool own)
    {
        if (terrain is null)
        {
            _corner = Vector3.Zero;
            return;
        }

        if (own)
        {
            var cells = Math.Max(1, terrain.resolution);
            var span = terrain.extent > 0 ? terrain.extent : 1f;
            columns = cells;
            rows = cells;
            cellSize = span / cells;
            _corner = new Vector3(-span / 2f, 0, -span / 2f);
        }
        else
        {
            _corner = Vector3.Zero;
        }

        var cols = Math.Max(1, columns);
        var rws = Math.Max(1, rows);
        var size = cellSize > 0 ? cellSize : 1f;
        var count = (cols + 1) * (rws + 1);
        var samples = heights is { } current && current.Length == count ? current : new float[count];
        var origin = position + _corner;
        for (var z = 0; z <= rws; z++)
        {
            for (var x = 0; x <= cols; x++)
            {
                samples[(z * (cols + 1)) + x] = terrain.HeightAt(terrainPosition, origin.X + (x * size), origin.Z + (z * size)) - origin.Y;
            }
        }

        heights = samples;
        _measured = null;
    }

    private Terrain? FindTerrain(out bool own)
    {
        own = true;
        for (var go = GameObject; go is not null; go = go.Parent)
        {
            var terrain = go.GetComponent<Terrain>();
            if (terrain is not null)
            {
                return terrain;
            }

            own = false;
        }

        return null;
    }

    private void MeasureHeights()
    {
        var samples = heights;
        if (ReferenceEquals(samples, _measured) && samples is not null)
        {
            return;
        }

        _measured = samples;
        _minHeight = 0;
        _maxHeight = 0;
        if (samples is null || samples.Length == 0)
        {
            return;
        }

        _minHeight = float.MaxValue;
        _maxHeight = float.MinValue;
        foreach (var h in samples)
        {
            _minHeight = MathF.Min(_minHeight, h);
            _maxHeight = MathF.Max(_maxHeight, h);
        }
    }
}
