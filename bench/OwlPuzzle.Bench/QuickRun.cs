using System.Diagnostics;
using System.Globalization;
using OwlPuzzle.Platform;

namespace OwlPuzzle.Bench;

/// <summary>The quick mode: the frame benchmark's scene run for a number of frames after a warm-up, timed
/// with a stopwatch and its allocations counted on this thread. Figures in seconds rather than minutes.</summary>
public static class QuickRun
{
    public static int Run(IReadOnlyList<string> args)
    {
        int objects = 1000;
        int warmUp = 600;
        int frames = 6000;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--quick":
                    break;
                case "--objects" when i + 1 < args.Count && int.TryParse(args[i + 1], out int n) && n > 0:
                    objects = n;
                    i++;
                    break;
                case "--frames" when i + 1 < args.Count && int.TryParse(args[i + 1], out int f) && f > 0:
                    frames = f;
                    i++;
                    break;
                case "--warmup" when i + 1 < args.Count && int.TryParse(args[i + 1], out int w) && w >= 0:
                    warmUp = w;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"quick mode: unknown or malformed option {args[i]} (--objects N, --frames N, --warmup N)");
                    return 2;
            }
        }

        using Engine engine = SyntheticScene.Build(objects);
        // Warm up for the frames asked and at least a second, so the runtime has replaced its first quick
        // compilation of the frame's code by the optimised one before the count starts.
        var watch = Stopwatch.StartNew();
        int warmedUp = 0;
        while (warmedUp < warmUp || watch.Elapsed < TimeSpan.FromSeconds(1))
        {
            SyntheticScene.Run(engine, 60);
            warmedUp += 60;
        }
        // Timed in bursts of ten frames as well as in all: on a shared machine the fastest and the median
        // burst say more than the mean, which one busy neighbour can spoil. The list of bursts is made
        // before the bytes are counted, so that the count is the frames' own.
        const int burst = 10;
        var bursts = new List<double>(frames / burst + 1);
        var burstWatch = new Stopwatch();
        int gcBefore = GC.CollectionCount(0);
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
        for (int done = 0; done < frames; done += burst)
        {
            int n = Math.Min(burst, frames - done);
            burstWatch.Restart();
            SyntheticScene.Run(engine, n);
            bursts.Add(burstWatch.Elapsed.TotalMilliseconds * 1000.0 / n);
        }
        watch.Stop();
        bursts.Sort();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        int collections = GC.CollectionCount(0) - gcBefore;

        CultureInfo c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"synthetic scene: {objects} objects, {engine.Timers.PendingCount} pending timed calls, {engine.Routines.RunningCount} routines"));
        Console.WriteLine(string.Create(c, $"warm-up {warmedUp} frames, then {frames} frames in {watch.Elapsed.TotalMilliseconds:F1} ms"));
        Console.WriteLine(string.Create(c, $"time per frame: {watch.Elapsed.TotalMilliseconds * 1000.0 / frames:F2} µs"));
        Console.WriteLine(string.Create(c, $"bursts of {burst} frames: fastest {bursts[0]:F2} µs, median {bursts[bursts.Count / 2]:F2} µs"));
        Console.WriteLine(string.Create(c, $"bytes per frame: {(double)bytes / frames:F2} ({bytes} bytes in all, {collections} gen-0 collections)"));
        return 0;
    }
}
