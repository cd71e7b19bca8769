/*
 * Checks in which frame, and in which phase of it, a behaviour's sequences resume, and how they
 * end, clean up and report errors. A typical test builds a started world with one or more actors,
 * starts iterators that record a label with the frame number, advances the world frame by frame,
 * and compares the recorder's events with an exact list. Taking the events also empties the
 * recorder, so a take whose result is dropped marks the point from which events count. Many tests
 * run a frame before starting a sequence, which makes frame 2 the first in which it can resume.
 */
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Tests.Core;

public class SequenceTests
{
    /// <summary>
    /// The actor is assigned inside the setup callback, so the null-forgiving return relies on that
    /// callback having run before the world is handed back. With updates left false, the per-frame
    /// events stay out of the recorder and tests can compare whole lists; the create, enable and
    /// start events are still recorded.
    /// </summary>
    private static (TestWorld World, Actor A) OneActor(bool updates = false)
    {
        Actor? a = null;
        var world = TestWorld.Started(s =>
        {
            a = s.Add("A").AddComponent<Actor>();
            a.recordUpdates = updates;
        });
        return (world, a!);
    }

    [Fact]
    public void AGameTimeWaitStandsStillAtTimeScaleZeroWhileARealTimeWaitRunsOn()
    {
        // Both waits begin before frame 1 and last 0.51 seconds. At about 1/60 second a frame, 30
        // frames give 0.5 and 31 give 0.517, so the real-time wait is due in frame 31. The
        // game-time wait gains nothing during 60 frames at scale zero, then needs its own 31
        // frames: 60 + 31 = 91.
        var (world, a) = OneActor();
        world.Engine.Time.TimeScale = 0;
        var game = a.StartSequence(a.After(Wait.Seconds(0.51), "game"))!;
        a.StartSequence(a.After(Wait.RealSeconds(0.51), "real"));

        world.Frames(60);
        Assert.Equal(["A.Create", "A.Enable", "A.Start", "A.real@31"], world.Recorder.Take());
        Assert.True(game.IsRunning);
        Assert.Equal(0, world.Engine.Time.GameTime);

        world.Engine.Time.TimeScale = 1;
        world.Frames(40);
        Assert.Equal(["A.game@91"], world.Recorder.Take());
        Assert.False(game.IsRunning);
    }

