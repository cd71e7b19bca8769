using Sidestep.Platform.Core;

namespace Sidestep.Platform.Services.AppPlatform;

/// <summary>
/// The simulated app platform. The dependency check completes at the next frame tick with the
/// profile's status, delivered on the main thread through the main-thread queue.
/// </summary>
public sealed class SimAppPlatformService : IAppPlatformService, IFrameTicked
{
    private readonly DependencyStatus _status;
    private readonly MainThreadQueue _queue;
    private readonly SimTimeline _timeline = new();

    public SimAppPlatformService(DependencyStatus status, MainThreadQueue queue, SimCrashReporter crashReporter)
    {
        ArgumentNullException.ThrowIfNull(queue);
        ArgumentNullException.ThrowIfNull(crashReporter);
        _status = status;
        _queue = queue;
        CrashReporter = crashReporter;
    }

    public AppInstance DefaultInstance { get; } = new("default");

    /// <summary>The crash reporter, with the host's side of it.</summary>
    public SimCrashReporter CrashReporter { get; }

    ICrashReporter IAppPlatformService.CrashReporter => CrashReporter;

    public void CheckAndFixDependencies(Action<DependencyStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var status = _status;
        _timeline.NextTick(() => _queue.Post(() => onComplete(status)));
    }

    public void Tick(double realTime) => _timeline.Tick(realTime);
}
