using System.CommandLine;
using System.Globalization;
using System.Runtime.InteropServices;
using Sidestep.CommandLine;
using Sidestep.Composition;
using Sidestep.Platform.Automation;
using Sidestep.Platform.Files;
using Sidestep.Platform.Prefs;

namespace Sidestep;

/// <summary>
/// The program: reads the command line, checks the data folder, the script and the profile,
/// composes the engine and runs it in the window host or the headless host; or runs the
/// <c>prefs</c> subcommand. Exit status: 0 a normal end, 1 an expectation failed, 2 bad usage or bad input.
/// </summary>
public static class App
{
    public const int Ok = 0;
    public const int ExpectationFailed = 1;
    public const int BadInput = 2;

    /// <summary>Runs the program with <paramref name="args"/>, writing to <paramref name="stdout"/> and <paramref name="stderr"/>.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, AppHooks? hooks = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        hooks ??= new AppHooks();
        stderr = TextWriter.Synchronized(stderr);
        var cl = new AppCommandLine();
        cl.Root.SetAction(r => RunGame(cl, r, stdout, stderr, hooks));
        cl.PrefsList.SetAction(r => RunPrefs(cl, r, ["list"], stderr, stdout, hooks));
        cl.PrefsGet.SetAction(r => RunPrefs(cl, r, ["get", r.GetValue(cl.PrefsGetKey)!], stderr, stdout, hooks));
        cl.Soak.SetAction(r => RunSoak(cl, r, stdout, stderr, hooks));
        cl.PrefsSet.SetAction(r => RunPrefs(cl, r, ["set", r.GetValue(cl.PrefsSetType)!, r.GetValue(cl.PrefsSetKey)!, r.GetValue(cl.PrefsSetValue)!], stderr, stdout, hooks));

