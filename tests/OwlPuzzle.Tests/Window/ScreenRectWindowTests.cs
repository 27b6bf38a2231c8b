using System.Text.Json;
using OwlPuzzle.Platform.Art;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Window;

/// <summary>
/// The menu in the real window and headless at a wide size: both dumps give the same screenRect, and the
/// window's screenshot shows the settings button inside its rect. Needs a display (under CI:
/// .ci/with-xvfb.sh); without one it reports itself skipped.
/// </summary>
public class ScreenRectWindowTests
{
    [SkippableFact]
    public void The_window_draws_the_menu_buttons_inside_the_screenRect_a_headless_run_gives()
    {
        WindowDisplay.Require();
        string folder = Directory.CreateTempSubdirectory("owl-rects-").FullName;
        try
        {
            string png = Path.Combine(folder, "menu.png");
            string[] common = ["--frames", "20", "--seed", "5", "--size", "1280x720", "--banner-url", "nowhere"];
            DesktopProcess.Result window = DesktopProcess.Run([.. common, "--prefs", Path.Combine(folder, "w.json"), "--dump", Path.Combine(folder, "w-dump.json"), "--screenshot", png]);
            Assert.True(window.ExitCode == 0, window.Stdout + window.Stderr);
            DesktopProcess.Result headless = DesktopProcess.Run([.. common, "--headless", "--prefs", Path.Combine(folder, "h.json"), "--dump", Path.Combine(folder, "h-dump.json")]);
            Assert.True(headless.ExitCode == 0, headless.Stdout + headless.Stderr);

            Dictionary<string, float[]> inWindow = Rects(Path.Combine(folder, "w-dump.json"));
            Dictionary<string, float[]> alone = Rects(Path.Combine(folder, "h-dump.json"));
            foreach (string path in new[] { "MenuButtons/Einstellungen", "MenuButtons/MehrApps", "MenuButtons/Bewerten", "Levels/Elefant", "Levels/Giraffe", "Welt/Himmel" })
            {
                Assert.Equal(alone[path], inWindow[path]);
            }

            // The gear button is light blue and white on its rect; the same square just below it shows the sky.
            PixelBuffer shot = PixelBuffer.Decode(File.ReadAllBytes(png), png, line => Assert.Fail(line))!;
            float[] r = inWindow["MenuButtons/Einstellungen"];
            var blue = new Rgba8(0x6c, 0xb8, 0xe6, 255);
            Assert.True(Share(shot, r, 0, blue) > 0.15, $"the settings button is not drawn at {string.Join(", ", r)}");
            Assert.True(Share(shot, r, r[3] * 1.5f, blue) < 0.02, "the settings button is drawn lower than its rect");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static Dictionary<string, float[]> Rects(string dump)
    {
        using var d = JsonDocument.Parse(File.ReadAllText(dump));
        var rects = new Dictionary<string, float[]>();
        foreach (JsonElement o in d.RootElement.GetProperty("objects").EnumerateArray())
        {
            if (o.TryGetProperty("screenRect", out JsonElement r))
            {
                rects.TryAdd(o.GetProperty("path").GetString()!, r.EnumerateArray().Select(v => v.GetSingle()).ToArray());
            }
        }
        return rects;
    }

    /// <summary>The share of the rect's pixels (moved down by <paramref name="down"/>) close to a colour.</summary>
    private static double Share(PixelBuffer shot, float[] r, float down, Rgba8 colour)
    {
        int hits = 0, all = 0;
        for (int y = (int)(r[1] + down); y < (int)(r[1] + down + r[3]); y++)
        {
            for (int x = (int)r[0]; x < (int)(r[0] + r[2]); x++)
            {
                all++;
                hits += shot.GetPixel(x, y).IsClose(colour, 24) ? 1 : 0;
            }
        }
        return all == 0 ? 0 : hits / (double)all;
    }
}
