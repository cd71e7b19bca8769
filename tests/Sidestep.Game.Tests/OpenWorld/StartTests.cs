/*
 * Covers what the open-world controller sets up when its scene loads. With no cut-scene flag it
 * plays the cut scene; with the flag, the first unset tutorial flag selects a stage, and with all
 * four set the stored level is played. Tests write preferences through the rig's constructor, set
 * shared fields after it, because construction resets them, and then call Start, which creates the
 * scene without running its first frame. What follows is read from shown objects, preferences, log
 * lines and simulated services.
 */
using System.Numerics;
using Sidestep.Game.Scripts;
using Sidestep.Platform.Services;

namespace Sidestep.Game.Tests.OpenWorld;

/// <summary>A scene load of the open world: the cut scene on a first launch, the tutorial stage the stored flags select, or the level.</summary>
[Collection(OpenWorldCollection.Name)]
public class StartTests
{
    /// <summary>
    /// The order matters: index i pairs with the stored flag, the revealed number in the stage
    /// table and prompt T(i + 1).
    /// </summary>
    private static readonly string[] Controls = ["Joystick", "LookArea", "JumpBtn", "AttackBtn"];

    [Fact]
    public void FirstLaunchPlaysTheCutSceneForTwentySecondsWithoutStartingALevel()
    {
        // An empty preference store is what a first launch looks like: no cut-scene flag and no
        // tutorial flags.
        using var rig = new OpenWorldRig().Start();
        var crabAt = rig.Find("World/Characters/Crab").Transform.Position;

        Assert.Same(rig.Controller, OpenWorldController.Can);
        Assert.False(rig.Shown("Canvas/HUD"));
        Assert.True(rig.Shown("World/CutScene"));
        Assert.False(rig.Shown("Canvas/Prompts/T0"));

        rig.Run(19.9);
        Assert.True(rig.Shown("World/CutScene"));
        // The flag is written when the cut scene ends, not when it starts, so quitting halfway
        // plays it again at the next launch.
        Assert.Equal(0, rig.Prefs.GetInt("CrabCutScene"));

        rig.Run(0.2);
        Assert.False(rig.Shown("World/CutScene"));
        Assert.True(rig.Shown("Canvas/HUD"));
        Assert.True(rig.Shown("Canvas/Prompts/T0"));
        Assert.All(Controls, c => Assert.False(rig.Shown("Canvas/HUD/" + c)));
        Assert.Equal(1, rig.Prefs.GetInt("CrabCutScene"));

        // No start point is used and no mission is shown.
        Assert.Equal(crabAt, rig.Find("World/Characters/Crab").Transform.Position);
        Assert.All(Enumerable.Range(0, 6), i => Assert.False(rig.Shown($"World/Missions/M{i}")));
        Assert.All(Enumerable.Range(0, 6), i => Assert.False(rig.Shown($"Canvas/Panels/L{i}")));
    }

    /// <summary>
    /// Skip has the same result as the full wait and must also stop that wait, or its end would
    /// bring the intro prompt back over the game.
    /// </summary>
    [Fact]
    public void SkipEndsTheCutSceneAtOnceAndItsTwentySecondsNeverEndItAgain()
    {
        using var rig = new OpenWorldRig().Start();
        rig.Run(3);

        rig.Controller.Skip();

        Assert.False(rig.Shown("World/CutScene"));
        Assert.True(rig.Shown("Canvas/HUD"));
        Assert.True(rig.Shown("Canvas/Prompts/T0"));
        Assert.All(Controls, c => Assert.False(rig.Shown("Canvas/HUD/" + c)));
        Assert.Equal(1, rig.Prefs.GetInt("CrabCutScene"));

        // The intro prompt tapped away stays away: the stopped cut-scene wait does not show it again.
        rig.Controller.TapToNext();
        // 3 s before the skip and 20 s here pass the moment at which the cut scene would have
        // ended by itself.
        rig.Run(20);
        Assert.False(rig.Shown("Canvas/Prompts/T0"));
        Assert.True(rig.Shown("Canvas/HUD/Joystick"));
        Assert.True(rig.Shown("Canvas/Prompts/T1"));
    }

