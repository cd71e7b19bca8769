namespace Sidestep.Platform.Services;

/// <summary>Which host the simulated services serve; decides what reaches the real desktop.</summary>
public enum SimHostKind
{
    /// <summary>No window: addresses and settings screens are recorded, never opened; dialogs are not shown.</summary>
    Headless,

    /// <summary>The window host: addresses open in the browser, dialogs wait for the player at the window.</summary>
    Window,
}
