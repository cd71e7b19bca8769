using System.Globalization;
using Sidestep.Game.Config;
using Sidestep.Platform.Core;
using Sidestep.Platform.Services.Analytics;
using Sidestep.Platform.Services.AppPlatform;
using Sidestep.Platform.Services.Consent;
using Sidestep.Platform.Services.Network;
using Sidestep.Platform.Services.System;

namespace Sidestep.Game.AdsScripts;

/// <summary>
/// The persistent ad and launch service. Its launch sequence takes a cold start to the point where
/// ads may be requested: connectivity, analytics activation, the app-platform dependency check,
/// consent, the privacy acceptance, then the activation of the ad network adapter's objects. It
/// also runs the no-internet check for the whole run and the reward delivery that runs the
/// continuations of full-screen ads. The show operations game code calls are in the other part
/// of this class.
/// </summary>
public sealed partial class AdsHandler : Behaviour
{
    /// <summary>The single service, set at creation.</summary>
    public static AdsHandler? Instance;

    /// <summary>The game wants banner 1 on screen.</summary>
    public static bool banner1ShownNet;

    /// <summary>The game wants banner 2 on screen.</summary>
    public static bool banner2ShownNet;

    /// <summary>The game wants the MREC on screen.</summary>
    public static bool bannerMrecShownNet;

    /// <summary>Consecutive failed consent updates that are repeated at once before the slower retries take over.</summary>
    internal const int ImmediateConsentUpdateRetries = 10;

    /// <summary>Slower consent retries (after 2, 4 and 8 s of real time) before the launch goes on with the game's own privacy panel.</summary>
    internal const int ConsentRecoveryAttempts = 3;

    /// <summary>The longest wait, in real seconds, between consent retries that go on in the background after the fallback.</summary>
    internal const double LongestConsentRetrySeconds = 8;

    private const int RewardDelayFrames = 5;

    /// <summary>What to run once the current rewarded ad has granted its reward.</summary>
    public Action? rewardedCallBack;

    /// <summary>What to run once the current interstitial is over.</summary>
    public Action? interCallback;

    /// <summary>The consent service offers a consent form in the user's region.</summary>
    public bool isConsetFormAvailableForCountry;

    /// <summary>The no-internet panel.</summary>
    public GameObject? noInternet;

    /// <summary>The game's own privacy-policy panel, holding the accept button.</summary>
    public GameObject? privacyPolicy;

    /// <summary>The test controls.</summary>
    public GameObject? testBtnToggle;

    /// <summary>Test mode of the whole ad layer.</summary>
    public bool test;

    /// <summary>The adapter prepares the MREC after start-up.</summary>
    public bool hasMrec;

    /// <summary>Enables <see cref="ForceBanner"/>.</summary>
    public bool forceNetwork;

    /// <summary>Game time when the facade last showed a full-screen ad, or when the launch passed its third step.</summary>
    public float lastAdShownTime;

    /// <summary>The consent step is finished and ads may be requested.</summary>
    public bool hasSetConsent;

    /// <summary>The scene objects that carry the ad network adapter; inactive until the launch has passed consent and privacy.</summary>
    public List<GameObject> adsConfigs = new();

    private IConsentForm? _consentForm;
    private ConsentDebugSettings? debugSettings;

    private IReachabilityService _reachability = null!;
    private IAnalyticsService _analytics = null!;
    private IConsentService _consent = null!;
    private IAppPlatformService _appPlatform = null!;
    private ISystemService _system = null!;
    private Func<bool> _isOnline = null!;
    private Func<bool> _isOffline = null!;
    private Func<bool> _analyticsActive = null!;
    private Func<bool> _consentSet = null!;
    private Func<bool> _privacyAccepted = null!;
    private Func<bool> _adsMayStart = null!;
    private bool _consentAllowsAds;
    private int _consentUpdateFailures;
    private int _consentRecoveries;
    private float _resumeTimeScale = 1f;
    private bool _timeStoppedOffline;
    private bool _servicesReady;

    /// <summary>The phase the launch sequence is in, for the test controls and tests.</summary>
    internal LaunchPhase Phase { get; private set; } = LaunchPhase.NotStarted;

    /// <summary>True once the consent step was closed by the fallback instead of the consent service.</summary>
    internal bool ConsentFellBack { get; private set; }

