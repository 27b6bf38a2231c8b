using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using OwlPuzzle.Platform;

namespace OwlPuzzle.Bench;

/// <summary>
/// The save a frame makes when a child feeds an animal: the food record writes its eight counts and
/// flushes the store. Side by side: a store kept in memory (no file at all), a store file (the flush hands
/// the contents to the store writer), and a store file whose flush then waits for the writer, which is
/// what the frame paid when the file was written and synced on the game's thread.
/// </summary>
public class StoreFlushBenchmark
{
    private static readonly string[] FoodKeys =
        ["Bananen", "Hammel", "Steak", "Honig", "BananenOnEule", "HammelOnEule", "SteakOnEule", "HonigOnEule"];

    private string _dir = "";
    private PreferencesStore _memory = null!;
    private PreferencesStore _file = null!;
    private int _count;

    /// <summary>A store holding what the game keeps: food counts, the collection's slots, the menu's
    /// scroll, the banner's settings.</summary>
    internal static PreferencesStore GameSized(PreferencesStore store)
    {
        foreach (string key in FoodKeys)
        {
            store.SetInt(key, 3);
        }
        for (int slot = 0; slot < 50; slot++)
        {
            store.SetInt($"PuzzleStack{slot}", slot % 3);
        }
        store.SetFloat("CameraX", 730.5f);
        store.SetString("BannerName", "spring");
        store.SetString("BannerLink", "https://example.org/games/spring?from=owl");
        return store;
    }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("owl-bench-store-").FullName;
        _memory = GameSized(PreferencesStore.InMemory());
        _file = GameSized(PreferencesStore.Open(Path.Combine(_dir, "prefs.json")));
        _file.Flush();
        _file.WaitForPendingWrites();
    }

    private static void Save(PreferencesStore store, int count)
    {
        foreach (string key in FoodKeys)
        {
            store.SetInt(key, count);
        }
        store.Flush();
    }

    [Benchmark(Baseline = true)]
    public void SaveInMemory() => Save(_memory, ++_count);

    [Benchmark]
    public void SaveToFile() => Save(_file, ++_count);

    [Benchmark]
    public void SaveToFileAndWaitForTheDisk()
    {
        Save(_file, ++_count);
        _file.WaitForPendingWrites();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _file.WaitForPendingWrites();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>The quick mode (<c>--store</c>): each of the three saves timed with a stopwatch on this
    /// thread, and the bytes this thread allocated for them, after a warm-up.</summary>
    public static int Quick()
    {
        var bench = new StoreFlushBenchmark();
        bench.Setup();
        try
        {
            (string name, Action save, int times)[] runs =
            [
                ("store in memory", bench.SaveInMemory, 20000),
                ("store file, flush handed to the writer", bench.SaveToFile, 20000),
                ("store file, flush waiting for the disk", bench.SaveToFileAndWaitForTheDisk, 500),
            ];
            CultureInfo c = CultureInfo.InvariantCulture;
            foreach ((string name, Action save, int times) in runs)
            {
                for (int i = 0; i < times / 10; i++)
                {
                    save();
                }
                bench._file.WaitForPendingWrites();
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                var watch = Stopwatch.StartNew();
                for (int i = 0; i < times; i++)
                {
                    save();
                }
                watch.Stop();
                bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                bench._file.WaitForPendingWrites();
                Console.WriteLine(string.Create(c,
                    $"{name}: {watch.Elapsed.TotalMicroseconds / times:F2} µs a save on the game's thread, {(double)bytes / times:F2} bytes a save ({times} saves)"));
            }
            Console.WriteLine(string.Create(c, $"store file: {bench._file.FlushCount} flushes, {bench._file.WriteCount} files written (the others replaced before the writer came to them)"));
        }
        finally
        {
            bench.Cleanup();
        }
        return 0;
    }
}
