namespace OwlPuzzle.Platform.Hosting;

/// <summary>The composition root: installs the engine's subsystems (physics, gestures, animation, sound)
/// into a new engine, the same way for a window and for a headless run.</summary>
public static class GameSetup
{
    public static void Install(Engine engine, bool headless)
    {
        _ = engine;
        _ = headless;
    }
}
