/*
 * Runs the ads launch from the first frame to an active ad adapter, and checks what may hold it
 * up: connectivity, consent, the privacy policy, and consent for ads after a fallback. Each test
 * builds its own AdsWorld from a simulated service profile and stored preferences, advances it by
 * frames or seconds, and reads panels, phase, time scale and log. An active adapter object is the
 * sign that the launch has let ads start. Many tests store an accepted privacy policy first, so
 * that the step under test is the one left to hold the launch.
 */
using Sidestep.Game.AdsScripts;
using Sidestep.Platform.Core;
using Sidestep.Platform.Services.AppPlatform;
using Sidestep.Platform.Services.Consent;

namespace Sidestep.Game.Tests.Ads;

/// <summary>
/// Test classes in one xunit collection do not run in parallel with each other. These tests need
/// that, because AdsHandler keeps static state (Instance, bannerMrecShownNet) that two worlds
/// running at once would share.
/// </summary>
[Collection(AdsCollection.Name)]
public sealed class LaunchTests
{
    /// <summary>
    /// A form exists, consent is required, and ads are not allowed until the form has been
    /// answered.
    /// </summary>
    private const string FormRequired = """{"consent":{"formAvailable":true,"status":"required","canRequestAds":false}}""";

    [Fact]
    public void First_start_with_a_required_consent_form_shows_the_form_and_never_the_privacy_panel()
    {
        using var world = new AdsWorld(AdsWorld.Profile(FormRequired));
        // Gathered with |= inside the wait conditions, so a panel that was up at one check and
        // gone by the end still fails the test.
        var panelSeen = false;
        world.RunUntil(() =>
        {
            panelSeen |= world.PrivacyPanel.ActiveSelf;
            return world.Services.Consent.IsFormShowing;
        }, what: "the consent form on screen");

        Assert.Equal(string.Empty, world.Prefs.GetString("IsPrivacyPolicySet"));
        Assert.False(world.AdapterObject.ActiveSelf);
        // Three more seconds with the form unanswered: time passing alone must not start the
        // adapter.
        world.RunFor(3);
        Assert.False(world.AdapterObject.ActiveSelf);

        Assert.True(world.Services.Consent.Accept());
        world.RunUntil(() =>
        {
            panelSeen |= world.PrivacyPanel.ActiveSelf;
            return world.AdapterObject.ActiveSelf;
        }, what: "the adapter active");

        Assert.False(panelSeen);
        // Accepting the consent form also records the privacy policy as accepted, which is why the
        // panel has no reason to appear on this path.
        Assert.Equal("true", world.Prefs.GetString("IsPrivacyPolicySet"));
        Assert.True(world.Handler.isConsetFormAvailableForCountry);
        Assert.True(world.Logged("OnShowForm"));
        Assert.True(world.Logged("Activate AdsHandler"));
        Assert.True(world.Logged("ADSconfig Gameobject True Here"));
    }

    [Fact]
    public void First_start_without_a_form_holds_the_launch_on_the_privacy_panel_until_accepted()
    {
        using var world = new AdsWorld();
        world.RunUntil(() => world.PrivacyPanel.ActiveSelf, what: "the privacy panel");

        // The wait has no time limit of its own: five seconds later the panel is still up and the
        // phase has not moved.
        world.RunFor(5);
        Assert.True(world.PrivacyPanel.ActiveSelf);
        Assert.False(world.AdapterObject.ActiveSelf);
        Assert.Equal(LaunchPhase.WaitingForPrivacy, world.Handler.Phase);
        Assert.True(world.Logged("ConsentForm not available for other countries"));
        Assert.True(world.Logged("Consent not required"));

        // The button closes the panel and stores the answer within the call, but the launch itself
        // goes on in the next frame, so the adapter is checked after Frame.
        world.Handler.BtnEvent_AcceptPrivacyPolicy();
        Assert.False(world.PrivacyPanel.ActiveSelf);
        Assert.Equal("true", world.Prefs.GetString("IsPrivacyPolicySet"));
        world.Frame();
        Assert.True(world.AdapterObject.ActiveSelf);
        Assert.Equal(LaunchPhase.Done, world.Handler.Phase);
    }

