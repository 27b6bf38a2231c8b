using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Animation;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Physics;
using OwlPuzzle.Platform.Scenes;
using OwlPuzzle.Puzzle;

namespace OwlPuzzle.Tests.Puzzle;

/// <summary>How a test level provides the placement effect templates.</summary>
public enum EffektFiles { Present, Missing, Broken, BadReference }

/// <summary>
/// A small puzzle level for tests: a content folder in a temp dir (the four placement effects, an owl rig
/// with the five flight clips, figure rigs with short progress clips) and an engine whose main camera maps
/// one window pixel to one world unit. World (x, y) lies under window pixel (x + 512, 384 − y).
/// </summary>
internal sealed class PuzzleWorld : IDisposable
{
    public const float Dt = 1f / 60f;

    /// <summary>The placement effect templates, each spawning a root object of this name.</summary>
    public static readonly string[] EffektNames = ["EffektBlue", "EffektYellow", "EffektRed", "EffektGreen"];

    /// <summary>Progress clip names of the test figures: the chipmunk plays "P0" … "P6", the bamboo "P0b" … "P6b".</summary>
    public static readonly string[] ChainNames = ["P0", "P1", "P2", "P3", "P4", "P5", "P6"];

    public readonly string Root;
    public readonly Engine Engine;
    public readonly GameObject CameraObject;

    public PuzzleWorld(ulong seed = 7, float chipClipSeconds = 0.25f, float bambooClipSeconds = 0.25f, string? scene = null, EffektFiles effekts = EffektFiles.Present)
    {
        Root = Directory.CreateTempSubdirectory("owl-puzzle-").FullName;
        Write("game.json", """{ "startScene": "Level", "layers": { "PuzzlePiece": 15, "Owl": 16 } }""");
        string[] paths = ["BallonEffektPuzzle", "BallonEffektPuzzleYellow", "BallonEffektPuzzleRed", "BallonEffektPuzzleGreen"];
        for (int i = 0; i < paths.Length && effekts != EffektFiles.Missing; i++)
        {
            if (effekts == EffektFiles.Broken)
            {
                Write($"templates/{paths[i]}.json", "{ \"name\": \"Effekt\", \"components\": [ { \"component\": \"NoSuchThing\" } ] }");
                continue;
            }
            if (effekts == EffektFiles.BadReference)
            {
                // Reads fine; fails only when spawned, as the reference cannot be resolved.
                Write($"templates/{paths[i]}.json", "{ \"name\": \"Effekt\", \"components\": [ { \"component\": \"CheckPuzzelDone\", \"Ballons\": \"NoSuchThing\" } ] }");
                continue;
            }
            Write($"templates/{paths[i]}.json",
                $$"""{ "name": "{{EffektNames[i]}}", "components": [ { "component": "DestroyAfterTime", "destroyTimer": 3 } ] }""");
        }
        Write("rigs/owl.json", """
            {
              "bones": [ { "name": "body" } ],
              "clips": {
                "Up":      { "length": 1, "loop": true, "tracks": { "body": [ { "t": 0, "y": 1 } ] } },
                "Down":    { "length": 1, "loop": true, "tracks": { "body": [ { "t": 0, "y": -1 } ] } },
                "Left":    { "length": 1, "loop": true, "tracks": { "body": [ { "t": 0, "x": -1 } ] } },
                "Right":   { "length": 1, "loop": true, "tracks": { "body": [ { "t": 0, "x": 1 } ] } },
                "Default": { "length": 1, "loop": true, "tracks": { "body": [ { "t": 0, "x": 0 } ] } }
              }
            }
            """);
        Write("rigs/chipmunk.json", FigureRig(("", chipClipSeconds)));
        Write("rigs/bamboo.json", FigureRig(("b", bambooClipSeconds)));
        // A bamboo that also has clips of the plain names, a second long each.
        Write("rigs/bamboo_plain.json", FigureRig(("b", bambooClipSeconds), ("", 1f)));
        if (scene != null)
        {
            Write("scenes/Level.json", scene);
        }
        Engine = GameSetup.NewEngine(new ContentLibrary(Root), seed);
        if (scene != null)
        {
            Engine.LoadSceneNow("Level");
            CameraObject = Engine.FindWithTag("MainCamera")!;
        }
        else
        {
            CameraObject = Engine.CreateObject("Main Camera");
            CameraObject.Tag = "MainCamera";
            CameraObject.Position = new Vector3(0f, 0f, -10f);
            CameraObject.AddComponent<Camera>().orthographicSize = 384f;
        }
    }

