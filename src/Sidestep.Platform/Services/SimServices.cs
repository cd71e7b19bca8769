using Sidestep.Platform.Core;
using Sidestep.Platform.Services.Ads;
using Sidestep.Platform.Services.Analytics;
using Sidestep.Platform.Services.AppPlatform;
using Sidestep.Platform.Services.Consent;
using Sidestep.Platform.Services.Network;
using Sidestep.Platform.Services.Review;
using Sidestep.Platform.Services.System;

namespace Sidestep.Platform.Services;

/// <summary>What the simulated services are built from.</summary>
/// <param name="Profile">The simulation profile.</param>
/// <param name="Seed">The seed of every random choice the services make.</param>
/// <param name="DataFolder">The data folder: <c>analytics.jsonl</c>, crash reports and the review service's record go here.</param>
/// <param name="Queue">The main-thread queue every callback passes through.</param>
/// <param name="Log">The engine log.</param>
/// <param name="Host">The host the services serve.</param>
public sealed record SimServicesOptions(SimProfile Profile, int Seed, string DataFolder, MainThreadQueue Queue, Log Log, SimHostKind Host)
{
    /// <summary>
    /// Where the ads and consent services complete; null takes the host's usual mode: on a worker
    /// thread in the window host (as real services do), on the main thread in the headless host.
    /// </summary>
    public CompletionMode? CompletionMode { get; init; }

    /// <summary>The app's name and the texts of the consent form and the review dialog.</summary>
    public ServiceTexts Texts { get; init; } = ServiceTexts.Neutral;

    /// <summary>Opens the analytics sink; null takes the real file system (tests put a disk that fills in its place).</summary>
    public IAppendFileOpener? Files { get; init; }

    internal CompletionMode EffectiveCompletionMode =>
        CompletionMode ?? (Host == SimHostKind.Window ? Services.CompletionMode.WorkerThread : Services.CompletionMode.MainThread);
}

/// <summary>
/// Every simulated outside service of one run, built from one profile and seed. The host ticks
/// <see cref="Ticked"/> once per frame in their order (right before draining the main-thread queue)
/// and flushes <see cref="Flushables"/> when the app quits.
/// </summary>
public sealed class SimServices
{
    private readonly IFrameTicked[] _ticked;

    private SimServices(SimServicesOptions options)
    {
        var mode = options.EffectiveCompletionMode;
        var profile = options.Profile;
        Profile = profile;
        Texts = options.Texts;
        Reachability = new SimReachabilityService(profile.Network);
        SystemService = new SimSystemService(options.Host, options.Queue, options.Log);
        Analytics = new SimAnalyticsService(Path.Combine(options.DataFolder, AnalyticsFileName), options.Log, options.Files ?? AppendOnlyFileOpener.Instance);
        AppPlatform = new SimAppPlatformService(profile.AppPlatform.Status, options.Queue, new SimCrashReporter(options.DataFolder, options.Log, options.Texts.AppName));
        Consent = new SimConsentService(profile.Consent, options.Queue, mode);
        Ads = new SimAdsService(profile.Ads, new Random(options.Seed), options.Queue, mode);
        Clock = new SimLocalClock(profile.Clock);
        Review = new SimReviewService(profile.Review, options.Host, options.Queue, Clock, ReviewRecord.InFolder(options.DataFolder, options.Log), options.Log);
        _ticked = [Clock, AppPlatform, Analytics, Consent, Ads, Review];
        Flushables = [Analytics];
    }

    /// <summary>The analytics sink's file name in the data folder.</summary>
    public const string AnalyticsFileName = "analytics.jsonl";

    public SimProfile Profile { get; }

    /// <summary>The app's name and the dialogs' texts these services show.</summary>
    public ServiceTexts Texts { get; }

    public SimAdsService Ads { get; }

    public SimConsentService Consent { get; }

    public SimAnalyticsService Analytics { get; }

    public SimAppPlatformService AppPlatform { get; }

    public SimReviewService Review { get; }

    public SimReachabilityService Reachability { get; }

    public SimSystemService SystemService { get; }

    /// <summary>The device's local clock.</summary>
    public SimLocalClock Clock { get; }

    /// <summary>The services to tick once per frame, in this order.</summary>
    public IReadOnlyList<IFrameTicked> Ticked => _ticked;

    /// <summary>The services to flush when the app quits.</summary>
    public IReadOnlyList<IFlushable> Flushables { get; }

    /// <summary>
    /// Builds every service and registers each in <paramref name="registry"/> under its interface
    /// (for the game) and under its simulated type (for the hosts and automation).
    /// </summary>
    public static SimServices Create(SimServicesOptions options, ServiceRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(registry);
        var services = new SimServices(options);
        services.RegisterInto(registry);
        return services;
    }

    /// <summary>Ticks every service (what the host does each frame).</summary>
    public void Tick(double realTime)
    {
        foreach (var service in _ticked)
        {
            service.Tick(realTime);
        }
    }

    private void RegisterInto(ServiceRegistry registry)
    {
        registry.Register<IAdsService>(Ads);
        registry.Register(Ads);
        registry.Register<IConsentService>(Consent);
        registry.Register(Consent);
        registry.Register<IAnalyticsService>(Analytics);
        registry.Register(Analytics);
        registry.Register<IAppPlatformService>(AppPlatform);
        registry.Register(AppPlatform);
        registry.Register(AppPlatform.CrashReporter);
        registry.Register<IReviewService>(Review);
        registry.Register(Review);
        registry.Register<IReachabilityService>(Reachability);
        registry.Register(Reachability);
        registry.Register<ISystemService>(SystemService);
        registry.Register(SystemService);
        registry.Register<ILocalClock>(Clock);
        registry.Register(Clock);
    }
}
