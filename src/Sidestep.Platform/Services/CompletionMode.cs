namespace Sidestep.Platform.Services;

/// <summary>
/// Where a simulated service finishes its asynchronous work before the result is handed to the
/// main thread. Either way the caller's handler runs only when the main-thread queue is drained.
/// </summary>
public enum CompletionMode
{
    /// <summary>The frame tick posts the completion to the main-thread queue itself (headless host: deterministic).</summary>
    MainThread,

    /// <summary>
    /// The completion first takes a detour through a thread-pool thread, as the callbacks of a real
    /// outside service arrive on the service's own thread, and comes back through the queue (window host).
    /// </summary>
    WorkerThread,
}
