using System.Numerics;
using Sidestep.Platform.Animation;
using Sidestep.Platform.Core;
using Sidestep.Platform.Rendering;

namespace Sidestep.Platform.Tests.World;

/// <summary>
/// Animators that leave their pose out while out of view: the first frame back in view shows
/// exactly the pose of an animator that wrote every frame, and the states, times and triggers run
/// the same while the pose is left out.
/// </summary>
public class AnimatorCullingTests
{
    private static readonly IReadOnlyList<string> Parts = ["Body", "Arm"];

    private static readonly ProceduralMotion Rest = new("rest", Parts, static (float t, float gait, ref PoseWriter p) =>
        p.Shift(0, new Vector3(0f, 0.02f * MathF.Sin(t * 3f), 0f)));

    private static readonly ProceduralMotion Swing = new("swing", Parts, static (float t, float gait, ref PoseWriter p) =>
    {
        p.Turn(1, new Vector3(0f, 30f * gait * MathF.Sin(t * MathF.PI * 4f), 0f));
        p.Shift(0, new Vector3(0f, 0.05f * MathF.Abs(MathF.Sin(t * 8f)), 0f));
    });

    private static readonly ProceduralMotion Raise = new("raise", Parts, static (float t, float gait, ref PoseWriter p) =>
        p.Turn(1, new Vector3(0f, 0f, 40f + (10f * MathF.Sin(t * 20f)))));

    private static readonly AnimatorController Walker = new(
        "Walker",
        new AnimatorState("raise", Raise, static a => a.ConsumeTrigger("wave")) { Duration = 1f },
        new AnimatorState("swing", Swing, static a => a.GetFloat("speed") > 0.1f) { FollowsGait = true },
        new AnimatorState("rest", Rest));

    private static readonly AnimatorController Raised = new("Raised", new AnimatorState("raise", Raise));

    private readonly WorldKit _kit = new();
    private readonly Transform _eye;

    public AnimatorCullingTests()
    {
        // The camera stands at the origin looking down -Z; the models stand behind it, at +Z.
        _eye = _kit.Object("Eye", Vector3.Zero).Transform;
        _eye.GameObject.AddComponent<Camera>();
    }

    /// <summary>What happens to both animators while the culling one is out of view, at a frame counted from the start.</summary>
    public static TheoryData<string, int, int> Away => new()
    {
        // case, frame of the change while away, frame the view turns back
        { "time passes", -1, 120 },
        { "the state changes", 30, 90 },
        { "mid-blend", 50, 56 },
        { "a one-shot state plays through", 20, 110 },
        { "mid one-shot", 20, 40 },
        { "the controller is swapped", 30, 75 },
    };

    [Theory]
    [MemberData(nameof(Away))]
    public void The_first_frame_back_in_view_shows_the_pose_of_an_animator_that_never_stopped(string change, int changeAt, int backAt)
    {
        var culled = Model("Culled", new Vector3(0f, 0f, 10f), AnimatorCullingMode.CullUpdateTransforms);
        var always = Model("Always", new Vector3(3f, 0f, 10f), AnimatorCullingMode.AlwaysAnimate);
        _kit.Frames(2);
        var leftAt = Pose(culled);
        for (var frame = 0; frame < backAt + 30; frame++)
        {
            if (frame == changeAt)
            {
                Change(change, culled);
                Change(change, always);
            }

            if (frame == backAt)
            {
                _eye.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            }

            _kit.Frames(1);
            var animator = culled.GetComponent<Animator>()!;
            var reference = always.GetComponent<Animator>()!;
            Assert.Equal(reference.currentState, animator.currentState);
            Assert.Equal(reference.stateTime, animator.stateTime);
            if (frame < backAt)
            {
                Assert.True(animator.IsCulled, $"{change}: frame {frame} wrote the pose out of view");
                Assert.Equal(leftAt, Pose(culled));
            }
            else
            {
                Assert.False(animator.IsCulled, $"{change}: frame {frame} left the pose out in view");
                Assert.Equal(Pose(always), Pose(culled));
            }
        }

        Assert.False(always.GetComponent<Animator>()!.IsCulled);
        Assert.NotEqual(leftAt, Pose(culled));
    }

