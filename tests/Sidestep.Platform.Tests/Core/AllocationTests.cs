/*
 * Checks that the engine allocates no memory per frame once a busy scene has settled. The scene
 * holds 200 objects whose behaviour keeps five endless sequences and three scheduled calls going.
 * A warm-up run comes first, then 100 frames are measured. The closing asserts show that the load
 * was really present, so that zero bytes cannot come from an idle world.
 */
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Tests.Core;

public class AllocationTests
{
    [Fact]
    public void SteadyStateFramesAllocateNothing()
    {
        var world = TestWorld.Started(s =>
        {
            for (var i = 0; i < 200; i++)
            {
                // Every tenth object is a root and the next nine hang under it, giving 20 roots
                // with 9 children each.
                var go = s.Add($"O{i}", i % 10 == 0 ? null : s.Roots[^1]);
                go.AddComponent<Busy>();
            }
        });
        world.Frames(200);

        // The counter covers this thread alone, and the warm-up must come before it so that
        // first-time growth stays out of the difference.
        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Frames(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(world.Engine.Sequences.Count >= 1000);
        Assert.True(world.Engine.Calls.Pending >= 600);
        Assert.True(world.Get<Busy>("O0").fired > 0);
        Assert.Empty(world.Errors);
    }

    /// <summary>Per-frame work, five sequences with every kind of wait, and calls both far off and repeating.</summary>
    private sealed class Busy : Behaviour
    {
        public int frames;
        public int late;
        public int fired;
        private Func<bool>? _evenFrame;

        public void Fire() => fired++;

        public void Never() => fired--;

        protected override void OnStart()
        {
            // One delegate is made here and reused by the wait, since a new lambda per check would
            // itself allocate.
            _evenFrame = () => Time.FrameCount % 2 == 0;
            StartSequence(Loop(Wait.NextFrame));
            StartSequence(Loop(Wait.EndOfFrame));
            StartSequence(Loop(Wait.Seconds(0.05)));
            StartSequence(Loop(Wait.RealSeconds(0.03)));
            StartSequence(Loop(Wait.Until(_evenFrame)));
            ScheduleRepeating(nameof(Fire), 0, 0.1f);
            ScheduleCall(nameof(Never), 1000);
            ScheduleRepeating(nameof(Never), 1000, 1);
        }

        protected internal override void OnUpdate() => frames++;

        protected internal override void OnLateUpdate() => late++;

        private static IEnumerator<Wait> Loop(Wait wait)
        {
            while (true)
            {
                yield return wait;
            }
        }
    }
}
