/*
 * Checks how SimServices.Create builds the simulated services from one set of options and
 * registers them. Each test makes its own registry and, through Options, its own queue and log, so
 * no state passes between them. Without a FrameDriver the tests play the host themselves: they
 * tick the services, then drain the queue, and at the end flush what is buffered. The last test
 * runs a small game loop several times to show that the seed and the profile alone decide the
 * analytics file.
 */
using Sidestep.Platform.Core;
using Sidestep.Platform.Services;
using Sidestep.Platform.Services.Ads;
using Sidestep.Platform.Services.Analytics;
using Sidestep.Platform.Services.AppPlatform;
using Sidestep.Platform.Services.Consent;
using Sidestep.Platform.Services.Network;
using Sidestep.Platform.Services.Review;
using Sidestep.Platform.Services.System;

namespace Sidestep.Platform.Tests.Services;

public sealed class SimServicesTests : IDisposable
{
    private const string Key = "0f8fad5b-d9cb-469f-a165-70867728950e";

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("sidestep-services-");

    public void Dispose() => _dir.Delete(recursive: true);

    /// <summary>
    /// Files go to the test's folder unless another is given. Runs within one test need separate
    /// folders, since the analytics file name is fixed.
    /// </summary>
    private SimServicesOptions Options(SimHostKind host, string? folder = null, SimProfile? profile = null, int seed = 1) =>
        new(profile ?? SimProfile.Default, seed, folder ?? _dir.FullName, new MainThreadQueue(), Log.InMemory(), host);

    [Fact]
    public void EveryServiceIsRegisteredUnderItsInterfaceAndItsSimulatedType()
    {
        var registry = new ServiceRegistry();
        var services = SimServices.Create(Options(SimHostKind.Headless), registry);

        // Same, not Equal: both keys must lead to one object. Two instances would split the state
        // between the game, which uses the interface, and code that uses the simulated type.
        Assert.Same(services.Ads, registry.Get<IAdsService>());
        Assert.Same(services.Ads, registry.Get<SimAdsService>());
        Assert.Same(services.Consent, registry.Get<IConsentService>());
        Assert.Same(services.Consent, registry.Get<SimConsentService>());
        Assert.Same(services.Analytics, registry.Get<IAnalyticsService>());
        Assert.Same(services.Analytics, registry.Get<SimAnalyticsService>());
        Assert.Same(services.AppPlatform, registry.Get<IAppPlatformService>());
        // The crash reporter belongs to the app platform service but can also be looked up by
        // itself.
        Assert.Same(services.AppPlatform.CrashReporter, registry.Get<SimCrashReporter>());
        Assert.Same(services.Review, registry.Get<IReviewService>());
        Assert.Same(services.Reachability, registry.Get<IReachabilityService>());
        Assert.Same(services.SystemService, registry.Get<ISystemService>());
        Assert.Same(services.SystemService, registry.Get<SimSystemService>());

        // The order is part of the check, so a service added or moved in Ticked must be changed
        // here as well.
        Assert.Equal<object>([services.AppPlatform, services.Analytics, services.Consent, services.Ads, services.Review], services.Ticked);
        Assert.Equal<object>([services.Analytics], services.Flushables);
    }

    /// <summary>
    /// Null means that no mode was given: headless then completes on the main thread and a window
    /// on a worker thread. A given mode wins on either host, as the last two rows show.
    /// </summary>
    [Theory]
    [InlineData(SimHostKind.Headless, null, CompletionMode.MainThread)]
    [InlineData(SimHostKind.Window, null, CompletionMode.WorkerThread)]
    [InlineData(SimHostKind.Window, CompletionMode.MainThread, CompletionMode.MainThread)]
    [InlineData(SimHostKind.Headless, CompletionMode.WorkerThread, CompletionMode.WorkerThread)]
    public void TheCompletionModeFollowsTheHostUnlessGiven(SimHostKind host, CompletionMode? given, CompletionMode expected)
    {
        var services = SimServices.Create(Options(host) with { CompletionMode = given }, new ServiceRegistry());
        Assert.Equal(expected, services.Ads.Dispatcher.Mode);
        Assert.Equal(expected, services.Consent.Dispatcher.Mode);
    }

