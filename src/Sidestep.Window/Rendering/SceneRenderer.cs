using System.Numerics;
using Raylib_cs;
using Sidestep.Platform.Core;
using Sidestep.Platform.Rendering;
using Sidestep.Platform.SceneData;
using Camera = Sidestep.Platform.Rendering.Camera;
using Material = Sidestep.Platform.Rendering.Material;
using GroundTiles = (System.Collections.Generic.List<(Sidestep.Window.Rendering.MeshBuilder[] Meshes, Sidestep.Window.Rendering.TerrainTileMesh[] Parts, System.Numerics.Vector3 Center, float Radius)> Tiles, int PerSide);
using UiColor = Sidestep.Platform.Ui.Color;

namespace Sidestep.Window.Rendering;

/// <summary>Counts of one drawn 3D view, for the frame-time overlay and the benchmark.</summary>
internal struct RenderCounts
{
    public int DrawCalls;
    public int Instances;
    public int Culled;

    /// <summary>Triangles submitted, all of them and the ground's: a software renderer transforms each on the calling thread.</summary>
    public int Triangles;
    public int GroundTriangles;

    /// <summary>Tile edges in view drawn without a skirt (the tile beside them at the same detail).</summary>
    public int SkirtsLeftOut;
}

/// <summary>
/// Draws the 3D view of one engine through its active camera: every live opaque shape renderer
/// batched by unit mesh (one instanced call per mesh and level of detail), the grounds nearest tile
/// first, the shadows, the sky, then the see-through surfaces back to front with the water
/// among them. Everything goes through the builds of <see cref="ShadingShader"/>.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const int CapsuleBuckets = 29;
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, -0.35f));

    private readonly ShadingProgram _plain;
    private ShadingProgram? _surface;
    private ShadingProgram? _dissolve;
    private int _framesDrawn;
    private readonly ShadingProgram _skyProgram;
    private ShadingProgram? _sunlessSky;
    private ShadingProgram? _groundProgram;
    private ShadingProgram? _waterProgram;
    private ShadingProgram? _shadowProgram;
    private FrameUniforms _uniforms;

    /// <summary>
    /// The on-screen radius (pixels) from which a round shape is drawn at each level of detail of
    /// <see cref="ShapeGeometry"/>: at and above the first the finest mesh, below the last the
    /// coarsest. Each level's outline stays within about half a pixel of a circle down to its bound,
    /// so the switch from one to the next does not show.
    /// </summary>
    private static readonly float[] DetailRadius = [32f, 14f, 6f];

    /// <summary>Ground tiles nearer than this (world units, to the tile's edge) are drawn at full detail, nearer than the next at half.</summary>
    private const float GroundNearDetail = 30f;

    private const float GroundMiddleDetail = 80f;

    private const float ShadowReach = ShapeRenderer.ShadowReach;

    /// <summary>The unit mesh of each shape at each level of detail (index shape * levels + level); the level-0 one for shapes without levels.</summary>
    private readonly InstanceBatch?[] _shapes = new InstanceBatch?[Enum.GetValues<Shape>().Length * ShapeGeometry.DetailLevels];
    private readonly InstanceBatch?[] _capsules = new InstanceBatch?[CapsuleBuckets * ShapeGeometry.DetailLevels];
    private readonly List<InstanceBatch> _opaqueBatches = new();

    /// <summary>Opaque shapes that give off light, each opaque batch's twin (made at the first such shape on its mesh), drawn with the full build of the shader.</summary>
    private readonly List<InstanceBatch> _glowingBatches = new();
    private readonly Dictionary<InstanceBatch, InstanceBatch> _glowingTwins = new(ReferenceEqualityComparer.Instance);
    private readonly InstanceBatch _sky;
    private readonly InstanceBatch _water;
    private readonly InstanceBatch _shadows;
    private readonly List<TerrainEntry> _terrains = new();
    private readonly GroundBuilds<GroundTiles> _groundBuilds = new(TerrainMesh.BuildTiles);

    /// <summary>The grounds of a scene being read ahead, made from its file on worker threads before the scene is loaded.</summary>
    private Task<List<(GroundKey Key, GroundTiles Tiles)>>? _aheadGrounds;

    /// <summary>The last ground that left the view, kept for a later scene with the same ground (a menu and back, a restart).</summary>
    private TerrainEntry? _spareGround;

    private TransparentItem[] _dissolving = new TransparentItem[8];
    private int _dissolvingCount;
    private TransparentItem[] _transparent = new TransparentItem[32];
    private float[] _transparentKeys = new float[32];
    private int _transparentCount;

    private Material? _lastMaterial;
    private int _lastMaterialVersion = -1;
    private float _lastCutoff;

    public SceneRenderer()
    {
        _plain = new ShadingProgram(ShadingShader.Plain);
        _skyProgram = new ShadingProgram(ShadingShader.Sky);

        // The unit meshes' vertices were worked out on a worker thread while the window opened.
        var meshes = UnitMeshes.Get();
        foreach (var (shape, level, mesh) in meshes.Shapes)
        {
            var batch = new InstanceBatch(mesh.Upload(withColors: false));
            _shapes[((int)shape * ShapeGeometry.DetailLevels) + level] = batch;
            _opaqueBatches.Add(batch);
        }

        _ = CapsuleBatch(2f, 0, meshes.Capsule);
        _sky = new InstanceBatch(meshes.Plane.Upload(withColors: false));
        _water = new InstanceBatch(meshes.Plane.Upload(withColors: false));
        _shadows = new InstanceBatch(meshes.Plane.Upload(withColors: false));
    }

    /// <summary>Leaves out what lies wholly outside the view (on by default; off only to check that nothing in view is lost).</summary>
    public bool CullingEnabled { get; set; } = true;

    /// <summary>Draws opaque shapes that give off no light with their own build (on by default; off only to check that it draws them as the full build does).</summary>
    public bool PlainShapesApart { get; set; } = true;

    /// <summary>Hangs a skirt along every edge of every ground tile in view (off by default; on only to check that the skirts left out hide nothing).</summary>
    public bool SkirtsEverywhere { get; set; }

    /// <summary>Draws the view into the current frame buffer of <paramref name="size"/> pixels. The caller has cleared it.</summary>
    public RenderCounts Draw(Engine engine, Vector2 size)
    {
        var counts = default(RenderCounts);
        var world = RenderWorld.Of(engine);
        var camera = world.ActiveCamera;
        if (camera is null || size.X < 1 || size.Y < 1)
        {
            return counts;
        }

        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        var up = camera.Transform.Up;
        var near = MathF.Max(0.01f, camera.nearClip);
        var far = MathF.Max(near + 0.1f, camera.farClip);
        var view = Matrix4x4.CreateLookAt(eye, eye + forward, up);
        var projection = Perspective(camera.fieldOfView, size.X / size.Y, near, far);
        var viewProjection = view * projection;
        Span<Vector4> planes = stackalloc Vector4[6];
        FrustumPlanes(viewProjection, planes);

        // Pixels per unit of size at distance 1: a shape's on-screen radius is radius * focal / distance.
        var focal = size.Y / (2f * MathF.Tan(Math.Clamp(camera.fieldOfView, 1f, 179f) * MathF.PI / 360f));
        Gather(world, eye, planes, focal, ref counts);
        GatherTerrains(world);

        Rlgl.DrawRenderBatchActive();
        SetUniforms(world, camera, eye, Matrix4x4.Transpose(viewProjection), far, (float)engine.Time.UncoveredTime);
        (_uniforms.ViewRayX, _uniforms.ViewRayY, _uniforms.ViewRayOrigin) = ViewRays(view, focal, size);

        // The builds of the shader for the ground, the water, dissolving shapes and shadows are not
        // needed in every scene: they are compiled after the first frame is on screen (or at once,
        // the first time a ground, the water, a dissolving shape or a shadow is drawn).
        if (++_framesDrawn == 2)
        {
            MakeEveryBuild();
            _sunlessSky ??= new ShadingProgram(ShadingShader.SkyWithoutSun);
        }

        // Opaque shapes first, then the ground near to far: what is hidden behind them fails the depth
        // test before it is shaded, and the ground is most of the picture.
        // Without a ground nothing but the shapes covers the sky, most of the picture: it is drawn
        // first, over every pixel, without the depth test (reading and comparing the depth of each
        // pixel costs more than shading the few the shapes then cover). Over a ground, which covers
        // everything below the horizon, it is drawn last, so only the pixels nothing covers are shaded.
        var skyFirst = _terrains.Count == 0;
        if (skyFirst)
        {
            Rlgl.DisableDepthTest();
            counts.DrawCalls += DrawSky(forward, up, projection, camera.fieldOfView, size, ref counts);
        }

        _plain.Use(_uniforms);
        SetDefaultVertexColor();
        Rlgl.EnableDepthTest();

        // The opaque shapes, the ground and the sky cover what lies behind them (their alpha is 1),
        // so they are drawn without blending: the renderer then neither reads back nor mixes the
        // pixels under them. Blending is on for the shadows, the dissolving and the see-through.
        Rlgl.DisableColorBlend();
        for (var i = 0; i < _opaqueBatches.Count; i++)
        {
            var batch = _opaqueBatches[i];
            batch.SortNearFirst();
            counts.DrawCalls += Submit(batch, 0, batch.Count, ref counts);
            counts.Instances += batch.Count;
        }

        var anyGlowing = false;
        for (var i = 0; i < _glowingBatches.Count; i++)
        {
            var batch = _glowingBatches[i];
            if (batch.Count == 0)
            {
                continue;
            }

            if (!anyGlowing)
            {
                Surface.Use(_uniforms);
                anyGlowing = true;
            }

            batch.SortNearFirst();
            counts.DrawCalls += Submit(batch, 0, batch.Count, ref counts);
            counts.Instances += batch.Count;
        }

        if (_terrains.Count > 0)
        {
            GroundProgram.Use(_uniforms);
            for (var i = 0; i < _terrains.Count; i++)
            {
                DrawTerrain(_terrains[i], eye, planes, ref counts);
            }
        }

        // Soft shadows on the ground under the shapes: blended, no depth write.
        Rlgl.EnableColorBlend();
        if (_shadows.Count > 0)
        {
            ShadowProgram.Use(_uniforms);
            Rlgl.DisableDepthMask();
            counts.DrawCalls += Submit(_shadows, 0, _shadows.Count, ref counts);
            Rlgl.EnableDepthMask();
        }

        // Shapes that are dissolving, one by one with the build of the shader that can leave pixels out.
        if (_dissolvingCount > 0)
        {
            Dissolve.Use(_uniforms);
            for (var i = 0; i < _dissolvingCount; i++)
            {
                counts.DrawCalls += DrawOne(_dissolving[i].Batch, _dissolving[i].Data, ref counts);
                counts.Instances++;
            }
        }

        // The sky behind everything, after the opaque scene with a build of the shader that never
        // leaves a pixel out, so the renderer tests depth first and shades only the pixels the sky shows.
        if (!skyFirst)
        {
            counts.DrawCalls += DrawSky(forward, up, projection, camera.fieldOfView, size, ref counts);
        }

        Rlgl.EnableColorBlend();
        DrawTransparent(world, eye, far, ref counts);

        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.DisableShader();
        return counts;
    }

    /// <summary>
    /// The sky over the whole screen, just inside the far plane, without blending and without writing
    /// depth. One quad: a dome of many triangles costs the renderer the setting up of each and the
    /// part-covered blocks along their edges. Where the sun is too far outside the view for its glow to
    /// reach a colour level, the sky's build without the sun spares every sky pixel its share of the work.
    /// </summary>
    private int DrawSky(Vector3 forward, Vector3 up, in Matrix4x4 projection, float fieldOfView, Vector2 size, ref RenderCounts counts)
    {
        var skyProgram = _sunlessSky is not null && SunOutOfView(-_uniforms.LightDir, _uniforms.LightColor, forward, fieldOfView, size.X / size.Y) ? _sunlessSky : _skyProgram;
        skyProgram.Use(_uniforms);
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        _sky.Clear();
        ref var sky = ref _sky.Add();
        sky.Model = SkyModel(forward, up, projection);
        sky.Color = Vector4.One;
        sky.Params = Vector4.Zero;
        sky.Emission = Vector4.Zero;
        var calls = Submit(_sky, 0, 1, ref counts);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        return calls;
    }

    /// <summary>
    /// One ground's tiles in view, nearest first, each at the detail its distance asks for, with the
    /// skirts along the edges where the tile beside it is at another detail (or there is none, at the
    /// world's rim). A tile's detail is worked out whether or not it is in view, so what is drawn in
    /// view never depends on what culling left out.
    /// </summary>
    private void DrawTerrain(TerrainEntry entry, Vector3 eye, ReadOnlySpan<Vector4> planes, ref RenderCounts counts)
    {
        var tiles = entry.Tiles;
        var levels = entry.Levels;
        var distances = entry.Distances;
        for (var t = 0; t < tiles.Count; t++)
        {
            var tile = tiles[t];

            // Full detail near the eye, coarser further out where a cell covers a few pixels.
            var distance = Vector3.Distance(eye, tile.Center) - tile.Radius;
            distances[t] = distance;
            levels[t] = distance < GroundNearDetail ? 0 : distance < GroundMiddleDetail ? 1 : 2;
            entry.InView[t] = !CullingEnabled || Visible(planes, tile.Center, tile.Radius);
        }

        // Nearest first; last frame's order is nearly right, so an insertion sort does little.
        var order = entry.Order;
        for (var i = 1; i < order.Length; i++)
        {
            var item = order[i];
            var j = i - 1;
            while (j >= 0 && distances[order[j]] > distances[item])
            {
                order[j + 1] = order[j];
                j--;
            }

            order[j + 1] = item;
        }

        var perSide = entry.PerSide;
        for (var k = 0; k < order.Length; k++)
        {
            var t = order[k];
            if (!entry.InView[t])
            {
                counts.Culled++;
                continue;
            }

            // The surface and, in the same call, the skirts up to the last edge that needs one (the
            // few between that do not are hidden under the ground anyway).
            var level = levels[t];
            var parts = tiles[t].Parts[level];
            var row = t / perSide;
            var column = t % perSide;
            var last = -1;
            for (var edge = TerrainTileMesh.LowZ; edge <= TerrainTileMesh.HighX; edge++)
            {
                var neighbour = edge switch
                {
                    TerrainTileMesh.LowZ => row > 0 ? t - perSide : -1,
                    TerrainTileMesh.HighZ => row < perSide - 1 ? t + perSide : -1,
                    TerrainTileMesh.LowX => column > 0 ? t - 1 : -1,
                    _ => column < perSide - 1 ? t + 1 : -1,
                };
                if (neighbour < 0 || levels[neighbour] != level || SkirtsEverywhere)
                {
                    last = edge;
                }
            }

            counts.SkirtsLeftOut += TerrainTileMesh.HighX - last;
            var indices = last < 0 ? parts.SurfaceIndices : parts.End(last);
            counts.DrawCalls += tiles[t].Batches[level].DrawPart(0, indices);
            counts.Triangles += indices / 3;
            counts.GroundTriangles += indices / 3;
        }
    }

    private ShadingProgram Dissolve => _dissolve ??= new ShadingProgram(ShadingShader.Dissolve);

    /// <summary>The full build for shapes: see-through ones and those that give off light.</summary>
    private ShadingProgram Surface => _surface ??= new ShadingProgram(ShadingShader.Surface);

    private ShadingProgram ShadowProgram => _shadowProgram ??= new ShadingProgram(ShadingShader.Shadow);

    /// <summary>
    /// Whether the sun's disc and glow stay under half a colour level everywhere in a view looking along
    /// <paramref name="forward"/>: the glow (0.12 times the light times s^10, s the cosine of the angle
    /// to the sun) fades out at an angle found from the light's brightest channel, and no direction in
    /// view is further from the view's axis than its half diagonal.
    /// </summary>
    internal static bool SunOutOfView(Vector3 toSun, Vector3 lightColor, Vector3 forward, float fovDegrees, float aspect)
    {
        var brightest = MathF.Max(lightColor.X, MathF.Max(lightColor.Y, lightColor.Z));
        if (brightest <= 0f)
        {
            return true;
        }

        // s^10 * 0.12 * brightest * 255 < 0.5, and the disc (s^700) is far fainter there.
        var fade = MathF.Acos(MathF.Min(1f, MathF.Pow(0.5f / (0.12f * 255f * brightest), 0.1f)));
        var halfHeight = MathF.Tan(Math.Clamp(fovDegrees, 1f, 179f) * MathF.PI / 360f);
        var halfDiagonal = MathF.Atan(halfHeight * MathF.Sqrt(1f + (aspect * aspect)));
        var reach = halfDiagonal + fade;
        return reach < MathF.PI && Vector3.Dot(Vector3.Normalize(toSun), Vector3.Normalize(forward)) < MathF.Cos(reach);
    }

    private ShadingProgram GroundProgram => _groundProgram ??= new ShadingProgram(ShadingShader.Ground);

    private ShadingProgram WaterProgram => _waterProgram ??= new ShadingProgram(ShadingShader.Water);

    /// <summary>Compiles the builds of the shader that wait for their first draw or the second frame.</summary>
    internal void MakeEveryBuild()
    {
        _ = Surface;
        _ = GroundProgram;
        _ = WaterProgram;
        _ = Dissolve;
        _ = ShadowProgram;
    }

    /// <summary>How many builds of the shader are compiled so far (tests: which wait until they are first needed); the sky's build without the sun, made at the second frame beside the sky's own, is not counted.</summary>
    internal int ProgramsMade => 2 + (_surface is null ? 0 : 1) + (_groundProgram is null ? 0 : 1) + (_waterProgram is null ? 0 : 1) + (_dissolve is null ? 0 : 1) + (_shadowProgram is null ? 0 : 1);

    /// <summary>
    /// The way from the eye through the pixel at (x, y) of a frame of <paramref name="size"/> pixels
    /// (from its lower left corner, as the pixels count their place), per unit of depth along the
    /// view: rayX * x + rayY * y + origin. <paramref name="focal"/> is the frame's height over twice
    /// the tangent of half the field of view, as the projection makes it.
    /// </summary>
    internal static (Vector3 RayX, Vector3 RayY, Vector3 Origin) ViewRays(in Matrix4x4 view, float focal, Vector2 size)
    {
        // The camera's right, up and backward axes are the view matrix's first three columns.
        var right = new Vector3(view.M11, view.M21, view.M31);
        var up = new Vector3(view.M12, view.M22, view.M32);
        var back = new Vector3(view.M13, view.M23, view.M33);
        var perPixel = 1f / focal;
        return (right * perPixel, up * perPixel, -back - (right * (size.X * 0.5f * perPixel)) - (up * (size.Y * 0.5f * perPixel)));
    }

    /// <summary>What the sky quad's vertex stage takes from a screen position to the direction looked in: the inverse of the camera's turn and projection.</summary>
    internal static Matrix4x4 SkyModel(Vector3 forward, Vector3 up, in Matrix4x4 projection) =>
        Matrix4x4.Invert(Matrix4x4.CreateLookAt(Vector3.Zero, forward, up) * projection, out var back) ? back : Matrix4x4.Identity;

    public void Dispose()
    {
        foreach (var b in _glowingBatches)
        {
            b.Dispose();
        }

        foreach (var b in _opaqueBatches)
        {
            b.Dispose();
        }

        foreach (var t in _terrains)
        {
            t.Dispose();
        }

        _spareGround?.Dispose();
        _sky.Dispose();
        _water.Dispose();
        _shadows.Dispose();
        _plain.Dispose();
        _surface?.Dispose();
        _dissolve?.Dispose();
        _skyProgram.Dispose();
        _sunlessSky?.Dispose();
        _groundProgram?.Dispose();
        _waterProgram?.Dispose();
        _shadowProgram?.Dispose();
    }

    /// <summary>A right-handed perspective with the OpenGL depth range (-1..1), in row-vector form.</summary>
    internal static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 1f, 179f) * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>The sky's top colour and horizon colour for a camera's clear colour.</summary>
    internal static (Vector3 Zenith, Vector3 Horizon) SkyColors(UiColor clear)
    {
        var c = new Vector3(clear.R, clear.G, clear.B);
        var zenith = c * new Vector3(0.62f, 0.78f, 0.95f);
        var horizon = Vector3.Lerp(c, Vector3.One, 0.5f);
        return (zenith, horizon);
    }

    private static void FrustumPlanes(in Matrix4x4 m, Span<Vector4> planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
        for (var i = 0; i < 6; i++)
        {
            var p = planes[i];
            var len = new Vector3(p.X, p.Y, p.Z).Length();
            planes[i] = len > 0 ? p / len : p;
        }
    }

    private static bool Visible(ReadOnlySpan<Vector4> planes, Vector3 center, float radius)
    {
        for (var i = 0; i < 6; i++)
        {
            var p = planes[i];
            if ((p.X * center.X) + (p.Y * center.Y) + (p.Z * center.Z) + p.W < -radius)
            {
                return false;
            }
        }

        return true;
    }

    private void Gather(RenderWorld world, Vector3 eye, ReadOnlySpan<Vector4> planes, float focal, ref RenderCounts counts)
    {
        for (var i = 0; i < _opaqueBatches.Count; i++)
        {
            _opaqueBatches[i].Clear();
        }

        for (var i = 0; i < _glowingBatches.Count; i++)
        {
            _glowingBatches[i].Clear();
        }

        _transparentCount = 0;
        _dissolvingCount = 0;
        _shadows.Clear();
        var ground = world.Terrains.Count > 0 ? world.Terrains[0] : null;
        var sun = world.Lights.Count > 0 ? SafeNormalize(world.Lights[0].Direction, DefaultLightDirection) : DefaultLightDirection;
        var renderers = world.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var m = r.onGround && ground is not null ? GroundContact.Lay(r.ShapeToWorld, ground) : r.ShapeToWorld;
            var ax = new Vector3(m.M11, m.M12, m.M13);
            var ay = new Vector3(m.M21, m.M22, m.M23);
            var az = new Vector3(m.M31, m.M32, m.M33);
            var center = m.Translation;
            var radius = 0.5f * MathF.Sqrt(ax.LengthSquared() + ay.LengthSquared() + az.LengthSquared());
            if (CullingEnabled && !Visible(planes, center, radius))
            {
                counts.Culled++;

                // Out of view, its shadow on the ground may still be in view: the blob lies within
                // a few units below and beside the shape, by the sun's slant.
                if (ground is not null && r.castShadows && r.shape != Shape.Plane && Visible(planes, center, (radius * 1.5f) + ShadowReach)
                    && CutoffOf(r.Material) <= 0f && !r.Material.IsTransparent)
                {
                    AddShadow(ground, center, ax, ay, az, sun);
                }

                continue;
            }

            var batch = r.shape == Shape.Capsule ? CapsuleFor(ax, ay, az, DetailOf(radius * focal, Vector3.Distance(center, eye))) : ShapeBatch(r.shape, radius * focal, center, eye);
            var material = r.Material;
            var cutoff = CutoffOf(material);
            if (cutoff >= 1f)
            {
                continue;
            }

            if (material.IsTransparent)
            {
                AddTransparent(batch, m, material, cutoff, Vector3.DistanceSquared(center, eye));
                continue;
            }

            if (cutoff > 0f)
            {
                AddDissolving(batch, m, material, cutoff);
                continue;
            }

            var e = material.emission;
            if ((e.A > 0f && (e.R > 0f || e.G > 0f || e.B > 0f)) || !PlainShapesApart)
            {
                ref var glowing = ref GlowingTwin(batch).Add(Vector3.DistanceSquared(center, eye));
                Fill(ref glowing, m, material, cutoff);
            }
            else
            {
                ref var inst = ref batch.Add(Vector3.DistanceSquared(center, eye));
                FillPlain(ref inst, m, material);
            }

            if (ground is not null && r.castShadows && cutoff <= 0f && r.shape != Shape.Plane)
            {
                AddShadow(ground, center, ax, ay, az, sun);
            }
        }
    }

    /// <summary>A round shadow on the ground under a shape, wider for wide shapes, fainter the higher the shape floats.</summary>
    private void AddShadow(Terrain ground, Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 sun)
    {
        if (!ground.Covers(center.X, center.Z))
        {
            return;
        }

        var halfHeight = 0.5f * (MathF.Abs(ax.Y) + MathF.Abs(ay.Y) + MathF.Abs(az.Y));
        var floor = ground.HeightAt(center.X, center.Z);
        var lift = center.Y - halfHeight - floor;
        if (lift < -halfHeight || lift > 6f)
        {
            return;
        }

        var width = 0.5f * MathF.Sqrt(MathF.Max(ax.X * ax.X + ax.Z * ax.Z, 1e-6f) + MathF.Max(az.X * az.X + az.Z * az.Z, 1e-6f) + (ay.X * ay.X) + (ay.Z * ay.Z));
        var strength = Math.Clamp(1f - (MathF.Max(lift, 0f) / 6f), 0f, 1f) * 0.55f;
        var slide = new Vector3(-sun.X, 0, -sun.Z) * -(MathF.Max(lift, 0f) + halfHeight) * 0.35f;
        var spot = new Vector3(center.X + slide.X, 0, center.Z + slide.Z);
        var h = ground.HeightAt(spot.X, spot.Z);
        var e = 0.35f;
        var normal = Vector3.Normalize(new Vector3(ground.HeightAt(spot.X - e, spot.Z) - ground.HeightAt(spot.X + e, spot.Z), 2 * e, ground.HeightAt(spot.X, spot.Z - e) - ground.HeightAt(spot.X, spot.Z + e)));
        var tilt = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(SafeNormalize(Vector3.Cross(Vector3.UnitY, normal), Vector3.UnitX), MathF.Acos(Math.Clamp(normal.Y, -1f, 1f))));
        var diameter = width * 2.3f;
        ref var blob = ref _shadows.Add();
        blob.Model = Matrix4x4.CreateScale(diameter, 1, diameter) * Matrix4x4.CreateFromQuaternion(tilt) * Matrix4x4.CreateTranslation(spot.X, h + 0.04f, spot.Z);
        blob.Color = new Vector4(0, 0, 0, strength);
        blob.Params = Vector4.Zero;
        blob.Emission = Vector4.Zero;
    }

    /// <summary>An opaque shape that gives off no light: its gloss goes where the colour's alpha (1) would, for the plain build.</summary>
    private static void FillPlain(ref InstanceData inst, in Matrix4x4 m, Material material)
    {
        var c = material.color;
        var gloss = Math.Clamp(material.gloss, 0f, 1f);
        inst.Model = m;
        inst.Color = new Vector4(c.R, c.G, c.B, gloss);
        inst.Params = new Vector4(gloss, 0, 0, 0);
        inst.Emission = Vector4.Zero;
    }

    /// <summary>The batch of the same mesh for opaque shapes that give off light, made the first time one is drawn with it.</summary>
    private InstanceBatch GlowingTwin(InstanceBatch batch)
    {
        if (!_glowingTwins.TryGetValue(batch, out var twin))
        {
            twin = batch.Twin();
            _glowingTwins.Add(batch, twin);
            _glowingBatches.Add(twin);
        }

        return twin;
    }

    private static void Fill(ref InstanceData inst, in Matrix4x4 m, Material material, float cutoff)
    {
        var c = material.color;
        var e = material.emission;
        inst.Model = m;
        inst.Color = new Vector4(c.R, c.G, c.B, c.A);
        inst.Params = new Vector4(Math.Clamp(material.gloss, 0f, 1f), cutoff, 0, 0);
        inst.Emission = new Vector4(e.R * e.A, e.G * e.A, e.B * e.A, 0);
    }

    private float CutoffOf(Material material)
    {
        if (!ReferenceEquals(material, _lastMaterial) || material.Version != _lastMaterialVersion)
        {
            _lastMaterial = material;
            _lastMaterialVersion = material.Version;
            _lastCutoff = material.GetFloat(Material.CutoffParameter);
        }

        return _lastCutoff;
    }

    /// <summary>The level of detail for a shape of <paramref name="scaledRadius"/> (radius times the focal length in pixels) at a distance from the eye.</summary>
    private static int DetailOf(float scaledRadius, float distance)
    {
        var level = 0;
        while (level < DetailRadius.Length && scaledRadius < DetailRadius[level] * distance)
        {
            level++;
        }

        return level;
    }

    private InstanceBatch ShapeBatch(Shape shape, float scaledRadius, Vector3 center, Vector3 eye)
    {
        var at = (int)shape * ShapeGeometry.DetailLevels;
        return ShapeGeometry.HasLowDetail(shape) ? _shapes[at + DetailOf(scaledRadius, Vector3.Distance(center, eye))]! : _shapes[at]!;
    }

    private InstanceBatch CapsuleFor(Vector3 ax, Vector3 ay, Vector3 az, int detail)
    {
        var width = MathF.Max(1e-5f, MathF.Max(ax.Length(), az.Length()));
        var ratio = ay.Length() / width;
        var bucket = Math.Clamp((int)MathF.Round((ratio - 1f) * 4f), 0, CapsuleBuckets - 1);
        return _capsules[(bucket * ShapeGeometry.DetailLevels) + detail] ?? CapsuleBatch(1f + (bucket / 4f), detail);
    }

    private InstanceBatch CapsuleBatch(float ratio, int detail, MeshBuilder? made = null)
    {
        var bucket = Math.Clamp((int)MathF.Round((ratio - 1f) * 4f), 0, CapsuleBuckets - 1);
        var at = (bucket * ShapeGeometry.DetailLevels) + detail;
        if (_capsules[at] is { } existing)
        {
            return existing;
        }

        // Made the first time a capsule of these proportions is seen at this detail (once per run, not per frame).
        var batch = new InstanceBatch((made ?? ShapeGeometry.Capsule(ratio, detail)).Upload(withColors: false));
        _capsules[at] = batch;
        _opaqueBatches.Add(batch);
        return batch;
    }

    private void AddDissolving(InstanceBatch batch, in Matrix4x4 m, Material material, float cutoff)
    {
        if (_dissolvingCount == _dissolving.Length)
        {
            Array.Resize(ref _dissolving, _dissolving.Length * 2);
        }

        ref var item = ref _dissolving[_dissolvingCount++];
        item.Batch = batch;
        Fill(ref item.Data, m, material, cutoff);
    }

    private void AddTransparent(InstanceBatch batch, in Matrix4x4 m, Material material, float cutoff, float distanceSquared)
    {
        if (_transparentCount == _transparent.Length)
        {
            Array.Resize(ref _transparent, _transparent.Length * 2);
            Array.Resize(ref _transparentKeys, _transparentKeys.Length * 2);
        }

        ref var item = ref _transparent[_transparentCount];
        item.Batch = batch;
        Fill(ref item.Data, m, material, cutoff);

        // Farthest first: sort ascending on the negated distance.
        _transparentKeys[_transparentCount] = -distanceSquared;
        _transparentCount++;
    }

    private void DrawTransparent(RenderWorld world, Vector3 eye, float far, ref RenderCounts counts)
    {
        if (_transparentCount > 1)
        {
            Array.Sort(_transparentKeys, _transparent, 0, _transparentCount);
        }

        var waterTerrain = world.Terrains.Count > 0 ? world.Terrains[0] : null;
        var waterLevel = waterTerrain is null ? float.NegativeInfinity : waterTerrain.Transform.Position.Y + waterTerrain.waterLevel;

        Rlgl.DisableDepthMask();

        // Surfaces under the water first, so the water tints them; then the water; then the rest. The
        // full build is made current (and made at all) only when a see-through surface is drawn.
        var surfaceInUse = false;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < _transparentCount; i++)
            {
                ref var item = ref _transparent[i];
                var below = item.Data.Model.Translation.Y < waterLevel;
                if (below != (pass == 0))
                {
                    continue;
                }

                if (item.Data.Params.Y > 0f)
                {
                    Dissolve.Use(_uniforms);
                    counts.DrawCalls += DrawOne(item.Batch, item.Data, ref counts);
                    counts.Instances++;
                    surfaceInUse = false;
                    continue;
                }

                if (!surfaceInUse)
                {
                    Surface.Use(_uniforms);
                    surfaceInUse = true;
                }

                // This one and the see-through shapes of this pass right after it on the same mesh go
                // in one call: instances are drawn in order, so back to front still holds.
                var batch = item.Batch;
                batch.Clear();
                batch.Add() = item.Data;
                var next = i + 1;
                for (; next < _transparentCount; next++)
                {
                    ref var other = ref _transparent[next];
                    if ((other.Data.Model.Translation.Y < waterLevel) != (pass == 0))
                    {
                        continue;
                    }

                    if (!ReferenceEquals(other.Batch, batch) || other.Data.Params.Y > 0f)
                    {
                        break;
                    }

                    batch.Add() = other.Data;
                }

                counts.DrawCalls += Submit(batch, 0, batch.Count, ref counts);
                counts.Instances += batch.Count;
                i = next - 1;
            }

            if (pass == 0 && waterTerrain is not null)
            {
                var extent = MathF.Max(waterTerrain.extent * 8f, far * 2.5f);
                _water.Clear();
                ref var w = ref _water.Add();
                w.Model = Matrix4x4.CreateScale(extent, 1, extent) * Matrix4x4.CreateTranslation(eye.X, waterLevel, eye.Z);
                w.Color = new Vector4(0.08f, 0.5f, 0.66f, 0.74f);
                w.Params = new Vector4(0.9f, 0, 0, 0);
                w.Emission = Vector4.Zero;
                WaterProgram.Use(_uniforms);
                counts.DrawCalls += Submit(_water, 0, 1, ref counts);
                surfaceInUse = false;
            }
        }
    }

    private static int DrawOne(InstanceBatch batch, in InstanceData data, ref RenderCounts counts)
    {
        // The batch's opaque instances were drawn already this frame; its first slot now carries this one.
        batch.Clear();
        ref var target = ref batch.Add();
        target = data;
        return Submit(batch, 0, 1, ref counts);
    }

    private static int Submit(InstanceBatch batch, int first, int count, ref RenderCounts counts)
    {
        var calls = batch.Draw(first, count);
        counts.Triangles += calls * count * batch.Mesh.TriangleCount;
        return calls;
    }

    /// <summary>
    /// Begins building, on worker threads, the tiles of the grounds of a scene that has just loaded,
    /// so its first frame only uploads them; a ground already drawn or kept from an earlier scene
    /// is not built again.
    /// </summary>
    public void PrepareGrounds(RenderWorld world)
    {
        var terrains = world.Terrains;
        _groundBuilds.KeepOnly(terrains);

        // Grounds made ahead from the scene file count only when the same as the loaded ones; while
        // they are still being made, a ground's build waits for them rather than start over beside them.
        var aheadTask = _aheadGrounds;
        var ahead = aheadTask is { IsCompletedSuccessfully: true } ? aheadTask.Result : null;
        var stillMaking = aheadTask is { IsCompleted: false } ? aheadTask : null;
        _aheadGrounds = null;
        for (var k = 0; k < terrains.Count; k++)
        {
            var key = GroundKey.Of(terrains[k]);
            if (HasGround(key))
            {
                continue;
            }

            var made = ahead?.FindIndex(a => a.Key.Equals(key)) ?? -1;
            if (made >= 0)
            {
                _groundBuilds.Adopt(terrains[k], key, ahead![made].Tiles);
                ahead.RemoveAt(made);
            }
            else if (stillMaking is not null)
            {
                _groundBuilds.BeginAfter(terrains[k], key, stillMaking);
            }
            else
            {
                _groundBuilds.Begin(terrains[k], key);
            }
        }
    }

    /// <summary>
    /// Begins making, on worker threads, the grounds of a scene that is being read ahead, from its
    /// file once read: its load then finds them made (a ground the view already has is not made).
    /// </summary>
    public void PrepareGroundsAhead(FileSceneSource source, string sceneName)
    {
        var have = new List<GroundKey>();
        foreach (var t in _terrains)
        {
            have.Add(t.Key);
        }

        if (_spareGround is not null)
        {
            have.Add(_spareGround.Key);
        }

        // The read ahead is taken here, on the engine's thread, at once: looked up later on the
        // worker, a load that came first would have taken it, and the ground would then be built
        // at the load after all.
        var read = source.BlueprintAhead(sceneName);
        _aheadGrounds = Task.Run(async () =>
        {
            var made = new List<(GroundKey, GroundTiles)>();
            if (read is null || await read.ConfigureAwait(false) is not { } blueprint)
            {
                return made;
            }

            foreach (var (terrain, origin) in blueprint.CreateDetached<Terrain>())
            {
                var key = GroundKey.Of(terrain, origin);
                if (!have.Contains(key))
                {
                    made.Add((key, TerrainMesh.BuildTiles(terrain, origin)));
                }
            }

            return made;
        });
    }

    private bool HasGround(GroundKey key)
    {
        for (var i = 0; i < _terrains.Count; i++)
        {
            if (_terrains[i].Key.Equals(key))
            {
                return true;
            }
        }

        return _spareGround is not null && _spareGround.Key.Equals(key);
    }

    private void GatherTerrains(RenderWorld world)
    {
        var terrains = world.Terrains;
        for (var i = _terrains.Count - 1; i >= 0; i--)
        {
            var found = false;
            for (var k = 0; k < terrains.Count; k++)
            {
                found |= ReferenceEquals(terrains[k], _terrains[i].Terrain);
            }

            if (!found)
            {
                _spareGround?.Dispose();
                _spareGround = _terrains[i];
                _terrains.RemoveAt(i);
            }
        }

        for (var k = 0; k < terrains.Count; k++)
        {
            var terrain = terrains[k];
            TerrainEntry? entry = null;
            for (var i = 0; i < _terrains.Count; i++)
            {
                if (ReferenceEquals(_terrains[i].Terrain, terrain))
                {
                    entry = _terrains[i];
                }
            }

            var signature = TerrainEntry.SignatureOf(terrain);
            if (entry is null)
            {
                var key = GroundKey.Of(terrain);
                if (_spareGround is not null && _spareGround.Key.Equals(key))
                {
                    // The same ground as the one kept: its tiles are drawn as they are.
                    entry = _spareGround;
                    _spareGround = null;
                    entry.Terrain = terrain;
                    entry.Signature = signature;
                }
                else
                {
                    entry = new TerrainEntry(terrain, signature, key, _groundBuilds.Take(terrain, key));
                }

                _terrains.Add(entry);
            }
            else if (entry.Signature != signature)
            {
                var key = GroundKey.Of(terrain);
                entry.Build(key, _groundBuilds.Take(terrain, key));
                entry.Signature = signature;
            }
        }
    }

    private void SetUniforms(RenderWorld world, Camera camera, Vector3 eye, Matrix4x4 viewProjection, float far, float time)
    {
        var lights = world.Lights;
        var light = lights.Count > 0 ? lights[0] : null;
        var (zenith, horizon) = SkyColors(camera.clearColor);
        _uniforms.ViewProjection = viewProjection;
        _uniforms.Eye = eye;
        _uniforms.LightDir = light is null ? DefaultLightDirection : SafeNormalize(light.Direction, DefaultLightDirection);
        _uniforms.LightColor = light is null ? new Vector3(1f, 0.97f, 0.9f) : new Vector3(light.color.R, light.color.G, light.color.B) * light.intensity;
        _uniforms.Ambient = light is null ? new Vector3(0.45f, 0.5f, 0.6f) : new Vector3(light.ambient.R, light.ambient.G, light.ambient.B);
        _uniforms.Zenith = zenith;
        _uniforms.Horizon = horizon;
        _uniforms.GroundTint = new Vector3(0.78f, 0.7f, 0.58f);
        _uniforms.Fog = 1.6f / far;
        _uniforms.Time = time;
        _uniforms.Light = LightTerms.Of(_uniforms);
        _uniforms.Version++;
    }

    private static unsafe void SetDefaultVertexColor()
    {
        // Meshes without colours read the attribute's constant value: white.
        var white = Vector4.One;
        Rlgl.SetVertexAttributeDefault(3, &white, (int)ShaderAttributeDataType.Vec4, 4);
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : fallback;

    private struct TransparentItem
    {
        public InstanceBatch Batch;
        public InstanceData Data;
    }

    private readonly record struct TerrainTile(InstanceBatch[] Batches, TerrainTileMesh[] Parts, Vector3 Center, float Radius);

    /// <summary>One ground's tiles, rebuilt when the ground changes; each tile's one instance is the ground's.</summary>
    private sealed class TerrainEntry : IDisposable
    {
        public TerrainEntry(Terrain terrain, int signature, GroundKey key, GroundTiles tiles)
        {
            Terrain = terrain;
            Signature = signature;
            Key = key;
            Build(key, tiles);
        }

        public Terrain Terrain { get; set; }

        /// <summary>What the tiles were built from.</summary>
        public GroundKey Key { get; private set; }

        public List<TerrainTile> Tiles { get; } = new();

        /// <summary>Tiles to a row of <see cref="Tiles"/>.</summary>
        public int PerSide { get; private set; }

        /// <summary>Each tile's detail this frame (index into its batches), and whether it is in view.</summary>
        public int[] Levels { get; private set; } = [];

        public bool[] InView { get; private set; } = [];

        /// <summary>Each tile's distance from the eye this frame, and the tiles nearest first.</summary>
        public float[] Distances { get; private set; } = [];

        public int[] Order { get; private set; } = [];

        public int Signature { get; set; }

        /// <summary>Uploads built tiles in place of the ones drawn until now.</summary>
        public void Build(GroundKey key, GroundTiles tiles)
        {
            Dispose();
            Key = key;
            PerSide = tiles.PerSide;
            Levels = new int[tiles.Tiles.Count];
            InView = new bool[tiles.Tiles.Count];
            Distances = new float[tiles.Tiles.Count];
            Order = Enumerable.Range(0, tiles.Tiles.Count).ToArray();
            foreach (var (meshes, parts, center, radius) in tiles.Tiles)
            {
                var batches = new InstanceBatch[meshes.Length];
                for (var d = 0; d < meshes.Length; d++)
                {
                    var batch = new InstanceBatch(meshes[d].Upload(withColors: true));
                    ref var inst = ref batch.Add();
                    inst.Model = Matrix4x4.Identity;
                    inst.Color = Vector4.One;
                    inst.Params = new Vector4(0.05f, 0, 0, 0);
                    inst.Emission = Vector4.Zero;
                    batches[d] = batch;
                }

                Tiles.Add(new TerrainTile(batches, parts, center, radius));
            }
        }

        public void Dispose()
        {
            foreach (var tile in Tiles)
            {
                foreach (var batch in tile.Batches)
                {
                    batch.Dispose();
                }
            }

            Tiles.Clear();
        }

        public static int SignatureOf(Terrain t)
        {
            var h = new HashCode();
            h.Add(t.Version);
            h.Add(t.Transform.Version);
            h.Add(t.extent);
            h.Add(t.resolution);
            h.Add(t.baseHeight);
            h.Add(t.waterLevel);
            h.Add(t.grassHeight);
            h.Add(t.sandColor);
            h.Add(t.grassColor);
            h.Add(t.wetSandColor);
            h.Add(t.hills.Count);
            for (var i = 0; i < t.hills.Count; i++)
            {
                h.Add(t.hills[i]);
            }

            return h.ToHashCode();
        }
    }
}
