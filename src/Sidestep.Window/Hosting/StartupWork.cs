using Sidestep.Window.Rendering;
using Sidestep.Window.Ui;

namespace Sidestep.Window.Hosting;

/// <summary>The start-up work that runs beside the window's opening (the fonts, the unit meshes' vertices, the code warm-up), begun once per process and taken by the first run.</summary>
internal static class StartupWork
{
    private static readonly object Gate = new();
    private static Task<PreparedFonts>? _fonts;

    /// <summary>Begins the work if it has not begun; returns the fonts' task and hands it over (a later run begins anew).</summary>
    public static Task<PreparedFonts> Begin()
    {
        lock (Gate)
        {
            if (_fonts is null)
            {
                _fonts = FontSet.PrepareAsync();
                UnitMeshes.Begin();
                _ = CodeWarmup.Start();
            }

            return _fonts;
        }
    }

    /// <summary>Takes the prepared fonts for a run; the next run prepares its own.</summary>
    public static Task<PreparedFonts> Take()
    {
        lock (Gate)
        {
            var fonts = Begin();
            _fonts = null;
            return fonts;
        }
    }
}
