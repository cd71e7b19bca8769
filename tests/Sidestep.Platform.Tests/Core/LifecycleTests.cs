/*
 * Tests the life of a behaviour from creation through enabling, start and per-frame calls to
 * destruction. The tests build small scenes of probes, change their state between frames or from
 * inside a callback, and compare the recorded order of callbacks. Creation and enabling happen at
 * once when a behaviour becomes live, its start waits for a frame's start stage, and ordinary
 * destruction waits for the end of the frame. Taking the recorder's entries empties it, so each
 * comparison covers the events since the last one.
 */
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Tests.Core;

public class LifecycleTests
{
    public static TheoryData<string> WaysToBecomeLive =>
    [
        "active at load",
        "object activated later",
        "parent activated later",
        "added at run time",
        "object created at run time",
    ];

    /// <summary>
    /// Each way prepares a world in which nothing is live yet and leaves the last step in makeLive,
    /// so that one set of checks serves them all.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaysToBecomeLive))]
    public void ABehaviourIsCreatedAndEnabledWhenItBecomesLiveAndStartsOnTheNextFrame(string way)
    {
        GameObject? holder = null;
        TestWorld world;
        Action makeLive;
        switch (way)
        {
            case "active at load":
                // Here starting the engine is itself the step that makes the behaviour live, so
                // the world is left unstarted.
                world = TestWorld.Scenes(s => s.Add("P").CallProbe());
                makeLive = world.Engine.Start;
                break;
            case "object activated later":
                world = TestWorld.Started(s => holder = s.Add("P", active: false).CallProbe().GameObject);
                makeLive = () => holder!.SetActive(true);
                break;
            case "parent activated later":
                world = TestWorld.Started(s =>
                {
                    holder = s.Add("Parent", active: false);
                    s.Add("P", holder).CallProbe();
                });
                makeLive = () => holder!.SetActive(true);
                break;
            case "added at run time":
                world = TestWorld.Started(s => holder = s.Add("P"));
                makeLive = () => holder!.CallProbe();
                break;
            case "object created at run time":
                world = TestWorld.Started(_ => { });
                makeLive = () => world.Engine.CreateObject("P").CallProbe();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(way));
        }

        // Frames before the last step must record nothing, which shows that being inactive, or not
        // yet loaded, holds back all callbacks.
        world.Frames(2);
        Assert.Empty(world.Recorder.Take());

        // Create and Enable are expected without a frame in between, so they run inside the call
        // that makes the behaviour live.
        makeLive();
        Assert.Equal(["P.Create", "P.Enable"], world.Recorder.Take());

        world.Frames(1);
        Assert.Equal(["P.Start", "P.Update", "P.LateUpdate"], world.Recorder.Take());

