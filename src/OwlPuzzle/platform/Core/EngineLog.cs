namespace OwlPuzzle.Platform;

/// <summary>The engine log: plain lines at information or error level, kept in order for the state dump.</summary>
public sealed class EngineLog
{
    private readonly List<string> _lines = new();

    /// <summary>Receives every line as it is written (level, text); the host may echo them.</summary>
    public Action<LogLevel, string>? Sink { get; set; }

    public IReadOnlyList<string> Lines => _lines;

    public void Info(string line) => Write(LogLevel.Info, line);

    public void Error(string line) => Write(LogLevel.Error, line);

    private void Write(LogLevel level, string line)
    {
        _lines.Add(line);
        Sink?.Invoke(level, line);
    }
}

public enum LogLevel
{
    Info,
    Error,
}
