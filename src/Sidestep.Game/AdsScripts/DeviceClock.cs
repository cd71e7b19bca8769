using Sidestep.Platform.Core;
using Sidestep.Platform.Services.System;

namespace Sidestep.Game.AdsScripts;

/// <summary>
/// The device's local date and time, as the app-open ad's expiry reads it: one per engine, kept
/// in its services. It follows the run's local clock (the profile's start time, moved by script)
/// when the services have one, the machine's local time otherwise; a test may point
/// <see cref="Source"/> elsewhere.
/// </summary>
public sealed class DeviceClock
{
    private Func<DateTime> _source;

    private DeviceClock(Func<DateTime> source) => _source = source;

    /// <summary>Where the local time comes from; null goes back to the machine's clock.</summary>
    public Func<DateTime> Source
    {
        get => _source;
        set => _source = value ?? MachineClock;
    }

    /// <summary>The current local date and time.</summary>
    public DateTime Now => _source();

    /// <summary>The clock of <paramref name="engine"/>'s run, made on first use.</summary>
    public static DeviceClock Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Services.TryGet<DeviceClock>() is { } clock)
        {
            return clock;
        }

        clock = new DeviceClock(engine.Services.TryGet<ILocalClock>() is { } local ? () => local.Now : MachineClock);
        engine.Services.Register(clock);
        return clock;
    }

    private static DateTime MachineClock() => DateTime.Now;
}
