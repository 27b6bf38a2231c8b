using System.Text.RegularExpressions;

namespace OwlPuzzle.Platform.Scenes;

/// <summary>A broken content file: the message names the file, the place in it and the fault, on one line.</summary>
public sealed partial class ContentException : Exception
{
    /// <summary>A fault quotes the file's value; a long one is cut to this many characters.</summary>
    private const int MaxFaultLength = 300;

    public ContentException(string file, string place, string fault)
        : base($"{file}: at {OneLine(place)}: {Shorten(OneLine(fault))}")
    {
        File = file;
        Place = OneLine(place);
        Fault = Shorten(OneLine(fault));
    }

    public string File { get; }
    public string Place { get; }
    public string Fault { get; }

    // A quoted value may span lines in the file (an object where a number belongs); the message stays one line.
    private static string OneLine(string text) => text.AsSpan().IndexOfAny('\r', '\n') < 0 ? text : LineBreaks().Replace(text, " ");

    private static string Shorten(string text) => text.Length <= MaxFaultLength ? text : text[..(MaxFaultLength - 1)] + "…";

    [GeneratedRegex(@"\s*[\r\n]\s*")]
    private static partial Regex LineBreaks();
}
