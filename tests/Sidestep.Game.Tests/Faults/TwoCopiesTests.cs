using System.Text.Json;
using Sidestep.Platform.Automation;
using Sidestep.Platform.Core;

namespace Sidestep.Game.Tests.Faults;

/// <summary>Two copies of the game on one data folder.</summary>
[Collection(Menus.MenuCollection.Name)]
public sealed class TwoCopiesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sidestep-two-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task TwoHeadlessCopiesAtOnceLoseNoLineOfTheLogAndNoAnalyticsRecord()
    {
        var script = Path.Combine(_dir, "play.txt");
        File.WriteAllText(script, """
            until active AdsHandler/AdsCanvas/PrivacyPolicy within 20
            press text:"Accept"
            until scene GameView within 20
            wait 3
            quit
            """);
        // Adapters that start not ready make the game report and send analytics events as it starts.
        var profile = Path.Combine(_dir, "profile.json");
        File.WriteAllText(profile, """{"ads":{"initNotReadyTimes":4}}""");
        // The preferences stay locked by this test, so both copies start from the same (empty)
        // preferences and keep theirs in memory: otherwise a copy that starts a moment later reads
        // what the first already stored (the privacy prompt accepted) and plays another run. The
        // log and the analytics sink are still shared by both at once.
        using var held = new FilePrefStore(_dir, Log.InMemory());
        using var first = SignalTests.Start("--headless", "--data-dir", _dir, "--script", script, "--sim", profile);
        using var second = SignalTests.Start("--headless", "--data-dir", _dir, "--script", script, "--sim", profile);
        var errors = await Task.WhenAll(first.StandardError.ReadToEndAsync(), second.StandardError.ReadToEndAsync());
        Assert.True(first.WaitForExit(60_000) && second.WaitForExit(60_000));
        Assert.True(first.ExitCode == 0, errors[0]);
        Assert.True(second.ExitCode == 0, errors[1]);

        // Every line either copy logged (each also prints it on its standard error) is whole in player.log.
        var logged = errors.SelectMany(e => e.Split('\n')).Where(l => l.StartsWith("INFO ", StringComparison.Ordinal) || l.StartsWith("ERROR ", StringComparison.Ordinal)).Order(StringComparer.Ordinal);
        var inFile = File.ReadAllLines(Path.Combine(_dir, "player.log")).Order(StringComparer.Ordinal);
        Assert.Equal(logged, inFile);

        // Each copy sent its analytics records; the sink holds them all, one whole JSON object a line.
        var records = File.ReadAllLines(Path.Combine(_dir, "analytics.jsonl"));
        Assert.All(records, line => JsonDocument.Parse(line).Dispose());
        // Both copies played the same run, so every record is there twice.
        Assert.NotEmpty(records);
        Assert.All(records.GroupBy(r => r, StringComparer.Ordinal), same => Assert.True(same.Count() % 2 == 0, $"{same.Key} is there {same.Count()} times"));
    }

    [Fact]
    public void ASecondWindowOnAFolderInUseSaysTheGameIsRunningAndDoesNotOpen()
    {
        using var running = new FilePrefStore(_dir, Log.InMemory());
        Assert.True(running.IsPersistent);
        var window = new NeverHost();
        using var output = new StringWriter();
        using var error = new StringWriter();
        var status = App.Run(["--data-dir", _dir], output, error, new AppHooks { WindowHost = window, Environment = _ => null });

        Assert.True(status == 2, error.ToString());
        Assert.Contains($"sidestep: the game is already running with the data folder '{_dir}'; this copy does not start", error.ToString());
        Assert.False(window.Ran);
    }

    [Fact]
    public void AHeadlessCopyBesideARunningGamePlaysOnAndSaysItsPreferencesStayInMemory()
    {
        using var running = new FilePrefStore(_dir, Log.InMemory());
        var (status, _, error) = AppRun.Run(["--headless", "--data-dir", _dir, "--script", "-"], stdin: "until scene Splash within 5\nquit\n");
        Assert.Equal(0, status);
        Assert.Contains("preference changes in this run are kept in memory only", error);
    }

    private sealed class NeverHost : IGameHost
    {
        public bool Ran { get; private set; }

        public int Run(Engine engine, ScriptRunner? script, HostOptions options)
        {
            Ran = true;
            return 0;
        }
    }
}
