/*
 * Pins down the order of the parts within one engine frame and how its clocks and error handling
 * behave. The main test puts a recording marker at each stage and compares the whole list, so
 * moving a stage inside the engine shows up as a changed position. The others cover time scaling,
 * clamping of bad steps, the main-thread queue and failures. A fault in a callback or a system is
 * expected in the error log, with the rest of the frame still run.
 */
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Tests.Core;

public class FrameOrderTests
{
    [Fact]
    public void OneFrameRunsItsPartsInTheDocumentedOrder()
    {
        GameObject? late = null;
        // This world is not started yet, so the ticked object and the systems can be added before
        // the engine begins.
        var world = TestWorld.Scenes(
            s =>
            {
                s.Add("A").AddComponent<Actor>();
                late = s.Add("Late", active: false);
                late.CallProbe(updates: false);
                s.Add("Doomed").CallProbe(updates: false);
            },
            mainView: s => s.Add("New").CallProbe(updates: false));
        var rec = world.Recorder;
        world.Engine.AddTicked(new Ticked(rec));
        world.Engine.AddSystem(new Sys("BeforeUpdate", rec), FramePhase.BeforeUpdate);
        world.Engine.AddSystem(new Sys("AfterSequences", rec), FramePhase.AfterSequences);
        world.Engine.AddSystem(new Sys("AfterLateUpdate", rec), FramePhase.AfterLateUpdate);
        world.Engine.Start();
        // The first frame uses up the start callbacks of the initial objects, leaving only the
        // second frame's events in the list.
        world.Frames(1);
        rec.Take();

        var a = world.Get<Actor>("A");
        // Activating an object from the queue shows that it is created and enabled on the spot and
        // started before the BeforeUpdate systems.
        world.Engine.MainThread.Post(() =>
        {
            rec.Add("main thread");
            late!.SetActive(true);
        });
        a.ScheduleCall(nameof(Actor.Ping), 0);
        a.StartSequence(Seq(a));
        // The destruction and the scene load are both requested before the frame, yet take effect
        // after its end-of-frame waits: first Doomed goes, then the old scene, then the new one is
        // created.
        world.Find("Doomed").Destroy();
        world.Engine.Scenes.Load("MainView");

        // The two halves are called separately so that the host's drawing can be placed between
        // them. End-of-frame waits must resume after it.
        world.Engine.Update(TestWorld.FrameTime);
        rec.Add("host draws");
        world.Engine.EndFrame();

        Assert.Equal(
            [
                "tick", "main thread", "Late.Create", "Late.Enable", "Late.Start", "BeforeUpdate",
                "A.Update", "A.Ping@2", "A.next frame", "AfterSequences", "A.LateUpdate", "AfterLateUpdate",
                "host draws",
                "A.end of frame",
                "Doomed.Disable", "Doomed.Destroy",
                "A.Disable", "A.Destroy", "Late.Disable", "Late.Destroy",
                "New.Create", "New.Enable",
            ],
            rec.Take());

        world.Frames(1);
        // The ticked object and the systems outlive the scene change, and the new scene's object
        // starts one frame after it was created.
        Assert.Equal(["tick", "New.Start", "BeforeUpdate", "AfterSequences", "AfterLateUpdate"], rec.Take());

        static IEnumerator<Wait> Seq(Actor a)
        {
            yield return Wait.NextFrame;
            a.Record("next frame");
            yield return Wait.EndOfFrame;
            a.Record("end of frame");
        }
    }

