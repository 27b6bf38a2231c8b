using System.Numerics;

namespace OwlPuzzle.Desktop.Windowing;

/// <summary>Where a pointer is in its life: pressed, moved while down, or released; or every pointer lost
/// at once, when the window is hidden or minimised.</summary>
public enum PointerPhase : byte
{
    Pressed,
    Moved,
    Released,
    /// <summary>The window went out of sight: the window system will not tell it of the buttons and fingers
    /// that come up meanwhile, so each one held is let go where it last was.</summary>
    Lost,
}

/// <summary>Where an event came from: the mouse (its left button) or a finger on a touch screen.</summary>
public enum PointerSource : byte
{
    Mouse,
    Finger,
}

/// <summary>
/// One pointer event as the window system reports it. A mouse event is at (<see cref="X"/>, <see cref="Y"/>)
/// in window pixels (origin top-left, y down); a finger event at a fraction 0..1 of the drawable area's
/// width and height from its top-left corner, and <see cref="Id"/> tells the fingers apart.
/// </summary>
public readonly record struct PointerSample(PointerSource Source, long Id, PointerPhase Phase, float X, float Y);

/// <summary>The keys the window reads: the back key (Escape) and the full-screen key (F11).</summary>
public enum WindowKey : byte
{
    Back,
    FullScreen,
}

/// <summary>A key went down (again, when the window system repeats a held key) or came up.</summary>
public readonly record struct KeyChange(WindowKey Key, bool Down);

/// <summary>
/// Turns the window's pointer events and key states of each frame into pointer and key events for an
/// <see cref="IInputSink"/>. The mouse is pointer 0: a press, its moves while held and its release.
/// Fingers take the lowest pointer number free when they touch down (0, 1, 2 ...) and keep it until they
/// lift; while a finger is down the mouse is ignored, and a finger that touches down while the mouse is
/// held starts at 1. A window that is hidden or minimised lets go of every pointer held, as the window
/// system hands their releases elsewhere; the release that may still come later is nothing. A key is
/// down in a frame while it is held and in the frame of a press, however short the press: one that went
/// down and up again since the last frame still counts once. The back key's state goes to the sink every
/// frame; the full-screen key toggles once per press. Knows nothing of the window, so it runs in tests
/// without one.
/// </summary>
public sealed class InputPoller
{
    public const int MaxFingers = 10;

    readonly IInputSink _input;
    readonly long[] _fingerIds = new long[MaxFingers];
    readonly bool[] _fingerUsed = new bool[MaxFingers];
    readonly Vector2[] _fingerLast = new Vector2[MaxFingers];

    int _fingersDown;
    bool _mouseDown;
    System.Numerics.Vector2 _lastMouse;
    readonly bool[] _keyHeld = new bool[2];
    readonly bool[] _keyPressed = new bool[2];

    public InputPoller(IInputSink input) => _input = input;

    /// <summary>
    /// Sends this frame's events, pointer events in the order they came; the screen size is the drawable
    /// area's, for turning window positions into engine screen pixels. Returns true when the full-screen
    /// key was pressed since the last frame.
    /// </summary>
    public bool Poll(ReadOnlySpan<PointerSample> events, ReadOnlySpan<KeyChange> keys, int screenWidth, int screenHeight)
    {
        foreach (PointerSample e in events)
        {
            if (e.Phase == PointerPhase.Lost)
            {
                LetGoOfAll();
            }
            else if (e.Source == PointerSource.Mouse)
            {
                Mouse(e, screenHeight);
            }
            else
            {
                Finger(e, screenWidth, screenHeight);
            }
        }

        Array.Clear(_keyPressed);
        foreach (KeyChange k in keys)
        {
            int i = (int)k.Key;
            if ((uint)i >= _keyHeld.Length)
            {
                continue;
            }
            // A repeated down of a held key is no new press.
            if (k.Down && !_keyHeld[i])
            {
                _keyPressed[i] = true;
            }

            _keyHeld[i] = k.Down;
        }
        _input.BackKey(IsDown(WindowKey.Back));
        return _keyPressed[(int)WindowKey.FullScreen];
    }

    /// <summary>Held now, or pressed since the last frame (and perhaps already released).</summary>
    bool IsDown(WindowKey key) => _keyHeld[(int)key] || _keyPressed[(int)key];

    void Mouse(in PointerSample e, int screenHeight)
    {
        Vector2 p = ScreenMapping.WindowPixelToScreen(e.X, e.Y, screenHeight);
        switch (e.Phase)
        {
            case PointerPhase.Pressed when !_mouseDown && _fingersDown == 0:
                _mouseDown = true;
                _input.PointerDown(0, p);
                break;
            case PointerPhase.Moved when _mouseDown && p != _lastMouse:
                _input.PointerMoved(0, p);
                break;
            case PointerPhase.Released when _mouseDown:
                _mouseDown = false;
                _input.PointerUp(0, p);
                break;
            default:
                return;
        }
        _lastMouse = p;
    }

    void Finger(in PointerSample e, int screenWidth, int screenHeight)
    {
        float x = float.IsFinite(e.X) ? e.X : 0f, y = float.IsFinite(e.Y) ? e.Y : 0f;
        Vector2 p = ScreenMapping.WindowPixelToScreen(x * screenWidth - 0.5f, y * screenHeight - 0.5f, screenHeight);
        switch (e.Phase)
        {
            case PointerPhase.Pressed:
            {
                if (FindFinger(e.Id) >= 0)
                    {
                        return;
                    }

                    int slot = FreeFingerSlot(e.Id);
                if (slot >= 0)
                    {
                        _fingerLast[slot] = p;
                        _input.PointerDown(slot, p);
                    }

                    break;
            }
            case PointerPhase.Moved:
            {
                int slot = FindFinger(e.Id);
                if (slot >= 0)
                    {
                        _fingerLast[slot] = p;
                        _input.PointerMoved(slot, p);
                    }

                    break;
            }
            case PointerPhase.Released:
            {
                int slot = FindFinger(e.Id);
                if (slot >= 0)
                {
                    _fingerUsed[slot] = false;
                    _fingersDown--;
                    _input.PointerUp(slot, p);
                }
                break;
            }
        }
    }

    /// <summary>The held mouse and every finger down come up where they last were.</summary>
    void LetGoOfAll()
    {
        if (_mouseDown)
        {
            _mouseDown = false;
            _input.PointerUp(0, _lastMouse);
        }
        for (int slot = 0; slot < MaxFingers; slot++)
        {
            if (_fingerUsed[slot])
            {
                _fingerUsed[slot] = false;
                _fingersDown--;
                _input.PointerUp(slot, _fingerLast[slot]);
            }
        }
    }

    int FreeFingerSlot(long id)
    {
        // Pointer 0 belongs to a held mouse.
        for (int i = _mouseDown ? 1 : 0; i < MaxFingers; i++)
        {
            if (!_fingerUsed[i])
            {
                _fingerUsed[i] = true;
                _fingerIds[i] = id;
                _fingersDown++;
                return i;
            }
        }
        return -1;
    }

    int FindFinger(long id)
    {
        for (int i = 0; i < MaxFingers; i++)
        {
            if (_fingerUsed[i] && _fingerIds[i] == id)
            {
                return i;
            }
        }

        return -1;
    }
}
