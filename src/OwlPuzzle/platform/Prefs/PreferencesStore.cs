using System.Text;
using System.Text.Json;

namespace OwlPuzzle.Platform;

/// <summary>
/// The preferences store: integers, floats and strings by key, each read with a default. Writes stay in
/// memory until <see cref="Flush"/> (the game records flush after every change; the host flushes at a
/// normal exit). A flush replaces the file in one atomic rename, so a crash at any moment leaves the last
/// flushed state whole. The file: UTF-8 JSON {"version": 1, "ints": {}, "floats": {}, "strings": {}}.
/// </summary>
/// <remarks>
/// The file is at most <see cref="MaxFileBytes"/> long. A longer one is set aside unread, as a corrupt
/// one is, and a write that would make the file longer is refused with one log line. The store keeps a
/// running bound on the length of the file it would write (<see cref="FileBytesBound"/>): never below
/// the real length, and above it by a few bytes per value at most.
/// </remarks>
public sealed class PreferencesStore
{
    /// <summary>The longest store file read or written: 1 MiB. A full store of the game (every record,
    /// the banner settings and a cached banner image at its own bound) takes well under half of it.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    /// <summary>Bytes one ASCII character takes inside a JSON text of the file (more for those escaped).</summary>
    private static readonly byte[] AsciiBytes = MeasureAscii();

    /// <summary>The file of an empty store, plus what opening each of the three kinds adds once it
    /// holds a value (a line break and the closing brace's indent).</summary>
    private static readonly long EmptyFileBytes = Serialize(new(), new(), new()).Length + 3 * (Environment.NewLine.Length + 2);

    /// <summary>One value's line in the file beside its key and value text: indent, two quotes, ": ",
    /// the comma and the line break.</summary>
    private static readonly int LineBytes = 4 + 2 + 2 + 1 + Environment.NewLine.Length;

    /// <summary>The longest an integer is written ("-2147483648").</summary>
    private const int IntBytes = 11;

    /// <summary>More than the longest a float is written (such as "-1.17549435E-38").</summary>
    private const int FloatBytes = 16;

    private readonly SortedDictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> _strings = new(StringComparer.Ordinal);
    private bool _dirty;
    private long _bytes = EmptyFileBytes;

    private PreferencesStore(string? path) => FilePath = path;

    /// <summary>Where a refused write is reported, one line each (the engine sends it to its log).</summary>
    public Action<string>? Log { get; set; }

    /// <summary>A bound on the length of the file for the values held now: at least its real length.</summary>
    internal long FileBytesBound => _bytes;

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
            fault = ReadBounded(path, out MemoryStream contents);
            if (fault == null)
            {
                fault = Parse(contents.GetBuffer().AsMemory(0, (int)contents.Length));
            }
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
        _bytes = EmptyFileBytes;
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

    /// <summary>Reads the whole file, but never more than <see cref="MaxFileBytes"/> of it: a longer file
    /// is refused by its length before anything is read (and one that grows while it is read, as it
    /// passes the bound). Returns the fault, or null with the contents.</summary>
    private static string? ReadBounded(string path, out MemoryStream contents)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        long length = file.Length;
        if (length > MaxFileBytes)
        {
            contents = new MemoryStream(0);
            return $"is {length} bytes long, more than the {MaxFileBytes} a preferences file may hold";
        }
        contents = new MemoryStream((int)length);
        byte[] chunk = new byte[16 * 1024];
        int read;
        while ((read = file.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (contents.Length + read > MaxFileBytes)
            {
                return $"is more than the {MaxFileBytes} bytes a preferences file may hold";
            }
            contents.Write(chunk, 0, read);
        }
        return null;
    }

