/*
 * Checks rigid body motion by placing boxes, grounds and colliders in a WorldKit world, letting
 * simulated time run and reading back positions and velocities. Expected values come from box
 * sizes and simple mechanics, with a band wide enough for stepping error. Most tests share the kit
 * of their test instance, while RollDistance makes its own, so that two rolls in one test cannot
 * affect each other.
 */
using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Physics;

namespace Sidestep.Platform.Tests.World;

public class RigidbodyTests
{
    private readonly WorldKit _kit = new();

    /// <summary>
    /// The bands sit around v/drag * (1 - e^(-drag*t)) with v = 10 and t = 10: about 95.2 for drag
    /// 0.01, 10 for drag 1 and 1 for drag 10.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 94f, 96f)]
    [InlineData(1f, 9.8f, 10.1f)]
    [InlineData(10f, 0.95f, 1.05f)]
    public void APushedCarRollsAsFarAsItsDragAllows(float drag, float least, float most)
    {
        var distance = RollDistance(drag, seconds: 10f);
        Assert.InRange(distance, least, most);
    }

    [Theory]
    [InlineData(0.01f, 1f)]
    [InlineData(1f, 10f)]
    [InlineData(0.01f, 10f)]
    public void MoreDragRollsAShorterWay(float lower, float higher)
    {
        Assert.True(RollDistance(lower, 10f) > 2f * RollDistance(higher, 10f));
    }

    [Fact]
    public void ABodyFallsAndRestsOnTheGround()
    {
        _kit.Ground(size: 40f, height: (x, z) => 2f);
        var crate = _kit.Object("Crate", new Vector3(0, 10, 0));
        crate.AddComponent<BoxCollider>().size = Vector3.One;
        var body = crate.AddComponent<Rigidbody>();
        _kit.Seconds(3f);
        // The ground is at 2 and the crate's half height is 0.5, so its centre should rest at 2.5.
        Assert.InRange(crate.Transform.Position.Y, 2.45f, 2.55f);
        Assert.True(body.isGrounded);
        Assert.InRange(body.velocity.Length(), 0f, 0.2f);
    }

    [Fact]
    public void ABuildingStopsABodyThatDrivesIntoIt()
    {
        _kit.Ground();
        _kit.Box("House", new Vector3(0, 5, -20), new Vector3(10, 10, 10));
        var car = MakeCar(new Vector3(0, 0.75f, 0));
        car.velocity = new Vector3(0, 0, -20);
        _kit.Seconds(3f);
        // The house's near face is at -20 + 5 = -15 and the car is 4 long, so contact puts its
        // centre at -13. The band lets it sink in by up to 1.1.
        Assert.InRange(car.Transform.Position.Z, -14.1f, -12.9f);
        Assert.InRange(car.velocity.Z, -0.5f, 0.01f);
    }

    [Fact]
    public void TwoBodiesShareTheirPushByMass()
    {
        _kit.Ground();
        var heavy = MakeCar(new Vector3(0, 0.75f, 0));
        heavy.mass = 3000f;
        var light = MakeCar(new Vector3(0, 0.75f, -6));
        light.mass = 1000f;
        heavy.velocity = new Vector3(0, 0, -8);
        _kit.Seconds(2f);
        // If both moved on together, momentum would give 3000 * 8 / 4000 = 6, so 3 is a loose
        // lower bound.
        Assert.True(light.velocity.Z < -3f, $"light car moves at {light.velocity.Z}");
        Assert.True(heavy.velocity.Z > -8f);
        // Two cars of length 4 touch at a centre distance of 4; 0.1 of overlap is tolerated.
        Assert.True(heavy.Transform.Position.Z > light.Transform.Position.Z + 3.9f);
    }

    [Fact]
    public void GravityStandsStillAtTimeScaleZero()
    {
        var ball = _kit.Object("Ball", new Vector3(0, 10, 0));
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        _kit.Engine.Time.TimeScale = 0f;
        _kit.Frames(30);
        Assert.Equal(10f, ball.Transform.Position.Y);
    }

    [Fact]
    public void KinematicBodiesFollowTheirVelocityAndIgnoreContacts()
    {
        _kit.Box("Wall", new Vector3(0, 0, -5), new Vector3(10, 10, 1));
        var go = _kit.Object("Platform", Vector3.Zero);
        go.AddComponent<BoxCollider>();
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.velocity = new Vector3(0, 0, -6);
        // The path from 0 to -6 runs right through the wall, which fills -5.5 to -4.5.
        _kit.Seconds(1f);
        Assert.InRange(go.Transform.Position.Z, -6.01f, -5.99f);
    }

    private float RollDistance(float drag, float seconds)
    {
        var kit = new WorldKit();
        kit.Ground(size: 400f);
        var car = MakeCar(kit, new Vector3(0, 0.75f, 0));
        // The car settles before the start is read, so that settling does not count as rolling.
        kit.Frames(10);
        var start = car.Transform.Position;
        car.drag = drag;
        car.velocity = new Vector3(0, 0, -10);
        kit.Seconds(seconds);
        var end = car.Transform.Position;
        return Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(end.X, end.Z));
    }

    private Rigidbody MakeCar(Vector3 position) => MakeCar(_kit, position);

    private static Rigidbody MakeCar(WorldKit kit, Vector3 position)
    {
        var car = kit.Object("Car", position);
        car.Tag = "Car";
        car.AddComponent<BoxCollider>().size = new Vector3(2, 1.5f, 4);
        var body = car.AddComponent<Rigidbody>();
        body.mass = 1200f;
        return body;
    }
}
