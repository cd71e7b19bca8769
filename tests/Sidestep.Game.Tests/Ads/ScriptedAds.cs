/*
 * Wraps the simulated advertising service so that tests can log calls and steer loads. A load is
 * recorded first, then put to the script, which swallows it, posts a failure to the main thread or
 * lets it through to the simulator. Banners load through their view rather than the service, so
 * created views are wrapped too and send their loads back here, where the same script applies.
 */
using Sidestep.Platform.Core;
using Sidestep.Platform.Services.Ads;

namespace Sidestep.Game.Tests.Ads;

/// <summary>The ad formats a test can script.</summary>
internal enum AdFormat
{
    Interstitial,
    Rewarded,
    AppOpen,
    Banner,
}

/// <summary>One call the game made to the advertising service, with the engine's clocks at that moment.</summary>
internal sealed record AdCall(string What, string Unit, double RealTime, double GameTime);

/// <summary>
/// The simulated advertising service as the game sees it, with every call recorded and, per
/// format, the next loads scripted to fail (at the next frame) or to be held (never completing).
/// </summary>
internal sealed class ScriptedAds : IAdsService
{
    private readonly SimAdsService _inner;
    private readonly Engine _engine;
    /// <summary>
    /// Failures still to be handed out per format; a format with no entry counts as zero.
    /// </summary>
    private readonly Dictionary<AdFormat, int> _failNext = new();
    private readonly HashSet<AdFormat> _held = new();

    public ScriptedAds(SimAdsService inner, Engine engine)
    {
        _inner = inner;
        _engine = engine;
    }

    public SimAdsService Sim => _inner;

    public List<AdCall> Calls { get; } = new();

    public RequestConfiguration? RequestConfiguration => _inner.RequestConfiguration;

    /// <summary>The next <paramref name="count"/> loads of <paramref name="format"/> fail with no fill.</summary>
    public void FailNext(AdFormat format, int count) => _failNext[format] = _failNext.GetValueOrDefault(format) + count;

    /// <summary>Loads of <paramref name="format"/> are asked for and never complete.</summary>
    public void Hold(AdFormat format) => _held.Add(format);

    /// <summary>
    /// Later loads go through again. Loads swallowed during the hold are not replayed, because
    /// their callbacks were not kept.
    /// </summary>
    public void Release(AdFormat format) => _held.Remove(format);

    /// <summary>
    /// Matches the whole name, so banner calls need their slot label, as in "BannerLoad:" plus the
    /// label. The query is lazy and reads the live list: a call recorded during enumeration makes
    /// it throw.
    /// </summary>
    public IEnumerable<AdCall> CallsOf(string what) => Calls.Where(c => c.What == what);

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        Record("Initialize", string.Empty);
        _inner.Initialize(onComplete);
    }

    public void SetRequestConfiguration(RequestConfiguration configuration)
    {
        // This call has no ad unit, so the unit field carries the test device ids, joined by
        // commas.
        Record("SetRequestConfiguration", string.Join(",", configuration.TestDeviceIds));
        _inner.SetRequestConfiguration(configuration);
    }

    public void LoadInterstitial(string unitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded)
    {
        Record("LoadInterstitial", unitId);
        // The lambda is the failure to deliver if the script chooses one; it reports a null ad
        // with an error, and the simulator does not hear of the load.
        if (!Scripted(AdFormat.Interstitial, () => onLoaded(null, NoFill())))
        {
            _inner.LoadInterstitial(unitId, request, onLoaded);
        }
    }

    public void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded)
    {
        Record("LoadRewarded", unitId);
        if (!Scripted(AdFormat.Rewarded, () => onLoaded(null, NoFill())))
        {
            _inner.LoadRewarded(unitId, request, onLoaded);
        }
    }

    public void LoadAppOpen(string unitId, AdRequest request, Action<IAppOpenAd?, AdError?> onLoaded)
    {
        Record("LoadAppOpen", unitId);
        if (!Scripted(AdFormat.AppOpen, () => onLoaded(null, NoFill())))
        {
            _inner.LoadAppOpen(unitId, request, onLoaded);
        }
    }

    public IBannerView CreateBannerView(string unitId, AdSize size, AdPosition position, string? slotLabel = null)
    {
        Record("CreateBannerView:" + slotLabel, unitId);
        // The wrapper is what the game receives, so its later LoadAd calls come back through
        // BannerLoad.
        return new ScriptedBannerView(this, _inner.CreateBannerView(unitId, size, position, slotLabel));
    }

    internal void BannerLoad(ScriptedBannerView view, AdRequest request)
    {
        Record("BannerLoad:" + view.SlotLabel, view.UnitId);
        // A banner load has no callback argument, so a scripted failure is raised as an event on
        // the view instead.
        if (!Scripted(AdFormat.Banner, view.RaiseFailed))
        {
            view.Inner.LoadAd(request);
        }
    }

    private static AdError NoFill() => new(AdErrorCode.NoFill, "No fill.");

    /// <summary>
    /// Returns true when the script has dealt with the load and the caller must not forward it.
    /// After FailNext(Rewarded, 2), two loads return true and take the count from 2 to 0; the third
    /// returns false and reaches the simulator.
    /// </summary>
    private bool Scripted(AdFormat format, Action fail)
    {
        // A hold is checked before failures, so held loads do not use up the failure count.
        if (_held.Contains(format))
        {
            return true;
        }

        if (_failNext.GetValueOrDefault(format) > 0)
        {
            _failNext[format]--;
            // Posting keeps the failure callback from running inside the load call that caused it.
            _engine.MainThread.Post(fail);
            return true;
        }

        return false;
    }

    /// <summary>
    /// Load methods call this before the script decides, so held and failed loads appear in the log
    /// too.
    /// </summary>
    private void Record(string what, string unit) => Calls.Add(new AdCall(what, unit, _engine.Time.RealTime, _engine.Time.GameTime));
}

