namespace OwlPuzzle.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Owl Puzzle");
        return 0;
    }
}
