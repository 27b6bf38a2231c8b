using System.Globalization;
using System.Text.Json;
using OwlPuzzle.Platform.Hosting;

namespace OwlPuzzle.Tests.Interface;

/// <summary>
/// The shipped menu and levels at real screen sizes, run headless through the game's command line and
/// read back from the state dump's screenRect: the camera's band, the buttons whole, big enough for a
/// small finger and in their corner, clear of the level items at every scroll position, and the world
/// covering the screen.
/// </summary>
public sealed class ScreenLayoutTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "owl-layout-" + Guid.NewGuid().ToString("N"));

    public ScreenLayoutTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Screen sizes from the smallest window to 21:9 (16:10 among them, the narrowest common shape
    /// of the widest band), and two tall ones, with the camera size the aspect band gives.</summary>
    public static TheoryData<int, int, float> Sizes => new()
    {
        { 800, 600, 380f },
        { 1024, 768, 380f },
        { 1280, 720, 285f },
        { 1280, 800, 285f },
        { 1280, 960, 380f },
        { 1440, 960, 320f },
        { 1920, 1080, 285f },
        { 1920, 1200, 285f },
        { 2048, 1536, 380f },
        { 2560, 1080, 285f },
        { 2560, 1440, 285f },
        { 1080, 1920, 380f },
        { 1200, 1600, 380f },
    };

    /// <summary>A button must be at least this share of the screen height.</summary>
    private const float MinButtonShare = 0.06f;

    private JsonElement Run(string scene, int w, int h)
    {
        string dump = Path.Combine(_dir, $"{scene}-{w}x{h}.json");
        var stderr = new StringWriter();
        int code = Runner.Run(
            ["--headless", "--seed", "3", "--frames", "3", "--scene", scene, "--size", $"{w}x{h}",
             "--prefs", Path.Combine(_dir, $"prefs-{scene}-{w}x{h}.json"), "--dump", dump],
            new StringWriter(), stderr);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        using var d = JsonDocument.Parse(File.ReadAllText(dump));
        return d.RootElement.Clone();
    }

    private readonly record struct Rect(float X, float Y, float W, float H)
    {
        public float Right => X + W;
        public float Bottom => Y + H;

        public bool Inside(int width, int height) => X >= 0 && Y >= 0 && Right <= width && Bottom <= height;

        public bool Covers(int width, int height) => X <= 0 && Y <= 0 && Right >= width && Bottom >= height;

        public bool Overlaps(Rect o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

        public Rect Shifted(float dx) => this with { X = X + dx };

        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"[{X:0.#}, {Y:0.#}, {W:0.#}, {H:0.#}]");
    }

    /// <summary>The dump's objects by path (spawned food shares paths: the first of a path is kept).</summary>
    private static Dictionary<string, JsonElement> Objects(JsonElement dump)
    {
        var objects = new Dictionary<string, JsonElement>();
        foreach (JsonElement o in dump.GetProperty("objects").EnumerateArray())
        {
            objects.TryAdd(o.GetProperty("path").GetString()!, o);
        }
        return objects;
    }

    private static Rect RectOf(Dictionary<string, JsonElement> objects, string path)
    {
        Assert.True(objects.TryGetValue(path, out JsonElement o), $"no {path} in the dump");
        Assert.True(o.TryGetProperty("screenRect", out JsonElement r), $"{path} has no screenRect");
        return new Rect(r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle(), r[3].GetSingle());
    }

    /// <summary>The direct children of a root object, as the dump lists them.</summary>
    private static List<string> ChildrenOf(Dictionary<string, JsonElement> objects, string root) =>
        objects.Keys.Where(p => p.StartsWith(root + "/", StringComparison.Ordinal) && p.Count(c => c == '/') == 1).ToList();

    private static float Field(JsonElement o, string component, string field) =>
        o.GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == component)
            .GetProperty("fields").GetProperty(field).GetSingle();

    private static void AssertButton(string what, Rect b, int w, int h)
    {
        Assert.True(b.Inside(w, h), $"{what} {b} is not whole on the {w}x{h} screen");
        Assert.True(b.H >= MinButtonShare * h && b.W >= MinButtonShare * h, $"{what} {b} is smaller than {MinButtonShare:P0} of {h}");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_menu_buttons_are_whole_in_the_top_right_corner_big_enough_and_clear_of_every_level_item_at_every_scroll(int w, int h, float band)
    {
        JsonElement dump = Run("MainMenu", w, h);
        Assert.Equal(band, dump.GetProperty("camera").GetProperty("orthographicSize").GetSingle());
        Dictionary<string, JsonElement> objects = Objects(dump);

        List<string> buttons = ChildrenOf(objects, "MenuButtons");
        Assert.Equal(3, buttons.Count);
        List<string> items = ChildrenOf(objects, "Levels");
        Assert.NotEmpty(items);

        // The camera scrolls along x between its ends and 100 units past them; the items move across the
        // screen by the camera's travel times the pixels per unit.
        JsonElement camera = objects["Main Camera"];
        float minX = Field(camera, "MainMenuMoveCameraScript", "MinX") - 100f;
        float maxX = Field(camera, "MainMenuMoveCameraScript", "MaxX") + 100f;
        float x0 = dump.GetProperty("camera").GetProperty("position")[0].GetSingle();
        float ppu = h / (2f * band);

        foreach (string path in buttons)
        {
            Rect b = RectOf(objects, path);
            AssertButton(path, b, w, h);
            Assert.True(b.X >= w / 2f && b.Bottom <= h / 4f, $"{path} {b} is not in the top right corner of {w}x{h}");
            foreach (string item in items)
            {
                Rect r = RectOf(objects, item);
                // The item's sweep over the whole scroll: from the camera at the right end to the left end.
                var sweep = new Rect(r.X + (x0 - maxX) * ppu, r.Y, r.W + (maxX - minX) * ppu, r.H);
                Assert.False(b.Overlaps(sweep), $"{path} {b} meets {item} (sweeping {sweep}) at {w}x{h}");
            }
        }

        // The world's strips cover the screen at both ends of the scroll, past-the-end included.
        foreach (string strip in new[] { "Welt/Himmel", "Welt/Huegel", "Welt/Wiese" })
        {
            Rect s = RectOf(objects, strip);
            foreach (float x in new[] { minX, maxX })
            {
                Rect seen = s.Shifted((x0 - x) * ppu);
                Assert.True(seen.X <= 0 && seen.Right >= w, $"{strip} {seen} leaves a gap at camera x {x} on {w}x{h}");
            }
        }
        Assert.True(RectOf(objects, "Welt/Himmel").Covers(w, h), $"the sky does not fill {w}x{h}");
    }

    /// <summary>
    /// The publisher's banner picture comes from the web at whatever size the publisher made it (up to 1024
    /// pixels a side). On every screen it shows whole in the parents' row at the top, left of their buttons
    /// and level with them, within the button a tap
    /// opens the new-game dialog from.
    /// </summary>
    [Theory]
    [InlineData(600, 200, 1024, 768)]
    [InlineData(600, 200, 2560, 1080)]
    [InlineData(600, 200, 1080, 1920)]
    [InlineData(1024, 1024, 1280, 800)]
    [InlineData(300, 100, 800, 600)]
    [InlineData(120, 50, 1920, 1080)]
    public void A_banner_picture_of_any_size_shows_whole_in_its_button_in_the_parents_row_at_the_top(int pictureWidth, int pictureHeight, int w, int h)
    {
        var picture = new OwlPuzzle.Platform.Art.PixelBuffer(pictureWidth, pictureHeight);
        picture.Fill(new OwlPuzzle.Platform.Art.Rgba8(200, 120, 60, 255));
        string prefs = Path.Combine(_dir, $"prefs-MainMenu-{w}x{h}.json");
        File.WriteAllText(prefs, JsonSerializer.Serialize(new
        {
            version = 1,
            ints = new Dictionary<string, int> { ["BannerStatus"] = 1, ["spring_w"] = pictureWidth, ["spring_h"] = pictureHeight },
            strings = new Dictionary<string, string> { ["BannerName"] = "spring", ["BannerLastDate"] = DateTime.Now.ToString(CultureInfo.CurrentCulture), ["spring"] = Convert.ToBase64String(picture.EncodePng()) },
        }));
        JsonElement dump = Run("MainMenu", w, h);
        Dictionary<string, JsonElement> objects = Objects(dump);
        Rect banner = RectOf(objects, "MoreGames/Banner");
        Assert.True(banner.Inside(w, h), $"the banner {banner} is cut off at {w}x{h}");
        float buttonsLeft = ChildrenOf(objects, "MenuButtons").Min(b => RectOf(objects, b).X);
        Rect gear = RectOf(objects, "MenuButtons/Einstellungen");
        Assert.True(banner.Right <= buttonsLeft && banner.Bottom <= h / 4f && MathF.Abs(banner.Y + banner.H / 2f - (gear.Y + gear.H / 2f)) <= 1f,
            $"the banner {banner} is not beside the parents' buttons (from x {buttonsLeft}, {gear}) at the top of {w}x{h}");

        // The button's box, as the widget camera's taps meet it: the collider's size times the object's scale.
        JsonElement o = objects["MoreGames/Banner"];
        JsonElement box = o.GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == "BoxCollider").GetProperty("fields").GetProperty("size");
        float scale = o.GetProperty("localScale")[0].GetSingle();
        float cx = banner.X + banner.W / 2f, cy = banner.Y + banner.H / 2f;
        var button = new Rect(cx - box[0].GetSingle() * scale / 2f, cy - box[1].GetSingle() * scale / 2f, box[0].GetSingle() * scale, box[1].GetSingle() * scale);
        Assert.True(banner.X >= button.X - 0.5f && banner.Right <= button.Right + 0.5f && banner.Y >= button.Y - 0.5f && banner.Bottom <= button.Bottom + 0.5f,
            $"the banner {banner} reaches out of its button {button} at {w}x{h}: taps there open nothing");
        Assert.True(banner.W >= button.W - 1f || banner.H >= button.H - 1f, $"the banner {banner} does not fill its button {button} either way");
    }

    /// <summary>The shapes of screen the game is played on: 4:3, 3:2, 16:10, 16:9, 21:9, 32:9 and upright 9:16.</summary>
    public static TheoryData<int, int> Shapes => new()
    {
        { 800, 600 },
        { 1024, 768 },
        { 1440, 960 },
        { 1280, 800 },
        { 1280, 720 },
        { 1366, 768 },
        { 1920, 1080 },
        { 2560, 1080 },
        { 3840, 1080 },
        { 1080, 1920 },
    };

    /// <summary>
    /// The publisher's banner is a parents' button: wherever the menu is scrolled, it must lie over nothing
    /// a child drags, taps or looks for (the food on full piles, the animals, the level items and their
    /// stars, the gallery), nor over the parents' own buttons, and be whole on the screen. A child's drag on a
    /// honey pot under it would open the new-game dialog instead.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_banner_lies_clear_of_the_food_the_animals_the_level_items_and_the_parents_buttons_at_every_scroll(int w, int h)
    {
        var picture = new OwlPuzzle.Platform.Art.PixelBuffer(300, 100);
        picture.Fill(new OwlPuzzle.Platform.Art.Rgba8(200, 120, 60, 255));
        File.WriteAllText(Path.Combine(_dir, $"prefs-MainMenu-{w}x{h}.json"), JsonSerializer.Serialize(new
        {
            version = 1,
            ints = new Dictionary<string, int>
            {
                ["BannerStatus"] = 1, ["spring_w"] = 300, ["spring_h"] = 100,
                ["Honig"] = 12, ["Bananen"] = 12, ["Hammel"] = 12, ["Steak"] = 12,
            },
            strings = new Dictionary<string, string> { ["BannerName"] = "spring", ["BannerLastDate"] = DateTime.Now.ToString(CultureInfo.CurrentCulture), ["spring"] = Convert.ToBase64String(picture.EncodePng()) },
        }));
        JsonElement dump = Run("MainMenu", w, h);
        Dictionary<string, JsonElement> objects = Objects(dump);
        Rect banner = RectOf(objects, "MoreGames/Banner");
        Assert.True(banner.Inside(w, h), $"the banner {banner} is cut off at {w}x{h}");
        foreach (string button in ChildrenOf(objects, "MenuButtons"))
        {
            Rect b = RectOf(objects, button);
            Assert.False(banner.Overlaps(b), $"the banner {banner} covers {button} {b} at {w}x{h}");
        }

        JsonElement camera = objects["Main Camera"];
        float minX = Field(camera, "MainMenuMoveCameraScript", "MinX") - 100f;
        float maxX = Field(camera, "MainMenuMoveCameraScript", "MaxX") + 100f;
        float x0 = dump.GetProperty("camera").GetProperty("position")[0].GetSingle();
        float ppu = h / (2f * dump.GetProperty("camera").GetProperty("orthographicSize").GetSingle());
        int food = 0;
        foreach (JsonElement o in dump.GetProperty("objects").EnumerateArray())
        {
            string path = o.GetProperty("path").GetString()!;
            bool isFood = o.GetProperty("tag").GetString() == "Food";
            food += isFood ? 1 : 0;
            if (!(isFood || path.StartsWith("Tiere/", StringComparison.Ordinal) || path.StartsWith("Levels/", StringComparison.Ordinal)
                || path.StartsWith("Galerie", StringComparison.Ordinal))
                || !o.GetProperty("activeInHierarchy").GetBoolean() || !o.TryGetProperty("screenRect", out JsonElement sr))
            {
                continue;
            }
            var r = new Rect(sr[0].GetSingle(), sr[1].GetSingle(), sr[2].GetSingle(), sr[3].GetSingle());
            // What it covers on the screen from the camera at the scroll's right end to its left end.
            var sweep = new Rect(r.X + (x0 - maxX) * ppu, r.Y, r.W + (maxX - minX) * ppu, r.H);
            Assert.False(banner.Overlaps(sweep), $"the banner {banner} covers {path} (on layer {o.GetProperty("layer").GetString()}, sweeping {sweep}) at {w}x{h}");
        }
        Assert.Equal(36, food);
    }

    /// <summary>The level scenes on this branch: every scene with pieces.</summary>
    private static List<string> LevelNames() =>
        Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "scenes"), "*.json").Order()
            .Where(f => File.ReadAllText(f).Contains("\"PuzzleObjects\"", StringComparison.Ordinal))
            .Select(f => Path.GetFileNameWithoutExtension(f)!).ToList();

    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (string level in LevelNames())
        {
            data.Add(level);
        }
        return data;
    }

    /// <summary>Whether pictures, together, cover the whole screen: every column of it lies under one that
    /// reaches from its top to its bottom.</summary>
    private static bool CoverTogether(List<Rect> pieces, int w, int h, out float gapAt)
    {
        float reached = 0f;
        foreach (Rect r in pieces.Where(r => r.Y <= 0f && r.Bottom >= h).OrderBy(r => r.X))
        {
            // Pictures that meet edge to edge (the dump's numbers are rounded to hundredths) join.
            if (r.X > reached + 0.05f)
            {
                break;
            }
            reached = MathF.Max(reached, r.Right);
        }
        gapAt = reached;
        return reached >= w;
    }

    /// <summary>The pictures of a background object and its children, as the dump puts them on the screen.</summary>
    private static List<Rect> Pieces(Dictionary<string, JsonElement> objects, string root) =>
        [.. objects.Where(p => (p.Key == root || p.Key.StartsWith(root + "/", StringComparison.Ordinal)) && p.Value.TryGetProperty("screenRect", out _))
            .Select(p => RectOf(objects, p.Key))];

    /// <summary>
    /// On the widest screens (21:9 and 32:9) the camera shows more of the world's width than on any other:
    /// every level's background, and the menu's sky, hills and meadow at both ends of the scroll (its
    /// overshoot included), must still reach both sides of the screen, with no bare colour beside them.
    /// </summary>
    [Theory]
    [InlineData(2560, 1080)]
    [InlineData(3840, 1080)]
    public void On_the_widest_screens_every_level_s_background_and_the_menu_s_world_at_both_ends_cover_the_screen(int w, int h)
    {
        foreach (string level in LevelNames())
        {
            Dictionary<string, JsonElement> objects = Objects(Run(level, w, h));
            Assert.True(CoverTogether(Pieces(objects, "Background"), w, h, out float gap), $"{level}: the background leaves the screen bare from x {gap} at {w}x{h}");
        }

        JsonElement menu = Run("MainMenu", w, h);
        Dictionary<string, JsonElement> world = Objects(menu);
        JsonElement camera = world["Main Camera"];
        float x0 = menu.GetProperty("camera").GetProperty("position")[0].GetSingle();
        float ppu = h / (2f * menu.GetProperty("camera").GetProperty("orthographicSize").GetSingle());
        foreach (string strip in new[] { "Welt/Himmel", "Welt/Huegel", "Welt/Wiese" })
        {
            List<Rect> pieces = Pieces(world, strip);
            foreach (float x in new[] { Field(camera, "MainMenuMoveCameraScript", "MinX") - 100f, Field(camera, "MainMenuMoveCameraScript", "MaxX") + 100f })
            {
                Assert.True(CoverTogether([.. pieces.Select(r => r.Shifted((x0 - x) * ppu))], w, h, out float gap),
                    $"{strip} leaves the screen bare from x {gap} with the camera at x {x} at {w}x{h}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_scene_fits_its_camera_to_the_screen(string level)
    {
        string text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "scenes", level + ".json"));
        Assert.Contains("\"DeviceCameraScript\"", text, StringComparison.Ordinal);
        Assert.Contains("\"GUIMenuRow\"", text, StringComparison.Ordinal);
        foreach ((int w, int h, float band) in new[] { (1024, 768, 380f), (1440, 960, 320f), (2560, 1080, 285f) })
        {
            Assert.Equal(band, Run(level, w, h).GetProperty("camera").GetProperty("orthographicSize").GetSingle());
        }
    }

    /// <summary>
    /// A window made taller than wide (or square, or a monitor turned upright) must still let the child
    /// reach every piece: a press outside the window never reaches the game, so a piece that starts wholly
    /// off the screen leaves the level unfinishable. Each piece's centre lies inside the screen by more than
    /// its owl roams (30 units), so at least about half of every piece is always there to take.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000)]
    [InlineData(768, 1024)]
    [InlineData(1200, 1600)]
    [InlineData(1080, 1920)]
    [InlineData(600, 1400)]
    public void On_a_tall_or_square_screen_every_piece_of_every_level_can_be_reached(int w, int h)
    {
        foreach (string level in LevelNames())
        {
            JsonElement dump = Run(level, w, h);
            float ppu = h / (2f * dump.GetProperty("camera").GetProperty("orthographicSize").GetSingle());
            float margin = 30f * ppu;
            Dictionary<string, JsonElement> objects = Objects(dump);
            foreach (string path in ChildrenOf(objects, "PuzzleObjects"))
            {
                Rect r = RectOf(objects, path);
                float cx = r.X + r.W / 2f, cy = r.Y + r.H / 2f;
                Assert.True(cx >= margin && cx <= w - margin && cy >= margin && cy <= h - margin,
                    $"{level}: {path} {r} has its centre out of reach at {w}x{h}");
            }
            Assert.True(RectOf(objects, "Background").Covers(w, h), $"{level}: the background does not fill {w}x{h}");
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void In_every_level_the_back_button_is_whole_in_the_top_left_corner_and_clear_of_the_puzzle(int w, int h, float band)
    {
        List<string> levels = LevelNames();
        Assert.True(levels.Count >= 2, "no level scenes found");
        foreach (string level in levels)
        {
            JsonElement dump = Run(level, w, h);
            // The band's size; on an upright screen the larger size that shows x -420 ... 420.
            Assert.Equal(MathF.Max(band, 420f / (w / (float)h)), dump.GetProperty("camera").GetProperty("orthographicSize").GetSingle(), 0.01f);
            Dictionary<string, JsonElement> objects = Objects(dump);
            Rect back = RectOf(objects, "BackButton");
            AssertButton($"{level}: BackButton", back, w, h);
            Assert.True(back.Right <= w / 4f && back.Bottom <= h / 4f, $"{level}: the back button {back} is not in the top left corner of {w}x{h}");

            List<string> puzzle = [.. ChildrenOf(objects, "PuzzleObjects"), .. ChildrenOf(objects, "PuzzleObjEule"), "Outline"];
            Assert.True(puzzle.Count > 3, level);
            bool landscape = w >= h * 4 / 3;
            foreach (string path in puzzle)
            {
                Rect r = RectOf(objects, path);
                Assert.False(back.Overlaps(r), $"{level}: the back button {back} lands on {path} {r} at {w}x{h}");
                // From 4:3 to 21:9 the whole puzzle is in view.
                Assert.True(!landscape || r.Inside(w, h), $"{level}: {path} {r} is cut off at {w}x{h}");
            }
            Assert.True(RectOf(objects, "Background").Covers(w, h), $"{level}: the background does not fill {w}x{h}");
        }
    }
}
