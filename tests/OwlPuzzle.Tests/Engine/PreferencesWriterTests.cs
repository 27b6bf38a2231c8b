/*
 * Checks how PreferencesStore saves from a background writer, and what a flush costs the calling
 * thread. The tests set values, flush, then call WaitForPendingWrites before reading the file,
 * because a flush may return before anything is on disk. The BeforeCommit hook runs in the middle
 * of a write: one test blocks there to hold the writer, another throws there to play a failing
 * disk. Files are read back as raw JSON or through a newly opened store, so the checks do not rest
 * on what the first store holds in memory.
 */
using System.Text.Json;
using OwlPuzzle.Platform;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.EngineTests;

/// <summary>The store writer: a flush hands the contents over and returns, the writer writes them one file
/// at a time, newest contents only, and a failing disk is logged once and loses nothing.</summary>
public sealed class PreferencesWriterTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share a folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("owl-prefs-writer-").FullName;

    public void Dispose() => TempFolder.Remove(_dir);

    /// <summary>
    /// The "prefs" folder does not exist at first, so the store has to create it. Being below _dir,
    /// it can be deleted or replaced by Break while _dir stays.
    /// </summary>
    private string StoreFile => Path.Combine(_dir, "prefs", "prefs.json");

    /// <summary>
    /// Reads the number straight from the JSON, past the store. It throws if the file is missing or
    /// incomplete, so a call from BeforeCommit also shows that the temporary file is already whole.
    /// </summary>
    private static int StoredBananen(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        return doc.RootElement.GetProperty("ints").GetProperty("Bananen").GetInt32();
    }

    [Fact]
    public void Flushes_return_while_the_writer_is_busy_and_it_then_writes_only_the_newest_contents_one_file_at_a_time()
    {
        var store = PreferencesStore.Open(StoreFile);
        var other = PreferencesStore.Open(Path.Combine(_dir, "other", "prefs.json"));
        using var inWrite = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var written = new List<int>();
        store.BeforeCommit = temp =>
        {
            written.Add(StoredBananen(temp));
            // Only the first write blocks; the later one must run through.
            if (written.Count == 1)
            {
                inWrite.Set();
                Assert.True(release.Wait(TimeSpan.FromMinutes(2)), "the test never let the writer go on");
            }
        };
        try
        {
            store.SetInt("Bananen", 1);
            store.Flush();
            // Without this wait the loop below could replace value 1 before the writer took it,
            // and the list of written values would not start with 1.
            Assert.True(inWrite.Wait(TimeSpan.FromMinutes(2)), "the writer never started the first write");

            // The writer is held inside the first write; flushes still return at once.
            for (int n = 2; n <= 4; n++)
            {
                store.SetInt("Bananen", n);
                store.Flush();
            }
            other.SetInt("Bananen", 9);
            other.Flush();

            // The hook runs before the store file is in place, so while it blocks there is only
            // the temporary file.
            Assert.False(File.Exists(StoreFile));
            Assert.False(File.Exists(other.FilePath), "a second file was written while the first was");
            Assert.Equal(4, store.FlushCount);
        }
        finally
        {
            // Releases the writer even when an assertion above fails, so that it does not sit out
            // the two minutes.
            release.Set();
        }

        Assert.True(store.WaitForPendingWrites());
        Assert.True(other.WaitForPendingWrites());
        // 2 and 3 were replaced by 4 before the writer came to them.
        Assert.Equal([1, 4], written);
        // Four flushes end in two writes: value 1, then value 4.
        Assert.Equal(2, store.WriteCount);
        Assert.Equal(4, StoredBananen(StoreFile));
        Assert.Equal(9, StoredBananen(other.FilePath!));
        Assert.False(File.Exists(StoreFile + ".tmp"));
    }

    /// <summary>
    /// Each text is both the case's name and the key that Break and Mend switch on. The last one
    /// has no label there and falls to default, so a new text needs its own case in both.
    /// </summary>
    public static TheoryData<string> Faults => new()
    {
        "the disk is full",
        "the store's folder was removed and a file put in its place",
        "a folder stands where the store file goes",
    };

    /// <summary>
    /// Needs one good write beforehand, since two of the faults delete the folder or file which
    /// that write made.
    /// </summary>
    private void Break(PreferencesStore store, string fault)
    {
        string folder = Path.GetDirectoryName(StoreFile)!;
        switch (fault)
        {
            case "the disk is full":
                // Throwing from the hook stops the write before the store file is replaced, so the
                // old contents stay readable.
                store.BeforeCommit = _ => throw new IOException("No space left on device");
                break;
            case "the store's folder was removed and a file put in its place":
                Directory.Delete(folder, recursive: true);
                File.WriteAllText(folder, "in the way");
                break;
            default:
                File.Delete(StoreFile);
                Directory.CreateDirectory(StoreFile);
                break;
        }
    }

    /// <summary>
    /// Undoes Break, but does not bring back a deleted folder or store file; the next write has to
    /// make them again.
    /// </summary>
    private void Mend(PreferencesStore store, string fault)
    {
        string folder = Path.GetDirectoryName(StoreFile)!;
        switch (fault)
        {
            case "the disk is full":
                store.BeforeCommit = null;
                break;
            case "the store's folder was removed and a file put in its place":
                File.Delete(folder);
                break;
            default:
                // This delete is not recursive, so it also fails if anything was put into the
                // folder.
                Directory.Delete(StoreFile);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failing_write_is_logged_once_keeps_every_value_and_the_next_good_write_catches_up(string fault)
    {
        var log = new List<string>();
        var store = PreferencesStore.Open(StoreFile);
        store.Log = log.Add;
        store.SetInt("Bananen", 1);
        store.Flush();
        Assert.True(store.WaitForPendingWrites());
        Break(store, fault);

        for (int n = 2; n <= 4; n++)
        {
            store.SetInt("Bananen", n);
            store.SetString("Name", $"flush {n}");
            store.Flush();
            // Waiting after each flush makes three separate failed writes, 2, 3 and 4, so the
            // single log line below is not just the result of merged flushes.
            Assert.False(store.WaitForPendingWrites(), $"{fault}: flush {n} was written");
        }

        Assert.NotNull(store.WriteError);
        string line = Assert.Single(log);
        Assert.Contains(StoreFile, line);
        Assert.Contains("cannot be written", line);
        Assert.Equal(4, store.GetInt("Bananen"));
        Assert.Equal("flush 4", store.GetString("Name"));
        // The other two faults remove the store file, so only here is there an old value left to
        // check.
        if (fault == "the disk is full")
        {
            Assert.Equal(1, StoredBananen(StoreFile));
        }

        // Mended: the next flush writes what is held, though nothing changed since the failure.
        Mend(store, fault);
        store.Flush();
        Assert.True(store.WaitForPendingWrites());
        Assert.Null(store.WriteError);
        Assert.Equal(4, StoredBananen(StoreFile));
        Assert.Equal("flush 4", PreferencesStore.Open(StoreFile).GetString("Name"));
        Assert.Equal(2, log.Count);
        Assert.Contains("written again", log[1]);

        // An ordinary write after the recovery adds no line: the log stays at one for the failure
        // and one for the recovery.
        store.SetInt("Bananen", 5);
        store.Flush();
        Assert.True(store.WaitForPendingWrites());
        Assert.Equal(5, StoredBananen(StoreFile));
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void A_store_in_memory_has_nothing_to_wait_for()
    {
        var store = PreferencesStore.InMemory();
        store.SetInt("Bananen", 1);
        store.Flush();

        // With no file behind the store, the flush is not even counted and the wait succeeds at
        // once.
        Assert.True(store.WaitForPendingWrites());
        Assert.Equal(0, store.FlushCount);
        Assert.Equal(0, store.WriteCount);
    }
}

/// <summary>What a flush costs the game's thread: the snapshot only, in buffers it keeps.</summary>
[Collection(MemoryCollection.Name)]
public sealed class PreferencesWriterMemoryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("owl-prefs-writer-memory-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A store holding what the game keeps: food counts, the collection's slots, the camera, the
    /// banner's settings.</summary>
    private PreferencesStore GameSizedStore()
    {
        var store = PreferencesStore.Open(Path.Combine(_dir, "prefs.json"));
        foreach (string food in new[] { "Bananen", "Hammel", "Steak", "Honig" })
        {
            store.SetInt(food, 3);
            store.SetInt(food + "OnEule", 0);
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

    [Fact]
    public void Flushing_a_changed_store_allocates_nothing_on_the_games_thread_once_settled()
    {
        PreferencesStore store = GameSizedStore();
        // Settling: the buffers and the JSON writer are made, with the writer keeping up and lagging.
        for (int i = 0; i < 40; i++)
        {
            // Values change in each round, so each flush has something new to hand over.
            store.SetInt("Bananen", i);
            store.SetFloat("CameraX", i * 0.25f);
            store.Flush();
            if (i % 2 == 0)
            {
                Assert.True(store.WaitForPendingWrites());
            }
        }
        Assert.True(store.WaitForPendingWrites());

        long allocated = 0;
        for (int i = 0; i < 300; i++)
        {
            // The measured span ends before any wait, and the counter covers the current thread
            // only, so neither waiting nor work on another thread is included.
            long before = AllocationMeter.Start();
            store.SetInt("Bananen", 1000 + i);
            store.SetFloat("CameraX", i * 0.5f);
            store.Flush();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            // Every third flush waits for the disk, the others leave the writer behind.
            if (i % 3 == 0)
            {
                Assert.True(store.WaitForPendingWrites());
            }
        }
        Assert.True(store.WaitForPendingWrites());

        Assert.Equal(0, allocated);
        // 40 settling flushes and 300 measured ones.
        Assert.Equal(340, store.FlushCount);
        // In the measured loop i % 3 == 0 holds 100 times, and each of those waits follows a
        // change, so at least 100 writes are certain. More than one write per flush would break
        // the upper bound.
        Assert.InRange(store.WriteCount, 100, 340);
        var back = PreferencesStore.Open(store.FilePath!);
        // The last round has i = 299, which gives 1000 + 299.
        Assert.Equal(1299, back.GetInt("Bananen"));
        Assert.Equal(299 * 0.5f, back.GetFloat("CameraX"));
        Assert.Equal(store.Serialize(), File.ReadAllBytes(store.FilePath!));
    }
}
