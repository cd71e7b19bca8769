/*
 * Drives a car, a crab and a person through a headless open-world scene and checks which objects,
 * cameras, drag values and player numbers result. Each test builds its own rig, starts it, walks a
 * character or sets a conversion point, presses a controller button, then runs game time past the
 * three-second transition before asserting. Entering the car and switching character need either a
 * free use, armed through FreeUse, or a rewarded ad granted by the rig; leaving the car needs
 * neither. The player number, the tutorial check and the indicator are reached through static
 * members, and xUnit does not run tests of one collection in parallel, so these tests do not
 * change that state under each other.
 */
using System.Numerics;
using Sidestep.Game.AdsScripts;
using Sidestep.Game.Scripts;
using Sidestep.Platform.Packages.Indicator;
using Sidestep.Platform.Packages.Vehicle;
using Sidestep.Platform.Physics;
using Sidestep.Platform.Rendering;

namespace Sidestep.Game.Tests.OpenWorld;

/// <summary>The car door, getting in and out, the drive target, and the character switch.</summary>
[Collection(OpenWorldCollection.Name)]
public class VehicleTests
{
    /// <summary>
    /// The character in play while playerno is 0; Person takes over at 1. The two are separate
    /// objects, and a switch hides one and shows the other.
    /// </summary>
    private const string Crab = "World/Characters/Crab";
    private const string Person = "World/Characters/Person";

    /// <summary>The door volume of the fixture's car, and a place well away from it.</summary>
    private static readonly Vector3 AtDoor = new(36, 0.5f, 0);
    private static readonly Vector3 Away = new(0, 0.5f, 40);

    /// <summary>
    /// The tests check trigger effects straight after this call without running a frame themselves,
    /// so they count on Move having let the volumes react by the time it returns.
    /// </summary>
    private static void Walk(OpenWorldRig rig, string who, Vector3 to) => rig.Move(who, to.X, to.Y, to.Z);

    private static Rigidbody CarBody(OpenWorldRig rig) => rig.Find("World/Car").GetComponent<Rigidbody>()!;

    private static CarController Car(OpenWorldRig rig) => rig.Find("World/Car").GetComponent<CarController>()!;

    /// <summary>
    /// Arms one free use by switching the Free object off and on. The use is spent by the press
    /// itself, so a test that presses enter or switch twice must call this again in between. The
    /// rig is returned so that the call can wrap a started rig inside a using declaration.
    /// </summary>
    private static OpenWorldRig FreeUse(OpenWorldRig rig)
    {
        // Enabled again each time: every enabling makes the next use free.
        rig.Find("Free").SetActive(false);
        rig.Find("Free").SetActive(true);
        // Checked here so that a use that was not armed fails in the setup, not later as a press
        // that seems to do nothing.
        Assert.True(CheckTheTut.instance!.istut);
        return rig;
    }

