using System.Buffers;
using System.Text.Json;

namespace OwlPuzzle.Platform;

public sealed partial class PreferencesStore
{
    // Main thread only: the JSON writer the contents are written with (made at the first flush), and
    // whether a failed write has been logged.
    private Utf8JsonWriter? _json;
    private bool _writeFaultLogged;

    // Main thread only: the writer for contents that do not fit the bound as the file is written (made
    // when first needed), and why the newest contents were not handed to the writer, or null.
    private Utf8JsonWriter? _compactJson;
    private IOException? _tooLong;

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

    /// <summary>Why the writer's last write failed, or the last flush could not be written within
    /// <see cref="MaxFileBytes"/>; null when it succeeded (or none was made yet).</summary>
    public Exception? WriteError
    {
        get
        {
            lock (_gate)
            {
                return _tooLong ?? _writeError;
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
        if (buffer.WrittenCount > MaxFileBytes && !FitsCompact(buffer))
        {
            return;
        }
        _tooLong = null;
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

    /// <summary>
    /// Contents read from a file written otherwise (on one line, or with texts the store escapes) may take
    /// more than <see cref="MaxFileBytes"/> as the store writes them, and the next start would set such a
    /// file aside. They are written on one line instead, without the kinds that hold nothing; when even
    /// that does not fit, nothing is handed over: the file keeps what it held, the failure is logged once
    /// and the next flush tries again. True when <paramref name="buffer"/> then holds contents that fit.
    /// </summary>
    private bool FitsCompact(ArrayBufferWriter<byte> buffer)
    {
        buffer.ResetWrittenCount();
        _compactJson ??= new Utf8JsonWriter(buffer, CompactFormat);
        WriteCompactContents(_compactJson, buffer);
        if (buffer.WrittenCount <= MaxFileBytes)
        {
            return true;
        }
        lock (_gate)
        {
            Spare(buffer);
            _tooLong = new IOException($"its contents take {buffer.WrittenCount} bytes, more than the {MaxFileBytes} a preferences file may hold, so it keeps what it held");
        }
        if (!_writeFaultLogged)
        {
            _writeFaultLogged = true;
            Log?.Invoke($"preferences: {FilePath} cannot be written: {_tooLong.Message}; the values are kept and written again at the next change");
        }
        return false;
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
            // Contents refused for their length are newer than anything the writer had.
            error = _tooLong ?? _writeError;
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
            WriteMerged(contents.WrittenSpan);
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

    // Writer's thread only (set by Load before the first write): the contents this store last wrote, or
    // the file as it was read at the start; _baseLength -1 when there was no file. What another game on the
    // same file wrote since is told by the file no longer holding them, and what this store changed since
    // by its new contents differing from them.
    private byte[] _base = [];
    private int _baseLength = -1;
    private byte[] _disk = [];

    /// <summary>How long a write waits for another game on the same file to finish its own write.</summary>
    private static readonly TimeSpan LockWait = TimeSpan.FromSeconds(5);

    /// <summary>Remembers the file's contents as read at the start (none: no file).</summary>
    private void KeepBase(ReadOnlySpan<byte> contents, bool exists)
    {
        _base = exists ? contents.ToArray() : [];
        _baseLength = exists ? contents.Length : -1;
    }

    /// <summary>
    /// Replaces the store file by <paramref name="contents"/>, unless another game on the same file (a
    /// second window) wrote it since this store last did: then only what this store changed since its last
    /// write (or its start) goes over what the file holds now, so neither game's progress is written over
    /// by the other's older copy. Done under a lock file beside the store ("prefs.json.lock") that every
    /// game holds only while it reads and replaces the file.
    /// </summary>
    private void WriteMerged(ReadOnlySpan<byte> contents)
    {
        string path = FilePath!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using FileStream held = TakeLock(path + ".lock");
        int onDisk = ReadDisk(path);
        ReadOnlySpan<byte> written = contents;
        if (onDisk != Unknown && (onDisk != _baseLength || !_disk.AsSpan(0, Math.Max(onDisk, 0)).SequenceEqual(_base.AsSpan(0, Math.Max(_baseLength, 0)))))
        {
            written = Merged(contents, onDisk) ?? contents;
        }
        WriteFile(written);
        if (_base.Length < contents.Length)
        {
            _base = new byte[contents.Length];
        }
        contents.CopyTo(_base);
        _baseLength = contents.Length;
    }

    /// <summary>The lock file, held; waits for a while for another game that holds it (an IOException
    /// when it is still held: the write is then tried again at the next flush).</summary>
    private static FileStream TakeLock(string lockFile)
    {
        DateTime until = DateTime.UtcNow + LockWait;
        while (true)
        {
            try
            {
                return new FileStream(lockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < until && File.Exists(lockFile))
            {
                Thread.Sleep(10);
            }
        }
    }

    /// <summary>What <see cref="ReadDisk"/> gives for a file it cannot read, or one longer than the bound:
    /// nothing can be merged with it, and this store's contents are written whole, as they always were.</summary>
    private const int Unknown = -2;

    /// <summary>Reads the store file into _disk; its length, -1 when there is none, or <see cref="Unknown"/>.</summary>
    private int ReadDisk(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = file.Length;
            if (length > MaxFileBytes)
            {
                return Unknown;
            }
            if (_disk.Length < length)
            {
                _disk = new byte[length];
            }
            int read = 0;
            while (read < length)
            {
                int n = file.Read(_disk, read, (int)length - read);
                if (n == 0)
                {
                    break;
                }
                read += n;
            }
            return read;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unknown;
        }
    }

    /// <summary>What the file holds now (_disk) with this store's own changes since its last write put
    /// over it: each key whose kind or value in <paramref name="contents"/> differs from the last write's is
    /// set as it is now, or deleted when it is gone. Null when either side does not read, or the result
    /// would not fit the bound: the contents are then written whole, as before.</summary>
    private byte[]? Merged(ReadOnlySpan<byte> contents, int onDisk)
    {
        PreferencesStore? before = Parsed(_base.AsSpan(0, Math.Max(_baseLength, 0)), _baseLength < 0);
        PreferencesStore? now = Parsed(contents, false);
        PreferencesStore? result = Parsed(_disk.AsSpan(0, Math.Max(onDisk, 0)), onDisk < 0);
        if (before == null || now == null || result == null)
        {
            return null;
        }
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        keys.UnionWith(before._intKeys);
        keys.UnionWith(before._floatKeys);
        keys.UnionWith(before._stringKeys);
        keys.UnionWith(now._intKeys);
        keys.UnionWith(now._floatKeys);
        keys.UnionWith(now._stringKeys);
        foreach (string key in keys)
        {
            if (!MergeKind(key, now._ints, before._ints, result, result._ints, result._intKeys)
                && !MergeKind(key, now._floats, before._floats, result, result._floats, result._floatKeys)
                && !MergeKind(key, now._strings, before._strings, result, result._strings, result._stringKeys))
            {
                result.Remove(key);
            }
        }
        byte[]? merged = result.Serialize();
        if (merged.Length > MaxFileBytes)
        {
            var buffer = new ArrayBufferWriter<byte>();
            using var compact = new Utf8JsonWriter(buffer, CompactFormat);
            result.WriteCompactContents(compact, buffer);
            merged = buffer.WrittenCount <= MaxFileBytes ? buffer.WrittenSpan.ToArray() : null;
        }
        return merged;
    }

    /// <summary>Puts this store's own change of one key, if it is of this kind now, over the merged store
    /// (<paramref name="into"/> being its values of the kind): set when its value differs from the last
    /// write's or it was not of this kind then. False when the key is not of this kind now.</summary>
    private static bool MergeKind<T>(string key, SortedDictionary<string, T> now, SortedDictionary<string, T> before,
        PreferencesStore result, SortedDictionary<string, T> into, List<string> intoKeys)
    {
        if (!now.TryGetValue(key, out T? value))
        {
            return false;
        }
        if (!before.TryGetValue(key, out T? was) || !EqualityComparer<T>.Default.Equals(was, value))
        {
            result.RemoveOtherKinds(key, into);
            Put(into, intoKeys, key, value);
        }
        return true;
    }

    /// <summary>A store of the values in a file's contents (an empty one for <paramref name="none"/>); null
    /// when they do not read.</summary>
    private static PreferencesStore? Parsed(ReadOnlySpan<byte> contents, bool none)
    {
        var store = new PreferencesStore(null);
        if (none)
        {
            return store;
        }
        try
        {
            return store.Parse(contents.ToArray()) == null ? store : null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Replaces the store file by <paramref name="contents"/>: written and synced to a temporary
    /// file beside it first, then renamed over it.</summary>
    private void WriteFile(ReadOnlySpan<byte> contents)
    {
        string path = FilePath!;
        string tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(contents);
            fs.Flush(flushToDisk: true);
        }
        BeforeCommit?.Invoke(tmp);
        File.Move(tmp, path, overwrite: true);
    }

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
