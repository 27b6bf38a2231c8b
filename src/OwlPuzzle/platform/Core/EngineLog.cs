using System.Collections;

namespace OwlPuzzle.Platform;

/// <summary>The engine log: plain lines at information or error level, kept in order for the state dump.</summary>
/// <remarks>Lines come from the game's thread and also from the window's background work (the picture cache,
/// screenshots, the art loader), so writing and reading a line are each one step under the log's lock.</remarks>
public sealed class EngineLog
{
    private readonly List<string> _lines = new();
    private readonly Lock _gate = new();

    public EngineLog() => Lines = new View(this);

    /// <summary>Receives every line as it is written (level, text), on the thread that wrote it; the host may
    /// echo them.</summary>
    public Action<LogLevel, string>? Sink { get; set; }

    /// <summary>The lines so far. Lines written meanwhile come after these; enumerating reads the lines
    /// there were when it began.</summary>
    public IReadOnlyList<string> Lines { get; }

    public void Info(string line) => Write(LogLevel.Info, line);

    public void Error(string line) => Write(LogLevel.Error, line);

    private void Write(LogLevel level, string line)
    {
        lock (_gate)
        {
            _lines.Add(line);
        }
        Sink?.Invoke(level, line);
    }

    private sealed class View(EngineLog log) : IReadOnlyList<string>
    {
        public string this[int index]
        {
            get
            {
                lock (log._gate)
                {
                    return log._lines[index];
                }
            }
        }

        public int Count
        {
            get
            {
                lock (log._gate)
                {
                    return log._lines.Count;
                }
            }
        }

        public IEnumerator<string> GetEnumerator()
        {
            string[] lines;
            lock (log._gate)
            {
                lines = [.. log._lines];
            }
            return ((IEnumerable<string>)lines).GetEnumerator();
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

public enum LogLevel
{
    Info,
    Error,
}
