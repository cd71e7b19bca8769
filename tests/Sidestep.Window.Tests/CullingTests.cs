/*
 * Draws one still scene several times in a single window run, with culling and the ground's skirts
 * switched differently, and compares the pictures pixel by pixel. The fixture Run builds the scene
 * and starts the host; its Script takes the pictures on the third frame and leaves them, with the
 * counts of what was left out, in Run's properties. The tests read only those. They check the
 * counts as well as the pixels, because equal pictures prove nothing if nothing was left out.
 */
using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Rendering;
using Sidestep.Window.Hosting;
using Color = Sidestep.Platform.Ui.Color;

namespace Sidestep.Window.Tests;

/// <summary>
/// Leaving out what lies outside the view, or what nothing shows, must never change a pixel: one
/// frame of a scene crowded around the edges of the view (shapes straddling every edge, long turned
/// ones reaching in from outside, shapes just below the view whose shadows fall into it, hills of
/// ground tiles at every detail) is drawn with culling and without, and with the ground's skirts
/// only where the detail changes and along every tile edge, and the pictures are compared.
/// </summary>
public sealed class CullingTests : IClassFixture<CullingTests.Run>
{
    private readonly Run _run;

    public CullingTests(Run run)
    {
        _run = run;
        Assert.True(run.SkipReason is null, run.SkipReason);
    }

    [WindowFact]
    public void CullingLeavesSomethingOutYetChangesNoPixel()
    {
        Assert.Equal(0, _run.Status);
        Assert.True(_run.CulledWith > 20, $"culling left out only {_run.CulledWith} things; the scene does not exercise it");
        // With culling off the count must be zero, or the second picture would be no full one to
        // compare with.
        Assert.Equal(0, _run.CulledWithout);
        var culled = _run.Culled!;
        var full = _run.Unculled!;
        var different = 0;
        for (var y = 0; y < full.Height; y++)
        {
            for (var x = 0; x < full.Width; x++)
            {
                // The comparison is exact, with no tolerance: both pictures come from the same
                // scene on the same renderer.
                if (culled.At(x, y) != full.At(x, y))
                {
                    different++;
                }
            }
        }

        Assert.True(different == 0, $"{different} pixels differ between the culled and the unculled frame (see {_run.Folder})");
    }

    [WindowFact]
    public void SkirtsOnlyWhereTheDetailChangesHideNothing()
    {
        Assert.Equal(0, _run.Status);
        Assert.True(_run.SkirtsLeftOut > 10, $"only {_run.SkirtsLeftOut} tile edges went without a skirt; the scene does not exercise it");
        // Both pictures are drawn with culling on, so a difference can come only from the skirts.
        var different = Different(_run.Culled!, _run.AllSkirts!);
        Assert.True(different == 0, $"{different} pixels differ between the frame with skirts where the detail changes and the one with skirts everywhere (see {_run.Folder})");
    }

