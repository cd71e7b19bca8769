using System.Collections.Immutable;
using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Exporters;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Order;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Perfolizer.Horology;

namespace Sidestep.Bench.Support;

/// <summary>
/// Runs a benchmark's methods in turns, for comparisons on a shared machine: <see cref="Rounds"/>
/// rounds, each one process per method for every parameter value, the methods of a value side by
/// side (the baseline first in odd rounds, last in even ones), so the baseline and what it is
/// compared with meet the same load. Each process warms up 4 times and measures 15 iterations of
/// 150 ms, without profile-guided tiering (as the game runs), so the code measured does not
/// depend on what a process happened to sample. The ratio of each round is taken from the two processes' medians; the closing table
/// (<see cref="InTurnsExporter"/>) gives, per parameter value and method, the median ratio over
/// the rounds and its spread, and the medians of the times. Run it without <c>--job</c>: a job
/// given on the command line is added beside these rounds.
/// </summary>
public sealed class InTurnsConfig : ManualConfig
{
    /// <summary>How many rounds each comparison runs.</summary>
    public const int Rounds = 6;

    /// <summary>The job of the first round; the others are named "turn2" and on.</summary>
    public const string TurnPrefix = "turn";

    public InTurnsConfig()
    {
        for (var round = 1; round <= Rounds; round++)
        {
            AddJob(Job.Default
                .WithLaunchCount(1)
                .WithWarmupCount(4)
                .WithIterationCount(15)
                .WithIterationTime(TimeInterval.FromMilliseconds(150))
                .WithEnvironmentVariable("DOTNET_TieredPGO", "0")
                .WithId(TurnPrefix + round.ToString(CultureInfo.InvariantCulture)));
        }

        Orderer = new InTurnsOrderer();
        AddExporter(new InTurnsExporter());
    }

    /// <summary>The round of a case's job, from 1; 0 for a job that is not one of the rounds.</summary>
    public static int RoundOf(BenchmarkCase benchmarkCase)
    {
        var id = benchmarkCase.Job.Id;
        return id.StartsWith(TurnPrefix, StringComparison.Ordinal) &&
            int.TryParse(id.AsSpan(TurnPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var round)
            ? round
            : 0;
    }

    /// <summary>The parameter values of a case as one text, for grouping.</summary>
    public static string ParametersOf(BenchmarkCase benchmarkCase) => benchmarkCase.Parameters.ValueInfo;

    /// <summary>Parameter value first, then round, then method: each round's methods of a value run one after another.</summary>
    private sealed class InTurnsOrderer : DefaultOrderer
    {
        public override IEnumerable<BenchmarkCase> GetExecutionOrder(ImmutableArray<BenchmarkCase> benchmarkCases, IEnumerable<BenchmarkLogicalGroupRule>? order = null)
        {
            var usual = base.GetExecutionOrder(benchmarkCases, order).ToList();
            var valueOrder = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var c in usual)
            {
                valueOrder.TryAdd(ParametersOf(c), valueOrder.Count);
            }

            return usual
                .OrderBy(c => valueOrder[ParametersOf(c)])
                .ThenBy(RoundOf)
                .ThenBy(c => (RoundOf(c) % 2 == 1) == c.Descriptor.Baseline ? 0 : 1)
                .ThenBy(c => c.Descriptor.MethodIndex)
                .ToList();
        }
    }
}

/// <summary>
/// The closing table of an <see cref="InTurnsConfig"/> run: per parameter value and method, the
/// ratio to the baseline as the median over the rounds (each round's ratio of the two processes'
/// medians) with the lowest and highest, and the medians over the rounds of both times.
/// </summary>
public sealed class InTurnsExporter : ExporterBase
{
    protected override string FileExtension => "md";

    protected override string FileCaption => "turns";

    public override void ExportToLog(Summary summary, ILogger logger)
    {
        var rows = Rows(summary);
        logger.WriteLine();
        logger.WriteLineHeader("Ratios in turns (median of the rounds, lowest–highest; times are medians of the rounds' medians)");
        logger.WriteLine("| parameters | method | rounds | baseline | method's time | ratio | lowest–highest |");
        logger.WriteLine("| --- | --- | ---: | ---: | ---: | ---: | --- |");
        foreach (var row in rows)
        {
            logger.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"| {row.Parameters} | {row.Method} | {row.Ratios.Length} | {Time(row.BaselineMedian)} | {Time(row.MethodMedian)} | {Median(row.Ratios):F2}x | {row.Ratios.Min():F2}x–{row.Ratios.Max():F2}x |"));
        }
    }

    /// <summary>The comparisons of a summary, one per parameter value and method that is not the baseline.</summary>
    public static IReadOnlyList<TurnsRow> Rows(Summary summary)
    {
        var measured = summary.Reports
            .Where(r => r.ResultStatistics is not null && InTurnsConfig.RoundOf(r.BenchmarkCase) > 0)
            .ToList();
        var rows = new List<TurnsRow>();
        foreach (var byValue in measured.GroupBy(r => InTurnsConfig.ParametersOf(r.BenchmarkCase)))
        {
            var baselines = byValue
                .Where(r => r.BenchmarkCase.Descriptor.Baseline)
                .ToDictionary(r => InTurnsConfig.RoundOf(r.BenchmarkCase), r => r.ResultStatistics!.Median);
            foreach (var byMethod in byValue.Where(r => !r.BenchmarkCase.Descriptor.Baseline).GroupBy(r => r.BenchmarkCase.Descriptor.WorkloadMethodDisplayInfo))
            {
                var paired = byMethod
                    .Where(r => baselines.ContainsKey(InTurnsConfig.RoundOf(r.BenchmarkCase)))
                    .Select(r => (Baseline: baselines[InTurnsConfig.RoundOf(r.BenchmarkCase)], Method: r.ResultStatistics!.Median))
                    .ToList();
                if (paired.Count == 0)
                {
                    continue;
                }

                rows.Add(new TurnsRow(
                    byValue.Key,
                    byMethod.Key,
                    paired.Select(p => p.Method / p.Baseline).ToArray(),
                    Median(paired.Select(p => p.Baseline).ToArray()),
                    Median(paired.Select(p => p.Method).ToArray())));
            }
        }

        return rows;
    }

    public static double Median(double[] values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    private static string Time(double nanoseconds) =>
        nanoseconds >= 1e6 ? string.Create(CultureInfo.InvariantCulture, $"{nanoseconds / 1e6:F2} ms") :
        nanoseconds >= 1e3 ? string.Create(CultureInfo.InvariantCulture, $"{nanoseconds / 1e3:F1} µs") :
        string.Create(CultureInfo.InvariantCulture, $"{nanoseconds:F0} ns");
}

/// <summary>One comparison: each round's ratio, and the medians over the rounds of both times (nanoseconds).</summary>
public sealed record TurnsRow(string Parameters, string Method, double[] Ratios, double BaselineMedian, double MethodMedian);
