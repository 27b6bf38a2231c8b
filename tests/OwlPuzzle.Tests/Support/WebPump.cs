using System.Diagnostics;
using OwlPuzzle.Platform;

namespace OwlPuzzle.Tests.Support;

/// <summary>
/// Runs 1/60 s frames while background web requests finish. The bound is time on the wall, not a
/// count of frames: with the whole suite running at once the thread pool can take seconds to get to
/// a request's continuation, and a frame count bound fails a sound run on a busy machine.
/// </summary>
public static class WebPump
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>Runs frames until the condition holds after a frame; false when it never did.</summary>
    public static bool Until(Engine engine, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Patience)
        {
            engine.RunFrame(1.0 / 60.0);
            if (condition())
            {
                return true;
            }
            Thread.Sleep(2);
        }
        return false;
    }

    /// <summary>Waits, without running frames, until the condition holds; false when it never did.</summary>
    public static bool Wait(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed >= Patience)
            {
                return false;
            }
            Thread.Sleep(2);
        }
        return true;
    }
}
