/*
 * Drives the open-world controller through the end of a level: timer, kills, finish, fail, and the
 * Next, Restart, Home and Load actions. Each test starts a rig at a stored level, calls the
 * controller directly as a button or game event would, then runs frames and reads which objects
 * are shown, the preferences and the shared fields. Delays are pinned by running to just before
 * and just after the moment they end. They count in game time, so a time scale of zero holds them.
 * Tests that count interstitials add the ad service before the scene loads.
 */
using System.Globalization;
using Sidestep.Game.Scripts;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.Tests.OpenWorld;

/// <summary>The mission timer, the kill counter, finishing and failing, and the ways out of a level.</summary>
[Collection(OpenWorldCollection.Name)]
public class OutcomeTests
{
    /// <summary>
    /// Reads the text from the HUD object itself, so the tests see what the player sees and not the
    /// controller's inner count.
    /// </summary>
    private static string Timer(OpenWorldRig rig) => rig.Find("Canvas/HUD/Timer").GetComponent<UiText>()!.text;

    /// <summary>
    /// 435 frames at 1/60 s make 7.25 s, a value with an exact two-decimal form; once stopped, the
    /// fraction is dropped and the text is 00:07.
    /// </summary>
    [Theory]
    [InlineData(".", "7.25s")]
    [InlineData(",", "7,25s")]
    public void TheRunningTimerShowsTwoDecimalsInTheCurrentNumberFormatAndStopsAsMinutesAndSeconds(string separator, string running)
    {
        var saved = CultureInfo.CurrentCulture;
        // The invariant culture is read-only, so a clone takes the separator; the previous culture
        // is put back at the end because later tests on this thread would inherit the change.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = separator;
        CultureInfo.CurrentCulture = culture;
        try
        {
            using var rig = new OpenWorldRig(OpenWorldRig.Playing(0)).Start();
            rig.Frames(435);
            Assert.Equal(running, Timer(rig));

            rig.Controller.StopTimer();
            Assert.Equal("00:07", Timer(rig));

            // Two more seconds would make 00:09 if the timer were still counting.
            rig.Run(2);
            Assert.Equal("00:07", Timer(rig));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void TheTimerCountsFromCreationAndStandsStillAtTimeScaleZero()
    {
        // No preferences are set, so the cut scene is playing: the count does not wait for a level
        // to begin.
        using var rig = new OpenWorldRig().Start();
        rig.Frames(60);
        Assert.Equal("1.00s", Timer(rig));

        // Frames still run at scale zero, but they add no game time, so the text keeps its last
        // value.
        rig.Engine.Time.TimeScale = 0f;
        rig.Frames(60);
        Assert.Equal("1.00s", Timer(rig));
    }

    /// <summary>
    /// 75.9 s is one minute and 15.9 s, floored to 01:15. Minutes don't roll over into hours, so
    /// 6000 s gives 100:00. For -5.5 both parts floor downwards, to minute -1 and second -6.
    /// </summary>
    [Theory]
    [InlineData(75.9f, "01:15")]
    [InlineData(3600f, "60:00")]
    [InlineData(0f, "00:00")]
    [InlineData(59.99f, "00:59")]
    [InlineData(6000f, "100:00")]
    [InlineData(-5.5f, "-01:-06")]
    public void FormatTimeFloorsMinutesAndSecondsWithAtLeastTwoDigits(float time, string text) =>
        Assert.Equal(text, OpenWorldController.FormatTime(time));

    /// <summary>Level; the calls of the kill counter after which a finish has started.</summary>
    public static TheoryData<int, int[]> KillCases() => new()
    {
        { 1, [3, 6] },
        { 4, [4] },
        { 0, [3, 6] },
    };

    /// <summary>
    /// Finishing at calls 3 and 6 shows that the count begins again after a finish; in level 4 the
    /// first finish is at call 4, and calls 5 and 6 belong to the next count.
    /// </summary>
    [Theory]
    [MemberData(nameof(KillCases))]
    public void TheThirdKillFinishesTheMissionTheFourthInLevelFour(int level, int[] finishingCalls)
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(level)).Start();
        for (var call = 1; call <= 6; call++)
        {
            rig.Controller.KillCounter();
            Assert.True(finishingCalls.Contains(call) == rig.Shown("Canvas/MissionDone"), $"after call {call}: mission-complete notice shown should be {finishingCalls.Contains(call)}");
            // Hidden by hand so that the next check sees a notice only if that call raised it. No
            // frame runs in the loop, so the finishes' delayed steps don't interfere.
            rig.Find("Canvas/MissionDone").SetActive(false);
        }
    }

    [Fact]
    public void AFinishShowsTheNoticeAtOnceAndTheCompletePanelFiveSecondsLater()
    {
        // Built without starting, so the ad service is already there when the controller is
        // created; the other ad tests keep the same order.
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(3));
        rig.AddAdService();
        rig.Start();
        rig.Frames(10);