    /// <summary>Flags "OneTut", "TwoTut", "ThreeTut", "FourTut"; the stage shown at load (0: the level); the controls and prompts a tap reveals.</summary>
    public static TheoryData<int[], int, int[]> StageCases() => new()
    {
        { [0, 0, 0, 0], 1, [0] },
        { [1, 0, 0, 0], 2, [1] },
        { [1, 1, 0, 0], 3, [2] },
        { [1, 1, 1, 0], 4, [3] },
        { [1, 1, 1, 1], 0, [] },
        // Stage 1 while the later flags are set by hand: the tap's four tests are independent.
        { [0, 1, 0, 0], 1, [0, 2] },
        { [0, 1, 1, 0], 1, [0, 3] },
        { [0, 0, 1, 0], 1, [0, 3] },
        { [0, 1, 1, 1], 1, [0] },
        { [1, 0, 1, 0], 2, [1, 3] },
        { [1, 0, 1, 1], 2, [1] },
        { [1, 0, 0, 1], 2, [1] },
        { [1, 1, 0, 1], 3, [2] },
        { [0, 0, 0, 1], 1, [0] },
        { [0, 0, 1, 1], 1, [0] },
        { [0, 1, 0, 1], 1, [0, 2] },
    };

    /// <summary>
    /// The table holds all sixteen flag combinations. Control 0 is revealed while OneTut is 0, and
    /// each later one when its own flag is 0 and the flag before it is 1. So 0,1,0,0 loads stage 1,
    /// yet a tap reveals control 0 and, as TwoTut is 1 and ThreeTut 0, control 2 too.
    /// </summary>
    [Theory]
    [MemberData(nameof(StageCases))]
    public void TheStoredFlagsChooseTheStageAndTheTapRevealsEachMatchingStagesControlAndPrompt(int[] flags, int stage, int[] revealed)
    {
        using var rig = new OpenWorldRig(p =>
        {
            p.SetInt("CrabCutScene", 1);
            p.SetInt("OneTut", flags[0]);
            p.SetInt("TwoTut", flags[1]);
            p.SetInt("ThreeTut", flags[2]);
            p.SetInt("FourTut", flags[3]);
        }).Start();

        // Stages 1 to 4 look alike at load, with the intro prompt up and the controls hidden; the
        // tap below is what tells them apart.
        if (stage == 0)
        {
            Assert.False(rig.Shown("Canvas/Prompts/T0"));
            Assert.True(rig.Shown("World/Missions/M0"));
            Assert.All(Controls, c => Assert.True(rig.Shown("Canvas/HUD/" + c)));
        }
        else
        {
            Assert.True(rig.Shown("Canvas/Prompts/T0"));
            Assert.All(Controls, c => Assert.False(rig.Shown("Canvas/HUD/" + c)));
            Assert.All(Enumerable.Range(0, 6), i => Assert.False(rig.Shown($"World/Missions/M{i}")));
        }

        rig.Controller.TapToNext();

        Assert.False(rig.Shown("Canvas/Prompts/T0"));
        for (var i = 0; i < 4; i++)
        {
            // In a level the controls are on from the start, so they are expected although the tap
            // reveals nothing; the prompts depend on the tap alone.
            var expected = stage == 0 || revealed.Contains(i);
            Assert.True(expected == rig.Shown("Canvas/HUD/" + Controls[i]), $"control {i} shown: expected {expected}");
            Assert.True(revealed.Contains(i) == rig.Shown($"Canvas/Prompts/T{i + 1}"), $"prompt {i + 1} shown: expected {revealed.Contains(i)}");
        }

        // The tap writes no flag.
        Assert.Equal(flags, new[] { "OneTut", "TwoTut", "ThreeTut", "FourTut" }.Select(k => rig.Prefs.GetInt(k)));
    }

