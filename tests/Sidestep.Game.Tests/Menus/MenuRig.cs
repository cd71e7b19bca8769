using Sidestep.Game.AdsScripts;
using Sidestep.Game.Scripts;
using Sidestep.Platform.Core;
using Sidestep.Platform.SceneData;
using Sidestep.Platform.Services;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.Tests.Menus;

/// <summary>
/// One headless run of the engine with the simulated services, code-built scenes and an in-memory
/// preference store, stepped at 1/60 s of real time per frame as the headless host does.
/// The run is composed as the app composes it (see <see cref="GameRig"/>).
/// </summary>
internal sealed class MenuRig : IDisposable
{
    public const double Step = GameRig.Step;

    private readonly GameRig _run;

    public MenuRig(SimProfile? profile = null, MemoryPrefs? prefs = null, bool sceneFiles = false)
    {
        Prefs = prefs ?? new MemoryPrefs();
        _run = new GameRig(Prefs, profile, "menus");
        Log = _run.Log;
        Engine = _run.Engine;
        Services = _run.Services;

        Engine.Scenes.Source = sceneFiles
            ? new FileSceneSource(ScenesFolder, [typeof(Component).Assembly, typeof(Main).Assembly], Log, _run.Controllers)
            : Scenes;
    }

    /// <summary>The game's scene files, as copied beside the build output.</summary>
    public static string ScenesFolder => Path.Combine(AppContext.BaseDirectory, "Scenes");

    public Engine Engine { get; }

    public Log Log { get; }

    public MemoryPrefs Prefs { get; }

    public SimServices Services { get; }

    public CodeScenes Scenes { get; } = new();

    public string SceneName => Engine.Scenes.ActiveScene.Name;

    public double GameTime => Engine.Time.GameTime;

    public bool Quit => Engine.QuitRequested;

    /// <summary>Loads the first scene ("Splash") now.</summary>
    public void Start() => Engine.Start();

    public void Frame() => _run.Frame();

    public void Frames(int count) => _run.Frames(count);

    /// <summary>Runs frames for <paramref name="seconds"/> of real time.</summary>
    public void Run(double seconds) => _run.Run(seconds);

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="maxSeconds"/> of real time.</summary>
    public void RunUntil(Func<bool> condition, double maxSeconds = 30, string? what = null) =>
        _run.RunUntil(condition, maxSeconds, what ?? "the condition");

    public UiSystem Ui => UiSystem.Of(Engine);

    /// <summary>The shown control whose own label reads <paramref name="label"/>, as a person would find it.</summary>
    public UiButton Button(string label)
    {
        var found = FindAll<UiButton>().Where(b => b.IsActiveAndEnabled && string.Equals(b.Label?.Trim(), label, StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.True(found.Count > 0, $"no shown button reads \"{label}\"");
        return found[0];
    }

    /// <summary>Taps a shown button by its label and runs a frame.</summary>
    public void Press(string label)
    {
        Assert.True(Button(label).Tap(), $"\"{label}\" could not be tapped");
        Frame();
    }

    /// <summary>A key press and release, a frame each, through the UI's key routing.</summary>
    public void Key(Sidestep.Platform.Input.Key key)
    {
        Ui.KeyDown(key);
        Frame();
        Ui.KeyUp(key);
        Frame();
    }

    public GameObject Find(string path) => _run.Find(path);

    public void SetOnline(bool online) => Services.Reachability.SetOnline(online);

    public bool HasLogLine(string text) => Log.EntriesSince(0).Any(e => e.Text.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Builds the ad service as the first scene holds it: the service with its no-internet and
    /// privacy panels, the reporter, and the adapter's object, inactive until the launch ends.
    /// </summary>
    public static AdsHandler AddAdService(Scene scene)
    {
        var root = scene.CreateObject("AdsHandler");
        var noInternet = scene.CreateObject("NoInternet", root);
        noInternet.SetActive(false);
        var privacy = scene.CreateObject("PrivacyPolicy", root);
        privacy.SetActive(false);
        var config = scene.CreateObject("AdsConfig", root);
        config.SetActive(false);
        config.AddComponent<AdNetworkConfigs>();
        root.AddComponent<TrackAnalytics>();
        var ads = root.AddComponent<AdsHandler>();
        ads.noInternet = noInternet;
        ads.privacyPolicy = privacy;
        ads.adsConfigs = [config];
        return ads;
    }

    /// <summary>A menu scene with its controller and a loading panel (inactive).</summary>
    public static Main AddMenu(Scene scene)
    {
        var root = scene.CreateObject("Menu");
        var loading = scene.CreateObject("Loading", root);
        loading.SetActive(false);
        var main = root.AddComponent<Main>();
        main.Loading = loading;
        return main;
    }

    public T Live<T>()
        where T : Component
    {
        var found = FindAll<T>();
        Assert.Single(found);
        return found[0];
    }

    public List<T> FindAll<T>()
        where T : Component
    {
        var list = new List<T>();
        foreach (var scene in Engine.Scenes.Loaded)
        {
            foreach (var root in scene.Roots)
            {
                if (!root.IsDestroyed)
                {
                    root.GetComponentsInChildren(list, includeInactive: true);
                }
            }
        }

        return list.Where(c => !c.IsDestroyed).ToList();
    }

    public void Dispose() => _run.Dispose();
}
