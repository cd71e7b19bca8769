using BenchmarkDotNet.Attributes;
using Sidestep.Bench.Support;
using Sidestep.Platform.Core;

namespace Sidestep.Bench;

/// <summary>
/// One frame with 10,000 running sequences (owned by behaviours of four interleaved types), each
/// resuming and waiting for the next frame, against the best plain loop we can write over the same
/// sequences: an array of 10,000 of the same iterators (the workers' own, made apart from the
/// engine), each advanced once a frame with no scheduler around it. The loop of 10,000 delegate
/// calls doing the same work without iterators is kept beside it.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class SequenceBench
{
    public const int Sequences = 10_000;

    private Engine _engine = null!;
    private Action[] _delegates = null!;
    private IEnumerator<Wait>[] _iterators = null!;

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
        _iterators = workers.Select(w => w.EveryFrame()).ToArray();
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
    public int IteratorLoop()
    {
        var iterators = _iterators;
        var running = 0;
        for (var i = 0; i < iterators.Length; i++)
        {
            if (iterators[i].MoveNext())
            {
                running++;
            }
        }

        return running;
    }

    [Benchmark]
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
