using System.Globalization;
using System.Runtime.InteropServices;

namespace OwlPuzzle.Tests.Support;

/// <summary>
/// Asks a window on an X server to close as a window manager does when its close button is clicked or
/// Alt+F4 pressed: a WM_PROTOCOLS client message naming WM_DELETE_WINDOW, sent to the window itself
/// (through libX11, which the window tests' packages bring). The window decides what to do with it.
/// </summary>
internal static class WindowCloseRequest
{
    private const string X11 = "libX11.so.6";
    private const int ClientMessage = 33;

    public static void Send(PrivateXServer x, string window)
    {
        ulong id = ulong.Parse(window, NumberStyles.None, CultureInfo.InvariantCulture);
        IntPtr display = XOpenDisplay(x.Display);
        if (display == IntPtr.Zero)
        {
            throw new Xunit.Sdk.XunitException($"could not open the X display {x.Display}");
        }
        try
        {
            // An XEvent is 24 longs; an XClientMessageEvent in it: type, serial, send_event, display,
            // window, message_type, format, then its data as five longs.
            long[] ev = new long[24];
            ev[0] = ClientMessage;
            ev[3] = (long)display;
            ev[4] = (long)id;
            ev[5] = (long)XInternAtom(display, "WM_PROTOCOLS", false);
            ev[6] = 32;
            ev[7] = (long)XInternAtom(display, "WM_DELETE_WINDOW", false);
            ev[8] = 0; // CurrentTime
            if (XSendEvent(display, id, false, 0, ev) == 0)
            {
                throw new Xunit.Sdk.XunitException($"XSendEvent to window {window} failed");
            }
            _ = XSync(display, false);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string name);

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern ulong XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, bool onlyIfExists);

    [DllImport(X11)]
    private static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long eventMask, long[] ev);

    [DllImport(X11)]
    private static extern int XSync(IntPtr display, bool discard);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);
}
