using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using OwlPuzzle.Platform.Audio;

namespace OwlPuzzle.Desktop.Windowing;

/// <summary>
/// The desktop window: a resizable MonoGame window running a fixed 60 frames per second. Each update
/// hands the pointer and key events SDL reported (<see cref="SdlInputEvents"/>) to an <see cref="InputPoller"/> and steps the <see cref="IFrameSource"/>;
/// each draw hands the frame to the <see cref="FrameRenderer"/>, then takes the screenshots asked for
/// and stops after the last frame of a counted run. F11 toggles full screen; Escape is the back key.
/// The game ends on its own quit, at the end of a counted run, on SIGTERM or SIGINT, and on a close
/// request from the window system unless the frame source <see cref="IFrameSource.RefusesWindowClose">refuses
/// it</see> (the child lock).
/// </summary>
public sealed class DesktopGame : Game, IGameHost
{
    public const float FrameSeconds = 1f / 60f;

    const int WarmUpFrames = 30;
    const int MaxPrimingFrames = 120;

    readonly IFrameSource _source;
    readonly WindowOptions _options;
    readonly Action<string> _log;
    readonly GraphicsDeviceManager _graphics;
    readonly InputPoller _poller;
    readonly ScreenshotWriter _screenshots;

    readonly List<string> _preload = new();
    readonly PointerSample[] _pointerEvents = new PointerSample[256];
    readonly KeyChange[] _keyEvents = new KeyChange[64];

    FrameRenderer? _renderer;
    FrameBeacon? _beacon;
    SoundOutput? _sound;

    int _primingFrames;
    bool _surfaceWhole;
    readonly Color[] _corner = new Color[1];
    long _frame;
    int _updates;
    int _reportedWidth, _reportedHeight;
    bool _resizing;
    bool? _pendingFullScreen;
    int _windowedWidth, _windowedHeight;
    Point _windowedPosition;
    /// <summary>No window manager answers a full-screen request here: the window covers the screen itself.</summary>
    readonly bool _fullScreenByHand;
    /// <summary>The window covers the screen by itself (full screen where no window manager does it).</summary>
    bool _coveringScreen;
    string? _screenshotPath;
    bool _quitSent;
    /// <summary>The game itself ends (its quit, a counted run's last frame, a signal from the OS), not the window system.</summary>
    bool _ownExit;
    bool _closeRefused;
    /// <summary>Set by SIGTERM or SIGINT (on a thread of their own); the next update ends the game.</summary>
    volatile bool _signalled;
    readonly List<System.Runtime.InteropServices.PosixSignalRegistration> _signals = new();
    bool _quitAfterDraw;
    bool _stopping;
    long _drawStartTicks = -1;
    long _allocatedAtWarm = -1;
    int _warmFrame;

    public DesktopGame(IFrameSource source, IInputSink input, WindowOptions options, Action<string> log)
    {
        _source = source;
        _options = options;
        _log = log;
        _poller = new InputPoller(input);
        _screenshots = new ScreenshotWriter(log);
        _windowedWidth = options.Width;
        _windowedHeight = options.Height;
        _fullScreenByHand = !WindowManagerCheck.FullScreenAnswered(Environment.GetEnvironmentVariable);
        // Without a window manager a remembered full screen is made by hand once the window is up.
        bool startFullScreen = options.FullScreen && !_fullScreenByHand;
        if (options.FullScreen && _fullScreenByHand)
        {
            _pendingFullScreen = true;
        }

        DisplayMode? mode = startFullScreen ? GraphicsAdapter.DefaultAdapter.CurrentDisplayMode : null;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = mode?.Width ?? options.Width,
            PreferredBackBufferHeight = mode?.Height ?? options.Height,
            SynchronizeWithVerticalRetrace = options.VSync,
            HardwareModeSwitch = false,
            IsFullScreen = startFullScreen,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = options.Title;
        Window.ClientSizeChanged += OnClientSizeChanged;
    }

    public int ScreenWidth => GraphicsDevice?.PresentationParameters.BackBufferWidth ?? _options.Width;
    public int ScreenHeight => GraphicsDevice?.PresentationParameters.BackBufferHeight ?? _options.Height;

