/*
 * Runs the desktop program as a separate process on a scene written to a temporary content folder,
 * then reads single pixels from the PNG it saves. World points are turned into pixels by the
 * test's own arithmetic, so the camera values in the scene text and the constants in At must
 * change together. Each size in the theory repeats the whole run.
 */
using System.Numerics;
using OwlPuzzle.Platform.Art;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Window;

/// <summary>
/// Runs a scene of the engine in the real window and checks the screenshot: a known sprite's colour where
/// its world position maps to, a nearer sprite over a farther one, an alpha-0 sprite not at all, and a
/// faded parent fading its child. Needs a display (CI runs the tests under Xvfb); without one it is skipped.
/// </summary>
public sealed class EngineWindowTests : IDisposable
{
    private const int Tolerance = 6;
    private static readonly Rgba8 Red = new(0xE5, 0x39, 0x35, 255);
    private static readonly Rgba8 Green = new(0x43, 0xA0, 0x47, 255);
    private static readonly Rgba8 Blue = new(0x1E, 0x88, 0xE5, 255);
    private static readonly Rgba8 Sky = new(0xA8, 0xDC, 0xF5, 255);

    /// <summary>
    /// xUnit makes a new instance for each case, so each window size gets its own content folder,
    /// which Dispose then releases.
    /// </summary>
    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    [SkippableTheory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    public void The_window_draws_a_scene_by_depth_and_alpha_through_the_main_camera(int width, int height)
    {
        WindowDisplay.Require();
        string art = Path.Combine(_content.Root, "art", "demo");
        Directory.CreateDirectory(art);
        // The child process is pointed at the temporary folder through OWLPUZZLE_CONTENT, so the
        // demo pictures the scene names have to be copied there first.
        foreach (string f in Directory.GetFiles(Path.Combine(OwlPuzzle.Platform.Scenes.ContentLibrary.Locate(), "art", "demo")))
        {
            File.Copy(f, Path.Combine(art, Path.GetFileName(f)));
        }
        // The camera sits off the origin, so a wrong mapping shows.
        _content.With("scenes/WindowCheck.json", """
            {"objects": [
              {"name": "Main Camera", "tag": "MainCamera", "position": [100, -50, -10],
               "components": [{"component": "Camera", "orthographicSize": 300}]},
              {"name": "Sky", "position": [100, -50, 90], "scale": 2, "components": [{"component": "TintedSprite", "sprite": "demo/sky.svg"}]},
              {"name": "Marker", "position": [-150, 120, 10], "components": [{"component": "TintedSprite", "sprite": "demo/marker_red.svg"}]},
              {"name": "Far", "position": [200, 0, 20], "components": [{"component": "TintedSprite", "sprite": "demo/square_green.svg"}]},
              {"name": "Near", "position": [260, 0, 5], "components": [{"component": "TintedSprite", "sprite": "demo/circle_blue.svg"}]},
              {"name": "Ghost", "position": [0, -200, -5],
               "components": [{"component": "TintedSprite", "sprite": "demo/marker_red.svg", "color": [1, 1, 1, 0]}]},
              {"name": "Faded", "position": [300, -220, 0],
               "components": [{"component": "TintedSprite", "sprite": "demo/circle_blue.svg", "color": [1, 1, 1, 0]}],
               "children": [{"name": "Child", "components": [{"component": "TintedSprite", "sprite": "demo/marker_red.svg"}]}]}
            ]}
            """);
        string png = Path.Combine(_content.Root, "shot.png");
        DesktopProcess.Result r = DesktopProcess.Run(
            ["--scene", "WindowCheck", "--size", $"{width}x{height}", "--frames", "10", "--seed", "1",
             "--screenshot", png, "--prefs", Path.Combine(_content.Root, "prefs.json")],
            new Dictionary<string, string> { ["OWLPUZZLE_CONTENT"] = _content.Root });
        // Checked before the file, so that a crash is reported with its exit code and error output
        // and not just as a missing screenshot.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.True(File.Exists(png), "no screenshot was written: " + r.Stderr);
        PixelBuffer shot = PixelBuffer.Decode(File.ReadAllBytes(png), png, line => Assert.Fail(line))!;
        Assert.Equal((width, height), (shot.Width, shot.Height));

        // An orthographic size of 300 is half the view's height, so 600 world units fill the
        // window: 1.28 pixels per unit at 768 high, 1.2 at 720.
        float ppu = height / 600f;
        // Subtracts the camera's position (100, -50) and flips Y, since pixel rows run downwards.
        // At 1024x768 the marker at (-150, 120) falls on 512 - 320 = 192 and 384 - 217.6, cut to
        // 166.
        Rgba8 At(float wx, float wy) => shot.GetPixel((int)(width / 2f + (wx - 100f) * ppu), (int)(height / 2f - (wy + 50f) * ppu));
        void Expect(Rgba8 colour, float wx, float wy, string what)
        {
            Rgba8 seen = At(wx, wy);
            Assert.True(colour.IsClose(seen, Tolerance), $"{what}: expected {colour}, the screenshot has {seen} at world ({wx}, {wy})");
        }

        Expect(Red, -150, 120, "the marker at its world position");
        Expect(Sky, -150, 120 + 60, "above the marker");
        // X 235 lies between the square's centre at 200 and the circle's at 260, where they
        // overlap; depth 5 against 20 decides which one shows.
        Expect(Blue, 235, 0, "the nearer circle where it covers the farther square");
        Expect(Green, 160, 0, "the farther square beside the circle");
        Expect(Sky, 0, -200, "the alpha-0 sprite");
        // The child has no colour of its own in the scene, so only its parent's alpha of 0 can
        // hide it.
        Expect(Sky, 300, -220, "the child of a faded parent");
    }
}
