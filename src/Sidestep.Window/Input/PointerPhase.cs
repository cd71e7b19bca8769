namespace Sidestep.Window.Input;

/// <summary>What a pointer did: went down, moved while held, or went up. Pointer 0 is the mouse, 1 and up are touches.</summary>
public enum PointerPhase
{
    Down,
    Move,
    Up,
}