    /// <summary>
    /// Three steps of 0.1 s give 0.3 s on both clocks. At half scale two more add 0.1 s of game
    /// time and 0.2 s of real time, and at zero scale only the real clock moves, ending at 0.4 and
    /// 0.7 s.
    /// </summary>
    [Fact]
    public void ClocksAdvanceFirstAndGameTimeFollowsTheTimeScale()
    {
        var world = TestWorld.Started(_ => { });
        var time = world.Engine.Time;
        world.Frames(3, 0.1);
        Assert.Equal(3, time.FrameCount);
        Assert.Equal(0.3, time.RealTime, 9);
        Assert.Equal(0.3, time.GameTime, 6);

        time.TimeScale = 0.5f;
        world.Frames(2, 0.1);
        Assert.Equal(0.4, time.GameTime, 6);
        Assert.Equal(0.05f, time.DeltaTime, 6);
        Assert.Equal(0.1f, time.UnscaledDeltaTime, 6);

        time.TimeScale = 0;
        world.Frames(2, 0.1);
        Assert.Equal(0.4, time.GameTime, 6);
        Assert.Equal(0.7, time.RealTime, 9);
        Assert.Equal(0f, time.DeltaTime);
    }

    /// <summary>
    /// A long stall counts as at most a third of a second of game time, and a negative or NaN step
    /// counts as zero, so game time cannot jump far, run backwards or become NaN.
    /// </summary>
    [Theory]
    [InlineData(2.0, 1f / 3f)]
    [InlineData(-1.0, 0f)]
    [InlineData(double.NaN, 0f)]
    public void AStalledOrBadFrameStepIsClampedForGameTime(double realDelta, float gameStep)
    {
        var world = TestWorld.Started(_ => { });
        world.Frames(1, realDelta);
        Assert.Equal(gameStep, world.Engine.Time.DeltaTime, 6);
    }

    /// <summary>
    /// Negative values and NaN read back as zero, while values above 1 are kept.
    /// </summary>
    [Theory]
    [InlineData(-2f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(2f, 2f)]
    public void TheTimeScaleIsNeverNegative(float set, float read)
    {
        var world = TestWorld.Started(_ => { });
        world.Engine.Time.TimeScale = set;
        Assert.Equal(read, world.Engine.Time.TimeScale);
    }

    [Fact]
    public void AFailingMainThreadCallbackIsLoggedAndTheOthersStillRunInThatFrame()
    {
        var world = TestWorld.Started(_ => { });
        var ran = new List<int>();
        world.Engine.MainThread.Post(() => ran.Add(1));
        world.Engine.MainThread.Post(() => throw new InvalidOperationException("callback failed"));
        world.Engine.MainThread.Post(() => ran.Add(3));
        world.Frames(1);

        Assert.Equal([1, 3], ran);
        Assert.Contains(world.Errors, e => e.StartsWith("Exception in service callback: System.InvalidOperationException: callback failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// The drain handles what was queued when it began. The inner callback therefore records frame
    /// 2, and one that keeps posting itself cannot hold up a frame.
    /// </summary>
    [Fact]
    public void ACallbackPostedWhileDrainingWaitsForTheNextFrame()
    {
        var world = TestWorld.Started(_ => { });
        var ran = new List<long>();
        world.Engine.MainThread.Post(() =>
        {
            ran.Add(world.Frame);
            world.Engine.MainThread.Post(() => ran.Add(world.Frame));
        });
        world.Frames(2);
        Assert.Equal([1, 2], ran);
    }

    [Fact]
    public void AFailingSystemIsLoggedAndTheFrameGoesOn()
    {
        var world = TestWorld.Scenes(s => s.Add("P").CallProbe());
        world.Engine.AddSystem(new Sys("boom", world.Recorder) { Fails = true }, FramePhase.BeforeUpdate);
        world.Engine.Start();
        world.Frames(1);
        // LateUpdate comes after the failing BeforeUpdate system, so finding its entry proves that
        // the frame went on.
        Assert.Contains("P.LateUpdate", world.Recorder.Events);
        Assert.Contains(world.Errors, e => e.StartsWith("Exception in Sys: ", StringComparison.Ordinal));
    }

    private sealed class Ticked(Recorder rec) : IFrameTicked
    {
        public void Tick(double realTime) => rec.Add("tick");
    }

    private sealed class Sys(string name, Recorder rec) : IFrameSystem
    {
        public bool Fails { get; init; }

        public void Step(Engine engine)
        {
            // Throws before recording, so a failing system leaves no entry of its own.
            if (Fails)
            {
                throw new InvalidOperationException(name);
            }

            rec.Add(name);
        }
    }
}