    /// <summary>Frames stepped so far.</summary>
    public int FramesRun => _updates;

    public void PlaySound(SoundClip clip, float volume = 1f) => _sound?.Play(clip, volume);

    public void StopSounds() => _sound?.StopAll();

    public void SaveScreenshot(string path) => _screenshotPath = path;

    public void Preload(IReadOnlyList<string> paths) =>
        _renderer?.Preload(paths, ScreenMapping.PixelsPerUnit(_source.Camera, ScreenHeight));

    public void Prefetch(IReadOnlyList<string> paths) =>
        _renderer?.Prefetch(paths, ScreenMapping.PixelsPerUnit(_source.Camera, ScreenHeight));

    public bool PicturesReady(IReadOnlyList<string> paths) => _renderer?.Ready(paths) ?? true;

    /// <summary>The game quits. With a screenshot asked for, the frame it quit on is drawn and saved first
    /// (the last drawn frame, as for a counted run); otherwise the window closes at once.</summary>
    void IGameHost.Exit()
    {
        _ownExit = true;
        if (_options.ScreenshotPath != null && _primingFrames < 0)
        {
            _quitAfterDraw = true;
        }
        else
        {
            Exit();
        }
    }

    public void Log(string line) => _log(line);

    protected override void LoadContent()
    {
        SdlInputEvents.Install(_log);
        ListenForSignals();
        if (_options.FrameFile is { } frameFile)
        {
            _beacon = new FrameBeacon(frameFile, _log);
        }

        _renderer = new FrameRenderer(GraphicsDevice, _options.ContentRoot, _options.SynchronousLoading,
            new PictureStore(_options.PictureCache, _log, _options.PictureCacheBytes), _log);
        _sound = new SoundOutput(_log);

        _source.Start(this);
        ReportSize();
        _source.CollectPreload(_preload);
        Preload(_preload);
        _preload.Clear();
        base.LoadContent();
    }

    protected override void Update(GameTime gameTime)
    {
        if (_signalled && !_ownExit)
        {
            _log("ending on a signal from the system");
            _ownExit = true;
            Exit();
            base.Update(gameTime);
            return;
        }
        if (!SurfaceReady())
        {
            base.Update(gameTime);
            return;
        }
        MarkWarmUp();
        ApplyFullScreenRequest();
        FollowWindowSize();
        PollInput();
        if (!_quitAfterDraw && (_options.Frames == 0 || _updates < _options.Frames))
        {
            _source.Frame(FrameSeconds);
            _updates++;
            _beacon?.Mark(_updates);
        }
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_primingFrames >= 0)
        {
            // Not a frame of the game yet: the clear colour, presented, so the surface takes the window's size.
            PrimeSurface();
            base.Draw(gameTime);
            return;
        }
        _frame++;
        if (_options.RecordDraws is { } recordTo && _options.Frames > 0 && _updates >= _options.Frames && !_stopping)
        {
            _renderer!.Recording = new DrawRecording(recordTo, _log);
        }

        _drawStartTicks = System.Diagnostics.Stopwatch.GetTimestamp();
        int width = ScreenWidth, height = ScreenHeight;
        _renderer!.Draw(_source, width, height, _frame);

        bool lastFrame = ((_options.Frames > 0 && _updates >= _options.Frames) || _quitAfterDraw) && !_stopping;
        if (lastFrame)
        {
            ReportAllocations();
        }

        if (lastFrame && _options.ScreenshotPath is { } finalShot)
        {
            _screenshotPath = finalShot;
        }

