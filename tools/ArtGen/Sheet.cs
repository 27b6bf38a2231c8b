using SkiaSharp;
using Svg.Skia;

namespace ArtGen;

/// <summary>A preview sheet: pictures drawn where the game would put them, saved as PNG into out/.</summary>
internal sealed class Sheet : IDisposable
{
    private readonly SKSurface _surface;
    private readonly Dictionary<string, (SKSvg Svg, Box View)> _cache = new();
    private readonly SKFont _font = new(SKTypeface.Default, 18);
    private readonly SKPaint _ink = new() { Color = new SKColor(40, 40, 40), IsAntialias = true };

    public Sheet(int w, int h, SKColor bg)
    {
        _surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        Canvas.Clear(bg);
    }

    public SKCanvas Canvas => _surface.Canvas;

    private (SKSvg Svg, Box View) Get(string path)
    {
        if (!_cache.TryGetValue(path, out (SKSvg Svg, Box View) v))
        {
            var svg = SKSvg.CreateFromFile(path);
            v = (svg, SvgText.ViewBox(SvgText.Load(path)));
            _cache[path] = v;
        }
        return v;
    }

    public Box ViewOf(string path) => Get(path).View;

    /// <summary>Draws a sprite the way the game does: its world size is its view box, its pivot the
    /// centre. (cx, cy) is the screen pixel of the world origin, s pixels per unit, (x, y) the sprite's
    /// centre in world units (y up). The sprite turns by deg (counter-clockwise) about (px, py), a point
    /// relative to its centre in world units.</summary>
    public void Sprite(string path, float cx, float cy, float s, double x, double y, double deg = 0, double px = 0, double py = 0, float alpha = 1)
    {
        (SKSvg? svg, Box view) = Get(path);
        SKCanvas c = Canvas;
        c.Save();
        float sx = cx + (float)(x * s), sy = cy - (float)(y * s);
        if (deg != 0)
        {
            c.RotateDegrees((float)-deg, sx + (float)(px * s), sy - (float)(py * s));
        }
        c.Translate(sx - (float)(view.W * s / 2), sy - (float)(view.H * s / 2));
        c.Scale(s);
        if (alpha < 1)
        {
            using var p = new SKPaint { Color = SKColors.White.WithAlpha((byte)(alpha * 255)) };
            c.DrawPicture(svg.Picture, p);
        }
        else
        {
            c.DrawPicture(svg.Picture);
        }
        c.Restore();
    }

    /// <summary>Draws a file into a box of the sheet, fitted and centred.</summary>
    public void Fit(string path, float x, float y, float w, float h)
    {
        Box view = Get(path).View;
        float s = (float)Math.Min(w / view.W, h / view.H);
        Sprite(path, x + w / 2, y + h / 2, s, 0, 0);
    }

    public void Frame(float x, float y, float w, float h)
    {
        using var p = new SKPaint { Color = new SKColor(0, 0, 0, 60), IsStroke = true, StrokeWidth = 1 };
        Canvas.DrawRect(x, y, w, h, p);
    }

    public void Label(string text, float x, float y) => Canvas.DrawText(text, x, y, SKTextAlign.Left, _font, _ink);

    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using SKImage img = _surface.Snapshot();
        using SKData data = img.Encode(SKEncodedImageFormat.Png, 90);
        File.WriteAllBytes(path, data.ToArray());
    }

    public void Dispose()
    {
        foreach ((SKSvg Svg, Box View) v in _cache.Values)
        {
            v.Svg.Dispose();
        }
        _font.Dispose();
        _ink.Dispose();
        _surface.Dispose();
    }
}
