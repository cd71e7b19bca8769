/*
 * Opens a window on the fixture scene, plays a fixed script in it and keeps the results for
 * WindowHostTests. The WindowRun constructor does all of this: it builds the scene, adds a
 * TapCounter to watch the input, and hands WindowHost.Run a Script whose AfterFrame is called back
 * frame by frame. The script acts at the end of one frame and reads the effect at the end of a
 * later one, so its frame numbers form a chain in which each step relies on those before it.
 * Results go straight into the properties of WindowRun, which the nested Script can set although
 * their setters are private.
 */
using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Input;
using Sidestep.Platform.Rendering;
using Sidestep.Platform.Ui;
using Sidestep.Window.Hosting;
using Sidestep.Window.Input;
using Rect = Sidestep.Platform.Ui.Rect;

namespace Sidestep.Window.Tests;

/// <summary>Counts the button's taps and keeps the largest look input the engine saw.</summary>
public sealed class TapCounter : Behaviour
{
    public int Taps { get; private set; }

    public Vector2 LargestLook { get; private set; }

    public void Tapped() => Taps++;

    protected override void OnUpdate()
    {
        var look = Engine.Input.LookDelta;
        // Squared lengths order the same way as lengths. A frame without look input gives zero and
        // so cannot replace an earlier value.
        if (look.LengthSquared() > LargestLook.LengthSquared())
        {
            LargestLook = look;
        }
    }
}

/// <summary>
/// One real window for the whole test class: a private X server when there is no display, the
/// fixture scene, and a script that takes screenshots, clicks through the mouse's path and changes
/// the scene between frames. The facts then read what was recorded.
/// </summary>
public sealed class WindowRun : IDisposable
{
    private readonly VirtualDisplay? _display;

    /// <summary>
    /// When no display can be opened the constructor returns early with SkipReason set, leaving
    /// Scene, Counter and the pictures null, so a reader must check SkipReason first.
    /// </summary>
    public WindowRun()
    {
        // The process id keeps test processes running at the same time out of each other's
        // folders.
        Folder = Path.Combine(Path.GetTempPath(), "sidestep-window-tests-" + Environment.ProcessId);
        Directory.CreateDirectory(Folder);
        _display = VirtualDisplay.Open(1280, 720, out var reason);
        if (_display is null)
        {
            SkipReason = reason;
            return;
        }

        Log = Log.InMemory();
        var engine = new Engine(Log, new MemoryPrefStore());
        Scene = FixtureScene.Build(engine);
        var counter = engine.CreateObject("Counter").AddComponent<TapCounter>();
        Counter = counter;
        // The listener is added before the run, so the counter sees every tap from the first frame
        // on.
        Scene.Button.onClick.AddListener(counter.Tapped);
        var script = new Script(this);
        var options = new WindowOptions
        {
            StartEngine = false,
            WindowStatePath = Path.Combine(Folder, "window.json"),
            ScreenshotFolder = Folder,
            OnQuit = () => QuitCalls++,
        };
        // Returns only when the run is over, which the script brings about by setting Done; by
        // then the results are filled in.
        Status = WindowHost.Run(engine, options, probe: script);
    }

    /// <summary>Why no window could be opened here; null when the run happened.</summary>
    public string? SkipReason { get; }

    public string Folder { get; }

    /// <summary>
    /// The initial value keeps the log usable when the constructor returns before it makes the
    /// run's own.
    /// </summary>
    public Log Log { get; } = Log.InMemory();

    public FixtureScene Scene { get; } = null!;

    public TapCounter Counter { get; } = null!;

    public int Status { get; }

    public int QuitCalls { get; private set; }

    public Vector2 RenderSize { get; private set; }

    public Pixels? Normal { get; private set; }

    public Pixels? HalfDissolved { get; private set; }

    public Pixels? FullyDissolved { get; private set; }

    public Pixels? WithoutBlock { get; private set; }

    public Vector3 RedBoxOnScreen { get; private set; }

    public Rect LabelRect { get; private set; }

    public Rect PanelRect { get; private set; }

    /// <summary>
    /// One flat list of screen rectangles for all links of the body text, in layout order; a link
    /// with several rectangles adds several entries.
    /// </summary>
    public List<Rect> LinkRects { get; } = new();

    public Rect BodyRect { get; private set; }

    public Rect BlockRect { get; private set; }

    public int TapsAfterButtonClick { get; private set; }

    public int TapsAfterPanelClick { get; private set; }

    public Vector2 LookAfterButtonDrag { get; private set; }

    public string? ScreenshotError { get; private set; }

