using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using OwlPuzzle.Platform.Art;
using XColor = Microsoft.Xna.Framework.Color;

namespace OwlPuzzle.Desktop.Windowing;

/// <summary>
/// Saves drawn frames as PNG files: the back buffer is read on the main thread, the file is encoded and
/// written in the background, and <see cref="Finish"/> waits for every write before the process ends.
/// </summary>
internal sealed class ScreenshotWriter
{
    readonly Action<string> _log;
    readonly List<Task> _pendingWrites = new();
    XColor[]? _shot;
    string? _failure;

    /// <summary>Why the last screenshot that could not be saved was not, in one line naming its file; null
    /// while every one was saved. Read after <see cref="Finish"/>.</summary>
    public string? Failure => Volatile.Read(ref _failure);

    public ScreenshotWriter(Action<string> log) => _log = log;

    /// <summary>Reads the back buffer of <paramref name="device"/> (just drawn, not yet presented) and writes it to <paramref name="path"/>.</summary>
    public void Capture(GraphicsDevice device, string path, int width, int height)
    {
        if (width < 1 || height < 1 || width > PixelBuffer.MaxSide || height > PixelBuffer.MaxSide)
        {
            _log($"screenshot skipped: a {width}x{height} frame is outside what an image may hold");
            Volatile.Write(ref _failure, $"{path}: not saved: a {width}x{height} frame is outside what an image may hold");
            return;
        }
        if (_shot is null || _shot.Length != width * height)
        {
            _shot = new XColor[width * height];
        }

        device.GetBackBufferData(_shot);
        var image = new PixelBuffer(width, height);
        MemoryMarshal.AsBytes(_shot.AsSpan()).CopyTo(image.Bytes);
        // What was on screen is opaque, whatever alpha the back buffer kept.
        Span<byte> bytes = image.Bytes;
        for (int i = 3; i < bytes.Length; i += 4)
        {
            bytes[i] = 255;
        }

        image.MarkChanged();
        _pendingWrites.Add(Task.Run(() =>
        {
            try
            {
                string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(folder))
                {
                    Directory.CreateDirectory(folder);
                }

                File.WriteAllBytes(path, image.EncodePng());
                _log($"screenshot saved: {path} ({width}x{height})");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                _log($"screenshot not saved to '{path}': {e.Message}");
                Volatile.Write(ref _failure, $"{path}: not saved: {e.Message}");
            }
        }));
    }

    /// <summary>Waits for the screenshots still being written.</summary>
    public void Finish()
    {
        Task.WaitAll(_pendingWrites.ToArray(), TimeSpan.FromSeconds(20));
        _pendingWrites.Clear();
    }
}
