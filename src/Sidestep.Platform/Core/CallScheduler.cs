namespace Sidestep.Platform.Core;

/// <summary>
/// Calls scheduled by method name, in game time. Pending calls sit in a binary heap ordered by
/// due time (then by scheduling order), so a frame in which nothing is due costs one comparison.
/// Cancelled calls are marked dead and dropped when they reach the top of the heap.
/// Calls survive the deactivation of their object and stopping its sequences; they end with it
/// when it is destroyed. A call scheduled while the due calls run comes due in a later frame at
/// the earliest, so a call that schedules itself at once runs once per frame, not endlessly.
/// </summary>
public sealed class CallScheduler
{
    private readonly Engine _engine;
    private Entry[] _heap = new Entry[64];
    private int _heapCount;
    private Slot[] _slots = new Slot[64];
    private int _slotCount;
    private int _freeSlot = -1;
    private long _order;

    internal CallScheduler(Engine engine) => _engine = engine;

    /// <summary>Number of pending (not cancelled) calls.</summary>
    public int Pending { get; private set; }

    /// <summary>Entries in the queue, cancelled ones not yet dropped included.</summary>
    internal int QueuedEntries => _heapCount;

    internal void Schedule(Behaviour owner, string methodName, float delay, float interval)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (owner.IsDestroyed)
        {
            return;
        }

        var call = owner.CallTable.Find(methodName);
        if (call is null)
        {
            _engine.Log.Error($"Trying to schedule the method {owner.GetType().Name}.{methodName}, which does not exist.");
            return;
        }

        // A time that is not a number never comes due and, at the top of the queue, would hold up
        // every call behind it: such a delay or interval counts as none.
        if (float.IsNaN(delay))
        {
            delay = 0f;
        }

        if (float.IsNaN(interval))
        {
            interval = 0f;
        }

        int slot;
        if (_freeSlot >= 0)
        {
            slot = _freeSlot;
            _freeSlot = _slots[slot].NextFree;
        }
        else
        {
            slot = NewSlot();
        }

        ref var s = ref _slots[slot];
        s.Owner = owner;

        // A freed slot keeps its call and name (they live as long as the type's table anyway), so
        // scheduling the same method again stores no reference, and costs no write barrier.
        if (!ReferenceEquals(s.Call, call))
        {
            s.Call = call;
        }

        if (!ReferenceEquals(s.Name, methodName))
        {
            s.Name = methodName;
        }

