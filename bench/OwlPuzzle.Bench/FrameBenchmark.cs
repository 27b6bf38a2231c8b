using BenchmarkDotNet.Attributes;
using OwlPuzzle.Platform;

namespace OwlPuzzle.Bench;

/// <summary>One headless frame of the synthetic scene, after it has settled (every set-up done, every
/// timed call and routine running).</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private Engine _engine = null!;

    [Params(1000, 10000, 100000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = SyntheticScene.Build(Objects);
        SyntheticScene.Run(_engine, 1200);
    }

    [Benchmark]
    public void Frame() => _engine.RunFrame(SyntheticScene.FrameTime);

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
