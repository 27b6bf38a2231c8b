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

    readonly IFrameSource source;
    readonly WindowOptions options;
    readonly Action<string> log;
    readonly GraphicsDeviceManager graphics;
    readonly InputPoller poller;
    readonly ScreenshotWriter screenshots;

    readonly List<string> preload = new();
    readonly PointerSample[] pointerEvents = new PointerSample[256];
    readonly KeyChange[] keyEvents = new KeyChange[64];

    FrameRenderer? renderer;
    FrameBeacon? beacon;
    SoundOutput? sound;

    int primingFrames;
    bool surfaceWhole;
    readonly Color[] corner = new Color[1];
    long frame;
    int updates;
    int reportedWidth, reportedHeight;
    bool resizing;
    bool? pendingFullScreen;
    int windowedWidth, windowedHeight;
    Point windowedPosition;
    /// <summary>No window manager answers a full-screen request here: the window covers the screen itself.</summary>
    readonly bool fullScreenByHand;
    /// <summary>The window covers the screen by itself (full screen where no window manager does it).</summary>
    bool coveringScreen;
    string? screenshotPath;
    bool quitSent;
    /// <summary>The game itself ends (its quit, a counted run's last frame, a signal from the OS), not the window system.</summary>
    bool ownExit;
    bool closeRefused;
    /// <summary>Set by SIGTERM or SIGINT (on a thread of their own); the next update ends the game.</summary>
    volatile bool signalled;
    readonly List<System.Runtime.InteropServices.PosixSignalRegistration> signals = new();
    bool quitAfterDraw;
    bool stopping;
    long drawStartTicks = -1;
    long allocatedAtWarm = -1;
    int warmFrame;

    public DesktopGame(IFrameSource source, IInputSink input, WindowOptions options, Action<string> log)
    {
        this.source = source;
        this.options = options;
        this.log = log;
        poller = new InputPoller(input);
        screenshots = new ScreenshotWriter(log);
        windowedWidth = options.Width;
        windowedHeight = options.Height;
        fullScreenByHand = !WindowManagerCheck.FullScreenAnswered(Environment.GetEnvironmentVariable);
        // Without a window manager a remembered full screen is made by hand once the window is up.
        bool startFullScreen = options.FullScreen && !fullScreenByHand;
        if (options.FullScreen && fullScreenByHand)
            pendingFullScreen = true;
        var mode = startFullScreen ? GraphicsAdapter.DefaultAdapter.CurrentDisplayMode : null;
        graphics = new GraphicsDeviceManager(this)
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

    public int ScreenWidth => GraphicsDevice?.PresentationParameters.BackBufferWidth ?? options.Width;
    public int ScreenHeight => GraphicsDevice?.PresentationParameters.BackBufferHeight ?? options.Height;

    /// <summary>Frames stepped so far.</summary>
    public int FramesRun => updates;

    public void PlaySound(SoundClip clip, float volume = 1f) => sound?.Play(clip, volume);

    public void StopSounds() => sound?.StopAll();

    public void SaveScreenshot(string path) => screenshotPath = path;

    public void Preload(IReadOnlyList<string> paths) =>
        renderer?.Preload(paths, ScreenMapping.PixelsPerUnit(source.Camera, ScreenHeight));

    public void Prefetch(IReadOnlyList<string> paths) =>
        renderer?.Prefetch(paths, ScreenMapping.PixelsPerUnit(source.Camera, ScreenHeight));

    public bool PicturesReady(IReadOnlyList<string> paths) => renderer?.Ready(paths) ?? true;

    /// <summary>The game quits. With a screenshot asked for, the frame it quit on is drawn and saved first
    /// (the last drawn frame, as for a counted run); otherwise the window closes at once.</summary>
    void IGameHost.Exit()
    {
        ownExit = true;
        if (options.ScreenshotPath != null && primingFrames < 0)
            quitAfterDraw = true;
        else
            Exit();
    }

    public void Log(string line) => log(line);

    protected override void LoadContent()
    {
        SdlInputEvents.Install(log);
        ListenForSignals();
        if (options.FrameFile is { } frameFile)
            beacon = new FrameBeacon(frameFile, log);
        renderer = new FrameRenderer(GraphicsDevice, options.ContentRoot, options.SynchronousLoading, options.PictureCache, log);
        sound = new SoundOutput(log);

        source.Start(this);
        ReportSize();
        source.CollectPreload(preload);
        Preload(preload);
        preload.Clear();
        base.LoadContent();
    }

    protected override void Update(GameTime gameTime)
    {
        if (signalled && !ownExit)
        {
            log("ending on a signal from the system");
            ownExit = true;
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
        if (!quitAfterDraw && (options.Frames == 0 || updates < options.Frames))
        {
            source.Frame(FrameSeconds);
            updates++;
            beacon?.Mark(updates);
        }
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (primingFrames >= 0)
        {
            // Not a frame of the game yet: the clear colour, presented, so the surface takes the window's size.
            PrimeSurface();
            base.Draw(gameTime);
            return;
        }
        frame++;
        if (options.RecordDraws is { } recordTo && options.Frames > 0 && updates >= options.Frames && !stopping)
            renderer!.Recording = new DrawRecording(recordTo, log);
        drawStartTicks = System.Diagnostics.Stopwatch.GetTimestamp();
        int width = ScreenWidth, height = ScreenHeight;
        renderer!.Draw(source, width, height, frame);

        bool lastFrame = ((options.Frames > 0 && updates >= options.Frames) || quitAfterDraw) && !stopping;
        if (lastFrame)
            ReportAllocations();
        if (lastFrame && options.ScreenshotPath is { } finalShot)
            screenshotPath = finalShot;
        if (screenshotPath is { } path)
        {
            screenshotPath = null;
            screenshots.Capture(GraphicsDevice, path, width, height);
        }
        if (lastFrame)
        {
            stopping = true;
            ownExit = true;
            Exit();
        }
        base.Draw(gameTime);
    }

    /// <summary>Presents the frame; a frame of the game is then counted in the frame timings, its drawing
    /// time running from the start of its drawing to the end of its presentation.</summary>
    protected override void EndDraw()
    {
        base.EndDraw();
        if (drawStartTicks >= 0)
        {
            options.Timings?.FrameDrawn(System.Diagnostics.Stopwatch.GetElapsedTime(drawStartTicks).TotalMilliseconds);
            drawStartTicks = -1;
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
        if (primingFrames < 0)
            return true;
        primingFrames++;
        if (surfaceWhole || primingFrames > MaxPrimingFrames)
        {
            primingFrames = -1;
            return true;
        }
        return false;
    }

    /// <summary>Clears the frame and reads back its top-right pixel: the clear colour there means the surface covers the window.</summary>
    void PrimeSurface()
    {
        var clear = FrameRenderer.Premultiplied(source.ClearColour);
        GraphicsDevice.Clear(clear);
        int width = ScreenWidth, height = ScreenHeight;
        if (width < 1 || height < 1)
            return;
        GraphicsDevice.GetBackBufferData(new Rectangle(width - 1, 0, 1, 1), corner, 0, 1);
        var seen = corner[0];
        surfaceWhole = Math.Abs(seen.R - clear.R) <= 2 && Math.Abs(seen.G - clear.G) <= 2 && Math.Abs(seen.B - clear.B) <= 2;
    }

    void MarkWarmUp()
    {
        if (options.ReportAllocations && updates == WarmUpFrames && allocatedAtWarm < 0)
        {
            allocatedAtWarm = GC.GetAllocatedBytesForCurrentThread();
            warmFrame = updates;
        }
    }

    void ReportAllocations()
    {
        if (allocatedAtWarm >= 0)
            log($"frames {warmFrame}..{updates}: {GC.GetAllocatedBytesForCurrentThread() - allocatedAtWarm} bytes allocated on the main thread");
    }

    /// <summary>Hands the pointer and key events heard since the last update to the poller.</summary>
    void PollInput()
    {
        int pointers = SdlInputEvents.Drain(pointerEvents);
        int keys = SdlInputEvents.DrainKeys(keyEvents);
        if (poller.Poll(pointerEvents.AsSpan(0, pointers), keyEvents.AsSpan(0, keys), ScreenWidth, ScreenHeight))
            SetFullScreen(!IsFullScreen);
    }

    public bool IsFullScreen => pendingFullScreen ?? FullScreenNow;

    bool FullScreenNow => graphics.IsFullScreen || coveringScreen;

    /// <summary>Asks for full screen or a window: applied at the start of the next update, between frames.</summary>
    public void SetFullScreen(bool fullScreen) => pendingFullScreen = fullScreen;

    void ApplyFullScreenRequest()
    {
        if (pendingFullScreen is not { } fullScreen)
            return;
        pendingFullScreen = null;
        if (fullScreen == FullScreenNow)
            return;
        if (fullScreenByHand)
        {
            CoverScreen(fullScreen);
            return;
        }
        resizing = true;
        if (!fullScreen)
        {
            graphics.IsFullScreen = false;
            graphics.PreferredBackBufferWidth = windowedWidth;
            graphics.PreferredBackBufferHeight = windowedHeight;
        }
        else
        {
            windowedWidth = ScreenWidth;
            windowedHeight = ScreenHeight;
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            graphics.IsFullScreen = true;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
        }
        graphics.ApplyChanges();
        resizing = false;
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
        resizing = true;
        if (on)
        {
            windowedWidth = ScreenWidth;
            windowedHeight = ScreenHeight;
            windowedPosition = Window.Position;
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            Window.IsBorderless = true;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
            graphics.ApplyChanges();
            Window.Position = Point.Zero;
        }
        else
        {
            Window.IsBorderless = false;
            graphics.PreferredBackBufferWidth = windowedWidth;
            graphics.PreferredBackBufferHeight = windowedHeight;
            graphics.ApplyChanges();
            Window.Position = windowedPosition;
        }
        coveringScreen = on;
        resizing = false;
        FollowWindowSize();
    }

    void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (!resizing)
            FollowWindowSize();
    }

    /// <summary>
    /// The picture is drawn at the size the window really has: the window system may give a window
    /// (resized by the user, switched to full screen, or refused a size) another size than was asked
    /// for, and the back buffer, the engine's screen and the input's mapping follow it.
    /// </summary>
    void FollowWindowSize()
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width >= 1 && bounds.Height >= 1
            && (bounds.Width != ScreenWidth || bounds.Height != ScreenHeight))
        {
            resizing = true;
            graphics.PreferredBackBufferWidth = bounds.Width;
            graphics.PreferredBackBufferHeight = bounds.Height;
            graphics.ApplyChanges();
            resizing = false;
        }
        if (!FullScreenNow && ScreenWidth >= 1 && ScreenHeight >= 1)
        {
            windowedWidth = ScreenWidth;
            windowedHeight = ScreenHeight;
        }
        ReportSize();
    }

    void ReportSize()
    {
        int width = ScreenWidth, height = ScreenHeight;
        if (width == reportedWidth && height == reportedHeight)
            return;
        reportedWidth = width;
        reportedHeight = height;
        source.ScreenResized(width, height);
    }

    /// <summary>
    /// A parent's shutdown (SIGTERM, or SIGINT from a terminal) ends the game as its own quit does, between
    /// frames, so the preferences and the window's settings get their last write. A second one, should the
    /// game not get that far, ends the process at once as the runtime would have.
    /// </summary>
    void ListenForSignals()
    {
        foreach (var signal in new[] { System.Runtime.InteropServices.PosixSignal.SIGTERM, System.Runtime.InteropServices.PosixSignal.SIGINT })
        {
            try
            {
                signals.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, context =>
                {
                    if (signalled)
                        return;
                    signalled = true;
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
        if (!ownExit && source.RefusesWindowClose)
        {
            args.Cancel = true;
            if (!closeRefused)
            {
                closeRefused = true;
                log("the window's close request is ignored: the child lock is on");
            }
            return;
        }
        SendQuit();
        base.OnExiting(sender, args);
    }

    void SendQuit()
    {
        if (quitSent)
            return;
        quitSent = true;
        source.Quit();
        if (options.SettingsFile is { } settings)
            new WindowSettings(windowedWidth, windowedHeight, FullScreenNow).Save(settings, log);
        // Screenshots still being written finish before the process ends.
        screenshots.Finish();
    }

    protected override void UnloadContent()
    {
        foreach (var signal in signals)
            signal.Dispose();
        signals.Clear();
        SendQuit();
        renderer?.Dispose();
        sound?.Dispose();
        beacon?.Dispose();
        base.UnloadContent();
    }
}
