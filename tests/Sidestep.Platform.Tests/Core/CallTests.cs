/*
 * Tests calls scheduled by method name on a behaviour: when they run, in what order, how they are
 * cancelled and what ends them. Most tests take a world that has already run one frame, schedule
 * something, run more frames and compare the recorder's entries or the actor's counters. Entries
 * such as A.Ping@8 carry the frame number, and the expected numbers rest on a frame step of one
 * sixtieth of a second. Pending shows whether the engine still holds a call.
 */
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Tests.Core;

public class CallTests
{
    /// <summary>
    /// Runs one frame and empties the recorder, so the start-up callbacks are out of the way and
    /// scheduling happens at frame 1. Frame numbers in the tests therefore count from there: a call
    /// with no delay runs at frame 2. Update recording is off to keep the entries to what the calls
    /// write.
    /// </summary>
    private static (TestWorld World, Actor A) OneActor()
    {
        Actor? a = null;
        var world = TestWorld.Started(s =>
        {
            var parent = s.Add("Parent");
            a = s.Add("A", parent).AddComponent<Actor>();
            a.recordUpdates = false;
        });
        world.Frames(1);
        world.Recorder.Take();
        return (world, a!);
    }

    /// <summary>
    /// Taking the entries also empties the recorder, so a second use sees only what came after the
    /// first.
    /// </summary>
    private static List<string> Pings(TestWorld world) => world.Recorder.Take().Where(e => e.StartsWith("A.Ping", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// A call runs in the first frame whose game time has reached the scheduling time plus the
    /// delay. For 0.105 s, six frames give 0.1 s, which is too early, and seven give 0.117 s, so
    /// the call made at frame 1 runs at frame 8. Zero and negative delays both mean the next frame.
    /// </summary>
    [Theory]
    [InlineData(0f, 2)]
    [InlineData(-1f, 2)]
    [InlineData(0.105f, 8)]
    [InlineData(1.005f, 62)]
    public void ACallScheduledByNameRunsOnceWhenItsGameTimeDelayIsOver(float delay, int frame)
    {
        var (world, a) = OneActor();
        a.ScheduleCall(nameof(Actor.Ping), delay);
        Assert.True(a.IsCallScheduled(nameof(Actor.Ping)));
        Assert.Equal(1, world.Engine.Calls.Pending);

        // The 20 frames beyond the expected one would reveal a second run.
        world.Frames(frame + 20);
        Assert.Equal([$"A.Ping@{frame}"], Pings(world));
        Assert.False(a.IsCallScheduled(nameof(Actor.Ping)));
        Assert.Equal(0, world.Engine.Calls.Pending);
    }

    /// <summary>
    /// The next run is counted from the time the last one was due, not from the frame it ran in.
    /// With no delay and an interval of 0.21 s, the first run is due at 0.017 s and happens at
    /// frame 2; the second is due at 0.227 s and happens at frame 14. Counting from frame 2 would
    /// give frame 15. A zero interval means one run per frame.
    /// </summary>
    [Theory]
    [InlineData(0.055f, 0.1f, new[] { 5, 11, 17, 23 })]
    [InlineData(0f, 0.21f, new[] { 2, 14 })]
    [InlineData(0f, 0f, new[] { 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25 })]
    public void ARepeatingCallRunsAfterItsDelayAndThenEveryInterval(float delay, float interval, int[] frames)
    {
        var (world, a) = OneActor();
        a.ScheduleRepeating(nameof(Actor.Ping), delay, interval);
        world.Frames(24);
        Assert.Equal(frames.Select(f => $"A.Ping@{f}"), Pings(world));
        Assert.True(a.IsCallScheduled(nameof(Actor.Ping)));
    }

    /// <summary>
    /// Below zero the interval turns the repeating call into a single one, unlike zero, which
    /// repeats in each frame.
    /// </summary>
    [Fact]
    public void ARepeatingCallWithANegativeIntervalRunsOnce()
    {
        var (world, a) = OneActor();
        a.ScheduleRepeating(nameof(Actor.Ping), 0, -1f);
        world.Frames(10);
        Assert.Equal(1, a.pings);
        Assert.Equal(0, world.Engine.Calls.Pending);
    }

    [Fact]
    public void CallsStandStillAtTimeScaleZero()
    {
        var (world, a) = OneActor();
        a.ScheduleCall(nameof(Actor.Ping), 0.055f);
        world.Engine.Time.TimeScale = 0;
        // The 100 frames add no game time, so the whole delay is still left at frame 101. It takes
        // four more frames, 0.067 s against 0.055 s, which makes 105.
        world.Frames(100);
        Assert.Empty(Pings(world));

        world.Engine.Time.TimeScale = 1;
        world.Frames(5);
        Assert.Equal(["A.Ping@105"], Pings(world));
    }

    /// <summary>
    /// These names select the cases in the switch below, which has no default, so a new name needs
    /// its own case there.
    /// </summary>
    public static TheoryData<string> Survivals => ["sequences stopped", "object deactivated", "parent deactivated", "component disabled"];

    [Theory]
    [MemberData(nameof(Survivals))]
    public void AScheduledCallSurvivesStoppingSequencesAndDeactivation(string what)
    {
        var (world, a) = OneActor();
        a.ScheduleCall(nameof(Actor.Ping), 0.05f);
        a.ScheduleRepeating("Hidden", 0, 0.05f);
        switch (what)
        {
            case "sequences stopped":
                a.StopAllSequences();
                break;
            case "object deactivated":
                a.GameObject.SetActive(false);
                break;
            case "parent deactivated":
                a.GameObject.Parent!.SetActive(false);
                break;
            case "component disabled":
                a.Enabled = false;
                break;
        }

        // Thirty frames are about half a second, enough for some ten runs at 0.05 s apart. Asking
        // for nine keeps rounding at the edges from deciding the test.
        world.Frames(30);
        Assert.Equal(1, a.pings);
        Assert.True(a.hidden >= 9);
        Assert.True(a.IsCallScheduled("Hidden"));
    }

    /// <summary>
    /// The counterpart of the survivals: destruction drops the calls, while deactivation leaves
    /// them alone. The names must match the cases of the switch below.
    /// </summary>
    public static TheoryData<string> Deaths => ["object destroyed", "parent destroyed", "component destroyed", "scene loaded"];

    [Theory]
    [MemberData(nameof(Deaths))]
    public void AScheduledCallDiesWithItsObject(string what)
    {
        var (world, a) = OneActor();
        a.ScheduleCall(nameof(Actor.Ping), 0.05f);
        a.ScheduleRepeating("Hidden", 0.05f, 0.05f);
        switch (what)
        {
            case "object destroyed":
                a.GameObject.Destroy();
                break;
            case "parent destroyed":
                a.GameObject.Parent!.Destroy();
                break;
            case "component destroyed":
                world.Engine.Destroy(a);
                break;
            case "scene loaded":
                world.Engine.Scenes.Load("MainView");
                break;
        }

        // One frame lets the destruction or scene load take effect. Both calls need about three
        // frames to fall due, so an empty queue here means they were dropped and not that they
        // ran.
        world.Frames(1);
        Assert.Equal(0, world.Engine.Calls.Pending);
        world.Frames(30);
        Assert.Equal(0, a.pings);
        Assert.Equal(0, a.hidden);
    }

    [Fact]
    public void CancellingByNameLeavesTheOtherCalls()
    {
        var (world, a) = OneActor();
        a.ScheduleCall(nameof(Actor.Ping), 0.05f);
        a.ScheduleRepeating(nameof(Actor.Ping), 0.05f, 0.05f);
        a.ScheduleCall("Secret", 0.05f);
        Assert.Equal(3, world.Engine.Calls.Pending);

        // One cancel takes away both the single and the repeating call of that name.
        a.CancelCall(nameof(Actor.Ping));
        Assert.False(a.IsCallScheduled(nameof(Actor.Ping)));
        Assert.True(a.IsCallScheduled("Secret"));
        Assert.Equal(1, world.Engine.Calls.Pending);

        world.Frames(30);
        Assert.Equal(0, a.pings);
        Assert.Equal(1, a.secrets);
    }

    [Fact]
    public void CancellingAllCallsLeavesNone()
    {
        var (world, a) = OneActor();
        a.ScheduleCall(nameof(Actor.Ping), 0.05f);
        // With no delay this call would run in the next frame, so a count of zero shows that the
        // cancel came in time.
        a.ScheduleRepeating("Secret", 0f, 0.05f);
        a.CancelAllCalls();
        Assert.Equal(0, world.Engine.Calls.Pending);
        world.Frames(30);
        Assert.Equal(0, a.pings);
        Assert.Equal(0, a.secrets);
    }

    /// <summary>
    /// Calls belong to the behaviour that scheduled them, so the same method name on another actor
    /// is untouched. Cancelling a name with nothing scheduled, as b does here, changes nothing.
    /// </summary>
    [Fact]
    public void CancellingOneBehavioursCallsLeavesAnothersOfTheSameName()
    {
        Actor? a = null;
        Actor? b = null;
        var world = TestWorld.Started(s =>
        {
            a = s.Add("A").AddComponent<Actor>();
            b = s.Add("B").AddComponent<Actor>();
        });
        a!.ScheduleCall(nameof(Actor.Ping), 0.05f);
        b!.ScheduleCall(nameof(Actor.Ping), 0.05f);
        a.CancelCall(nameof(Actor.Ping));
        b.CancelCall("Secret");
        world.Frames(10);
        Assert.Equal(0, a.pings);
        Assert.Equal(1, b.pings);
    }

    /// <summary>
    /// A name that cannot be found gives a logged error and no exception to the caller. Errors are
    /// not merged: asking twice for the same missing method logs twice.
    /// </summary>
    [Fact]
    public void AnUnknownMethodNameIsLoggedAndNothingIsScheduled()
    {
        var (world, a) = OneActor();
        a.ScheduleCall("Missing", 0.1f);
        a.ScheduleRepeating("Missing", 0.1f, 1f);
        // Extends the name of a real method, to show that a matching beginning is not enough.
        a.ScheduleCall(nameof(Actor.Fail) + "Later", 0f);
        Assert.Equal(
            [
                "Trying to schedule the method Actor.Missing, which does not exist.",
                "Trying to schedule the method Actor.Missing, which does not exist.",
                "Trying to schedule the method Actor.FailLater, which does not exist.",
            ],
            world.Errors);
        Assert.Equal(0, world.Engine.Calls.Pending);
        Assert.False(a.IsCallScheduled("Missing"));
        world.Frames(3);
    }

    [Fact]
    public void PrivateMethodsOfTheTypeAndOfItsBasesCanBeScheduled()
    {
        var (world, a) = OneActor();
        a.ScheduleCall("Secret", 0);
        a.ScheduleCall("Hidden", 0);
        world.Frames(1);
        Assert.Equal(1, a.secrets);
        Assert.Equal(1, a.hidden);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void AMethodWithAResultIsCalledAndItsResultDropped()
    {
        var (world, a) = OneActor();
        a.ScheduleCall(nameof(Actor.WithResult), 0);
        world.Frames(1);
        Assert.Equal(1, a.results);
    }

    /// <summary>
    /// Lookup is by exact case and accepts only methods without parameters, which is why After,
    /// taking a wait and a text, is not found. Resolving the same method twice must return the same
    /// object, not an equal one.
    /// </summary>
    [Fact]
    public void MethodNamesAreCaseSensitiveAndNeedNoParameters()
    {
        Assert.Null(CallResolver.Resolve(typeof(Actor), "ping"));
        Assert.Null(CallResolver.Resolve(typeof(Actor), nameof(Actor.After)));
        Assert.NotNull(CallResolver.Resolve(typeof(Actor), nameof(Actor.Ping)));
        Assert.Same(CallResolver.Resolve(typeof(Actor), nameof(Actor.Ping)), CallResolver.Resolve(typeof(Actor), nameof(Actor.Ping)));
    }

    /// <summary>
    /// An exception ends neither the frame's other calls nor the repetition. The failing call runs
    /// at frames 2, 5 and 8, due at 0.017, 0.072 and 0.127 s, which gives the three errors by the
    /// end of the seven frames.
    /// </summary>
    [Fact]
    public void AFailingCallIsLoggedAndTheOtherCallsStillRun()
    {
        var (world, a) = OneActor();
        a.ScheduleRepeating(nameof(Actor.Fail), 0, 0.055f);
        a.ScheduleCall(nameof(Actor.Ping), 0);
        world.Frames(7);
        Assert.Equal(1, a.pings);
        Assert.Equal(3, world.Errors.Count);
        Assert.All(world.Errors, e => Assert.StartsWith("Exception in Actor on 'Parent/A' (scheduled call): System.InvalidOperationException: call failed", e));
    }

    /// <summary>
    /// The call is cancelled while it is running, so the engine must not queue it again after it
    /// returns.
    /// </summary>
    [Fact]
    public void ARepeatingCallCanCancelItself()
    {
        var (world, a) = OneActor();
        a.ScheduleRepeating(nameof(Actor.CancelSelf), 0, 0.01f);
        world.Frames(10);
        Assert.Equal(1, a.selfCancels);
        Assert.Equal(0, world.Engine.Calls.Pending);
    }

    /// <summary>
    /// A call scheduled with no delay from inside a running call waits for the next frame. If it
    /// joined the current pass, that pass would never end.
    /// </summary>
    [Fact]
    public void ACallThatSchedulesItselfAtOnceRunsOncePerFrame()
    {
        var (world, a) = OneActor();
        a.ScheduleCall(nameof(Actor.Again), 0);
        world.Frames(1);
        Assert.Equal(1, a.again);
        world.Frames(4);
        Assert.Equal(5, a.again);
    }

    /// <summary>
    /// NaN compares as false with any number, which could upset a queue ordered by due time, and
    /// infinity never falls due. What becomes of the bad calls is left open; the test asks only
    /// that the good ones behind them run. Ten frames give 0.167 s, room for one single and three
    /// repeated pings.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ABadDelayDoesNotHoldUpOtherCalls(float delay)
    {
        var (world, a) = OneActor();
        a.ScheduleCall("Secret", delay);
        a.ScheduleRepeating("Hidden", delay, delay);
        a.ScheduleCall(nameof(Actor.Ping), 0.05f);
        a.ScheduleRepeating(nameof(Actor.Ping), 0.05f, 0.05f);
        world.Frames(10);
        Assert.True(a.pings >= 3);
    }

    /// <summary>
    /// At frame 1 the two 0.01 s calls share a due time and the 0.005 s call comes before them,
    /// though it was scheduled last. All are due by frame 2. B's ping precedes A's Secret because
    /// it was scheduled first, even though A was created first.
    /// </summary>
    [Fact]
    public void CallsDueInTheSameFrameRunInDueOrderThenInTheOrderTheyWereScheduled()
    {
        Actor? a = null;
        Actor? b = null;
        var world = TestWorld.Started(s =>
        {
            a = s.Add("A").AddComponent<Actor>();
            b = s.Add("B").AddComponent<Actor>();
            a.recordUpdates = b.recordUpdates = false;
        });
        world.Frames(1);
        world.Recorder.Take();
        b!.ScheduleCall(nameof(Actor.Ping), 0.01f);
        a!.ScheduleCall("Secret", 0.01f);
        a.ScheduleCall(nameof(Actor.Ping), 0.005f);
        world.Frames(1);
        Assert.Equal(["A.Ping@2", "B.Ping@2", "A.Secret"], world.Recorder.Take());
    }

    /// <summary>
    /// The object was never active, so its behaviour gets no destroy callback. The engine must
    /// clear its calls all the same, and not rely on that callback.
    /// </summary>
    [Fact]
    public void ACallScheduledOnABehaviourThatWasNeverCreatedDiesWhenItIsDestroyed()
    {
        Actor? a = null;
        var world = TestWorld.Started(s => a = s.Add("A", active: false).AddComponent<Actor>());
        a!.ScheduleCall(nameof(Actor.Ping), 0.05f);
        a.GameObject.Destroy();
        world.Frames(20);
        Assert.Equal(0, a.pings);
        Assert.Equal(0, world.Engine.Calls.Pending);
    }

    /// <summary>
    /// Immediate destruction takes effect before the next line, so the behaviour is already dead
    /// when it schedules. The request is dropped without an exception.
    /// </summary>
    [Fact]
    public void ACallCannotBeScheduledOnADestroyedBehaviour()
    {
        var (world, a) = OneActor();
        world.Engine.DestroyImmediate(a.GameObject);
        a.ScheduleCall(nameof(Actor.Ping), 0);
        Assert.Equal(0, world.Engine.Calls.Pending);
        world.Frames(2);
        Assert.Equal(0, a.pings);
    }

    /// <summary>
    /// Pending counts live calls, while QueuedEntries also counts cancelled ones not yet removed.
    /// Some leftovers are allowed, but 10,000 cancelled calls may not leave 1,000 entries, even
    /// though none comes near its due time of 100 s.
    /// </summary>
    [Fact]
    public void CancelledCallsDoNotPileUp()
    {
        var (world, a) = OneActor();
        for (var i = 0; i < 10_000; i++)
        {
            a.ScheduleCall(nameof(Actor.Ping), 100f);
            a.CancelCall(nameof(Actor.Ping));
        }

        Assert.Equal(0, world.Engine.Calls.Pending);
        Assert.True(world.Engine.Calls.QueuedEntries < 1_000, $"{world.Engine.Calls.QueuedEntries} entries kept for cancelled calls");
    }

    [Fact]
    public void AMethodNameBuiltAtRunTimeIsFoundByItsText()
    {
        var (world, a) = OneActor();
        // Joining a variable with a literal makes a new string object each time, so a lookup by
        // reference would miss. Scheduling a name again adds a call and does not replace the
        // earlier one, hence three pings.
        var prefix = "Pi";
        for (var i = 0; i < 3; i++)
        {
            a.ScheduleCall(prefix + "ng", 0);
        }

        world.Frames(1);
        Assert.Equal(3, a.pings);
        Assert.False(a.IsCallScheduled(nameof(Actor.Ping)));
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// Null is a caller's mistake and throws at once, whereas an unknown name is only logged.
    /// </summary>
    [Fact]
    public void ANullMethodNameIsRefused()
    {
        var (_, a) = OneActor();
        Assert.Throws<ArgumentNullException>(() => a.ScheduleCall(null!, 0));
    }

    /// <summary>
    /// Compares the engine with a simple model kept in the arrays due, live and fired. The model
    /// works out by sorting which calls each frame should run, and the two lists must match in
    /// content and order, through cancellations before and during the run.
    /// </summary>
    [Fact]
    public void ManyCallsWithCancellationsRunOnceEachInDueOrder()
    {
        const int count = 600;
        var actors = new List<Actor>();
        var world = TestWorld.Started(s =>
        {
            for (var i = 0; i < count; i++)
            {
                var a = s.Add($"A{i}").AddComponent<Actor>();
                a.recordUpdates = false;
                actors.Add(a);
            }
        });
        world.Frames(1);
        world.Recorder.Take();

        // The fixed seed gives the same delays and cancellations on each run, so a failure can be
        // repeated. Adding or moving a draw changes all the later ones.
        var random = new Random(7);
        var start = world.Engine.Time.GameTime;
        var due = new double[count];
        var live = new bool[count];
        for (var i = 0; i < count; i++)
        {
            // Coarse delays, so that many fall due together and their scheduling order decides.
            var delay = random.Next(0, 40) * 0.05f;
            actors[i].ScheduleCall(nameof(Actor.Ping), delay);
            // Equal delays give exactly equal sums, which the sort below needs in order to see
            // them as ties.
            due[i] = start + delay;
            live[i] = true;
        }

        for (var i = 0; i < count; i++)
        {
            if (random.Next(3) == 0)
            {
                actors[i].CancelCall(nameof(Actor.Ping));
                live[i] = false;
            }
        }

        var expected = new List<string>();
        var actual = new List<string>();
        var fired = new bool[count];
        // The longest delay is 39 times 0.05, or 1.95 s, so 2.5 s leaves time for the last calls.
        while (world.Engine.Time.GameTime < start + 2.5)
        {
            // Cancels every seventh call still waiting about half a second in, when the queue is
            // partly used up. The model must change along with the engine.
            if (world.Frame == 30)
            {
                for (var i = 0; i < count; i += 7)
                {
                    if (live[i] && !fired[i])
                    {
                        actors[i].CancelCall(nameof(Actor.Ping));
                        live[i] = false;
                    }
                }
            }

            world.Frames(1);
            // Read after the frame has run, so the model judges by the same game time the engine
            // used in it.
            var now = world.Engine.Time.GameTime;
            var frame = world.Frame;
            // Actors were scheduled in index order, so sorting ties by index gives their
            // scheduling order.
            var dueNow = Enumerable.Range(0, count).Where(i => live[i] && !fired[i] && due[i] <= now).OrderBy(i => due[i]).ThenBy(i => i).ToList();
            foreach (var i in dueNow)
            {
                fired[i] = true;
                expected.Add($"A{i}.Ping@{frame}");
            }

            actual.AddRange(world.Recorder.Take());
        }

        Assert.Equal(expected, actual);
        Assert.Equal(0, world.Engine.Calls.Pending);
        // Guards against a run in which nearly all calls were cancelled and the lists match for
        // want of content: more than 200 of the 600 must have run.
        Assert.True(expected.Count > count / 3);
    }
}
