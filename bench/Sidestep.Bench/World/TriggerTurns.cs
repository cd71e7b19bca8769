using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Sidestep.Bench.World;

/// <summary>
/// The trigger pass and its baseline taken in turns inside one process, for a ratio a shared
/// machine cannot swing: <c>-- turns trigger [--seconds S] [--sizes 1000,10000,100000]</c>. For
/// each size, after a second of warming up, blocks of passes (about 10 ms each) alternate between
/// <see cref="TriggerPassBench.UniformGrid"/> and <see cref="TriggerPassBench.BroadPhase"/> (the
/// one to go first alternating too) for S seconds (4 by default); each block is timed by the
/// thread's own processor time (so time the thread spent waiting for a core does not count), and
/// each pair of neighbouring blocks gives one ratio. Prints per size the median ratio with its
/// middle half and the lowest and highest, and the median time of a pass of each.
/// </summary>
internal static class TriggerTurns
{
    private const int ThreadClock = 3;

    public static int Run(string[] args)
    {
        var seconds = 4.0;
        int[] sizes = [1_000, 10_000, 100_000];
        for (var i = 2; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0)
            {
                seconds = s;
                i++;
            }
            else if (args[i] == "--sizes" && i + 1 < args.Length)
            {
                var parsed = args[i + 1].Split(',').Select(v => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0).ToArray();
                if (parsed.Length == 0 || parsed.Any(n => n < 10))
                {
                    Console.Error.WriteLine($"turns trigger: --sizes '{args[i + 1]}': expected a list of collider counts of at least 10, such as 1000,10000");
                    return 2;
                }

                sizes = parsed;
                i++;
            }
            else
            {
                Console.Error.WriteLine($"turns trigger: unknown argument '{args[i]}' (expected --seconds S or --sizes N,N)");
                return 2;
            }
        }

        Console.WriteLine($"trigger pass in turns, {seconds.ToString(CultureInfo.InvariantCulture)} s a size, thread processor time; {DateTime.UtcNow:HH:mm} UTC, load average {LoadAverage()}");
        Console.WriteLine("| colliders | pairs of blocks | uniform grid | broad phase | ratio | middle half | lowest–highest |");
        Console.WriteLine("| ---: | ---: | ---: | ---: | ---: | --- | --- |");
        foreach (var size in sizes)
        {
            Measure(size, seconds);
        }

        return 0;
    }

    private static void Measure(int colliders, double seconds)
    {
        var bench = new TriggerPassBench { Colliders = colliders };
        bench.Setup();

        // About 10 ms a block: the pass costs about 60 ns a collider.
        var block = Math.Max(1, (int)(10_000_000 / (colliders * 60L)));
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1)
        {
            Block(bench, baseline: true, block);
            Block(bench, baseline: false, block);
        }

        var uniform = new List<double>();
        var broad = new List<double>();
        var ratios = new List<double>();
        var clock = Stopwatch.StartNew();
        for (var turn = 0; clock.Elapsed.TotalSeconds < seconds; turn++)
        {
            double u, b;
            if (turn % 2 == 0)
            {
                u = Block(bench, baseline: true, block);
                b = Block(bench, baseline: false, block);
            }
            else
            {
                b = Block(bench, baseline: false, block);
                u = Block(bench, baseline: true, block);
            }

            uniform.Add(u);
            broad.Add(b);
            ratios.Add(b / u);
        }

        ratios.Sort();
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"| {colliders:N0} | {ratios.Count} | {Time(Median(uniform))} | {Time(Median(broad))} | {Median(ratios):F3}x | {At(ratios, 0.25):F3}x–{At(ratios, 0.75):F3}x | {ratios[0]:F3}x–{ratios[^1]:F3}x |"));
    }

    // The processor time of one pass, in nanoseconds, over a block of passes.
    private static double Block(TriggerPassBench bench, bool baseline, int passes)
    {
        var start = Now();
        for (var i = 0; i < passes; i++)
        {
            _ = baseline ? bench.UniformGrid() : bench.BroadPhase();
        }

        return (double)(Now() - start) / passes;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return At(sorted, 0.5);
    }

    private static double At(List<double> sorted, double share) => sorted[Math.Min(sorted.Count - 1, (int)(share * sorted.Count))];

    private static string Time(double nanoseconds) =>
        nanoseconds >= 1e6 ? string.Create(CultureInfo.InvariantCulture, $"{nanoseconds / 1e6:F2} ms") : string.Create(CultureInfo.InvariantCulture, $"{nanoseconds / 1e3:F1} µs");

    // The thread's processor time in nanoseconds where the system gives it, else the wall clock.
    private static long Now()
    {
        if (OperatingSystem.IsLinux() && clock_gettime(ThreadClock, out var t) == 0)
        {
            return (t.Seconds * 1_000_000_000L) + t.Nanoseconds;
        }

        return (long)(Stopwatch.GetTimestamp() * (1e9 / Stopwatch.Frequency));
    }

    private static string LoadAverage()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return string.Join(", ", parts.Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
        catch (UnauthorizedAccessException)
        {
            return "unknown";
        }
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int clock_gettime(int clock, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