    [Fact]
    public void Later_start_with_the_privacy_policy_accepted_shows_no_panel_and_does_not_wait()
    {
        using var world = new AdsWorld(prefs: p => p.SetString("IsPrivacyPolicySet", "true"));
        var panelSeen = false;
        var frames = 0;
        // Stepped by hand to count frames. The counter goes up before it is compared, so the
        // adapter must be active by the 29th frame; a launch that waited for some seconds would
        // fail here.
        while (!world.AdapterObject.ActiveSelf)
        {
            world.Frame();
            panelSeen |= world.PrivacyPanel.ActiveSelf;
            Assert.True(++frames < 30, "the adapter was not activated within 30 frames");
        }

        Assert.False(panelSeen);
    }

    /// <summary>
    /// The stored value is matched exactly and with its case: "True" and "1" leave the player at
    /// the panel just as an empty value does.
    /// </summary>
    [Theory]
    [InlineData("True")]
    [InlineData("1")]
    [InlineData("")]
    public void A_privacy_value_other_than_true_counts_as_not_accepted(string stored)
    {
        using var world = new AdsWorld(prefs: p => p.SetString("IsPrivacyPolicySet", stored));
        world.RunUntil(() => world.PrivacyPanel.ActiveSelf, what: "the privacy panel");
        world.RunFor(1);
        Assert.False(world.AdapterObject.ActiveSelf);
    }

    [Fact]
    public void Offline_at_start_shows_the_panel_stops_time_and_holds_the_launch_until_online()
    {
        // The policy is already accepted, so the missing connection is what holds the launch.
        using var world = new AdsWorld(AdsWorld.Profile("""{"network":"offline"}"""), prefs: p => p.SetString("IsPrivacyPolicySet", "true"));
        world.RunFor(3);

        Assert.True(world.NoInternetPanel.ActiveSelf);
        // The panel stops game time with a scale of 0, so the check that later notices the
        // connection cannot depend on game time passing.
        Assert.Equal(0f, world.Engine.Time.TimeScale);
        Assert.Equal(LaunchPhase.WaitingForConnectivity, world.Handler.Phase);
        // Analytics is started after the connectivity step, so it must still be inactive here.
        Assert.False(world.Services.Analytics.IsActivated);

        world.Services.Reachability.SetOnline(true);
        // One frame is enough for the handler to notice the change, close the panel and give time
        // back; the rest of the launch takes longer and is waited for below.
        world.Frame();
        Assert.False(world.NoInternetPanel.ActiveSelf);
        Assert.Equal(1f, world.Engine.Time.TimeScale);
        world.RunUntil(() => world.AdapterObject.ActiveSelf, what: "the launch to finish");
    }

    [Fact]
    public void Going_offline_during_play_hides_a_wanted_mrec_and_brings_it_back_online()
    {
        // The handler shows an MREC here with hasMrec set, so it is switched on while the world is
        // being configured, ahead of the SDK start.
        using var world = new AdsWorld(prefs: p => p.SetString("IsPrivacyPolicySet", "true"), configure: w => w.Handler.hasMrec = true);
        world.RunUntilSdkStarted();
        world.Handler.ShowMrecBanner();
        world.RunUntil(() => world.Services.Ads.IsBannerShown("mrec"), what: "the MREC on screen");

        world.Services.Reachability.SetOnline(false);
        world.Frame();
        Assert.True(world.NoInternetPanel.ActiveSelf);
        Assert.Equal(0f, world.Engine.Time.TimeScale);
        Assert.False(world.Services.Ads.IsBannerShown("mrec"));
        // The static flag goes with the banner: false once the outage has taken it down, true
        // again when the connection returns and the banner is back.
        Assert.False(AdsHandler.bannerMrecShownNet);

        world.RunFor(2);
        world.Services.Reachability.SetOnline(true);
        world.Frame();
        Assert.False(world.NoInternetPanel.ActiveSelf);
        Assert.Equal(1f, world.Engine.Time.TimeScale);
        Assert.True(AdsHandler.bannerMrecShownNet);
        Assert.True(world.Services.Ads.IsBannerShown("mrec"));
    }

