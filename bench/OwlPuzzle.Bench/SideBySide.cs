using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Scenes;

namespace OwlPuzzle.Bench;

/// <summary>One run, every figure side by side: the synthetic scene at 1k, 10k and 100k objects (time and
/// bytes per frame, and how the time grows for ten times the objects) beside a bare walk over the same
/// memory (<see cref="MemoryFloor"/>), then every scene of the game headless once it has settled, then the
/// game's window against a bare MonoGame program drawing the same draw list (bench/OwlPuzzle.BareWindow's
/// compare.sh, under Xvfb when there is no display; <c>--no-window</c> leaves it out). Each engine is warmed up first; then the scenes take turns, a burst of
/// frames each, so that they share whatever load the machine has; the median burst is reported with the
/// fastest and the slowest.</summary>
public static class SideBySide
{
    private static readonly int[] Sizes = [1000, 10000, 100000];

    /// <summary>What one line of the table measures: an engine and how to step it one frame.</summary>
    private sealed class Subject(string name, Engine engine, int framesPerBurst, Func<bool> stillShowing, Action? beforeBurst = null) : IDisposable
    {
        public string Name { get; } = name;
        /// <summary>Untimed, before each burst (a scene that moves on at once is loaded again).</summary>
        public Action? BeforeBurst { get; } = beforeBurst;
        public Engine Engine { get; } = engine;
        public int FramesPerBurst { get; } = framesPerBurst;
        public Func<bool> StillShowing { get; } = stillShowing;
        public List<double> MicrosPerFrame { get; } = new();
        public long Bytes { get; set; }
        public long Frames { get; set; }
        /// <summary>What the scene holds in the heap, per object (synthetic scenes only).</summary>
        public double HeapBytesPerObject { get; init; }

        public void Dispose() => Engine.Dispose();
    }

