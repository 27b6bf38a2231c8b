/*
 * Compares the committed icon files byte for byte with what IconSet makes, then walks through each
 * format's headers at fixed offsets, without help from the code that writes them. BMP and ICO
 * numbers are little-endian, ICNS numbers big-endian. PngSize decodes the pictures held in the ICO
 * and ICNS containers. The last two tests read no files and give IconFormats small inputs of their
 * own.
 */
using System.Buffers.Binary;
using System.Text;
using OwlPuzzle.Platform.Art;
using OwlPuzzle.Release;

namespace OwlPuzzle.Tests.ReleaseTests;

/// <summary>The owl icon: the committed files are what the owl picture makes, and each desktop's
/// format holds the pictures it promises.</summary>
public sealed class IconTests
{
    private static string IconFile(string name) => Path.Combine(ReleaseFolders.Repository, IconSet.Folder, name);

    /// <summary>
    /// Runs the decoder instead of picking the size out of the header, so a PNG it cannot read
    /// fails with the decoder's own error text.
    /// </summary>
    private static (int Width, int Height) PngSize(ReadOnlySpan<byte> png)
    {
        Assert.True(PixelBuffer.TryDecode(png, out PixelBuffer? image, out string error), error);
        return (image.Width, image.Height);
    }

    [Fact]
    public void The_committed_icon_files_are_the_ones_the_owl_picture_makes()
    {
        IReadOnlyDictionary<string, byte[]> made = IconSet.Make(ReleaseFolders.Repository);

        // Both name lists are sorted the same way, as neither the folder nor the dictionary
        // promises an order. Comparing them whole also catches a leftover file that is no longer
        // made.
        string[] committed = Directory.GetFiles(Path.Combine(ReleaseFolders.Repository, IconSet.Folder)).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
        Assert.Equal(made.Keys.Order(StringComparer.Ordinal), committed);
        foreach ((string name, byte[] bytes) in made)
        {
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(IconFile(name))),
                $"{IconSet.Folder}/{name} is not what the owl picture makes now: run tools/release.sh icons");
        }
    }

    [Fact]
    public void The_window_icon_is_embedded_where_the_window_library_looks_and_is_an_owl_with_clear_corners()
    {
        using Stream? resource = typeof(OwlPuzzle.Desktop.Program).Assembly.GetManifestResourceStream("Icon.bmp");
        Assert.NotNull(resource);
        byte[] bmp = new byte[resource.Length];
        resource.ReadExactly(bmp);

        // The embedded bytes equal the committed file, so the checks below hold for both. A BMP
        // header keeps the start of the pixels at 10, the width at 18, the height at 22 and the
        // bits per pixel at 28.
        Assert.Equal(File.ReadAllBytes(IconFile("Icon.bmp")), bmp);
        int size = IconSet.WindowIconSize;
        Assert.Equal("BM", Encoding.ASCII.GetString(bmp, 0, 2));
        Assert.Equal(size, BinaryPrimitives.ReadInt32LittleEndian(bmp.AsSpan(18)));
        Assert.Equal(size, BinaryPrimitives.ReadInt32LittleEndian(bmp.AsSpan(22)));
        Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(bmp.AsSpan(28)));
        int pixels = BinaryPrimitives.ReadInt32LittleEndian(bmp.AsSpan(10));
        // Rows are stored bottom first, so a row counted from the top has to be flipped; alpha is
        // the last of a pixel's four bytes. With size 2, Alpha(0, 0) would read pixels + (1 * 2 +
        // 0) * 4 + 3 = pixels + 11.
        byte Alpha(int x, int yFromTop) => bmp[pixels + ((size - 1 - yFromTop) * size + x) * 4 + 3];
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(size - 1, size - 1));
        Assert.Equal(255, Alpha(size / 2, size / 2));
    }

    [Fact]
    public void The_windows_icon_holds_each_size_as_png()
    {
        byte[] ico = File.ReadAllBytes(IconFile("OwlPuzzle.ico"));

        // Type 1 marks an icon; a cursor file has 2 here.
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(IconSet.IcoSizes.Length, count);
        for (int i = 0; i < count; i++)
        {
            // Entries of 16 bytes follow a 6-byte header, so entry 2 starts at 6 + 32 = 38.
            ReadOnlySpan<byte> entry = ico.AsSpan(6 + 16 * i, 16);
            // The width has a single byte, which cannot hold 256, so the format writes 0 for it.
            int side = entry[0] == 0 ? 256 : entry[0];
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(IconSet.IcoSizes[i], side);
            Assert.Equal((side, side), PngSize(ico.AsSpan(offset, length)));
        }
    }

    [Fact]
    public void The_mac_icon_holds_one_png_chunk_per_type_at_its_size()
    {
        byte[] icns = File.ReadAllBytes(IconFile("OwlPuzzle.icns"));

        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
        var found = new List<(string, (int, int))>();
        // Chunks start after the 8-byte file header. A chunk's length includes its own 8 bytes of
        // type and length, so the PNG takes length - 8 bytes and the next chunk begins length
        // bytes on.
        for (int at = 8; at < icns.Length;)
        {
            string type = Encoding.ASCII.GetString(icns, at, 4);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
            found.Add((type, PngSize(icns.AsSpan(at + 8, length - 8))));
            at += length;
        }
        // The 2x types hold twice the pixels of the size they stand for.
        (string, (int, int))[] expected = [("icp4", (16, 16)), ("icp5", (32, 32)), ("ic11", (32, 32)), ("icp6", (64, 64)), ("ic12", (64, 64)),
            ("ic07", (128, 128)), ("ic08", (256, 256)), ("ic13", (256, 256)), ("ic09", (512, 512)), ("ic14", (512, 512))];
        // Compares order as well as content, so a missing, extra or misplaced chunk fails.
        Assert.Equal(expected, found);
    }

    [Fact]
    public void The_window_bmp_stores_straight_colours_bottom_row_first()
    {
        var image = new PixelBuffer(2, 2);
        image.SetPixel(0, 0, Rgba8.Premultiply(200, 100, 50, 255)); // top left, opaque
        image.SetPixel(1, 0, Rgba8.Premultiply(200, 100, 50, 128)); // top right, half clear
        image.SetPixel(0, 1, Rgba8.Transparent);
        image.SetPixel(1, 1, Rgba8.Premultiply(10, 20, 30, 255));

        byte[] bmp = IconFormats.Bmp(image);

        int pixels = BinaryPrimitives.ReadInt32LittleEndian(bmp.AsSpan(10));
        // Four pixels of 4 bytes make 16; rows of 32-bit pixels need no padding.
        Assert.Equal(bmp.Length, pixels + 16);
        Assert.Equal(3u, BinaryPrimitives.ReadUInt32LittleEndian(bmp.AsSpan(30))); // bit fields
        // The alpha mask lies 52 bytes into the info header, which follows the 14-byte file
        // header.
        Assert.Equal(0xFF000000u, BinaryPrimitives.ReadUInt32LittleEndian(bmp.AsSpan(14 + 52))); // alpha mask
        // Rows bottom-up, each pixel blue, green, red, alpha.
        Assert.Equal(new byte[] { 0, 0, 0, 0, 30, 20, 10, 255, 50, 100, 200, 255 }, bmp.AsSpan(pixels, 12).ToArray());
        // The top right pixel comes last. Its colours were multiplied by alpha and divided back,
        // which can lose a step: 200 * 128 / 255 is about 100, and 100 * 255 / 128 is about 199.
        // Hence the ranges of one either way.
        byte[] halfClear = bmp.AsSpan(pixels + 12, 4).ToArray();
        Assert.Equal(128, halfClear[3]);
        Assert.InRange(halfClear[2], 199, 201);
        Assert.InRange(halfClear[1], 99, 101);
        Assert.InRange(halfClear[0], 49, 51);
    }

    /// <summary>
    /// 128 is refused just as a 2x picture; plain 128 has the type ic07. 300 and 20 have no type in
    /// the icon's list.
    /// </summary>
    [Theory]
    [InlineData(300, false)]
    [InlineData(128, true)]
    [InlineData(20, false)]
    public void A_size_no_icon_type_holds_is_refused(int size, bool retina)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => IconFormats.IcnsType(size, retina));
        // The ICO limit is 256, so 20 is left out here. The three bytes are no PNG; the size alone
        // must cause the refusal.
        if (size > 256)
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => IconFormats.Ico([(size, [1, 2, 3])]));
        }
    }
}
