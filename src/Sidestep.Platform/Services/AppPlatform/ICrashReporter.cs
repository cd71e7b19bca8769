namespace Sidestep.Platform.Services.AppPlatform;

/// <summary>The app platform's crash reporter.</summary>
public interface ICrashReporter
{
    /// <summary>
    /// When true, the host hands every unhandled exception to the reporter, which writes a crash
    /// report, and the run ends.
    /// </summary>
    bool ReportUncaughtExceptionsAsFatal { get; set; }
}
