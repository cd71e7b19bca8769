/*
 * Checks the order and timing rules of SimTimeline, then that a quiet frame of the assembled
 * services costs no memory. The timeline runs nothing by itself: work is queued with After or
 * NextTick and runs inside a Tick that is given the current time. The allocation test goes through
 * SimServices instead, ticking the services and draining the queue as a frame loop would.
 */
using Sidestep.Platform.Core;
using Sidestep.Platform.Services;
using Sidestep.Platform.Services.Ads;

namespace Sidestep.Platform.Tests.Services;

public class SimTimelineTests
{
    [Fact]
    public void EntriesRunInDueOrderThenInSchedulingOrder()
    {
        var timeline = new SimTimeline();
        var ran = new List<string>();
        timeline.After(2, () => ran.Add("b"));
        timeline.After(1, () => ran.Add("a1"));
        timeline.After(1, () => ran.Add("a2"));
        timeline.After(3, () => ran.Add("c"));

        timeline.Tick(0.99);
        Assert.Empty(ran);
        // The jump to 2.5 passes the due times 1, 1 and 2 in one tick. "b" was scheduled first but
        // is due last of the three, and "c", due at 3, stays pending.
        timeline.Tick(2.5);
        Assert.Equal(["a1", "a2", "b"], ran);
        Assert.Equal(1, timeline.Pending);
    }

    [Fact]
    public void ADueTimeReachedByAccumulatedFrameStepsCountsAsReached()
    {
        var timeline = new SimTimeline();
        var ran = false;
        timeline.After(1.0, () => ran = true);
        var time = 0.0;
        for (var i = 0; i < 60; i++)
        {
            time += 1.0 / 60; // ends a hair below 1.0
        }

        // An exact comparison with 1.0 would leave the entry for a later tick, so the timeline has
        // to allow for rounding error.
        timeline.Tick(time);
        Assert.True(ran);
    }

    [Fact]
    public void WorkScheduledWhileATickRunsWaitsForTheNextTick()
    {
        var timeline = new SimTimeline();
        var ran = new List<string>();
        timeline.NextTick(() =>
        {
            ran.Add("first");
            timeline.NextTick(() => ran.Add("second"));
        });

        timeline.Tick(1);
        Assert.Equal(["first"], ran);
        // The time is the same as in the tick before, so what releases the second entry is a new
        // tick and not a later time.
        timeline.Tick(1);
        Assert.Equal(["first", "second"], ran);
    }

    [Fact]
    public void FramesWithNothingDueDoNotAllocate()
    {
        var options = new SimServicesOptions(SimProfile.Default, 1, Path.GetTempPath(), new MainThreadQueue(), Log.InMemory(), SimHostKind.Headless);
        var services = SimServices.Create(options, new ServiceRegistry());
        services.Ads.CreateBannerView("u", AdSize.Banner, AdPosition.Top, "1");
        services.Ads.LoadInterstitial("far", new AdRequest(), (_, _) => { }); // pending, not due
        services.Analytics.ReportEvent("e");
        var mark = services.Analytics.NextSequence;

        // Adding up the answers uses the result of each query, and the last assertion shows that
        // the queries gave real answers.
        var seen = 0;
        void Frame(int frame)
        {
            // Time moves a millionth of a second per frame. The highest frame number is 30,100, so
            // the clock stays near 0.03 seconds and the interstitial load never comes due.
            services.Tick(frame / 1_000_000.0);
            options.Queue.Drain();
            seen += services.Ads.IsBannerShown("1") ? 1 : 0;
            seen += services.Ads.ShowingFullScreen == FullScreenAdKind.None ? 1 : 0;
            seen += services.Reachability.IsReachable ? 1 : 0;
            seen += services.Analytics.HasEventSince(mark, "e") ? 1 : 0;
            seen += services.SystemService.LastUrlSince(0) is null ? 1 : 0;
        }

        // Warm-up: allocations that happen only on first use are over before measuring starts.
        for (var i = 1; i <= 100; i++)
        {
            Frame(i);
        }

        // Each run covers 10,000 frames, so a frame that allocates shows in every run. The runtime's
        // own work that now and then lands on this thread while it promotes the code being measured
        // is not the frames': a run is repeated (at most three in all) until one is clean.
        long Measure(int first)
        {
            // This counter covers the current thread alone, so tests running in parallel do not
            // disturb it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = first; i < first + 10_000; i++)
            {
                Frame(i);
            }

            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        var allocated = Measure(101);
        for (var run = 1; run < 3 && allocated != 0; run++)
        {
            // Frame numbers continue from the run before (10,101, then 20,101), so the services
            // never see time go backwards.
            allocated = Measure(101 + (run * 10_000));
        }

        Assert.Equal(0, allocated);
        Assert.True(seen > 0);
    }
}
