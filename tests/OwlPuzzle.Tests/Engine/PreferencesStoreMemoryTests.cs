using OwlPuzzle.Platform;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.EngineTests;

/// <summary>What opening a store file costs in memory: never more than a file within the bound needs,
/// however long the file on disk is.</summary>
[Collection(MemoryCollection.Name)]
public sealed class PreferencesStoreMemoryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("owl-prefs-memory-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    // file length in bytes, most bytes opening it may allocate, whether it is read
    [InlineData(50 * 1024 * 1024, 64 * 1024, false)]
    [InlineData(PreferencesStore.MaxFileBytes + 1, 64 * 1024, false)]
    [InlineData(PreferencesStore.MaxFileBytes, 8 * PreferencesStore.MaxFileBytes, true)]
    public void Opening_a_store_file_allocates_no_more_than_the_bound_asks_whatever_the_files_length(int length, int most, bool read)
    {
        string file = Path.Combine(_dir, $"prefs{length}.json");
        File.WriteAllBytes(file, PreferencesStoreTests.FileOfLength(length));
        PreferencesStore.Open(Path.Combine(_dir, "warm-up.json"));

        long before = AllocationMeter.Start();
        var store = PreferencesStore.Open(file);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated <= most, $"opening a file of {length} bytes allocated {allocated} bytes");
        Assert.Equal(read, store.LoadError == null);
        Assert.Equal(read ? 3 : 0, store.GetInt("Bananen"));
    }
}
