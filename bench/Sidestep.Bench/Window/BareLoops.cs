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
/// pixels in on-screen radius, and the sky with the sky's own build of the shader, drawn last.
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
        var shader = Raylib.LoadShaderFromMemory(ShadingShader.Surface.Vertex, ShadingShader.Surface.Fragment);
        var locVp = Raylib.GetShaderLocation(shader, "viewProjection");
        var locEye = Raylib.GetShaderLocation(shader, "viewPos");
        var locLight = Raylib.GetShaderLocation(shader, "lightDir");
        var locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        var locAmbient = Raylib.GetShaderLocation(shader, "ambientColor");
        var locZenith = Raylib.GetShaderLocation(shader, "skyZenith");
        var locHorizon = Raylib.GetShaderLocation(shader, "skyHorizon");
        var locGround = Raylib.GetShaderLocation(shader, "groundTint");
        var locFog = Raylib.GetShaderLocation(shader, "fogDensity");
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

        var skyShader = Raylib.LoadShaderFromMemory(ShadingShader.Sky.Vertex, ShadingShader.Sky.Fragment);
        var skyVp = Raylib.GetShaderLocation(skyShader, "viewProjection");
        var skyLight = Raylib.GetShaderLocation(skyShader, "lightDir");
        var skyLightColor = Raylib.GetShaderLocation(skyShader, "lightColor");
        var skyZenith = Raylib.GetShaderLocation(skyShader, "skyZenith");
        var skyHorizon = Raylib.GetShaderLocation(skyShader, "skyHorizon");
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
        var vp = Matrix4x4.Transpose(view * projection);
        var light = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.5f));
        var lightColor = new Vector3(1f, 0.97f, 0.9f);
        var ambient = new Vector3(0.45f, 0.5f, 0.6f);
        var (zenith, horizon) = SceneRenderer.SkyColors(new Sidestep.Platform.Ui.Color(0.53f, 0.81f, 0.98f));
        var ground = new Vector3(0.78f, 0.7f, 0.58f);
        var fog = 1.6f / 1000f;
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
                ref var inst = ref ((small ? coarse[kind] : null) ?? batches[kind]).Add();
                inst.Model = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(angles[i] * MathF.PI / 180f) * Matrix4x4.CreateTranslation(positions[i]);
                inst.Color = colors[i];
                inst.Params = new Vector4(0.3f, 0, 0, 0);
                inst.Emission = Vector4.Zero;
            }

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(135, 206, 250, 255));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableShader(shader.Id);
            Rlgl.SetUniformMatrix(locVp, vp);
            SetVec3(locEye, eye);
            SetVec3(locLight, light);
            SetVec3(locLightColor, lightColor);
            SetVec3(locAmbient, ambient);
            SetVec3(locZenith, zenith);
            SetVec3(locHorizon, horizon);
            SetVec3(locGround, ground);
            var f = fog;
            Rlgl.SetUniform(locFog, &f, (int)ShaderUniformDataType.Float, 1);
            var white = Vector4.One;
            Rlgl.SetVertexAttributeDefault(3, &white, (int)ShaderAttributeDataType.Vec4, 4);
            Rlgl.EnableDepthTest();
            foreach (var b in batches)
            {
                b.DrawAll();
            }

            foreach (var b in coarse)
            {
                b?.DrawAll();
            }

            Rlgl.EnableShader(skyShader.Id);
            Rlgl.SetUniformMatrix(skyVp, vp);
            SetVec3(skyLight, light);
            SetVec3(skyLightColor, lightColor);
            SetVec3(skyZenith, zenith);
            SetVec3(skyHorizon, horizon);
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
        Raylib.UnloadShader(shader);
        Raylib.UnloadShader(skyShader);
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

    private static unsafe void SetVec3(int location, Vector3 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);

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
