namespace Sidestep.Platform.Services.System;

/// <summary>
/// The app's link to the operating system: opening an address in the browser, quitting, the
/// network settings screen, and the app's pause and resume notification.
/// </summary>
public interface ISystemService
{
    /// <summary>Asks for the app to quit; the host ends the run at the end of the frame.</summary>
    void Quit();

    /// <summary>True once <see cref="Quit"/> has been called.</summary>
    bool IsQuitRequested { get; }

    /// <summary>Raised once, on the first <see cref="Quit"/>.</summary>
    event Action? QuitRequested;

    /// <summary>Opens an http or https address in the browser. Anything else is refused and logged as an error.</summary>
    void OpenUrl(string url);

    /// <summary>Opens the operating system's network settings screen, where one exists; false when none could be opened.</summary>
    bool OpenNetworkSettings();

    /// <summary>True while the app is paused (in the background).</summary>
    bool IsPaused { get; }

    /// <summary>
    /// Raised on the main thread when the app is paused (true) or resumed (false): the window host
    /// raises it when the window loses focus or is minimised and when it comes back; scripts with
    /// <c>app pause|resume</c>.
    /// </summary>
    event Action<bool>? ApplicationPause;
}
