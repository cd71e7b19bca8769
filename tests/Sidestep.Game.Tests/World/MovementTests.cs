/*
 * Drives the wanderer and the runner through real frames and checks where they head, when they
 * count as arrived and how they turn. The wanderer tests share a flat square of walkable ground,
 * to which each adds its wanderer and, in one case, a wall; they follow the agent's destination
 * and the wait timer. The runner tests need no ground: a helper returns the runner after its first
 * frame, so expected positions count that step too.
 */
using System.Numerics;
using Sidestep.Game.Scripts;
using Sidestep.Game.Tests.Menus;
using Sidestep.Platform.Core;
using Sidestep.Platform.Navigation;
using Sidestep.Platform.Physics;

namespace Sidestep.Game.Tests.World;

/// <summary>The wanderer on a 40 x 40 walkable area, and the runner.</summary>
[Collection(MenuCollection.Name)]
public sealed class MovementTests
{
    /// <summary>
    /// Length of one frame in seconds, from which the runner tests work out their expected steps
    /// and turns.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The corner lies at -20 and the 40 cells are 1 unit wide, so the ground spans -20 to 20 in x
    /// and z at height 0. The ground is made before the test's own objects are added.
    /// </summary>
    private static WorldFixture Area(Action<Scene> build) =>
        WorldFixture.Open((f, scene) =>
        {
            var ground = scene.CreateObject("Ground");
            ground.Transform.Position = new Vector3(-20f, 0f, -20f);
            ground.AddComponent<HeightFieldCollider>().SetHeights(40, 40, 1f, static (_, _) => 0f);
            ground.AddComponent<NavSurface>();
            build(scene);
        });

    /// <summary>
    /// The position is set before the components are added, and the tests expect it back as the
    /// wanderer's origin. The agent goes on before the wanderer, which exposes it through its agent
    /// field.
    /// </summary>
    private static RandomAreaWander Wanderer(Scene scene, Vector3 position, float radius, float wait, float minDistance)
    {
        var go = scene.CreateObject("Wanderer");
        go.Transform.Position = position;
        go.AddComponent<NavAgent>().speed = 3f;
        var wander = go.AddComponent<RandomAreaWander>();
        wander.moveRadius = radius;
        wander.waitTime = wait;
        wander.minDistance = minDistance;
        return wander;
    }

    /// <summary>A runner at the origin after its first frame, running toward a target at <paramref name="target"/>.</summary>
    private static (WorldFixture World, PlayerRunToTarget Runner) Runner(Vector3 target)
    {
        PlayerRunToTarget runner = null!;
        var world = WorldFixture.Open((f, scene) =>
        {
            var goal = scene.CreateObject("Target");
            goal.Transform.Position = target;
            runner = scene.CreateObject("Runner").AddComponent<PlayerRunToTarget>();
            runner.target = goal.Transform;
        });
        return (world, runner);
    }

    [Fact]
    public void With_no_walkable_point_in_reach_the_destination_stays_and_the_next_try_waits_for_the_arrival_rule()
    {
        RandomAreaWander wander = null!;

        // 50 units east of the area's edge, searching 5 around: nothing is in reach.
        using var world = Area(scene => wander = Wanderer(scene, new Vector3(70f, 0f, 0f), radius: 5f, wait: 1f, minDistance: 1f));
        var agent = wander.agent!;
        Assert.Equal(new Vector3(70f, 0f, 0f), wander.originPosition);
        Assert.Equal(default, agent.destination);
        Assert.False(agent.pathPending);

        // Idle counts as arrived: the timer runs, and each try after a full wait finds nothing.
        world.Run(0.5);
        // After 0.5 s the timer has run half of its 1 s wait. At 1.1 s in all, it has passed the
        // full wait once and restarted, so it should read about 0.1.
        Assert.InRange(wander.waitTimer, 0.45f, 0.55f);
        world.Run(0.6);
        Assert.InRange(wander.waitTimer, 0f, 0.15f);
        Assert.Equal(default, agent.destination);
        Assert.False(agent.pathPending);
    }

    [Fact]
    public void When_the_walkable_area_is_gone_the_wanderer_keeps_its_last_destination()
    {
        RandomAreaWander wander = null!;
        using var world = Area(scene => wander = Wanderer(scene, new Vector3(0f, 0f, 0f), radius: 3f, wait: 0.5f, minDistance: 0.5f));
        var agent = wander.agent!;
        // Waiting for a running timer as well as a short path shows that the wanderer itself has
        // judged the point reached, before the ground is taken away.
        world.Rig.RunUntil(() => !agent.pathPending && agent.remainingDistance <= 0.5f && wander.waitTimer > 0f, 10, "the first point reached");
        var reached = agent.destination;

        world.Scene.Find("Ground")!.GetComponent<NavSurface>()!.Enabled = false;
        // Two seconds hold about four waits of 0.5 s, so several searches fail here. The timer
        // must keep restarting, not grow past the wait.
        world.Run(2);
        Assert.Equal(reached, agent.destination);
        Assert.InRange(wander.waitTimer, 0f, 0.5f);
    }