    [Fact]
    public void A_hidden_mrec_stays_hidden_across_an_outage()
    {
        using var world = new AdsWorld(prefs: p => p.SetString("IsPrivacyPolicySet", "true"), configure: w => w.Handler.hasMrec = true);
        world.RunUntilSdkStarted();
        world.Handler.ShowMrecBanner();
        world.RunUntil(() => world.Services.Ads.IsBannerShown("mrec"), what: "the MREC on screen");
        // The one step that differs from the test above: the game has withdrawn the banner before
        // the outage, so the reconnect has nothing to restore. Bringing it back would put an ad
        // over a screen that no longer wants it.
        world.Handler.HideMrecBannerAd();

        world.Services.Reachability.SetOnline(false);
        world.RunFor(1);
        world.Services.Reachability.SetOnline(true);
        world.RunFor(1);

        Assert.False(AdsHandler.bannerMrecShownNet);
        Assert.False(world.Services.Ads.IsBannerShown("mrec"));
    }

    [Fact]
    public void Closing_the_no_internet_panel_resumes_time_while_offline_and_the_check_goes_on()
    {
        using var world = new AdsWorld(prefs: p => p.SetString("IsPrivacyPolicySet", "true"));
        world.RunUntil(() => world.AdapterObject.ActiveSelf);
        world.Services.Reachability.SetOnline(false);
        world.Frame();
        Assert.True(world.NoInternetPanel.ActiveSelf);

        // Closing the panel gives time back at once although the connection is still missing.
        world.Handler.CloseNoInternet();
        Assert.False(world.NoInternetPanel.ActiveSelf);
        Assert.Equal(1f, world.Engine.Time.TimeScale);
        var gameBefore = world.GameTime;
        // The same outage must not open the panel a second time. Three seconds have to add more
        // than 2.9 s of game time, which fails if the scale drops to 0 for even a short part of
        // them.
        world.RunFor(3);
        Assert.False(world.NoInternetPanel.ActiveSelf);
        Assert.True(world.GameTime - gameBefore > 2.9);

        // Back online: the waiting check finishes its round; the next loss shows the panel again.
        world.Services.Reachability.SetOnline(true);
        world.Frame();
        Assert.False(world.NoInternetPanel.ActiveSelf);
        Assert.Equal(1f, world.Engine.Time.TimeScale);
        // A new loss after a reconnect counts as a new outage, so the earlier close does not keep
        // the panel away.
        world.Services.Reachability.SetOnline(false);
        world.Frame();
        Assert.True(world.NoInternetPanel.ActiveSelf);
        Assert.Equal(0f, world.Engine.Time.TimeScale);
    }

    /// <summary>
    /// The pace is remembered when the outage begins and put back when it ends: 0.5 goes to 0 and
    /// returns to 0.5. The 0 row is a game that was already paused; setting 1 on reconnect would
    /// unpause it.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void Game_time_comes_back_after_an_outage_at_the_pace_it_had_before(float before)
    {
        using var world = new AdsWorld(prefs: p => p.SetString("IsPrivacyPolicySet", "true"));
        world.RunUntil(() => world.AdapterObject.ActiveSelf);
        world.Engine.Time.TimeScale = before;
        world.Services.Reachability.SetOnline(false);
        world.Frame();
        Assert.Equal(0f, world.Engine.Time.TimeScale);
        world.Services.Reachability.SetOnline(true);
        world.Frame();
        Assert.Equal(before, world.Engine.Time.TimeScale);
    }

