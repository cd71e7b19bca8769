/*
 * Feeds the game a simulation profile whose adapter texts contain line breaks and checks that
 * player.log and the error output keep them inside the line being written.
 */
namespace Sidestep.Game.Tests.Faults;

[Collection(Menus.MenuCollection.Name)]
public sealed class ForgedLineRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sidestep-forged-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ALineBreakInAProfilesAdapterNameCannotWriteALineOfItsOwnIntoTheLog()
    {
        var profile = Path.Combine(_dir, "forged.json");
        // In this raw string \n and \r\n stay as JSON escapes; they become real line breaks only
        // when the profile is parsed.
        File.WriteAllText(profile, """
            {"ads":{"adapters":[{"name":"SimNet\nERROR prefs: FORGED LINE","ready":true,"description":"Ready\r\nINFO forged too"}]}}
            """);
        AppRun.SetPref(_dir, "text", "IsPrivacyPolicySet", "true");
        var (status, _, error) = AppRun.Run(["--headless", "--data-dir", _dir, "--sim", profile, "--script", "-"], stdin: """
            until log "is initialized" within 20
            quit
            """);

        Assert.True(status == 0, error);
        var lines = File.ReadAllLines(Path.Combine(_dir, "player.log"));
        // The break must appear as a visible backslash and n, which also proves the name reached
        // the log.
        Assert.Contains(lines, l => l.Contains("SimNet\\nERROR prefs: FORGED LINE", StringComparison.Ordinal));
        Assert.All(lines, l => Assert.Matches("^(INFO|ERROR) ", l));
        // The prefix check above would accept a forged line, since both forged texts begin with a
        // valid level, so they are looked for by name.
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR prefs", StringComparison.Ordinal) || l.StartsWith("INFO forged", StringComparison.Ordinal));
        Assert.DoesNotContain("\nERROR prefs: FORGED LINE", error);
    }
}
