using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Scenes;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.EngineTests;

/// <summary>Every engine call a test component sees, in the order it saw them ("Name.Step").</summary>
public sealed class CallLog
{
    public List<string> Lines { get; } = new();

    public void Add(string line) => Lines.Add(line);

    /// <summary>The lines of one object, without its name: ["Awake", "OnEnable", ...].</summary>
    public List<string> Of(string name)
    {
        var steps = new List<string>();
        string prefix = name + ".";
        foreach (string line in Lines)
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal))
            {
                steps.Add(line[prefix.Length..]);
            }
        }
        return steps;
    }
}

/// <summary>A content folder made for one test in a temp dir: game.json, scenes/*.json, templates/**.json.</summary>
public sealed class ContentFolder : IDisposable
{
    public const string DefaultGame = """
        {"startScene": "Main", "layers": {"Food": 13, "Balloon": 14}}
        """;

    public ContentFolder(string? gameJson = null)
    {
        TestComponents.Register();
        Root = Path.Combine(Path.GetTempPath(), "owlpuzzle-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        File.WriteAllText(Path.Combine(Root, "game.json"), gameJson ?? DefaultGame);
    }

    public string Root { get; }

    public string ScenePath(string name) => Path.Combine(Root, "scenes", name + ".json");

    /// <summary>Writes scenes/NAME.json; returns the file's full path.</summary>
    public string Scene(string name, string json) => Write(Path.Combine("scenes", name + ".json"), json);

    /// <summary>Writes templates/PATH.json; returns the file's full path.</summary>
    public string Template(string path, string json) => Write(Path.Combine("templates", path + ".json"), json);

    public string Write(string relative, string text)
    {
        string file = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>A new engine over this folder (write the files first: scenes are listed when it is made).</summary>
    public Engine NewEngine(ulong seed = 1, PreferencesStore? prefs = null) => TestWorld.NewEngine(new ContentLibrary(Root), seed, prefs);

    public void Dispose() => TempFolder.Remove(Root);
}

public static class TestWorld
{
    public const float Frame = 1f / 60f;

    /// <summary>An engine without content files, with a <see cref="CallLog"/> service.</summary>
    public static Engine NewEngine(ulong seed = 1) =>
        NewEngine(new ContentLibrary(Path.Combine(Path.GetTempPath(), "owlpuzzle-tests", "no-content")), seed, null);

    public static Engine NewEngine(ContentLibrary content, ulong seed, PreferencesStore? prefs)
    {
        TestComponents.Register();
        Engine engine = GameSetup.NewEngine(content, seed, prefs);
        engine.SetService(new CallLog());
        return engine;
    }

    public static CallLog Calls(this Engine engine) => engine.Service<CallLog>()!;

    public static void Run(this Engine engine, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            engine.RunFrame(Frame);
        }
    }

    /// <summary>Runs frames until the condition holds; returns the frame count then (fails after <paramref name="limit"/> frames).</summary>
    public static long RunUntil(this Engine engine, Func<bool> condition, int limit = 1000)
    {
        for (int i = 0; i < limit; i++)
        {
            engine.RunFrame(Frame);
            if (condition())
            {
                return engine.Time.FrameCount;
            }
        }
        throw new Xunit.Sdk.XunitException($"condition did not hold within {limit} frames");
    }

    /// <summary>A new object with a <see cref="TestProbe"/>.</summary>
    public static TestProbe Probe(this Engine engine, string name, GameObject? parent = null) =>
        engine.CreateObject(name, parent).AddComponent<TestProbe>();
}

public static class TestComponents
{
    private static int _registered;

    /// <summary>Lets scene files name the test components.</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 0)
        {
            ComponentTypes.Register(typeof(TestComponents).Assembly);
        }
    }
}

/// <summary>Writes down every engine call it receives, with the frame it came in.</summary>
public class TestProbe : Component
{
    public string? label;
    public int awakes;
    public int enables;
    public int disables;
    public int starts;
    public int updates;
    public int lateUpdates;
    public int guis;
    public int destroys;
    public long startFrame = -1;
    public long firstUpdateFrame = -1;

    /// <summary>Runs in this probe's per-frame step (after the call is written down).</summary>
    public Action<TestProbe>? OnUpdate;

    /// <summary>Runs in this probe's set-up step (after the call is written down).</summary>
    public Action<TestProbe>? OnStart;

    private string Label => label ?? GameObject.Name;

    private void Note(string step) => Engine.Service<CallLog>()?.Add($"{Label}.{step}");

    protected internal override void Awake()
    {
        awakes++;
        Note("Awake");
    }

    protected internal override void OnEnable()
    {
        enables++;
        Note("OnEnable");
    }

    protected internal override void OnDisable()
    {
        disables++;
        Note("OnDisable");
    }

    protected internal override void Start()
    {
        starts++;
        startFrame = Engine.Time.FrameCount;
        Note("Start");
        OnStart?.Invoke(this);
    }

    protected internal override void Update()
    {
        updates++;
        if (firstUpdateFrame < 0)
        {
            firstUpdateFrame = Engine.Time.FrameCount;
        }
        Note("Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate()
    {
        lateUpdates++;
        Note("LateUpdate");
    }

    protected internal override void OnGUI()
    {
        guis++;
        Note("OnGUI");
    }

    protected internal override void OnDestroy()
    {
        destroys++;
        Note("OnDestroy");
    }
}

/// <summary>A probe whose set-up step runs before the others' of the same frame, as the game records' do.</summary>
[SetupOrder(-100)]
public sealed class TestEarlyProbe : TestProbe
{
}

/// <summary>A probe set up after the others.</summary>
[SetupOrder(50)]
public sealed class TestLateProbe : TestProbe
{
}

/// <summary>Only a set-up step: shows what it met when set up.</summary>
public sealed class TestRecordReader : Component
{
    public int seenStock = -1;

    protected internal override void Start() => seenStock = Engine.FindComponent<TestRecord>()?.stock ?? -2;
}

/// <summary>Stands for a game record: loads its value in its set-up step.</summary>
[SetupOrder(-100)]
public sealed class TestRecord : Component
{
    public int stock = -1;

    protected internal override void Start() => stock = Engine.Prefs.GetInt("Stock", 7);
}

public enum TestMood
{
    Calm,
    Cheerful,
}

/// <summary>Fields of every kind a scene file can set.</summary>
public sealed class TestFields : Component
{
    public int count;
    public float speed;
    public double precise;
    public bool flag;
    public string text = "";
    public Vector2 size;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public TestMood mood;
    public List<int> steps = new();
    public float[] weights = [];
    public GameObject? target;
    public TestProbe? probe;
    public Template? spawnable;
    public List<GameObject> friends = new();
    public int? maybe = 5;
#pragma warning disable CS0414, CS0169 // set by nobody: a scene file may not set it either
    // A private field named the way the game's components name theirs: the scene binder refuses it and
    // the dump prints it under that name.
#pragma warning disable IDE1006
    private int hidden = 3;
#pragma warning restore IDE1006
#pragma warning restore CS0414, CS0169

    public int Hidden => hidden;

    /// <summary>A property with a public setter can be set like a field.</summary>
    public float Volume { get; set; } = 1f;
}
