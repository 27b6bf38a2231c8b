using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace OwlPuzzle.Desktop.Windowing;

/// <summary>
/// Full screen and back: asked for at any time (the full-screen key, the game's own switch) and applied
/// at the start of the next update, between frames. Where a window manager answers SDL's full-screen
/// request the graphics device goes full screen; where none does, the window covers the screen by
/// itself. The size the window has as a window is kept, to go back to and to be remembered between runs.
/// </summary>
internal sealed class FullScreenSwitch
{
    readonly Game _game;
    readonly GraphicsDeviceManager _graphics;
    /// <summary>No window manager answers a full-screen request here: the window covers the screen itself.</summary>
    readonly bool _byHand;
    bool? _pending;
    int _windowedWidth, _windowedHeight;
    Point _windowedPosition;
    /// <summary>The window covers the screen by itself (full screen where no window manager does it).</summary>
    bool _coveringScreen;

    /// <param name="startFullScreen">Full screen was asked for at start; where it is made by hand, it is
    /// made once the window is up (the graphics device starts full screen itself otherwise).</param>
    public FullScreenSwitch(Game game, GraphicsDeviceManager graphics, bool byHand, int width, int height, bool startFullScreen)
    {
        _game = game;
        _graphics = graphics;
        _byHand = byHand;
        _windowedWidth = width;
        _windowedHeight = height;
        if (startFullScreen && byHand)
        {
            _pending = true;
        }
    }

    /// <summary>Full screen as asked for: the request not applied yet, or else the state now.</summary>
    public bool IsFullScreen => _pending ?? FullScreenNow;

    public bool FullScreenNow => _graphics.IsFullScreen || _coveringScreen;

    /// <summary>The window's size and full-screen state, to be remembered between runs.</summary>
    public WindowSettings Settings => new(_windowedWidth, _windowedHeight, FullScreenNow);

    /// <summary>Asks for full screen or a window: applied at the start of the next update, between frames.</summary>
    public void Request(bool fullScreen) => _pending = fullScreen;

    /// <summary>The drawable area's size while the window is a window: the size to go back to.</summary>
    public void KeepWindowedSize(int width, int height)
    {
        _windowedWidth = width;
        _windowedHeight = height;
    }

    /// <summary>Applies the request made since the last update, if any; the drawing then follows the window's new size.</summary>
    public void Apply(WindowSizeFollower size)
    {
        if (_pending is not { } fullScreen)
        {
            return;
        }

        _pending = null;
        if (fullScreen == FullScreenNow)
        {
            return;
        }

        if (_byHand)
        {
            CoverScreen(fullScreen, size);
            return;
        }
        size.Resizing = true;
        if (!fullScreen)
        {
            _graphics.IsFullScreen = false;
            AskWindowedSize();
        }
        else
        {
            KeepWindowedSize(size.Width, size.Height);
            _graphics.IsFullScreen = true;
            AskScreenSize();
        }
        _graphics.ApplyChanges();
        size.Resizing = false;
        size.Follow();
    }

    /// <summary>
    /// Full screen where no window manager answers SDL's request: the window loses its border and is
    /// placed and sized over the whole screen (which, with no window manager, the X server does as
    /// asked), and the drawing follows its real size; back in a window it gets its border, size and
    /// place again.
    /// </summary>
    void CoverScreen(bool on, WindowSizeFollower size)
    {
        GameWindow window = _game.Window;
        size.Resizing = true;
        if (on)
        {
            KeepWindowedSize(size.Width, size.Height);
            _windowedPosition = window.Position;
            window.IsBorderless = true;
            AskScreenSize();
            _graphics.ApplyChanges();
            window.Position = Point.Zero;
        }
        else
        {
            window.IsBorderless = false;
            AskWindowedSize();
            _graphics.ApplyChanges();
            window.Position = _windowedPosition;
        }
        _coveringScreen = on;
        size.Resizing = false;
        size.Follow();
    }

    /// <summary>Asks for a back buffer the size of the screen.</summary>
    void AskScreenSize()
    {
        DisplayMode mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        _graphics.PreferredBackBufferWidth = mode.Width;
        _graphics.PreferredBackBufferHeight = mode.Height;
    }

    /// <summary>Asks for a back buffer the size the window had as a window.</summary>
    void AskWindowedSize()
    {
        _graphics.PreferredBackBufferWidth = _windowedWidth;
        _graphics.PreferredBackBufferHeight = _windowedHeight;
    }
}
