using System.Buffers;
using System.Text.Json;

namespace OwlPuzzle.Platform;

public sealed partial class PreferencesStore
{
    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    private void Load()
    {
        string path = FilePath!;
        if (FileKind.NotRegular(path) is { } kind)
        {
            // Only a regular file holds the store. A FIFO would hold the start until something wrote to it,
            // and a device or socket is nothing to read, set aside or replace.
            FilePath = null;
            LoadError = $"preferences file {path} is {kind}, not a regular file; it is left as it is and nothing is written to it; "
                + "starting with empty preferences that are not kept";
            return;
        }
        if (!File.Exists(path))
        {
            return;
        }
        string? fault = null;
        bool unreadable = false;
        try
        {
            fault = ReadBounded(path, out MemoryStream contents);
            if (fault == null)
            {
                fault = Parse(contents.GetBuffer().AsMemory(0, (int)contents.Length));
            }
            if (fault == null)
            {
                KeepBase(contents.GetBuffer().AsSpan(0, (int)contents.Length), exists: true);
            }
        }
        catch (IOException e)
        {
            fault = $"cannot be read: {e.Message}";
            unreadable = true;
        }
        catch (UnauthorizedAccessException e)
        {
            fault = $"cannot be read: {e.Message}";
            unreadable = true;
        }
        catch (InvalidOperationException)
        {
            // The parser leaves the characters of keys and texts for later; reading them fails on bytes
            // that are not UTF-8, or on half of a surrogate pair ("\ud800").
            fault = "holds a key or text that is not valid Unicode";
        }
        if (fault == null)
        {
            return;
        }
        _ints.Clear();
        _floats.Clear();
        _strings.Clear();
        _intKeys.Clear();
        _floatKeys.Clear();
        _stringKeys.Clear();
        _bytes = EmptyFileBytes;
        if (unreadable)
        {
            // Nothing says the file is broken (another program may hold it, or its rights be wrong for
            // now): set aside and replaced, the child's progress in it would be lost to every later start.
            FilePath = null;
            LoadError = $"preferences file {path} {fault}; it is left as it is and nothing is written to it; "
                + "starting with empty preferences that are not kept";
            return;
        }
        if (SetAside(path, out string aside, out string? refused))
        {
            LoadError = $"preferences file {path} {fault}; set aside as {aside}; starting with empty preferences";
            return;
        }
        // Where the broken file can be neither moved nor replaced (a folder the game may not write), it is
        // kept as it is: the game starts all the same, and this run's store lives in memory only.
        FilePath = null;
        LoadError = $"preferences file {path} {fault}; it cannot be set aside ({refused}), so it is left as it is "
            + "and nothing is written to it; starting with empty preferences that are not kept";
    }

    /// <summary>Moves the file to the first free name beside it; false, with the reason, when it cannot be moved.</summary>
    private static bool SetAside(string path, out string aside, out string? refused)
    {
        for (int n = 0; n <= 1000; n++)
        {
            aside = n == 0 ? path + ".corrupt" : $"{path}.corrupt{n}";
            if (File.Exists(aside))
            {
                continue;
            }
            try
            {
                File.Move(path, aside);
                refused = null;
                return true;
            }
            catch (IOException) when (File.Exists(aside))
            {
                // Taken meanwhile: try the next name.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                refused = e.Message;
                return false;
            }
        }
        aside = "";
        refused = "every name beside it is taken";
        return false;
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
                Put(_ints, _intKeys, p.Name, i);
                _bytes += IntLine(p.Name);
                return null;
            case "floats":
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
                {
                    return $"holds {v.GetRawText()} under the float key \"{p.Name}\"";
                }
                Put(_floats, _floatKeys, p.Name, f);
                _bytes += FloatLine(p.Name);
                return null;
            default:
                if (v.ValueKind != JsonValueKind.String)
                {
                    return $"holds {v.GetRawText()} under the string key \"{p.Name}\"";
                }
                string text = v.GetString()!;
                Put(_strings, _stringKeys, p.Name, text);
                _bytes += StringLine(p.Name, text);
                return null;
        }
    }

    /// <summary>The file's contents for the values held now.</summary>
    public byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using var json = new Utf8JsonWriter(buffer, FileFormat);
        WriteContents(json, buffer);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Writes the file's contents into <paramref name="buffer"/> (after what it holds already).</summary>
    private void WriteContents(Utf8JsonWriter json, ArrayBufferWriter<byte> buffer) =>
        WriteContents(json, buffer, _ints, _intKeys, _floats, _floatKeys, _strings, _stringKeys);

    /// <summary>The same contents on one line (for a writer made with <see cref="CompactFormat"/>), without
    /// the kinds that hold nothing: what is written when the file's own layout does not fit the bound.</summary>
    private void WriteCompactContents(Utf8JsonWriter json, ArrayBufferWriter<byte> buffer) =>
        WriteContents(json, buffer, _ints, _intKeys, _floats, _floatKeys, _strings, _stringKeys, skipEmptyKinds: true);

    private static void WriteContents(Utf8JsonWriter w, ArrayBufferWriter<byte> buffer,
        SortedDictionary<string, int> ints, List<string> intKeys,
        SortedDictionary<string, float> floats, List<string> floatKeys,
        SortedDictionary<string, string> strings, List<string> stringKeys, bool skipEmptyKinds = false)
    {
        w.Reset(buffer);
        w.WriteStartObject();
        w.WriteNumber("version", 1);
        if (intKeys.Count > 0 || !skipEmptyKinds)
        {
            w.WriteStartObject("ints");
            foreach (string k in intKeys)
            {
                w.WriteNumber(k, ints[k]);
            }
            w.WriteEndObject();
        }
        if (floatKeys.Count > 0 || !skipEmptyKinds)
        {
            w.WriteStartObject("floats");
            foreach (string k in floatKeys)
            {
                w.WriteNumber(k, floats[k]);
            }
            w.WriteEndObject();
        }
        if (stringKeys.Count > 0 || !skipEmptyKinds)
        {
            w.WriteStartObject("strings");
            foreach (string k in stringKeys)
            {
                w.WriteString(k, strings[k]);
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.Flush();
        buffer.GetSpan(1)[0] = (byte)'\n';
        buffer.Advance(1);
    }
}