    /// <summary>
    /// The 0.105 second rows expect frame 8 because they start after frame 1: six more frames, up
    /// to frame 7, add about 0.1 second, and the seventh brings it to about 0.117.
    /// </summary>
    public static TheoryData<string, long, bool> Waits => new()
    {
        // wait, frame it resumes in (started after frame 1), whether it resumes after the late per-frame calls
        { "next frame", 2, false },
        { "end of frame", 2, true },
        { "0.105 game seconds", 8, false },
        { "0.105 real seconds", 8, false },
        { "until frame 4", 4, false },
        { "while before frame 4", 4, false },
        { "for a finished sequence", 2, false },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void EachWaitResumesInItsFrameAndPhase(string wait, long frame, bool afterLate)
    {
        var (world, a) = OneActor(updates: true);
        world.Frames(1);
        Func<bool> until = () => world.Frame >= 4;
        Func<bool> whileBefore = () => world.Frame < 4;
        Wait w = wait switch
        {
            "next frame" => Wait.NextFrame,
            "end of frame" => Wait.EndOfFrame,
            "0.105 game seconds" => Wait.Seconds(0.105),
            "0.105 real seconds" => Wait.RealSeconds(0.105),
            "until frame 4" => Wait.Until(until),
            "while before frame 4" => Wait.While(whileBefore),
            "for a finished sequence" => Wait.For(a.StartSequence(Empty())),
            _ => throw new ArgumentOutOfRangeException(nameof(wait)),
        };
        a.StartSequence(a.After(w, "resumed"));
        world.Recorder.Take();

        // Stops one frame short of the expected one, to show that nothing resumes early. With the
        // world at frame 1, an expected frame of 8 runs six frames here, and an expected frame of
        // 2 runs none.
        world.Frames((int)(frame - world.Frame - 1));
        Assert.DoesNotContain(world.Recorder.Take(), e => e.StartsWith("A.resumed", StringComparison.Ordinal));

        world.Frames(1);
        var resumed = $"A.resumed@{frame}";
        // The position in the list proves the phase: an end-of-frame wait comes after LateUpdate,
        // the other kinds between Update and LateUpdate.
        Assert.Equal(afterLate ? ["A.Update", "A.LateUpdate", resumed] : ["A.Update", resumed, "A.LateUpdate"], world.Recorder.Take());
    }

    [Theory]
    [InlineData("no seconds", 1)]
    [InlineData("a condition that holds", 1)]
    [InlineData("next frame", 2)]
    public void AWaitYieldedInOnUpdateIsFirstLookedAtInThatFramesPass(string wait, long frame)
    {
        // The update callback runs ahead of the sequence pass of the same frame. A wait that is
        // already satisfied therefore resumes in frame 1, while a next-frame wait has to let that
        // pass go by and resumes in frame 2.
        var (world, a) = OneActor();
        a.onUpdate = p =>
        {
            // Starts the sequence in the first update alone; otherwise each of the three frames
            // would start another one.
            if (p.updates == 1)
            {
                p.StartSequence(a.After(
                    wait switch
                    {
                        "no seconds" => Wait.Seconds(0),
                        "a condition that holds" => Wait.Until(static () => true),
                        _ => Wait.NextFrame,
                    },
                    "resumed"));
            }
        };
        world.Frames(3);
        Assert.Contains($"A.resumed@{frame}", world.Recorder.Events);
    }

    [Fact]
    public void FiveEndOfFrameWaitsInARowTakeFiveConsecutiveFrames()
    {
        // Started from the start callback in frame 1, the sequence is already waiting when that
        // frame ends, so its first resume is in frame 1. Seven frames are run for five waits, so a
        // surplus resume would show up in the list.
        var (world, a) = OneActor();
        a.onStart = p => p.StartSequence(a.Repeat(Wait.EndOfFrame, 5, "eof"));
        world.Frames(7);
        Assert.Equal(["A.Create", "A.Enable", "A.Start", "A.eof@1", "A.eof@2", "A.eof@3", "A.eof@4", "A.eof@5"], world.Recorder.Take());
    }

    [Fact]
    public void AnEndOfFrameWaitYieldedAtTheEndOfAFrameResumesAtTheEndOfTheNextOne()
    {
        // The second wait is yielded while the end-of-frame waits of frame 2 are being resumed. It
        // must not be picked up by that same pass, or both events would carry frame 2.
        var (world, a) = OneActor();
        world.Frames(1);
        a.StartSequence(Seq());
        world.Recorder.Take();
        world.Frames(3);
        Assert.Equal(["A.first@2", "A.second@3"], world.Recorder.Take());

        IEnumerator<Wait> Seq()
        {
            yield return Wait.EndOfFrame;
            a.Record($"first@{world.Frame}");
            a.StartSequence(a.After(Wait.EndOfFrame, "second"));
        }
    }

    [Fact]
    public void NextFrameWaitsResumeOncePerFrame()
    {
        // The sequence starts within frame 1, and that frame does not count as the next one, so
        // the three resumes fall in frames 2 to 4.
        var (world, a) = OneActor();
        a.onStart = p => p.StartSequence(a.Repeat(Wait.NextFrame, 3, "next"));
        world.Frames(5);
        Assert.Equal(["A.Create", "A.Enable", "A.Start", "A.next@2", "A.next@3", "A.next@4"], world.Recorder.Take());
    }

    [Fact]
    public void AnUntilConditionIsTestedOncePerFrameUntilItHolds()
    {
        // The first test of the condition comes in frame 1, the frame of the start, which gives
        // three tests after three frames. The fifth test holds in frame 5, and the count stays at
        // five through frames 6 to 8 because the condition is dropped once it has held.
        var (world, a) = OneActor();
        var tests = 0;
        a.onStart = p => p.StartSequence(a.After(Wait.Until(() => ++tests >= 5), "until"));
        world.Frames(3);
        Assert.Equal(3, tests);
        world.Frames(5);
        Assert.Equal(5, tests);
        Assert.Equal(["A.Create", "A.Enable", "A.Start", "A.until@5"], world.Recorder.Take());
    }

    [Fact]
    public void ASequenceRunsToItsFirstWaitWhenStarted()
    {
        // No frame is run here, so the flag can only have been set by the start call itself.
        var (world, a) = OneActor();
        var ran = false;
        var s = a.StartSequence(Seq())!;
        Assert.True(ran);
        Assert.True(s.IsRunning);
        Assert.Same(a, s.Owner);
        Assert.Equal(1, world.Engine.Sequences.Count);

        IEnumerator<Wait> Seq()
        {
            ran = true;
            yield return Wait.Seconds(10);
        }
    }

    [Fact]
    public void ASequenceThatNeverWaitsIsOverAtOnce()
    {
        // Starting still returns a sequence object rather than null, so the caller can ask whether
        // it is running; null is the answer for a refused start.
        var (world, a) = OneActor();
        var s = a.StartSequence(Empty())!;
        Assert.False(s.IsRunning);
        Assert.Equal(0, world.Engine.Sequences.Count);
    }

    [Fact]
    public void WaitingForASequenceResumesInThePassWhereItEndsOrTheNextOne()
    {
        // Sequences are polled in order within a pass. The one waiting for the earlier sequence
        // comes after it and sees its end in the same pass, in frame 8. The outer one is polled
        // before the later sequence ends in frame 8, so it notices in frame 9.
        var (world, a) = OneActor();
        world.Frames(1);
        Sequence? later = null;
        var earlier = a.StartSequence(a.After(Wait.Seconds(0.105), "earlier"))!;
        a.StartSequence(a.After(Wait.For(earlier), "after earlier"));
        a.StartSequence(Outer());
        world.Recorder.Take();
        world.Frames(7);
        Assert.Equal(["A.earlier@8", "A.after earlier@8", "A.later@8"], world.Recorder.Take());
        world.Frames(1);
        Assert.Equal(["A.after later@9"], world.Recorder.Take());

        IEnumerator<Wait> Outer()
        {
            // Waits for a sequence that starts after it, so is polled later in the pass.
            later = a.StartSequence(a.After(Wait.Seconds(0.105), "later"));
            yield return Wait.For(later);
            a.Record($"after later@{world.Frame}");
        }
    }

    /// <summary>
    /// Each string selects a case of the switch in the test below; a name added here without a case
    /// there would end nothing, and the test would fail on its running checks.
    /// </summary>
    public static TheoryData<string> Endings =>
    [
        "stopped",
        "all stopped",
        "object deactivated",
        "parent deactivated",
        "object destroyed",
        "component destroyed",
        "object destroyed now",
    ];

    [Theory]
    [MemberData(nameof(Endings))]
    public void AnEndedSequenceNeverResumes(string how)
    {
        Actor? a = null;
        var world = TestWorld.Started(s =>
        {
            var parent = s.Add("Parent");
            a = s.Add("A", parent).AddComponent<Actor>();
            a.recordUpdates = false;
        });
        world.Frames(1);
        // One sequence of each timing, with 100 repeats so that none can finish by itself: the
        // game-time one needs about 5 seconds and the others 100 frames, far more than the test
        // runs.
        var game = a!.StartSequence(a.Repeat(Wait.Seconds(0.05), 100, "game"))!;
        var frame = a.StartSequence(a.Repeat(Wait.NextFrame, 100, "frame"))!;
        var end = a.StartSequence(a.Repeat(Wait.EndOfFrame, 100, "end"))!;
        world.Recorder.Take();

        switch (how)
        {
            case "stopped":
                a.StopSequence(game);
                a.StopSequence(frame);
                a.StopSequence(end);
                break;
            case "all stopped":
                a.StopAllSequences();
                break;
            case "object deactivated":
                a.GameObject.SetActive(false);
                break;
            case "parent deactivated":
                a.GameObject.Parent!.SetActive(false);
                break;
            case "object destroyed":
                a.GameObject.Destroy();
                break;
            case "component destroyed":
                world.Engine.Destroy(a);
                break;
            case "object destroyed now":
                world.Engine.DestroyImmediate(a.GameObject);
                break;
        }

        world.Engine.Update(TestWorld.FrameTime);
        world.Engine.EndFrame();
        var thatFrame = world.Recorder.Take();
        // The two deferred destroys are left out of this check because their sequences may still
        // resume during the frame in which destruction was asked for. Sequence events are told
        // apart by the '@' before their frame number, which lifecycle events lack.
        if (how is not ("object destroyed" or "component destroyed"))
        {
            Assert.DoesNotContain(thatFrame, e => e.Contains('@'));
        }

        // Checked after the end of the frame, by which point the deferred destroys must have taken
        // effect as well.
        Assert.False(game.IsRunning);
        Assert.False(frame.IsRunning);
        Assert.False(end.IsRunning);
        Assert.Equal(0, world.Engine.Sequences.Count);

        // Switches the object and its parent back on, so that a sequence that had merely been
        // paused would resume in the next 20 frames and be caught. A destroyed object is skipped;
        // one that lost just its component is not.
        if (!a.GameObject.IsDestroyed)
        {
            a.GameObject.SetActive(true);
            a.GameObject.Parent!.SetActive(true);
        }

        world.Frames(20);
        Assert.DoesNotContain(world.Recorder.Take(), e => e.Contains('@'));
    }

    [Fact]
    public void DisablingTheComponentDoesNotEndItsSequences()
    {
        // Contrasts with deactivating the object, which does end its sequences: a disabled
        // component's sequence still resumes on time and finishes normally.
        var (world, a) = OneActor();
        world.Frames(1);
        var s = a.StartSequence(a.After(Wait.NextFrame, "resumed"))!;
        a.Enabled = false;
        world.Recorder.Take();
        world.Frames(1);
        Assert.Equal(["A.resumed@2"], world.Recorder.Take());
        Assert.False(s.IsRunning);
    }

    [Fact]
    public void StoppingOneSequenceLeavesTheOthers()
    {
        var (world, a) = OneActor();
        world.Frames(1);
        var first = a.StartSequence(a.After(Wait.NextFrame, "first"));
        a.StartSequence(a.After(Wait.NextFrame, "second"));
        a.StopSequence(first);
        world.Recorder.Take();
        world.Frames(2);
        Assert.Equal(["A.second@2"], world.Recorder.Take());
    }

    [Fact]
    public void ASequenceOfAnotherBehaviourIsNotStoppedThroughThisOne()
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
        var other = b!.StartSequence(b.After(Wait.NextFrame, "b"));
        // Passing another behaviour's sequence has no effect, and stopping all covers the caller's
        // own sequences, so the one on B still resumes in frame 2.
        a!.StopSequence(other);
        a.StopAllSequences();
        world.Recorder.Take();
        world.Frames(1);
        Assert.Equal(["B.b@2"], world.Recorder.Take());
    }

