using System.Numerics;
using Sidestep.Window.Input;

namespace Sidestep.Window;

/// <summary>
/// A test's or benchmark's hand in a window run, beside the automation script: the host calls
/// <see cref="Attach"/> once the window is open, then <see cref="BeforeFrame"/> before each frame's
/// input and update, and <see cref="AfterFrame"/> after the frame was drawn and ended. When
/// <see cref="Done"/> turns true the run's session ends with <see cref="ExitStatus"/> and
/// <see cref="Message"/>, as a script's end would.
/// </summary>
public interface IWindowProbe
{
    bool Done { get; }

    int ExitStatus { get; }

    string? Message { get; }

    void Attach(WindowProbeServices services);

    void BeforeFrame();

    void AfterFrame();
}

/// <summary>What the window offers a probe.</summary>
public sealed class WindowProbeServices
{
    internal WindowProbeServices(Func<string, string?> screenshot, Action<PointerPhase, int, Vector2> pointer, Func<Vector2> renderSize)
    {
        Screenshot = screenshot;
        Pointer = pointer;
        RenderSize = renderSize;
    }

    /// <summary>Draws the current state and saves it as a PNG at the path; returns null, or the reason it failed.</summary>
    public Func<string, string?> Screenshot { get; }

    /// <summary>Feeds a pointer event through the same path as the mouse (overlays, then the UI's hit testing).</summary>
    public Action<PointerPhase, int, Vector2> Pointer { get; }

    /// <summary>The frame's size in pixels.</summary>
    public Func<Vector2> RenderSize { get; }

    /// <summary>Offers a key going down to the host's own keys (F3 frame times, F11, F12, F9); true when the host took it.</summary>
    public Func<Sidestep.Platform.Input.Key, bool> HostKey { get; init; } = static _ => false;

    /// <summary>Holds or releases a key as the keyboard would, through the same path (tests).</summary>
    internal Action<Sidestep.Platform.Input.Key, bool>? Key { get; init; }

    /// <summary>Turns the 3D view's culling on or off (tests compare the two frames).</summary>
    internal Action<bool>? SetCulling { get; init; }

    /// <summary>How many shapes and ground tiles the last drawn 3D view left out.</summary>
    internal Func<int>? CulledCount { get; init; }

    /// <summary>Hangs a skirt along every ground tile's edge in view, or only where the detail changes (tests compare the two frames).</summary>
    internal Action<bool>? SetSkirtsEverywhere { get; init; }

    /// <summary>How many tile edges in view the last drawn 3D view left without a skirt.</summary>
    internal Func<int>? SkirtsLeftOut { get; init; }

    /// <summary>The mean update, draw submission and swap of the last frames, in milliseconds (the F3 overlay's split; measuring).</summary>
    internal Func<(double Update, double Draw, double Swap)>? FrameSplit { get; init; }
}
