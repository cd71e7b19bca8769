using System.Numerics;
using Sidestep.Platform.Animation;
using Sidestep.Platform.Core;
using Sidestep.Platform.Physics;

namespace Sidestep.Platform.Tests.World;

public class AnimatorTests
{
    private readonly WorldKit _kit = new();
    private readonly GameObject _crab;
    private readonly Animator _animator;

    public AnimatorTests()
    {
        _kit.Ground(size: 60f);
        _crab = _kit.Object("Crab", Vector3.Zero);
        var body = _kit.Engine.CreateObject("Body", _crab);
        foreach (var name in new[] { "LegL1", "LegL2", "LegL3", "LegL4", "LegR1", "LegR2", "LegR3", "LegR4", "ClawL", "ClawR" })
        {
            _kit.Engine.CreateObject(name, body);
        }

        _crab.AddComponent<CharacterMotor>();
        _animator = _crab.AddComponent<Animator>();
        _animator.runtimeAnimatorController = AnimatorControllers.Get("Crab");
        _kit.Frames(3);
    }

    [Fact]
    public void TheLegsAndClawsMoveWhileTheCrabWalksAndRestWhenItStands()
    {
        Assert.Equal("idle", _animator.currentState);
        var standingSwing = LegSwing(30);
        Assert.True(standingSwing < 0.5f, $"legs swing {standingSwing} degrees while standing");

        _crab.GetComponent<CharacterMotor>()!.move = new Vector2(0, 1);
        _kit.Frames(5);
        Assert.Equal("scuttle", _animator.currentState);
        Assert.InRange(_animator.GetFloat("speed"), 4.5f, 5.5f);
        Assert.True(LegSwing(30) > 20f);
        Assert.True(PartSwing("ClawL", 30) > 3f);
    }

    [Fact]
    public void SwappingTheControllerAtRunTimeChangesTheMotion()
    {
        _animator.runtimeAnimatorController = AnimatorControllers.CrabFrightened;
        _kit.Frames(30);
        Assert.Equal("frightened", _animator.currentState);
        Assert.InRange(Roll("ClawL"), 30f, 50f);
        Assert.InRange(Roll("ClawR"), -50f, -30f);

        _animator.runtimeAnimatorController = AnimatorControllers.Crab;
        _kit.Frames(30);
        Assert.Equal("idle", _animator.currentState);
        Assert.InRange(Roll("ClawL"), -4f, 4f);
    }

    [Fact]
    public void ASwitchedOffAnimatorLeavesThePoseAsItIs()
    {
        _animator.runtimeAnimatorController = AnimatorControllers.CrabCut;
        _kit.Frames(7);
        _animator.Enabled = false;
        var held = Part("ClawL").LocalRotation;
        _kit.Frames(20);
        Assert.Equal(held, Part("ClawL").LocalRotation);
        _animator.Enabled = true;
        _kit.Frames(5);
        Assert.NotEqual(held, Part("ClawL").LocalRotation);
    }

    [Fact]
    public void ATriggerPlaysAOneShotStateThroughOnce()
    {
        var person = _kit.Object("Person", new Vector3(5, 0, 5));
        _kit.Engine.CreateObject("ArmR", person);
        var animator = person.AddComponent<Animator>();
        animator.runtimeAnimatorController = AnimatorControllers.Get("Person");
        _kit.Frames(2);
        Assert.Equal("idle", animator.currentState);
        animator.SetTrigger("wave");
        _kit.Frames(1);
        Assert.Equal("wave", animator.currentState);
        _kit.Seconds(1.5f);
        Assert.Equal("wave", animator.currentState);
        _kit.Seconds(1f);
        Assert.Equal("idle", animator.currentState);
        Assert.False(animator.ConsumeTrigger("wave"));
    }

    [Fact]
    public void ParametersAreKeptByName()
    {
        _animator.speedFromMotion = false;
        _animator.SetFloat("speed", 3f);
        _animator.SetBool("scared", true);
        _animator.SetInteger("mood", 2);
        _kit.Frames(2);
        Assert.Equal(3f, _animator.GetFloat("speed"));
        Assert.True(_animator.GetBool("scared"));
        Assert.Equal(2, _animator.GetInteger("mood"));
        Assert.Equal(0f, _animator.GetFloat("unknown"));
        Assert.Equal("scuttle", _animator.currentState);
    }

    [Fact]
    public void AnUnknownControllerNameIsRefusedWithTheKnownNames()
    {
        var error = Assert.Throws<KeyNotFoundException>(() => AnimatorControllers.Get("Crub"));
        Assert.Contains("'Crub'", error.Message);
        Assert.Contains("CrabFrightened", error.Message);
        foreach (var name in new[] { "idle", "walk", "scuttle", "frightened", "wave", "cut" })
        {
            Assert.NotNull(AnimatorControllers.Find(name));
        }
    }

    private Transform Part(string name) => _crab.Find("Body/" + name)?.Transform ?? _crab.Find("Body")!.Transform;

    private float Roll(string name) => Transform.ToEulerDegrees(Part(name).LocalRotation).Z;

    private float LegSwing(int frames) => PartSwing("LegL1", frames);

    /// <summary>The widest turn, in degrees, of a part away from its first pose over some frames.</summary>
    private float PartSwing(string name, int frames)
    {
        var first = Part(name).LocalRotation;
        var widest = 0f;
        for (var i = 0; i < frames; i++)
        {
            _kit.Frames(1);
            var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(first, Part(name).LocalRotation)));
            widest = MathF.Max(widest, 2f * MathF.Acos(dot) * 180f / MathF.PI);
        }

        return widest;
    }
}
