using System.Runtime.InteropServices;

namespace Sidestep.Window.Hosting;

/// <summary>
/// Keeps the X display library from reading its keyboard compose table when the window opens.
/// The window's input method reads that table (thousands of dead-key and compose sequences, parsed
/// twice) at every window opening, about a fifth of the opening's time on this kind of machine,
/// and uses it only to compose typed characters; the game takes keys, never typed text, so the
/// table buys it nothing. The table is named empty for this process (<c>XCOMPOSEFILE</c> set to
/// the null device) unless the player has named a table of their own, which is left as it is.
/// </summary>
internal static partial class ComposeTable
{
    /// <summary>The variable the display library reads the table's file from.</summary>
    internal const string Variable = "XCOMPOSEFILE";

    /// <summary>An empty table.</summary>
    internal const string Empty = "/dev/null";

    private static int _done;

    /// <summary>
    /// What to set the variable to, or null to leave it: only on an X11 system, and only when the
    /// player has not set it (an empty value counts as not set, as the display library reads it).
    /// </summary>
    internal static string? ValueToSet(Func<string, string?> environment, bool unixLike) =>
        unixLike && string.IsNullOrEmpty(environment(Variable)) ? Empty : null;

    /// <summary>
    /// Names the empty table for this process, once, before the display library is first used. It
    /// writes the process's native environment (the runtime's own copy is not what native code
    /// reads), so it is called before the window's threads begin. A system without the call (not
    /// the C library it expects) keeps the table.
    /// </summary>
    public static void SkipForThisProcess(Func<string, string?> environment)
    {
        if (Interlocked.Exchange(ref _done, 1) == 1
            || ValueToSet(environment, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) is not { } value)
        {
            return;
        }

        try
        {
            _ = SetEnv(Variable, value, overwrite: 0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: the display library reads its table as usual.
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
