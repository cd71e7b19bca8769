using Sidestep.Platform.Automation;
using Sidestep.Platform.Core;
using Sidestep.Platform.Ui;

namespace Sidestep.Platform.Tests.Automation;

/// <summary>Records what the fixture's controls did.</summary>
public sealed class Recorder : Behaviour
{
    public static int StaticCount;

    public int plays;
    public float volume;
    public bool jumping;
    public string title = "start";
    public double downAt = -1;
    public double upAt = -1;
    public int spaceDowns;
    public int spaceHeldFrames;

    protected internal override void OnUpdate()
    {
        if (Engine.Input.GetKeyDown(Sidestep.Platform.Input.Key.Space))
        {
            spaceDowns++;
        }

        if (Engine.Input.GetKey(Sidestep.Platform.Input.Key.Space))
        {
            spaceHeldFrames++;
        }
    }

    public void Play()
    {
        plays++;
        Engine.Log.Info("Play pressed");
    }

    public void StartGame() => Engine.Scenes.Load("Game");

    public void Hidden() => plays += 100;

    public void Locked() => plays += 1000;

    public void SetVolume(float v) => volume = v;

    public void JumpDown()
    {
        jumping = true;
        downAt = Engine.Time.RealTime;
    }

    public void JumpUp()
    {
        jumping = false;
        upAt = Engine.Time.RealTime;
    }

    public void QuitGame() => Engine.Quit();

    public void OpenDialog() => Engine.Scenes.Find("Dialog")!.SetActive(true);

    public void CloseDialog() => Engine.Scenes.Find("Dialog")!.SetActive(false);
}

/// <summary>A behaviour placed twice, holding references to other objects.</summary>
public sealed class Marker : Behaviour
{
    public GameObject? target;
    public List<GameObject> spots = new();
}

/// <summary>Counts taps on its object and whether each landed on the first link of its text.</summary>
public sealed class TapCounter : Behaviour, IUiClickHandler
{
    public int taps;
    public int linkTaps;

    public void OnUiClick(System.Numerics.Vector2 screenPoint)
    {
        taps++;
        if (GetComponent<UiText>()?.FindIntersectingLink(screenPoint, UiSystem.Of(Engine)) == 0)
        {
            linkTaps++;
        }
    }
}

/// <summary>Moves its object to the persistent scene when created.</summary>
public sealed class Keeper : Behaviour
{
    protected override void OnCreate() => Engine.Scenes.Persist(GameObject);
}

/// <summary>Turns the fixture's title on after a number of seconds of game time.</summary>
public sealed class DelayedTitle : Behaviour
{
    public float delay = 0.5f;
    public GameObject? title;

    protected override void OnStart() => StartSequence(Show());

    private IEnumerator<Wait> Show()
    {
        yield return Wait.Seconds(delay);
        title?.SetActive(true);
    }
}

/// <summary>
/// A settings screen's set-up of its slider: on its first frame it puts the stored volume (full)
/// on the slider; once <see cref="Recorder.plays"/> is above zero it sets the slider back to full
/// every frame, as a game that undoes a change at once.
/// </summary>
public sealed class VolumeSetup : Behaviour
{
    public UiSlider? slider;
    public Recorder? recorder;

    protected override void OnStart() => slider!.value = 1f;

    protected internal override void OnUpdate()
    {
        if (recorder!.plays > 0)
        {
            slider!.value = 1f;
        }
    }
}

/// <summary>
/// The scenes the runner tests drive: "Menu" with a canvas of controls bound to a
/// <see cref="Recorder"/> (a labelled button, a hidden one, a locked one, a slider, a press control,
/// a start button that loads "Game"), two <see cref="Marker"/>s and a persistent "Keeper";
/// "Game" with a title that appears after half a second of game time.
/// </summary>
internal static class FixtureScene
{
    public static (Engine Engine, MemoryPrefStore Prefs) CreateEngine()
    {
        var prefs = new MemoryPrefStore();
        var engine = new Engine(Log.InMemory(), prefs);
        engine.Scenes.Source = new CodeSceneSource().Add("Menu", BuildMenu).Add("Game", BuildGame);
        Recorder.StaticCount = 0;
        return (engine, prefs);
    }

    /// <summary>Runs a script headless on a fresh fixture.</summary>
    public static RunResult Run(string script, IScriptServices? services = null, double maxSeconds = 30, Action<Engine>? before = null)
    {
        var (engine, prefs) = CreateEngine();
        before?.Invoke(engine);
        var runner = ScriptRunner.FromText(engine, script, "test.txt", services);
        var error = new StringWriter();
        var status = new HeadlessHost().Run(engine, runner, new HostOptions { MaxSeconds = maxSeconds, Error = error });
        return new RunResult(status, error.ToString().Trim(), engine, prefs, runner);
    }

