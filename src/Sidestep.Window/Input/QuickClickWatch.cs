using System.Runtime.InteropServices;

namespace Sidestep.Window.Input;

/// <summary>
/// Counts the primary button's presses and releases as the display server reports them, so that a
/// click whose press and release both arrive between two frames is not lost: the window library
/// keeps only each button's latest state, which is "up" again by the time the frame reads it. A
/// short click is common: a synthetic click, a touchpad tap, a quick finger. The display server
/// sends every client that asks its raw button events, whichever window has them, so this opens its
/// own connection (for as long as the window's session lasts) and asks for those; the input stage counts only those that come while the pointer
/// is over the game's window. Where the display server has no such events (not X, or no input
/// extension), <see cref="Open"/> gives null and clicks are read as before.
/// </summary>
internal sealed unsafe partial class QuickClickWatch : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int PrimaryButton = 1;

    private nint _display;
    private readonly int _opcode;

    private QuickClickWatch(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>Presses of the primary button seen so far.</summary>
    public long Presses { get; private set; }

    /// <summary>Releases of the primary button seen so far.</summary>
    public long Releases { get; private set; }

    /// <summary>A watch on the display the window opens on (DISPLAY), or null where that display cannot report raw button events.</summary>
    public static QuickClickWatch? Open() => TryOpen();

    /// <summary>Closes the connection; the window's session does it when it ends, before its display may go.</summary>
    public void Dispose()
    {
        if (_display != 0)
        {
            try
            {
                X.XCloseDisplay(_display);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
            }

            _display = 0;
        }
    }

    /// <summary>Reads what the display server sent since the last call; <paramref name="count"/> false drops it (the pointer was elsewhere).</summary>
    public void Drain(bool count)
    {
        if (_display == 0)
        {
            return;
        }

        try
        {
            var ev = stackalloc byte[192];
            while (X.XPending(_display) > 0)
            {
                X.XNextEvent(_display, ev);
                var cookie = (GenericEventCookie*)ev;
                if (cookie->Type != GenericEvent || cookie->Extension != _opcode || X.XGetEventData(_display, cookie) == 0)
                {
                    continue;
                }

                if (count && (cookie->EvType == RawButtonPress || cookie->EvType == RawButtonRelease) && ((RawEvent*)cookie->Data)->Detail == PrimaryButton)
                {
                    if (cookie->EvType == RawButtonPress)
                    {
                        Presses++;
                    }
                    else
                    {
                        Releases++;
                    }
                }

                X.XFreeEventData(_display, cookie);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    private static QuickClickWatch? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            var display = X.XOpenDisplay(null);
            if (display == 0)
            {
                return null;
            }

            int major = 2, minor = 2;
            if (X.XQueryExtension(display, "XInputExtension"u8, out var opcode, out _, out _) == 0
                || X.XIQueryVersion(display, ref major, ref minor) != 0
                || major < 2 || (major == 2 && minor < 1))
            {
                X.XCloseDisplay(display);
                return null;
            }

            // Raw events are reported on the root window, to every client that selects them there.
            var bits = stackalloc byte[4];
            bits[RawButtonPress / 8] |= 1 << (RawButtonPress % 8);
            bits[RawButtonRelease / 8] |= 1 << (RawButtonRelease % 8);
            var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = bits };
            X.XISelectEvents(display, X.XDefaultRootWindow(display), &mask, 1);
            X.XFlush(display);
            return new QuickClickWatch(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct GenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    private static partial class X
    {
        [LibraryImport("libX11.so.6")]
        public static partial nint XOpenDisplay(byte* name);

        [LibraryImport("libX11.so.6")]
        public static partial int XCloseDisplay(nint display);

        [LibraryImport("libX11.so.6")]
        public static partial int XQueryExtension(nint display, ReadOnlySpan<byte> name, out int opcode, out int firstEvent, out int firstError);

        [LibraryImport("libX11.so.6")]
        public static partial nuint XDefaultRootWindow(nint display);

        [LibraryImport("libX11.so.6")]
        public static partial int XFlush(nint display);

        [LibraryImport("libX11.so.6")]
        public static partial int XPending(nint display);

        [LibraryImport("libX11.so.6")]
        public static partial int XNextEvent(nint display, byte* ev);

        [LibraryImport("libX11.so.6")]
        public static partial int XGetEventData(nint display, GenericEventCookie* cookie);

        [LibraryImport("libX11.so.6")]
        public static partial void XFreeEventData(nint display, GenericEventCookie* cookie);

        [LibraryImport("libXi.so.6")]
        public static partial int XIQueryVersion(nint display, ref int major, ref int minor);

        [LibraryImport("libXi.so.6")]
        public static partial int XISelectEvents(nint display, nuint window, EventMask* masks, int count);
    }
}
