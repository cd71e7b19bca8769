using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Sidestep.Bench.Window;

/// <summary>
/// A plain Raylib program, written on its own terms rather than after the window host, that draws
/// the bench scene's grid as fast as the library lets it: one <c>DrawMeshInstanced</c> call per
/// mesh and material (16 calls, as material m always goes with shape m mod 4), the per-instance
/// transforms written every frame into arrays made once, and a small lit shader of its own (one
/// directional light and a flat ambient). The meshes are sized to what they cover on screen: at
/// 1,000 primitives a sphere is about 6 pixels across in radius, at 5,000 about 3, so 12 slices
/// round the axis are more than the eye can tell from a smooth one. The box comes from the
/// library's generator; the sphere, cylinder and capsule from a small lathe here (12 slices, six
/// rings from pole to pole), indexed so that a vertex shared by six triangles is shaded once:
/// the library's sphere is unindexed (three vertices a triangle), it has no capsule, and its
/// cylinder has eight stacks of side where one does. The window is
/// 1280x720 with the host's anti-aliasing choice for this machine, and the label is drawn with
/// <c>DrawTextEx</c> at the host's size. The clear colour stands in for the sky.
/// </summary>
internal static class InstancedBaseline
{
    private const int Slices = 12;

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;

        uniform mat4 mvp;

        out vec3 normal;

