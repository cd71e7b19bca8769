using Sidestep.Platform.Input;

namespace Sidestep.Window;

/// <summary>How the window host opens its window and what it tells the app.</summary>
public sealed class WindowOptions
{
    public string Title { get; set; } = "Sidestep";

    /// <summary>The window's size on first start (later starts use the remembered size).</summary>
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    /// <summary>Where the window remembers its size: a <c>window.json</c> in the data folder. Null: not remembered.</summary>
    public string? WindowStatePath { get; set; }

    /// <summary>
    /// The folder the start-up profile is kept in (the data folder): a start compiles on a worker
    /// thread what the last one compiled, ahead of its use (<c>startup.jitprofile</c>). Null: none.
    /// </summary>
    public string? StartupProfileFolder { get; set; }

    /// <summary>The folder F12 saves screenshots to (the data folder). Null: the current folder.</summary>
    public string? ScreenshotFolder { get; set; }

    /// <summary>Loads the first scene (<c>engine.Start()</c>) once the window and fonts are ready. Off for engines whose scene is built in code.</summary>
    public bool StartEngine { get; set; } = true;

    /// <summary>Opens the audio device and plays the game's sounds.</summary>
    public bool Audio { get; set; } = true;

    /// <summary>No vertical sync and no frame cap, whatever the game asks (measuring only).</summary>
    public bool Uncapped { get; set; }

    /// <summary>Anti-aliasing whatever <c>window.json</c> says (measuring only); null: the file's setting, by default the host's choice.</summary>
    public AntiAliasing? AntiAliasing { get; set; }

    /// <summary>Runs after the game asked to quit or the window was closed, before the window goes: flush preferences, log and analytics here.</summary>
    public Action? OnQuit { get; set; }

    /// <summary>True when the window lost focus or was minimised (the app's pause), false when it is back (resume).</summary>
    public Action<bool>? OnPauseChanged { get; set; }

    /// <summary>Receives the host's reserved debug keys that the app wires: F9 (the network-outage switch).</summary>
    public Action<Key>? OnDebugKey { get; set; }

    /// <summary>Where problems that end the run are written (standard error by default).</summary>
    public TextWriter? ErrorOutput { get; set; }

    /// <summary>Reads environment variables for the display check (tests replace it).</summary>
    internal Func<string, string?> Environment { get; set; } = System.Environment.GetEnvironmentVariable;
}
