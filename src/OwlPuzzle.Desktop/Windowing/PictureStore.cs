using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using OwlPuzzle.Platform.Art;

namespace OwlPuzzle.Desktop.Windowing;

/// <summary>
/// Rasterised pictures kept on disk between runs, so a second start shows its pictures without parsing a
/// single SVG. An entry is found by the SVG file's content hash, the pixel size and <see cref="Version"/>
/// (raise it whenever the rasteriser draws differently); the picture's world size is kept beside it, by
/// content hash alone, so the pixel size is known before anything is parsed. Entries are written to a
/// temporary file and renamed into place, so a reader sees a whole entry or none; an entry that does not
/// read back whole and unchanged (cut short, overwritten, of another version or size) is ignored and made
/// again. The store is held to <see cref="MaxBytes"/>: an entry read is marked used (its time set to now), and
/// when the entries pass the bound the least recently used are removed, on the thread pool, never one this
/// store is reading or writing at the time (<see cref="Trim"/>). Safe to use from several threads at once.
/// </summary>
internal sealed class PictureStore
{
    /// <summary>The rasteriser's version in the entries' names and headers.</summary>
    public const int Version = 1;

    /// <summary>The environment variable that puts the store elsewhere.</summary>
    public const string FolderVariable = "OWLPUZZLE_PICTURE_CACHE";

    /// <summary>The environment variable that sets another bound, in bytes.</summary>
    public const string BoundVariable = "OWLPUZZLE_PICTURE_CACHE_BYTES";

    /// <summary>What the entries may take on disk unless <see cref="BoundVariable"/> says otherwise: 256 MiB.</summary>
    public const long DefaultMaxBytes = 256L * 1024 * 1024;

    /// <summary>A temporary file this old is left over from a run that ended while writing it.</summary>
    public static readonly TimeSpan StaleTemporary = TimeSpan.FromDays(1);

    const uint PixelsMagic = 0x5850574F; // "OWPX"
    const uint SizeMagic = 0x5A53574F;   // "OWSZ"
    const int PixelsHeader = 24;         // magic, version, width, height, checksum (8)
    const int SizeBytes = 16;            // magic, version, world width, world height

    static readonly SearchValues<char> HexDigits = SearchValues.Create("0123456789abcdef");

    readonly Action<string> _log;
    readonly Lock _gate = new();
    readonly Dictionary<string, int> _inUse = new(StringComparer.Ordinal);
    bool _warned;
    bool _trimWarned;
    bool _trimRunning;
    bool _trimAgain;
    long _knownBytes;
    Task? _trim;

    public PictureStore(string? folder, Action<string> log, long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        Folder = folder;
        _log = log;
        MaxBytes = maxBytes;
    }

    /// <summary>Where the entries live; null keeps nothing on disk.</summary>
    public string? Folder { get; }

    /// <summary>The bytes the entries may take; past it the least recently used are removed.</summary>
    public long MaxBytes { get; }

    /// <summary>The bound <see cref="BoundVariable"/> sets (a whole number of bytes), else <see cref="DefaultMaxBytes"/>;
    /// a value that is not a whole number of bytes is logged and the default kept.</summary>
    public static long BoundFrom(Func<string, string?> environment, Action<string> log)
    {
        string? set = environment(BoundVariable);
        if (string.IsNullOrWhiteSpace(set))
        {
            return DefaultMaxBytes;
        }

        if (long.TryParse(set.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long bytes))
        {
            return bytes;
        }

        log($"picture cache: {BoundVariable}=\"{set}\" is not a number of bytes; the bound stays {DefaultMaxBytes}");
        return DefaultMaxBytes;
    }

