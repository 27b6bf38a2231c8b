using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Art;
using OwlPuzzle.Platform.Audio;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Widgets;

namespace OwlPuzzle.Desktop.Windowing;

/// <summary>
/// Shows the engine in the MonoGame window: every active tinted sprite seen by the main camera is drawn
/// by depth, sprites on the "UI" layer are drawn over the world by the widget camera, mouse and touch go
/// to the gesture source, Escape is the back key.
/// </summary>
public sealed class EngineWindow : IWindowHost, IFrameSource, IInputSink, IAudioOutput, IDisposable
{
    private Engine _engine = null!;
    private FrameDriver _driver = null!;
    private IGameHost? _host;
    private bool _backDown;
    // What the engine last heard of the keyboard's back key.
    private bool _backSent;
    private string _shownScene = "";
    // Set when the frame being stepped switches the scene (see HoldFrame).
    private bool _switched;
    private readonly Action<Engine> _onSceneLoaded;
    private readonly List<string> _preload = new();
    private EngineDrawList _drawList = null!;

    public EngineWindow() => _onSceneLoaded = _ => _switched = true;

    /// <summary>Binds the window side to a running engine (the window does this itself in <see cref="Run"/>).</summary>
    internal void Attach(Engine engine, FrameDriver driver)
    {
        if (_engine != null)
        {
            _engine.SceneLoaded -= _onSceneLoaded;
        }
        _engine = engine;
        _driver = driver;
        _drawList?.Dispose();
        _drawList = new EngineDrawList(engine);
        engine.SceneLoaded += _onSceneLoaded;
    }

    /// <summary>Stops following the engine's components (the runner does this when the run ends).</summary>
    public void Dispose()
    {
        _drawList?.Dispose();
        if (_engine != null)
        {
            _engine.SceneLoaded -= _onSceneLoaded;
        }
    }

    /// <summary>The window's own option: keep the number of frames stepped in a file (for tests that drive the real pointer).</summary>
    public const string FrameFileOption = "--frame-file";

    /// <summary>The window's own option: write the draw calls of the last frame of a counted run to a folder
    /// (for the benchmark that draws the same list in a bare MonoGame program).</summary>
    public const string RecordDrawsOption = "--record-draws";

    /// <summary>Makes the runner accept the window's own options.</summary>
    public static void RegisterOptions()
    {
        RunnerOptions.HostOptions[FrameFileOption] = true;
        RunnerOptions.HostOptions[RecordDrawsOption] = true;
    }

