/*
 * Takes the process's age first, so that argument checking and game construction come after it,
 * then runs a BareGame until it exits.
 */
using System.Diagnostics;

namespace OwlPuzzle.BareWindow;

/// <summary><c>OwlPuzzle.BareWindow DRAWS-FOLDER FRAMES TIMES-FILE</c>: see <see cref="BareGame"/>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        double started;
        using (var self = Process.GetCurrentProcess())
        {
            // Both times come from the system clock, which can be adjusted in between, so a
            // negative age becomes 0.
            started = Math.Max(0, (DateTime.Now - self.StartTime).TotalMilliseconds);
        }

        if (args.Length != 3 || !int.TryParse(args[1], out int frames) || frames < 1)
        {
            Console.Error.WriteLine("usage: OwlPuzzle.BareWindow DRAWS-FOLDER FRAMES TIMES-FILE");
            return 2;
        }
        using var game = new BareGame(args[0], frames, args[2], started);
        game.Run();
        return 0;
    }
}
