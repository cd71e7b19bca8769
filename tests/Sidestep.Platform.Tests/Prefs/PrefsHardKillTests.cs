using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Sidestep.Platform.Core;
using Sidestep.Platform.Prefs;
using Sidestep.PrefsKillWriter;
using Xunit.Abstractions;

namespace Sidestep.Platform.Tests.Prefs;

/// <summary>
/// Kills a process that writes the store in a loop, at random instants, many times, and checks after
/// each kill that the store reads a state that was once written: never a torn file, never an error,
/// never defaults once a write has been acknowledged, never older than the last acknowledged write.
/// </summary>
public class PrefsHardKillTests(ITestOutputHelper output)
{
    private const int Kills = 40;

    [Fact]
    public void TheStoreSurvivesTheWriterBeingKilledAtAnyInstant()
    {
        var writer = WriterPath();
        using var folder = new TempFolder();
        var random = new Random(20_261_223);
        var stored = (Counter: 0, Text: Unset); // what the store read after the previous kill
        var killsMidWrite = 0;

        for (var round = 0; round < Kills; round++)
        {
            var run = RunAndKill(writer, folder.Path, random.Next(5, 81));
            Assert.True(run.Started, $"round {round}: the writer did not start: {run.Stderr}");
            Assert.True(run.Stderr.Length == 0, $"round {round}: the writer reported: {run.Stderr}");
            Assert.Equal(stored.Counter, run.StartedAt);
            if (File.Exists(folder.File(FilePrefStore.TempFileName)) || !File.Exists(folder.File(FilePrefStore.FileName)))
            {
                killsMidWrite++;
            }

            // Each round of the writer stores the counter, then its text, then acknowledges; so after
            // the last acknowledged round (or the state it started from) only these states can be on the disk.
            var last = run.LastAck ?? run.StartedAt;
            var before = run.LastAck is { } ack ? (Counter: ack, Text: TextOf(ack)) : stored;
            (int, string)[] possible = [before, (last + 1, before.Text), (last + 1, TextOf(last + 1))];

            var log = Log.InMemory();
            using (var store = new FilePrefStore(folder.Path, log))
            {
                var errors = string.Join(" | ", log.EntriesSince(0).Where(e => e.Level == LogLevel.Error).Select(e => e.Text));
                Assert.True(errors.Length == 0, $"round {round}: {errors}");
                Assert.True(store.IsPersistent, $"round {round}: the lock was not released by the kill");

                var now = (Counter: store.GetInt(KillWriterKeys.Counter), Text: store.GetString(KillWriterKeys.CounterText, Unset));
                Assert.True(possible.Contains(now),
                    $"round {round}: read {now} after {last} was acknowledged; expected one of {string.Join(", ", possible)}");
                if (now.Counter > 0)
                {
                    for (var i = 0; i < KillWriterKeys.FillerCount; i++)
                    {
                        Assert.Equal(KillWriterKeys.FillerText(i), store.GetString(KillWriterKeys.Filler(i)));
                    }
                }

                Assert.DoesNotContain(folder.Names(), n => n.Contains(FilePrefStore.SetAsideMarker, StringComparison.Ordinal));
                Assert.False(File.Exists(folder.File(FilePrefStore.TempFileName)));
                stored = now;
            }
        }

        output.WriteLine($"{Kills} kills, {killsMidWrite} left a write unfinished, the counter reached {stored.Counter}");
        Assert.True(stored.Counter > 0, "no writer ever stored a value");
    }

    private const string Unset = "unset";

    private static string TextOf(int n) => n == 0 ? Unset : KillWriterKeys.CounterTextOf(n);

    private sealed record Run(bool Started, int StartedAt, int? LastAck, string Stderr);

    private static Run RunAndKill(string writer, string folder, int delayMs)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(writer);
        info.ArgumentList.Add(folder);

        using var started = new ManualResetEventSlim();
        var gate = new object();
        int? startedAt = null;
        int? lastAck = null;
        var stderr = new System.Text.StringBuilder();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            lock (gate)
            {
                if (e.Data.StartsWith("started ", StringComparison.Ordinal))
                {
                    startedAt = int.Parse(e.Data["started ".Length..], CultureInfo.InvariantCulture);
                    started.Set();
                }
                else if (e.Data.StartsWith("ack ", StringComparison.Ordinal))
                {
                    lastAck = int.Parse(e.Data["ack ".Length..], CultureInfo.InvariantCulture);
                }
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (gate)
                {
                    stderr.AppendLine(e.Data);
                }
            }
        };

        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var ok = false;
        var waited = Stopwatch.StartNew();
        while (!ok && !process.HasExited && waited.Elapsed < TimeSpan.FromSeconds(30))
        {
            ok = started.Wait(TimeSpan.FromMilliseconds(20));
        }

        if (ok)
        {
            Thread.Sleep(delayMs);
        }

        if (!process.HasExited)
        {
            process.Kill(); // SIGKILL: no chance to finish a write or run any clean-up
        }

        process.WaitForExit(); // also waits until both output streams are read to their end
        lock (gate)
        {
            return new Run(ok, startedAt ?? -1, lastAck, stderr.ToString());
        }
    }

    private static string WriterPath()
    {
        var built = typeof(PrefsHardKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "PrefsKillWriterPath").Value!;
        var beside = Path.Combine(AppContext.BaseDirectory, Path.GetFileName(built));
        var path = File.Exists(built) ? built : beside;
        Assert.True(File.Exists(path), $"the kill writer is not built at {built}");
        return path;
    }

    /// <summary>The dotnet host that runs these tests, else the one on the PATH.</summary>
    private static string DotnetHost()
    {
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli))
        {
            return fromCli;
        }

        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            return self;
        }

        return "dotnet";
    }
}
