using System.Runtime.InteropServices;

namespace OwlPuzzle.Desktop.Windowing;

/// <summary>
/// The usable part of the screen a window is on, as SDL reports it: the screen less the desktop's panels
/// and docks (the whole screen where there are none, as on a bare X server).
/// </summary>
internal static unsafe class DisplayArea
{
    [StructLayout(LayoutKind.Sequential)]
    struct SdlRect
    {
        public int X, Y, W, H;
    }

    /// <summary>The usable area's size for the screen that holds <paramref name="window"/> (an SDL window;
    /// the first screen when it is none); null where SDL cannot say.</summary>
    public static (int Width, int Height)? Usable(IntPtr window)
    {
        foreach (string name in SdlInputEvents.SdlNames)
        {
            if (!NativeLibrary.TryLoad(name, typeof(DisplayArea).Assembly, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out IntPtr lib))
            {
                continue;
            }
            if (!NativeLibrary.TryGetExport(lib, "SDL_GetDisplayUsableBounds", out IntPtr bounds))
            {
                return null;
            }
            int display = 0;
            if (window != IntPtr.Zero && NativeLibrary.TryGetExport(lib, "SDL_GetWindowDisplayIndex", out IntPtr displayOf))
            {
                display = Math.Max(0, ((delegate* unmanaged<IntPtr, int>)displayOf)(window));
            }
            SdlRect rect;
            return ((delegate* unmanaged<int, SdlRect*, int>)bounds)(display, &rect) == 0 && rect.W > 0 && rect.H > 0
                ? (rect.W, rect.H)
                : null;
        }
        return null;
    }
}
