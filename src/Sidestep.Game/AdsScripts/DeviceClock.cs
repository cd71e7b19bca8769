namespace Sidestep.Game.AdsScripts;

/// <summary>
/// The device's local date and time, as the app-open ad's expiry reads it. The host points
/// <see cref="Source"/> at the simulated clock of the run (the profile's start time, moved by
/// script); without that it is the machine's local time.
/// </summary>
public static class DeviceClock
{
    private static readonly Func<DateTime> MachineClock = static () => DateTime.Now;

    private static Func<DateTime> _source = MachineClock;

    /// <summary>Where the local time comes from.</summary>
    public static Func<DateTime> Source
    {
        get => _source;
        set => _source = value ?? MachineClock;
    }

    /// <summary>True while no source other than the machine's clock was set.</summary>
    public static bool IsMachineClock => _source == MachineClock;

    /// <summary>The current local date and time.</summary>
    public static DateTime Now => _source();

    internal static void ResetForTests() => _source = MachineClock;
}
