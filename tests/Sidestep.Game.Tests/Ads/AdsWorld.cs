using Sidestep.Game.AdsScripts;
using Sidestep.Game.Config;
using Sidestep.Platform.Core;
using Sidestep.Platform.SceneData;
using Sidestep.Platform.Services;
using Sidestep.Platform.Services.Ads;
using Sidestep.Platform.Services.Analytics;

namespace Sidestep.Game.Tests.Ads;

/// <summary>The ad tests share static singletons, so they run one at a time, apart from other tests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AdsCollection
{
    public const string Name = "Ads";
}

/// <summary>
/// A fixture of the first scene's ad side, built in code: the ad service with its panels, the test
/// controls, the (inactive) adapter object and the reporter, all under the service's object, on
/// an engine with the simulated services of a profile. The frame step is 1/60 s of real time.
/// </summary>
internal sealed class AdsWorld : IDisposable
{
    public const double FrameSeconds = GameRig.Step;

    private readonly GameRig _run;

    public AdsWorld(SimProfile? profile = null, Action<AdsWorld>? configure = null, Action<MemoryPrefStore>? prefs = null)
        : this(profile, prefs, fromSplashScene: false)
    {
        Root = Engine.CreateObject("AdsHandler");
        Root.SetActive(false);
        Handler = Root.AddComponent<AdsHandler>();
        PrivacyPanel = Child("PrivacyPolicy", active: false);
        NoInternetPanel = Child("NoInternet", active: false);
        TestControls = Child("TestControls", active: false);
        AdapterObject = Child("AdsConfigs", active: false);
        Adapter = AdapterObject.AddComponent<AdNetworkConfigs>();
        var reporterObject = Child("TrackAnalytics", active: true);
        Reporter = reporterObject.AddComponent<TrackAnalytics>();

        Handler.privacyPolicy = PrivacyPanel;
        Handler.noInternet = NoInternetPanel;
        Handler.testBtnToggle = TestControls;
        Handler.adsConfigs = [AdapterObject];
        configure?.Invoke(this);
        Root.SetActive(true);
    }

    private AdsWorld(SimProfile? profile, Action<MemoryPrefStore>? prefs, bool fromSplashScene)
    {
        Prefs = new MemoryPrefStore();
        prefs?.Invoke(Prefs);
        _run = new GameRig(Prefs, profile, "ads");
        Log = _run.Log;
        Engine = _run.Engine;
        Services = _run.Services;

        Ads = new ScriptedAds(Services.Ads, Engine);
        Engine.Services.Register<IAdsService>(Ads);
        if (!fromSplashScene)
        {
            Root = null!;
            Handler = null!;
            PrivacyPanel = null!;
            NoInternetPanel = null!;
            TestControls = null!;
            AdapterObject = null!;
            Adapter = null!;
            Reporter = null!;
            return;
        }

        var source = new FileSceneSource(Path.Combine(AppContext.BaseDirectory, "Scenes"), [typeof(Component).Assembly, typeof(AdsHandler).Assembly], controllers: _run.Controllers);
        Engine.Scenes.Source = new FirstScene(source, "Splash");
        Engine.Start();
        Root = Engine.Scenes.Find("AdsHandler") ?? throw new InvalidOperationException("Splash has no AdsHandler object");
        Handler = Root.GetComponent<AdsHandler>()!;
        PrivacyPanel = Root.Find("AdsCanvas/PrivacyPolicy")!;
        NoInternetPanel = Root.Find("AdsCanvas/NoInternet")!;
        TestControls = Root.Find("AdsCanvas/TestControls")!;
        AdapterObject = Root.Find("AdsConfigs")!;
        Adapter = AdapterObject.GetComponent<AdNetworkConfigs>()!;
        Reporter = Root.Find("TrackAnalytics")!.GetComponent<TrackAnalytics>()!;
    }

