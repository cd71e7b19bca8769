/*
 * Plays the crab's jump and attack in the full game view by feeding key events and stepping
 * frames. StartGameView, Find and Run come from GameViewWorldTests through the static import. Each
 * test first runs 30 frames so that the crab has settled, records its resting state, taps a key
 * and then samples frame by frame, because dust, flash and claw movement are over before the end.
 * Sounds are checked through their play counts.
 */
using System.Numerics;
using Sidestep.Game.Scripts.Player;
using Sidestep.Platform.Audio;
using Sidestep.Platform.Automation;
using Sidestep.Platform.Core;
using Sidestep.Platform.Input;
using Sidestep.Platform.Physics;
using Sidestep.Platform.Ui;
using static Sidestep.Game.Tests.SceneData.GameViewWorldTests;

namespace Sidestep.Game.Tests.World;

/// <summary>The crab's jump and attack on the HUD's buttons and their keys, with their sounds and effects.</summary>
public class CharacterActionsTests
{
    [Fact]
    public void SpaceLiftsTheCrabToItsJumpHeightAndItLandsWithAPuffOfDust()
    {
        var engine = StartGameView();
        var crab = Find(engine, "World/Characters/Crab");
        var motor = crab.GetComponent<CharacterMotor>()!;
        var actions = Find(engine, "PlayerActions").GetComponent<CharacterActions>()!;
        var dust = Find(engine, "PlayerActions/Dust");
        Run(engine, 30);
        var ground = crab.Transform.Position.Y;
        var jumpSound = Find(engine, "PlayerActions/JumpSound").GetComponent<AudioSource>()!;
        var landSound = Find(engine, "PlayerActions/LandSound").GetComponent<AudioSource>()!;

        var keys = new KeyboardFeed(engine);
        // Both events arrive before a frame runs, so the jump must be triggered by a tap that is
        // already over when the frame looks at it.
        keys.KeyDown(Key.Space);
        keys.KeyUp(Key.Space);
        var top = ground;
        var airborne = 0;
        var landedPuff = false;
        // 120 frames are two seconds, longer than the jump's 1.33 s, so the landing falls inside
        // the loop.
        for (var frame = 0; frame < 120; frame++)
        {
            Run(engine, 1);
            top = MathF.Max(top, crab.Transform.Position.Y);
            if (!motor.isGrounded)
            {
                // Frames off the ground measure the flight time. The count also tells a landing
                // from the time before take-off, when the crab is grounded too.
                airborne++;
            }
            else if (airborne > 0)
            {
                landedPuff |= dust.ActiveSelf;
            }
        }

        // Up at 6.5 m/s against 9.81 m/s²: 2.15 m high, 1.33 s in the air.
        var g = -PhysicsWorld.Of(engine).Gravity.Y;
        Assert.Equal(motor.jumpSpeed * motor.jumpSpeed / (2 * g), top - ground, 0.1);
        // About 80 airborne frames are expected, 1.33 s * 60. The margin of 0.1 s is six frames,
        // which absorbs the stepping of take-off and landing.
        Assert.InRange(airborne / 60f, (2 * motor.jumpSpeed / g) - 0.1f, (2 * motor.jumpSpeed / g) + 0.1f);
        Assert.True(motor.isGrounded);
        Assert.Equal(ground, crab.Transform.Position.Y, 0.05);
        Assert.Equal(1, actions.Jumps);
        Assert.Equal(1, jumpSound.PlayCount);
        Assert.Equal(1, landSound.PlayCount);
        Assert.True(landedPuff, "no dust when the crab landed");
    }

    [Fact]
    public void AKeyTapWithinOneFrameCountsOnce()
    {
        var engine = StartGameView();
        var jumpButton = Find(engine, "HUD/Actions/JumpButton").GetComponent<UiButton>()!;
        var taps = 0;
        // The listener sits on the HUD button, so counting its clicks shows that the key works
        // through the button and not beside it.
        jumpButton.onClick.AddListener(() => taps++);
        Run(engine, 30);

        // Down and up again before the next frame, as a quick tap between two frames arrives.
        var keys = new KeyboardFeed(engine);
        keys.KeyDown(Key.Space);
        keys.KeyUp(Key.Space);
        var seenDown = 0;
        for (var frame = 0; frame < 10; frame++)
        {
            Run(engine, 1);
            seenDown += engine.Input.GetKeyDown(Key.Space) ? 1 : 0;
        }

        Assert.Equal(1, taps);
        Assert.Equal(1, Find(engine, "PlayerActions").GetComponent<CharacterActions>()!.Jumps);
        Assert.False(engine.Input.GetKey(Key.Space));

        // The button shows that it was pressed for a moment after the tap, then looks as before.
        keys.KeyDown(Key.Space);
        keys.KeyUp(Key.Space);
        // No frame has run since the key went up, so the pressed look must be set by the key
        // events themselves and outlast the release.
        Assert.True(jumpButton.ShowsPressed);
        Run(engine, 30);
        Assert.False(jumpButton.ShowsPressed);
    }

    [Fact]
    public void TheAttackLungesTheCrabForwardWithAFlashAndASound()
    {
        var engine = StartGameView();
        var crab = Find(engine, "World/Characters/Crab");
        Run(engine, 30);
        var start = crab.Transform.Position;
        var forward = crab.Transform.Forward;
        // Local position is relative to the claw's parent, so the crab's own lunge does not count
        // as claw movement.
        var clawRest = crab.Find("ClawL")!.Transform.LocalPosition;

        new KeyboardFeed(engine).KeyDown(Key.F);
        new KeyboardFeed(engine).KeyUp(Key.F);
        var flashSeen = false;
        var clawOut = 0f;
        for (var frame = 0; frame < 30; frame++)
        {
            Run(engine, 1);
            flashSeen |= Find(engine, "PlayerActions/Flash").ActiveSelf;
            // Keeps the furthest reach over the 30 frames, since the claw may be back near its
            // rest at the end.
            clawOut = MathF.Max(clawOut, Vector3.Distance(crab.Find("ClawL")!.Transform.LocalPosition, clawRest));
        }

        var moved = crab.Transform.Position - start;
        // Measures only the part of the movement along the crab's starting direction on the
        // ground; sideways drift and height do not help to reach the 0.4 minimum.
        Assert.InRange(Vector3.Dot(moved, Vector3.Normalize(forward with { Y = 0 })), 0.4f, 1.2f);
        Assert.True(flashSeen, "no flash");
        Assert.True(clawOut > 0.2f, $"the claws moved only {clawOut}");
        Assert.Equal(1, Find(engine, "PlayerActions/AttackSound").GetComponent<AudioSource>()!.PlayCount);
        Assert.False(Find(engine, "PlayerActions/Flash").ActiveSelf);
    }
}
