/*
 * Builds a plain-text report on the advertising code for display on screen. OnUpdate decides when
 * a report is due and calls Refresh, which has Describe fill a reused builder and then hands the
 * finished string to the text element. Describe gathers its values from the ad adapter, the ad
 * service and the analytics trail, and copes with the first two being absent. The small Append
 * helpers and PhaseName turn slots and phases into words.
 */
using System.Globalization;
using System.Text;
using Sidestep.Platform.Core;
using Sidestep.Platform.Services.Ads;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.AdsScripts;

/// <summary>
/// Part of the test controls: shows the state of the ad layer in a text element a few times a
/// second — each pool slot, each banner slot, the back-off counters, whether the advertising
/// service has started, and the last analytics reports. While its text is hidden it does nothing
/// and allocates nothing.
/// </summary>
public sealed class AdLayerMonitor : Behaviour
{
    /// <summary>The text element the state is written to.</summary>
    public UiText? output;

    /// <summary>Seconds of real time between two refreshes.</summary>
    public float refreshSeconds = 0.25f;

    /// <summary>
    /// Kept between refreshes so that its buffer is reused; the string made from it is still new
    /// each time.
    /// </summary>
    private readonly StringBuilder _text = new(1024);
    /// <summary>
    /// Real time before which OnUpdate skips the refresh; starting at zero makes the first visible
    /// update write at once.
    /// </summary>
    private double _nextRefresh;

    /// <summary>Writes the current state to <see cref="output"/> now.</summary>
    public void Refresh()
    {
        // Only a missing element stops a direct call: a hidden one is still written to, and the
        // timer in OnUpdate is not moved.
        if (output is null)
        {
            return;
        }

        _text.Clear();
        Describe(_text);
        output.text = _text.ToString();
    }

    protected override void OnUpdate()
    {
        if (output is null || !output.IsActiveAndEnabled)
        {
            return;
        }

        // Real time rather than game time, so the rate does not depend on how game time runs.
        var now = Engine.Time.RealTime;
        if (now < _nextRefresh)
        {
            return;
        }

        // The floor of 0.05 limits a zero or negative setting to about 20 refreshes a second.
        // Counting from now, not from the last due time, means a long frame is not followed by a
        // burst of catch-up refreshes.
        _nextRefresh = now + Math.Max(0.05f, refreshSeconds);
        Refresh();
    }

    private void Describe(StringBuilder b)
    {
        var adapter = AdNetworkConfigs.Instance;
        b.Append("SDK initialized: ").Append(AdNetworkConfigs.SdkInitialized ? "yes" : "no");
        var service = AdsHandler.Instance;
        if (service is not null)
        {
            b.Append("   launch: ").Append(PhaseName(service.Phase));
        }

        b.Append('\n');
        // Without an adapter the slots are left out, but the analytics lines below are still
        // written.
        if (adapter is null)
        {
            b.Append("No ad adapter.\n");
        }
        else
        {
            b.Append("Init retries: ").Append(adapter.sdkInitializeRetryAttempt).Append('\n');
            b.Append("Interstitial (back-off ").Append(adapter.interstitialRetryAttempt).Append("):");
            AppendPool(b, adapter.interstitialAd);
            b.Append('\n');
            b.Append("Rewarded (back-off ").Append(adapter.rewardedRetryAttempt).Append("):");
            AppendPool(b, adapter.rewardedAd);
            b.Append('\n');
            // View, load flag and back-off come from the adapter, while the wanted flag is static
            // on AdsHandler, so the two sides can be compared, as in "Banner 1 (back-off 2): no
            // view, wanted".
            AppendBanner(b, "Banner 1", adapter.Banner1View, adapter.firstBanner1, AdsHandler.banner1ShownNet, adapter.banner1RetryAttempt);
            AppendBanner(b, "Banner 2", adapter.Banner2View, adapter.firstBanner2, AdsHandler.banner2ShownNet, adapter.banner2RetryAttempt);
            AppendBanner(b, "MREC", adapter.BannerMrecView, adapter.firstBannerMrec, AdsHandler.bannerMrecShownNet, adapter.bannerMrecRetryAttempt);
            b.Append("App-open (back-off ").Append(adapter.appOpenRetryAttempt).Append("): ");
            if (adapter.appOpenAd is null)
            {
                b.Append("none");
            }
            else
            {
                // Asks the ad itself, because the adapter's CanShowAppOpenAd would drop an
                // unusable ad and start a load. This check does not compare the expiry time, which
                // is why that is printed beside it.
                b.Append(adapter.appOpenAd.CanShowAd() ? "ready" : "spent").Append(", expires ");
                // The invariant culture keeps the calendar and digits the same on every device.
                b.Append(adapter._expireTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
            }

            b.Append('\n');
        }

        b.Append("Last analytics:\n");
        var trail = AnalyticsTrail.Of(Engine);
        for (var i = 0; i < trail.Count; i++)
        {
            b.Append("  ").Append(trail.Get(i)).Append('\n');
        }
    }

    /// <summary>
    /// Generic so that both the interstitial and rewarded arrays fit. A null entry is an empty
    /// slot, and a pool of two may read " 0=ready 1=empty".
    /// </summary>
    private static void AppendPool<TAd>(StringBuilder b, TAd?[] pool)
        where TAd : class, IFullScreenAd
    {
        if (pool.Length == 0)
        {
            b.Append(" no slots");
            return;
        }

        for (var i = 0; i < pool.Length; i++)
        {
            var ad = pool[i];
            b.Append(' ').Append(i).Append('=').Append(ad is null ? "empty" : ad.CanShowAd() ? "ready" : "spent");
        }
    }

    /// <summary>
    /// loadedOnce outlives the view it was set for, so "loaded" can also appear for a recreated
    /// view that has no ad yet.
    /// </summary>
    private static void AppendBanner(StringBuilder b, string name, IBannerView? view, bool loadedOnce, bool wanted, int backoff)
    {
        b.Append(name).Append(" (back-off ").Append(backoff).Append("): ");
        b.Append(view is null ? "no view" : loadedOnce ? "loaded" : "never loaded");
        b.Append(wanted ? ", wanted" : ", not wanted").Append('\n');
    }

    /// <summary>
    /// Any phase without its own arm reads as "done", so a newly added waiting phase needs an arm
    /// here.
    /// </summary>
    private static string PhaseName(LaunchPhase phase) => phase switch
    {
        LaunchPhase.NotStarted => "not started",
        LaunchPhase.WaitingForConnectivity => "waiting for internet",
        LaunchPhase.WaitingForAnalytics => "waiting for analytics",
        LaunchPhase.Pausing => "pausing",
        LaunchPhase.WaitingForConsent => "waiting for consent",
        LaunchPhase.WaitingForPrivacy => "waiting for privacy",
        LaunchPhase.WaitingForAdConsent => "waiting for consent to ads",
        _ => "done",
    };
}