        if (_screenshotPath is { } path)
        {
            _screenshotPath = null;
            _screenshots.Capture(GraphicsDevice, path, width, height);
        }
        if (lastFrame)
        {
            _stopping = true;
            _ownExit = true;
            Exit();
        }
        base.Draw(gameTime);
    }

    /// <summary>Presents the frame; a frame of the game is then counted in the frame timings, its drawing
    /// time running from the start of its drawing to the end of its presentation.</summary>
    protected override void EndDraw()
    {
        base.EndDraw();
        if (_drawStartTicks >= 0)
        {
            _options.Timings?.FrameDrawn(System.Diagnostics.Stopwatch.GetElapsedTime(_drawStartTicks).TotalMilliseconds);
            _drawStartTicks = -1;
        }
    }

    /// <summary>
    /// The window opens at one size and is then given its own, and the GL surface may take the new size
    /// a few presented frames later. Until a frame cleared at the window's size shows the clear colour
    /// in its far corner, the game is not stepped, so its first frame is drawn whole. A window system
    /// that never gets there is not waited for long.
    /// </summary>
    bool SurfaceReady()
    {
        if (_primingFrames < 0)
        {
            return true;
        }

        _primingFrames++;
        if (_surfaceWhole || _primingFrames > MaxPrimingFrames)
        {
            _primingFrames = -1;
            return true;
        }
        return false;
    }

    /// <summary>Clears the frame and reads back its top-right pixel: the clear colour there means the surface covers the window.</summary>
    void PrimeSurface()
    {
        Color clear = FrameRenderer.Premultiplied(_source.ClearColour);
        GraphicsDevice.Clear(clear);
        int width = ScreenWidth, height = ScreenHeight;
        if (width < 1 || height < 1)
        {
            return;
        }

        GraphicsDevice.GetBackBufferData(new Rectangle(width - 1, 0, 1, 1), _corner, 0, 1);
        Color seen = _corner[0];
        _surfaceWhole = Math.Abs(seen.R - clear.R) <= 2 && Math.Abs(seen.G - clear.G) <= 2 && Math.Abs(seen.B - clear.B) <= 2;
    }

    void MarkWarmUp()
    {
        if (_options.ReportAllocations && _updates == WarmUpFrames && _allocatedAtWarm < 0)
        {
            _allocatedAtWarm = GC.GetAllocatedBytesForCurrentThread();
            _warmFrame = _updates;
        }
    }

    void ReportAllocations()
    {
        if (_allocatedAtWarm >= 0)
        {
            _log($"frames {_warmFrame}..{_updates}: {GC.GetAllocatedBytesForCurrentThread() - _allocatedAtWarm} bytes allocated on the main thread");
        }
    }

    /// <summary>Hands the pointer and key events heard since the last update to the poller.</summary>
    void PollInput()
    {
        int pointers = SdlInputEvents.Drain(_pointerEvents);
        int keys = SdlInputEvents.DrainKeys(_keyEvents);
        if (_poller.Poll(_pointerEvents.AsSpan(0, pointers), _keyEvents.AsSpan(0, keys), ScreenWidth, ScreenHeight))
        {
            SetFullScreen(!IsFullScreen);
        }
    }

    public bool IsFullScreen => _pendingFullScreen ?? FullScreenNow;

    bool FullScreenNow => _graphics.IsFullScreen || _coveringScreen;

    /// <summary>Asks for full screen or a window: applied at the start of the next update, between frames.</summary>
    public void SetFullScreen(bool fullScreen) => _pendingFullScreen = fullScreen;

    void ApplyFullScreenRequest()
    {
        if (_pendingFullScreen is not { } fullScreen)
        {
            return;
        }

        _pendingFullScreen = null;
        if (fullScreen == FullScreenNow)
        {
            return;
        }

        if (_fullScreenByHand)
        {
            CoverScreen(fullScreen);
            return;
        }
        _resizing = true;
        if (!fullScreen)
        {
            _graphics.IsFullScreen = false;
            _graphics.PreferredBackBufferWidth = _windowedWidth;
            _graphics.PreferredBackBufferHeight = _windowedHeight;
        }
        else
        {
            _windowedWidth = ScreenWidth;
            _windowedHeight = ScreenHeight;
            DisplayMode mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            _graphics.IsFullScreen = true;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
        }
        _graphics.ApplyChanges();
        _resizing = false;
        FollowWindowSize();
    }

    /// <summary>
    /// Full screen where no window manager answers SDL's request: the window loses its border and is
    /// placed and sized over the whole screen (which, with no window manager, the X server does as
    /// asked), and the drawing follows its real size; back in a window it gets its border, size and
    /// place again.
    /// </summary>
    void CoverScreen(bool on)
    {
        _resizing = true;
        if (on)
        {
            _windowedWidth = ScreenWidth;
            _windowedHeight = ScreenHeight;
            _windowedPosition = Window.Position;
            DisplayMode mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            Window.IsBorderless = true;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
            _graphics.ApplyChanges();
            Window.Position = Point.Zero;
        }
        else
        {
            Window.IsBorderless = false;
            _graphics.PreferredBackBufferWidth = _windowedWidth;
            _graphics.PreferredBackBufferHeight = _windowedHeight;
            _graphics.ApplyChanges();
            Window.Position = _windowedPosition;
        }
        _coveringScreen = on;
        _resizing = false;
        FollowWindowSize();
    }

    void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (!_resizing)
        {
            FollowWindowSize();
        }
    }

    /// <summary>
    /// The picture is drawn at the size the window really has: the window system may give a window
    /// (resized by the user, switched to full screen, or refused a size) another size than was asked
    /// for, and the back buffer, the engine's screen and the input's mapping follow it.
    /// </summary>
    void FollowWindowSize()
    {
        Rectangle bounds = Window.ClientBounds;
        if (bounds.Width >= 1 && bounds.Height >= 1
            && (bounds.Width != ScreenWidth || bounds.Height != ScreenHeight))
        {
            _resizing = true;
            _graphics.PreferredBackBufferWidth = bounds.Width;
            _graphics.PreferredBackBufferHeight = bounds.Height;
            _graphics.ApplyChanges();
            _resizing = false;
        }
        if (!FullScreenNow && ScreenWidth >= 1 && ScreenHeight >= 1)
        {
            _windowedWidth = ScreenWidth;
            _windowedHeight = ScreenHeight;
        }
        ReportSize();
    }

    void ReportSize()
    {
        int width = ScreenWidth, height = ScreenHeight;
        if (width == _reportedWidth && height == _reportedHeight)
        {
            return;
        }

        _reportedWidth = width;
        _reportedHeight = height;
        _source.ScreenResized(width, height);
    }

    /// <summary>
    /// A parent's shutdown (SIGTERM, or SIGINT from a terminal) ends the game as its own quit does, between
    /// frames, so the preferences and the window's settings get their last write. A second one, should the
    /// game not get that far, ends the process at once as the runtime would have.
    /// </summary>
    void ListenForSignals()
    {
        foreach (PosixSignal signal in new[] { System.Runtime.InteropServices.PosixSignal.SIGTERM, System.Runtime.InteropServices.PosixSignal.SIGINT })
        {
            try
            {
                _signals.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, context =>
                {
                    if (_signalled)
                    {
                        return;
                    }

                    _signalled = true;
                    context.Cancel = true;
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Left to the runtime's own handling.
            }
        }
    }

    /// <summary>
    /// MonoGame asks here on every way out: the game's own <see cref="Game.Exit"/>, and the window system's
    /// close (SDL's quit and window-close events, which MonoGame turns into <see cref="Game.Exit"/> too).
    /// A close the frame source refuses is cancelled, and the game goes on as if it never came.
    /// </summary>
    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (!_ownExit && _source.RefusesWindowClose)
        {
            args.Cancel = true;
            if (!_closeRefused)
            {
                _closeRefused = true;
                _log("the window's close request is ignored: the child lock is on");
            }
            return;
        }
        SendQuit();
        base.OnExiting(sender, args);
    }

    void SendQuit()
    {
        if (_quitSent)
        {
            return;
        }

        _quitSent = true;
        _source.Quit();
        if (_options.SettingsFile is { } settings)
        {
            new WindowSettings(_windowedWidth, _windowedHeight, FullScreenNow).Save(settings, _log);
        }
        // Screenshots still being written finish before the process ends.
        _screenshots.Finish();
    }

    protected override void UnloadContent()
    {
        foreach (PosixSignalRegistration signal in _signals)
        {
            signal.Dispose();
        }

        _signals.Clear();
        SendQuit();
        _renderer?.Dispose();
        _sound?.Dispose();
        _beacon?.Dispose();
        base.UnloadContent();
    }
}
