using System.Buffers.Binary;
using System.Text;
using OwlPuzzle.Platform.Art;

namespace OwlPuzzle.Release;

/// <summary>The icon file formats of the three desktops, written from ready PNG images.</summary>
public static class IconFormats
{
    /// <summary>A Windows icon (.ico) holding each image as PNG (readable since Windows Vista); at most 256 pixels a side.</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        const int headerSize = 6;
        const int entrySize = 16;
        using var s = new MemoryStream();
        var w = new BinaryWriter(s);
        w.Write((ushort)0); // reserved
        w.Write((ushort)1); // an icon, not a cursor
        w.Write((ushort)images.Count);
        int offset = headerSize + entrySize * images.Count;
        foreach ((int size, byte[] png) in images)
        {
            if (size < 1 || size > 256)
            {
                throw new ArgumentOutOfRangeException(nameof(images), $"an .ico image is 1 to 256 pixels a side, not {size}");
            }
            w.Write((byte)(size == 256 ? 0 : size)); // 0 stands for 256
            w.Write((byte)(size == 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // colour planes
            w.Write((ushort)32); // bits per pixel
            w.Write((uint)png.Length);
            w.Write((uint)offset);
            offset += png.Length;
        }
        foreach ((_, byte[] png) in images)
        {
            w.Write(png);
        }
        w.Flush();
        return s.ToArray();
    }

    /// <summary>The .icns chunk type for a PNG of a given pixel size (the 1x type where there are two).</summary>
    public static string IcnsType(int size, bool retina) => (size, retina) switch
    {
        (16, false) => "icp4",
        (32, false) => "icp5",
        (64, false) => "icp6",
        (128, false) => "ic07",
        (256, false) => "ic08",
        (512, false) => "ic09",
        (32, true) => "ic11",
        (64, true) => "ic12",
        (256, true) => "ic13",
        (512, true) => "ic14",
        (1024, true) => "ic10",
        _ => throw new ArgumentOutOfRangeException(nameof(size), $"no .icns type holds a {size}-pixel {(retina ? "2x " : "")}image"),
    };

    /// <summary>A macOS icon (.icns): the "icns" header and one chunk (type, length, PNG) per image.</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> chunks)
    {
        int length = 8;
        foreach ((_, byte[] png) in chunks)
        {
            length += 8 + png.Length;
        }
        byte[] bytes = new byte[length];
        Encoding.ASCII.GetBytes("icns").CopyTo(bytes, 0);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(4), (uint)length);
        int at = 8;
        foreach ((string type, byte[] png) in chunks)
        {
            if (type.Length != 4)
            {
                throw new ArgumentException($"an .icns chunk type has four letters, not \"{type}\"", nameof(chunks));
            }
            Encoding.ASCII.GetBytes(type).CopyTo(bytes, at);
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(at + 4), (uint)(8 + png.Length));
            png.CopyTo(bytes, at + 8);
            at += 8 + png.Length;
        }
        return bytes;
    }

    /// <summary>
    /// A 32-bit BMP with an alpha channel (BITMAPV5HEADER, bit fields, rows bottom-up), the form the
    /// window library reads its window icon in. The picture's colours are stored straight (not premultiplied).
    /// </summary>
    public static byte[] Bmp(PixelBuffer image)
    {
        const int fileHeader = 14;
        const int infoHeader = 124; // BITMAPV5HEADER
        int w = image.Width;
        int h = image.Height;
        int pixelBytes = w * h * 4;
        byte[] bytes = new byte[fileHeader + infoHeader + pixelBytes];
        Span<byte> b = bytes;
        b[0] = (byte)'B';
        b[1] = (byte)'M';
        BinaryPrimitives.WriteUInt32LittleEndian(b[2..], (uint)bytes.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(b[10..], fileHeader + infoHeader);
        Span<byte> i = b[fileHeader..];
        BinaryPrimitives.WriteUInt32LittleEndian(i, infoHeader);
        BinaryPrimitives.WriteInt32LittleEndian(i[4..], w);
        BinaryPrimitives.WriteInt32LittleEndian(i[8..], h); // positive: bottom row first
        BinaryPrimitives.WriteUInt16LittleEndian(i[12..], 1); // planes
        BinaryPrimitives.WriteUInt16LittleEndian(i[14..], 32); // bits per pixel
        BinaryPrimitives.WriteUInt32LittleEndian(i[16..], 3); // BI_BITFIELDS
        BinaryPrimitives.WriteUInt32LittleEndian(i[20..], (uint)pixelBytes);
        BinaryPrimitives.WriteInt32LittleEndian(i[24..], 2835); // 72 dpi
        BinaryPrimitives.WriteInt32LittleEndian(i[28..], 2835);
        BinaryPrimitives.WriteUInt32LittleEndian(i[40..], 0x00FF0000); // red mask
        BinaryPrimitives.WriteUInt32LittleEndian(i[44..], 0x0000FF00); // green
        BinaryPrimitives.WriteUInt32LittleEndian(i[48..], 0x000000FF); // blue
        BinaryPrimitives.WriteUInt32LittleEndian(i[52..], 0xFF000000); // alpha
        Encoding.ASCII.GetBytes("BGRs").AsSpan().CopyTo(i[56..]); // LCS_sRGB, written as the little-endian number 'sRGB'
        Span<byte> px = b[(fileHeader + infoHeader)..];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                Rgba8 c = image.GetPixel(x, y);
                int at = ((h - 1 - y) * w + x) * 4;
                px[at] = Straight(c.B, c.A);
                px[at + 1] = Straight(c.G, c.A);
                px[at + 2] = Straight(c.R, c.A);
                px[at + 3] = c.A;
            }
        }
        return bytes;
    }

    private static byte Straight(byte premultiplied, byte alpha) =>
        alpha == 0 ? (byte)0 : (byte)Math.Min(255, (premultiplied * 255 + alpha / 2) / alpha);
}
