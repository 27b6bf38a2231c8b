using SkiaSharp;

namespace ArtGen;

/// <summary>Rewrites every generated art file under content/art from the hand-drawn sources, then
/// renders preview sheets into out/art/. Run from anywhere inside the repository:
/// <c>dotnet run --project tools/ArtGen</c> (add <c>--no-sheets</c> to skip the previews).</summary>
internal static class Program
{
    public static readonly List<string> Written = new();

    private static int Main(string[] args)
    {
        try
        {
            string root = FindRoot();
            string art = Path.Combine(root, "content", "art");
            bool sheets = !args.Contains("--no-sheets");
            Build.All(art);
            Console.WriteLine($"wrote {Written.Count} files under content/art");
            if (sheets)
            {
                string outDir = Path.Combine(root, "out", "art");
                Previews.All(art, outDir);
                Console.WriteLine($"preview sheets in {outDir}");
            }
            return 0;
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine($"art: {e.Message}");
            return 1;
        }
    }

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "OwlPuzzle.slnx")))
            {
                return d.FullName;
            }
        }
        throw new InvalidDataException("run inside the repository (OwlPuzzle.slnx not found)");
    }
}

/// <summary>What is generated from what.</summary>
internal static class Build
{
    public static readonly CutPlan Elefant = new(
        "levels/elefant", "elefant.svg",
        Xs: new double[] { 0, 248, 460 }, Ys: new double[] { 0, 232, 400 },
        Names: new[] { "Kopf", "Ruecken", "Ruessel", "Beine" },
        Seed: 14, OnSilhouette: true, WriteFinal: true,
        Avoid: new[] { new Box(96, 112, 146, 172) });

    public static readonly CutPlan Giraffe = new(
        "levels/giraffe", "giraffe.svg",
        Xs: new double[] { 0, 200, 400 }, Ys: new double[] { 0, 168, 312, 500 },
        Names: new[] { "Kopf", "Ohr", "Hals", "Ruecken", "Beine", "Schwanz" },
        Seed: 23, OnSilhouette: true, WriteFinal: true,
        RowXs: new[] { new double[] { 0, 182, 400 }, new double[] { 0, 226, 400 }, new double[] { 0, 244, 400 } },
        Avoid: new[] { new Box(122, 60, 178, 124) });

    public static readonly List<CutPlan> Plans = new() { Elefant, Giraffe };

    public static void All(string art)
    {
        foreach (var plan in Plans)
        {
            Console.WriteLine($"cutting {plan.Dir}/{plan.Source}");
            var res = Puzzle.Cut(art, plan);
            Puzzle.Write(art, plan, res);
            foreach (var p in res.Pieces)
            {
                Console.WriteLine($"  {p.Name,-10} {p.View.W,4} x {p.View.H,-4}{(Math.Max(p.View.W, p.View.H) > plan.MaxPiece ? "  (larger than wanted)" : "")}");
            }
        }
    }
}

/// <summary>The preview sheets.</summary>
internal static class Previews
{
    private static readonly SKColor Paper = new(236, 232, 224);

    public static void All(string art, string outDir)
    {
        foreach (var plan in Build.Plans)
        {
            Level(art, plan, Path.Combine(outDir, plan.Dir.Replace('/', '_') + ".png"));
        }
    }

    private static void Level(string art, CutPlan plan, string png)
    {
        string dir = Path.Combine(art, plan.Dir);
        string bg = Path.Combine(dir, "background.svg");
        var res = Manifest.Load(Path.Combine(dir, "manifest.json"));
        const int pw = 700, ph = 400;
        using var sheet = new Sheet(pw * 2 + 30, ph * 2 + 70, Paper);
        float s = 0.5f;
        void Panel(int i, string label, Action<float, float> draw)
        {
            float x = 10 + (i % 2) * (pw + 10), y = 30 + (i / 2) * (ph + 30);
            sheet.Canvas.Save();
            sheet.Canvas.ClipRect(new SKRect(x, y, x + pw, y + ph));
            if (File.Exists(bg))
            {
                sheet.Sprite(bg, x + pw / 2f, y + ph / 2f, s, 0, 0);
            }
            draw(x + pw / 2f, y + ph / 2f);
            sheet.Canvas.Restore();
            sheet.Frame(x, y, pw, ph);
            sheet.Label(label, x, y - 8);
        }
        string final = Path.Combine(dir, res.File);
        string outline = Path.Combine(dir, res.Outline);
        Panel(0, "finished picture on its background", (cx, cy) => sheet.Sprite(final, cx, cy, s, 0, 0));
        Panel(1, "outline", (cx, cy) => sheet.Sprite(outline, cx, cy, s, 0, 0));
        Panel(2, "pieces apart (manifest offsets x1.35)", (cx, cy) =>
        {
            sheet.Sprite(outline, cx, cy, s, 0, 0);
            foreach (var p in res.Pieces)
            {
                sheet.Sprite(Path.Combine(dir, p.File), cx, cy, s, p.X * 1.35, p.Y * 1.35);
            }
        });
        Panel(3, "pieces placed by the manifest", (cx, cy) =>
        {
            sheet.Sprite(outline, cx, cy, s, 0, 0);
            foreach (var p in res.Pieces)
            {
                sheet.Sprite(Path.Combine(dir, p.File), cx, cy, s, p.X, p.Y);
            }
        });
        sheet.Save(png);
        // Close-up of the pieces at full size.
        using var big = new Sheet(1400, 700, Paper);
        float bx = 10;
        foreach (var p in res.Pieces)
        {
            var v = big.ViewOf(Path.Combine(dir, p.File));
            if (bx + v.W > 1390)
            {
                break;
            }
            big.Sprite(Path.Combine(dir, p.File), bx + (float)v.W / 2, 40 + (float)v.H / 2, 1, 0, 0);
            big.Frame(bx, 40, (float)v.W, (float)v.H);
            big.Label($"{p.Name} {v.W}x{v.H}", bx, 30);
            bx += (float)v.W + 20;
        }
        big.Save(png.Replace(".png", "_pieces.png"));
    }
}

/// <summary>Reads a level manifest back, so the sheets show what the game would read.</summary>
internal sealed record Manifest(string File, string Outline, double Width, double Height, List<Manifest.Entry> Pieces)
{
    public sealed record Entry(string Name, string File, double X, double Y, double W, double H);

    public static Manifest Load(string path)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(System.IO.File.ReadAllText(path));
        var r = doc.RootElement;
        var pic = r.GetProperty("picture");
        var list = new List<Entry>();
        foreach (var p in r.GetProperty("pieces").EnumerateArray())
        {
            list.Add(new Entry(p.GetProperty("name").GetString()!, p.GetProperty("file").GetString()!,
                p.GetProperty("x").GetDouble(), p.GetProperty("y").GetDouble(),
                p.GetProperty("width").GetDouble(), p.GetProperty("height").GetDouble()));
        }
        return new Manifest(pic.GetProperty("file").GetString()!, pic.GetProperty("outline").GetString()!,
            pic.GetProperty("width").GetDouble(), pic.GetProperty("height").GetDouble(), list);
    }
}
