using System.Numerics;
using System.Runtime.CompilerServices;

namespace Sidestep.Platform.Physics;

/// <summary>
/// A height field's grid as its queries read it: the first corner in world space, the cell size,
/// the cells along X and Z and the samples relative to the corner's height. The one place the
/// ground's height and steepness between samples are worked out, for the live collider and for
/// the walkable area built on worker threads from a still picture of it.
/// </summary>
internal readonly struct GroundField
{
    public GroundField(Vector3 origin, float cellSize, int columns, int rows, float[]? heights)
    {
        Origin = origin;
        CellSize = cellSize;
        Columns = columns;
        Rows = rows;
        Heights = heights;
    }

    /// <summary>The grid's first corner in world space.</summary>
    public Vector3 Origin { get; }

    public float CellSize { get; }

    public int Columns { get; }

    public int Rows { get; }

    public float[]? Heights { get; }

    /// <summary>The ground height at a world (x, z); false outside the grid.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool TryGetHeight(float x, float z, out float y)
    {
        var origin = Origin;
        var size = CellSize > 0 ? CellSize : 1f;
        var cols = Math.Max(1, Columns);
        var rws = Math.Max(1, Rows);
        var gx = (x - origin.X) / size;
        var gz = (z - origin.Z) / size;
        if (!(gx >= 0 && gz >= 0 && gx <= cols && gz <= rws))
        {
            y = 0;
            return false;
        }

        var samples = Heights;
        if (samples is null || samples.Length < (cols + 1) * (rws + 1))
        {
            y = origin.Y;
            return true;
        }

        var ix = Math.Min((int)gx, cols - 1);
        var iz = Math.Min((int)gz, rws - 1);
        var fx = gx - ix;
        var fz = gz - iz;
        var stride = cols + 1;
        var h00 = samples[(iz * stride) + ix];
        var h10 = samples[(iz * stride) + ix + 1];
        var h01 = samples[((iz + 1) * stride) + ix];
        var h11 = samples[((iz + 1) * stride) + ix + 1];
        var h0 = h00 + ((h10 - h00) * fx);
        var h1 = h01 + ((h11 - h01) * fx);
        y = origin.Y + h0 + ((h1 - h0) * fz);
        return true;
    }

    /// <summary>The ground's upward unit normal at a world (x, z) (straight up outside the grid).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 NormalAt(float x, float z)
    {
        var e = MathF.Max(0.05f, CellSize * 0.25f);
        if (!TryGetHeight(x - e, z, out var hl) || !TryGetHeight(x + e, z, out var hr) ||
            !TryGetHeight(x, z - e, out var hb) || !TryGetHeight(x, z + e, out var hf))
        {
            return Vector3.UnitY;
        }

        return Vector3.Normalize(new Vector3(hl - hr, 2 * e, hb - hf));
    }

    /// <summary>True when both describe the same ground, sample for sample (bit for bit).</summary>
    public bool SameAs(in GroundField other) =>
        Exact.Same(Origin, other.Origin)
        && Exact.Same(CellSize, other.CellSize)
        && Columns == other.Columns
        && Rows == other.Rows
        && (ReferenceEquals(Heights, other.Heights)
            || (Heights is not null && other.Heights is not null && Exact.Same(Heights, other.Heights)));

    /// <summary>The same grid with its own copy of the samples, safe to keep while the live collider resamples in place.</summary>
    public GroundField Detached() => new(Origin, CellSize, Columns, Rows, Heights is null ? null : [.. Heights]);
}