    [Fact]
    public void ASequenceThatDeactivatesItsOwnObjectEndsThereAndItsCleanupRunsOnce()
    {
        // The object goes inactive while the iterator is in the middle of a step in frame 2. The
        // step runs on to its next yield, and the iterator is then disposed, which runs the
        // finally block without reaching the line after that yield. Frames 3 and 4 would reveal a
        // second cleanup.
        var (world, a) = OneActor();
        world.Frames(1);
        var cleanups = 0;
        var after = false;
        a.StartSequence(Seq());
        world.Frames(3);
        Assert.Equal(1, cleanups);
        Assert.False(after);
        Assert.Equal(0, world.Engine.Sequences.Count);

        IEnumerator<Wait> Seq()
        {
            try
            {
                yield return Wait.NextFrame;
                a.GameObject.SetActive(false);
                yield return Wait.NextFrame;
                after = true;
            }
            finally
            {
                cleanups++;
            }
        }
    }

    [Fact]
    public void ASequenceThatDeactivatesItsOwnObjectRunsItsCleanupAfterItsStepNotDuringIt()
    {
        // The order of the entries is the point here: ending the sequence from inside its own step
        // must put the cleanup off until that step has yielded, so "cleanup" comes last and
        // "never" is absent.
        var (world, a) = OneActor();
        world.Frames(1);
        var steps = new List<string>();
        a.StartSequence(Seq());
        world.Frames(2);
        Assert.Equal(["deactivated", "still in the step", "cleanup"], steps);

        IEnumerator<Wait> Seq()
        {
            try
            {
                yield return Wait.NextFrame;
                a.GameObject.SetActive(false);
                steps.Add("deactivated");
                steps.Add("still in the step");
                yield return Wait.NextFrame;
                steps.Add("never");
            }
            finally
            {
                steps.Add("cleanup");
            }
        }
    }