    /// <summary>True once the consent service itself, after the fallback, allowed ad requests.</summary>
    internal bool ConsentAllowsAdsAfterFallback => _consentAllowsAds;

    /// <summary>Activates the analytics service with the configured API key.</summary>
    public static void Activate()
    {
        var service = Instance;
        if (service is null || !service._servicesReady)
        {
            return;
        }

        service._analytics.Activate(new AnalyticsConfig(GameSettings.Of(service.Engine).AnalyticsApiKey));
    }

    /// <summary>Builds the consent request (test devices, debug geography) and asks for a consent information update.</summary>
    public void RequestForm()
    {
        debugSettings = new ConsentDebugSettings();
        foreach (var id in GameSettings.Of(Engine).Ads.TestDeviceIds)
        {
            debugSettings.TestDeviceHashedIds.Add(id);
        }

        debugSettings.DebugGeography = test ? DebugGeography.EEA : DebugGeography.Disabled;
        var parameters = new ConsentRequestParameters
        {
            TagForUnderAgeOfConsent = false,
            ConsentDebugSettings = debugSettings,
        };
        _consent.RequestConsentInfoUpdate(parameters, OnConsentInfoUpdated);
    }

    /// <summary>The accept button of the privacy-policy panel.</summary>
    public void BtnEvent_AcceptPrivacyPolicy()
    {
        Engine.Prefs.SetString(SharedPref.IsPrivacyPolicySet, "true");
        privacyPolicy?.SetActive(false);
    }

    /// <summary>Closes the no-internet panel and lets game time run again; the check keeps waiting for connectivity.</summary>
    public void CloseNoInternet()
    {
        Engine.Time.TimeScale = _timeStoppedOffline ? _resumeTimeScale : 1f;
        _timeStoppedOffline = false;
        noInternet?.SetActive(false);
    }

    /// <summary>Activates the scene objects of the ad network adapter, in list order.</summary>
    public void InitializeAdConfigs()
    {
        foreach (var config in adsConfigs)
        {
            config?.SetActive(true);
            Engine.Log.Error("ADSconfig Gameobject True Here");
        }
    }

    /// <summary>Starts the delivery of the rewarded continuation.</summary>
    public void RewardPlayer() => StartSequence(Reward());

    /// <summary>Starts the delivery of the interstitial continuation.</summary>
    public void RewardPlayerI() => StartSequence(RewardI());

    /// <summary>Waits five end-of-frames, then runs the held rewarded continuation once.</summary>
    internal IEnumerator<Wait> Reward()
    {
        for (var i = 0; i < RewardDelayFrames; i++)
        {
            yield return Wait.EndOfFrame;
        }

        // Cleared before it runs, so a continuation that asks for a new ad keeps the new one.
        var action = rewardedCallBack;
        rewardedCallBack = null;
        action?.Invoke();
    }

    /// <summary>Waits five end-of-frames, then runs the held interstitial continuation once.</summary>
    internal IEnumerator<Wait> RewardI()
    {
        for (var i = 0; i < RewardDelayFrames; i++)
        {
            yield return Wait.EndOfFrame;
        }

        var action = interCallback;
        interCallback = null;
        action?.Invoke();
    }

    protected override void OnCreate()
    {
        Engine.Time.TargetFrameRate = 60;
        if (Instance is not null && Instance != this)
        {
            GameObject.Destroy();
            return;
        }

        Engine.Scenes.Persist(GameObject);
        Instance = this;

        var services = Engine.Services;
        if (services.TryGet<IReachabilityService>() is not { } reachability
            || services.TryGet<IAnalyticsService>() is not { } analytics
            || services.TryGet<IConsentService>() is not { } consent
            || services.TryGet<IAppPlatformService>() is not { } appPlatform
            || services.TryGet<ISystemService>() is not { } system)
        {
            // A host without the outside services (a scene check, a tool): the launch does not start.
            Engine.Log.Error("AdsHandler: the outside services are not registered; the ad service does not start");
            return;
        }

        _reachability = reachability;
        _analytics = analytics;
        _consent = consent;
        _appPlatform = appPlatform;
        _system = system;
        _system.ApplicationPause += OnApplicationPause;
        _servicesReady = true;

        _isOnline = () => TrackAnalytics.IsConnected(_reachability);
        _isOffline = () => !TrackAnalytics.IsConnected(_reachability);
        _analyticsActive = () => _analytics.IsActivated;
        _consentSet = () => hasSetConsent;
        _privacyAccepted = () => SharedPref.IsTrue(Engine.Prefs.GetString(SharedPref.IsPrivacyPolicySet));
        _adsMayStart = () => !ConsentFellBack || _consentAllowsAds;
    }

