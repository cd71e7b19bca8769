/*
 * Checks how CharacterMotor walks, jumps, attacks and meets obstacles in a small physics world
 * built by WorldKit. xUnit makes a new instance for each test case, so the constructor gives each
 * one a fresh flat ground, a crab with the motor, and a camera. A test sets inputs such as move,
 * lets the kit run frames or seconds, and then reads the position, the grounded flag or the logged
 * trigger events. Tests that need sloped or flooded ground build a second kit and leave the shared
 * one alone.
 */
using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Physics;

namespace Sidestep.Platform.Tests.World;

public class CharacterMotorTests
{
    private readonly WorldKit _kit = new();
    private readonly CharacterMotor _motor;
    private readonly GameObject _camera;

    public CharacterMotorTests()
    {
        _kit.Ground(size: 100f);
        var crab = _kit.Object("Crab", new Vector3(0, 0, 0));
        crab.Tag = "Animal";
        _motor = crab.AddComponent<CharacterMotor>();
        _camera = _kit.Object("Camera", new Vector3(0, 3, 6));
        _motor.cameraTransform = _camera.Transform;
        // Lets the crab settle on the ground, so that a test measures its own input and not the
        // first moments of the world.
        _kit.Frames(5);
    }

    /// <summary>
    /// Unturned, the camera looks along -Z, so forward input walks to -Z. A yaw of 90 turns that to
    /// (-sin 90, 0, -cos 90) = (-1, 0, 0), and a yaw of 180 turns right input from +X to -X.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f)]
    [InlineData(90f, 0f, 1f, -1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 0f)]
    [InlineData(180f, 1f, 0f, -1f, 0f, 0f)]
    public void WalksRelativeToTheCameraYawAndFacesTheWay(float cameraYaw, float inputX, float inputY, float dirX, float dirY, float dirZ)
    {
        // The pitch of -20 shows that only the yaw steers: a tilted view must neither shorten the
        // walk nor lift the crab off y = 0.
        _camera.Transform.Rotation = Transform.FromEulerDegrees(new Vector3(-20f, cameraYaw, 0f));
        _motor.move = new Vector2(inputX, inputY);
        _kit.Seconds(1f);
        var moved = _motor.Transform.Position;
        var expected = new Vector3(dirX, dirY, dirZ);
        Assert.InRange(Vector3.Dot(Vector3.Normalize(new Vector3(moved.X, 0, moved.Z)), expected), 0.99f, 1.01f);
        Assert.InRange(new Vector2(moved.X, moved.Z).Length(), 4.8f, 5.1f);
        Assert.InRange(Vector3.Dot(_motor.Transform.Forward, expected), 0.99f, 1.01f);
        Assert.InRange(moved.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void TheSharedInputWalksAndJumpsTheLiveCharacter()
    {
        _kit.Physics.WalkInput = new Vector2(1, 0);
        _kit.Seconds(1f);
        Assert.InRange(_motor.Transform.Position.X, 4.8f, 5.1f);
        // Walking stops before the jump, so X stays near 5 and can be compared again at the end.
        _kit.Physics.WalkInput = Vector2.Zero;
        _kit.Physics.RequestJump();
        _kit.Frames(10);
        Assert.True(_motor.Transform.Position.Y > 0.5f);

        _motor.useSharedInput = false;
        // Two seconds let the jump finish. After that, a change in X could only come from the
        // shared input, which the motor must now ignore.
        _kit.Seconds(2f);
        _kit.Physics.WalkInput = new Vector2(1, 0);
        _kit.Physics.RequestJump();
        _kit.Seconds(1f);
        Assert.InRange(_motor.Transform.Position.X, 4.8f, 5.1f);
        Assert.True(_motor.isGrounded);
    }

    [Fact]
    public void ABuildingBlocksTheWay()
    {
        // The house reaches from z = -15 to -5. Three seconds at about 5 units a second would end
        // inside it, so stopping 0.3 to 0.5 short of the face at -5 shows the body's width being
        // kept out.
        _kit.Box("House", new Vector3(0, 5, -10), new Vector3(10, 10, 10));
        _motor.move = new Vector2(0, 1);
        _kit.Seconds(3f);
        var z = _motor.Transform.Position.Z;
        Assert.InRange(z, -4.7f, -4.5f);
    }

    [Fact]
    public void JumpsAndComesBackToTheGround()
    {
        _motor.Jump();
        _kit.Frames(10);
        Assert.True(_motor.Transform.Position.Y > 0.5f);
        Assert.False(_motor.isGrounded);
        _kit.Seconds(2f);
        Assert.True(_motor.isGrounded);
        Assert.InRange(_motor.Transform.Position.Y, -0.02f, 0.02f);
    }

    [Fact]
    public void FollowsTheGroundDownASlope()
    {
        var kit = new WorldKit();
        // The height function counts from the ground's corner, so world x = -10 is 40 here and the
        // ground there is at -12. The crab starts 1 above it and has two seconds to land.
        kit.Ground(size: 100f, height: (x, z) => -0.3f * x);
        var go = kit.Object("Crab", new Vector3(-10, -11, 0));
        var motor = go.AddComponent<CharacterMotor>();
        kit.Seconds(2f);
        motor.move = new Vector2(1, 0);
        for (var i = 0; i < 60; i++)
        {
            kit.Frames(1);
            // Checked after each frame, because a motor that hops down the slope would be grounded
            // again now and then and could pass a single check at the end.
            Assert.True(motor.isGrounded, $"left the ground at frame {i}");
        }

        kit.Physics.TryGetGroundHeight(go.Transform.Position.X, 0, out var ground);
        Assert.InRange(go.Transform.Position.Y - ground, -0.05f, 0.05f);
    }

    [Fact]
    public void StopsAtTheWaterEdge()
    {
        // The ground dips under the water level beyond z = -5.
        var kit = new WorldKit();
        kit.Ground(size: 100f, height: (x, z) => z < 45f ? -2f : 0f);
        var go = kit.Object("Crab", Vector3.Zero);
        var motor = go.AddComponent<CharacterMotor>();
        motor.waterLevel = -0.5f;
        kit.Frames(2);
        motor.move = new Vector2(0, 1);
        kit.Seconds(3f);
        Assert.InRange(go.Transform.Position.Z, -5.3f, -4.0f);

        // Walking along the shore still works.
        motor.move = new Vector2(1, 1);
        var x = go.Transform.Position.X;
        kit.Seconds(1f);
        // Diagonal walking at 5 units a second has an X share of about 5 / 1.414 = 3.5, so more
        // than 3 means the water takes away only the part of the move that leads into it.
        Assert.True(go.Transform.Position.X > x + 3f);
        Assert.InRange(go.Transform.Position.Z, -5.3f, -4.0f);
    }

    [Fact]
    public void WalksAlongADeckOverTheWaterAndItsRailStopsIt()
    {
        // A deck 1 m up over deep water from z = -5 on, its rail along z = -12.
        var kit = new WorldKit();
        kit.Ground(size: 100f, height: (x, z) => z < 45f ? -2f : 0f);
        // The top is at 0.85 + 0.15 = 1, and the deck runs from z = -3 to -13. Without the rail,
        // three seconds of walking would carry the crab past its far end.
        kit.Box("Deck", new Vector3(0, 0.85f, -8f), new Vector3(4, 0.3f, 10));
        kit.Box("Rail", new Vector3(0, 1.5f, -12f), new Vector3(4, 1, 0.3f));
        var go = kit.Object("Crab", new Vector3(0, 1f, -6f));
        var motor = go.AddComponent<CharacterMotor>();
        motor.waterLevel = -0.5f;
        kit.Frames(5);
        motor.move = new Vector2(0, 1);
        kit.Seconds(3f);

        var end = go.Transform.Position;
        Assert.InRange(end.Z, -11.85f + -motor.radius - 0.05f, -11f);
        Assert.InRange(end.Y, 0.95f, 1.05f);
    }

    [Fact]
    public void TheAttackFindsWhatStandsInFrontOnly()
    {
        _motor.Transform.Rotation = Quaternion.Identity;
        var front = _kit.Box("Crate", new Vector3(0, 0.5f, -1.4f), Vector3.One);
        _kit.Box("Behind", new Vector3(0, 0.5f, 1.4f), Vector3.One);
        var creature = _kit.Mover("Creature", new Vector3(0.3f, 0.9f, -1.2f), 0.3f);
        _kit.Frames(1);
        var hits = new List<Collider>();
        var count = _motor.Attack(hits);
        // Exactly two hits also rules out the box behind, which stands as far from the crab as the
        // crate does.
        Assert.Equal(2, count);
        Assert.Contains(hits, c => c.GameObject == front);
        Assert.Contains(hits, c => c.GameObject == creature);
        Assert.DoesNotContain(hits, c => c.GameObject == _motor.GameObject);
    }

    [Fact]
    public void TheCharacterIsSeenByTriggerVolumes()
    {
        // The volume spans z = -6 to -4. One second of walking ends near -5, inside it, and the
        // next second ends well beyond it, which separates the enter from the exit.
        var volume = _kit.Box("Convert", new Vector3(0, 1, -5), new Vector3(2, 2, 2), trigger: true);
        var log = volume.AddComponent<TriggerLog>();
        _motor.move = new Vector2(0, 1);
        _kit.Seconds(1f);
        _motor.move = Vector2.Zero;
        _kit.Frames(1);
        Assert.Equal(["enter:Crab"], log.Events);
        _motor.move = new Vector2(0, 1);
        _kit.Seconds(1f);
        Assert.Equal(["enter:Crab", "exit:Crab"], log.Events);
    }

    [Fact]
    public void AThrownFireballFliesIntoACrateAndRunsOut()
    {
        var crates = _kit.Box("Crates", new Vector3(0, 1, -10), new Vector3(2, 2, 2), trigger: true);
        var log = crates.AddComponent<TriggerLog>();
        var fire = _kit.Object("Fireball", Vector3.Zero);
        fire.Tag = "Fire";
        fire.AddComponent<SphereCollider>().isTrigger = true;
        fire.SetActive(false);
        // From z = -1 at 10 units a second, the centre reaches the crates' near face at -9 after
        // 0.8 s, so the enter is logged within the first second. The two waits add up to 2.1 s,
        // just past the lifetime of 2.
        var projectile = Projectile.Throw(fire, new Vector3(0, 1, -1), new Vector3(0, 0, -1), speed: 10f);
        projectile.lifetime = 2f;
        _kit.Seconds(1f);
        Assert.Equal(["enter:Fireball"], log.Events);
        _kit.Seconds(1.1f);
        Assert.False(fire.ActiveSelf);
        Assert.Equal(["enter:Fireball", "exit:Fireball"], log.Events);
    }
}