    [Fact]
    public void ASequenceThatStopsItselfRunsItsCleanupOnce()
    {
        // The same rule for a direct stop from inside the step: the iterator reaches its second
        // yield, is ended, and is not cleaned up again in later frames.
        var (world, a) = OneActor();
        world.Frames(1);
        var cleanups = 0;
        a.StartSequence(Seq());
        world.Frames(3);
        Assert.Equal(1, cleanups);

        IEnumerator<Wait> Seq()
        {
            try
            {
                yield return Wait.NextFrame;
                a.StopAllSequences();
                yield return Wait.NextFrame;
            }
            finally
            {
                cleanups++;
            }
        }
    }

    [Fact]
    public void AStoppedSequenceRunsItsCleanup()
    {
        // Stopping from outside a step runs the cleanup within the stop call, before any frame.
        // This relies on the start having run the iterator into its try block, since disposing an
        // iterator that has not been stepped runs no finally block.
        var (world, a) = OneActor();
        var cleanups = 0;
        var s = a.StartSequence(Seq());
        a.StopSequence(s);
        Assert.Equal(1, cleanups);
        world.Frames(2);
        Assert.Equal(1, cleanups);

        IEnumerator<Wait> Seq()
        {
            try
            {
                yield return Wait.Seconds(1);
            }
            finally
            {
                cleanups++;
            }
        }
    }

