/*
 * Runs one window session with two identical animated models, one before the camera and one behind
 * it, and checks both the culling counts and the picture. The class fixture Run does the work in
 * its constructor: it opens a virtual display, builds the scene and passes a Script to the window
 * host. Script counts culled frames and saves two screenshots into Run's properties, which the
 * test reads afterwards.
 */
using System.Numerics;
using Sidestep.Platform.Animation;
using Sidestep.Platform.Core;
using Sidestep.Platform.Rendering;
using Sidestep.Window.Hosting;
using Color = Sidestep.Platform.Ui.Color;

namespace Sidestep.Window.Tests;

/// <summary>
/// Animators that cull, in a real window: a model in view keeps moving on screen while one behind
/// the camera leaves its pose out. Two frames a quarter of a second of game time apart are compared.
/// </summary>
public sealed class AnimationCullingWindowTests : IClassFixture<AnimationCullingWindowTests.Run>
{
    private readonly Run _run;

    public AnimationCullingWindowTests(Run run)
    {
        _run = run;
        // Without a display the run ends early and has no pictures; asserting here reports the
        // reason instead of a null picture later.
        Assert.True(run.SkipReason is null, run.SkipReason);
    }

    [WindowFact]
    public void A_model_in_view_moves_on_screen_while_one_behind_the_camera_is_left_out()
    {
        Assert.Equal(0, _run.Status);
        Assert.Equal(0, _run.SeenCulledFrames);
        Assert.True(_run.UnseenCulledFrames == _run.Frames, $"the model behind the camera was posed in {_run.Frames - _run.UnseenCulledFrames} of {_run.Frames} frames");
        var first = _run.First!;
        var second = _run.Second!;
        var different = 0;
        for (var y = 0; y < first.Height; y++)
        {
            for (var x = 0; x < first.Width; x++)
            {
                var a = first.At(x, y);
                var b = second.At(x, y);
                // The differences of the three channels are summed, so slight shading changes
                // don't count. Before lighting, the arm's red against the clear colour gives 0.4 +
                // 0.65 + 0.85 = 1.9, far above the limit.
                if (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) > 0.3f)
                {
                    different++;
                }
            }
        }