    public static int Run(IReadOnlyList<string> args)
    {
        int bursts = 9;
        double warmUpSeconds = 2;
        bool window = true;
        int windowFrames = 600;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--side-by-side":
                    break;
                case "--bursts" when i + 1 < args.Count && int.TryParse(args[i + 1], out int b) && b > 0:
                    bursts = b;
                    i++;
                    break;
                case "--no-window":
                    window = false;
                    break;
                case "--window-frames" when i + 1 < args.Count && int.TryParse(args[i + 1], out int f) && f > 0:
                    windowFrames = f;
                    i++;
                    break;
                case "--warmup-seconds" when i + 1 < args.Count && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out double w) && w >= 0:
                    warmUpSeconds = w;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"side-by-side mode: unknown or malformed option {args[i]} (--bursts N, --warmup-seconds S, --no-window, --window-frames N)");
                    return 2;
            }
        }

        CultureInfo c = CultureInfo.InvariantCulture;
        var synthetic = new List<Subject>();
        foreach (int n in Sizes)
        {
            // About the same work per burst at every size (2,000,000 object-frames), in whole rounds of the
            // scene's pulses, so that every burst holds as many pulsing frames as pauses in the same share
            // at every size. The heap is weighed after the first frame, whose set-up steps start the
            // routines and timed calls.
            long heapBefore = GC.GetTotalMemory(forceFullCollection: true);
            Engine e = SyntheticScene.Build(n);
            e.RunFrame(SyntheticScene.FrameTime);
            double perObject = (double)(GC.GetTotalMemory(forceFullCollection: true) - heapBefore) / n;
            synthetic.Add(new Subject($"synthetic {n / 1000}k", e, Math.Max(1, 2_000_000 / n / SyntheticScene.RoundFrames) * SyntheticScene.RoundFrames, static () => true) { HeapBytesPerObject = perObject });
        }
        var scenes = new List<Subject>();
        var content = new ContentLibrary(ContentLibrary.Locate());
        foreach (string scene in RealScenes(content))
        {
            scenes.Add(RealScene(content, scene));
        }

        List<Subject> all = [.. synthetic, .. scenes];
        foreach (Subject s in all)
        {
            WarmUp(s, warmUpSeconds);
        }
        for (int b = 0; b < bursts; b++)
        {
            foreach (Subject s in all)
            {
                Burst(s);
            }
        }

        Console.WriteLine(string.Create(c, $"side by side: {bursts} bursts each after a warm-up of at least {warmUpSeconds} s, {Environment.ProcessorCount} cores, load average {LoadAverage()}"));
        Console.WriteLine();
        Console.WriteLine("synthetic scene        µs/frame   fastest   slowest   bytes/frame   frames/burst");
        foreach (Subject s in synthetic)
        {
            Print(s);
        }
        double r1 = Median(synthetic[1].MicrosPerFrame) / Median(synthetic[0].MicrosPerFrame);
        double r2 = Median(synthetic[2].MicrosPerFrame) / Median(synthetic[1].MicrosPerFrame);
        // The spread of a ratio: the slowest burst of the larger scene against the fastest of the smaller.
        double r1Worst = Max(synthetic[1].MicrosPerFrame) / Min(synthetic[0].MicrosPerFrame);
        double r2Worst = Max(synthetic[2].MicrosPerFrame) / Min(synthetic[1].MicrosPerFrame);
        Console.WriteLine(string.Create(c, $"time 10k / 1k: {r1:F1} (at worst {r1Worst:F1}); 100k / 10k: {r2:F1} (at worst {r2Worst:F1}); flat would be 10"));
        PrintMemoryFloor(synthetic);
        Console.WriteLine();
        Console.WriteLine("scene headless         µs/frame   fastest   slowest   bytes/frame   frames/burst");
        foreach (Subject s in scenes)
        {
            Print(s);
        }

        foreach (Subject s in all)
        {
            s.Dispose();
        }

        Console.WriteLine();
        if (window)
        {
            RunWindowComparison(windowFrames);
        }
        else
        {
            Console.WriteLine("window against a bare MonoGame program: left out (--no-window)");
        }
        return 0;
    }

    /// <summary>The synthetic scene's growth from 10k to 100k objects beside that of a bare walk over memory
    /// laid out as its movers are, and how much a frame of the larger takes beyond ten of the smaller
    /// against what the walk takes beyond ten of its own: what the memory alone charges for the larger
    /// scene.</summary>
    private static void PrintMemoryFloor(List<Subject> synthetic)
    {
        // A mover's per-frame step reads and writes its object's flags and local position, and the mover
        // itself. The engine makes objects, and each kind of component, side by side in batches of their
        // own, so the walk's items lie as far apart as two objects made one after another (and two movers).
        const int objectMovingBytes = 16;
        var objects = new MemoryFloor.Stream(SizeOf(typeof(GameObject)), objectMovingBytes);
        int moverBytes = SizeOf(typeof(Drifter));
        var movers = new MemoryFloor.Stream(moverBytes, moverBytes - 8);

        Subject smaller = synthetic[1];
        Subject larger = synthetic[2];
        int smallerCount = Sizes[1];
        int largerCount = Sizes[2];
        double smallerNanos = MemoryFloor.NanosPerObject(smallerCount, objects, movers);
        double largerNanos = MemoryFloor.NanosPerObject(largerCount, objects, movers);
        CultureInfo c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c,
            $"bare walk of the same memory (objects {objects.Stride} B apart, {objects.Touched} B of each, and movers {movers.Stride} B apart, {movers.Touched} B of each, read and written, nothing else): 10k {smallerNanos:F2} ns per object, 100k {largerNanos:F2} ns; 100k / 10k: {largerNanos * 10 / smallerNanos:F1} (the scene's heap: {smaller.HeapBytesPerObject:F0} and {larger.HeapBytesPerObject:F0} B per object)"));
        double sceneExtra = Median(larger.MicrosPerFrame) - 10 * Median(smaller.MicrosPerFrame);
        double walkExtra = (largerNanos - smallerNanos) * largerCount / 1000.0;
        Console.WriteLine(string.Create(c,
            $"a 100k frame beyond ten 10k frames: {sceneExtra:F0} µs; the bare walk's 100k beyond ten of its 10k: {walkExtra:F0} µs"));
    }

    /// <summary>How far apart two objects of the type lie when made one after the other: their size in the
    /// heap.</summary>
    private static int SizeOf(Type type)
    {
        // The first such call also fills the runtime's own caches of the type: only later ones count.
        GC.KeepAlive(RuntimeHelpers.GetUninitializedObject(type));
        long before = GC.GetAllocatedBytesForCurrentThread();
        object one = RuntimeHelpers.GetUninitializedObject(type);
        int bytes = (int)(GC.GetAllocatedBytesForCurrentThread() - before);
        GC.KeepAlive(one);
        return bytes;
    }

    /// <summary>The third table: compare.sh of the bare window program, run from here so the one command
    /// prints every figure. It builds both programs and needs a display or Xvfb.</summary>
    private static void RunWindowComparison(int frames)
    {
        string? script = FindUp(Path.Combine("bench", "OwlPuzzle.BareWindow", "compare.sh"));
        if (script == null)
        {
            Console.WriteLine("window against a bare MonoGame program: not measured (bench/OwlPuzzle.BareWindow/compare.sh not found above this program)");
            return;
        }
        Console.Out.Flush();
        var start = new ProcessStartInfo("bash") { UseShellExecute = false };
        start.ArgumentList.Add(script);
        start.ArgumentList.Add(frames.ToString(CultureInfo.InvariantCulture));
        try
        {
            using Process p = Process.Start(start)!;
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                Console.WriteLine($"window against a bare MonoGame program: not measured (compare.sh exited {p.ExitCode}; its reason is above)");
            }
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Console.WriteLine($"window against a bare MonoGame program: not measured (bash did not start: {e.Message})");
        }
    }

    private static string? FindUp(string relative)
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, relative);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>The main menu, every level, the loading scene and the sample: every scene of the content.</summary>
    private static List<string> RealScenes(ContentLibrary content)
    {
        var names = new List<string>(content.SceneNames);
        names.Sort(StringComparer.Ordinal);
        int menu = names.IndexOf(content.StartScene);
        if (menu > 0)
        {
            names.RemoveAt(menu);
            names.Insert(0, content.StartScene);
        }
        return names;
    }

    private static Subject RealScene(ContentLibrary content, string scene)
    {
        Engine e = GameSetup.NewEngine(content, 3, PreferencesStore.InMemory());
        // No banner fetch: the figures are the frame's own, whatever the network.
        e.SetService(RunnerOptions.Parse(["--banner-url", "nowhere"]));
        e.LoadSceneNow(scene);
        GameObject? first = e.Hierarchy.Roots.Count > 0 ? e.Hierarchy.Roots[0] : null;
        e.RunFrame(SyntheticScene.FrameTime);
        if (first != null && first.IsDestroyed)
        {
            // A scene that shows for one frame and moves on (the loading scene, with no level handed to it,
            // goes back to the menu): each burst loads it again and times that one frame, the switch to the
            // next scene with it.
            return new Subject($"{scene} (1 frame + switch)", e, 1, static () => true, () => e.LoadSceneNow(scene));
        }
        // A scene that moves on later stops counting once it has.
        return new Subject(scene, e, 600, () => !first!.IsDestroyed);
    }

    private static void WarmUp(Subject s, double seconds)
    {
        // At least twenty seconds of game time and the wall time asked, so that the scene has settled and the
        // runtime has replaced its first quick compilation of the frame's code by the optimised one.
        var watch = Stopwatch.StartNew();
        int frames = 0;
        while ((frames < 1200 || watch.Elapsed.TotalSeconds < seconds) && s.StillShowing())
        {
            s.BeforeBurst?.Invoke();
            s.Engine.RunFrame(SyntheticScene.FrameTime);
            frames++;
        }
    }

    private static void Burst(Subject s)
    {
        s.BeforeBurst?.Invoke();
        if (!s.StillShowing())
        {
            return;
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        int frames = 0;
        for (; frames < s.FramesPerBurst && s.StillShowing(); frames++)
        {
            s.Engine.RunFrame(SyntheticScene.FrameTime);
        }
        TimeSpan took = Stopwatch.GetElapsedTime(start);
        s.Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        if (frames > 0)
        {
            s.Frames += frames;
            s.MicrosPerFrame.Add(took.TotalMilliseconds * 1000.0 / frames);
        }
    }

    private static void Print(Subject s)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        if (s.MicrosPerFrame.Count == 0)
        {
            Console.WriteLine(string.Create(c, $"{s.Name,-20}   moved on to another scene before it settled"));
            return;
        }
        Console.WriteLine(string.Create(c,
            $"{s.Name,-20} {Median(s.MicrosPerFrame),10:F1} {Min(s.MicrosPerFrame),9:F1} {Max(s.MicrosPerFrame),9:F1} {(double)s.Bytes / s.Frames,13:F2} {s.FramesPerBurst,14}"));
    }

    private static double Median(List<double> values)
    {
        var sorted = new List<double>(values);
        sorted.Sort();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    private static double Min(List<double> values) => values.Min();

    private static double Max(List<double> values) => values.Max();

    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "unknown";
        }
        catch (UnauthorizedAccessException)
        {
            return "unknown";
        }
    }
}
