using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using OwlPuzzle.Platform.Art;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Window;

/// <summary>
/// Plays the menu in the real window with the real pointer and keyboard of an X server (moved by xdotool
/// through XTEST), as a child at a computer would, not through --input. Each test has an X server of its
/// own, so no other test's window takes its pointer or keyboard focus. Every step waits for the game to
/// have stepped frames (it keeps its frame count in a file), never for wall-clock time.
/// Needs Xvfb and xdotool (.ci/apt-packages.txt; the test command installs them).
/// </summary>
public sealed class RealPointerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("owl-pointer-").FullName;

    public void Dispose() => TempFolder.Remove(_dir);

    /// <summary>Without Xvfb and without a display this machine shows no windows: the test says so, as
    /// the other window tests do. With a display but no Xvfb it fails, naming the package.</summary>
    private static void SkipWithoutAnyX() =>
        Skip.If(PrivateXServer.Find() == null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no Xvfb and no DISPLAY: a real window needs an X server (the test command installs Xvfb)");

    [SkippableFact]
    public void A_real_mouse_drags_a_banana_onto_the_monkey_and_scrolls_the_menu_on_open_ground()
    {
        SkipWithoutAnyX();
        using var x = PrivateXServer.Start(1024, 768);
        var xdotool = new XdoTool(x);

        // Three bananas in stock, nothing else: the menu lays them on their pile.
        string prefs = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(prefs, """{"version": 1, "ints": {"Bananen": 3}}""");

        // Where the first banana and the monkey's mouth are on the menu's first frames, seen headless.
        string lookDump = LookFrom(prefs, ["--headless", "--frames", "30", "--seed", "1"]);
        Vector2 banana, mouth;
        using (var d = JsonDocument.Parse(File.ReadAllText(lookDump)))
        {
            banana = WindowPoint(d.RootElement, Object(d.RootElement, "Bananen", "Bananen"));
            mouth = WindowPoint(d.RootElement, Object(d.RootElement, "Tiere/Affe/Mouth", null));
        }

        string dump = Path.Combine(_dir, "dump.json");
        string frames = Path.Combine(_dir, "frames.txt");
        using var game = GameProcess.Start(
            ["--seed", "1", "--prefs", prefs, "--dump", dump, "--frame-file", frames], frames, x);
        game.WaitForFrame(30);
        string window = xdotool.WindowOf(game.Id);
        var pointer = new RealPointer(xdotool, window, game);

        // A drag from the banana pile to the monkey: the monkey eats it and the stock falls by one.
        pointer.Drag(banana, mouth, steps: 12);
        game.WaitFrames(60);

        // A 500-pixel drag to the left on open ground, between the level pictures and the animals' heads.
        pointer.Drag(new Vector2(800, 340), new Vector2(300, 340), steps: 20);
        game.WaitFrames(90);

        // The back key in the menu quits the game, which writes its dump. The keyboard follows the
        // pointer on a bare X server: it goes into the window first. A tap (down and up within one frame)
        // must still count.
        pointer.MoveTo(new Vector2(512, 700));
        pointer.TapKey("Escape");
        game.WaitForExit();

        using var result = JsonDocument.Parse(File.ReadAllText(dump));
        JsonElement root = result.RootElement;
        Assert.Equal(2, root.GetProperty("prefs").GetProperty("ints").GetProperty("Bananen").GetInt32());
        float cameraX = root.GetProperty("camera").GetProperty("position")[0].GetSingle();
        Assert.True(cameraX > 300f, $"a 500-pixel drag should scroll the camera by several hundred units; it is at x {cameraX}");
    }

    /// <summary>
    /// A quick child's flick with the real mouse: the button pressed on a banana, the pointer moved to the
    /// monkey's mouth and the button released, all before the game's next frame (the game is held still
    /// while xdotool sends the three). The banana is let go where the pointer lifted and the monkey eats it.
    /// </summary>
    [SkippableFact]
    public void A_real_mouse_flick_of_a_banana_to_the_monkey_within_one_frame_feeds_it()
    {
        SkipWithoutAnyX();
        using var x = PrivateXServer.Start(1024, 768);
        var xdotool = new XdoTool(x);
        string prefs = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(prefs, """{"version": 1, "ints": {"Bananen": 12, "Honig": 0, "Hammel": 0, "Steak": 0}, "floats": {"CameraX": 300}}""");
        string lookDump = LookFrom(prefs, ["--headless", "--frames", "40", "--seed", "1"]);
        Vector2 banana, mouth;
        using (var d = JsonDocument.Parse(File.ReadAllText(lookDump)))
        {
            JsonElement root = d.RootElement;
            JsonElement slot = Object(root, "Futter/Bananen/6", null).GetProperty("position");
            JsonElement food = root.GetProperty("objects").EnumerateArray()
                .Where(o => o.GetProperty("tag").GetString() == "Food")
                .MinBy(o => MathF.Abs(o.GetProperty("position")[0].GetSingle() - slot[0].GetSingle())
                    + MathF.Abs(o.GetProperty("position")[1].GetSingle() - slot[1].GetSingle()));
            banana = WindowPoint(root, food);
            mouth = WindowPoint(root, Object(root, "Tiere/Affe/Mouth", null));
        }

        string dump = Path.Combine(_dir, "dump.json");
        string frames = Path.Combine(_dir, "frames.txt");
        using var game = GameProcess.Start(
            ["--seed", "1", "--prefs", prefs, "--dump", dump, "--frame-file", frames], frames, x);
        game.WaitForFrame(40);
        var pointer = new RealPointer(xdotool, xdotool.WindowOf(game.Id), game);
        pointer.Flick(banana, mouth);
        game.WaitFrames(120);
        game.Terminate();
        game.WaitForExit();

        using var result = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal(11, result.RootElement.GetProperty("prefs").GetProperty("ints").GetProperty("Bananen").GetInt32());
    }

    /// <summary>
    /// On a 16:9 screen the menu's floor is the screen's bottom edge, and the honey pile lies in the bottom
    /// left corner when the menu opens. With the publisher's banner on offer, the first honey pot must be
    /// seen, and a child's tap on it must not open the new-game dialog: the banner must not lie over it.
    /// </summary>
    [SkippableFact]
    public void On_a_16_9_screen_with_a_banner_on_offer_the_first_honey_pot_is_seen_and_a_real_tap_on_it_opens_no_dialog()
    {
        SkipWithoutAnyX();
        using var x = PrivateXServer.Start(1920, 1080);
        var xdotool = new XdoTool(x);
        // A banner picture of a colour nothing in the menu has.
        var magenta = new Rgba8(255, 0, 255, 255);
        var picture = new PixelBuffer(300, 100);
        picture.Fill(magenta);
        string prefs = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(prefs, JsonSerializer.Serialize(new
        {
            version = 1,
            ints = new Dictionary<string, int> { ["BannerStatus"] = 1, ["spring_w"] = 300, ["spring_h"] = 100, ["Honig"] = 5, ["Bananen"] = 0, ["Hammel"] = 0, ["Steak"] = 0 },
            strings = new Dictionary<string, string> { ["BannerName"] = "spring", ["BannerLastDate"] = DateTime.Now.ToString(CultureInfo.CurrentCulture), ["spring"] = Convert.ToBase64String(picture.EncodePng()) },
        }));
        string[] common = ["--seed", "1", "--size", "1920x1080", "--banner-url", "nowhere"];
        string lookDump = LookFrom(prefs, [.. common, "--headless", "--frames", "30"]);
        Vector2 pot;
        using (var d = JsonDocument.Parse(File.ReadAllText(lookDump)))
        {
            pot = WindowPoint(d.RootElement, Object(d.RootElement, "Honig", "Honig"));
        }

        string dump = Path.Combine(_dir, "dump.json");
        string png = Path.Combine(_dir, "menu.png");
        string frames = Path.Combine(_dir, "frames.txt");
        // A counted run, which saves its last frame as it ends by itself.
        using var game = GameProcess.Start([.. common, "--frames", "300", "--prefs", prefs, "--dump", dump, "--screenshot", png, "--frame-file", frames], frames, x);
        game.WaitForFrame(30);
        string window = xdotool.WindowOf(game.Id);
        var pointer = new RealPointer(xdotool, window, game);
        pointer.Click(pot);
        game.WaitForExit();

        using var result = JsonDocument.Parse(File.ReadAllText(dump));
        JsonElement dialog = result.RootElement.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("path").GetString() == "MoreGames/NeuesSpiel");
        Assert.False(dialog.GetProperty("activeInHierarchy").GetBoolean(), "the tap on the honey pot opened the new-game dialog");
        PixelBuffer shot = Screenshots.Load(png);
        Vector2 banner = Centre(Rects(dump, "MoreGames/Banner")["MoreGames/Banner"]);
        Assert.Equal(magenta, shot.GetPixel((int)banner.X, (int)banner.Y));
        Assert.True(shot.GetPixel((int)pot.X, (int)pot.Y) != magenta, $"the banner covers the honey pot at ({pot.X:0}, {pot.Y:0})");
    }

    /// <summary>
    /// A window on a wider desktop: the child picks up a honey pot at the left end of the menu, lifts it over
    /// the elephant and carries it on past the window's left edge, where the X server still reports the held
    /// mouse, and lets go out there. The pot must come to lie where the menu's camera can show it, so that it
    /// can be picked up again; the stock keeps both pots.
    /// </summary>
    [SkippableTheory]
    [InlineData(300)]
    [InlineData(1000)]
    public void Food_carried_past_the_window_s_edge_and_let_go_there_comes_to_lie_where_the_camera_shows_it(int pastEdge)
    {
        SkipWithoutAnyX();
        using var x = PrivateXServer.Start(2600, 900);
        var xdotool = new XdoTool(x);

        // Two honey pots and nothing else, the camera at the world's left end.
        string prefs = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(prefs, """{"version": 1, "ints": {"Honig": 2, "Bananen": 0, "Hammel": 0, "Steak": 0}, "floats": {"CameraX": -400}}""");
        string lookDump = LookFrom(prefs, ["--headless", "--frames", "30", "--seed", "1", "--size", "800x600"]);
        Vector2 honey;
        float leftmostShown;
        using (var d = JsonDocument.Parse(File.ReadAllText(lookDump)))
        {
            JsonElement root = d.RootElement;
            honey = WindowPoint(root, Object(root, "Honig", "Honig"));
            JsonElement camera = root.GetProperty("camera");
            JsonElement mover = Fields(Object(root, "Main Camera", null), "MainMenuMoveCameraScript");
            // The farthest left the camera ever shows: resting 100 past its left end.
            leftmostShown = mover.GetProperty("MinX").GetSingle() - 100f
                - camera.GetProperty("orthographicSize").GetSingle() * camera.GetProperty("aspect").GetSingle();
        }

        string dump = Path.Combine(_dir, "dump.json");
        string frames = Path.Combine(_dir, "frames.txt");
        using var game = GameProcess.Start(
            ["--seed", "1", "--size", "800x600", "--prefs", prefs, "--dump", dump, "--frame-file", frames], frames, x);
        game.WaitForFrame(30);
        string window = xdotool.WindowOf(game.Id);
        // The window in the desktop's right part, with room for the pointer on its left.
        const int left = 1700, top = 100;
        xdotool.Run("windowmove", "--sync", window, left.ToString(CultureInfo.InvariantCulture), top.ToString(CultureInfo.InvariantCulture));
        game.WaitFrames(5);
        Assert.Equal("800x600", Geometry(xdotool, window));

        // Up from the pile into the sky, then left along the top of the window and past its edge.
        void MoveOnDesktop(Vector2 p) => xdotool.Run("mousemove",
            ((int)MathF.Round(left + p.X)).ToString(CultureInfo.InvariantCulture), ((int)MathF.Round(top + p.Y)).ToString(CultureInfo.InvariantCulture));
        var sky = new Vector2(honey.X, 30);
        var outside = new Vector2(-pastEdge, 30);
        MoveOnDesktop(honey);
        game.WaitFrames(2);
        xdotool.Run("mousedown", "1");
        game.WaitFrames(3);
        for (int i = 1; i <= 6; i++)
        {
            MoveOnDesktop(Vector2.Lerp(honey, sky, i / 6f));
            game.WaitFrames(1);
        }
        for (int i = 1; i <= 12; i++)
        {
            MoveOnDesktop(Vector2.Lerp(sky, outside, i / 12f));
            game.WaitFrames(1);
        }
        game.WaitFrames(3);
        xdotool.Run("mouseup", "1");
        // Long enough to fall to the ground and be pushed about by whatever it lands in.
        game.WaitFrames(300);
        game.Terminate();
        game.WaitForExit();

        using var result = JsonDocument.Parse(File.ReadAllText(dump));
        JsonElement end = result.RootElement;
        Assert.Equal(2, end.GetProperty("prefs").GetProperty("ints").GetProperty("Honig").GetInt32());
        float[] xs = end.GetProperty("objects").EnumerateArray()
            .Where(o => o.GetProperty("tag").GetString() == "Food")
            .Select(o => o.GetProperty("position")[0].GetSingle()).ToArray();
        Assert.Equal(2, xs.Length);
        Assert.All(xs, fx => Assert.True(fx >= leftmostShown,
            $"a honey pot lies at x {fx}, left of anything the camera can show (x {leftmostShown}): the child cannot reach it again"));
    }

    /// <summary>
    /// The game's own gesture, with the real mouse in windows of three shapes: the giraffe's head pressed
    /// where its owl brings it in, dragged across the screen onto its place and let go there. It is picked
    /// up (the owl no longer holds it), laid and glides into its place; no other piece moves off its owl.
    /// The press lands where the head starts: its owl roams some 30 units about that spot, well inside the
    /// head, however many frames the game steps before the press comes.
    /// </summary>
    [SkippableTheory]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void A_real_mouse_drags_a_puzzle_piece_from_its_owl_onto_its_place(int width, int height)
    {
        SkipWithoutAnyX();
        using var x = PrivateXServer.Start(width, height);
        var xdotool = new XdoTool(x);
        string size = string.Create(CultureInfo.InvariantCulture, $"{width}x{height}");
        string[] common = ["--scene", "Giraffe", "--seed", "1", "--size", size];

        // Where the head starts and where its place is at this size, seen headless.
        string lookDump = LookFrom(null, [.. common, "--headless", "--frames", "2"]);
        Vector2 head, place;
        using (var d = JsonDocument.Parse(File.ReadAllText(lookDump)))
        {
            head = WindowPoint(d.RootElement, Object(d.RootElement, "PuzzleObjects/Kopf", null));
            place = WindowPoint(d.RootElement, Object(d.RootElement, "PuzzleObjDone/Kopf", null));
        }
        Assert.True(Vector2.Distance(head, place) > height / 4f, $"the head starts only {Vector2.Distance(head, place):0} pixels from its place");

        string dump = Path.Combine(_dir, "dump.json");
        string frames = Path.Combine(_dir, "frames.txt");
        using var game = GameProcess.Start(
            [.. common, "--prefs", Path.Combine(_dir, "prefs.json"), "--dump", dump, "--frame-file", frames], frames, x);
        game.WaitForFrame(30);
        string window = xdotool.WindowOf(game.Id);
        var pointer = new RealPointer(xdotool, window, game);
        pointer.Drag(head, place, steps: 12);
        // The head glides the last bit into its place in well under a second.
        game.WaitFrames(90);
        game.Terminate();
        game.WaitForExit();

        using var result = JsonDocument.Parse(File.ReadAllText(dump));
        JsonElement root = result.RootElement;
        Assert.Equal((width, height), ScreenSize(root));
        JsonElement laid = Object(root, "PuzzleObjects/Kopf", null);
        JsonElement at = laid.GetProperty("position");
        JsonElement spot = Object(root, "PuzzleObjDone/Kopf", null).GetProperty("position");
        Assert.True(Fields(laid, "PuzzelObj").GetProperty("PuzzleObjectDone").GetBoolean(),
            $"the head was not laid: it is at ({at[0].GetSingle():0}, {at[1].GetSingle():0}), its place at ({spot[0].GetSingle():0}, {spot[1].GetSingle():0})");
        Assert.Equal(spot[0].GetSingle(), at[0].GetSingle(), 1);
        Assert.Equal(spot[1].GetSingle(), at[1].GetSingle(), 1);
        foreach (JsonElement o in root.GetProperty("objects").EnumerateArray())
        {
            string path = o.GetProperty("path").GetString()!;
            if (path.StartsWith("PuzzleObjects/", StringComparison.Ordinal) && path != "PuzzleObjects/Kopf" && path.Count(c => c == '/') == 1)
            {
                JsonElement other = Fields(o, "PuzzelObj");
                Assert.False(other.GetProperty("PuzzleObjectDone").GetBoolean() || other.GetProperty("PuzzleOnMove").GetBoolean(), $"{path} left its owl");
            }
        }
    }

    /// <summary>
    /// A quick child's flick with the real mouse: the button pressed on the giraffe's head where its owl
    /// brings it in, the pointer moved to the head's place and the button released, all before the game's
    /// next frame (the game is held still while xdotool sends the three). The head is dropped where the
    /// pointer lifted and is laid on its place.
    /// </summary>
    [SkippableFact]
    public void A_real_mouse_flick_of_a_puzzle_piece_onto_its_place_within_one_frame_lays_it()
    {
        SkipWithoutAnyX();
        using var x = PrivateXServer.Start(1024, 768);
        var xdotool = new XdoTool(x);
        string[] common = ["--scene", "Giraffe", "--seed", "1"];
        string lookDump = LookFrom(null, [.. common, "--headless", "--frames", "2"]);
        Vector2 head, place;
        using (var d = JsonDocument.Parse(File.ReadAllText(lookDump)))
        {
            head = WindowPoint(d.RootElement, Object(d.RootElement, "PuzzleObjects/Kopf", null));
            place = WindowPoint(d.RootElement, Object(d.RootElement, "PuzzleObjDone/Kopf", null));
        }

        string dump = Path.Combine(_dir, "dump.json");
        string frames = Path.Combine(_dir, "frames.txt");
        using var game = GameProcess.Start(
            [.. common, "--prefs", Path.Combine(_dir, "prefs.json"), "--dump", dump, "--frame-file", frames], frames, x);
        game.WaitForFrame(30);
        var pointer = new RealPointer(xdotool, xdotool.WindowOf(game.Id), game);
        pointer.Flick(head, place);
        game.WaitFrames(90);
        game.Terminate();
        game.WaitForExit();

        using var result = JsonDocument.Parse(File.ReadAllText(dump));
        JsonElement laid = Object(result.RootElement, "PuzzleObjects/Kopf", null);
        JsonElement at = laid.GetProperty("position");
        JsonElement spot = Object(result.RootElement, "PuzzleObjDone/Kopf", null).GetProperty("position");
        Assert.True(Fields(laid, "PuzzelObj").GetProperty("PuzzleObjectDone").GetBoolean(),
            $"the head was sent back: it is at ({at[0].GetSingle():0}, {at[1].GetSingle():0}), its place at ({spot[0].GetSingle():0}, {spot[1].GetSingle():0})");
        Assert.Equal(spot[0].GetSingle(), at[0].GetSingle(), 1);
        Assert.Equal(spot[1].GetSingle(), at[1].GetSingle(), 1);
    }

    [SkippableFact]
    public void A_window_resized_through_the_X_server_draws_the_whole_picture_at_its_size_and_maps_a_click_to_it()
    {
        SkipWithoutAnyX();
        using var x = PrivateXServer.Start(1600, 1000);
        var xdotool = new XdoTool(x);
        string[] common = ["--seed", "1", "--banner-url", "nowhere"];

        // Where the menu's buttons are at 1280x720, seen headless.
        string lookDump = LookFrom(null, [.. common, "--headless", "--frames", "30", "--size", "1280x720"]);
        Dictionary<string, float[]> headless = ButtonRects(lookDump);
        float[] gear = headless["MenuButtons/Einstellungen"];

        // The window opens at its default 1024x768 and is made 1280x720 by the X server, as a user
        // dragging its border would.
        string dump = Path.Combine(_dir, "dump.json");
        string png = Path.Combine(_dir, "resized.png");
        string frames = Path.Combine(_dir, "frames.txt");
        using var game = GameProcess.Start(
            [.. common, "--prefs", Path.Combine(_dir, "prefs.json"), "--dump", dump, "--screenshot", png, "--frame-file", frames], frames, x);
        game.WaitForFrame(20);
        string window = xdotool.WindowOf(game.Id);
        xdotool.Run("windowsize", "--sync", window, "1280", "720");
        // The window hears of its new size in the next frame it steps.
        game.WaitFrames(5);
        var pointer = new RealPointer(xdotool, window, game);

        // A click on the settings button where it sits in the 1280x720 window opens the settings; then the
        // first back key closes them, and only a later one (after the dialog's cool-down) quits.
        pointer.Click(new Vector2(gear[0] + gear[2] / 2f, gear[1] + gear[3] / 2f));
        game.WaitFrames(20);
        pointer.MoveTo(new Vector2(640, 600));
        pointer.TapKey("Escape");
        game.WaitFrames(90, "the first back key quit the menu: the click on the settings button did not open its dialog, so the click did not land on it in the resized window");
        pointer.TapKey("Escape");
        game.WaitForExit();

        using (var d = JsonDocument.Parse(File.ReadAllText(dump)))
        {
            Assert.Equal((1280, 720), ScreenSize(d.RootElement));
        }
        // The buttons sit where a 1280x720 screen puts them: the fitting ran again at the new size.
        Dictionary<string, float[]> resized = ButtonRects(dump);
        foreach ((string path, float[] rect) in headless)
        {
            Assert.True(resized.TryGetValue(path, out float[]? seen) && seen.SequenceEqual(rect),
                $"{path}: at {string.Join(", ", rect)} at 1280x720, in the resized window at {(seen == null ? "nowhere" : string.Join(", ", seen))}");
        }

        // The last frame fills the resized window: nothing along its edges is left black.
        PixelBuffer shot = Screenshots.Load(png);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Screenshots.AssertEdgesDrawn(shot, "the resized window");
    }

    [SkippableFact]
    public void The_back_key_held_in_a_level_goes_back_to_the_menu_which_waits_for_its_release()
    {
        SkipWithoutAnyX();
        using var x = PrivateXServer.Start(1024, 768);
        var xdotool = new XdoTool(x);
        string dump = Path.Combine(_dir, "dump.json");
        string frames = Path.Combine(_dir, "frames.txt");
        using var game = GameProcess.Start(
            ["--scene", "Elefant", "--seed", "1", "--prefs", Path.Combine(_dir, "prefs.json"), "--dump", dump, "--frame-file", frames], frames, x);
        game.WaitForFrame(30);
        string window = xdotool.WindowOf(game.Id);
        var pointer = new RealPointer(xdotool, window, game);
        pointer.MoveTo(new Vector2(512, 700));
        xdotool.Run("windowfocus", "--sync", window);

        // Held for half a second: the level goes to the menu, which sees the same hold and must not quit.
        xdotool.Run("keydown", "Escape");
        game.WaitFrames(30, "the back key held in the level quit the game: the menu took the level's hold as its own");
        xdotool.Run("keyup", "Escape");
        game.WaitFrames(30, "the game ended after the held back key came up");

        // A new press in the menu quits.
        pointer.TapKey("Escape");
        game.WaitForExit();
        using var d = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal("MainMenu", d.RootElement.GetProperty("scene").GetString());
        Assert.Equal(["exit"], Exits(d.RootElement));
    }

    [SkippableFact]
    public void Locked_on_an_X_server_without_a_window_manager_the_game_covers_the_whole_screen_and_F11_still_switches()
    {
        SkipWithoutAnyX();
        using var x = PrivateXServer.Start(1280, 800);
        var xdotool = new XdoTool(x);
        string dump = Path.Combine(_dir, "dump.json");
        string png = Path.Combine(_dir, "locked.png");
        string frames = Path.Combine(_dir, "frames.txt");
        using var game = GameProcess.Start(
            ["--child-lock", "--seed", "1", "--banner-url", "nowhere", "--prefs", Path.Combine(_dir, "prefs.json"),
             "--dump", dump, "--screenshot", png, "--frame-file", frames], frames, x);
        game.WaitForFrame(20);
        string window = xdotool.WindowOf(game.Id);
        var pointer = new RealPointer(xdotool, window, game);
        pointer.MoveTo(new Vector2(640, 700));

        // The X window itself covers the screen; F11 makes it a window and full screen again; the back
        // key in the menu does not quit.
        Assert.Equal("1280x800", Geometry(xdotool, window));
        pointer.TapKey("F11");
        game.WaitFrames(10);
        Assert.Equal("1024x768", Geometry(xdotool, window));
        pointer.TapKey("F11");
        game.WaitFrames(10);
        Assert.Equal("1280x800", Geometry(xdotool, window));
        pointer.TapKey("Escape");
        game.WaitFrames(30, "the back key quit the locked menu");

        // The lock's quit: the settings button at 1280x800, then its quit row held.
        QuitThroughTheLock(pointer, game, 1280, 800);

        using (var d = JsonDocument.Parse(File.ReadAllText(dump)))
        {
            Assert.Equal((1280, 800), ScreenSize(d.RootElement));
            Assert.Equal(["exit"], Exits(d.RootElement));
        }
        PixelBuffer shot = Screenshots.Load(png);
        Assert.Equal((1280, 800), (shot.Width, shot.Height));
        Screenshots.AssertEdgesDrawn(shot, "the locked window");
    }

    /// <summary>
    /// An input script drives the window as the same keys would: F11 switches between full screen and a
    /// window once per press, whether the press is held for a frame or longer. On an X server without a
    /// window manager full screen is the window covering the screen.
    /// </summary>
    [SkippableTheory]
    [InlineData(1, 1, 1280, 800)]
    [InlineData(2, 1, 1024, 768)]
    [InlineData(2, 8, 1024, 768)]
    public void A_scripted_F11_switches_the_window_to_full_screen_and_back_once_per_press(int presses, int heldFrames, int width, int height)
    {
        SkipWithoutAnyX();
        using var x = PrivateXServer.Start(1280, 800);
        var script = new List<string>();
        for (int i = 0; i < presses; i++)
        {
            int at = 10 + i * 20;
            script.Add(string.Create(CultureInfo.InvariantCulture, $$"""{"frame": {{at}}, "type": "key", "key": "F11", "down": true}"""));
            // A held key repeats its down, as the window system repeats it.
            if (heldFrames > 1)
            {
                script.Add(string.Create(CultureInfo.InvariantCulture, $$"""{"frame": {{at + 1}}, "type": "key", "key": "F11", "down": true}"""));
            }
            script.Add(string.Create(CultureInfo.InvariantCulture, $$"""{"frame": {{at + heldFrames}}, "type": "key", "key": "F11", "down": false}"""));
        }
        string input = Path.Combine(_dir, "input.json");
        File.WriteAllText(input, "[" + string.Join(",\n", script) + "]");
        string dump = Path.Combine(_dir, "dump.json");
        string png = Path.Combine(_dir, "shot.png");
        DesktopProcess.Result run = DesktopProcess.Run(
            ["--seed", "1", "--banner-url", "nowhere", "--frames", "70", "--size", "1024x768", "--input", input,
             "--prefs", Path.Combine(_dir, "prefs.json"), "--dump", dump, "--screenshot", png], x.Environment);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        using var d = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal((width, height), ScreenSize(d.RootElement));
        PixelBuffer shot = Screenshots.Load(png);
        Assert.Equal((width, height), (shot.Width, shot.Height));
        Screenshots.AssertEdgesDrawn(shot, "the last frame");
    }

    [SkippableFact]
    public void Locked_hundreds_of_frames_of_real_key_presses_all_over_the_keyboard_leave_the_game_running_and_the_settings_as_they_were()
    {
        SkipWithoutAnyX();
        using var x = PrivateXServer.Start(1024, 768);
        var xdotool = new XdoTool(x);
        string prefs = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(prefs, """{"version": 1, "ints": {"ChildLock": 1, "Sound": 1, "PuzzleStack3": 2, "DoneElefant": 1}}""");
        string dump = Path.Combine(_dir, "dump.json");
        string frames = Path.Combine(_dir, "frames.txt");
        using var game = GameProcess.Start(
            ["--seed", "1", "--banner-url", "nowhere", "--prefs", prefs, "--dump", dump, "--frame-file", frames], frames, x);
        game.WaitForFrame(20);
        string window = xdotool.WindowOf(game.Id);
        var pointer = new RealPointer(xdotool, window, game);
        pointer.MoveTo(new Vector2(512, 700));
        xdotool.Run("windowfocus", "--sync", window);

        string[] keys = [.. "abcdefghijklmnopqrstuvwxyz0123456789".Select(c => c.ToString()),
            "F1", "F2", "F3", "F4", "F5", "F6", "F7", "F8", "F9", "F10", "F12", "Escape", "Return", "space", "Tab",
            "BackSpace", "Delete", "Insert", "Home", "End", "Page_Up", "Page_Down", "Left", "Right", "Up", "Down",
            "Menu", "ctrl+q", "ctrl+w", "alt+F4", "alt+Return", "ctrl+Escape", "shift+Escape"];
        var random = new Random(17);
        long start = game.Frame;
        for (int i = 0; i < 150; i++)
        {
            string key = keys[random.Next(keys.Length)];
            if (random.Next(4) == 0)
            {
                xdotool.Run("keydown", key);
                game.WaitFrames(random.Next(1, 10), $"the game ended on {key} held under the child lock");
                xdotool.Run("keyup", key);
            }
            else
            {
                xdotool.Run("key", "--clearmodifiers", key);
            }
            game.WaitFrames(1, $"the game ended on {key} under the child lock");
        }
        game.WaitFrames(60, "the game ended after the keys under the child lock");
        Assert.True(game.Frame - start >= 200, $"only {game.Frame - start} frames went by");

        // Ended through the lock's quit row, which writes the dump.
        QuitThroughTheLock(pointer, game, 1024, 768);

        using var d = JsonDocument.Parse(File.ReadAllText(dump));
        JsonElement root = d.RootElement;
        Assert.Equal("MainMenu", root.GetProperty("scene").GetString());
        Assert.Empty(root.GetProperty("openedLinks").EnumerateArray());
        Assert.Equal(1, root.GetProperty("log").EnumerateArray().Count(l => l.GetString() == "exit"));
        JsonElement ints = root.GetProperty("prefs").GetProperty("ints");
        foreach ((string key, int value) in new[] { ("ChildLock", 1), ("Sound", 1), ("PuzzleStack3", 2), ("DoneElefant", 1) })
        {
            Assert.Equal(value, ints.GetProperty(key).GetInt32());
        }
    }

    /// <summary>
    /// A window manager's close (its close button, Alt+F4: a WM_DELETE_WINDOW message to the window) ends
    /// the game unlocked and is ignored under the child lock, where only the lock's quit row ends it; a
    /// parent's SIGTERM ends it either way. A game that ends has written its dump, its window settings and
    /// its preferences as they were at the end.
    /// </summary>
    [SkippableTheory]
    [InlineData(false, "close", true)]
    [InlineData(true, "close", false)]
    [InlineData(false, "SIGTERM", true)]
    [InlineData(true, "SIGTERM", true)]
    public void A_close_from_the_window_system_ends_the_game_unless_the_child_lock_is_on_and_a_signal_always_does(bool locked, string request, bool ends)
    {
        SkipWithoutAnyX();
        using var x = PrivateXServer.Start(1024, 768);
        var xdotool = new XdoTool(x);
        string prefs = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(prefs, $$$"""{"version": 1, "ints": {"ChildLock": {{{(locked ? 1 : 0)}}}, "Sound": 1, "DoneElefant": 1}}""");
        string dump = Path.Combine(_dir, "dump.json");
        string frames = Path.Combine(_dir, "frames.txt");
        using var game = GameProcess.Start(
            ["--seed", "1", "--banner-url", "nowhere", "--prefs", prefs, "--dump", dump, "--frame-file", frames], frames, x);
        game.WaitForFrame(20);
        string window = xdotool.WindowOf(game.Id);

        void Ask()
        {
            if (request == "close")
            {
                WindowCloseRequest.Send(x, window);
            }
            else
            {
                game.Terminate();
            }
        }

        Ask();
        if (ends)
        {
            game.WaitForExit();
        }
        else
        {
            game.WaitFrames(30, "the game ended on the window's close under the child lock");
            Ask();
            game.WaitFrames(30, "the game ended on a second close under the child lock");
            QuitThroughTheLock(new RealPointer(xdotool, window, game), game, 1024, 768);
        }

        using var d = JsonDocument.Parse(File.ReadAllText(dump));
        JsonElement root = d.RootElement;
        string[] log = [.. root.GetProperty("log").EnumerateArray().Select(l => l.GetString()!)];
        // The quit row logs "exit"; only the locked game got there.
        Assert.Equal(ends ? 0 : 1, log.Count(l => l == "exit"));
        Assert.Equal(ends ? 0 : 1, log.Count(l => l == "the window's close request is ignored: the child lock is on"));
        Assert.Equal(request == "SIGTERM" ? 1 : 0, log.Count(l => l == "ending on a signal from the system"));
        Assert.True(File.Exists(WindowSettingsFile(prefs)), "the window's settings were not written at the end");
        using var stored = JsonDocument.Parse(File.ReadAllText(prefs));
        Assert.Equal(Ints(root.GetProperty("prefs")), Ints(stored.RootElement));
        Assert.Equal(locked ? 1 : 0, stored.RootElement.GetProperty("ints").GetProperty("ChildLock").GetInt32());
    }

    /// <summary>A played window whose --prefs names a FIFO (a store the run keeps in memory only) keeps no
    /// window settings beside it either: nothing is read or written in that folder, as a device's folder
    /// (/dev for /dev/null) must get no window.json.</summary>
    [SkippableFact]
    public void A_played_window_whose_preferences_path_names_a_fifo_writes_nothing_beside_it()
    {
        SkipWithoutAnyX();
        using var x = PrivateXServer.Start(1024, 768);
        var xdotool = new XdoTool(x);
        string folder = Path.Combine(_dir, "special");
        Directory.CreateDirectory(folder);
        string fifo = Path.Combine(folder, "prefs.json");
        using (var mk = System.Diagnostics.Process.Start("mkfifo", [fifo]))
        {
            mk.WaitForExit();
        }
        string dump = Path.Combine(_dir, "dump.json");
        string frames = Path.Combine(_dir, "frames.txt");
        using var game = GameProcess.Start(
            ["--seed", "1", "--banner-url", "nowhere", "--prefs", fifo, "--dump", dump, "--frame-file", frames], frames, x);
        game.WaitForFrame(20);
        Assert.NotEmpty(xdotool.WindowOf(game.Id));
        game.Terminate();
        game.WaitForExit();

        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(folder).Select(f => Path.GetFileName(f)).ToArray());
        using var d = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Contains(d.RootElement.GetProperty("log").EnumerateArray(), l => l.GetString()!.Contains("window settings are not kept", StringComparison.Ordinal));
    }

    /// <summary>
    /// A window hidden while the mouse button is held (minimised, or its workspace left) never hears the
    /// button come up: the X server hands the release to whatever is under the pointer then. A parent who
    /// began to hold "start again", thought better of it and let go meanwhile must keep the child's
    /// progress; the game lets go of what it held as its window goes.
    /// </summary>
    [SkippableFact]
    public void A_hold_on_start_again_let_go_while_the_window_is_hidden_keeps_the_child_s_progress()
    {
        SkipWithoutAnyX();
        using var x = PrivateXServer.Start(1024, 768);
        var xdotool = new XdoTool(x);
        string prefs = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(prefs, """{"version": 1, "ints": {"Bananen": 5, "DoneAffe": 1, "PuzzleStack3": 2}}""");
        (string menu, string dialog) = LockedLook(1024, 768, childLock: false);
        string dump = Path.Combine(_dir, "dump.json");
        string frames = Path.Combine(_dir, "frames.txt");
        using var game = GameProcess.Start(
            ["--seed", "1", "--banner-url", "nowhere", "--prefs", prefs, "--dump", dump, "--frame-file", frames], frames, x);
        game.WaitForFrame(20);
        string window = xdotool.WindowOf(game.Id);
        var pointer = new RealPointer(xdotool, window, game);
        pointer.Click(Centre(Rects(menu, "MenuButtons/Einstellungen")["MenuButtons/Einstellungen"]));
        game.WaitFrames(20);

        // Held for a sixth of a second (the row fills in about three quarters), let go while the window is
        // away for two seconds, then the window is back.
        pointer.MoveTo(Centre(Rects(dialog, "Dialogs/Einstellungen/NeuAnfangenLeer")["Dialogs/Einstellungen/NeuAnfangenLeer"]));
        game.WaitFrames(2);
        pointer.Press();
        game.WaitFrames(10);
        xdotool.Run("windowunmap", "--sync", window);
        game.WaitFrames(2);
        pointer.Release();
        game.WaitFrames(120);
        xdotool.Run("windowmap", "--sync", window);
        game.WaitFrames(10);
        game.Terminate();
        game.WaitForExit();

        using var d = JsonDocument.Parse(File.ReadAllText(dump));
        using var stored = JsonDocument.Parse(File.ReadAllText(prefs));
        foreach ((string where, Dictionary<string, int> ints) in new[] { ("the dump", Ints(d.RootElement.GetProperty("prefs"))), ("the store file", Ints(stored.RootElement)) })
        {
            foreach ((string key, int value) in new[] { ("Bananen", 5), ("DoneAffe", 1), ("PuzzleStack3", 2) })
            {
                Assert.True(ints.TryGetValue(key, out int seen) && seen == value,
                    $"{where}: {key} is {(ints.ContainsKey(key) ? seen.ToString(CultureInfo.InvariantCulture) : "gone")}, not {value}: the hold went on after the button came up");
            }
        }
    }

    /// <summary>
    /// The game keeps its window's size between runs. Started again on a smaller screen (another computer,
    /// or the screen's resolution turned down), a remembered size larger than the screen must not put the
    /// window's edges, and the buttons near them, off the screen: the window opens shrunk to fit, keeping
    /// its shape; one that fits opens as it was left. A remembered full screen covers the screen, and F11
    /// then leads to a window that fits too. The size the window had is remembered again at the end.
    /// </summary>
    [SkippableTheory]
    [InlineData(1024, 768, 1600, 1000, false, 1024, 640)]
    [InlineData(1366, 768, 1920, 1080, false, 1365, 768)]
    [InlineData(1024, 768, 900, 1400, false, 494, 768)]
    [InlineData(1024, 768, 800, 500, false, 800, 500)]
    [InlineData(1024, 768, 1600, 1000, true, 1024, 640)]
    public void A_remembered_window_larger_than_the_screen_opens_shrunk_to_fit_it(
        int screenWidth, int screenHeight, int rememberedWidth, int rememberedHeight, bool fullScreen, int width, int height)
    {
        SkipWithoutAnyX();
        using var x = PrivateXServer.Start(screenWidth, screenHeight);
        var xdotool = new XdoTool(x);
        string prefs = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(WindowSettingsFile(prefs), string.Create(CultureInfo.InvariantCulture,
            $$"""{"version": 1, "width": {{rememberedWidth}}, "height": {{rememberedHeight}}, "fullScreen": {{(fullScreen ? "true" : "false")}}}"""));
        string dump = Path.Combine(_dir, "dump.json");
        string frames = Path.Combine(_dir, "frames.txt");
        using var game = GameProcess.Start(
            ["--seed", "1", "--banner-url", "nowhere", "--prefs", prefs, "--dump", dump, "--frame-file", frames], frames, x);
        game.WaitForFrame(20);
        string window = xdotool.WindowOf(game.Id);
        string screen = string.Create(CultureInfo.InvariantCulture, $"{screenWidth}x{screenHeight}");
        string expected = string.Create(CultureInfo.InvariantCulture, $"{width}x{height}");
        if (fullScreen)
        {
            Assert.Equal(screen, Geometry(xdotool, window));
            var pointer = new RealPointer(xdotool, window, game);
            pointer.MoveTo(new Vector2(screenWidth / 2f, screenHeight - 50));
            pointer.TapKey("F11");
            game.WaitFrames(10);
        }
        Assert.Equal(expected, Geometry(xdotool, window));
        game.Terminate();
        game.WaitForExit();

        using (var d = JsonDocument.Parse(File.ReadAllText(dump)))
        {
            Assert.Equal((width, height), ScreenSize(d.RootElement));
        }
        using var stored = JsonDocument.Parse(File.ReadAllText(WindowSettingsFile(prefs)));
        Assert.Equal((width, height), (stored.RootElement.GetProperty("width").GetInt32(), stored.RootElement.GetProperty("height").GetInt32()));
    }

    /// <summary>
    /// A window hidden while the mouse button is held (unmapped, or minimised by a window manager, which
    /// hides the frame around it) never hears the button come up: the X server hands the release to
    /// whatever is under the pointer then, and the window system's mouse state keeps the button down. Once
    /// the window is back, the next press must still count: a click on the settings button opens the
    /// settings, and a drag on open ground scrolls.
    /// </summary>
    [SkippableTheory]
    [InlineData("unmapped", "click")]
    [InlineData("unmapped", "drag")]
    [InlineData("minimised", "click")]
    public void After_the_window_was_hidden_with_the_mouse_held_the_first_press_back_in_it_counts(string hidden, string press)
    {
        SkipWithoutAnyX();
        using var x = PrivateXServer.Start(1024, 768);
        var xdotool = new XdoTool(x);
        (string menu, _) = LockedLook(1024, 768, childLock: false);
        using WindowManager? manager = hidden == "minimised" ? WindowManager.Start(x) : null;
        string dump = Path.Combine(_dir, "dump.json");
        string frames = Path.Combine(_dir, "frames.txt");
        using var game = GameProcess.Start(
            ["--seed", "1", "--banner-url", "nowhere", "--size", "1024x768", "--prefs", Path.Combine(_dir, "prefs.json"), "--dump", dump, "--frame-file", frames], frames, x);
        game.WaitForFrame(20);
        string window = xdotool.WindowOf(game.Id);
        var pointer = new RealPointer(xdotool, window, game);

        // Held on open ground, let go while the window is away, then the window is back.
        pointer.MoveTo(new Vector2(512, 380));
        game.WaitFrames(2);
        pointer.Press();
        game.WaitFrames(5);
        xdotool.Run(hidden == "minimised" ? new[] { "windowminimize", window } : new[] { "windowunmap", "--sync", window });
        game.WaitFrames(10);
        pointer.Release();
        game.WaitFrames(30);
        xdotool.Run(hidden == "minimised" ? new[] { "windowactivate", "--sync", window } : new[] { "windowmap", "--sync", window });
        game.WaitFrames(10);
        float cameraBefore;
        using (var d = JsonDocument.Parse(File.ReadAllText(menu)))
        {
            cameraBefore = d.RootElement.GetProperty("camera").GetProperty("position")[0].GetSingle();
        }

        if (press == "click")
        {
            pointer.Click(Centre(Rects(menu, "MenuButtons/Einstellungen")["MenuButtons/Einstellungen"]));
        }
        else
        {
            pointer.Drag(new Vector2(800, 380), new Vector2(300, 380), steps: 20);
        }
        game.WaitFrames(60);
        game.Terminate();
        game.WaitForExit();

        using var result = JsonDocument.Parse(File.ReadAllText(dump));
        JsonElement root = result.RootElement;
        if (press == "click")
        {
            JsonElement settings = root.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("path").GetString() == "Dialogs/Einstellungen");
            Assert.True(settings.GetProperty("activeInHierarchy").GetBoolean(), "the first click after the window came back did not open the settings");
        }
        else
        {
            float cameraX = root.GetProperty("camera").GetProperty("position")[0].GetSingle();
            Assert.True(cameraX > cameraBefore + 300f, $"the first drag after the window came back did not scroll the menu: the camera is at x {cameraX}, from {cameraBefore}");
        }
    }

    private static Dictionary<string, int> Ints(JsonElement prefs) =>
        prefs.GetProperty("ints").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());

    private static string WindowSettingsFile(string prefs) => OwlPuzzle.Desktop.Windowing.WindowSettings.PathBeside(prefs);

    /// <summary>The settings button clicked and the quit row held (the game then quits) where a headless look of the locked menu
    /// at this size puts them.</summary>
    private void QuitThroughTheLock(RealPointer pointer, GameProcess game, int width, int height)
    {
        (string menu, string dialog) = LockedLook(width, height);
        pointer.Click(Centre(Rects(menu, "MenuButtons/Einstellungen")["MenuButtons/Einstellungen"]));
        game.WaitFrames(20);
        // Held until the game ends (a locked hold button fills only under a finger held on it).
        pointer.MoveTo(Centre(Rects(dialog, "Dialogs/Einstellungen/Beenden/KnopfLeer")["Dialogs/Einstellungen/Beenden/KnopfLeer"]));
        game.WaitFrames(2);
        pointer.Press();
        game.WaitForExit();
        pointer.Release();
    }

    /// <summary>Headless looks at the locked menu (or the unlocked one) at this size, and with its settings dialog open: their dumps.</summary>
    private (string Menu, string Dialog) LockedLook(int width, int height, bool childLock = true)
    {
        string look = Path.Combine(_dir, $"look-{width}x{height}.json");
        string open = Path.Combine(_dir, $"look-open-{width}x{height}.json");
        string size = string.Create(CultureInfo.InvariantCulture, $"{width}x{height}");
        string lookPrefs = Path.Combine(_dir, $"look-prefs-{size}.json");
        string[] locked = ["--headless", "--frames", "20", "--seed", "1", "--size", size, .. (childLock ? new[] { "--child-lock" } : []), "--banner-url", "nowhere", "--prefs", lookPrefs];
        Look([.. locked, "--dump", look]);
        float[] gear = Rects(look, "MenuButtons/Einstellungen")["MenuButtons/Einstellungen"];
        string input = Path.Combine(_dir, $"look-input-{size}.json");
        Vector2 c = Centre(gear);
        File.WriteAllText(input, string.Create(CultureInfo.InvariantCulture,
            $"[{{\"frame\": 5, \"type\": \"down\", \"x\": {c.X}, \"y\": {c.Y}}}, {{\"frame\": 7, \"type\": \"up\", \"x\": {c.X}, \"y\": {c.Y}}}]"));
        Look([.. locked, "--dump", open, "--input", input]);
        return (look, open);
    }

    /// <summary>A headless run of the game, which must end well.</summary>
    private static void Look(string[] args)
    {
        DesktopProcess.Result look = DesktopProcess.Run(args);
        Assert.True(look.ExitCode == 0, $"the headless look exited with {look.ExitCode}: {look.Stderr}");
    }

    /// <summary>A headless look at the game (with these options) on a copy of the store, or on a new store
    /// when there is none: the path of its dump.</summary>
    private string LookFrom(string? prefs, string[] args)
    {
        string lookPrefs = Path.Combine(_dir, "look-prefs.json");
        if (prefs != null)
        {
            File.Copy(prefs, lookPrefs);
        }
        string lookDump = Path.Combine(_dir, "look.json");
        Look([.. args, "--prefs", lookPrefs, "--dump", lookDump]);
        return lookDump;
    }

    /// <summary>The screenRects of the named objects in a dump.</summary>
    private static Dictionary<string, float[]> Rects(string dump, params string[] paths)
    {
        Dictionary<string, float[]> rects = RectsWhere(dump, paths.Contains);
        foreach (string path in paths)
        {
            Assert.True(rects.ContainsKey(path), $"{dump} has no {path} with a screenRect");
        }
        return rects;
    }

    /// <summary>The X window's real size, as the X server has it ("WxH").</summary>
    private static string Geometry(XdoTool xdotool, string window) =>
        xdotool.Run("getwindowgeometry", window).Split('\n').Select(l => l.Trim())
            .First(l => l.StartsWith("Geometry:", StringComparison.Ordinal))["Geometry:".Length..].Trim();

    private static Vector2 Centre(float[] rect) => new(rect[0] + rect[2] / 2f, rect[1] + rect[3] / 2f);

    /// <summary>The screenRect of each of the menu's parent buttons.</summary>
    private static Dictionary<string, float[]> ButtonRects(string dump)
    {
        Dictionary<string, float[]> rects = RectsWhere(dump, path => path.StartsWith("MenuButtons/", StringComparison.Ordinal));
        Assert.True(rects.ContainsKey("MenuButtons/Einstellungen"), $"{dump} has no settings button with a screenRect");
        return rects;
    }

    /// <summary>The screenRect of the first object of each path the filter keeps that has one.</summary>
    private static Dictionary<string, float[]> RectsWhere(string dump, Func<string, bool> keep)
    {
        using var d = JsonDocument.Parse(File.ReadAllText(dump));
        var rects = new Dictionary<string, float[]>();
        foreach (JsonElement o in d.RootElement.GetProperty("objects").EnumerateArray())
        {
            string path = o.GetProperty("path").GetString()!;
            if (keep(path) && o.TryGetProperty("screenRect", out JsonElement r))
            {
                rects.TryAdd(path, r.EnumerateArray().Select(v => v.GetSingle()).ToArray());
            }
        }
        return rects;
    }

    /// <summary>The first active object at <paramref name="path"/> (on <paramref name="layer"/>, when given).</summary>
    private static JsonElement Object(JsonElement dump, string path, string? layer)
    {
        foreach (JsonElement o in dump.GetProperty("objects").EnumerateArray())
        {
            if (o.GetProperty("path").GetString() == path && o.GetProperty("activeInHierarchy").GetBoolean()
                && (layer == null || o.GetProperty("layer").GetString() == layer))
            {
                return o;
            }
        }
        throw new Xunit.Sdk.XunitException($"the menu has no active object {path}");
    }

    /// <summary>The fields of an object's component of the given kind, as the dump lists them.</summary>
    private static JsonElement Fields(JsonElement o, string component) =>
        o.GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == component).GetProperty("fields");

    /// <summary>The dump's screen size.</summary>
    private static (int Width, int Height) ScreenSize(JsonElement dump)
    {
        JsonElement screen = dump.GetProperty("screen");
        return (screen.GetProperty("width").GetInt32(), screen.GetProperty("height").GetInt32());
    }

    /// <summary>The "exit" lines of the dump's log.</summary>
    private static IEnumerable<string?> Exits(JsonElement dump) =>
        dump.GetProperty("log").EnumerateArray().Select(l => l.GetString()).Where(l => l == "exit");

    /// <summary>An object's world position in window pixels, through the dump's camera and screen.</summary>
    private static Vector2 WindowPoint(JsonElement dump, JsonElement o)
    {
        JsonElement p = o.GetProperty("position");
        JsonElement camera = dump.GetProperty("camera");
        JsonElement at = camera.GetProperty("position");
        float size = camera.GetProperty("orthographicSize").GetSingle();
        (int width, int height) = ScreenSize(dump);
        float ppu = height / (2f * size);
        return new Vector2(
            width / 2f + (p[0].GetSingle() - at[0].GetSingle()) * ppu,
            height / 2f - (p[1].GetSingle() - at[1].GetSingle()) * ppu);
    }

    /// <summary>The X server's pointer and keyboard, used inside one window, each step waiting for the game to step frames.</summary>
    private sealed class RealPointer(XdoTool xdotool, string window, GameProcess game)
    {
        public void MoveTo(Vector2 p) =>
            xdotool.Run("mousemove", "--window", window,
                ((int)MathF.Round(p.X)).ToString(CultureInfo.InvariantCulture), ((int)MathF.Round(p.Y)).ToString(CultureInfo.InvariantCulture));

        public void Drag(Vector2 from, Vector2 to, int steps)
        {
            MoveTo(from);
            game.WaitFrames(2);
            xdotool.Run("mousedown", "1");
            game.WaitFrames(3);
            for (int i = 1; i <= steps; i++)
            {
                MoveTo(Vector2.Lerp(from, to, i / (float)steps));
                game.WaitFrames(1);
            }
            game.WaitFrames(3);
            xdotool.Run("mouseup", "1");
        }

        public void Press() => xdotool.Run("mousedown", "1");

        public void Release() => xdotool.Run("mouseup", "1");

        /// <summary>
        /// A click: the button pressed and released within one frame of the game, which is held still
        /// (SIGSTOP) while xdotool sends both. Sent one after the other with the game running, the release
        /// came as late as starting xdotool again allowed: on a loaded machine that took longer than a tap
        /// may last (half a second), so the press counted as a hold and the button under it did nothing.
        /// </summary>
        public void Click(Vector2 at)
        {
            MoveTo(at);
            game.WaitFrames(2);
            game.Pause();
            try
            {
                xdotool.Run("mousedown", "1");
                xdotool.Run("mouseup", "1");
            }
            finally
            {
                game.Resume();
            }
        }

        /// <summary>A flick within one frame of the game: pressed at <paramref name="from"/>, moved to
        /// <paramref name="to"/> and released there while the game is held still.</summary>
        public void Flick(Vector2 from, Vector2 to)
        {
            MoveTo(from);
            game.WaitFrames(2);
            game.Pause();
            try
            {
                xdotool.Run("mousedown", "1");
                MoveTo(to);
                xdotool.Run("mouseup", "1");
            }
            finally
            {
                game.Resume();
            }
        }

        /// <summary>
        /// Presses and releases a key within one frame of the game, as a quick tap does while a frame takes
        /// long: the game is held still (SIGSTOP) while xdotool sends the press and the release, so it reads
        /// both in the same frame.
        /// </summary>
        public void TapKey(string key)
        {
            xdotool.Run("windowfocus", "--sync", window);
            game.Pause();
            try
            {
                xdotool.Run("key", "--clearmodifiers", key);
            }
            finally
            {
                game.Resume();
            }
        }
    }

    /// <summary>The desktop program running in its window, with its frame count read from the frame file.</summary>
    private sealed class GameProcess : IDisposable
    {
        // Guards against a hung program, not speed checks.
        private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

        private readonly Process _process;
        private readonly string _frameFile;
        private readonly string? _dump;
        private readonly System.Text.StringBuilder _stderr = new();

        private GameProcess(Process process, string frameFile, string? dump)
        {
            _process = process;
            _frameFile = frameFile;
            _dump = dump;
        }

        public int Id => _process.Id;

        public static GameProcess Start(IEnumerable<string> args, string frameFile, PrivateXServer x)
        {
            List<string> given = [.. args];
            int dumpAt = given.IndexOf("--dump");
            string? dump = dumpAt >= 0 && dumpAt + 1 < given.Count ? given[dumpAt + 1] : null;
            var game = new GameProcess(Process.Start(DesktopProcess.StartInfo(given, x.Environment))!, frameFile, dump);
            game._process.ErrorDataReceived += (_, e) => { lock (game._stderr) { game._stderr.AppendLine(e.Data); } };
            game._process.OutputDataReceived += (_, _) => { };
            game._process.BeginErrorReadLine();
            game._process.BeginOutputReadLine();
            return game;
        }

        public long Frame
        {
            get
            {
                try
                {
                    return long.TryParse(File.ReadAllText(_frameFile), NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : -1;
                }
                catch (IOException)
                {
                    return -1;
                }
            }
        }

        public void WaitForFrame(long frame, string? endedTooSoon = null)
        {
            var clock = Stopwatch.StartNew();
            while (Frame < frame)
            {
                if (_process.HasExited)
                {
                    Assert.Fail($"{endedTooSoon ?? "the game ended"} (exit {_process.ExitCode}) before frame {frame}: {Stderr}");
                }
                if (clock.Elapsed > Patience)
                {
                    Assert.Fail($"the game did not reach frame {frame} (it is at {Frame}): {Stderr}");
                }
                Thread.Sleep(5);
            }
        }

        public void Pause() => Signal(SigStop);

        /// <summary>Asks the game to end as a parent's shutdown does.</summary>
        public void Terminate() => Signal(SigTerm);

        public void Resume() => Signal(SigCont);

        private const int SigStop = 19, SigCont = 18, SigTerm = 15;

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        private static extern int kill(int pid, int signal);

        private void Signal(int signal) =>
            Assert.True(kill(_process.Id, signal) == 0, $"signal {signal} to the game failed ({System.Runtime.InteropServices.Marshal.GetLastPInvokeError()})");

        public void WaitFrames(int count, string? endedTooSoon = null) => WaitForFrame(Frame + count, endedTooSoon);

        public void WaitForExit()
        {
            if (!_process.WaitForExit(Patience))
            {
                Assert.Fail($"the game did not quit on the back key (frame {Frame}): {Stderr}{StateOnHang()}");
            }
            _process.WaitForExit();
            Assert.True(_process.ExitCode == 0, $"the game exited with {_process.ExitCode}: {Stderr}");
        }

        /// <summary>For a game that did not end: ended by a signal, which writes its dump, and what the dump
        /// shows of the open dialogs, the hold buttons under them and the log.</summary>
        private string StateOnHang()
        {
            if (_dump == null)
            {
                return "";
            }
            Signal(SigTerm);
            if (!_process.WaitForExit(TimeSpan.FromSeconds(30)) || !File.Exists(_dump))
            {
                return " (no dump after a SIGTERM)";
            }
            using var d = JsonDocument.Parse(File.ReadAllText(_dump));
            JsonElement root = d.RootElement;
            var seen = new List<string>();
            foreach (JsonElement o in root.GetProperty("objects").EnumerateArray())
            {
                string path = o.GetProperty("path").GetString()!;
                if (path.StartsWith("Dialogs/", StringComparison.Ordinal) && o.GetProperty("activeInHierarchy").GetBoolean()
                    && (path.Count(c => c == '/') == 1 || o.TryGetProperty("screenRect", out _) && path.Contains("Beenden", StringComparison.Ordinal)))
                {
                    seen.Add(o.TryGetProperty("screenRect", out JsonElement r)
                        ? $"{path} [{string.Join(", ", r.EnumerateArray().Select(v => v.GetSingle().ToString("0.#", CultureInfo.InvariantCulture)))}]"
                        : path);
                }
            }
            JsonElement screen = root.GetProperty("screen");
            string[] log = [.. root.GetProperty("log").EnumerateArray().Select(l => l.GetString()!).TakeLast(8)];
            return $"; at its end (frame {root.GetProperty("frame")}, screen {screen.GetProperty("width")}x{screen.GetProperty("height")}): "
                + $"open [{string.Join("; ", seen)}], log [{string.Join(" | ", log)}]";
        }

        private string Stderr
        {
            get
            {
                lock (_stderr)
                {
                    return _stderr.ToString();
                }
            }
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }
            _process.Dispose();
        }
    }
}

