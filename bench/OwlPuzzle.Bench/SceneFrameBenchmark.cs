using BenchmarkDotNet.Attributes;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Scenes;

namespace OwlPuzzle.Bench;

/// <summary>One headless frame of each scene of the game that stays on screen, once it has settled (ten
/// seconds of frames after loading it), with the banner's fetch failing at once so that no network is
/// involved. The loading scene moves on in its first frame; the side-by-side mode times that frame.</summary>
[MemoryDiagnoser]
public class SceneFrameBenchmark
{
    private Engine _engine = null!;

    [ParamsSource(nameof(Scenes))]
    public string Scene { get; set; } = "";

    public static IEnumerable<string> Scenes() => ["MainMenu", "Elefant", "Giraffe", "Sample"];

    [GlobalSetup]
    public void Setup()
    {
        _engine = GameSetup.NewEngine(new ContentLibrary(ContentLibrary.Locate()), 3, PreferencesStore.InMemory());
        _engine.SetService(RunnerOptions.Parse(["--banner-url", "nowhere"]));
        _engine.LoadSceneNow(Scene);
        SyntheticScene.Run(_engine, 600);
    }

    [Benchmark]
    public void Frame() => _engine.RunFrame(SyntheticScene.FrameTime);

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
