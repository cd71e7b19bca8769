namespace Sidestep.Window.Hosting;

/// <summary>
/// Whether a window can be opened at all. The native window layer crashes inside window creation
/// when there is no display, so the host asks first and refuses with a clear message.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>Null when a display is there (or the platform has no such variables); otherwise the reason.</summary>
    public static string? Problem(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var x11 = environment("DISPLAY");
        var wayland = environment("WAYLAND_DISPLAY");
        if (string.IsNullOrWhiteSpace(x11) && string.IsNullOrWhiteSpace(wayland))
        {
            return "No display: neither DISPLAY nor WAYLAND_DISPLAY is set, so no window can be opened. Run with --headless, or start a display (for example Xvfb) and set DISPLAY.";
        }

        return null;
    }
}
