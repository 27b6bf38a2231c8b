namespace OwlPuzzle.Platform.Animation;

/// <summary>Where the animation code reports recoverable mistakes (an unknown clip name, a bad speed).</summary>
public static class AnimationLog
{
    private static Action<string> s_sink = static line => Console.Error.WriteLine(line);

    /// <summary>Receives one line per report; the engine may route it to its own log.</summary>
    public static Action<string> Sink
    {
        get => s_sink;
        set => s_sink = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal static void Write(string line) => s_sink(line);
}