    public void Run(Engine engine, RunnerOptions options, FrameDriver driver)
    {
        Attach(engine, driver);
        var window = new WindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            ContentRoot = engine.Content.Root,
            Frames = options.Frames.HasValue ? (int)Math.Min(int.MaxValue, options.Frames.Value) : 0,
            ScreenshotPath = options.ScreenshotFile,
            SynchronousLoading = options.ScreenshotFile != null,
            FrameFile = options.Extra.GetValueOrDefault(FrameFileOption),
            Timings = driver.Timings,
            PictureCache = PictureStore.DefaultFolder(),
            PictureCacheBytes = PictureStore.BoundFrom(Environment.GetEnvironmentVariable, line => engine.Log.Info(line)),
            RecordDraws = options.Extra.GetValueOrDefault(RecordDrawsOption),
        };
        // A played game opens as it was last left; a counted run or a screenshot (tests) neither reads nor
        // writes that, and an explicit --size wins.
        if (!options.SizeGiven && options.Frames == null && options.ScreenshotFile == null)
        {
            string prefs = options.PrefsFile ?? PreferencesStore.DefaultPath();
            string? settings = WindowSettings.PathBeside(prefs);
            if (FileKind.NotRegular(prefs) is { } kind)
            {
                // The store keeps nothing in such a place (a FIFO, or /dev/null), and the window's settings
                // go with it: nothing is read or written in that folder.
                engine.Log.Info($"window settings are not kept: the preferences path {prefs} is {kind}");
                settings = null;
            }
            else if (WindowSettings.Load(settings, line => engine.Log.Info(line)) is { } remembered)
            {
                window = window with { Width = remembered.Width, Height = remembered.Height, FullScreen = remembered.FullScreen };
            }
            // Remembered from a larger screen (or the default, on a small one), the size is fitted to this one.
            window = window with { SettingsFile = settings, FitScreen = true };
        }
        _synchronous = window.SynchronousLoading;
        using var game = new DesktopGame(this, this, window, line => engine.Log.Info(line));
        game.Run();
        if (game.ScreenshotFailure is { } failure)
        {
            Problem = "option --screenshot: " + failure;
        }
    }

    public string? Problem { get; private set; }

    // ---- IFrameSource ----

    public void Start(IGameHost host)
    {
        _host = host;
        _freesSeen = _engine.AssetFrees;
        _engine.SceneReady = SceneReady;
        AudioSystem.Of(_engine).Output = this;
        _engine.App.FullScreenSwitch = host;
    }

    void IAudioOutput.Play(SoundClip clip, float volume) => _host?.PlaySound(clip, volume);

    void IAudioOutput.StopAll() => _host?.StopSounds();

    public bool HoldFrame => _switched;

    public void Frame(float dt)
    {
        _switched = false;
        if (_driver.Done)
        {
            _host?.Exit();
            return;
        }
        // Held, the back key is down in every frame (a dialog closes per frame while it is held); a key
        // held into a new scene waits for its release (the engine's rule). The key goes to the engine as
        // it goes down or up, so that one held by the input script stays held until the script lets go.
        if (_backDown != _backSent)
        {
            _backSent = _backDown;
            _engine.Input.SetKey(Key.Escape, _backDown);
        }
        // The window runs a fixed step of 1/60 s, the same frame the headless runner uses.
        _driver.Step(Runner.HeadlessFrameTime);
        _ = dt;
        if (_engine.SceneName != _shownScene)
        {
            // The scene's files named its pictures before it was built (see SceneReady); what it draws
            // besides is prepared now, in the background, and drawn once ready. The first scene of the run
            // waits for them instead, as the window's first frame waits for its pictures: what the scene
            // made in its first frame (the menu's food pile) is on the first frame shown, not a few
            // frames later.
            bool firstScene = _shownScene.Length == 0;
            _shownScene = _engine.SceneName;
            _preload.Clear();
            CollectPreload(_preload);
            if (firstScene)
            {
                _host?.Preload(_preload);
            }
            else
            {
                _host?.Prefetch(_preload);
            }
        }
        if (_engine.App.QuitRequested)
        {
            _host?.Exit();
        }
    }

    /// <summary>Frames a scene load is held back at most while its pictures are prepared (3 s).</summary>
    public const int SceneWaitFrames = 180;

    // The engine's count of asks to free what no scene shows, as far as the window has answered them.
    private int _freesSeen;
    // The main menu's pictures, read from its files when it is first left: kept when pictures are freed,
    // so the way back to the menu never waits.
    private Task<List<string>>? _menuPictures;
    private readonly List<string> _menuDrawn = new();

    private string? _waitingFor;
    private Task<List<string>>? _waitingPictures;
    private int _waitedFrames;
    private bool _synchronous;

    /// <summary>
    /// Asked by the engine at the end of a frame with a scene load pending: the scene running (the loading
    /// scene, animating) goes on until the next scene's pictures, named by its files, are ready, or for
    /// <see cref="SceneWaitFrames"/> frames at most. The files are read off the main thread.
    /// </summary>
    private bool SceneReady(string scene)
    {
        if (_host == null)
        {
            return true;
        }
        if (!string.Equals(scene, _waitingFor, StringComparison.Ordinal))
        {
            if (string.Equals(_engine.SceneName, _engine.Content.StartScene, StringComparison.Ordinal))
            {
                // Leaving the menu: its files' pictures are read once, the first time (nothing is freed
                // before then), and what it draws besides (food, owls) is kept too.
                _menuPictures ??= PicturesOf(_engine.SceneName);
                _menuDrawn.Clear();
                _drawList.CollectPictures(_menuDrawn);
            }
            _waitingFor = scene;
            _waitedFrames = 0;
            _waitingPictures = PicturesOf(scene);
        }
        bool ready = false;
        if (_waitingPictures is { IsCompleted: true } named)
        {
            List<string> pictures = named.IsCompletedSuccessfully ? named.Result : new List<string>();
            FreeUnusedPictures(pictures);
            _host.Prefetch(pictures);
            ready = _host.PicturesReady(pictures);
        }
        if (ready || ++_waitedFrames > SceneWaitFrames)
        {
            _waitingFor = null;
            _waitingPictures = null;
            return true;
        }
        return false;
    }

    /// <summary>The pictures a scene's files name, read off the main thread; a run that must draw the same
    /// frames every time reads them at once.</summary>
    private Task<List<string>> PicturesOf(string scene)
    {
        string root = _engine.Content.Root;
        string? file = _engine.Content.SceneFile(scene);
        return _synchronous ? Task.FromResult(ScenePictures.Collect(root, file)) : Task.Run(() => ScenePictures.Collect(root, file));
    }

    /// <summary>
    /// Answers the engine's ask to free the assets nothing refers to any more (the loading scene asks on
    /// its way into a level): every prepared picture goes but those of the next scene, of the scene running
    /// (the loading scene, still drawn while it waits) and of the main menu. So a child's visits to level
    /// after level hold the menu's pictures and one level's, not every level's seen since the start.
    /// </summary>
    private void FreeUnusedPictures(List<string> next)
    {
        if (_engine.AssetFrees == _freesSeen || _menuPictures is not { IsCompletedSuccessfully: true } menu)
        {
            return;
        }
        _freesSeen = _engine.AssetFrees;
        var keep = new HashSet<string>(next, StringComparer.Ordinal);
        keep.UnionWith(menu.Result);
        keep.UnionWith(_menuDrawn);
        var shown = new List<string>();
        _drawList.CollectPictures(shown);
        keep.UnionWith(shown);
        _host!.FreePicturesBut(keep);
    }

    public CameraView Camera
    {
        get
        {
            Camera? cam = _engine.MainCamera;
            if (cam == null)
            {
                return CameraView.Default;
            }
            Vector3 p = cam.GameObject.Position;
            return new CameraView(new Vector2(p.X, p.Y), cam.OrthographicSize);
        }
    }

    public Vector4 ClearColour => new(0.66f, 0.86f, 0.96f, 1f);

    public void CollectSprites(List<SpriteDraw> into) => _drawList.CollectSprites(into);

    public void CollectWidgets(List<WidgetDraw> into)
    {
        _drawList.CollectWidgets(into);
        IReadOnlyList<GuiDraw> gui = Gui.Of(_engine).Draws;
        for (int i = 0; i < gui.Count; i++)
        {
            GuiDraw g = gui[i];
            // GUI rectangles run from the top-left of the screen.
            var centre = new Vector2(g.Rect.X + g.Rect.Z / 2f, _engine.Screen.Height - (g.Rect.Y + g.Rect.W / 2f));
            into.Add(WidgetDraw.Picture(White, centre) with { Scale = new Vector2(g.Rect.Z, g.Rect.W), Tint = new Vector4(g.Color.R, g.Color.G, g.Color.B, g.Color.A) });
        }
    }

    private static readonly PixelBuffer White = MakeWhite();

    private static PixelBuffer MakeWhite()
    {
        var b = new PixelBuffer(1, 1);
        b.Fill(new Rgba8(255, 255, 255, 255));
        return b;
    }

    public void CollectPreload(List<string> into) => _drawList.CollectPictures(into);

    public void ScreenResized(int width, int height)
    {
        _engine.Screen.Resize(width, height);
    }

    /// <summary>Under the child lock the window system's close is refused: only the lock's quit row ends the game.</summary>
    public bool RefusesWindowClose => _engine.App.ChildLock;

    public void Quit()
    {
        _engine.Prefs.Flush();
        _engine.Prefs.WaitForPendingWrites();
    }

    // ---- IInputSink: positions arrive already in engine screen pixels ----

    public void PointerDown(int pointer, Vector2 screen) => _engine.Gestures.PointerDown(pointer, screen);

    public void PointerMoved(int pointer, Vector2 screen) => _engine.Gestures.PointerMove(pointer, screen);

    public void PointerUp(int pointer, Vector2 screen) => _engine.Gestures.PointerUp(pointer, screen);

    public void BackKey(bool down) => _backDown = down;
}
