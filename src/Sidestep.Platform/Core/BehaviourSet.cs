namespace Sidestep.Platform.Core;

/// <summary>
/// The live behaviours the frame loop calls: a queue of behaviours waiting for their first frame,
/// and flat arrays of those with per-frame work. Removal leaves a hole that is closed after the
/// pass, so the order of calls is the order in which behaviours became live.
/// </summary>
public sealed class BehaviourSet
{
    private readonly Engine _engine;
    private readonly List<Behaviour> _startQueue = new();
    private readonly Lane _update = new();
    private readonly Lane _lateUpdate = new();

    internal BehaviourSet(Engine engine) => _engine = engine;

    /// <summary>Behaviours with per-frame work that are live now.</summary>
    public int UpdateCount => _update.Live;

    /// <summary>True while some behaviour that became live has not had its first frame yet (it gets it in the next frame).</summary>
    public bool HasPendingStarts => _startQueue.Count > 0;

    internal void MakeLive(Behaviour b)
    {
        if (!b.Started)
        {
            if (!b.StartQueued)
            {
                b.StartQueued = true;
                _startQueue.Add(b);
            }

            return;
        }

        AddToLanes(b);
    }

    internal void MakeDormant(Behaviour b)
    {
        if (b.UpdateSlot >= 0)
        {
            _update.Remove(b.UpdateSlot);
            b.UpdateSlot = -1;
        }

        if (b.LateUpdateSlot >= 0)
        {
            _lateUpdate.Remove(b.LateUpdateSlot);
            b.LateUpdateSlot = -1;
        }
    }

    /// <summary>Runs the first-frame call of every live behaviour that has not had it, including those made live meanwhile.</summary>
    internal void RunStarts()
    {
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            b.StartQueued = false;
            if (b.Started || !b.IsActiveAndEnabled)
            {
                continue;
            }

            b.Started = true;
            _engine.Guard(b, "first frame", static x => x.RunStart());
            if (b.IsActiveAndEnabled)
            {
                AddToLanes(b);
            }
        }

        _startQueue.Clear();
    }

    internal void RunUpdates()
    {
        // The array is read through the lane at each step: a call that re-enables a behaviour may
        // grow it, and a behaviour disabled after that is cleared in the new array only.
        var lane = _update;
        var count = lane.Count;
        for (var i = 0; i < count; i++)
        {
            var b = lane.Items[i];
            if (b is null)
            {
                continue;
            }

            try
            {
                b.OnUpdate();
            }
            catch (Exception ex)
            {
                _engine.ReportException(ex, b, "per-frame call");
            }
        }

        Compact(_update, isLate: false);
    }

    internal void RunLateUpdates()
    {
        var lane = _lateUpdate;
        var count = lane.Count;
        for (var i = 0; i < count; i++)
        {
            var b = lane.Items[i];
            if (b is null)
            {
                continue;
            }

            try
            {
                b.OnLateUpdate();
            }
            catch (Exception ex)
            {
                _engine.ReportException(ex, b, "late per-frame call");
            }
        }

        Compact(_lateUpdate, isLate: true);
    }

    private void AddToLanes(Behaviour b)
    {
        if (b.HasUpdate && b.UpdateSlot < 0)
        {
            b.UpdateSlot = _update.Add(b);
        }

        if (b.HasLateUpdate && b.LateUpdateSlot < 0)
        {
            b.LateUpdateSlot = _lateUpdate.Add(b);
        }
    }

    private static void Compact(Lane lane, bool isLate)
    {
        if (lane.Holes == 0)
        {
            return;
        }

        var items = lane.Items;
        var kept = 0;
        for (var i = 0; i < lane.Count; i++)
        {
            var b = items[i];
            if (b is null)
            {
                continue;
            }

            if (isLate)
            {
                b.LateUpdateSlot = kept;
            }
            else
            {
                b.UpdateSlot = kept;
            }

            items[kept++] = b;
        }

        Array.Clear(items, kept, lane.Count - kept);
        lane.Count = kept;
        lane.Holes = 0;
    }

    private sealed class Lane
    {
        public Behaviour?[] Items = new Behaviour?[256];
        public int Count;
        public int Holes;

        public int Live => Count - Holes;

        public int Add(Behaviour b)
        {
            if (Count == Items.Length)
            {
                Array.Resize(ref Items, Items.Length * 2);
            }

            Items[Count] = b;
            return Count++;
        }

        public void Remove(int slot)
        {
            Items[slot] = null;
            Holes++;
        }
    }
}