    [Fact]
    public void An_animator_that_always_animates_writes_its_pose_out_of_view_and_one_without_shapes_counts_as_seen()
    {
        var always = Model("Always", new Vector3(0f, 0f, 10f), AnimatorCullingMode.AlwaysAnimate);
        always.GetComponent<Animator>()!.SetFloat("speed", 1f);
        var bare = _kit.Object("Bare", new Vector3(0f, 0f, 12f));
        _kit.Engine.CreateObject("Arm", _kit.Engine.CreateObject("Body", bare));
        var bareAnimator = bare.AddComponent<Animator>();
        bareAnimator.runtimeAnimatorController = Walker;
        bareAnimator.cullingMode = AnimatorCullingMode.CullUpdateTransforms;
        bareAnimator.speedFromMotion = false;
        bareAnimator.SetFloat("speed", 1f);
        _kit.Frames(2);
        for (var i = 0; i < 20; i++)
        {
            var before = Pose(always);
            var bareBefore = Pose(bare);
            _kit.Frames(1);
            Assert.NotEqual(before, Pose(always));
            Assert.NotEqual(bareBefore, Pose(bare));
        }

        Assert.Equal(0, AnimationSystem.Of(_kit.Engine).Culled);
    }

    [Theory]
    [InlineData(0f, 0f, -10f, false, false)] // straight ahead
    [InlineData(0f, 0f, 10f, false, true)] // behind
    [InlineData(0f, 0f, -600f, false, true)] // beyond the far plane (500)
    [InlineData(12f, 0f, -10f, false, false)] // outside the view, but its grown bounds reach the right edge
    [InlineData(30f, 0f, -10f, false, true)] // well right of a 16:9 view
    [InlineData(0f, 9f, -10f, false, true)] // above the top of the view
    [InlineData(0f, 0f, 8f, true, false)] // behind, but its shapes' shadows may fall into the view
    [InlineData(0f, 0f, 12f, true, true)] // behind, beyond its shadows' reach
    [InlineData(24f, 0f, -10f, true, false)] // right of the view, within its shadows' reach
    public void An_animator_is_culled_by_its_grown_bounds_against_the_camera_with_the_reference_aspect(float x, float y, float z, bool shadows, bool culled)
    {
        var model = Model("Model", new Vector3(x, y, z), AnimatorCullingMode.CullUpdateTransforms, shadows);
        _kit.Frames(2);
        Assert.Equal(culled, model.GetComponent<Animator>()!.IsCulled);
        Assert.Equal(culled ? 1 : 0, AnimationSystem.Of(_kit.Engine).Culled);
    }

    [Fact]
    public void Without_a_camera_every_pose_is_written()
    {
        _eye.GameObject.Destroy();
        var model = Model("Model", new Vector3(0f, 0f, 10f), AnimatorCullingMode.CullUpdateTransforms);
        _kit.Frames(2);
        var before = Pose(model);
        _kit.Frames(1);
        Assert.False(model.GetComponent<Animator>()!.IsCulled);
        Assert.NotEqual(before, Pose(model));
    }

    private static void Change(string change, GameObject model)
    {
        var animator = model.GetComponent<Animator>()!;
        switch (change)
        {
            case "the state changes" or "mid-blend":
                animator.SetFloat("speed", 3f);
                break;
            case "a one-shot state plays through" or "mid one-shot":
                animator.SetTrigger("wave");
                break;
            case "the controller is swapped":
                animator.runtimeAnimatorController = Raised;
                break;
        }
    }

    /// <summary>A model of two parts, each with a shape (1 unit across; casting no ground shadow unless asked), its animator playing <see cref="Walker"/> at speed 1.</summary>
    private GameObject Model(string name, Vector3 position, AnimatorCullingMode mode, bool shadows = false)
    {
        var model = _kit.Object(name, position);
        var body = _kit.Engine.CreateObject("Body", model);
        body.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        body.AddComponent<ShapeRenderer>().castShadows = shadows;
        var arm = _kit.Engine.CreateObject("Arm", body);
        arm.Transform.LocalPosition = new Vector3(0.6f, 0f, 0f);
        var armShape = arm.AddComponent<ShapeRenderer>();
        armShape.size = new Vector3(0.8f, 0.2f, 0.2f);
        armShape.castShadows = shadows;
        var animator = model.AddComponent<Animator>();
        animator.runtimeAnimatorController = Walker;
        animator.cullingMode = mode;
        animator.speedFromMotion = false;
        animator.SetFloat("speed", 1f);
        return model;
    }

    private static (Quaternion, Vector3, Quaternion, Vector3) Pose(GameObject model)
    {
        var body = model.Find("Body")!.Transform;
        var arm = model.Find("Body/Arm")!.Transform;
        return (body.LocalRotation, body.LocalPosition, arm.LocalRotation, arm.LocalPosition);
    }
}
