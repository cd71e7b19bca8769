namespace Sidestep.Game.AdsScripts;

/// <summary>
/// The last few analytics reports the ad layer made (events and revenue records), newest last,
/// kept for the test controls' inspector. Recording costs one small text per report.
/// </summary>
internal static class AnalyticsTrail
{
    public const int Capacity = 6;

    private static readonly string[] Ring = new string[Capacity];
    private static int _count;

    /// <summary>How many reports are kept (at most <see cref="Capacity"/>).</summary>
    public static int Count => Math.Min(_count, Capacity);

    /// <summary>Reports made since start.</summary>
    public static int Total => _count;

    public static void RecordEvent(string name, string? parameters) =>
        Add(parameters is null ? name : name + " " + parameters);

    public static void RecordRevenue(long micros, string currency, string adType) =>
        Add($"revenue {micros} {currency} {adType}");

    /// <summary>The i-th kept report, 0 the oldest kept.</summary>
    public static string Get(int i) => Ring[(_count - Count + i) % Capacity];

    internal static void ResetForTests()
    {
        Array.Clear(Ring);
        _count = 0;
    }

    private static void Add(string text)
    {
        Ring[_count % Capacity] = text;
        _count++;
    }
}
