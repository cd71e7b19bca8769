/*
 * Plays from the menu into the game while the log's disk fills up, and checks that the run still
 * ends normally. FillingDisk stands in for the file opener that AppRun hands to the program, and
 * each case makes it fail from a different write on, so the fault lands at a different point of
 * play.
 */
using Sidestep.Platform.Tests.Faults;

namespace Sidestep.Game.Tests.Faults;

[Collection(Menus.MenuCollection.Name)]
public sealed class FullDiskRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sidestep-fulldisk-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    [InlineData(25)]
    public void ADiskThatFillsDuringPlayNeverEndsTheGame(int fullAtWrite)
    {
        var disk = new FillingDisk(fullAtWrite);
        var script = """
            until scene MainView within 20
            press bound:Main.StartBtn
            until scene GameView within 20
            wait 1
            expect scene GameView
            quit
            """;
        // Preferences are stored without the filling disk, so these calls use up none of its
        // writes.
        AppRun.SetPref(_dir, "text", "IsPrivacyPolicySet", "true");
        AppRun.SetPref(_dir, "int", "Splash", "1");
        var (status, _, error) = AppRun.Run(["--headless", "--data-dir", _dir, "--script", "-"], disk, script);

        Assert.True(status == 0, error);
        // Without a failed write the case would pass having tested nothing.
        Assert.True(disk.FailedWrites > 0);
        // Later failures must not repeat the message.
        Assert.Equal(1, CountOf(error, "player.log cannot be written"));
        Assert.DoesNotContain("Unhandled exception", error);
        Assert.False(error.Contains("   at ", StringComparison.Ordinal), error);
        Assert.Empty(Directory.GetFiles(_dir, "crash-*"));
    }

    /// <summary>
    /// Steps on by one character, so overlapping matches count too; part must not be empty, or the
    /// search start would run past the end of text.
    /// </summary>
    private static int CountOf(string text, string part)
    {
        var count = 0;
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + 1, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }
}