    /// <summary>
    /// Runs the same walk twice: with no free use the ad marker is on, and with one it is off. The
    /// rest of the door's behaviour must be the same in both cases.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheDoorShowsTheEnterButtonWithItsAdMarkerUnlessTheNextUseIsFree(bool free)
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(0)).Start();
        if (free)
        {
            FreeUse(rig);
        }

        rig.Find("Canvas/Prompts/T5").SetActive(true);
        Walk(rig, Crab, AtDoor);

        Assert.Same(rig.Find("World/Car/DoorTrigger").GetComponent<PlayerTrigger>(), rig.Controller.playertrig);
        Assert.True(rig.Shown("Canvas/HUD/CarDoorBtn"));
        Assert.Equal(!free, rig.Shown("Canvas/HUD/CarDoorBtn/Ad"));
        Assert.True(rig.Shown("Canvas/Prompts/T8"));
        Assert.False(rig.Shown("Canvas/Prompts/T5"));
        Assert.False(rig.Shown("Canvas/Panels/L0"));

        Walk(rig, Crab, Away);
        Assert.Null(rig.Controller.playertrig);
        Assert.False(rig.Shown("Canvas/HUD/CarDoorBtn"));
        // The button is hidden by now, yet its child marker still counts as shown when no use is
        // free. Shown therefore tells an object's own active state, not whether its parents are
        // active too.
        Assert.Equal(!free, rig.Shown("Canvas/HUD/CarDoorBtn/Ad"));
        Assert.False(rig.Shown("Canvas/Prompts/T8"));
        Assert.True(rig.Shown("Canvas/Panels/L0"));
        Assert.False(rig.Shown("World/CrabEnter/E0"));
        Assert.False(rig.Shown("World/CrabExit/X0"));
        Assert.True(rig.Shown("World/CrabEnter/E1"));
    }

    [Fact]
    public void OnceTheDoorStepIsDoneTheDoorLeavesThePromptsAlone()
    {
        using var rig = new OpenWorldRig(p =>
        {
            // The level's preferences are applied first, so SixTut is still 1 when the scene
            // starts, whatever Playing wrote. With it set, the door must not swap T5 and the panel
            // for T8, as it does in the test above.
            OpenWorldRig.Playing(0)(p);
            p.SetInt("SixTut", 1);
        }).Start();
        rig.Find("Canvas/Prompts/T5").SetActive(true);

        Walk(rig, Crab, AtDoor);
        Assert.True(rig.Shown("Canvas/Prompts/T5"));
        Assert.False(rig.Shown("Canvas/Prompts/T8"));
        Assert.True(rig.Shown("Canvas/Panels/L0"));
    }

    [Fact]
    public void OnlyTheCharactersOpenTheDoor()
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(0)).Start();
        // The walk is the same one that opens the door elsewhere, so the tag is the only
        // difference and must be what the door goes by.
        rig.Find(Crab).Tag = "Untagged";

        Walk(rig, Crab, AtDoor);

        Assert.Null(rig.Controller.playertrig);
        Assert.False(rig.Shown("Canvas/HUD/CarDoorBtn"));
    }

    /// <summary>
    /// Follows one full trip in level zero: enter, drive to the target, exit, walk off. The steps
    /// build on each other, so the order matters; the arrows go First, Second, Third and the drag
    /// goes 0.01, 10, 1.
    /// </summary>
    [Fact]
    public void GettingInAndOutInLevelZeroMovesTheArrowsPromptsCamerasAndDrag()
    {
        using var rig = FreeUse(new OpenWorldRig(OpenWorldRig.Playing(0)).Start());
        rig.Find("World/Arrows/First").SetActive(true);
        Walk(rig, Crab, AtDoor);

        rig.Controller.CarEnterBtn();
        Assert.False(CheckTheTut.instance!.istut);
        Assert.True(rig.Shown("World/Particles/PP0"));
        Assert.True(rig.Shown("World/Particles/PP1"));
        // The entry takes 3 s. Checking at 2.9 s and again at 3.1 s brackets that moment, so a
        // transition that ends early or late fails here.
        rig.Run(2.9);
        Assert.True(rig.Shown(Crab));
        Assert.False(Car(rig).Enabled);

        rig.Run(0.2);
        var start = rig.Find("World/Starts/Start0").Transform;
        Assert.False(rig.Shown(Crab));
        // The hidden character is parked at the start point whose number matches the level: Start0
        // here, Start2 in the level 2 test.
        Assert.Equal(start.Position, rig.Find(Crab).Transform.Position);
        Assert.True(Car(rig).Enabled);
        Assert.Equal(0.01f, CarBody(rig).drag);
        Assert.Same(Car(rig), rig.Find("Canvas/FollowCam").GetComponent<FollowCamera>()!.target);
        Assert.True(rig.Shown("World/Car/Part9"));
        // The indicator has to change camera together with the view; the exit checks further down
        // expect it back on Main Camera.
        Assert.Same(rig.Find("DriveCamera").GetComponent<Camera>(), OffScreenIndicator.Instance!.camera);
        Assert.False(rig.Shown("World/Arrows/First"));
        Assert.True(rig.Shown("World/Arrows/Second"));
        Assert.True(rig.Shown("Canvas/Prompts/T14"));
        Assert.False(rig.Shown("World/Particles/PP0"));
        Assert.True(rig.Shown("Canvas/FollowCam"));
        Assert.True(rig.Shown("Canvas/DriveControls"));
        Assert.False(rig.Shown("Canvas/HUD/OnFoot0"));
        Assert.False(rig.Shown("Canvas/HUD/OnFoot1"));
        Assert.True(rig.Shown("World/Car/DoorShown"));
        Assert.False(rig.Shown("World/Car/DoorClosed"));

        // The hidden character has not left the door: the trigger stays the car's.
        rig.Frames(5);
        Assert.NotNull(rig.Controller.playertrig);

        // The drive target swaps the arrows and prompts and brakes the car.
        rig.Find("World/Car").Transform.Position = new Vector3(80, 0.5f, 0);
        // The car is placed on the target instead of driven there, and a single frame is enough
        // for the target to react.
        rig.Frame();
        Assert.False(rig.Shown("World/Arrows/Second"));
        Assert.True(rig.Shown("World/Arrows/Third"));
        Assert.True(rig.Shown("Canvas/Prompts/T13"));
        Assert.False(rig.Shown("Canvas/Prompts/T14"));
        // Braking is done by drag alone, up from 0.01 to 10. The car's controller stays enabled,
        // and the player remains in the car until the exit button is pressed.
        Assert.Equal(10f, CarBody(rig).drag);
        Assert.True(Car(rig).Enabled);

        rig.Controller.CarExitBtn();
        // The drag drops to 1 at the press, not at the end of the 3 s, which is why a cancelled
        // exit has a value to put back.
        Assert.Equal(1f, CarBody(rig).drag);
        Assert.True(rig.Shown("World/Particles/PP0"));
        rig.Run(2.9);
        Assert.False(rig.Shown(Crab));
        // Stops as soon as the character shows instead of running a fixed 0.2 s. The exit point
        // lies inside the door volume, so within a frame the door reacts again and T8 replaces the
        // panel that is checked below.
        rig.RunUntil(() => rig.Shown(Crab), 0.2, "getting out");
        var exitPoint = rig.Find("World/Car/DoorOpen/ExitPoint").Transform;
        Assert.True(rig.Shown(Crab));
        // The exit point is a child of the car, so the character comes out where the car now
        // stands, near x = 80, and not where it was boarded.
        Assert.Equal(exitPoint.Position, rig.Find(Crab).Transform.Position);
        Assert.Equal(exitPoint.Rotation, rig.Find(Crab).Transform.Rotation);
        Assert.Same(rig.Find("Main Camera").GetComponent<Camera>(), OffScreenIndicator.Instance!.camera);
        Assert.False(rig.Shown("Canvas/Prompts/T13"));
        Assert.True(rig.Shown("Canvas/Panels/L0"));
        Assert.True(rig.Shown("World/Missions/M0"));
        Assert.False(rig.Shown("World/Particles/PP0"));
        Assert.False(rig.Shown("Canvas/FollowCam"));
        Assert.False(rig.Shown("Canvas/DriveControls"));
        Assert.True(rig.Shown("Canvas/HUD/OnFoot0"));
        Assert.True(rig.Shown("Canvas/HUD/OnFoot1"));
        Assert.False(Car(rig).Enabled);
        Assert.Null(rig.Find("Canvas/FollowCam").GetComponent<FollowCamera>()!.target);
        Assert.False(rig.Shown("World/Car/Part9"));
        Assert.True(rig.Shown("World/Car/DoorShown"));

        // Back inside the door volume: the trigger is set again and the button shows anew (and,
        // the door step being still to come, the door prompt takes the panel's place again).
        rig.Frame();
        Assert.NotNull(rig.Controller.playertrig);
        Assert.True(rig.Shown("Canvas/HUD/CarDoorBtn"));
        Assert.True(rig.Shown("Canvas/Prompts/T8"));

        // Walking off shows the panel, which hides 10 s after getting out; the sides show 30 s after it.
        Walk(rig, Crab, Away);
        Assert.True(rig.Shown("Canvas/Panels/L0"));
        // The wait began at the exit, so the frame and the walk since then count towards it. Ten
        // seconds more lands just past the hiding of the panel, and the twenty after that just
        // past the 30 s mark for the sides.
        rig.Run(10);
        Assert.False(rig.Shown("Canvas/Panels/L0"));
        Assert.False(rig.Shown("World/CharacterSides/CS0"));
        rig.Run(20);
        Assert.True(rig.Shown("World/CharacterSides/CS0"));
        Assert.True(rig.Shown("World/CharacterSides/CS1"));
    }

    [Fact]
    public void GettingInOutsideLevelZeroLeavesTheArrowsAndPromptsAlone()
    {
        using var rig = FreeUse(new OpenWorldRig(OpenWorldRig.Playing(2)).Start());
        // Switched on by hand so that there is an arrow for the entry to leave alone; in level
        // zero the same entry would hide it.
        rig.Find("World/Arrows/First").SetActive(true);
        Walk(rig, Crab, AtDoor);

        rig.Controller.CarEnterBtn();
        rig.Run(3.1);
        Assert.True(Car(rig).Enabled);
        Assert.Equal(rig.Find("World/Starts/Start2").Transform.Position, rig.Find(Crab).Transform.Position);
        Assert.True(rig.Shown("World/Arrows/First"));
        Assert.False(rig.Shown("Canvas/Prompts/T14"));

        rig.Controller.CarExitBtn();
        rig.Run(3.1);
        Assert.True(rig.Shown(Crab));
        Assert.False(rig.Shown("Canvas/Panels/L0"));
    }

    [Fact]
    public void TheDriveTargetBrakesTheCarEvenOutsideTheTutorial()
    {
        using var rig = FreeUse(new OpenWorldRig(OpenWorldRig.Playing(4)).Start());
        // Outside level zero the entry does not bring up the second arrow, so it is shown by hand
        // to prove that the target hides it.
        rig.Find("World/Arrows/Second").SetActive(true);
        Walk(rig, Crab, AtDoor);
        rig.Controller.CarEnterBtn();
        rig.Run(3.1);

        rig.Find("World/Car").Transform.Position = new Vector3(80, 0.5f, 0);
        rig.Frame();

        Assert.False(rig.Shown("World/Arrows/Second"));
        Assert.True(rig.Shown("World/Arrows/Third"));
        Assert.True(rig.Shown("Canvas/Prompts/T13"));
        Assert.Equal(10f, CarBody(rig).drag);
    }

    [Fact]
    public void WithoutAFreeUseTheEnterButtonAsksForARewardedAdAndOnlyItsRewardGetsIn()
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(1));
        // The ad service is added before Start, as in the other tests that count or grant rewards.
        rig.AddAdService();
        rig.Start();
        Walk(rig, Crab, AtDoor);

        rig.Controller.CarEnterBtn();
        Assert.Equal(1, rig.RewardedRequests);
        // Five seconds is longer than the 3 s entry, so this shows that the press only asked for
        // an ad and did not start a slow entry.
        rig.Run(5);
        Assert.False(rig.Shown("World/Particles/PP0"));
        Assert.True(rig.Shown(Crab));
        Assert.False(Car(rig).Enabled);

        rig.GrantReward();
        // The effects come on with the reward itself, and the 3 s are counted from there, not from
        // the press.
        Assert.True(rig.Shown("World/Particles/PP0"));
        rig.Run(3.1);
        Assert.False(rig.Shown(Crab));
        Assert.True(Car(rig).Enabled);
    }

    [Fact]
    public void AFreeEntryIsSpentSoTheNextEntryAsksForAnAd()
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(1));
        rig.AddAdService();
        FreeUse(rig.Start());
        Walk(rig, Crab, AtDoor);

        rig.Controller.CarEnterBtn();
        Assert.Equal(0, rig.RewardedRequests);
        rig.Run(3.1);
        rig.Controller.CarExitBtn();
        rig.Run(3.1);
        // One frame lets the door volume notice the character at the exit point and set the
        // trigger again, so the next press has a door to act on.
        rig.Frame();

        rig.Controller.CarEnterBtn();
        Assert.Equal(1, rig.RewardedRequests);
        Assert.False(rig.Shown("World/Particles/PP0"));
    }

    [Fact]
    public void WalkingAwayDuringTheEntryEndsItCleanlyOnFoot()
    {
        using var rig = FreeUse(new OpenWorldRig(OpenWorldRig.Playing(0)).Start());
        Walk(rig, Crab, AtDoor);
        rig.Controller.CarEnterBtn();
        rig.Run(1);

        Walk(rig, Crab, Away);
        // 1 s plus 2.5 s passes the 3 s mark, so the entry has had time to finish and must have
        // ended without seating anyone or moving the character to a start point.
        rig.Run(2.5);

        Assert.False(rig.Shown("World/Particles/PP0"));
        Assert.False(rig.Shown("World/Particles/PP1"));
        Assert.True(rig.Shown(Crab));
        Assert.Equal(Away, rig.Find(Crab).Transform.Position);
        Assert.False(Car(rig).Enabled);
        Assert.True(rig.Shown("Canvas/HUD/OnFoot0"));
        Assert.True(rig.Shown("Canvas/HUD/OnFoot1"));
        Assert.False(rig.Shown("Canvas/DriveControls"));
        Assert.False(rig.Shown("World/Car/DoorShown"));
        // Presses are ignored while a transition runs, so one that never ended would leave the
        // enter, exit and switch buttons dead.
        Assert.False(rig.Controller.TransitionRunning);
    }

    [Fact]
    public void APressWhileATransitionRunsIsIgnored()
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(0));
        // With the free use spent by the first press, a second enter press that got through would
        // show up as a rewarded request, so the count of 0 below has something to catch.
        rig.AddAdService();
        FreeUse(rig.Start());
        Walk(rig, Crab, AtDoor);

        rig.Controller.CarEnterBtn();
        rig.Run(1);
        rig.Controller.CarEnterBtn();
        rig.Controller.PlayerChange();
        rig.Controller.CarExitBtn();
        Assert.Equal(0, rig.RewardedRequests);

        // 1 s plus 2.1 s makes 3.1 s since the first press. Had the second press restarted the
        // wait, the entry would end at 4 s and the car would still be off here.
        rig.Run(2.1);
        Assert.True(Car(rig).Enabled);
        Assert.False(rig.Shown(Crab));

        // Had the exit press counted, the player would be out again by now.
        rig.Run(3);
        Assert.False(rig.Shown(Crab));
        Assert.True(rig.Shown("Canvas/DriveControls"));
    }

    [Fact]
    public void AReleaseDuringTheEntryCancelsItWithTheEffectsHiddenAndAPressAgainGetsIn()
    {
        using var rig = FreeUse(new OpenWorldRig(OpenWorldRig.Playing(0)).Start());
        Walk(rig, Crab, AtDoor);

        rig.Controller.CarEnterBtn();
        rig.Run(1);
        rig.Controller.joyRelease();
        // Only 2 s of the entry were left, so five more prove that it was cancelled and not merely
        // paused or delayed.
        rig.Run(5);

        Assert.False(rig.Shown("World/Particles/PP0"));
        Assert.False(rig.Shown("World/Particles/PP1"));
        Assert.True(rig.Shown(Crab));
        Assert.False(Car(rig).Enabled);
        Assert.True(rig.Shown("Canvas/HUD/OnFoot0"));
        Assert.False(rig.Controller.TransitionRunning);

        // The cancelled press had already spent the free use, and the cancel is not relied on to
        // give it back.
        FreeUse(rig);
        rig.Controller.CarEnterBtn();
        Assert.True(rig.Shown("World/Particles/PP0"));
        rig.Run(3.1);
        Assert.False(rig.Shown("World/Particles/PP0"));
        Assert.True(Car(rig).Enabled);
    }

    /// <summary>Whether the car was braked at the drive target before the exit was pressed.</summary>
    [Theory]
    [InlineData(false, 0.01f)]
    [InlineData(true, 10f)]
    public void AReleaseDuringTheExitCancelsItAndTheCarKeepsTheDragItHad(bool atTarget, float drag)
    {
        using var rig = FreeUse(new OpenWorldRig(OpenWorldRig.Playing(0)).Start());
        Walk(rig, Crab, AtDoor);
        rig.Controller.CarEnterBtn();
        rig.Run(3.1);
        // Sets the drag the car has before the exit press: 0.01 from the entry, or 10 once the
        // target has braked it.
        if (atTarget)
        {
            rig.Find("World/Car").Transform.Position = new Vector3(80, 0.5f, 0);
            rig.Frame();
        }

        rig.Controller.CarExitBtn();
        Assert.Equal(1f, CarBody(rig).drag);
        rig.Run(1);
        // AreaRelease cancels a transition just as joyRelease does in the other tests.
        rig.Controller.AreaRelease();
        rig.Run(5);

        // The press had set the drag to 1. The cancel must bring back the value from before the
        // press, so restoring a fixed driving value of 0.01 would fail the braked case.
        Assert.Equal(drag, CarBody(rig).drag);
        Assert.False(rig.Shown("World/Particles/PP0"));
        Assert.False(rig.Shown(Crab));
        Assert.True(Car(rig).Enabled);
        Assert.True(rig.Shown("Canvas/DriveControls"));

        // The exit button still works.
        rig.Controller.CarExitBtn();
        rig.Run(3.1);
        Assert.True(rig.Shown(Crab));
        Assert.False(rig.Shown("World/Particles/PP0"));
    }

    [Fact]
    public void AReleaseOutsideATransitionTouchesNoEffectOrDrag()
    {
        using var rig = FreeUse(new OpenWorldRig(OpenWorldRig.Playing(0)).Start());
        Walk(rig, Crab, AtDoor);
        rig.Controller.CarEnterBtn();
        rig.Run(3.1);
        // The entry has finished and hidden this effect, so it is shown again by hand; a release
        // that cleaned up with no transition running would hide it.
        rig.Find("World/Particles/PP0").SetActive(true);

        rig.Controller.joyRelease();

        Assert.True(rig.Shown("World/Particles/PP0"));
        Assert.Equal(0.01f, CarBody(rig).drag);
    }

    [Fact]
    public void AReleaseDuringTheThirtySecondsAfterGettingOutMeansTheSidesNeverShow()
    {
        using var rig = FreeUse(new OpenWorldRig(OpenWorldRig.Playing(1)).Start());
        Walk(rig, Crab, AtDoor);
        rig.Controller.CarEnterBtn();
        rig.Run(3.1);
        rig.Controller.CarExitBtn();
        rig.Run(3.1);

        // The character is already out, so the release no longer stops the exit itself. It stops
        // the wait that follows, which otherwise shows the sides 30 s after getting out.
        rig.Controller.joyRelease();
        rig.Run(31);

        Assert.False(rig.Shown("World/CharacterSides/CS0"));
    }

    [Fact]
    public void TwoSwitchesReturnToTheFirstCharacterAtTheConversionPointsLocalPosition()
    {
        using var rig = FreeUse(new OpenWorldRig(OpenWorldRig.Playing(1)).Start());
        var point = rig.Find("World/ConvertParent/Convert");
        // Stands in for walking onto the conversion point: the switch reads the point from this
        // field, and clearing it midway makes the switch fail.
        rig.Controller.playerconv = point.GetComponent<PlayerConvert>();
        rig.Find("Canvas/HUD/ChangeBtn").SetActive(true);
        // Both rotations are kept from before the first switch, because a switch moves the
        // incoming character but must not turn it.
        var crabTurn = rig.Find(Crab).Transform.Rotation;
        var personTurn = rig.Find(Person).Transform.Rotation;

        rig.Controller.PlayerChange();
        Assert.False(CheckTheTut.instance!.istut);
        Assert.False(rig.Shown("World/Sides/S0"));
        Assert.True(rig.Shown("World/Particles/PP0"));
        rig.Run(3.1);

        Assert.Equal(1, OpenWorldController.playerno);
        Assert.False(rig.Shown(Crab));
        Assert.True(rig.Shown(Person));
        // The character's world position is compared with the point's local position. The two
        // differ as soon as the parent is moved, so using the point's world position would change
        // where the character lands.
        Assert.Equal(point.Transform.LocalPosition, rig.Find(Person).Transform.Position);
        Assert.Equal(personTurn, rig.Find(Person).Transform.Rotation);
        Assert.False(rig.Shown("World/Player2Sides/P2a"));
        Assert.True(rig.Shown("World/Player1Sides/P1a"));
        Assert.False(rig.Shown("Canvas/HUD/ChangeBtn"));
        Assert.False(rig.Shown("World/Particles/PP0"));

        FreeUse(rig);
        // The first switch hid these sides. They are shown by hand here, so the last check proves
        // that switching back leaves them on while hiding those of player 1.
        rig.Find("World/Player2Sides/P2a").SetActive(true);
        rig.Controller.PlayerChange();
        rig.Run(3.1);

        Assert.Equal(0, OpenWorldController.playerno);
        Assert.True(rig.Shown(Crab));
        Assert.False(rig.Shown(Person));
        Assert.Equal(point.Transform.LocalPosition, rig.Find(Crab).Transform.Position);
        Assert.Equal(crabTurn, rig.Find(Crab).Transform.Rotation);
        Assert.False(rig.Shown("World/Player1Sides/P1a"));
        Assert.True(rig.Shown("World/Player2Sides/P2a"));
    }

    [Fact]
    public void WithoutAFreeUseTheSwitchWaitsForARewardAndNeverHappensWithoutOne()
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(1));
        rig.AddAdService();
        rig.Start();
        rig.Controller.playerconv = rig.Find("World/ConvertParent/Convert").GetComponent<PlayerConvert>();

        rig.Controller.PlayerChange();
        Assert.Equal(1, rig.RewardedRequests);
        rig.Run(5);
        Assert.Equal(0, OpenWorldController.playerno);
        // The sides are hidden when the switch starts, not when it is asked for, so while the ad
        // is pending they must still be there.
        Assert.True(rig.Shown("World/Sides/S0"));

        rig.GrantReward();
        rig.Run(3.1);
        Assert.Equal(1, OpenWorldController.playerno);
    }

    [Fact]
    public void LeavingTheConversionPointDuringTheSwitchEndsItCleanlyAsTheSameCharacter()
    {
        using var rig = FreeUse(new OpenWorldRig(OpenWorldRig.Playing(1)).Start());
        rig.Controller.playerconv = rig.Find("World/ConvertParent/Convert").GetComponent<PlayerConvert>();
        var at = rig.Find(Crab).Transform.Position;

        rig.Controller.PlayerChange();
        rig.Run(1);
        // Clearing the field has the effect of stepping off the point. The switch has begun by
        // then, so it must look at the field again before it changes the character.
        rig.Controller.playerconv = null;
        rig.Run(2.1);

        Assert.Equal(0, OpenWorldController.playerno);
        Assert.True(rig.Shown(Crab));
        Assert.False(rig.Shown(Person));
        Assert.Equal(at, rig.Find(Crab).Transform.Position);
        Assert.False(rig.Shown("World/Particles/PP0"));
        Assert.True(rig.Shown("World/Player2Sides/P2a"));
        Assert.False(rig.Controller.TransitionRunning);
    }

    [Fact]
    public void AReleaseDuringTheSwitchCancelsItAsTheSameCharacterWithTheSidesBack()
    {
        using var rig = FreeUse(new OpenWorldRig(OpenWorldRig.Playing(1)).Start());
        rig.Controller.playerconv = rig.Find("World/ConvertParent/Convert").GetComponent<PlayerConvert>();

        rig.Controller.PlayerChange();
        // Confirms that the press hid the sides, so that finding them shown at the end proves the
        // cancel brought them back.
        Assert.False(rig.Shown("World/Sides/S0"));
        rig.Run(1);
        rig.Controller.joyRelease();
        rig.Run(5);

        Assert.Equal(0, OpenWorldController.playerno);
        Assert.True(rig.Shown(Crab));
        Assert.False(rig.Shown(Person));
        Assert.False(rig.Shown("World/Particles/PP0"));
        Assert.True(rig.Shown("World/Sides/S0"));
        Assert.True(rig.Shown("World/Sides/S1"));
    }

    [Fact]
    public void ObjectsfalseAndObjectstrueHideAndShowTheCharacterSides()
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(0)).Start();
        // Shown first, so that the hiding below has something to hide and cannot pass on objects
        // that were already off.
        rig.Controller.Objectstrue();
        Assert.True(rig.Shown("World/CharacterSides/CS0"));
        Assert.True(rig.Shown("World/CharacterSides/CS1"));

        rig.Controller.Objectsfalse();
        Assert.False(rig.Shown("World/CharacterSides/CS0"));
        Assert.False(rig.Shown("World/CharacterSides/CS1"));
    }

    [Fact]
    public void ARewardThatArrivesAfterTheSceneHasGoneStartsNothing()
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(0));
        rig.AddAdService();
        rig.Start();
        Walk(rig, Crab, AtDoor);
        rig.Controller.CarEnterBtn();

        rig.Engine.Scenes.Load("MainView");
        // Lets the scene change take effect before the reward is granted, so the callback runs
        // when the door, car and character it was meant for are gone.
        rig.Frame();
        rig.GrantReward();

        Assert.Equal("MainView", rig.SceneName);
        // Reads the whole log from its first entry, so an error caught and logged during the late
        // callback fails the test even though nothing was thrown.
        Assert.DoesNotContain(rig.Log.EntriesSince(0), e => e.Level == Platform.Core.LogLevel.Error);
    }
}
