using System.Diagnostics;

namespace Sidestep.Game.Tests.Faults;

/// <summary>The built program run as a child process and stopped by a signal, as a terminal or a test harness stops it.</summary>
public sealed class SignalTests : IDisposable
{
    /// <summary>A headless time limit far beyond the wall-clock time a test waits for its signal.</summary>
    private const string LongRun = "1000000";

    private readonly string _dir = Directory.CreateTempSubdirectory("sidestep-signal-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public async Task ASignalDuringAScriptedRunEndsItCleanlyWithStatusOne(string signal)
    {
        var script = Path.Combine(_dir, "long.txt");
        // Headless frames run as fast as the machine allows: ten minutes of game time pass in well under
        // a second, so the run is given days of it, and the signal always comes before the script ends.
        File.WriteAllText(script, "expect scene Splash\nwait 999999\n");
        using var game = Start("--headless", "--data-dir", _dir, "--max-seconds", LongRun, "--script", script);
        var log = Path.Combine(_dir, "player.log");
        WaitFor(() => File.Exists(log) && Read(log).Contains("Scene loaded: Splash", StringComparison.Ordinal));

        using (var kill = Process.Start("kill", ["-s", signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }

        var error = game.StandardError.ReadToEndAsync();
        Assert.True(game.WaitForExit(30_000), "the game did not end after the signal");
        Assert.Equal(1, game.ExitCode);
        Assert.Contains($"{script}:2: the run was stopped by SIG{signal} before the script ended", await error);
        // The quit path ran: the log says so and was closed in order.
        Assert.Contains($"INFO Stopped by SIG{signal}", Read(log));
        Assert.Contains("Quit requested", Read(log));
    }

    [Fact]
    public void APoliteKillOfAGameWithoutAScriptIsANormalEnd()
    {
        using var game = Start("--headless", "--data-dir", _dir, "--max-seconds", LongRun);
        var log = Path.Combine(_dir, "player.log");
        WaitFor(() => File.Exists(log) && Read(log).Contains("Scene loaded: Splash", StringComparison.Ordinal));
        using (var kill = Process.Start("kill", ["-s", "TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }

        _ = game.StandardError.ReadToEndAsync();
        Assert.True(game.WaitForExit(30_000));
        Assert.Equal(0, game.ExitCode);
    }

    internal static Process Start(params string[] args)
    {
        // A child inherits ignored signals, and a program started with SIGINT or SIGHUP ignored (a
        // background job of a script, a run under nohup) rightly keeps ignoring them. When this test run
        // was started that way, the game is started with the default handling given back, as a terminal
        // would start it.
        var info = IgnoresStopSignals()
            ? new ProcessStartInfo("env") { ArgumentList = { "--default-signal=HUP,INT,TERM", "dotnet" } }
            : new ProcessStartInfo("dotnet");
        info.RedirectStandardError = true;
        info.RedirectStandardOutput = true;
        info.UseShellExecute = false;
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "sidestep.dll"));
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        var process = Process.Start(info)!;
        _ = process.StandardOutput.ReadToEndAsync();
        return process;
    }

    /// <summary>Whether this process ignores SIGHUP, SIGINT or SIGTERM (signals 1, 2 and 15: bits 0, 1 and 14 of the ignored mask in /proc).</summary>
    private static bool IgnoresStopSignals()
    {
        const string status = "/proc/self/status";
        if (!File.Exists(status))
        {
            return false;
        }

        foreach (var line in File.ReadLines(status))
        {
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
            {
                var mask = ulong.Parse(line.AsSpan(7).Trim(), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
                return (mask & ((1UL << 0) | (1UL << 1) | (1UL << 14))) != 0;
            }
        }

        return false;
    }

    internal static void WaitFor(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the game did not start within 60 s");
            Thread.Sleep(50);
        }
    }

    internal static string Read(string path)
    {
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        return reader.ReadToEnd();
    }
}
