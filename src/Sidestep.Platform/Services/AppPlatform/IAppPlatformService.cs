namespace Sidestep.Platform.Services.AppPlatform;

/// <summary>The app platform: its dependency check, its default app instance and its crash reporter.</summary>
public interface IAppPlatformService
{
    /// <summary>
    /// Checks, and fixes where it can, the platform's dependencies, asynchronously;
    /// <paramref name="onComplete"/> runs on the main thread with the resulting status.
    /// </summary>
    void CheckAndFixDependencies(Action<DependencyStatus> onComplete);

    /// <summary>The platform's default app instance.</summary>
    AppInstance DefaultInstance { get; }

    ICrashReporter CrashReporter { get; }
}

/// <summary>An app instance of the app platform.</summary>
public sealed class AppInstance
{
    internal AppInstance(string name) => Name = name;

    public string Name { get; }

    public override string ToString() => $"AppInstance {Name}";
}