        void main()
        {
            // Every instance is turned and moved, never scaled, so its upper 3x3 turns normals too.
            normal = mat3(instanceTransform) * vertexNormal;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 normal;

        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;

        out vec4 finalColor;

        void main()
        {
            float diffuse = max(dot(normalize(normal), -lightDir), 0.0);
            finalColor = vec4(colDiffuse.rgb * (ambient + lightColor * diffuse), colDiffuse.a);
        }
        """;

    /// <summary>Frame time and its split, in milliseconds: whole frame, transforms, draw submission, swap; and the processor time of the whole process (the renderer's threads too).</summary>
    public readonly record struct Times(double Frame, double Update, double Draw, double Swap, double Cpu, double MainCpu);

    public static unsafe Times Run(int count, int warmup, int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.HighDpiWindow;
        if (!(Sidestep.Window.Hosting.RendererProbe.GuessSoftware(Environment.GetEnvironmentVariable) ?? false))
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(1280, 720, "instanced");
        Raylib.SetTargetFPS(0);

        var fontPath = Sidestep.Window.Ui.FontSet.FindSystemFont("sans-serif");
        var font = fontPath is null ? Raylib.GetFontDefault() : Raylib.LoadFontEx(fontPath, 36, null!, 0);

        var shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        var light = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.5f));
        var lightColor = new Vector3(1f, 0.97f, 0.9f);
        var ambient = new Vector3(0.45f, 0.5f, 0.6f);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDir"), light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightColor"), lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambient"), ambient, ShaderUniformDataType.Vec3);

        // Box, sphere, cylinder, capsule: the bench scene's order; each centred on its position.
        Mesh[] meshes =
        [
            Raylib.GenMeshCube(1f, 1f, 1f),
            Lathe(CapsuleProfile(radius: 0.5f, height: 1f, ringsPerEnd: 3)),
            Lathe(CylinderProfile()),
            Lathe(CapsuleProfile(radius: 0.5f, height: 1.2f, ringsPerEnd: 3)),
        ];

        const int Groups = 16;
        var materials = new Material[Groups];
        var transforms = new Matrix4x4[Groups][];
        var filled = new int[Groups];
        for (var g = 0; g < Groups; g++)
        {
            materials[g] = Raylib.LoadMaterialDefault();
            materials[g].Shader = shader;
            var c = BenchScene.ColorOf(g);
            materials[g].Maps[(int)MaterialMapIndex.Albedo].Color = new Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255);
            transforms[g] = new Matrix4x4[(count / Groups) + 1];
        }

        var positions = new Vector3[count];
        var angles = new float[count];
        var speeds = new float[count];
        for (var i = 0; i < count; i++)
        {
            positions[i] = BenchScene.PositionOf(i, count);
            speeds[i] = (30f + (i % 7 * 10f)) * MathF.PI / 180f;
        }

        var (eye, target) = BenchScene.CameraFor(count);
        var camera = new Camera3D(eye, target, Vector3.UnitY, 60f, CameraProjection.Perspective);
        var labelColor = new Color(26, 31, 51, 255);
        var sky = new Color(135, 206, 250, 255);

        var clock = Stopwatch.StartNew();
        double last = 0, update = 0, draw = 0, swap = 0, measureStart = 0;
        var cpuAtStart = TimeSpan.Zero;
        var mainCpuAtStart = TimeSpan.Zero;
        for (var frame = 0; frame < warmup + frames; frame++)
        {
            if (frame == warmup)
            {
                update = draw = swap = 0;
                cpuAtStart = Environment.CpuUsage.TotalTime;
                mainCpuAtStart = Sidestep.Bench.Support.ThreadTime.Now();
                measureStart = clock.Elapsed.TotalMilliseconds;
            }

            var t0 = clock.Elapsed.TotalMilliseconds;
            var dt = (float)((t0 - last) / 1000.0);
            last = t0;
            Array.Clear(filled);
            for (var i = 0; i < count; i++)
            {
                var a = angles[i] += speeds[i] * dt;
                var (s, c) = MathF.SinCos(a);
                var p = positions[i];

                // The turn about the vertical axis and the move, laid out as the library reads a matrix.
                var g = i % Groups;
                ref var m = ref transforms[g][filled[g]++];
                m = new Matrix4x4(c, 0, s, p.X, 0, 1, 0, p.Y, -s, 0, c, p.Z, 0, 0, 0, 1);
            }

            var t1 = clock.Elapsed.TotalMilliseconds;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(sky);
            Raylib.BeginMode3D(camera);
            for (var g = 0; g < Groups; g++)
            {
                if (filled[g] > 0)
                {
                    fixed (Matrix4x4* first = transforms[g])
                    {
                        Raylib.DrawMeshInstanced(meshes[g % meshes.Length], materials[g], first, filled[g]);
                    }
                }
            }

            Raylib.EndMode3D();
            Raylib.DrawTextEx(font, BenchScene.LabelText, new Vector2(20, 23.6f), 36, 0, labelColor);
            var t2 = clock.Elapsed.TotalMilliseconds;
            Raylib.EndDrawing();
            var t3 = clock.Elapsed.TotalMilliseconds;
            update += t1 - t0;
            draw += t2 - t1;
            swap += t3 - t2;
        }

        var total = clock.Elapsed.TotalMilliseconds - measureStart;
        var cpu = (Environment.CpuUsage.TotalTime - cpuAtStart).TotalMilliseconds;
        var mainCpu = (Sidestep.Bench.Support.ThreadTime.Now() - mainCpuAtStart).TotalMilliseconds;
        foreach (var mesh in meshes)
        {
            Raylib.UnloadMesh(mesh);
        }

        Raylib.UnloadShader(shader);
        Raylib.CloseWindow();
        return new Times(total / frames, update / frames, draw / frames, swap / frames, cpu / frames, mainCpu / frames);
    }

    /// <summary>A point of a lathe profile: distance from the axis, height, and the outward normal in that plane.</summary>
    private readonly record struct ProfilePoint(float Radius, float Y, float NormalOut, float NormalUp);

    /// <summary>Top cap, side and bottom cap, each with its own normals so the rims stay sharp; 1 wide and 1 tall.</summary>
    private static ProfilePoint[] CylinderProfile() =>
    [
        new(0f, 0.5f, 0, 1), new(0.5f, 0.5f, 0, 1),
        new(0.5f, 0.5f, 1, 0), new(0.5f, -0.5f, 1, 0),
        new(0.5f, -0.5f, 0, -1), new(0f, -0.5f, 0, -1),
    ];

    /// <summary>Two half spheres of the given radius, their centres apart so the whole is the given height.</summary>
    private static ProfilePoint[] CapsuleProfile(float radius, float height, int ringsPerEnd)
    {
        var half = (height / 2f) - radius;
        var points = new ProfilePoint[(ringsPerEnd + 1) * 2];
        for (var r = 0; r <= ringsPerEnd; r++)
        {
            var (s, c) = MathF.SinCos(MathF.PI / 2f * r / ringsPerEnd);
            points[r] = new ProfilePoint(radius * s, half + (radius * c), s, c);
            points[points.Length - 1 - r] = new ProfilePoint(radius * s, -half - (radius * c), s, -c);
        }

        return points;
    }

    /// <summary>Turns a profile about the vertical axis into an indexed mesh, uploaded; a band whose two ends meet is left out.</summary>
    private static unsafe Mesh Lathe(ProfilePoint[] profile)
    {
        var ring = Slices + 1;
        var mesh = new Mesh { VertexCount = profile.Length * ring };
        var indices = new List<ushort>();
        for (var p = 0; p + 1 < profile.Length; p++)
        {
            var a = profile[p];
            var b = profile[p + 1];
            if (a.Radius == b.Radius && a.Y == b.Y)
            {
                continue;
            }

            for (var s = 0; s < Slices; s++)
            {
                var a0 = (ushort)((p * ring) + s);
                var b0 = (ushort)(((p + 1) * ring) + s);

                // Counter-clockwise seen from outside, as the library culls back faces.
                if (a.Radius > 0)
                {
                    indices.AddRange([a0, (ushort)(a0 + 1), b0]);
                }

                if (b.Radius > 0)
                {
                    indices.AddRange([(ushort)(a0 + 1), (ushort)(b0 + 1), b0]);
                }
            }
        }

        mesh.TriangleCount = indices.Count / 3;
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        var vertices = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        for (var p = 0; p < profile.Length; p++)
        {
            for (var s = 0; s <= Slices; s++)
            {
                var (sin, cos) = MathF.SinCos(2f * MathF.PI * s / Slices);
                var pt = profile[p];
                vertices[(p * ring) + s] = new Vector3(pt.Radius * cos, pt.Y, pt.Radius * sin);
                normals[(p * ring) + s] = Vector3.Normalize(new Vector3(pt.NormalOut * cos, pt.NormalUp, pt.NormalOut * sin));
            }
        }

        indices.ToArray().CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
