using BenchmarkDotNet.Attributes;
using Sidestep.Bench.Support;
using Sidestep.Platform.Core;

namespace Sidestep.Bench;

/// <summary>
/// One frame with 10,000 running sequences (owned by behaviours of four interleaved types), each
/// resuming and waiting for the next frame, against a loop of 10,000 delegate calls doing the same work.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class SequenceBench
{
    public const int Sequences = 10_000;

    private Engine _engine = null!;
    private Action[] _delegates = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = BenchEngine.Start(scene => Worker.Populate(scene, Sequences, perFrame: false), warmFrames: 0);
        var workers = _engine.Scenes.ActiveScene.Roots.Select(r => r.GetComponent<Worker>()!).ToArray();
        foreach (var w in workers)
        {
            w.StartSequence(w.EveryFrame());
        }

        _delegates = workers.Select(w => (Action)w.Tick).ToArray();
        for (var i = 0; i < 3; i++)
        {
            _engine.Step(BenchEngine.FrameTime);
        }

        if (_engine.Sequences.Count != Sequences)
        {
            throw new InvalidOperationException($"{_engine.Sequences.Count} sequences are running, not {Sequences}.");
        }
    }

    [Benchmark(Baseline = true)]
    public void DelegateLoop()
    {
        var delegates = _delegates;
        for (var i = 0; i < delegates.Length; i++)
        {
            delegates[i]();
        }
    }

    [Benchmark]
    public void EngineFrame() => _engine.Step(BenchEngine.FrameTime);
}
