using OwlPuzzle.Platform.Hosting;

namespace OwlPuzzle.Desktop.Windowing;

/// <summary>
/// Whether a window can be shown at all. Without a display the window system still opens a window off
/// screen; that serves runs that stop by themselves (<c>--frames</c>, <c>--screenshot</c>), but a game
/// started to be played would run unseen, so it is refused with one line saying how to run headless.
/// </summary>
public static class DisplayCheck
{
    /// <summary>
    /// The line to print (and exit 2 with) when <paramref name="args"/> ask for an interactive window and
    /// there is no display; null when the run may go on (a bad command line is left for the runner to report).
    /// </summary>
    public static string? Refusal(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")))
        {
            return null;
        }

        RunnerOptions options;
        try
        {
            options = RunnerOptions.Parse(args);
        }
        catch (UsageException)
        {
            return null;
        }
        if (options.Headless || options.Help || options.Version || options.ListScenes || options.Frames.HasValue || options.ScreenshotFile != null)
        {
            return null;
        }

        return "no display: neither DISPLAY nor WAYLAND_DISPLAY is set, so the game window cannot be shown; run it headless with --headless (and --frames N), or start it from a desktop session";
    }
}