        world.Frames(1);
        Assert.Equal(["P.Update", "P.LateUpdate"], world.Recorder.Take());
    }

    /// <summary>
    /// Each behaviour is created and enabled before the next is touched, a parent's components
    /// ahead of its child's. Frame stages work the other way: all starts finish before the first
    /// update, and all updates before the first late update.
    /// </summary>
    [Fact]
    public void ASceneIsCreatedObjectByObjectAndItsBehavioursRunInTheOrderTheyBecameLive()
    {
        var world = TestWorld.Started(s =>
        {
            var root = s.Add("Root");
            root.CallProbe("R1");
            root.CallProbe("R2");
            s.Add("Child", root).CallProbe("C");
            s.Add("Second").CallProbe("S");
        });

        Assert.Equal(
            ["R1.Create", "R1.Enable", "R2.Create", "R2.Enable", "C.Create", "C.Enable", "S.Create", "S.Enable"],
            world.Recorder.Take());

        world.Frames(1);
        Assert.Equal(
            [
                "R1.Start", "R2.Start", "C.Start", "S.Start",
                "R1.Update", "R2.Update", "C.Update", "S.Update",
                "R1.LateUpdate", "R2.LateUpdate", "C.LateUpdate", "S.LateUpdate",
            ],
            world.Recorder.Take());
    }

    [Fact]
    public void AnObjectInactiveAtLoadIsNotCreatedUntilItIsActivated()
    {
        CallProbe? probe = null;
        var world = TestWorld.Started(s => probe = s.Add("P", active: false).CallProbe());
        world.Frames(3);

        Assert.Empty(world.Recorder.Events);
        // The component object exists from the time it is added; IsCreated tells whether its
        // create callback stage was reached.
        Assert.False(probe!.IsCreated);
        Assert.False(probe.IsActiveAndEnabled);
        Assert.Equal(0, probe.updates);
    }

    [Fact]
    public void DisablingTheComponentStopsItsPerFrameCallsAndEnablingItResumesThemWithoutANewStart()
    {
        CallProbe? p = null;
        var world = TestWorld.Started(s => p = s.Add("P").CallProbe());
        world.Frames(1);
        world.Recorder.Take();

        // Setting Enabled runs the disable or enable callback within the assignment, so the entry
        // is there before the next frame.
        p!.Enabled = false;
        Assert.Equal(["P.Disable"], world.Recorder.Take());
        Assert.False(p.IsActiveAndEnabled);
        world.Frames(3);
        Assert.Empty(world.Recorder.Take());

        p.Enabled = true;
        Assert.Equal(["P.Enable"], world.Recorder.Take());
        world.Frames(1);
        Assert.Equal(["P.Update", "P.LateUpdate"], world.Recorder.Take());
    }

    /// <summary>
    /// The start that was still owed is not lost by disabling. It is given in the first frame after
    /// the behaviour is enabled again, ahead of its first update.
    /// </summary>
    [Fact]
    public void ABehaviourDisabledBeforeItsFirstFrameStartsOnlyAfterItIsEnabledAgain()
    {
        CallProbe? p = null;
        var world = TestWorld.Started(s => p = s.Add("P").CallProbe());
        p!.Enabled = false;
        world.Frames(2);
        Assert.Equal(["P.Create", "P.Enable", "P.Disable"], world.Recorder.Take());

        p.Enabled = true;
        world.Frames(2);
        Assert.Equal(["P.Enable", "P.Start", "P.Update", "P.LateUpdate", "P.Update", "P.LateUpdate"], world.Recorder.Take());
    }

    [Fact]
    public void ABehaviourDisabledInTheSceneIsCreatedButNotEnabled()
    {
        // Enabled is cleared while the scene is being built. The object is active, so creation
        // still happens, but Enable and Start do not follow.
        var world = TestWorld.Started(s => s.Add("P").CallProbe().Enabled = false);
        world.Frames(2);
        Assert.Equal(["P.Create"], world.Recorder.Take());
    }

    [Fact]
    public void DeactivatingTheParentDisablesItsLiveDescendantsAndReactivatingItEnablesThemAgain()
    {
        GameObject? parent = null;
        var world = TestWorld.Started(s =>
        {
            parent = s.Add("P");
            parent.CallProbe(updates: false);
            var child = s.Add("C", parent);
            child.CallProbe(updates: false);
            // Inactive by its own flag, so it stays uncreated when its parents are switched on and
            // appears in none of the lists.
            s.Add("Off", child, active: false).CallProbe(updates: false);
        });
        world.Frames(1);
        Assert.Equal(["P.Create", "P.Enable", "C.Create", "C.Enable", "P.Start", "C.Start"], world.Recorder.Take());

        parent!.SetActive(false);
        Assert.Equal(["P.Disable", "C.Disable"], world.Recorder.Take());
        // Switching off a parent leaves the child's own flag set and changes only its state in the
        // hierarchy, which is what lets the child return with the parent.
        Assert.False(parent.Find("C")!.ActiveInHierarchy);
        Assert.True(parent.Find("C")!.ActiveSelf);
        world.Frames(2);
        Assert.Empty(world.Recorder.Take());

        parent.SetActive(true);
        world.Frames(1);
        // A frame has run by now and no Start is listed, since both behaviours had theirs in the
        // first frame.
        Assert.Equal(["P.Enable", "C.Enable"], world.Recorder.Take());
        Assert.False(parent.Find("C/Off")!.ActiveInHierarchy);
    }

    /// <summary>
    /// Disable is expected only from a behaviour that is enabled and active at the end, and Destroy
    /// only from one that was created. The live case still gets one last update, because
    /// destruction waits for the end of the frame.
    /// </summary>
    public static TheoryData<string, string[]> DestroyCases => new()
    {
        { "live", ["P.Update", "P.LateUpdate", "P.Disable", "P.Destroy"] },
        { "object deactivated", ["P.Destroy"] },
        { "component disabled", ["P.Destroy"] },
        { "never created", [] },
    };

    [Theory]
    [MemberData(nameof(DestroyCases))]
    public void DestroyRunsAtTheEndOfTheFrameDisablingALiveBehaviourFirstAndDestroyingOnlyACreatedOne(string state, string[] expected)
    {
        CallProbe? p = null;
        var world = TestWorld.Started(s => p = s.Add("P", active: state != "never created").CallProbe());
        world.Frames(1);
        switch (state)
        {
            case "object deactivated":
                p!.GameObject.SetActive(false);
                break;
            case "component disabled":
                p!.Enabled = false;
                break;
        }

        world.Recorder.Take();
        var go = p!.GameObject;
        go.Destroy();
        // Destroy only marks the object, which stays valid until the frame has run.
        Assert.False(go.IsDestroyed);
        world.Frames(1);

        Assert.Equal(expected, world.Recorder.Take());
        Assert.True(go.IsDestroyed);
        Assert.True(p.IsDestroyed);
        Assert.Null(world.Engine.Scenes.Find("P"));
        // Two more frames show that nothing is destroyed twice or called again afterwards.
        world.Frames(2);
        Assert.Empty(world.Recorder.Take());
    }

    /// <summary>
    /// The parent gets both its callbacks before the child gets its first, so a child's destroy
    /// code runs after the parent's. The immediate form needs no frame, and the root list is
    /// already empty on return.
    /// </summary>
    [Fact]
    public void DestroyingAnObjectDestroysItsDescendantsParentFirst()
    {
        GameObject? parent = null;
        var world = TestWorld.Started(s =>
        {
            parent = s.Add("P");
            parent.CallProbe(updates: false);
            s.Add("C", parent).CallProbe(updates: false);
        });
        world.Frames(1);
        world.Recorder.Take();

        world.Engine.DestroyImmediate(parent!);
        Assert.Equal(["P.Disable", "P.Destroy", "C.Disable", "C.Destroy"], world.Recorder.Take());
        Assert.Empty(world.Engine.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void DestroyingOneComponentLeavesItsObjectInPlace()
    {
        CallProbe? p = null;
        var world = TestWorld.Started(s =>
        {
            var go = s.Add("P");
            p = go.CallProbe("A", updates: false);
            go.CallProbe("B", updates: false);
        });
        world.Frames(1);
        world.Recorder.Take();

        // Passing the component and not its object removes that one behaviour at the end of the
        // frame; a search by type then finds the other probe.
        world.Engine.Destroy(p!);
        world.Frames(1);
        Assert.Equal(["A.Disable", "A.Destroy"], world.Recorder.Take());
        var go = world.Find("P");
        Assert.True(go.ActiveInHierarchy);
        Assert.Equal("B", go.GetComponent<CallProbe>()!.Label);
    }

    /// <summary>
    /// A component can still be added to a destroyed object without an exception, but it is not
    /// created, since its object no longer counts as active.
    /// </summary>
    [Fact]
    public void ADestroyedObjectIsNoLongerActiveAndAComponentAddedToItNeverRuns()
    {
        GameObject? go = null;
        var world = TestWorld.Started(s => go = s.Add("P"));
        world.Engine.DestroyImmediate(go!);
        Assert.False(go!.ActiveInHierarchy);

        var late = go.CallProbe();
        world.Frames(2);
        Assert.False(late.IsCreated);
        Assert.Empty(world.Recorder.Events);
    }

    /// <summary>
    /// B becomes live while A is being started, and the start stage also picks up behaviours added
    /// during it. B therefore joins the same frame's updates.
    /// </summary>
    [Fact]
    public void ABehaviourActivatedDuringAnotherFirstFrameCallStartsInTheSameFrameBeforeAnyPerFrameCall()
    {
        GameObject? second = null;
        var world = TestWorld.Started(s =>
        {
            s.Add("A").CallProbe().onStart = _ => second!.SetActive(true);
            second = s.Add("B", active: false);
            second.CallProbe();
        });
        world.Frames(1);
        Assert.Equal(
            ["A.Create", "A.Enable", "A.Start", "B.Create", "B.Enable", "B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"],
            world.Recorder.Take());
    }

    /// <summary>
    /// By the time A's update runs, the start stage is over. B is created and enabled at once but
    /// waits a frame for its start, and gets no update before it.
    /// </summary>
    [Fact]
    public void ABehaviourActivatedDuringThePerFrameCallsStartsOnTheNextFrame()
    {
        GameObject? second = null;
        var world = TestWorld.Started(s =>
        {
            s.Add("A").CallProbe(updates: false).onUpdate = _ => second!.SetActive(true);
            second = s.Add("B", active: false);
            second.CallProbe();
        });
        world.Frames(1);
        Assert.Equal(["A.Create", "A.Enable", "A.Start", "B.Create", "B.Enable"], world.Recorder.Take());
        world.Frames(1);
        Assert.Equal(["B.Start", "B.Update", "B.LateUpdate"], world.Recorder.Take());
    }

    /// <summary>
    /// B's update entry is present in both frames because the probe records before its hook throws.
    /// The failure neither skips C nor takes B off later frames: two frames give two errors, and
    /// the error is not fatal by default.
    /// </summary>
    [Fact]
    public void AnExceptionInOnUpdateIsLoggedAndTheFrameGoesOn()
    {
        var world = TestWorld.Started(s =>
        {
            s.Add("A").CallProbe();
            s.Add("B").CallProbe().onUpdate = _ => throw new InvalidOperationException("boom");
            s.Add("C").CallProbe();
        });
        world.Recorder.Take();

        world.Frames(2);
        Assert.Equal(
            [
                "A.Start", "B.Start", "C.Start",
                "A.Update", "B.Update", "C.Update", "A.LateUpdate", "B.LateUpdate", "C.LateUpdate",
                "A.Update", "B.Update", "C.Update", "A.LateUpdate", "B.LateUpdate", "C.LateUpdate",
            ],
            world.Recorder.Take());
        var errors = world.Errors;
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("Exception in CallProbe on 'B' (per-frame call): System.InvalidOperationException: boom", e));
        Assert.Null(world.Engine.FatalError);
    }

    [Fact]
    public void AnExceptionHandlerThatCallsItFatalRecordsTheFatalError()
    {
        var world = TestWorld.Scenes(s => s.Add("B").CallProbe().onUpdate = _ => throw new InvalidOperationException("boom"));
        // Returning true from the handler marks the error as fatal. It is set before the start so
        // that it also covers the first frame.
        world.Engine.ExceptionHandler = (_, _) => true;
        world.Engine.Start();
        world.Frames(1);
        Assert.Equal("The game stopped after an error in CallProbe on 'B' (per-frame call): boom", world.Engine.FatalError);
    }

    public static TheoryData<string> ThrowingCallbacks => ["create", "enable", "start"];

    /// <summary>
    /// A failed create, enable or start counts as done: the behaviour moves on to its updates,
    /// three in three frames, and the callback is not tried again, so one error is logged.
    /// </summary>
    [Theory]
    [MemberData(nameof(ThrowingCallbacks))]
    public void AnExceptionInAnEarlierCallbackDoesNotKeepTheBehaviourFromItsPerFrameCalls(string callback)
    {
        var world = TestWorld.Started(s =>
        {
            var p = s.Add("P").CallProbe(updates: false);
            Action<CallProbe> fail = _ => throw new InvalidOperationException("boom");
            switch (callback)
            {
                case "create": p.onCreate = fail; break;
                case "enable": p.onEnable = fail; break;
                case "start": p.onStart = fail; break;
            }
        });
        world.Frames(3);
        var p = world.Get<CallProbe>("P");
        Assert.Equal(3, p.updates);
        Assert.Equal(3, p.lateUpdates);
        Assert.Single(world.Errors);
    }

    [Fact]
    public void ABehaviourDisabledDuringThePassIsNotCalledEvenWhenTheListGrewMeanwhile()
    {
        var probes = new List<CallProbe>();
        var world = TestWorld.Started(s =>
        {
            for (var i = 0; i < 10; i++)
            {
                probes.Add(s.Add($"P{i}").CallProbe(updates: false));
            }
        });
        world.Frames(1);

        // Switching a behaviour off and on during the pass appends it again each time, so the list
        // of per-frame calls grows past its room while the pass runs.
        var toggled = probes[9];
        var victim = probes[5];
        // The hook sits on the first probe, so the list changes while the other nine are still
        // waiting in the same pass.
        probes[0].onUpdate = _ =>
        {
            for (var i = 0; i < 1000; i++)
            {
                toggled.Enabled = false;
                toggled.Enabled = true;
            }

            victim.Enabled = false;
        };
        world.Frames(1);
        // All probes had one update before this frame. The victim stays at one because it was
        // disabled before its turn, while its neighbours on either side reach two, so no entry was
        // skipped or shifted.
        Assert.Equal(1, victim.updates);
        Assert.Equal(2, probes[4].updates);
        Assert.Equal(2, probes[6].updates);

        probes[0].onUpdate = null;
        victim.Enabled = true;
        world.Frames(1);
        Assert.Equal(2, victim.updates);
        // Re-enabled during the pass, it went to the end of the list and missed that pass.
        Assert.Equal(2, toggled.updates);
        // The 1,000 switches must leave no stale entries behind: the list is back to one for each
        // of the ten probes.
        Assert.Equal(world.Engine.Behaviours.UpdateCount, probes.Count);
    }

    /// <summary>
    /// Destruction has to clear sequences and calls after the disable and destroy callbacks have
    /// run, or refuse them meanwhile. Otherwise those started in these hooks would stay with a dead
    /// behaviour.
    /// </summary>
    [Fact]
    public void ASequenceOrCallStartedWhileBeingDestroyedDoesNotOutliveTheBehaviour()
    {
        Actor? a = null;
        var world = TestWorld.Started(s => a = s.Add("A").AddComponent<Actor>());
        a!.onDisable = x =>
        {
            x.StartSequence(a.Repeat(Wait.NextFrame, 10, "tick"));
            x.ScheduleCall(nameof(Actor.Ping), 0);
        };
        a.onDestroy = x => x.ScheduleCall(nameof(Actor.Ping), 0);
        world.Frames(1);
        world.Engine.DestroyImmediate(a.GameObject);

        // Checked straight after the immediate destruction, before a frame could clear anything
        // up. The three frames that follow then confirm that no ping gets through.
        Assert.Equal(0, world.Engine.Sequences.Count);
        Assert.Equal(0, world.Engine.Calls.Pending);
        world.Frames(3);
        Assert.Equal(0, a.pings);
    }
}
