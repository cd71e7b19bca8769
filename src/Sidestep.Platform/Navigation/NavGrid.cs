using System.Numerics;
using System.Runtime.CompilerServices;

namespace Sidestep.Platform.Navigation;

/// <summary>
/// The walkable area as a grid of square cells over the ground (X, Z). Each cell is blocked or
/// walkable; a walkable cell has a surface height and an area type (0 to 31, one bit of an area
/// mask), and each area type has a cost factor for paths. Queries: the nearest point on the
/// area (<see cref="SamplePosition"/>), line of sight, and paths (<see cref="CalculatePath(Vector3, Vector3, int, NavPath)"/>)
/// computed by A* over the eight neighbours of a cell without cutting blocked corners, with an
/// octile heuristic, then straightened by line of sight. Queries reuse the grid's own work
/// buffers: they do not allocate, and they are meant for the main thread only.
/// </summary>
public sealed class NavGrid
{
    internal const byte Blocked = 255;

    private readonly byte[] _area;
    private readonly float[] _height;
    private readonly float[] _areaCost = new float[NavAreas.Count];
    private int[]? _region;
    private bool _regionsDirty = true;
    private NavPathfinder? _finder;

    public NavGrid(float originX, float originZ, float cellSize, int width, int depth)
    {
        if (width < 1 || depth < 1 || !(cellSize > 0f))
        {
            throw new ArgumentException("A walkable-area grid needs at least one cell and a positive cell size.");
        }

        OriginX = originX;
        OriginZ = originZ;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        _area = new byte[width * depth];
        _height = new float[width * depth];
        Array.Fill(_area, Blocked);
        Array.Fill(_areaCost, 1f);
    }

    /// <summary>World X of the grid's first corner.</summary>
    public float OriginX { get; }

    /// <summary>World Z of the grid's first corner.</summary>
    public float OriginZ { get; }

    public float CellSize { get; }

    /// <summary>Cells along X.</summary>
    public int Width { get; }

    /// <summary>Cells along Z.</summary>
    public int Depth { get; }

    public int CellCount => _area.Length;

    /// <summary>How far the start or the end of a path may lie from the walkable area and still be moved onto it.</summary>
    public float SnapDistance { get; set; } = 2f;

