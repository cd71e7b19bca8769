/*
 * Translates the calls of automation scripts into calls on one run's SimServices, which holds the
 * real state; only the two marks live here. Actions that return a string give null on success and
 * otherwise the reason they failed. Mark sets the point from which HasEvent, DescribeEvents and
 * UrlOpenedSinceMark look, while LastUrl ignores it.
 */
using System.Text;
using Sidestep.Platform.Automation;
using Sidestep.Platform.Services;
using Sidestep.Platform.Services.Ads;

namespace Sidestep.Composition;

/// <summary>What automation scripts reach in the simulated services of one run.</summary>
internal sealed class SimScriptServices : IScriptServices
{
    private readonly SimServices _services;
    /// <summary>
    /// Sequence number of the first event that counts; 0 until Mark is called.
    /// </summary>
    private long _eventMark;
    private long _urlMark;

    public SimScriptServices(SimServices services) => _services = services;

    public FullScreenAd ShowingAd => _services.Ads.ShowingFullScreen switch
    {
        FullScreenAdKind.Interstitial => FullScreenAd.Interstitial,
        FullScreenAdKind.Rewarded => FullScreenAd.Rewarded,
        FullScreenAdKind.AppOpen => FullScreenAd.AppOpen,
        _ => FullScreenAd.None,
    };

    public bool UrlOpenedSinceMark => _services.SystemService.LastUrlSince(_urlMark) is not null;

    public string? LastUrl => _services.SystemService.OpenedUrls.Count == 0 ? null : _services.SystemService.OpenedUrls[^1].Url;

    public void SetNetwork(bool online) => _services.Reachability.SetOnline(online);

    public void AppPause() => _services.SystemService.SetPaused(true);

    public void AppResume() => _services.SystemService.SetPaused(false);

    public void AdvanceClock(double seconds) => _services.Clock.Advance(seconds);

    public string? AdClose() => _services.Ads.CloseShownAd() ? null : "no full-screen ad is showing";

    /// <summary>
    /// The kind is checked first so the message can name what is showing instead, such as
    /// Interstitial; WatchShownAd may still refuse afterwards.
    /// </summary>
    public string? AdWatch()
    {
        if (_services.Ads.ShowingFullScreen != FullScreenAdKind.Rewarded)
        {
            return $"no rewarded ad is showing (showing: {_services.Ads.ShowingFullScreen})";
        }

        return _services.Ads.WatchShownAd() ? null : "the rewarded ad could not be watched";
    }

    public string? AdClick() => _services.Ads.ClickShownAd() ? null : "no ad is showing";

    public string? ConsentAccept() => _services.Consent.Accept() ? null : "no consent form is showing";

    /// <summary>
    /// Stores the next numbers to be given out, not the last ones used: if NextSequence is 7, event
    /// 6 is left out and event 7 counts.
    /// </summary>
    public void Mark()
    {
        _eventMark = _services.Analytics.NextSequence;
        _urlMark = _services.SystemService.NextUrlSequence;
    }

    public bool HasEvent(string name, string? json) => _services.Analytics.HasEventSince(_eventMark, name, json);

    public string DescribeEvents()
    {
        var sb = new StringBuilder();
        var shown = 0;
        foreach (var e in _services.Analytics.Reported)
        {
            if (e.Sequence < _eventMark || e.Name is null)
            {
                continue;
            }

            // Counts only events that passed the filter, so skipped ones leave no stray comma, and
            // a count of 0 at the end means "no events".
            if (shown++ > 0)
            {
                sb.Append(", ");
            }

            sb.Append(e.Name);
            if (e.Parameters is not null)
            {
                sb.Append(' ').Append(e.Parameters);
            }
        }

        return shown == 0 ? "no events" : sb.ToString();
    }

    /// <summary>
    /// Any slot other than Banner1 and Banner2 is looked up as "mrec", so a new BannerSlot value
    /// needs its own case here.
    /// </summary>
    public bool IsBannerShown(BannerSlot slot) => _services.Ads.IsBannerShown(slot switch
    {
        BannerSlot.Banner1 => "1",
        BannerSlot.Banner2 => "2",
        _ => "mrec",
    });
}
