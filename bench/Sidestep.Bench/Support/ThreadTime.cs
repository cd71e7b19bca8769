using System.Globalization;

namespace Sidestep.Bench.Support;

/// <summary>
/// The processor time of the calling thread, from the system's per-thread counters (in ticks of
/// 10 ms, so read it over a few hundred frames): on a software renderer the thread that submits
/// the draws also shades the vertices and sets up the triangles, work the frame waits for.
/// </summary>
internal static class ThreadTime
{
    /// <summary>The calling thread's user and system time so far; zero where the counters cannot be read.</summary>
    public static TimeSpan Now()
    {
        try
        {
            var stat = File.ReadAllText("/proc/thread-self/stat");

            // The command name (field 2) is in parentheses and may hold spaces: count from its end.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            return TimeSpan.FromSeconds(ticks / 100.0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return TimeSpan.Zero;
        }
    }
}
