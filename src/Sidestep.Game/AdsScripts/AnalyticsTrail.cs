using Sidestep.Platform.Core;

namespace Sidestep.Game.AdsScripts;

/// <summary>
/// The last few analytics reports the ad layer made (events and revenue records), newest last,
/// kept for the test controls' inspector: one per engine, in its services. Recording costs one
/// small text per report.
/// </summary>
public sealed class AnalyticsTrail
{
    public const int Capacity = 6;

    private readonly string[] _ring = new string[Capacity];
    private int _count;

    /// <summary>How many reports are kept (at most <see cref="Capacity"/>).</summary>
    public int Count => Math.Min(_count, Capacity);

    /// <summary>Reports made since start.</summary>
    public int Total => _count;

    /// <summary>The trail of <paramref name="engine"/>'s run, made on first use.</summary>
    public static AnalyticsTrail Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Services.TryGet<AnalyticsTrail>() is { } trail)
        {
            return trail;
        }

        trail = new AnalyticsTrail();
        engine.Services.Register(trail);
        return trail;
    }

    public void RecordEvent(string name, string? parameters) =>
        Add(parameters is null ? name : name + " " + parameters);

    public void RecordRevenue(long micros, string currency, string adType) =>
        Add($"revenue {micros} {currency} {adType}");

    /// <summary>The i-th kept report, 0 the oldest kept.</summary>
    public string Get(int i) => _ring[(_count - Count + i) % Capacity];

    private void Add(string text)
    {
        _ring[_count % Capacity] = text;
        _count++;
    }
}
