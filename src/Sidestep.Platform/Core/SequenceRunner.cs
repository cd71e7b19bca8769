namespace Sidestep.Platform.Core;

/// <summary>
/// Polls the delayed sequences once per frame. All running sequences sit in one list in start
/// order; those waiting for the end of the frame are also listed separately so the end-of-frame
/// pass touches only them. Stopped sequences are dropped when the list is compacted after a pass.
/// Resuming a sequence allocates nothing.
/// </summary>
public sealed class SequenceRunner
{
    private readonly Engine _engine;
    private readonly List<Sequence> _running = new();
    private readonly List<Sequence> _endOfFrame = new();
    private bool _inEndPass;
    private int _stoppedSinceCompact;

    internal SequenceRunner(Engine engine) => _engine = engine;

    /// <summary>Number of running sequences.</summary>
    public int Count => _running.Count - _stoppedSinceCompact;

    internal Sequence Start(Behaviour owner, IEnumerator<Wait> routine)
    {
        var sequence = new Sequence(owner, routine);
        _running.Add(sequence);
        owner.RunningSequences++;
        Step(sequence);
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

        for (var i = 0; i < _running.Count; i++)
        {
            if (_running[i].Owner == owner)
            {
                Stop(_running[i]);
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
        var clock = _engine.Time;
        var frame = clock.FrameCount;
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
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
                    due = clock.GameTime >= s.ResumeAt;
                    break;
                case WaitKind.RealSeconds:
                    due = clock.RealTime >= s.ResumeAt;
                    break;
                case WaitKind.Until:
                    due = _engine.Guard(s.Condition!, s.Owner);
                    break;
                case WaitKind.While:
                    due = !_engine.Guard(s.Condition!, s.Owner);
                    break;
                case WaitKind.Sequence:
                    due = s.Other is null || !s.Other.IsRunning;
                    break;
                default:
                    due = false;
                    break;
            }

            if (due && s.IsRunning)
            {
                Step(s);
            }
        }

        Compact();
    }

    /// <summary>Resumes the sequences waiting for the end of this frame.</summary>
    internal void RunEndOfFramePass()
    {
        var frame = _engine.Time.FrameCount;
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
            Step(s);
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
        for (var i = 0; i < _running.Count; i++)
        {
            Stop(_running[i]);
        }

        Compact();
        _endOfFrame.Clear();
    }

    private void Step(Sequence s)
    {
        bool more;
        s.Stepping = true;
        try
        {
            more = s.Routine.MoveNext();
        }
        catch (Exception ex)
        {
            s.Stepping = false;
            s.DisposeAfterStep = false;
            if (s.IsRunning)
            {
                End(s);
            }

            Dispose(s);
            _engine.ReportException(ex, s.Owner, "sequence");
            return;
        }

        s.Stepping = false;
        if (!s.IsRunning)
        {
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
        var clock = _engine.Time;
        s.Kind = wait.Kind;
        s.Condition = wait.Condition;
        s.Other = wait.Other;
        switch (wait.Kind)
        {
            case WaitKind.NextFrame:
                s.ResumeFrame = clock.FrameCount + 1;
                break;
            case WaitKind.GameSeconds:
                s.ResumeAt = clock.GameTime + wait.Amount;
                break;
            case WaitKind.RealSeconds:
                s.ResumeAt = clock.RealTime + wait.Amount;
                break;
            case WaitKind.EndOfFrame:
                s.ResumeFrame = _inEndPass ? clock.FrameCount + 1 : clock.FrameCount;
                if (!s.InEndOfFrameList)
                {
                    s.InEndOfFrameList = true;
                    _endOfFrame.Add(s);
                }

                break;
        }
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
        for (var i = 0; i < _running.Count; i++)
        {
            var s = _running[i];
            if (s.IsRunning)
            {
                _running[kept++] = s;
            }
        }

        _running.RemoveRange(kept, _running.Count - kept);
        _stoppedSinceCompact = 0;
    }
}
