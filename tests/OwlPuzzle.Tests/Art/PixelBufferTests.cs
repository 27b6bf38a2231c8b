/*
 * Checks the pixel container: encoding and decoding, the limits on image size, and the version
 * counter that tracks changes. Test images come from PixelBuffer itself or straight from
 * SkiaSharp, which can produce files the buffer would refuse. TryDecode reports failure through
 * its return value and error text, while Decode returns null and writes to the log.
 */
using OwlPuzzle.Platform.Art;
using SkiaSharp;

namespace OwlPuzzle.Tests.Art;

public class PixelBufferTests
{
    [Fact]
    public void Png_round_trip_keeps_every_pixel()
    {
        // Unequal sides and a different colour in each corner expose swapped axes or flipped rows.
        // The pixels left unset are compared too.
        var image = new PixelBuffer(5, 3);
        image.SetPixel(0, 0, new Rgba8(255, 0, 0, 255));
        image.SetPixel(4, 0, new Rgba8(0, 255, 0, 255));
        image.SetPixel(0, 2, new Rgba8(0, 0, 255, 255));
        image.SetPixel(4, 2, new Rgba8(10, 20, 30, 255));
        // Premultiplying scales each colour by 128/255, so this pixel is stored as about (100, 50,
        // 25, 128).
        image.SetPixel(2, 1, Rgba8.Premultiply(200, 100, 50, 128));

        Assert.True(PixelBuffer.TryDecode(image.EncodePng(), out PixelBuffer? back, out string? error), error);

        Assert.Equal((5, 3), (back.Width, back.Height));
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 5; x++)
            {
                Rgba8 expected = image.GetPixel(x, y);
                Rgba8 actual = back.GetPixel(x, y);
                // Half-transparent colour goes through PNG's straight alpha and may round by one.
                Assert.True(actual.IsClose(expected, expected.A == 255 ? 0 : 2), $"({x},{y}): {actual} instead of {expected}");
            }
        }
    }

    [Fact]
    public void Jpeg_decodes_to_opaque_pixels()
    {
        using var bitmap = new SKBitmap(16, 16);
        bitmap.Erase(new SKColor(40, 120, 200));
        using SKData jpeg = bitmap.Encode(SKEncodedImageFormat.Jpeg, 95);

        Assert.True(PixelBuffer.TryDecode(jpeg.ToArray(), out PixelBuffer? image, out string? error), error);

        // JPEG is lossy, so a tolerance of 4 is allowed. The bitmap is one flat colour, which
        // keeps the compression error small.
        Assert.True(image.GetPixel(8, 8).IsClose(new Rgba8(40, 120, 200, 255), 4), image.GetPixel(8, 8).ToString());
    }

    /// <summary>
    /// Each row breaks just one limit. The last uses 40 bytes, less than the 45 that a PNG needs
    /// for its signature, header and end chunk alone.
    /// </summary>
    public static TheoryData<string, int, int, int, int> OversizedImages => new()
    {
        // name, image width, height, side limit, byte limit
        { "wider than the largest side", PixelBuffer.MaxSide + 1, 1, PixelBuffer.MaxSide, PixelBuffer.MaxEncodedBytes },
        { "taller than the largest side", 1, PixelBuffer.MaxSide + 1, PixelBuffer.MaxSide, PixelBuffer.MaxEncodedBytes },
        { "over a smaller side limit", 64, 64, 32, PixelBuffer.MaxEncodedBytes },
        { "over the byte limit", 64, 64, PixelBuffer.MaxSide, 40 },
    };

    [Theory]
    [MemberData(nameof(OversizedImages))]
    public void Oversized_image_is_refused_with_a_reason(string name, int width, int height, int maxSide, int maxBytes)
    {
        byte[] png = MakePng(width, height);

        bool decoded = PixelBuffer.TryDecode(png, out PixelBuffer? image, out string? error, maxSide, maxBytes);

        Assert.False(decoded, name);
        Assert.Null(image);
        // The message must name the limit that was broken: the byte limit if the file is longer
        // than it, otherwise the side limit.
        Assert.Contains(maxBytes < png.Length ? $"{maxBytes}" : $"{maxSide}", error);
    }

    [Fact]
    public void A_limit_above_the_largest_side_does_not_lift_it()
    {
        byte[] png = MakePng(PixelBuffer.MaxSide + 1, 1);

        // The caller's limit can only tighten the built-in one, so even int.MaxValue must not let
        // MaxSide + 1 through.
        Assert.False(PixelBuffer.TryDecode(png, out _, out _, maxSide: int.MaxValue));
    }

    public static TheoryData<string, byte[]> BrokenImages()
    {
        // The last two rows are cut from a valid PNG: half of its bytes, and the 8 signature bytes
        // with nothing behind them. Both look like PNG at the start, so checking the signature is
        // not enough.
        byte[] png = MakePng(32, 32);
        return new()
        {
            { "empty", [] },
            { "text", "hello, this is not an image"u8.ToArray() },
            { "truncated png", png[..(png.Length / 2)] },
            { "png signature only", png[..8] },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenImages))]
    public void Broken_image_is_refused_and_logged_once(string name, byte[] bytes)
    {
        var log = new LogLines();

        Assert.Null(PixelBuffer.Decode(bytes, name, log));

        // Single fails on zero lines as well as on two, so the refusal must be logged but not
        // repeated.
        Assert.Contains(name, Assert.Single(log.Lines));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(PixelBuffer.MaxSide + 1, 1)]
    [InlineData(-5, 10)]
    public void Impossible_sizes_cannot_be_created(int width, int height)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new PixelBuffer(width, height));
    }

    [Fact]
    public void Every_change_moves_the_version()
    {
        var image = new PixelBuffer(2, 2);
        int start = image.Version;
        image.SetPixel(1, 1, Rgba8.White);
        int afterSet = image.Version;
        image.Fill(Rgba8.Black);
        int afterFill = image.Version;
        // Byte 0 is the red channel of pixel (0, 0), which turns the black fill into (7, 0, 0,
        // 255). A direct write is followed by MarkChanged so that the version moves for it.
        image.Bytes[0] = 7;
        image.MarkChanged();

        // The comparison is strict at each step, so a reader that remembers the last version can
        // detect each of the three changes.
        Assert.True(start < afterSet && afterSet < afterFill && afterFill < image.Version);
        Assert.Equal(new Rgba8(7, 0, 0, 255), image.GetPixel(0, 0));
    }

    /// <summary>
    /// Goes through SkiaSharp because the PixelBuffer constructor throws for sides above MaxSide,
    /// and the tests need such files.
    /// </summary>
    static byte[] MakePng(int width, int height)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        bitmap.Erase(SKColors.Orange);
        using SKData png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }
}
