using System.Text;
using System.Text.Json;

namespace OwlPuzzle.Platform;

/// <summary>
/// The preferences store: integers, floats and strings by key, each read with a default. Writes stay in
/// memory until <see cref="Flush"/> (the game records flush after every change; the host flushes at a
/// normal exit). A flush replaces the file in one atomic rename, so a crash at any moment leaves the last
/// flushed state whole. The file: UTF-8 JSON {"version": 1, "ints": {}, "floats": {}, "strings": {}}.
/// </summary>
public sealed class PreferencesStore
{
    private readonly SortedDictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> _strings = new(StringComparer.Ordinal);
    private bool _dirty;

    private PreferencesStore(string? path) => FilePath = path;

    /// <summary>The store file, or null for a store kept only in memory.</summary>
    public string? FilePath { get; }

    /// <summary>Why the file could not be used at start, or null; the engine logs it once.</summary>
    public string? LoadError { get; private set; }

    /// <summary>Number of flushes that wrote the file.</summary>
    public int FlushCount { get; private set; }

    /// <summary>A hook run after the new contents are written to the temporary file and before it replaces
    /// the store file (tests use it to simulate a crash in the middle of a write).</summary>
    internal Action<string>? BeforeCommit { get; set; }

    public IReadOnlyDictionary<string, int> Ints => _ints;
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, string> Strings => _strings;

    public static PreferencesStore InMemory() => new(null);

    /// <summary>The default store file of this user: the platform's application data folder.</summary>
    public static string DefaultPath()
    {
        string folder = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(folder))
        {
            folder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }
        return Path.Combine(folder, "OwlPuzzle", "prefs.json");
    }

    /// <summary>Opens the store file; a missing one is created at the first flush. A file that does not
    /// parse or holds a value of the wrong kind is set aside beside the original and the store starts empty.</summary>
    public static PreferencesStore Open(string path)
    {
        var store = new PreferencesStore(Path.GetFullPath(path));
        store.Load();
        return store;
    }

    private void Load()
    {
        string path = FilePath!;
        if (!File.Exists(path))
        {
            return;
        }
        string? fault = null;
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            fault = Parse(bytes);
        }
        catch (IOException e)
        {
            fault = $"cannot be read: {e.Message}";
        }
        catch (UnauthorizedAccessException e)
        {
            fault = $"cannot be read: {e.Message}";
        }
        if (fault == null)
        {
            return;
        }
        _ints.Clear();
        _floats.Clear();
        _strings.Clear();
        string aside = SetAside(path);
        LoadError = $"preferences file {path} {fault}; set aside as {aside}; starting with empty preferences";
    }

    private static string SetAside(string path)
    {
        for (int n = 0; ; n++)
        {
            string aside = n == 0 ? path + ".corrupt" : $"{path}.corrupt{n}";
            if (File.Exists(aside))
            {
                continue;
            }
            try
            {
                File.Move(path, aside);
                return aside;
            }
            catch (IOException) when (n < 1000)
            {
                // Taken meanwhile: try the next name.
            }
        }
    }

    /// <summary>Reads the file's contents; returns the fault, or null when it is good.</summary>
    private string? Parse(byte[] bytes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            return $"is not valid JSON (line {(e.LineNumber ?? 0) + 1})";
        }
        using (doc)
        {
            JsonElement r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object)
            {
                return "is not a JSON object";
            }
            foreach (JsonProperty kind in r.EnumerateObject())
            {
                switch (kind.Name)
                {
                    case "version":
                        if (kind.Value.ValueKind != JsonValueKind.Number || kind.Value.GetDouble() != 1)
                        {
                            return $"has version {kind.Value.GetRawText()}, not 1";
                        }
                        break;
                    case "ints":
                    case "floats":
                    case "strings":
                        if (kind.Value.ValueKind != JsonValueKind.Object)
                        {
                            return $"holds \"{kind.Name}\" that is not an object";
                        }
                        foreach (JsonProperty p in kind.Value.EnumerateObject())
                        {
                            string? bad = ReadValue(kind.Name, p);
                            if (bad != null)
                            {
                                return bad;
                            }
                        }
                        break;
                    default:
                        return $"holds an unknown part \"{kind.Name}\"";
                }
            }
        }
        return null;
    }

    private string? ReadValue(string kind, JsonProperty p)
    {
        JsonElement v = p.Value;
        switch (kind)
        {
            case "ints":
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
                {
                    return $"holds {v.GetRawText()} under the integer key \"{p.Name}\"";
                }
                _ints[p.Name] = i;
                return null;
            case "floats":
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
                {
                    return $"holds {v.GetRawText()} under the float key \"{p.Name}\"";
                }
                _floats[p.Name] = f;
                return null;
            default:
                if (v.ValueKind != JsonValueKind.String)
                {
                    return $"holds {v.GetRawText()} under the string key \"{p.Name}\"";
                }
                _strings[p.Name] = v.GetString()!;
                return null;
        }
    }

    // ---- values ----

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out int v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out float v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out string? v) ? v : defaultValue;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);

    /// <summary>Stores an integer; the key then holds an integer only.</summary>
    public void SetInt(string key, int value)
    {
        _floats.Remove(key);
        _strings.Remove(key);
        _ints[key] = value;
        _dirty = true;
    }

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), $"preference \"{key}\" must be a finite number");
        }
        _ints.Remove(key);
        _strings.Remove(key);
        _floats[key] = value;
        _dirty = true;
    }

    public void SetString(string key, string value)
    {
        _ints.Remove(key);
        _floats.Remove(key);
        _strings[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        _dirty |= _ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key);
    }

    // ---- durability ----

    /// <summary>The file's contents for the values held now.</summary>
    public byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("ints");
            foreach ((string k, int v) in _ints)
            {
                w.WriteNumber(k, v);
            }
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach ((string k, float v) in _floats)
            {
                w.WriteNumber(k, v);
            }
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach ((string k, string v) in _strings)
            {
                w.WriteString(k, v);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>Makes every write so far durable: the file is replaced atomically before this returns.</summary>
    public void Flush()
    {
        if (FilePath == null || !_dirty)
        {
            return;
        }
        string dir = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(dir);
        string tmp = FilePath + ".tmp";
        byte[] bytes = Serialize();
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        BeforeCommit?.Invoke(tmp);
        File.Move(tmp, FilePath, overwrite: true);
        _dirty = false;
        FlushCount++;
    }

    /// <summary>Marks the store as changed so the next flush writes the file even if no value differs.</summary>
    public void Touch() => _dirty = true;

    public override string ToString() => Encoding.UTF8.GetString(Serialize());
}