    [Fact]
    public void AnExceptionInASequenceIsLoggedAndEndsOnlyThatSequence()
    {
        var (world, a) = OneActor();
        world.Frames(1);
        var failing = a.StartSequence(Failing())!;
        a.StartSequence(a.Repeat(Wait.NextFrame, 2, "other"));
        world.Recorder.Take();
        world.Frames(3);

        Assert.False(failing.IsRunning);
        Assert.Equal(["A.other@2", "A.other@3"], world.Recorder.Take());
        var error = Assert.Single(world.Errors);
        // Compares just the beginning, as an exception's full text goes on with a stack trace.
        Assert.StartsWith("Exception in Actor on 'A' (sequence): System.InvalidOperationException: sequence failed", error);

        static IEnumerator<Wait> Failing()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("sequence failed");
        }
    }

    [Fact]
    public void ASequenceThatThrowsAmongOthersEndsAloneAndTheOthersResumeOnceEach()
    {
        // The failing sequence sits between two others, so removing it in the middle of the pass
        // must neither skip the one after it nor resume one twice. The first step happens at the
        // start, so the second, in frame 2, is the one that throws.
        var (world, a) = OneActor();
        world.Frames(1);
        var first = a.StartSequence(a.Repeat(Wait.NextFrame, 3, "first"))!;
        var failing = a.StartSequence(FailsAtSecondResume())!;
        var last = a.StartSequence(a.Repeat(Wait.NextFrame, 3, "last"))!;
        world.Recorder.Take();
        world.Frames(3);

        Assert.Equal(["A.first@2", "A.last@2", "A.first@3", "A.last@3", "A.first@4", "A.last@4"], world.Recorder.Take());
        Assert.False(failing.IsRunning);
        Assert.False(first.IsRunning);
        Assert.False(last.IsRunning);
        Assert.Single(world.Errors);

        static IEnumerator<Wait> FailsAtSecondResume()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("sequence failed");
        }
    }

    [Fact]
    public void AnExceptionInAWaitConditionIsLoggedAndTheConditionIsTriedAgainNextFrame()
    {
        // Unlike a throw in a step, a throw in a condition leaves the sequence alive: the first
        // try fails in frame 2 and is logged, the second holds in frame 3.
        var (world, a) = OneActor();
        world.Frames(1);
        var tries = 0;
        a.StartSequence(a.After(Wait.Until(() => ++tries == 1 ? throw new InvalidOperationException("bad condition") : true), "resumed"));
        world.Recorder.Take();
        world.Frames(2);
        Assert.Equal(["A.resumed@3"], world.Recorder.Take());
        Assert.StartsWith("Exception in Actor on 'A' (wait condition)", Assert.Single(world.Errors));
    }

    [Fact]
    public void ASequenceCannotStartOnAnInactiveObject()
    {
        // A refused start returns null, logs one error and registers nothing.
        var (world, a) = OneActor();
        a.GameObject.SetActive(false);
        Assert.Null(a.StartSequence(Empty()));
        Assert.Equal(["Sequence cannot be started on 'A' (Actor): the object is inactive."], world.Errors);
        Assert.Equal(0, world.Engine.Sequences.Count);
    }

    [Fact]
    public void ASequenceStartedByASequenceRunsToItsFirstWaitAndResumesNextFrame()
    {
        // The inner sequence is started in the middle of frame 2's pass. It runs to its first wait
        // at once, but that pass must not resume it, so its next event is in frame 3.
        var (world, a) = OneActor();
        world.Frames(1);
        a.StartSequence(Outer());
        world.Recorder.Take();
        world.Frames(3);
        Assert.Equal(["A.outer@2", "A.inner started@2", "A.inner@3"], world.Recorder.Take());

        IEnumerator<Wait> Outer()
        {
            yield return Wait.NextFrame;
            a.Record($"outer@{world.Frame}");
            a.StartSequence(Inner());
        }

        IEnumerator<Wait> Inner()
        {
            a.Record($"inner started@{world.Frame}");
            yield return Wait.NextFrame;
            a.Record($"inner@{world.Frame}");
        }
    }

    [Fact]
    public void AWaitReportsWhatItWaitsFor()
    {
        Func<bool> condition = () => true;
        var (_, a) = OneActor();
        var other = a.StartSequence(a.After(Wait.Seconds(1), "x"));

        Assert.Equal(WaitKind.NextFrame, Wait.NextFrame.Kind);
        // A default value is a valid wait for the next frame, so that kind has to stay the zero
        // value of the enum.
        Assert.Equal(WaitKind.NextFrame, default(Wait).Kind);
        Assert.Equal(WaitKind.EndOfFrame, Wait.EndOfFrame.Kind);
        Assert.Equal((WaitKind.GameSeconds, 2.5), (Wait.Seconds(2.5).Kind, Wait.Seconds(2.5).Amount));
        Assert.Equal((WaitKind.RealSeconds, 0.25), (Wait.RealSeconds(0.25).Kind, Wait.RealSeconds(0.25).Amount));
        // Rounded to six decimals, since 0.1 has no exact binary form, while 2.5 and 0.25 above do
        // and are compared exactly.
        Assert.Equal(0.1, Wait.Seconds(0.1).Amount, 6);
        Assert.Same(condition, Wait.Until(condition).Condition);
        Assert.Equal(WaitKind.While, Wait.While(condition).Kind);
        Assert.Same(condition, Wait.While(condition).Condition);
        Assert.Null(Wait.While(condition).Other);
        Assert.Same(other, Wait.For(other).Other);
        Assert.Null(Wait.For(other).Condition);
        // Null is accepted here because starting a sequence can return null, and that result may
        // be passed straight in; a null condition is rejected when the wait is made.
        Assert.Equal(WaitKind.Sequence, Wait.For(null).Kind);
        Assert.Throws<ArgumentNullException>(() => Wait.Until(null!));
    }

    /// <summary>
    /// The yield break makes this an iterator that ends on its first step without giving a wait.
    /// </summary>
    private static IEnumerator<Wait> Empty()
    {
        yield break;
    }
}
