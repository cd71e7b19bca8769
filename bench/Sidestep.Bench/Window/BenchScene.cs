using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Rendering;
using Sidestep.Platform.Ui;
using Camera = Sidestep.Platform.Rendering.Camera;

namespace Sidestep.Bench.Window;

/// <summary>Turns its object a little every frame: the per-frame work of a behaviour on each primitive.</summary>
public sealed class Spinner : Behaviour
{
    public float speed = 45f;

    protected internal override void OnUpdate() => Transform.Rotate(new Vector3(0, speed * Time.DeltaTime, 0));
}

/// <summary>
/// The measured scene: a square grid of primitives (box, sphere, cylinder, capsule in turn, each
/// with its own colour and a <see cref="Spinner"/>), all in view of one camera, one sun, and one UI
/// label. The bare loops draw exactly the same grid.
/// </summary>
public static class BenchScene
{
    public const string LabelText = "Sidestep frame benchmark";

    public static readonly Shape[] Shapes = [Shape.Box, Shape.Sphere, Shape.Cylinder, Shape.Capsule];

    public static (Vector3 Eye, Vector3 Target) CameraFor(int count)
    {
        var half = Side(count) * Spacing / 2f;
        return (new Vector3(0, half * 1.1f + 4f, half * 1.5f + 6f), new Vector3(0, 0, -half * 0.1f));
    }

    public const float Spacing = 1.6f;

    public static int Side(int count) => Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count)));

    public static Vector3 PositionOf(int i, int count)
    {
        var side = Side(count);
        var half = (side - 1) * Spacing / 2f;
        return new Vector3(((i % side) * Spacing) - half, 0.6f, ((i / side) * Spacing) - half);
    }

    public static Color ColorOf(int i) => new(0.3f + (0.6f * ((i * 37) % 11) / 10f), 0.3f + (0.6f * ((i * 17) % 7) / 6f), 0.3f + (0.6f * ((i * 53) % 5) / 4f));

    public static void Build(Engine engine, int count, bool withLabel) => Build(engine.Scenes.ActiveScene, count, withLabel);

    /// <summary>A scene source whose one scene is the bench scene, so the engine loads it at start as it loads the game's.</summary>
    public sealed class Source(int count) : ISceneSource
    {
        public IReadOnlyList<string> BuildOrder { get; } = ["Bench"];

        public SceneBlueprint Prepare(string sceneName) => new Blueprint(count);
    }

    private sealed class Blueprint(int count) : SceneBlueprint
    {
        public override void Build(Scene scene) => BenchScene.Build(scene, count, withLabel: true);
    }

    public static void Build(Scene scene, int count, bool withLabel)
    {
        if (count > 0 || withLabel)
        {
            var (eye, target) = CameraFor(count);
            var cam = scene.CreateObject("Camera");
            cam.Transform.Position = eye;
            cam.Transform.LookAt(target);
            cam.AddComponent<Camera>().farClip = 1000f;
            var sun = scene.CreateObject("Sun");
            sun.Transform.LookAt(Vector3.Normalize(new Vector3(-0.4f, -1f, -0.5f)));
            sun.AddComponent<Light>();
        }

        var materials = new Material[16];
        for (var m = 0; m < materials.Length; m++)
        {
            materials[m] = new Material("M" + m) { color = ColorOf(m), gloss = 0.3f };
        }

        for (var i = 0; i < count; i++)
        {
            var go = scene.CreateObject("P" + i);
            go.Transform.Position = PositionOf(i, count);
            var r = go.AddComponent<ShapeRenderer>();
            r.shape = Shapes[i % Shapes.Length];
            r.size = new Vector3(1f, r.shape == Shape.Capsule ? 1.2f : 1f, 1f);
            r.material = materials[i % materials.Length];
            go.AddComponent<Spinner>().speed = 30f + (i % 7 * 10f);
        }

        if (withLabel)
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var label = scene.CreateObject("Label", canvas);
            var rect = label.AddComponent<UiRect>();
            rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.Zero;
            rect.position = new Vector2(20, 20);
            rect.size = new Vector2(600, 50);
            var text = label.AddComponent<UiText>();
            text.text = LabelText;
            text.fontSize = 36;
            text.alignment = TextAlign.Left;
            text.color = new Color(0.1f, 0.12f, 0.2f);
        }
    }
}
