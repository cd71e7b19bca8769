using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Packages.Camera;
using Sidestep.Platform.Packages.Vehicle;
using Sidestep.Platform.Physics;

namespace Sidestep.Platform.Tests.World;

public class OrbitCameraTests
{
    private readonly WorldKit _kit = new();
    private readonly GameObject _crab;
    private readonly OrbitCamera _orbit;

    public OrbitCameraTests()
    {
        CameraRigSystem.Install(_kit.Engine);
        _kit.Ground(size: 200f);
        _crab = _kit.Object("Crab", Vector3.Zero);
        _crab.AddComponent<CharacterMotor>();
        var camera = _kit.Object("Camera", new Vector3(0, 3, 8));
        _orbit = camera.AddComponent<OrbitCamera>();
        _orbit.target = _crab.Transform;
        _orbit.distance = 6f;
        _orbit.lookHeight = 1f;
        _orbit.yaw = 0f;
        _orbit.pitch = 20f;
        _kit.Frames(5);
    }

    private Vector3 Pivot => _crab.Transform.Position + new Vector3(0, 1, 0);

    private float CameraYaw()
    {
        var offset = _orbit.Transform.Position - Pivot;
        return MathF.Atan2(offset.X, offset.Z) * (180f / MathF.PI);
    }

    [Fact]
    public void SitsBehindAndAboveTheCharacterLookingAtIt()
    {
        var offset = _orbit.Transform.Position - Pivot;
        Assert.Equal(6f, offset.Length(), 0.01);
        Assert.Equal(MathF.Sin(20f * MathF.PI / 180f) * 6f, offset.Y, 0.01);
        Assert.Equal(0f, CameraYaw(), 0.1);
        var forward = _orbit.Transform.Forward;
        Assert.True(Vector3.Dot(forward, Vector3.Normalize(-offset)) > 0.999f);
    }

    [Theory]
    // drag in pixels this frame, the yaw and pitch it leads to (0.25° a pixel; pitch held from -5° to 70°)
    [InlineData(100f, 0f, -25f, 20f)]
    [InlineData(-240f, 0f, 60f, 20f)]
    [InlineData(0f, 80f, 0f, 40f)]
    [InlineData(0f, 1000f, 0f, 70f)]
    [InlineData(0f, -1000f, 0f, -5f)]
    public void ALookDragTurnsTheCameraByItsAngle(float dx, float dy, float yaw, float pitch)
    {
        _kit.Engine.Input.LookDelta = new Vector2(dx, dy);
        _kit.Frames(1);
        Assert.Equal(yaw, _orbit.yaw, 0.01);
        Assert.Equal(pitch, _orbit.pitch, 0.01);

        // The camera eases there, and then stands at that angle around the character.
        _kit.Seconds(1f);
        Assert.Equal(yaw, CameraYaw(), 0.2);
        var offset = _orbit.Transform.Position - Pivot;
        Assert.Equal(pitch, MathF.Asin(offset.Y / offset.Length()) * (180f / MathF.PI), 0.2);
    }