    /// <summary>The store's folder: <see cref="FolderVariable"/> when set, else the user's cache folder
    /// (XDG_CACHE_HOME or ~/.cache on Linux, Library/Caches on macOS, the local application data on Windows).</summary>
    public static string? DefaultFolder(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string? set = environment(FolderVariable);
        if (!string.IsNullOrWhiteSpace(set))
        {
            return Path.GetFullPath(set);
        }

        string? root;
        if (OperatingSystem.IsWindows())
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        }
        else if (OperatingSystem.IsMacOS())
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Caches");
        }
        else
        {
            root = environment("XDG_CACHE_HOME");
            if (string.IsNullOrWhiteSpace(root) || !Path.IsPathRooted(root))
            {
                string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                root = string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache");
            }
        }
        return string.IsNullOrEmpty(root) ? null : Path.Combine(root, "OwlPuzzle", "pictures");
    }

    /// <summary>The content hash of an SVG file's bytes, as the entries' names use it.</summary>
    public static string Hash(ReadOnlySpan<byte> svg) => Convert.ToHexStringLower(SHA256.HashData(svg));

    public string PixelsPath(string hash, int width, int height) =>
        Path.Combine(Folder!, $"{hash}-{width}x{height}-r{Version}.px");

    public string SizePath(string hash) => Path.Combine(Folder!, $"{hash}-r{Version}.size");

    /// <summary>The world size kept for this content, or null.</summary>
    public Vector2? ReadWorldSize(string hash)
    {
        if (Folder is null)
        {
            return null;
        }

        string path = SizePath(hash);
        byte[]? bytes;
        using (Hold(path))
        {
            bytes = ReadAll(path, SizeBytes);
            if (bytes is not null)
            {
                MarkUsed(path);
            }
        }
        if (bytes is null || bytes.Length != SizeBytes
            || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != SizeMagic
            || BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)) != Version)
        {
            return null;
        }

        var size = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(8)), BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(12)));
        return size.X > 0 && size.Y > 0 && float.IsFinite(size.X) && float.IsFinite(size.Y) ? size : null;
    }

    /// <summary>The pixels kept for this content at this size, or null when there is no whole, matching entry.</summary>
    public PixelBuffer? ReadPixels(string hash, int width, int height)
    {
        if (Folder is null || width < 1 || height < 1 || width > PixelBuffer.MaxSide || height > PixelBuffer.MaxSide)
        {
            return null;
        }

        string path = PixelsPath(hash, width, height);
        using (Hold(path))
        {
            PixelBuffer? pixels = ReadPixelsFrom(path, width, height);
            if (pixels is not null)
            {
                MarkUsed(path);
            }

            return pixels;
        }
    }

    static PixelBuffer? ReadPixelsFrom(string path, int width, int height)
    {
        long expected = PixelsHeader + (long)width * height * 4;
        try
        {
            // Read straight into the picture's own buffer: a picture is never held twice in memory.
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.SequentialScan);
            if (file.Length != expected)
            {
                return null;
            }

            Span<byte> header = stackalloc byte[PixelsHeader];
            file.ReadExactly(header);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != PixelsMagic
                || BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != Version
                || BinaryPrimitives.ReadInt32LittleEndian(header[8..]) != width
                || BinaryPrimitives.ReadInt32LittleEndian(header[12..]) != height)
            {
                return null;
            }

            var buffer = new PixelBuffer(width, height);
            file.ReadExactly(buffer.Bytes);
            if (BinaryPrimitives.ReadUInt64LittleEndian(header[16..]) != Checksum(buffer.ReadOnlyBytes))
            {
                return null;
            }

            buffer.MarkChanged();
            return buffer;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Keeps the world size of this content (a temporary file renamed into place).</summary>
    public void WriteWorldSize(string hash, Vector2 size)
    {
        if (Folder is null)
        {
            return;
        }

        byte[] bytes = new byte[SizeBytes];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, SizeMagic);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), Version);
        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(8), size.X);
        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(12), size.Y);
        WriteAtomically(SizePath(hash), bytes, ReadOnlySpan<byte>.Empty);
    }

    /// <summary>Keeps these pixels for this content (a temporary file renamed into place).</summary>
    public void WritePixels(string hash, PixelBuffer pixels)
    {
        if (Folder is null)
        {
            return;
        }

        byte[] header = new byte[PixelsHeader];
        BinaryPrimitives.WriteUInt32LittleEndian(header, PixelsMagic);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), Version);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), pixels.Width);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12), pixels.Height);
        BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(16), Checksum(pixels.ReadOnlyBytes));
        WriteAtomically(PixelsPath(hash, pixels.Width, pixels.Height), header, pixels.ReadOnlyBytes);
    }

    /// <summary>A 64-bit check of the pixels (FNV-1a over 8-byte words), enough to tell a damaged entry.</summary>
    static ulong Checksum(ReadOnlySpan<byte> data)
    {
        ulong h = 14695981039346656037UL;
        ReadOnlySpan<ulong> words = MemoryMarshal.Cast<byte, ulong>(data);
        foreach (ulong w in words)
        {
            h = (h ^ w) * 1099511628211UL;
        }

        for (int i = words.Length * 8; i < data.Length; i++)
        {
            h = (h ^ data[i]) * 1099511628211UL;
        }

        return h ^ (ulong)data.Length;
    }

    static byte[]? ReadAll(string path, long expected)
    {
        try
        {
            var info = new FileInfo(path);
            // A file of the wrong length is not read at all.
            if (!info.Exists || info.Length != expected)
            {
                return null;
            }

            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    void WriteAtomically(string path, ReadOnlySpan<byte> head, ReadOnlySpan<byte> body)
    {
        string temp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        using Held held = Hold(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(head);
                file.Write(body);
            }
            File.Move(temp, path, overwrite: true);
            if (Interlocked.Add(ref _knownBytes, head.Length + body.Length) > MaxBytes && !Volatile.Read(ref _trimWarned))
            {
                TrimSoon();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception deleting) when (deleting is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do: the picture is drawn from memory this run.
            }
            if (!_warned)
            {
                _warned = true;
                _log($"picture cache {Folder}: not written ({e.Message}); pictures are made anew next time");
            }
        }
    }

    /// <summary>Starts a <see cref="Trim"/> on the thread pool, or asks the one under way for another pass
    /// (it may have listed the folder before the latest writes); never waits for it.</summary>
    public void TrimSoon()
    {
        if (Folder is null)
        {
            return;
        }

        lock (_gate)
        {
            if (_trimRunning)
            {
                _trimAgain = true;
                return;
            }

            _trimRunning = true;
            _trim = Task.Run(TrimWhileAsked);
        }
    }

    void TrimWhileAsked()
    {
        while (true)
        {
            try
            {
                Trim();
            }
            catch (Exception e)
            {
                WarnTrim(e.Message);
            }
            lock (_gate)
            {
                if (!_trimAgain)
                {
                    _trimRunning = false;
                    return;
                }

                _trimAgain = false;
            }
        }
    }

    /// <summary>Waits at most <paramref name="bound"/> for a trim under way (when the window closes, so a short
    /// run still leaves its store within the bound).</summary>
    public void WaitForTrim(TimeSpan bound)
    {
        Task? trim;
        lock (_gate)
        {
            trim = _trim;
        }
        trim?.Wait(bound);
    }

    /// <summary>
    /// Any thread: when the entries take more than <see cref="MaxBytes"/>, removes the least recently used
    /// (oldest time first) until they fit, skipping every entry this store is reading or writing; temporary
    /// files older than <see cref="StaleTemporary"/> go as well. Only the store's own files are touched. A
    /// folder that cannot be listed or an entry that cannot be removed is logged once.
    /// </summary>
    public void Trim()
    {
        if (Folder is null)
        {
            return;
        }

        var entries = new List<(string Path, long Length, DateTime Used)>();
        long total = 0;
        DateTime staleBefore = DateTime.UtcNow - StaleTemporary;
        try
        {
            foreach (FileInfo file in new DirectoryInfo(Folder).EnumerateFiles())
            {
                string name = file.Name;
                if (!IsOwnFile(name))
                {
                    continue;
                }

                if (name.EndsWith(".tmp", StringComparison.Ordinal))
                {
                    if (file.LastWriteTimeUtc < staleBefore)
                    {
                        TryRemove(file.FullName);
                    }
                    continue;
                }
                entries.Add((file.FullName, file.Length, file.LastWriteTimeUtc));
                total += file.Length;
            }
        }
        catch (DirectoryNotFoundException) when (!File.Exists(Folder))
        {
            // Nothing kept yet.
            Interlocked.Exchange(ref _knownBytes, 0);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WarnTrim(e is DirectoryNotFoundException ? "a file stands where the folder should be" : e.Message);
            return;
        }

        if (total > MaxBytes)
        {
            entries.Sort(static (a, b) => a.Used.CompareTo(b.Used));
            foreach ((string path, long length, DateTime _) in entries)
            {
                if (total <= MaxBytes)
                {
                    break;
                }

                if (TryRemove(path))
                {
                    total -= length;
                }
            }
        }
        Interlocked.Exchange(ref _knownBytes, total);
    }

    /// <summary>The store's own names: a 64-digit content hash, then the size and version, as entries or as their temporary files.</summary>
    static bool IsOwnFile(string name)
    {
        if (name.Length < 66 || name[64] != '-' || name.AsSpan(0, 64).ContainsAnyExcept(HexDigits))
        {
            return false;
        }

        return name.EndsWith(".px", StringComparison.Ordinal) || name.EndsWith(".size", StringComparison.Ordinal)
            || name.EndsWith(".tmp", StringComparison.Ordinal);
    }

    /// <summary>Removes a file unless this store is reading or writing it; false when it stays.</summary>
    bool TryRemove(string path)
    {
        string? failed = null;
        lock (_gate)
        {
            if (_inUse.ContainsKey(path))
            {
                return false;
            }

            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failed = e.Message;
            }
        }
        if (failed is null)
        {
            return true;
        }

        WarnTrim(failed);
        return false;
    }

    void WarnTrim(string why)
    {
        lock (_gate)
        {
            if (_trimWarned)
            {
                return;
            }

            _trimWarned = true;
        }
        _log($"picture cache {Folder}: cannot be trimmed ({why}); it may grow past {MaxBytes} bytes");
    }

    /// <summary>Marks an entry as being read or written until the result is disposed: no trim removes it meanwhile.</summary>
    internal Held Hold(string path)
    {
        lock (_gate)
        {
            _inUse[path] = _inUse.GetValueOrDefault(path) + 1;
        }
        return new Held(this, path);
    }

    internal readonly struct Held(PictureStore store, string path) : IDisposable
    {
        public void Dispose() => store.Leave(path);
    }

    void Leave(string path)
    {
        lock (_gate)
        {
            int count = _inUse[path] - 1;
            if (count == 0)
            {
                _inUse.Remove(path);
            }
            else
            {
                _inUse[path] = count;
            }
        }
    }

    /// <summary>Marks an entry just read as used now, so it is the last to be trimmed.</summary>
    static void MarkUsed(string path)
    {
        try
        {
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A store that cannot be touched still serves its entries; they only look older than they are.
        }
    }
}
