/*
 * Turns the JSON files of one content folder into scene and template data, and reports the faults
 * it detects as a ContentException naming the file and the JSON path. The constructor indexes the
 * scene files and reads game.json first, because the layer names found there decide which "layer"
 * values later files may use. Scenes and templates then take one road: Parse reads and checks the
 * text, ParseObject walks the object tree recursively, and ParseComponent matches each entry to a
 * class through ComponentTypes and FieldBinder. Results are kept by name, so repeated loads hand
 * out the same instance. References between objects and named templates are not resolved here;
 * they stay as raw JSON or as a path.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace OwlPuzzle.Platform.Scenes;

/// <summary>
/// The authored data in content/: scenes (scenes/NAME.json), resource templates (templates/PATH.json)
/// and the game's settings (game.json: start scene and layer names). Files are parsed once and kept.
/// </summary>
public sealed class ContentLibrary
{
    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    /// <summary>
    /// Scene name (file name without extension) to full path, ignoring case. Filled only by the
    /// constructor, so a scene file added later is not found by this instance.
    /// </summary>
    private readonly Dictionary<string, string> _sceneFiles = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, SceneData> _scenes = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// A null value records that no such template file was found, which differs from having no
    /// entry. Keys are case-sensitive, unlike scene names.
    /// </summary>
    private readonly Dictionary<string, Template?> _templates = new(StringComparer.Ordinal);
    /// <summary>
    /// Layer name to number from game.json. IsLayer checks against it and Configure passes it to
    /// the engine.
    /// </summary>
    private readonly Dictionary<string, int> _layers = new(StringComparer.Ordinal);

    public ContentLibrary(string root)
    {
        // Made absolute once, so a later change of the working directory does not move the content
        // folder.
        Root = Path.GetFullPath(root);
        string scenes = Path.Combine(Root, "scenes");
        if (Directory.Exists(scenes))
        {
            foreach (string file in Directory.GetFiles(scenes, "*.json"))
            {
                // Names that differ only in case share one entry; on a case-sensitive disk the
                // file listed last wins.
                _sceneFiles[Path.GetFileNameWithoutExtension(file)] = file;
            }
        }
        // Has to run before any scene or template is parsed, since ParseObject rejects a layer
        // that is missing from the table this fills.
        ReadGameSettings();
    }

    /// <summary>The content folder.</summary>
    public string Root { get; }

    /// <summary>Pairs of layers whose colliders pass through each other (game.json "ignoreCollisions").</summary>
    public IReadOnlyList<(string A, string B)> IgnoredCollisions => _ignored;

    private readonly List<(string A, string B)> _ignored = new();

    /// <summary>The scene the game starts in when none is asked for.</summary>
    public string StartScene { get; private set; } = "";

    /// <summary>Every scene name, sorted.</summary>
    public IReadOnlyList<string> SceneNames
    {
        // Builds and sorts a new list on each read, so keep the result when looping. Names come
        // from the files, with their own casing, and ordinal order puts capitals first: "Zoo"
        // comes before "attic".
        get
        {
            var names = new List<string>();
            foreach (string file in _sceneFiles.Values)
            {
                names.Add(Path.GetFileNameWithoutExtension(file));
            }
            names.Sort(StringComparer.Ordinal);
            return names;
        }
    }

    /// <summary>The content folder of the running program (see <see cref="ContentLocator"/>).</summary>
    public static string Locate() => ContentLocator.Locate();

    public bool HasScene(string name) => _sceneFiles.ContainsKey(name);

    /// <summary>The file of the scene of that name (matched as <see cref="HasScene"/> matches it), or null.</summary>
    public string? SceneFile(string name) => _sceneFiles.GetValueOrDefault(name);

    /// <summary>
    /// Hands the layer names of game.json to the engine. Parsing accepts those names whether or not
    /// this has run, so the engine learns of them only through this call.
    /// </summary>
    internal void Configure(Engine engine)
    {
        foreach ((string name, int index) in _layers)
        {
            engine.Layers.Define(index, name);
        }
    }

    private void ReadGameSettings()
    {
        string file = Path.Combine(Root, "game.json");
        if (!File.Exists(file))
        {
            // A missing game.json is accepted: no start scene, ignored pairs or game layers are
            // then set.
            return;
        }
        using JsonDocument doc = Parse(file);
        JsonElement r = doc.RootElement;
        if (r.TryGetProperty("startScene", out JsonElement s) && s.ValueKind == JsonValueKind.String)
        {
            StartScene = s.GetString()!;
        }
        if (r.TryGetProperty("ignoreCollisions", out JsonElement ignore))
        {
            if (ignore.ValueKind != JsonValueKind.Array)
            {
                throw new ContentException(file, "$.ignoreCollisions", "expected an array of [layer, layer] pairs");
            }
            // Counts the pairs only to name the bad one, as in "$.ignoreCollisions[2]" for the
            // third.
            int i = 0;
            foreach (JsonElement pair in ignore.EnumerateArray())
            {
                // The kind and length are tested before the items are read, because indexing a
                // value that is not an array, or past its end, throws an exception without the
                // file and place.
                if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2 || pair[0].ValueKind != JsonValueKind.String || pair[1].ValueKind != JsonValueKind.String)
                {
                    throw new ContentException(file, $"$.ignoreCollisions[{i}]", "expected a pair of layer names");
                }
                _ignored.Add((pair[0].GetString()!, pair[1].GetString()!));
                i++;
            }
        }
        if (r.TryGetProperty("layers", out JsonElement layers))
        {
            if (layers.ValueKind != JsonValueKind.Object)
            {
                throw new ContentException(file, "$.layers", "expected an object of layer names and numbers");
            }
            foreach (JsonProperty p in layers.EnumerateObject())
            {
                // The kind is tested first because TryGetInt32 throws on a value that is not a
                // number. A fraction such as 8.5 makes it return false, so it gets the same
                // message as 7 or 32.
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int index) || index < 8 || index > 31)
                {
                    throw new ContentException(file, $"$.layers.{p.Name}", "a game layer is a number from 8 to 31");
                }
                _layers[p.Name] = index;
            }
        }
    }

    /// <summary>
    /// A name counts when game.json defines it or when a newly made Layers already knows it. That
    /// second test lets files use names which game.json does not list.
    /// </summary>
    private bool IsLayer(string name) => _layers.ContainsKey(name) || new Layers().IndexOf(name) >= 0;

    /// <summary>
    /// Reads, parses and checks one file. The caller owns the returned document and must dispose of
    /// it; elements taken from it become unusable then unless they are cloned.
    /// </summary>
    private static JsonDocument Parse(string file)
    {
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (IOException e)
        {
            throw new ContentException(file, "the whole file", $"cannot be read: {e.Message}");
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, JsonOptions);
        }
        catch (JsonException e)
        {
            throw new ContentException(file, $"line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}", $"not valid JSON: {FirstSentence(e.Message)}");
        }
        try
        {
            CheckTexts(file, doc.RootElement, "$");
        }
        catch
        {
            // The caller never receives the document when the check fails, so its using statement
            // cannot release it; it has to happen here before the exception goes on.
            doc.Dispose();
            throw;
        }
        return doc;
    }

    /// <summary>Every name and text of the file read once: the parser lets half of a surrogate pair written
    /// as an escape ("\ud800") through, and reading that name or text later would throw from wherever the
    /// loader happened to be.</summary>
    private static void CheckTexts(string file, JsonElement e, string where)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                try
                {
                    // Read only for its side effect: decoding the text is what throws on a broken
                    // escape.
                    _ = e.GetString();
                }
                catch (InvalidOperationException)
                {
                    throw new ContentException(file, where, "a text that is not valid Unicode (half of a surrogate pair)");
                }
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (JsonElement item in e.EnumerateArray())
                {
                    // The path grows with the recursion, so a text deep in a scene is named like
                    // "$.objects[2].components[0].sprite".
                    CheckTexts(file, item, $"{where}[{i++}]");
                }
                break;
            case JsonValueKind.Object:
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    string name;
                    try
                    {
                        name = p.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        // The unreadable name cannot be quoted, so the path of the object that
                        // holds it is given.
                        throw new ContentException(file, where, "a name that is not valid Unicode (half of a surrogate pair)");
                    }
                    CheckTexts(file, p.Value, $"{where}.{name}");
                }
                break;
        }
    }

    /// <summary>The parser's message without the position it appends (zero-based, so it would contradict
    /// the line and column already named).</summary>
    private static string FirstSentence(string message)
    {
        // The order matters. With "Bad value. Path: $ | LineNumber: 0" the first pass leaves "Bad
        // value. Path: $ |" and the second leaves "Bad value."; a message with neither marker is
        // returned whole.
        foreach (string tail in (ReadOnlySpan<string>)[" LineNumber:", " Path:"])
        {
            int cut = message.IndexOf(tail, StringComparison.Ordinal);
            if (cut > 0)
            {
                message = message[..cut];
            }
        }
        return message;
    }

    /// <summary>The parsed scene; throws <see cref="ContentException"/> when it is unknown or broken.</summary>
    public SceneData LoadScene(string name)
    {
        if (_scenes.TryGetValue(name, out SceneData? cached))
        {
            // Each caller gets the same SceneData instance, so changing it would change the scene
            // for later loads too.
            return cached;
        }
        if (!_sceneFiles.TryGetValue(name, out string? file))
        {
            throw new ContentException(Path.Combine(Root, "scenes", name + ".json"), "the whole file", $"no scene named \"{name}\"; known scenes: {string.Join(", ", SceneNames)}");
        }
        using JsonDocument doc = Parse(file);
        JsonElement r = doc.RootElement;
        if (r.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException(file, "$", "a scene file is one JSON object");
        }
        var objects = new List<ObjectData>();
        // The light and gravity given to a scene that sets neither.
        Color ambient = Color.White;
        Vector3 gravity = new(0, -400, 0);
        // Walks the properties instead of looking up known ones, so a misspelt setting is reported
        // rather than ignored. If a setting appears twice, the later light or gravity wins, while
        // a second "objects" array adds to the first.
        foreach (JsonProperty p in r.EnumerateObject())
        {
            switch (p.Name)
            {
                case "objects":
                    if (p.Value.ValueKind != JsonValueKind.Array)
                    {
                        throw new ContentException(file, "$.objects", "expected an array of objects");
                    }
                    int i = 0;
                    foreach (JsonElement o in p.Value.EnumerateArray())
                    {
                        objects.Add(ParseObject(file, o, $"$.objects[{i++}]"));
                    }
                    break;
                case "ambientLight":
                    ambient = Value(file, "$.ambientLight", () => FieldBinder.ColorOf(p.Value));
                    break;
                case "gravity":
                    gravity = Value(file, "$.gravity", () =>
                    {
                        float[] a = FieldBinder.Floats(p.Value, 3, 3);
                        return new Vector3(a[0], a[1], a[2]);
                    });
                    break;
                // Accepted but not used: the scene's name is taken from its file name.
                case "name":
                case "comment":
                    break;
                default:
                    throw new ContentException(file, $"$.{p.Name}", $"unknown scene setting \"{p.Name}\" (known: objects, ambientLight, gravity)");
            }
        }
        var data = new SceneData { Name = Path.GetFileNameWithoutExtension(file), Source = file, Objects = objects, AmbientLight = ambient, Gravity = gravity };
        // Reached only after the whole file parsed, so a broken scene is not kept and the next
        // call reads the file again.
        _scenes[name] = data;
        return data;
    }

    /// <summary>The template at that resource path, or null when there is none. A broken template file
    /// is reported on <paramref name="log"/> (when given) and yields null too.</summary>
    public Template? TryLoadTemplate(string path, EngineLog? log)
    {
        if (_templates.TryGetValue(path, out Template? cached))
        {
            // May be null: an earlier call found no file, and the disk is not asked again here.
            return cached;
        }
        Template? t = null;
        string file = TemplateFile(path);
        if (file.Length > 0 && File.Exists(file))
        {
            try
            {
                t = LoadTemplateFile(path, file);
            }
            catch (ContentException e)
            {
                log?.Error(e.Message);
                // Returns before the cache is written, so a broken template is read and logged
                // again on each call until it parses.
                return null;
            }
        }
        // Stores null for a missing file as well, which makes repeated lookups of an absent
        // template cheap.
        _templates[path] = t;
        return t;
    }

    /// <summary>Parses a template; throws <see cref="ContentException"/> when it is broken.</summary>
    public Template LoadTemplateOrThrow(string path)
    {
        // Does not look in the cache: the file is parsed anew and replaces the kept entry, while
        // callers that hold the earlier Template keep that one.
        string file = TemplateFile(path);
        if (file.Length == 0 || !File.Exists(file))
        {
            throw new ContentException(Path.Combine(Root, "templates", path + ".json"), "the whole file", $"no template \"{path}\"");
        }
        Template t = LoadTemplateFile(path, file);
        _templates[path] = t;
        return t;
    }

    /// <summary>The template a reference in another file names: null when there is none, so the referring
    /// file reports the missing name; a broken template throws its own <see cref="ContentException"/>, which
    /// names the template file and its fault.</summary>
    internal Template? LoadReferencedTemplate(string path)
    {
        // A kept null is not trusted here, unlike in TryLoadTemplate: the disk is checked again,
        // so a template file added since the earlier lookup is found.
        if (_templates.TryGetValue(path, out Template? cached) && cached != null)
        {
            return cached;
        }
        string file = TemplateFile(path);
        return file.Length == 0 || !File.Exists(file) ? null : LoadTemplateOrThrow(path);
    }

    private Template LoadTemplateFile(string path, string file)
    {
        using JsonDocument doc = Parse(file);
        return new Template(path, ParseObject(file, doc.RootElement, "$"), file);
    }

    /// <summary>Every template path under templates/, sorted.</summary>
    public IReadOnlyList<string> TemplatePaths()
    {
        string dir = Path.Combine(Root, "templates");
        var list = new List<string>();
        if (Directory.Exists(dir))
        {
            foreach (string f in Directory.GetFiles(dir, "*.json", SearchOption.AllDirectories))
            {
                // Gives the form the loaders take: templates/owl/body.json becomes "owl/body",
                // with forward slashes on Windows too, since TemplateFile refuses a backslash.
                list.Add(Path.ChangeExtension(Path.GetRelativePath(dir, f), null).Replace('\\', '/'));
            }
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>
    /// Maps a resource path to its file without checking that the file exists. An empty result
    /// means the path was refused, and callers test for it first: "owl/../body" fails on its ".."
    /// part, "owl//body" on its empty one.
    /// </summary>
    private string TemplateFile(string path)
    {
        // A resource path names a file below templates/ and nothing outside it.
        if (path.Length == 0 || path.Contains('\\') || path.StartsWith('/') || path.Split('/').Any(p => p is "" or "." or ".."))
        {
            return "";
        }
        return Path.Combine(Root, "templates", path + ".json");
    }

    /// <summary>
    /// Runs a FieldBinder conversion at once and adds the file and place to its FormatException.
    /// Other exception types pass through unchanged.
    /// </summary>
    private static T Value<T>(string file, string where, Func<T> read)
    {
        try
        {
            return read();
        }
        catch (FormatException e)
        {
            throw new ContentException(file, where, e.Message);
        }
    }

    /// <summary>
    /// Parses an object and, recursively, its children; where is its JSON path for messages.
    /// Properties that are absent keep the defaults of ObjectData. Of those given twice, single
    /// values take the last one, while components and children add up.
    /// </summary>
    private ObjectData ParseObject(string file, JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException(file, where, "expected an object");
        }
        var o = new ObjectData { Where = where };
        foreach (JsonProperty p in e.EnumerateObject())
        {
            string at = $"{where}.{p.Name}";
            switch (p.Name)
            {
                case "name":
                    o.Name = Text(file, at, p.Value);
                    break;
                case "tag":
                    o.Tag = Text(file, at, p.Value);
                    break;
                case "layer":
                    o.Layer = Text(file, at, p.Value);
                    if (!IsLayer(o.Layer))
                    {
                        throw new ContentException(file, at, $"unknown layer \"{o.Layer}\" (game layers are named in game.json)");
                    }
                    break;
                case "active":
                    // NoReferences makes the conversion fail with a FormatException if it tries to
                    // resolve a reference, which Value then reports with this place.
                    o.Active = Value(file, at, () => (bool)FieldBinder.Convert(p.Value, typeof(bool), NoReferences.Instance)!);
                    break;
                case "position":
                    o.Position = Value(file, at, () => (Vector3)FieldBinder.Convert(p.Value, typeof(Vector3), NoReferences.Instance)!);
                    break;
                case "rotation":
                    o.Rotation = Value(file, at, () => FieldBinder.Rotation(p.Value));
                    break;
                case "scale":
                    // A single number scales all three axes: 2 gives (2, 2, 2).
                    o.Scale = Value(file, at, () => p.Value.ValueKind == JsonValueKind.Number
                        ? new Vector3((float)p.Value.GetDouble())
                        : (Vector3)FieldBinder.Convert(p.Value, typeof(Vector3), NoReferences.Instance)!);
                    // A two-number scale arrives with Z 0, which would flatten the object, so [2,
                    // 3] becomes (2, 3, 1). A zero written out, as in [2, 3, 0], is kept because
                    // that array has three items.
                    if (o.Scale is { Z: 0 } s && p.Value.ValueKind == JsonValueKind.Array && p.Value.GetArrayLength() == 2)
                    {
                        o.Scale = s with { Z = 1 };
                    }
                    break;
                case "template":
                    // Only the path is stored; whether the template exists is not checked at this
                    // point.
                    o.TemplatePath = Text(file, at, p.Value);
                    break;
                case "components":
                    if (p.Value.ValueKind != JsonValueKind.Array)
                    {
                        throw new ContentException(file, at, "expected an array of components");
                    }
                    int ci = 0;
                    foreach (JsonElement c in p.Value.EnumerateArray())
                    {
                        o.Components.Add(ParseComponent(file, c, $"{at}[{ci++}]"));
                    }
                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array)
                    {
                        throw new ContentException(file, at, "expected an array of objects");
                    }
                    int i = 0;
                    foreach (JsonElement c in p.Value.EnumerateArray())
                    {
                        o.Children.Add(ParseObject(file, c, $"{at}[{i++}]"));
                    }
                    break;
                case "comment":
                    break;
                default:
                    throw new ContentException(file, at, $"unknown object setting \"{p.Name}\" (known: name, tag, layer, active, position, rotation, scale, template, components, children)");
            }
        }
        // An object that names a template may leave out its own name; one with neither is refused.
        if (o.Name == null && o.TemplatePath == null)
        {
            throw new ContentException(file, where, "an object needs a name");
        }
        return o;
    }

    private static string Text(string file, string where, JsonElement v) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new ContentException(file, where, $"expected a text, found {v.GetRawText()}");

    /// <summary>
    /// Finds the component's class and checks its fields against that class, without creating a
    /// component. A class from another assembly has to be registered with ComponentTypes before a
    /// file that names it is loaded, or the file is rejected as unknown.
    /// </summary>
    private static ComponentData ParseComponent(string file, JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("component", out JsonElement typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            throw new ContentException(file, where, "a component entry is an object with \"component\": \"ClassName\"");
        }
        Type type = ComponentTypes.Find(typeName.GetString()!)
            ?? throw new ContentException(file, $"{where}.component", $"unknown component class \"{typeName.GetString()}\"");
        var data = new ComponentData { Type = type, Where = where };
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (p.Name is "component" or "comment")
            {
                continue;
            }
            string at = $"{where}.{p.Name}";
            // Looks up the field by its JSON name. When there is no usable member, fault carries
            // the reason and becomes the message.
            MemberInfo? member = FieldBinder.FindMember(type, p.Name, out Type memberType, out string? fault);
            if (member == null)
            {
                throw new ContentException(file, at, fault!);
            }
            if (FieldBinder.IsPlainType(memberType))
            {
                // Plain values are checked now; references when the scene is built.
                Value(file, at, () => FieldBinder.Convert(p.Value, memberType, NoReferences.Instance));
            }
            // The clone is needed because the document is disposed when loading ends, while the
            // field's value is read later. The converted value from the check above is dropped;
            // what is kept is the raw JSON with its place.
            data.Fields.Add(new FieldData(p.Name, p.Value.Clone(), at));
        }
        return data;
    }

    /// <summary>
    /// Stands in where no scene objects exist yet. Both members throw FormatException because that
    /// is the type Value turns into a ContentException.
    /// </summary>
    private sealed class NoReferences : IReferenceResolver
    {
        public static readonly NoReferences Instance = new();

        public GameObject? Resolve(string path) => throw new FormatException("a reference is not allowed here");

        public Engine Engine => throw new FormatException("a reference is not allowed here");
    }
}
