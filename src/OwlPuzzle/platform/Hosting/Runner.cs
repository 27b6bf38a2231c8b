using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using OwlPuzzle.Platform.Physics;
using OwlPuzzle.Platform.Scenes;

namespace OwlPuzzle.Platform.Hosting;

/// <summary>Steps the engine by the runner's frame rule: frame k first receives the scripted input
/// events of frame k, then runs the engine's frame.</summary>
public sealed class FrameDriver
{
    private readonly Engine _engine;
    private readonly InputScript _script;
    private readonly long? _maxFrames;

    public FrameDriver(Engine engine, InputScript script, long? maxFrames, FrameTimings? timings = null)
    {
        _engine = engine;
        _script = script;
        _maxFrames = maxFrames;
        Timings = timings;
    }

    /// <summary>The run's frame timings when asked for (<c>--frame-times</c>): a window tells it each
    /// frame's drawing through <see cref="FrameTimings.FrameDrawn"/>.</summary>
    public FrameTimings? Timings { get; }

    /// <summary>Frames run so far.</summary>
    public long Frame { get; private set; }

    /// <summary>The run is over: the frame limit is reached or the game quit.</summary>
    public bool Done => (_maxFrames.HasValue && Frame >= _maxFrames.Value) || _engine.App.QuitRequested;

    public void Step(double deltaTime)
    {
        Timings?.FrameStarted();
        Frame++;
        _script.Apply(_engine, Frame);
        _engine.RunFrame(deltaTime);
        Timings?.FrameUpdated(Frame, _engine.SceneName);
    }
}

/// <summary>A window that shows the engine's frames; it lives in the desktop host.</summary>
public interface IWindowHost
{
    /// <summary>Runs frames until <see cref="FrameDriver.Done"/> or the window is closed.</summary>
    void Run(Engine engine, RunnerOptions options, FrameDriver driver);

    /// <summary>After <see cref="Run"/>: what the window could not do that the command line asked of it (a
    /// screenshot it could not save), in one line naming the option; null when all went well.</summary>
    string? Problem { get; }
}

/// <summary>The game's command line: headless or in a window, with scripted input and a state dump.</summary>
public static class Runner
{
    /// <summary>Every headless frame lasts exactly this much game time (and so does a window frame).</summary>
    public const double HeadlessFrameTime = 1.0 / 60.0;

    private const int NormalEnd = 0;
    private const int Crashed = 1;
    private const int BadUsage = 2;

    /// <summary>Runs the game; returns the exit code (0 normal end, 2 usage error or bad input file, 1 crash).</summary>
    /// <remarks>Each step that can fail says why on <paramref name="stderr"/> in one line.</remarks>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, Func<IWindowHost?>? windowFactory = null, string? contentRoot = null)
    {
        // The wall clock of the frame timings, from the start of the process: read before anything else.
        double startedMs = FrameTimings.ProcessAgeMs();
        if (!TryParseOptions(args, stderr, out RunnerOptions? options))
        {
            return BadUsage;
        }
        if (options.Help)
        {
            stdout.WriteLine(RunnerOptions.Usage);
            return NormalEnd;
        }
        if (options.Version)
        {
            stdout.WriteLine($"Owl Puzzle {GameVersion.Text}");
            return NormalEnd;
        }
        // The game's code and Jitter's compiled on other threads while the content is read and the window
        // opens, Jitter's generic paths by playing a little world of its own (see CodeWarmUp, PhysicsWarmUp).
        CodeWarmUp.Start(typeof(Engine).Assembly);
        CodeWarmUp.Start(typeof(Jitter2.World).Assembly);
        if (!options.Headless && windowFactory != null && windowFactory.Method.Module.Assembly != typeof(Engine).Assembly)
        {
            CodeWarmUp.Start(windowFactory.Method.Module.Assembly);
        }
        Task physicsWarmUp = PhysicsWarmUp.Start(stderr.WriteLine);
        if (!TryOpenContent(contentRoot, stderr, out ContentLibrary? content))
        {
            return BadUsage;
        }
        if (options.ListScenes)
        {
            ListScenes(content, stdout);
            return NormalEnd;
        }
        if (!TryOpenWindow(options, windowFactory, stderr, out IWindowHost? window)
            || !TryLoadInput(options, stderr, out InputScript? script)
            || !TryFindStartScene(options, content, stderr, out string? sceneName)
            || !CanWriteFrameTimes(options, stderr)
            || !TryOpenPrefs(options, stderr, out PreferencesStore? prefs, out string? prefsFile))
        {
            return BadUsage;
        }
        // The window the factory made is the run's own.
        using var ownWindow = window as IDisposable;

        // Done before the game's first physics world: both take their body ids from one counter.
        physicsWarmUp.Wait();
        using Engine engine = NewEngine(options, content, prefs);
        if (!TryLoadStartScene(engine, sceneName, stderr))
        {
            return BadUsage;
        }
        FrameTimings? timings = options.FrameTimesFile != null ? new FrameTimings(startedMs, 4096) : null;
        var driver = new FrameDriver(engine, script, options.Frames, timings);
        int played = PlayFrames(engine, options, window, driver, stderr);
        if (played != NormalEnd)
        {
            // What the game flushed before it stopped (a piece found, a level finished in that frame) is
            // still with the store writer, whose thread ends with the process: it is written first.
            prefs.WaitForPendingWrites();
            return played;
        }
        int code = FlushPrefs(prefs, prefsFile, stderr);
        bool written = TryWriteDump(options, engine, driver, stderr);
        written &= TryWriteFrameTimes(options, timings, stderr);
        if (window?.Problem is { } problem)
        {
            stderr.WriteLine(problem);
            written = false;
        }
        return written ? code : BadUsage;
    }

