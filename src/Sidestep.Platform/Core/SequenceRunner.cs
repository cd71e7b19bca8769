using System.Runtime.CompilerServices;

namespace Sidestep.Platform.Core;

/// <summary>
/// Polls the delayed sequences once per frame. All running sequences sit in one array in start
/// order; those waiting for the end of the frame are also listed separately so the end-of-frame
/// pass touches only them. Stopped sequences are dropped when the array is compacted after a pass.
/// Resuming a sequence allocates nothing.
/// </summary>
public sealed class SequenceRunner
{
    private readonly Engine _engine;
    private readonly Clock _clock;
    private readonly List<Sequence> _endOfFrame = new();
    private Sequence[] _running = new Sequence[256];
    private int _runningCount;
    private bool _inEndPass;
    private int _stoppedSinceCompact;

    /// <summary>The sequence the frame pass is stepping, so that one that throws is known.</summary>
    private int _passCursor;

    internal SequenceRunner(Engine engine)
    {
        _engine = engine;
        _clock = engine.Time;
    }

    /// <summary>Number of running sequences.</summary>
    public int Count => _runningCount - _stoppedSinceCompact;

    internal Sequence Start(Behaviour owner, IEnumerator<Wait> routine)
    {
        var sequence = new Sequence(owner, routine);
        if (_runningCount == _running.Length)
        {
            Array.Resize(ref _running, _running.Length * 2);
        }

        _running[_runningCount++] = sequence;
        owner.RunningSequences++;
        try
        {
            Step(sequence);
        }
        catch (Exception ex)
        {
            Failed(sequence, ex);
        }

        return sequence;
    }

    /// <summary>
    /// Ends a sequence; its iterator is disposed (running its finally blocks) now, or, when the
    /// sequence stopped itself from its own code, as soon as that code has reached its next wait.
    /// </summary>
    internal void Stop(Sequence sequence)
    {
        if (!sequence.IsRunning)
        {
            return;
        }

        End(sequence);
        if (sequence.Stepping)
        {
            sequence.DisposeAfterStep = true;
            return;
        }

        Dispose(sequence);
    }

    internal void StopAllOf(Behaviour owner)
    {
        if (owner.RunningSequences == 0)
        {
            return;
        }

        for (var i = 0; i < _runningCount; i++)
        {
            var s = _running[i];
            if (s.Owner == owner)
            {
                Stop(s);
            }
        }
    }