        var parsed = cl.Root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors)
            {
                stderr.WriteLine($"sidestep: {error.Message}");
            }

            stderr.WriteLine("Run 'sidestep --help' for the options.");
            return BadInput;
        }

        try
        {
            return parsed.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr, EnableDefaultExceptionHandler = false });
        }
        finally
        {
            stdout.Flush();
            stderr.Flush();
        }
    }

    /// <summary>The <c>prefs</c> subcommand: hands the words after <c>prefs</c> to the preference tool.</summary>
    public static int RunPrefsTool(IReadOnlyList<string> args, string dataDir, TextWriter stdout, TextWriter stderr) =>
        PrefsTool.Run(args, dataDir, stdout, stderr);

    private static int RunPrefs(AppCommandLine cl, ParseResult r, string[] words, TextWriter stderr, TextWriter stdout, AppHooks hooks)
    {
        var dataDir = DataFolder.Resolve(r.GetValue(cl.DataDir), Env(hooks));
        return RunPrefsTool(words, dataDir, stdout, stderr);
    }

    private static int RunSoak(AppCommandLine cl, ParseResult r, TextWriter stdout, TextWriter stderr, AppHooks hooks)
    {
        string dataDir;
        try
        {
            // A soak never plays in the player's own folder unless asked to.
            dataDir = r.GetValue(cl.DataDir) is { } asked ? DataFolder.Resolve(asked, Env(hooks)) : Directory.CreateTempSubdirectory("sidestep-soak-").FullName;
            DataFolder.EnsureWritable(dataDir);
        }
        catch (BadInputException ex)
        {
            stderr.WriteLine($"sidestep: {ex.Message}");
            return BadInput;
        }

        return Soak.SoakRun.Run(r.GetValue(cl.SoakHours), dataDir, r.GetValue(cl.SoakSeed), stdout, stderr, hooks);
    }

    private static int RunGame(AppCommandLine cl, ParseResult r, TextWriter stdout, TextWriter stderr, AppHooks hooks)
    {
        GameSettings settings;
        IReadOnlyList<ScriptCommand>? commands = null;
        string? scriptName = null;
        try
        {
            var dataDir = DataFolder.Resolve(r.GetValue(cl.DataDir), Env(hooks));
            DataFolder.EnsureWritable(dataDir);
            settings = new GameSettings
            {
                DataFolder = dataDir,
                Headless = r.GetValue(cl.Headless),
                SimProfilePath = r.GetValue(cl.Sim),
                Seed = r.GetValue(cl.Seed),
                MaxSeconds = r.GetValue(cl.MaxSeconds),
            };

            var scriptPath = r.GetValue(cl.Script);
            if (scriptPath is not null)
            {
                scriptName = scriptPath == "-" ? "stdin" : scriptPath;
                commands = ScriptParser.Parse(ReadScript(scriptPath, hooks), scriptName);
            }
        }
        catch (BadInputException ex)
        {
            stderr.WriteLine($"sidestep: {ex.Message}");
            return BadInput;
        }
        catch (ScriptException ex)
        {
            stderr.WriteLine(ex.Message);
            return BadInput;
        }

        var windowHost = !settings.Headless && hooks.WindowHost is null ? new WindowGameHost(settings.DataFolder) : null;
        GameComposition composition;
        try
        {
            composition = windowHost is null
                ? GameComposition.Create(settings, stderr, hooks.SceneSource, hooks.AppendFiles)
                : ComposeWhileTheWindowOpens(settings, stderr, hooks, windowHost);
        }
        catch (BadInputException ex)
        {
            stderr.WriteLine($"sidestep: {ex.Message}");
            return BadInput;
        }

        using (composition)
        {
            var engine = composition.Engine;
            if (!settings.Headless && engine.Prefs is FilePrefStore { HeldByAnotherCopy: true })
            {
                // A second window on the same folder would lose the player's settings: it does not open.
                stderr.WriteLine($"sidestep: the game is already running with the data folder '{settings.DataFolder}'; this copy does not start");
                return BadInput;
            }

            var script = commands is null ? null : new ScriptRunner(engine, commands, scriptName!, composition.ScriptServices);

            // Ctrl+C, a polite kill or a closed terminal ends the run like closing the window: the frame
            // loop stops and the preferences, the analytics buffer and the log are written out. A script
            // that was still running has not passed: the run ends with status 1. A second signal while
            // the first is still being handled ends the process at once.
            var signalled = 0;
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
            using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, QuitOnSignal);
            void QuitOnSignal(PosixSignalContext context)
            {
                if (Interlocked.Exchange(ref signalled, 1) == 1)
                {
                    return;
                }

                context.Cancel = true;
                var name = context.Signal.ToString();
                engine.MainThread.Post(() =>
                {
                    engine.Log.Info($"Stopped by {name}");
                    script?.Abort(ExpectationFailed, $"the run was stopped by {name} before the script ended");
                    engine.Quit();
                });
            }

            IGameHost host = settings.Headless ? new HeadlessHost() : hooks.WindowHost ?? windowHost!;
            var options = new HostOptions { MaxSeconds = settings.MaxSeconds, Seed = settings.Seed, Error = stderr };
            try
            {
                return host.Run(engine, script, options);
            }
            catch (Exception ex)
            {
                Window.WindowHost.CloseUnused();
                var report = WriteCrashReport(engine, settings.DataFolder, ex);
                engine.Log.Error($"The game stopped on an unexpected error: {ex.Message}");
                stderr.WriteLine($"sidestep: the game stopped on an unexpected error: {ex.Message}{(report is null ? string.Empty : $" (crash report: {report})")}");
                return ExpectationFailed;
            }
        }
    }

    /// <summary>
    /// Puts the game together on a worker thread while this thread opens the window (the display
    /// takes about as long to open it). The window opens once the engine exists with its log and
    /// preference store, so a start that stops on a bad profile, settings file or log, or on a data
    /// folder in use by another copy, shows no window, as before. The first scene's file is read
    /// and checked on the worker too.
    /// </summary>
    private static GameComposition ComposeWhileTheWindowOpens(GameSettings settings, TextWriter stderr, AppHooks hooks, WindowGameHost windowHost)
    {
        Window.WindowHost.Prepare();
        var engineMade = new TaskCompletionSource<Platform.Core.Engine>(TaskCreationOptions.RunContinuationsAsynchronously);
        var composing = Task.Run(() =>
        {
            var composition = GameComposition.Create(settings, stderr, hooks.SceneSource, hooks.AppendFiles, engine => engineMade.TrySetResult(engine));
            var scenes = composition.Engine.Scenes;
            if (scenes.BuildOrder.Count > 0)
            {
                scenes.PrepareAhead(scenes.BuildOrder[0]);
            }

            return composition;
        });

        Task.WaitAny(engineMade.Task, composing);
        if (engineMade.Task.IsCompletedSuccessfully && engineMade.Task.Result.Prefs is not FilePrefStore { HeldByAnotherCopy: true })
        {
            windowHost.OpenWindow();
        }

        try
        {
            return composing.GetAwaiter().GetResult();
        }
        catch
        {
            Window.WindowHost.CloseUnused();
            throw;
        }
    }

    private static string ReadScript(string path, AppHooks hooks)
    {
        try
        {
            return path == "-"
                ? InputFile.ReadAllText(hooks.StandardInput ?? Console.In, "stdin")
                : System.Text.Encoding.UTF8.GetString(InputFile.ReadAllBytes(path)).TrimStart('\uFEFF');
        }
        catch (InputFileException ex)
        {
            throw new BadInputException($"cannot read the script '{path}': {ex.Reason}");
        }
    }

    /// <summary>
    /// Writes the exception with its stack to a crash report in the data folder, through the run's
    /// crash reporter (the one writer of crash reports); returns its path, or null when it could
    /// not be written.
    /// </summary>
    private static string? WriteCrashReport(Platform.Core.Engine engine, string dataFolder, Exception ex)
    {
        var reporter = engine.Services.TryGet<Platform.Services.SimServices>()?.AppPlatform.CrashReporter
            ?? new Platform.Services.AppPlatform.SimCrashReporter(dataFolder, engine.Log);
        return reporter.WriteReport(ex);
    }

    private static Func<string, string?> Env(AppHooks hooks) => hooks.Environment ?? System.Environment.GetEnvironmentVariable;
}
