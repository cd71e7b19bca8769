/*
 * Drives an `Animator` through simulated frames and checks which state it picks and how far the
 * arm really turns. xUnit builds a new instance of the class for each test, so the world and model
 * start fresh, while the static motions and controllers are shared between tests. Most tests
 * change a controller, parameter or trigger, step the kit, and only then read `currentState` or
 * the arm's rotation, because the effects show after frames have run.
 */
using System.Numerics;
using Sidestep.Platform.Animation;
using Sidestep.Platform.Core;
using Sidestep.Platform.Physics;

namespace Sidestep.Platform.Tests.World;

/// <summary>The animator over controllers it is given: state choice, swaps, one-shot states, parameters and parts by name.</summary>
public class AnimatorTests
{
    /// <summary>
    /// The order matters: the motions below turn part 1, which is "Arm". All three share this list,
    /// since a controller refuses motions whose parts differ.
    /// </summary>
    private static readonly IReadOnlyList<string> Parts = ["Body", "Arm"];

    private static readonly ProceduralMotion Rest = new("rest", Parts, static (float t, float gait, ref PoseWriter p) => { });

    /// <summary>
    /// Turns the arm about Y by up to 30 degrees either way, one full swing per 0.5 of `t`: at `t`
    /// = 0.125 the sine is 1 and the turn is 30.
    /// </summary>
    private static readonly ProceduralMotion Swing = new("swing", Parts, static (float t, float gait, ref PoseWriter p) =>
        p.Turn(1, new Vector3(0f, 30f * MathF.Sin(t * MathF.PI * 4f), 0f)));

    /// <summary>
    /// Stays between 39 and 41 degrees about Z, inside the 35 to 45 the tests accept. The small
    /// sine keeps the arm moving, so a frozen pose can be told from a playing one.
    /// </summary>
    private static readonly ProceduralMotion Raise = new("raise", Parts, static (float t, float gait, ref PoseWriter p) =>
        p.Turn(1, new Vector3(0f, 0f, 40f + MathF.Sin(t * 20f))));

    /// <summary>
    /// The state without a condition comes last and is what remains when speed is not above 0.1.
    /// </summary>
    private static readonly AnimatorController Walker = new(
        "Walker",
        new AnimatorState("swing", Swing, static a => a.GetFloat("speed") > 0.1f) { FollowsGait = true },
        new AnimatorState("rest", Rest));

    private static readonly AnimatorController Raised = new("Raised", new AnimatorState("raise", Raise));

    /// <summary>
    /// Reading the trigger uses it up, so the condition cannot keep "raise" going; the duration of
    /// 2 seconds does.
    /// </summary>
    private static readonly AnimatorController Greeter = new(
        "Greeter",
        new AnimatorState("raise", Raise, static a => a.ConsumeTrigger("wave")) { Duration = 2f },
        new AnimatorState("rest", Rest));

    private readonly WorldKit _kit = new();
    private readonly GameObject _model;
    private readonly Animator _animator;

    public AnimatorTests()
    {
        _kit.Ground(size: 60f);
        _model = _kit.Object("Model", Vector3.Zero);
        var body = _kit.Engine.CreateObject("Body", _model);
        // "Arm" hangs under "Body" because the tests look it up by the path "Body/Arm".
        _kit.Engine.CreateObject("Arm", body);
        _model.AddComponent<CharacterMotor>();
        _animator = _model.AddComponent<Animator>();
        _animator.runtimeAnimatorController = Walker;
        _kit.Frames(3);
    }

    [Fact]
    public void The_moving_state_plays_while_the_object_moves_and_the_resting_one_when_it_stands()
    {
        Assert.Equal("rest", _animator.currentState);
        Assert.True(ArmSwing(30) < 0.5f);

        _model.GetComponent<CharacterMotor>()!.move = new Vector2(0, 1);
        _kit.Frames(5);
        Assert.Equal("swing", _animator.currentState);
        // No test code sets this parameter here: the animator fills it from the object's motion.
        Assert.InRange(_animator.GetFloat("speed"), 4.5f, 5.5f);
        // The swing reaches 30 degrees to each side, so 20 leaves room for where the first pose
        // falls in the cycle.
        Assert.True(ArmSwing(30) > 20f);
        Assert.True(_animator.HasPart("Arm"));
        Assert.False(_animator.HasPart("Tail"));
    }

    [Fact]
    public void Swapping_the_controller_at_run_time_changes_the_motion()
    {
        _animator.runtimeAnimatorController = Raised;
        _kit.Frames(30);
        Assert.Equal("raise", _animator.currentState);
        Assert.InRange(Roll(), 35f, 45f);

        _animator.runtimeAnimatorController = Walker;
        _kit.Frames(30);
        Assert.Equal("rest", _animator.currentState);
        Assert.InRange(Roll(), -4f, 4f);
    }

    [Fact]
    public void A_switched_off_animator_leaves_the_pose_as_it_is()
    {
        _animator.runtimeAnimatorController = Raised;
        _kit.Frames(7);
        _animator.Enabled = false;
        // `Quaternion` is a struct, so this is a copy that later frames cannot change.
        var held = Arm.LocalRotation;
        _kit.Frames(20);
        Assert.Equal(held, Arm.LocalRotation);
        _animator.Enabled = true;
        _kit.Frames(5);
        Assert.NotEqual(held, Arm.LocalRotation);
    }

