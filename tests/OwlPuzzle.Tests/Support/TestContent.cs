using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Scenes;

namespace OwlPuzzle.Tests.Support;

/// <summary>A throwaway content folder: game.json with the game's real layers, plus the files a test writes.</summary>
public sealed class TestContent : IDisposable
{
    public TestContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "owl-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        string real = Path.Combine(ContentLibrary.Locate(), "game.json");
        File.Copy(real, Path.Combine(Root, "game.json"));
        ComponentTypes.Register(typeof(TestContent).Assembly);
    }

    public string Root { get; }

    public TestContent With(string relativePath, string text)
    {
        string file = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return this;
    }

    /// <summary>A fresh engine on this content, set up as the game sets up its own.</summary>
    public Engine NewEngine(ulong seed, PreferencesStore? prefs = null) => GameSetup.NewEngine(new ContentLibrary(Root), seed, prefs);

    /// <summary>An engine on this content with an empty scene holding a main camera at z = −10.</summary>
    public Engine EmptyScene(ulong seed = 1)
    {
        With("scenes/Empty.json", """
            {"objects": [{"name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
                          "components": [{"component": "Camera", "orthographicSize": 384}]}]}
            """);
        Engine engine = NewEngine(seed);
        engine.LoadSceneNow("Empty");
        return engine;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
