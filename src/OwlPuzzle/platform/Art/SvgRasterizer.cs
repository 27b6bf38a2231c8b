using System.Numerics;
using SkiaSharp;
using Svg;
using Svg.Skia;

namespace OwlPuzzle.Platform.Art;

/// <summary>
/// Turns SVG files into <see cref="SvgArt"/> pictures and RGBA pixels. A file that cannot be read or
/// parsed logs one error line and yields null; no exception escapes.
/// </summary>
public static class SvgRasterizer
{
    /// <summary>SVG files larger than this are refused.</summary>
    public const long MaxFileBytes = 8 * 1024 * 1024;

    /// <summary>Reads and parses an SVG file.</summary>
    public static SvgArt? Load(string path, Action<string> logError)
    {
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                logError($"svg '{path}' not loaded: the file does not exist");
                return null;
            }
            if (info.Length > MaxFileBytes)
            {
                logError($"svg '{path}' not loaded: {info.Length} bytes is more than the {MaxFileBytes} allowed");
                return null;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            logError($"svg '{path}' not loaded: {e.Message}");
            return null;
        }
        return Parse(text, path, logError);
    }

    /// <summary>Parses SVG text; <paramref name="name"/> is used in the error line.</summary>
    public static SvgArt? Parse(string svgText, string name, Action<string> logError)
    {
        if (string.IsNullOrWhiteSpace(svgText))
        {
            logError($"svg '{name}' not loaded: the text is empty");
            return null;
        }
        try
        {
            var document = SvgDocument.FromSvg<SvgDocument>(svgText);
            if (document is null)
            {
                logError($"svg '{name}' not loaded: no <svg> root element");
                return null;
            }
            if (!TryWorldSize(document, out Vector2 size, out string? reason))
            {
                logError($"svg '{name}' not loaded: {reason}");
                return null;
            }
            // Draw the document at exactly its viewBox size, whatever width/height it declares,
            // so one user unit maps to one world unit.
            document.Width = new SvgUnit(SvgUnitType.User, size.X);
            document.Height = new SvgUnit(SvgUnitType.User, size.Y);
            var svg = new SKSvg();
            SKPicture? picture = svg.FromSvgDocument(document);
            if (picture is null)
            {
                svg.Dispose();
                logError($"svg '{name}' not loaded: it produced no picture");
                return null;
            }
            // The SKSvg owns its picture, so the art keeps both alive together.
            return new SvgArt(name, svg, picture, size);
        }
        catch (Exception e)
        {
            logError($"svg '{name}' not loaded: {e.GetType().Name}: {FirstLine(e.Message)}");
            return null;
        }
    }

    /// <summary>The world size of an SVG file (its viewBox, as <see cref="Load"/> gives it), without making
    /// its picture; null (one logged line) when the file cannot be read or has no usable size.</summary>
    public static Vector2? ReadWorldSize(string path, Action<string> logError)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxFileBytes)
            {
                logError($"svg '{path}' has no size: {(info.Exists ? "the file is too large" : "the file does not exist")}");
                return null;
            }
            var document = SvgDocument.FromSvg<SvgDocument>(File.ReadAllText(path));
            if (document is null || !TryWorldSize(document, out Vector2 size, out string? reason))
            {
                logError($"svg '{path}' has no size: {(document is null ? "no <svg> root element" : "it has no usable viewBox")}");
                return null;
            }
            return size;
        }
        catch (Exception e)
        {
            logError($"svg '{path}' has no size: {e.GetType().Name}: {FirstLine(e.Message)}");
            return null;
        }
    }

    /// <summary>Loads an SVG file and rasterises it at <paramref name="pixelsPerUnit"/>; null (one logged line) when it fails.</summary>
    public static PixelBuffer? RasterizeFile(string path, float pixelsPerUnit, Action<string> logError)
    {
        using SvgArt? art = Load(path, logError);
        return art?.Rasterize(pixelsPerUnit);
    }

    static bool TryWorldSize(SvgDocument document, out Vector2 size, out string reason)
    {
        SvgViewBox box = document.ViewBox;
        if (!box.Equals(SvgViewBox.Empty))
        {
            size = new Vector2(box.Width, box.Height);
            if (Usable(size))
            {
                reason = "";
                return true;
            }
            reason = $"its viewBox size {box.Width}x{box.Height} is not usable";
            return false;
        }
        // No viewBox: fall back to plain user-unit width and height.
        if (document.Width.Type is SvgUnitType.User or SvgUnitType.Pixel
            && document.Height.Type is SvgUnitType.User or SvgUnitType.Pixel)
        {
            size = new Vector2(document.Width.Value, document.Height.Value);
            if (Usable(size))
            {
                reason = "";
                return true;
            }
        }
        size = default;
        reason = "it has no usable viewBox (and no width/height in user units)";
        return false;
    }

    static bool Usable(Vector2 size) =>
        size.X > 0f && size.Y > 0f && float.IsFinite(size.X) && float.IsFinite(size.Y)
        && size.X <= 100_000f && size.Y <= 100_000f;

    static string FirstLine(string message)
    {
        int end = message.IndexOfAny(['\r', '\n']);
        return end < 0 ? message : message[..end];
    }
}
