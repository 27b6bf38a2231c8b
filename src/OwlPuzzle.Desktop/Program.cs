using OwlPuzzle.Platform.Hosting;

namespace OwlPuzzle.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            return Runner.Run(args, Console.Out, Console.Error, windowFactory: () => null);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"the game crashed: {e}");
            return 1;
        }
    }
}
