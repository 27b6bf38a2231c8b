using System.Numerics;
using SkiaSharp;
using Svg.Skia;

namespace OwlPuzzle.Platform.Art;

/// <summary>
/// A parsed SVG picture, ready to rasterise at any scale. One SVG user unit is one world unit: the
/// picture's world size is its viewBox size and its pivot the viewBox centre.
/// </summary>
/// <remarks>Rasterising is safe from any one thread at a time per picture; keep parsing and drawing off the frame.</remarks>
public sealed class SvgArt : IDisposable
{
    readonly SKSvg _owner;
    readonly SKPicture _picture;
    readonly object _gate = new();

    internal SvgArt(string name, SKSvg owner, SKPicture picture, Vector2 worldSize)
    {
        Name = name;
        _owner = owner;
        _picture = picture;
        WorldSize = worldSize;
    }

    /// <summary>The file path or name the picture came from (for messages).</summary>
    public string Name { get; }

    /// <summary>Width and height of the viewBox, in world units.</summary>
    public Vector2 WorldSize { get; }

    /// <summary>The pivot in picture units from the viewBox's top-left corner: its centre.</summary>
    public Vector2 Pivot => WorldSize * 0.5f;

    /// <summary>Pixel size the picture gets at <paramref name="pixelsPerUnit"/>, at least 1 and at most <see cref="PixelBuffer.MaxSide"/> a side (shrunk evenly when too big).</summary>
    public (int Width, int Height) PixelSizeAt(float pixelsPerUnit) => PixelSizeFor(WorldSize, pixelsPerUnit);

    /// <summary>Pixel size a picture of this world size gets at <paramref name="pixelsPerUnit"/> (see <see cref="PixelSizeAt"/>).</summary>
    public static (int Width, int Height) PixelSizeFor(Vector2 worldSize, float pixelsPerUnit)
    {
        if (!(pixelsPerUnit > 0f) || float.IsInfinity(pixelsPerUnit))
        {
            pixelsPerUnit = 1f;
        }

        float w = worldSize.X * pixelsPerUnit;
        float h = worldSize.Y * pixelsPerUnit;
        float largest = MathF.Max(w, h);
        if (largest > PixelBuffer.MaxSide)
        {
            float shrink = PixelBuffer.MaxSide / largest;
            w *= shrink;
            h *= shrink;
        }
        return (Math.Clamp((int)MathF.Ceiling(w - 0.001f), 1, PixelBuffer.MaxSide),
                Math.Clamp((int)MathF.Ceiling(h - 0.001f), 1, PixelBuffer.MaxSide));
    }

    /// <summary>Draws the picture into a new premultiplied RGBA buffer, its viewBox filling the buffer.</summary>
    public PixelBuffer Rasterize(float pixelsPerUnit)
    {
        (int width, int height) = PixelSizeAt(pixelsPerUnit);
        var buffer = new PixelBuffer(width, height);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        SKRect bounds = _picture.CullRect;
        lock (_gate)
        {
            unsafe
            {
                fixed (byte* p = buffer.Bytes)
                {
                    using var surface = SKSurface.Create(info, (IntPtr)p, width * 4);
                    SKCanvas canvas = surface.Canvas;
                    canvas.Clear(SKColors.Transparent);
                    if (bounds.Width > 0 && bounds.Height > 0)
                    {
                        canvas.Scale(width / bounds.Width, height / bounds.Height);
                        canvas.Translate(-bounds.Left, -bounds.Top);
                        canvas.DrawPicture(_picture);
                    }
                    canvas.Flush();
                }
            }
        }
        buffer.MarkChanged();
        return buffer;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _owner.Dispose();
        }
    }
}
