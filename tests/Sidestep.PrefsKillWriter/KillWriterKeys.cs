using System.Globalization;

namespace Sidestep.PrefsKillWriter;

/// <summary>The keys and values the kill writer stores; the test checks the same ones.</summary>
public static class KillWriterKeys
{
    public const string Counter = "counter";
    public const string CounterText = "counter_text";
    public const int FillerCount = 40;

    public static string CounterTextOf(int n) => "n=" + n.ToString(CultureInfo.InvariantCulture);

    public static string Filler(int i) => "filler_" + i.ToString("D2", CultureInfo.InvariantCulture);

    public static string FillerText(int i) => new string((char)('a' + (i % 26)), 60) + " " + i.ToString(CultureInfo.InvariantCulture);
}
