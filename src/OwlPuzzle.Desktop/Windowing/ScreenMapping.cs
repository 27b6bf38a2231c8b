using System.Numerics;

namespace OwlPuzzle.Desktop.Windowing;

/// <summary>
/// Conversions between world units, engine screen pixels (origin bottom-left, y up) and window pixels
/// (origin top-left, y down, what the window system and the sprite batch use).
/// </summary>
public static class ScreenMapping
{
    /// <summary>Screen pixels per world unit: the visible height is twice the orthographic size.</summary>
    public static float PixelsPerUnit(CameraView camera, int screenHeight) =>
        camera.OrthographicSize > 0f ? screenHeight / (2f * camera.OrthographicSize) : 1f;

    /// <summary>A world point in engine screen pixels (origin bottom-left, y up).</summary>
    public static Vector2 WorldToScreen(Vector2 world, CameraView camera, int screenWidth, int screenHeight)
    {
        float ppu = PixelsPerUnit(camera, screenHeight);
        return new Vector2(
            screenWidth * 0.5f + (world.X - camera.Position.X) * ppu,
            screenHeight * 0.5f + (world.Y - camera.Position.Y) * ppu);
    }

    /// <summary>An engine screen point back in world units.</summary>
    public static Vector2 ScreenToWorld(Vector2 screen, CameraView camera, int screenWidth, int screenHeight)
    {
        float ppu = PixelsPerUnit(camera, screenHeight);
        return new Vector2(
            camera.Position.X + (screen.X - screenWidth * 0.5f) / ppu,
            camera.Position.Y + (screen.Y - screenHeight * 0.5f) / ppu);
    }

    /// <summary>A world point in window pixels (origin top-left, y down), for drawing.</summary>
    public static Vector2 WorldToWindow(Vector2 world, CameraView camera, int screenWidth, int screenHeight)
    {
        Vector2 screen = WorldToScreen(world, camera, screenWidth, screenHeight);
        return new Vector2(screen.X, screenHeight - screen.Y);
    }

    /// <summary>
    /// The one conversion at the input edge: the window pixel (x, y) from the top-left becomes the
    /// centre of that pixel in engine screen pixels from the bottom-left.
    /// </summary>
    public static Vector2 WindowPixelToScreen(float x, float y, int screenHeight) =>
        OwlPuzzle.Platform.PointerInput.WindowToScreen(x, y, screenHeight);

    /// <summary>An engine screen point in window pixels, for drawing widgets.</summary>
    public static Vector2 ScreenToWindow(Vector2 screen, int screenHeight) =>
        new(screen.X, screenHeight - screen.Y);
}

/// <summary>
/// The part of a texture a filled sprite shows: the fill fraction (clamped to 0..1, NaN as 0) of its
/// height from the bottom, or of its width from the left, in whole texels.
/// </summary>
public readonly record struct FillClip(float Fill, int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public static FillClip Compute(float fill, FillDirection direction, int textureWidth, int textureHeight)
    {
        float f = float.IsNaN(fill) ? 0f : Math.Clamp(fill, 0f, 1f);
        if (direction == FillDirection.LeftToRight)
        {
            int w = (int)MathF.Round(textureWidth * f);
            return new FillClip(f, 0, 0, w, textureHeight);
        }
        int h = (int)MathF.Round(textureHeight * f);
        // Texture rows run top-down, so the bottom part starts further down.
        return new FillClip(f, 0, textureHeight - h, textureWidth, h);
    }
}

/// <summary>
/// Sorts sprites for drawing: larger z (farther) first, so nearer sprites land on top; sprites with
/// equal z keep the order they were collected in. Reuses its buffer, so sorting allocates nothing once
/// it has grown to the largest frame.
/// </summary>
public sealed class SpriteOrder
{
    Key[] _keys = new Key[256];
    int[] _order = new int[256];

    public int Count { get; private set; }

    /// <summary>Indices into the sorted list, farthest first.</summary>
    public ReadOnlySpan<int> Order => _order.AsSpan(0, Count);

    public ReadOnlySpan<int> Sort(List<SpriteDraw> sprites)
    {
        int n = sprites.Count;
        if (_keys.Length < n)
        {
            int size = Math.Max(n, _keys.Length * 2);
            _keys = new Key[size];
            _order = new int[size];
        }
        for (int i = 0; i < n; i++)
        {
            float z = sprites[i].Position.Z;
            _keys[i] = new Key(float.IsNaN(z) ? 0f : z, i);
        }
        Array.Sort(_keys, 0, n);
        for (int i = 0; i < n; i++)
        {
            _order[i] = _keys[i].Index;
        }

        Count = n;
        return Order;
    }

    readonly struct Key(float z, int index) : IComparable<Key>
    {
        public readonly float Z = z;
        public readonly int Index = index;

        public int CompareTo(Key other)
        {
            int byDepth = other.Z.CompareTo(Z);
            return byDepth != 0 ? byDepth : Index.CompareTo(other.Index);
        }
    }
}
