using System.Text;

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
public sealed partial class PreferencesStore
{
    /// <summary>The longest store file read or written: 1 MiB. A full store of the game (every record,
    /// the banner settings and a cached banner image at its own bound) takes well under half of it.</summary>
    public const int MaxFileBytes = 1024 * 1024;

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

    private PreferencesStore(string? path) => FilePath = path;

    /// <summary>Where a refused write is reported, one line each (the engine sends it to its log).</summary>
    public Action<string>? Log { get; set; }

    /// <summary>The store file, or null for a store kept only in memory (also one whose file could not be
    /// read, or was broken and could not be set aside, which is then left alone).</summary>
    public string? FilePath { get; private set; }

    /// <summary>Why the file could not be used at start, or null; the engine logs it once.</summary>
    public string? LoadError { get; private set; }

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

    /// <summary>Marks the store as changed so the next flush writes the file even if no value differs.</summary>
    public void Touch() => _dirty = true;

    public override string ToString() => Encoding.UTF8.GetString(Serialize());
}
