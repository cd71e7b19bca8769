using System.Collections.Concurrent;

namespace Sidestep.Platform.Core;

/// <summary>
/// Hands work from any thread over to the main thread. Services that complete elsewhere post
/// their callbacks here; the frame loop drains the queue once per frame, before the behaviours
/// run, so every handler runs on the main thread.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private int _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>True when called on the thread that drains this queue.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Number of callbacks waiting.</summary>
    public int Pending => _queue.Count;

    /// <summary>Makes the calling thread the main thread (the host calls this before its first frame).</summary>
    public void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Queues <paramref name="action"/> to run on the main thread at the next drain.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>Runs every callback queued before this call; callbacks queued while draining wait for the next drain.</summary>
    public int Drain() => Drain(null);

    /// <summary>As <see cref="Drain()"/>, handing each callback's exception to <paramref name="onError"/> and going on with the next.</summary>
    internal int Drain(Action<Exception>? onError)
    {
        var count = _queue.Count;
        var ran = 0;
        while (ran < count && _queue.TryDequeue(out var action))
        {
            ran++;
            if (onError is null)
            {
                action();
                continue;
            }

            try
            {
                action();
            }
            catch (Exception ex)
            {
                onError(ex);
            }
        }

        return ran;
    }
}