    /// <summary>Cells that are walkable (any area).</summary>
    public int WalkableCount
    {
        get
        {
            var n = 0;
            foreach (var a in _area)
            {
                if (a != Blocked)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>A grid with the same cells, area costs, snap distance and (once worked out) connected regions, sharing nothing with this one.</summary>
    internal NavGrid Copy()
    {
        var copy = new NavGrid(OriginX, OriginZ, CellSize, Width, Depth) { SnapDistance = SnapDistance };
        _area.CopyTo(copy._area, 0);
        _height.CopyTo(copy._height, 0);
        _areaCost.CopyTo(copy._areaCost, 0);
        if (_region is not null && !_regionsDirty)
        {
            copy._region = (int[])_region.Clone();
            copy._regionsDirty = false;
        }

        return copy;
    }

    internal byte[] Areas => _area;

    internal float[] Heights => _height;

    internal float[] AreaCosts => _areaCost;

    public void SetCell(int x, int z, bool walkable, float height = 0f, int area = NavAreas.Walkable)
    {
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Cell ({x}, {z}) is outside the {Width} x {Depth} grid.");
        }

        if ((uint)area >= NavAreas.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(area), "Area types run from 0 to 31.");
        }

        var i = (z * Width) + x;
        _area[i] = walkable ? (byte)area : Blocked;
        _height[i] = height;
        _regionsDirty = true;
    }

    /// <summary>True when the cell is walkable and its area is in <paramref name="areaMask"/>.</summary>
    public bool IsWalkable(int x, int z, int areaMask = NavAreas.AllAreas) =>
        (uint)x < (uint)Width && (uint)z < (uint)Depth && Passable((z * Width) + x, areaMask);

    /// <summary>The area type of a walkable cell, -1 for a blocked one.</summary>
    public int AreaOf(int x, int z) => _area[(z * Width) + x] == Blocked ? -1 : _area[(z * Width) + x];

    public float HeightOf(int x, int z) => _height[(z * Width) + x];

    /// <summary>Sets how much a step through an area costs relative to its length (at least 0.01; default 1).</summary>
    public void SetAreaCost(int area, float cost) => _areaCost[area] = MathF.Max(0.01f, cost);

    public float GetAreaCost(int area) => _areaCost[area];

    /// <summary>The cell under a world point; false outside the grid.</summary>
    public bool TryGetCell(Vector3 point, out int x, out int z)
    {
        var fx = MathF.Floor((point.X - OriginX) / CellSize);
        var fz = MathF.Floor((point.Z - OriginZ) / CellSize);
        if (fx >= 0 && fz >= 0 && fx < Width && fz < Depth)
        {
            x = (int)fx;
            z = (int)fz;
            return true;
        }

        x = 0;
        z = 0;
        return false;
    }

    /// <summary>The middle of a cell's surface.</summary>
    public Vector3 CellCenter(int x, int z) => new(OriginX + ((x + 0.5f) * CellSize), _height[(z * Width) + x], OriginZ + ((z + 0.5f) * CellSize));

    /// <summary>
    /// The nearest point of the walkable area, among cells whose area is in <paramref name="areaMask"/>,
    /// within <paramref name="maxDistance"/> of <paramref name="point"/>. Returns false when there is none
    /// (<paramref name="hit"/> is then empty and the caller keeps whatever it had).
    /// </summary>
    public bool SamplePosition(Vector3 point, out NavHit hit, float maxDistance, int areaMask)
    {
        if (!SampleCell(point, maxDistance, areaMask, out var position, out var cell, out var distance))
        {
            hit = default;
            return false;
        }

        hit = new NavHit(position, distance, _area[cell]);
        return true;
    }

    /// <summary>The nearest point of the area as in <see cref="SamplePosition"/>, with its cell (the point lies just inside it).</summary>
    internal bool SampleCell(Vector3 point, float maxDistance, int areaMask, out Vector3 position, out int cell, out float distance)
    {
        position = default;
        cell = -1;
        distance = 0f;
        if (!(maxDistance >= 0f) || areaMask == 0)
        {
            return false;
        }

        var cx = (int)MathF.Floor((point.X - OriginX) / CellSize);
        var cz = (int)MathF.Floor((point.Z - OriginZ) / CellSize);
        var rings = (int)MathF.Ceiling(maxDistance / CellSize) + 1;
        var bestSq = maxDistance * maxDistance;
        var inset = CellSize * 1e-3f;
        for (var k = 0; k <= rings; k++)
        {
            // Every cell of ring k lies at least (k - 1) cells from the point sideways.
            var ringGap = (k - 1) * CellSize;
            if (ringGap > 0 && ringGap * ringGap > bestSq)
            {
                break;
            }

            var z0 = Math.Max(0, cz - k);
            var z1 = Math.Min(Depth - 1, cz + k);
            for (var z = z0; z <= z1; z++)
            {
                var edgeRow = z == cz - k || z == cz + k;
                var step = edgeRow ? 1 : Math.Max(1, 2 * k);
                for (var x = cx - k; x <= cx + k; x += step)
                {
                    if ((uint)x >= (uint)Width)
                    {
                        continue;
                    }

                    var i = (z * Width) + x;
                    if (!Passable(i, areaMask))
                    {
                        continue;
                    }

                    var minX = OriginX + (x * CellSize);
                    var minZ = OriginZ + (z * CellSize);
                    var q = new Vector3(
                        Math.Clamp(point.X, minX + inset, minX + CellSize - inset),
                        _height[i],
                        Math.Clamp(point.Z, minZ + inset, minZ + CellSize - inset));
                    var dSq = Vector3.DistanceSquared(point, q);
                    if (dSq <= bestSq)
                    {
                        bestSq = dSq;
                        cell = i;
                        position = q;
                    }
                }
            }
        }

        if (cell < 0)
        {
            return false;
        }

        distance = MathF.Sqrt(bestSq);
        return true;
    }

    /// <summary>The surface height at a world (x, z), blended from the walkable cells around it.</summary>
    public float SampleHeight(float x, float z, float fallback)
    {
        var gx = ((x - OriginX) / CellSize) - 0.5f;
        var gz = ((z - OriginZ) / CellSize) - 0.5f;
        var ix = (int)MathF.Floor(gx);
        var iz = (int)MathF.Floor(gz);
        var fx = gx - ix;
        var fz = gz - iz;
        var sum = 0f;
        var weight = 0f;
        for (var dz = 0; dz <= 1; dz++)
        {
            for (var dx = 0; dx <= 1; dx++)
            {
                var cx = ix + dx;
                var cz = iz + dz;
                if ((uint)cx >= (uint)Width || (uint)cz >= (uint)Depth || _area[(cz * Width) + cx] == Blocked)
                {
                    continue;
                }

                var w = (dx == 0 ? 1f - fx : fx) * (dz == 0 ? 1f - fz : fz);
                sum += _height[(cz * Width) + cx] * w;
                weight += w;
            }
        }

        return weight > 1e-5f ? sum / weight : fallback;
    }

    /// <summary>True when the straight line from a to b (on the ground) crosses walkable cells of the mask only.</summary>
    public bool LineOfSight(Vector3 a, Vector3 b, int areaMask)
    {
        var ax = (a.X - OriginX) / CellSize;
        var az = (a.Z - OriginZ) / CellSize;
        var bx = (b.X - OriginX) / CellSize;
        var bz = (b.Z - OriginZ) / CellSize;
        var x = (int)MathF.Floor(ax);
        var z = (int)MathF.Floor(az);
        var endX = (int)MathF.Floor(bx);
        var endZ = (int)MathF.Floor(bz);
        if (!IsWalkable(x, z, areaMask))
        {
            return false;
        }

        var dx = bx - ax;
        var dz = bz - az;
        var stepX = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        var stepZ = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        var tDeltaX = stepX != 0 ? MathF.Abs(1f / dx) : float.MaxValue;
        var tDeltaZ = stepZ != 0 ? MathF.Abs(1f / dz) : float.MaxValue;
        var tMaxX = stepX > 0 ? (x + 1 - ax) * tDeltaX : stepX < 0 ? (ax - x) * tDeltaX : float.MaxValue;
        var tMaxZ = stepZ > 0 ? (z + 1 - az) * tDeltaZ : stepZ < 0 ? (az - z) * tDeltaZ : float.MaxValue;
        var guard = Math.Abs(endX - x) + Math.Abs(endZ - z) + 2;
        while ((x != endX || z != endZ) && guard-- > 0)
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // Through a corner: both side cells must be open, as for a diagonal step.
                if (!IsWalkable(x + stepX, z, areaMask) || !IsWalkable(x, z + stepZ, areaMask))
                {
                    return false;
                }

                x += stepX;
                z += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                x += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                z += stepZ;
                tMaxZ += tDeltaZ;
            }

            if (!IsWalkable(x, z, areaMask))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Computes a path from <paramref name="start"/> to <paramref name="end"/> into <paramref name="path"/>'s buffer.</summary>
    public NavPathStatus CalculatePath(Vector3 start, Vector3 end, int areaMask, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var status = CalculatePath(start, end, areaMask, path.Corners, out var count);
        path.CornerCount = count;
        path.Status = status;
        return status;
    }

    /// <summary>
    /// Computes a path into <paramref name="corners"/>: the start, the turning points and the end
    /// (all moved onto the walkable area). An unreachable end gives a partial path to the reachable
    /// point nearest to it; a path with more corners than the buffer holds is cut and partial.
    /// </summary>
    public NavPathStatus CalculatePath(Vector3 start, Vector3 end, int areaMask, Span<Vector3> corners, out int cornerCount)
    {
        _finder ??= new NavPathfinder(this);
        return _finder.Calculate(start, end, areaMask, corners, out cornerCount);
    }

    internal bool Passable(int index, int areaMask)
    {
        var a = _area[index];
        return a != Blocked && ((areaMask >> a) & 1) != 0;
    }

    /// <summary>
    /// The connected region of each cell (any area), -1 for blocked cells. Compiled fully optimised
    /// at once: it floods the whole grid in one go at the first path after a build, long before the
    /// runtime's tiered compilation would optimise it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal int[] Regions()
    {
        if (_region is not null && !_regionsDirty)
        {
            return _region;
        }

        _region ??= new int[_area.Length];
        var region = _region;
        Array.Fill(region, -1);
        var queue = (_finder ??= new NavPathfinder(this)).Scratch;
        var next = 0;
        for (var seed = 0; seed < region.Length; seed++)
        {
            if (region[seed] >= 0 || _area[seed] == Blocked)
            {
                continue;
            }

            var head = 0;
            var tail = 0;
            queue[tail++] = seed;
            region[seed] = next;
            while (head < tail)
            {
                var i = queue[head++];
                var x = i % Width;
                var z = i / Width;
                for (var d = 0; d < 8; d++)
                {
                    if (!NavPathfinder.CanStep(this, x, z, d, NavAreas.AllAreas, out var n) || region[n] >= 0)
                    {
                        continue;
                    }

                    region[n] = next;
                    queue[tail++] = n;
                }
            }

            next++;
        }

        _regionsDirty = false;
        return region;
    }
}
