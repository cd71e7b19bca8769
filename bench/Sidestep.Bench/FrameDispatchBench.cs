using BenchmarkDotNet.Attributes;
using Sidestep.Bench.Support;
using Sidestep.Platform.Core;

namespace Sidestep.Bench;

/// <summary>
/// One frame of 10,000 behaviours of four interleaved types, each with a trivial per-frame call,
/// against a plain loop of interface calls over the same objects.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class FrameDispatchBench
{
    public const int Behaviours = 10_000;

    private Engine _engine = null!;
    private ITick[] _objects = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = BenchEngine.Start(scene => Worker.Populate(scene, Behaviours, perFrame: true));
        var objects = new List<ITick>();
        foreach (var root in _engine.Scenes.ActiveScene.Roots)
        {
            objects.Add(root.GetComponent<Worker>()!);
        }

        _objects = objects.ToArray();
        if (_engine.Behaviours.UpdateCount != Behaviours)
        {
            throw new InvalidOperationException($"{_engine.Behaviours.UpdateCount} behaviours are live, not {Behaviours}.");
        }
    }

    [Benchmark(Baseline = true)]
    public void InterfaceLoop()
    {
        var objects = _objects;
        for (var i = 0; i < objects.Length; i++)
        {
            objects[i].Tick();
        }
    }

    [Benchmark]
    public void EngineFrame() => _engine.Step(BenchEngine.FrameTime);
}
