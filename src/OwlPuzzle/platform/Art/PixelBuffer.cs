using System.Diagnostics.CodeAnalysis;
using SkiaSharp;

namespace OwlPuzzle.Platform.Art;

/// <summary>
/// An RGBA image in memory: 4 bytes per pixel, premultiplied alpha, rows from the top of the picture
/// down (as in image files), so (0, 0) is the top-left pixel.
/// </summary>
public sealed class PixelBuffer
{
    /// <summary>Largest width or height accepted anywhere.</summary>
    public const int MaxSide = 4096;

    /// <summary>Largest encoded image file accepted by <see cref="TryDecode"/>.</summary>
    public const int MaxEncodedBytes = 32 * 1024 * 1024;

    readonly byte[] _pixels;

    /// <summary>A fully transparent image.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A side is below 1 or above <see cref="MaxSide"/>.</exception>
    public PixelBuffer(int width, int height)
    {
        if (width < 1 || width > MaxSide)
        {
            throw new ArgumentOutOfRangeException(nameof(width), width, $"an image side must be 1..{MaxSide} pixels");
        }

        if (height < 1 || height > MaxSide)
        {
            throw new ArgumentOutOfRangeException(nameof(height), height, $"an image side must be 1..{MaxSide} pixels");
        }

        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Counts changes, so a texture made from this buffer knows when to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>The raw bytes (R, G, B, A per pixel, premultiplied). Call <see cref="MarkChanged"/> after writing.</summary>
    public Span<byte> Bytes => _pixels;

    /// <summary>The backing array, for handing to a texture upload without a copy.</summary>
    internal byte[] RawArray => _pixels;

    /// <summary>The raw bytes for reading.</summary>
    public ReadOnlySpan<byte> ReadOnlyBytes => _pixels;

    /// <summary>Tells users of the buffer (textures) that its bytes changed.</summary>
    public void MarkChanged() => Version++;

    public Rgba8 GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return new Rgba8(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Writes one pixel; <paramref name="premultiplied"/> must already be premultiplied.</summary>
    public void SetPixel(int x, int y, Rgba8 premultiplied)
    {
        int i = Index(x, y);
        _pixels[i] = premultiplied.R;
        _pixels[i + 1] = premultiplied.G;
        _pixels[i + 2] = premultiplied.B;
        _pixels[i + 3] = premultiplied.A;
        Version++;
    }

    /// <summary>Sets every pixel to one premultiplied colour.</summary>
    public void Fill(Rgba8 premultiplied)
    {
        for (int i = 0; i < _pixels.Length; i += 4)
        {
            _pixels[i] = premultiplied.R;
            _pixels[i + 1] = premultiplied.G;
            _pixels[i + 2] = premultiplied.B;
            _pixels[i + 3] = premultiplied.A;
        }
        Version++;
    }

    /// <summary>
    /// Decodes a PNG or JPEG file. Images wider or taller than <paramref name="maxSide"/>, files larger
    /// than <paramref name="maxBytes"/>, and broken or truncated files are refused with a reason.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> encoded, [NotNullWhen(true)] out PixelBuffer? image,
        out string error, int maxSide = MaxSide, int maxBytes = MaxEncodedBytes)
    {
        image = null;
        maxSide = Math.Min(maxSide, MaxSide);
        if (encoded.Length == 0)
        {
            error = "the image file is empty";
            return false;
        }
        if (encoded.Length > maxBytes)
        {
            error = $"the image file has {encoded.Length} bytes, more than the {maxBytes} allowed";
            return false;
        }
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data);
        if (codec is null)
        {
            error = "the bytes are not a PNG or JPEG image this build can read";
            return false;
        }
        SKImageInfo info = codec.Info;
        if (info.Width < 1 || info.Height < 1 || info.Width > maxSide || info.Height > maxSide)
        {
            error = $"the image is {info.Width}x{info.Height} pixels; at most {maxSide}x{maxSide} is allowed";
            return false;
        }
        var buffer = new PixelBuffer(info.Width, info.Height);
        var target = new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        SKCodecResult result;
        unsafe
        {
            fixed (byte* p = buffer._pixels)
            {
                result = codec.GetPixels(target, (IntPtr)p);
            }
        }
        if (result != SKCodecResult.Success)
        {
            error = result == SKCodecResult.IncompleteInput
                ? "the image file is truncated"
                : $"the image could not be decoded ({result})";
            return false;
        }
        image = buffer;
        error = "";
        return true;
    }

    /// <summary>Decodes like <see cref="TryDecode"/>; a refused file logs one line naming <paramref name="name"/> and yields null.</summary>
    public static PixelBuffer? Decode(ReadOnlySpan<byte> encoded, string name, Action<string> logError)
    {
        if (TryDecode(encoded, out PixelBuffer? image, out string? error))
        {
            return image;
        }

        logError($"image '{name}' refused: {error}");
        return null;
    }

    /// <summary>Encodes the image as PNG (colour un-premultiplied as PNG requires).</summary>
    public byte[] EncodePng()
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        unsafe
        {
            fixed (byte* p = _pixels)
            {
                using var pixmap = new SKPixmap(info, (IntPtr)p, Width * 4);
                using SKData png = pixmap.Encode(SKEncodedImageFormat.Png, 100)
                    ?? throw new InvalidOperationException("PNG encoding failed");
                return png.ToArray();
            }
        }
    }

    int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) lies outside the {Width}x{Height} image");
        }

        return (y * Width + x) * 4;
    }
}
