/*
 * Checks the options, then the Skia library, and only then builds the window; game.Run blocks
 * until it closes. Returns 2 for bad options, 3 when Skia does not load, and 0 after a run.
 */
using OwlPuzzle.Desktop.Windowing;
using OwlPuzzle.Platform.Art;

namespace OwlPuzzle.Desktop.Demo;

/// <summary>Runs the demo scene in a real window: <c>--demo-window [--size WxH] [--frames N] [--screenshot FILE] ...</c>.</summary>
public static class DemoWindow
{
    public static int Run(IReadOnlyList<string> args)
    {
        static void Log(string line) => Console.Error.WriteLine($"[owl] {line}");
        if (!WindowOptions.TryParse(args, out WindowOptions? options, out string? error))
        {
            Log(error);
            return 2;
        }
        if (!SkiaRuntime.TryLoad(out string? missing))
        {
            Log(missing);
            return 3;
        }
        if (options.ScreenshotPath is not null)
        {
            // Pictures load on the calling thread, so the saved frame does not depend on how far a
            // background loader got.
            options = options with { SynchronousLoading = true };
        }

        var scene = new DemoScene();
        using var game = new DesktopGame(scene, scene, options with { Title = "Owl Puzzle (demo)" }, Log);
        game.Run();
        return 0;
    }
}
