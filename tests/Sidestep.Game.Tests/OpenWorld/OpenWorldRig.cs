using Sidestep.Game.AdsScripts;
using Sidestep.Game.Scripts;
using Sidestep.Platform.Core;
using Sidestep.Platform.SceneData;
using Sidestep.Platform.Services;

namespace Sidestep.Game.Tests.OpenWorld;

/// <summary>The open-world tests share the controller's run-wide fields, so they run one at a time, apart from other tests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OpenWorldCollection
{
    public const string Name = "OpenWorld";
}

/// <summary>
/// One headless run composed as the app composes it (<see cref="GameRig"/>: the shared fields start
/// fresh, the settings, the simulated services and the platform systems), with the fixture open
/// world (Fixtures/OpenWorld.json) as the scene "GameView" and an in-memory preference store,
/// stepped at 1/60 s of real time per frame as the headless host does.
/// </summary>
internal sealed class OpenWorldRig : IDisposable
{
    public const double Step = GameRig.Step;

    /// <summary>Frames in <paramref name="seconds"/> of time at the rig's step (time scale 1).</summary>
    public static int FramesIn(double seconds) => GameRig.FramesIn(seconds);

    private readonly GameRig _run;

    public OpenWorldRig(Action<MemoryPrefStore>? prefs = null, string? sceneJson = null, SimProfile? profile = null)
    {
        Prefs = new MemoryPrefStore();
        prefs?.Invoke(Prefs);
        _run = new GameRig(Prefs, profile, "openworld");
        Log = _run.Log;
        Engine = _run.Engine;
        Services = _run.Services;
        Source = new MemorySceneSource(
            [
                new("Splash", "{}"),
                new("MainView", "{}"),
                new("GameView", sceneJson ?? FixtureText),
            ],
            [typeof(Component).Assembly, typeof(OpenWorldController).Assembly],
            ["Splash", "MainView", "GameView"],
            _run.Controllers);
        Engine.Scenes.Source = Source;
    }

    /// <summary>Prefs of a player who has seen the cut scene and finished the four tutorial stages, at <paramref name="level"/>.</summary>
    public static Action<MemoryPrefStore> Playing(int? level = null) => p =>
    {
        p.SetInt("CrabCutScene", 1);
        p.SetInt("OneTut", 1);
        p.SetInt("TwoTut", 1);
        p.SetInt("ThreeTut", 1);
        p.SetInt("FourTut", 1);
        if (level is int l)
        {
            p.SetInt("level", l);
        }
    };

    /// <summary>The fixture scene's text.</summary>
    public static string FixtureText { get; } = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "OpenWorld", "Fixtures", "OpenWorld.json"));

    public Engine Engine { get; }

    public Log Log { get; }

    public MemoryPrefStore Prefs { get; }

    public SimServices Services { get; }

    public MemorySceneSource Source { get; }

    public OpenWorldController Controller => OpenWorldController.Can ?? throw new Xunit.Sdk.XunitException("no controller is published in Can");

    public AdsHandler? Ads { get; private set; }

    public string SceneName => Engine.Scenes.ActiveScene.Name;

    /// <summary>Loads "GameView" now (the controller's creation runs), without running its first frame.</summary>
    public OpenWorldRig Start()
    {
        Engine.Start();
        Engine.Scenes.Load("GameView");
        Engine.EndFrame();
        return this;
    }

    /// <summary>
    /// Adds the ad service in the persistent scene, as the first scene leaves it. Its advertising
    /// SDK never starts here, so a rewarded request shows nothing; <see cref="GrantReward"/> stands for
    /// a rewarded ad that the player watched to its reward.
    /// </summary>
    public AdsHandler AddAdService()
    {
        var root = Engine.Scenes.PersistentScene.CreateObject("AdsHandler");
        root.SetActive(false);
        var ads = root.AddComponent<AdsHandler>();
        root.AddComponent<TrackAnalytics>();
        root.SetActive(true);
        Ads = ads;
        return ads;
    }

    /// <summary>The reward of the rewarded ad that was asked for: the held continuation runs five frames later.</summary>
    public void GrantReward()
    {
        Assert.NotNull(Ads);
        Ads!.RewardPlayer();
        Frames(6);
    }

    /// <summary>How many interstitials the game has asked for (each request reports one session-wise event).</summary>
    public int InterstitialRequests => Services.Analytics.Reported.Count(r => r.Name == "interstitial_s0");

    /// <summary>How many rewarded ads the game has asked for.</summary>
    public int RewardedRequests => Services.Analytics.Reported.Count(r => r.Name == "rewarded_s0");

    public void Frame() => _run.Frame();

    public void Frames(int count) => _run.Frames(count);

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked after each frame); fails after <paramref name="maxSeconds"/>.</summary>
    public void RunUntil(Func<bool> condition, double maxSeconds, string what) => _run.RunUntil(condition, maxSeconds, what);

    /// <summary>Runs frames for <paramref name="seconds"/> of real time.</summary>
    public void Run(double seconds) => _run.Run(seconds);

    public GameObject Find(string path) => _run.Find(path);

    public bool Shown(string path) => Find(path).ActiveSelf;

    public bool HasLogLine(string text) => Log.EntriesSince(0).Any(e => e.Text == text);

    /// <summary>Moves an object as if it had walked there; the trigger pass of the next frame sees it.</summary>
    public void Move(string path, float x, float y, float z)
    {
        Find(path).Transform.Position = new System.Numerics.Vector3(x, y, z);
        Frame();
    }

    public void Dispose() => _run.Dispose();
}
