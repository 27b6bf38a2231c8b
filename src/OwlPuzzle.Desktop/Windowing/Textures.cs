using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using OwlPuzzle.Platform.Art;

namespace OwlPuzzle.Desktop.Windowing;

/// <summary>A texture with the world size of the picture it shows.</summary>
internal sealed class ArtTexture(Texture2D texture, Vector2 worldSize, float pixelsPerUnit)
{
    public Texture2D Texture { get; } = texture;
    public Vector2 WorldSize { get; } = worldSize;
    public float PixelsPerUnit { get; } = pixelsPerUnit;
}

internal static class TextureUpload
{
    /// <summary>Makes a texture of a premultiplied RGBA buffer (the texture's own format is RGBA too).</summary>
    public static Texture2D Create(GraphicsDevice device, PixelBuffer pixels)
    {
        var texture = new Texture2D(device, pixels.Width, pixels.Height, false, SurfaceFormat.Color);
        texture.SetData(pixels.RawArray);
        return texture;
    }
}

/// <summary>
/// SVG textures by path. Pictures are prepared on all cores off the main thread: read, looked up in the
/// <see cref="PictureStore"/> on disk by content and pixel size, and only when not there parsed,
/// rasterised (the parsed document let go at once) and kept in the store. Each is rasterised at the
/// pixels per world unit the window needs; when the need grows past <see cref="RegrowFactor"/> times the
/// current resolution (a much bigger window, a zoomed sprite) it is prepared again and swapped in when
/// ready. Textures are made on the main thread, a budget of bytes a frame.
/// </summary>
internal sealed class ArtCache : IDisposable
{
    /// <summary>Re-rasterise once a picture is needed this many times sharper than it is.</summary>
    public const float RegrowFactor = 1.5f;

    readonly GraphicsDevice _device;
    readonly string _contentRoot;
    readonly BackgroundWork _work;
    readonly PictureStore _store;
    readonly Action<string> _log;
    readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    int _busy;

    public ArtCache(GraphicsDevice device, string contentRoot, BackgroundWork work, PictureStore store, Action<string> log)
    {
        _device = device;
        _contentRoot = contentRoot;
        _work = work;
        _store = store;
        _log = log;
    }

    /// <summary>Resolves a texture key to a file path.</summary>
    public string Resolve(string path) => Path.IsPathRooted(path) ? path : Path.Combine(_contentRoot, path);

    /// <summary>Pictures being prepared now.</summary>
    public int Busy => _busy;

    /// <summary>
    /// The texture for <paramref name="path"/> if it is ready; otherwise starts preparing it and returns
    /// null (the sprite is skipped this frame). <paramref name="pixelsPerUnit"/> is the resolution the
    /// picture is shown at.
    /// </summary>
    public ArtTexture? Get(string path, float pixelsPerUnit)
    {
        if (!_entries.TryGetValue(path, out Entry? entry))
        {
            entry = new Entry(path);
            _entries.Add(path, entry);
            Request(entry, pixelsPerUnit);
            return entry.Texture;
        }
        if (entry.Failed)
        {
            return null;
        }

        if (entry.Texture is { } texture && !entry.Busy
            && WantsSharper(texture.PixelsPerUnit, pixelsPerUnit, Math.Max(texture.Texture.Width, texture.Texture.Height)))
        {
            Request(entry, pixelsPerUnit);
        }

        return entry.Texture;
    }

    /// <summary>
    /// True when a picture rasterised at <paramref name="have"/> pixels per unit is shown at more than
    /// <see cref="RegrowFactor"/> times that, and its texture can still get bigger.
    /// </summary>
    public static bool WantsSharper(float have, float need, int largestSide) =>
        need > have * RegrowFactor && largestSide < PixelBuffer.MaxSide;

    /// <summary>Starts preparing these pictures, those not known yet, without waiting for them.</summary>
    public void Prefetch(IReadOnlyList<string> paths, float pixelsPerUnit)
    {
        foreach (string path in paths)
        {
            if (_entries.ContainsKey(path))
            {
                continue;
            }

            var entry = new Entry(path);
            _entries.Add(path, entry);
            Request(entry, pixelsPerUnit);
        }
    }

