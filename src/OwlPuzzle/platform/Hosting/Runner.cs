using System.Globalization;
using OwlPuzzle.Platform.Scenes;

namespace OwlPuzzle.Platform.Hosting;

/// <summary>Steps the engine by the runner's frame rule: frame k first receives the scripted input
/// events of frame k, then runs the engine's frame.</summary>
public sealed class FrameDriver
{
    private readonly Engine _engine;
    private readonly InputScript _script;
    private readonly long? _maxFrames;

    public FrameDriver(Engine engine, InputScript script, long? maxFrames)
    {
        _engine = engine;
        _script = script;
        _maxFrames = maxFrames;
    }

    /// <summary>Frames run so far.</summary>
    public long Frame { get; private set; }

    /// <summary>The run is over: the frame limit is reached or the game quit.</summary>
    public bool Done => (_maxFrames.HasValue && Frame >= _maxFrames.Value) || _engine.App.QuitRequested;

    public void Step(double deltaTime)
    {
        Frame++;
        _script.Apply(_engine, Frame);
        _engine.RunFrame(deltaTime);
    }
}

/// <summary>A window that shows the engine's frames; it lives in the desktop host.</summary>
public interface IWindowHost
{
    /// <summary>Runs frames until <see cref="FrameDriver.Done"/> or the window is closed.</summary>
    void Run(Engine engine, RunnerOptions options, FrameDriver driver);
}

/// <summary>The game's command line: headless or in a window, with scripted input and a state dump.</summary>
public static class Runner
{
    /// <summary>Every headless frame lasts exactly this much game time (and so does a window frame).</summary>
    public const double HeadlessFrameTime = 1.0 / 60.0;

    /// <summary>Runs the game; returns the exit code (0 normal end, 2 usage error or bad input file, 1 crash).</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, Func<IWindowHost?>? windowFactory = null, string? contentRoot = null)
    {
        RunnerOptions options;
        try
        {
            options = RunnerOptions.Parse(args);
        }
        catch (UsageException e)
        {
            stderr.WriteLine(e.Message);
            return 2;
        }
        if (options.Help)
        {
            stdout.WriteLine(RunnerOptions.Usage);
            return 0;
        }
        if (options.Version)
        {
            stdout.WriteLine($"Owl Puzzle {GameVersion.Text}");
            return 0;
        }
        ContentLibrary content;
        try
        {
            content = new ContentLibrary(contentRoot ?? ContentLibrary.Locate());
        }
        catch (Exception e) when (e is ContentException or DirectoryNotFoundException)
        {
            stderr.WriteLine(e.Message);
            return 2;
        }
        if (options.ListScenes)
        {
            foreach (string name in content.SceneNames)
            {
                stdout.WriteLine(name);
            }
            return 0;
        }
        IWindowHost? window = null;
        if (!options.Headless)
        {
            window = windowFactory?.Invoke();
            if (window == null)
            {
                stderr.WriteLine("no window can be opened here: use --headless");
                return 2;
            }
        }
        else if (options.ScreenshotFile != null)
        {
            stderr.WriteLine("option --screenshot needs a window (drop --headless)");
            return 2;
        }

        InputScript script;
        try
        {
            script = options.InputFile != null ? InputScript.Load(options.InputFile) : InputScript.Empty;
        }
        catch (UsageException e)
        {
            stderr.WriteLine(e.Message);
            return 2;
        }

        string sceneName = options.Scene ?? content.StartScene;
        if (!content.HasScene(sceneName))
        {
            stderr.WriteLine($"option --scene: no scene named \"{sceneName}\"; known scenes: {string.Join(", ", content.SceneNames)}");
            return 2;
        }

        PreferencesStore prefs;
        string prefsFile = options.PrefsFile ?? PreferencesStore.DefaultPath();
        try
        {
            if (Directory.Exists(prefsFile))
            {
                // Nothing could be written there: say so now rather than fail at the first flush.
                stderr.WriteLine($"option --prefs: {prefsFile} is a folder, not a file");
                return 2;
            }
            prefs = PreferencesStore.Open(prefsFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"option --prefs: {prefsFile}: {e.Message}");
            return 2;
        }

        ulong seed = options.Seed ?? (ulong)System.Random.Shared.NextInt64();
        using Engine engine = GameSetup.NewEngine(content, seed, prefs, options.Headless);
        engine.Screen.Resize(options.Width, options.Height);
        engine.App.Platform = options.Platform;
        engine.App.Language = options.Language ?? AppServices.LanguageOf(CultureInfo.CurrentUICulture);
        engine.SetService(options);

        try
        {
            engine.LoadSceneNow(sceneName);
        }
        catch (ContentException e)
        {
            stderr.WriteLine(e.Message);
            return 2;
        }

        var driver = new FrameDriver(engine, script, options.Frames);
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
        }
        catch (ContentException e)
        {
            stderr.WriteLine(e.Message);
            return 2;
        }
        catch (Exception e)
        {
            stderr.WriteLine($"the game crashed in frame {driver.Frame}: {e}");
            return 1;
        }

        int code = 0;
        try
        {
            prefs.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The run itself went well: report the store that could not be written, and still dump.
            stderr.WriteLine($"option --prefs: {prefsFile}: cannot be written: {e.Message}");
            code = 2;
        }
        if (options.DumpFile != null)
        {
            try
            {
                File.WriteAllText(options.DumpFile, StateDump.Write(engine, driver.Frame));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"option --dump: {options.DumpFile}: {e.Message}");
                return 2;
            }
        }
        return code;
    }
}