    [Fact]
    public void TheProfileReachesEveryService()
    {
        var profile = SimProfile.Parse("""
            { "network": "offline", "appPlatform": { "status": "UnavailableMissing" },
              "review": { "requestError": 1 }, "consent": { "status": "required" } }
            """, "p.json");
        var options = Options(SimHostKind.Headless, profile: profile);
        var services = SimServices.Create(options, new ServiceRegistry());

        DependencyStatus? status = null;
        ReviewErrorCode? review = null;
        services.AppPlatform.CheckAndFixDependencies(s => status = s);
        services.Review.RequestReviewFlow((_, e) => review = e);
        services.Consent.RequestConsentInfoUpdate(new ConsentRequestParameters(), _ => { });
        // One frame by hand. The tick comes first so that callbacks it queues are run by the drain
        // in the same frame.
        services.Tick(1.0 / 60);
        options.Queue.Drain();

        Assert.Equal(NetworkReachability.NotReachable, services.Reachability.InternetReachability);
        Assert.Equal(DependencyStatus.UnavailableMissing, status);
        // The profile's requestError of 1 is StoreNotFound.
        Assert.Equal(ReviewErrorCode.StoreNotFound, review);
        Assert.Equal(ConsentStatus.Required, services.Consent.ConsentStatus);
    }

    [Fact]
    public void TheSameSeedAndProfileGiveTheSameAnalyticsRunAfterRun()
    {
        // A fill of 0.5 leaves the outcome of loads to the seed, and FailFirstLoads makes sure
        // that a failed load is in the record too.
        var profile = SimProfile.Default with { Ads = new AdsProfile { Fill = 0.5, FailFirstLoads = 1, LoadSeconds = 0.4 } };

        string RunOnce(string name, int seed)
        {
            var folder = Directory.CreateDirectory(Path.Combine(_dir.FullName, name)).FullName;
            var options = Options(SimHostKind.Headless, folder, profile, seed);
            var services = SimServices.Create(options, new ServiceRegistry());
            var analytics = services.Analytics;
            var ads = services.Ads;
            // Activation comes before the first load, so that analytics is ready when the first
            // report is made.
            analytics.Activate(new AnalyticsConfig(Key));
            var loads = 0;

            // A small stand-in for the game: load interstitials one after another, show those that
            // fill, and report what happens.
            void Next()
            {
                // The counter is compared before it is raised, so calls 1 to 30 each start a load
                // and call 31 sees 30 and stops the chain.
                if (loads++ == 30)
                {
                    return;
                }

                ads.LoadInterstitial("unit", new AdRequest(), (ad, error) =>
                {
                    if (ad is null)
                    {
                        analytics.ReportEvent("load_failed", $$"""{"error":"{{error!.Message}}"}""");
                        // A failed load has no ad to close, so the next one starts right here.
                        // After a filled load the closing handler starts it.
                        Next();
                        return;
                    }

                    // The handlers are attached before Show, so no event raised by showing the ad
                    // can be missed.
                    ad.OnAdPaid += v => analytics.ReportAdRevenue(new AdRevenue(v.ValueMicros, v.CurrencyCode, AdRevenueType.Interstitial));
                    ad.OnAdFullScreenContentClosed += () =>
                    {
                        analytics.ReportEvent("closed");
                        analytics.SendEventsBuffer();
                        Next();
                    };
                    ad.Show();
                });
            }

            Next();
            // Runs 3600 frames, which stand for 60 seconds. Tick gets the time since the start,
            // not the length of a frame: frame 90 passes 1.5.
            for (var frame = 1; frame <= 60 * 60; frame++)
            {
                services.Tick(frame / 60.0);
                options.Queue.Drain();
                // Plays the user who closes the ad, every 45 frames or 0.75 seconds. Without this
                // an open ad would hold up the chain, as the next load waits for its closing.
                if (frame % 45 == 0)
                {
                    ads.CloseShownAd();
                }
            }

            foreach (var flushable in services.Flushables)
            {
                // Must come before the file is read, or events still in the buffer could be
                // missing from the text.
                flushable.Flush();
            }

            return File.ReadAllText(Path.Combine(folder, SimServices.AnalyticsFileName));
        }

        var first = RunOnce("a", 5);
        // The whole text is compared, so any value in the file taken from the real clock or from
        // randomness outside the seed would break this.
        Assert.Equal(first, RunOnce("b", 5));
        // Another seed must change the file; otherwise the equality above would prove nothing
        // about the seed.
        Assert.NotEqual(first, RunOnce("c", 6));
        Assert.Contains("""{"name":"load_failed","params":{"error":"Network error."}}""", first);
        Assert.Contains("""{"name":"load_failed","params":{"error":"No fill."}}""", first);
        // The profile above sets only three members of AdsProfile, so the 1200 micros and USD are
        // its defaults.
        Assert.Contains("""{"revenue":{"micros":1200,"currency":"USD","adType":"interstitial"}}""", first);
    }
}
