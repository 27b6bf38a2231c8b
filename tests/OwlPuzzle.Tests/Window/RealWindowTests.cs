using System.Numerics;
using OwlPuzzle.Desktop.Demo;
using OwlPuzzle.Platform.Art;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Window;

/// <summary>
/// Opens the real desktop window on the demo scene, lets it draw a few frames, and checks its
/// screenshot. Needs a display (under CI: .ci/with-xvfb.sh); without one it reports itself skipped.
/// </summary>
public class RealWindowTests
{
    const int Tolerance = 4;

    [SkippableTheory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    public void Demo_window_draws_sprites_where_the_camera_puts_them(int width, int height)
    {
        WindowDisplay.Require();

        PixelBuffer shot = RunDemo(width, height);

        Assert.Equal((width, height), (shot.Width, shot.Height));
        // The demo camera: centre (0, 0), half height 384 units.
        float ppu = height / 768f;
        (int X, int Y) Window(Vector3 world) =>
            ((int)MathF.Floor(width / 2f + world.X * ppu), (int)MathF.Floor(height / 2f - world.Y * ppu));
        Rgba8 At(Vector3 world) { (int x, int y) = Window(world); return shot.GetPixel(x, y); }

        // A known sprite has its colour at the place its world position maps to...
        AssertColour(DemoScene.RedColour, At(DemoScene.RedMarkerAt), "red marker centre");
        // ...and keeps its size and square shape at this aspect ratio.
        (int mx, int my) = Window(DemoScene.RedMarkerAt);
        int across = Run(shot, mx, my, 1, 0, DemoScene.RedColour);
        int down = Run(shot, mx, my, 0, 1, DemoScene.RedColour);
        Assert.InRange(across, DemoScene.RedMarkerSize * ppu - 3, DemoScene.RedMarkerSize * ppu + 1);
        Assert.InRange(down, DemoScene.RedMarkerSize * ppu - 3, DemoScene.RedMarkerSize * ppu + 1);

        // The nearer circle (lower z, listed first) covers the farther square where they overlap.
        var overlap = new Vector3(DemoScene.NearCircleAt.X - 30f, DemoScene.NearCircleAt.Y, 0f);
        var squareOnly = new Vector3(DemoScene.FarSquareAt.X - 50f, DemoScene.FarSquareAt.Y, 0f);
        AssertColour(DemoScene.BlueColour, At(overlap), "overlap of circle and square");
        AssertColour(DemoScene.GreenColour, At(squareOnly), "square beside the circle");

        // The alpha-0 sprite is nearest of all, yet nothing of it shows.
        AssertColour(DemoScene.SkyColour, At(DemoScene.GhostAt), "alpha-0 sprite");
        AssertColour(DemoScene.SkyColour, At(DemoScene.GhostAt + new Vector3(-50f, 50f, 0f)), "alpha-0 sprite corner");
    }

    static void AssertColour(Rgba8 expected, Rgba8 actual, string what) =>
        Assert.True(expected.IsClose(actual, Tolerance), $"{what}: expected {expected}, screenshot has {actual}");

    /// <summary>Length of the run of <paramref name="colour"/> through (x, y) along (dx, dy).</summary>
    static int Run(PixelBuffer shot, int x, int y, int dx, int dy, Rgba8 colour)
    {
        int length = 1;
        for (int sign = -1; sign <= 1; sign += 2)
        {
            int px = x + sign * dx, py = y + sign * dy;
            while (px >= 0 && py >= 0 && px < shot.Width && py < shot.Height && shot.GetPixel(px, py).IsClose(colour, Tolerance))
            {
                length++;
                px += sign * dx;
                py += sign * dy;
            }
        }
        return length;
    }

    static PixelBuffer RunDemo(int width, int height)
    {
        string folder = Directory.CreateTempSubdirectory("owl-window-").FullName;
        string png = Path.Combine(folder, "shot.png");
        try
        {
            DesktopProcess.Result r = DesktopProcess.Run(["--demo-window", "--size", $"{width}x{height}", "--frames", "20", "--screenshot", png]);
            string output = r.Stdout + r.Stderr;
            Assert.True(r.ExitCode == 0, $"the demo window exited with {r.ExitCode}:\n{output}");
            Assert.True(File.Exists(png), $"no screenshot was written:\n{output}");
            Assert.Contains("screenshot saved", output);
            var image = PixelBuffer.Decode(File.ReadAllBytes(png), png, line => Assert.Fail(line));
            return image!;
        }
        finally
        {
            string keep = Environment.GetEnvironmentVariable("OWL_KEEP_SCREENSHOTS") ?? "";
            if (keep.Length > 0 && File.Exists(png))
            {
                Directory.CreateDirectory(keep);
                File.Copy(png, Path.Combine(keep, $"demo-{width}x{height}.png"), true);
            }
            Directory.Delete(folder, true);
        }
    }
}
