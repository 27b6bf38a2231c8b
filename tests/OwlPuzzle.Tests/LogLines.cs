namespace OwlPuzzle.Tests;

/// <summary>Collects log lines, for checking that a failure says exactly one thing.</summary>
internal sealed class LogLines
{
    readonly List<string> _lines = new();

    public IReadOnlyList<string> Lines => _lines;

    public void Add(string line)
    {
        lock (_lines)
        {
            _lines.Add(line);
        }
    }

    public static implicit operator Action<string>(LogLines log) => log.Add;
}
