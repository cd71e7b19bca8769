namespace Sidestep.Platform.Services;

/// <summary>
/// What the simulated services say about the app they serve: its name (in crash reports) and the
/// texts of the consent form and the review dialog. The app gives them from the game's settings.
/// </summary>
public sealed record ServiceTexts(string AppName, string ConsentBody, string ReviewTitle)
{
    /// <summary>Neutral texts, for runs that name no app (tests of the services alone).</summary>
    public static readonly ServiceTexts Neutral = new(
        "the app",
        "This app and its ad partners store and read information on this device to show ads and measure them. Choose Consent to allow this and continue.",
        "Enjoying the app?");
}
