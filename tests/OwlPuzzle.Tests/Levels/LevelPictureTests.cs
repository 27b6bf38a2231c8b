using System.Numerics;
using System.Security.Cryptography;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Art;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Scenes;

namespace OwlPuzzle.Tests.Levels;

/// <summary>The levels' own pictures, from the scene files and the art they name: every level shows its own
/// animal in its own setting, and the guide of the places can be seen on each background.</summary>
public sealed class LevelPictureTests
{
    private static readonly string Root = ContentLibrary.Locate();

    public static TheoryData<string> Levels => LevelScenes.Data();

    /// <summary>The pictures a level scene draws with its own objects (not the shared templates' and not the
    /// interface's, such as the back button), by object path.</summary>
    private static Dictionary<string, string> OwnPictures(string scene)
    {
        var pictures = new Dictionary<string, string>();
        void Walk(ObjectData o, string path)
        {
            if (o.TemplatePath != null || o.Layer == "UI")
            {
                return;
            }
            foreach (ComponentData c in o.Components)
            {
                if (c.Type == typeof(TintedSprite) && c.Fields.FirstOrDefault(f => f.Name == "sprite")?.Value.GetString() is { Length: > 0 } sprite)
                {
                    pictures[path] = sprite;
                }
            }
            foreach (ObjectData child in o.Children)
            {
                Walk(child, path + "/" + child.Name);
            }
        }
        foreach (ObjectData o in new ContentLibrary(Root).LoadScene(scene).Objects)
        {
            Walk(o, o.Name!);
        }
        return pictures;
    }

    private static string Hash(string sprite) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(Path.Combine(Root, "art", sprite))));

    [Fact]
    public void No_two_levels_share_most_of_their_pictures()
    {
        var levels = LevelScenes.Names.ToDictionary(n => n, n => OwnPictures(n));
        Assert.True(levels.Count >= 10, $"only {levels.Count} levels");
        var contents = levels.ToDictionary(l => l.Key, l => l.Value.Values.Select(Hash).ToHashSet());
        foreach (string a in levels.Keys)
        {
            // Background, guide, finished picture and one picture per piece.
            Assert.True(contents[a].Count >= 3 + LevelScenes.PieceCount(a), $"{a} draws only {contents[a].Count} different pictures");
            foreach (string b in levels.Keys.Where(b => string.CompareOrdinal(a, b) < 0))
            {
                int shared = contents[a].Intersect(contents[b]).Count();
                Assert.True(shared * 2 < Math.Min(contents[a].Count, contents[b].Count), $"{a} and {b} share {shared} pictures");
                // Above all, each has its own animal and its own setting.
                Assert.NotEqual(Hash(levels[a]["FinalImage"]), Hash(levels[b]["FinalImage"]));
                Assert.NotEqual(Hash(levels[a]["Background"]), Hash(levels[b]["Background"]));
            }
        }
    }

    /// <summary>Relative luminance of a (straight) sRGB colour, as the web's contrast guidelines define it.</summary>
    private static double Luminance(double r, double g, double b)
    {
        static double Lin(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(r) + 0.7152 * Lin(g) + 0.0722 * Lin(b);
    }

    private static double Contrast(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_guide_of_the_places_stands_out_everywhere_on_its_background(string scene)
    {
        using Engine engine = GameSetup.NewEngine(new ContentLibrary(Root), 1);
        engine.LoadSceneNow(scene);
        GameObject background = engine.Find("Background")!;
        GameObject outline = engine.Find("Outline")!;
        var errors = new List<string>();
        PixelBuffer bg = SvgRasterizer.RasterizeFile(Path.Combine(Root, "art", background.GetComponent<TintedSprite>()!.sprite), background.LocalScale.X, errors.Add)!;
        // At its scale in the scene, one pixel of the guide is one world unit, as is one of the background.
        PixelBuffer guide = SvgRasterizer.RasterizeFile(Path.Combine(Root, "art", outline.GetComponent<TintedSprite>()!.sprite), outline.LocalScale.X, errors.Add)!;
        Assert.Empty(errors);
        Vector2 bgOrigin = new(background.Position.X - bg.Width / 2f, background.Position.Y + bg.Height / 2f);
        Vector2 guideOrigin = new(outline.Position.X - guide.Width / 2f, outline.Position.Y + guide.Height / 2f);

        // How much each pixel of the guide's lines (not its faint ghost fill) stands out from the
        // background under it, as a contrast ratio.
        double[,] contrast = new double[guide.Width, guide.Height];
        var line = new List<(int X, int Y)>();
        for (int y = 0; y < guide.Height; y++)
        {
            for (int x = 0; x < guide.Width; x++)
            {
                Rgba8 p = guide.GetPixel(x, y);
                if (p.A < 150)
                {
                    continue;
                }
                int bx = (int)(guideOrigin.X + x - bgOrigin.X);
                int by = (int)(bgOrigin.Y - (guideOrigin.Y - y));
                Assert.InRange(bx, 0, bg.Width - 1);
                Assert.InRange(by, 0, bg.Height - 1);
                Rgba8 under = bg.GetPixel(bx, by);
                double a = p.A / 255.0;
                double Over(byte top, byte below) => top / 255.0 + below / 255.0 * (1 - a);
                double shown = Luminance(Over(p.R, under.R), Over(p.G, under.G), Over(p.B, under.B));
                contrast[x, y] = Contrast(shown, Luminance(under.R / 255.0, under.G / 255.0, under.B / 255.0));
                line.Add((x, y));
            }
        }
        // The whole animal is outlined, not just a few marks.
        Assert.True(line.Count >= guide.Width + guide.Height, $"{scene}: the guide has only {line.Count} line pixels");
        // Near every point of a line (within a dash's gap and a line's width, 10 units), the line stands out
        // by a contrast of 3 or more: the dark dashes on a pale sky, the light halo on dark grass or water.
        const int near = 10;
        int faint = 0;
        (int X, int Y) example = default;
        foreach ((int x, int y) in line)
        {
            double best = 0;
            for (int dy = -near; dy <= near && best < 3; dy++)
            {
                for (int dx = -near; dx <= near; dx++)
                {
                    int u = x + dx, v = y + dy;
                    if (u >= 0 && v >= 0 && u < guide.Width && v < guide.Height && contrast[u, v] > best)
                    {
                        best = contrast[u, v];
                    }
                }
            }
            if (best < 3)
            {
                faint++;
                example = (x, y);
            }
        }
        Assert.True(faint <= line.Count / 100, $"{scene}: {faint} of {line.Count} line pixels are hard to see, e.g. at {example}");
    }
}