    /// <summary>Whether every one of these pictures has its texture (or is known not to load).</summary>
    public bool Ready(IReadOnlyList<string> paths)
    {
        foreach (string path in paths)
        {
            if (!_entries.TryGetValue(path, out Entry? entry) || (entry.Texture is null && !entry.Failed))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Frees the textures of every picture but these, and forgets them (drawn again, a picture is
    /// prepared again, from the picture store). One being prepared stays: its texture comes when it is
    /// ready. Returns how many were freed.</summary>
    public int FreeAllBut(IReadOnlySet<string> keep)
    {
        var going = new List<string>();
        foreach ((string path, Entry entry) in _entries)
        {
            if (!entry.Busy && !keep.Contains(path))
            {
                going.Add(path);
            }
        }
        foreach (string path in going)
        {
            _entries[path].Texture?.Texture.Dispose();
            _entries.Remove(path);
        }
        return going.Count;
    }

    void Request(Entry entry, float pixelsPerUnit)
    {
        entry.Busy = true;
        _busy++;
        string file = Resolve(entry.Path);
        _work.EnqueueParallel(() =>
        {
            (PixelBuffer? pixels, Vector2 size) = Prepare(file, pixelsPerUnit, _store, _log);
            _work.Post(() =>
            {
                entry.Busy = false;
                _busy--;
                if (pixels is null)
                {
                    entry.Failed = entry.Texture is null;
                }
                else
                {
                    Install(entry, pixels, size, pixelsPerUnit);
                }
            }, pixels is null ? 0 : (long)pixels.Width * pixels.Height * 4);
        });
    }

    /// <summary>Any thread: the picture's pixels at this resolution and its world size, from the store
    /// when it has them, else rasterised (and then kept there); null pixels when the file does not load.</summary>
    internal static (PixelBuffer? Pixels, Vector2 WorldSize) Prepare(string file, float pixelsPerUnit, PictureStore store, Action<string> log)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists || info.Length > SvgRasterizer.MaxFileBytes)
            {
                return (SvgRasterizer.RasterizeFile(file, pixelsPerUnit, log), default); // logs why it does not load
            }

            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"svg '{file}' not loaded: {e.Message}");
            return (null, default);
        }
        string hash = PictureStore.Hash(bytes);
        if (store.ReadWorldSize(hash) is { } known)
        {
            (int width, int height) = SvgArt.PixelSizeFor(known, pixelsPerUnit);
            if (store.ReadPixels(hash, width, height) is { } kept)
            {
                return (kept, known);
            }
        }
        string text;
        using (var reader = new StreamReader(new MemoryStream(bytes), detectEncodingFromByteOrderMarks: true))
        {
            text = reader.ReadToEnd();
        }

        using SvgArt? art = SvgRasterizer.Parse(text, file, log);
        if (art is null)
        {
            return (null, default);
        }

        PixelBuffer pixels = art.Rasterize(pixelsPerUnit);
        store.WriteWorldSize(hash, art.WorldSize);
        store.WritePixels(hash, pixels);
        return (pixels, art.WorldSize);
    }

    void Install(Entry entry, PixelBuffer pixels, Vector2 worldSize, float pixelsPerUnit)
    {
        ArtTexture? old = entry.Texture;
        entry.Texture = new ArtTexture(TextureUpload.Create(_device, pixels), worldSize, pixelsPerUnit);
        old?.Texture.Dispose();
    }

    public void Dispose()
    {
        foreach (Entry entry in _entries.Values)
        {
            entry.Texture?.Texture.Dispose();
        }

        _entries.Clear();
    }

    sealed class Entry(string path)
    {
        public string Path { get; } = path;
        public ArtTexture? Texture;
        public bool Busy;
        public bool Failed;
    }
}

/// <summary>Label textures by text, size and colour; labels not drawn for a while are let go.</summary>
internal sealed class LabelCache : IDisposable
{
    const int ForgetAfterFrames = 600;

    readonly GraphicsDevice _device;
    readonly BackgroundWork _work;
    readonly Action<string> _log;
    readonly Dictionary<string, TextRasterizer> _byFont = new(StringComparer.Ordinal);
    readonly Dictionary<LabelKey, Entry> _entries = new();
    readonly List<LabelKey> _stale = new();

    public LabelCache(GraphicsDevice device, BackgroundWork work, Action<string> log)
    {
        _device = device;
        _work = work;
        _log = log;
    }

    public Texture2D? Get(string label, float size, Vector4 colour, string? font, long frame)
    {
        var key = new LabelKey(label, size, colour, font ?? "");
        if (_entries.TryGetValue(key, out Entry? entry))
        {
            entry.LastUsed = frame;
            return entry.Texture;
        }
        entry = new Entry { LastUsed = frame };
        _entries.Add(key, entry);
        Render(entry, label, size, colour, font ?? "");
        return entry.Texture;
    }

