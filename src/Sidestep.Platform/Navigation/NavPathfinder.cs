using System.Numerics;
using System.Runtime.CompilerServices;

namespace Sidestep.Platform.Navigation;

/// <summary>
/// A* over a <see cref="NavGrid"/> with buffers sized to the grid and reused by every query:
/// scores and parents are marked valid by a query stamp instead of being cleared, and the open
/// set is an indexed binary heap with decrease-key. When the end lies in another connected
/// region than the start (for the all-areas mask), the search goes straight to the cell of the
/// start's region nearest to the end instead of exhausting the region.
/// </summary>
internal sealed class NavPathfinder
{
    private const float Sqrt2 = 1.41421356f;

    private static readonly int[] StepX = [1, -1, 0, 0, 1, 1, -1, -1];
    private static readonly int[] StepZ = [0, 0, 1, -1, 1, -1, 1, -1];

    private readonly NavGrid _grid;
    private readonly float[] _g;
    private readonly float[] _f;
    private readonly int[] _parent;
    private readonly int[] _seen;
    private readonly int[] _closed;
    private readonly int[] _heap;
    private readonly int[] _heapIndex;
    private int _heapCount;
    private int _stamp;

    public NavPathfinder(NavGrid grid)
    {
        _grid = grid;
        var n = grid.CellCount;
        _g = new float[n];
        _f = new float[n];
        _parent = new int[n];
        _seen = new int[n];
        _closed = new int[n];
        _heap = new int[n];
        _heapIndex = new int[n];
        Scratch = new int[n];
    }

    /// <summary>A buffer of one int per cell, for the cell path and for region filling.</summary>
    public int[] Scratch { get; }

    /// <summary>True when a step in direction <paramref name="d"/> from (x, z) lands on a passable cell without cutting a blocked corner.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool CanStep(NavGrid grid, int x, int z, int d, int mask, out int neighbour)
    {
        var nx = x + StepX[d];
        var nz = z + StepZ[d];
        var w = grid.Width;
        neighbour = (nz * w) + nx;
        if ((uint)nx >= (uint)w || (uint)nz >= (uint)grid.Depth || !grid.Passable(neighbour, mask))
        {
            return false;
        }

        return d < 4 || (grid.Passable((z * w) + nx, mask) && grid.Passable((nz * w) + x, mask));
    }

    public NavPathStatus Calculate(Vector3 start, Vector3 end, int mask, Span<Vector3> corners, out int cornerCount)
    {
        cornerCount = 0;
        var grid = _grid;
        if (corners.Length < 2 || !OnArea(start, mask, out start, out var startCell) || !OnArea(end, mask, out end, out var goalCell))
        {
            return NavPathStatus.Invalid;
        }

        var status = NavPathStatus.Complete;
        if (mask == NavAreas.AllAreas)
        {
            var regions = grid.Regions();
            if (regions[startCell] != regions[goalCell])
            {
                goalCell = NearestInRegion(regions, regions[startCell], end);
                end = grid.CellCenter(goalCell % grid.Width, goalCell / grid.Width);
                status = NavPathStatus.Partial;
            }
        }

        // In one region with a clear straight line, the search could only end in the line itself
        // (the path is straightened by line of sight): on open ground there is nothing to search.
        if (status == NavPathStatus.Complete && mask == NavAreas.AllAreas && grid.LineOfSight(start, end, mask))
        {
            corners[0] = start;
            corners[1] = end;
            cornerCount = 2;
            return status;
        }

        var reached = Search(startCell, goalCell, mask);
        if (reached != goalCell)
        {
            status = NavPathStatus.Partial;
            end = grid.CellCenter(reached % grid.Width, reached / grid.Width);
        }

        // The cells from start to the reached cell, in order.
        var cells = Scratch;
        var length = 0;
        for (var c = reached; c != startCell; c = _parent[c])
        {
            cells[length++] = c;
        }

        cells[length++] = startCell;
        Array.Reverse(cells, 0, length);
        if (!Straighten(cells, length, start, end, mask, corners, out cornerCount))
        {
            status = NavPathStatus.Partial;
        }

        return status;
    }

    /// <summary>Runs A* from <paramref name="start"/>; returns the goal, or the cell nearest to it when the goal cannot be reached.</summary>
    private int Search(int start, int goal, int mask)
    {
        var grid = _grid;
        var w = grid.Width;
        var cellSize = grid.CellSize;
        var costs = grid.AreaCosts;
        var areas = grid.Areas;
        var minCost = float.MaxValue;
        for (var a = 0; a < NavAreas.Count; a++)
        {
            if (((mask >> a) & 1) != 0)
            {
                minCost = MathF.Min(minCost, costs[a]);
            }
        }

        // A heuristic a thousandth above the true distance breaks the many near-ties of a grid
        // (sums of 1 and √2 that differ only by rounding), so the search runs straight for the
        // goal instead of widening; paths stay within 0.1 % of the shortest.
        var hScale = cellSize * minCost * 1.001f;
        var goalX = goal % w;
        var goalZ = goal / w;
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _stamp = 1;
        }