    /// <summary>Stops the sequences of every behaviour on <paramref name="gameObject"/> (not of its descendants).</summary>
    internal void StopAllOf(GameObject gameObject)
    {
        // Deactivating a large hierarchy calls this for every object: most have no sequences.
        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && b.RunningSequences > 0)
            {
                StopAllOf(b);
            }
        }
    }

    /// <summary>Resumes every sequence whose wait is over, except end-of-frame waits.</summary>
    internal void RunFramePass()
    {
        // One guarded region around the whole pass rather than one per step: a sequence that
        // throws is ended and reported, and the pass goes on after it.
        var count = _runningCount;
        _passCursor = 0;
        while (true)
        {
            try
            {
                RunFramePass(count);
                break;
            }
            catch (Exception ex)
            {
                Failed(_running[_passCursor], ex);
                _passCursor++;
            }
        }

        Compact();
    }

    /// <summary>The frame pass over the first <paramref name="count"/> sequences, from <see cref="_passCursor"/> on.</summary>
    private void RunFramePass(int count)
    {
        var frame = _clock.FrameCount;
        var gameTime = _clock.GameTime;
        var realTime = _clock.RealTime;

        // Sequences started during the pass are appended after 'count': they ran to their first wait already.
        for (var i = _passCursor; i < count; i++)
        {
            // The array is read afresh: a sequence started by another may have grown it.
            var s = _running[i];
            if (!s.IsRunning)
            {
                continue;
            }

            bool due;
            switch (s.Kind)
            {
                case WaitKind.NextFrame:
                    due = s.ResumeFrame <= frame;
                    break;
                case WaitKind.GameSeconds:
                    due = gameTime >= s.ResumeAt;
                    break;
                case WaitKind.RealSeconds:
                    due = realTime >= s.ResumeAt;
                    break;
                case WaitKind.Until:
                    due = _engine.Guard(Unsafe.As<Func<bool>>(s.Target!), s.Owner);
                    break;
                case WaitKind.While:
                    due = !_engine.Guard(Unsafe.As<Func<bool>>(s.Target!), s.Owner);
                    break;
                case WaitKind.Sequence:
                    due = s.Target is null || !Unsafe.As<Sequence>(s.Target).IsRunning;
                    break;
                default:
                    due = false;
                    break;
            }

            // A condition may have stopped the sequence.
            if (due && s.IsRunning)
            {
                _passCursor = i;
                Step(s);
            }
        }
    }

    /// <summary>Resumes the sequences waiting for the end of this frame.</summary>
    internal void RunEndOfFramePass()
    {
        var frame = _clock.FrameCount;
        _inEndPass = true;
        var count = _endOfFrame.Count;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var s = _endOfFrame[i];
            if (!s.IsRunning || s.Kind != WaitKind.EndOfFrame)
            {
                s.InEndOfFrameList = false;
                continue;
            }

            if (s.ResumeFrame > frame)
            {
                _endOfFrame[kept++] = s;
                continue;
            }

            s.InEndOfFrameList = false;
            try
            {
                Step(s);
            }
            catch (Exception ex)
            {
                Failed(s, ex);
            }

            if (s.IsRunning && s.Kind == WaitKind.EndOfFrame && !s.InEndOfFrameList)
            {
                s.InEndOfFrameList = true;
                _endOfFrame[kept++] = s;
            }
        }

        // Sequences that started waiting for the end of the frame during this pass were appended after 'count'.
        for (var i = count; i < _endOfFrame.Count; i++)
        {
            _endOfFrame[kept++] = _endOfFrame[i];
        }

        _endOfFrame.RemoveRange(kept, _endOfFrame.Count - kept);
        _inEndPass = false;
        Compact();
    }

    internal void Clear()
    {
        for (var i = 0; i < _runningCount; i++)
        {
            Stop(_running[i]);
        }

        Compact();
        _endOfFrame.Clear();
    }

    /// <summary>
    /// Runs a sequence's code to its next wait and records what it waits for. An exception from
    /// the sequence's code passes through: the caller hands it to <see cref="Failed"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Step(Sequence s)
    {
        s.Stepping = true;
        var more = s.Routine.MoveNext();
        s.Stepping = false;
        if (!s.IsRunning)
        {
            // Stopped from its own code (or it failed): now that the code is at rest, let it clean up.
            if (s.DisposeAfterStep)
            {
                s.DisposeAfterStep = false;
                Dispose(s);
            }

            return;
        }

        if (!more)
        {
            End(s);
            return;
        }

        var wait = s.Routine.Current;
        var kind = wait.Kind;
        s.Kind = kind;

        // The reference is stored only when it changes: a store of a reference costs a write
        // barrier, and most waits carry none.
        var target = wait.Target;
        if (!ReferenceEquals(s.Target, target))
        {
            s.Target = target;
        }

        switch (kind)
        {
            case WaitKind.NextFrame:
                s.ResumeFrame = _clock.FrameCount + 1;
                break;
            case WaitKind.GameSeconds:
                s.ResumeAt = _clock.GameTime + wait.Amount;
                break;
            case WaitKind.RealSeconds:
                s.ResumeAt = _clock.RealTime + wait.Amount;
                break;
            case WaitKind.EndOfFrame:
                s.ResumeFrame = _inEndPass ? _clock.FrameCount + 1 : _clock.FrameCount;
                if (!s.InEndOfFrameList)
                {
                    s.InEndOfFrameList = true;
                    _endOfFrame.Add(s);
                }

                break;
        }
    }

    /// <summary>The sequence's code threw: the sequence ends, and the exception is reported.</summary>
    private void Failed(Sequence s, Exception ex)
    {
        s.Stepping = false;
        s.DisposeAfterStep = false;
        if (s.IsRunning)
        {
            End(s);
        }

        Dispose(s);
        _engine.ReportException(ex, s.Owner, "sequence");
    }

    private void End(Sequence s)
    {
        s.IsRunning = false;
        _stoppedSinceCompact++;
        s.Owner.RunningSequences--;
    }

    private void Dispose(Sequence s)
    {
        try
        {
            s.Routine.Dispose();
        }
        catch (Exception ex)
        {
            _engine.ReportException(ex, s.Owner, "sequence");
        }
    }

    private void Compact()
    {
        if (_stoppedSinceCompact == 0)
        {
            return;
        }

        var kept = 0;
        for (var i = 0; i < _runningCount; i++)
        {
            var s = _running[i];
            if (s.IsRunning)
            {
                _running[kept++] = s;
            }
        }

        Array.Clear(_running, kept, _runningCount - kept);
        _runningCount = kept;
        _stoppedSinceCompact = 0;
    }
}
