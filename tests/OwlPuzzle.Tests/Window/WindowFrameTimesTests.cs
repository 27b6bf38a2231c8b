using System.Text.Json;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Window;

/// <summary>
/// <c>--frame-times</c> in the real window: one entry per frame stepped, the drawing and presenting counted
/// in them, the first frame's end being its presentation, and the menu left alone allocating nothing on
/// the game's thread once it has settled (the window's drawing included). Needs a display (the test
/// command starts Xvfb when there is none).
/// </summary>
public sealed class WindowFrameTimesTests : IDisposable
{
    private const int Frames = 240;
    private const int Settled = 120;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "owlpuzzle-tests", Guid.NewGuid().ToString("N"));

    public WindowFrameTimesTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => TempFolder.Remove(_dir);

    [SkippableFact]
    public void The_window_counts_its_drawing_in_the_frame_timings_and_a_settled_menu_allocates_nothing()
    {
        WindowDisplay.Require();
        string times = Path.Combine(_dir, "times.json");
        DesktopProcess.Result r = DesktopProcess.Run(
            ["--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "3", "--frame-times", times, "--prefs", Path.Combine(_dir, "prefs.json")],
            new Dictionary<string, string> { [OwlPuzzle.Desktop.Windowing.PictureStore.FolderVariable] = Path.Combine(_dir, "cache") });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

        using var doc = JsonDocument.Parse(File.ReadAllBytes(times));
        JsonElement[] frames = doc.RootElement.GetProperty("frames").EnumerateArray().ToArray();
        Assert.Equal(Frames, frames.Length);
        Assert.Equal(Enumerable.Range(1, Frames), frames.Select(f => f.GetProperty("frame").GetInt32()));
        Assert.All(frames, f => Assert.Equal("MainMenu", f.GetProperty("scene").GetString()));
        // The window may skip drawing a frame to catch up on a loaded machine, but it always draws the last
        // frame of a counted run; the first frame on screen is the first one drawn.
        Assert.True(frames[^1].GetProperty("drawMs").GetDouble() > 0, "the window's drawing is not counted in the frames");
        JsonElement firstDrawn = frames.First(f => f.GetProperty("drawMs").GetDouble() > 0);
        double first = doc.RootElement.GetProperty("firstFrameMs").GetDouble();
        Assert.InRange(first, frames[0].GetProperty("wallMs").GetDouble(), firstDrawn.GetProperty("wallMs").GetDouble());
        Assert.True(first > 0 && first < frames[^1].GetProperty("wallMs").GetDouble());
        var allocating = frames.Skip(Settled)
            .Where(f => f.GetProperty("allocBytes").GetInt64() != 0)
            .Select(f => $"frame {f.GetProperty("frame").GetInt32()}: {f.GetProperty("allocBytes").GetInt64()} bytes")
            .ToList();
        Assert.True(allocating.Count == 0, "settled window frames allocated: " + string.Join(", ", allocating));
    }

    [SkippableFact]
    public void In_the_window_the_loading_scene_shows_while_the_level_is_prepared_and_the_flow_is_kept()
    {
        WindowDisplay.Require();
        // A tap on the level item at the menu's start, the level, the back key; the banner is not due.
        string prefs = PrefsWithNoBannerDue();
        string input = Path.Combine(_dir, "flow-input.json");
        File.WriteAllText(input, """
            [{"frame": 40, "type": "down", "x": 320.0, "y": 156.63, "finger": 0},
             {"frame": 42, "type": "up", "x": 320.0, "y": 156.63, "finger": 0},
             {"frame": 500, "type": "key", "key": "Escape", "down": true},
             {"frame": 502, "type": "key", "key": "Escape", "down": false}]
            """);
        string times = Path.Combine(_dir, "flow.json");
        DesktopProcess.Result r = DesktopProcess.Run(
            ["--frames", "560", "--seed", "3", "--input", input, "--frame-times", times, "--prefs", prefs],
            new Dictionary<string, string> { [OwlPuzzle.Desktop.Windowing.PictureStore.FolderVariable] = Path.Combine(_dir, "cache") });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

        (List<string> scenes, List<string> switchesShown) = ScenesOf(times);
        Assert.Equal(["MainMenu", "loading", "Elefant", "MainMenu"], scenes);
        Assert.True(switchesShown.Count == 0, "the window showed the frame of a switch: " + string.Join(", ", switchesShown));
        // The level's pictures were prepared on disk while the loading scene showed.
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(_dir, "cache"), "*.px"));
    }

    [SkippableFact]
    public void Into_a_second_level_the_window_frees_the_first_levels_pictures_and_keeps_the_menus()
    {
        WindowDisplay.Require();
        // Elefant from the menu and back, then Nilpferd beside it and back.
        string prefs = PrefsWithNoBannerDue();
        string input = Path.Combine(_dir, "two-levels-input.json");
        File.WriteAllText(input, """
            [{"frame": 40, "type": "down", "x": 320.0, "y": 156.63, "finger": 0},
             {"frame": 42, "type": "up", "x": 320.0, "y": 156.63, "finger": 0},
             {"frame": 500, "type": "key", "key": "Escape", "down": true},
             {"frame": 502, "type": "key", "key": "Escape", "down": false},
             {"frame": 620, "type": "down", "x": 650.0, "y": 156.63, "finger": 0},
             {"frame": 622, "type": "up", "x": 650.0, "y": 156.63, "finger": 0},
             {"frame": 1080, "type": "key", "key": "Escape", "down": true},
             {"frame": 1082, "type": "key", "key": "Escape", "down": false}]
            """);
        string times = Path.Combine(_dir, "two-levels.json");
        string dump = Path.Combine(_dir, "two-levels.dump.json");
        DesktopProcess.Result r = DesktopProcess.Run(
            ["--frames", "1160", "--seed", "3", "--input", input, "--frame-times", times, "--dump", dump, "--prefs", prefs],
            new Dictionary<string, string> { [OwlPuzzle.Desktop.Windowing.PictureStore.FolderVariable] = Path.Combine(_dir, "cache") });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

        (List<string> scenes, _) = ScenesOf(times);
        Assert.Equal(["MainMenu", "loading", "Elefant", "MainMenu", "loading", "Nilpferd", "MainMenu"], scenes);

        // What only the elephant's level shows goes on the way into the hippo's; the way into the first
        // level frees nothing, and the menu's pictures stay throughout.
        string content = OwlPuzzle.Platform.Scenes.ContentLibrary.Locate();
        HashSet<string> Pictures(string scene) =>
            [.. OwlPuzzle.Desktop.Windowing.ScenePictures.Collect(content, Path.Combine(content, "scenes", scene + ".json"))];
        HashSet<string> elephantsOwn = Pictures("Elefant");
        elephantsOwn.ExceptWith(Pictures("MainMenu"));
        elephantsOwn.ExceptWith(Pictures("Nilpferd"));
        elephantsOwn.ExceptWith(Pictures("loading"));
        Assert.NotEmpty(elephantsOwn);
        using var d = JsonDocument.Parse(File.ReadAllBytes(dump));
        string[] freed = [.. d.RootElement.GetProperty("log").EnumerateArray().Select(l => l.GetString()!).Where(l => l.StartsWith("pictures freed: ", StringComparison.Ordinal))];
        Assert.Equal([$"pictures freed: {elephantsOwn.Count} that neither the next scene nor the main menu shows"], freed);
    }

    /// <summary>A store in which the banner is not due, so no fetch runs beside the flow.</summary>
    private string PrefsWithNoBannerDue()
    {
        string prefs = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(prefs, """{"version": 1, "ints": {}, "floats": {}, "strings": {"BannerLastDate": "12/31/2099 00:00:00"}}""");
        return prefs;
    }

    /// <summary>The scenes a run's frame timings went through, in order, and the switches whose frame was
    /// drawn.</summary>
    private static (List<string> Scenes, List<string> SwitchesShown) ScenesOf(string times)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(times));
        var scenes = new List<string>();
        var switchesShown = new List<string>();
        foreach (JsonElement f in doc.RootElement.GetProperty("frames").EnumerateArray())
        {
            string scene = f.GetProperty("scene").GetString()!;
            if (scenes.Count == 0 || scenes[^1] != scene)
            {
                // A frame that switched the scene is not shown: the new scene places itself in the next.
                if (scenes.Count > 0 && f.GetProperty("drawMs").GetDouble() > 0)
                {
                    switchesShown.Add($"frame {f.GetProperty("frame").GetInt32()} ({scenes[^1]} to {scene})");
                }
                scenes.Add(scene);
            }
        }
        return (scenes, switchesShown);
    }
}
