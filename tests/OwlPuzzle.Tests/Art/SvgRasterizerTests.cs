/*
 * Turns SVG text or files into pixels and checks the size, orientation, colour and failure
 * handling of the result. Parse yields an SvgArt or null, and Rasterize then draws that art at a
 * given scale. Most drawings fill a known region with red, so sampling one or two pixels is enough
 * to show where the drawing landed. An SvgArt is disposable, so the tests that get one hold it
 * with using.
 */
using System.Numerics;
using OwlPuzzle.Platform.Art;

namespace OwlPuzzle.Tests.Art;

public class SvgRasterizerTests
{
    /// <summary>
    /// Fully opaque, so its bytes are the same with or without premultiplied alpha.
    /// </summary>
    static readonly Rgba8 Red = new(255, 0, 0, 255);

    /// <summary>
    /// The rows cover text that is not well-formed XML, a root that is not svg, and documents from
    /// which no positive size can be read.
    /// </summary>
    public static TheoryData<string, string> BrokenSvgs => new()
    {
        { "not xml", "<svg this is not xml" },
        { "empty", "" },
        { "whitespace", "   \n  " },
        { "html root", "<html><body>hello</body></html>" },
        { "unclosed", "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10'><rect width='5' height='5'>" },
        { "no size at all", "<svg xmlns='http://www.w3.org/2000/svg'><rect width='30' height='20'/></svg>" },
        { "viewBox not numbers", "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 abc 50'><rect/></svg>" },
        { "zero-width viewBox", "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 0 50'><rect/></svg>" },
        { "negative viewBox", "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 -10 50'><rect/></svg>" },
    };

    [Theory]
    [MemberData(nameof(BrokenSvgs))]
    public void Broken_svg_logs_one_error_naming_it_and_yields_nothing(string name, string text)
    {
        var log = new LogLines();

        SvgArt? art = SvgRasterizer.Parse(text, name, log);

        Assert.Null(art);
        // Single demands exactly one line, so a failure must be neither silent nor reported at
        // several levels.
        string line = Assert.Single(log.Lines);
        Assert.Contains(name, line);
    }

    [Fact]
    public void Missing_or_broken_file_logs_one_error_and_yields_no_pixels()
    {
        string folder = Directory.CreateTempSubdirectory("owl-svg-").FullName;
        try
        {
            string missing = Path.Combine(folder, "nope.svg");
            string broken = Path.Combine(folder, "broken.svg");
            // The text stops inside the rect tag, so this file can be read but not parsed, while
            // the other path is never created.
            File.WriteAllText(broken, "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10'><rect");

            foreach (string? path in new[] { missing, broken })
            {
                // A new log per path makes the single-line check count for each file separately.
                var log = new LogLines();
                Assert.Null(SvgRasterizer.RasterizeFile(path, 1f, log));
                Assert.Contains(path, Assert.Single(log.Lines));
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData(1f, 100, 50)]
    [InlineData(2f, 200, 100)]
    [InlineData(0.5f, 50, 25)]
    public void Rasterised_svg_is_upright_at_the_requested_scale(float scale, int width, int height)
    {
        // Only the top-left quarter is red: a flipped or mirrored raster puts red elsewhere.
        const string svg = "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 100 50'>"
            + "<rect x='0' y='0' width='50' height='25' fill='#ff0000'/></svg>";
        var log = new LogLines();
        using SvgArt art = SvgRasterizer.Parse(svg, "quarter", log)!;

        PixelBuffer pixels = art.Rasterize(scale);

        Assert.Empty(log.Lines);
        // World size and pivot stay in viewBox units at each scale, and only the pixel size is
        // multiplied. The pivot is the centre of the 100 by 50 box.
        Assert.Equal(new Vector2(100, 50), art.WorldSize);
        Assert.Equal(new Vector2(50, 25), art.Pivot);
        Assert.Equal((width, height), (pixels.Width, pixels.Height));
        // At scale 1 the three samples are (12, 6) inside the red quarter, (12, 43) below it and
        // (87, 6) to its right. Deriving them from width and height keeps them in the same regions
        // at other scales.
        Assert.Equal(Red, pixels.GetPixel(width / 8, height / 8));
        Assert.Equal(Rgba8.Transparent, pixels.GetPixel(width / 8, height * 7 / 8));
        Assert.Equal(Rgba8.Transparent, pixels.GetPixel(width * 7 / 8, height / 8));
    }

    [Fact]
    public void World_size_is_the_viewBox_whatever_width_and_height_say()
    {
        // A viewBox that starts at (10, 20), inside a document that claims to be 400x50.
        const string svg = "<svg xmlns='http://www.w3.org/2000/svg' width='400' height='50' viewBox='10 20 100 50'>"
            + "<rect x='10' y='20' width='50' height='50' fill='#ff0000'/></svg>";
        using SvgArt art = SvgRasterizer.Parse(svg, "offset", new LogLines())!;

        PixelBuffer pixels = art.Rasterize(1f);

        Assert.Equal(new Vector2(100, 50), art.WorldSize);
        Assert.Equal((100, 50), (pixels.Width, pixels.Height));
        // With the viewBox origin taken off, pixel (25, 25) shows document point (35, 45), inside
        // the rect that spans x 10 to 60. Pixel (75, 25) shows x 85, which is past it.
        Assert.Equal(Red, pixels.GetPixel(25, 25));
        Assert.Equal(Rgba8.Transparent, pixels.GetPixel(75, 25));
    }

    [Fact]
    public void Without_a_viewBox_plain_width_and_height_give_the_size()
    {
        const string svg = "<svg xmlns='http://www.w3.org/2000/svg' width='30' height='20'><rect width='30' height='20' fill='#ff0000'/></svg>";
        using SvgArt art = SvgRasterizer.Parse(svg, "sized", new LogLines())!;

        // With no viewBox the size falls back to the width and height attributes, and one unit is
        // still one pixel at scale 1.
        Assert.Equal(new Vector2(30, 20), art.WorldSize);
        Assert.Equal(Red, art.Rasterize(1f).GetPixel(15, 10));
    }

    [Fact]
    public void Pixels_are_premultiplied()
    {
        const string svg = "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10'>"
            + "<rect width='10' height='10' fill='#ff0000' fill-opacity='0.5'/></svg>";
        using SvgArt art = SvgRasterizer.Parse(svg, "half", new LogLines())!;

        Rgba8 pixel = art.Rasterize(1f).GetPixel(5, 5);

        // Half of 255 is 127.5, so alpha and red may land on 127 or 128. Straight alpha would
        // leave red at 255 and fail.
        Assert.True(pixel.IsClose(new Rgba8(128, 0, 0, 128), 1), $"got {pixel}");
    }

    /// <summary>
    /// At scale 100 the art would be 20000 by 10000, so the longer side is cut to 4096 and the
    /// other follows at 2048 to keep the 2:1 shape. Zero, negative and NaN scales give the size of
    /// scale 1.
    /// </summary>
    [Theory]
    [InlineData(100f, 4096, 2048)]
    [InlineData(1000f, 4096, 2048)]
    [InlineData(0f, 200, 100)]
    [InlineData(-3f, 200, 100)]
    [InlineData(float.NaN, 200, 100)]
    public void Pixel_size_stays_within_the_largest_image_and_keeps_the_shape(float scale, int width, int height)
    {
        const string svg = "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 200 100'><rect width='200' height='100'/></svg>";
        using SvgArt art = SvgRasterizer.Parse(svg, "wide", new LogLines())!;

        // Asks for the size alone, so the huge scales are checked without drawing a large image.
        Assert.Equal((width, height), art.PixelSizeAt(scale));
    }
}