    [Fact]
    public void A_trigger_plays_a_one_shot_state_through_once()
    {
        _animator.runtimeAnimatorController = Greeter;
        _kit.Frames(2);
        Assert.Equal("rest", _animator.currentState);
        _animator.SetTrigger("wave");
        _kit.Frames(1);
        Assert.Equal("raise", _animator.currentState);
        // About 1.5 of the 2 seconds have passed here, so the state still plays; the further
        // second below takes it past its end.
        _kit.Seconds(1.5f);
        Assert.Equal("raise", _animator.currentState);
        _kit.Seconds(1f);
        Assert.Equal("rest", _animator.currentState);
        Assert.False(_animator.ConsumeTrigger("wave"));
    }

    [Fact]
    public void Parameters_are_kept_by_name()
    {
        // Without this the animator would replace the 3 with the speed of a model that stands
        // still.
        _animator.speedFromMotion = false;
        _animator.SetFloat("speed", 3f);
        _animator.SetBool("scared", true);
        _animator.SetInteger("mood", 2);
        _kit.Frames(2);
        Assert.Equal(3f, _animator.GetFloat("speed"));
        Assert.True(_animator.GetBool("scared"));
        Assert.Equal(2, _animator.GetInteger("mood"));
        Assert.Equal(0f, _animator.GetFloat("unknown"));
        // The model has not moved: the choice of state reads only the parameter, and 3 is above
        // 0.1.
        Assert.Equal("swing", _animator.currentState);
    }

    [Fact]
    public void A_registry_finds_its_controllers_and_refuses_an_unknown_name_with_the_known_ones()
    {
        var registry = new AnimatorControllerRegistry();
        registry.Register(Walker);
        registry.Register(Raised);
        Assert.Same(Walker, registry.Get("Walker"));
        var error = Assert.Throws<KeyNotFoundException>(() => registry.Get("Walkr"));
        Assert.Contains("'Walkr'", error.Message);
        // The known names come in alphabetical order, not in the order they were registered.
        Assert.Contains("Raised, Walker", error.Message);
        // `Find` answers an unknown name with null, where `Get` throws.
        Assert.Null(new AnimatorControllerRegistry().Find("Walker"));
    }

    [Fact]
    public void A_controller_refuses_motions_over_different_parts()
    {
        var other = new ProceduralMotion("other", ["Head"], static (float t, float gait, ref PoseWriter p) => { });
        Assert.Throws<ArgumentException>(() => new AnimatorController("Mixed", new AnimatorState("a", Rest), new AnimatorState("b", other)));
    }

    [Fact]
    public void A_part_the_motion_leaves_still_is_not_written_again_and_a_part_moved_by_code_is_posed_again()
    {
        // A model standing where it is (no motor), so only the animator writes its parts.
        var model = _kit.Object("Still", new Vector3(5f, 0f, 5f));
        var body = _kit.Engine.CreateObject("Body", model).Transform;
        var arm = _kit.Engine.CreateObject("Arm", body.GameObject).Transform;
        model.AddComponent<Animator>().runtimeAnimatorController = Raised;
        _kit.Frames(2);
        // "Raise" never turns the body, so an unchanged version shows that the animator skipped
        // writing it.
        var version = body.Version;
        _kit.Frames(10);
        Assert.Equal(version, body.Version);

        // Code turns the still part and the moving one: the next frame puts both back in the pose.
        body.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        // Identity has a roll of 0, outside the range checked below, so the test passes only if
        // the arm is posed again.
        arm.LocalRotation = Quaternion.Identity;
        _kit.Frames(1);
        Assert.Equal(Quaternion.Identity, body.LocalRotation);
        Assert.InRange(Transform.ToEulerDegrees(arm.LocalRotation).Z, 35f, 45f);
    }

    private Transform Arm => _model.Find("Body/Arm")!.Transform;

    /// <summary>
    /// Z is the axis "raise" turns; "swing" turns about Y.
    /// </summary>
    private float Roll() => Transform.ToEulerDegrees(Arm.LocalRotation).Z;

    /// <summary>The widest turn, in degrees, of the arm away from its first pose over some frames.</summary>
    private float ArmSwing(int frames)
    {
        // Taken before the first step. Measuring advances the world by `frames`, so later checks
        // in a test see that later time.
        var first = Arm.LocalRotation;
        var widest = 0f;
        for (var i = 0; i < frames; i++)
        {
            _kit.Frames(1);
            // A quaternion and its negative are the same rotation, hence the absolute value.
            // Rounding can push the dot above 1, where `Acos` would give NaN.
            var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(first, Arm.LocalRotation)));
            // The dot is the cosine of half the angle: a 30 degree turn gives about 0.966, whose
            // arc cosine is 15 degrees, doubled to 30.
            widest = MathF.Max(widest, 2f * MathF.Acos(dot) * 180f / MathF.PI);
        }

        return widest;
    }
}
