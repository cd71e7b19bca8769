using System.Globalization;
using Sidestep.Composition;
using Sidestep.Platform.Automation;

namespace Sidestep.Soak;

/// <summary>
/// <c>sidestep soak HOURS</c>: plays the game headless for HOURS hours of play (the engine's real
/// time, 1/60 s a frame, as fast as the machine runs) from menu to game and missions with random
/// input and faults (<see cref="SoakDriver"/>), and prints live objects, pending sequences,
/// scheduled calls and memory at the start (after one minute of play) and at the end.
/// <para>
/// The bound: the counts are taken every ten seconds of play. In each scene, what the second half of
/// the run counts may not exceed the most the first half counted there by more than a quarter and a
/// small allowance, and the managed heap at the end may not exceed the first half's most by more
/// than a quarter and 16 MB. Exit status 0 within the bound, 1 beyond it (or when the game stopped
/// on an error or quit), 2 for bad usage.
/// </para>
/// </summary>
internal static class SoakRun
{
    private const double SampleEverySeconds = 10;
    private const double StartAfterSeconds = 60;
    private const int CountAllowance = 64;
    private const long MemoryAllowanceBytes = 16L * 1024 * 1024;

    public static int Run(double hours, string dataFolder, int seed, TextWriter stdout, TextWriter stderr, AppHooks hooks)
    {
        var settings = new GameSettings { DataFolder = dataFolder, Headless = true, Seed = seed, MaxSeconds = double.MaxValue };
        var disk = new FlakyDisk();
        GameComposition composition;
        try
        {
            // The log's lines go to player.log only: the soak prints its counts.
            composition = GameComposition.Create(settings, TextWriter.Null, hooks.SceneSource, disk);
        }
        catch (BadInputException ex)
        {
            stderr.WriteLine($"sidestep: {ex.Message}");
            return App.BadInput;
        }

        using (composition)
        {
            var engine = composition.Engine;
            var driver = new SoakDriver(engine, composition.ScriptServices!, disk, seed);
            var session = new HostSession(engine, null, new HostOptions { Seed = seed, Error = stderr }, null);
            var end = hours * 3600;
            var samples = new List<SoakSample>();
            var nextSample = StartAfterSeconds;
            if (session.Start())
            {
                while (engine.Time.RealTime < end)
                {
                    driver.BeforeFrame();
                    if (!session.BeforeFrame() || !session.RunFrame(HeadlessHost.FrameSeconds))
                    {
                        break;
                    }

                    session.AfterFrame();
                    if (engine.Time.RealTime >= nextSample)
                    {
                        samples.Add(SoakSample.Take(engine));
                        nextSample += SampleEverySeconds;
                    }
                }
            }

            samples.Add(SoakSample.Take(engine));
            stdout.WriteLine($"soak start: {samples[0]}");
            stdout.WriteLine($"soak end:   {samples[^1]}");
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak: {samples.Count} counts, {driver.Faults} faults, data folder {dataFolder}"));
            if (session.Ended)
            {
                var status = session.Finish();
                stdout.WriteLine($"soak: the game ended before the soak did (status {status})");
                return App.ExpectationFailed;
            }

            var problem = BoundProblem(samples);
            stdout.WriteLine(problem is null ? "soak: within the bound" : $"soak: beyond the bound: {problem}");
            return problem is null ? App.Ok : App.ExpectationFailed;
        }
    }

    /// <summary>Why the second half of the counts grew past the first half's, or null when it did not.</summary>
    internal static string? BoundProblem(IReadOnlyList<SoakSample> samples)
    {
        var half = samples.Count / 2;
        if (half == 0)
        {
            return null;
        }

        var first = samples.Take(half).ToList();
        foreach (var later in samples.Skip(half))
        {
            var sameScene = first.Where(s => s.Scene == later.Scene).ToList();
            if (sameScene.Count == 0)
            {
                continue;
            }

            var problem = Grew("live objects", later.LiveObjects, sameScene.Max(s => s.LiveObjects), later)
                ?? Grew("pending sequences", later.Sequences, sameScene.Max(s => s.Sequences), later)
                ?? Grew("scheduled calls", later.Calls, sameScene.Max(s => s.Calls), later);
            if (problem is not null)
            {
                return problem;
            }
        }

        var memoryBound = (first.Max(s => s.ManagedBytes) * 5 / 4) + MemoryAllowanceBytes;
        return samples[^1].ManagedBytes > memoryBound
            ? string.Create(CultureInfo.InvariantCulture, $"managed memory {samples[^1].ManagedBytes / 1048576.0:0.0} MB at the end, above {memoryBound / 1048576.0:0.0} MB")
            : null;
    }

    private static string? Grew(string what, int count, int firstMost, SoakSample at) =>
        count > (firstMost * 5 / 4) + CountAllowance
            ? string.Create(CultureInfo.InvariantCulture, $"{what} {count} in {at.Scene} at {TimeSpan.FromSeconds(Math.Round(at.PlaySeconds)):c}, above the first half's {firstMost}")
            : null;
}
