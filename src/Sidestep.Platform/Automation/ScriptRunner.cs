using System.Globalization;
using Sidestep.Platform.Core;
using Sidestep.Platform.Input;
using Sidestep.Platform.Ui;

namespace Sidestep.Platform.Automation;

/// <summary>
/// Runs a parsed automation script against an engine, driven by the host: <see cref="BeforeFrame"/>
/// before each frame runs the commands up to the next one that needs time to pass (<c>wait</c>,
/// <c>frames</c>, <c>until</c>, <c>hold</c>); <see cref="AfterFrame"/> after each frame counts the
/// frame and re-tests a pending <c>until</c>. Time is the engine's real (unscaled) time, so waits do
/// not depend on the time scale. When the script ends, <see cref="Done"/> is set with the exit
/// status: 0 every command ran and every expectation held, 1 an expectation or command failed,
/// 2 the script asked for something this run cannot do. <see cref="Message"/> names the script line.
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>Slack for comparing accumulated frame times with a wait's end.</summary>
    private const double TimeEpsilon = 1e-9;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private readonly Engine _engine;
    private readonly IReadOnlyList<ScriptCommand> _commands;
    private readonly IScriptServices? _services;
    private readonly TargetResolver _targets;
    private readonly ConditionEvaluator _conditions;
    private readonly KeyboardFeed _keyboard;
    private readonly UiSystem _ui;
    private readonly List<Key> _keyReleases = new();

    private int _next;
    private ScriptCommand? _waiting;
    private double _waitEnd;
    private int _framesLeft;
    private int _slideDeferrals;
    private SlideCommand? _slideCheck;
    private UiSlider? _slideChecked;
    private float _slideValue;
    private bool _untilHeld;
    private UiControl? _held;

    public ScriptRunner(Engine engine, IReadOnlyList<ScriptCommand> commands, string sourceName, IScriptServices? services = null)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _commands = commands ?? throw new ArgumentNullException(nameof(commands));
        SourceName = sourceName;
        _services = services;
        _targets = new TargetResolver(engine);
        _conditions = new ConditionEvaluator(engine, _targets, services);
        _keyboard = new KeyboardFeed(engine);
        _ui = UiSystem.Of(engine);
    }

    /// <summary>Parses <paramref name="text"/> and makes a runner for it; throws <see cref="ScriptException"/> for a bad line.</summary>
    public static ScriptRunner FromText(Engine engine, string text, string sourceName, IScriptServices? services = null) =>
        new(engine, ScriptParser.Parse(text, sourceName), sourceName, services);

    /// <summary>The script's name in messages.</summary>
    public string SourceName { get; }

    /// <summary>
    /// Takes a screenshot into the named file; returns null on success, else why it failed.
    /// Only the window host sets it; without it <c>screenshot</c> fails with exit status 2.
    /// </summary>
    public Func<string, string?>? ScreenshotHandler { get; set; }

    /// <summary>
    /// The host's own keys (the window's F3, F9, F11, F12): given a key going down, true when the host
    /// took it, as it takes them from the keyboard before the game sees them. Only the window host sets it.
    /// </summary>
    public Func<Key, bool>? HostKeyHandler { get; set; }

    /// <summary>True once the script has ended: every command ran, or one failed, or the host ended it.</summary>
    public bool Done { get; private set; }

    /// <summary>0, 1 or 2 once <see cref="Done"/>; see the class summary.</summary>
    public int ExitStatus { get; private set; }

    /// <summary>Why the script failed ("script.txt:12: expected scene MainView, found GameView"); null when it passed.</summary>
    public string? Message { get; private set; }

    /// <summary>The command that is waiting for time to pass, if any.</summary>
    public ScriptCommand? Waiting => _waiting;

    /// <summary>The line of the command running or waiting now (0 before the first).</summary>
    public int CurrentLine => _waiting?.Line ?? (_next > 0 && _next <= _commands.Count ? _commands[_next - 1].Line : 0);

    /// <summary>Runs commands until one needs time to pass or the script ends. Call before each frame.</summary>
    public void BeforeFrame()
    {
        if (Done)
        {
            return;
        }

        ReleaseTappedKeys();
        _keyboard.Tick();
        if (_waiting is not null && !WaitIsOver())
        {
            return;
        }

        _waiting = null;
        while (_next < _commands.Count)
        {
            var command = _commands[_next++];
            Execute(command);
            if (Done || _waiting is not null)
            {
                return;
            }
        }

        Done = true;
        ExitStatus = 0;
    }

    /// <summary>Counts the frame that ran and re-tests a pending until. Call after each frame.</summary>
    public void AfterFrame()
    {
        if (Done)
        {
            return;
        }

        CheckSlideHeld();
        if (Done || _waiting is null)
        {
            return;
        }

        switch (_waiting)
        {
            case FramesCommand or SlideCommand:
                _framesLeft--;
                break;
            case UntilCommand u when !_untilHeld:
                if (_conditions.Evaluate(u.Condition, explain: false, out _) == ConditionOutcome.Holds)
                {
                    _untilHeld = true;
                }
                else if (Now >= _waitEnd - TimeEpsilon)
                {
                    var outcome = _conditions.Evaluate(u.Condition, explain: true, out var found);
                    var within = u.Within.ToString(Inv);
                    Fail(u, 1, outcome == ConditionOutcome.Missing
                        ? $"expected {u.Condition.Text} within {within} s, but {found}"
                        : $"expected {u.Condition.Text} within {within} s, found {found}");
                }

                break;
        }
    }

    /// <summary>Ends the script from outside (the host's time limit, the game stopping); keeps an earlier failure.</summary>
    public void Abort(int exitStatus, string reason)
    {
        if (Done)
        {
            return;
        }

        Done = true;
        ExitStatus = exitStatus;
        Message = $"{SourceName}:{CurrentLine}: {reason}";
    }

    private double Now => _engine.Time.RealTime;

    private bool WaitIsOver()
    {
        switch (_waiting)
        {
            case WaitCommand:
                return Now >= _waitEnd - TimeEpsilon;
            case FramesCommand or SlideCommand:
                return _framesLeft <= 0;
            case UntilCommand:
                return _untilHeld;
            case HoldCommand:
                if (Now < _waitEnd - TimeEpsilon)
                {
                    return false;
                }

                Release(_held);
                _held = null;
                return true;
            default:
                return true;
        }
    }

    private void Execute(ScriptCommand command)
    {
        switch (command)
        {
            case WaitCommand w:
                _waitEnd = Now + w.Seconds;
                if (w.Seconds > 0)
                {
                    _waiting = w;
                }

                break;
            case FramesCommand f:
                _framesLeft = f.Count;
                if (f.Count > 0)
                {
                    _waiting = f;
                }

                break;
            case UntilCommand u:
                if (NeedsMissingServices(u, u.Condition.Body))
                {
                    return;
                }

                if (_conditions.Evaluate(u.Condition, explain: false, out _) != ConditionOutcome.Holds)
                {
                    _untilHeld = false;
                    _waitEnd = Now + u.Within;
                    _waiting = u;
                }

                break;
            case ExpectCommand e:
                Expect(e);
                break;
            case ControlCommand c:
                OperateControl(c);
                break;
            case HoldCommand h:
                Hold(h);
                break;
            case SlideCommand s:
                Slide(s);
                break;
            case KeyCommand k:
                Key(k);
                break;
            case MoveCommand m:
            {
                var go = _targets.Resolve(m.Target, out var problem);
                if (go is null)
                {
                    Fail(m, 1, $"cannot move {m.Target}: {problem}");
                    return;
                }

                go.Transform.Position = m.Position;
                break;
            }

            case MoveToCommand mt:
            {
                var go = _targets.Resolve(mt.Target, out var problem);
                var to = go is null ? null : _targets.Resolve(mt.Destination, out problem);
                if (go is null || to is null)
                {
                    Fail(mt, 1, $"cannot move {mt.Target} to {mt.Destination}: {problem}");
                    return;
                }

                go.Transform.Position = to.Transform.Position;
                break;
            }

            case MarkCommand:
                _conditions.LogMark = _engine.Log.NextSequence;
                _services?.Mark();
                break;
            case QuitCommand:
                _engine.Quit();
                break;
            case ScreenshotCommand shot:
            {
                if (ScreenshotHandler is null)
                {
                    Fail(shot, 2, "screenshot needs the window host; this run has no window");
                    return;
                }

                var problem = ScreenshotHandler(shot.Path);
                if (problem is not null)
                {
                    Fail(shot, 2, $"cannot write the screenshot '{shot.Path}': {problem}");
                }

                break;
            }

            default:
                ExecuteServiceCommand(command);
                break;
        }
    }

    private void ExecuteServiceCommand(ScriptCommand command)
    {
        if (_services is null)
        {
            var word = command.Text.Split(' ', 2)[0];
            Fail(command, 2, $"'{word}' is not available yet: no simulated services are connected to this run");
            return;
        }

        string? problem = null;
        switch (command)
        {
            case NetCommand n:
                _services.SetNetwork(n.Online);
                break;
            case AppCommand a:
                if (a.Pause)
                {
                    _services.AppPause();
                }
                else
                {
                    _services.AppResume();
                }

                break;
            case ClockCommand c:
                _services.AdvanceClock(c.Seconds);
                break;
            case AdCommand ad:
                problem = ad.Action switch
                {
                    AdAction.Close => _services.AdClose(),
                    AdAction.Watch => _services.AdWatch(),
                    _ => _services.AdClick(),
                };
                break;
            case ConsentAcceptCommand:
                problem = _services.ConsentAccept();
                break;
            default:
                Fail(command, 2, $"unknown command '{command.Text}'");
                return;
        }

        if (problem is not null)
        {
            Fail(command, 1, $"{command.Text}: {problem}");
        }
    }

    private bool NeedsMissingServices(ScriptCommand command, ConditionBody body)
    {
        if (_services is not null || !ConditionEvaluator.NeedsServices(body))
        {
            return false;
        }

        var word = body.Text.Split(' ', 2)[0];
        Fail(command, 2, $"the '{word}' expectation is not available yet: no simulated services are connected to this run");
        return true;
    }

    private void Expect(ExpectCommand e)
    {
        if (NeedsMissingServices(e, e.Condition.Body))
        {
            return;
        }

        var outcome = _conditions.Evaluate(e.Condition, explain: true, out var found);
        switch (outcome)
        {
            case ConditionOutcome.Holds:
                return;
            case ConditionOutcome.Missing:
                Fail(e, 1, $"expected {e.Condition.Text}, but {found}");
                return;
            default:
                Fail(e, 1, $"expected {e.Condition.Text}, found {found}");
                return;
        }
    }

    /// <summary>
    /// The control a command operates, checked as a player would find it: shown, interactable, and
    /// not covered by a modal panel (a dialog's dimmer drawn above it), unless the command says
    /// <c>under-modal</c>.
    /// </summary>
    private UiControl? OperableControl(ScriptCommand command, string verb, ScriptTarget target, bool underModal)
    {
        var control = _targets.ResolveControl(target, out var go, out var problem);
        if (control is null)
        {
            Fail(command, 1, $"cannot {verb} {target}: {problem}");
            return null;
        }

        var why = !control.GameObject.ActiveInHierarchy ? "it is not active in the hierarchy"
            : !control.Enabled ? $"its {control.GetType().Name} is disabled"
            : !control.interactable ? "it is not interactable"
            : null;
        if (why is null && !underModal && _ui.ModalCovering(control) is { } modal)
        {
            why = CoveredBy(modal);
        }

        if (why is not null)
        {
            Fail(command, 1, $"cannot {verb} {TargetResolver.Describe(target, go)}: {why}");
            return null;
        }

        return control;
    }

    private static string CoveredBy(Component modal) =>
        $"it is covered by the modal panel '{modal.GameObject.Path}'";

    private void OperateControl(ControlCommand c)
    {
        var verb = c.Action switch
        {
            ControlAction.Press => "press",
            ControlAction.Down => "press down",
            _ => "release",
        };
        if (c.Action == ControlAction.Press && TapClickHandlers(c))
        {
            return;
        }

        var control = OperableControl(c, verb, c.Target, c.UnderModal || c.Action == ControlAction.Up);
        if (control is null)
        {
            return;
        }

        if (control is UiSlider)
        {
            Fail(c, 1, $"cannot {verb} {c.Target}: it is a slider; use slide");
            return;
        }

        switch (c.Action)
        {
            case ControlAction.Press:
                if (control.IsPressed)
                {
                    Fail(c, 1, $"cannot press {c.Target}: it is held down; release it with up first");
                    return;
                }

                if (control is UiButton b)
                {
                    b.Tap();
                }
                else if (control is UiPressControl p && p.Press())
                {
                    p.Release(over: true);
                }

                break;
            case ControlAction.Down:
                if (control.IsPressed)
                {
                    Fail(c, 1, $"cannot press down {c.Target}: it is already held down");
                    return;
                }

                PressDown(control);
                break;
            default:
                if (!control.IsPressed)
                {
                    Fail(c, 1, $"cannot release {c.Target}: it is not held down");
                    return;
                }

                Release(control);
                break;
        }
    }

    /// <summary>
    /// A tap on an object that is not a control but takes taps itself (a text with links, for
    /// example): its tap handlers get the point a player would tap, the first link of its text or
    /// else the middle of its rectangle. False when the object has no tap handler.
    /// </summary>
    private bool TapClickHandlers(ControlCommand c)
    {
        if (c.Target is BoundTarget or LabelTarget)
        {
            return false;
        }

        var go = _targets.Resolve(c.Target, out _);
        if (go is null || go.GetComponent<UiControl>() is not null || go.GetComponent<IUiClickHandler>() is not Component first)
        {
            return false;
        }

        if (!go.ActiveInHierarchy)
        {
            Fail(c, 1, $"cannot press {TargetResolver.Describe(c.Target, go)}: it is not active in the hierarchy");
            return true;
        }

        var point = _ui.ScreenRect(first).Center;
        var text = go.GetComponent<UiText>();
        if (!c.UnderModal && _ui.ModalCovering((Component?)text ?? go.GetComponent<UiGraphic>() ?? first) is { } modal)
        {
            Fail(c, 1, $"cannot press {TargetResolver.Describe(c.Target, go)}: {CoveredBy(modal)}");
            return true;
        }

        var canvas = text is null ? null : _ui.CanvasOf(text);
        if (text is not null && canvas is not null)
        {
            var links = text.GetLayout(_ui).Links;
            if (links.Count > 0 && links[0].Rects.Count > 0)
            {
                point = links[0].Rects[0].Center * canvas.ScaleFor(_ui.ScreenSize);
            }
        }

        _ui.SendTap(go, point);
        return true;
    }

    private void Hold(HoldCommand h)
    {
        var control = OperableControl(h, "hold", h.Target, h.UnderModal);
        if (control is null)
        {
            return;
        }

        if (control is UiSlider || control.IsPressed)
        {
            Fail(h, 1, $"cannot hold {h.Target}: {(control is UiSlider ? "it is a slider; use slide" : "it is already held down")}");
            return;
        }

        PressDown(control);
        _held = control;
        _waitEnd = Now + h.Seconds;
        _waiting = h;
    }

    private static void PressDown(UiControl control)
    {
        switch (control)
        {
            case UiButton b:
                b.IsPressed = true;
                break;
            case UiPressControl p:
                p.Press();
                break;
        }
    }

    /// <summary>Lets go of a held control: a button is tapped (if it is still shown), a press control released over itself.</summary>
    private static void Release(UiControl? control)
    {
        switch (control)
        {
            case UiButton b when b.IsPressed:
                b.IsPressed = false;
                b.Tap();
                break;
            case UiPressControl p:
                p.Release(over: true);
                break;
        }
    }

    private void Slide(SlideCommand s)
    {
        var control = OperableControl(s, "slide", s.Target, s.UnderModal);
        if (control is null)
        {
            return;
        }

        if (control is not UiSlider slider)
        {
            Fail(s, 1, $"cannot slide {s.Target}: it is a {control.GetType().Name}, not a slider");
            return;
        }

        // A control that has just appeared is set up by its behaviours' first frame (a settings screen
        // puts the stored volumes on its sliders): the slide waits for that frame, so that it is not
        // undone at once.
        if (_engine.Behaviours.HasPendingStarts && _slideDeferrals < MaxSlideDeferrals)
        {
            _slideDeferrals++;
            _next--;
            _framesLeft = 1;
            _waiting = s;
            return;
        }

        _slideDeferrals = 0;
        slider.value = s.Value;

        // The next frame must keep what the slide set; a game that sets it back fails the script.
        _slideCheck = s;
        _slideChecked = slider;
        _slideValue = slider.value;
    }

    /// <summary>How many frames a slide waits at most for the first frames of behaviours that have just become live.</summary>
    private const int MaxSlideDeferrals = 60;

    private void CheckSlideHeld()
    {
        if (_slideCheck is not { } s || _slideChecked is not { } slider)
        {
            return;
        }

        _slideCheck = null;
        _slideChecked = null;
        if (slider.value != _slideValue)
        {
            Fail(s, 1, $"slide {s.Target} to {_slideValue.ToString(Inv)} was undone by the game in the next frame: the slider holds {slider.value.ToString(Inv)}");
        }
    }

    private void Key(KeyCommand k)
    {
        _keyReleases.Remove(k.Key);
        if (k.Action != KeyAction.Up && HostKeyHandler?.Invoke(k.Key) == true)
        {
            return;
        }

        switch (k.Action)
        {
            case KeyAction.Down:
                _keyboard.KeyDown(k.Key);
                break;
            case KeyAction.Up:
                _keyboard.KeyUp(k.Key);
                break;
            default:
                // A tap: the bound control is pressed and released at once, as a quick key press
                // would; behaviours see the key held through the next frame and released after it.
                _keyboard.KeyDown(k.Key);
                _ui.KeyUp(k.Key);
                _keyReleases.Add(k.Key);
                break;
        }
    }

    private void ReleaseTappedKeys()
    {
        for (var i = 0; i < _keyReleases.Count; i++)
        {
            _keyboard.SetState(_keyReleases[i], false);
        }

        _keyReleases.Clear();
    }

    private void Fail(ScriptCommand command, int status, string reason)
    {
        Done = true;
        ExitStatus = status;
        Message = $"{SourceName}:{command.Line}: {reason}";
    }
}