    [Fact]
    public void After_the_panel_was_closed_reconnecting_leaves_the_game_time_as_the_game_set_it()
    {
        using var world = new AdsWorld(prefs: p => p.SetString("IsPrivacyPolicySet", "true"));
        world.RunUntil(() => world.AdapterObject.ActiveSelf);
        world.Services.Reachability.SetOnline(false);
        world.Frame();
        world.Handler.CloseNoInternet();
        Assert.Equal(1f, world.Engine.Time.TimeScale);

        // The game stops time itself (a failed mission) while still offline.
        world.Engine.Time.TimeScale = 0f;
        // Closing the panel has already handed time back to the game, so the reconnect must leave
        // the scale alone. Restoring the remembered 1 here would set a failed mission running
        // again.
        world.Services.Reachability.SetOnline(true);
        world.Frame();
        Assert.Equal(0f, world.Engine.Time.TimeScale);
    }

    /// <summary>
    /// The handler's test flag chooses the debug geography and whether the test controls are
    /// visible. The device ids and the under-age tag are expected to be the same in both rows.
    /// </summary>
    [Theory]
    [InlineData(true, DebugGeography.EEA)]
    [InlineData(false, DebugGeography.Disabled)]
    public void Test_mode_sets_the_consent_geography_and_the_test_controls(bool test, DebugGeography geography)
    {
        using var world = new AdsWorld(prefs: p => p.SetString("IsPrivacyPolicySet", "true"), configure: w => w.Handler.test = test);
        world.RunUntil(() => world.Handler.Phase == LaunchPhase.Done);

        var request = world.Services.Consent.LastRequestParameters!;
        Assert.False(request.TagForUnderAgeOfConsent);
        Assert.Equal(geography, request.ConsentDebugSettings!.DebugGeography);
        // The comparison includes the order, so the ids must be sent in this order.
        Assert.Equal(["3D1B894FF35FDD176CFAF4F5695A51DF", "61FDE23F708903DF1873CD0CE33EBA3D"], request.ConsentDebugSettings.TestDeviceHashedIds);
        Assert.Equal(test, world.TestControls.ActiveSelf);
    }

    [Fact]
    public void A_failed_consent_update_is_repeated_at_once_until_it_succeeds()
    {
        using var world = new AdsWorld(AdsWorld.Profile("""{"consent":{"updateFailures":3}}"""), prefs: p => p.SetString("IsPrivacyPolicySet", "true"));
        // Three failures and one success must fit into one second, so these first repeats cannot
        // be using the slower waits that start at 2 s.
        world.RunUntil(() => world.Handler.hasSetConsent, maxSeconds: 1);

        // Three failed requests plus the one that succeeds.
        Assert.Equal(4, world.Services.Consent.UpdateRequests);
        var entries = world.LogEntriesSince(0);
        var firstError = entries.FindIndex(e => e.Level == LogLevel.Error && e.Text.Contains("network error", StringComparison.Ordinal));
        // Above 0 rather than at least 0, because the next line reads the entry before it: the
        // callback logs its own name first and the error right after.
        Assert.True(firstError > 0);
        Assert.Equal("OnConsentInfoUpdated", entries[firstError - 1].Text);
    }

    /// <summary>
    /// Four ways to get no usable answer: the form does not load, it loads but does not show, there
    /// is no form while ads stay forbidden, and the update fails more often than the test can ask.
    /// All of them must end in the same fallback.
    /// </summary>
    [Theory]
    [InlineData("""{"consent":{"formAvailable":true,"status":"required","canRequestAds":false,"formLoadError":true}}""")]
    [InlineData("""{"consent":{"formAvailable":true,"status":"required","canRequestAds":false,"formShowError":true}}""")]
    [InlineData("""{"consent":{"formAvailable":false,"canRequestAds":false}}""")]
    [InlineData("""{"consent":{"updateFailures":100000}}""")]
    public void Consent_that_cannot_be_settled_is_retried_then_falls_back_to_the_privacy_panel(string profile)
    {
        using var world = new AdsWorld(AdsWorld.Profile(profile));
        world.RunUntil(() => world.Handler.Phase == LaunchPhase.WaitingForConsent);
        // Measured from the start of the consent phase, so the frames spent on earlier steps do
        // not count towards the 14 s.
        var start = world.RealTime;

        world.RunUntil(() => world.PrivacyPanel.ActiveSelf, maxSeconds: 30, what: "the privacy panel after the retries");
        var waited = world.RealTime - start;

        // Three slower retries, after 2, 4 and 8 s of real time, before the fallback.
        Assert.InRange(waited, 14, 15);
        Assert.True(world.Logged("Retry consent request in: 2 seconds"));
        Assert.True(world.Logged("Retry consent request in: 4 seconds"));
        Assert.True(world.Logged("Retry consent request in: 8 seconds"));
        Assert.True(world.Handler.ConsentFellBack);
        Assert.False(world.Handler.isConsetFormAvailableForCountry);
        Assert.False(world.AdapterObject.ActiveSelf);

        // The player gets into the game; the ad network waits for the consent service.
        world.Handler.BtnEvent_AcceptPrivacyPolicy();
        // Longer than the whole first round of retries. The phase has moved past the privacy step,
        // but the adapter stays inactive while the service has not allowed ads.
        world.RunFor(30);
        Assert.Equal("true", world.Engine.Prefs.GetString("IsPrivacyPolicySet"));
        Assert.Equal(LaunchPhase.WaitingForAdConsent, world.Handler.Phase);
        Assert.False(world.AdapterObject.ActiveSelf);
        Assert.True(world.Logged("Retry consent request in: 8 seconds"));
    }

