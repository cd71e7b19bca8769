using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Sidestep.Platform.Core;

/// <summary>
/// Polls the delayed sequences once per frame. What a resume reads and writes — the iterator, how
/// to resume it, what it waits for and until when — sits in one array of slots in start order, so
/// the pass walks that array and each sequence's own code, and nothing else; the
/// <see cref="Sequence"/> handles are touched only when a sequence stops, throws or is waited for.
/// Sequences waiting for the end of the frame are also listed separately so the end-of-frame pass
/// touches only them. Stopped sequences are marked in their slot and dropped when the array is
/// compacted after a pass. Resuming a sequence allocates nothing (but for the one resume of each
/// iterator type that asks for that type's own method, see <see cref="SequenceResumer"/>).
/// </summary>
public sealed class SequenceRunner
{
    private const int HandleBatch = 64;

    private readonly Engine _engine;
    private readonly Clock _clock;
    private readonly List<Sequence> _endOfFrame = new();
    private Slot[] _slots = new Slot[256];

    /// <summary>The handle of the sequence in each slot: apart, so that the slots the pass walks stay small.</summary>
    private Sequence[] _handles = new Sequence[256];

    /// <summary>Handles made ahead, taken from the end (see <see cref="TakeHandle"/>).</summary>
    private readonly Sequence[] _spare = new Sequence[HandleBatch];
    private int _spareCount;
    private int _runningCount;
    private bool _inEndPass;
    private bool _inPass;
    private int _stoppedSinceCompact;

    /// <summary>The <see cref="SequenceResumer.Version"/> the slots' ways of resuming were last brought up to.</summary>
    private int _resumersSeen;

    /// <summary>The slot of the sequence whose code the frame pass is in, or -1: so that one that stops itself, or throws, is known.</summary>
    private int _inCode = -1;

    internal SequenceRunner(Engine engine)
    {
        _engine = engine;
        _clock = engine.Time;
    }

    /// <summary>Number of running sequences.</summary>
    public int Count => _runningCount - _stoppedSinceCompact;

    internal Sequence Start(Behaviour owner, IEnumerator<Wait> routine)
    {
        var resumer = SequenceResumer.For(routine);
        if (_runningCount == _slots.Length)
        {
            Array.Resize(ref _slots, _slots.Length * 2);
            Array.Resize(ref _handles, _slots.Length);
        }

        var index = _runningCount++;
        var sequence = TakeHandle();
        sequence.Begin(owner, routine, index);
        _handles[index] = sequence;
        ref var slot = ref _slots[index];
        slot.Routine = routine;
        slot.Resume = resumer.Resume;
        slot.Kind = WaitKind.NextFrame;
        owner.RunningSequences++;
        try
        {
            Step(index);
        }
        catch (Exception ex)
        {
            Failed(sequence, ex);
        }

        return sequence;
    }

    /// <summary>
    /// A fresh handle. They are made a batch at a time, so that the iterators of sequences started
    /// one after another lie next to each other in memory rather than each beside its handle: the
    /// pass reads every iterator on every frame, and the handles hardly ever. A handle is never
    /// used twice (game code may hold it and ask whether it is running).
    /// </summary>
    private Sequence TakeHandle()
    {
        if (_spareCount == 0)
        {
            for (var i = 0; i < _spare.Length; i++)
            {
                _spare[i] = new Sequence();
            }

            _spareCount = _spare.Length;
        }

        var handle = _spare[--_spareCount];
        _spare[_spareCount] = null!;
        return handle;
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
        if (SlotAt(sequence.Slot).Stepping || sequence.Slot == _inCode)
        {
            sequence.DisposeAfterStep = true;
            return;
        }

        Dispose(sequence);
    }

