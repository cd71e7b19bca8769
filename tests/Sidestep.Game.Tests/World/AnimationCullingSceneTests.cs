using System.Numerics;
using Sidestep.Game.Scripts.Ambient;
using Sidestep.Game.Tests.SceneData;
using Sidestep.Platform.Animation;
using Sidestep.Platform.Core;
using Sidestep.Platform.Packages.Camera;
using Sidestep.Platform.Physics;
using Sidestep.Platform.Rendering;

namespace Sidestep.Game.Tests.World;

/// <summary>
/// Which of "GameView"'s animators leave their pose out while out of view, and that the view test
/// uses the camera as it stands after it has moved in the frame.
/// </summary>
public sealed class AnimationCullingSceneTests
{
    [Fact]
    public void Models_whose_parts_game_code_moves_always_animate_and_the_wandering_creatures_cull()
    {
        var engine = GameViewWorldTests.StartGameView();
        var animators = Animators(engine);
        var culling = 0;
        foreach (var animator in animators)
        {
            // The characters' claws are thrust out on top of the pose, the gulls' wings flap on top of it.
            var partsMoved = animator.GetComponent<CharacterMotor>() is not null || animator.GetComponent<GullFlight>() is not null;
            if (partsMoved)
            {
                Assert.True(animator.cullingMode == AnimatorCullingMode.AlwaysAnimate, $"'{animator.GameObject.Path}' culls, but game code moves its parts");
            }

            culling += animator.cullingMode == AnimatorCullingMode.CullUpdateTransforms ? 1 : 0;
        }

        Assert.Contains(animators, a => a.GetComponent<GullFlight>() is not null);
        Assert.Contains(animators, a => a.GetComponent<CharacterMotor>() is not null);
        Assert.True(culling >= 10, $"only {culling} animators cull");
    }

    [Fact]
    public void A_creature_the_orbit_camera_turns_onto_is_posed_in_that_very_frame()
    {
        var engine = GameViewWorldTests.StartGameView();
        GameViewWorldTests.Run(engine, 30);
        var orbit = FindAll<OrbitCamera>(engine).Single(o => o.GameObject.ActiveInHierarchy);
        var eye = orbit.target!.Position;
        var creature = Animators(engine)
            .Where(a => a.cullingMode == AnimatorCullingMode.CullUpdateTransforms && a.Enabled && a.GameObject.ActiveInHierarchy)
            .Where(a => Vector3.Distance(a.Transform.Position, eye) > orbit.distance + ShapeRenderer.ShadowReach + 4f)
            .OrderBy(a => Vector3.Distance(a.Transform.Position, eye))
            .First();
        var toward = creature.Transform.Position - eye;
        var facing = MathF.Atan2(-toward.X, -toward.Z) * (180f / MathF.PI);

        // Far enough away that, looking away from it, neither it nor its shadows are in view; then
        // turned round toward it: at once (a flick of the mouse, the camera following without
        // easing) and easing round. Every frame that shows it has posed it.
        orbit.startBehind = false;
        foreach (var smoothing in new[] { 0f, orbit.smoothing })
        {
            orbit.smoothing = smoothing;
            orbit.yaw = facing + 180f;
            orbit.Snap();
            GameViewWorldTests.Run(engine, 2);
            Assert.True(creature.IsCulled, $"'{creature.GameObject.Path}' is posed while behind the camera");
            var camera = Camera.Current(engine)!;
            orbit.yaw = facing;
            var framesSeen = 0;
            for (var frame = 0; frame < 60; frame++)
            {
                GameViewWorldTests.Run(engine, 1);
                var onScreen = camera.WorldToScreen(creature.Transform.Position, engine.Input.ScreenSize);
                if (onScreen.Z > 0f && onScreen.X is > 0f and < 1280f && onScreen.Y is > 0f and < 720f)
                {
                    framesSeen++;
                    Assert.False(creature.IsCulled, $"'{creature.GameObject.Path}' is shown at {onScreen} in frame {frame} of the turn (smoothing {smoothing}) with its pose left out");
                }
            }

            Assert.True(framesSeen > 30, $"'{creature.GameObject.Path}' was shown in {framesSeen} frames of the turn");
        }
    }

    private static List<Animator> Animators(Engine engine) => FindAll<Animator>(engine);

    private static List<T> FindAll<T>(Engine engine)
        where T : Component
    {
        var all = new List<T>();
        var some = new List<T>();
        foreach (var root in engine.Scenes.ActiveScene.Roots)
        {
            some.Clear();
            root.GetComponentsInChildren(some, includeInactive: true);
            all.AddRange(some);
        }

        return all;
    }
}
