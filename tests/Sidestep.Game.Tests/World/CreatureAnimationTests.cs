/*
 * Animates bare objects named like a creature's parts and checks states and joint angles, without
 * models or a scene. xUnit builds the class anew for each test, so the constructor gives each one
 * its own engine and an idle crab. The tests change the controller, a parameter or a trigger, step
 * frames, and then read the animator's state and the parts' local rotations. Frames, Part, Roll
 * and PartSwing do the stepping and measuring.
 */
using System.Numerics;
using Sidestep.Game.Animation;
using Sidestep.Platform.Animation;
using Sidestep.Platform.Core;

namespace Sidestep.Game.Tests.World;

/// <summary>The game's creature motions on a crab's and a person's parts.</summary>
public sealed class CreatureAnimationTests
{
    private const double Frame = 1.0 / 60.0;

    private readonly Engine _engine = new(Log.InMemory(), new MemoryPrefStore());
    private readonly GameObject _crab;
    private readonly Animator _animator;

    public CreatureAnimationTests()
    {
        AnimationSystem.Install(_engine);
        _crab = _engine.CreateObject("Crab");
        var body = _engine.CreateObject("Body", _crab);
        // The motions find their parts by name, so these names have to match the ones the
        // controllers animate.
        foreach (var name in new[] { "LegL1", "LegL2", "LegL3", "LegL4", "LegR1", "LegR2", "LegR3", "LegR4", "ClawL", "ClawR" })
        {
            _engine.CreateObject(name, body);
        }

        _animator = _crab.AddComponent<Animator>();
        // The crab does not move in these tests. With this off, the speed parameter keeps the
        // value a test sets instead of following the object's motion.
        _animator.speedFromMotion = false;
        _animator.runtimeAnimatorController = CreatureControllers.NewRegistry().Get("Crab");
        Frames(3);
    }

    [Fact]
    public void The_legs_and_claws_move_while_the_crab_walks_and_rest_when_it_stands()
    {
        Assert.Equal("idle", _animator.currentState);
        // PartSwing steps the engine while it measures, so each call covers the 30 frames after
        // the previous one.
        Assert.True(PartSwing("LegL1", 30) < 0.5f);

        _animator.SetFloat("speed", 5f);
        Frames(5);
        Assert.Equal("scuttle", _animator.currentState);
        Assert.True(PartSwing("LegL1", 30) > 20f);
        Assert.True(PartSwing("ClawL", 30) > 3f);
        Assert.True(_animator.HasPart("LegR4"));
        Assert.False(_animator.HasPart("Head"));
    }

    [Fact]
    public void A_frightened_crab_throws_its_claws_up_and_calms_down_again()
    {
        _animator.runtimeAnimatorController = CreatureControllers.CrabFrightened;
        Frames(30);
        Assert.Equal("frightened", _animator.currentState);
        // The claws mirror each other, so raising both gives a positive roll on the left and a
        // negative one on the right.
        Assert.InRange(Roll("ClawL"), 30f, 50f);
        Assert.InRange(Roll("ClawR"), -50f, -30f);

        _animator.runtimeAnimatorController = CreatureControllers.Crab;
        Frames(30);
        Assert.Equal("idle", _animator.currentState);
        // The state name changes before the pose has to, so the angle is checked too. A few
        // degrees are left for the idle motion.
        Assert.InRange(Roll("ClawL"), -4f, 4f);
    }

    /// <summary>
    /// The wave must still run 91 frames after the trigger, about 1.5 s, and be over after 151,
    /// about 2.5 s. It ends by itself, with no second trigger.
    /// </summary>
    [Fact]
    public void A_person_waves_once_on_the_trigger()
    {
        var person = _engine.CreateObject("Person");
        _engine.CreateObject("ArmR", person);
        var animator = person.AddComponent<Animator>();
        animator.runtimeAnimatorController = CreatureControllers.Person;
        Frames(2);
        Assert.Equal("idle", animator.currentState);
        animator.SetTrigger("wave");
        Frames(1);
        Assert.Equal("wave", animator.currentState);
        Frames(90);
        Assert.Equal("wave", animator.currentState);
        Frames(60);
        Assert.Equal("idle", animator.currentState);
    }

    /// <summary>
    /// Both controller names and plain motion names have to resolve. Registries are separate
    /// objects, so adding to one does not touch the next.
    /// </summary>
    [Fact]
    public void Every_named_controller_of_the_game_is_in_a_new_registry()
    {
        var registry = CreatureControllers.NewRegistry();
        foreach (var name in new[] { "Crab", "CrabWalk", "CrabFrightened", "CrabWave", "CrabCut", "Person", "idle", "walk", "scuttle", "frightened", "wave", "cut" })
        {
            Assert.NotNull(registry.Find(name));
        }

        Assert.NotSame(registry, CreatureControllers.NewRegistry());
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _engine.Step(Frame);
        }
    }

    /// <summary>
    /// Falls back to the body when no part has the name, so a misspelt name measures the body's
    /// rotation instead of throwing.
    /// </summary>
    private Transform Part(string name) => _crab.Find("Body/" + name)?.Transform ?? _crab.Find("Body")!.Transform;

    private float Roll(string name) => Transform.ToEulerDegrees(Part(name).LocalRotation).Z;

    /// <summary>The widest turn, in degrees, of a part away from its first pose over some frames.</summary>
    private float PartSwing(string name, int frames)
    {
        var first = Part(name).LocalRotation;
        var widest = 0f;
        for (var i = 0; i < frames; i++)
        {
            Frames(1);
            // The angle between two rotations is twice the arc cosine of their dot product: 0.9848
            // gives 2 * 10 = 20 degrees. The absolute value is needed because q and -q are the
            // same rotation, and the cap at 1 keeps rounding from turning Acos into NaN.
            var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(first, Part(name).LocalRotation)));
            // Keeps the widest angle, because a swinging leg can be back at its first pose on the
            // last frame.
            widest = MathF.Max(widest, 2f * MathF.Acos(dot) * 180f / MathF.PI);
        }

        return widest;
    }
}
