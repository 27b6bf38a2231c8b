using System.Numerics;

namespace OwlPuzzle.Platform;

/// <summary>Receives finger and mouse input in engine screen pixels (origin bottom-left, y up).</summary>
public interface IPointerListener
{
    void PointerDown(int finger, Vector2 position);
    void PointerMove(int finger, Vector2 position);
    void PointerUp(int finger, Vector2 position);
}

/// <summary>The input edge: window pixels (origin top-left, y down, as a mouse or touch screen reports
/// them) are turned into engine screen pixels here, once, and handed to the gesture source.</summary>
public sealed class PointerInput
{
    private readonly Screen _screen;

    internal PointerInput(Screen screen) => _screen = screen;

    public IPointerListener? Listener { get; set; }

    /// <summary>The one conversion at the input edge: the window pixel (x, y) from the top-left becomes the
    /// centre of that pixel in engine screen pixels from the bottom-left.</summary>
    public static Vector2 WindowToScreen(float x, float y, int screenHeight) => new(x + 0.5f, screenHeight - (y + 0.5f));

    /// <summary>Engine screen position of a window pixel of this screen.</summary>
    public Vector2 FromWindow(float x, float y) => WindowToScreen(x, y, _screen.Height);

    public void DownWindow(int finger, float x, float y) => Listener?.PointerDown(finger, FromWindow(x, y));

    public void MoveWindow(int finger, float x, float y) => Listener?.PointerMove(finger, FromWindow(x, y));

    public void UpWindow(int finger, float x, float y) => Listener?.PointerUp(finger, FromWindow(x, y));
}