    [Fact]
    public void After_the_consent_fallback_the_form_is_shown_when_it_becomes_available_and_ads_start_only_once_it_allows_them()
    {
        // Fifty failures outlast the requests made before the fallback, yet run out during the
        // background requests after it. That gives one run with both a fallback and a later
        // answer.
        using var world = new AdsWorld(
            AdsWorld.Profile("""{"consent":{"updateFailures":50,"formAvailable":true,"status":"required","canRequestAds":false}}"""),
            prefs: p => p.SetString("IsPrivacyPolicySet", "true"));
        world.RunUntil(() => world.Handler.ConsentFellBack, maxSeconds: 30, what: "the consent fallback");
        // The policy is already accepted, so the launch passes the privacy step without a tap and
        // stops at the wait for ad consent.
        world.RunUntil(() => world.Handler.Phase == LaunchPhase.WaitingForAdConsent, maxSeconds: 1, what: "the launch past the privacy step");
        Assert.False(world.AdapterObject.ActiveSelf);

        // Asked again in the background, the consent service answers and its form is shown.
        world.RunUntil(() => world.Services.Consent.IsFormShowing, maxSeconds: 30, what: "the consent form");
        Assert.True(world.Services.Consent.UpdateRequests > 50);
        // A form on screen is not yet consent: ads stay forbidden and the adapter inactive until
        // Accept.
        world.RunFor(5);
        Assert.False(world.AdapterObject.ActiveSelf);
        Assert.False(world.Services.Consent.CanRequestAds());

        Assert.True(world.Services.Consent.Accept());
        world.RunUntil(() => world.AdapterObject.ActiveSelf, maxSeconds: 5, what: "the ad network after consent");
        Assert.True(world.Services.Consent.CanRequestAds());
        Assert.True(world.Handler.ConsentAllowsAdsAfterFallback);
        Assert.Equal(LaunchPhase.Done, world.Handler.Phase);
    }

    [Fact]
    public void A_consent_form_shown_after_the_fallback_stands_in_for_the_privacy_panel()
    {
        // No stored acceptance this time, so the fallback brings up the privacy panel and nobody
        // presses its button.
        using var world = new AdsWorld(AdsWorld.Profile("""{"consent":{"updateFailures":50,"formAvailable":true,"status":"required","canRequestAds":false}}"""));
        world.RunUntil(() => world.PrivacyPanel.ActiveSelf, maxSeconds: 30, what: "the privacy panel after the fallback");
        world.RunUntil(() => world.Services.Consent.IsFormShowing, maxSeconds: 30, what: "the consent form");
        Assert.True(world.Services.Consent.Accept());
        world.RunUntil(() => world.AdapterObject.ActiveSelf, maxSeconds: 5, what: "the ad network after consent");
        // The answered form closes the panel and stores the acceptance that the button would have
        // stored, so the player is not asked twice.
        Assert.False(world.PrivacyPanel.ActiveSelf);
        Assert.Equal("true", world.Engine.Prefs.GetString("IsPrivacyPolicySet"));
    }

