namespace Sidestep.Platform.Automation;

/// <summary>The banner slots of the simulated ad network.</summary>
public enum BannerSlot
{
    Banner1,
    Banner2,
    Mrec,
}

/// <summary>The full-screen ad the simulated ad network has on screen.</summary>
public enum FullScreenAd
{
    None,
    Interstitial,
    Rewarded,
    AppOpen,
}

/// <summary>
/// What automation scripts reach in the simulated outside services: reachability, the app's
/// pause and resume, the local clock, the shown ads, the consent form, analytics events and the
/// addresses the game opened. The host connects one; without it the commands that need it fail.
/// </summary>
public interface IScriptServices
{
    /// <summary><c>net online|offline</c>.</summary>
    void SetNetwork(bool online);

    /// <summary><c>app pause</c>: the app goes to the background.</summary>
    void AppPause();

    /// <summary><c>app resume</c>: the app returns from the background.</summary>
    void AppResume();

    /// <summary><c>clock +S</c>: the device's local clock moves forward.</summary>
    void AdvanceClock(double seconds);

    /// <summary><c>ad close</c>: closes the shown full-screen ad (before its reward when rewarded). Null when done, else why it could not be.</summary>
    string? AdClose();

    /// <summary><c>ad watch</c>: watches the shown rewarded ad to its reward, then closes it. Null when done, else why it could not be.</summary>
    string? AdWatch();

    /// <summary><c>ad click</c>: clicks the shown ad. Null when done, else why it could not be.</summary>
    string? AdClick();

    /// <summary><c>consent accept</c>: dismisses the consent form with consent given. Null when done, else why it could not be.</summary>
    string? ConsentAccept();

    /// <summary><c>mark</c>: later event and url expectations look only after this point.</summary>
    void Mark();

    /// <summary>True when an event named <paramref name="name"/> was reported since the mark (with exactly the parameter JSON <paramref name="json"/>, when given).</summary>
    bool HasEvent(string name, string? json);

    /// <summary>The events reported since the mark, briefly, for a failure message.</summary>
    string DescribeEvents();

    /// <summary>True while the banner slot is on screen.</summary>
    bool IsBannerShown(BannerSlot slot);

    /// <summary>The full-screen ad on screen now.</summary>
    FullScreenAd ShowingAd { get; }

    /// <summary>True when the game asked to open an address since the mark.</summary>
    bool UrlOpenedSinceMark { get; }

    /// <summary>The last address the game asked to open, or null.</summary>
    string? LastUrl { get; }
}
