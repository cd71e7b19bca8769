using BenchmarkDotNet.Attributes;
using Sidestep.Bench.Support;
using Sidestep.Platform.Core;

namespace Sidestep.Bench;

/// <summary>
/// One frame with 10,000 calls scheduled by name and none of them due, against the best plain
/// scheduler we can write: the same due times in a binary heap, asked each frame whether its
/// earliest is due (one peek, as a timer queue does). The loop comparing every due time with the
/// clock is kept beside it, as what a scheduler without a queue would do each frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class PendingCallsBench
{
    public const int Calls = 10_000;

    private Engine _engine = null!;
    private double[] _dues = null!;
    private PriorityQueue<int, double> _heap = null!;
    private double _now;

    [GlobalSetup]
    public void Setup()
    {
        _engine = BenchEngine.Start(scene => Worker.Populate(scene, Calls, perFrame: false));
        var random = new Random(1);
        _dues = new double[Calls];
        var i = 0;
        foreach (var root in _engine.Scenes.ActiveScene.Roots)
        {
            // Far enough off that no run of the benchmark reaches the first one.
            var delay = 1e9f + random.Next(1_000_000);
            root.GetComponent<Worker>()!.ScheduleCall("Fire", delay);
            _dues[i++] = delay;
        }

        _heap = new PriorityQueue<int, double>(Calls);
        for (var k = 0; k < Calls; k++)
        {
            _heap.Enqueue(k, _dues[k]);
        }

        _now = _engine.Time.GameTime;
        if (_engine.Calls.Pending != Calls)
        {
            throw new InvalidOperationException($"{_engine.Calls.Pending} calls are pending, not {Calls}.");
        }
    }

    [Benchmark(Baseline = true)]
    public int HeapPeek()
    {
        var due = 0;
        while (_heap.TryPeek(out _, out var at) && at <= _now)
        {
            _heap.Dequeue();
            due++;
        }

        return due;
    }

    [Benchmark]
    public int CompareLoop()
    {
        var dues = _dues;
        var now = _now;
        var due = 0;
        for (var i = 0; i < dues.Length; i++)
        {
            if (dues[i] <= now)
            {
                due++;
            }
        }

        return due;
    }

    [Benchmark]
    public void EngineFrame() => _engine.Step(BenchEngine.FrameTime);
}
