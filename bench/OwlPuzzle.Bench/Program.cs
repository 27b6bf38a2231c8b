using BenchmarkDotNet.Running;

namespace OwlPuzzle.Bench;

/// <summary>
/// The benchmarks. <c>dotnet run -c Release --project bench/OwlPuzzle.Bench</c> offers them through
/// BenchmarkDotNet (pass its options after <c>--</c>, e.g. <c>--filter *Frame*</c>);
/// <c>-- --quick [--frames N] [--objects N] [--warmup N]</c> runs the frame benchmark's scene for N frames
/// and prints time and bytes allocated per frame at once; <c>-- --store</c> times the save a frame makes
/// when a child feeds an animal, into a store file and in memory; <c>-- --side-by-side [--bursts N]
/// [--warmup-seconds S]</c> prints in one run the synthetic scene at 1k, 10k and 100k objects and every
/// scene of the game headless.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (Array.IndexOf(args, "--store") >= 0)
        {
            return StoreFlushBenchmark.Quick();
        }
        if (Array.IndexOf(args, "--side-by-side") >= 0)
        {
            return SideBySide.Run(args);
        }
        if (Array.IndexOf(args, "--quick") >= 0)
        {
            return QuickRun.Run(args);
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
