using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Services;
using Sidestep.Platform.Services.Ads;
using Sidestep.Platform.Services.Overlays;
using Sidestep.Platform.Tests.Automation;
using Sidestep.Platform.Ui;

namespace Sidestep.Platform.Tests.Services.Overlays;

/// <summary>
/// An engine with the simulated services of a window run (completing on the main thread, so that
/// runs are exact) and the service overlays installed, stepped at 1/60 s of real time per frame.
/// Pointers go through the UI's hit testing, as the window host's mouse does.
/// </summary>
internal sealed class OverlayWorld : IDisposable
{
    public const double Step = 1.0 / 60;

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("sidestep-overlays-");

    public OverlayWorld(SimProfile? profile = null)
    {
        Engine = new Engine(Log.InMemory(), new MemoryPrefStore());
        var options = new SimServicesOptions(profile ?? SimProfile.Default, 1, _dir.FullName, Engine.MainThread, Engine.Log, SimHostKind.Window)
        {
            CompletionMode = CompletionMode.MainThread,
        };
        Services = SimServices.Create(options, Engine.Services);
        foreach (var ticked in Services.Ticked)
        {
            Engine.AddTicked(ticked);
        }

        Overlays = ServiceOverlays.Install(Engine, Services);
        Ui = UiSystem.Of(Engine);
        Frame();
    }

    public Engine Engine { get; }

    public SimServices Services { get; }

    public ServiceOverlays Overlays { get; }

    public UiSystem Ui { get; }

    public IAdsService Ads => Services.Ads;

    public double Now => Engine.Time.RealTime;

    public void Frame() => Engine.Step(Step);

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> more of real time have passed.</summary>
    public void Run(double seconds)
    {
        var end = Now + seconds;
        while (Now < end - 1e-9)
        {
            Frame();
        }
    }

    public void RunUntil(Func<bool> condition, double maxSeconds = 30)
    {
        var end = Now + maxSeconds;
        while (!condition())
        {
            Assert.True(Now < end, $"condition not reached within {maxSeconds} s of real time");
            Frame();
        }
    }

    /// <summary>A mouse click (down and up) at the centre of <paramref name="element"/>'s screen rectangle, between frames as the window host feeds it.</summary>
    public void Click(Component element)
    {
        var centre = Ui.ScreenRect(element).Center;
        Ui.PointerDown(0, centre);
        Ui.PointerUp(0, centre);
    }

    /// <summary>A key pressed and released between frames, then one frame.</summary>
    public void Key(Input.Key key)
    {
        Engine.Input.SetKey(key, true);
        Ui.KeyDown(key);
        Frame();
        Engine.Input.SetKey(key, false);
        Ui.KeyUp(key);
        Frame();
    }

    public T Load<T>(Action<Action<T?, AdError?>> load)
        where T : class
    {
        T? loaded = null;
        AdError? error = null;
        var done = false;
        load((ad, e) => (loaded, error, done) = (ad, e, true));
        RunUntil(() => done);
        Assert.Null(error);
        return loaded!;
    }

    public IInterstitialAd LoadInterstitial(string unit = "inter-unit-1") =>
        Load<IInterstitialAd>(cb => Ads.LoadInterstitial(unit, new AdRequest(), cb));

    public IRewardedAd LoadRewarded(string unit = "rewarded-unit-1") =>
        Load<IRewardedAd>(cb => Ads.LoadRewarded(unit, new AdRequest(), cb));

    public IAppOpenAd LoadAppOpen(string unit = "appopen-unit-1") =>
        Load<IAppOpenAd>(cb => Ads.LoadAppOpen(unit, new AdRequest(), cb));

    /// <summary>A banner view loaded and on screen.</summary>
    public IBannerView ShowBanner(AdSize size, AdPosition position, string label = "banner")
    {
        var view = Ads.CreateBannerView("banner-unit-1", size, position, label);
        var loaded = false;
        view.OnBannerAdLoaded += () => loaded = true;
        view.LoadAd(new AdRequest());
        RunUntil(() => loaded);
        view.Show();
        Frame();
        return view;
    }

    /// <summary>True when the element is shown and is the topmost control under its own centre, as a person would find it.</summary>
    public bool IsReachable(UiControl control)
    {
        var (hit, _) = Ui.HitTest(Ui.ScreenRect(control).Center);
        return control.IsActiveAndEnabled && ReferenceEquals(hit, control);
    }

    public static Vector2 ScreenSize => new(1280, 720);

    public void Dispose()
    {
        Engine.Log.Dispose();
        _dir.Delete(recursive: true);
    }
}