    /// <summary>The authored first scene, loaded from its scene file with the simulated services of <paramref name="profile"/>.</summary>
    public static AdsWorld FromSplashScene(SimProfile? profile = null, Action<MemoryPrefStore>? prefs = null) => new(profile, prefs, fromSplashScene: true);

    public Engine Engine { get; }

    public Log Log { get; }

    public MemoryPrefStore Prefs { get; }

    public SimServices Services { get; }

    /// <summary>The advertising service the game sees: the simulated one, with loads that tests can make fail.</summary>
    public ScriptedAds Ads { get; }

    public GameObject Root { get; }

    public AdsHandler Handler { get; }

    public GameObject PrivacyPanel { get; }

    public GameObject NoInternetPanel { get; }

    public GameObject TestControls { get; }

    public GameObject AdapterObject { get; }

    public AdNetworkConfigs Adapter { get; }

    public TrackAnalytics Reporter { get; }

    public string AnalyticsFile => Path.Combine(_run.DataFolder, SimServices.AnalyticsFileName);

    public double RealTime => Engine.Time.RealTime;

    public double GameTime => Engine.Time.GameTime;

    /// <summary>A profile with the given members changed from the defaults.</summary>
    public static SimProfile Profile(string json) => SimProfile.Parse(json, "test profile");

    /// <summary>The scene source of the game with <paramref name="name"/> first in the build order.</summary>
    private sealed class FirstScene(ISceneSource inner, string name) : ISceneSource
    {
        public IReadOnlyList<string> BuildOrder { get; } = [name];

        public SceneBlueprint Prepare(string sceneName) => inner.Prepare(sceneName);
    }

    public void Frame(int count = 1) => _run.Frames(count);

    /// <summary>Runs frames for <paramref name="seconds"/> of real time.</summary>
    public void RunFor(double seconds)
    {
        var end = Engine.Time.RealTime + seconds - 1e-9;
        while (Engine.Time.RealTime < end)
        {
            _run.Frame();
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="maxSeconds"/> of real time.</summary>
    public void RunUntil(Func<bool> condition, double maxSeconds = 30, string? what = null)
    {
        var end = Engine.Time.RealTime + maxSeconds;
        while (!condition())
        {
            if (Engine.Time.RealTime >= end)
            {
                Assert.Fail($"Not reached within {maxSeconds} s: {what ?? "condition"}");
            }

            _run.Frame();
        }
    }

    /// <summary>Runs the launch until the adapter has started the advertising service.</summary>
    public void RunUntilSdkStarted(double maxSeconds = 30) =>
        RunUntil(() => AdNetworkConfigs.SdkInitialized, maxSeconds, "the advertising service started");

    public long LogMark() => Log.NextSequence;

    public List<string> LogSince(long mark) => Log.EntriesSince(mark).Select(e => e.Text).ToList();

    public List<LogEntry> LogEntriesSince(long mark) => Log.EntriesSince(mark);

    public bool Logged(string text, long mark = 0) => Log.EntriesSince(mark).Any(e => e.Text == text);

    public long EventMark() => Services.Analytics.NextSequence;

    /// <summary>The events reported since <paramref name="mark"/>, as (name, parameters).</summary>
    public List<(string Name, string? Params)> EventsSince(long mark = 0) =>
        Services.Analytics.Reported
            .Where(r => r.Sequence >= mark && r.IsEvent)
            .Select(r => (r.Name!, r.Parameters))
            .ToList();

    public List<ReportedAnalytics> ReportsSince(long mark = 0) =>
        Services.Analytics.Reported.Where(r => r.Sequence >= mark).ToList();

    /// <summary>The lines the analytics service has sent to its file.</summary>
    public List<string> SentLines() =>
        File.Exists(AnalyticsFile) ? File.ReadAllLines(AnalyticsFile).ToList() : [];

    public void Dispose() => _run.Dispose();

    private GameObject Child(string name, bool active)
    {
        var child = Engine.CreateObject(name, Root);
        child.SetActive(active);
        return child;
    }
}
