/*
 * Defines the command line with System.CommandLine. The property initializers run first and create
 * each option, argument and command; the constructor then attaches the number parsers and
 * assembles the tree under Root. Values are looked up in a parse result through these same Option
 * and Argument objects, so one instance must serve for both parsing and reading. A number that a
 * custom parser rejects becomes a parse error, not an exception. PrintVersion takes over the
 * action of the version option that RootCommand brings with it.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.Globalization;
using System.Reflection;
using Sidestep.Platform.Automation;

namespace Sidestep.CommandLine;

/// <summary>The command line: the game's options and the <c>prefs</c> and <c>soak</c> subcommands.</summary>
internal sealed class AppCommandLine
{
    public AppCommandLine()
    {
        // Recursive lets subcommands accept it too, as in "prefs list --data-dir D". The other
        // root options stay with the root command.
        DataDir.Recursive = true;
        // Invariant culture makes "1.5" mean the same under every locale. TryParse also accepts
        // "NaN" and turns "1e999" into infinity, so IsFinite is needed as well as the sign check.
        MaxSeconds.CustomParser = result =>
        {
            var token = result.Tokens.Count > 0 ? result.Tokens[^1].Value : string.Empty;
            if (double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value) && value > 0)
            {
                return value;
            }

            // The added error is what fails the parse; the 0 only satisfies the delegate's return
            // type and is not a time limit.
            result.AddError($"--max-seconds must be a positive number of seconds, not '{token}'.");
            return 0;
        };
        // RootCommand has already put its version option in the list, so it is found by type and
        // only its action is swapped.
        foreach (var option in Root.Options)
        {
            if (option is VersionOption)
            {
                option.Action = new PrintVersion();
            }
        }

        Root.Add(DataDir);
        Root.Add(Headless);
        Root.Add(Script);
        Root.Add(Sim);
        Root.Add(Seed);
        Root.Add(MaxSeconds);

        PrefsSetType.AcceptOnlyFromAmong("int", "float", "text");
        PrefsGet.Add(PrefsGetKey);
        // Arguments are positional, so the order of these calls is the syntax: "prefs set int
        // coins 5" gives TYPE int, KEY coins and VALUE 5. VALUE stays text here and is not checked
        // against TYPE.
        PrefsSet.Add(PrefsSetType);
        PrefsSet.Add(PrefsSetKey);
        PrefsSet.Add(PrefsSetValue);
        Prefs.Add(PrefsList);
        Prefs.Add(PrefsGet);
        Prefs.Add(PrefsSet);
        Root.Add(Prefs);

        // Works like the --max-seconds parser with an upper bound that is itself allowed: 10000
        // passes, 10000.5 is refused, and 0.02 means 72 seconds of play.
        SoakHours.CustomParser = result =>
        {
            var token = result.Tokens.Count > 0 ? result.Tokens[^1].Value : string.Empty;
            if (double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value) && value > 0 && value <= 10_000)
            {
                return value;
            }

            result.AddError($"soak needs a positive number of hours of play (at most 10000), not '{token}'.");
            return 0;
        };
        Soak.Add(SoakHours);
        Soak.Add(SoakSeed);
        Root.Add(Soak);
    }

    public RootCommand Root { get; } = new("Sidestep: a single-player 3D open-world game. Without --headless it runs in a window.");

    public Option<string?> DataDir { get; } = new("--data-dir")
    {
        HelpName = "DIR",
        Description = "The data folder (preferences, player.log, analytics.jsonl, crash reports). Default: $XDG_DATA_HOME/sidestep or ~/.local/share/sidestep.",
    };

    public Option<bool> Headless { get; } = new("--headless")
    {
        Description = "No window: fixed steps of 1/60 s of real time, as fast as the machine runs; ends when the script ends, the game quits, or --max-seconds have run.",
    };

    public Option<string?> Script { get; } = new("--script")
    {
        HelpName = "FILE",
        Description = "Run an automation script (in either host); '-' reads standard input.",
    };

    public Option<string?> Sim { get; } = new("--sim")
    {
        HelpName = "FILE",
        Description = "A simulation profile (JSON) for the simulated services; without it the default profile.",
    };

    public Option<int> Seed { get; } = new("--seed")
    {
        HelpName = "N",
        Description = "The seed of every random choice.",
        DefaultValueFactory = _ => 1,
    };

    public Option<double> MaxSeconds { get; } = new("--max-seconds")
    {
        HelpName = "S",
        Description = "Headless time limit in real seconds.",
        DefaultValueFactory = _ => HostOptions.DefaultMaxSeconds,
    };

    public Command Prefs { get; } = new("prefs", "Read and write the preference store of the data folder.");

    public Command PrefsList { get; } = new("list", "Print every key as KEY TYPE VALUE lines.");

    public Command PrefsGet { get; } = new("get", "Print the value of KEY alone on a line (exit 1 when the key was never written).");

    public Argument<string> PrefsGetKey { get; } = new("KEY");

    public Command PrefsSet { get; } = new("set", "Store VALUE under KEY as an int, float or text value.");

    public Argument<string> PrefsSetType { get; } = new("TYPE") { Description = "int, float or text" };

    public Argument<string> PrefsSetKey { get; } = new("KEY");

    public Argument<string> PrefsSetValue { get; } = new("VALUE");

    public Command Soak { get; } = new("soak", "Play headless for HOURS hours of play with random input and faults; print live objects, pending sequences, scheduled calls and memory at the start and the end (exit 1 when they grew past the bound). Without --data-dir it plays in a fresh temporary folder.");

    public Argument<double> SoakHours { get; } = new("HOURS") { Description = "hours of play, such as 2 or 0.02" };

    /// <summary>
    /// Separate from Seed despite the shared name: "soak 2 --seed 7" sets this one and leaves Seed
    /// at 1.
    /// </summary>
    public Option<int> SoakSeed { get; } = new("--seed")
    {
        HelpName = "N",
        Description = "The seed of the random input and faults, and of the game.",
        DefaultValueFactory = _ => 1,
    };
}

/// <summary>Prints the program's version (the app's own, whoever hosts it).</summary>
internal sealed class PrintVersion : SynchronousCommandLineAction
{
    /// <summary>
    /// Reads the assembly that holds this type, not the entry assembly, which would be the test
    /// runner's under a test. Falls back from the informational version to the assembly version,
    /// then to "0".
    /// </summary>
    public static string Version =>
        typeof(PrintVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(PrintVersion).Assembly.GetName().Version?.ToString()
        ?? "0";

    public override int Invoke(ParseResult parseResult)
    {
        // Writes to the invocation's configured output, so a caller that redirects it captures the
        // version.
        parseResult.InvocationConfiguration.Output.WriteLine(Version);
        return 0;
    }
}
