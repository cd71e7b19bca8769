using System.Diagnostics;
using Sidestep.Window.Hosting;

namespace Sidestep.Window.Tests;

/// <summary>
/// The game's window start keeps its start-up profile in the data folder: a start writes it, and a
/// start whatever the file holds (nothing, damage, a folder in its place) plays and ends normally.
/// Each start is a process of its own, as the profile is the runtime's, once per process.
/// </summary>
public sealed class StartupProfileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sidestep-startup-profile-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowTheory]
    [InlineData("none")]
    [InlineData("damaged")]
    [InlineData("empty")]
    [InlineData("a folder")]
    public void AStartPlaysWhateverTheProfileFileHoldsAndLeavesAProfileForTheNext(string what)
    {
        using var display = VirtualDisplay.Open(1280, 720, out var reason);
        Assert.True(display is not null, reason);
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var profile = Path.Combine(data, StartupProfile.FileName);
        var damage = new byte[4096];
        new Random(7).NextBytes(damage);
        Plant(what, profile, damage);

        var (status, error) = Play(display!, data);
        Assert.True(status == 0, $"{what}: status {status}: {error}");
        if (what == "a folder")
        {
            Assert.True(Directory.Exists(profile));
            return;
        }

        var written = File.ReadAllBytes(profile);
        Assert.NotEmpty(written);
        Assert.NotEqual(damage, written);

        // The next start replays it and ends as well.
        (status, error) = Play(display!, data);
        Assert.True(status == 0, $"{what}, second start: status {status}: {error}");
    }

    [Theory]
    [InlineData("none", false)]
    [InlineData("empty", false)]
    [InlineData("a folder", false)]
    [InlineData("written", true)]
    public void OnlyAProfileWithSomethingInItCountsAsOneToReplay(string what, bool replayed)
    {
        Plant(what, Path.Combine(_dir, StartupProfile.FileName), [1, 2, 3]);

        Assert.Equal(replayed, StartupProfile.HasProfile(_dir));
    }

    /// <summary>Puts what the case names where the profile goes: nothing, bytes (damaged or written), an empty file, or a folder.</summary>
    private static void Plant(string what, string profile, byte[] bytes)
    {
        switch (what)
        {
            case "damaged" or "written":
                File.WriteAllBytes(profile, bytes);
                break;
            case "empty":
                File.WriteAllBytes(profile, []);
                break;
            case "a folder":
                Directory.CreateDirectory(profile);
                break;
        }
    }

    private (int Status, string Error) Play(VirtualDisplay display, string data)
    {
        var script = Path.Combine(_dir, "script.txt");
        File.WriteAllText(script, "frames 3\nquit\n");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            Environment = { ["DISPLAY"] = display.Display },
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "sidestep.dll"), "--data-dir", data, "--script", script },
        };
        using var game = Process.Start(info)!;
        _ = game.StandardOutput.ReadToEndAsync();
        var error = game.StandardError.ReadToEndAsync();
        Assert.True(game.WaitForExit(60_000), "the game did not end");
        return (game.ExitCode, error.Result);
    }
}
