using System.Text;
using SkiaSharp;

namespace OwlPuzzle.Platform.Art;

/// <summary>
/// Draws text into pixel buffers with the machine's fonts. Each run of text gets a typeface that has
/// its characters (SKFontManager.MatchCharacter), so Latin, Cyrillic and CJK mix in one label wherever
/// such fonts are installed. Characters no installed font has are drawn with the default typeface
/// (usually as empty boxes) and reported once, in one log line.
/// </summary>
/// <remarks>Not thread-safe: use one instance per thread.</remarks>
public sealed class TextRasterizer : IDisposable
{
    /// <summary>Largest font size accepted, in pixels.</summary>
    public const float MaxPixelSize = 512f;

    readonly Action<string> _logError;
    readonly SKFontManager _fonts;
    readonly SKTypeface _defaultTypeface;
    readonly SKFont _defaultProbe;
    readonly Dictionary<int, SKTypeface?> _fallbackByCodepoint = new();
    readonly HashSet<int> _reported = new();
    readonly List<Run> _runs = new();
    readonly List<int> _missing = new();

    /// <param name="logError">Receives one line per text that needed characters no font has.</param>
    /// <param name="familyName">Preferred font family; the system default when null or not installed.</param>
    /// <param name="fontFile">A font file (TrueType or OpenType) to draw with before any installed font;
    /// when it cannot be read, one line says so and the family or the system default serves.</param>
    public TextRasterizer(Action<string> logError, string? familyName = null, string? fontFile = null)
    {
        _logError = logError;
        _fonts = SKFontManager.Default;
        SKTypeface? chosen = null;
        if (!string.IsNullOrEmpty(fontFile))
        {
            chosen = File.Exists(fontFile) ? SKTypeface.FromFile(fontFile) : null;
            if (chosen is null)
            {
                logError($"font file '{fontFile}' could not be read; using the default typeface");
            }
            else
            {
                FontFile = fontFile;
            }
        }
        if (chosen is null && !string.IsNullOrEmpty(familyName))
        {
            chosen = _fonts.MatchFamily(familyName, SKFontStyle.Bold);
            if (chosen is null)
            {
                logError($"font family '{familyName}' is not installed; using the default typeface");
            }
        }
        _defaultTypeface = chosen ?? _fonts.MatchFamily(null, SKFontStyle.Bold) ?? SKTypeface.Default;
        _defaultProbe = new SKFont(_defaultTypeface);
    }

    /// <summary>Family name of the typeface used where no other is needed.</summary>
    public string DefaultFamily => _defaultTypeface.FamilyName;

    /// <summary>The font file in use, when one was given and could be read.</summary>
    public string? FontFile { get; }

    /// <summary>Adds to <paramref name="into"/> every character of <paramref name="text"/> (other than
    /// spaces and controls) that the typeface in use lacks, each once, in text order.</summary>
    public void FindMissing(string text, List<int> into)
    {
        foreach (Rune rune in (text ?? "").EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune) || Rune.IsControl(rune))
            {
                continue;
            }

