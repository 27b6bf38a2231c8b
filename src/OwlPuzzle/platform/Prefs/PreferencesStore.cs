using System.Buffers;
using System.Text;
using System.Text.Json;

namespace OwlPuzzle.Platform;

/// <summary>
/// The preferences store: integers, floats and strings by key, each read with a default. Writes stay in
/// memory until <see cref="Flush"/> (the game records flush after every change; the host flushes at a
/// normal exit). A flush takes the contents as they are and hands them to the store writer, a thread of
/// its own, so no frame waits for the disk; the writer replaces the file in one atomic rename, so a crash
/// at any moment leaves the last written state whole. <see cref="WaitForPendingWrites"/> waits until every
/// flush so far is on disk (the host calls it before the process ends). The file: UTF-8 JSON
/// {"version": 1, "ints": {}, "floats": {}, "strings": {}}.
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

    /// <summary>How the file is written (set before the sizes below are measured with it).</summary>
    private static readonly JsonWriterOptions FileFormat = new() { Indented = true };

    /// <summary>Bytes one ASCII character takes inside a JSON text of the file (more for those escaped).</summary>
    private static readonly byte[] AsciiBytes = MeasureAscii();

    /// <summary>The file of an empty store, plus what opening each of the three kinds adds once it
    /// holds a value (a line break and the closing brace's indent).</summary>
    private static readonly long EmptyFileBytes = MeasureEmpty() + 3 * (Environment.NewLine.Length + 2);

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

    // The keys of each kind in file order, so that writing the file walks lists and not the trees
    // (walking a SortedDictionary makes a new stack each time).
    private readonly List<string> _intKeys = [];
    private readonly List<string> _floatKeys = [];
    private readonly List<string> _stringKeys = [];

    private bool _dirty;
    private long _bytes = EmptyFileBytes;

    // Main thread only: the JSON writer the contents are written with (made at the first flush), and
    // whether a failed write has been logged.
    private Utf8JsonWriter? _json;
    private bool _writeFaultLogged;

    // Shared with the store writer, under _gate: the newest contents not yet taken by the writer, a
    // buffer to write the next ones into, whether the writer has this store in hand, how many contents
    // were handed over and how many of them are done with, and how the last write went.
    private readonly object _gate = new();

    /// <summary>Buffers in use at most: one being written, one waiting, one being filled.</summary>
    private const int MaxBuffers = 3;
    private ArrayBufferWriter<byte>? _pending;
    private readonly Stack<ArrayBufferWriter<byte>> _spares = new(MaxBuffers);
    private bool _queued;
    private long _handed;
    private long _finished;
    private Exception? _writeError;
    private bool _retry;
    private int _writeCount;

    private PreferencesStore(string? path) => FilePath = path;

    /// <summary>Where a refused write is reported, one line each (the engine sends it to its log).</summary>
    public Action<string>? Log { get; set; }

    /// <summary>A bound on the length of the file for the values held now: at least its real length.</summary>
    internal long FileBytesBound => _bytes;

    /// <summary>The store file, or null for a store kept only in memory.</summary>
    public string? FilePath { get; }

    /// <summary>Why the file could not be used at start, or null; the engine logs it once.</summary>
    public string? LoadError { get; private set; }

    /// <summary>Number of flushes that had changes and handed them to the writer.</summary>
    public int FlushCount { get; private set; }

    /// <summary>Number of times the writer replaced the file. At most <see cref="FlushCount"/>: contents
    /// that a later flush replaced before the writer came to them are never written.</summary>
    public int WriteCount
    {
        get
        {
            lock (_gate)
            {
                return _writeCount;
            }
        }
    }

    /// <summary>Why the writer's last write failed, or null when it succeeded (or none was made yet).</summary>
    public Exception? WriteError
    {
        get
        {
            lock (_gate)
            {
                return _writeError;
            }
        }
    }

    private volatile Action<string>? _beforeCommit;

    /// <summary>A hook the writer runs after the new contents are written to the temporary file and before
    /// it replaces the store file (tests use it to simulate a crash in the middle of a write, or to hold
    /// the writer there). It runs on the writer's thread.</summary>
    internal Action<string>? BeforeCommit
    {
        get => _beforeCommit;
        set => _beforeCommit = value;
    }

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
        _intKeys.Clear();
        _floatKeys.Clear();
        _stringKeys.Clear();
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
        RemoveOtherKinds(key, _ints);
        Put(_ints, _intKeys, key, value);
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
        RemoveOtherKinds(key, _floats);
        Put(_floats, _floatKeys, key, value);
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
        RemoveOtherKinds(key, _strings);
        Put(_strings, _stringKeys, key, value);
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
        return Take(_ints, _intKeys, key) | Take(_floats, _floatKeys, key) | Take(_strings, _stringKeys, key);
    }

    /// <summary>Before a value of one kind is set: takes the key out of the other kinds and its length out
    /// of the bound. The kind set keeps its entry, so a value changed in place makes no new tree node.</summary>
    private void RemoveOtherKinds(string key, object kept)
    {
        _bytes -= HeldLine(key);
        if (kept != _ints)
        {
            Take(_ints, _intKeys, key);
        }
        if (kept != _floats)
        {
            Take(_floats, _floatKeys, key);
        }
        if (kept != _strings)
        {
            Take(_strings, _stringKeys, key);
        }
    }

    /// <summary>Sets a value of one kind, its key kept in order in the kind's key list.</summary>
    private static void Put<T>(SortedDictionary<string, T> values, List<string> keys, string key, T value)
    {
        if (!values.ContainsKey(key))
        {
            keys.Insert(~keys.BinarySearch(key, StringComparer.Ordinal), key);
        }
        values[key] = value;
    }

    /// <summary>Takes a value of one kind out, and its key out of the kind's key list.</summary>
    private static bool Take<T>(SortedDictionary<string, T> values, List<string> keys, string key)
    {
        if (!values.Remove(key))
        {
            return false;
        }
        keys.RemoveAt(keys.BinarySearch(key, StringComparer.Ordinal));
        return true;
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
        byte[] bytes = new byte[128];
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
    public byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using var json = new Utf8JsonWriter(buffer, FileFormat);
        WriteContents(json, buffer);
        return buffer.WrittenSpan.ToArray();
    }

    private static long MeasureEmpty()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using var json = new Utf8JsonWriter(buffer, FileFormat);
        WriteContents(json, buffer, [], [], [], [], [], []);
        return buffer.WrittenCount;
    }

    /// <summary>Writes the file's contents into <paramref name="buffer"/> (after what it holds already).</summary>
    private void WriteContents(Utf8JsonWriter json, ArrayBufferWriter<byte> buffer) =>
        WriteContents(json, buffer, _ints, _intKeys, _floats, _floatKeys, _strings, _stringKeys);

    private static void WriteContents(Utf8JsonWriter w, ArrayBufferWriter<byte> buffer,
        SortedDictionary<string, int> ints, List<string> intKeys,
        SortedDictionary<string, float> floats, List<string> floatKeys,
        SortedDictionary<string, string> strings, List<string> stringKeys)
    {
        w.Reset(buffer);
        w.WriteStartObject();
        w.WriteNumber("version", 1);
        w.WriteStartObject("ints");
        foreach (string k in intKeys)
        {
            w.WriteNumber(k, ints[k]);
        }
        w.WriteEndObject();
        w.WriteStartObject("floats");
        foreach (string k in floatKeys)
        {
            w.WriteNumber(k, floats[k]);
        }
        w.WriteEndObject();
        w.WriteStartObject("strings");
        foreach (string k in stringKeys)
        {
            w.WriteString(k, strings[k]);
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        buffer.GetSpan(1)[0] = (byte)'\n';
        buffer.Advance(1);
    }

    /// <summary>Makes every write so far durable: takes the contents as they are now and hands them to the
    /// store writer, which replaces the file atomically soon after (<see cref="WaitForPendingWrites"/> waits
    /// for it). Nothing here touches the disk. A write that failed is tried again at the next flush, and
    /// the failure is logged once, until a write succeeds again.</summary>
    public void Flush()
    {
        if (FilePath == null)
        {
            return;
        }
        TakeWriterNews();
        if (!_dirty)
        {
            return;
        }
        ArrayBufferWriter<byte>? buffer;
        lock (_gate)
        {
            if (_json == null)
            {
                // Every buffer this store will use, made at once and sized for what it holds, so that
                // later flushes make none however far behind the writer is.
                for (int i = 0; i < MaxBuffers; i++)
                {
                    _spares.Push(new ArrayBufferWriter<byte>((int)Math.Clamp(_bytes, 4096, MaxFileBytes)));
                }
            }
            _spares.TryPop(out buffer);
        }
        buffer ??= new ArrayBufferWriter<byte>(4096);
        buffer.ResetWrittenCount();
        _json ??= new Utf8JsonWriter(buffer, FileFormat);
        WriteContents(_json, buffer);
        lock (_gate)
        {
            // Contents the writer has not taken yet are superseded by these: their buffer is reused.
            if (_pending != null)
            {
                Spare(_pending);
            }
            _pending = buffer;
            _handed++;
            if (!_queued)
            {
                _queued = true;
                StoreWriter.Enqueue(this);
            }
        }
        _dirty = false;
        FlushCount++;
    }

    /// <summary>Waits until the writer is done with every flush so far; true when the last write succeeded
    /// (the file then holds what the last flush took), false when it failed (<see cref="WriteError"/>
    /// says why; the values are still held and written again at the next flush).</summary>
    public bool WaitForPendingWrites()
    {
        if (FilePath == null)
        {
            return true;
        }
        lock (_gate)
        {
            while (_finished < _handed)
            {
                Monitor.Wait(_gate);
            }
        }
        TakeWriterNews();
        return WriteError == null;
    }

    /// <summary>On the main thread: a failed write makes the store changed again, so the next flush
    /// writes it, and is logged once; the first success after it is logged too.</summary>
    private void TakeWriterNews()
    {
        Exception? error;
        lock (_gate)
        {
            error = _writeError;
            if (_retry)
            {
                _retry = false;
                _dirty = true;
            }
        }
        if (error != null && !_writeFaultLogged)
        {
            _writeFaultLogged = true;
            Log?.Invoke($"preferences: {FilePath} cannot be written: {error.Message}; the values are kept and written again at the next change");
        }
        else if (error == null && _writeFaultLogged)
        {
            _writeFaultLogged = false;
            Log?.Invoke($"preferences: {FilePath} is written again");
        }
    }

    /// <summary>Keeps a buffer done with for the next flush (under _gate).</summary>
    private void Spare(ArrayBufferWriter<byte> buffer)
    {
        if (_spares.Count < MaxBuffers)
        {
            _spares.Push(buffer);
        }
    }

    /// <summary>On the writer's thread: writes the newest contents handed over.</summary>
    private void WritePending()
    {
        ArrayBufferWriter<byte> contents;
        long taken;
        lock (_gate)
        {
            contents = _pending!;
            _pending = null;
            taken = _handed;
        }
        Exception? error = null;
        try
        {
            WriteFile(contents.WrittenSpan);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the writer goes on and the values stay in memory.
            error = e;
        }
        lock (_gate)
        {
            _writeError = error;
            if (error != null)
            {
                _retry = true;
            }
            else
            {
                _writeCount++;
            }
            Spare(contents);
            _finished = taken;
            if (_pending != null)
            {
                StoreWriter.Enqueue(this);
            }
            else
            {
                _queued = false;
            }
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Replaces the store file by <paramref name="contents"/>: written and synced to a temporary
    /// file beside it first, then renamed over it.</summary>
    private void WriteFile(ReadOnlySpan<byte> contents)
    {
        string path = FilePath!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(contents);
            fs.Flush(flushToDisk: true);
        }
        BeforeCommit?.Invoke(tmp);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Marks the store as changed so the next flush writes the file even if no value differs.</summary>
    public void Touch() => _dirty = true;

    public override string ToString() => Encoding.UTF8.GetString(Serialize());

    /// <summary>The one thread that writes store files, for every store of the process, one file at a
    /// time in the order the flushes came. It is a background thread: the host waits for the writes it
    /// needs (<see cref="WaitForPendingWrites"/>) before the process ends.</summary>
    private static class StoreWriter
    {
        private static readonly object Gate = new();
        private static readonly Queue<PreferencesStore> Waiting = new();
        private static Thread? _thread;

        public static void Enqueue(PreferencesStore store)
        {
            lock (Gate)
            {
                Waiting.Enqueue(store);
                if (_thread == null)
                {
                    _thread = new Thread(Run) { IsBackground = true, Name = "preferences writer" };
                    _thread.Start();
                }
                Monitor.Pulse(Gate);
            }
        }

        private static void Run()
        {
            while (true)
            {
                PreferencesStore store;
                lock (Gate)
                {
                    while (Waiting.Count == 0)
                    {
                        Monitor.Wait(Gate);
                    }
                    store = Waiting.Dequeue();
                }
                store.WritePending();
            }
        }
    }
}
