/*
 * Answers shortest-path queries on a square grid by keeping a frontier of cells ordered by cost so
 * far plus a lower bound on the cost left. FindPath seeds the heap with the start, then repeatedly
 * takes the cheapest entry through Pop, settles that cell and hands improved neighbours to Push,
 * with Octile supplying the bound. The walls are copied at construction, while scores, parents,
 * stamps and heap are working state that each query overwrites. Queries on one instance must
 * therefore not overlap.
 */
namespace Sidestep.Bench.World;

/// <summary>
/// The yardstick for the path query: A* written for speed over the same 8-way moves (no corner
/// cutting) and octile heuristic as the textbook one — cells as indices into flat arrays of scores,
/// parents and open/closed stamps that are reused by bumping a stamp instead of clearing, and a
/// binary heap of cell indices with lazy deletion. It returns the cell path's length and nothing
/// is allocated once built.
/// </summary>
internal sealed class FlatAStar
{
    private readonly int _size;
    private readonly bool[] _blocked;
    /// <summary>
    /// An entry means something only while _seen holds the current stamp for that cell; otherwise
    /// it is left over from an earlier query.
    /// </summary>
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _seen;
    private readonly int[] _closed;
    private int[] _heap;
    private float[] _heapKey;
    private int _heapCount;
    private int _stamp;

    /// <summary>
    /// Takes the side from the first dimension alone, so the array must be square. Later changes to
    /// the caller's array have no effect here.
    /// </summary>
    public FlatAStar(bool[,] blocked)
    {
        _size = blocked.GetLength(0);
        _blocked = new bool[_size * _size];
        for (var z = 0; z < _size; z++)
        {
            for (var x = 0; x < _size; x++)
            {
                _blocked[(z * _size) + x] = blocked[x, z];
            }
        }

        _g = new float[_size * _size];
        _parent = new int[_size * _size];
        _seen = new int[_size * _size];
        _closed = new int[_size * _size];
        _heap = new int[1024];
        _heapKey = new float[1024];
    }

    /// <summary>The number of cells on the path from start to goal, or 0 when the goal cannot be reached.</summary>
    public int FindPath(int sx, int sz, int gx, int gz)
    {
        // Stamps start at 1, so the zeros in fresh arrays count as neither seen nor closed.
        var stamp = ++_stamp;
        var n = _size;
        var start = (sz * n) + sx;
        var goal = (gz * n) + gx;
        _heapCount = 0;
        _g[start] = 0f;
        // The negative parent ends the walk back from the goal; a start that is also the goal
        // gives a length of 1.
        _parent[start] = -1;
        _seen[start] = stamp;
        Push(start, Octile(sx, sz, gx, gz));
        while (_heapCount > 0)
        {
            var current = Pop();
            if (current == goal)
            {
                var length = 0;
                for (var c = current; c >= 0; c = _parent[c])
                {
                    length++;
                }

                return length;
            }

            // A cell is pushed again whenever its score improves, so costlier copies surface after
            // it is settled and are dropped here.
            if (_closed[current] == stamp)
            {
                continue;
            }

            _closed[current] = stamp;
            var cx = current % n;
            var cz = current / n;
            var gc = _g[current];
            for (var dz = -1; dz <= 1; dz++)
            {
                for (var dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0)
                    {
                        continue;
                    }

                    var x = cx + dx;
                    var z = cz + dz;
                    // A negative coordinate becomes a huge unsigned value, so one comparison
                    // covers both edges.
                    if ((uint)x >= (uint)n || (uint)z >= (uint)n)
                    {
                        continue;
                    }

                    var next = (z * n) + x;
                    if (_blocked[next] || _closed[next] == stamp)
                    {
                        continue;
                    }

                    var diagonal = dx != 0 && dz != 0;
                    // Both cells beside a diagonal step must be open. They lie in range because x,
                    // z, cx and cz all do.
                    if (diagonal && (_blocked[(cz * n) + x] || _blocked[(z * n) + cx]))
                    {
                        continue;
                    }

                    var tentative = gc + (diagonal ? 1.41421356f : 1f);
                    if (_seen[next] == stamp && tentative >= _g[next])
                    {
                        continue;
                    }

                    _seen[next] = stamp;
                    _g[next] = tentative;
                    _parent[next] = current;
                    Push(next, tentative + Octile(x, z, gx, gz));
                }
            }
        }

        return 0;
    }

    /// <summary>
    /// From (2,2) to (5,4) the gaps are 3 and 2, giving 3 + 0.414 * 2, about 3.83: two diagonal
    /// steps and one straight.
    /// </summary>
    private static float Octile(int x, int z, int gx, int gz)
    {
        var dx = Math.Abs(x - gx);
        var dz = Math.Abs(z - gz);
        return Math.Max(dx, dz) + (0.41421356f * Math.Min(dx, dz));
    }

    private void Push(int cell, float key)
    {
        // Both arrays must grow together, since a cell and its key share an index. The larger size
        // is kept for later queries.
        if (_heapCount == _heap.Length)
        {
            Array.Resize(ref _heap, _heap.Length * 2);
            Array.Resize(ref _heapKey, _heapKey.Length * 2);
        }

        var i = _heapCount++;
        // Larger parents slide down into the gap until the key fits, so the new entry is written
        // just once.
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (_heapKey[parent] <= key)
            {
                break;
            }

            _heap[i] = _heap[parent];
            _heapKey[i] = _heapKey[parent];
            i = parent;
        }

        _heap[i] = cell;
        _heapKey[i] = key;
    }

    /// <summary>
    /// Needs a non-empty heap. The last entry refills the root's gap and sinks below smaller
    /// children.
    /// </summary>
    private int Pop()
    {
        var top = _heap[0];
        var last = --_heapCount;
        if (last > 0)
        {
            var cell = _heap[last];
            var key = _heapKey[last];
            var i = 0;
            while (true)
            {
                var child = (2 * i) + 1;
                if (child >= last)
                {
                    break;
                }

                // The smaller child must move up, or it would end up beneath a larger sibling.
                if (child + 1 < last && _heapKey[child + 1] < _heapKey[child])
                {
                    child++;
                }

                if (_heapKey[child] >= key)
                {
                    break;
                }

                _heap[i] = _heap[child];
                _heapKey[i] = _heapKey[child];
                i = child;
            }

            _heap[i] = cell;
            _heapKey[i] = key;
        }

        return top;
    }
}
