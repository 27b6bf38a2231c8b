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

    readonly IFrameSource _source;
    readonly WindowOptions _options;
    readonly Action<string> _log;
    readonly GraphicsDeviceManager _graphics;
    readonly InputPoller _poller;
    readonly ScreenshotWriter _screenshots;
    readonly FirstFrameGate _firstFrame = new();
    readonly FullScreenSwitch _fullScreen;
    readonly WindowSizeFollower _size;
    readonly ShutdownSignals _signals = new();
    readonly CloseRefusal _closeRefusal;
    readonly AllocationReport _allocations;

    readonly List<string> _preload = new();
    readonly PointerSample[] _pointerEvents = new PointerSample[256];
    readonly KeyChange[] _keyEvents = new KeyChange[64];

    FrameRenderer? _renderer;
    FrameBeacon? _beacon;
    SoundOutput? _sound;

    long _frame;
    int _updates;
    string? _screenshotPath;
    bool _quitSent;
    /// <summary>The game itself ends (its quit, a counted run's last frame, a signal from the OS), not the window system.</summary>
    bool _ownExit;
    bool _quitAfterDraw;
    bool _stopping;
    long _drawStartTicks = -1;

    public DesktopGame(IFrameSource source, IInputSink input, WindowOptions options, Action<string> log)
    {
        _source = source;
        if (options.FitScreen && DisplayArea.Usable(Window.Handle) is { } area)
        {
            (int width, int height) = WindowSettings.FitInto(options.Width, options.Height, area.Width, area.Height);
            if (width != options.Width || height != options.Height)
            {
                log($"the window's size {options.Width}x{options.Height} is larger than the screen's {area.Width}x{area.Height}: it opens at {width}x{height}");
                options = options with { Width = width, Height = height };
            }
        }
        _options = options;
        _log = log;
        _poller = new InputPoller(input);
        _screenshots = new ScreenshotWriter(log);
        _closeRefusal = new CloseRefusal(source, log);
        _allocations = new AllocationReport(options.ReportAllocations, log);
        bool fullScreenByHand = !WindowManagerCheck.FullScreenAnswered(Environment.GetEnvironmentVariable);
        // Without a window manager a remembered full screen is made by hand once the window is up.
        bool startFullScreen = options.FullScreen && !fullScreenByHand;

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
        _fullScreen = new FullScreenSwitch(this, _graphics, fullScreenByHand, options.Width, options.Height, options.FullScreen);
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = options.Title;
        _size = new WindowSizeFollower(this, _graphics, source, _fullScreen, options.Width, options.Height);
    }

    public int ScreenWidth => _size.Width;
    public int ScreenHeight => _size.Height;

    /// <summary>Frames stepped so far.</summary>
    public int FramesRun => _updates;

    public void PlaySound(SoundClip clip, float volume = 1f) => _sound?.Play(clip, volume);

    public void StopSounds() => _sound?.StopAll();

    public void SaveScreenshot(string path) => _screenshotPath = path;

    /// <summary>Why a screenshot was not saved (its file and the reason), once the window has closed; null
    /// when every one was.</summary>
    public string? ScreenshotFailure => _screenshots.Failure;

    public void Preload(IReadOnlyList<string> paths) =>
        _renderer?.Preload(paths, ScreenMapping.PixelsPerUnit(_source.Camera, ScreenHeight));

    public void Prefetch(IReadOnlyList<string> paths) =>
        _renderer?.Prefetch(paths, ScreenMapping.PixelsPerUnit(_source.Camera, ScreenHeight));

    public bool PicturesReady(IReadOnlyList<string> paths) => _renderer?.Ready(paths) ?? true;

    public void FreePicturesBut(IReadOnlySet<string> keep)
    {
        if (_renderer?.FreePicturesBut(keep) is int freed and > 0)
        {
            _log($"pictures freed: {freed} that neither the next scene nor the main menu shows");
        }
    }

    /// <summary>The game quits. With a screenshot asked for, the frame it quit on is drawn and saved first
    /// (the last drawn frame, as for a counted run); otherwise the window closes at once.</summary>
    void IGameHost.Exit()
    {
        _ownExit = true;
        if (_options.ScreenshotPath != null && _firstFrame.Open)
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
        _signals.Listen();
        if (_options.FrameFile is { } frameFile)
        {
            _beacon = new FrameBeacon(frameFile, _log);
        }

        _renderer = new FrameRenderer(GraphicsDevice, _options.ContentRoot, _options.SynchronousLoading,
            new PictureStore(_options.PictureCache, _log, _options.PictureCacheBytes), _log);
        _sound = new SoundOutput(_log);

        _source.Start(this);
        _size.Report();
        _source.CollectPreload(_preload);
        Preload(_preload);
        _preload.Clear();
        base.LoadContent();
    }

    protected override void Update(GameTime gameTime)
    {
        if (_signals.Signalled && !_ownExit)
        {
            EndOnSignal();
        }
        else if (_firstFrame.Pass())
        {
            _allocations.Mark(_updates);
            _fullScreen.Apply(_size);
            _size.Follow();
            PollInput();
            if (StepGame() && _source.HoldFrame)
            {
                // The frame switched to a scene that places itself in the next one: the last frame shown stays.
                SuppressDraw();
            }
        }
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (!_firstFrame.Open)
        {
            // Not a frame of the game yet: the clear colour, presented, so the surface takes the window's size.
            _firstFrame.Prime(GraphicsDevice, FrameRenderer.Premultiplied(_source.ClearColour), ScreenWidth, ScreenHeight);
            base.Draw(gameTime);
            return;
        }
        _frame++;
        RecordLastDraws();
        DrawFrame(out int width, out int height);
        bool lastFrame = ((_options.Frames > 0 && _updates >= _options.Frames) || _quitAfterDraw) && !_stopping;
        if (lastFrame)
        {
            _allocations.Report(_updates);
        }
        TakeScreenshot(lastFrame, width, height);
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

    void EndOnSignal()
    {
        _log("ending on a signal from the system");
        _ownExit = true;
        Exit();
    }

    /// <summary>Hands the pointer and key events heard since the last update to the poller.</summary>
    void PollInput()
    {
        HeldButtonRelease.Mend(Window.Handle);
        int pointers = SdlInputEvents.Drain(_pointerEvents);
        int keys = SdlInputEvents.DrainKeys(_keyEvents);
        if (_poller.Poll(_pointerEvents.AsSpan(0, pointers), _keyEvents.AsSpan(0, keys), ScreenWidth, ScreenHeight))
        {
            SetFullScreen(!IsFullScreen);
        }
    }

    /// <summary>Steps the game one frame, unless it is quitting or its counted frames have run; true when it did.</summary>
    bool StepGame()
    {
        if (!_quitAfterDraw && (_options.Frames == 0 || _updates < _options.Frames))
        {
            _source.Frame(FrameSeconds);
            _updates++;
            _beacon?.Mark(_updates);
            return true;
        }
        return false;
    }

    /// <summary>A counted run's draws from its last frame on are recorded, when the options ask for it.</summary>
    void RecordLastDraws()
    {
        if (_options.RecordDraws is { } recordTo && _options.Frames > 0 && _updates >= _options.Frames && !_stopping)
        {
            _renderer!.Recording = new DrawRecording(recordTo, _log);
        }
    }

    void DrawFrame(out int width, out int height)
    {
        _drawStartTicks = System.Diagnostics.Stopwatch.GetTimestamp();
        width = ScreenWidth;
        height = ScreenHeight;
        _renderer!.Draw(_source, width, height, _frame);
    }

    /// <summary>Saves the frame just drawn when a screenshot was asked for, or when it is the last frame of a run that asked for one.</summary>
    void TakeScreenshot(bool lastFrame, int width, int height)
    {
        if (lastFrame && _options.ScreenshotPath is { } finalShot)
        {
            _screenshotPath = finalShot;
        }

        if (_screenshotPath is { } path)
        {
            _screenshotPath = null;
            _screenshots.Capture(GraphicsDevice, path, width, height);
        }
    }

    public bool IsFullScreen => _fullScreen.IsFullScreen;

    /// <summary>Asks for full screen or a window: applied at the start of the next update, between frames.</summary>
    public void SetFullScreen(bool fullScreen) => _fullScreen.Request(fullScreen);

    /// <summary>
    /// MonoGame asks here on every way out: the game's own <see cref="Game.Exit"/>, and the window system's
    /// close (SDL's quit and window-close events, which MonoGame turns into <see cref="Game.Exit"/> too).
    /// A close the frame source refuses is cancelled, and the game goes on as if it never came.
    /// </summary>
    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (!_ownExit && _closeRefusal.Refuses())
        {
            args.Cancel = true;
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
            _fullScreen.Settings.Save(settings, _log);
        }
        // Screenshots still being written finish before the process ends.
        _screenshots.Finish();
    }

    protected override void UnloadContent()
    {
        _signals.Dispose();
        SendQuit();
        _renderer?.Dispose();
        _sound?.Dispose();
        _beacon?.Dispose();
        base.UnloadContent();
    }
}
