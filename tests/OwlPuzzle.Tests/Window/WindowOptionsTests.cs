/*
 * Checks how WindowOptions.TryParse turns a command line into window settings: the defaults, one
 * line that sets many options at once, and values it must refuse. A refusal is a false result with
 * an error text that begins with the option's name; arguments it does not know do not make it
 * fail.
 */
using OwlPuzzle.Desktop.Windowing;

namespace OwlPuzzle.Tests.Window;

public class WindowOptionsTests
{
    [Fact]
    public void Defaults_open_a_1024x768_window_with_vsync()
    {
        Assert.True(WindowOptions.TryParse(["--demo-window"], out WindowOptions? o, out _));

        // Without --frames the count is 0, a value the option itself refuses below.
        Assert.Equal((1024, 768, true, false, 0), (o.Width, o.Height, o.VSync, o.FullScreen, o.Frames));
        Assert.Null(o.ScreenshotPath);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // The folder has to exist, as --content refuses one that does not.
        string folder = Path.GetTempPath();
        Assert.True(WindowOptions.TryParse(
            ["--size", "800x600", "--fullscreen", "--no-vsync", "--frames", "12", "--screenshot", "a.png",
             "--sync-loading", "--report-allocations", "--content", folder, "--something-else"],
            out WindowOptions? o, out string? error), error);

        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.True(o.FullScreen && !o.VSync && o.SynchronousLoading && o.ReportAllocations);
        Assert.Equal(12, o.Frames);
        Assert.Equal("a.png", o.ScreenshotPath);
        Assert.Equal(Path.GetFullPath(folder), o.ContentRoot);
    }

    [Theory]
    [InlineData("--size", "--size")]
    [InlineData("--size 800", "--size")]
    [InlineData("--size 10x10", "--size")]
    [InlineData("--size axb", "--size")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames many", "--frames")]
    [InlineData("--screenshot", "--screenshot")]
    [InlineData("--content /no/such/folder/anywhere", "--content")]
    public void Malformed_values_are_refused_naming_the_option(string args, string option)
    {
        // Splitting at the space makes a lone option name the case of a missing value.
        Assert.False(WindowOptions.TryParse(args.Split(' '), out _, out string? error));

        Assert.StartsWith(option, error);
    }
}
