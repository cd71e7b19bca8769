using System.Runtime.InteropServices;

namespace Sidestep.Window.Hosting;

/// <summary>
/// Tells a software renderer from a graphics card: a guess before the window opens (the
/// multisampling choice has to be made then), and the renderer's own name once it is open.
/// </summary>
internal static class RendererProbe
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>True when the frame will be drawn by the processor, false when not, null when it cannot be told yet.</summary>
    public static bool? GuessSoftware(Func<string, string?> environment)
    {
        var forced = environment("LIBGL_ALWAYS_SOFTWARE");
        if (forced is "1" or "true")
        {
            return true;
        }

        if (OperatingSystem.IsLinux())
        {
            // Without a render node there is no graphics card to draw with.
            try
            {
                return !Directory.Exists("/dev/dri") || Directory.GetFiles("/dev/dri", "renderD*").Length == 0;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        return null;
    }

    /// <summary>Whether a renderer name is one of the software rasterisers (their names say "software" or end in "pipe").</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("software", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("pipe", StringComparison.OrdinalIgnoreCase);

    /// <summary>The current OpenGL context's renderer name, or null when it cannot be read.</summary>
    public static string? RendererName()
    {
        if (!TryGetGlFunction("glGetString", out var address))
        {
            return null;
        }

        unsafe
        {
            var getString = (delegate* unmanaged<uint, nint>)address;
            var text = getString(GlRenderer);
            return text == 0 ? null : Marshal.PtrToStringUTF8(text);
        }
    }

    /// <summary>An OpenGL 1.x entry point exported by the system's OpenGL library (it acts on the calling thread's current context).</summary>
    public static bool TryGetGlFunction(string name, out nint address)
    {
        address = 0;
        var library = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        return NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out address);
    }
}