    /// <summary>Reads the file's contents; returns the fault, or null when it is good. A UTF-8 byte order
    /// mark before the JSON (as some editors write one) is skipped.</summary>
    private string? Parse(ReadOnlyMemory<byte> bytes)
    {
        if (bytes.Span.StartsWith(Utf8Bom))
        {
            bytes = bytes[Utf8Bom.Length..];
        }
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
                _bytes += IntLine(p.Name);
                return null;
            case "floats":
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
                {
                    return $"holds {v.GetRawText()} under the float key \"{p.Name}\"";
                }
                _floats[p.Name] = f;
                _bytes += FloatLine(p.Name);
                return null;
            default:
                if (v.ValueKind != JsonValueKind.String)
                {
                    return $"holds {v.GetRawText()} under the string key \"{p.Name}\"";
                }
                string text = v.GetString()!;
                _strings[p.Name] = text;
                _bytes += StringLine(p.Name, text);
                return null;
        }
    }

    // ---- values ----

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out int v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out float v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out string? v) ? v : defaultValue;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);

    /// <summary>Stores an integer; the key then holds an integer only. Refused (false, one log line,
    /// nothing changed) when the file would grow past <see cref="MaxFileBytes"/>.</summary>
    public bool SetInt(string key, int value)
    {
        if (!Fits(key, IntLine(key)))
        {
            return false;
        }
        Remove(key);
        _ints[key] = value;
        _bytes += IntLine(key);
        _dirty = true;
        return true;
    }

    /// <summary>Stores a float; the key then holds a float only. Refused as <see cref="SetInt"/> is.</summary>
    public bool SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), $"preference \"{key}\" must be a finite number");
        }
        if (!Fits(key, FloatLine(key)))
        {
            return false;
        }
        Remove(key);
        _floats[key] = value;
        _bytes += FloatLine(key);
        _dirty = true;
        return true;
    }

    /// <summary>Stores a string; the key then holds a string only. Refused as <see cref="SetInt"/> is.</summary>
    public bool SetString(string key, string value)
    {
        long line = StringLine(key, value);
        if (!Fits(key, line))
        {
            return false;
        }
        Remove(key);
        _strings[key] = value;
        _bytes += line;
        _dirty = true;
        return true;
    }

    public void DeleteKey(string key)
    {
        _dirty |= Remove(key);
    }

    /// <summary>Takes the key out of every kind; true when it was there.</summary>
    private bool Remove(string key)
    {
        _bytes -= HeldLine(key);
        return _ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key);
    }

    /// <summary>Whether a value written as <paramref name="line"/> bytes under the key keeps the file within
    /// its bound; a write that does not make the file longer always fits. Logs the refusal.</summary>
    private bool Fits(string key, long line)
    {
        long now = HeldLine(key);
        if (line <= now || _bytes - now + line <= MaxFileBytes)
        {
            return true;
        }
        string name = key.Length <= 64 ? key : key[..64] + "...";
        Log?.Invoke($"preferences: \"{name}\" not stored: the file would pass the {MaxFileBytes} bytes it may hold");
        return false;
    }

    /// <summary>The bytes the key's values take in the file now (0 when it holds none).</summary>
    private long HeldLine(string key)
    {
        long bytes = 0;
        if (_ints.ContainsKey(key))
        {
            bytes += IntLine(key);
        }
        if (_floats.ContainsKey(key))
        {
            bytes += FloatLine(key);
        }
        if (_strings.TryGetValue(key, out string? text))
        {
            bytes += StringLine(key, text);
        }
        return bytes;
    }

    private static long IntLine(string key) => LineBytes + TextBytes(key) + IntBytes;

    private static long FloatLine(string key) => LineBytes + TextBytes(key) + FloatBytes;

    private static long StringLine(string key, string value) => LineBytes + TextBytes(key) + 2 + TextBytes(value);

    /// <summary>The bytes a text takes inside its quotes in the file: exact for ASCII, and for any other
    /// character the most it can take (an escape of six bytes per UTF-16 unit).</summary>
    private static long TextBytes(string text)
    {
        long bytes = 0;
        foreach (char c in text)
        {
            bytes += c < 128 ? AsciiBytes[c] : 6;
        }
        return bytes;
    }

    /// <summary>What each ASCII character takes in a JSON text written the way the file is written.</summary>
    private static byte[] MeasureAscii()
    {
        var bytes = new byte[128];
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using var w = new Utf8JsonWriter(buffer);
        for (int c = 0; c < 128; c++)
        {
            buffer.ResetWrittenCount();
            w.Reset(buffer);
            w.WriteStringValue(((char)c).ToString());
            w.Flush();
            bytes[c] = (byte)(buffer.WrittenCount - 2);
        }
        return bytes;
    }

    // ---- durability ----

    /// <summary>The file's contents for the values held now.</summary>
    public byte[] Serialize() => Serialize(_ints, _floats, _strings);

    private static byte[] Serialize(SortedDictionary<string, int> ints, SortedDictionary<string, float> floats,
        SortedDictionary<string, string> strings)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("ints");
            foreach ((string k, int v) in ints)
            {
                w.WriteNumber(k, v);
            }
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach ((string k, float v) in floats)
            {
                w.WriteNumber(k, v);
            }
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach ((string k, string v) in strings)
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
