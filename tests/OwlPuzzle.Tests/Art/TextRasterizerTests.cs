/*
 * Renders short texts and inspects the ink, the size and the log lines about missing glyphs.
 * Results depend on the fonts installed on the machine, so sizes are checked loosely and one test
 * first asks the font manager what to expect. MachineHasFontFor answers that question, and
 * CountInk measures how much was drawn.
 */
using OwlPuzzle.Platform.Art;
using SkiaSharp;

namespace OwlPuzzle.Tests.Art;

public class TextRasterizerTests
{
    /// <summary>
    /// Opaque ink, so a fully covered pixel must equal this value exactly.
    /// </summary>
    static readonly Rgba8 Ink = new(20, 60, 200, 255);

    [Theory]
    [InlineData("Owl", 'O')]
    [InlineData("Сова", 'С')]
    [InlineData("猫头鹰", '猫')]
    public void Each_script_is_drawn_or_its_missing_font_reported_once(string text, char sample)
    {
        var log = new LogLines();
        using var rasterizer = new TextRasterizer(log);
        bool machineHasFont = MachineHasFontFor(sample);

        PixelBuffer pixels = rasterizer.Render(text, 32f, Ink);

        // The bounds are loose because each machine may pick another font. Only the height has a
        // firm floor, the text size of 32.
        Assert.True(pixels.Width > 20 && pixels.Height >= 32, $"{pixels.Width}x{pixels.Height}");
        // Ink is required in both cases, so a missing font must still draw some replacement shape.
        Assert.True(CountInk(pixels) > 30, "no ink drawn");
        if (machineHasFont)
        {
            Assert.Empty(log.Lines);
        }
        else
        {
            // X4 pads the code to four hex digits, so 'O' would be looked for as U+004F.
            Assert.Contains($"U+{(int)sample:X4}", Assert.Single(log.Lines));
        }
    }

    [Fact]
    public void Characters_no_font_has_fall_back_with_one_line_only_the_first_time()
    {
        var log = new LogLines();
        using var rasterizer = new TextRasterizer(log);
        // Both code points are private-use characters, which fonts rarely cover, and each takes
        // two chars in the string. The letters around them are ordinary text that must still be
        // drawn.
        string text = "A" + char.ConvertFromUtf32(0x10FFFD) + char.ConvertFromUtf32(0x10FFFC) + "B";

        PixelBuffer first = rasterizer.Render(text, 24f, Ink);
        // The second render repeats the same text, so the single line below proves that a reported
        // character is remembered by the rasterizer.
        rasterizer.Render(text, 24f, Ink);

        string line = Assert.Single(log.Lines);
        Assert.Contains("U+10FFFD", line);
        Assert.Contains("U+10FFFC", line);
        Assert.Contains(rasterizer.DefaultFamily, line);
        Assert.True(CountInk(first) > 10);
    }

    [Fact]
    public void Ink_has_the_requested_colour_premultiplied()
    {
        using var rasterizer = new TextRasterizer(new LogLines());

        PixelBuffer pixels = rasterizer.Render("HHH", 48f, Ink);

        // Fully covered pixels carry the colour itself; edge pixels carry it scaled by their coverage.
        bool sawSolid = false;
        for (int y = 0; y < pixels.Height; y++)
        {
            for (int x = 0; x < pixels.Width; x++)
            {
                Rgba8 p = pixels.GetPixel(x, y);
                if (p.A == 0)
                {
                    continue;
                }

                // A premultiplied channel can never exceed its alpha, which holds for edge pixels
                // whatever their coverage.
                Assert.True(p.R <= p.A && p.G <= p.A && p.B <= p.A, $"({x},{y}) {p} is not premultiplied");
                if (p.A == 255)
                {
                    sawSolid = true;
                    Assert.Equal(Ink, p);
                }
            }
        }
        // Without this the colour check could pass on a render that has no fully covered pixel at
        // all.
        Assert.True(sawSolid);
    }

    [Fact]
    public void Lines_stack_and_empty_text_is_one_clear_pixel()
    {
        using var rasterizer = new TextRasterizer(new LogLines());

        PixelBuffer one = rasterizer.Render("Bär", 30f, Ink);
        PixelBuffer two = rasterizer.Render("Bär\nBär", 30f, Ink);
        PixelBuffer empty = rasterizer.Render("", 30f, Ink);

        Assert.Equal(one.Width, two.Width);
        // Two lines may be up to 4 pixels shorter than two separate images, since rounding or edge
        // space need not double. If one line is 40 high, 76 to 80 is accepted.
        Assert.InRange(two.Height, one.Height * 2 - 4, one.Height * 2);
        Assert.Equal((1, 1), (empty.Width, empty.Height));
        Assert.Equal(Rgba8.Transparent, empty.GetPixel(0, 0));
    }

    static bool MachineHasFontFor(char c)
    {
        // Not disposed: the font manager may hand the same typeface to the rasterizer.
        SKTypeface? face = SKFontManager.Default.MatchCharacter(c);
        if (face is null)
        {
            return false;
        }

        using var font = new SKFont(face);
        // A matched typeface is not taken as proof, so the glyph itself is looked up. Only the
        // SKFont wrapper is disposed here.
        return font.ContainsGlyph(c);
    }

    /// <summary>
    /// Counts pixels with alpha above 128, so faint edge pixels are left out of the total.
    /// </summary>
    static int CountInk(PixelBuffer pixels)
    {
        int count = 0;
        for (int y = 0; y < pixels.Height; y++)
        {
            for (int x = 0; x < pixels.Width; x++)
            {
                if (pixels.GetPixel(x, y).A > 128)
                {
                    count++;
                }
            }
        }

        return count;
    }
}
