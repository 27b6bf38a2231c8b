using OwlPuzzle.Desktop.Windowing;

namespace OwlPuzzle.Tests.Window;

/// <summary>The report of a counted run's main-thread allocation, stepped frame by frame as the window steps it, without a window.</summary>
public sealed class AllocationReportTests
{
    [Theory]
    [InlineData("asked for, a run past the warm-up", true, 100, "frames 30..100: ")]
    [InlineData("asked for, a run one frame past the warm-up", true, AllocationReport.WarmUpFrames + 1, "frames 30..31: ")]
    [InlineData("asked for, a run that ends as the warm-up does", true, AllocationReport.WarmUpFrames, null)]
    [InlineData("not asked for", false, 100, null)]
    public void The_report_counts_from_the_end_of_the_warm_up_to_the_last_frame(string what, bool enabled, int frames, string? starts)
    {
        var log = new List<string>();
        var report = new AllocationReport(enabled, log.Add);
        // Each update marks the frames stepped before it; the run's last draw comes after its last step.
        for (int updates = 0; updates < frames; updates++)
        {
            report.Mark(updates);
        }
        report.Report(frames);

        if (starts == null)
        {
            Assert.True(log.Count == 0, what);
        }
        else
        {
            string line = Assert.Single(log);
            Assert.StartsWith(starts, line);
            Assert.EndsWith(" bytes allocated on the main thread", line);
        }
    }
}
