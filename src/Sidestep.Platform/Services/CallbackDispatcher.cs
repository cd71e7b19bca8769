using System.Collections.Concurrent;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Services;

/// <summary>
/// Hands the completions of a simulated service to the main-thread queue, in the order they were
/// handed in. In <see cref="CompletionMode.WorkerThread"/> each completion first passes through a
/// thread-pool thread (one at a time, so the order holds), the way a real service calls back from
/// its own thread. The completion itself only ever runs when the main thread drains the queue, so
/// every piece of service state is read and written on the main thread alone.
/// </summary>
internal sealed class CallbackDispatcher
{
    private readonly MainThreadQueue _queue;
    private readonly ConcurrentQueue<Action> _handOff = new();
    private int _workerScheduled;
    private int _handOffsOffMainThread;

    public CallbackDispatcher(MainThreadQueue queue, CompletionMode mode)
    {
        ArgumentNullException.ThrowIfNull(queue);
        _queue = queue;
        Mode = mode;
    }

    public CompletionMode Mode { get; }

    /// <summary>How many completions were posted to the queue from a thread other than the main thread (for tests).</summary>
    internal int HandOffsOffMainThread => Volatile.Read(ref _handOffsOffMainThread);

    /// <summary>Queues <paramref name="completion"/> to run on the main thread at a later drain.</summary>
    public void Deliver(Action completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        if (Mode == CompletionMode.MainThread)
        {
            _queue.Post(completion);
            return;
        }

        _handOff.Enqueue(completion);
        if (Interlocked.Exchange(ref _workerScheduled, 1) == 0)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static self => self.RunWorker(), this, preferLocal: false);
        }
    }

    private void RunWorker()
    {
        while (true)
        {
            while (_handOff.TryDequeue(out var completion))
            {
                if (!_queue.IsMainThread)
                {
                    Interlocked.Increment(ref _handOffsOffMainThread);
                }

                _queue.Post(completion);
            }

            Volatile.Write(ref _workerScheduled, 0);

            // A completion handed in after the inner loop ended but before the flag was cleared
            // would otherwise wait for the next one; take it now unless another worker already has.
            if (_handOff.IsEmpty || Interlocked.Exchange(ref _workerScheduled, 1) != 0)
            {
                return;
            }
        }
    }
}
