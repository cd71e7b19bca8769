namespace Sidestep.Platform.Services;

/// <summary>
/// The pending work of one simulated service, due at points of engine real time. The service's
/// frame tick runs, in order of due time (and of scheduling for equal times), every entry that is
/// due at that tick's real time. Work scheduled while a tick runs waits for the next tick.
/// A tick with nothing due does not allocate.
/// </summary>
internal sealed class SimTimeline
{
    // Real time accumulates in steps of 1/60 s; a completion due "at" a frame's time must not slip
    // to the next frame because of rounding.
    private const double DueTolerance = 1e-9;

    private readonly List<Entry> _entries = new();
    private long _nextOrder;

    /// <summary>The real time of the last tick (0 before the first).</summary>
    public double Now { get; private set; }

    public int Pending => _entries.Count;

    /// <summary>Runs <paramref name="action"/> at the first tick at or after <see cref="Now"/> + <paramref name="seconds"/>.</summary>
    public void After(double seconds, Action action) => At(Now + Math.Max(0, seconds), action);

    /// <summary>Runs <paramref name="action"/> at the next tick.</summary>
    public void NextTick(Action action) => At(Now, action);

    public void At(double due, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var entry = new Entry(due, _nextOrder++, action);
        var index = _entries.Count;
        while (index > 0 && _entries[index - 1].Due > due)
        {
            index--;
        }

        _entries.Insert(index, entry);
    }

    public void Tick(double realTime)
    {
        if (realTime > Now)
        {
            Now = realTime;
        }

        var limit = Now + DueTolerance;
        var firstNew = _nextOrder;
        var i = 0;
        while (i < _entries.Count)
        {
            var entry = _entries[i];
            if (entry.Due > limit)
            {
                break;
            }

            if (entry.Order >= firstNew)
            {
                i++;
                continue;
            }

            _entries.RemoveAt(i);
            entry.Action();
        }
    }

    private readonly record struct Entry(double Due, long Order, Action Action);
}
