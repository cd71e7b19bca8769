using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Rendering;
using Sidestep.Window.Rendering;
using Camera = Sidestep.Platform.Rendering.Camera;
using Material = Sidestep.Platform.Rendering.Material;
using UiColor = Sidestep.Platform.Ui.Color;

namespace Sidestep.Window.Tests;

/// <summary>
/// The builds of the 3D shader for the ground, the water, the shadows and dissolving shapes are
/// compiled at their first draw or after the first frame, not before it: a first frame that draws
/// all of them must come out exactly as with every build made up front, and a first frame that
/// draws none still has them all made by the end of the second.
/// </summary>
public sealed class LateBuildTests
{
    private const int Width = 480;
    private const int Height = 270;

    [WindowFact]
    public void AFirstFrameWithEveryKindOfDrawIsTheSameAsWithEveryBuildMadeUpFront()
    {
        var engine = new Engine(Log.InMemory(), new MemoryPrefStore());
        Build(engine, everyKind: true);
        ScreenPixels.InWindow(Width, Height, "late builds", () =>
        {
            byte[] late, upFront;
            using (var renderer = new SceneRenderer())
            {
                Assert.Equal(2, renderer.ProgramsMade);
                late = ScreenPixels.ViewFrame(renderer, engine);
                Assert.Equal(7, renderer.ProgramsMade);
            }

            using (var renderer = new SceneRenderer())
            {
                renderer.MakeEveryBuild();
                upFront = ScreenPixels.ViewFrame(renderer, engine);
            }

            var different = 0;
            for (var i = 0; i < late.Length; i += 4)
            {
                different += late.AsSpan(i, 4).SequenceEqual(upFront.AsSpan(i, 4)) ? 0 : 1;
            }

            Assert.True(different == 0, $"{different} pixels of the first frame differ from the frame drawn with every build made up front");
        });
    }

    /// <summary>
    /// A first frame without ground or shadows makes the plain shapes' build and the sky's, and the
    /// full build only when a see-through shape needs it; the rest wait for the second frame.
    /// </summary>
    [WindowTheory]
    [InlineData(true, 3)]
    [InlineData(false, 2)]
    public void AFirstFrameWithoutGroundOrShadowsLeavesTheirBuildsForTheSecond(bool seeThrough, int madeAtTheFirstFrame)
    {
        var engine = new Engine(Log.InMemory(), new MemoryPrefStore());
        Build(engine, everyKind: false, seeThrough);
        ScreenPixels.InWindow(Width, Height, "late builds", () =>
        {
            using var renderer = new SceneRenderer();
            _ = ScreenPixels.ViewFrame(renderer, engine);
            Assert.Equal(madeAtTheFirstFrame, renderer.ProgramsMade);
            _ = ScreenPixels.ViewFrame(renderer, engine);
            Assert.Equal(7, renderer.ProgramsMade);
        });
    }

    /// <summary>A camera and sun and shapes (one see-through unless <paramref name="seeThrough"/> is false); for every kind of draw, also a dissolving shape and a hilly ground under the water line with the shapes' shadows on it.</summary>
    private static void Build(Engine engine, bool everyKind, bool seeThrough = true)
    {
        var cam = engine.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 5f, 12f);
        cam.Transform.LookAt(new Vector3(0, 0.5f, 0));
        var camera = cam.AddComponent<Camera>();
        camera.clearColor = new UiColor(0.5f, 0.75f, 0.95f);
        camera.farClip = 200f;
        var sun = engine.CreateObject("Sun");
        sun.Transform.LookAt(Vector3.Normalize(new Vector3(-0.5f, -1f, -0.4f)));
        sun.AddComponent<Light>();
        if (everyKind)
        {
            var ground = engine.CreateObject("Ground");
            ground.SetActive(false);
            var terrain = ground.AddComponent<Terrain>();
            terrain.extent = 60f;
            terrain.resolution = 48;
            terrain.baseHeight = 0.2f;
            terrain.hills.Add(new Vector4(-4, -3, 6, 1.5f));
            terrain.hills.Add(new Vector4(6, 2, 5, -1.2f));
            ground.SetActive(true);
        }

        var shapes = new[] { Shape.Box, Shape.Sphere, Shape.Cylinder, Shape.Capsule, Shape.Cone, Shape.Torus };
        for (var i = 0; i < shapes.Length; i++)
        {
            var go = engine.CreateObject("Shape " + i);
            go.Transform.Position = new Vector3(-5f + (i * 2f), 1.6f, -1f + (i % 2));
            var r = go.AddComponent<ShapeRenderer>();
            r.shape = shapes[i];
            r.material = new Material("M" + i) { color = new UiColor(0.2f + (0.13f * i), 0.5f, 0.8f - (0.1f * i)), gloss = 0.4f };
            if (i == 1 && everyKind)
            {
                r.material.SetFloat(Material.CutoffParameter, 0.45f);
            }

            if (i == 4 && seeThrough)
            {
                r.material.color = r.material.color with { A = 0.5f };
            }
        }
    }
}
