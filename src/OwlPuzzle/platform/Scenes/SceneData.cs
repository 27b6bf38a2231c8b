using System.Numerics;
using System.Text.Json;

namespace OwlPuzzle.Platform.Scenes;


/// <summary>A parsed scene file.</summary>
public sealed class SceneData
{
    public required string Name { get; init; }
    public required string Source { get; init; }
    public Color AmbientLight { get; init; } = Color.White;
    public Vector3 Gravity { get; init; } = new(0, -400, 0);
    public required List<ObjectData> Objects { get; init; }
}

/// <summary>One object of a scene or template file, with its children.</summary>
public sealed class ObjectData
{
    public string? Name { get; set; }
    public string? Tag { get; set; }
    public string? Layer { get; set; }
    public bool? Active { get; set; }
    public Vector3? Position { get; set; }
    public Quaternion? Rotation { get; set; }
    public Vector3? Scale { get; set; }

    /// <summary>When set, the object is an instance of this template with the settings here as overrides.</summary>
    public string? TemplatePath { get; set; }

    public List<ComponentData> Components { get; } = new();
    public List<ObjectData> Children { get; } = new();

    /// <summary>Where the object stands in its file, for error messages.</summary>
    public string Where { get; set; } = "";
}

/// <summary>One component entry: its class and the fields the file sets.</summary>
public sealed class ComponentData
{
    public required Type Type { get; init; }
    public List<FieldData> Fields { get; } = new();
    public string Where { get; set; } = "";
}

/// <summary>One field value as written in the file.</summary>
public sealed record FieldData(string Name, JsonElement Value, string Where);
