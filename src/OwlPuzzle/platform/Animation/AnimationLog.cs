namespace OwlPuzzle.Platform.Animation;

/// <summary>Where the animation code reports recoverable mistakes (an unknown clip name, a bad speed).</summary>
public static class AnimationLog
{
    private static Action<string> _sink = static line => Console.Error.WriteLine(line);

    /// <summary>Receives one line per report; the engine may route it to its own log.</summary>
    public static Action<string> Sink
    {
        get => _sink;
        set => _sink = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal static void Write(string line) => _sink(line);
}