    internal void StopAllOf(Behaviour owner)
    {
        // The count is read afresh: a stopped sequence's cleanup may start others.
        for (var i = 0; i < _runningCount && owner.RunningSequences > 0; i++)
        {
            if (SlotAt(i).Kind != Wait.Over && _handles[i].Owner == owner)
            {
                Stop(_handles[i]);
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
        if (_resumersSeen != SequenceResumer.Version)
        {
            TakeCompiledResumes();
        }

        var count = _runningCount;
        var from = 0;
        _inPass = true;
        while (true)
        {
            try
            {
                RunFramePass(from, count);
                break;
            }
            catch (Exception ex)
            {
                var failed = _inCode;
                _inCode = -1;
                Failed(_handles[failed], ex);
                from = failed + 1;
            }
        }

        _inPass = false;
        Compact();
    }

    /// <summary>
    /// Sequences started before their type's own method was compiled resume through the counting
    /// one of <see cref="SequenceResumer"/>: they take the compiled one once, here, rather than
    /// asking for it on every resume.
    /// </summary>
    private void TakeCompiledResumes()
    {
        _resumersSeen = SequenceResumer.Version;
        for (var i = 0; i < _runningCount; i++)
        {
            ref var slot = ref SlotAt(i);
            if (slot.Resume.Target is SequenceResumer resumer && !ReferenceEquals(resumer.Resume, slot.Resume))
            {
                slot.Resume = resumer.Resume;
            }
        }
    }

    /// <summary>The frame pass over the sequences in slots <paramref name="from"/> to <paramref name="count"/> (not included).</summary>
    private void RunFramePass(int from, int count)
    {
        var frame = _clock.FrameCount;

        // Sequences started during the pass are appended after 'count': they ran to their first wait already.
        for (var i = from; i < count; i++)
        {
            // The slot is found afresh each time: a sequence started by another may have grown the array.
            ref var slot = ref SlotAt(i);

            // Waiting a frame is the common wait: it is decided here; the others, and stopped
            // sequences, in a call of their own.
            if (slot.Kind == WaitKind.NextFrame)
            {
                if (slot.When > frame)
                {
                    continue;
                }
            }
            else
            {
                if (!WaitIsOver(i, slot.Kind))
                {
                    continue;
                }

                // A wait's condition is game code: it may have started sequences and grown the array.
                slot = ref SlotAt(i);
            }

            // Marked as inside its code by the pass's own index rather than in its slot.
            _inCode = i;
            var wait = slot.Resume(slot.Routine);
            _inCode = -1;

            // A frame wait followed by another is recorded here; anything else (another kind, a
            // sequence stopped from its own code, code that ended) by Record. A frame wait holds
            // no reference, so there is none to store or release. The slot is found afresh: the
            // sequence's code may have started others and grown the array.
            slot = ref SlotAt(i);
            if (slot.Kind == WaitKind.NextFrame && wait.Kind == WaitKind.NextFrame)
            {
                slot.When = frame + 1;
            }
            else
            {
                Record(i, wait);
            }
        }
    }

    /// <summary>Whether the wait of the sequence in slot <paramref name="index"/>, of a kind other than a frame, is over now.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool WaitIsOver(int index, WaitKind kind)
    {
        var handle = _handles[index];
        switch (kind)
        {
            case WaitKind.GameSeconds:
                return _clock.GameTime >= BitConverter.Int64BitsToDouble(SlotAt(index).When);
            case WaitKind.RealSeconds:
                return _clock.RealTime >= BitConverter.Int64BitsToDouble(SlotAt(index).When);
            case WaitKind.Until:
                // A condition may have stopped the sequence.
                return _engine.Guard(Unsafe.As<Func<bool>>(handle.Target!), handle.Owner) && handle.IsRunning;
            case WaitKind.While:
                return !_engine.Guard(Unsafe.As<Func<bool>>(handle.Target!), handle.Owner) && handle.IsRunning;
            case WaitKind.Sequence:
                return handle.Target is null || !Unsafe.As<Sequence>(handle.Target).IsRunning;
            default:
                // The end of the frame has its own pass; a stopped sequence waits for nothing.
                return false;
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
            if (!s.IsRunning || SlotAt(s.Slot).Kind != WaitKind.EndOfFrame)
            {
                s.InEndOfFrameList = false;
                continue;
            }

            if (SlotAt(s.Slot).When > frame)
            {
                _endOfFrame[kept++] = s;
                continue;
            }

            s.InEndOfFrameList = false;
            try
            {
                Step(s.Slot);
            }
            catch (Exception ex)
            {
                Failed(s, ex);
            }

            if (s.IsRunning && SlotAt(s.Slot).Kind == WaitKind.EndOfFrame && !s.InEndOfFrameList)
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

    /// <summary>
    /// Runs the code of the sequence in slot <paramref name="index"/> to its next wait and records
    /// what it waits for. An exception from the sequence's code passes through: the caller hands it
    /// to <see cref="Failed"/>.
    /// </summary>
    private void Step(int index)
    {
        ref var slot = ref SlotAt(index);
        slot.Stepping = true;
        var wait = slot.Resume(slot.Routine);

        // Found afresh: the sequence's code may have started others and grown the array.
        SlotAt(index).Stepping = false;
        Record(index, wait);
    }

    /// <summary>Records the wait the sequence in slot <paramref name="index"/> has just yielded (or that it stopped or ended).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Record(int index, Wait wait)
    {
        ref var slot = ref SlotAt(index);
        if (slot.Kind == Wait.Over)
        {
            // Stopped from its own code (or it failed): now that the code is at rest, let it clean up.
            var stopped = _handles[index];
            if (stopped.DisposeAfterStep)
            {
                stopped.DisposeAfterStep = false;
                Dispose(stopped);
            }

            return;
        }

        var kind = wait.Kind;
        if (kind == Wait.Over)
        {
            End(_handles[index]);
            return;
        }

        slot.Kind = kind;

        // The condition or the sequence waited for is kept on the handle, and stored only when
        // there is one or was one: most waits carry none.
        var target = wait.Target;
        if (target is not null || slot.HasTarget)
        {
            _handles[index].Target = target;
            slot.HasTarget = target is not null;
        }

        switch (kind)
        {
            case WaitKind.NextFrame:
                slot.When = _clock.FrameCount + 1;
                break;
            case WaitKind.GameSeconds:
                slot.When = BitConverter.DoubleToInt64Bits(_clock.GameTime + wait.Amount);
                break;
            case WaitKind.RealSeconds:
                slot.When = BitConverter.DoubleToInt64Bits(_clock.RealTime + wait.Amount);
                break;
            case WaitKind.EndOfFrame:
                slot.When = _inEndPass ? _clock.FrameCount + 1 : _clock.FrameCount;
                var waiting = _handles[index];
                if (!waiting.InEndOfFrameList)
                {
                    waiting.InEndOfFrameList = true;
                    _endOfFrame.Add(waiting);
                }

                break;
        }
    }

    /// <summary>The sequence's code threw: the sequence ends, and the exception is reported.</summary>
    private void Failed(Sequence s, Exception ex)
    {
        // Its slot is still its own: slots move only when the array is compacted, after a pass.
        SlotAt(s.Slot).Stepping = false;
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
        SlotAt(s.Slot).Kind = Wait.Over;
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

    /// <summary>Drops the stopped sequences' slots; the others keep their order. Never while the frame pass walks the array.</summary>
    private void Compact()
    {
        if (_stoppedSinceCompact == 0 || _inPass)
        {
            return;
        }

        var slots = _slots;
        var handles = _handles;
        var kept = 0;
        for (var i = 0; i < _runningCount; i++)
        {
            if (slots[i].Kind == Wait.Over)
            {
                continue;
            }

            if (kept != i)
            {
                slots[kept] = slots[i];
                handles[kept] = handles[i];
                handles[kept].Slot = kept;
            }

            kept++;
        }

        Array.Clear(slots, kept, _runningCount - kept);
        Array.Clear(handles, kept, _runningCount - kept);
        _runningCount = kept;
        _stoppedSinceCompact = 0;
    }

    /// <summary>
    /// The slot at <paramref name="index"/>, unchecked: every index used is below the running
    /// count, which never exceeds the array's length (the array only grows, and compacting, which
    /// lowers the count, never runs during a pass).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref Slot SlotAt(int index) => ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_slots), index);

    /// <summary>What the frame pass reads of one running sequence: 32 bytes, two to a cache line.</summary>
    private struct Slot
    {
        public IEnumerator<Wait> Routine;

        /// <summary>How this iterator's type is resumed (see <see cref="SequenceResumer"/>).</summary>
        public Func<IEnumerator<Wait>, Wait> Resume;

        /// <summary>The frame a frame wait is over in, or the time (as the bits of a double) a timed wait is over at.</summary>
        public long When;

        /// <summary>What the sequence waits for; <see cref="Wait.Over"/> once it no longer runs.</summary>
        public WaitKind Kind;

        /// <summary>True while the engine is inside this sequence's code (outside the frame pass, which marks it by <see cref="_inCode"/>).</summary>
        public bool Stepping;

        /// <summary>The handle holds the condition or the sequence of a wait (see <see cref="Sequence.Target"/>).</summary>
        public bool HasTarget;
    }
}