/// <summary>
/// A small window manager (matchbox) on one X server, for the tests that need one (minimising a window),
/// without title bars so that a window keeps its size. Stopped (by its own process id) on dispose.
/// </summary>
internal sealed class WindowManager : IDisposable
{
    private readonly Process _process;

    private WindowManager(Process process) => _process = process;

    public static WindowManager Start(PrivateXServer x)
    {
        string path = Executables.Find("matchbox-window-manager")
            ?? throw new Xunit.Sdk.XunitException("matchbox-window-manager is not installed (it is listed in .ci/apt-packages.txt: apt-get install matchbox-window-manager)");
        var start = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("-use_titlebar");
        start.ArgumentList.Add("no");
        start.Environment["DISPLAY"] = x.Display;
        var manager = new WindowManager(Process.Start(start)!);
        manager._process.OutputDataReceived += (_, _) => { };
        manager._process.ErrorDataReceived += (_, _) => { };
        manager._process.BeginOutputReadLine();
        manager._process.BeginErrorReadLine();
        // It announces itself on the root window once it manages the screen.
        var clock = Stopwatch.StartNew();
        while (!Announced(x))
        {
            if (manager._process.HasExited || clock.Elapsed > TimeSpan.FromMinutes(1))
            {
                manager.Dispose();
                throw new Xunit.Sdk.XunitException("the window manager did not start");
            }
            Thread.Sleep(10);
        }
        return manager;
    }

