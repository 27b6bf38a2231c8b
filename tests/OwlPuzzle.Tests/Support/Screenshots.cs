using OwlPuzzle.Platform.Art;

namespace OwlPuzzle.Tests.Support;

/// <summary>Checks on the pictures the game's window saves (--screenshot).</summary>
public static class Screenshots
{
    /// <summary>The picture, decoded; a broken file fails the test with the decoder's line.</summary>
    public static PixelBuffer Load(string png) => PixelBuffer.Decode(File.ReadAllBytes(png), png, line => Assert.Fail(line))!;

    /// <summary>Every pixel along the picture's four edges is drawn (none is left black), so the picture
    /// reaches all the way round the window. <paramref name="what"/> names the picture in the failure.</summary>
    public static void AssertEdgesDrawn(PixelBuffer shot, string what)
    {
        for (int x = 0; x < shot.Width; x++)
        {
            AssertDrawn(shot, x, 0, what);
            AssertDrawn(shot, x, shot.Height - 1, what);
        }
        for (int y = 0; y < shot.Height; y++)
        {
            AssertDrawn(shot, 0, y, what);
            AssertDrawn(shot, shot.Width - 1, y, what);
        }
    }

    private static void AssertDrawn(PixelBuffer shot, int x, int y, string what)
    {
        Rgba8 c = shot.GetPixel(x, y);
        Assert.False(c.R < 8 && c.G < 8 && c.B < 8, $"the pixel at ({x}, {y}) of {what} is black: it was not drawn");
    }
}
