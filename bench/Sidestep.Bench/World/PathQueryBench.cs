using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sidestep.Platform.Navigation;

namespace Sidestep.Bench.World;

/// <summary>
/// One path query corner to corner across a 256 x 256 walkable area of 1-unit cells — open, with
/// a quarter of it blocked by walls, and with the end walled in (unreachable) — against the best
/// plain A* we can write (<see cref="FlatAStar"/>: flat arrays, reuse stamps, a heap of indices)
/// and, for scale, a textbook A* (priority queue, dictionaries and a hash set keyed by cell), in
/// the same run. The grid's query writes into a path buffer owned by the caller.
/// </summary>
[MemoryDiagnoser]
public class PathQueryBench
{
    private const int Size = 256;

    private readonly NavPath _path = new(512);
    private NavGrid _grid = null!;
    private TextbookAStar _textbook = null!;
    private FlatAStar _flat = null!;
    private Vector3 _start;
    private Vector3 _end;

    [Params("open", "quarter-blocked", "unreachable")]
    public string Layout { get; set; } = "open";

    [GlobalSetup]
    public void Setup()
    {
        var blocked = new bool[Size, Size];
        if (Layout == "quarter-blocked")
        {
            BlockQuarter(blocked);
        }
        else if (Layout == "unreachable")
        {
            // A closed square ring around the end.
            for (var i = 200; i <= 240; i++)
            {
                blocked[i, 200] = blocked[i, 240] = blocked[200, i] = blocked[240, i] = true;
            }
        }

        _grid = new NavGrid(0, 0, 1f, Size, Size);
        for (var z = 0; z < Size; z++)
        {
            for (var x = 0; x < Size; x++)
            {
                _grid.SetCell(x, z, !blocked[x, z]);
            }
        }

        _textbook = new TextbookAStar(blocked);
        _flat = new FlatAStar(blocked);
        _start = new Vector3(2.5f, 0, 2.5f);
        _end = Layout == "unreachable" ? new Vector3(220.5f, 0, 220.5f) : new Vector3(Size - 2.5f, 0, Size - 2.5f);

        var status = _grid.CalculatePath(_start, _end, NavAreas.AllAreas, _path);
        var textbook = _textbook.FindPath(2, 2, (int)_end.X, (int)_end.Z);
        var expected = Layout == "unreachable" ? NavPathStatus.Partial : NavPathStatus.Complete;
        var flat = _flat.FindPath(2, 2, (int)_end.X, (int)_end.Z);
        if (status != expected || (textbook is null) != (Layout == "unreachable") || flat != (textbook?.Count ?? 0))
        {
            throw new InvalidOperationException($"{Layout}: the grid says {status}, the textbook A* found {(textbook is null ? "no path" : "a path")}.");
        }
    }

    [Benchmark(Baseline = true)]
    public int FlatArray() => _flat.FindPath(2, 2, (int)_end.X, (int)_end.Z);

    [Benchmark]
    public int Textbook() => _textbook.FindPath(2, 2, (int)_end.X, (int)_end.Z)?.Count ?? 0;

    [Benchmark]
    public int Grid()
    {
        _grid.CalculatePath(_start, _end, NavAreas.AllAreas, _path);
        return _path.CornerCount;
    }

    /// <summary>
    /// Wall segments placed at random until a quarter of the cells are blocked, keeping the two
    /// corners open; the first seed whose corners stay joined is taken, so the layout is fixed.
    /// </summary>
    private static void BlockQuarter(bool[,] blocked)
    {
        for (var seed = 11; ; seed++)
        {
            Array.Clear(blocked);
            var random = new Random(seed);
            var count = 0;
            while (count < Size * Size / 4)
            {
                var horizontal = random.Next(2) == 0;
                var x0 = random.Next(Size);
                var z0 = random.Next(Size);
                var length = random.Next(3, 16);
                for (var i = 0; i < length; i++)
                {
                    var x = horizontal ? x0 + i : x0;
                    var z = horizontal ? z0 : z0 + i;
                    if (x >= Size || z >= Size || (x < 8 && z < 8) || (x >= Size - 8 && z >= Size - 8) || blocked[x, z])
                    {
                        continue;
                    }

                    blocked[x, z] = true;
                    count++;
                }
            }

            if (new TextbookAStar(blocked).FindPath(2, 2, Size - 3, Size - 3) is not null)
            {
                return;
            }
        }
    }

    /// <summary>A* as a textbook writes it: cells as tuples, scores in dictionaries, a priority queue with duplicates.</summary>
    private sealed class TextbookAStar
    {
        private static readonly (int X, int Z)[] Steps = [(1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1)];
        private readonly bool[,] _blocked;

        public TextbookAStar(bool[,] blocked) => _blocked = blocked;

        public List<(int X, int Z)>? FindPath(int sx, int sz, int gx, int gz)
        {
            var open = new PriorityQueue<(int X, int Z), float>();
            var g = new Dictionary<(int X, int Z), float>();
            var cameFrom = new Dictionary<(int X, int Z), (int X, int Z)>();
            var closed = new HashSet<(int X, int Z)>();
            var start = (sx, sz);
            var goal = (gx, gz);
            g[start] = 0f;
            open.Enqueue(start, Octile(sx, sz, gx, gz));
            while (open.Count > 0)
            {
                var current = open.Dequeue();
                if (current == goal)
                {
                    var path = new List<(int X, int Z)> { current };
                    while (cameFrom.TryGetValue(current, out var previous))
                    {
                        current = previous;
                        path.Add(current);
                    }

                    path.Reverse();
                    return path;
                }

                if (!closed.Add(current))
                {
                    continue;
                }

                foreach (var (dx, dz) in Steps)
                {
                    var next = (current.X + dx, current.Z + dz);
                    if (!Open(next.Item1, next.Item2) || closed.Contains(next))
                    {
                        continue;
                    }

                    if (dx != 0 && dz != 0 && (!Open(current.X + dx, current.Z) || !Open(current.X, current.Z + dz)))
                    {
                        continue;
                    }

                    var tentative = g[current] + (dx != 0 && dz != 0 ? 1.41421356f : 1f);
                    if (g.TryGetValue(next, out var known) && tentative >= known)
                    {
                        continue;
                    }

                    g[next] = tentative;
                    cameFrom[next] = current;
                    open.Enqueue(next, tentative + Octile(next.Item1, next.Item2, gx, gz));
                }
            }

            return null;
        }

        private bool Open(int x, int z) => x >= 0 && z >= 0 && x < Size && z < Size && !_blocked[x, z];

        private static float Octile(int x, int z, int gx, int gz)
        {
            var dx = Math.Abs(x - gx);
            var dz = Math.Abs(z - gz);
            return Math.Max(dx, dz) + (0.41421356f * Math.Min(dx, dz));
        }
    }
}
