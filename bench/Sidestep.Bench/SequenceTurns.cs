using System.Diagnostics;
using System.Globalization;

namespace Sidestep.Bench;

/// <summary>
/// <see cref="SequenceBench"/>'s two main methods in turns in one process:
/// <c>dotnet run -c Release --project bench/Sidestep.Bench -- sequences-in-turns [rounds]</c>.
/// </summary>
/// <remarks>
/// BenchmarkDotNet runs each method in a process of its own, and on this shared virtual machine the
/// same loop has run 1.7 times slower in one process than in the next (where its memory lands, which
/// processors it gets). Here both methods run over the same objects in one process, one block of
/// 300 calls of each after the other, so that both meet the same conditions; it prints the median
/// and the fastest block of each and their ratios.
/// </remarks>
internal static class SequenceTurns
{
    private const int CallsPerBlock = 300;
    private const int WarmRounds = 10;

    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) && r > 0 ? r : 60;
        var bench = new SequenceBench();
        bench.Setup();
        var loop = new List<double>();
        var engine = new List<double>();
        for (var round = 0; round < WarmRounds + rounds; round++)
        {
            var a = Block(() => bench.IteratorLoop());
            var b = Block(bench.EngineFrame);
            if (round >= WarmRounds)
            {
                loop.Add(a);
                engine.Add(b);
            }
        }

        loop.Sort();
        engine.Sort();
        var loopMedian = loop[loop.Count / 2];
        var engineMedian = engine[engine.Count / 2];
        Console.WriteLine(FormattableString.Invariant($"IteratorLoop: median {loopMedian:F2} us, fastest {loop[0]:F2} us"));
        Console.WriteLine(FormattableString.Invariant($"EngineFrame:  median {engineMedian:F2} us, fastest {engine[0]:F2} us"));
        Console.WriteLine(FormattableString.Invariant($"ratio: medians {engineMedian / loopMedian:F2}, fastest {engine[0] / loop[0]:F2} ({rounds} rounds of {CallsPerBlock} calls each)"));
        return 0;
    }

    /// <summary>Microseconds per call over one block.</summary>
    private static double Block(Action call)
    {
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < CallsPerBlock; i++)
        {
            call();
        }

        return Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000 / CallsPerBlock;
    }
}
