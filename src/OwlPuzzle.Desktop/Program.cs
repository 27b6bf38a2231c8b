/*
 * Chooses between the demo window and the game, and turns the outcome into the process's exit
 * code: 2 when the display check refuses, 1 for an exception that reaches Main, otherwise what the
 * chosen run returns.
 */
using OwlPuzzle.Desktop.Demo;
using OwlPuzzle.Platform.Hosting;

namespace OwlPuzzle.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            // Tested first, so the demo skips the display check.
            if (Array.IndexOf(args, "--demo-window") >= 0)
            {
                return DemoWindow.Run(args);
            }
            OwlPuzzle.Desktop.Windowing.EngineWindow.RegisterOptions();
            if (OwlPuzzle.Desktop.Windowing.DisplayCheck.Refusal(args, Environment.GetEnvironmentVariable) is { } refusal)
            {
                Console.Error.WriteLine(refusal);
                return 2;
            }
            return Runner.Run(args, Console.Out, Console.Error, windowFactory: () => new OwlPuzzle.Desktop.Windowing.EngineWindow());
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"the game crashed: {e}");
            return 1;
        }
    }
}
