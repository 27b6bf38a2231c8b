/*
 * Drives a finished level through the headless runner and judges it by exit code, error output,
 * JSON dump and preferences file. The tap test first searches for a seed whose flock carries the
 * wanted cargo, then replays that seed in its own engine to learn where the balloon will be, and
 * finally scripts a tap there for the real run. This works only while probe and run share seed,
 * scene, frame time and starting preferences. The second test runs without input and reads the
 * flock's end state from the dump.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Scenes;
using OwlPuzzle.Puzzle;

namespace OwlPuzzle.Tests.Balloons;

/// <summary>Whole runs of a finished level through the game's runner, headless: the completion watcher
/// switches the real flock on; a scripted tap pops a balloon whose cargo ends on its owl and in the
/// preferences file; a flock left alone reaches its last waypoint and lets its balloons go.</summary>
public sealed class BalloonRunTests : IClassFixture<BalloonContent>
{
    private const string Scene = "FinishedLevel";
    /// <summary>
    /// Must be late enough for the chosen balloon to be inside the view, which the tap test asserts
    /// before it writes the script.
    /// </summary>
    private const long TapFrame = 330;
    private readonly BalloonContent _content;

    public BalloonRunTests(BalloonContent content) => _content = content;

    /// <summary>A store file with these integers.</summary>
    private static string StoreFile(string folder, string name, IReadOnlyDictionary<string, int> ints)
    {
        string path = Path.Combine(folder, name);
        var prefs = PreferencesStore.Open(path);
        foreach ((string k, int v) in ints)
        {
            prefs.SetInt(k, v);
        }
        prefs.Flush();
        // The file is read by another store straight afterwards, so the write has to be finished
        // before the path is handed out.
        Assert.True(prefs.WaitForPendingWrites());
        return path;
    }

    /// <summary>An engine made the way the runner makes one, at the start of the scene.</summary>
    private Engine Probe(ulong seed, string prefsFile)
    {
        Engine engine = GameSetup.NewEngine(new ContentLibrary(_content.Root), seed, PreferencesStore.Open(prefsFile));
        engine.Log.Sink = null;
        // No frame is run here, unlike BalloonContent.Started, so callers count frames from the
        // scene's start as the runner does.
        engine.LoadSceneNow(Scene);
        return engine;
    }

    /// <summary>The first seed whose flock (not the loose bunch) holds a balloon with that cargo, and the balloon's path.</summary>
    private (ulong Seed, string Balloon) FindRun(string cargo, string prefsFile)
    {
        for (ulong seed = 1; seed < 200; seed++)
        {
            using Engine engine = Probe(seed, prefsFile);
            // Cargo is looked up after one frame, once the balloons' set-up has drawn it.
            engine.RunFrame(Runner.HeadlessFrameTime);
            GameObject flock = BalloonContent.Live(engine, "Ballons")[0];
            foreach (string bunch in new[] { "BallonsLeft", "BallonsRight" })
            {
                var balloons = new List<Ballon>();
                // Inactive balloons are included because the flock may not have been switched on
                // yet this early.
                flock.FindChild(bunch)!.GetComponentsInChildren(balloons, includeInactive: true);
                foreach (Ballon b in balloons)
                {
                    if (cargo == "food" ? b.PreparedFood != null : b.PreparedPiece != null)
                    {
                        // Siblings can share a path, so the key adds the index among the parent's
                        // children, as in "Ballons/BallonsLeft/X#2". A string also outlives this
                        // engine, which is disposed on return, and can be resolved in another one.
                        return (seed, b.GameObject.Path + "#" + b.GameObject.Parent!.Children.ToList().IndexOf(b.GameObject));
                    }
                }
            }
        }
        throw new InvalidOperationException("no seed carries " + cargo);
    }

    /// <summary>
    /// Resolves a key from FindRun: the path leads to some object of that name, and the index then
    /// picks the exact sibling under the same parent. For "#2" that is Children[2], so the order of
    /// the siblings must be the same as when the key was made.
    /// </summary>
    private static Ballon At(Engine engine, string key)
    {
        string[] parts = key.Split('#');
        GameObject any = engine.FindByPath(parts[0])!;
        return any.Parent!.Children[int.Parse(parts[1], CultureInfo.InvariantCulture)].GetComponent<Ballon>()!;
    }

    /// <summary>
    /// Runs the game once and returns its exit code. The dump is parsed even when the code is not
    /// zero, and the caller disposes it. The dump's file name is fixed, so each run needs its own
    /// folder if an earlier dump is to be kept.
    /// </summary>
    private static int Run(BalloonContent content, string folder, ulong seed, long frames, string prefs, string? script, out JsonDocument dump, out string errors)
    {
        string dumpFile = Path.Combine(folder, "dump.json");
        var args = new List<string> { "--headless", "--scene", Scene, "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--prefs", prefs, "--dump", dumpFile };
        if (script != null)
        {
            args.Add("--input");
            args.Add(script);
        }
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Runner.Run(args, stdout, stderr, contentRoot: content.Root);
        errors = stderr.ToString();
        dump = JsonDocument.Parse(File.ReadAllText(dumpFile));
        return code;
    }

    private static JsonElement.ArrayEnumerator Objects(JsonDocument dump) => dump.RootElement.GetProperty("objects").EnumerateArray();

    /// <summary>
    /// Gives the fields of the first component of that type, or null when the object has none,
    /// which lets callers filter with a pattern match.
    /// </summary>
    private static JsonElement? Component(JsonElement obj, string type)
    {
        foreach (JsonElement c in obj.GetProperty("components").EnumerateArray())
        {
            if (c.GetProperty("type").GetString() == type)
            {
                return c.GetProperty("fields");
            }
        }
        return null;
    }

    private static Vector3 Position(JsonElement obj)
    {
        JsonElement p = obj.GetProperty("position");
        return new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
    }

    public static TheoryData<string> Cargo => new() { "food", "piece" };

    [Theory]
    [MemberData(nameof(Cargo))]
    public void Popping_a_loaded_balloon_ends_with_its_owl_carrying_the_cargo_and_the_cargo_in_the_file(string cargo)
    {
        string folder = _content.NewFolder();
        var stored = new Dictionary<string, int>
        {
            ["Bananen"] = 4, ["Hammel"] = 4, ["Steak"] = 4, ["Honig"] = 4,
            ["BananenOnEule"] = 2, ["HammelOnEule"] = 2, ["SteakOnEule"] = 2, ["HonigOnEule"] = 2,
        };
        for (int n = 0; n < 10; n++)
        {
            stored["PuzzleStack" + n] = 1;
        }
        string probeFile = StoreFile(folder, "probe.json", stored);
        // Probing gets its own files, so nothing an engine might store while probing can change
        // what the real run starts from.
        string runFile = StoreFile(folder, "run.json", stored);
        (ulong seed, string key) = FindRun(cargo, probeFile);

        // Where the balloon is when the finger comes down.
        using Engine probe = Probe(seed, StoreFile(folder, "probe2.json", stored));
        var driver = new FrameDriver(probe, InputScript.Empty, null);
        // Leaves the driver at frame 329, the state just before the finger comes down in frame
        // 330.
        while (driver.Frame < TapFrame - 1)
        {
            driver.Step(Runner.HeadlessFrameTime);
        }
        Ballon target = At(probe, key);
        // The names are copied now for comparison with the run's dump. The cargo that is absent
        // becomes an empty string, which matches no food kind below.
        string food = target.PreparedFood?.Name ?? "";
        string piece = target.PreparedPiece?.Name ?? "";
        int pieceNr = target.PreparedPieceNr;
        Vector2 screen = BalloonContent.ScreenOf(probe, target.GameObject.Position);
        // Keeps the tap at least 40 pixels inside a 1024 by 768 view: 1024 - 40 = 984 and 768 - 40
        // = 728.
        Assert.InRange(screen.X, 40f, 984f);
        Assert.InRange(screen.Y, 40f, 728f);
        float x = screen.X;
        // ScreenOf measures from the bottom, the script from the top. In a window 768 high, a
        // point at 500 becomes 268.
        float y = probe.Screen.Height - screen.Y;
        string script = Path.Combine(folder, "tap.json");
        File.WriteAllText(script, string.Create(CultureInfo.InvariantCulture,
            $$"""[{"frame": {{TapFrame}}, "type": "down", "x": {{x}}, "y": {{y}}}, {"frame": {{TapFrame + 1}}, "type": "up", "x": {{x}}, "y": {{y}}}]"""));

        // Runs 330 + 300 = 630 frames, which leaves the owl 300 frames after the tap to fetch the
        // item.
        int code = Run(_content, folder, seed, TapFrame + 60 * 5, runFile, script, out JsonDocument dump, out string errors);

        Assert.Equal(0, code);
        Assert.Equal("", errors);
        using (dump)
        {
            // The one owl that got an item holds it, 60 below itself.
            var owls = Objects(dump).Where(o => Component(o, "FoodEuleFly") is { } f && f.GetProperty("DropdFood").ValueKind == JsonValueKind.String).ToList();
            JsonElement owl = Assert.Single(owls);
            JsonElement fly = Component(owl, "FoodEuleFly")!.Value;
            Assert.True(fly.GetProperty("FoodObjectIsDocked").GetBoolean());
            string itemName = cargo == "food" ? food : piece;
            Assert.Equal(itemName, fly.GetProperty("DropdFood").GetString());
            JsonElement item = Assert.Single(Objects(dump), o => o.GetProperty("name").GetString() == itemName && o.GetProperty("activeInHierarchy").GetBoolean());
            Vector3 o = Position(owl);
            Assert.True(Vector3.Distance(new Vector3(o.X, o.Y - 60f, o.Z - 1f), Position(item)) < 0.01f, $"item at {Position(item)}, owl at {o}");
            Assert.Empty(dump.RootElement.GetProperty("log").EnumerateArray());
        }
        // Reopened from disk, so the checks see what the run really saved.
        var after = PreferencesStore.Open(runFile);
        foreach (string kind in new[] { "Bananen", "Hammel", "Steak", "Honig" })
        {
            Assert.Equal(4, after.GetInt(kind, -1));
            // Popping Honig raises HonigOnEule from 2 to 3 and leaves the other three at 2. With a
            // piece as cargo, food is empty and all four stay at 2.
            Assert.Equal(kind == food ? 3 : 2, after.GetInt(kind + "OnEule", -1));
        }
        for (int n = 0; n < 50; n++)
        {
            // Pieces 0 to 9 were stored beforehand. If the balloon held piece 23, entries 0 to 9
            // and 23 read 1 and the rest read 0.
            Assert.Equal(n < 10 || n == pieceNr ? 1 : 0, after.GetInt("PuzzleStack" + n, 0));
        }
    }

    [Fact]
    public void A_flock_left_alone_reaches_its_last_waypoint_and_lets_its_balloons_go()
    {
        string folder = _content.NewFolder();
        string prefs = StoreFile(folder, "run.json", new Dictionary<string, int>());

        // Seed 3 for 960 frames, with no script, so nothing pops a balloon.
        int code = Run(_content, folder, 3, 60 * 16, prefs, null, out JsonDocument dump, out string errors);

        Assert.Equal(0, code);
        Assert.Equal("", errors);
        using (dump)
        {
            JsonElement flock = Assert.Single(Objects(dump), o => o.GetProperty("path").GetString() == "Ballons");
            JsonElement main = Component(flock, "BallonMain")!.Value;
            Assert.True(main.GetProperty("FinalDest").GetBoolean());
            Assert.Equal(4, main.GetProperty("curPossiton").GetInt32());
            // By the end the flock's own body is gone, which leaves it resting near the last
            // waypoint.
            Assert.Null(Component(flock, "Rigidbody"));
            JsonElement waypoints = main.GetProperty("TargetPosition");
            JsonElement w = waypoints[waypoints.GetArrayLength() - 1];
            Vector3 last = new(w[0].GetSingle(), w[1].GetSingle(), w[2].GetSingle());
            Assert.True(Vector3.Distance(Position(flock), last) < 50f, $"flock at {Position(flock)}");
            var balloons = new List<JsonElement>();
            foreach (JsonElement o in Objects(dump))
            {
                string path = o.GetProperty("path").GetString()!;
                // The path prefix keeps only balloons still parented under the flock and leaves
                // out any loose bunch elsewhere in the scene.
                if (Component(o, "Ballon") is { } fields && path.StartsWith("Ballons/", StringComparison.Ordinal))
                {
                    balloons.Add(o);
                    Assert.True(fields.GetProperty("FreeBallon").GetBoolean(), path);
                    Assert.Equal("BallonExplosion", o.GetProperty("layer").GetString());
                    Assert.False(fields.GetProperty("DestroyBallon").GetBoolean());
                }
            }
            // The count also guards the next check, since Assert.All passes on an empty list.
            Assert.Equal(10, balloons.Count);
            // Drifting up and away from the chipmunk, who stays at the last waypoint.
            Assert.All(balloons, b => Assert.True(Position(b).Y > 400f, $"{b.GetProperty("path").GetString()} at {Position(b)}"));
            Assert.Empty(dump.RootElement.GetProperty("log").EnumerateArray());
        }
    }
}