    public int TapsBeforeEnter { get; private set; }

    public int TapsAfterEnter { get; private set; }

    public bool JumpHeldBySpace { get; private set; }

    public bool JumpReleased { get; private set; }

    public UiControl? FocusAfterTab { get; private set; }

    public bool F12ReachedGame { get; private set; }

    /// <summary>Bytes the main thread allocated per frame over 60 quiet frames.</summary>
    public double BytesPerFrame { get; private set; }

    public string? BadPathError { get; private set; }

    /// <summary>What a screenshot onto a device that is always full (/dev/full) answered.</summary>
    public string? FullDiskError { get; private set; }

    /// <summary>
    /// The display is null when none could be opened. A folder that cannot be deleted because of an
    /// IOException is left behind, so that cleaning up does not fail the tests.
    /// </summary>
    public void Dispose()
    {
        _display?.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class Script : ProbeScript
    {
        private readonly WindowRun _run;
        private int _frame;
        private long _allocatedAtStart;

        public Script(WindowRun run) => _run = run;

        /// <summary>
        /// The count goes up first, so case 3 runs after the third frame. Frames without a case
        /// only let the scene run on.
        /// </summary>
        public override void AfterFrame()
        {
            _frame++;
            var scene = _run.Scene;
            var ui = UiSystem.Of(scene.Engine);
            // Worked out anew each frame, so the clicks follow the button wherever the layout has
            // put it.
            var button = ui.ScreenRect(scene.Button).Center;
            switch (_frame)
            {
                case 3:
                    // Has to come first: the projections of the red box and the block below both
                    // use this size.
                    _run.RenderSize = Services.RenderSize();
                    _run.Normal = Shot("normal.png");
                    _run.RedBoxOnScreen = scene.Camera.WorldToScreen(FixtureScene.RedBoxPosition, _run.RenderSize);
                    _run.LabelRect = ui.ScreenRect(scene.Label);
                    _run.PanelRect = ui.ScreenRect(scene.Panel);
                    var body = scene.Panel.GameObject.Find("Body")!.GetComponent<UiText>()!;
                    _run.BodyRect = ui.ScreenRect(body);
                    // The layout gives link rectangles in the canvas's units; scaling turns them
                    // into screen pixels, to match the picture.
                    var scale = ui.CanvasOf(body)!.ScaleFor(ui.ScreenSize);
                    foreach (var link in body.GetLayout(ui).Links)
                    {
                        foreach (var r in link.Rects)
                        {
                            _run.LinkRects.Add(r.Scaled(scale));
                        }
                    }

                    _run.BlockRect = Project(scene.Camera, scene.DissolveBlock, _run.RenderSize);
                    // A path with a NUL character is invalid on any system, so this fails without
                    // depending on folders or rights. It calls the service directly, as Shot would
                    // record the expected failure in ScreenshotError.
                    _run.BadPathError = Services.Screenshot(Path.Combine(_run.Folder, "missing\0name.png"));
                    // Where the device does not exist, the text put in its place holds the phrase
                    // the fact looks for, so the fact tests a full disk only on systems that have
                    // /dev/full.
                    _run.FullDiskError = File.Exists("/dev/full") ? Services.Screenshot("/dev/full") : "no /dev/full: could not be saved";
                    break;
                case 4:
                    // Press, release and reading each get their own frame, so the engine updates
                    // between them: down after frame 4, up after frame 5, taps read after frame 6.
                    Services.Pointer(PointerPhase.Down, 0, button);
                    break;
                case 5:
                    Services.Pointer(PointerPhase.Up, 0, button);
                    break;
                case 6:
                    _run.TapsAfterButtonClick = _run.Counter.Taps;
                    Services.Pointer(PointerPhase.Down, 0, _run.LabelRect.Center);
                    break;
                case 7:
                    // A drag over the panel (an image, no control) neither taps nor turns the view.
                    Services.Pointer(PointerPhase.Move, 0, _run.LabelRect.Center + new Vector2(8, 4));
                    Services.Pointer(PointerPhase.Up, 0, _run.LabelRect.Center + new Vector2(8, 4));
                    break;
                case 8:
                    _run.TapsAfterPanelClick = _run.Counter.Taps;

                    // A drag that starts on the button does not turn the view.
                    Services.Pointer(PointerPhase.Down, 0, button);
                    break;
                case 9:
                    Services.Pointer(PointerPhase.Move, 0, button + new Vector2(5, 3));
                    break;
                case 10:
                    Services.Pointer(PointerPhase.Up, 0, button + new Vector2(5, 3));
                    // Must be read before the drag over the open view starts, because LargestLook
                    // only grows and would then hold that drag's movement.
                    _run.LookAfterButtonDrag = _run.Counter.LargestLook;

                    // A drag over the open 3D view does.
                    Services.Pointer(PointerPhase.Down, 0, new Vector2(640, 600));
                    break;
                case 11:
                    Services.Pointer(PointerPhase.Move, 0, new Vector2(680, 612));
                    break;
                case 12:
                    Services.Pointer(PointerPhase.Up, 0, new Vector2(680, 612));
                    // The new cut-off is first drawn in frame 13, where the picture is taken; the
                    // same one-frame gap holds for the two steps after it.
                    scene.DissolveMaterial.SetFloat(Material.CutoffParameter, 0.5f);
                    break;
                case 13:
                    _run.HalfDissolved = Shot("dissolve-half.png");
                    scene.DissolveMaterial.SetFloat(Material.CutoffParameter, 1f);
                    break;
                case 14:
                    _run.FullyDissolved = Shot("dissolve-full.png");
                    // The block stays hidden for the rest of the run, so any picture that needs it
                    // must be taken earlier.
                    scene.DissolveBlock.SetActive(false);
                    break;
                case 15:
                    _run.WithoutBlock = Shot("without-block.png");
                    // Earlier clicks have already been counted, so the Enter check compares with
                    // this number rather than with zero.
                    _run.TapsBeforeEnter = _run.Counter.Taps;
                    Services.Key!(Key.Enter, true);
                    break;
                case 16:
                    Services.Key!(Key.Enter, false);
                    break;
                case 17:
                    _run.TapsAfterEnter = _run.Counter.Taps;
                    Services.Key!(Key.Space, true);
                    break;
                case 18:
                    // Looks at both ends of the path: the engine's key state and the on-screen
                    // control bound to the key. Either alone could be right while the other is
                    // not.
                    _run.JumpHeldBySpace = scene.Engine.Input.GetKey(Key.Space) && ((UiPressControl)scene.Jump).IsPressed;
                    Services.Key!(Key.Space, false);
                    break;
                case 19:
                    _run.JumpReleased = !scene.Jump.IsPressed && !scene.Engine.Input.GetKey(Key.Space);
                    Services.Key!(Key.Tab, true);
                    break;
                case 20:
                    Services.Key!(Key.Tab, false);
                    _run.FocusAfterTab = ui.Focused;
                    Services.Key!(Key.F12, true);
                    break;
                case 21:
                    Services.Key!(Key.F12, false);
                    _run.F12ReachedGame = scene.Engine.Input.GetKey(Key.F12);
                    break;
                case 30:
                    // The last input was sent after frame 21, so a few frames pass before
                    // measuring starts. The counter belongs to the calling thread, so allocations
                    // on other threads are left out, and both readings must be made on the same
                    // thread.
                    _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
                    break;
                case 90:
                    // Frames 31 to 90 lie between the two readings, which makes 60. Moving either
                    // case means changing the divisor too.
                    _run.BytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart) / 60.0;
                    Done = true;
                    break;
            }
        }

        /// <summary>
        /// A failed picture gives null and leaves its reason in ScreenshotError, where a later
        /// failure replaces an earlier one.
        /// </summary>
        private Pixels? Shot(string name)
        {
            var path = Path.Combine(_run.Folder, name);
            var problem = Services.Screenshot(path);
            if (problem is not null)
            {
                _run.ScreenshotError = problem;
                return null;
            }

            return Pixels.Load(path);
        }

        /// <summary>
        /// Finds the screen rectangle around a shape by projecting the eight corners of its unit
        /// cube. It ignores depth, so the shape must lie in front of the camera. The rectangle is
        /// upright, so a turned block does not fill its corners.
        /// </summary>
        private static Rect Project(Camera camera, GameObject go, Vector2 size)
        {
            var m = go.GetComponent<ShapeRenderer>()!.ShapeToWorld;
            // Starting at the opposite extremes lets the first corner set all four bounds.
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (var i = 0; i < 8; i++)
            {
                // The three low bits of i pick the side on each axis: i = 5 is binary 101, which
                // gives (0.5, -0.5, 0.5).
                var corner = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
                var p = camera.WorldToScreen(Vector3.Transform(corner, m), size);
                x0 = MathF.Min(x0, p.X);
                y0 = MathF.Min(y0, p.Y);
                x1 = MathF.Max(x1, p.X);
                y1 = MathF.Max(y1, p.Y);
            }

            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }
}