    /// <summary>Whether a label's words are still being made: asked for (by <see cref="Get"/>) and neither
    /// ready nor failed yet.</summary>
    public bool Pending(string label, float size, Vector4 colour, string? font) =>
        _entries.TryGetValue(new LabelKey(label, size, colour, font ?? ""), out Entry? entry) && !entry.Done;

    // Kept apart from Get: the lambdas' captured state would otherwise be allocated on every call.
    void Render(Entry entry, string label, float size, Vector4 colour, string font)
    {
        var straight = new Rgba8(ToByte(colour.X), ToByte(colour.Y), ToByte(colour.Z), 255);
        _work.Enqueue(() =>
        {
            PixelBuffer? pixels = null;
            try
            {
                // Rasterizers are used on the background worker only, one per font file.
                if (!_byFont.TryGetValue(font, out TextRasterizer? text))
                {
                    text = new TextRasterizer(_log, fontFile: font.Length > 0 ? font : null);
                    _byFont.Add(font, text);
                }
                pixels = text.Render(label, size, straight);
            }
            finally
            {
                // Also when the words could not be made (the failure is logged): nothing waits for them then.
                _work.Post(() =>
                {
                    if (!entry.Forgotten && pixels is not null)
                    {
                        entry.Texture = TextureUpload.Create(_device, pixels);
                    }
                    entry.Done = true;
                });
            }
        });
    }

    /// <summary>Drops labels not drawn in the last while.</summary>
    public void Sweep(long frame)
    {
        foreach ((LabelKey key, Entry? entry) in _entries)
        {
            if (frame - entry.LastUsed > ForgetAfterFrames)
            {
                _stale.Add(key);
            }
        }

        foreach (LabelKey key in _stale)
        {
            Entry entry = _entries[key];
            entry.Forgotten = true;
            entry.Texture?.Dispose();
            _entries.Remove(key);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (Entry entry in _entries.Values)
        {
            entry.Texture?.Dispose();
        }

        _entries.Clear();
        foreach (TextRasterizer text in _byFont.Values)
        {
            text.Dispose();
        }

        _byFont.Clear();
    }

    static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f) * 255f);

    // Label alpha is applied when drawing, so it is not part of the key's rendering.
    readonly record struct LabelKey(string Text, float Size, Vector4 Colour, string Font)
    {
        public bool Equals(LabelKey other) =>
            Size == other.Size && Colour.X == other.Colour.X && Colour.Y == other.Colour.Y && Colour.Z == other.Colour.Z
            && string.Equals(Text, other.Text, StringComparison.Ordinal) && string.Equals(Font, other.Font, StringComparison.Ordinal);

        public override int GetHashCode() => HashCode.Combine(Text, Size, Colour.X, Colour.Y, Colour.Z, Font);
    }

    sealed class Entry
    {
        public Texture2D? Texture;
        public long LastUsed;
        public bool Forgotten;
        public bool Done;
    }
}

/// <summary>Textures of pixel buffers shown as widgets; re-uploaded when a buffer's version changes.</summary>
internal sealed class ImageCache : IDisposable
{
    const int ForgetAfterFrames = 600;

    readonly GraphicsDevice _device;
    readonly Dictionary<PixelBuffer, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    readonly List<PixelBuffer> _stale = new();

    public ImageCache(GraphicsDevice device) => _device = device;

    public Texture2D Get(PixelBuffer image, long frame)
    {
        if (!_entries.TryGetValue(image, out Entry? entry))
        {
            entry = new Entry(TextureUpload.Create(_device, image), image.Version);
            _entries.Add(image, entry);
        }
        else if (entry.Version != image.Version)
        {
            entry.Texture.SetData(image.RawArray);
            entry.Version = image.Version;
        }
        entry.LastUsed = frame;
        return entry.Texture;
    }

    public void Sweep(long frame)
    {
        foreach ((PixelBuffer? image, Entry? entry) in _entries)
        {
            if (frame - entry.LastUsed > ForgetAfterFrames)
            {
                _stale.Add(image);
            }
        }

        foreach (PixelBuffer image in _stale)
        {
            _entries[image].Texture.Dispose();
            _entries.Remove(image);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (Entry entry in _entries.Values)
        {
            entry.Texture.Dispose();
        }

        _entries.Clear();
    }

    sealed class Entry(Texture2D texture, int version)
    {
        public Texture2D Texture { get; } = texture;
        public int Version = version;
        public long LastUsed;
    }
}