    protected override void OnStart()
    {
        if (Instance != this || !_servicesReady)
        {
            return;
        }

        StartSequence(LaunchSequence());
    }

    protected override void OnDestroy()
    {
        if (Instance != this)
        {
            return;
        }

        if (_servicesReady)
        {
            _system.ApplicationPause -= OnApplicationPause;
        }

        Instance = null;
    }

    private IEnumerator<Wait> LaunchSequence()
    {
        // 1. Connectivity. The no-internet check runs beside the launch for the whole run.
        StartSequence(NoInternetCheck());
        Phase = LaunchPhase.WaitingForConnectivity;
        yield return Wait.Until(_isOnline);

        // 2. Analytics.
        Activate();
        Phase = LaunchPhase.WaitingForAnalytics;
        yield return Wait.Until(_analyticsActive);

        // 3. A one-frame pause.
        lastAdShownTime = Time.Time;
        Phase = LaunchPhase.Pausing;
        yield return Wait.NextFrame;

        // 4. The app platform's check (not waited for) and consent.
        CheckAppPlatformDependencies();
        RequestForm();
        Phase = LaunchPhase.WaitingForConsent;
        yield return Wait.Until(_consentSet);

        // 5. The privacy acceptance: the consent form stands in for it where one was offered.
        if (isConsetFormAvailableForCountry)
        {
            Engine.Prefs.SetString(SharedPref.IsPrivacyPolicySet, "true");
        }
        else if (!_privacyAccepted())
        {
            privacyPolicy?.SetActive(true);
        }

        Phase = LaunchPhase.WaitingForPrivacy;
        yield return Wait.Until(_privacyAccepted);

        // After the consent fallback the player is in the game, but the ad network starts only once
        // the consent service, still asked in the background, allows ad requests.
        if (!_adsMayStart())
        {
            Phase = LaunchPhase.WaitingForAdConsent;
            yield return Wait.Until(_adsMayStart);
        }

        // 6. The ad network adapter.
        InitializeAdConfigs();
        testBtnToggle?.SetActive(test);
        Engine.Prefs.SetString(SharedPref.IsPrivacyPolicySet, "true");
        Phase = LaunchPhase.Done;
    }

    private IEnumerator<Wait> NoInternetCheck()
    {
        // One check runs for the life of the service: offline, back online, and round again.
        while (true)
        {
            yield return Wait.Until(_isOffline);
            noInternet?.SetActive(true);

            // Game time comes back at the pace it had before the outage (a mission that had
            // stopped time stays stopped), not always at 1.
            _resumeTimeScale = Engine.Time.TimeScale;
            _timeStoppedOffline = true;
            Engine.Time.TimeScale = 0f;
            var wasMrecOpen = bannerMrecShownNet;
            if (wasMrecOpen)
            {
                HideMrecBannerAd();
            }

            yield return Wait.Until(_isOnline);
            noInternet?.SetActive(false);

            // After the player closed the panel, game time already runs as the game set it.
            if (_timeStoppedOffline)
            {
                Engine.Time.TimeScale = _resumeTimeScale;
                _timeStoppedOffline = false;
            }

            if (wasMrecOpen)
            {
                ShowMrecBanner();
            }
        }
    }

    private void CheckAppPlatformDependencies()
    {
        _appPlatform.CheckAndFixDependencies(status =>
        {
            if (status != DependencyStatus.Available)
            {
                Engine.Log.Error("Could not resolve all app platform dependencies: " + status);
                return;
            }

            _ = _appPlatform.DefaultInstance;
            _appPlatform.CrashReporter.ReportUncaughtExceptionsAsFatal = true;
        });
    }

