using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sidestep.Game.Scripts;
using Sidestep.Platform.Core;
using Sidestep.Platform.Navigation;
using Sidestep.Platform.Physics;
using Sidestep.Platform.Prefs;

namespace Sidestep.Bench.World;

/// <summary>
/// One frame of a 256 x 256 walkable area with a walking crab and 40 trigger volumes, with 200
/// creatures wandering on it (each a navigation agent, a trigger volume of its own and a
/// <see cref="RandomAreaWander"/> with the game's defaults), against the same frame without them.
/// The setup refuses to start when a steady frame with the creatures allocates, or when the
/// creatures meet no trigger volume in those frames.
/// </summary>
[MemoryDiagnoser]
public class WanderingCreaturesBench
{
    private const int CreatureCount = 200;
    private const int SteadyFrames = 600;

    private World _without = null!;
    private World _with = null!;

    [GlobalSetup]
    public void Setup()
    {
        _without = new World(creatures: 0);
        _with = new World(CreatureCount);

        var entries = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < SteadyFrames; i++)
        {
            _with.Frame();
            entries += _with.Physics.LastEnterCount;
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (allocated != 0)
        {
            throw new InvalidOperationException($"{SteadyFrames} steady frames with {CreatureCount} wandering creatures allocated {allocated} bytes.");
        }

        if (entries == 0)
        {
            throw new InvalidOperationException("The creatures met no trigger volume in the steady frames.");
        }

        if (_with.Wanderers.Count(w => w.agent is { hasPath: true }) < CreatureCount / 2)
        {
            throw new InvalidOperationException("Fewer than half of the creatures are walking a path.");
        }
    }

    [Benchmark(Baseline = true)]
    public void WithoutCreatures() => _without.Frame();

    [Benchmark]
    public void With200WanderingCreatures() => _with.Frame();

    private sealed class World
    {
        private readonly Engine _engine;
        private readonly CharacterMotor _motor;
        private long _frame;

        public World(int creatures)
        {
            _engine = new Engine(Log.InMemory(), new MemoryPrefStore());
            _engine.Services.Register(new Random(5));
            Physics = PhysicsWorld.Install(_engine);
            NavigationSystem.Install(_engine);

            var ground = _engine.CreateObject("Ground");
            ground.Transform.Position = new Vector3(-128f, 0f, -128f);
            ground.AddComponent<HeightFieldCollider>().SetHeights(256, 256, 1f, static (x, z) => 0.4f * MathF.Sin(x * 0.04f) * MathF.Cos(z * 0.04f));
            ground.AddComponent<NavSurface>();

            var layout = new Random(9);
            for (var i = 0; i < 40; i++)
            {
                var volume = _engine.CreateObject("Volume" + i);
                volume.Transform.Position = new Vector3(layout.Next(-120, 120), 1f, layout.Next(-120, 120));
                var box = volume.AddComponent<BoxCollider>();
                box.isTrigger = true;
                box.size = new Vector3(4f, 2f, 4f);
            }

            var crab = _engine.CreateObject("Crab");
            crab.Tag = "Animal";
            crab.Transform.Position = new Vector3(0f, 1f, 0f);
            _motor = crab.AddComponent<CharacterMotor>();

            for (var i = 0; i < creatures; i++)
            {
                var creature = _engine.CreateObject("Creature" + i);
                creature.Transform.Position = new Vector3(layout.Next(-120, 120), 0f, layout.Next(-120, 120));
                var volume = creature.AddComponent<SphereCollider>();
                volume.isTrigger = true;
                volume.radius = 1f;
                creature.AddComponent<NavAgent>();
                Wanderers.Add(creature.AddComponent<RandomAreaWander>());
            }

            // Warm up: the walkable area is built, every buffer reaches its working size and each
            // creature has reached a few points.
            for (var i = 0; i < 1200; i++)
            {
                Frame();
            }
        }

        public List<RandomAreaWander> Wanderers { get; } = new();

        public PhysicsWorld Physics { get; }

        public void Frame()
        {
            _frame++;
            var angle = _frame * 0.01f;
            _motor.move = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            _engine.Step(1.0 / 60.0);
        }
    }
}