    private static void BuildMenu(Scene scene)
    {
        var world = scene.CreateObject("World");
        world.AddComponent<Recorder>();
        var canvasGo = scene.CreateObject("Canvas");
        canvasGo.AddComponent<Canvas>();

        var play = Button(scene, canvasGo, "Play", "Recorder.Play");
        play.key = "Enter";
        var label = scene.CreateObject("Label", play.GameObject);
        label.AddComponent<UiRect>();
        label.AddComponent<UiText>().text = "  Play Game ";

        var hidden = Button(scene, canvasGo, "Hidden", "Recorder.Hidden");
        hidden.key = "H";
        hidden.GameObject.SetActive(false);

        var locked = Button(scene, canvasGo, "Locked", "Recorder.Locked");
        locked.interactable = false;

        Button(scene, canvasGo, "Start", "Recorder.StartGame");
        Button(scene, canvasGo, "Quit", "Recorder.QuitGame");
        Button(scene, canvasGo, "Open", "Recorder.OpenDialog");

        // A dialog above the menu, hidden until opened: its dimmer covers everything under it.
        var dialog = scene.CreateObject("Dialog");
        dialog.AddComponent<Canvas>().sortOrder = 10;
        var dimmer = scene.CreateObject("Dimmer", dialog);
        dimmer.AddComponent<UiRect>();
        dimmer.AddComponent<UiImage>().modal = true;
        Button(scene, dialog, "Close", "Recorder.CloseDialog");
        dialog.SetActive(false);

        var sliderGo = scene.CreateObject("Volume", canvasGo);
        sliderGo.AddComponent<UiRect>();
        var slider = sliderGo.AddComponent<UiSlider>();
        slider.onValueChanged.bindings.Add(new EventBinding { target = "World", component = "Recorder", method = "SetVolume" });
        var setup = sliderGo.AddComponent<VolumeSetup>();
        setup.slider = slider;
        setup.recorder = world.GetComponent<Recorder>();

        var jumpGo = scene.CreateObject("Jump", canvasGo);
        jumpGo.AddComponent<UiRect>();
        var jump = jumpGo.AddComponent<UiPressControl>();
        jump.key = "Space";
        jump.onDown.bindings.Add(new EventBinding { target = "World", component = "Recorder", method = "JumpDown" });
        jump.onUp.bindings.Add(new EventBinding { target = "World", component = "Recorder", method = "JumpUp" });

        var title = scene.CreateObject("Title", canvasGo);
        title.AddComponent<UiRect>();
        title.AddComponent<UiText>().text = "Welcome";

        var terms = scene.CreateObject("Terms", canvasGo);
        var termsRect = terms.AddComponent<UiRect>();
        termsRect.size = new System.Numerics.Vector2(600, 80);
        terms.AddComponent<UiText>().text = "Read our <link=\"privacy\">privacy policy</link> first.";
        terms.AddComponent<TapCounter>();

        var keeper = scene.CreateObject("Keeper");
        keeper.AddComponent<Keeper>();
        scene.CreateObject("Badge", keeper);

        var crabA = scene.CreateObject("CrabA", world);
        var crabB = scene.CreateObject("CrabB", world);
        var spot0 = scene.CreateObject("Spot0", world);
        var spot1 = scene.CreateObject("Spot1", world);
        var a = crabA.AddComponent<Marker>();
        a.target = spot0;
        a.spots = [spot0, spot1];
        var b = crabB.AddComponent<Marker>();
        b.target = spot1;
        b.spots = [spot1];

        Resolve(scene, slider.onValueChanged.Resolve(scene.Find));
        Resolve(scene, jump.onDown.Resolve(scene.Find));
        Resolve(scene, jump.onUp.Resolve(scene.Find));
        foreach (var button in new[] { "Canvas/Play", "Canvas/Hidden", "Canvas/Locked", "Canvas/Start", "Canvas/Quit", "Canvas/Open", "Dialog/Close" })
        {
            Resolve(scene, scene.Find(button)!.GetComponent<UiButton>()!.onClick.Resolve(scene.Find));
        }
    }

    private static void BuildGame(Scene scene)
    {
        var canvasGo = scene.CreateObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        var title = scene.CreateObject("Title", canvasGo);
        title.AddComponent<UiRect>();
        title.AddComponent<UiText>().text = "Go!";
        title.SetActive(false);
        var director = scene.CreateObject("Director");
        director.AddComponent<DelayedTitle>().title = title;
    }

    private static UiButton Button(Scene scene, GameObject canvas, string name, string call)
    {
        var go = scene.CreateObject(name, canvas);
        go.AddComponent<UiRect>();
        var button = go.AddComponent<UiButton>();
        var parts = call.Split('.');
        button.onClick.bindings.Add(new EventBinding { target = "World", component = parts[0], method = parts[1] });
        return button;
    }

    private static void Resolve(Scene scene, List<string> problems)
    {
        if (problems.Count > 0)
        {
            throw new InvalidOperationException($"{scene.Name}: {string.Join("; ", problems)}");
        }
    }
}

internal sealed record RunResult(int Status, string Error, Engine Engine, MemoryPrefStore Prefs, ScriptRunner Runner)
{
    public Recorder Recorder => Engine.Scenes.Find("World")!.GetComponent<Recorder>()!;
}