    private static bool TryParseOptions(IReadOnlyList<string> args, TextWriter stderr, [NotNullWhen(true)] out RunnerOptions? options)
    {
        try
        {
            options = RunnerOptions.Parse(args);
            return true;
        }
        catch (UsageException e)
        {
            stderr.WriteLine(e.Message);
            options = null;
            return false;
        }
    }

    private static bool TryOpenContent(string? contentRoot, TextWriter stderr, [NotNullWhen(true)] out ContentLibrary? content)
    {
        try
        {
            content = new ContentLibrary(contentRoot ?? ContentLibrary.Locate());
            return true;
        }
        catch (Exception e) when (e is ContentException or DirectoryNotFoundException)
        {
            stderr.WriteLine(e.Message);
            content = null;
            return false;
        }
    }

    private static void ListScenes(ContentLibrary content, TextWriter stdout)
    {
        foreach (string name in content.SceneNames)
        {
            stdout.WriteLine(name);
        }
    }

    /// <summary>The window a run without --headless needs; a headless run has none (and may not ask for a
    /// screenshot).</summary>
    private static bool TryOpenWindow(RunnerOptions options, Func<IWindowHost?>? windowFactory, TextWriter stderr, out IWindowHost? window)
    {
        window = null;
        if (!options.Headless)
        {
            window = windowFactory?.Invoke();
            if (window == null)
            {
                stderr.WriteLine("no window can be opened here: use --headless");
                return false;
            }
        }
        else if (options.ScreenshotFile != null)
        {
            stderr.WriteLine("option --screenshot needs a window (drop --headless)");
            return false;
        }
        return true;
    }

    private static bool TryLoadInput(RunnerOptions options, TextWriter stderr, [NotNullWhen(true)] out InputScript? script)
    {
        try
        {
            script = options.InputFile != null ? InputScript.Load(options.InputFile) : InputScript.Empty;
            return true;
        }
        catch (UsageException e)
        {
            stderr.WriteLine(e.Message);
            script = null;
            return false;
        }
    }

    private static bool TryFindStartScene(RunnerOptions options, ContentLibrary content, TextWriter stderr, [NotNullWhen(true)] out string? sceneName)
    {
        sceneName = options.Scene ?? content.StartScene;
        if (!content.HasScene(sceneName))
        {
            stderr.WriteLine($"option --scene: no scene named \"{sceneName}\"; known scenes: {string.Join(", ", content.SceneNames)}");
            sceneName = null;
            return false;
        }
        return true;
    }

