using OwlPuzzle.Desktop.Demo;

namespace OwlPuzzle.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (Array.IndexOf(args, "--demo-window") >= 0)
            return DemoWindow.Run(args);
        Console.WriteLine("Owl Puzzle");
        return 0;
    }
}
