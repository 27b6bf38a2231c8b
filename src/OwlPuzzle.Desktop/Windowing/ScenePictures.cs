using System.Text.Json;

namespace OwlPuzzle.Desktop.Windowing;

/// <summary>
/// The pictures a scene shows, read from its files before it is built: every SVG its scene file names,
/// and those of the templates (templates/PATH.json, for any text naming one) and rigs (a "rig" field,
/// rigs/NAME.json) it names, followed as deep as they go. Texture keys are paths below the content folder
/// ("art/owl/body.svg"). A file that cannot be read or parsed adds nothing.
/// </summary>
internal static class ScenePictures
{
    static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static List<string> Collect(string contentRoot, string? sceneFile)
    {
        var pictures = new List<string>();
        if (sceneFile is null)
        {
            return pictures;
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        var files = new Queue<string>();
        files.Enqueue(sceneFile);
        seen.Add(sceneFile);
        var found = new HashSet<string>(StringComparer.Ordinal);
        while (files.Count > 0)
        {
            string file = files.Dequeue();
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(File.ReadAllBytes(file), Lenient);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                continue;
            }
            using (doc)
            {
                Walk(doc.RootElement, null, contentRoot, files, seen, pictures, found);
            }
        }
        return pictures;
    }

    static void Walk(JsonElement e, string? property, string root, Queue<string> files, HashSet<string> seen, List<string> pictures, HashSet<string> found)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    Walk(p.Value, p.Name, root, files, seen, pictures, found);
                }

                break;
            case JsonValueKind.Array:
                foreach (JsonElement item in e.EnumerateArray())
                {
                    Walk(item, property, root, files, seen, pictures, found);
                }

                break;
            case JsonValueKind.String:
            {
                string v = e.GetString()!;
                if (v.Length == 0 || v.Length > 256 || v.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(v))
                {
                    return;
                }

                if (v.EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
                {
                    string key = "art/" + v;
                    if (found.Add(key))
                    {
                        pictures.Add(key);
                    }

                    return;
                }
                Follow(Path.Combine(root, "templates", v + ".json"), files, seen);
                if (property == "rig")
                {
                    Follow(Path.Combine(root, "rigs", v + ".json"), files, seen);
                }

                break;
            }
        }
    }

    static void Follow(string file, Queue<string> files, HashSet<string> seen)
    {
        if (!seen.Contains(file) && File.Exists(file))
        {
            seen.Add(file);
            files.Enqueue(file);
        }
    }
}