    /// <summary>Whether the root window names a window manager (_NET_SUPPORTING_WM_CHECK), asked with xprop.</summary>
    private static bool Announced(PrivateXServer x)
    {
        var start = new ProcessStartInfo(Executables.Find("xprop") ?? throw new Xunit.Sdk.XunitException("xprop is not installed (it is listed in .ci/apt-packages.txt: apt-get install x11-utils)"))
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        start.ArgumentList.Add("-root");
        start.ArgumentList.Add("_NET_SUPPORTING_WM_CHECK");
        start.Environment["DISPLAY"] = x.Display;
        using Process p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Contains("window id", StringComparison.Ordinal);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
        }
        _process.WaitForExit();
        _process.Dispose();
    }
}

/// <summary>xdotool on one X server, which moves its real pointer and presses its real keys (through XTEST).</summary>
internal sealed class XdoTool
{
    private readonly string _path;
    private readonly PrivateXServer _x;

    public XdoTool(PrivateXServer x)
    {
        _path = Executables.Find("xdotool")
            ?? throw new Xunit.Sdk.XunitException("xdotool is not installed (it is listed in .ci/apt-packages.txt: apt-get install xdotool)");
        _x = x;
    }

    /// <summary>The window the game's process shows, once it is mapped.</summary>
    public string WindowOf(int processId) =>
        Run("search", "--sync", "--pid", processId.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();

    public string Run(params string[] args)
    {
        var start = new ProcessStartInfo(_path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = _x.Display;
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        using Process p = Process.Start(start)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            p.Kill();
            Assert.Fail($"xdotool {string.Join(' ', args)} did not end");
        }
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {stderr.Result}");
        return stdout.Result;
    }
}