    [Fact]
    public void Arrival_is_judged_by_the_path_around_a_wall_not_the_straight_line()
    {
        RandomAreaWander wander = null!;
        using var world = Area(scene =>
        {
            var wall = scene.CreateObject("Wall");
            wall.Transform.Position = new Vector3(0f, 1f, 0f);
            wall.AddComponent<BoxCollider>().size = new Vector3(12f, 2f, 0.5f);
            // The tiny radius and the 100 s wait keep the wanderer from choosing a destination of
            // its own that would disturb the one set below.
            wander = Wanderer(scene, new Vector3(0f, 0f, -1f), radius: 0.01f, wait: 100f, minDistance: 2.5f);
        });
        var agent = wander.agent!;
        var target = new Vector3(0f, 0f, 1f);
        agent.SetDestination(target);
        world.Frames(1);
        // The wall reaches from x = -6 to 6. Going round one end costs about 6 units out and 6
        // back, although the goal is only 2 away, which is less than the minimum distance of 2.5.
        Assert.True(agent.remainingDistance > 10f, $"the path goes round the wall ({agent.remainingDistance})");

        var frames = 0;
        // The frame limit ends the loop if the wanderer gets stuck; the check after it then fails
        // with a message.
        while (agent.remainingDistance > wander.minDistance && frames++ < 1200)
        {
            // Two units from the goal in a straight line, the wanderer has not arrived while the path is longer.
            Assert.Equal(0f, wander.waitTimer);
            world.Frames(1);
        }

        Assert.True(agent.remainingDistance <= wander.minDistance, "the wanderer walked round the wall");
        world.Run(1);
        Assert.InRange(wander.waitTimer, 0.9f, 1.1f);

        // Moving off again does not reset the timer; only a new destination does.
        agent.SetDestination(new Vector3(0f, 0f, 12f));
        world.Run(0.5);
        Assert.True(agent.remainingDistance > wander.minDistance);
        // The timer stood near 1 s on leaving. Had it gone on counting on the way, it would read
        // about 1.5 and break the upper limit.
        Assert.InRange(wander.waitTimer, 0.9f, 1.2f);
    }

    [Fact]
    public void After_the_wait_at_a_reached_point_the_wanderer_picks_a_walkable_point_within_its_radius()
    {
        RandomAreaWander wander = null!;
        using var world = Area(scene => wander = Wanderer(scene, new Vector3(2f, 0f, 3f), radius: 6f, wait: 0.5f, minDistance: 0.5f));
        var agent = wander.agent!;
        var destinations = new HashSet<Vector3>();
        // 3600 frames make one minute. The set drops repeats, so its count is the number of
        // different destinations seen.
        for (var i = 0; i < 60 * 60; i++)
        {
            world.Frames(1);
            destinations.Add(agent.destination);
            Assert.True(Vector3.Distance(agent.destination, wander.originPosition) <= 6f + 0.01f, $"{agent.destination} is out of the wander area");
        }

        Assert.True(destinations.Count >= 5, $"the wanderer chose {destinations.Count} points in a minute");
    }

    [Fact]
    public void The_runner_steps_past_its_target_and_back()
    {
        var (world, runner) = Runner(new Vector3(0.05f, 0f, 0f));
        using var _ = world;

        // The first frame already stepped once: the full step of 5 x 1/60 = 0.083 passes the target.
        var step = 5f * Frame;
        // The step is not cut short at the target: x goes 0, 0.083, 0, 0.083 around a target at
        // 0.05, since each frame moves a full step toward whichever side the target is on.
        Assert.Equal(step, runner.Transform.Position.X, 4);
        world.Frames(1);
        Assert.Equal(0f, runner.Transform.Position.X, 4);
        world.Frames(1);
        Assert.Equal(step, runner.Transform.Position.X, 4);
    }

    [Fact]
    public void The_runner_turns_a_fifth_of_the_frame_time_toward_its_way_and_stops_at_once_when_the_target_is_cleared()
    {
        var (world, runner) = Runner(new Vector3(20f, 0f, 0f));
        using var _ = world;
        var t = runner.Transform;
        // The turn covers 5 / 60 = 0.083 of the way to facing the target, so 7.5 of the 90 degrees
        // in the first frame.
        var expected = Quaternion.Slerp(Quaternion.Identity, Transform.LookRotation(Vector3.UnitX, Vector3.UnitY), Frame * 5f);
        // A quaternion and its negative are the same rotation, so the dot product is compared
        // without its sign.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, t.Rotation)) > 0.99999f, $"turned to {t.Rotation}, not {expected}");

        world.Frames(30);
        // 31 steps, the helper's first frame and these 30, come to about 2.58 units, well short of
        // the target at 20.
        Assert.InRange(t.Position.X, 31 * 5f * Frame * 0.999f, 31 * 5f * Frame * 1.001f);
        runner.target = null;
        var (position, rotation) = (t.Position, t.Rotation);
        world.Frames(10);
        Assert.Equal(position, t.Position);
        Assert.Equal(rotation, t.Rotation);
    }

    [Fact]
    public void A_runner_standing_on_its_target_keeps_a_sound_rotation()
    {
        // Target and runner share one position, so the direction has no length. Normalising it
        // would divide zero by zero and put NaN into the rotation.
        var (world, runner) = Runner(Vector3.Zero);
        using var _ = world;
        world.Frames(5);
        Assert.Equal(Vector3.Zero, runner.Transform.Position);
        Assert.False(float.IsNaN(runner.Transform.Rotation.X), "a zero direction gives no broken rotation");
    }
}
