/*
 * Measures the engine on one scene that Setup builds once and then reuses for each measured frame.
 * Setup installs the physics, navigation, animation, vehicle and indicator systems, then places
 * the ground and the objects on it, and finally runs warm-up frames. Frame is both the warm-up
 * step and the benchmark body: it turns the crab's heading a little and advances the engine by a
 * fixed step. The Wander component gives the creatures new destinations from inside that step, so
 * path requests are part of the measured cost.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sidestep.Bench.Support;
using Sidestep.Platform.Animation;
using Sidestep.Platform.Core;
using Sidestep.Platform.Prefs;
using Sidestep.Platform.Navigation;
using Sidestep.Platform.Packages.Indicator;
using Sidestep.Platform.Packages.Vehicle;
using Sidestep.Platform.Physics;

namespace Sidestep.Bench.World;

/// <summary>
/// One whole frame of a small open world: height-field ground, 60 buildings, trigger volumes,
/// a walking character, a driven car with a follow camera, 30 wandering agents with animators
/// and off-screen markers. Shows the cost of a frame and that a frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class WorldFrameBench
{
    private Engine _engine = null!;
    private CharacterMotor _motor = null!;
    /// <summary>
    /// Runs on from the warm-up into the measured frames, so the crab's heading continues without a
    /// jump.
    /// </summary>
    private long _frame;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(Log.InMemory(), new MemoryPrefStore());
        PhysicsWorld.Install(_engine);
        NavigationSystem.Install(_engine);
        AnimationSystem.Install(_engine);
        // Set once and not touched by Frame, so the car is driven with constant input.
        VehicleSystem.Install(_engine).Input = new VehicleInput(0.3f, 0.6f, 0f);
        var indicators = IndicatorSystem.Install(_engine);

        var ground = _engine.CreateObject("Ground");
        // With 200 steps of 1 unit from -100, the ground reaches to about 100 on both axes, which
        // keeps the random positions below (at most 90 from the centre) on it.
        ground.Transform.Position = new Vector3(-100, 0, -100);
        ground.AddComponent<HeightFieldCollider>().SetHeights(200, 200, 1f, (x, z) => 0.5f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.05f));
        ground.AddComponent<NavSurface>();

        // The fixed seed repeats the layout in every run. Houses, volumes and creatures draw from
        // this one sequence in turn, so changing a count or adding a draw moves everything placed
        // later.
        var random = new Random(3);
        for (var i = 0; i < 60; i++)
        {
            var house = _engine.CreateObject("House" + i);
            house.Transform.Position = new Vector3(random.Next(-90, 90), 3, random.Next(-90, 90));
            house.AddComponent<BoxCollider>().size = new Vector3(6, 6, 6);
        }

        for (var i = 0; i < 20; i++)
        {
            var volume = _engine.CreateObject("Volume" + i);
            volume.Transform.Position = new Vector3(random.Next(-90, 90), 1, random.Next(-90, 90));
            var box = volume.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(4, 2, 4);
        }

        var crab = _engine.CreateObject("Crab");
        crab.Tag = "Animal";
        _motor = crab.AddComponent<CharacterMotor>();

        var car = _engine.CreateObject("Car");
        car.Transform.Position = new Vector3(20, 1, 20);
        car.AddComponent<BoxCollider>().size = new Vector3(2, 1.5f, 4);
        car.AddComponent<Rigidbody>().mass = 1200f;
        var controller = car.AddComponent<CarController>();
        var camera = _engine.CreateObject("CarCamera");
        camera.AddComponent<FollowCamera>().SetTarget(controller);
        var indicator = _engine.CreateObject("Indicator").AddComponent<OffScreenIndicator>();
        indicator.SetCamera(new TransformViewCamera(camera.Transform));
        indicators.ScreenSize = new Vector2(1280, 720);

        for (var i = 0; i < 30; i++)
        {
            var creature = _engine.CreateObject("Creature" + i);
            creature.Transform.Position = new Vector3(random.Next(-80, 80), 0, random.Next(-80, 80));
            var body = _engine.CreateObject("Body", creature);
            foreach (var part in new[] { "LegL1", "LegL2", "LegR1", "LegR2", "ClawL", "ClawR" })
            {
                _engine.CreateObject(part, body);
            }

            creature.AddComponent<SphereCollider>().radius = 0.4f;
            creature.AddComponent<NavAgent>();
            creature.AddComponent<Animator>().runtimeAnimatorController = Sidestep.Game.Animation.CreatureControllers.Crab;
            creature.AddComponent<IndicatorTarget>();
            creature.AddComponent<Wander>();
        }

        // Warm up: the walkable area is built, buffers reach their working sizes.
        for (var i = 0; i < 600; i++)
        {
            Frame();
        }
    }

    [Benchmark]
    public void Frame()
    {
        _frame++;
        // A full turn takes about 628 frames (2π / 0.01), and the move vector keeps length 1
        // throughout.
        var angle = _frame * 0.01f;
        _motor.move = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        // Simulated time advances by the same amount however long the frame really took, so a slow
        // machine runs the same steps.
        _engine.Step(1.0 / 60.0);
    }

    /// <summary>Picks a new point 15 units around when it has arrived, as the game's wanderers do.</summary>
    private sealed class Wander : Behaviour
    {
        private NavAgent _agent = null!;
        private uint _seed;

        protected override void OnStart()
        {
            _agent = GetComponent<NavAgent>()!;
            // Differently named creatures get different sequences. .NET string hashes vary between
            // processes, so the walks vary between runs while the start positions do not.
            _seed = (uint)GameObject.Name.GetHashCode();
        }

        protected internal override void OnUpdate()
        {
            // Most of the walk ends here; a new point is drawn only with no path pending and at
            // most 0.5 units left.
            if (_agent.pathPending || _agent.remainingDistance > 0.5f)
            {
                return;
            }

            // A linear congruential step that relies on uint arithmetic wrapping at 32 bits.
            _seed = (_seed * 1664525u) + 1013904223u;
            // Dropping the low 8 bits avoids their short repeat cycles. The result runs from -15
            // to 14.99 in steps of 0.01: a remainder of 2250 gives 22.5 - 15 = 7.5.
            var x = ((_seed >> 8) % 3000 / 100f) - 15f;
            _seed = (_seed * 1664525u) + 1013904223u;
            var z = ((_seed >> 8) % 3000 / 100f) - 15f;
            var nav = NavigationSystem.Of(Engine);
            // When no walkable point is found the destination stays as it was, and the next update
            // that gets this far tries the next pair of numbers.
            if (nav.SamplePosition(Transform.Position + new Vector3(x, 0, z), out var hit, 15f, NavAreas.AllAreas))
            {
                _agent.SetDestination(hit.position);
            }
        }
    }
}
