/*
 * Drives OpenWorldController's public control methods directly and checks the prompts, buttons and
 * saved flags that result. Each test prepares the preferences first, with Stage for a point inside
 * the tutorial or OpenWorldRig.Playing for a level after it, because the controller picks its
 * behaviour from them. The rig then starts the scene, and the test calls a control, lets time pass
 * where a step is timed, and reads visibility and prefs. Many tests put a prompt back by hand and
 * call again, which shows that a spent flag stops the step from repeating.
 */
using System.Numerics;
using Sidestep.Game.Scripts;

namespace Sidestep.Game.Tests.OpenWorld;

/// <summary>The action controls and the one-time tutorial steps they complete.</summary>
[Collection(OpenWorldCollection.Name)]
public class ControlTests
{
    /// <summary>
    /// Prepares preferences in which the tutorial steps before the given stage are done: Stage(1)
    /// sets none of the four flags, Stage(3) sets OneTut and TwoTut.
    /// </summary>
    private static Action<MemoryPrefStore> Stage(int stage) => p =>
    {
        p.SetInt("CrabCutScene", 1);
        // The order matters, since the loop marks the first stage - 1 entries as done.
        string[] flags = ["OneTut", "TwoTut", "ThreeTut", "FourTut"];
        for (var i = 0; i < stage - 1; i++)
        {
            p.SetInt(flags[i], 1);
        }
    };

    [Theory]
    [InlineData(1.9, false)]
    [InlineData(2.0, true)]
    public void TheJoystickStepNeedsTwoSecondsOfUnbrokenHolding(double held, bool completes)
    {
        using var rig = new OpenWorldRig(Stage(1)).Start();
        rig.Controller.TapToNext();

        rig.Controller.Joy();
        rig.Run(held);
        rig.Controller.joyRelease();
        // The wait after the release is longer than the whole hold, so a hold that had not been
        // cancelled would complete here and fail the 1.9 case.
        rig.Run(3);

        Assert.Equal(completes ? 1 : 0, rig.Prefs.GetInt("OneTut"));
        // An incomplete step must leave its own control and prompt up, so the player can try
        // again; a complete one swaps them for the next pair.
        Assert.Equal(!completes, rig.Shown("Canvas/HUD/Joystick"));
        Assert.Equal(!completes, rig.Shown("Canvas/Prompts/T1"));
        Assert.Equal(completes, rig.Shown("Canvas/HUD/LookArea"));
        Assert.Equal(completes, rig.Shown("Canvas/Prompts/T2"));
    }

    [Fact]
    public void AnEarlyReleaseCancelsTheHoldAndTheNextPressStartsItAgain()
    {
        using var rig = new OpenWorldRig(Stage(1)).Start();
        rig.Controller.Joy();
        rig.Run(1.5);
        rig.Controller.joyRelease();
        rig.Controller.Joy();
        // The two holds add up to 3 s, yet neither reaches 2 s alone, so the flag must still be
        // unset.
        rig.Run(1.5);
        Assert.Equal(0, rig.Prefs.GetInt("OneTut"));

        // This brings the second hold to 2.1 s without a new press.
        rig.Run(0.6);
        Assert.Equal(1, rig.Prefs.GetInt("OneTut"));
    }

    [Theory]
    [InlineData(0.9, false)]
    [InlineData(1.0, true)]
    public void TheLookAreaStepNeedsOneSecondOfHolding(double held, bool completes)
    {
        using var rig = new OpenWorldRig(Stage(2)).Start();
        rig.Controller.TapToNext();

        rig.Controller.Area();
        rig.Run(held);
        rig.Controller.AreaRelease();
        // Outlasts the 1 s hold, so a hold still running after the 0.9 s release would show up as
        // a completed step.
        rig.Run(2);

        Assert.Equal(completes ? 1 : 0, rig.Prefs.GetInt("TwoTut"));
        Assert.Equal(!completes, rig.Shown("Canvas/HUD/LookArea"));
        Assert.Equal(completes, rig.Shown("Canvas/HUD/JumpBtn"));
        Assert.Equal(completes, rig.Shown("Canvas/Prompts/T3"));
    }

