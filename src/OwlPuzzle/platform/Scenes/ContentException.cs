namespace OwlPuzzle.Platform.Scenes;

/// <summary>A broken content file: the message names the file, the place in it and the fault.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string place, string fault)
        : base($"{file}: at {place}: {fault}")
    {
        File = file;
        Place = place;
        Fault = fault;
    }

    public string File { get; }
    public string Place { get; }
    public string Fault { get; }
}
