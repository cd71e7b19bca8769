using BenchmarkDotNet.Running;

namespace Sidestep.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        Window.WindowBench.MainStarted = System.Diagnostics.Stopwatch.GetTimestamp();

        // The window host is measured by its own timed harness (see Window/WindowBench.cs).
        if (args.Length > 0 && args[0] is "window" or "window-case")
        {
            return Window.WindowBench.Run(args);
        }

        // The sequence frame and the bare iterator loop in turns inside one process (see SequenceTurns.cs).
        if (args.Length > 0 && args[0] == "sequences-in-turns")
        {
            return SequenceTurns.Run(args.Skip(1).ToArray());
        }

        // The trigger pass and its baseline in turns inside one process (see World/TriggerTurns.cs).
        if (args.Length > 0 && args[0] == "turns")
        {
            if (args.Length > 1 && args[1] == "trigger")
            {
                return World.TriggerTurns.Run(args);
            }

            Console.Error.WriteLine("turns: expected 'turns trigger [--seconds S] [--sizes N,N]'");
            return 2;
        }

        var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

        // Comparisons run in turns close with their table of ratios (also written beside the other results).
        foreach (var summary in summaries)
        {
            if (Support.InTurnsExporter.Rows(summary).Count > 0)
            {
                new Support.InTurnsExporter().ExportToLog(summary, BenchmarkDotNet.Loggers.ConsoleLogger.Default);
            }
        }

        return 0;
    }
}
