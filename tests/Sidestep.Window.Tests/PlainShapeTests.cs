using System.Numerics;
using CsCheck;
using Sidestep.Platform.Core;
using Sidestep.Platform.Rendering;
using Sidestep.Window.Rendering;
using Camera = Sidestep.Platform.Rendering.Camera;
using Material = Sidestep.Platform.Rendering.Material;
using UiColor = Sidestep.Platform.Ui.Color;

namespace Sidestep.Window.Tests;

/// <summary>
/// Opaque shapes that give off no light are drawn with a build of their own that finds the way to
/// the eye from the pixel's place and depth; those that glow go in a second batch of the same mesh.
/// Both must come out as the full build draws them.
/// </summary>
public sealed class PlainShapeTests
{
    private const int Width = 640;
    private const int Height = 360;

    [WindowFact]
    public void PlainAndGlowingShapesOnTheSameMeshesLookAsTheFullBuildDrawsThem()
    {
        var engine = new Engine(Log.InMemory(), new MemoryPrefStore());
        Build(engine);
        ScreenPixels.InWindow(Width, Height, "plain shapes", () =>
        {
            using var renderer = new SceneRenderer();
            var apart = ScreenPixels.ViewFrame(renderer, engine);
            renderer.PlainShapesApart = false;
            var together = ScreenPixels.ViewFrame(renderer, engine);
            renderer.PlainShapesApart = true;
            var again = ScreenPixels.ViewFrame(renderer, engine);

            var (different, largest) = Compare(apart, together);
            Assert.True(largest <= 1, $"{different} pixels differ, by up to {largest} levels, between the plain shapes' build and the full build");
            Assert.True(different < Width * Height / 200, $"{different} pixels differ by a level between the plain shapes' build and the full build");

            // Drawn apart again after the glowing batches took every shape: the shared meshes' instance data still comes from the right batch.
            Assert.Equal((0, 0), Compare(apart, again));

            // The glowing sphere in the middle does glow: a dark grey lit by the sun alone stays far darker.
            var middle = ((Height / 2 * Width) + (Width / 2)) * 4;
            Assert.True(apart[middle] > 240 && apart[middle + 1] > 200, $"the glowing sphere's middle is ({apart[middle]}, {apart[middle + 1]}, {apart[middle + 2]})");
        });
    }