        Assert.True(different > 500, $"only {different} pixels changed as the arm turned (see {_run.Folder})");
    }

    public sealed class Run : IDisposable
    {
        /// <summary>
        /// The order matters: the motion below turns part 1, which is Arm. The names match the
        /// child objects that Model creates.
        /// </summary>
        private static readonly IReadOnlyList<string> Parts = ["Body", "Arm"];

        // The arm turns round the body half a turn a second, so any two moments show it apart.
        private static readonly AnimatorController Swinging = new("Swinging", new AnimatorState(
            "swing",
            new ProceduralMotion("swing", Parts, static (float t, float gait, ref PoseWriter p) => p.Turn(1, new Vector3(0f, 0f, t * 180f % 360f)))));

        private readonly VirtualDisplay? _display;

        public Run()
        {
            // The process id keeps test processes running at the same time out of each other's
            // folder.
            Folder = Path.Combine(Path.GetTempPath(), "sidestep-animation-culling-tests-" + Environment.ProcessId);
            Directory.CreateDirectory(Folder);
            _display = VirtualDisplay.Open(1280, 720, out var reason);
            if (_display is null)
            {
                SkipReason = reason;
                return;
            }

            var engine = new Engine(Log.InMemory(), new MemoryPrefStore());
            var seen = Build(engine);
            // The script writes its counts and pictures into this object while the window runs, so
            // the folder and scene must be ready before this call.
            Status = WindowHost.Run(engine, new WindowOptions { StartEngine = false, Audio = false }, probe: new Script(this, engine, seen));
        }

        public string? SkipReason { get; }

        public string Folder { get; }

        public int Status { get; private set; }

        public Pixels? First { get; internal set; }

        public Pixels? Second { get; internal set; }

        public int Frames { get; internal set; }

        public int SeenCulledFrames { get; internal set; }

        public int UnseenCulledFrames { get; internal set; }

        public void Dispose()
        {
            _display?.Dispose();
            try
            {
                // A folder that can't be removed because of an IOException is left behind rather
                // than failing the tests.
                Directory.Delete(Folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        private static (Animator Seen, Animator Unseen) Build(Engine engine)
        {
            var eye = engine.CreateObject("Main Camera");
            eye.Tag = Camera.MainCameraTag;
            eye.Transform.Position = new Vector3(0f, 1.5f, 6f);
            eye.Transform.LookAt(new Vector3(0f, 1f, 0f));
            eye.AddComponent<Camera>().clearColor = new Color(0.5f, 0.75f, 0.95f);
            engine.CreateObject("Sun").AddComponent<Light>();
            // The camera at z = 6 looks towards the origin, so the first model is in front of it
            // and the second, at z = 40, is 34 units behind. Apart from names and positions the
            // two are alike.
            return (Model(engine, "Seen", Vector3.Zero), Model(engine, "Unseen", new Vector3(0f, 0f, 40f)));
        }

        private static Animator Model(Engine engine, string name, Vector3 position)
        {
            var root = engine.CreateObject(name);
            root.Transform.Position = position;
            var body = engine.CreateObject("Body", root);
            body.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            body.AddComponent<ShapeRenderer>().material = new Material(name + "Body") { color = new Color(0.3f, 0.3f, 0.3f) };
            var arm = engine.CreateObject("Arm", body);
            var shape = arm.AddComponent<ShapeRenderer>();
            shape.size = new Vector3(2.4f, 0.3f, 0.3f);
            // Half the length as offset puts one end of the arm at its pivot: it reaches from 0 to
            // 2.4 along x and sweeps round like a clock hand.
            shape.center = new Vector3(1.2f, 0f, 0f);
            shape.material = new Material(name + "Arm") { color = new Color(0.9f, 0.1f, 0.1f) };
            var animator = root.AddComponent<Animator>();
            animator.runtimeAnimatorController = Swinging;
            animator.cullingMode = AnimatorCullingMode.CullUpdateTransforms;
            return animator;
        }
    }

    /// <summary>Counts the frames each model was left out, and shoots a frame, then another a quarter of a second of game time later.</summary>
    private sealed class Script(Run run, Engine engine, (Animator Seen, Animator Unseen) models) : ProbeScript
    {
        private int _frame;
        /// <summary>
        /// A negative value means that the first picture hasn't been taken yet.
        /// </summary>
        private double _firstTime = -1;

        public override void AfterFrame()
        {
            // The first two frames are left out of the counts, so culling results from the
            // start-up can't upset the totals.
            if (++_frame < 3)
            {
                return;
            }

            run.Frames++;
            run.SeenCulledFrames += models.Seen.IsCulled ? 1 : 0;
            run.UnseenCulledFrames += models.Unseen.IsCulled ? 1 : 0;
            if (_firstTime < 0)
            {
                run.First = Shot(Path.Combine(run.Folder, "first.png"));
                // Set even if the shot failed, so the first picture is tried only once.
                _firstTime = engine.Time.Time;
            }
            else if (engine.Time.Time - _firstTime >= 0.25 || _frame > 600)
            {
                // After 0.25 seconds the arm has turned by at least 45 degrees. Should game time
                // advance too slowly, frame 601 takes the picture anyway, so the run still ends.
                run.Second = Shot(Path.Combine(run.Folder, "second.png"));
                Done = true;
            }
        }

        /// <summary>
        /// A null result from Screenshot is the success case here, and the saved file is then
        /// loaded; anything else yields no picture.
        /// </summary>
        private Pixels? Shot(string path) => Services.Screenshot(path) is null ? Pixels.Load(path) : null;
    }
}