            if (!_defaultProbe.ContainsGlyph(rune.Value) && !into.Contains(rune.Value))
            {
                into.Add(rune.Value);
            }
        }
    }

    /// <summary>The pixel size of the buffer <see cref="Render"/> makes for this text and size.</summary>
    public (int Width, int Height) MeasureBuffer(string text, float pixelSize)
    {
        pixelSize = ClampSize(pixelSize);
        string[] lines = (text ?? "").Replace("\r\n", "\n").Split('\n');
        float lineHeight = LineHeight(pixelSize, out _);
        float widest = 0f;
        foreach (string line in lines)
        {
            widest = MathF.Max(widest, MeasureLine(line, pixelSize));
        }

        _missing.Clear();
        return BufferSize(widest, lineHeight, lines.Length);
    }

    static float ClampSize(float pixelSize) => MathF.Min(pixelSize >= 1f ? pixelSize : 1f, MaxPixelSize);

    float LineHeight(float pixelSize, out SKFontMetrics metrics)
    {
        using var font = new SKFont(_defaultTypeface, pixelSize) { Subpixel = true, Edging = SKFontEdging.Antialias };
        metrics = font.Metrics;
        float lineHeight = MathF.Ceiling(metrics.Descent - metrics.Ascent + metrics.Leading);
        return lineHeight < 1f ? MathF.Ceiling(pixelSize * 1.2f) : lineHeight;
    }

    const int Margin = 1;

    static (int Width, int Height) BufferSize(float widest, float lineHeight, int lines) =>
        widest <= 0f
            ? (1, 1)
            : (Math.Clamp((int)MathF.Ceiling(widest) + 2 * Margin, 1, PixelBuffer.MaxSide),
               Math.Clamp((int)(lineHeight * lines) + 2 * Margin, 1, PixelBuffer.MaxSide));

    /// <summary>
    /// Renders <paramref name="text"/> (lines split at '\n', each centred) at <paramref name="pixelSize"/>
    /// in a straight-alpha <paramref name="colour"/>. The buffer is just large enough for the text plus a
    /// one-pixel margin; empty text gives a 1x1 transparent buffer.
    /// </summary>
    public PixelBuffer Render(string text, float pixelSize, Rgba8 colour)
    {
        pixelSize = ClampSize(pixelSize);
        text ??= "";
        string[] lines = text.Replace("\r\n", "\n").Split('\n');
        float lineHeight = LineHeight(pixelSize, out SKFontMetrics metrics);

        _missing.Clear();
        float[] widths = new float[lines.Length];
        float widest = 0f;
        for (int i = 0; i < lines.Length; i++)
        {
            widths[i] = MeasureLine(lines[i], pixelSize);
            widest = MathF.Max(widest, widths[i]);
        }
        ReportMissing(text);

        if (widest <= 0f)
        {
            return new PixelBuffer(1, 1);
        }

        const int margin = Margin;
        (int width, int height) = BufferSize(widest, lineHeight, lines.Length);
        var buffer = new PixelBuffer(width, height);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        unsafe
        {
            fixed (byte* p = buffer.Bytes)
            {
                using var surface = SKSurface.Create(info, (IntPtr)p, width * 4);
                SKCanvas canvas = surface.Canvas;
                canvas.Clear(SKColors.Transparent);
                using var paint = new SKPaint
                {
                    Color = new SKColor(colour.R, colour.G, colour.B, colour.A),
                    IsAntialias = true,
                };
                for (int i = 0; i < lines.Length; i++)
                {
                    float x = margin + (width - 2 * margin - widths[i]) * 0.5f;
                    float baseline = margin + i * lineHeight - metrics.Ascent;
                    DrawLine(canvas, lines[i], x, baseline, pixelSize, paint);
                }
                canvas.Flush();
            }
        }
        buffer.MarkChanged();
        return buffer;
    }

    /// <summary>Width of the widest line at <paramref name="pixelSize"/>, in pixels.</summary>
    public float MeasureWidth(string text, float pixelSize)
    {
        float widest = 0f;
        foreach (string line in (text ?? "").Replace("\r\n", "\n").Split('\n'))
        {
            widest = MathF.Max(widest, MeasureLine(line, pixelSize));
        }

        return widest;
    }

    float MeasureLine(string line, float pixelSize)
    {
        SplitRuns(line);
        float width = 0f;
        foreach (Run run in _runs)
        {
            using var font = new SKFont(run.Typeface, pixelSize) { Subpixel = true };
            width += font.MeasureText(line.AsSpan(run.Start, run.Length));
        }
        return width;
    }

    void DrawLine(SKCanvas canvas, string line, float x, float baseline, float pixelSize, SKPaint paint)
    {
        SplitRuns(line);
        foreach (Run run in _runs)
        {
            using var font = new SKFont(run.Typeface, pixelSize) { Subpixel = true, Edging = SKFontEdging.Antialias };
            string piece = line.Substring(run.Start, run.Length);
            canvas.DrawText(piece, x, baseline, SKTextAlign.Left, font, paint);
            x += font.MeasureText(piece);
        }
    }

    /// <summary>Cuts a line into runs that one typeface can draw.</summary>
    void SplitRuns(string line)
    {
        _runs.Clear();
        int index = 0;
        SKTypeface? current = null;
        int runStart = 0;
        foreach (Rune rune in line.EnumerateRunes())
        {
            int length = rune.Utf16SequenceLength;
            SKTypeface face = current ?? _defaultTypeface;
            // Spaces and marks stay with the run they are in.
            bool neutral = Rune.IsWhiteSpace(rune) || Rune.IsControl(rune)
                || Rune.GetUnicodeCategory(rune) is System.Globalization.UnicodeCategory.NonSpacingMark;
            if (!neutral)
            {
                face = TypefaceFor(rune.Value);
            }

            if (current is null)
            {
                current = face;
            }
            else if (!ReferenceEquals(face, current))
            {
                _runs.Add(new Run(runStart, index - runStart, current));
                runStart = index;
                current = face;
            }
            index += length;
        }
        if (index > runStart)
        {
            _runs.Add(new Run(runStart, index - runStart, current ?? _defaultTypeface));
        }
    }

    SKTypeface TypefaceFor(int codepoint)
    {
        if (_defaultProbe.ContainsGlyph(codepoint))
        {
            return _defaultTypeface;
        }

        if (!_fallbackByCodepoint.TryGetValue(codepoint, out SKTypeface? face))
        {
            face = _fonts.MatchCharacter(_defaultTypeface.FamilyName, SKFontStyle.Bold, null, codepoint);
            if (face is not null)
            {
                using var probe = new SKFont(face);
                if (!probe.ContainsGlyph(codepoint))
                {
                    face = null;
                }
            }
            _fallbackByCodepoint[codepoint] = face;
        }
        if (face is null)
        {
            if (!_missing.Contains(codepoint))
            {
                _missing.Add(codepoint);
            }

            return _defaultTypeface;
        }
        return face;
    }

    void ReportMissing(string text)
    {
        if (_missing.Count == 0)
        {
            return;
        }

        var fresh = new StringBuilder();
        int shown = 0;
        foreach (int cp in _missing)
        {
            if (!_reported.Add(cp))
            {
                continue;
            }

            if (shown++ < 8)
            {
                fresh.Append(fresh.Length == 0 ? "" : ", ").Append(System.Globalization.CultureInfo.InvariantCulture, $"U+{cp:X4}");
            }
        }
        _missing.Clear();
        if (shown == 0)
        {
            return;
        }

        if (shown > 8)
        {
            fresh.Append(System.Globalization.CultureInfo.InvariantCulture, $" and {shown - 8} more");
        }

        string sample = text.Length > 40 ? text[..40] + "..." : text;
        _logError($"no installed font has {fresh} (in \"{sample}\"); drawing them with the default typeface {_defaultTypeface.FamilyName}");
    }

    public void Dispose()
    {
        _defaultProbe.Dispose();
        _fallbackByCodepoint.Clear();
    }

    readonly record struct Run(int Start, int Length, SKTypeface Typeface);
}
