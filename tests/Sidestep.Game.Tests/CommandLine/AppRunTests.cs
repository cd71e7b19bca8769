/*
 * Runs the command line application inside the test process and checks its exit status, its two
 * output streams and the files it leaves. The Run helper passes arguments to App.Run with hooks
 * that replace the scenes, environment, standard input and window host. Across these tests status
 * 0 means success, 2 means bad usage or input, and 1 means that a valid request failed, such as an
 * unmet expectation or a missing pref. Tests that need files share a temporary folder between the
 * scripts they write and the game's data.
 */
using Sidestep.Platform.Automation;
using Sidestep.Platform.Core;

namespace Sidestep.Game.Tests.CommandLine;

public sealed class AppRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's
    /// prefs, logs or crash reports.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("sidestep-app-").FullName;

    /// <summary>
    /// xUnit calls this after the test case; the recursive delete also takes the logs and pipes
    /// made inside the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void HelpListsEveryOptionAndThePrefsCommand()
    {
        var (status, output, _) = Run("--help");
        Assert.Equal(0, status);
        foreach (var option in new[] { "--data-dir", "--headless", "--script", "--sim", "--seed", "--max-seconds", "--help", "--version", "prefs" })
        {
            Assert.Contains(option, output);
        }
    }

    [Fact]
    public void VersionPrintsTheVersion()
    {
        var (status, output, _) = Run("--version");
        Assert.Equal(0, status);
        // The number is spelled out here, so a change of the application's version must be made in
        // this test as well.
        Assert.Equal("0.1.0", output.Trim());
    }

    /// <summary>
    /// Each row pairs a command line with a piece of text the error must contain, usually the
    /// rejected value or the option at fault.
    /// </summary>
    [Theory]
    [InlineData("--seed abc", "'abc'")]
    [InlineData("--seed", "--seed")]
    [InlineData("--max-seconds -1", "--max-seconds must be a positive number of seconds")]
    [InlineData("--max-seconds soon", "'soon'")]
    [InlineData("--frobnicate", "--frobnicate")]
    [InlineData("prefs set bool level 1", "'bool'")]
    [InlineData("prefs get", "'get'")]
    [InlineData("prefs", "command")]
    public void BadUsageIsStatusTwoWithAMessageAndNoStackTrace(string args, string named)
    {
        // Splitting on single spaces means a row cannot hold an argument that itself contains a
        // space.
        var (status, _, error) = Run(args.Split(' '));
        Assert.Equal(2, status);
        Assert.StartsWith("sidestep: ", error);
        Assert.Contains(named, error);
        // .NET starts stack trace lines with this text, so its absence shows that the user gets a
        // message and not a trace.
        Assert.DoesNotContain("   at ", error);
    }

    [Fact]
    public void AMissingScriptFileIsBadInputNamingTheFile()
    {
        var missing = Path.Combine(_dir, "no-such-script.txt");
        var (status, _, error) = Run("--headless", "--data-dir", _dir, "--script", missing);
        Assert.Equal(2, status);
        Assert.Contains($"cannot read the script '{missing}'", error);
        Assert.DoesNotContain("   at ", error);
    }

    [Fact]
    public void ABadScriptLineIsBadInputNamingFileAndLine()
    {
        var script = Write("bad.txt", "# menu check\nexpect scene Splash\npress\n");
        var (status, _, error) = Run("--headless", "--data-dir", _dir, "--script", script);
        Assert.Equal(2, status);
        Assert.Equal($"{script}:3: the target of press is missing", error.Trim());
    }

    [Fact]
    public void AnUnwritableDataFolderIsBadInputAtStartUp()
    {
        // A regular file stands where a parent folder is needed, so creating the data folder fails
        // even for a user with full rights.
        var file = Write("plain-file", "not a folder");
        var folder = Path.Combine(file, "data");
        var (status, _, error) = Run("--headless", "--data-dir", folder);
        Assert.Equal(2, status);
        Assert.StartsWith($"sidestep: the data folder '{folder}' cannot be written", error);
    }

    [Fact]
    public void TheDataFolderIsCreatedAndDefaultsToXdgDataHome()
    {
        var xdg = Path.Combine(_dir, "xdg");
        var script = Write("s.txt", "expect scene Splash\n");
        // The lookup answers for this one variable and returns null for others, and no --data-dir
        // is given, so the folder must come from XDG_DATA_HOME.
        var (status, _, _) = Run(["--headless", "--script", script], env: name => name == "XDG_DATA_HOME" ? xdg : null);
        Assert.Equal(0, status);
        Assert.Contains("INFO Scene loaded: Splash", File.ReadAllText(Path.Combine(xdg, "sidestep", "player.log")));

        // With XDG_DATA_HOME unset, the path falls back to .local/share under HOME.
        var home = Path.Combine(_dir, "home");
        (status, _, _) = Run(["--headless", "--script", script], env: name => name == "HOME" ? home : null);
        Assert.Equal(0, status);
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "sidestep", "player.log")));
    }

    [Fact]
    public void AHeadlessScriptLoadsEachSceneInTurn()
    {
        // Each press is followed by an until step, because the new scene is not expected to be
        // current straight after the press.
        var script = Write("scenes.txt", """
            expect scene Splash
            press Canvas/Next
            until scene MainView within 1
            expect not scene Splash
            press bound:NextScene.Next
            until scene GameView within 1
            expect log "Scene loaded: GameView"
            """);
        var (status, _, error) = Run("--headless", "--data-dir", _dir, "--script", script);
        Assert.Equal(0, status);
        Assert.Contains("INFO Scene loaded: MainView", error);
        var log = File.ReadAllLines(Path.Combine(_dir, "player.log"));
        // Compares the whole file, so any further line written to the player log during this run
        // would fail the test.
        Assert.Equal(["INFO Scene loaded: Splash", "INFO Scene loaded: MainView", "INFO Scene loaded: GameView"], log);
    }

    [Fact]
    public void AFailedExpectationIsStatusOneNamingTheLineAndWhatWasFound()
    {
        var script = Write("fail.txt", "press Canvas/Next\nuntil scene MainView\nexpect scene GameView\n");
        var (status, _, error) = Run("--headless", "--data-dir", _dir, "--script", script);
        Assert.Equal(1, status);
        // Only the end is compared, since log lines such as scene loads go to the same error
        // stream before the message.
        Assert.EndsWith($"{script}:3: expected scene GameView, found MainView", error.Trim());
    }

    [Fact]
    public void AScriptOnStandardInputIsNamedStdin()
    {
        // A dash as the script path selects standard input; messages then say "stdin" where a file
        // path would stand.
        var (status, _, error) = Run(["--headless", "--data-dir", _dir, "--script", "-"], stdin: "wait 0.5\nexpect scene MainView\n");
        Assert.Equal(1, status);
        Assert.EndsWith("stdin:2: expected scene MainView, found Splash", error.Trim());
    }

    [Fact]
    public void TheTimeLimitEndsAScriptThatIsStillWaiting()
    {
        var script = Write("slow.txt", "wait 5\n");
        var (status, _, error) = Run("--headless", "--data-dir", _dir, "--script", script, "--max-seconds", "0.5");
        Assert.Equal(1, status);
        Assert.EndsWith($"{script}:1: script did not finish within 0.5 s (still at: wait 5)", error.Trim());
    }

    [Theory]
    [InlineData("{ \"network\": \"online\",\n  \"seed\" 3 }", "line 2, position 10: not valid JSON")]
    [InlineData("[1, 2]", "$ (line 1, position 1): expected an object")]
    public void ABadSimulationProfileIsBadInputNamingFileAndLine(string json, string reason)
    {
        var profile = Write("profile.json", json);
        var (status, _, error) = Run("--headless", "--data-dir", _dir, "--sim", profile);
        Assert.Equal(2, status);
        Assert.StartsWith($"sidestep: {profile}: {reason}", error);
    }

    /// <summary>
    /// Both options that read a file get the same three bad inputs, so the checks must hold for
    /// scripts and profiles alike.
    /// </summary>
    [Theory]
    [InlineData("--script", "device")]
    [InlineData("--script", "pipe")]
    [InlineData("--script", "large")]
    [InlineData("--sim", "device")]
    [InlineData("--sim", "pipe")]
    [InlineData("--sim", "large")]
    public void AnInputThatIsNotARegularFileOrTooLargeIsBadInput(string option, string kind)
    {
        string path;
        if (kind == "device")
        {
            // This device never reaches an end, so it has to be refused by its kind and not by
            // reading it through.
            path = "/dev/zero";
        }
        else if (kind == "pipe")
        {
            // Opening a pipe that has no writer normally blocks, so an application that opened it
            // before checking would hang this test.
            path = Path.Combine(_dir, "pipe");
            // Needs the mkfifo command on the machine, and waits for it so that the pipe exists
            // before the run.
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path);
            mkfifo.WaitForExit();
        }
        else
        {
            path = Path.Combine(_dir, "large.txt");
            // The two leading characters and the newline put the file three bytes over the limit.
            // The hash makes it a script comment, so size is the reason a script is refused.
            File.WriteAllText(path, "# " + new string('x', Platform.Files.InputFile.MaxBytes) + "\n");
        }

        var (status, _, error) = Run("--headless", "--data-dir", _dir, option, path);
        Assert.Equal(2, status);
        Assert.StartsWith("sidestep: ", error);
        Assert.Contains(path, error);
        Assert.Contains(kind == "large" ? "larger than 8 MiB" : "not a regular file", error);
    }

    [Fact]
    public void AScriptOnStandardInputOverTheLimitIsBadInput()
    {
        // One character past the limit; a stream has no length to look up in advance, unlike a
        // file. The message names the input '-' here.
        var (status, _, error) = Run(["--headless", "--data-dir", _dir, "--script", "-"], stdin: new string('#', Platform.Files.InputFile.MaxBytes + 1));
        Assert.Equal(2, status);
        Assert.Contains("cannot read the script '-': the file is larger than 8 MiB", error);
    }

    [Fact]
    public void AMissingSimulationProfileIsBadInput()
    {
        var profile = Path.Combine(_dir, "none.json");
        var (status, _, error) = Run("--headless", "--data-dir", _dir, "--sim", profile);
        Assert.Equal(2, status);
        Assert.StartsWith($"sidestep: {profile}: cannot read the simulation profile: the file does not exist", error);
    }

    [Fact]
    public void WithoutHeadlessTheWindowHostRunsTheGame()
    {
        // Without --headless the application hands the run to the window host, which this one
        // records and then carries out without a window.
        var host = new RecordingHost();
        var script = Write("s.txt", "expect scene Splash\n");
        var (status, _, _) = Run(["--data-dir", _dir, "--script", script, "--seed", "7"], windowHost: host);
        Assert.Equal(0, status);
        Assert.NotNull(host.Script);
        // Shows that the seed was parsed to a number and reached the host's options.
        Assert.Equal(7, host.Options!.Seed);
    }

    [Fact]
    public void AnUnexpectedErrorLeavesACrashReportInTheDataFolder()
    {
        // The exception leaves the host's Run, so this covers the application's outermost error
        // handling.
        var (status, _, error) = Run(["--data-dir", _dir], windowHost: new ThrowingHost());
        Assert.Equal(1, status);
        Assert.Contains("sidestep: the game stopped on an unexpected error: the window went away", error);
        Assert.DoesNotContain("   at ", error);
        // Exactly one report must exist; the exception type goes there, while the error stream
        // keeps to the short message.
        var report = Assert.Single(Directory.GetFiles(_dir, "crash-*.txt"));
        Assert.Contains("InvalidOperationException: the window went away", File.ReadAllText(report));
    }

    [Fact]
    public void PrefsSetGetAndListWithTheDataFolderBeforeOrAfter()
    {
        // The three writes put --data-dir before, after and in the middle of the command. The
        // value -5 must be read as a number and not as an option.
        Assert.Equal(0, Run("--data-dir", _dir, "prefs", "set", "int", "level", "-5").Status);
        Assert.Equal(0, Run("prefs", "set", "float", "MusicVolume", "0.25", "--data-dir", _dir).Status);
        Assert.Equal(0, Run("prefs", "--data-dir", _dir, "set", "text", "IsPrivacyPolicySet", "true").Status);

        var (status, output, _) = Run("prefs", "get", "level", "--data-dir", _dir);
        Assert.Equal((0, "-5"), (status, output.Trim()));

        (status, output, _) = Run("--data-dir", _dir, "prefs", "list");
        Assert.Equal(0, status);
        // Sorted before comparing, so the test does not depend on the listing order. Ordinal order
        // puts capitals first, which is why "level" comes last.
        Assert.Equal(["IsPrivacyPolicySet text true", "MusicVolume float 0.25", "level int -5"], output.Trim().Split(Environment.NewLine).Order(StringComparer.Ordinal));

        // The game run reads the same data folder, which proves that values set by the command
        // reach the game with their types.
        var script = Write("prefs.txt", "expect pref int level -5\nexpect pref float MusicVolume 0.25\nexpect pref text IsPrivacyPolicySet \"true\"\n");
        Assert.Equal(0, Run("--headless", "--data-dir", _dir, "--script", script).Status);
    }

    /// <summary>
    /// A missing key is status 1, as the command was well formed; a value that does not parse as
    /// its type is status 2.
    /// </summary>
    [Theory]
    [InlineData("get never-written", 1, "'never-written'")]
    [InlineData("set int level 1.5", 2, "'1.5'")]
    [InlineData("set float volume loud", 2, "'loud'")]
    public void PrefsRefusesMissingKeysAndValuesOfTheWrongKind(string args, int expected, string named)
    {
        var (status, _, error) = Run(["prefs", .. args.Split(' '), "--data-dir", _dir]);
        Assert.Equal(expected, status);
        Assert.StartsWith("prefs ", error);
        Assert.Contains(named, error);
    }

    /// <summary>
    /// Returns the full path, which tests pass as an argument and also expect to find in messages.
    /// </summary>
    private string Write(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// For calls that need no hooks. Passing null as a second argument selects the overload below,
    /// so this does not call itself.
    /// </summary>
    private static (int Status, string Output, string Error) Run(params string[] args) => Run(args, null);

    /// <summary>
    /// Runs the application in this process and returns its status with all the text it wrote.
    /// Omitted hooks keep a test independent of the machine: environment lookups then give null.
    /// </summary>
    private static (int Status, string Output, string Error) Run(string[] args, Func<string, string?>? env = null, string? stdin = null, IGameHost? windowHost = null)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var hooks = new AppHooks
        {
            SceneSource = () => new TestScenes(),
            Environment = env ?? (_ => null),
            StandardInput = stdin is null ? null : new StringReader(stdin),
            WindowHost = windowHost,
        };
        var status = App.Run(args, output, error, hooks);
        return (status, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Stands for a window host that fails in the middle of a run.
    /// </summary>
    private sealed class ThrowingHost : IGameHost
    {
        public int Run(Engine engine, ScriptRunner? script, HostOptions options) => throw new InvalidOperationException("the window went away");
    }

    private sealed class RecordingHost : IGameHost
    {
        public ScriptRunner? Script { get; private set; }

        public HostOptions? Options { get; private set; }

        public int Run(Engine engine, ScriptRunner? script, HostOptions options)
        {
            // Stored before the run starts, so they can be inspected even if the inner host
            // throws.
            Script = script;
            Options = options;
            // The headless host does the real work, so the script's steps are executed and its
            // status comes back.
            return new HeadlessHost().Run(engine, script, options);
        }
    }
}
