using System.Runtime.InteropServices;

namespace OwlPuzzle.Desktop.Windowing;

/// <summary>
/// Mouse, finger and key events as SDL itself sees them, for the window's pointer and keys. MonoGame's
/// <c>Mouse.GetState</c> takes its position from SDL's global mouse state, and under X11 that state is
/// not refreshed while SDL holds the pointer captured, which it does from a button press to its
/// release: a held drag read that way stays at the press point until the button comes up. SDL's own
/// motion events do follow the pointer, so the window listens to them (and to finger events, which
/// MonoGame's desktop build does not pass on) through an SDL event watch and hands them to the
/// <see cref="InputPoller"/> once per update, in the order they came. Keys come the same way:
/// <c>Keyboard.GetState</c> only tells which keys are down at the moment it is read, so a key pressed
/// and released between two frames (a quick tap, or any tap when frames are slow) was never seen.
/// </summary>
internal static unsafe class SdlInputEvents
{
    const string Sdl = "libSDL2-2.0.so.0";

    const uint MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    const uint FingerDown = 0x700, FingerUp = 0x701, FingerMotion = 0x702;
    const uint KeyDown = 0x300, KeyUp = 0x301;
    const uint WindowEvent = 0x200;
    const byte WindowHidden = 2, WindowMinimized = 7, WindowLeave = 11, WindowFocusLost = 13;
    const int EscapeKeycode = 27, F11Keycode = 68 | (1 << 30);
    const uint TouchMouseId = uint.MaxValue;
    const byte LeftButton = 1;
    const uint LeftButtonMask = 1;
    const int Capacity = 1024;

    static readonly object Gate = new();
    static readonly PointerSample[] Ring = new PointerSample[Capacity];
    static readonly KeyChange[] KeyRing = new KeyChange[Capacity];
    static int _head, _count, _keyHead, _keyCount;
    static bool _installed;

    /// <summary>The names MonoGame's SDL has beside the program on Linux, Windows and macOS.</summary>
    internal static readonly string[] SdlNames = [Sdl, "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.dylib"];

    /// <summary>Starts listening (once per process); false where SDL cannot be reached, and then nothing is heard.</summary>
    public static bool Install(Action<string> log)
    {
        if (_installed)
        {
            return true;
        }

        foreach (string name in SdlNames)
        {
            if (NativeLibrary.TryLoad(name, typeof(SdlInputEvents).Assembly, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out IntPtr lib)
                && NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out IntPtr add))
            {
                ((delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr, void>)add)(&Watch, IntPtr.Zero);
                _installed = true;
                return true;
            }
        }
        log("the window hears no mouse, touch or keys: SDL's event watch was not found");
        return false;
    }

    /// <summary>Moves the key changes heard since the last call into <paramref name="into"/>, oldest first; returns how many.</summary>
    public static int DrainKeys(Span<KeyChange> into)
    {
        lock (Gate)
        {
            int n = Math.Min(_keyCount, into.Length);
            for (int i = 0; i < n; i++)
            {
                into[i] = KeyRing[(_keyHead + i) % Capacity];
            }

            _keyHead = (_keyHead + n) % Capacity;
            _keyCount -= n;
            return n;
        }
    }

    /// <summary>Moves the pointer events heard since the last call into <paramref name="into"/>, oldest first; returns how many.</summary>
    public static int Drain(Span<PointerSample> into)
    {
        lock (Gate)
        {
            int n = Math.Min(_count, into.Length);
            for (int i = 0; i < n; i++)
            {
                into[i] = Ring[(_head + i) % Capacity];
            }

            _head = (_head + n) % Capacity;
            _count -= n;
            return n;
        }
    }

    [UnmanagedCallersOnly]
    static int Watch(IntPtr userData, IntPtr ev)
    {
        // SDL_Event: the type first; the mouse events' 'which' at 12, their x and y at 20 and 24; a
        // finger event's finger id at 16 and its position (0..1 across the window) at 24 and 28; a key
        // event's key code at 20 (after its scan code at 16); a window event's kind at 12.
        byte* e = (byte*)ev;
        uint type = *(uint*)e;
        switch (type)
        {
            case WindowEvent:
                // Hidden or minimised, the window hears no more of the buttons and fingers held (under X11 the
                // release goes to the window under the pointer then, and SDL keeps the button down).
                if (e[12] is WindowHidden or WindowMinimized)
                {
                    Add(new PointerSample(PointerSource.Mouse, 0, PointerPhase.Lost, 0, 0));
                    HeldButtonRelease.Suspect();
                }
                else if (e[12] is WindowFocusLost or WindowLeave)
                {
                    // A window manager that minimises by hiding the frame around the window tells it only this much.
                    HeldButtonRelease.Suspect();
                }
                break;
            case MouseMotion:
                if (*(uint*)(e + 12) != TouchMouseId && (*(uint*)(e + 16) & LeftButtonMask) != 0)
                {
                    Add(new PointerSample(PointerSource.Mouse, 0, PointerPhase.Moved, *(int*)(e + 20), *(int*)(e + 24)));
                }

                break;
            case MouseButtonDown:
            case MouseButtonUp:
                if (*(uint*)(e + 12) != TouchMouseId && e[16] == LeftButton)
                {
                    PointerPhase phase = type == MouseButtonDown ? PointerPhase.Pressed : PointerPhase.Released;
                    Add(new PointerSample(PointerSource.Mouse, 0, phase, *(int*)(e + 20), *(int*)(e + 24)));
                }
                break;
            case FingerDown:
            case FingerUp:
            case FingerMotion:
            {
                    PointerPhase phase = type == FingerDown ? PointerPhase.Pressed : type == FingerUp ? PointerPhase.Released : PointerPhase.Moved;
                Add(new PointerSample(PointerSource.Finger, *(long*)(e + 16), phase, *(float*)(e + 24), *(float*)(e + 28)));
                break;
            }
            case KeyDown:
            case KeyUp:
            {
                // A held key repeats its down event; that is no new press, and the poller treats it so.
                int keycode = *(int*)(e + 20);
                    WindowKey key = keycode == EscapeKeycode ? WindowKey.Back : keycode == F11Keycode ? WindowKey.FullScreen : (WindowKey)255;
                if (key != (WindowKey)255)
                    {
                        AddKey(new KeyChange(key, type == KeyDown));
                    }

                    break;
            }
        }
        return 1;
    }

    static void Add(in PointerSample sample)
    {
        lock (Gate)
        {
            // A window that stopped updating keeps the latest events; the oldest give way.
            if (_count == Capacity)
            {
                _head = (_head + 1) % Capacity;
                _count--;
            }
            Ring[(_head + _count) % Capacity] = sample;
            _count++;
        }
    }

    static void AddKey(in KeyChange change)
    {
        lock (Gate)
        {
            if (_keyCount == Capacity)
            {
                _keyHead = (_keyHead + 1) % Capacity;
                _keyCount--;
            }
            KeyRing[(_keyHead + _keyCount) % Capacity] = change;
            _keyCount++;
        }
    }
}
