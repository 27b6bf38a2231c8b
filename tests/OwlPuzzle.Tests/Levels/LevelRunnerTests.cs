using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Xml.Linq;
using OwlPuzzle.Platform.Hosting;

namespace OwlPuzzle.Tests.Levels;

/// <summary>A level played through the game's command line: headless runs with a seed, a scripted
/// input file and a state dump, the way a bug report would replay it.</summary>
public sealed class LevelRunnerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "owl-levels-" + Guid.NewGuid().ToString("N"));

    public LevelRunnerTests() => Directory.CreateDirectory(_dir);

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

    private int _runs;

    public static TheoryData<string> Levels => LevelScenes.Data();

    /// <summary>One headless run from a fresh store; returns the dump.</summary>
    private JsonElement Run(string scene, int frames, List<string> events) => Run(scene, frames, events, out _);

    /// <summary>One headless run from a fresh store; returns the dump and the store file it left.</summary>
    private JsonElement Run(string scene, int frames, List<string> events, out string prefs)
    {
        int n = _runs++;
        prefs = Path.Combine(_dir, $"prefs{n}.json");
        string input = Path.Combine(_dir, $"input{n}.json");
        string dump = Path.Combine(_dir, $"dump{n}.json");
        File.WriteAllText(input, "[\n" + string.Join(",\n", events) + "\n]");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Runner.Run(
            ["--headless", "--seed", "21", "--scene", scene, "--frames", frames.ToString(CultureInfo.InvariantCulture),
             "--input", input, "--dump", dump, "--prefs", prefs],
            stdout, stderr);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        return doc.RootElement.Clone();
    }

    private static string LevelDoneKey(string scene) => "Done" + scene;

    /// <summary>The width and height of a picture under content/art, from its view box.</summary>
    private static Vector2 PictureSize(string sprite)
    {
        XElement svg = System.Xml.Linq.XDocument.Load(Path.Combine(Platform.Scenes.ContentLibrary.Locate(), "art", sprite)).Root!;
        string[] box = ((string)svg.Attribute("viewBox")!).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return new Vector2(float.Parse(box[2], CultureInfo.InvariantCulture), float.Parse(box[3], CultureInfo.InvariantCulture));
    }

    private static JsonElement.ArrayEnumerator Objects(JsonElement dump) => dump.GetProperty("objects").EnumerateArray();

    private static JsonElement? Object(JsonElement dump, string path)
    {
        foreach (JsonElement o in Objects(dump))
        {
            if (o.GetProperty("path").GetString() == path)
            {
                return o;
            }
        }
        return null;
    }

    private static JsonElement Fields(JsonElement obj, string type)
    {
        foreach (JsonElement c in obj.GetProperty("components").EnumerateArray())
        {
            if (c.GetProperty("type").GetString() == type)
            {
                return c.GetProperty("fields");
            }
        }
        throw new Xunit.Sdk.XunitException($"{obj.GetProperty("path")} has no {type}");
    }

    private static Vector3 Vec(JsonElement v) => new(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle());

    private static Vector2 Window(JsonElement dump, Vector3 world)
    {
        JsonElement cam = dump.GetProperty("camera");
        return LevelDriver.ToWindow(world, Vec(cam.GetProperty("position")), cam.GetProperty("orthographicSize").GetSingle(), cam.GetProperty("aspect").GetSingle());
    }

    private static string Event(int frame, string type, Vector2 p) =>
        string.Create(CultureInfo.InvariantCulture, $"{{\"frame\": {frame}, \"type\": \"{type}\", \"x\": {p.X:0.##}, \"y\": {p.Y:0.##}, \"finger\": 0}}");

    /// <summary>A quick flick of the monkey's head onto its place whose last stretch falls in the frame of the
    /// lift (the finger let go where it last moved to, before the game saw a frame in between): the press,
    /// the whole flick and the lift in one frame, or a slower start whose last three quarters come with the
    /// lift. The head is dropped where the finger left it, on its place, and is laid there.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_piece_flicked_onto_its_place_with_the_lift_in_the_flick_s_last_frame_is_laid(int framesBefore)
    {
        JsonElement look = Run("Affe", 60, []);
        Vector2 from = Window(look, Vec(Object(look, "PuzzleObjects/Kopf")!.Value.GetProperty("position")));
        Vector3 place = Vec(Object(look, "PuzzleObjDone/Kopf")!.Value.GetProperty("position"));
        Vector2 to = Window(look, place);
        var events = new List<string> { Event(61, "down", from) };
        for (int i = 1; i <= framesBefore; i++)
        {
            events.Add(Event(61 + i, "move", Vector2.Lerp(from, to, i / (4f * framesBefore))));
        }
        events.Add(Event(61 + framesBefore, "move", to));
        events.Add(Event(61 + framesBefore, "up", to));

        JsonElement end = Run("Affe", 61 + 120, events);
        JsonElement head = Object(end, "PuzzleObjects/Kopf")!.Value;
        Vector3 at = Vec(head.GetProperty("position"));
        Assert.True(Fields(head, "PuzzelObj").GetProperty("PuzzleObjectDone").GetBoolean(),
            $"the head was sent back: it is at ({at.X:0}, {at.Y:0}), its place at ({place.X:0}, {place.Y:0})");
        Assert.Equal(place.X, at.X, 2);
        Assert.Equal(place.Y, at.Y, 2);
    }

    /// <summary>The monkey's tail let go in the top left corner, behind the round back arrow; in the next
    /// frame, while it sets off back to its owl, a drag begins on the arrow and goes on to the tail's place.
    /// The touch is the arrow's: the tail is not picked up (nor laid), flies back to its owl, and the level
    /// stays (a drag is no press of the arrow).</summary>
    [Fact]
    public void A_drag_that_begins_on_the_back_arrow_leaves_the_piece_behind_it_alone()
    {
        JsonElement look = Run("Affe", 60, []);
        JsonElement arrow = Object(look, "BackButton")!.Value.GetProperty("screenRect");
        var onArrow = new Vector2(arrow[0].GetSingle() + arrow[2].GetSingle() / 2f, arrow[1].GetSingle() + arrow[3].GetSingle() / 2f);
        Vector2 tail = Window(look, Vec(Object(look, "PuzzleObjects/Schwanz")!.Value.GetProperty("position")));
        Vector2 place = Window(look, Vec(Object(look, "PuzzleObjDone/Schwanz")!.Value.GetProperty("position")));
        var events = new List<string> { Event(61, "down", tail) };
        for (int i = 1; i <= 12; i++)
        {
            events.Add(Event(61 + i, "move", Vector2.Lerp(tail, onArrow, i / 12f)));
        }
        events.Add(Event(74, "up", onArrow));
        events.Add(Event(75, "down", onArrow));
        for (int i = 1; i <= 12; i++)
        {
            events.Add(Event(75 + i, "move", Vector2.Lerp(onArrow, place, i / 12f)));
        }
        events.Add(Event(88, "up", place));

        // Let go behind the arrow: the tail lies under the point the second drag begins on.
        JsonElement dropped = Run("Affe", 74, events);
        JsonElement rect = Object(dropped, "PuzzleObjects/Schwanz")!.Value.GetProperty("screenRect");
        Assert.InRange(onArrow.X, rect[0].GetSingle(), rect[0].GetSingle() + rect[2].GetSingle());
        Assert.InRange(onArrow.Y, rect[1].GetSingle(), rect[1].GetSingle() + rect[3].GetSingle());

        JsonElement end = Run("Affe", 88 + 240, events);
        Assert.Equal("Affe", end.GetProperty("scene").GetString());
        JsonElement fields = Fields(Object(end, "PuzzleObjects/Schwanz")!.Value, "PuzzelObj");
        Assert.False(fields.GetProperty("PuzzleObjectDone").GetBoolean(), "the drag that began on the arrow laid the tail behind it");
        Assert.False(fields.GetProperty("PuzzleOnMove").GetBoolean(), "the tail did not go back to its owl");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_scripted_playthrough_finishes_the_level(string scene)
    {
        const int steps = 12;
        const int gap = 20;
        var events = new List<string>();
        JsonElement first = Run(scene, 60, events);
        var pieces = Objects(first).Where(o => o.GetProperty("path").GetString()!.StartsWith("PuzzleObjects/", StringComparison.Ordinal))
            .Select(o => o.GetProperty("name").GetString()!).ToList();
        Assert.Equal(LevelScenes.PieceCount(scene), pieces.Count);
        Assert.DoesNotContain(LevelDoneKey(scene), first.GetProperty("prefs").GetProperty("ints").EnumerateObject().Select(p => p.Name));
        var places = pieces.ToDictionary(p => p, p => Vec(Object(first, "PuzzleObjDone/" + p)!.Value.GetProperty("position")));

        // Each piece is picked up where the previous replay left it, one after the other.
        int frame = 61;
        foreach (string piece in pieces)
        {
            JsonElement now = Run(scene, frame - 1, events);
            Vector2 from = Window(now, Vec(Object(now, "PuzzleObjects/" + piece)!.Value.GetProperty("position")));
            Vector2 to = Window(now, places[piece]);
            events.Add(Event(frame, "down", from));
            for (int i = 1; i <= steps; i++)
            {
                events.Add(Event(frame + i, "move", Vector2.Lerp(from, to, i / (float)steps)));
            }
            events.Add(Event(frame + steps + 1, "up", to));
            frame += gap;
        }

        JsonElement end = Run(scene, frame + 60 * 20, events, out string prefs);
        Assert.Equal(scene, end.GetProperty("scene").GetString());
        foreach (string piece in pieces)
        {
            JsonElement o = Object(end, "PuzzleObjects/" + piece)!.Value;
            Assert.True(Fields(o, "PuzzelObj").GetProperty("PuzzleObjectDone").GetBoolean(), $"{piece} was not placed");
            Vector3 at = Vec(o.GetProperty("position"));
            Assert.Equal(places[piece].X, at.X, 2);
            Assert.Equal(places[piece].Y, at.Y, 2);
        }
        Assert.DoesNotContain(Objects(end), o => o.GetProperty("path").GetString()!.StartsWith("PuzzleObjDone/", StringComparison.Ordinal));
        Assert.DoesNotContain(Objects(end), o => o.GetProperty("path").GetString()!.StartsWith("PuzzleObjEule/", StringComparison.Ordinal));
        JsonElement final = Object(end, "FinalImage")!.Value;
        Assert.True(Fields(final, "TintedSprite").GetProperty("color")[3].GetSingle() >= 1f);
        // The reward is large and whole on the 1024 x 768 screen: two fifths of its height or of its width
        // (a tall animal or a long one), and inside it. (A sprite's world size is its picture's view box
        // times its scale.)
        string picture = Fields(final, "TintedSprite").GetProperty("sprite").GetString()!;
        Vector2 size = PictureSize(picture) * Vec(final.GetProperty("localScale")).X;
        Vector2 centre = Window(end, Vec(final.GetProperty("position")));
        float pixels = 768f / (2f * end.GetProperty("camera").GetProperty("orthographicSize").GetSingle());
        Vector2 onScreen = size * pixels;
        Assert.True(onScreen.Y >= 768 * 0.4f || onScreen.X >= 1024 * 0.4f, $"the finished picture is only {onScreen} pixels");
        Assert.InRange(centre.X - onScreen.X / 2, 0f, 1024f - onScreen.X);
        Assert.InRange(centre.Y - onScreen.Y / 2, 0f, 768f - onScreen.Y);
        // The finished level is remembered in the store's file, for the menu's mark.
        using (var saved = JsonDocument.Parse(File.ReadAllText(prefs)))
        {
            Assert.Equal(1, saved.RootElement.GetProperty("ints").GetProperty(LevelDoneKey(scene)).GetInt32());
        }
        JsonElement progress = Object(end, "LevelProgress")!.Value;
        Assert.True(Fields(progress, "LevelProgress").GetProperty("AllAnimationsDone").GetBoolean());
        Assert.Null(Object(end, "LevelProgress/StreifenBaer"));
        Assert.NotNull(Object(end, "LevelProgress/Bambus"));
        Assert.True(Object(end, "Ballons")!.Value.GetProperty("activeSelf").GetBoolean());
        Assert.True(Fields(Object(end, "PuzzleObjects")!.Value, "CheckPuzzelDone").GetProperty("PuzzelDone").GetBoolean());
    }
}