    private static string FigureRig(params (string Suffix, float Seconds)[] sets)
    {
        var clips = new List<string>();
        foreach ((string suffix, float seconds) in sets)
        {
            foreach (string name in ChainNames)
            {
                string len = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                clips.Add($$"""  "{{name}}{{suffix}}": { "length": {{len}}, "tracks": { "body": [ { "t": 0, "y": 0 }, { "t": {{len}}, "y": 10 } ] } }""");
            }
        }
        return "{ \"bones\": [ { \"name\": \"body\" } ], \"clips\": {\n" + string.Join(",\n", clips) + "\n} }";
    }

    private void Write(string relative, string text)
    {
        string path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        Engine.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }

    // ------------------------------------------------------------------ building blocks

    public GameObject Obj(string name, Vector3 position, GameObject? parent = null)
    {
        GameObject o = Engine.CreateObject(name, parent);
        o.Position = position;
        return o;
    }

    /// <summary>A piece with a box collider of 80 × 80 (× 10 deep) at full size.</summary>
    public PuzzelObj Piece(string name, Vector3 position, GameObject? parent = null, float scale = 1f)
    {
        GameObject o = Obj(name, position, parent);
        o.LocalScale = new Vector3(scale);
        o.AddComponent<BoxCollider>().size = new Vector3(80f, 80f, 10f);
        return o.AddComponent<PuzzelObj>();
    }

    /// <summary>An owl carrying <paramref name="piece"/>. Without a body it only moves when a test moves it;
    /// with one it flies by its own forces (no gravity, light, so the forces show within frames).</summary>
    public EuleFly Owl(string name, Vector3 position, PuzzelObj? piece, bool body = false, GameObject? parent = null)
    {
        GameObject o = Obj(name, position, parent);
        if (body)
        {
            Rigidbody rb = o.AddComponent<Rigidbody>();
            rb.useGravity = false;
            rb.mass = 0.01f;
            rb.freezePositionZ = true;
        }
        o.AddComponent<BoneAnimation>().rig = "owl";
        EuleFly owl = o.AddComponent<EuleFly>();
        owl.PuzzleObject = piece;
        return owl;
    }

    /// <summary>The places root "PuzzleObjDone" with one child per (name, position).</summary>
    public GameObject Places(params (string Name, Vector3 Position)[] places)
    {
        GameObject root = Obj("PuzzleObjDone", Vector3.Zero);
        foreach ((string name, Vector3 p) in places)
        {
            Obj(name, p, root);
        }
        return root;
    }

    /// <summary>A bone-animated figure ("chipmunk" or "bamboo" rig).</summary>
    public GameObject Figure(string name, string rig)
    {
        GameObject o = Obj(name, Vector3.Zero);
        o.AddComponent<BoneAnimation>().rig = rig;
        return o;
    }

    // ------------------------------------------------------------------ running

    public void Frame() => Engine.RunFrame(Dt);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Frame();
        }
    }

    // A window pixel stands for its centre: pixel (x, y) is engine point (x + 0.5, 767.5 − y).
    public static Vector2 Window(Vector2 world) => new(world.X + 512f - 0.5f, 384f - world.Y - 0.5f);

    public void Down(int finger, Vector2 world)
    {
        Vector2 w = Window(world);
        Engine.Pointers.DownWindow(finger, w.X, w.Y);
    }

    public void Move(int finger, Vector2 world)
    {
        Vector2 w = Window(world);
        Engine.Pointers.MoveWindow(finger, w.X, w.Y);
    }

    public void Up(int finger, Vector2 world)
    {
        Vector2 w = Window(world);
        Engine.Pointers.UpWindow(finger, w.X, w.Y);
    }

    /// <summary>Presses at <paramref name="from"/> and moves to <paramref name="to"/> (far enough to be a drag), a frame each.</summary>
    public void DragTo(int finger, Vector2 from, Vector2 to)
    {
        Down(finger, from);
        Frame();
        Move(finger, to);
        Frame();
    }

    /// <summary>Lifts the finger where it is and runs the frame of the drag end.</summary>
    public void Release(int finger, Vector2 at)
    {
        Up(finger, at);
        Frame();
    }

    /// <summary>A quick tap: press, lift, one frame each.</summary>
    public void Tap(Vector2 world)
    {
        Down(0, world);
        Frame();
        Up(0, world);
        Frame();
    }

    /// <summary>Root objects spawned from the placement effect templates.</summary>
    public List<GameObject> Effekts()
    {
        var list = new List<GameObject>();
        foreach (GameObject r in Engine.Roots)
        {
            if (!r.IsDestroyed && Array.IndexOf(EffektNames, r.Name) >= 0)
            {
                list.Add(r);
            }
        }
        return list;
    }

    public static Vector2 XY(Vector3 v) => new(v.X, v.Y);

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