    [Fact]
    public void ATutorialStageKeepsTheLevelNumberOfTheRunAndReadsNoLevel()
    {
        using var rig = new OpenWorldRig(p =>
        {
            p.SetInt("CrabCutScene", 1);
            p.SetInt("level", 4);
        });
        // Set after the rig is built, which resets the shared fields, and before the load. It
        // differs from the stored 4, so the checks can tell a kept number from one read from the
        // preferences.
        OpenWorldController.levelno = 3;
        rig.Start();

        Assert.Equal(3, OpenWorldController.levelno);
        Assert.False(rig.Shown("World/Missions/M3"));
        Assert.False(rig.Shown("World/Missions/M4"));
    }

    /// <summary>Level; the objects its set-up shows (beside its start point, mission and panel).</summary>
    public static TheoryData<int, string[]> LevelCases() => new()
    {
        { 0, [] },
        { 1, ["Canvas/HUD/Counter", "World/Tools/Increasebtn"] },
        { 2, [] },
        { 3, ["World/Tools/WeaponBtns"] },
        { 4, ["World/Tools/WeaponBtns", "World/Tools/Firebal"] },
        { 5, [] },
    };

    [Theory]
    [MemberData(nameof(LevelCases))]
    public void EachLevelStartsAtItsStartPointWithItsMissionPanelAndObjects(int level, string[] shown)
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(level)).Start();
        var crab = rig.Find("World/Characters/Crab").Transform;
        var start = rig.Find($"World/Starts/Start{level}").Transform;

        Assert.Equal(level, OpenWorldController.levelno);
        Assert.Equal(start.Position, crab.Position);
        Assert.Equal(start.Rotation, crab.Rotation);
        // The controller logs the bare level number as a line of its own.
        Assert.True(rig.HasLogLine(level.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        for (var i = 0; i < 6; i++)
        {
            Assert.Equal(i == level, rig.Shown($"World/Missions/M{i}"));
            // Level 5 has a panel object, but its start doesn't show it.
            Assert.Equal(i == level && level < 5, rig.Shown($"Canvas/Panels/L{i}"));
        }

        // The full list of level-dependent objects, so that those belonging to other levels are
        // checked as hidden and not just skipped.
        string[] levelObjects = ["Canvas/HUD/Counter", "World/Tools/Increasebtn", "World/Tools/WeaponBtns", "World/Tools/Firebal"];
        Assert.All(levelObjects, o => Assert.True(shown.Contains(o) == rig.Shown(o), $"{o} shown: expected {shown.Contains(o)}"));
        // Level 1 starts with this on-foot control hidden; the other five show it.
        Assert.Equal(level != 1, rig.Shown("Canvas/HUD/OnFoot1"));
        Assert.True(rig.Shown("World/Characters/Crab"));
        Assert.False(rig.Shown("World/Characters/Person"));
    }

    /// <summary>
    /// The values just outside both ends of 0 to 5, and the largest int, fall back to level 0 with
    /// one error line.
    /// </summary>
    [Theory]
    [InlineData(6)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void AStoredLevelOutsideTheSixIsReportedAndLevelZeroIsPlayed(int stored)
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(stored)).Start();

        Assert.Equal(0, OpenWorldController.levelno);
        Assert.True(rig.Shown("World/Missions/M0"));
        Assert.Equal(rig.Find("World/Starts/Start0").Transform.Position, rig.Find("World/Characters/Crab").Transform.Position);
        Assert.Contains(rig.Log.EntriesSince(0), e => e.Level == Platform.Core.LogLevel.Error
            && e.Text == $"The stored level {stored} is not a level from 0 to 5; level 0 is played.");
        // The bad number must be caught before it is used as an index; no logged exception may
        // stand behind the fallback.
        Assert.DoesNotContain(rig.Log.EntriesSince(0), e => e.Text.StartsWith("Exception", StringComparison.Ordinal));
        // The fallback applies to this run only: the stored value is not corrected, so the next
        // load reports it again.
        Assert.Equal(stored, rig.Prefs.GetInt("level"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void TheLevelPanelHidesTenSecondsLaterAndAReleaseDoesNotCancelThat(int level)
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(level)).Start();
        // Level 5 doesn't show its panel by itself, so it is shown by hand to make the timed
        // hiding visible; for level 0 this changes nothing.
        rig.Find($"Canvas/Panels/L{level}").SetActive(true);

        rig.Run(9.9);
        // A release stops some other waits, such as the finish and level 2's swap, but this one
        // must go on to its end at ten seconds.
        rig.Controller.joyRelease();
        Assert.True(rig.Shown($"Canvas/Panels/L{level}"));
        Assert.False(rig.HasLogLine("A"));

        rig.Run(0.2);
        Assert.False(rig.Shown($"Canvas/Panels/L{level}"));
        // The two lines are logged with the timed hiding; "A" was still absent at 9.9 s.
        Assert.True(rig.HasLogLine("A"));
        Assert.True(rig.HasLogLine("B"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void LevelTwoSwapsItsPanelForTheWeaponsAfterTwoAndAHalfSecondsWithTheWeaponPromptUntilItsStepIsDone(int attackStep, bool prompt)
    {
        using var rig = new OpenWorldRig(p =>
        {
            // Applies the usual level 2 preferences and then adds the attack step, since the rig
            // takes a single action.
            OpenWorldRig.Playing(2)(p);
            p.SetInt("EAttack", attackStep);
        }).Start();
        // 2.4 s and then 0.2 s more straddle the 2.5-second swap, well before the panel's own ten
        // seconds.
        rig.Run(2.4);
        Assert.True(rig.Shown("Canvas/Panels/L2"));
        Assert.False(rig.Shown("World/Tools/WeaponBtns"));

        rig.Run(0.2);
        Assert.False(rig.Shown("Canvas/Panels/L2"));
        Assert.True(rig.Shown("World/Tools/WeaponBtns"));
        Assert.Equal(prompt, rig.Shown("Canvas/Prompts/T12"));

        // The pinch takes a shown prompt down; a prompt never shown stays down.
        rig.Controller.Enableattack();
        Assert.False(rig.Shown("Canvas/Prompts/T12"));
        // The step is stored as 1 in both cases, so the weapon prompt won't come up at later
        // loads.
        Assert.Equal(1, rig.Prefs.GetInt("EAttack"));
    }

    /// <summary>
    /// The release at 1 s cancels the 2.5-second swap, so at 6 s the weapons are still hidden. The
    /// separate ten-second hiding is untouched and takes the panel down by 10.1 s.
    /// </summary>
    [Fact]
    public void AReleaseWithinLevelTwosWaitKeepsTheWeaponsHiddenAndThePanelUpUntilItsTenSeconds()
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(2)).Start();
        rig.Run(1);
        rig.Controller.AreaRelease();

        rig.Run(5);
        Assert.True(rig.Shown("Canvas/Panels/L2"));
        Assert.False(rig.Shown("World/Tools/WeaponBtns"));
        Assert.False(rig.Shown("Canvas/Prompts/T12"));

        rig.Run(4.1);
        Assert.False(rig.Shown("Canvas/Panels/L2"));
    }

    /// <summary>
    /// Each load launches the review flow, but whether a dialog appears is up to the service: two
    /// launches, one dialog.
    /// </summary>
    [Fact]
    public void LevelTwoAsksForAReviewAtEveryLoad()
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(2)).Start();
        rig.Frames(5);
        Assert.Equal(1, rig.Services.Review.LaunchedCount);

        rig.Engine.Scenes.Load("GameView");
        rig.Frames(5);
        Assert.Equal(2, rig.Services.Review.LaunchedCount);
        // The comparison is case-sensitive on purpose: the controller's error lines contain
        // "Review", while the service's own notice checked below writes "review".
        Assert.DoesNotContain(rig.Log.EntriesSince(0), e => e.Text.Contains("Review", StringComparison.Ordinal));

        // The service shows its dialog at the first of them only: a restart of the mission, or
        // the next launch of the game, does not bring it up again within the service's days.
        Assert.Equal(1, rig.Services.Review.ShownCount);
        Assert.Contains(rig.Log.EntriesSince(0), e => e.Text.StartsWith("The review service shows no dialog: it last showed one on ", StringComparison.Ordinal)
            && e.Text.EndsWith(", less than 30 days ago.", StringComparison.Ordinal));
    }

    /// <summary>
    /// The profile makes the simulated service fail at one of the two steps, request or launch.
    /// Each has its own log line ending in the error's name, and a failed launch isn't counted as
    /// launched.
    /// </summary>
    [Theory]
    [InlineData("""{ "review": { "requestError": 3 } }""", "Review Flow Request Error: NetworkError")]
    [InlineData("""{ "review": { "launchError": 5 } }""", "Launch Review Flow Error: Unsupported")]
    public void AFailedReviewRequestIsLoggedAndOpensNothingElse(string profile, string line)
    {
        // Level 2 would ask for a review during the load; at level 0 the request comes from the
        // call below.
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(0), profile: SimProfile.Parse(profile, "test profile")).Start();

        rig.Controller.RateusRequestReview();
        rig.Frames(5);

        Assert.Contains(rig.Log.EntriesSince(0), e => e.Level == Platform.Core.LogLevel.Error && e.Text == line);
        Assert.Equal(0, rig.Services.Review.LaunchedCount);
    }

    [Fact]
    public void AfterASwitchTheNextLoadGivesTheStartPointToTheSecondCharacter()
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(3));
        // The shared field says who is being played: with 1, the person and not the crab is put at
        // the start point.
        OpenWorldController.playerno = 1;
        rig.Start();

        var start = rig.Find("World/Starts/Start3").Transform.Position;
        Assert.Equal(start, rig.Find("World/Characters/Person").Transform.Position);
        Assert.NotEqual(start, rig.Find("World/Characters/Crab").Transform.Position);

        // Which character is shown is as the scene authored it.
        Assert.True(rig.Shown("World/Characters/Crab"));
        Assert.False(rig.Shown("World/Characters/Person"));
    }

    /// <summary>
    /// A count left over from an earlier run of the level would finish the mission too soon, so a
    /// level start clears it and the counter text shows 0 of 3 at once.
    /// </summary>
    [Fact]
    public void ALevelStartsItsCreatureCountAfreshAndSaysSo()
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(1));
        OpenWorldController.Enemycount = 2;
        rig.Start();

        Assert.Equal(0, OpenWorldController.Enemycount);
        Assert.Equal("Count: 0/3", rig.Find("Canvas/HUD/Counter/Text").GetComponent<Platform.Ui.UiText>()!.text);
    }

    [Fact]
    public void ATutorialStageLeavesTheCreatureCountOfTheRun()
    {
        // The cut scene is seen but no tutorial flag is set, so stage 1 loads; the count is reset
        // by a level's start and not by the scene load as such.
        using var rig = new OpenWorldRig(p => p.SetInt("CrabCutScene", 1));
        OpenWorldController.Enemycount = 2;
        rig.Start();

        Assert.Equal(2, OpenWorldController.Enemycount);
    }

    /// <summary>
    /// Nothing clears these static fields when the scene goes away: in the menu, Can still refers
    /// to the controller of the scene that was left.
    /// </summary>
    [Fact]
    public void TheRunWideFieldsOutliveASceneLoad()
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(1)).Start();
        var first = rig.Controller;
        OpenWorldController.playerno = 1;
        OpenWorldController.Enemycount = 2;

        rig.Engine.Scenes.Load("MainView");
        rig.Frame();

        Assert.Same(first, OpenWorldController.Can);
        Assert.Equal(1, OpenWorldController.levelno);
        Assert.Equal(1, OpenWorldController.playerno);
        Assert.Equal(2, OpenWorldController.Enemycount);
    }

    [Fact]
    public void BannerOneIsAskedForAtCreationAndOnTheFirstFrame()
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(0));
        rig.AddAdService();
        // The flag is shared too, so it is checked as false first; otherwise a value left by
        // another test could pass for the request.
        Assert.False(Game.AdsScripts.AdsHandler.banner1ShownNet);
        rig.Start();
        Assert.True(Game.AdsScripts.AdsHandler.banner1ShownNet);

        // Start stops short of the first frame, so the flag set so far came from creation.
        // Clearing it lets the next check see the first frame's own request.
        Game.AdsScripts.AdsHandler.banner1ShownNet = false;
        rig.Frame();
        Assert.True(Game.AdsScripts.AdsHandler.banner1ShownNet);
    }
}