    [Fact]
    public void A_consent_service_that_never_allows_ads_keeps_the_ad_network_stopped_for_the_whole_run()
    {
        using var world = new AdsWorld(
            AdsWorld.Profile("""{"consent":{"formAvailable":false,"canRequestAds":false}}"""),
            prefs: p => p.SetString("IsPrivacyPolicySet", "true"));
        // Two minutes is many times the 14 s of the first retries, so background requests that
        // keep getting the same refusal must not wear the rule down.
        world.RunFor(120);
        Assert.True(world.Handler.ConsentFellBack);
        Assert.False(world.AdapterObject.ActiveSelf);
        Assert.False(world.Logged("ADSconfig Gameobject True Here"));
    }

    [Fact]
    public void Consent_retries_wait_in_real_time_even_with_game_time_stopped()
    {
        using var world = new AdsWorld(AdsWorld.Profile("""{"consent":{"formAvailable":false,"canRequestAds":false}}"""));
        // With a scale of 0 a delay counted in game time would never end, and the player would be
        // stuck before the panel. The limit of 20 s leaves room for the 2 + 4 + 8 = 14 s of
        // waiting.
        world.Engine.Time.TimeScale = 0;
        world.RunUntil(() => world.PrivacyPanel.ActiveSelf, maxSeconds: 20, what: "the privacy panel");
        Assert.Equal(0, world.GameTime);
        // The update itself succeeds in this profile, so there are no immediate repeats: one first
        // request plus the three delayed ones.
        Assert.Equal(4, world.Services.Consent.UpdateRequests);
    }

    [Fact]
    public void An_unavailable_app_platform_is_logged_and_the_launch_goes_on()
    {
        using var world = new AdsWorld(AdsWorld.Profile("""{"appPlatform":{"status":"UnavailableMissing"}}"""), prefs: p => p.SetString("IsPrivacyPolicySet", "true"));
        world.RunUntil(() => world.AdapterObject.ActiveSelf);
        // The platform check does not hold the launch, so its result may come after the adapter is
        // active; three more frames let it arrive before the log is read.
        world.Frame(3);

        Assert.Contains(world.LogEntriesSince(0), e => e.Level == LogLevel.Error && e.Text.Contains("UnavailableMissing", StringComparison.Ordinal));
        // Fatal reporting is switched on after a successful check, so with the platform missing it
        // keeps its false value.
        Assert.False(world.Services.AppPlatform.CrashReporter.ReportUncaughtExceptionsAsFatal);
    }

    [Fact]
    public void An_available_app_platform_reports_uncaught_exceptions_as_fatal()
    {
        using var world = new AdsWorld(prefs: p => p.SetString("IsPrivacyPolicySet", "true"));
        world.RunUntil(() => world.AdapterObject.ActiveSelf);
        world.Frame(3);
        Assert.True(world.Services.AppPlatform.CrashReporter.ReportUncaughtExceptionsAsFatal);
    }

    [Fact]
    public void The_service_persists_sets_the_frame_rate_and_a_second_one_destroys_itself()
    {
        using var world = new AdsWorld();
        Assert.Same(world.Handler, AdsHandler.Instance);
        Assert.Equal(60, world.Engine.Time.TargetFrameRate);
        // Both objects live in the persistent scene, so the handler and the adapter outlast a
        // change of game scene.
        Assert.Same(world.Engine.Scenes.PersistentScene, world.Root.Scene);
        Assert.Same(world.Engine.Scenes.PersistentScene, world.AdapterObject.Scene);

        var second = world.Engine.CreateObject("AnotherAdsHandler");
        second.AddComponent<AdsHandler>();
        // The second handler gives way within a frame. Its whole object goes, and the static
        // Instance must still be the first one, as other code reaches the launch state through it.
        world.Frame();

        Assert.True(second.IsDestroyed);
        Assert.Same(world.Handler, AdsHandler.Instance);
    }
}
