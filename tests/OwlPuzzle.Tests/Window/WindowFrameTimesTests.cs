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
    public void The_window_counts_its_drawing_in_the_frame_timings_and_a_settled_menu_allocates_nothing()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no DISPLAY: a real window needs an X display (the test command starts Xvfb when there is none)");
        string times = Path.Combine(_dir, "times.json");
        DesktopProcess.Result r = DesktopProcess.Run(
            ["--frames", Frames.ToString(), "--seed", "3", "--frame-times", times, "--prefs", Path.Combine(_dir, "prefs.json")],
            new Dictionary<string, string> { [OwlPuzzle.Desktop.Windowing.PictureStore.FolderVariable] = Path.Combine(_dir, "cache") });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(times));
        JsonElement[] frames = doc.RootElement.GetProperty("frames").EnumerateArray().ToArray();
        Assert.Equal(Frames, frames.Length);
        Assert.Equal(Enumerable.Range(1, Frames), frames.Select(f => f.GetProperty("frame").GetInt32()));
        Assert.All(frames, f => Assert.Equal("MainMenu", f.GetProperty("scene").GetString()));
        // The window draws what it steps (it may skip a drawing to catch up, never all of them).
        Assert.True(frames.Count(f => f.GetProperty("drawMs").GetDouble() > 0) > Frames / 2,
            "the window's drawing is not counted in the frames");
        double first = doc.RootElement.GetProperty("firstFrameMs").GetDouble();
        Assert.Equal(frames[0].GetProperty("wallMs").GetDouble(), first);
        Assert.True(first > 0 && first < frames[^1].GetProperty("wallMs").GetDouble());
        var allocating = frames.Skip(Settled)
            .Where(f => f.GetProperty("allocBytes").GetInt64() != 0)
            .Select(f => $"frame {f.GetProperty("frame").GetInt32()}: {f.GetProperty("allocBytes").GetInt64()} bytes")
            .ToList();
        Assert.True(allocating.Count == 0, "settled window frames allocated: " + string.Join(", ", allocating));
    }
}
