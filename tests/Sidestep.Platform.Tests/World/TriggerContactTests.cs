/*
 * Checks when trigger contacts report an enter or an exit, and to which objects. The constructor
 * puts a static trigger box, the door, at the origin and a moving sphere, the player, outside it,
 * each with a TriggerLog that keeps events as "enter:Name" or "exit:Name". A test moves, hides,
 * disables or destroys something, runs frames and compares the whole log, so extra, missing and
 * misordered events fail alike. The rule behind many of the tests is that an exit is reported for
 * moving apart, not for vanishing, so enters and exits need not balance.
 */
using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Physics;

namespace Sidestep.Platform.Tests.World;

public class TriggerContactTests
{
    private readonly WorldKit _kit = new();
    private readonly TriggerLog _volumeLog;
    private readonly TriggerLog _playerLog;
    private readonly GameObject _player;

    public TriggerContactTests()
    {
        var volume = _kit.Box("Door", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        _volumeLog = volume.AddComponent<TriggerLog>();
        _player = _kit.Mover("Crab", new Vector3(10, 0, 0), tag: "Animal");
        _playerLog = _player.AddComponent<TriggerLog>();
        // One frame passes with the player at X = 10, clear of the door's faces at 1 and -1, so
        // the tests start with empty logs.
        _kit.Frames(1);
    }

    [Fact]
    public void EnteringAndLeavingCallsBothObjectsWithTheOtherCollider()
    {
        Collider? seen = null;
        var probe = _kit.Box("Probe", new Vector3(0, 0, 30), Vector3.One, trigger: true).AddComponent<ProbeBehaviour>();
        probe.OnEnter = c => seen = c;
        _kit.Frames(1);

        _player.Transform.Position = Vector3.Zero;
        _kit.Frames(1);
        Assert.Equal(["enter:Crab"], _volumeLog.Events);
        Assert.Equal(["enter:Door"], _playerLog.Events);

        // Staying inside is silent: five more frames add no second enter.
        _kit.Frames(5);
        Assert.Single(_volumeLog.Events);

        _player.Transform.Position = new Vector3(0, 0, 30);
        _kit.Frames(1);
        Assert.Equal(["enter:Crab", "exit:Crab"], _volumeLog.Events);
        // One jump ends one contact and starts another, and the exit comes before the new enter.
        Assert.Equal(["enter:Door", "exit:Door", "enter:Probe"], _playerLog.Events);
        Assert.NotNull(seen);
        Assert.Equal("Animal", seen!.Tag);
        Assert.Same(_player, seen.GameObject);
    }

    /// <summary>Moving triggers small and far wider than the broad phase's cells meet a small mover at their edge.</summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(7.9f)]
    [InlineData(12f)]
    [InlineData(40f)]
    public void A_moving_trigger_of_any_width_enters_and_leaves_a_mover_at_its_edge(float width)
    {
        var sweep = _kit.Box("Sweep", new Vector3(-100, 0, 0), new Vector3(width, 2, width), trigger: true);
        // A kinematic body without gravity makes the trigger a moving one while it stays where the
        // test puts it.
        var body = sweep.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var log = sweep.AddComponent<TriggerLog>();
        _kit.Mover("Pebble", new Vector3(50, 0, 50), radius: 0.3f);
        _kit.Frames(1);

        // Just inside the far corner, then just outside it.
        sweep.Transform.Position = new Vector3(50 - (width / 2f), 0, 50 - (width / 2f));
        _kit.Frames(1);
        Assert.Equal(["enter:Pebble"], log.Events);

        // The corner is now at (49.5, 49.5), about 0.71 from the pebble's centre and so beyond its
        // radius of 0.3.
        sweep.Transform.Position = new Vector3(50 - (width / 2f) - 0.5f, 0, 50 - (width / 2f) - 0.5f);
        _kit.Frames(1);
        Assert.Equal(["enter:Pebble", "exit:Pebble"], log.Events);
    }

    [Fact]
    public void DeactivatingInsideIsNotLeavingAndReactivatingInsideEntersAgain()
    {
        _player.Transform.Position = Vector3.Zero;
        _kit.Frames(1);

        _player.SetActive(false);
        _kit.Frames(3);
        Assert.Equal(["enter:Crab"], _volumeLog.Events);
        Assert.Equal(["enter:Door"], _playerLog.Events);

        // The contact was dropped in silence, so coming back gives a second enter with no exit
        // between. Code that counts visitors by adding enters and taking off exits would count
        // this one twice.
        _player.SetActive(true);
        _kit.Frames(1);
        Assert.Equal(["enter:Crab", "enter:Crab"], _volumeLog.Events);
        Assert.Equal(["enter:Door", "enter:Door"], _playerLog.Events);

        _player.Transform.Position = new Vector3(10, 0, 0);
        _kit.Frames(1);
        Assert.Equal(["enter:Crab", "enter:Crab", "exit:Crab"], _volumeLog.Events);
    }

    [Fact]
    public void HiddenAndShownAtAnotherPlaceInsideTheSameFrameEntersAgain()
    {
        _player.Transform.Position = Vector3.Zero;
        _kit.Frames(1);
        // No frame runs between hiding and showing, and the player overlaps the door before and
        // after. Comparing overlaps from step to step would see no change, so the hiding itself
        // has to end the contact.
        _player.SetActive(false);
        _player.Transform.Position = new Vector3(0.5f, 0, 0);
        _player.SetActive(true);
        _kit.Frames(1);
        Assert.Equal(["enter:Crab", "enter:Crab"], _volumeLog.Events);
    }

    [Fact]
    public void DestroyingInsideIsNotLeaving()
    {
        _player.Transform.Position = Vector3.Zero;
        _kit.Frames(1);
        _player.Destroy();
        _kit.Frames(3);
        Assert.Equal(["enter:Crab"], _volumeLog.Events);
        // The contact must also be gone from the physics world, not just go unreported.
        Assert.Equal(0, _kit.Physics.ContactCount);
    }

    [Fact]
    public void SwitchingTheColliderOffInsideIsNotLeaving()
    {
        _player.Transform.Position = Vector3.Zero;
        _kit.Frames(1);
        var collider = _player.GetComponent<SphereCollider>()!;
        // Only the collider is switched off; the object and its log stay active, yet this counts
        // as vanishing, just as hiding the whole object does.
        collider.Enabled = false;
        _kit.Frames(2);
        Assert.Equal(["enter:Crab"], _volumeLog.Events);
        collider.Enabled = true;
        _kit.Frames(1);
        Assert.Equal(["enter:Crab", "enter:Crab"], _volumeLog.Events);
    }

    [Fact]
    public void HidingTheVolumeIsNotLeavingForTheCharacterEither()
    {
        _player.Transform.Position = Vector3.Zero;
        _kit.Frames(1);
        // The same rule seen from the other side: the volume vanishes and the character that stays
        // hears no exit.
        _volumeLog.GameObject.SetActive(false);
        _kit.Frames(2);
        Assert.Equal(["enter:Door"], _playerLog.Events);
        _volumeLog.GameObject.SetActive(true);
        _kit.Frames(1);
        Assert.Equal(["enter:Door", "enter:Door"], _playerLog.Events);
    }

    [Fact]
    public void AnObjectShownInsideAVolumeEntersItOnTheNextStep()
    {
        var hidden = _kit.Mover("Car", Vector3.Zero, tag: "Car");
        hidden.SetActive(false);
        _kit.Frames(2);
        Assert.Empty(_volumeLog.Events);
        hidden.SetActive(true);
        // Showing the object calls nothing by itself; the enter comes with the next step.
        Assert.Empty(_volumeLog.Events);
        _kit.Frames(1);
        Assert.Equal(["enter:Car"], _volumeLog.Events);
    }

    [Fact]
    public void LeavingOneVolumeForAnotherInOneStepReportsTheExitFirst()
    {
        var other = _kit.Box("Door2", new Vector3(0, 0, 5), new Vector3(2, 2, 2), trigger: true);
        _player.Transform.Position = Vector3.Zero;
        _kit.Frames(1);
        _player.Transform.Position = new Vector3(0, 0, 5);
        _kit.Frames(1);
        Assert.Equal(["enter:Door", "exit:Door", "enter:Door2"], _playerLog.Events);
        Assert.NotNull(other);
    }

    [Fact]
    public void TwoStaticVolumesNeverMeet()
    {
        _kit.Box("Overlapping", new Vector3(0.5f, 0, 0), new Vector3(2, 2, 2), trigger: true).AddComponent<TriggerLog>();
        _kit.Box("Wall", new Vector3(-0.5f, 0, 0), new Vector3(2, 2, 2));
        _kit.Frames(3);
        // The door overlaps both another trigger and a solid wall, but none of the three has a
        // body or moves, so no contact is made.
        Assert.Empty(_volumeLog.Events);
    }

    [Fact]
    public void ABodyDoesNotMeetItsOwnChildVolume()
    {
        var car = _kit.Mover("Car", new Vector3(0, 0, 40));
        var door = _kit.Engine.CreateObject("CarDoor", car);
        door.Transform.LocalPosition = new Vector3(1, 0, 0);
        var doorBox = door.AddComponent<BoxCollider>();
        doorBox.isTrigger = true;
        doorBox.size = new Vector3(2, 2, 2);
        var doorLog = door.AddComponent<TriggerLog>();
        _kit.Frames(2);
        // The door's box spans X 0 to 2 beside the car's centre and overlaps the car's own
        // collider; a parent and its child volume make no contact.
        Assert.Empty(doorLog.Events);

        // The door moves with the car: the character is found inside it where the car has driven to.
        car.Transform.Position = new Vector3(0, 0, 60);
        _player.Transform.Position = new Vector3(1.5f, 0, 60);
        _kit.Frames(1);
        Assert.Equal(["enter:Crab"], doorLog.Events);
        Assert.True(doorBox.IsMobile);
    }

    [Fact]
    public void TouchingWithoutOverlapIsNotAContact()
    {
        // Sphere of radius 0.5 centred 1.6 from the box face at 1: 0.1 short of it; the bounds of a
        // diagonal placement overlap but the shapes do not.
        _player.Transform.Position = new Vector3(1.45f, 1.45f, 0);
        // The nearest point of the box is its edge at (1, 1), 0.45 away on both axes: sqrt(0.45² +
        // 0.45²) is about 0.64, more than the radius of 0.5. The sphere's bounds do reach in, to
        // 0.95.
        _kit.Frames(1);
        Assert.Empty(_volumeLog.Events);
        _player.Transform.Position = new Vector3(1.3f, 1.3f, 0);
        // At 0.3 on both axes the edge is about 0.42 away, within the radius, so now the shapes
        // overlap.
        _kit.Frames(1);
        Assert.Equal(["enter:Crab"], _volumeLog.Events);
    }

    [Fact]
    public void NothingHappensWhileTimeStandsStill()
    {
        _kit.Engine.Time.TimeScale = 0f;
        _player.Transform.Position = Vector3.Zero;
        _kit.Frames(3);
        Assert.Empty(_volumeLog.Events);
        // The overlap made while time stood still is not lost: the first step after time runs
        // again reports it.
        _kit.Engine.Time.TimeScale = 1f;
        _kit.Frames(1);
        Assert.Equal(["enter:Crab"], _volumeLog.Events);
    }

    [Fact]
    public void ASwitchedOffBehaviourStillHearsTheCharacterLeave()
    {
        _player.Transform.Position = Vector3.Zero;
        _kit.Frames(1);
        // Disabling the behaviour is not hiding its object: the collider stays active and the
        // contact lives on, so the exit still arrives.
        _volumeLog.Enabled = false;
        _player.Transform.Position = new Vector3(10, 0, 0);
        _kit.Frames(1);
        Assert.Equal(["enter:Crab", "exit:Crab"], _volumeLog.Events);

        // With the flag off, the disabled log misses the new enter and stays at its two earlier
        // events.
        _kit.Physics.TriggersReachDisabledBehaviours = false;
        _player.Transform.Position = Vector3.Zero;
        _kit.Frames(1);
        Assert.Equal(2, _volumeLog.Events.Count);
    }

    [Fact]
    public void ACallbackThatHidesTheOtherObjectStopsItsOwnCallback()
    {
        var hider = _volumeLog.GameObject.AddComponent<ProbeBehaviour>();
        // The volume's side is called first and hides the player, so the player's own enter for
        // the same contact is dropped.
        hider.OnEnter = c => c.GameObject.SetActive(false);
        _player.Transform.Position = Vector3.Zero;
        _kit.Frames(1);
        Assert.Empty(_playerLog.Events);
        _kit.Frames(1);
        // The next step reports no exit either, because the player vanished and did not leave.
        Assert.Equal(["enter:Crab"], _volumeLog.Events);
        Assert.Equal(0, _kit.Physics.ContactCount);
    }

    private sealed class ProbeBehaviour : Behaviour
    {
        /// <summary>
        /// May stay null, in which case an enter does nothing.
        /// </summary>
        public Action<Collider>? OnEnter;

        protected internal override void OnTriggerEnter(Collider other) => OnEnter?.Invoke(other);
    }
}
