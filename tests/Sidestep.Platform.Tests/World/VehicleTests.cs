/*
 * Checks the car controller and the follow camera by setting VehicleSystem.Input, running
 * simulated seconds and reading speed, position and direction. The constructor installs the
 * vehicle system, sets a car with one wheel on a wide ground and lets it settle for five frames.
 * Input is held until it is set again, so a test has to change it or disable the controller to end
 * a manoeuvre. Forward is -Z throughout.
 */
using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Packages.Vehicle;
using Sidestep.Platform.Physics;

namespace Sidestep.Platform.Tests.World;

public class VehicleTests
{
    private readonly WorldKit _kit = new();
    private readonly VehicleSystem _vehicles;
    private readonly GameObject _car;
    private readonly CarController _controller;
    private readonly Rigidbody _body;

    public VehicleTests()
    {
        _vehicles = VehicleSystem.Install(_kit.Engine);
        _kit.Ground(size: 400f);
        _car = _kit.Object("Car", new Vector3(0, 0.75f, 0));
        _car.Tag = "Car";
        _car.AddComponent<BoxCollider>().size = new Vector3(2, 1.5f, 4);
        _body = _car.AddComponent<Rigidbody>();
        _body.mass = 1200f;
        _body.drag = 0.01f;
        var wheel = _kit.Engine.CreateObject("WheelFL", _car);
        wheel.Transform.LocalPosition = new Vector3(-1, -0.4f, -1.4f);
        _controller = _car.AddComponent<CarController>();
        _kit.Frames(5);
    }

    [Fact]
    public void TheThrottleDrivesTheCarForwardOnlyWhileTheControllerIsEnabled()
    {
        // The arguments are steering, throttle and brake, in that order.
        _vehicles.Input = new VehicleInput(0f, 1f, 0f);
        _kit.Seconds(1f);
        Assert.InRange(_controller.forwardSpeed, 7.5f, 8.5f);
        // Steady acceleration to about 8 m/s in one second covers about 4 m, so 3.5 leaves some
        // margin.
        Assert.True(_car.Transform.Position.Z < -3.5f);
        Assert.NotEqual(Quaternion.Identity, _car.Find("WheelFL")!.Transform.LocalRotation);

        _controller.Enabled = false;
        var speed = _controller.forwardSpeed;
        _kit.Seconds(1f);
        // The throttle is still full, but just the drag of 0.01 may slow the car, by about 1 % in
        // a second.
        Assert.InRange(_controller.forwardSpeed, speed * 0.98f, speed);
    }

    [Fact]
    public void ADisabledCarStandsStillWhateverTheInput()
    {
        _controller.Enabled = false;
        _vehicles.Input = new VehicleInput(1f, 1f, 0f);
        _kit.Seconds(2f);
        Assert.InRange(_car.Transform.Position.Z, -0.01f, 0.01f);
        Assert.Equal(Quaternion.Identity, _car.Transform.Rotation);
    }

    [Fact]
    public void SteeringRightTurnsTheCarRightAndTheBrakeStopsIt()
    {
        _vehicles.Input = new VehicleInput(0f, 1f, 0f);
        _kit.Seconds(1f);
        _vehicles.Input = new VehicleInput(1f, 0.3f, 0f);
        _kit.Seconds(0.5f);
        var forward = _car.Transform.Forward;
        // A value of 0.3 means a turn of about 17 degrees towards +X, which is right when facing
        // -Z.
        Assert.True(forward.X > 0.3f, $"forward {forward}");
        // The vertical part is removed so that small ground contact movements do not tilt the
        // direction.
        var velocity = Vector3.Normalize(_body.velocity with { Y = 0 });
        Assert.True(Vector3.Dot(velocity, forward) > 0.95f, "the grip keeps the car going where it points");

        _vehicles.Input = new VehicleInput(0f, 0f, 1f);
        _kit.Seconds(1f);
        Assert.InRange(_body.velocity.Length(), 0f, 0.1f);
    }

    [Fact]
    public void TheFollowCameraFollowsBehindAndAboveAndStaysWhenCleared()
    {
        var cameraObject = _kit.Object("CarCamera", new Vector3(30, 10, 30));
        var follow = cameraObject.AddComponent<FollowCamera>();
        _kit.Frames(10);
        // Without a target the camera must leave its position alone.
        Assert.Equal(new Vector3(30, 10, 30), cameraObject.Transform.Position);

        follow.SetTarget(_controller);
        _kit.Seconds(3f);
        // The car has not turned and faces -Z, so behind it is +Z.
        var expected = _car.Transform.Position + new Vector3(0, follow.height, follow.distance);
        Assert.InRange(Vector3.Distance(cameraObject.Transform.Position, expected), 0f, 0.05f);
        Assert.True(Vector3.Dot(cameraObject.Transform.Forward, Vector3.Normalize(_car.Transform.Position - cameraObject.Transform.Position)) > 0.95f);

        follow.ClearTarget();
        var kept = cameraObject.Transform.Position;
        _vehicles.Input = new VehicleInput(0f, 1f, 0f);
        _kit.Seconds(1f);
        // Exact equality is meant: the car drives off and the camera must not drift at all.
        Assert.Equal(kept, cameraObject.Transform.Position);
    }
}
