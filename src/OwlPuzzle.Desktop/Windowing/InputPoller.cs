namespace OwlPuzzle.Desktop.Windowing;

/// <summary>Where a touch is in its life this frame.</summary>
public enum TouchPhase : byte
{
    Pressed,
    Moved,
    Released,
}

/// <summary>One touch as the window system reports it: its id and position in window pixels (origin top-left, y down).</summary>
public readonly record struct TouchSample(int Id, TouchPhase Phase, float X, float Y);

/// <summary>What the window read from the input devices this frame, in window pixels (origin top-left, y down).</summary>
public struct InputSample
{
    public float MouseX;
    public float MouseY;
    public bool MouseDown;
    public bool EscapeDown;
    public bool FullScreenKeyDown;
}

/// <summary>
/// Turns what the input devices read each frame into pointer and key events for an <see cref="IInputSink"/>:
/// a press, a move while held and a release of the mouse (pointer 0), each touch on its own slot
/// (pointers 1 and up), the back key and the full-screen key on the frame they go down. While a finger
/// is down the mouse is ignored, since the window system also turns touches into mouse clicks. Knows
/// nothing of the window, so it runs in tests without one.
/// </summary>
public sealed class InputPoller
{
    public const int MaxTouches = 10;

    readonly IInputSink input;
    readonly int[] touchIds = new int[MaxTouches];
    readonly bool[] touchUsed = new bool[MaxTouches];

    bool mouseDown, mouseSuppressed;
    System.Numerics.Vector2 lastMouse;
    bool escapeWasDown, fullScreenWasDown;

    public InputPoller(IInputSink input) => this.input = input;

    /// <summary>
    /// Sends this frame's events; <paramref name="screenHeight"/> is the drawable height, for turning window
    /// pixels into engine screen pixels. Returns true when the full-screen key went down this frame.
    /// </summary>
    public bool Poll(ReadOnlySpan<TouchSample> touches, in InputSample sample, int screenHeight)
    {
        bool anyTouch = false;
        foreach (var touch in touches)
        {
            anyTouch = true;
            var p = ScreenMapping.WindowPixelToScreen(touch.X, touch.Y, screenHeight);
            switch (touch.Phase)
            {
                case TouchPhase.Pressed:
                {
                    int slot = FreeTouchSlot(touch.Id);
                    if (slot >= 0)
                        input.PointerDown(slot + 1, p);
                    break;
                }
                case TouchPhase.Moved:
                {
                    int slot = FindTouch(touch.Id);
                    if (slot >= 0)
                        input.PointerMoved(slot + 1, p);
                    break;
                }
                case TouchPhase.Released:
                {
                    int slot = FindTouch(touch.Id);
                    if (slot >= 0)
                    {
                        touchUsed[slot] = false;
                        input.PointerUp(slot + 1, p);
                    }
                    break;
                }
            }
        }

        bool down = sample.MouseDown;
        if (anyTouch)
            mouseSuppressed = true;
        else if (mouseSuppressed && !down)
            mouseSuppressed = false;
        if (!mouseSuppressed)
        {
            var p = ScreenMapping.WindowPixelToScreen(sample.MouseX, sample.MouseY, screenHeight);
            if (down && !mouseDown)
                input.PointerDown(0, p);
            else if (down && p != lastMouse)
                input.PointerMoved(0, p);
            else if (!down && mouseDown)
                input.PointerUp(0, p);
            mouseDown = down;
            lastMouse = p;
        }

        if (sample.EscapeDown && !escapeWasDown)
            input.Back();
        escapeWasDown = sample.EscapeDown;
        bool fullScreen = sample.FullScreenKeyDown && !fullScreenWasDown;
        fullScreenWasDown = sample.FullScreenKeyDown;
        return fullScreen;
    }

    int FreeTouchSlot(int id)
    {
        for (int i = 0; i < MaxTouches; i++)
        {
            if (!touchUsed[i])
            {
                touchUsed[i] = true;
                touchIds[i] = id;
                return i;
            }
        }
        return -1;
    }

    int FindTouch(int id)
    {
        for (int i = 0; i < MaxTouches; i++)
            if (touchUsed[i] && touchIds[i] == id)
                return i;
        return -1;
    }
}
