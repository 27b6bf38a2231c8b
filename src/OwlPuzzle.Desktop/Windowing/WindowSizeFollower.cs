using Microsoft.Xna.Framework;

namespace OwlPuzzle.Desktop.Windowing;

/// <summary>
/// The picture is drawn at the size the window really has: the window system may give a window
/// (resized by the user, switched to full screen, or refused a size) another size than was asked
/// for, and the back buffer, the engine's screen and the input's mapping follow it.
/// </summary>
internal sealed class WindowSizeFollower
{
    readonly Game _game;
    readonly GraphicsDeviceManager _graphics;
    readonly IFrameSource _source;
    readonly FullScreenSwitch _fullScreen;
    readonly int _defaultWidth, _defaultHeight;
    int _reportedWidth, _reportedHeight;

    /// <param name="width">The drawable area's width until there is a graphics device (the size asked for).</param>
    /// <param name="height">The drawable area's height until there is a graphics device.</param>
    public WindowSizeFollower(Game game, GraphicsDeviceManager graphics, IFrameSource source, FullScreenSwitch fullScreen, int width, int height)
    {
        _game = game;
        _graphics = graphics;
        _source = source;
        _fullScreen = fullScreen;
        _defaultWidth = width;
        _defaultHeight = height;
        game.Window.ClientSizeChanged += OnClientSizeChanged;
    }

    /// <summary>The drawable area: the back buffer's size.</summary>
    public int Width => _game.GraphicsDevice?.PresentationParameters.BackBufferWidth ?? _defaultWidth;

    public int Height => _game.GraphicsDevice?.PresentationParameters.BackBufferHeight ?? _defaultHeight;

    /// <summary>Set while the size is changed on purpose: the window's size events are not followed meanwhile.</summary>
    public bool Resizing { get; set; }

    /// <summary>Makes the back buffer the window's size, keeps it as the windowed size when the window is
    /// not full screen, and tells the frame source of a new size.</summary>
    public void Follow()
    {
        Rectangle bounds = _game.Window.ClientBounds;
        if (bounds.Width >= 1 && bounds.Height >= 1
            && (bounds.Width != Width || bounds.Height != Height))
        {
            Resizing = true;
            _graphics.PreferredBackBufferWidth = bounds.Width;
            _graphics.PreferredBackBufferHeight = bounds.Height;
            _graphics.ApplyChanges();
            Resizing = false;
        }
        if (!_fullScreen.FullScreenNow && Width >= 1 && Height >= 1)
        {
            _fullScreen.KeepWindowedSize(Width, Height);
        }
        Report();
    }

    /// <summary>Tells the frame source the drawable area's size when it differs from the one it was told last.</summary>
    public void Report()
    {
        int width = Width, height = Height;
        if (width == _reportedWidth && height == _reportedHeight)
        {
            return;
        }

        _reportedWidth = width;
        _reportedHeight = height;
        _source.ScreenResized(width, height);
    }

    void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (!Resizing)
        {
            Follow();
        }
    }
}
