using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sidestep.Bench.Support;
using Sidestep.Platform.Core;
using Sidestep.Platform.Prefs;
using Sidestep.Platform.Physics;

namespace Sidestep.Bench.World;

/// <summary>
/// One trigger pass (shapes brought up to date, contacts found, entered and left pairs worked out)
/// over moving colliders, against the best plain pass we can write (<see cref="UniformGridPass"/>),
/// in the same run. Each operation moves every collider one frame's worth first (the same cost for
/// both). The setup also holds both to an all-pairs check at the smallest size.
/// A fifth of the colliders are triggers; all move (kinematic bodies). Density is the same at
/// both sizes, so each collider meets a handful of others. The two run in turns
/// (<see cref="InTurnsConfig"/>), so their ratio is told apart from the machine's swings.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(InTurnsConfig))]
public class TriggerPassBench
{
    /// <summary>The widest collider's diameter: a uniform grid of this cell needs only the 3 x 3 cells around a trigger.</summary>
    private const float GridCell = 2.4f;

    private Scene _grid = null!;
    private Scene _naive = null!;
    private NaivePass _naivePass = null!;
    private Scene _uniform = null!;
    private UniformGridPass _uniformPass = null!;

    [Params(1_000, 10_000, 100_000)]
    public int Colliders { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _grid = new Scene(Colliders, seed: 7);
        _naive = new Scene(Colliders, seed: 7);
        _naivePass = new NaivePass();
        _uniform = new Scene(Colliders, seed: 7);
        _uniformPass = new UniformGridPass();

        // Both ways must find the same events, frame after frame.
        var fromGrid = new List<(Collider First, Collider Second, bool Entered)>();
        for (var frame = 0; frame < 5; frame++)
        {
            _grid.Move();
            if (Colliders <= 1_000)
            {
                _naive.Move();
            }

            fromGrid.Clear();
            _grid.World.FindContacts();
            _grid.World.CopyEvents(fromGrid);
            _grid.World.DiscardEvents();
            var a = Describe(fromGrid.Select(e => (e.First.GameObject.Name, e.Second.GameObject.Name, e.Entered)));
            _uniform.Move();
            var u = Describe(Uniform().Select(e => (_uniform.World.SlotCollider(e.A)!.GameObject.Name, _uniform.World.SlotCollider(e.B)!.GameObject.Name, e.Entered)));
            if (!a.SetEquals(u))
            {
                throw new InvalidOperationException($"Frame {frame}: the broad phase found {a.Count} events, the uniform grid {u.Count}.");
            }

            if (Colliders <= 1_000)
            {
                var b = Describe(_naivePass.Run(_naive.World).Select(e => (_naive.World.SlotCollider(e.A)!.GameObject.Name, _naive.World.SlotCollider(e.B)!.GameObject.Name, e.Entered)));
                if (!a.SetEquals(b))
                {
                    throw new InvalidOperationException($"Frame {frame}: the broad phase found {a.Count} events, the all-pairs check {b.Count}.");
                }
            }

            if (frame == 0 && a.Count == 0)
            {
                throw new InvalidOperationException("The scene has no contacts to find.");
            }
        }
    }

    [Benchmark(Baseline = true)]
    public int UniformGrid()
    {
        _uniform.Move();
        return Uniform().Count;
    }

    private List<(int A, int B, bool Entered)> Uniform()
    {
        // One cell of margin round the square: colliders overshoot it by a frame before they turn.
        var cells = (int)MathF.Ceiling(_uniform.Side / GridCell) + 3;
        return _uniformPass.Run(_uniform.World, GridCell, -GridCell, -GridCell, cells, cells);
    }

    [Benchmark]
    public int BroadPhase()
    {
        _grid.Move();
        var world = _grid.World;
        world.FindContacts();
        var events = world.LastEnterCount + world.LastExitCount;
        world.DiscardEvents();
        return events;
    }

    private static HashSet<string> Describe(IEnumerable<(string A, string B, bool Entered)> events) =>
        events.Select(e => (string.CompareOrdinal(e.A, e.B) < 0 ? e.A + "|" + e.B : e.B + "|" + e.A) + (e.Entered ? "+" : "-")).ToHashSet();

    private sealed class Scene
    {
        private readonly Transform[] _transforms;
        private readonly Vector3[] _positions;
        private readonly Vector3[] _velocities;
        private readonly float _side;

        public Scene(int count, int seed)
        {
            var engine = new Engine(Log.InMemory(), new MemoryPrefStore());
            World = PhysicsWorld.Install(engine);
            var random = new Random(seed);
            _side = MathF.Sqrt(count * 25f);
            _transforms = new Transform[count];
            _positions = new Vector3[count];
            _velocities = new Vector3[count];
            for (var i = 0; i < count; i++)
            {
                var go = engine.CreateObject("c" + i);
                _positions[i] = new Vector3((float)random.NextDouble() * _side, (float)random.NextDouble() * 2f, (float)random.NextDouble() * _side);
                _velocities[i] = new Vector3((float)(random.NextDouble() - 0.5) * 6f, 0f, (float)(random.NextDouble() - 0.5) * 6f);
                go.Transform.Position = _positions[i];
                var body = go.AddComponent<Rigidbody>();
                body.isKinematic = true;
                var sphere = go.AddComponent<SphereCollider>();
                sphere.radius = 0.5f + ((float)random.NextDouble() * 0.7f);
                sphere.isTrigger = i % 5 == 0;
                _transforms[i] = go.Transform;
            }

            World.RefreshShapes();
        }

        public PhysicsWorld World { get; }

        public float Side => _side;

        public void Move()
        {
            const float dt = 1f / 60f;
            for (var i = 0; i < _positions.Length; i++)
            {
                var p = _positions[i] + (_velocities[i] * dt);
                if (p.X < 0f || p.X > _side)
                {
                    _velocities[i].X = -_velocities[i].X;
                }

                if (p.Z < 0f || p.Z > _side)
                {
                    _velocities[i].Z = -_velocities[i].Z;
                }

                _positions[i] = p;
                _transforms[i].Position = p;
            }
        }
    }

    /// <summary>The plain way: every pair tested, contacts kept in a hash set, events by set difference.</summary>
    private sealed class NaivePass
    {
        private readonly List<(int A, int B, bool Entered)> _events = new();
        private HashSet<long> _previous = new();
        private HashSet<long> _current = new();

        public List<(int A, int B, bool Entered)> Run(PhysicsWorld world)
        {
            world.RefreshShapes();
            _events.Clear();
            _current.Clear();
            var slots = world.SlotCapacity;
            for (var a = 0; a < slots; a++)
            {
                for (var b = a + 1; b < slots; b++)
                {
                    if (world.SlotsOverlap(a, b) && world.PairQualifies(a, b))
                    {
                        _current.Add(((long)a << 32) | (uint)b);
                    }
                }
            }

            foreach (var key in _previous)
            {
                if (!_current.Contains(key))
                {
                    _events.Add(((int)(key >> 32), (int)(key & 0xffffffff), false));
                }
            }

            foreach (var key in _current)
            {
                if (!_previous.Contains(key))
                {
                    _events.Add(((int)(key >> 32), (int)(key & 0xffffffff), true));
                }
            }

            (_previous, _current) = (_current, _previous);
            return _events;
        }
    }
}
