/*
 * Checks the frame timings from two sides: the JSON file that --frame-times writes in a headless
 * run, and the FrameTimings recorder driven by hand. By hand, each frame goes FrameStarted,
 * FrameUpdated, then FrameDrawn once per drawing or not at all, and Write turns the entries into
 * JSON at the end. The remaining tests cover a path that cannot be written and an option without
 * its value.
 */
using System.Text.Json;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.RunnerTests;

public sealed class FrameTimingsFileTests : IDisposable
{
    private readonly RunnerFixture _f = new();

    public void Dispose() => _f.Dispose();

    private string TimesFile => Path.Combine(_f.Content.Root, "times.json");

    [Fact]
    public void A_headless_run_writes_one_entry_per_frame_with_rising_wall_time_no_drawing_and_no_allocation_once_settled()
    {
        _f.Run("--headless", "--scene", "Second", "--frames", "240", "--seed", "1", "--frame-times", TimesFile).Success();

        using var d = JsonDocument.Parse(File.ReadAllText(TimesFile));
        JsonElement frames = d.RootElement.GetProperty("frames");
        Assert.Equal(240, frames.GetArrayLength());
        double first = d.RootElement.GetProperty("firstFrameMs").GetDouble();
        // Nothing is drawn in a headless run, so the first frame counts as the first one shown.
        Assert.Equal(frames[0].GetProperty("wallMs").GetDouble(), first);
        Assert.True(first > 0, $"firstFrameMs {first}");
        double lastWall = 0;
        for (int i = 0; i < frames.GetArrayLength(); i++)
        {
            JsonElement e = frames[i];
            // Frames are numbered from 1 and array entries from 0, so entry 0 is frame 1.
            Assert.Equal(i + 1, e.GetProperty("frame").GetInt64());
            Assert.Equal("Second", e.GetProperty("scene").GetString());
            Assert.Equal(0, e.GetProperty("drawMs").GetDouble());
            double update = e.GetProperty("updateMs").GetDouble();
            double wall = e.GetProperty("wallMs").GetDouble();
            Assert.True(update >= 0, $"frame {i + 1}: updateMs {update}");
            Assert.True(wall >= lastWall, $"frame {i + 1}: wallMs {wall} before {lastWall}");
            lastWall = wall;
            // Index 120 is frame 121: the first 120 frames may still allocate while the run warms
            // up, and after that a single byte fails the test.
            if (i >= 120)
            {
                Assert.True(e.GetProperty("allocBytes").GetInt64() == 0, $"frame {i + 1} allocated {e.GetProperty("allocBytes").GetInt64()} bytes");
            }
        }
    }

    [Fact]
    public void The_recorder_allocates_nothing_per_frame_until_it_grows_and_counts_drawing_in_the_frame()
    {
        // The second argument is the number of entries there is room for at the start. The first,
        // 10, is counted into the wall time in milliseconds, as the last check of this test shows.
        var t = new FrameTimings(10, 16);
        t.FrameStarted();
        t.FrameUpdated(1, "A");
        // Frame 1 is recorded before the baseline is taken, so whatever its two calls allocate is
        // left out.
        long before = AllocationMeter.Start();
        // Frames 2 to 16 fill the other 15 of the 16 entries, so no growth falls inside the
        // measured stretch.
        for (int i = 2; i <= 16; i++)
        {
            t.FrameStarted();
            t.FrameUpdated(i, "A");
            t.FrameDrawn(1.5);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The seventeenth frame no longer fits the starting room, so this also shows that growing
        // keeps the recorder usable.
        t.FrameStarted();
        t.FrameUpdated(17, "B");
        // Two drawings in one frame are added up: 2 + 0.5 gives the 2.5 expected below.
        t.FrameDrawn(2);
        t.FrameDrawn(0.5);
        Assert.Equal(17, t.Count);

        using var stream = new MemoryStream();
        t.Write(stream);
        using var d = JsonDocument.Parse(stream.ToArray());
        JsonElement last = d.RootElement.GetProperty("frames")[16];
        Assert.Equal(17, last.GetProperty("frame").GetInt64());
        Assert.Equal("B", last.GetProperty("scene").GetString());
        Assert.Equal(2.5, last.GetProperty("drawMs").GetDouble());
        Assert.True(d.RootElement.GetProperty("firstFrameMs").GetDouble() >= 10);
    }

    [Fact]
    public void The_recorders_own_growth_is_not_counted_in_a_drawn_frame()
    {
        var t = new FrameTimings(10, 16);
        // One frame more than the recorder has room for, so it must grow during the loop.
        for (int i = 1; i <= 17; i++)
        {
            t.FrameStarted();
            t.FrameUpdated(i, "A");
            t.FrameDrawn(1);
        }
        using var stream = new MemoryStream();
        t.Write(stream);
        using var d = JsonDocument.Parse(stream.ToArray());
        // Frame 17 grew the recorder from 16 entries to 32.
        Assert.Equal(0, d.RootElement.GetProperty("frames")[16].GetProperty("allocBytes").GetInt64());
    }

    [Fact]
    public void In_a_window_that_skipped_drawing_its_first_frame_the_first_frame_on_screen_is_the_first_drawn()
    {
        var t = new FrameTimings(10, 16);
        t.FrameStarted();
        t.FrameUpdated(1, "A");
        // The pauses keep the wall times of the three frames apart, so the strict comparison at
        // the end cannot meet equal values.
        Thread.Sleep(5);
        t.FrameStarted();
        t.FrameUpdated(2, "A");
        t.FrameDrawn(1);
        Thread.Sleep(5);
        t.FrameStarted();
        t.FrameUpdated(3, "A");
        t.FrameDrawn(1);

        using var stream = new MemoryStream();
        t.Write(stream);
        using var d = JsonDocument.Parse(stream.ToArray());
        JsonElement frames = d.RootElement.GetProperty("frames");
        double first = d.RootElement.GetProperty("firstFrameMs").GetDouble();
        // Frame 1 had no FrameDrawn, so frame 2, at index 1, gives the time. Frame 3 is drawn as
        // well, which shows that the first drawn frame is taken and not the last.
        Assert.Equal(frames[1].GetProperty("wallMs").GetDouble(), first);
        Assert.True(first > frames[0].GetProperty("wallMs").GetDouble());
        Assert.Equal(0, frames[0].GetProperty("drawMs").GetDouble());
    }

    [Theory]
    [InlineData("missing-folder")]
    [InlineData("a-folder")]
    public void A_timings_file_that_cannot_be_written_is_a_usage_error_before_the_run(string kind)
    {
        // Two ways to fail: a path that is itself an existing folder, and a file whose parent
        // folders do not exist.
        string path = kind == "a-folder"
            ? Directory.CreateDirectory(Path.Combine(_f.Content.Root, "folder")).FullName
            : Path.Combine(_f.Content.Root, "no", "such", "times.json");
        string line = _f.Run("--headless", "--scene", "Second", "--frames", "5", "--frame-times", path, "--dump", _f.DumpFile).UsageError();
        Assert.StartsWith("option --frame-times: ", line, StringComparison.Ordinal);
        // A completed run would have left a dump, so its absence shows that the path was tried
        // before any frame ran.
        Assert.False(File.Exists(_f.DumpFile), "the run went ahead");
    }

    [Fact]
    public void The_option_needs_a_value()
    {
        string line = _f.Run("--headless", "--frame-times").UsageError();
        Assert.Contains("--frame-times", line, StringComparison.Ordinal);
    }
}
