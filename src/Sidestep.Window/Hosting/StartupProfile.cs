using System.Runtime;

namespace Sidestep.Window.Hosting;

/// <summary>
/// The runtime's start-up profile, kept in the data folder: each window start records which
/// methods it compiled, in order, and the next start compiles those on a worker thread from the
/// moment the window begins to open, ahead of the main thread's first use (the generic code over
/// the game's own types, which nothing can compile before it is run, included). The profile is
/// the runtime's own file, rewritten at each normal end; a missing, unreadable or damaged one only
/// means that start compiles as usual.
/// </summary>
internal static class StartupProfile
{
    /// <summary>The profile's file name in the data folder.</summary>
    public const string FileName = "startup.jitprofile";

    private static int _begun;

    /// <summary>Whether a profile has been begun in this process (for tests).</summary>
    internal static bool Begun => Volatile.Read(ref _begun) == 1;

    /// <summary>
    /// Begins the profile in <paramref name="folder"/> once per process, on a worker thread (reading
    /// the last profile takes a few milliseconds the window's opening need not wait for); does
    /// nothing for no folder. True when a profile from an earlier start is there to be replayed.
    /// </summary>
    public static bool BeginBeside(string? folder)
    {
        if (string.IsNullOrEmpty(folder) || Interlocked.Exchange(ref _begun, 1) == 1)
        {
            return false;
        }

        ThreadPool.UnsafeQueueUserWorkItem(static folder => Begin(folder), folder, preferLocal: false);
        return HasProfile(folder);
    }

    /// <summary>Whether <paramref name="folder"/> holds a profile an earlier start wrote (a file with something in it).</summary>
    internal static bool HasProfile(string folder)
    {
        try
        {
            return new FileInfo(Path.Combine(folder, FileName)) is { Exists: true, Length: > 0 };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    private static void Begin(string folder)
    {
        if (Directory.Exists(folder))
        {
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
        }
    }
}
