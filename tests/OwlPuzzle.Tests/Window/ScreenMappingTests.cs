using System.Numerics;
using OwlPuzzle.Desktop.Windowing;

namespace OwlPuzzle.Tests.Window;

public class ScreenMappingTests
{
    [Theory]
    [InlineData(0, 0, 768, 0.5f, 767.5f)]
    [InlineData(1023, 767, 768, 1023.5f, 0.5f)]
    [InlineData(100, 200, 768, 100.5f, 567.5f)]
    [InlineData(10, 0, 100, 10.5f, 99.5f)]
    public void Window_pixels_become_bottom_up_screen_pixels(float x, float y, int height, float sx, float sy)
    {
        Assert.Equal(new Vector2(sx, sy), ScreenMapping.WindowPixelToScreen(x, y, height));
    }

    [Theory]
    // The default camera shows 1024x768 units at one pixel each, the origin in the middle.
    [InlineData(0f, 0f, 384f, 1024, 768, 0f, 0f, 512f, 384f)]
    [InlineData(0f, 0f, 384f, 1024, 768, -320f, 200f, 192f, 584f)]
    [InlineData(0f, 0f, 384f, 1024, 768, 512f, -384f, 1024f, 0f)]
    // A moved camera at two pixels per unit.
    [InlineData(100f, 50f, 192f, 1024, 768, 100f, 50f, 512f, 384f)]
    [InlineData(100f, 50f, 192f, 1024, 768, 110f, 45f, 532f, 374f)]
    // 16:9 shows the same height, so the same y lands at the same fraction of the height...
    [InlineData(0f, 0f, 384f, 1280, 720, 0f, 384f, 640f, 720f)]
    // ...and the extra width shows more world at the sides.
    [InlineData(0f, 0f, 384f, 1280, 720, 640f, 0f, 1240f, 360f)]
    public void World_points_land_where_the_camera_puts_them(float cx, float cy, float ortho, int w, int h,
        float wx, float wy, float sx, float sy)
    {
        var camera = new CameraView(new Vector2(cx, cy), ortho);

        Vector2 screen = ScreenMapping.WorldToScreen(new Vector2(wx, wy), camera, w, h);
        Vector2 back = ScreenMapping.ScreenToWorld(screen, camera, w, h);
        Vector2 window = ScreenMapping.WorldToWindow(new Vector2(wx, wy), camera, w, h);

        Assert.Equal(sx, screen.X, 3);
        Assert.Equal(sy, screen.Y, 3);
        Assert.Equal(new Vector2(sx, h - sy), window);
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    [InlineData(768, 1024)]
    [InlineData(2000, 500)]
    public void Aspect_changes_what_is_visible_never_the_shape(int w, int h)
    {
        CameraView camera = CameraView.Default;

        Vector2 a = ScreenMapping.WorldToScreen(new Vector2(-50f, -50f), camera, w, h);
        Vector2 b = ScreenMapping.WorldToScreen(new Vector2(50f, 50f), camera, w, h);

        // A square stays square, and the visible height is always twice the orthographic size.
        Assert.Equal(b.X - a.X, b.Y - a.Y, 3);
        Assert.Equal(h, 2f * camera.OrthographicSize * ScreenMapping.PixelsPerUnit(camera, h), 3);
    }

    [Theory]
    [InlineData(0.25f, FillDirection.BottomUp, 0.25f, 0, 60, 100, 20)]
    [InlineData(0.5f, FillDirection.LeftToRight, 0.5f, 0, 0, 50, 80)]
    [InlineData(1f, FillDirection.BottomUp, 1f, 0, 0, 100, 80)]
    [InlineData(1.7f, FillDirection.BottomUp, 1f, 0, 0, 100, 80)]
    [InlineData(12f, FillDirection.LeftToRight, 1f, 0, 0, 100, 80)]
    [InlineData(-0.5f, FillDirection.BottomUp, 0f, 0, 80, 100, 0)]
    [InlineData(-3f, FillDirection.LeftToRight, 0f, 0, 0, 0, 80)]
    [InlineData(float.NaN, FillDirection.BottomUp, 0f, 0, 80, 100, 0)]
    [InlineData(float.PositiveInfinity, FillDirection.LeftToRight, 1f, 0, 0, 100, 80)]
    public void Fill_is_clamped_and_clips_from_its_side(float fill, FillDirection direction,
        float clamped, int x, int y, int width, int height)
    {
        var clip = FillClip.Compute(fill, direction, 100, 80);

        Assert.Equal(new FillClip(clamped, x, y, width, height), clip);
        Assert.Equal(clamped == 0f, clip.IsEmpty);
    }

    [Theory]
    // z values in collection order -> expected drawing order (indices), farthest first.
    [InlineData(new[] { 5f, 20f, 0f, 10f }, new[] { 1, 3, 0, 2 })]
    [InlineData(new[] { 1f, 1f, 1f }, new[] { 0, 1, 2 })]
    [InlineData(new[] { -1f, 3f, -1f, 3f, float.NaN }, new[] { 1, 3, 4, 0, 2 })]
    [InlineData(new float[0], new int[0])]
    public void Sprites_draw_far_to_near_keeping_list_order_for_equal_depth(float[] depths, int[] expected)
    {
        var sprites = depths.Select(z => new SpriteDraw("a.svg", new Vector3(0f, 0f, z))).ToList();

        ReadOnlySpan<int> order = new SpriteOrder().Sort(sprites);

        Assert.Equal(expected, order.ToArray());
    }

    [Fact]
    public void Sorting_again_reuses_the_order_buffer_and_grows_when_needed()
    {
        var order = new SpriteOrder();
        var many = Enumerable.Range(0, 1000).Select(i => new SpriteDraw("a.svg", new Vector3(0f, 0f, i % 7))).ToList();
        var few = many.Take(3).ToList();

        int[] first = order.Sort(many).ToArray();
        int[] second = order.Sort(few).ToArray();

        Assert.Equal(1000, first.Length);
        for (int i = 1; i < first.Length; i++)
        {
            float a = many[first[i - 1]].Position.Z, b = many[first[i]].Position.Z;
            Assert.True(a > b || (a == b && first[i - 1] < first[i]), $"out of order at {i}");
        }
        Assert.Equal(new[] { 2, 1, 0 }, second);
    }
}

public class ArtResolutionTests
{
    [Theory]
    // Shown at up to 1.5 times the rasterised resolution: keep the texture.
    [InlineData(1f, 1f, 100, false)]
    [InlineData(1f, 1.5f, 100, false)]
    [InlineData(1f, 0.3f, 100, false)]
    // A window that grew more than that gets a sharper raster...
    [InlineData(1f, 1.51f, 100, true)]
    [InlineData(0.5f, 2f, 100, true)]
    // ...unless the texture is already as big as a texture may be.
    [InlineData(1f, 3f, 4096, false)]
    [InlineData(1f, 3f, 4095, true)]
    public void Textures_are_rasterised_again_only_when_the_window_grew_a_lot(float have, float need, int side, bool again)
    {
        Assert.Equal(again, OwlPuzzle.Desktop.Windowing.ArtCache.WantsSharper(have, need, side));
    }
}
