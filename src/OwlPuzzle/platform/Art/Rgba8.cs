namespace OwlPuzzle.Platform.Art;

/// <summary>One pixel: red, green, blue and alpha, 8 bits each.</summary>
/// <remarks>Pixel buffers hold premultiplied colour (each colour channel already multiplied by alpha).</remarks>
public readonly record struct Rgba8(byte R, byte G, byte B, byte A)
{
    public static Rgba8 Transparent => default;
    public static Rgba8 White => new(255, 255, 255, 255);
    public static Rgba8 Black => new(0, 0, 0, 255);

    /// <summary>Premultiplies a straight-alpha colour.</summary>
    public static Rgba8 Premultiply(byte r, byte g, byte b, byte a) =>
        new((byte)((r * a + 127) / 255), (byte)((g * a + 127) / 255), (byte)((b * a + 127) / 255), a);

    /// <summary>Straight-alpha colour from channel values in [0, 1], premultiplied.</summary>
    public static Rgba8 FromUnit(float r, float g, float b, float a) =>
        Premultiply(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>True when every channel differs from <paramref name="other"/> by at most <paramref name="tolerance"/>.</summary>
    public bool IsClose(Rgba8 other, int tolerance) =>
        Math.Abs(R - other.R) <= tolerance && Math.Abs(G - other.G) <= tolerance
        && Math.Abs(B - other.B) <= tolerance && Math.Abs(A - other.A) <= tolerance;

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";

    static byte ToByte(float v) => float.IsNaN(v) ? (byte)0 : (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
