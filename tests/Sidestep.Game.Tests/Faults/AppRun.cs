using Sidestep.Game.AdsScripts;
using Sidestep.Platform.Core;

namespace Sidestep.Game.Tests.Faults;

/// <summary>
/// Runs the whole program in this process, as the command line does, and keeps what it printed.
/// The game's services are single instances for a process, so they are cleared before each run;
/// tests that use this belong to the menu collection, which runs alone.
/// </summary>
internal static class AppRun
{
    public static (int Status, string Output, string Error) Run(string[] args, IAppendFileOpener? files = null, string? stdin = null)
    {
        ResetStatics();
        using var output = new StringWriter();
        using var error = new StringWriter();
        var hooks = new AppHooks
        {
            AppendFiles = files,
            StandardInput = stdin is null ? null : new StringReader(stdin),
            Environment = _ => null,
        };
        var status = App.Run(args, output, error, hooks);
        return (status, output.ToString(), error.ToString());
    }

    /// <summary>Stores one preference in the data folder as a tester would by hand, before a run.</summary>
    public static void SetPref(string dataFolder, string type, string key, string value) =>
        Assert.Equal(0, App.RunPrefsTool(["set", type, key, value], dataFolder, TextWriter.Null, TextWriter.Null));

    /// <summary>Clears the game's single instances left by an earlier run in this process.</summary>
    public static void ResetStatics()
    {
        GameRun.BeginFresh();
    }
}
