using System.Runtime.InteropServices;

namespace OwlPuzzle.Desktop.Windowing;

/// <summary>
/// Whether an X server has a window manager that answers full-screen requests. SDL's full screen on X
/// asks the window manager (_NET_WM_STATE_FULLSCREEN) and then reports the screen's size as the window's;
/// on an X server without one (a kiosk, a bare Xvfb) the request goes unanswered, the X window keeps its
/// old size and the picture, drawn at the screen's size, is cropped with black beside it. There the
/// window covers the screen by itself instead (<see cref="DesktopGame"/>). A window manager announces
/// itself through the root window's _NET_SUPPORTING_WM_CHECK property, read here over a connection of
/// our own. Anywhere but X (Windows, macOS, Wayland) the answer is yes: there the system does it.
/// </summary>
internal static unsafe class WindowManagerCheck
{
    const string LibX11 = "libX11.so.6";

    /// <summary>False only on an X server known to have no window manager.</summary>
    public static bool FullScreenAnswered(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }

        if (string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")))
        {
            return true;
        }

        return HasWindowManager() ?? true;
    }

    /// <summary>Whether the X server's root window names a window manager; null when X cannot be asked.</summary>
    static bool? HasWindowManager()
    {
        if (!NativeLibrary.TryLoad(LibX11, out IntPtr lib))
        {
            return null;
        }

        try
        {
            if (!TryGet(lib, "XOpenDisplay", out nint open) || !TryGet(lib, "XCloseDisplay", out nint close)
                || !TryGet(lib, "XDefaultRootWindow", out nint root) || !TryGet(lib, "XInternAtom", out nint intern)
                || !TryGet(lib, "XGetWindowProperty", out nint getProperty) || !TryGet(lib, "XFree", out nint free))
            {
                return null;
            }

            IntPtr display = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }

            try
            {
                IntPtr name = Marshal.StringToHGlobalAnsi("_NET_SUPPORTING_WM_CHECK");
                nuint atom;
                try
                {
                    // only_if_exists: no window manager ever made the atom, so none runs.
                    atom = ((delegate* unmanaged<IntPtr, IntPtr, int, nuint>)intern)(display, name, 1);
                }
                finally
                {
                    Marshal.FreeHGlobal(name);
                }
                if (atom == 0)
                {
                    return false;
                }

                nuint window = ((delegate* unmanaged<IntPtr, nuint>)root)(display);
                nuint actualType;
                int actualFormat;
                nuint items, bytesAfter;
                IntPtr data;
                // AnyPropertyType (0), 1 long from offset 0, not deleted.
                int status = ((delegate* unmanaged<IntPtr, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, IntPtr*, int>)getProperty)(
                    display, window, atom, 0, 1, 0, 0, &actualType, &actualFormat, &items, &bytesAfter, &data);
                if (data != IntPtr.Zero)
                {
                    ((delegate* unmanaged<IntPtr, int>)free)(data);
                }

                return status == 0 ? items > 0 : null;
            }
            finally
            {
                ((delegate* unmanaged<IntPtr, int>)close)(display);
            }
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }

    static bool TryGet(IntPtr lib, string name, out IntPtr address) => NativeLibrary.TryGetExport(lib, name, out address);
}
