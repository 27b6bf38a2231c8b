using OwlPuzzle.Platform;

namespace OwlPuzzle.Tests.Support;

/// <summary>Runs 1/60 s frames while background web requests finish, up to a bounded number of frames.</summary>
public static class WebPump
{
    public const int MaxFrames = 2000;

    /// <summary>Runs frames until the condition holds after a frame; false when it never did.</summary>
    public static bool Until(Engine engine, Func<bool> condition)
    {
        for (int i = 0; i < MaxFrames; i++)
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
}