        s.Interval = interval;
        s.Alive = true;
        s.Generation++;
        (owner.CallHandles ??= new List<int>(2)).Add(slot);
        Pending++;
        Push(_engine.Time.GameTime + Math.Max(0f, delay), _order++, slot, s.Generation);
    }

    internal void Cancel(Behaviour owner, string methodName)
    {
        var handles = owner.CallHandles;
        if (handles is null)
        {
            return;
        }

        for (var i = handles.Count - 1; i >= 0; i--)
        {
            var slot = handles[i];
            if (string.Equals(_slots[slot].Name, methodName, StringComparison.Ordinal))
            {
                Kill(slot);
                handles.RemoveAt(i);
            }
        }

        DropCancelledWhenMany();
    }

    internal void CancelAll(Behaviour owner)
    {
        var handles = owner.CallHandles;
        if (handles is null)
        {
            return;
        }

        for (var i = 0; i < handles.Count; i++)
        {
            Kill(handles[i]);
        }

        handles.Clear();
        DropCancelledWhenMany();
    }

    internal bool IsScheduled(Behaviour owner, string methodName)
    {
        var handles = owner.CallHandles;
        if (handles is null)
        {
            return false;
        }

        for (var i = 0; i < handles.Count; i++)
        {
            if (string.Equals(_slots[handles[i]].Name, methodName, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Runs every call due at the current game time, in due order.</summary>
    internal void RunDue()
    {
        var now = _engine.Time.GameTime;

        // Entries queued from here on (by the calls themselves) wait for the next frame. They are
        // due at 'now' or later, so once one is at the top no earlier entry is due any more.
        var firstNew = _order;
        while (_heapCount > 0 && _heap[0].Due <= now && _heap[0].Order < firstNew)
        {
            ref var head = ref _heap[0];
            var top = (head.Due, head.Slot, head.Generation);
            RemoveTop();
            ref var s = ref _slots[top.Slot];
            if (!s.Alive || s.Generation != top.Generation)
            {
                continue;
            }

            var owner = s.Owner!;
            var call = s.Call!;
            if (s.Interval >= 0)
            {
                // Repeating: the next call is queued before this one runs, so the call may cancel itself.
                var next = top.Due + Math.Max(s.Interval, 1e-4);
                Push(next <= now ? now + Math.Max(s.Interval, 1e-4) : next, _order++, top.Slot, s.Generation);
            }
            else
            {
                Kill(top.Slot);
                RemoveHandle(owner, top.Slot);
            }

            _engine.Guard(call, owner);
        }
    }

    internal void Clear()
    {
        for (var i = 0; i < _slotCount; i++)
        {
            if (_slots[i].Alive)
            {
                _slots[i].Owner!.CallHandles?.Clear();
                Kill(i);
            }
        }

        _heapCount = 0;
    }

    private void Kill(int slot)
    {
        ref var s = ref _slots[slot];
        if (!s.Alive)
        {
            return;
        }

        s.Alive = false;
        s.Owner = null;
        Pending--;
        s.NextFree = _freeSlot;
        _freeSlot = slot;
    }

    /// <summary>Takes a fired call off its owner's list (order there does not matter).</summary>
    private static void RemoveHandle(Behaviour owner, int slot)
    {
        var handles = owner.CallHandles;
        if (handles is null)
        {
            return;
        }

        var last = handles.Count - 1;
        for (var i = last; i >= 0; i--)
        {
            if (handles[i] == slot)
            {
                handles[i] = handles[last];
                handles.RemoveAt(last);
                return;
            }
        }
    }

    /// <summary>
    /// Cancelled calls leave their entries in the queue until they reach its top. When they
    /// outnumber the live ones, the queue is rebuilt without them, so that scheduling and
    /// cancelling a far-off call over and over does not grow it without end.
    /// </summary>
    private void DropCancelledWhenMany()
    {
        if (_heapCount < 64 || _heapCount - Pending <= Pending)
        {
            return;
        }

        var kept = 0;
        for (var i = 0; i < _heapCount; i++)
        {
            var e = _heap[i];
            ref var s = ref _slots[e.Slot];
            if (s.Alive && s.Generation == e.Generation)
            {
                _heap[kept++] = e;
            }
        }

        _heapCount = kept;
        for (var i = (kept / 2) - 1; i >= 0; i--)
        {
            var e = _heap[i];
            SiftDown(i, in e);
        }
    }

    private int NewSlot()
    {
        if (_slotCount == _slots.Length)
        {
            Array.Resize(ref _slots, _slots.Length * 2);
        }

        return _slotCount++;
    }

    /// <summary>Queues an entry. Its parts come as separate arguments, in registers: a struct passed by value went through memory.</summary>
    private void Push(double due, long order, int slot, int generation)
    {
        if (_heapCount == _heap.Length)
        {
            Array.Resize(ref _heap, _heap.Length * 2);
        }

        var i = _heapCount++;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            ref var p = ref _heap[parent];
            if (!(due < p.Due || (due == p.Due && order < p.Order)))
            {
                break;
            }

            _heap[i] = p;
            i = parent;
        }

        ref var e = ref _heap[i];
        e.Due = due;
        e.Order = order;
        e.Slot = slot;
        e.Generation = generation;
    }

    private void RemoveTop()
    {
        _heapCount--;
        if (_heapCount > 0)
        {
            // The last entry lies past the end now, so sifting it down overwrites nothing it reads.
            SiftDown(0, in _heap[_heapCount]);
        }
    }

    /// <summary>Places <paramref name="entry"/> at <paramref name="i"/> or below, where the order holds.</summary>
    private void SiftDown(int i, in Entry entry)
    {
        while (true)
        {
            var child = (2 * i) + 1;
            if (child >= _heapCount)
            {
                break;
            }

            if (child + 1 < _heapCount && _heap[child + 1].Before(_heap[child]))
            {
                child++;
            }

            if (!_heap[child].Before(entry))
            {
                break;
            }

            _heap[i] = _heap[child];
            i = child;
        }

        _heap[i] = entry;
    }

    private struct Entry
    {
        public double Due;
        public long Order;
        public int Slot;
        public int Generation;

        public readonly bool Before(in Entry other) => Due < other.Due || (Due == other.Due && Order < other.Order);
    }

    private struct Slot
    {
        public Behaviour? Owner;
        public Action<Behaviour>? Call;
        public string? Name;
        public double Interval;
        public bool Alive;
        public int Generation;

        /// <summary>The next free slot after this one, while this one is free.</summary>
        public int NextFree;
    }
}
