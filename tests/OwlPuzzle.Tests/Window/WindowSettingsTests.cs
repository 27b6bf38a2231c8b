/*
 * Checks that WindowSettings survives a save and a load, and that a file it cannot use gives null
 * instead of an exception. Load and Save report through a callback, here a list's Add, so the
 * tests can count the log lines. The runner makes a new instance for each test case, so no case
 * sees another's folder.
 */
using OwlPuzzle.Desktop.Windowing;

namespace OwlPuzzle.Tests.Window;

/// <summary>The remembered window size and full-screen choice, in their own file beside the preferences store.</summary>
public sealed class WindowSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("owl-window-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Saved_settings_read_back_from_the_file_beside_the_preferences_store()
    {
        string path = WindowSettings.PathBeside(Path.Combine(_dir, "prefs.json"));
        Assert.Equal(Path.Combine(_dir, WindowSettings.FileName), path);
        var log = new List<string>();
        new WindowSettings(1280, 720, true).Save(path, log.Add);
        Assert.Equal(new WindowSettings(1280, 720, true), WindowSettings.Load(path, log.Add));
        Assert.Empty(log);
    }

    /// <summary>
    /// In order: cut-off JSON, a width of the wrong type, a missing fullScreen, a width too small,
    /// a height too large, an array for an object, a width given twice, and no file at all.
    /// </summary>
    [Theory]
    [InlineData("""{"width": 1280, "height": 720""", true)]
    [InlineData("""{"width": "wide", "height": 720, "fullScreen": false}""", true)]
    [InlineData("""{"width": 1280, "height": 720}""", true)]
    [InlineData("""{"width": 20, "height": 720, "fullScreen": false}""", true)]
    [InlineData("""{"width": 1280, "height": 99999, "fullScreen": false}""", true)]
    [InlineData("""[1280, 720]""", true)]
    [InlineData("""{"width": 1280, "width": 800, "height": 720, "fullScreen": false}""", true)]
    [InlineData(null, false)]
    public void A_missing_or_broken_file_gives_no_settings_and_only_a_broken_one_a_log_line(string? content, bool logged)
    {
        string path = Path.Combine(_dir, WindowSettings.FileName);
        string prefs = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(prefs, """{"version": 1, "ints": {"Bananen": 3}}""");
        if (content != null)
        {
            File.WriteAllText(path, content);
        }
        var log = new List<string>();
        Assert.Null(WindowSettings.Load(path, log.Add));
        // A missing file is normal on a first start, so it must stay silent.
        Assert.Equal(logged ? 1 : 0, log.Count);
        // The game's progress beside it is untouched.
        Assert.Equal("""{"version": 1, "ints": {"Bananen": 3}}""", File.ReadAllText(prefs));
    }
}
