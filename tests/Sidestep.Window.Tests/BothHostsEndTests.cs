/*
 * Runs the whole application twice inside the test process, first headless and then in a window on
 * a virtual display, and compares how the two runs end. Both get the same script and scenes but
 * separate data folders. RunApp returns the exit status with the error output, and EndMessage
 * picks the last line of that output for the comparison. One test breaks scene files to force a
 * failed load; the other covers the ends a script can bring about.
 */
using Sidestep.Composition;
using Sidestep.Window.Hosting;

namespace Sidestep.Window.Tests;

/// <summary>The window host and the headless host end a run the same way, because they drive the same session.</summary>
public sealed class BothHostsEndTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each has its own folder and the fixed file
    /// names in it can't clash.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("sidestep-both-hosts-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void A_scene_file_broken_at_a_later_load_ends_both_hosts_with_status_two_and_the_same_message()
    {
        // The game's own scenes, with the two scenes the splash goes on to made invalid: the splash
        // starts well and the run ends when it loads the next scene.
        var scenes = Path.Combine(_dir, "Scenes");
        Directory.CreateDirectory(scenes);
        foreach (var file in Directory.GetFiles(GameComposition.ScenesFolder))
        {
            File.Copy(file, Path.Combine(scenes, Path.GetFileName(file)));
        }

        foreach (var name in new[] { "MainView.json", "GameView.json" })
        {
            var path = Path.Combine(scenes, name);
            var text = File.ReadAllText(path);
            File.WriteAllText(path, "{ \"materialz\": {},\n" + text[(text.IndexOf('{', StringComparison.Ordinal) + 1)..]);
        }

        var script = Path.Combine(_dir, "later-load.txt");
        File.WriteAllText(script, "until scene MainView within 20\n");

        var headless = RunApp(scenes, "headless", ["--headless", "--script", script]);
        using var display = VirtualDisplay.Open(1280, 720, out var reason);
        Assert.True(display is not null, reason);
        var window = RunApp(scenes, "window", ["--script", script]);

        Assert.Equal(2, headless.Status);
        Assert.Equal(2, window.Status);
        // The message is matched only up to the folder, and then from "View.json" on, a name
        // ending both broken files share. The hosts' messages are compared whole afterwards, so
        // they must also name the same file.
        var expected = $"Scene file '{scenes}{Path.DirectorySeparatorChar}";
        Assert.Contains("View.json' can't be loaded: line 1: ", EndMessage(headless.Error, expected), StringComparison.Ordinal);
        Assert.Equal(EndMessage(headless.Error, expected), EndMessage(window.Error, expected));
        Assert.DoesNotContain("unexpected error", window.Error, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(Path.Combine(_dir, "window"), "crash-*.txt"));
    }

    [WindowTheory]
    [InlineData("expect scene Nowhere\n", 1, "later-load.txt:1: expected scene Nowhere, found Splash")]
    [InlineData("frames 3\nquit\nframes 3\nexpect scene Splash\n", 0, "later-load.txt:3: the game quit before the script ended")]
    [InlineData("frames 3\n", 0, null)]
    public void Every_other_end_of_a_run_has_the_same_status_and_message_in_both_hosts(string text, int status, string? message)
    {
        var script = Path.Combine(_dir, "later-load.txt");
        File.WriteAllText(script, text);
        var headless = RunApp(GameComposition.ScenesFolder, "headless", ["--headless", "--script", script]);
        using var display = VirtualDisplay.Open(1280, 720, out var reason);
        Assert.True(display is not null, reason);
        var window = RunApp(GameComposition.ScenesFolder, "window", ["--script", script]);

        Assert.Equal(status, headless.Status);
        Assert.Equal(status, window.Status);
        if (message is null)
        {
            Assert.DoesNotContain("later-load.txt", headless.Error, StringComparison.Ordinal);
            Assert.DoesNotContain("later-load.txt", window.Error, StringComparison.Ordinal);
        }
        else
        {
            // The script is named by the path it was given.
            var expected = Path.Combine(_dir, message);
            Assert.Equal(expected, EndMessage(headless.Error, expected));
            Assert.Equal(expected, EndMessage(window.Error, expected));
        }
    }

    // The last line of the error output: the session's end message, written once the run ended.
    private static string EndMessage(string error, string start)
    {
        // Empty lines are dropped, so the line break at the end of the output doesn't count as the
        // last line.
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var last = lines[^1];
        Assert.StartsWith(start, last, StringComparison.Ordinal);
        return last;
    }

    private (int Status, string Error) RunApp(string scenes, string name, string[] host)
    {
        var data = Path.Combine(_dir, name);
        var error = new StringWriter();

        // A later launch: the privacy policy was accepted, so the splash goes straight on.
        Assert.Equal(0, App.Run(["prefs", "set", "text", "IsPrivacyPolicySet", "true", "--data-dir", data], new StringWriter(), error));
        // The scenes come from the folder passed in, so a broken copy can stand in for the game's
        // own, and each environment variable reads as unset, whatever the machine has.
        var hooks = new AppHooks
        {
            SceneSource = () => GameComposition.CreateSceneSource(scenes, GameComposition.ComponentAssemblies()),
            Environment = _ => null,
        };
        var status = App.Run([.. host, "--data-dir", data, "--max-seconds", "30"], new StringWriter(), error, hooks);
        return (status, error.ToString());
    }
}
