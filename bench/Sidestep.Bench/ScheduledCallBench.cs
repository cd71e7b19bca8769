using BenchmarkDotNet.Attributes;
using Sidestep.Bench.Support;
using Sidestep.Platform.Core;

namespace Sidestep.Bench;

/// <summary>
/// A call by name, scheduled with no delay and fired by the scheduler's due pass, against calling
/// a cached delegate to the same method. Owners rotate over the four worker types.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class ScheduledCallBench
{
    private const int Ops = 1000;

    private Engine _engine = null!;
    private Worker[] _owners = null!;
    private Action<Behaviour>[] _direct = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = BenchEngine.Start(scene => Worker.Populate(scene, 4, perFrame: false));
        _owners = _engine.Scenes.ActiveScene.Roots.Select(r => r.GetComponent<Worker>()!).ToArray();
        _direct =
        [
            b => ((IdleA)b).Fire(),
            b => ((IdleB)b).Fire(),
            b => ((IdleC)b).Fire(),
            b => ((IdleD)b).Fire(),
        ];
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Ops)]
    public void CachedDelegate()
    {
        var owners = _owners;
        var direct = _direct;
        for (var i = 0; i < Ops; i++)
        {
            direct[i & 3](owners[i & 3]);
        }
    }

    [Benchmark(OperationsPerInvoke = Ops)]
    public void ScheduleAndFire()
    {
        var owners = _owners;
        var calls = _engine.Calls;
        for (var i = 0; i < Ops; i++)
        {
            owners[i & 3].ScheduleCall("Fire", 0f);
            calls.RunDue();
        }
    }
}