    [Fact]
    public void HoldsDoNothingOnceTheirStepsAreDone()
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(0)).Start();
        rig.Controller.Joy();
        rig.Controller.Area();
        // Longer than both the 2 s and the 1 s hold, so either step would have completed if it
        // could still run.
        rig.Run(3);

        Assert.All(["T1", "T2", "T3"], t => Assert.False(rig.Shown("Canvas/Prompts/" + t)));
        Assert.True(rig.Shown("Canvas/HUD/Joystick"));
    }

    [Fact]
    public void JumpCompletesItsStepOnceAndNotAgain()
    {
        using var rig = new OpenWorldRig(Stage(3)).Start();
        rig.Controller.TapToNext();

        // No frame runs before the checks, so the flag and all the swaps must be made inside the
        // call.
        rig.Controller.Jump();
        Assert.Equal(1, rig.Prefs.GetInt("ThreeTut"));
        Assert.False(rig.Shown("Canvas/Prompts/T3"));
        Assert.False(rig.Shown("Canvas/HUD/JumpBtn"));
        Assert.True(rig.Shown("Canvas/HUD/AttackBtn"));
        Assert.True(rig.Shown("Canvas/Prompts/T4"));

        // Hidden by hand so that a second run of the step would be seen bringing it back.
        rig.Find("Canvas/Prompts/T4").SetActive(false);
        rig.Controller.Jump();
        Assert.False(rig.Shown("Canvas/Prompts/T4"));
        Assert.False(rig.Shown("Canvas/HUD/JumpBtn"));
    }

    [Fact]
    public void AttackInStageFourShowsTheCarPromptAndArrowsAtOnceAndEveryControlNextFrame()
    {
        using var rig = new OpenWorldRig(Stage(4)).Start();
        rig.Controller.TapToNext();

        rig.Controller.Attack();
        Assert.Equal(1, rig.Prefs.GetInt("FourTut"));
        Assert.False(rig.Shown("Canvas/Prompts/T4"));
        Assert.True(rig.Shown("Canvas/Prompts/T5"));
        Assert.True(rig.Shown("World/Arrows/First"));
        // The attack button goes away within the call and returns with the other controls one
        // frame later, so both moments are checked.
        Assert.False(rig.Shown("Canvas/HUD/AttackBtn"));

        rig.Frame();
        Assert.All(["Joystick", "LookArea", "JumpBtn", "AttackBtn"], c => Assert.True(rig.Shown("Canvas/HUD/" + c)));
    }

    [Fact]
    public void AttackAfterTheTutorialClosesTheAttackPromptsOnly()
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(2)).Start();
        // Outside stage four these prompts are opened by hand, to show that the attack closes them
        // without starting the car step.
        rig.Find("Canvas/Prompts/T4").SetActive(true);
        rig.Find("Canvas/Prompts/T7").SetActive(true);

        rig.Controller.Attack();

        Assert.False(rig.Shown("Canvas/Prompts/T4"));
        Assert.False(rig.Shown("Canvas/Prompts/T7"));
        Assert.False(rig.Shown("Canvas/Prompts/T5"));
        Assert.False(rig.Shown("World/Arrows/First"));
    }

    /// <summary>Step; its flag; the prompt it hides; the object it shows (level 1's panel for the two that show one).</summary>
    public static TheoryData<string, string, string, string> SingleSteps() => new()
    {
        { nameof(OpenWorldController.Fireball), "FiveTut", "Canvas/Prompts/T6", "Canvas/Prompts/T7" },
        { nameof(OpenWorldController.Door), "SixTut", "Canvas/Prompts/T7", "Canvas/Prompts/T8" },
        { nameof(OpenWorldController.Playee), "SevenTut", "Canvas/Prompts/T9", "Canvas/Panels/L1" },
        { nameof(OpenWorldController.Mont), "EightTut", "Canvas/Prompts/T10", "Canvas/Panels/L1" },
    };

    [Theory]
    [MemberData(nameof(SingleSteps))]
    public void EachSinglePromptStepActsOncePerInstallation(string step, string flag, string hides, string shows)
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(1)).Start();
        // The step is looked up by name, so it has to stay a public method without parameters.
        var call = typeof(OpenWorldController).GetMethod(step)!;
        // Both objects start in the opposite state to the expected one, so the step has to change
        // each of them.
        rig.Find(hides).SetActive(true);
        rig.Find(shows).SetActive(false);

        call.Invoke(rig.Controller, null);
        Assert.False(rig.Shown(hides));
        Assert.True(rig.Shown(shows));
        Assert.Equal(1, rig.Prefs.GetInt(flag));

        // With the same starting state and the flag now set, the second call must leave both
        // objects as they are.
        rig.Find(hides).SetActive(true);
        rig.Find(shows).SetActive(false);
        call.Invoke(rig.Controller, null);
        Assert.True(rig.Shown(hides));
        Assert.False(rig.Shown(shows));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void EnableattackDoesNothingOutsideLevelTwo(int level)
    {
        // Levels 1 and 3 lie on either side of the one level where the call acts.
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(level)).Start();
        rig.Find("Canvas/Prompts/T12").SetActive(true);

        rig.Controller.Enableattack();

        Assert.True(rig.Shown("Canvas/Prompts/T12"));
        Assert.False(rig.Shown("Canvas/Prompts/T4"));
        // The flag stays unspent, so the swap is still available when level 2 is played.
        Assert.Equal(0, rig.Prefs.GetInt("EAttack"));
    }

    [Fact]
    public void EnableattackInLevelTwoSwapsTheWeaponPromptForTheAttackPromptOnce()
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(2)).Start();
        // The weapon prompt is not opened by the test; level 2 has to bring it up by itself within
        // 2.6 s.
        rig.Run(2.6);
        Assert.True(rig.Shown("Canvas/Prompts/T12"));

        rig.Controller.Enableattack();
        Assert.True(rig.Shown("Canvas/Prompts/T4"));
        Assert.False(rig.Shown("Canvas/Prompts/T12"));
        Assert.Equal(1, rig.Prefs.GetInt("EAttack"));

        rig.Find("Canvas/Prompts/T4").SetActive(false);
        rig.Controller.Enableattack();
        Assert.False(rig.Shown("Canvas/Prompts/T4"));
    }

    [Fact]
    public void TheFireToggleThreeTimesLeavesTheFireOnAndInLevelThreeSwapsItsPromptOncePerInstallation()
    {
        // This store outlives both rigs and carries the saved flags from the first load to the
        // second, like preferences kept between sessions.
        var prefs = new MemoryPrefStore();
        OpenWorldRig.Playing(3)(prefs);
        using (var rig = new OpenWorldRig(p => Copy(prefs, p)).Start())
        {
            rig.Find("Canvas/Prompts/T6").SetActive(true);

            rig.Controller.Firekroo();
            Assert.True(rig.Shown("World/Fire"));
            Assert.False(rig.Shown("Canvas/Prompts/T6"));
            Assert.True(rig.Shown("Canvas/Prompts/T7"));

            // Three calls give on, off, on; with the prompt hidden after the first, the later ones
            // must not show it again.
            rig.Find("Canvas/Prompts/T7").SetActive(false);
            rig.Controller.Firekroo();
            Assert.False(rig.Shown("World/Fire"));
            rig.Controller.Firekroo();
            Assert.True(rig.Shown("World/Fire"));
            Assert.False(rig.Shown("Canvas/Prompts/T7"));
            Assert.Equal(1, rig.Prefs.GetInt("EAttack2"));
            // Copied back before the block disposes the first rig, so the second load sees
            // EAttack2 as spent.
            Copy(rig.Prefs, prefs);
        }

        // A later load of level 3: the toggle starts off again, the prompt swap is spent.
        using var again = new OpenWorldRig(p => Copy(prefs, p)).Start();
        again.Find("Canvas/Prompts/T6").SetActive(true);
        again.Controller.Firekroo();
        Assert.True(again.Shown("World/Fire"));
        Assert.True(again.Shown("Canvas/Prompts/T6"));
        Assert.False(again.Shown("Canvas/Prompts/T7"));
    }

    [Fact]
    public void TheFireToggleOutsideLevelThreeTouchesNoPrompt()
    {
        // Level 4 still toggles the fire, but the prompt swap and its flag belong to level 3.
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(4)).Start();
        rig.Find("Canvas/Prompts/T6").SetActive(true);

        rig.Controller.Firekroo();

        Assert.True(rig.Shown("World/Fire"));
        Assert.True(rig.Shown("Canvas/Prompts/T6"));
        Assert.Equal(0, rig.Prefs.GetInt("EAttack2"));
    }

    [Fact]
    public void TheGrowButtonScalesTheCharacterToTwiceOverThreeSecondsThenGivesBackTheSecondControl()
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(1)).Start();
        var crab = rig.Find("World/Characters/Crab").Transform;

        rig.Controller.IncreaseSizeSmoothly();
        // The call only starts the growth; the scale changes as frames run.
        Assert.Equal(Vector3.One, crab.LocalScale);
        rig.Run(1.5);
        // Halfway through the 3 s the scale is 1 + 1.5 / 3 = 1.5, with a margin for frame steps.
        Assert.InRange(crab.LocalScale.X, 1.45f, 1.55f);
        Assert.True(rig.Shown("World/Tools/Increasebtn"));
        Assert.False(rig.Shown("Canvas/HUD/OnFoot1"));

        // At 3.1 s in total the growth has just ended, which hides the button and shows the second
        // on-foot control.
        rig.Run(1.6);
        Assert.Equal(new Vector3(2, 2, 2), crab.LocalScale);
        Assert.False(rig.Shown("World/Tools/Increasebtn"));
        Assert.True(rig.Shown("Canvas/HUD/OnFoot1"));
    }

    [Fact]
    public void TwoGrowPressesBothWriteTheScaleAndTheLastToEndLeavesItAtTwice()
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(1)).Start();
        var crab = rig.Find("World/Characters/Crab").Transform;

        rig.Controller.IncreaseSizeSmoothly();
        rig.Run(1);
        rig.Controller.IncreaseSizeSmoothly();
        // The first run is now at 3.1 s and over. The second is 2.1 s in, so it has gone 0.7 of
        // the way from 1.33 to 2, about 1.8.
        rig.Run(2.1);

        // The first run has ended at (2, 2, 2); the second, started from about 1.33, is still under way.
        Assert.InRange(crab.LocalScale.X, 1.7f, 1.95f);
        // The end of the first run already hides the button, although the second is still writing
        // the scale.
        Assert.False(rig.Shown("World/Tools/Increasebtn"));

        rig.Run(1);
        Assert.Equal(new Vector3(2, 2, 2), crab.LocalScale);
    }

    [Fact]
    public void TheGrowStandsStillWhileGameTimeIsFrozen()
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(1)).Start();
        var crab = rig.Find("World/Characters/Crab").Transform;
        rig.Controller.IncreaseSizeSmoothly();
        rig.Run(1.5);
        rig.Engine.Time.TimeScale = 0f;

        // The frame after the freeze still writes the time the last running frame added.
        rig.Frame();
        var reached = crab.LocalScale;
        // Only 1.5 s of growth remained, so a growth that ignored the time scale would have
        // finished within these 5 s.
        rig.Run(5);

        Assert.Equal(reached, crab.LocalScale);
        Assert.True(rig.Shown("World/Tools/Increasebtn"));
    }

    /// <summary>
    /// Carries only the listed integer keys from one store to the other; a test that needs another
    /// flag to survive a reload has to add it here.
    /// </summary>
    private static void Copy(MemoryPrefStore from, MemoryPrefStore to)
    {
        foreach (var key in new[] { "CrabCutScene", "OneTut", "TwoTut", "ThreeTut", "FourTut", "level", "EAttack2" })
        {
            // A key that was never saved stays absent instead of being stored as 0.
            if (from.HasKey(key))
            {
                to.SetInt(key, from.GetInt(key));
            }
        }
    }
}
