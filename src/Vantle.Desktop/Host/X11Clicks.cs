using System.Runtime.InteropServices;
using Vantle.Engine;

namespace Vantle.Desktop.Host;

/// <summary>
/// Clicks of the left button as the X server reports them, on a connection of our own. raylib
/// keeps only the button's state at each poll, so a press and its release that arrive between two
/// polls (a touchpad tap, a fast click, a click sent by an accessibility tool) leave no trace in
/// it. The server's raw button events are delivered to every client that asks for them on the
/// root window, whatever window or grab they go to; the window decides whether a click it did not
/// see itself was its own (focused, pointer inside).
/// </summary>
internal sealed unsafe partial class X11Clicks : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int LeftButton = 1;

    // Offsets in the 64-bit layouts of XGenericEventCookie and XIRawEvent.
    private const int CookieExtension = 32;
    private const int CookieEvType = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;
    private const int XEventSize = 192;

    private nint _display;
    private readonly int _opcode;
    private bool _leftDown;

    private X11Clicks(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>
    /// Opens a connection to the window's X display and holds it until disposed: null with the
    /// reason when the display cannot be opened, a hold that holds nothing off Linux or without
    /// libX11. raylib's window layer (GLFW on X11) crashes the process when it cannot open the
    /// display, so the window asks here first and ends the run with a message instead. The
    /// connection stays open while the window layer opens its own: an X server with no clients
    /// left resets itself, and a connection attempted during that reset fails.
    /// </summary>
    public static DisplayHold? HoldDisplay(out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux())
        {
            return new DisplayHold(0);
        }

        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            why = "DISPLAY is not set";
            return null;
        }

        try
        {
            var display = XOpenDisplay(null);
            if (display == 0)
            {
                why = "the X display " + name + " cannot be opened";
                return null;
            }

            return new DisplayHold(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libX11 there is nothing to ask; the window layer tries its own way.
            return new DisplayHold(0);
        }
    }

    /// <summary>A connection to the X display kept open for a while (see <see cref="HoldDisplay"/>).</summary>
    public sealed class DisplayHold(nint display) : IDisposable
    {
        private nint _display = display;

        /// <summary>The size of the display's default screen (all its monitors); null where it is not known.</summary>
        public MonitorArea? Screen()
        {
            if (_display == 0)
            {
                return null;
            }

            var screen = XDefaultScreen(_display);
            var w = XDisplayWidth(_display, screen);
            var h = XDisplayHeight(_display, screen);
            return w > 0 && h > 0 ? new MonitorArea(0, 0, w, h) : null;
        }

        public void Dispose()
        {
            if (_display != 0)
            {
                _ = XCloseDisplay(_display);
                _display = 0;
            }
        }
    }

    /// <summary>A watcher on the X display of the window, or null where there is none (not X11, no XInput 2).</summary>
    public static X11Clicks? TryOpen(IEngineLog log)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            var display = XOpenDisplay(null);
            if (display == 0)
            {
                return null;
            }

            int opcode, firstEvent, firstError;
            int major = 2, minor = 1;
            if (XQueryExtension(display, "XInputExtension", &opcode, &firstEvent, &firstError) == 0
                || XIQueryVersion(display, &major, &minor) != 0)
            {
                _ = XCloseDisplay(display);
                log.Info("window: the X server has no XInput 2; clicks within one frame are not seen");
                return null;
            }

            // One bit per event type: raw presses (15) and releases (16).
            var mask = stackalloc byte[3];
            mask[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            mask[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            var eventMask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 3, Mask = mask };
            _ = XISelectEvents(display, XDefaultRootWindow(display), &eventMask, 1);
            _ = XFlush(display);
            return new X11Clicks(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads what the server has sent; the number of left clicks (a press, then its release) completed in it.</summary>
    public int TakeClicks()
    {
        if (_display == 0)
        {
            return 0;
        }

        var clicks = 0;
        var ev = stackalloc byte[XEventSize];
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != _opcode || XGetEventData(_display, ev) == 0)
            {
                continue;
            }

            var type = *(int*)(ev + CookieEvType);
            var data = *(byte**)(ev + CookieData);
            if (data is not null && *(int*)(data + RawDetail) == LeftButton)
            {
                if (type == XIRawButtonPress)
                {
                    _leftDown = true;
                }
                else if (type == XIRawButtonRelease && _leftDown)
                {
                    _leftDown = false;
                    clicks++;
                }
            }

            XFreeEventData(_display, ev);
        }

        return clicks;
    }

    public void Dispose()
    {
        if (_display != 0)
        {
            _ = XCloseDisplay(_display);
            _display = 0;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport(LibX11)]
    internal static partial nint XOpenDisplay(byte* name);

    [LibraryImport(LibX11)]
    internal static partial int XCloseDisplay(nint display);

    [LibraryImport(LibX11)]
    internal static partial int XDefaultScreen(nint display);

    [LibraryImport(LibX11)]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(LibX11)]
    private static partial int XDisplayWidth(nint display, int screen);

    [LibraryImport(LibX11)]
    private static partial int XDisplayHeight(nint display, int screen);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, int* majorOpcode, int* firstEvent, int* firstError);

    [LibraryImport(LibX11)]
    private static partial int XFlush(nint display);

    [LibraryImport(LibX11)]
    private static partial int XPending(nint display);

    [LibraryImport(LibX11)]
    private static partial int XNextEvent(nint display, byte* eventReturn);

    [LibraryImport(LibX11)]
    private static partial int XGetEventData(nint display, byte* cookie);

    [LibraryImport(LibX11)]
    private static partial void XFreeEventData(nint display, byte* cookie);

    [LibraryImport(LibXi)]
    private static partial int XIQueryVersion(nint display, int* major, int* minor);

    [LibraryImport(LibXi)]
    private static partial int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
}
