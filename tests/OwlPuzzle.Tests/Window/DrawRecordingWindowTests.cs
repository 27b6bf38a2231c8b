using System.Text.Json;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Window;

/// <summary>The window's <c>--record-draws</c> file, which the bare MonoGame program of bench/ reads back to
/// draw the same frame: its keys and its references to the texture files written beside it.</summary>
public sealed class DrawRecordingWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("owl-draws-").FullName;

    public void Dispose() => TempFolder.Remove(_dir);

    [SkippableFact]
    public void A_recorded_menu_frame_names_its_size_clear_colour_textures_and_calls_as_the_bare_program_reads_them()
    {
        WindowDisplay.Require();
        string draws = Path.Combine(_dir, "draws");
        DesktopProcess.Result r = DesktopProcess.Run(
            ["--frames", "30", "--seed", "1", "--size", "1024x768", "--record-draws", draws, "--prefs", Path.Combine(_dir, "prefs.json")]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(draws, "draws.json")));
        JsonElement root = doc.RootElement;
        Assert.Equal((1024, 768), (root.GetProperty("width").GetInt32(), root.GetProperty("height").GetInt32()));
        Assert.Equal(4, root.GetProperty("clear").GetArrayLength());
        int textures = root.GetProperty("textures").GetInt32();
        Assert.Equal(textures, Directory.GetFiles(draws, "tex-*.rgba").Length);
        var calls = root.GetProperty("passes").EnumerateArray().SelectMany(p => p.EnumerateArray()).ToList();
        Assert.True(calls.Count > 10, $"{calls.Count} draw calls recorded for the menu");
        Assert.All(calls, c =>
        {
            int tex = c.GetProperty("tex").GetInt32();
            Assert.InRange(tex, 0, textures - 1);
            Assert.Equal(4, c.GetProperty("rgba").GetArrayLength());
            foreach (string key in new[] { "x", "y", "src", "rot", "ox", "oy", "sx", "sy", "fx" })
            {
                Assert.True(c.TryGetProperty(key, out _), $"a call without \"{key}\"");
            }
        });
    }

    /// <summary>
    /// The settings dialog opened for the first time in the window, whose words are made in the background
    /// from the frame they are first asked for: each of its first frames draws either nothing of it yet or
    /// the whole dialog (card, buttons and words) as it is once everything is ready, never the card without
    /// its words. The settings button is tapped at frames 40 and 41 of each run; each run records its last
    /// frame.
    /// </summary>
    [SkippableFact]
    public void A_dialog_opened_for_the_first_time_shows_its_card_only_together_with_its_words()
    {
        WindowDisplay.Require();
        string input = Path.Combine(_dir, "input.json");
        File.WriteAllText(input, """
            [{"frame": 40, "type": "down", "x": 990, "y": 34, "finger": 0},
             {"frame": 41, "type": "up", "x": 990, "y": 34, "finger": 0}]
            """);
        List<string> Widgets(int frames)
        {
            string name = "f" + frames.ToString(System.Globalization.CultureInfo.InvariantCulture);
            string draws = Path.Combine(_dir, name);
            DesktopProcess.Result r = DesktopProcess.Run(
                ["--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "1", "--size", "1024x768",
                 "--input", input, "--record-draws", draws, "--prefs", Path.Combine(_dir, name + ".json")]);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(draws, "draws.json")));
            // The widgets' places on screen, in drawing order.
            return doc.RootElement.GetProperty("passes").EnumerateArray().Last().EnumerateArray()
                .Select(c => $"{c.GetProperty("x").GetSingle():0.#},{c.GetProperty("y").GetSingle():0.#}").ToList();
        }

        List<string> whole = Widgets(90);
        Assert.True(whole.Count > 8, $"the open settings dialog draws {whole.Count} widgets");
        foreach (int frames in new[] { 42, 43, 44, 45 })
        {
            List<string> shown = Widgets(frames);
            Assert.True(shown.Count == 0 || shown.SequenceEqual(whole),
                $"frame {frames} draws {shown.Count} of the open dialog's {whole.Count} widgets: {string.Join(" ", shown)}");
        }
    }

    [SkippableFact]
    public void The_first_frame_shown_draws_everything_the_menu_made_in_it_as_a_run_that_prepares_pictures_at_once_does()
    {
        // The menu's food pile is made in its first frame, after the window prepared the pictures of
        // what was there before it; the first frame shown still waits for theirs. A screenshot run prepares
        // every picture at once, so its first frame is the whole one to compare with.
        WindowDisplay.Require();
        string cache = Path.Combine(_dir, "cache");
        string Record(string name, params string[] more)
        {
            string draws = Path.Combine(_dir, name);
            DesktopProcess.Result r = DesktopProcess.Run(
                ["--frames", "1", "--seed", "1", "--size", "1024x768", "--record-draws", draws, "--prefs", Path.Combine(_dir, name + ".json"), .. more],
                new Dictionary<string, string> { [OwlPuzzle.Desktop.Windowing.PictureStore.FolderVariable] = cache });
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(draws, "draws.json")));
            return doc.RootElement.GetProperty("passes").GetRawText();
        }

        string whole = Record("at-once", "--screenshot", Path.Combine(_dir, "first.png"));
        Assert.Equal(whole, Record("in-the-background"));
    }
}
