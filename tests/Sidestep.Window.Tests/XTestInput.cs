using System.Numerics;
using System.Runtime.InteropServices;

namespace Sidestep.Window.Tests;

/// <summary>
/// Real pointer and key events sent to the X server through its test extension, as a person's
/// mouse and keyboard would send them (the window reads them through its own input path).
/// </summary>
internal sealed partial class XTestInput : IDisposable
{
    private readonly nint _display;

    private XTestInput(nint display) => _display = display;

    /// <summary>A connection to the display in <c>DISPLAY</c>; null when none can be made.</summary>
    public static XTestInput? Open()
    {
        var display = XOpenDisplay(0);
        return display == 0 ? null : new XTestInput(display);
    }

    /// <summary>Moves the pointer to a point of the screen (key events go to the window under it on a display without a window manager).</summary>
    public void MoveTo(Vector2 screen)
    {
        XTestFakeMotionEvent(_display, -1, (int)screen.X, (int)screen.Y, 0);
        XFlush(_display);
    }

    /// <summary>Presses and releases the first button together, between two frames.</summary>
    public void Click()
    {
        XTestFakeButtonEvent(_display, 1, 1, 0);
        XTestFakeButtonEvent(_display, 1, 0, 0);
        XFlush(_display);
    }

    public void Button(bool pressed)
    {
        XTestFakeButtonEvent(_display, 1, pressed ? 1 : 0, 0);
        XFlush(_display);
    }

    /// <summary>Presses or releases the key that gives <paramref name="keysym"/> on the server's keyboard map.</summary>
    public void Key(ulong keysym, bool pressed)
    {
        XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, (nuint)keysym), pressed ? 1 : 0, 0);
        XFlush(_display);
    }

    public void Dispose() => XCloseDisplay(_display);

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(nint display, nuint keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);
}
