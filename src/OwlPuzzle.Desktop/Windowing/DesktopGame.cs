using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using OwlPuzzle.Platform.Art;
using OwlPuzzle.Platform.Audio;
using NVector2 = System.Numerics.Vector2;
using NVector4 = System.Numerics.Vector4;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace OwlPuzzle.Desktop.Windowing;

/// <summary>
/// The desktop window: a resizable MonoGame window running a fixed 60 frames per second. It feeds
/// mouse, touch and keys to an <see cref="IInputSink"/>, steps an <see cref="IFrameSource"/>, draws its
/// world sprites (sorted far to near) and then its widgets in screen pixels, plays sounds and saves
/// screenshots. F11 toggles full screen; Escape is the back key.
/// </summary>
public sealed class DesktopGame : Game, IGameHost
{
    public const float FrameSeconds = 1f / 60f;

    const int UploadsPerFrame = 8;
    const int WarmUpFrames = 30;
    const int MaxTouches = 10;

    readonly IFrameSource source;
    readonly IInputSink input;
    readonly WindowOptions options;
    readonly Action<string> log;
    readonly GraphicsDeviceManager graphics;

    readonly List<SpriteDraw> sprites = new(256);
    readonly List<WidgetDraw> widgets = new(64);
    readonly List<string> preload = new();
    readonly SpriteOrder order = new();
    readonly int[] touchIds = new int[MaxTouches];
    readonly bool[] touchUsed = new bool[MaxTouches];
    readonly List<Task> pendingWrites = new();

    SpriteBatch? batch;
    BackgroundWork? work;
    ArtCache? art;
    LabelCache? labels;
    ImageCache? images;
    SoundOutput? sound;

    long frame;
    int updates;
    int reportedWidth, reportedHeight;
    bool mouseDown, mouseSuppressed;
    NVector2 lastMouse;
    bool escapeWasDown, f11WasDown;
    bool resizing;
    int windowedWidth, windowedHeight;
    string? screenshotPath;
    XColor[]? shot;
    bool quitSent;
    bool stopping;
    long allocatedAtWarm = -1;
    int warmFrame;

    public DesktopGame(IFrameSource source, IInputSink input, WindowOptions options, Action<string> log)
    {
        this.source = source;
        this.input = input;
        this.options = options;
        this.log = log;
        windowedWidth = options.Width;
        windowedHeight = options.Height;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = options.VSync,
            HardwareModeSwitch = false,
            IsFullScreen = options.FullScreen,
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

    public void Preload(IReadOnlyList<string> paths)
    {
        if (art is null)
            return;
        float ppu = ScreenMapping.PixelsPerUnit(source.Camera, ScreenHeight);
        foreach (var path in paths)
            art.Preload(path, ppu);
    }

    void IGameHost.Exit() => Exit();

    public void Log(string line) => log(line);

    protected override void LoadContent()
    {
        batch = new SpriteBatch(GraphicsDevice);
        work = new BackgroundWork(options.SynchronousLoading, log);
        art = new ArtCache(GraphicsDevice, options.ContentRoot, work, log);
        labels = new LabelCache(GraphicsDevice, work, log);
        images = new ImageCache(GraphicsDevice);
        sound = new SoundOutput(log);

        source.Start(this);
        ReportSize();
        source.CollectPreload(preload);
        float ppu = ScreenMapping.PixelsPerUnit(source.Camera, ScreenHeight);
        foreach (var path in preload)
            art.Preload(path, ppu);
        preload.Clear();
        base.LoadContent();
    }

    protected override void Update(GameTime gameTime)
    {
        if (options.ReportAllocations && updates == WarmUpFrames && allocatedAtWarm < 0)
        {
            allocatedAtWarm = GC.GetAllocatedBytesForCurrentThread();
            warmFrame = updates;
        }
        ReportSize();
        PollInput();
        if (options.Frames == 0 || updates < options.Frames)
        {
            source.Frame(FrameSeconds);
            updates++;
        }
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        frame++;
        work!.Pump(UploadsPerFrame);
        int width = ScreenWidth, height = ScreenHeight;
        GraphicsDevice.Clear(Premultiplied(source.ClearColour));
        if (width > 0 && height > 0)
        {
            DrawWorld(width, height);
            DrawWidgets(width, height);
        }
        if (frame % 60 == 0)
        {
            labels!.Sweep(frame);
            images!.Sweep(frame);
        }

        bool lastFrame = options.Frames > 0 && updates >= options.Frames && !stopping;
        if (lastFrame && allocatedAtWarm >= 0)
            log($"frames {warmFrame}..{updates}: {GC.GetAllocatedBytesForCurrentThread() - allocatedAtWarm} bytes allocated on the main thread");
        if (lastFrame && options.ScreenshotPath is { } finalShot)
            screenshotPath = finalShot;
        if (screenshotPath is { } path)
        {
            screenshotPath = null;
            Capture(path, width, height);
        }
        if (lastFrame)
        {
            stopping = true;
            Exit();
        }
        base.Draw(gameTime);
    }

    void DrawWorld(int width, int height)
    {
        sprites.Clear();
        source.CollectSprites(sprites);
        var camera = source.Camera;
        float ppu = ScreenMapping.PixelsPerUnit(camera, height);
        var sorted = order.Sort(sprites);
        batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp,
            DepthStencilState.None, RasterizerState.CullNone);
        foreach (int i in sorted)
        {
            var s = sprites[i];
            if (!(s.Tint.W > 0f) || s.Texture is null)
                continue;
            float sx = MathF.Abs(s.Scale.X), sy = MathF.Abs(s.Scale.Y);
            if (!(sx > 0f) || !(sy > 0f))
                continue;
            var picture = art!.Get(s.Texture, ppu * MathF.Max(1f, MathF.Max(sx, sy)));
            if (picture is null)
                continue;
            var texture = picture.Texture;
            var at = ScreenMapping.WorldToWindow(new NVector2(s.Position.X, s.Position.Y), camera, width, height);
            var scale = new XVector2(picture.WorldSize.X * sx * ppu / texture.Width, picture.WorldSize.Y * sy * ppu / texture.Height);
            batch.Draw(texture, new XVector2(at.X, at.Y), null, Premultiplied(s.Tint), -s.Rotation,
                new XVector2(texture.Width * 0.5f, texture.Height * 0.5f), scale, Flips(s.Scale), 0f);
        }
        batch.End();
    }