    /// <summary>
    /// The size is taken from the first picture, so the second must be at least as large.
    /// </summary>
    private static int Different(Pixels a, Pixels b)
    {
        var different = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                different += a.At(x, y) != b.At(x, y) ? 1 : 0;
            }
        }

        return different;
    }

    public sealed class Run : IDisposable
    {
        private readonly VirtualDisplay? _display;

        public Run()
        {
            // The process id keeps test processes running at the same time out of each other's
            // folder.
            Folder = Path.Combine(Path.GetTempPath(), "sidestep-culling-tests-" + Environment.ProcessId);
            Directory.CreateDirectory(Folder);
            _display = VirtualDisplay.Open(1280, 720, out var reason);
            if (_display is null)
            {
                SkipReason = reason;
                return;
            }

            var engine = new Engine(Log.InMemory(), new MemoryPrefStore());
            Build(engine);
            Status = WindowHost.Run(engine, new WindowOptions { StartEngine = false, Audio = false }, probe: new Script(this));
        }

        public string? SkipReason { get; }

        public string Folder { get; }

        public int Status { get; private set; }

        public Pixels? Culled { get; internal set; }

        public Pixels? Unculled { get; internal set; }

        public Pixels? AllSkirts { get; internal set; }

        public int SkirtsLeftOut { get; internal set; }

        public int CulledWith { get; internal set; }

        public int CulledWithout { get; internal set; }

        public void Dispose()
        {
            _display?.Dispose();
            try
            {
                // A folder that can't be deleted is left behind rather than failing tests that
                // have already finished.
                Directory.Delete(Folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        private static void Build(Engine engine)
        {
            var cam = engine.CreateObject("Main Camera");
            cam.Tag = Camera.MainCameraTag;
            // The eye stands at z = 12 and looks toward negative z, so the shapes placed further
            // up to z = 30 are partly behind it and give culling something to leave out.
            cam.Transform.Position = new Vector3(0, 4f, 12f);
            cam.Transform.LookAt(new Vector3(0, 1.5f, -6f));
            var camera = cam.AddComponent<Camera>();
            camera.clearColor = new Color(0.5f, 0.75f, 0.95f);
            camera.fieldOfView = 50f;
            camera.farClip = 140f;

            var sun = engine.CreateObject("Sun");
            sun.Transform.LookAt(Vector3.Normalize(new Vector3(-0.6f, -0.8f, -0.5f)));
            sun.AddComponent<Light>();

            var ground = engine.CreateObject("Ground");
            // The ground is off while its terrain is filled in and goes on only after the last
            // hill, so it first becomes active in its final shape.
            ground.SetActive(false);
            var terrain = ground.AddComponent<Terrain>();
            terrain.extent = 200f;
            terrain.resolution = 150;
            terrain.baseHeight = 0.3f;
            terrain.hills.Add(new Vector4(-30, -40, 20, 6));
            terrain.hills.Add(new Vector4(35, -20, 15, 4));
            terrain.hills.Add(new Vector4(5, 30, 18, 5));

            // Small steep hills in a row across the view where the ground's detail steps down, so a
            // seam there would open into a visible crack.
            for (var x = -24f; x <= 24f; x += 6f)
            {
                // Nine hills, bending away from the camera: the middle one lies at z = -16, the
                // outer ones at x = -24 and 24 lie at z = -23.2.
                terrain.hills.Add(new Vector4(x, -16f - (MathF.Abs(x) * 0.3f), 3.5f, 2.5f));
            }
            ground.SetActive(true);

            // A lattice of every shape over and around the view (fixed seed), some long and turned.
            var random = new Random(7);
            var shapes = Enum.GetValues<Shape>();
            var i = 0;
            // 29 rows of 35 make 1015 shapes. Each is shifted by less than 1 within a spacing of
            // 3.5, so the lattice stays evenly filled.
            for (var z = -70f; z <= 30f; z += 3.5f)
            {
                for (var x = -60f; x <= 60f; x += 3.5f)
                {
                    var go = engine.CreateObject($"Shape {i}");
                    // The scene depends on the order of the random draws: one draw more or less
                    // here changes every shape after it.
                    go.Transform.Position = new Vector3(x + random.NextSingle(), 0.5f + (random.NextSingle() * 8f), z + random.NextSingle());
                    go.Transform.Rotate(new Vector3(random.NextSingle() * 90f, random.NextSingle() * 180f, random.NextSingle() * 90f));
                    var r = go.AddComponent<ShapeRenderer>();
                    r.shape = shapes[i % shapes.Length];
                    // Every third shape is a bar 9 long and 0.4 thick, whose centre can lie well
                    // outside the view while an end reaches in. The others measure 0.6 to 2.2 each
                    // way.
                    r.size = i % 3 == 0 ? new Vector3(9f, 0.4f, 0.4f) : new Vector3(0.6f + (random.NextSingle() * 1.6f));
                    // Each shape has a colour of its own, so one that is wrongly left out shows up
                    // against its neighbours.
                    r.material = new Material($"M{i}") { color = new Color(random.NextSingle(), random.NextSingle(), random.NextSingle()), gloss = 0.3f };
                    i++;
                }
            }

        }
    }

    /// <summary>After a few frames, draws the same frame with culling and without and ends the run.</summary>
    private sealed class Script : ProbeScript
    {
        private readonly Run _run;
        private int _frame;

        public Script(Run run) => _run = run;

        public override void AfterFrame()
        {
            if (++_frame < 3)
            {
                return;
            }

            var culled = Path.Combine(_run.Folder, "culled.png");
            var unculled = Path.Combine(_run.Folder, "unculled.png");
            // Each count is read straight after its own picture, before another drawing can
            // replace it. All pictures are taken within one call, with no engine update asked for
            // between them.
            Services.SetCulling!(true);
            _run.Culled = Shot(culled);
            _run.CulledWith = Services.CulledCount!();
            Services.SetCulling(false);
            _run.Unculled = Shot(unculled);
            _run.CulledWithout = Services.CulledCount();
            Services.SetCulling(true);
            Services.SetSkirtsEverywhere!(true);
            _run.AllSkirts = Shot(Path.Combine(_run.Folder, "all-skirts.png"));
            Services.SetSkirtsEverywhere(false);
            // The count of skirts left out has to follow a drawing with skirts only where the
            // detail changes, so the culled picture is taken again. It replaces the first one, and
            // both tests compare against this later picture.
            _run.Culled = Shot(culled);
            _run.SkirtsLeftOut = Services.SkirtsLeftOut!();
            Done = true;
        }

        /// <summary>
        /// A null answer from the screenshot means success. The picture is then read back from its
        /// file, and otherwise the result is null.
        /// </summary>
        private Pixels? Shot(string path) => Services.Screenshot(path) is null ? Pixels.Load(path) : null;
    }
}
