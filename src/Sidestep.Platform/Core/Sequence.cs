namespace Sidestep.Platform.Core;

/// <summary>A delayed sequence started by a behaviour: an iterator of waits that the engine resumes.</summary>
public sealed class Sequence
{
    internal Sequence(Behaviour owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        Routine = routine;
    }

    /// <summary>The behaviour that started the sequence.</summary>
    public Behaviour Owner { get; }

    /// <summary>True until the sequence ends or is stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    internal IEnumerator<Wait> Routine { get; }

    internal WaitKind Kind { get; set; }

    internal double ResumeAt { get; set; }

    internal long ResumeFrame { get; set; }

    /// <summary>The condition (until, while) or the sequence (for) of the current wait.</summary>
    internal object? Target { get; set; }

    internal bool InEndOfFrameList { get; set; }

    /// <summary>True while the engine is inside this sequence's code.</summary>
    internal bool Stepping { get; set; }

    /// <summary>Stopped from its own code: its iterator is disposed once that code has reached its next wait.</summary>
    internal bool DisposeAfterStep { get; set; }
}
