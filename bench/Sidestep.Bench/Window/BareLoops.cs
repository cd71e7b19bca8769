using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Sidestep.Platform.Rendering;
using Sidestep.Window.Rendering;
using Color = Raylib_cs.Color;

namespace Sidestep.Bench.Window;

/// <summary>
/// Raylib programs with no engine, drawing what the bench scene draws: the yardsticks for the
/// window host. <see cref="Instanced"/> uses the host's own drawing technique (the shader and
/// per-mesh instanced calls) on plain arrays; <see cref="Naive"/> is the textbook one call per
/// primitive with the library's default material; <see cref="Empty"/> clears and swaps. Every
/// one opens its window with the anti-aliasing the host would choose on this machine, and the
/// instanced loop keeps the host's draw rules too: the coarse mesh for a round shape under 14
/// pixels in on-screen radius, the plain shapes' build of the shader with the host's own frame
/// values, the shapes opaque (no blending) and nearest first within each call, and the sky with the
/// sky's own build, drawn first over every pixel as the host draws a scene without a ground.
/// </summary>
internal static class BareLoops
{
    public static void Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.HighDpiWindow;
        if (!(Sidestep.Window.Hosting.RendererProbe.GuessSoftware(Environment.GetEnvironmentVariable) ?? false))
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
    }

    public static double Empty(int warmup, int frames)
    {
        Open();
        var mean = Measure(warmup, frames, () =>
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(135, 206, 250, 255));
            Raylib.EndDrawing();
        });
        Raylib.CloseWindow();
        return mean;
    }

    public static unsafe double Instanced(int count, int warmup, int frames)
    {
        Open();
        var font = LoadFont();
        // The host's own builds of its shader (the plain shapes' and the sky's) and its frame values,
        // so that this loop draws what the host draws, without the engine.
        var shader = new ShadingProgram(ShadingShader.Plain);
        var skyShader = new ShadingProgram(ShadingShader.Sky);
        var batches = new InstanceBatch[BenchScene.Shapes.Length];
        var coarse = new InstanceBatch?[BenchScene.Shapes.Length];
        for (var s = 0; s < batches.Length; s++)
        {
            var shape = BenchScene.Shapes[s];
            batches[s] = new InstanceBatch((shape == Shape.Capsule ? ShapeGeometry.Capsule(1.2f) : ShapeGeometry.Build(shape)).Upload(withColors: false));
            if (ShapeGeometry.HasLowDetail(shape))
            {
                coarse[s] = new InstanceBatch((shape == Shape.Capsule ? ShapeGeometry.Capsule(1.2f, low: true) : ShapeGeometry.Build(shape, low: true)).Upload(withColors: false));
            }
        }

        var focal = 720f / (2f * MathF.Tan(60f * MathF.PI / 360f));

        var sky = new InstanceBatch(ShapeGeometry.Plane().Upload(withColors: false));
        var positions = new Vector3[count];
        var angles = new float[count];
        var speeds = new float[count];
        var colors = new Vector4[count];
        for (var i = 0; i < count; i++)
        {
            positions[i] = BenchScene.PositionOf(i, count);
            speeds[i] = 30f + (i % 7 * 10f);
            var c = BenchScene.ColorOf(i % 16);
            colors[i] = new Vector4(c.R, c.G, c.B, c.A);
        }

        var (eye, target) = BenchScene.CameraFor(count);
        var view = Matrix4x4.CreateLookAt(eye, target, Vector3.UnitY);
        var projection = SceneRenderer.Perspective(60f, 1280f / 720f, 0.1f, 1000f);
        var (zenith, horizon) = SceneRenderer.SkyColors(new Sidestep.Platform.Ui.Color(0.53f, 0.81f, 0.98f));
        var uniforms = new FrameUniforms
        {
            ViewProjection = Matrix4x4.Transpose(view * projection),
            Eye = eye,
            LightDir = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.5f)),
            LightColor = new Vector3(1f, 0.97f, 0.9f),
            Ambient = new Vector3(0.45f, 0.5f, 0.6f),
            Zenith = zenith,
            Horizon = horizon,
            GroundTint = new Vector3(0.78f, 0.7f, 0.58f),
            Fog = 1.6f / 1000f,
            Version = 1,
        };
        uniforms.Light = LightTerms.Of(uniforms);
        (uniforms.ViewRayX, uniforms.ViewRayY, uniforms.ViewRayOrigin) = SceneRenderer.ViewRays(view, focal, new Vector2(1280f, 720f));
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        var mean = Measure(warmup, frames, () =>
        {
            var now = clock.Elapsed.TotalSeconds;
            var dt = (float)(now - last);
            last = now;
            foreach (var b in batches)
            {
                b.Clear();
            }

            foreach (var b in coarse)
            {
                b?.Clear();
            }

            for (var i = 0; i < count; i++)
            {
                angles[i] += speeds[i] * dt;
                var kind = i % batches.Length;
                var scale = BenchScene.Shapes[kind] == Shape.Capsule ? new Vector3(1f, 1.2f, 1f) : Vector3.One;
                var radius = 0.5f * scale.Length();
                var small = radius * focal < 14f * Vector3.Distance(positions[i], eye);
                ref var inst = ref ((small ? coarse[kind] : null) ?? batches[kind]).Add(Vector3.Distance(positions[i], eye));
                inst.Model = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(angles[i] * MathF.PI / 180f) * Matrix4x4.CreateTranslation(positions[i]);
                // A plain shape carries its gloss in place of its colour's alpha (1).
                inst.Color = colors[i] with { W = 0.3f };
                inst.Params = new Vector4(0.3f, 0, 0, 0);
                inst.Emission = Vector4.Zero;
            }

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(135, 206, 250, 255));
            Rlgl.DrawRenderBatchActive();

            // As the host draws a scene without a ground: the sky first over every pixel, without the
            // depth test, then the shapes.
            skyShader.Use(uniforms);
            Rlgl.DisableDepthTest();
            Rlgl.DisableColorBlend();
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            sky.Clear();
            ref var dome = ref sky.Add();
            dome.Model = SceneRenderer.SkyModel(Vector3.Normalize(target - eye), Vector3.UnitY, projection);
            dome.Color = Vector4.One;
            dome.Params = Vector4.Zero;
            sky.DrawAll();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();

            shader.Use(uniforms);
            var white = Vector4.One;
            Rlgl.SetVertexAttributeDefault(3, &white, (int)ShaderAttributeDataType.Vec4, 4);
            Rlgl.EnableDepthTest();

            // Opaque, so without blending, and nearest first within each call, as the host draws them.
            Rlgl.DisableColorBlend();
            foreach (var b in batches)
            {
                b.SortNearFirst();
                b.DrawAll();
            }

            foreach (var b in coarse)
            {
                b?.SortNearFirst();
                b?.DrawAll();
            }

            Rlgl.EnableColorBlend();
            Rlgl.DisableDepthTest();
            Rlgl.DisableShader();
            Raylib.DrawTextEx(font, BenchScene.LabelText, new Vector2(20, 20 + 3.6f), 36, 0, new Color(26, 31, 51, 255));
            Raylib.EndDrawing();
        });
        foreach (var b in batches)
        {
            b.Dispose();
        }

        foreach (var b in coarse)
        {
            b?.Dispose();
        }

        sky.Dispose();
        shader.Dispose();
        skyShader.Dispose();
        Raylib.CloseWindow();
        return mean;
    }

    public static unsafe double Naive(int count, int warmup, int frames)
    {
        Open();
        var font = LoadFont();
        Mesh[] meshes =
        [
            Raylib.GenMeshCube(1, 1, 1),
            Raylib.GenMeshSphere(0.5f, 12, 24),
            Raylib.GenMeshCylinder(0.5f, 1, 24),
            Raylib.GenMeshSphere(0.5f, 12, 24),
        ];
        var material = Raylib.LoadMaterialDefault();
        var positions = new Vector3[count];
        var angles = new float[count];
        var colors = new Color[count];
        for (var i = 0; i < count; i++)
        {
            positions[i] = BenchScene.PositionOf(i, count);
            var c = BenchScene.ColorOf(i % 16);
            colors[i] = new Color((int)(c.R * 255), (int)(c.G * 255), (int)(c.B * 255), 255);
        }

        var (eye, target) = BenchScene.CameraFor(count);
        var camera = new Camera3D(eye, target, Vector3.UnitY, 60f, CameraProjection.Perspective);
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        var mean = Measure(warmup, frames, () =>
        {
            var now = clock.Elapsed.TotalSeconds;
            var dt = (float)(now - last);
            last = now;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(135, 206, 250, 255));
            Raylib.BeginMode3D(camera);
            for (var i = 0; i < count; i++)
            {
                angles[i] += (30f + (i % 7 * 10f)) * dt;
                material.Maps[(int)MaterialMapIndex.Albedo].Color = colors[i];
                var m = Matrix4x4.CreateRotationY(angles[i] * MathF.PI / 180f) * Matrix4x4.CreateTranslation(positions[i]);
                Raylib.DrawMesh(meshes[i % meshes.Length], material, Matrix4x4.Transpose(m));
            }

            Raylib.EndMode3D();
            Raylib.DrawTextEx(font, BenchScene.LabelText, new Vector2(20, 23.6f), 36, 0, new Color(26, 31, 51, 255));
            Raylib.EndDrawing();
        });
        Raylib.CloseWindow();
        return mean;
    }

    /// <summary>Opens a window, loads the font, makes the meshes and draws one frame of primitives and the label: a bare program's start.</summary>
    public static void FirstFrame(int count, string? fontPath)
    {
        Open();
        var font = fontPath is null ? Raylib.GetFontDefault() : Raylib.LoadFontEx(fontPath, 96, null!, 0);
        var mesh = Raylib.GenMeshCube(1, 1, 1);
        var material = Raylib.LoadMaterialDefault();
        var (eye, target) = BenchScene.CameraFor(count);
        var camera = new Camera3D(eye, target, Vector3.UnitY, 60f, CameraProjection.Perspective);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(135, 206, 250, 255));
        Raylib.BeginMode3D(camera);
        for (var i = 0; i < count; i++)
        {
            Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(BenchScene.PositionOf(i, count))));
        }

        Raylib.EndMode3D();
        Raylib.DrawTextEx(font, BenchScene.LabelText, new Vector2(20, 23.6f), 36, 0, new Color(26, 31, 51, 255));
        Raylib.EndDrawing();
    }

    private static Font LoadFont()
    {
        var path = Sidestep.Window.Ui.FontSet.FindSystemFont("sans-serif");
        return path is null ? Raylib.GetFontDefault() : Raylib.LoadFontEx(path, 96, null!, 0);
    }

    private static double Measure(int warmup, int frames, Action frame)
    {
        for (var i = 0; i < warmup; i++)
        {
            frame();
        }

        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            frame();
        }

        return clock.Elapsed.TotalMilliseconds / frames;
    }
}
