using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Window;

/// <summary>
/// Plays the menu in the real window with the real pointer of the X server (moved by xdotool through
/// XTEST), as a child at a computer would, not through --input. Every step waits for the game to have
/// stepped frames (it keeps its frame count in a file), never for wall-clock time.
/// Needs a display (the test command starts Xvfb when there is none) and xdotool (.ci/apt-packages.txt).
/// </summary>
[Collection(RealPointerCollection.Name)]
public sealed class RealPointerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("owl-pointer-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder does no harm.
        }
    }

    [SkippableFact]
    public void A_real_mouse_drags_a_banana_onto_the_monkey_and_scrolls_the_menu_on_open_ground()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no DISPLAY: a real window needs an X display (the test command starts Xvfb when there is none)");
        string xdotool = XdoTool.Find();

        // Three bananas in stock, nothing else: the menu lays them on their pile.
        string prefs = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(prefs, """{"version": 1, "ints": {"Bananen": 3}}""");

        // Where the first banana and the monkey's mouth are on the menu's first frames, seen headless.
        string lookPrefs = Path.Combine(_dir, "look-prefs.json");
        File.Copy(prefs, lookPrefs);
        string lookDump = Path.Combine(_dir, "look.json");
        DesktopProcess.Result look = DesktopProcess.Run(
            ["--headless", "--frames", "30", "--seed", "1", "--prefs", lookPrefs, "--dump", lookDump]);
        Assert.True(look.ExitCode == 0, $"the headless look exited with {look.ExitCode}: {look.Stderr}");
        Vector2 banana, mouth;
        using (JsonDocument d = JsonDocument.Parse(File.ReadAllText(lookDump)))
        {
            banana = WindowPoint(d.RootElement, Object(d.RootElement, "Bananen", "Bananen"));
            mouth = WindowPoint(d.RootElement, Object(d.RootElement, "Tiere/Affe/Mouth", null));
        }

        string dump = Path.Combine(_dir, "dump.json");
        string frames = Path.Combine(_dir, "frames.txt");
        using var game = GameProcess.Start(
            ["--seed", "1", "--prefs", prefs, "--dump", dump, "--frame-file", frames], frames);
        game.WaitForFrame(30);
        string window = XdoTool.Run(xdotool, "search", "--sync", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
        var pointer = new RealPointer(xdotool, window, game);

        // A drag from the banana pile to the monkey: the monkey eats it and the stock falls by one.
        pointer.Drag(banana, mouth, steps: 12);
        game.WaitFrames(60);

        // A 500-pixel drag to the left on open ground, between the level pictures and the animals' heads.
        pointer.Drag(new Vector2(800, 340), new Vector2(300, 340), steps: 20);
        game.WaitFrames(90);

        // The back key in the menu quits the game, which writes its dump. The keyboard follows the
        // pointer on a bare X server: it goes into the window first.
        pointer.MoveTo(new Vector2(512, 700));
        XdoTool.Run(xdotool, "windowfocus", "--sync", window);
        XdoTool.Run(xdotool, "key", "--clearmodifiers", "Escape");
        game.WaitForExit();

        using JsonDocument result = JsonDocument.Parse(File.ReadAllText(dump));
        JsonElement root = result.RootElement;
        Assert.Equal(2, root.GetProperty("prefs").GetProperty("ints").GetProperty("Bananen").GetInt32());
        float cameraX = root.GetProperty("camera").GetProperty("position")[0].GetSingle();
        Assert.True(cameraX > 300f, $"a 500-pixel drag should scroll the camera by several hundred units; it is at x {cameraX}");
    }

    /// <summary>The first active object at <paramref name="path"/> (on <paramref name="layer"/>, when given).</summary>
    private static JsonElement Object(JsonElement dump, string path, string? layer)
    {
        foreach (JsonElement o in dump.GetProperty("objects").EnumerateArray())
        {
            if (o.GetProperty("path").GetString() == path && o.GetProperty("activeInHierarchy").GetBoolean()
                && (layer == null || o.GetProperty("layer").GetString() == layer))
            {
                return o;
            }
        }
        throw new Xunit.Sdk.XunitException($"the menu has no active object {path}");
    }

    /// <summary>An object's world position in window pixels, through the dump's camera and screen.</summary>
    private static Vector2 WindowPoint(JsonElement dump, JsonElement o)
    {
        JsonElement p = o.GetProperty("position");
        JsonElement camera = dump.GetProperty("camera");
        JsonElement at = camera.GetProperty("position");
        float size = camera.GetProperty("orthographicSize").GetSingle();
        int width = dump.GetProperty("screen").GetProperty("width").GetInt32();
        int height = dump.GetProperty("screen").GetProperty("height").GetInt32();
        float ppu = height / (2f * size);
        return new Vector2(
            width / 2f + (p[0].GetSingle() - at[0].GetSingle()) * ppu,
            height / 2f - (p[1].GetSingle() - at[1].GetSingle()) * ppu);
    }

    /// <summary>The X server's pointer, moved inside one window, each step waiting for the game to step a frame.</summary>
    private sealed class RealPointer(string xdotool, string window, GameProcess game)
    {
        public void MoveTo(Vector2 p) =>
            XdoTool.Run(xdotool, "mousemove", "--window", window,
                ((int)MathF.Round(p.X)).ToString(CultureInfo.InvariantCulture), ((int)MathF.Round(p.Y)).ToString(CultureInfo.InvariantCulture));

        public void Drag(Vector2 from, Vector2 to, int steps)
        {
            MoveTo(from);
            game.WaitFrames(2);
            XdoTool.Run(xdotool, "mousedown", "1");
            game.WaitFrames(3);
            for (int i = 1; i <= steps; i++)
            {
                MoveTo(Vector2.Lerp(from, to, i / (float)steps));
                game.WaitFrames(1);
            }
            game.WaitFrames(3);
            XdoTool.Run(xdotool, "mouseup", "1");
        }
    }

    /// <summary>The desktop program running in its window, with its frame count read from the frame file.</summary>
    private sealed class GameProcess : IDisposable
    {
        // Guards against a hung program, not speed checks.
        private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

        private readonly Process _process;
        private readonly string _frameFile;
        private readonly System.Text.StringBuilder _stderr = new();

        private GameProcess(Process process, string frameFile)
        {
            _process = process;
            _frameFile = frameFile;
        }

        public int Id => _process.Id;

        public static GameProcess Start(IEnumerable<string> args, string frameFile)
        {
            var start = new ProcessStartInfo(DesktopProcess.DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "OwlPuzzle.Desktop.dll"));
            foreach (string a in args)
            {
                start.ArgumentList.Add(a);
            }
            var game = new GameProcess(Process.Start(start)!, frameFile);
            game._process.ErrorDataReceived += (_, e) => { lock (game._stderr) game._stderr.AppendLine(e.Data); };
            game._process.OutputDataReceived += (_, _) => { };
            game._process.BeginErrorReadLine();
            game._process.BeginOutputReadLine();
            return game;
        }

        public long Frame
        {
            get
            {
                try
                {
                    return long.TryParse(File.ReadAllText(_frameFile), NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : -1;
                }
                catch (IOException)
                {
                    return -1;
                }
            }
        }

        public void WaitForFrame(long frame)
        {
            var clock = Stopwatch.StartNew();
            while (Frame < frame)
            {
                if (_process.HasExited)
                {
                    Assert.Fail($"the game ended (exit {_process.ExitCode}) before frame {frame}: {Stderr}");
                }
                if (clock.Elapsed > Patience)
                {
                    Assert.Fail($"the game did not reach frame {frame} (it is at {Frame}): {Stderr}");
                }
                Thread.Sleep(5);
            }
        }

        public void WaitFrames(int count) => WaitForFrame(Frame + count);

        public void WaitForExit()
        {
            if (!_process.WaitForExit(Patience))
            {
                Assert.Fail($"the game did not quit on the back key (frame {Frame}): {Stderr}");
            }
            _process.WaitForExit();
            Assert.True(_process.ExitCode == 0, $"the game exited with {_process.ExitCode}: {Stderr}");
        }

        private string Stderr
        {
            get
            {
                lock (_stderr)
                {
                    return _stderr.ToString();
                }
            }
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }
            _process.Dispose();
        }
    }
}

/// <summary>The tests that move the X server's one pointer and keyboard run alone: another test's window
/// opening on the same display would take the pointer's window or the keyboard's focus.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealPointerCollection
{
    public const string Name = "the X server's real pointer";
}

/// <summary>xdotool, which moves the X server's real pointer and presses its real keys (through XTEST).</summary>
internal static class XdoTool
{
    public static string Find()
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, "xdotool");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new Xunit.Sdk.XunitException("xdotool is not installed (it is listed in .ci/apt-packages.txt: apt-get install xdotool)");
    }

    public static string Run(string xdotool, params string[] args)
    {
        var start = new ProcessStartInfo(xdotool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        using Process p = Process.Start(start)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            p.Kill();
            Assert.Fail($"xdotool {string.Join(' ', args)} did not end");
        }
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {stderr.Result}");
        return stdout.Result;
    }
}