    void DrawWidgets(int width, int height)
    {
        widgets.Clear();
        source.CollectWidgets(widgets);
        if (widgets.Count == 0)
            return;
        batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp,
            DepthStencilState.None, RasterizerState.CullNone);
        foreach (var w in widgets)
        {
            if (!(w.Tint.W > 0f))
                continue;
            float sx = MathF.Abs(w.Scale.X), sy = MathF.Abs(w.Scale.Y);
            if (!(sx > 0f) || !(sy > 0f))
                continue;
            var at = ScreenMapping.ScreenToWindow(w.Centre, height);
            var position = new XVector2(at.X, at.Y);
            switch (w.Kind)
            {
                case WidgetKind.Sprite:
                case WidgetKind.FilledSprite:
                {
                    if (w.Texture is null)
                        break;
                    var picture = art!.Get(w.Texture, MathF.Max(1f, MathF.Max(sx, sy)));
                    if (picture is null)
                        break;
                    var texture = picture.Texture;
                    var scale = new XVector2(picture.WorldSize.X * sx / texture.Width, picture.WorldSize.Y * sy / texture.Height);
                    var centre = new XVector2(texture.Width * 0.5f, texture.Height * 0.5f);
                    if (w.Kind == WidgetKind.Sprite)
                    {
                        batch.Draw(texture, position, null, Premultiplied(w.Tint), -w.Rotation, centre, scale, Flips(w.Scale), 0f);
                        break;
                    }
                    var clip = FillClip.Compute(w.Fill, w.Direction, texture.Width, texture.Height);
                    if (clip.IsEmpty)
                        break;
                    // The origin stays at the texture's centre, so a filling sprite does not move.
                    var origin = new XVector2(centre.X - clip.X, centre.Y - clip.Y);
                    batch.Draw(texture, position, new Rectangle(clip.X, clip.Y, clip.Width, clip.Height),
                        Premultiplied(w.Tint), -w.Rotation, origin, scale, SpriteEffects.None, 0f);
                    break;
                }
                case WidgetKind.Label:
                {
                    if (string.IsNullOrEmpty(w.Text) || !(w.TextSize > 0f))
                        break;
                    var texture = labels!.Get(w.Text, w.TextSize, w.Tint, w.Font, frame);
                    if (texture is null)
                        break;
                    // The text's colour is in the texture; only its alpha is applied here.
                    float a = Math.Clamp(w.Tint.W, 0f, 1f);
                    batch.Draw(texture, position, null, new XColor(a, a, a, a), -w.Rotation,
                        new XVector2(texture.Width * 0.5f, texture.Height * 0.5f), new XVector2(sx, sy), SpriteEffects.None, 0f);
                    break;
                }
                case WidgetKind.Image:
                {
                    if (w.Image is null)
                        break;
                    var texture = images!.Get(w.Image, frame);
                    batch.Draw(texture, position, null, Premultiplied(w.Tint), -w.Rotation,
                        new XVector2(texture.Width * 0.5f, texture.Height * 0.5f), new XVector2(sx, sy), Flips(w.Scale), 0f);
                    break;
                }
            }
        }
        batch.End();
    }

    void PollInput()
    {
        int height = ScreenHeight;
        var touches = TouchPanel.GetState();
        bool anyTouch = false;
        foreach (var touch in touches)
        {
            anyTouch = true;
            var p = ScreenMapping.WindowPixelToScreen(touch.Position.X, touch.Position.Y, height);
            switch (touch.State)
            {
                case TouchLocationState.Pressed:
                {
                    int slot = FreeTouchSlot(touch.Id);
                    if (slot >= 0)
                        input.PointerDown(slot + 1, p);
                    break;
                }
                case TouchLocationState.Moved:
                {
                    int slot = FindTouch(touch.Id);
                    if (slot >= 0)
                        input.PointerMoved(slot + 1, p);
                    break;
                }
                case TouchLocationState.Released:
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

        // The window system also turns touches into mouse clicks; while fingers are down the mouse is ignored.
        var mouse = Mouse.GetState();
        bool down = mouse.LeftButton == ButtonState.Pressed;
        if (anyTouch)
            mouseSuppressed = true;
        else if (mouseSuppressed && !down)
            mouseSuppressed = false;
        if (!mouseSuppressed)
        {
            var p = ScreenMapping.WindowPixelToScreen(mouse.X, mouse.Y, height);
            if (down && !mouseDown)
                input.PointerDown(0, p);
            else if (down && p != lastMouse)
                input.PointerMoved(0, p);
            else if (!down && mouseDown)
                input.PointerUp(0, p);
            mouseDown = down;
            lastMouse = p;
        }

        var keys = Keyboard.GetState();
        bool escape = keys.IsKeyDown(Keys.Escape);
        if (escape && !escapeWasDown)
            input.Back();
        escapeWasDown = escape;
        bool f11 = keys.IsKeyDown(Keys.F11);
        if (f11 && !f11WasDown)
            ToggleFullScreen();
        f11WasDown = f11;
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

    void ToggleFullScreen()
    {
        resizing = true;
        if (graphics.IsFullScreen)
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
        ReportSize();
    }

    void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (resizing)
            return;
        var bounds = Window.ClientBounds;
        if (bounds.Width < 1 || bounds.Height < 1)
            return;
        if (bounds.Width != graphics.PreferredBackBufferWidth || bounds.Height != graphics.PreferredBackBufferHeight)
        {
            resizing = true;
            graphics.PreferredBackBufferWidth = bounds.Width;
            graphics.PreferredBackBufferHeight = bounds.Height;
            graphics.ApplyChanges();
            resizing = false;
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

    void Capture(string path, int width, int height)
    {
        if (width < 1 || height < 1 || width > PixelBuffer.MaxSide || height > PixelBuffer.MaxSide)
        {
            log($"screenshot skipped: a {width}x{height} frame is outside what an image may hold");
            return;
        }
        if (shot is null || shot.Length != width * height)
            shot = new XColor[width * height];
        GraphicsDevice.GetBackBufferData(shot);
        var image = new PixelBuffer(width, height);
        MemoryMarshal.AsBytes(shot.AsSpan()).CopyTo(image.Bytes);
        // What was on screen is opaque, whatever alpha the back buffer kept.
        var bytes = image.Bytes;
        for (int i = 3; i < bytes.Length; i += 4)
            bytes[i] = 255;
        image.MarkChanged();
        pendingWrites.Add(Task.Run(() =>
        {
            try
            {
                string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(folder))
                    Directory.CreateDirectory(folder);
                File.WriteAllBytes(path, image.EncodePng());
                log($"screenshot saved: {path} ({width}x{height})");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                log($"screenshot not saved to '{path}': {e.Message}");
            }
        }));
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        SendQuit();
        base.OnExiting(sender, args);
    }

    void SendQuit()
    {
        if (quitSent)
            return;
        quitSent = true;
        source.Quit();
        // Screenshots still being written finish before the process ends.
        Task.WaitAll(pendingWrites.ToArray(), TimeSpan.FromSeconds(20));
        pendingWrites.Clear();
    }

    protected override void UnloadContent()
    {
        SendQuit();
        work?.Dispose();
        art?.Dispose();
        labels?.Dispose();
        images?.Dispose();
        sound?.Dispose();
        batch?.Dispose();
        base.UnloadContent();
    }

    static SpriteEffects Flips(NVector2 scale) =>
        (scale.X < 0f ? SpriteEffects.FlipHorizontally : SpriteEffects.None)
        | (scale.Y < 0f ? SpriteEffects.FlipVertically : SpriteEffects.None);

    /// <summary>A straight-alpha tint as the premultiplied colour the blend state expects.</summary>
    static XColor Premultiplied(NVector4 c)
    {
        float a = Math.Clamp(float.IsNaN(c.W) ? 0f : c.W, 0f, 1f);
        return new XColor(Unit(c.X) * a, Unit(c.Y) * a, Unit(c.Z) * a, a);
    }

    static float Unit(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
