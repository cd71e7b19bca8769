using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sidestep.Bench.Support;
using Sidestep.Game.Animation;
using Sidestep.Platform.Animation;
using Sidestep.Platform.Core;
using Sidestep.Platform.Rendering;

namespace Sidestep.Bench.World;

/// <summary>
/// One frame of 200 or 2,000 crabs breathing in place (the game's "idle" motion over its 16 parts,
/// legs under the body, each part a shape), through the engine's animation system:
/// <list type="bullet">
/// <item><see cref="EveryPartEveryFrame"/>: a plain loop that samples the same motion for every crab and writes every part every frame (the baseline);</item>
/// <item><see cref="EngineFrame"/>: the engine with no camera, every pose written;</item>
/// <item><see cref="AllInView"/>: crabs that cull, all of them in a camera's view (the cost of the view test);</item>
/// <item><see cref="MostlyOffScreenAlwaysAnimate"/>: a camera among the crabs that sees the few ahead of it (the crabs behind it within their shadows' reach are posed too), the crabs always animating (as every animator did before culling);</item>
/// <item><see cref="MostlyOffScreenCulled"/>: the same view, the crabs culling.</item>
/// </list>
/// The setup refuses to start unless the culling engines leave out the poses they should.
/// </summary>
[MemoryDiagnoser]
public class AnimationBench
{
    private static readonly AnimatorController Breathing = new("Breathing", new AnimatorState("idle", CreatureMotions.Idle));

    private Engine _engine = null!;
    private Engine _allInView = null!;
    private Engine _offScreenAlways = null!;
    private Engine _offScreenCulled = null!;
    private Transform[][] _plainParts = null!;
    private Quaternion[][] _plainRest = null!;
    private Vector3[][] _plainRestPosition = null!;
    private Vector3[] _turns = null!;
    private Vector3[] _shifts = null!;
    private float _time;

    [Params(200, 2000)]
    public int Crabs { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = Crowd(AnimatorCullingMode.AlwaysAnimate, camera: null);
        _allInView = Crowd(AnimatorCullingMode.CullUpdateTransforms, OverAll);
        _offScreenAlways = Crowd(AnimatorCullingMode.AlwaysAnimate, AtOneEnd);
        _offScreenCulled = Crowd(AnimatorCullingMode.CullUpdateTransforms, AtOneEnd);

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
        Expect(_engine, 0, 0);
        Expect(_allInView, 0, 0);
        Expect(_offScreenAlways, 0, 0);
        Expect(_offScreenCulled, Crabs / 2, Crabs * 995 / 1000);
        Console.WriteLine($"// {AnimationSystem.Of(_offScreenCulled).Culled} of {Crabs} crabs leave their pose out in the mostly out-of-view frame");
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

    [Benchmark]
    public void AllInView() => _allInView.Step(BenchEngine.FrameTime);

    [Benchmark]
    public void MostlyOffScreenAlwaysAnimate() => _offScreenAlways.Step(BenchEngine.FrameTime);

    [Benchmark]
    public void MostlyOffScreenCulled() => _offScreenCulled.Step(BenchEngine.FrameTime);

    // The crabs stand in rows of 20, 3 units apart, from the origin toward +Z.
    private float Depth => (Crabs + 19) / 20 * 3f;

    // High over the middle of the crowd looking straight down, far enough up to see all of it.
    private void OverAll(Transform camera)
    {
        camera.Position = new Vector3(28.5f, Depth * 1.2f, Depth / 2f);
        camera.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
    }

    // Standing in the crowd four rows from its far end, looking out of it along +Z: only the crabs ahead are seen.
    private void AtOneEnd(Transform camera)
    {
        camera.Position = new Vector3(28.5f, 1.5f, Depth - 10.5f);
        camera.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
    }

    private Engine Crowd(AnimatorCullingMode mode, Action<Transform>? camera) => BenchEngine.Start(scene =>
    {
        for (var i = 0; i < Crabs; i++)
        {
            var animator = Model(scene, "Crab" + i, i).AddComponent<Animator>();
            animator.runtimeAnimatorController = Breathing;
            animator.cullingMode = mode;
        }

        if (camera is not null)
        {
            var eye = scene.CreateObject("Camera");
            eye.AddComponent<Camera>();
            camera(eye.Transform);
        }
    });

    private void Expect(Engine engine, int fewest, int most)
    {
        var system = AnimationSystem.Of(engine);
        if (system.Count != Crabs || system.Culled < fewest || system.Culled > most)
        {
            throw new InvalidOperationException($"{system.Count} animators run and {system.Culled} left their pose out; wanted {Crabs}, and {fewest} to {most} left out.");
        }
    }

    private static GameObject Model(Scene scene, string name, int i)
    {
        var root = scene.CreateObject(name);
        root.Transform.Position = new Vector3(i % 20 * 3f, 0f, i / 20 * 3f);
        var names = CreatureParts.Names;
        var body = scene.CreateObject(names[0], root);
        body.AddComponent<ShapeRenderer>().size = new Vector3(0.8f, 0.3f, 0.6f);
        for (var p = 1; p < names.Count; p++)
        {
            var part = scene.CreateObject(names[p], body);
            part.Transform.LocalPosition = new Vector3(0.1f * p, 0f, 0f);
            part.AddComponent<ShapeRenderer>().size = new Vector3(0.1f, 0.1f, 0.3f);
        }

        return root;
    }
}
