using OwlPuzzle.Desktop.Windowing;
using OwlPuzzle.Platform.Art;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Window;

/// <summary>How the game's window starts: its first frame whole at the window's size, nothing on stderr, and
/// no window at all without a display.</summary>
public sealed class WindowStartTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("owl-start-").FullName;

    public void Dispose() => TempFolder.Remove(_dir);

    [SkippableTheory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    public void The_first_frame_fills_the_window_and_the_start_is_quiet(int width, int height)
    {
        WindowDisplay.Require();
        string png = Path.Combine(_dir, "first.png");
        DesktopProcess.Result r = DesktopProcess.Run(
            ["--frames", "1", "--seed", "1", "--size", $"{width}x{height}", "--screenshot", png, "--prefs", Path.Combine(_dir, "prefs.json")]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        // No sound card here (as on CI): that is the engine's one log line, not native noise on stderr.
        Assert.Equal("", r.Stderr);
        PixelBuffer shot = Screenshots.Load(png);
        Assert.Equal((width, height), (shot.Width, shot.Height));
        // The menu's picture reaches every edge: nothing of the window is left black.
        Screenshots.AssertEdgesDrawn(shot, "the first frame");
    }

    [Fact]
    public void Without_a_display_an_interactive_start_ends_at_once_with_exit_2_and_one_line_naming_the_display()
    {
        DesktopProcess.Result r = DesktopProcess.Run(
            ["--prefs", Path.Combine(_dir, "prefs.json")],
            new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" });
        Assert.Equal(2, r.ExitCode);
        Assert.Equal("", r.Stdout);
        string line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("DISPLAY", line);
        Assert.Contains("--headless", line);
        Assert.False(File.Exists(Path.Combine(_dir, "prefs.json")), "a refused start touched the preferences store");
    }

    public static TheoryData<string[], string?, string?, bool> Starts => new()
    {
        // arguments, DISPLAY, WAYLAND_DISPLAY, refused
        { [], null, null, true },
        { ["--scene", "Elefant", "--seed", "3"], "", null, true },
        { [], ":7", null, false },
        { [], null, "wayland-0", false },
        { ["--headless"], null, null, false },
        { ["--frames", "10"], null, null, false },
        { ["--screenshot", "a.png"], null, null, false },
        { ["--help"], null, null, false },
        { ["--list-scenes"], null, null, false },
        { ["--version"], null, null, false },
        // A bad command line is the runner's to report, with its own message.
        { ["--size", "huge"], null, null, false },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void Only_an_interactive_start_without_any_display_is_refused(string[] args, string? display, string? wayland, bool refused)
    {
        string? Env(string name) => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null };
        Assert.Equal(refused, DisplayCheck.Refusal(args, Env) != null);
    }
}
