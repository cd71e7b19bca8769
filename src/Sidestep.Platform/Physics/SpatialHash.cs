using System.Runtime.CompilerServices;

namespace Sidestep.Platform.Physics;

/// <summary>Receives the candidates of a <see cref="SpatialHash"/> query.</summary>
internal interface IHashVisitor
{
    void Visit(int slot);
}

/// <summary>
/// A broad phase: colliders filed by the ground cells (X, Z) their bounds cover, in a hash table
/// rebuilt from scratch by counting sort. Building is linear in the number of colliders and a
/// query visits only the colliders filed in the cells it covers, each once. Colliders that would
/// cover very many cells (large ground boxes) are kept in a short list visited by every query.
/// The tables grow when needed and are reused, so steady-state building and querying do not allocate.
/// It files the static colliders, rebuilt only when one of them changed; the moving ones, rebuilt
/// every step, are filed in a <see cref="CellGrid"/>.
/// </summary>
internal sealed class SpatialHash
{
    private const int MaxCellsPerItem = 64;
    private const int CoordLimit = 1 << 20;

    private float _inverseCell = 0.25f;
    private int _mask;
    private int[] _start = new int[17];
    private int[] _entries = new int[16];
    private int[] _oversize = new int[8];
    private int _oversizeCount;
    private int _filed;
    private int[] _seen = new int[16];
    private int _stamp;

    /// <summary>Colliders filed by the last build.</summary>
    public int Count { get; private set; }

    /// <summary>Files <paramref name="count"/> slots of <paramref name="items"/> by their <paramref name="bounds"/>.</summary>
    public void Build(int[] items, int count, Aabb[] bounds, float cellSize, int slotCapacity)
    {
        var cell = cellSize > 0 ? cellSize : 4f;
        _inverseCell = 1f / cell;
        Count = count;
        if (_seen.Length < slotCapacity)
        {
            Array.Resize(ref _seen, Math.Max(slotCapacity, _seen.Length * 2));
        }

        var total = 0;
        _oversizeCount = 0;

        for (var i = 0; i < count; i++)
        {
            if (FiledRange(bounds[items[i]], out var x0, out var z0, out var x1, out var z1))
            {
                total += (x1 - x0 + 1) * (z1 - z0 + 1);
            }
            else
            {
                if (_oversizeCount == _oversize.Length)
                {
                    Array.Resize(ref _oversize, _oversize.Length * 2);
                }

                _oversize[_oversizeCount++] = items[i];
            }
        }

        _filed = total;
        var buckets = 16;
        while (buckets < total * 2)
        {
            buckets <<= 1;
        }

        _mask = buckets - 1;
        if (_start.Length < buckets + 1)
        {
            _start = new int[buckets + 1];
        }

        if (_entries.Length < total)
        {
            _entries = new int[Math.Max(total, _entries.Length * 2)];
        }

        var start = _start;
        Array.Clear(start, 0, buckets + 1);
        for (var i = 0; i < count; i++)
        {
            if (!FiledRange(bounds[items[i]], out var x0, out var z0, out var x1, out var z1))
            {
                continue;
            }

            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    start[Bucket(x, z)]++;
                }
            }
        }

        var running = 0;
        for (var b = 0; b < buckets; b++)
        {
            running += start[b];
            start[b] = running;
        }

        start[buckets] = running;
        var entries = _entries;
        for (var i = 0; i < count; i++)
        {
            var slot = items[i];
            if (!FiledRange(bounds[slot], out var x0, out var z0, out var x1, out var z1))
            {
                continue;
            }

            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    entries[--start[Bucket(x, z)]] = slot;
                }
            }
        }
    }

    /// <summary>Visits, once each, every filed collider whose cells meet the cells of <paramref name="box"/>.</summary>
    public void Query<TVisitor>(in Aabb box, ref TVisitor visitor)
        where TVisitor : struct, IHashVisitor
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            _stamp = 1;
        }

        var stamp = _stamp;
        var seen = _seen;
        if (Count > _oversizeCount)
        {
            CellRange(box, out var x0, out var z0, out var x1, out var z1);
            var start = _start;
            var entries = _entries;
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > _mask + 1)
            {
                // A query wider than the table: every filed entry is a candidate.
                for (var e = 0; e < _filed; e++)
                {
                    var slot = entries[e];
                    if (seen[slot] != stamp)
                    {
                        seen[slot] = stamp;
                        visitor.Visit(slot);
                    }
                }

                z1 = z0 - 1;
            }

            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var b = Bucket(x, z);
                    var end = start[b + 1];
                    for (var e = start[b]; e < end; e++)
                    {
                        var slot = entries[e];
                        if (seen[slot] == stamp)
                        {
                            continue;
                        }

                        seen[slot] = stamp;
                        visitor.Visit(slot);
                    }
                }
            }
        }

        for (var i = 0; i < _oversizeCount; i++)
        {
            visitor.Visit(_oversize[i]);
        }
    }

    // The cells a collider is filed in, all its bounds cover; false for one kept in the short list instead.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool FiledRange(in Aabb bounds, out int x0, out int z0, out int x1, out int z1)
    {
        CellRange(bounds, out x0, out z0, out x1, out z1);
        return (long)(x1 - x0 + 1) * (z1 - z0 + 1) <= MaxCellsPerItem;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Bucket(int x, int z) => (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u)) & _mask;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CellRange(in Aabb box, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Coord(box.Min.X);
        z0 = Coord(box.Min.Z);
        x1 = Coord(box.Max.X);
        z1 = Coord(box.Max.Z);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Coord(float v)
    {
        var c = MathF.Floor(v * _inverseCell);
        return c < -CoordLimit ? -CoordLimit : c > CoordLimit ? CoordLimit : (int)c;
    }
}
