using Sidestep.Platform.Physics;

namespace Sidestep.Bench.World;

/// <summary>
/// The yardstick for the trigger pass, the plain way done well: every collider filed by its centre
/// in one cell of a uniform grid (cells as wide as the widest collider, heads and links in flat
/// arrays), queries from the triggers only over the 3 x 3 cells around them, the pairs found kept
/// as a sorted list of keys, and the entered and left pairs by walking the old and new sorted lists
/// side by side. Nothing is allocated once the arrays have grown to fit.
/// </summary>
internal sealed class UniformGridPass
{
    private readonly List<(int A, int B, bool Entered)> _events = new();
    private int[] _heads = [];
    private int[] _next = [];
    private long[] _previous = new long[256];
    private long[] _current = new long[256];
    private int _previousCount;
    private int _currentCount;

    public List<(int A, int B, bool Entered)> Run(PhysicsWorld world, float cell, float minX, float minZ, int cellsX, int cellsZ)
    {
        world.RefreshShapes();
        var slots = world.SlotCapacity;
        if (_heads.Length < cellsX * cellsZ)
        {
            _heads = new int[cellsX * cellsZ];
        }

        if (_next.Length < slots)
        {
            _next = new int[slots];
        }

        Array.Fill(_heads, -1, 0, cellsX * cellsZ);
        for (var s = 0; s < slots; s++)
        {
            if (world.SlotCollider(s) is null)
            {
                continue;
            }

            var c = world.SlotBounds(s).Center;
            var k = CellOf(c.X, c.Z, cell, minX, minZ, cellsX, cellsZ);
            _next[s] = _heads[k];
            _heads[k] = s;
        }

        _currentCount = 0;
        for (var a = 0; a < slots; a++)
        {
            var self = world.SlotCollider(a);
            if (self is null || !self.isTrigger)
            {
                continue;
            }

            var c = world.SlotBounds(a).Center;
            var cx = Math.Clamp((int)((c.X - minX) / cell), 0, cellsX - 1);
            var cz = Math.Clamp((int)((c.Z - minZ) / cell), 0, cellsZ - 1);
            for (var z = Math.Max(0, cz - 1); z <= Math.Min(cellsZ - 1, cz + 1); z++)
            {
                for (var x = Math.Max(0, cx - 1); x <= Math.Min(cellsX - 1, cx + 1); x++)
                {
                    for (var b = _heads[(z * cellsX) + x]; b >= 0; b = _next[b])
                    {
                        // A pair of two triggers is found from both; keep it once.
                        if (b == a || (b < a && world.SlotCollider(b)!.isTrigger))
                        {
                            continue;
                        }

                        if (world.SlotsOverlap(a, b) && world.PairQualifies(a, b))
                        {
                            Add(a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a);
                        }
                    }
                }
            }
        }

        Array.Sort(_current, 0, _currentCount);
        _events.Clear();
        int i = 0, j = 0;
        while (i < _previousCount || j < _currentCount)
        {
            if (j == _currentCount || (i < _previousCount && _previous[i] < _current[j]))
            {
                _events.Add(((int)(_previous[i] >> 32), (int)(_previous[i] & 0xffffffff), false));
                i++;
            }
            else if (i == _previousCount || _current[j] < _previous[i])
            {
                _events.Add(((int)(_current[j] >> 32), (int)(_current[j] & 0xffffffff), true));
                j++;
            }
            else
            {
                i++;
                j++;
            }
        }

        (_previous, _current) = (_current, _previous);
        _previousCount = _currentCount;
        return _events;
    }

    private static int CellOf(float x, float z, float cell, float minX, float minZ, int cellsX, int cellsZ) =>
        (Math.Clamp((int)((z - minZ) / cell), 0, cellsZ - 1) * cellsX) + Math.Clamp((int)((x - minX) / cell), 0, cellsX - 1);

    private void Add(long key)
    {
        if (_currentCount == _current.Length)
        {
            Array.Resize(ref _current, _current.Length * 2);
            Array.Resize(ref _previous, _previous.Length * 2);
        }

        _current[_currentCount++] = key;
    }
}
