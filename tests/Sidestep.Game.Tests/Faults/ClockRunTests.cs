/*
 * Plays headless scripts that move the simulated clock to or beyond the last date the calendar
 * holds, then judges the run by its exit status, error text and crash files. xUnit builds a new
 * instance per case, so each run gets its own data folder and a crash file found there can only be
 * its own.
 */
namespace Sidestep.Game.Tests.Faults;

[Collection(Menus.MenuCollection.Name)]
public sealed class ClockRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sidestep-clock-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// 315537897600 s is 3,652,059 days of 86,400 s, the whole span of DateTime, and is still
    /// accepted as a move; it overshoots from 2026 just as +1 does from the last second of 9999.
    /// </summary>
    [Theory]
    [InlineData("9999-12-31T23:59:59Z", "clock +1")]
    [InlineData("9999-12-31T23:59:59", "clock +315537897600")]
    [InlineData("2026-05-01T10:00:00", "clock +315537897600")]
    public void AnAppOpenExpiryAtTheCalendarsEndSaturatesInsteadOfStoppingTheGame(string start, string move)
    {
        var profile = Path.Combine(_dir, "clock.json");
        File.WriteAllText(profile, $$"""{"clock":"{{start}}"}""");
        AppRun.SetPref(_dir, "text", "IsPrivacyPolicySet", "true");
        var (status, _, error) = AppRun.Run(["--headless", "--data-dir", _dir, "--sim", profile, "--script", "-"], stdin: $"""
            until log "Loading app open ad." within 20
            wait 2
            {move}
            app pause
            app resume
            wait 1
            app pause
            app resume
            wait 1
            quit
            """);

        Assert.True(status == 0, error);
        Assert.DoesNotContain("out of range", error);
        Assert.Empty(Directory.GetFiles(_dir, "crash-*"));
    }

    [Fact]
    public void AClockMoveBeyondTheCalendarIsBadScriptInput()
    {
        var (status, _, error) = AppRun.Run(["--headless", "--data-dir", _dir, "--script", "-"], stdin: "wait 1\nclock +1e308\n");
        Assert.Equal(2, status);
        Assert.StartsWith("stdin:2: clock +S moves the clock at most", error);
    }
}
