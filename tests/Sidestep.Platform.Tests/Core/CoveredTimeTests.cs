/*
 * Tests what a cover over the game does to its clocks and waits. Each test starts from a running
 * world with one actor and a cover that is switched by hand, runs frames with the cover up, then
 * usually takes it away and runs more. Game time stops without the time scale being touched, so
 * game-time waits and calls keep the delay they had left.
 */
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Tests.Core;

/// <summary>While something covers the game (a full-screen ad), its time stands still and everything on real time and frames goes on.</summary>
public class CoveredTimeTests
{
    private sealed class Cover : IGameCover
    {
        public bool CoversGame { get; set; }
    }

    /// <summary>
    /// The engine gets the cover before the first frame, but CoversGame starts as false, so that
    /// frame runs normally.
    /// </summary>
    private static (TestWorld World, Actor A, Cover Cover) Covered()
    {
        Actor? a = null;
        var world = TestWorld.Started(s =>
        {
            a = s.Add("A").AddComponent<Actor>();
            a.recordUpdates = false;
        });
        var cover = new Cover();
        world.Engine.Cover = cover;
        world.Frames(1);
        world.Recorder.Take();
        return (world, a!, cover);
    }

    /// <summary>
    /// The frame's game step is zero while its unscaled step and the real clock advance as usual.
    /// TimeScale still reads 1, so the standstill comes from the cover and nothing has to be
    /// restored afterwards.
    /// </summary>
    [Fact]
    public void ACoveredFrameHasNoGameStepAndLeavesTheTimeScaleAsTheGameSetIt()
    {
        var (world, _, cover) = Covered();
        var time = world.Engine.Time;
        var gameBefore = time.GameTime;
        var realBefore = time.RealTime;

        cover.CoversGame = true;
        time.TimeScale = 1f; // a restart raises the time scale just as its ad goes up
        world.Frames(30);

        Assert.True(time.Covered);
        Assert.Equal(0f, time.DeltaTime);
        Assert.Equal((float)TestWorld.FrameTime, time.UnscaledDeltaTime);
        Assert.Equal(gameBefore, time.GameTime);
        Assert.Equal(realBefore + 30 * TestWorld.FrameTime, time.RealTime, 9);
        Assert.Equal(1f, time.TimeScale);

        cover.CoversGame = false;
        world.Frames(1);
        Assert.False(time.Covered);
        Assert.Equal((float)TestWorld.FrameTime, time.DeltaTime);
        Assert.Equal(gameBefore + TestWorld.FrameTime, time.GameTime, 6);
    }

    /// <summary>A wait started just before the cover; whether it resumes while covered for a second.</summary>
    public static TheoryData<string, bool> WaitsUnderTheCover => new()
    {
        { "0.5 game seconds", false },
        { "0.5 real seconds", true },
        { "next frame", true },
        { "end of frame", true },
        { "until frame 10", true },
    };

    [Theory]
    [MemberData(nameof(WaitsUnderTheCover))]
    public void UnderTheCoverGameTimeWaitsStandStillWhileRealTimeAndFrameWaitsRunOn(string wait, bool resumesCovered)
    {
        var (world, a, cover) = Covered();
        Func<bool> until = () => world.Frame >= 10;
        Wait w = wait switch
        {
            "0.5 game seconds" => Wait.Seconds(0.5),
            "0.5 real seconds" => Wait.RealSeconds(0.5),
            "next frame" => Wait.NextFrame,
            "end of frame" => Wait.EndOfFrame,
            "until frame 10" => Wait.Until(until),
            _ => throw new ArgumentOutOfRangeException(nameof(wait)),
        };
        var sequence = a.StartSequence(a.After(w, "resumed"))!;
        cover.CoversGame = true;

        // Sixty frames are one second, twice the half-second waits, and also take the frame number
        // well past 10.
        world.Frames(60);
        Assert.Equal(!resumesCovered, sequence.IsRunning);

        // Once the cover goes, the rest of the wait runs as if the covered second had not been.
        cover.CoversGame = false;
        // Half a game second is 30 frames. Checking after 29 and again after 31 avoids the exact
        // edge, where rounding would decide.
        world.Frames(29);
        Assert.Equal(!resumesCovered, sequence.IsRunning);
        world.Frames(2);
        Assert.False(sequence.IsRunning);
    }

    [Fact]
    public void CallsScheduledInGameTimeWaitForTheCoverToGo()
    {
        var (world, a, cover) = Covered();
        a.ScheduleCall(nameof(Actor.Ping), 0.25f);
        cover.CoversGame = true;

        world.Frames(120);
        Assert.Equal(0, a.pings);

        cover.CoversGame = false;
        // The delay of 0.25 s is 15 frames, none of them used up under the cover, so 14 are too
        // few and 16 are enough.
        world.Frames(14);
        Assert.Equal(0, a.pings);
        world.Frames(2);
        Assert.Equal(1, a.pings);
    }

    [Fact]
    public void PerFrameCallsAndTheMainThreadQueueRunUnderTheCover()
    {
        var (world, a, cover) = Covered();
        a.recordUpdates = true;
        var delivered = 0;
        cover.CoversGame = true;

        // The posted action runs in the first covered frame and is not repeated in the next two,
        // while the actor is updated in all three.
        world.Engine.MainThread.Post(() => delivered++);
        world.Frames(3);

        Assert.Equal(1, delivered);
        Assert.Equal(3, world.Recorder.Take().Count(e => e == "A.Update"));
    }
}