        rig.Controller.Finished();
        Assert.True(rig.Shown("Canvas/MissionDone"));
        Assert.False(rig.Shown("Canvas/HUD/OnFoot1"));
        Assert.True(rig.Shown("Canvas/HUD/OnFoot0"));

        // 4.9 s and then 0.2 s more put the two groups of checks on either side of the five-second
        // mark.
        rig.Run(4.9);
        Assert.False(rig.Shown("Canvas/Complete"));
        Assert.Equal(0, rig.InterstitialRequests);

        rig.Run(0.2);
        Assert.False(rig.Shown("Canvas/MissionDone"));
        Assert.True(rig.Shown("Canvas/Confetti"));
        Assert.True(rig.Shown("Canvas/Complete"));
        Assert.False(rig.Shown("World/Missions/M3"));
        Assert.True(rig.Shown("Canvas/Done/C3"));
        Assert.Equal(1, rig.InterstitialRequests);
        // Two digits, a colon and two digits is the stopped form; a running timer would show
        // decimals and an "s".
        Assert.Matches(@"^\d\d:\d\d$", Timer(rig));
    }

    /// <summary>
    /// The second finish neither cancels nor joins the first: they start at 0 s and 1 s, so their
    /// complete steps run at 5 s and 6 s.
    /// </summary>
    [Fact]
    public void TwoFinishesWithinFiveSecondsRunTheCompleteStepsTwice()
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(0));
        rig.AddAdService();
        rig.Start();

        rig.Controller.Finished();
        rig.Run(1);
        rig.Controller.Finished();
        rig.Run(4.1);
        Assert.True(rig.Shown("Canvas/Complete"));
        Assert.Equal(1, rig.InterstitialRequests);

        // The panel is hidden at 5.1 s so that its return by 6.1 s can only come from the second
        // finish.
        rig.Find("Canvas/Complete").SetActive(false);
        rig.Run(1);
        Assert.True(rig.Shown("Canvas/Complete"));
        Assert.Equal(2, rig.InterstitialRequests);
    }

    /// <summary>
    /// A joystick release stops the pending finish wait. What the finish did at once stays (notice
    /// up, on-foot control hidden), while the later steps, such as hiding the mission, don't
    /// happen.
    /// </summary>
    [Fact]
    public void AReleaseDuringTheFinishWaitLeavesTheNoticeUpAndShowsNoPanel()
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(0)).Start();
        rig.Controller.Finished();
        rig.Run(2);

        rig.Controller.joyRelease();
        rig.Run(10);

        Assert.True(rig.Shown("Canvas/MissionDone"));
        Assert.False(rig.Shown("Canvas/HUD/OnFoot1"));
        Assert.False(rig.Shown("Canvas/Complete"));
        Assert.True(rig.Shown("World/Missions/M0"));
    }

    [Fact]
    public void FailedStopsGameTimeAndTheTimerAndShowsNothingItself()
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(0)).Start();
        // 130 frames are about 2.17 s, shown as 00:02 once Failed stops the timer.
        rig.Frames(130);

        rig.Controller.Failed();

        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        Assert.Equal("00:02", Timer(rig));
        Assert.False(rig.Shown("Canvas/Fail"));
    }

    /// <summary>
    /// The level card hides by itself after ten seconds, but the complete steps hide it sooner:
    /// here the finish starts at about 0.17 s and takes the card down at about 5.17 s.
    /// </summary>
    [Fact]
    public void AFinishWithinTheCardsTenSecondsTakesTheCardAwayWithTheCompletePanel()
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(4));
        rig.AddAdService();
        rig.Start();
        rig.Frames(10);
        Assert.True(rig.Shown("Canvas/Panels/L4"));

        rig.Controller.Finished();
        rig.Run(4.9);
        Assert.True(rig.Shown("Canvas/Panels/L4"));

        rig.Run(0.2);
        Assert.True(rig.Shown("Canvas/Complete"));
        Assert.False(rig.Shown("Canvas/Panels/L4"));

        // Its own timed hiding, later, finds it hidden and changes nothing.
        rig.Run(6);
        Assert.False(rig.Shown("Canvas/Panels/L4"));
        Assert.True(rig.Shown("Canvas/Complete"));
    }

    [Fact]
    public void FailingWhileTheCardShowsTakesTheCardAway()
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(3)).Start();
        rig.Frames(60);
        Assert.True(rig.Shown("Canvas/Panels/L3"));

        // No frame runs between this call and the check, so Failed itself hides the card.
        rig.Controller.Failed();

        Assert.False(rig.Shown("Canvas/Panels/L3"));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(4, 5)]
    public void NextStoresTheNextLevelAndReloadsTheGameTwoSecondsLater(int level, int next)
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(level)).Start();
        // Each load of the game scene publishes a new controller in Can, so comparing with this
        // one shows whether the reload has happened.
        var first = rig.Controller;

        rig.Controller.Next();
        Assert.True(rig.Shown("Canvas/Loading"));
        rig.Run(1.9);
        Assert.Same(first, OpenWorldController.Can);
        // The next level is stored only when the two-second wait ends, so leaving earlier would
        // keep the old one.
        Assert.Equal(level, rig.Prefs.GetInt("level"));

        rig.Run(0.2);
        Assert.Equal("GameView", rig.SceneName);
        Assert.NotSame(first, OpenWorldController.Can);
        Assert.Equal(next, rig.Prefs.GetInt("level"));
        Assert.Equal(next, OpenWorldController.levelno);
        Assert.True(rig.Shown($"World/Missions/M{next}"));
    }

    /// <summary>
    /// Level 5 is the last: the number wraps to 0 in both the preference and the shared field, and
    /// the menu is loaded in place of the game scene.
    /// </summary>
    [Fact]
    public void NextAfterTheLastLevelStoresLevelZeroAndGoesToTheMenu()
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(5)).Start();

        rig.Controller.Next();
        rig.Run(2.1);

        Assert.Equal("MainView", rig.SceneName);
        Assert.Equal(0, rig.Prefs.GetInt("level"));
        Assert.Equal(0, OpenWorldController.levelno);
        Assert.Equal(1, rig.Prefs.GetInt("AllMissionsDone"));
    }

    [Fact]
    public void NextBeforeTheLastLevelLeavesTheAllDoneFlagUnwritten()
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(4)).Start();

        rig.Controller.Next();
        rig.Run(2.1);

        // HasKey and not GetInt, because a missing key and a stored 0 would read the same.
        Assert.False(rig.Prefs.HasKey("AllMissionsDone"));
    }

    [Fact]
    public void RestartAfterFailedUnfreezesTimeAsksForAnAdAndReloadsTheSameLevel()
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(2));
        rig.AddAdService();
        rig.Start();
        var first = rig.Controller;
        rig.Controller.Failed();

        // Failed left the time scale at zero. Restart has to raise it first, since its 2.5-second
        // wait runs on game time and would otherwise not end.
        rig.Controller.Restart();
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.Equal(1, rig.InterstitialRequests);
        Assert.True(rig.Shown("Canvas/Loading"));

        rig.Run(2.4);
        Assert.Same(first, OpenWorldController.Can);
        rig.Run(0.2);
        Assert.NotSame(first, OpenWorldController.Can);
        Assert.Equal("GameView", rig.SceneName);
        Assert.Equal(2, rig.Prefs.GetInt("level"));
        Assert.Equal(2, OpenWorldController.levelno);
    }

    /// <summary>
    /// Next doesn't touch the time scale, so after a fail its wait stands still through ten real
    /// seconds; the overlay shows and the level stays 1 until the scale is raised.
    /// </summary>
    [Fact]
    public void NextAfterFailedWaitsUntilTheTimeScaleIsRaised()
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(1)).Start();
        var first = rig.Controller;
        rig.Controller.Failed();

        rig.Controller.Next();
        rig.Run(10);
        Assert.Same(first, OpenWorldController.Can);
        Assert.True(rig.Shown("Canvas/Loading"));
        Assert.Equal(1, rig.Prefs.GetInt("level"));

        rig.Engine.Time.TimeScale = 1f;
        rig.Run(2.1);
        Assert.NotSame(first, OpenWorldController.Can);
        Assert.Equal(2, rig.Prefs.GetInt("level"));
    }

    [Fact]
    public void HomeUnfreezesTimeAndGoesToTheMenuWithoutAnAd()
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(3));
        // The service is present, so the zero count at the end means that Home made no request.
        rig.AddAdService();
        rig.Start();
        rig.Controller.Failed();

        rig.Controller.Home();
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        rig.Run(2.4);
        Assert.Equal("GameView", rig.SceneName);
        rig.Run(0.2);

        Assert.Equal("MainView", rig.SceneName);
        Assert.Equal(0, rig.InterstitialRequests);
        Assert.Equal(3, rig.Prefs.GetInt("level"));
    }

    [Fact]
    public void LoadShowsTheOverlayForTwoAndAHalfSecondsThenAsksForAnAd()
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(0));
        rig.AddAdService();
        rig.Start();

        // Load brings up the overlay for a while and then asks for an ad; the active scene is
        // still the game scene afterwards.
        rig.Controller.Load();
        Assert.True(rig.Shown("Canvas/Loading"));
        rig.Run(2.4);
        Assert.Equal(0, rig.InterstitialRequests);

        rig.Run(0.2);
        Assert.False(rig.Shown("Canvas/Loading"));
        Assert.Equal(1, rig.InterstitialRequests);
        Assert.Equal("GameView", rig.SceneName);
    }
}
