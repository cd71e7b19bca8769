using System.Numerics;
using Sidestep.Platform.Input;

namespace Sidestep.Window.Overlays;

/// <summary>What a pointer did: went down, moved while held, or went up.</summary>
public enum PointerPhase
{
    Down,
    Move,
    Up,
}

/// <summary>One pointer event in screen pixels (render size, top-left origin). Pointer 0 is the mouse, 1 and up are touches.</summary>
public readonly record struct PointerEvent(PointerPhase Phase, int Pointer, Vector2 Position);

/// <summary>
/// Something the window host draws above the game's UI and asks first about input: a service's
/// full-screen ad, banner, consent form or review dialog. Overlays are drawn in list order (later on
/// top) after the UI, and asked about input in the reverse order (topmost first).
/// </summary>
public interface IOverlay
{
    /// <summary>Draws the overlay; called once per frame after the game's UI.</summary>
    void Draw(OverlayCanvas canvas);

    /// <summary>
    /// A pointer event. Returning true for a <see cref="PointerPhase.Down"/> takes that pointer: its
    /// moves and its release then go to this overlay only, and the game's UI never sees them.
    /// </summary>
    bool HandlePointer(in PointerEvent pointer);

    /// <summary>A key went down or up; returning true keeps it from the game.</summary>
    bool HandleKey(Key key, bool down);
}
