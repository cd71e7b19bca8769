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

        if (args.Length > 0 && args[0] == "sequences-in-turns")
        {
            return SequenceTurns.Run(args.Skip(1).ToArray());
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
