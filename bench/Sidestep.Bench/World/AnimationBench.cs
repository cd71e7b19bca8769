using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sidestep.Bench.Support;
using Sidestep.Game.Animation;
using Sidestep.Platform.Animation;
using Sidestep.Platform.Core;

namespace Sidestep.Bench.World;

/// <summary>
/// One frame of 200 crabs breathing in place (the game's "idle" motion over its 16 parts, legs
/// under the body), through the engine's animation system, against a plain loop that samples the
/// same motion for every crab and writes every part every frame (what the animator did before it
/// wrote only the parts whose pose changed). Both run the same motion on the same kind of models.
/// </summary>
[MemoryDiagnoser]
public class AnimationBench
{
    private const int Crabs = 200;

    private static readonly AnimatorController Breathing = new("Breathing", new AnimatorState("idle", CreatureMotions.Idle));

    private Engine _engine = null!;
    private Transform[][] _plainParts = null!;
    private Quaternion[][] _plainRest = null!;
    private Vector3[][] _plainRestPosition = null!;
    private Vector3[] _turns = null!;
    private Vector3[] _shifts = null!;
    private float _time;

    [GlobalSetup]
    public void Setup()
    {
        _engine = BenchEngine.Start(scene =>
        {
            for (var i = 0; i < Crabs; i++)
            {
                var crab = Model(scene, "Crab" + i, i);
                crab.AddComponent<Animator>().runtimeAnimatorController = Breathing;
            }
        });

        var plain = BenchEngine.Start(scene =>
        {
            for (var i = 0; i < Crabs; i++)
            {
                Model(scene, "Plain" + i, i);
            }
        });
        var names = CreatureParts.Names;
        var roots = plain.Scenes.ActiveScene.Roots;
        _plainParts = new Transform[roots.Count][];
        _plainRest = new Quaternion[roots.Count][];
        _plainRestPosition = new Vector3[roots.Count][];
        for (var i = 0; i < roots.Count; i++)
        {
            _plainParts[i] = names.Select(n => (n == names[0] ? roots[i].Find(n) : roots[i].Find(names[0] + "/" + n))!.Transform).ToArray();
            _plainRest[i] = _plainParts[i].Select(t => t.LocalRotation).ToArray();
            _plainRestPosition[i] = _plainParts[i].Select(t => t.LocalPosition).ToArray();
        }

        _turns = new Vector3[names.Count];
        _shifts = new Vector3[names.Count];
        if (AnimationSystem.Of(_engine).Count != Crabs)
        {
            throw new InvalidOperationException($"{AnimationSystem.Of(_engine).Count} animators run, not {Crabs}.");
        }
    }

    [Benchmark(Baseline = true)]
    public void EveryPartEveryFrame()
    {
        _time += (float)BenchEngine.FrameTime;
        for (var c = 0; c < _plainParts.Length; c++)
        {
            Array.Clear(_turns);
            Array.Clear(_shifts);
            var pose = new PoseWriter(_turns, _shifts, 1f);
            CreatureMotions.Idle.Sample(_time, 1f, ref pose);
            var parts = _plainParts[c];
            for (var i = 0; i < parts.Length; i++)
            {
                parts[i].LocalRotation = _plainRest[c][i] * Transform.FromEulerDegrees(_turns[i]);
                parts[i].LocalPosition = _plainRestPosition[c][i] + _shifts[i];
            }
        }
    }

    [Benchmark]
    public void EngineFrame() => _engine.Step(BenchEngine.FrameTime);

    private static GameObject Model(Scene scene, string name, int i)
    {
        var root = scene.CreateObject(name);
        root.Transform.Position = new Vector3(i % 20 * 3f, 0f, i / 20 * 3f);
        var names = CreatureParts.Names;
        var body = scene.CreateObject(names[0], root);
        for (var p = 1; p < names.Count; p++)
        {
            scene.CreateObject(names[p], body).Transform.LocalPosition = new Vector3(0.1f * p, 0f, 0f);
        }

        return root;
    }
}
