namespace OwlPuzzle.Platform.Animation;

/// <summary>
/// A rig or clip file that cannot be used. The message is one line: the file, the place in it
/// (a JSON path such as <c>$.clips.wave.tracks.cloth[2].t</c>, with the line number when known) and the fault.
/// </summary>
public sealed class AnimationDataException : Exception
{
    public AnimationDataException(string source, string location, string fault, long? line = null, Exception? inner = null)
        : base(Compose(source, location, fault, line), inner)
    {
        SourceName = source;
        Location = location;
        Fault = fault;
        Line = line;
    }

    /// <summary>The file (or other source name) that was read.</summary>
    public string SourceName { get; }

    /// <summary>JSON path of the faulty value; empty when the whole file is at fault.</summary>
    public string Location { get; }

    public string Fault { get; }

    /// <summary>One-based line number, when the JSON reader knew it.</summary>
    public long? Line { get; }

    private static string Compose(string source, string location, string fault, long? line)
    {
        string place = line is long l
            ? (location.Length > 0 ? $"line {l}, {location}" : $"line {l}")
            : location;
        return place.Length > 0 ? $"{source}: {place}: {fault}" : $"{source}: {fault}";
    }
}
