using Sidestep.Window.Rendering;
using Sidestep.Window.Ui;

namespace Sidestep.Window.Hosting;

/// <summary>
/// The start-up work that runs beside the window's opening (the fonts, the unit meshes' vertices),
/// begun once per process and taken by the first run. The code warm-up begins with the window's
/// opening, where it is known whether a start-up profile does that work instead.
/// </summary>
internal static class StartupWork
{
    private static readonly object Gate = new();
    private static Task<PreparedFonts>? _fonts;
    private static int _beginning;

    /// <summary>
    /// Begins the work from a thread of its own, so the calling thread goes straight on to open the
    /// window: starting the tasks compiles their code first, which would otherwise hold up the
    /// window's opening by that much. Calling it again before the work is taken does nothing.
    /// </summary>
    public static void BeginBeside()
    {
        if (Interlocked.Exchange(ref _beginning, 1) == 0)
        {
            new Thread(static () => BeginIfNotTaken()) { IsBackground = true, Name = "Start-up work" }.Start();
        }
    }

    /// <summary>Begins the work if it has not begun; returns the fonts' task and hands it over (a later run begins anew).</summary>
    public static Task<PreparedFonts> Begin()
    {
        lock (Gate)
        {
            if (_fonts is null)
            {
                _fonts = FontSet.PrepareAsync();
                UnitMeshes.Begin();
            }

            return _fonts;
        }
    }

    /// <summary>Begins the work unless a run took it first (it then began it itself).</summary>
    private static void BeginIfNotTaken()
    {
        lock (Gate)
        {
            if (Volatile.Read(ref _beginning) == 1)
            {
                Begin();
            }
        }
    }

    /// <summary>Takes the prepared fonts for a run; the next run prepares its own.</summary>
    public static Task<PreparedFonts> Take()
    {
        lock (Gate)
        {
            var fonts = Begin();
            _fonts = null;
            Volatile.Write(ref _beginning, 0);
            return fonts;
        }
    }
}