    [Fact]
    public void WalkingRelativeToTheCameraFollowsItsTurn()
    {
        // A drag of 360 px to the left: the camera goes round to the +X side, looking toward −X.
        _kit.Engine.Input.LookDelta = new Vector2(-360f, 0f);
        _kit.Frames(1);
        _kit.Seconds(1f);
        var motor = _crab.GetComponent<CharacterMotor>()!;
        motor.cameraTransform = _orbit.Transform;
        motor.move = new Vector2(0, 1);
        _kit.Seconds(1f);
        Assert.True(_crab.Transform.Position.X < -3f, $"the crab walked to {_crab.Transform.Position}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void StartingBehindPutsTheCameraBehindTheWayTheCharacterFaces(float heading)
    {
        _crab.Transform.Rotation = Transform.FromEulerDegrees(new Vector3(0f, heading, 0f));
        _orbit.startBehind = true;
        _orbit.Snap();
        var back = _orbit.Transform.Position - Pivot;
        back.Y = 0f;
        var forward = _crab.Transform.Forward with { Y = 0f };
        Assert.True(Vector3.Dot(Vector3.Normalize(back), Vector3.Normalize(forward)) < -0.999f, $"the camera is at {_orbit.Transform.Position} for a crab facing {forward}");
    }

    [Fact]
    public void ACharacterPutFarAwayIsACutTheCameraStartsBehindItThere()
    {
        _orbit.startBehind = true;
        _kit.Engine.Input.LookDelta = new Vector2(200f, 0f);
        _kit.Frames(1);
        _kit.Seconds(1f);

        _crab.Transform.Position = new Vector3(40, 0, 40);
        _crab.Transform.Rotation = Transform.FromEulerDegrees(new Vector3(0f, 90f, 0f));
        _kit.Frames(1);
        var back = (_orbit.Transform.Position - Pivot) with { Y = 0f };
        Assert.Equal(6f * MathF.Cos(20f * MathF.PI / 180f), back.Length(), 0.05);
        Assert.True(Vector3.Dot(Vector3.Normalize(back), Vector3.Normalize(_crab.Transform.Forward with { Y = 0f })) < -0.999f);
    }

    [Fact]
    public void AWallBehindTheCharacterPullsTheCameraInFrontOfIt()
    {
        // A wall 3 m behind the character, between it and the camera's place.
        _kit.Box("Wall", new Vector3(0, 2, 3.5f), new Vector3(10, 6, 1));
        _kit.Frames(1);
        var offset = _orbit.Transform.Position - Pivot;
        Assert.True(offset.Z < 3f - _orbit.collisionRadius + 0.01f, $"the camera is at {_orbit.Transform.Position}, in or behind the wall");
        Assert.True(offset.Z > 2f, $"the camera came in too far, to {_orbit.Transform.Position}");
        Assert.Empty(Touching(_orbit.Transform.Position));

        // Walking away from the wall, the camera eases back out to its distance.
        _crab.Transform.Position = new Vector3(0, 0, -10);
        _kit.Seconds(1.5f);
        Assert.Equal(6f, (_orbit.Transform.Position - Pivot).Length(), 0.05);
    }

    [Fact]
    public void RisingGroundBehindKeepsTheCameraAboveIt()
    {
        _orbit.pitch = -5f;
        _orbit.Snap();
        _kit.Box("Dune", new Vector3(0, 0, 6), new Vector3(10, 2.2f, 4));
        for (var i = 0; i < 30; i++)
        {
            _kit.Frames(1);
            Assert.Empty(Touching(_orbit.Transform.Position));
        }
    }

    [Fact]
    public void TheDrivingCameraComesInFrontOfAWallBetweenItAndTheCar()
    {
        VehicleSystem.Install(_kit.Engine);
        var car = _kit.Object("Car", new Vector3(20, 0.75f, 0));
        car.AddComponent<BoxCollider>().size = new Vector3(2, 1.5f, 4);
        car.AddComponent<Rigidbody>().isKinematic = true;
        var controller = car.AddComponent<CarController>();
        _kit.Box("Wall", new Vector3(20, 2, 4), new Vector3(10, 6, 0.6f));
        var follow = _kit.Object("CarCamera", new Vector3(20, 3, 20)).AddComponent<FollowCamera>();
        follow.target = controller;
        follow.distance = 8f;
        follow.positionDamping = 0f;
        _kit.Frames(3);
        var camera = follow.Transform.Position;
        Assert.True(camera.Z < 3.7f - follow.collisionRadius + 0.01f, $"the driving camera is at {camera}, in or behind the wall");
        Assert.Empty(Touching(camera));
    }

    [Fact]
    public void ATrunkBetweenTheCameraAndTheCrabsBodyBringsTheCameraInFrontOfIt()
    {
        // A trunk a metre behind the crab, to its right: the sweep from the look point passes it,
        // but it stands across the line from the crab's right side to the camera.
        var trunk = _kit.Box("Trunk", new Vector3(0.5f, 3, 1f), new Vector3(0.3f, 6, 0.3f));
        var offset = _orbit.Transform.Position - Pivot;
        Assert.False(_kit.Physics.SphereCast(Pivot, offset, _orbit.collisionRadius, offset.Length(), out _, _crab), "the fixture's trunk stands in the camera's sweep");

        _kit.Seconds(0.5f);
        var camera = _orbit.Transform.Position;
        Assert.True(camera.Z < 0.85f, $"the camera is at {camera}, behind the trunk");
        Assert.True(_orbit.ShownDistance >= _orbit.minDistance - 0.01f, $"the camera came in to {_orbit.ShownDistance}");
        Assert.Empty(Touching(camera));
        Assert.All(BodyPoints(), point => Assert.False(Blocked(point, camera), $"the trunk hides {point} from the camera at {camera}"));

        // Once the trunk is gone, the camera stays in a moment and then eases back out.
        _kit.Engine.DestroyImmediate(trunk);
        _kit.Seconds(0.2f);
        Assert.True(_orbit.ShownDistance < 2f, $"the camera went out at once, to {_orbit.ShownDistance}");
        _kit.Seconds(1.5f);
        Assert.Equal(6f, _orbit.ShownDistance, 0.05);
    }

    [Fact]
    public void WalkingPastATrunkTheCameraComesInAndGoesOutOnceWithoutPumping()
    {
        _kit.Box("Trunk", new Vector3(0, 3, 2.5f), new Vector3(0.35f, 6, 0.35f));
        _crab.Transform.Position = new Vector3(-3, 0, 0);
        _kit.Seconds(1f);
        var distances = new List<float>();
        for (var i = 0; i < 360; i++)
        {
            // Sideways at a walk, a metre and a half a second, past the trunk between it and the camera.
            _crab.Transform.Position += new Vector3(1.5f / 60f, 0, 0);
            _kit.Frames(1);
            distances.Add(_orbit.ShownDistance);
            var camera = _orbit.Transform.Position;
            Assert.Empty(Touching(camera));
        }

        Assert.True(distances.Min() < 2.6f, "the camera never came in front of the trunk");
        Assert.Equal(6f, distances[^1], 0.05);
        // In once, then out once: before the nearest point it never goes out, after it never comes
        // back in, beyond the few centimetres the trunk's corners make as it passes.
        var nearest = distances.IndexOf(distances.Min());
        var shown = string.Join(" ", distances.Select(d => d.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)));
        for (var i = 1; i < distances.Count; i++)
        {
            var change = distances[i] - distances[i - 1];
            Assert.True(i <= nearest ? change < 0.1f : change > -0.1f, $"the camera pumped at frame {i}: {shown}");
        }
    }

    [Theory]
    // Something close behind the crab: a parked car it can be seen over, and a high wall it cannot.
    [InlineData(1.7f, true)]
    [InlineData(8f, false)]
    public void SqueezedAgainstSomethingCloseBehindTheCameraRisesOverItAndNeverEntersIt(float height, bool seenOver)
    {
        var blocker = _kit.Box("Blocker", new Vector3(0, height / 2f, 1.6f), new Vector3(4, height, 2));
        for (var i = 0; i < 90; i++)
        {
            _kit.Frames(1);
            Assert.Empty(Touching(_orbit.Transform.Position));
        }

        var camera = _orbit.Transform.Position;
        if (seenOver)
        {
            Assert.True(camera.Y > height + 0.3f, $"the camera stays squeezed behind the car's roof, at {camera}");
            Assert.True(_orbit.ShownDistance > 2f * _orbit.minDistance, $"the camera is only {_orbit.ShownDistance} from the look point");
        }

        // With room behind again it comes back down to its own angle and distance.
        _kit.Engine.DestroyImmediate(blocker);
        _kit.Seconds(2f);
        var offset = _orbit.Transform.Position - Pivot;
        Assert.Equal(6f, offset.Length(), 0.05);
        Assert.Equal(20f, MathF.Asin(offset.Y / offset.Length()) * (180f / MathF.PI), 0.5);
    }

    [Theory]
    // Right beside the crab and behind it, to its right: the parked car hides the crab's side from
    // the camera and brings it in; a creature of the same size standing there is not scenery.
    [InlineData("car", true)]
    [InlineData("creature", false)]
    public void AParkedCarBesideTheCrabBringsTheCameraInFrontOfItAndACreatureDoesNot(string kind, bool hides)
    {
        var thing = _kit.Object("Beside", new Vector3(1.27f, 0f, 2.85f));
        var box = thing.AddComponent<BoxCollider>();
        box.size = new Vector3(1.9f, 1.6f, 4.1f);
        box.center = new Vector3(0f, 0.8f, 0f);
        box.SyncShape();
        if (kind == "car")
        {
            thing.AddComponent<Rigidbody>().mass = 1200f;
        }
        else
        {
            thing.AddComponent<CharacterMotor>();
        }

        var offset = _orbit.Transform.Position - Pivot;
        Assert.False(_kit.Physics.SphereCast(Pivot, offset, _orbit.collisionRadius, offset.Length(), out _, _crab), "the fixture's car stands in the camera's sweep");
        Assert.True(Blocked(BodyPoints().ElementAt(1), _orbit.Transform.Position), "the fixture's car does not stand between the crab's side and the camera");

        _kit.Seconds(0.5f);
        var camera = _orbit.Transform.Position;
        Assert.Empty(Touching(camera));
        if (hides)
        {
            Assert.True(_orbit.ShownDistance < 5f, $"the camera stays out at {_orbit.ShownDistance}, behind the car");
            Assert.All(BodyPoints(), point => Assert.False(Blocked(point, camera), $"the car hides {point} from the camera at {camera}"));
        }
        else
        {
            Assert.True(MathF.Abs(_orbit.ShownDistance - 6f) < 0.05f, $"the camera came in to {_orbit.ShownDistance}; the creature is at {thing.Transform.Position}");
        }
    }

    [Theory]
    // The crab grown big stays framed as at its own size: the camera stands back and looks higher in
    // step with it; one shrunk below its own size keeps the camera's own distance.
    [InlineData(1f, 1f)]
    [InlineData(2f, 2f)]
    [InlineData(0.5f, 1f)]
    public void AGrownCrabIsFramedAsAtItsOwnSize(float scale, float framed)
    {
        _crab.Transform.LocalScale = new Vector3(scale, scale, scale);
        _kit.Seconds(2f);

        var look = _crab.Transform.Position + new Vector3(0, _orbit.lookHeight * framed, 0);
        var offset = _orbit.Transform.Position - look;
        Assert.Equal(6f * framed, offset.Length(), 0.05);
        Assert.Equal(20f, MathF.Asin(offset.Y / offset.Length()) * (180f / MathF.PI), 0.5);
        Assert.Equal(0f, Vector3.Distance(Vector3.Normalize(look - _orbit.Transform.Position), _orbit.Transform.Forward), 0.01);
    }

    [Fact]
    public void AWallTheCrabWalksAlongDoesNotPullTheCameraIn()
    {
        // A long wall right beside the crab, parallel to the view: it hides nothing.
        _kit.Box("Wall", new Vector3(0.7f, 1, 0), new Vector3(0.3f, 2, 20));
        _kit.Seconds(1f);
        Assert.Equal(6f, _orbit.ShownDistance, 0.05);
    }

    private IEnumerable<Vector3> BodyPoints()
    {
        var middle = _crab.Transform.Position + new Vector3(0, _orbit.sightHeight, 0);
        return [middle, middle + new Vector3(_orbit.sightHalfWidth, 0, 0), middle - new Vector3(_orbit.sightHalfWidth, 0, 0)];
    }

    private bool Blocked(Vector3 from, Vector3 to) =>
        _kit.Physics.SphereCast(from, to - from, 0.05f, (to - from).Length(), out _, _crab);

    private List<Collider> Touching(Vector3 point)
    {
        var found = new List<Collider>();
        _kit.Physics.OverlapSphere(point, 0.2f, found, includeTriggers: false, ignore: _crab);
        return found;
    }
}