    /// <summary>
    /// For any camera and any point in view, the way through the point's pixel scaled by its depth
    /// (what the pixels get as 1 / w) leads from the eye to the point.
    /// </summary>
    [Fact]
    public void TheWayThroughAPixelTimesItsDepthLeadsToThePointDrawnThere()
    {
        var vector = Gen.Float[-1f, 1f].Select(Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], (x, y, z) => new Vector3(x, y, z)).Where(v => v.LengthSquared() > 0.01f);
        var camera = Gen.Select(vector, vector, Gen.Float[20f, 100f], Gen.Float[0.5f, 2.5f]);
        var inView = Gen.Float[-0.95f, 0.95f].Select(Gen.Float[-0.95f, 0.95f], Gen.Float[0.5f, 300f]);
        Gen.Select(camera, inView).Sample(((Vector3 Forward, Vector3 Up, float Fov, float Aspect) cam, (float X, float Y, float Depth) at) =>
        {
            var forward = Vector3.Normalize(cam.Forward);
            if (MathF.Abs(Vector3.Dot(forward, Vector3.Normalize(cam.Up))) > 0.95f)
            {
                return;
            }

            var size = new Vector2(720f * cam.Aspect, 720f);
            var eye = new Vector3(3f, 2f, -7f);
            var view = Matrix4x4.CreateLookAt(eye, eye + forward, cam.Up);
            var projection = SceneRenderer.Perspective(cam.Fov, size.X / size.Y, 0.1f, 1000f);

            // A point at the given place in the picture (as a share of its half width and height) and depth along the view.
            var invertible = Matrix4x4.Invert(view, out var toWorld);
            Assert.True(invertible);
            var half = MathF.Tan(cam.Fov * MathF.PI / 360f);
            var point = Vector3.Transform(new Vector3(at.X * half * cam.Aspect * at.Depth, at.Y * half * at.Depth, -at.Depth), toWorld);

            var clip = Vector4.Transform(new Vector4(point, 1f), view * projection);
            var pixelX = ((clip.X / clip.W) + 1f) * 0.5f * size.X;
            var pixelY = ((clip.Y / clip.W) + 1f) * 0.5f * size.Y;
            var focal = size.Y / (2f * half);
            var (rayX, rayY, origin) = SceneRenderer.ViewRays(view, focal, size);
            var toEye = -((rayX * pixelX) + (rayY * pixelY) + origin) * clip.W;
            var expected = eye - point;
            Assert.True(Vector3.Distance(toEye, expected) <= 1e-4f * (1f + expected.Length()), $"found {toEye}, the point is at {expected} from the eye");
        });
    }

    private static (int Different, int Largest) Compare(byte[] a, byte[] b)
    {
        var different = 0;
        var largest = 0;
        for (var i = 0; i < a.Length; i += 4)
        {
            var most = 0;
            for (var c = 0; c < 3; c++)
            {
                most = Math.Max(most, Math.Abs(a[i + c] - b[i + c]));
            }

            different += most > 0 ? 1 : 0;
            largest = Math.Max(largest, most);
        }

        return (different, largest);
    }

    /// <summary>A camera and sun over a grid of every shape, turned and stretched, near and far, every third one glowing; a glowing sphere fills the middle of the view.</summary>
    private static void Build(Engine engine)
    {
        var cam = engine.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 3f, 9f);
        cam.Transform.LookAt(new Vector3(0, 1f, 0));
        var camera = cam.AddComponent<Camera>();
        camera.clearColor = new UiColor(0.5f, 0.75f, 0.95f);
        camera.farClip = 150f;
        var sun = engine.CreateObject("Sun");
        sun.Transform.LookAt(Vector3.Normalize(new Vector3(-0.5f, -1f, -0.4f)));
        sun.AddComponent<Light>();

        var shapes = Enum.GetValues<Shape>();
        var random = new Random(11);
        var i = 0;
        for (var z = -60f; z <= 0f; z += 4f)
        {
            for (var x = -24f; x <= 24f; x += 3f)
            {
                var go = engine.CreateObject("Shape " + i);
                go.Transform.Position = new Vector3(x, 0.5f + (random.NextSingle() * 3f), z);
                go.Transform.Rotate(new Vector3(random.NextSingle() * 60f, random.NextSingle() * 180f, 0f));
                var r = go.AddComponent<ShapeRenderer>();
                r.shape = shapes[i % shapes.Length];
                r.size = new Vector3(0.8f + random.NextSingle(), 0.6f + (random.NextSingle() * 2f), 0.8f + random.NextSingle());
                r.material = new Material("M" + i)
                {
                    color = new UiColor(0.2f + (0.6f * random.NextSingle()), 0.2f + (0.6f * random.NextSingle()), 0.2f + (0.6f * random.NextSingle())),
                    gloss = random.NextSingle(),
                    emission = i % 3 == 0 ? new UiColor(0.9f, 0.4f, 0.1f, 0.5f) : new UiColor(0f, 0f, 0f, 0f),
                };
                i++;
            }
        }

        var middle = engine.CreateObject("Glowing sphere");
        middle.Transform.Position = new Vector3(0, 1.4f, 4f);
        var sphere = middle.AddComponent<ShapeRenderer>();
        sphere.shape = Shape.Sphere;
        sphere.material = new Material("Glow") { color = new UiColor(0.3f, 0.3f, 0.3f), gloss = 0.5f, emission = new UiColor(1f, 0.9f, 0.2f) };
    }
}
