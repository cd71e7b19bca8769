using Sidestep.Platform.Services.AppPlatform;
using Sidestep.Platform.Services.Consent;
using Sidestep.Platform.Services.Network;
using Sidestep.Platform.Services.Review;

namespace Sidestep.Platform.Services;

/// <summary>
/// The simulation profile: how the simulated outside services behave in a run (the JSON given with
/// <c>--sim FILE</c>). Every member is optional; <see cref="Default"/> holds the defaults. Read one
/// with <see cref="Load"/> or <see cref="Parse"/>, which refuse unknown members and wrong values with
/// a <see cref="SimProfileException"/>.
/// </summary>
public sealed record SimProfile
{
    /// <summary>The profile used when none is given.</summary>
    public static SimProfile Default { get; } = new();

    /// <summary><c>network</c>: online, offline, or system (ask the operating system).</summary>
    public NetworkMode Network { get; init; } = NetworkMode.Online;

    public ConsentProfile Consent { get; init; } = new();

    public AdsProfile Ads { get; init; } = new();

    public AppPlatformProfile AppPlatform { get; init; } = new();

    public ReviewProfile Review { get; init; } = new();

    /// <summary>
    /// <c>clock</c>: the device's local date and time at start, as written (Kind unspecified); null
    /// takes the real local time. An offset written after the time is not applied: the written
    /// reading is the clock.
    /// </summary>
    public DateTime? Clock { get; init; }

    /// <summary>Reads the profile file at <paramref name="path"/>.</summary>
    /// <exception cref="SimProfileException">The file cannot be read, is not JSON, or holds an unknown member or a wrong value.</exception>
    public static SimProfile Load(string path) => SimProfileReader.Load(path);

    /// <summary>Reads a profile from JSON text; <paramref name="sourceName"/> names it in error messages.</summary>
    /// <exception cref="SimProfileException">The text is not JSON or holds an unknown member or a wrong value.</exception>
    public static SimProfile Parse(string json, string sourceName) => SimProfileReader.Parse(json, sourceName);
}

/// <summary>The profile's <c>consent</c> member.</summary>
public sealed record ConsentProfile
{
    /// <summary><c>formAvailable</c>: the consent service offers a form in the user's region.</summary>
    public bool FormAvailable { get; init; }

    /// <summary><c>status</c>: notRequired, required or obtained (after a successful update).</summary>
    public ConsentStatus Status { get; init; } = ConsentStatus.NotRequired;

    /// <summary><c>canRequestAds</c>: ads may be requested (after a successful update; accepting the form sets it).</summary>
    public bool CanRequestAds { get; init; } = true;

    /// <summary><c>updateFailures</c>: how many consent information updates fail before one succeeds.</summary>
    public int UpdateFailures { get; init; }

    /// <summary><c>formLoadError</c>: every form load fails.</summary>
    public bool FormLoadError { get; init; }

    /// <summary><c>formShowError</c>: every form show fails.</summary>
    public bool FormShowError { get; init; }
}

/// <summary>The profile's <c>ads</c> member.</summary>
public sealed record AdsProfile
{
    /// <summary>The mediation adapter of the default profile.</summary>
    public static AdapterProfile DefaultAdapter { get; } = new("SimNet", true, "Ready");

    /// <summary><c>adapters</c>: the mediation adapters the initialisation status lists, in this order.</summary>
    public IReadOnlyList<AdapterProfile> Adapters { get; init; } = [DefaultAdapter];

    /// <summary><c>initNotReadyTimes</c>: how many initialisations report every adapter not ready before one reports the adapters as above.</summary>
    public int InitNotReadyTimes { get; init; }

    /// <summary><c>loadSeconds</c>: real time from a load request to its completion.</summary>
    public double LoadSeconds { get; init; } = 1.0;

    /// <summary><c>fill</c>: the chance, from 0 to 1, that a load after the first <see cref="FailFirstLoads"/> succeeds.</summary>
    public double Fill { get; init; } = 1.0;

    /// <summary><c>failFirstLoads</c>: the first N loads of any format fail.</summary>
    public int FailFirstLoads { get; init; }

    /// <summary><c>showFails</c>: every full-screen show fails.</summary>
    public bool ShowFails { get; init; }

    /// <summary><c>paidMicros</c>: the value of every paid event, in millionths of the currency unit.</summary>
    public long PaidMicros { get; init; } = 1200;

    /// <summary><c>currency</c>: the currency code of every paid event.</summary>
    public string Currency { get; init; } = "USD";
}

/// <summary>One entry of the profile's <c>ads.adapters</c>.</summary>
public sealed record AdapterProfile(string Name, bool Ready, string Description);

/// <summary>The profile's <c>appPlatform</c> member.</summary>
public sealed record AppPlatformProfile
{
    /// <summary><c>status</c>: the result of every dependency check.</summary>
    public DependencyStatus Status { get; init; } = DependencyStatus.Available;
}

/// <summary>The profile's <c>review</c> member.</summary>
public sealed record ReviewProfile
{
    /// <summary><c>requestError</c>: the outcome of every review flow request (0, no error).</summary>
    public ReviewErrorCode RequestError { get; init; } = ReviewErrorCode.NoError;

    /// <summary><c>launchError</c>: the outcome of every review flow launch (0, no error).</summary>
    public ReviewErrorCode LaunchError { get; init; } = ReviewErrorCode.NoError;

    /// <summary>
    /// <c>daysBetweenDialogs</c>: once the dialog has shown, the days (by the device's local clock)
    /// before a launch may show it again; launches in between complete without error and show
    /// nothing. 0 shows it at every launch.
    /// </summary>
    public double DaysBetweenDialogs { get; init; } = DefaultDaysBetweenDialogs;

    /// <summary>The default of <see cref="DaysBetweenDialogs"/>: about a month, as stores allow.</summary>
    public const double DefaultDaysBetweenDialogs = 30;
}
