using SkiaSharp;
using Svg.Skia;

namespace ArtGen;

/// <summary>Renders SVG text with Svg.Skia, the same renderer the game uses.</summary>
internal static class Raster
{
    /// <summary>Renders the region <paramref name="region"/> (in the SVG's user units) of a picture at a scale.</summary>
    public static SKBitmap Render(string svgText, Box viewBox, Box region, float scale)
    {
        using var svg = SKSvg.CreateFromSvg(svgText);
        SKPicture pic = svg.Picture ?? throw new InvalidDataException("Svg.Skia could not render the picture");
        int w = Math.Max(1, (int)Math.Ceiling(region.W * scale));
        int h = Math.Max(1, (int)Math.Ceiling(region.H * scale));
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(scale);
        // The picture's origin is the view box's top-left corner.
        canvas.Translate((float)(viewBox.X0 - region.X0), (float)(viewBox.Y0 - region.Y0));
        canvas.DrawPicture(pic);
        canvas.Flush();
        return bmp;
    }

    /// <summary>The box (user units) holding every pixel whose alpha is above <paramref name="minAlpha"/>.</summary>
    public static Box AlphaBounds(SKBitmap bmp, Box region, float scale, byte minAlpha = 3)
    {
        Span<byte> px = bmp.GetPixelSpan();
        int w = bmp.Width, h = bmp.Height;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = 0; y < h; y++)
        {
            int row = y * w * 4;
            for (int x = 0; x < w; x++)
            {
                if (px[row + x * 4 + 3] > minAlpha)
                {
                    if (x < minX)
                    {
                        minX = x;
                    }

                    if (x > maxX)
                    {
                        maxX = x;
                    }

                    if (y < minY)
                    {
                        minY = y;
                    }

                    if (y > maxY)
                    {
                        maxY = y;
                    }
                }
            }
        }
        if (maxX < 0)
        {
            return Box.Empty;
        }
        return new Box(region.X0 + minX / scale, region.Y0 + minY / scale, region.X0 + (maxX + 1) / scale, region.Y0 + (maxY + 1) / scale);
    }
}

/// <summary>Where a picture's silhouette covers, sampled from a rendering.</summary>
internal sealed class Mask
{
    private readonly byte[] _a;
    private readonly int _w, _h;
    private readonly float _scale;
    private readonly Box _region;

    public Mask(SKBitmap bmp, Box region, float scale)
    {
        _w = bmp.Width;
        _h = bmp.Height;
        _scale = scale;
        _region = region;
        _a = new byte[_w * _h];
        Span<byte> px = bmp.GetPixelSpan();
        for (int i = 0; i < _a.Length; i++)
        {
            _a[i] = px[i * 4 + 3];
        }
    }

    public bool Covers(double x, double y)
    {
        int ix = (int)Math.Floor((x - _region.X0) * _scale);
        int iy = (int)Math.Floor((y - _region.Y0) * _scale);
        if (ix < 0 || iy < 0 || ix >= _w || iy >= _h)
        {
            return false;
        }
        return _a[iy * _w + ix] > 127;
    }

    /// <summary>Covered here and a little way around (so lines and knobs keep off the silhouette's rim).</summary>
    public bool CoversWithin(double x, double y, double margin)
    {
        if (!Covers(x, y))
        {
            return false;
        }
        for (int k = 0; k < 8; k++)
        {
            double a = k * Math.PI / 4;
            if (!Covers(x + Math.Cos(a) * margin, y + Math.Sin(a) * margin))
            {
                return false;
            }
        }
        return true;
    }
}