/// <summary>A simulated banner view whose loads the test script can make fail.</summary>
internal sealed class ScriptedBannerView : IBannerView
{
    private readonly ScriptedAds _owner;

    public ScriptedBannerView(ScriptedAds owner, IBannerView inner)
    {
        _owner = owner;
        Inner = inner;
        // Real failures from the simulator are passed on, so a subscriber sees them and scripted
        // ones through the same event.
        inner.OnBannerAdLoadFailed += e => OnBannerAdLoadFailed?.Invoke(e);
    }

    /// <summary>
    /// Declared here rather than forwarded like the other events, because C# lets only the
    /// declaring type raise an event and RaiseFailed has to.
    /// </summary>
    public event Action<AdError>? OnBannerAdLoadFailed;

    public event Action? OnBannerAdLoaded
    {
        add => Inner.OnBannerAdLoaded += value;
        remove => Inner.OnBannerAdLoaded -= value;
    }

    public event Action<AdValue>? OnAdPaid
    {
        add => Inner.OnAdPaid += value;
        remove => Inner.OnAdPaid -= value;
    }

    public event Action? OnAdImpressionRecorded
    {
        add => Inner.OnAdImpressionRecorded += value;
        remove => Inner.OnAdImpressionRecorded -= value;
    }

    public event Action? OnAdClicked
    {
        add => Inner.OnAdClicked += value;
        remove => Inner.OnAdClicked -= value;
    }

    public event Action? OnAdFullScreenContentOpened
    {
        add => Inner.OnAdFullScreenContentOpened += value;
        remove => Inner.OnAdFullScreenContentOpened -= value;
    }

    public event Action? OnAdFullScreenContentClosed
    {
        add => Inner.OnAdFullScreenContentClosed += value;
        remove => Inner.OnAdFullScreenContentClosed -= value;
    }

    public IBannerView Inner { get; }

    /// <summary>
    /// The cast throws if the wrapped view is not the simulator's own type.
    /// </summary>
    public SimBannerView Sim => (SimBannerView)Inner;

    public string UnitId => Inner.UnitId;

    public AdSize Size => Inner.Size;

    public AdPosition Position => Inner.Position;

    public string? SlotLabel => Inner.SlotLabel;

    public void LoadAd(AdRequest request) => _owner.BannerLoad(this, request);

    public void Show() => Inner.Show();

    public void Hide() => Inner.Hide();

    public void SetPosition(AdPosition position) => Inner.SetPosition(position);

    public void Destroy() => Inner.Destroy();

    public string GetResponseInfo() => Inner.GetResponseInfo();

    internal void RaiseFailed()
    {
        // The failure is posted and runs later, so the view may have been destroyed in between; it
        // then stays silent.
        if (!Sim.IsDestroyed)
        {
            OnBannerAdLoadFailed?.Invoke(new AdError(AdErrorCode.NoFill, "No fill."));
        }
    }
}