    private static bool TryOpenPrefs(RunnerOptions options, TextWriter stderr, [NotNullWhen(true)] out PreferencesStore? prefs, [NotNullWhen(true)] out string? prefsFile)
    {
        prefs = null;
        prefsFile = options.PrefsFile ?? PreferencesStore.DefaultPath();
        try
        {
            if (Directory.Exists(prefsFile))
            {
                // Nothing could be written there: say so now rather than fail at the first flush.
                stderr.WriteLine($"option --prefs: {prefsFile} is a folder, not a file");
                return false;
            }
            prefs = PreferencesStore.Open(prefsFile);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"option --prefs: {prefsFile}: {e.Message}");
            return false;
        }
    }

    /// <summary>The engine of this run, from the composition root, with the screen, platform, language and
    /// options of the command line.</summary>
    private static Engine NewEngine(RunnerOptions options, ContentLibrary content, PreferencesStore prefs)
    {
        ulong seed = options.Seed ?? (ulong)System.Random.Shared.NextInt64();
        Engine engine = GameSetup.NewEngine(content, seed, prefs, options.Headless);
        engine.Screen.Resize(options.Width, options.Height);
        engine.App.Platform = options.Platform;
        engine.App.Language = options.Language ?? AppServices.LanguageOf(CultureInfo.CurrentUICulture);
        engine.SetService(options);
        // Before the first frame, so the menu's back key never quits a locked run.
        engine.App.ChildLock = options.ChildLock || prefs.GetInt(AppServices.ChildLockKey, 0) != 0;
        return engine;
    }

    private static bool TryLoadStartScene(Engine engine, string sceneName, TextWriter stderr)
    {
        try
        {
            engine.LoadSceneNow(sceneName);
            return true;
        }
        catch (ContentException e)
        {
            stderr.WriteLine(e.Message);
            return false;
        }
    }

    /// <summary>Runs the frames, in the window or headless, until the frame limit or a quit; a broken file
    /// met on the way is a usage error, anything else a crash.</summary>
    private static int PlayFrames(Engine engine, RunnerOptions options, IWindowHost? window, FrameDriver driver, TextWriter stderr)
    {
        try
        {
            if (window != null)
            {
                window.Run(engine, options, driver);
            }
            else
            {
                while (!driver.Done)
                {
                    driver.Step(HeadlessFrameTime);
                }
            }
            return NormalEnd;
        }
        catch (ContentException e)
        {
            stderr.WriteLine(e.Message);
            return BadUsage;
        }
        catch (Exception e)
        {
            stderr.WriteLine($"the game crashed in frame {driver.Frame}: {e}");
            return Crashed;
        }
    }

    /// <summary>Writes the store and waits for the writer to finish with it; one that cannot be written is
    /// reported (exit 2), and the dump is still written.</summary>
    private static int FlushPrefs(PreferencesStore prefs, string prefsFile, TextWriter stderr)
    {
        prefs.Flush();
        if (prefs.WaitForPendingWrites())
        {
            return NormalEnd;
        }
        // The run itself went well: report the store that could not be written, and still dump.
        stderr.WriteLine($"option --prefs: {prefsFile}: cannot be written: {prefs.WriteError!.Message}");
        return BadUsage;
    }

    /// <summary>A timings file that could not be written at the end is refused before the run: its folder
    /// must exist and the path must not be a folder.</summary>
    private static bool CanWriteFrameTimes(RunnerOptions options, TextWriter stderr)
    {
        string? file = options.FrameTimesFile;
        if (file == null)
        {
            return true;
        }
        string? problem = null;
        try
        {
            string full = Path.GetFullPath(file);
            string? folder = Path.GetDirectoryName(full);
            if (Directory.Exists(full))
            {
                problem = "is a folder, not a file";
            }
            else if (folder != null && !Directory.Exists(folder))
            {
                problem = $"no folder {folder}";
            }
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            problem = e.Message;
        }
        if (problem != null)
        {
            stderr.WriteLine($"option --frame-times: {file}: {problem}");
            return false;
        }
        return true;
    }

    private static bool TryWriteFrameTimes(RunnerOptions options, FrameTimings? timings, TextWriter stderr)
    {
        if (options.FrameTimesFile == null || timings == null)
        {
            return true;
        }
        try
        {
            using FileStream file = File.Create(options.FrameTimesFile);
            timings.Write(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"option --frame-times: {options.FrameTimesFile}: {e.Message}");
            return false;
        }
    }

    private static bool TryWriteDump(RunnerOptions options, Engine engine, FrameDriver driver, TextWriter stderr)
    {
        if (options.DumpFile == null)
        {
            return true;
        }
        try
        {
            File.WriteAllText(options.DumpFile, StateDump.Write(engine, driver.Frame));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"option --dump: {options.DumpFile}: {e.Message}");
            return false;
        }
    }
}
