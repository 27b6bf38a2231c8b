/*
 * Rebuilds the repository's generated art and then proves it by reading it back. Main finds the
 * repository root, has Build compose scenes, recolour drawings, split figures and cut puzzles,
 * runs Check over the SVG files on disk, and last lets Previews paint PNG sheets. Build's static
 * tables say what is made from what, and Previews walks some of the same tables, so a new entry
 * there can change both. The steps talk through files: the sheets take positions from the written
 * parts.json and manifest.json by way of RigFile and Manifest, not from Build's results. The order
 * therefore matters, and a failed check ends the run before any sheet is drawn.
 */
using System.Text.Json;
using System.Xml.Linq;
using SkiaSharp;

namespace ArtGen;

/// <summary>Rewrites every generated art file under content/art from the hand-drawn sources, then
/// renders preview sheets into out/art/. Run from anywhere inside the repository:
/// <c>dotnet run --project tools/ArtGen</c> (add <c>--no-sheets</c> to skip the previews).</summary>
internal static class Program
{
    /// <summary>
    /// One list for the whole process. Main prints its Count straight after Build.All, so nothing
    /// added during the checks or previews can show in that number.
    /// </summary>
    public static readonly List<string> Written = new();

    /// <summary>
    /// Returns 0 on success and 1 when one of the listed exception types gets this far; other
    /// exceptions are not caught and end the process with their stack trace. Files already written
    /// stay on disk after a failure.
    /// </summary>
    private static int Main(string[] args)
    {
        try
        {
            // The output paths hang off this root, so they don't depend on the folder the tool is
            // started from.
            string root = FindRoot();
            string art = Path.Combine(root, "content", "art");
            // Taken only with exactly three arguments, the first being --render; any other count
            // goes on to the full build. This branch writes nothing under content/art.
            if (args.Length == 3 && args[0] == "--render")
            {
                // A close look at one file: --render FILE.svg SCALE
                using var one = new Sheet(1, 1, SKColors.Transparent);
                // The file argument is resolved against the current folder, while the result goes
                // to out/art under the root. Invariant culture makes "1.5" mean one and a half on
                // a machine with a decimal comma; a malformed number raises FormatException and
                // ends in exit code 1.
                Previews.One(args[1], float.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), Path.Combine(root, "out", "art", "one.png"));
                return 0;
            }
            bool sheets = !args.Contains("--no-sheets");
            // Must come before Check and Previews.All, which both read what it leaves on disk.
            Build.All(art);
            Console.WriteLine($"wrote {Written.Count} files under content/art");
            // Throws when a picture is bad, so the sheets below are skipped and the catch turns it
            // into exit code 1.
            Check(art);
            if (sheets)
            {
                string outDir = Path.Combine(root, "out", "art");
                Previews.All(art, outDir);
                Console.WriteLine($"preview sheets in {outDir}");
            }
            return 0;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or System.Text.Json.JsonException or FormatException)
        {
            // Only the message is shown, without the type or stack trace, so the exceptions thrown
            // in this tool need messages that make sense alone.
            Console.Error.WriteLine($"art: {e.Message}");
            return 1;
        }
    }

    /// <summary>Every SVG under content/art must load, keep to its view box's size and draw something.</summary>
    private static void Check(string art)
    {
        // Counts the pictures examined, broken ones included; the skipped demo pictures are left
        // out because their continue jumps over the increment.
        int n = 0;
        var bad = new List<string>();
        // Ordinal sorting gives the problem list the same order on every machine, whatever order
        // the file system returns.
        foreach (string? f in Directory.GetFiles(art, "*.svg", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            // The path relative to art serves both the folder test below and the problem messages.
            string rel = Path.GetRelativePath(art, f);
            // GetRelativePath uses the platform's separator, so the prefix has to as well. With
            // the separator included, only the demo folder matches, not a file such as
            // demo_owl.svg.
            if (rel.StartsWith("demo" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                // The engine's own sample pictures (the Sample scene), not drawn to the game's rules.
                continue;
            }
            try
            {
                XElement root = SvgText.Load(f);
                Box vb = SvgText.ViewBox(root);
                // This compares text, not numbers: a missing attribute is null and counts as
                // different, and so does "220px" against a view box 220 wide.
                if ((string?)root.Attribute("width") != SvgText.F(vb.W) || (string?)root.Attribute("height") != SvgText.F(vb.H))
                {
                    bad.Add($"{rel}: width/height differ from the view box");
                }
                string text = File.ReadAllText(f);
                // The tags are searched in the raw text without a closing bracket, so they match
                // whatever attributes follow. It also means "<textPath" is caught by "<text", and
                // that a tag inside an XML comment counts.
                if (text.Contains("<text", StringComparison.Ordinal) || text.Contains("<filter", StringComparison.Ordinal) || text.Contains("<image", StringComparison.Ordinal))
                {
                    bad.Add($"{rel}: uses text, filters or images");
                }
                // Shrinks large pictures so that their longer side is 400 pixels and never
                // enlarges small ones: 1200 x 600 gives 400 / 1200 = 0.333, while 220 x 180 stays
                // at 1.
                float scale = (float)Math.Min(1, 400 / Math.Max(vb.W, vb.H));
                using SKBitmap bmp = Raster.Render(text, vb, vb, scale);
                // Empty bounds mean that no pixel was painted, for example because the shapes lie
                // outside the view box.
                if (Raster.AlphaBounds(bmp, vb, scale).IsEmpty)
                {
                    bad.Add($"{rel}: draws nothing");
                }
            }
            catch (InvalidDataException e)
            {
                // Turns this one exception type into a line of the report so that the remaining
                // files are still checked. Other types leave the loop and reach Main.
                bad.Add($"{rel}: {e.Message}");
            }
            n++;
        }
        // The problems are printed before the throw because the exception's own message names no
        // file.
        foreach (string b in bad)
        {
            Console.WriteLine("  problem: " + b);
        }
        Console.WriteLine($"checked {n} pictures: {(bad.Count == 0 ? "all render" : bad.Count + " with problems")}");
        if (bad.Count > 0)
        {
            // InvalidDataException is one of the types Main catches, which makes a broken picture
            // exit code 1 instead of a crash.
            throw new InvalidDataException("some pictures are broken (see above)");
        }
    }

    private static string FindRoot()
    {
        // Climbs from the current folder to the first one holding the solution file. Parent is
        // null at the top of the drive, which ends the loop and leads to the throw.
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
    /// <summary>
    /// Xs and Ys are the grid lines, outer borders included, so n lines make n - 1 columns or rows.
    /// Here 3 and 3 lines make 2 x 2 cells, matching the 4 names. Moving a line keeps that count;
    /// adding or removing one needs a name added or removed too.
    /// </summary>
    public static readonly CutPlan Elefant = new(
        "levels/elefant", "elefant.svg",
        Xs: new double[] { 0, 248, 460 }, Ys: new double[] { 0, 232, 400 },
        Names: new[] { "Kopf", "Ruecken", "Ruessel", "Beine" },
        Seed: 14, OnSilhouette: true, WriteFinal: true,
        Avoid: new[] { new Box(96, 112, 146, 172) }, Scale: 1.8);

    /// <summary>
    /// RowXs gives each row its own vertical lines, one array per gap between Ys. Four Ys make
    /// three rows with two cells each, hence 6 names. Every row still starts and ends at the outer
    /// values of Xs, 0 and 400; only the inner cut moves.
    /// </summary>
    public static readonly CutPlan Giraffe = new(
        "levels/giraffe", "giraffe.svg",
        Xs: new double[] { 0, 200, 400 }, Ys: new double[] { 0, 168, 312, 500 },
        Names: new[] { "Kopf", "Ohr", "Hals", "Ruecken", "Beine", "Schwanz" },
        Seed: 23, OnSilhouette: true, WriteFinal: true,
        RowXs: new[] { new double[] { 0, 182, 400 }, new double[] { 0, 226, 400 }, new double[] { 0, 244, 400 } },
        Avoid: new[] { new Box(122, 60, 178, 124) }, Scale: 1.44);

    /// <summary>
    /// Rows may hold different numbers of cells: one on top and two below make the 3 names. The
    /// grid begins at y = -6, so don't assume that Ys starts at 0. MaxPiece only steers the size
    /// note that All prints.
    /// </summary>
    public static readonly CutPlan Affe = new(
        "levels/affe", "affe.svg",
        Xs: new double[] { 0, 440 }, Ys: new double[] { -6, 252, 480 },
        Names: new[] { "Kopf", "Bauch", "Schwanz" },
        Seed: 31, OnSilhouette: true, WriteFinal: true,
        RowXs: new[] { new double[] { 0, 440 }, new double[] { 0, 222, 440 } },
        Avoid: new[] { new Box(150, 108, 290, 176) }, Scale: 1.56, MaxPiece: 300);

    /// <summary>
    /// Two cells above and three below, 2 + 3 = 5 names.
    /// </summary>
    public static readonly CutPlan Loewe = new(
        "levels/loewe", "loewe.svg",
        Xs: new double[] { 0, 460 }, Ys: new double[] { 0, 262, 480 },
        Names: new[] { "Kopf", "Maehne", "Pfoten", "Bauch", "Schwanz" },
        Seed: 41, OnSilhouette: true, WriteFinal: true,
        RowXs: new[] { new double[] { 0, 236, 460 }, new double[] { 0, 170, 300, 460 } },
        Avoid: new[] { new Box(164, 132, 296, 196) }, Scale: 1.5);

    /// <summary>
    /// Without RowXs both rows share the line at x = 242, giving 2 x 2 = 4 cells.
    /// </summary>
    public static readonly CutPlan Nilpferd = new(
        "levels/nilpferd", "nilpferd.svg",
        Xs: new double[] { 0, 242, 500 }, Ys: new double[] { 0, 200, 400 },
        Names: new[] { "Kopf", "Ruecken", "Maul", "Beine" },
        Seed: 52, OnSilhouette: true, WriteFinal: true,
        Avoid: new[] { new Box(104, 94, 220, 144) }, Scale: 1.68);

    /// <summary>
    /// The top row is a single cell across the full width, so the count is 1 + 2 + 2 = 5. The grid
    /// starts at y = 48 here.
    /// </summary>
    public static readonly CutPlan Pinguin = new(
        "levels/pinguin", "pinguin.svg",
        Xs: new double[] { 0, 420 }, Ys: new double[] { 48, 226, 340, 480 },
        Names: new[] { "Kopf", "Schal", "Fluegel", "Bauch", "Fuesse" },
        Seed: 61, OnSilhouette: true, WriteFinal: true,
        RowXs: new[] { new double[] { 0, 420 }, new double[] { 0, 210, 420 }, new double[] { 0, 212, 420 } },
        Avoid: new[] { new Box(152, 120, 268, 182) }, Scale: 1.67);

    /// <summary>
    /// Two columns by three rows with shared vertical lines: 6 cells for 6 names.
    /// </summary>
    public static readonly CutPlan Baer = new(
        "levels/baer", "baer.svg",
        Xs: new double[] { 0, 210, 420 }, Ys: new double[] { 0, 170, 316, 480 },
        Names: new[] { "Ohr", "Auge", "Arm", "Honig", "Fuss", "Tatze" },
        Seed: 71, OnSilhouette: true, WriteFinal: true,
        Avoid: new[] { new Box(140, 110, 280, 172) }, Scale: 1.5);

    /// <summary>
    /// The rows hold 2, 3 and 2 cells, 7 in all, and their inner lines (220, then 196 and 350, then
    /// 310) don't meet from row to row.
    /// </summary>
    public static readonly CutPlan Kuh = new(
        "levels/kuh", "kuh.svg",
        Xs: new double[] { 0, 520 }, Ys: new double[] { 0, 160, 300, 420 },
        Names: new[] { "Kopf", "Ruecken", "Maul", "Bauch", "Flecken", "Vorderbeine", "Hinterbeine" },
        Seed: 81, OnSilhouette: true, WriteFinal: true,
        RowXs: new[] { new double[] { 0, 220, 520 }, new double[] { 0, 196, 350, 520 }, new double[] { 0, 310, 520 } },
        Avoid: new[] { new Box(76, 100, 184, 156) }, Scale: 1.61);

    /// <summary>
    /// The rows hold 2, 4 and 3 cells, which adds up to the 9 names.
    /// </summary>
    public static readonly CutPlan Zebra = new(
        "levels/zebra", "zebra.svg",
        Xs: new double[] { 0, 480 }, Ys: new double[] { 0, 150, 300, 460 },
        Names: new[] { "Ohren", "Maehne", "Maul", "Hals", "Ruecken", "Schwanz", "Vorderbein", "Knie", "Hinterbeine" },
        Seed: 91, OnSilhouette: true, WriteFinal: true,
        RowXs: new[] { new double[] { 0, 164, 480 }, new double[] { 0, 160, 262, 362, 480 }, new double[] { 0, 248, 358, 480 } },
        Avoid: new[] { new Box(108, 92, 156, 144) }, Scale: 1.39);

    /// <summary>
    /// Two rows of four cells each for 8 names, with inner lines at different places in the two
    /// rows.
    /// </summary>
    public static readonly CutPlan Krokodil = new(
        "levels/krokodil", "krokodil.svg",
        Xs: new double[] { 0, 620 }, Ys: new double[] { 0, 214, 360 },
        Names: new[] { "Augen", "Ruecken", "Zacken", "Schwanz", "Maul", "Vorderbein", "Bauch", "Hinterbein" },
        Seed: 101, OnSilhouette: true, WriteFinal: true,
        RowXs: new[] { new double[] { 0, 248, 360, 470, 620 }, new double[] { 0, 140, 272, 396, 620 } },
        Avoid: new[] { new Box(118, 90, 230, 146) }, Scale: 1.35);

    /// <summary>The fifty collectables: all the animals together, cut 10 x 5, numbered row by row.</summary>
    public static readonly CutPlan Collectables = new(
        "collectables", "all_animals.svg",
        Xs: Enumerable.Range(0, 11).Select(i => i * 120.0).ToArray(),
        Ys: Enumerable.Range(0, 6).Select(i => i * 120.0).ToArray(),
        Names: Enumerable.Range(0, 50).Select(i => $"puzzle{i}").ToArray(),
        Seed: 5, OnSilhouette: false, WriteFinal: false, MaxPiece: 180);

    /// <summary>
    /// Static fields are initialised in the order they are written, so this list has to stay below
    /// the plans it names; above them it would be filled with nulls. All cuts in this order, and
    /// Previews loops over the same list, so a plan left out here gets neither pieces nor a level
    /// sheet.
    /// </summary>
    public static readonly List<CutPlan> Plans = new() { Affe, Elefant, Nilpferd, Loewe, Pinguin, Giraffe, Baer, Kuh, Zebra, Krokodil, Collectables };

    /// <summary>The food owls' colours (grey-blue) for the brown owl's feathers.</summary>
    public static readonly Dictionary<string, string> BlueOwl = new()
    {
        ["#a9744f"] = "#8aa3c4",
        ["#6e4528"] = "#4d6384",
        ["#8c5a3a"] = "#6f89ae",
        ["#f1d7a8"] = "#dfe9f4",
        ["#d1a878"] = "#a9bcd6",
        ["#f5e3c0"] = "#eef3f9",
    };

    /// <summary>Figures drawn whole and split into rig parts: source, output folder, colour swap.</summary>
    public static readonly List<(string Source, string Dir, Dictionary<string, string>? Palette)> Rigs = new()
    {
        ("owl/owl.svg", "owl", null),
        ("owl/owl.svg", "owl_blue", BlueOwl),
        ("chipmunk/chipmunk.svg", "chipmunk", null),
        ("bamboo/bamboo.svg", "bamboo", null),
    };

    /// <summary>Balloon colours: the red balloon's body, side and rim colours swapped.</summary>
    public static readonly (string Name, string Body, string Side, string Rim)[] Balloons =
    {
        ("yellow", "#ffd24d", "#f2bd2e", "#c99a1a"),
        ("green", "#7ccf5a", "#67b94a", "#4d9a35"),
        ("blue", "#5aa9ef", "#4893da", "#3475b8"),
        ("purple", "#a97be0", "#946ad0", "#7249a8"),
        ("orange", "#ff9a3d", "#f08628", "#c96a17"),
    };

    /// <summary>Sparkle colours: the white sparkle's star and rim colours swapped.</summary>
    public static readonly (string Name, string Star, string Rim)[] Sparkles =
    {
        ("yellow", "#ffe066", "#e8b83a"),
        ("red", "#ff7b7b", "#d9484f"),
        ("green", "#8fe08a", "#4fae4a"),
    };

    /// <summary>
    /// Each source is read once and recoloured from that same text for every table entry, so one
    /// variant never builds on another. No entry is called red among the balloons or white among
    /// the sparkles, so the sources are not overwritten.
    /// </summary>
    private static void Variants(string art)
    {
        string red = File.ReadAllText(Path.Combine(art, "balloons", "balloon_red.svg"));
        foreach ((string Name, string Body, string Side, string Rim) b in Balloons)
        {
            // The keys are the colours of the red balloon as its SVG spells them. If the
            // hand-drawn file gets new colours, they have to change here too.
            var map = new Dictionary<string, string> { ["#ef5b5b"] = b.Body, ["#d94848"] = b.Side, ["#b83a3a"] = b.Rim };
            SvgText.Save(Path.Combine(art, "balloons", $"balloon_{b.Name}.svg"), Palette.Apply(red, map));
        }
        string white = File.ReadAllText(Path.Combine(art, "effects", "sparkle_white.svg"));
        foreach ((string Name, string Star, string Rim) s in Sparkles)
        {
            // The same rule holds for the white sparkle: these two keys have to follow the colours
            // in sparkle_white.svg.
            var map = new Dictionary<string, string> { ["#fdfcf2"] = s.Star, ["#e6dfb8"] = s.Rim };
            SvgText.Save(Path.Combine(art, "effects", $"sparkle_{s.Name}.svg"), Palette.Apply(white, map));
        }
    }

    /// <summary>The collectables picture: every level's animal on the meadow, big ones at the back.</summary>
    public static readonly Placement[] Collection =
    {
        new("levels/giraffe/giraffe.svg", 0, 48, 0.9),
        new("levels/elefant/elefant.svg", 262, 236, 0.6),
        new("levels/zebra/zebra.svg", 520, 226, 0.6),
        new("levels/kuh/kuh.svg", 800, 262, 0.56),
        new("levels/pinguin/pinguin.svg", 1036, 270, 0.42),
        new("levels/affe/affe.svg", 170, 386, 0.44),
        new("levels/krokodil/krokodil.svg", 330, 450, 0.46),
        new("levels/nilpferd/nilpferd.svg", 596, 424, 0.4),
        new("levels/loewe/loewe.svg", 790, 380, 0.45),
        new("levels/baer/baer.svg", 978, 388, 0.44),
    };

    /// <summary>The menu world's animals: the level drawings, scaled to 250-450 units.</summary>
    public static readonly (string File, string Name, double Scale)[] MenuAnimals =
    {
        ("levels/elefant/elefant.svg", "elefant", 0.9),
        ("levels/giraffe/giraffe.svg", "giraffe", 0.84),
        ("levels/loewe/loewe.svg", "lion", 0.8),
        ("levels/affe/affe.svg", "monkey", 0.7),
    };

    /// <summary>The levels whose pictures the menu shows, each in the frame: its background, and its animal
    /// fitted into the frame's window standing on its lower edge.</summary>
    public static readonly string[] MenuItems =
        { "affe", "elefant", "nilpferd", "loewe", "pinguin", "giraffe", "baer", "kuh", "krokodil", "zebra" };

    /// <summary>
    /// Writes three groups of pictures: the scaled menu animals, one framed picture per level, and
    /// the joint scene. The last is itself the source of a cutting plan, so this has to run before
    /// the cutting.
    /// </summary>
    private static void Composed(string art)
    {
        foreach ((string? file, string? name, double scale) in MenuAnimals)
        {
            // The output takes the table's Name, not the source's: loewe.svg becomes lion.svg.
            // Previews.Menu looks for the files under these names.
            SvgText.Save(Path.Combine(art, "menu", "animals", name + ".svg"),
                Compose.Scaled(art, file, scale, $"A menu animal: the {name} at {SvgText.F(scale)} times its picture's size."));
        }
        foreach (string level in MenuItems)
        {
            // The window is 188 x 148 at (16, 16): the background's middle in it, the animal as large as fits.
            string animal = $"levels/{level}/{level}.svg";
            Box v = SvgText.ViewBox(SvgText.Load(Path.Combine(art, animal)));
            // The smaller factor wins, so the animal fits a space of 166 x 130 inside the window
            // both ways. An animal of 400 x 500 gives min(0.415, 0.26) = 0.26.
            double scale = Math.Round(Math.Min(166 / v.W, 130 / v.H), 3);
            // 110 is the window's middle (16 + 94), and 156 is 8 units above its lower edge at
            // 164. The 400 x 500 animal at 0.26 is 104 x 130, so its top left corner comes to x =
            // 110 - 52 = 58 and y = 156 - 130 = 26.
            Placement[] items = new[]
            {
                new Placement($"levels/{level}/background.svg", -30, 10, 0.2),
                new Placement(animal, Math.Round(110 - v.W * scale / 2, 1), Math.Round(156 - v.H * scale, 1), scale),
            };
            // The scene's 220 x 180 is the window plus a margin of 16 on each side; if either size
            // changes, the numbers above must change with it.
            SvgText.Save(Path.Combine(art, "menu", "items", level + ".svg"),
                Compose.Scene(art, "menu/items/frame.svg", new Box(0, 0, 220, 180), items, $"The menu's picture of the {level} level."));
        }
        // The Collectables plan names this very file as its source.
        SvgText.Save(Path.Combine(art, "collectables", "all_animals.svg"),
            Compose.Scene(art, "collectables/meadow.svg", new Box(0, 0, 1200, 600), Collection,
                "All the game's animals together on the meadow: the picture the fifty collectables are cut from."));
    }

    /// <summary>
    /// Composed runs first because the Collectables plan cuts a picture it makes. The console lines
    /// are progress output; an exception in any step stops the rest and goes up to Main.
    /// </summary>
    public static void All(string art)
    {
        Console.WriteLine("composing pictures from the animals");
        Composed(art);
        Console.WriteLine("colour variants of the balloon and the sparkle");
        Variants(art);
        foreach ((string? source, string? dir, Dictionary<string, string>? palette) in Rigs)
        {
            Console.WriteLine($"splitting {source} into {dir}/");
            // Runs per table entry, so owl.svg is split twice, once for the brown parts and once
            // for the blue.
            Rig.Figure fig = Rig.Split(Path.Combine(art, source));
            Rig.Write(Path.Combine(art, dir), fig, palette);
            if (palette is not null)
            {
                // A recoloured figure also gets a whole drawing beside its parts, here
                // owl_blue/owl.svg. Entries without a palette have their source in the output
                // folder already, so nothing is saved for them.
                SvgText.Save(Path.Combine(art, dir, Path.GetFileName(source)), Palette.Apply(File.ReadAllText(Path.Combine(art, source)), palette));
            }
        }
        foreach (CutPlan plan in Plans)
        {
            Console.WriteLine($"cutting {plan.Dir}/{plan.Source}");
            Puzzle.Result res = Puzzle.Cut(art, plan);
            Puzzle.Write(art, plan, res);
            foreach (Puzzle.Piece p in res.Pieces)
            {
                // A level's pieces are shown at half size (their done size); the collectables at their own.
                double shown = plan.WriteFinal ? 0.5 : 1;
                // A level's piece with a view 500 units wide counts as 250 here, so Affe's limit
                // of 300 allows 600 picture units.
                double w = p.View.W * shown, h = p.View.H * shown;
                // Going over the limit only adds the note, and the run carries on. The longer side
                // decides, and a piece exactly at the limit passes.
                Console.WriteLine($"  {p.Name,-10} {SvgText.F(w),6} x {SvgText.F(h),-6}{(Math.Max(w, h) > plan.MaxPiece ? "  (larger than wanted)" : "")}");
            }
        }
    }
}

/// <summary>The preview sheets.</summary>
internal static class Previews
{
    private static readonly SKColor Paper = new(236, 232, 224);

    /// <summary>
    /// Sprite takes the place of the picture's centre, hence the halves. A 220 x 180 file at scale
    /// 2 gets a sheet of 460 x 380 with the centre at (230, 190), which leaves 10 pixels free all
    /// round.
    /// </summary>
    public static void One(string file, float scale, string png)
    {
        Box view = SvgText.ViewBox(SvgText.Load(file));
        using var sheet = new Sheet((int)(view.W * scale) + 20, (int)(view.H * scale) + 20, Paper);
        sheet.Sprite(file, (float)(view.W * scale / 2 + 10), (float)(view.H * scale / 2 + 10), scale, 0, 0);
        sheet.Save(png);
    }

    /// <summary>
    /// Needs a finished build, since each sheet is drawn from files on disk.
    /// </summary>
    public static void All(string art, string outDir)
    {
        Figures(art, outDir);
        Small(art, outDir);
        foreach (CutPlan plan in Build.Plans)
        {
            // Of the plans, only Collectables has WriteFinal off; it gets its own kind of sheet
            // below.
            if (plan.WriteFinal)
            {
                // The slash becomes an underscore so that the sheets lie side by side in one
                // folder: levels/affe gives levels_affe.png.
                Level(art, plan, Path.Combine(outDir, plan.Dir.Replace('/', '_') + ".png"));
            }
        }
        Collection(art, Build.Collectables, Path.Combine(outDir, "collectables.png"));
        Menu(art, outDir);
    }

    /// <summary>Balloons, effects and food at game size and at twice that, on light and dark ground.</summary>
    private static void Small(string art, string outDir)
    {
        var files = new List<string>();
        foreach (string? d in new[] { "balloons", "effects", "food" })
        {
            // Sorted within each folder, so the groups stay together and the sheet's layout
            // doesn't change between machines.
            files.AddRange(Directory.GetFiles(Path.Combine(art, d), "*.svg").OrderBy(f => f, StringComparer.Ordinal));
        }
        int perRow = 8;
        // Integer division rounded up: 17 files give (17 + 7) / 8 = 3 rows.
        int rows = (files.Count + perRow - 1) / perRow;
        using var sheet = new Sheet(perRow * 170 + 20, rows * 230 + 20, Paper);
        using var dark = new SKPaint { Color = new SKColor(70, 110, 150) };
        for (int i = 0; i < files.Count; i++)
        {
            float x = 10 + (i % perRow) * 170, y = 10 + (i / perRow) * 230;
            // The dark strip covers only the right half of the cell, from x + 85 to x + 165. The
            // double-size sprite at x + 42 stands on paper, and the single-size one at x + 125
            // sits in the strip's middle.
            sheet.Canvas.DrawRect(x + 85, y + 20, 80, 180, dark);
            Box v = sheet.ViewOf(files[i]);
            sheet.Sprite(files[i], x + 42, y + 110, 2, 0, 0);
            sheet.Sprite(files[i], x + 125, y + 110, 1, 0, 0);
            sheet.Label($"{Path.GetFileNameWithoutExtension(files[i])} {v.W}x{v.H}", x, y + 218);
        }
        sheet.Save(Path.Combine(outDir, "small.png"));
    }

    private static void Figures(string art, string outDir)
    {
        using var sheet = new Sheet(1400, 560, Paper);
        float x = 90;
        // The prefix picks both owl and owl_blue; each takes 700 of the sheet's 1400 pixels, so a
        // third owl would need a wider sheet.
        foreach ((string _, string dir, Dictionary<string, string>? _) in Build.Rigs.Where(r => r.Dir.StartsWith("owl", StringComparison.Ordinal)))
        {
            var fig = RigFile.Load(Path.Combine(art, dir, "parts.json"));
            // Whole, then with the wings up, down and leaning, all from parts.json alone.
            double[] wing = { 0, -55, 20, -20 };
            // Read by the same index as wing, so the two arrays must stay equally long: pose k
            // turns the wings by wing[k] and the body by lean[k].
            double[] lean = { 0, 0, 0, 12 };
            for (int k = 0; k < wing.Length; k++)
            {
                float cx = x + k * 150, cy = 130;
                // The right wing gets the negated angle, which makes the two move as mirror
                // images. Parts not named in the switch keep an angle of 0.
                DrawFigure(sheet, Path.Combine(art, dir), fig, cx, cy, 1, name => name switch
                {
                    "wing_left" => wing[k],
                    "wing_right" => -wing[k],
                    _ => 0,
                }, lean[k]);
            }
            sheet.Label(dir + ": rest, wings up, wings down, leaning (from parts.json)", x - 70, 30);
            // The parts on their own.
            float px = x - 60;
            foreach (RigFile.Limb p in fig.All)
            {
                Box v = sheet.ViewOf(Path.Combine(art, dir, p.File));
                // At scale 2 a part takes up twice its width, so its centre lies one full width
                // from px. The frame around it therefore starts at px itself.
                sheet.Sprite(Path.Combine(art, dir, p.File), px + (float)v.W, 330, 2, 0, 0);
                sheet.Frame(px + (float)v.W - (float)v.W, 330 - (float)v.H, (float)v.W * 2, (float)v.H * 2);
                px += (float)v.W * 2 + 14;
            }
            x += 700;
        }
        sheet.Save(Path.Combine(outDir, "owls.png"));

        using var ch = new Sheet(1000, 420, Paper);
        var chip = RigFile.Load(Path.Combine(art, "chipmunk", "parts.json"));
        (string Label, Func<string, double> Angle, double Lean)[] poses =
        {
            ("rest", _ => 0, 0),
            ("cheer", n => n switch { "arm_left" => -150, "arm_right" => 150, "tail" => 10, "head" => 8, _ => 0 }, 0),
            ("wave", n => n switch { "arm_right" => 120, "head" => -10, "tail" => -12, _ => 0 }, -6),
        };
        // Each pose is a function from part name to angle. A name not found in parts.json has no
        // effect, since DrawFigure only asks for the parts it draws.
        for (int k = 0; k < poses.Length; k++)
        {
            DrawFigure(ch, Path.Combine(art, "chipmunk"), chip, 120 + k * 200, 200, 1.4f, poses[k].Angle, poses[k].Lean);
            ch.Label(poses[k].Label, 90 + k * 200, 40);
        }
        float qx = 640;
        foreach (RigFile.Limb p in chip.All)
        {
            Box v = ch.ViewOf(Path.Combine(art, "chipmunk", p.File));
            // Drawn at scale 1, so the centre is half a width in, unlike the owls' parts above.
            ch.Sprite(Path.Combine(art, "chipmunk", p.File), qx + (float)v.W / 2, 300, 1, 0, 0);
            ch.Label(p.Name, qx, 400);
            qx += (float)v.W + 10;
        }
        ch.Save(Path.Combine(outDir, "chipmunk.png"));

        using var bs = new Sheet(1500, 560, Paper);
        var bam = RigFile.Load(Path.Combine(art, "bamboo", "parts.json"));
        // Shows the stalk growing: each figure holds the parts of its own step and of those before
        // it. Parts without a step in the file load as 0 and appear in all seven.
        for (int step = 1; step <= 7; step++)
        {
            // parts.json puts the origin at the foot of the stalk.
            float fx = 40 + step * 180, fy = 520;
            DrawFigure(bs, Path.Combine(art, "bamboo"), bam, fx, fy, 1, _ => 0, 0, step);
            bs.Label($"step {step}", fx - 30, 545);
        }
        bs.Save(Path.Combine(outDir, "bamboo.png"));
    }

    /// <summary>Draws a figure from its parts.json: each part at its offset, turned about its pivot.</summary>
    private static void DrawFigure(Sheet sheet, string dir, RigFile fig, float cx, float cy, float s, Func<string, double> angle, double leanDeg, int step = int.MaxValue)
    {
        // The highest z is painted first, so a lower z ends up in front. The sort is stable, so
        // parts with equal z keep their order from parts.json.
        var parts = fig.All.OrderByDescending(p => p.Z).ToList();
        foreach (RigFile.Limb? p in parts)
        {
            // The default limit of int.MaxValue lets every part through, which is what figures
            // without growth steps rely on.
            if (p.Step > step)
            {
                continue;
            }
            // Saved and restored around each part; otherwise the lean would add up from one part
            // to the next.
            sheet.Canvas.Save();
            // Turns about the figure's origin, so all parts lean together as one body. Skia turns
            // clockwise for positive degrees, so the minus makes a positive lean go anticlockwise.
            sheet.Canvas.RotateDegrees((float)-leanDeg, cx, cy);
            // The part's own angle works about its pivot and inside the lean set above, so a
            // raised wing still leans with the body.
            sheet.Sprite(Path.Combine(dir, p.File), cx, cy, s, p.X, p.Y, angle(p.Name), p.PivotX, p.PivotY);
            sheet.Canvas.Restore();
        }
    }

    /// <summary>The menu world at 0.3 (world x -1050 to 3270, as tools/MenuScene/make.py lays it out; the
    /// strips drawn without their slight stretch), then the level pictures, one with its mark, the buttons
    /// and the dialog at full size.</summary>
    private static void Menu(string art, string outDir)
    {
        string m = Path.Combine(art, "menu");
        using var sheet = new Sheet(1320, 1000, Paper);
        // (cx, cy) is where the world's origin lands on the sheet: (328, 136). World x -1050 then
        // falls at 328 - 315 = 13 and 3270 at 328 + 981 = 1309, just inside the 1320 pixels.
        float s = 0.3f, cx = 10 + 1060 * s, cy = 10 + 420 * s;
        // Painted from back to front. The strips are centred at 1110, the middle between -1050 and
        // 3270.
        foreach (string? layer in new[] { "sky", "hills", "ground" })
        {
            sheet.Sprite(Path.Combine(m, "world", layer + ".svg"), cx, cy, s, 1110, 0);
        }
        (int Cloud, double X, double Y)[] clouds = { (1, -860, 300), (3, -430, 330), (2, -30, 345), (1, 430, 330), (3, 1000, 320), (2, 1490, 300), (1, 1960, 335), (3, 3080, 320) };
        foreach ((int k, double x, double y) in clouds)
        {
            sheet.Sprite(Path.Combine(m, "world", $"cloud_{k}.svg"), cx, cy, s, x, y);
        }
        // World x for each entry of Build.MenuAnimals, in that table's order. An animal added
        // there needs a value here, or the index runs past the end.
        double[] ax = { -640, 680, 1390, 130 };
        int i = 0;
        foreach ((string _, string? name, double _) in Build.MenuAnimals)
        {
            string f = Path.Combine(m, "animals", name + ".svg");
            Box v = sheet.ViewOf(f);
            // Sprite multiplies offsets by its scale, so dividing by 0.8 cancels the extra
            // shrinking and keeps the position in world units. World y points up and the ground is
            // at -230: an animal 360 high stands 288 tall, and its centre goes to -230 + 144 =
            // -86.
            sheet.Sprite(f, cx, cy, s * 0.8f, ax[i++] / 0.8, (-230 + v.H * 0.8 / 2) / 0.8);
        }
        for (int k = 0; k < Build.MenuItems.Length; k++)
        {
            sheet.Sprite(Path.Combine(m, "items", Build.MenuItems[k] + ".svg"), cx, cy, s, -420 + 280 * k, 225);
        }
        // Dividing by 0.5 again undoes the smaller scale, so the outline and the picture both
        // centre on world (2560, 200). The picture comes second and slightly see-through, so the
        // outline shows through it.
        sheet.Sprite(Path.Combine(art, "collectables", "outline.svg"), cx, cy, s * 0.5f, 2560 / 0.5, 200 / 0.5);
        sheet.Sprite(Path.Combine(art, "collectables", "all_animals.svg"), cx, cy, s * 0.5f, 2560 / 0.5, 200 / 0.5, alpha: 0.85f);
        float px = 10;
        for (int k = 0; k < Build.MenuItems.Length; k++)
        {
            // Five cells of 240 x 200 to a row; adding 110 and 90 moves from the corner to the
            // centre of a 220 x 180 item. Item 5 starts the second row at (120, 590).
            float x = 10 + (k % 5) * 240 + 110, y = 300 + (k / 5) * 200 + 90;
            sheet.Sprite(Path.Combine(m, "items", Build.MenuItems[k] + ".svg"), x, y, 1, 0, 0);
            if (k == 1)
            {
                // Item children are laid out as in the menu scene: the mark at (86, 58) from the item's centre.
                sheet.Sprite(Path.Combine(m, "items", "done.svg"), x, y, 1, 86, 58);
            }
        }
        foreach (string? b in new[] { "settings", "more_apps", "rate", "close", "ok", "back" })
        {
            sheet.Sprite(Path.Combine(m, "buttons", b + ".svg"), px + 48, 760, 1, 0, 0);
            px += 110;
        }
        sheet.Sprite(Path.Combine(m, "dialog.svg"), 1000, 860, 0.4f, 0, 0);
        sheet.Save(Path.Combine(outDir, "menu.png"));
    }

    /// <summary>The collectables: outline, the pieces spread apart, and the pieces put together.</summary>
    private static void Collection(string art, CutPlan plan, string png)
    {
        string dir = Path.Combine(art, plan.Dir);
        var res = Manifest.Load(Path.Combine(dir, "manifest.json"));
        using var sheet = new Sheet(1400, 2020, Paper);
        float s = 1;
        sheet.Sprite(Path.Combine(dir, res.Outline), 700, 340, 0.9f, 0, 0);
        sheet.Label("outline", 80, 45);
        foreach (Manifest.Entry p in res.Pieces)
        {
            // Stretching the offsets but not the pieces opens gaps between neighbours without
            // changing any shape.
            sheet.Sprite(Path.Combine(dir, p.File), 700, 1010, s, p.X * 1.16, p.Y * 1.2);
        }
        sheet.Label("pieces apart", 10, 640);
        foreach (Manifest.Entry p in res.Pieces)
        {
            // Here the offsets are used as they stand, so a wrong position in the manifest shows
            // as a gap or an overlap.
            sheet.Sprite(Path.Combine(dir, p.File), 700, 1710, 0.9f, p.X, p.Y);
        }
        sheet.Label("pieces placed by the manifest", 80, 1420);
        sheet.Save(png);
    }

    /// <summary>Where a level puts its picture's centre (tools/LevelScenes/make.py, CENTRE).</summary>
    private static readonly (double X, double Y) PictureCentre = (70, -10);

    private static void Level(string art, CutPlan plan, string png)
    {
        string dir = Path.Combine(art, plan.Dir);
        string bg = Path.Combine(dir, "background.svg");
        var res = Manifest.Load(Path.Combine(dir, "manifest.json"));
        const int pw = 700, ph = 400;
        using var sheet = new Sheet(pw * 2 + 30, ph * 2 + 70, Paper);
        float s = 0.5f;
        // Lays out a 2 x 2 grid: i % 2 picks the column and i / 2 the row, so panel 3 begins at
        // (720, 460). The callback receives the panel's centre and draws over the background.
        void Panel(int i, string label, Action<float, float> draw)
        {
            float x = 10 + (i % 2) * (pw + 10), y = 30 + (i / 2) * (ph + 30);
            sheet.Canvas.Save();
            // The clip keeps the background and spread pieces inside their panel. It is lifted
            // before the frame and label are drawn, because the label lies above the panel's edge.
            sheet.Canvas.ClipRect(new SKRect(x, y, x + pw, y + ph));
            // A level without a background is still drawn, on plain paper.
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
        // As the level shows them: the picture at its pieces' done size (half), centred at the level's
        // picture centre; the dashed box is a 4:3 screen.
        const float done = 0.5f;
        // These are level units, while Sprite scales offsets by s * done = 0.25. Dividing by done
        // corrects that: 70 / 0.5 = 140, and 140 * 0.25 = 35 pixels, the same as 70 * s.
        double px0 = PictureCentre.X, py0 = PictureCentre.Y;
        void Screen(float cx, float cy)
        {
            using var p = new SKPaint { Color = new SKColor(0, 0, 0, 90), IsStroke = true, StrokeWidth = 1.5f, PathEffect = SKPathEffect.CreateDash(new[] { 6f, 6f }, 0) };
            // The screen box is centred on the panel, not on the shifted picture. At s = 0.5 its
            // 1024 x 768 become 512 x 384 pixels, which fits the 700 x 400 panel.
            sheet.Canvas.DrawRect(cx - 512 * s, cy - 384 * s, 1024 * s, 768 * s, p);
        }
        Panel(0, "finished picture on its background", (cx, cy) => { sheet.Sprite(final, cx, cy, s * done, px0 / done, py0 / done); Screen(cx, cy); });
        Panel(1, "outline", (cx, cy) => { sheet.Sprite(outline, cx, cy, s * done, px0 / done, py0 / done); Screen(cx, cy); });
        Panel(2, "pieces apart (manifest offsets x1.35)", (cx, cy) =>
        {
            sheet.Sprite(outline, cx, cy, s * done, px0 / done, py0 / done);
            foreach (Manifest.Entry p in res.Pieces)
            {
                // Only the piece's own offset is stretched, so the pieces spread out from the
                // picture's centre and the outline stays a fixed reference.
                sheet.Sprite(Path.Combine(dir, p.File), cx, cy, s * done, px0 / done + p.X * 1.35, py0 / done + p.Y * 1.35);
            }
        });
        Panel(3, "pieces placed by the manifest", (cx, cy) =>
        {
            sheet.Sprite(outline, cx, cy, s * done, px0 / done, py0 / done);
            foreach (Manifest.Entry p in res.Pieces)
            {
                // The same sum without the stretch: the pieces should cover the outline exactly if
                // the manifest is right.
                sheet.Sprite(Path.Combine(dir, p.File), cx, cy, s * done, px0 / done + p.X, py0 / done + p.Y);
            }
        });
        sheet.Save(png);
        // Close-up of the pieces at full size.
        // Close-up of the pieces at their done size (half the picture's units), wrapping into rows.
        using var big = new Sheet(1400, 760, Paper);
        float bx = 10, by = 40, rowH = 0;
        foreach (Manifest.Entry p in res.Pieces)
        {
            Box v = big.ViewOf(Path.Combine(dir, p.File));
            float w = (float)v.W * done, h = (float)v.H * done;
            // Wraps before drawing when the piece would pass x = 1390. The next row starts below
            // the tallest piece of this one, with 40 pixels more for the labels; rowH then
            // restarts at 0 so that an earlier tall piece doesn't push later rows down.
            if (bx + w > 1390)
            {
                bx = 10;
                by += rowH + 40;
                rowH = 0;
            }
            big.Sprite(Path.Combine(dir, p.File), bx + w / 2, by + h / 2, done, 0, 0);
            big.Frame(bx, by, w, h);
            big.Label($"{p.Name} {SvgText.F(w)}x{SvgText.F(h)}", bx, by - 10);
            bx += w + 20;
            rowH = Math.Max(rowH, h);
        }
        // Saved beside the level's sheet, for example as levels_affe_pieces.png.
        big.Save(png.Replace(".png", "_pieces.png"));
    }
}

/// <summary>Reads a parts.json back, so the sheets show what a rig would build.</summary>
internal sealed record RigFile(List<RigFile.Limb> All)
{
    /// <summary>
    /// X and Y place the part relative to the figure's origin, while the pivot belongs to the part
    /// itself. Z is sorted on by DrawFigure, and Step is the growth step from which the part is
    /// shown.
    /// </summary>
    public sealed record Limb(string Name, string File, double X, double Y, double Z, double PivotX, double PivotY, int Step);


    public static RigFile Load(string path)
    {
        // The document is disposed on return, so the loop copies strings and numbers out of it and
        // keeps no JsonElement.
        using var doc = System.Text.Json.JsonDocument.Parse(System.IO.File.ReadAllText(path));
        var list = new List<Limb>();
        foreach (JsonElement p in doc.RootElement.GetProperty("parts").EnumerateArray())
        {
            JsonElement o = p.GetProperty("offset");
            JsonElement pv = p.GetProperty("pivotInPart");
            // Only step may be absent, and then counts as 0. GetProperty throws
            // KeyNotFoundException for any other missing name, so renaming a key in parts.json
            // means changing it here too.
            list.Add(new Limb(p.GetProperty("name").GetString()!, p.GetProperty("file").GetString()!,
                o.GetProperty("x").GetDouble(), o.GetProperty("y").GetDouble(), p.GetProperty("z").GetDouble(),
                pv.GetProperty("x").GetDouble(), pv.GetProperty("y").GetDouble(),
                p.TryGetProperty("step", out JsonElement st) ? st.GetInt32() : 0));
        }
        return new RigFile(list);
    }
}

/// <summary>Reads a level manifest back, so the sheets show what the game would read.</summary>
internal sealed record Manifest(string File, string Outline, double Width, double Height, List<Manifest.Entry> Pieces)
{
    /// <summary>
    /// X and Y are offsets from the picture's centre in the picture's own units, which is why the
    /// sheets can scale them together with the piece.
    /// </summary>
    public sealed record Entry(string Name, string File, double X, double Y, double W, double H);

    public static Manifest Load(string path)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(System.IO.File.ReadAllText(path));
        JsonElement r = doc.RootElement;
        // The whole picture's file, outline and size sit in a nested "picture" object, while
        // "pieces" lies beside it at the top level. All these keys are required.
        JsonElement pic = r.GetProperty("picture");
        var list = new List<Entry>();
        foreach (JsonElement p in r.GetProperty("pieces").EnumerateArray())
        {
            list.Add(new Entry(p.GetProperty("name").GetString()!, p.GetProperty("file").GetString()!,
                p.GetProperty("x").GetDouble(), p.GetProperty("y").GetDouble(),
                p.GetProperty("width").GetDouble(), p.GetProperty("height").GetDouble()));
        }
        // The file names are kept as written in the JSON; callers join them with the plan's folder
        // before opening them.
        return new Manifest(pic.GetProperty("file").GetString()!, pic.GetProperty("outline").GetString()!,
            pic.GetProperty("width").GetDouble(), pic.GetProperty("height").GetDouble(), list);
    }
}