        var stamp = _stamp;
        _heapCount = 0;
        _g[start] = 0f;
        _f[start] = Heuristic(start % w, start / w, goalX, goalZ) * hScale;
        _parent[start] = start;
        _seen[start] = stamp;
        Push(start);
        var best = start;
        var bestH = _f[start];
        while (_heapCount > 0)
        {
            var current = Pop();
            if (current == goal)
            {
                return goal;
            }

            _closed[current] = stamp;
            var x = current % w;
            var z = current / w;
            var h = _f[current] - _g[current];
            if (h < bestH)
            {
                bestH = h;
                best = current;
            }

            for (var d = 0; d < 8; d++)
            {
                if (!CanStep(grid, x, z, d, mask, out var n) || _closed[n] == stamp)
                {
                    continue;
                }

                var g = _g[current] + ((d < 4 ? cellSize : cellSize * Sqrt2) * costs[areas[n]]);
                if (_seen[n] == stamp)
                {
                    if (g >= _g[n])
                    {
                        continue;
                    }

                    _f[n] += g - _g[n];
                    _g[n] = g;
                    _parent[n] = current;
                    SiftUp(_heapIndex[n]);
                }
                else
                {
                    _seen[n] = stamp;
                    _g[n] = g;
                    _f[n] = g + (Heuristic(n % w, n / w, goalX, goalZ) * hScale);
                    _parent[n] = current;
                    Push(n);
                }
            }
        }

        return best;
    }

    /// <summary>Octile distance in cells.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Heuristic(int x, int z, int gx, int gz)
    {
        var dx = Math.Abs(x - gx);
        var dz = Math.Abs(z - gz);
        return dx > dz ? dx + ((Sqrt2 - 1f) * dz) : dz + ((Sqrt2 - 1f) * dx);
    }

    /// <summary>
    /// Turns the cell path into corners: from each corner, the path goes on to the furthest turning
    /// cell still in straight sight, so the corners are few and the path hugs the obstacles.
    /// </summary>
    private bool Straighten(int[] cells, int length, Vector3 start, Vector3 end, int mask, Span<Vector3> corners, out int count)
    {
        var grid = _grid;
        var w = grid.Width;
        count = 0;
        corners[count++] = start;
        if (length <= 1 || grid.LineOfSight(start, end, mask))
        {
            corners[count++] = end;
            return true;
        }

        var anchor = start;
        var i = 0;
        while (i < length - 1)
        {
            // The furthest turning cell after i that the anchor can see.
            var pick = i + 1;
            for (var j = i + 1; j < length; j++)
            {
                if (j < length - 1 && !IsTurn(cells, j))
                {
                    continue;
                }

                var p = j == length - 1 ? end : grid.CellCenter(cells[j] % w, cells[j] / w);
                if (!grid.LineOfSight(anchor, p, mask))
                {
                    break;
                }

                pick = j;
            }

            var point = pick == length - 1 ? end : grid.CellCenter(cells[pick] % w, cells[pick] / w);
            if (count == corners.Length)
            {
                return false;
            }

            corners[count++] = point;
            anchor = point;
            i = pick;
        }

        return true;
    }

    private static bool IsTurn(int[] cells, int j)
    {
        var a = cells[j - 1];
        var b = cells[j];
        var c = cells[j + 1];
        return (b - a) != (c - b);
    }

    private bool OnArea(Vector3 point, int mask, out Vector3 onArea, out int cell)
    {
        var grid = _grid;
        if (grid.TryGetCell(point, out var x, out var z) && grid.IsWalkable(x, z, mask))
        {
            cell = (z * grid.Width) + x;
            onArea = new Vector3(point.X, grid.SampleHeight(point.X, point.Z, grid.HeightOf(x, z)), point.Z);
            return true;
        }

        return grid.SampleCell(point, grid.SnapDistance, mask, out onArea, out cell, out _);
    }

    private int NearestInRegion(int[] regions, int region, Vector3 target)
    {
        var grid = _grid;
        var w = grid.Width;
        var best = -1;
        var bestSq = float.MaxValue;
        var tx = ((target.X - grid.OriginX) / grid.CellSize) - 0.5f;
        var tz = ((target.Z - grid.OriginZ) / grid.CellSize) - 0.5f;
        for (var z = 0; z < grid.Depth; z++)
        {
            var dz = z - tz;
            var dzSq = dz * dz;
            if (dzSq >= bestSq)
            {
                continue;
            }

            var row = z * w;
            for (var x = 0; x < w; x++)
            {
                if (regions[row + x] != region)
                {
                    continue;
                }

                var dx = x - tx;
                var dSq = (dx * dx) + dzSq;
                if (dSq < bestSq)
                {
                    bestSq = dSq;
                    best = row + x;
                }
            }
        }

        return best;
    }

    private void Push(int node)
    {
        var i = _heapCount++;
        _heap[i] = node;
        _heapIndex[node] = i;
        SiftUp(i);
    }

    private int Pop()
    {
        var top = _heap[0];
        var last = _heap[--_heapCount];
        if (_heapCount > 0)
        {
            _heap[0] = last;
            _heapIndex[last] = 0;
            SiftDown(0);
        }

        return top;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Before(int a, int b)
    {
        var fa = _f[a];
        var fb = _f[b];
        return fa < fb || (fa == fb && _g[a] > _g[b]);
    }

    private void SiftUp(int i)
    {
        var heap = _heap;
        var node = heap[i];
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            var p = heap[parent];
            if (!Before(node, p))
            {
                break;
            }

            heap[i] = p;
            _heapIndex[p] = i;
            i = parent;
        }

        heap[i] = node;
        _heapIndex[node] = i;
    }

    private void SiftDown(int i)
    {
        var heap = _heap;
        var count = _heapCount;
        var node = heap[i];
        while (true)
        {
            var child = (2 * i) + 1;
            if (child >= count)
            {
                break;
            }

            if (child + 1 < count && Before(heap[child + 1], heap[child]))
            {
                child++;
            }

            var c = heap[child];
            if (!Before(c, node))
            {
                break;
            }

            heap[i] = c;
            _heapIndex[c] = i;
            i = child;
        }

        heap[i] = node;
        _heapIndex[node] = i;
    }
}
