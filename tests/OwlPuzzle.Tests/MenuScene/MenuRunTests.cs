using System.Globalization;
using System.Numerics;
using System.Text.Json;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Tests.Levels;

namespace OwlPuzzle.Tests.MenuScene;

/// <summary>The menu world through the game's command line: headless runs from a given preferences file,
/// with scripted taps and drags, read back from the state dump and the saved file.</summary>
public sealed class MenuRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "owl-menu-" + Guid.NewGuid().ToString("N"));
    private int _runs;

    public MenuRunTests() => Directory.CreateDirectory(_dir);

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

    private string PrefsFile(string name) => Path.Combine(_dir, name + ".json");

    /// <summary>Writes a preferences file with these ints and floats (a food count left out takes the
    /// record's starting stock).</summary>
    private string Prefs(string name, string ints, string floats = "")
    {
        string file = PrefsFile(name);
        File.WriteAllText(file, "{\"version\": 1, \"ints\": {" + ints + "}, \"floats\": {" + floats + "}, \"strings\": {}}");
        return file;
    }

    /// <summary>A headless run of the game as it starts (no --scene), on a copy of the preferences file so
    /// that each run starts from the same state; returns the dump and the saved file.</summary>
    private (JsonElement Dump, JsonElement Saved) Run(string prefs, int frames, List<string> events)
    {
        int n = _runs++;
        string copy = Path.Combine(_dir, $"run{n}-prefs.json");
        File.Copy(prefs, copy);
        string input = Path.Combine(_dir, $"input{n}.json");
        string dump = Path.Combine(_dir, $"dump{n}.json");
        File.WriteAllText(input, "[\n" + string.Join(",\n", events) + "\n]");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Runner.Run(
            ["--headless", "--seed", "9", "--frames", frames.ToString(CultureInfo.InvariantCulture),
             "--input", input, "--dump", dump, "--prefs", copy],
            stdout, stderr);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        using var d = JsonDocument.Parse(File.ReadAllText(dump));
        using var s = JsonDocument.Parse(File.ReadAllText(copy));
        return (d.RootElement.Clone(), s.RootElement.Clone());
    }

    /// <summary>A headless run that starts in the given scene (extra options), like <see cref="Run"/>.</summary>
    private (JsonElement Dump, JsonElement Saved) RunScene(string prefs, string[] options, int frames, List<string> events)
    {
        int n = _runs++;
        string copy = Path.Combine(_dir, $"run{n}-prefs.json");
        File.Copy(prefs, copy);
        string input = Path.Combine(_dir, $"input{n}.json");
        string dump = Path.Combine(_dir, $"dump{n}.json");
        File.WriteAllText(input, "[\n" + string.Join(",\n", events) + "\n]");
        var stderr = new StringWriter();
        int code = Runner.Run(
            [.. options, "--headless", "--seed", "9", "--frames", frames.ToString(CultureInfo.InvariantCulture),
             "--input", input, "--dump", dump, "--prefs", copy],
            new StringWriter(), stderr);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        using var d = JsonDocument.Parse(File.ReadAllText(dump));
        using var s = JsonDocument.Parse(File.ReadAllText(copy));
        return (d.RootElement.Clone(), s.RootElement.Clone());
    }

    private static JsonElement ReadDump(string file)
    {
        using var d = JsonDocument.Parse(File.ReadAllText(file));
        return d.RootElement.Clone();
    }

    private static JsonElement.ArrayEnumerator Objects(JsonElement dump) => dump.GetProperty("objects").EnumerateArray();

    private static JsonElement Object(JsonElement dump, string path) =>
        Objects(dump).FirstOrDefault(o => o.GetProperty("path").GetString() == path) is { ValueKind: JsonValueKind.Object } o
            ? o
            : throw new Xunit.Sdk.XunitException($"the dump has no {path} in scene {dump.GetProperty("scene")}");

    private static List<JsonElement> Food(JsonElement dump) =>
        Objects(dump).Where(o => o.GetProperty("tag").GetString() == "Food").ToList();

    private static Vector3 Vec(JsonElement v) => new(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle());

    private static Vector3 Position(JsonElement o) => Vec(o.GetProperty("position"));

    private static Vector2 Window(JsonElement dump, Vector3 world)
    {
        JsonElement cam = dump.GetProperty("camera");
        return LevelDriver.ToWindow(world, Vec(cam.GetProperty("position")), cam.GetProperty("orthographicSize").GetSingle(), cam.GetProperty("aspect").GetSingle());
    }

    private static string Event(int frame, string type, Vector2 p) =>
        string.Create(CultureInfo.InvariantCulture, $"{{\"frame\": {frame}, \"type\": \"{type}\", \"x\": {p.X:0.##}, \"y\": {p.Y:0.##}, \"finger\": 0}}");

    private static void Tap(List<string> events, int frame, Vector2 p)
    {
        events.Add(Event(frame, "down", p));
        events.Add(Event(frame + 1, "up", p));
    }

    private static void Drag(List<string> events, int frame, Vector2 from, Vector2 to, int steps = 15)
    {
        events.Add(Event(frame, "down", from));
        for (int i = 1; i <= steps; i++)
        {
            events.Add(Event(frame + i, "move", Vector2.Lerp(from, to, i / (float)steps)));
        }
        events.Add(Event(frame + steps + 1, "up", to));
    }

    private static int Int(JsonElement saved, string key) =>
        saved.GetProperty("ints").TryGetProperty(key, out JsonElement v) ? v.GetInt32() : 0;

    public static TheoryData<string> Levels => LevelScenes.Data();

    private static JsonElement Fields(JsonElement obj, string type) =>
        obj.GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == type).GetProperty("fields");

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_item_with_the_camera_scrolled_to_it_opens_its_level_through_loading_and_the_back_button_returns_there(string level)
    {
        // Where the item stands, and the camera's range.
        JsonElement first = Run(Prefs("where" + level, "\"Bananen\": 2, \"Honig\": 0, \"Hammel\": 0, \"Steak\": 0"), 2, []).Dump;
        float itemX = Position(Object(first, "Levels/" + level)).X;
        JsonElement scroll = Fields(Object(first, "Main Camera"), "MainMenuMoveCameraScript");
        float cameraX = Math.Clamp(itemX, scroll.GetProperty("MinX").GetSingle(), scroll.GetProperty("MaxX").GetSingle());
        string camera = cameraX.ToString("0.###", CultureInfo.InvariantCulture);

        string prefs = Prefs("flow" + level, "\"Bananen\": 2, \"Honig\": 0, \"Hammel\": 0, \"Steak\": 0", "\"CameraX\": " + camera);
        var events = new List<string>();
        JsonElement menu = Run(prefs, 10, events).Dump;
        Assert.Equal("MainMenu", menu.GetProperty("scene").GetString(), ignoreCase: true);
        Assert.Equal(cameraX, Vec(menu.GetProperty("camera").GetProperty("position")).X, 3);

        const int tapAt = 12;
        Vector2 item = Window(menu, Position(Object(menu, "Levels/" + level)));
        Assert.InRange(item.X, 110f, 1024f - 110f);
        Tap(events, tapAt, item);
        var scenes = new List<string>();
        for (int f = tapAt; f <= tapAt + 6; f++)
        {
            string s = Run(prefs, f, events).Dump.GetProperty("scene").GetString()!;
            if (scenes.Count == 0 || scenes[^1] != s)
            {
                scenes.Add(s);
            }
        }
        Assert.Equal(["MainMenu", "loading", level], scenes);

        JsonElement inLevel = Run(prefs, tapAt + 30, events).Dump;
        Assert.Equal(level, inLevel.GetProperty("scene").GetString());
        Assert.DoesNotContain(Objects(inLevel), o => o.GetProperty("tag").GetString() == "Respawn");
        // The back button is a widget: its position is in pixels from the screen's centre, y up.
        Vector3 button = Position(Object(inLevel, "BackButton"));
        var buttonPixel = new Vector2(512 + button.X, 384 - button.Y);
        Tap(events, tapAt + 32, buttonPixel);

        (JsonElement back, JsonElement saved) = Run(prefs, tapAt + 60, events);
        Assert.Equal("MainMenu", back.GetProperty("scene").GetString(), ignoreCase: true);
        Assert.Equal(cameraX, Vec(back.GetProperty("camera").GetProperty("position")).X, 3);
        Assert.Equal(cameraX, saved.GetProperty("floats").GetProperty("CameraX").GetSingle(), 3);
        Assert.Equal(2, Food(back).Count);
        // Only looked at, not finished: no mark.
        Assert.False(Object(back, $"Levels/{level}/Stern").GetProperty("activeSelf").GetBoolean());
    }

    [Fact]
    public void After_a_finished_level_the_store_holds_its_done_key_and_the_menu_shows_its_mark()
    {
        const string levelName = "Affe";
        string prefs = Prefs("done", "\"Bananen\": 0, \"Honig\": 0, \"Hammel\": 0, \"Steak\": 0, \"DoneElefant\": 1");
        var events = new List<string>();
        string[] scene = ["--scene", levelName];
        JsonElement level = RunScene(prefs, scene, 60, events).Dump;
        var pieces = Objects(level).Where(o => o.GetProperty("path").GetString()!.StartsWith("PuzzleObjects/", StringComparison.Ordinal)).ToList();
        Assert.Equal(LevelScenes.PieceCount(levelName), pieces.Count);
        int frame = 61;
        foreach (JsonElement piece in pieces)
        {
            string name = piece.GetProperty("name").GetString()!;
            JsonElement now = RunScene(prefs, scene, frame - 1, events).Dump;
            Drag(events, frame, Window(now, Position(Object(now, "PuzzleObjects/" + name))), Window(now, Position(Object(now, "PuzzleObjDone/" + name))), 12);
            frame += 20;
        }
        (JsonElement done, JsonElement saved) = RunScene(prefs, scene, frame + 90, events);
        Assert.True(Fields(Object(done, "PuzzleObjects"), "CheckPuzzelDone").GetProperty("PuzzelDone").GetBoolean());
        Assert.Equal(1, Int(saved, "Done" + levelName));

        // The back key opens the menu: the finished level's item and the one finished before bear the mark.
        events.Add($"{{\"frame\": {frame + 92}, \"type\": \"key\", \"key\": \"Escape\", \"down\": true}}");
        events.Add($"{{\"frame\": {frame + 93}, \"type\": \"key\", \"key\": \"Escape\", \"down\": false}}");
        JsonElement menu = RunScene(prefs, scene, frame + 100, events).Dump;
        Assert.Equal("MainMenu", menu.GetProperty("scene").GetString(), ignoreCase: true);
        foreach (JsonElement item in Objects(menu).Where(o => o.GetProperty("path").GetString()!.StartsWith("Levels/", StringComparison.Ordinal)
                     && o.GetProperty("path").GetString()!.Count(c => c == '/') == 1))
        {
            string name = item.GetProperty("name").GetString()!;
            Assert.Equal(name is levelName or "Elefant", Object(menu, $"Levels/{name}/Stern").GetProperty("activeSelf").GetBoolean());
        }
    }

    [Fact]
    public void Owls_bring_the_food_on_the_way_to_the_next_slots_and_the_counts_are_saved_as_stock()
    {
        string prefs = Prefs("owls", "\"Bananen\": 3, \"Honig\": 0, \"Hammel\": 0, \"BananenOnEule\": 2, \"HonigOnEule\": 1, \"Steak\": 1, \"SteakOnEule\": 1");
        (JsonElement start, JsonElement savedAtOnce) = Run(prefs, 2, []);
        Assert.Equal(3 + 2 + 1 + 1 + 1, Food(start).Count);
        Assert.Equal(4, Objects(start).Count(o => o.GetProperty("name").GetString() == "EuleMainMenu"));
        Assert.Equal((5, 0, 1, 0, 2, 0), (Int(savedAtOnce, "Bananen"), Int(savedAtOnce, "BananenOnEule"), Int(savedAtOnce, "Honig"),
            Int(savedAtOnce, "HonigOnEule"), Int(savedAtOnce, "Steak"), Int(savedAtOnce, "SteakOnEule")));

        // Every owl has woken (within 8 s), flown down and dropped its item, which lies on its slot.
        JsonElement end = Run(prefs, 60 * 12, []).Dump;
        foreach (JsonElement owl in Objects(end).Where(o => o.GetProperty("name").GetString() == "EuleMainMenu"))
        {
            JsonElement fly = owl.GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == "FoodEuleFlyMainMenu");
            Assert.True(fly.GetProperty("fields").GetProperty("FoodIsDropt").GetBoolean());
        }
        (string slot, string layer)[] delivered = [("Futter/Bananen/4", "Bananen"), ("Futter/Bananen/5", "Bananen"), ("Futter/Honig/1", "Honig"), ("Futter/Fleisch/2", "Steak")];
        List<JsonElement> food = Food(end);
        Assert.Equal(8, food.Count);
        foreach ((string slot, string layer) in delivered)
        {
            // The owl lets go within 30 units of the point above the slot: the item lands on the slot's
            // row, at most that far to the side.
            Vector3 s = Position(Object(end, slot));
            float nearest = food.Where(f => f.GetProperty("layer").GetString() == layer && MathF.Abs(Position(f).Y - s.Y) < 8f)
                .Select(f => MathF.Abs(Position(f).X - s.X)).DefaultIfEmpty(float.MaxValue).Min();
            Assert.True(nearest <= 30f, $"nothing of {layer} on {slot}: nearest {nearest}");
        }
    }

    // A child who keeps collecting and seldom feeds fills a pile (12 places); food brought from the
    // balloons then must not drop anywhere an animal eats it by itself.
    [Theory]
    // stored counts; the stock saved once every owl is home, in the order Bananen, Hammel, Steak, Honig
    [InlineData("\"Bananen\": 12, \"BananenOnEule\": 2", "14 1 2 2")]
    [InlineData("\"Bananen\": 11, \"BananenOnEule\": 3", "14 1 2 2")]
    [InlineData("\"Hammel\": 6, \"Steak\": 6, \"HammelOnEule\": 1, \"SteakOnEule\": 2", "3 7 8 2")]
    [InlineData("\"Honig\": 12, \"HonigOnEule\": 2", "3 1 2 14")]
    [InlineData("\"Bananen\": 12, \"Honig\": 12, \"Hammel\": 12, \"Steak\": 0, \"BananenOnEule\": 3, \"HonigOnEule\": 3, \"SteakOnEule\": 3", "15 12 3 15")]
    public void Food_brought_to_a_full_pile_stays_in_the_stock_and_no_food_lies_away_from_its_pile(string ints, string stock)
    {
        string prefs = Prefs("full" + _runs, ints);
        (JsonElement end, JsonElement saved) = Run(prefs, 60 * 25, []);

        Assert.Equal(stock, string.Join(" ", new[] { "Bananen", "Hammel", "Steak", "Honig" }.Select(k => Int(saved, k))));
        // Every item lies on the ground within its pile's places: nothing was left for the owls to drop
        // elsewhere.
        foreach (JsonElement food in Food(end))
        {
            string layer = food.GetProperty("layer").GetString()!;
            string pile = layer is "Hammel" or "Steak" ? "Fleisch" : layer;
            float x = Position(Object(end, "Futter/" + pile)).X;
            Assert.InRange(Position(food).X, x - 130f, x + 130f);
        }
    }

    [Fact]
    public void Honey_dragged_onto_the_elephant_is_eaten_and_the_stock_falls_by_one_in_the_file()
    {
        string prefs = Prefs("feed", "\"Honig\": 2, \"Bananen\": 0, \"Hammel\": 0, \"Steak\": 0", "\"CameraX\": -400");
        var events = new List<string>();
        JsonElement menu = Run(prefs, 20, events).Dump;
        JsonElement honey = Food(menu).OrderBy(f => Position(f).X).First();
        Drag(events, 22, Window(menu, Position(honey)), Window(menu, Position(Object(menu, "Tiere/Elefant/Touch"))));

        (JsonElement end, JsonElement saved) = Run(prefs, 22 + 60 * 3, events);
        Assert.Equal(1, Int(saved, "Honig"));
        List<JsonElement> left = Food(end);
        Assert.Single(left);
        Assert.NotEqual(Position(honey).X, Position(left[0]).X, 1);
    }

    /// <summary>A quick flick of a banana to the monkey's mouth whose last stretch falls in the frame of the
    /// lift (the finger let go where it last moved to, before the game saw a frame in between): the press,
    /// the whole flick and the lift in one frame, or a slower start whose last three quarters come with the
    /// lift. The banana is let go where the finger left it, at the mouth, and the monkey eats it.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_banana_flicked_to_the_monkey_with_the_lift_in_the_flick_s_last_frame_is_eaten(int framesBefore)
    {
        string prefs = Prefs("flick" + framesBefore, "\"Bananen\": 12, \"Honig\": 0, \"Hammel\": 0, \"Steak\": 0", "\"CameraX\": 300");
        JsonElement menu = Run(prefs, 40, []).Dump;
        Vector3 slot = Position(Object(menu, "Futter/Bananen/6"));
        JsonElement banana = Food(menu).MinBy(f => Vector3.Distance(Position(f), slot));
        Vector2 from = Window(menu, Position(banana));
        Vector2 mouth = Window(menu, Position(Object(menu, "Tiere/Affe/Mouth")));
        var events = new List<string> { Event(42, "down", from) };
        for (int i = 1; i <= framesBefore; i++)
        {
            events.Add(Event(42 + i, "move", Vector2.Lerp(from, mouth, i / (4f * framesBefore))));
        }
        events.Add(Event(42 + framesBefore, "move", mouth));
        events.Add(Event(42 + framesBefore, "up", mouth));

        (JsonElement end, JsonElement saved) = Run(prefs, 42 + 120, events);
        Assert.Equal(11, Int(saved, "Bananen"));
        Assert.Equal(11, Food(end).Count);
    }

    /// <summary>Window pixels of the centre of what an object of the dump draws.</summary>
    private static Vector2 Drawn(JsonElement o)
    {
        JsonElement r = o.GetProperty("screenRect");
        return new Vector2(r[0].GetSingle() + r[2].GetSingle() / 2f, r[1].GetSingle() + r[3].GetSingle() / 2f);
    }

    [Theory]
    [InlineData(1024, 768, 0)]      // let go on the bottom edge, below the water
    [InlineData(1080, 1920, 0)]     // the same on a tall screen
    [InlineData(1920, 1080, 120)]   // a mouse held a little below the window
    [InlineData(1024, 768, 300)]    // and far below it
    public void A_banana_let_go_low_on_the_screen_or_below_the_window_comes_to_lie_on_the_ground_in_view(int width, int height, int below)
    {
        string size = string.Create(CultureInfo.InvariantCulture, $"{width}x{height}");
        string prefs = Prefs("low" + size + below, "\"Bananen\": 1, \"Honig\": 0, \"Hammel\": 0, \"Steak\": 0", "\"CameraX\": 390");
        var events = new List<string>();
        JsonElement menu = RunScene(prefs, ["--size", size], 20, events).Dump;
        Vector2 banana = Drawn(Assert.Single(Food(menu)));
        // Straight down from its pile, where no animal stands, and let go there.
        Drag(events, 22, banana, new Vector2(banana.X, height - 1 + below));

        // Let go below the ground, it rises back onto it (about 100 units a second), as it falls onto it from above.
        (JsonElement end, JsonElement saved) = RunScene(prefs, ["--size", size], 22 + 17 + 60 * 6, events);
        JsonElement lying = Assert.Single(Food(end));
        Assert.Equal(1, Int(saved, "Bananen"));
        // On the ground (the piles' slots rest at y −202) and wholly on screen, where it can be picked up again.
        Assert.InRange(Position(lying).Y, -215f, -190f);
        JsonElement r = lying.GetProperty("screenRect");
        Assert.InRange(r[0].GetSingle(), 0f, width - r[2].GetSingle());
        Assert.InRange(r[1].GetSingle(), 0f, height - r[3].GetSingle());
    }

    [Theory]
    // which banana of the full pile (by its slot) is flicked, and the flick in window pixels a frame for five frames
    [InlineData("5", -40, -40)]     // from the second row up and to the left, over the pile's left end
    [InlineData("5", -30, -30)]
    [InlineData("2", 40, -40)]      // from the bottom row up and to the right, through the pile
    public void Food_knocked_away_by_a_quick_flick_of_another_stays_where_the_camera_can_show_it(string slot, int dx, int dy)
    {
        string prefs = Prefs("flick" + slot + dx + dy, "\"Bananen\": 12, \"Honig\": 0, \"Hammel\": 0, \"Steak\": 0", "\"CameraX\": 390");
        var events = new List<string>();
        JsonElement menu = Run(prefs, 20, events).Dump;
        Assert.Equal(12, Food(menu).Count);
        Vector2 from = Window(menu, Position(Object(menu, "Futter/Bananen/" + slot)));
        Drag(events, 22, from, from + new Vector2(5 * dx, 5 * dy), steps: 5);

        (JsonElement end, JsonElement saved) = Run(prefs, 22 + 6 + 60 * 8, events);
        JsonElement scroll = Fields(Object(end, "Main Camera"), "MainMenuMoveCameraScript");
        float halfView = 380f * 1024f / 768f;
        float left = scroll.GetProperty("MinX").GetSingle() - halfView;
        float right = scroll.GetProperty("MaxX").GetSingle() + halfView;
        List<JsonElement> food = Food(end);
        // An animal may catch what flies at it; whatever is left is all in stock and has come down (on the
        // ground or on other food), wholly inside the view of a camera resting at one end of the scroll.
        Assert.Equal(Int(saved, "Bananen"), food.Count);
        foreach (JsonElement f in food)
        {
            Vector3 p = Position(f);
            Assert.True(p.X - 30f >= left - 0.5f && p.X + 30f <= right + 0.5f && p.Y > -215f && p.Y < 300f,
                $"a banana ended at {p}, out of reach (the camera shows x {left} ... {right})");
        }
    }

    [Theory]
    // screen, and the end of the scroll flung to (1 right, -1 left)
    [InlineData(1080, 1920, 1)]
    [InlineData(1080, 1920, -1)]
    [InlineData(768, 1024, 1)]
    [InlineData(768, 1024, -1)]
    [InlineData(1000, 1000, 1)]
    [InlineData(1000, 1000, -1)]
    [InlineData(800, 600, 1)]
    [InlineData(800, 600, -1)]
    [InlineData(2560, 1080, 1)]
    [InlineData(2560, 1080, -1)]
    public void Scrolled_to_an_end_the_camera_shows_the_gallery_s_last_column_and_the_wall_where_knocked_food_lies(int width, int height, int end)
    {
        // Every piece found, the camera at that end already; the child flings it on past the end, and it
        // comes to rest where the pull-back leaves it.
        string pieces = string.Join(", ", Enumerable.Range(0, 50).Select(n => $"\"PuzzleStack{n}\": 2"));
        string prefs = Prefs($"end{width}x{height}{end}", "\"Bananen\": 0, \"Honig\": 0, \"Hammel\": 0, \"Steak\": 0, " + pieces,
            end > 0 ? "\"CameraX\": 1e9" : "\"CameraX\": -1e9");
        var events = new List<string>();
        var from = new Vector2(width * (0.5f + 0.3f * end), height * 0.3f);
        var to = new Vector2(width * (0.5f - 0.3f * end), height * 0.3f);
        Drag(events, 20, from, to, steps: 4);
        Drag(events, 30, from, to, steps: 4);
        string size = string.Create(CultureInfo.InvariantCulture, $"{width}x{height}");
        JsonElement dump = RunScene(prefs, ["--size", size], 40 + 60 * 20, events).Dump;

        JsonElement cam = dump.GetProperty("camera");
        float cameraX = Vec(cam.GetProperty("position")).X;
        float half = cam.GetProperty("orthographicSize").GetSingle() * cam.GetProperty("aspect").GetSingle();
        if (end > 0)
        {
            // The gallery's last column wholly on the screen: every piece can be seen on the way there.
            var shown = Objects(dump).Where(o => o.GetProperty("path").GetString()!.StartsWith("Galerie/", StringComparison.Ordinal)
                && o.GetProperty("path").GetString()!.Count(c => c == '/') == 1 && o.TryGetProperty("screenRect", out _)).ToList();
            Assert.Equal(50, shown.Count);
            float rightmost = shown.Max(o => o.GetProperty("screenRect")[0].GetSingle() + o.GetProperty("screenRect")[2].GetSingle());
            Assert.True(rightmost <= width + 0.5f,
                $"at {size} the camera rests at x {cameraX}, and the gallery's last column reaches {rightmost - width} pixels past the screen's right edge");
        }
        else
        {
            // Food a flick knocks to the left wall lies against its face: that face on the screen (to within
            // the last pull-back step of 2 units, where the pull-back stops just inside the end).
            JsonElement wall = Object(dump, "Welt/WandLinks");
            float face = Position(wall).X + Fields(wall, "BoxCollider").GetProperty("size")[0].GetSingle() / 2f;
            Assert.True(cameraX - half <= face + 2f,
                $"at {size} the camera rests at x {cameraX} and shows nothing left of x {cameraX - half}; the wall's face, where knocked food lies, is at {face}");
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_BackKey_in_a_level_opens_the_menu_straight_away(string level)
    {
        string prefs = Prefs("key" + level, "\"Bananen\": 1, \"Honig\": 0, \"Hammel\": 0, \"Steak\": 0", "\"CameraX\": -250");
        List<string> events = ["{\"frame\": 5, \"type\": \"key\", \"key\": \"Escape\", \"down\": true}",
                               "{\"frame\": 6, \"type\": \"key\", \"key\": \"Escape\", \"down\": false}"];
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        string input = Path.Combine(_dir, $"key-{level}.json");
        string dump = Path.Combine(_dir, $"key-{level}-dump.json");
        File.WriteAllText(input, "[" + string.Join(",", events) + "]");
        int code = Runner.Run(["--headless", "--seed", "4", "--scene", level, "--frames", "4", "--dump", dump, "--prefs", prefs], stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        Assert.Equal(level, ReadDump(dump).GetProperty("scene").GetString());

        code = Runner.Run(["--headless", "--seed", "4", "--scene", level, "--frames", "8", "--input", input, "--dump", dump, "--prefs", prefs], stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        JsonElement back = ReadDump(dump);
        Assert.Equal("MainMenu", back.GetProperty("scene").GetString(), ignoreCase: true);
        Assert.Equal(-250f, Vec(back.GetProperty("camera").GetProperty("position")).X, 3);
        Assert.Single(Food(back));
    }

    [Theory]
    // Escape's downs and ups by frame in a run that starts in a level, and whether the game quits
    [InlineData("5 down, 65 up", false)]                 // held a second: into the menu, still running
    [InlineData("5 down", false)]                        // never released
    [InlineData("5 down, 6 up", false)]                  // one frame
    [InlineData("5 down, 65 up, 90 down", true)]         // a new press in the menu is the menu's back key
    [InlineData("5 down, 6 up, 7 down", true)]           // released and pressed again in the menu's first frame
    public void A_back_key_held_across_the_switch_from_a_level_to_the_menu_counts_in_the_menu_only_once_released(string keys, bool quits)
    {
        string prefs = Prefs("held" + _runs, "\"Bananen\": 1");
        string input = Path.Combine(_dir, $"held{_runs}.json");
        string dump = Path.Combine(_dir, $"held{_runs++}-dump.json");
        IEnumerable<string> events = keys.Split(", ").Select(k => k.Split(' ')).Select(k =>
            $"{{\"frame\": {k[0]}, \"type\": \"key\", \"key\": \"Escape\", \"down\": {(k[1] == "down" ? "true" : "false")}}}");
        File.WriteAllText(input, "[" + string.Join(",", events) + "]");
        var stderr = new StringWriter();

        int code = Runner.Run(["--headless", "--seed", "4", "--scene", "Elefant", "--frames", "120", "--input", input, "--dump", dump, "--prefs", prefs],
            new StringWriter(), stderr);

        Assert.True(code == 0, stderr.ToString());
        JsonElement end = ReadDump(dump);
        Assert.Equal("MainMenu", end.GetProperty("scene").GetString(), ignoreCase: true);
        Assert.Equal(quits, end.GetProperty("quit").GetBoolean());
        Assert.Equal(quits ? 1 : 0, end.GetProperty("log").EnumerateArray().Count(l => l.GetString() == "exit"));
        // A quit ends the run in that frame; otherwise it runs to the last frame.
        Assert.Equal(!quits, end.GetProperty("frame").GetInt64() == 120);
    }

    /// <summary>
    /// A quick press that was put down in one scene and lifted in the next is no tap in the next: the child
    /// never touched what lies there. From a level: a finger pressed in the monkey level where the menu
    /// shows the hippo's picture, the back key taking the game to the menu, the finger lifted there a tenth
    /// of a second later, opens no level. Into a level: a second finger put down on the back arrow's place
    /// as the first lifts from the elephant's picture, and lifted in the elephant level, does not lead
    /// back to the menu.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_quick_press_put_down_in_the_scene_before_is_no_tap_in_the_next(bool fromLevel)
    {
        string prefs = Prefs("across" + fromLevel, "\"Bananen\": 1", "\"CameraX\": 0");
        JsonElement menu = Run(prefs, 30, []).Dump;
        JsonElement level = RunScene(prefs, ["--scene", "Elefant"], 2, []).Dump;
        Vector2 hippo = Centre(Object(menu, "Levels/Nilpferd"));
        Vector2 elephant = Centre(Object(menu, "Levels/Elefant"));
        Vector2 arrow = Centre(Object(level, "BackButton"));
        const string escapeDown = "{\"frame\": 31, \"type\": \"key\", \"key\": \"Escape\", \"down\": true}";
        const string escapeUp = "{\"frame\": 33, \"type\": \"key\", \"key\": \"Escape\", \"down\": false}";

        JsonElement end = fromLevel
            ? RunScene(prefs, ["--scene", "Affe"], 120,
                [Finger(30, "down", hippo, 0), escapeDown, escapeUp, Finger(37, "up", hippo, 0)]).Dump
            : Run(prefs, 120,
                [Finger(40, "down", elephant, 0), Finger(41, "up", elephant, 0), Finger(41, "down", arrow, 1), Finger(50, "up", arrow, 1)]).Dump;

        Assert.Equal(fromLevel ? "MainMenu" : "Elefant", end.GetProperty("scene").GetString(), ignoreCase: true);

        static Vector2 Centre(JsonElement o)
        {
            JsonElement r = o.GetProperty("screenRect");
            return new Vector2(r[0].GetSingle() + r[2].GetSingle() / 2f, r[1].GetSingle() + r[3].GetSingle() / 2f);
        }

        static string Finger(int frame, string type, Vector2 p, int finger) =>
            string.Create(CultureInfo.InvariantCulture, $"{{\"frame\": {frame}, \"type\": \"{type}\", \"x\": {p.X:0.##}, \"y\": {p.Y:0.##}, \"finger\": {finger}}}");
    }

    private static readonly string[] CountKeys =
        ["Bananen", "Hammel", "Steak", "Honig", "BananenOnEule", "HammelOnEule", "SteakOnEule", "HonigOnEule"];

    [Theory]
    // the stored counts (a "bom" first: the file begins with a byte order mark), and the counts saved after
    // the first frames of the menu, in the order of CountKeys
    [InlineData("\"Bananen\": 2147483647", "2147483647 1 2 2 0 0 0 0")]
    [InlineData("\"Bananen\": 2147483647, \"Hammel\": 2147483647, \"Steak\": 2147483647, \"Honig\": 2147483647",
        "2147483647 2147483647 2147483647 2147483647 0 0 0 0")]
    [InlineData("\"HonigOnEule\": 1000", "3 1 2 1002 0 0 0 0")]
    [InlineData("\"BananenOnEule\": 2147483647, \"HammelOnEule\": 2147483647, \"SteakOnEule\": 2147483647, \"HonigOnEule\": 2147483647",
        "2147483647 2147483647 2147483647 2147483647 0 0 0 0")]
    [InlineData("\"Honig\": 2, \"HonigOnEule\": -3, \"SteakOnEule\": -2147483648", "3 1 0 0 0 0 0 0")]
    [InlineData("bom \"Bananen\": 7, \"HonigOnEule\": 4", "7 1 2 6 0 0 0 0")]
    public void A_tampered_store_starts_the_menu_with_bounded_work_and_keeps_every_count_with_no_stock_below_0(string ints, string saved)
    {
        bool bom = ints.StartsWith("bom ", StringComparison.Ordinal);
        string file = PrefsFile("tampered" + _runs);
        byte[] text = System.Text.Encoding.UTF8.GetBytes("{\"version\": 1, \"ints\": {" + (bom ? ints[4..] : ints) + "}}");
        File.WriteAllBytes(file, bom ? [0xEF, 0xBB, 0xBF, .. text] : text);

        (JsonElement dump, JsonElement stored) = Run(file, 60, []);

        Assert.Equal("MainMenu", dump.GetProperty("scene").GetString(), ignoreCase: true);
        Assert.False(dump.GetProperty("quit").GetBoolean());
        Assert.DoesNotContain(dump.GetProperty("log").EnumerateArray(), l => l.GetString()!.StartsWith("preferences", StringComparison.Ordinal));
        Assert.Equal(saved, string.Join(" ", CountKeys.Select(k => Int(stored, k))));
        // Three piles of 12 places, and at most 12 owls of each of the four kinds with one item each.
        int owls = Objects(dump).Count(o => o.GetProperty("name").GetString() == "EuleMainMenu");
        Assert.InRange(owls, 0, 4 * 12);
        Assert.InRange(Food(dump).Count, 0, 3 * 12 + owls);
    }
}
