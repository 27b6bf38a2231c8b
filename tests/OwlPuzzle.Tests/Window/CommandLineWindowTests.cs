using System.Text.Json;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Window;

/// <summary>
/// The command line in the real window: a key of an input script held from its down event to its up
/// event, as headless; a screenshot that cannot be saved ending the run as a file that cannot be written
/// does. Needs a display (the test command starts Xvfb when there is none).
/// </summary>
public sealed class CommandLineWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "owlpuzzle-tests", Guid.NewGuid().ToString("N"));

    public CommandLineWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => TempFolder.Remove(_dir);

    /// <summary>The settings dialog opened by a tap on its button (window pixels at 1024x768), then the back
    /// key held from frame 60 to 90: it closes the dialog at once, and the menu's cool-down, started again in
    /// every frame the key is held, runs until a second after the key is let go (frame 150).</summary>
    private const string Script = """
        [{"frame": 30, "type": "down", "x": 990, "y": 34, "finger": 0},
         {"frame": 32, "type": "up", "x": 990, "y": 34, "finger": 0},
         {"frame": 60, "type": "key", "key": "Escape", "down": true},
         {"frame": 90, "type": "key", "key": "Escape", "down": false}]
        """;

    [SkippableFact]
    public void A_back_key_held_by_the_script_stays_held_in_the_window_until_its_up_event_as_headless()
    {
        WindowDisplay.Require();
        string input = Path.Combine(_dir, "input.json");
        File.WriteAllText(input, Script);
        string[] common = ["--frames", "130", "--seed", "3", "--input", input, "--banner-url", "nowhere"];

        string headlessDump = Path.Combine(_dir, "headless.json");
        var stderr = new StringWriter();
        int code = Runner.Run([.. common, "--headless", "--prefs", Path.Combine(_dir, "headless-prefs.json"), "--dump", headlessDump], new StringWriter(), stderr);
        Assert.True(code == 0, $"headless: exit {code}: {stderr}");

        string windowDump = Path.Combine(_dir, "window.json");
        DesktopProcess.Result r = DesktopProcess.Run(
            [.. common, "--prefs", Path.Combine(_dir, "window-prefs.json"), "--dump", windowDump],
            new Dictionary<string, string> { [OwlPuzzle.Desktop.Windowing.PictureStore.FolderVariable] = Path.Combine(_dir, "cache") });
        Assert.True(r.ExitCode == 0, $"window: exit {r.ExitCode}: {r.Stderr}");

        (bool settingsOpen, bool coolingDown) headless = DialogsOf(headlessDump);
        Assert.Equal((false, true), headless);
        Assert.Equal(headless, DialogsOf(windowDump));
    }

    /// <summary>Whether the settings dialog is open and the back key's cool-down runs, at the end of a run.</summary>
    private static (bool SettingsOpen, bool CoolingDown) DialogsOf(string dumpFile)
    {
        using var dump = JsonDocument.Parse(File.ReadAllBytes(dumpFile));
        JsonElement[] objects = dump.RootElement.GetProperty("objects").EnumerateArray().ToArray();
        JsonElement settings = objects.Single(o => o.GetProperty("path").GetString() == "Dialogs/Einstellungen");
        JsonElement controller = objects.SelectMany(o => o.GetProperty("components").EnumerateArray())
            .Single(c => c.GetProperty("type").GetString() == "GuiButtons");
        return (settings.GetProperty("activeSelf").GetBoolean(), controller.GetProperty("fields").GetProperty("CoolDown").GetBoolean());
    }

    [SkippableFact]
    public void A_screenshot_that_cannot_be_saved_exits_2_with_one_line_naming_it_and_still_dumps()
    {
        WindowDisplay.Require();
        // A file where the screenshot's folder should be: nothing can be written below it.
        string blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "not a folder");
        string shot = Path.Combine(blocker, "shot.png");
        string dump = Path.Combine(_dir, "dump.json");

        DesktopProcess.Result r = DesktopProcess.Run(
            ["--frames", "3", "--seed", "3", "--banner-url", "nowhere", "--screenshot", shot, "--dump", dump, "--prefs", Path.Combine(_dir, "prefs.json")],
            new Dictionary<string, string> { [OwlPuzzle.Desktop.Windowing.PictureStore.FolderVariable] = Path.Combine(_dir, "cache") });

        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}: {r.Stderr}");
        string line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("--screenshot", StringComparison.Ordinal));
        Assert.Contains(shot, line);
        Assert.False(File.Exists(shot));
        using var written = JsonDocument.Parse(File.ReadAllBytes(dump));
        Assert.Equal(3, written.RootElement.GetProperty("frame").GetInt32());
    }
}
