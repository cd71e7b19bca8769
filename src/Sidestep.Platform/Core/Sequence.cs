namespace Sidestep.Platform.Core;

/// <summary>A delayed sequence started by a behaviour: an iterator of waits that the engine resumes.</summary>
/// <remarks>
/// What the sequence pass reads on every resume (the iterator, the wait and when it is over) is
/// kept by the engine's runner in one array in start order, not here: this object is the handle
/// game code holds, touched by the pass only when a sequence stops, throws or is waited for.
/// </remarks>
public sealed class Sequence
{
    internal Sequence()
    {
    }

    /// <summary>The behaviour that started the sequence.</summary>
    public Behaviour Owner { get; private set; } = null!;

    /// <summary>True until the sequence ends or is stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    internal IEnumerator<Wait> Routine { get; private set; } = null!;

    /// <summary>Where the runner keeps this sequence's state while it runs; it moves when the runner drops ended sequences.</summary>
    internal int Slot { get; set; }

    /// <summary>The condition (until, while) or the sequence (for) of the current wait.</summary>
    internal object? Target { get; set; }

    internal bool InEndOfFrameList { get; set; }

    /// <summary>Makes this fresh handle the one of a sequence just started (see <see cref="SequenceRunner"/>'s spare handles).</summary>
    internal void Begin(Behaviour owner, IEnumerator<Wait> routine, int slot)
    {
        Owner = owner;
        Routine = routine;
        Slot = slot;
    }

    /// <summary>Stopped from its own code: its iterator is disposed once that code has reached its next wait.</summary>
    internal bool DisposeAfterStep { get; set; }
}