    private void OnConsentInfoUpdated(FormError? error)
    {
        Engine.Log.Info("OnConsentInfoUpdated");
        if (error is not null)
        {
            _consentUpdateFailures++;
            if (_consentUpdateFailures <= ImmediateConsentUpdateRetries)
            {
                RequestForm();
                Engine.Log.Error(error.ToString());
            }
            else
            {
                Engine.Log.Error(error.ToString());
                RecoverConsent();
            }

            return;
        }

        _consentUpdateFailures = 0;
        if (_consent.IsConsentFormAvailable())
        {
            Engine.Log.Info("ConsentForm available");
            _consent.LoadConsentForm(OnLoadConsentForm);
            isConsetFormAvailableForCountry = true;
            return;
        }

        Engine.Log.Info("ConsentForm not available for other countries");
        Engine.Log.Info("Consent not required");
        if (_consent.CanRequestAds())
        {
            isConsetFormAvailableForCountry = false;
            SetConsent();
        }
        else
        {
            RecoverConsent();
        }
    }

    private void OnLoadConsentForm(IConsentForm? consentForm, FormError? error)
    {
        Engine.Log.Info("OnLoadConsentForm");
        if (error is not null || consentForm is null)
        {
            Engine.Log.Error(error?.ToString() ?? "The consent form did not load.");
            RecoverConsent();
            return;
        }

        _consentForm = consentForm;
        var status = _consent.ConsentStatus;
        if (status == ConsentStatus.Required)
        {
            _consentForm.Show(OnShowForm);
            return;
        }

        Engine.Log.Info(status == ConsentStatus.Obtained ? "Consent already obtained" : "Consent not required");
        SetConsent();
    }

    private void OnShowForm(FormError? error)
    {
        Engine.Log.Info("OnShowForm");
        if (error is not null)
        {
            Engine.Log.Error(error.ToString());
            RecoverConsent();
            return;
        }

        Engine.Log.Info("Activate AdsHandler");
        if (_consent.CanRequestAds())
        {
            SetConsent();
        }
        else
        {
            RecoverConsent();
        }
    }

    /// <summary>
    /// The consent service settled consent. After the fallback, this is what lets the ad network
    /// start, and only when the service allows ad requests; otherwise the background retries go on.
    /// </summary>
    private void SetConsent()
    {
        if (!ConsentFellBack)
        {
            hasSetConsent = true;
            return;
        }

        if (_consent.CanRequestAds())
        {
            Engine.Log.Info("Consent settled: ads may be requested");
            _consentAllowsAds = true;

            // A consent form that was shown after all stands in for the game's privacy panel, as it
            // does when it is offered at once.
            if (isConsetFormAvailableForCountry && !_privacyAccepted())
            {
                Engine.Prefs.SetString(SharedPref.IsPrivacyPolicySet, "true");
                privacyPolicy?.SetActive(false);
            }
        }
        else
        {
            RecoverConsent();
        }
    }

    /// <summary>
    /// The consent step could not be closed (the form failed to load or show, the update kept
    /// failing, or the service allows no ads): ask again after 2, 4 and 8 s of real time, then
    /// close the step without the consent service, so that the game's own privacy panel decides
    /// and the launch never waits forever. The ad network does not start on the fallback: the
    /// service is asked again in the background every 8 s (showing its form when one becomes
    /// available) until it allows ad requests.
    /// </summary>
    private void RecoverConsent()
    {
        if (_consentAllowsAds || (hasSetConsent && !ConsentFellBack))
        {
            return;
        }

        _consentRecoveries++;
        if (_consentRecoveries == ConsentRecoveryAttempts + 1)
        {
            Engine.Log.Error("Consent could not be settled: the launch goes on with the game's privacy policy");
            ConsentFellBack = true;
            isConsetFormAvailableForCountry = false;
            hasSetConsent = true;
        }

        var delay = Math.Min(Math.Pow(2, _consentRecoveries), LongestConsentRetrySeconds);
        Engine.Log.Info("Retry consent request in: " + delay.ToString("0", CultureInfo.InvariantCulture) + " seconds");
        StartSequence(RetryConsent(delay));
    }

    private IEnumerator<Wait> RetryConsent(double delay)
    {
        yield return Wait.RealSeconds(delay);
        if (!_consentAllowsAds && (!hasSetConsent || ConsentFellBack))
        {
            _consentUpdateFailures = 0;
            RequestForm();
        }
    }

    private void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            ShowAppOpen(false);
        }
    }
}

/// <summary>Where the launch sequence of the ad service stands.</summary>
internal enum LaunchPhase
{
    NotStarted,
    WaitingForConnectivity,
    WaitingForAnalytics,
    Pausing,
    WaitingForConsent,
    WaitingForPrivacy,
    WaitingForAdConsent,
    Done,
}
