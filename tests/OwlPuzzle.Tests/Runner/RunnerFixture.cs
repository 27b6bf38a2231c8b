using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Tests.EngineTests;

namespace OwlPuzzle.Tests.RunnerTests;

/// <summary>Draws from the game's random source every frame and shows it in its fields and position.</summary>
public sealed class TestRandomWalker : Component
{
    public int lastDraw;
    public float wobble;

    protected internal override void Update()
    {
        lastDraw = Engine.Random.Range(0, 1_000_000);
        wobble = Engine.Random.Range(-1f, 1f);
        GameObject.LocalPosition += new Vector3(wobble, 0, 0);
    }
}

/// <summary>Does what a scene file tells it in a given frame: switch scenes, quit or crash; and writes
/// down the first frame it saw the back key held.</summary>
public sealed class TestDirector : Component
{
    public int atFrame = -1;
    public string loadScene = "";
    public bool quit;
    public bool crash;
    public string setPref = "";
    /// <summary>Flush the store after setPref, as the game records do after every change.</summary>
    public bool flush;
    /// <summary>Hold the store writer before it replaces the file until <see cref="HeldWrites"/> lets it go
    /// (or, should nobody, for a few seconds).</summary>
    public bool holdWrites;
    public long backKeyFrame = -1;

    /// <summary>Lets go of the writes held by <see cref="holdWrites"/>.</summary>
    public static readonly ManualResetEventSlim HeldWrites = new();

    protected internal override void Update()
    {
        if (backKeyFrame < 0 && Engine.Input.BackKeyHeld)
        {
            backKeyFrame = Engine.Time.FrameCount;
        }
        if (Engine.Time.FrameCount != atFrame)
        {
            return;
        }
        if (loadScene.Length > 0)
        {
            Engine.LoadScene(loadScene);
        }
        if (holdWrites)
        {
            Engine.Prefs.BeforeCommit = _ => HeldWrites.Wait(TimeSpan.FromSeconds(3));
        }
        if (setPref.Length > 0)
        {
            Engine.Prefs.SetInt(setPref, 1);
        }
        if (flush)
        {
            Engine.Prefs.Flush();
        }
        if (quit)
        {
            Engine.App.Quit();
        }
        if (crash)
        {
            throw new InvalidOperationException("the director fell over");
        }
    }
}

/// <summary>A small content folder for runs of the game's command line, with a preferences file and a dump
/// file beside it, all in one temp dir.</summary>
public sealed class RunnerFixture : IDisposable
{
    public const string MainScene = """
        {"objects": [
          {"name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
           "components": [{"component": "Camera", "orthographicSize": 380}]},
          {"name": "World", "children": [
            {"name": "Tree", "position": [10, 20], "children": [
              {"name": "Owl", "layer": "Food", "components": [{"component": "TestRandomWalker"}]}]},
            {"name": "Pond", "active": false}]},
          {"name": "Links", "components": [{"component": "TestFields", "target": "World/Tree/Owl", "count": 3, "tint": "#ff0000"}]}
        ]}
        """;

    public static readonly string[] MainPaths = ["Main Camera", "World", "World/Tree", "World/Tree/Owl", "World/Pond", "Links"];

    public RunnerFixture()
    {
        Content = new ContentFolder();
        Content.Scene("Main", MainScene);
        Content.Scene("Second", """{"objects": [{"name": "Alone"}]}""");
    }

    public ContentFolder Content { get; }

    public string PrefsFile => Path.Combine(Content.Root, "user", "prefs.json");

    public string DumpFile => Path.Combine(Content.Root, "dump.json");

    public string File(string name, string text) => Content.Write(name, text);

    /// <summary>Runs the command line in this process over the fixture content, with the fixture's
    /// preferences file (never the user's own).</summary>
    public RunResult Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var all = new List<string> { "--prefs", PrefsFile };
        all.AddRange(args);
        int code = Runner.Run(all, stdout, stderr, windowFactory: () => null, contentRoot: Content.Root);
        return new RunResult(code, stdout.ToString(), stderr.ToString());
    }

    public void Dispose() => Content.Dispose();
}

public readonly record struct RunResult(int Code, string Out, string Err)
{
    public string[] ErrLines => Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public string[] OutLines => Out.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Exit code 2 with exactly one line on stderr; returns that line.</summary>
    public string UsageError()
    {
        Assert.True(Code == 2, $"exit code {Code}, stderr: {Err}");
        Assert.EndsWith("\n", Err, StringComparison.Ordinal);
        return Assert.Single(ErrLines).TrimEnd('\r');
    }

    public void Success()
    {
        Assert.True(Code == 0, $"exit code {Code}, stderr: {Err}");
    }
}
