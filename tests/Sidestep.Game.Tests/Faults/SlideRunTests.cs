/*
 * Runs one headless script that moves the music slider as soon as the menu scene is reached, and
 * relies on the script's own expect step to fail the run if the value is not stored.
 */
namespace Sidestep.Game.Tests.Faults;

[Collection(Menus.MenuCollection.Name)]
public sealed class SlideRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sidestep-slide-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ASlideInTheFrameTheMenuAppearsIsKeptAndStored()
    {
        AppRun.SetPref(_dir, "text", "IsPrivacyPolicySet", "true");
        AppRun.SetPref(_dir, "int", "Splash", "1");
        // No wait stands between the scene appearing and the press and slide; adding one would
        // lose the early timing under test. The two frames come only before the check.
        var (status, _, error) = AppRun.Run(["--headless", "--data-dir", _dir, "--script", "-"], stdin: """
            until scene MainView within 10
            press text:"Settings"
            slide Canvas/Settings/Card/Music/Slider 0.35
            frames 2
            expect pref float MusicVolume 0.35
            quit
            """);
        Assert.True(status == 0, error);
    }
}
