using System.Runtime.InteropServices;

namespace OwlPuzzle.Desktop.Windowing;

/// <summary>
/// Hands SDL the release of a mouse button that came up while the window was hidden. Under X11 a window
/// hidden (minimised, unmapped, its workspace left) while the left button is held never hears the button
/// come up: the X server gives the release to the window under the pointer then. SDL's mouse state keeps
/// the button down, and since it passes on only changes of that state, it dropped the next press in the
/// window once it was back (only its release came through): the first tap or drag did nothing. Once the
/// window has been hidden, or has lost the pointer or the focus (all a window manager that minimises the
/// frame around the window may tell it), each update compares SDL's state with the X server's (a pointer
/// query); when
/// SDL still holds a button that is up, the release goes to the window as the X event it missed, which
/// SDL takes in as it would the real one. The check stops as soon as the two agree. Nothing happens
/// anywhere but X11, where SDL hears releases outside the window itself.
/// </summary>
internal static unsafe class HeldButtonRelease
{
    const int X11Subsystem = 2;
    const int ButtonRelease = 5;
    const nint ButtonReleaseMask = 1 << 3;
    const uint Button1Mask = 1 << 8;
    const uint SdlLeftButtonMask = 1;

    [StructLayout(LayoutKind.Sequential)]
    struct WmInfo
    {
        public byte Major, Minor, Patch;
        public int Subsystem;
        public IntPtr Display;
        public nuint Window;
        public fixed byte Rest[48];
    }

    [StructLayout(LayoutKind.Sequential)]
    struct ButtonEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public nuint Window, Root, Subwindow, Time;
        public int X, Y, XRoot, YRoot;
        public uint State, Button;
        public int SameScreen;
        // XEvent is 24 longs; the button event takes the first 12.
        public fixed long Rest[12];
    }

    static volatile bool _suspect;
    static bool _looked, _usable;
    static delegate* unmanaged<int*, int*, uint> _mouseState;
    static delegate* unmanaged<IntPtr, nuint, nuint*, nuint*, int*, int*, int*, int*, uint*, int> _queryPointer;
    static delegate* unmanaged<IntPtr, nuint, int, nint, ButtonEvent*, int> _sendEvent;
    static delegate* unmanaged<IntPtr, int> _flush;
    static IntPtr _display;
    static nuint _window;

    /// <summary>The window went out of sight, or lost the pointer or the focus (called from SDL's event watch):
    /// a button held now may come up unheard.</summary>
    public static void Suspect() => _suspect = true;

    /// <summary>Once per update: after the window was hidden, hands SDL a release it missed, if any.</summary>
    public static void Mend(IntPtr sdlWindow)
    {
        if (!_suspect)
        {
            return;
        }
        if (!_looked)
        {
            _looked = true;
            _usable = Look(sdlWindow);
        }
        if (!_usable)
        {
            _suspect = false;
            return;
        }
        if ((_mouseState(null, null) & SdlLeftButtonMask) == 0)
        {
            // SDL holds no button: nothing to mend.
            _suspect = false;
            return;
        }
        nuint root, child;
        int rootX, rootY, x, y;
        uint mask;
        if (_queryPointer(_display, _window, &root, &child, &rootX, &rootY, &x, &y, &mask) == 0 || (mask & Button1Mask) != 0)
        {
            // Still held (the hold from before the window went, or the pointer on another screen): asked again next update.
            return;
        }
        var release = new ButtonEvent
        {
            Type = ButtonRelease,
            SendEvent = 1,
            Display = _display,
            Window = _window,
            Root = root,
            X = x,
            Y = y,
            XRoot = rootX,
            YRoot = rootY,
            State = Button1Mask,
            Button = 1,
            SameScreen = 1,
        };
        _sendEvent(_display, _window, 0, ButtonReleaseMask, &release);
        _flush(_display);
        _suspect = false;
    }

    /// <summary>SDL's and Xlib's functions and the window's X display and id; false anywhere but X11.</summary>
    static bool Look(IntPtr sdlWindow)
    {
        if (sdlWindow == IntPtr.Zero || !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()))
        {
            return false;
        }
        foreach (string name in SdlInputEvents.SdlNames)
        {
            if (!NativeLibrary.TryLoad(name, typeof(HeldButtonRelease).Assembly, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out IntPtr sdl))
            {
                continue;
            }
            if (!NativeLibrary.TryGetExport(sdl, "SDL_GetMouseState", out IntPtr mouseState)
                || !NativeLibrary.TryGetExport(sdl, "SDL_GetWindowWMInfo", out IntPtr wmInfo)
                || !NativeLibrary.TryGetExport(sdl, "SDL_GetVersion", out IntPtr version)
                || !NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11)
                || !NativeLibrary.TryGetExport(x11, "XQueryPointer", out IntPtr queryPointer)
                || !NativeLibrary.TryGetExport(x11, "XSendEvent", out IntPtr sendEvent)
                || !NativeLibrary.TryGetExport(x11, "XFlush", out IntPtr flush))
            {
                return false;
            }
            var info = new WmInfo();
            ((delegate* unmanaged<WmInfo*, void>)version)(&info);
            if (((delegate* unmanaged<IntPtr, WmInfo*, int>)wmInfo)(sdlWindow, &info) == 0
                || info.Subsystem != X11Subsystem || info.Display == IntPtr.Zero || info.Window == 0)
            {
                return false;
            }
            _mouseState = (delegate* unmanaged<int*, int*, uint>)mouseState;
            _queryPointer = (delegate* unmanaged<IntPtr, nuint, nuint*, nuint*, int*, int*, int*, int*, uint*, int>)queryPointer;
            _sendEvent = (delegate* unmanaged<IntPtr, nuint, int, nint, ButtonEvent*, int>)sendEvent;
            _flush = (delegate* unmanaged<IntPtr, int>)flush;
            _display = info.Display;
            _window = info.Window;
            return true;
        }
        return false;
    }
}
