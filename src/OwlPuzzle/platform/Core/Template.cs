using OwlPuzzle.Platform.Scenes;

namespace OwlPuzzle.Platform;

/// <summary>A resource template: an object tree spawned by path, such as "FoodGame/Bananen".</summary>
public sealed class Template
{
    internal Template(string path, ObjectData data, string source)
    {
        Path = path;
        Data = data;
        Source = source;
    }

    /// <summary>The resource path.</summary>
    public string Path { get; }

    /// <summary>The last part of the path.</summary>
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];

    internal ObjectData Data { get; }
    internal string Source { get; }

    public override string ToString() => Path;
}
