using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Scenes;
using OwlPuzzle.Puzzle;
using OwlPuzzle.Records;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Balloons;

/// <summary>
/// A content folder for the balloon tests: the game's settings, templates and clip files copied from
/// content/, a small owl rig with the five flight clips, and a few scenes: an empty field with the camera
/// and the records, and a finished level (a completion watcher with no pieces) carrying the real flock.
/// </summary>
public sealed class BalloonContent : IDisposable
{
    public const float Frame = 1f / 60f;

    private const string Camera = """{"name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10], "components": [{"component": "Camera", "orthographicSize": 384}]}""";

    private static readonly Dictionary<string, string> Scenes = new()
    {
        ["Field"] = $$"""
            {"gravity": [0, 0, 0], "objects": [
              {{Camera}},
              {"template": "Records/FoodStack"},
              {"template": "Records/AllAnimalsPuzzleStack"}
            ]}
            """,
        ["BareField"] = $$"""
            {"gravity": [0, 0, 0], "objects": [
              {{Camera}}
            ]}
            """,
        ["FinishedLevel"] = $$"""
            {"objects": [
              {{Camera}},
              {"template": "Records/FoodStack"},
              {"template": "Records/AllAnimalsPuzzleStack"},
              {"name": "PuzzleObj", "components": [{"component": "CheckPuzzelDone", "Ballons": "Ballons"}]},
              {"template": "Balloons/LevelFlock"}
            ]}
            """,
    };

    /// <summary>A rig with the owl's five flight clips on one bone.</summary>
    private const string TestOwlRig = """
        {
          "bones": [ { "name": "body" } ],
          "clips": {
            "Up": { "length": 1, "loop": true, "tracks": { "body": [ { "t": 0, "y": 0 }, { "t": 1, "y": 1 } ] } },
            "Down": { "length": 1, "loop": true, "tracks": { "body": [ { "t": 0, "y": 0 }, { "t": 1, "y": -1 } ] } },
            "Right": { "length": 1, "loop": true, "tracks": { "body": [ { "t": 0, "x": 0 }, { "t": 1, "x": 1 } ] } },
            "Left": { "length": 1, "loop": true, "tracks": { "body": [ { "t": 0, "x": 0 }, { "t": 1, "x": -1 } ] } },
            "Default": { "length": 1, "loop": true, "tracks": { "body": [ { "t": 0, "rotation": 0 }, { "t": 1, "rotation": 1 } ] } }
          }
        }
        """;

    /// <summary>A loose bunch of three balloons, the middle one switched off.</summary>
    private const string FreeBunch = """
        {"name": "FreeBunch", "position": [300, 200, -4], "components": [{"component": "BallonFrei"}], "children": [
          {"template": "Balloons/Red", "position": [-40, 0, 0]},
          {"template": "Balloons/Green", "name": "Off", "active": false, "position": [0, 20, 0.01]},
          {"template": "Balloons/Blue", "position": [40, -10, 0.02]}
        ]}
        """;

    public BalloonContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "owlpuzzle-balloons-" + Guid.NewGuid().ToString("N"));
        Fill(Root);
    }

    /// <summary>Another copy of the content inside this one, without the templates named.</summary>
    public string Without(params string[] templates)
    {
        string root = Path.Combine(Root, "variant-" + Guid.NewGuid().ToString("N"));
        Fill(root);
        foreach (string t in templates)
        {
            File.Delete(Path.Combine(root, "templates", t + ".json"));
        }
        return root;
    }

    private static void Fill(string root)
    {
        string game = ContentLibrary.Locate();
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.Copy(Path.Combine(game, "game.json"), Path.Combine(root, "game.json"));
        CopyTree(Path.Combine(game, "templates"), Path.Combine(root, "templates"));
        CopyTree(Path.Combine(game, "rigs"), Path.Combine(root, "rigs"));
        File.WriteAllText(Path.Combine(root, "rigs", "owl_test.json"), TestOwlRig);
        // The food owls' own rig may not be drawn yet; a stand-in with the same clips keeps the runs quiet.
        string owlBlue = Path.Combine(root, "rigs", "owl_blue.json");
        if (!File.Exists(owlBlue))
        {
            File.WriteAllText(owlBlue, TestOwlRig);
        }
        foreach ((string name, string text) in Scenes)
        {
            File.WriteAllText(Path.Combine(root, "scenes", name + ".json"), text);
        }
        Directory.CreateDirectory(Path.Combine(root, "templates", "Test"));
        File.WriteAllText(Path.Combine(root, "templates", "Test", "FreeBunch.json"), FreeBunch);
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>The content folder.</summary>
    public string Root { get; }

    /// <summary>A fresh folder for store files, scripts and dumps, removed with the content.</summary>
    public string NewFolder()
    {
        string dir = Path.Combine(Root, "files-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>An engine in <paramref name="scene"/> after one frame (records set up and loaded).</summary>
    public Engine Started(string scene = "Field", ulong seed = 1, PreferencesStore? prefs = null, string? root = null)
    {
        Engine engine = GameSetup.NewEngine(new ContentLibrary(root ?? Root), seed, prefs ?? PreferencesStore.InMemory());
        engine.LoadSceneNow(scene);
        engine.RunFrame(Frame);
        return engine;
    }

    public static void Frames(Engine engine, int count)
    {
        for (int i = 0; i < count; i++)
        {
            engine.RunFrame(Frame);
        }
    }

    /// <summary>A balloon made in code: sprite, sphere, light body without gravity and drag, and the
    /// <see cref="Ballon"/> with the pop effect unless <paramref name="withEffect"/> is false.</summary>
    public static Ballon MakeBalloon(Engine engine, Vector3 position, string name = "Ballon", GameObject? parent = null, bool withEffect = true, float radius = 30f)
    {
        GameObject o = engine.CreateObject(name, parent);
        o.LocalPosition = position;
        o.LayerName = "Balloon";
        o.AddComponent<TintedSprite>();
        o.AddComponent<SphereCollider>().radius = radius;
        Rigidbody rb = o.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.mass = 0.2f;
        rb.drag = 2f;
        Ballon b = o.AddComponent<Ballon>();
        if (withEffect)
        {
            b.BallonEffekt = engine.LoadTemplate("Effects/BallonPop");
        }
        return b;
    }

    /// <summary>The screen point (pixels, origin bottom-left) over a world point.</summary>
    public static Vector2 ScreenOf(Engine engine, Vector3 world)
    {
        Vector3 s = engine.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A tap of one finger at a screen point: down in this frame, up in the next; the tap is
    /// raised by the frame of the lift.</summary>
    public static void Tap(Engine engine, Vector2 screen)
    {
        float windowY = engine.Screen.Height - screen.Y;
        engine.Pointers.DownWindow(0, screen.X, windowY);
        engine.RunFrame(Frame);
        engine.Pointers.UpWindow(0, screen.X, windowY);
        engine.RunFrame(Frame);
    }

    public static List<GameObject> Live(Engine engine, string name) => SceneQueries.Live(engine, name);

    public static FoodStack Food(Engine engine) => SceneQueries.Food(engine);

    public static AllAnimalsPuzzleStack Puzzles(Engine engine) => SceneQueries.Puzzles(engine);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
