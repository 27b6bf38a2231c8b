/*
 * Checks which files a PictureStore removes from its folder when it is trimmed, and how its bound
 * is read from the environment. Entries have one known size and get a backdated last write time,
 * which the trim takes as the time of last use, so each test can work out beforehand which ones
 * must go. Stores made in one test share the folder and the log, so one store can fill the folder
 * under a large bound and another trim it under a small one. xUnit makes a new instance for each
 * case, which gives each its own folder and an empty log.
 */
using OwlPuzzle.Desktop.Windowing;
using OwlPuzzle.Platform.Art;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Window;

/// <summary>
/// The picture store held to its bound, with real files in a temp folder and a bound of a few small entries:
/// past it the least recently used entries go, never one being read or written, and nothing but the
/// store's own files is touched.
/// </summary>
public sealed class PictureStoreBoundTests : IDisposable
{
    private const int Side = 16;
    /// <summary>
    /// Size on disk of one entry: 24 bytes besides the pixels, then 4 bytes per pixel, so 24 + 16 *
    /// 16 * 4 = 1048. The bounds below are multiples of it, so it must follow the store's file
    /// format.
    /// </summary>
    private const long EntryBytes = 24 + Side * Side * 4;

    private readonly string _dir = Directory.CreateTempSubdirectory("owl-picture-bound-").FullName;
    private readonly List<string> _log = new();

    private string Cache => Path.Combine(_dir, "cache");

    public void Dispose() => TempFolder.Remove(_dir);

    /// <summary>
    /// Pads the number to 64 lower-case hex digits, the form of name the store accepts as a content
    /// hash; a shorter or upper-case one is left alone by a trim, as the file name cases show.
    /// </summary>
    private static string HashOf(int i) => i.ToString("x64", System.Globalization.CultureInfo.InvariantCulture);

    private PictureStore Store(long maxBytes) => new(Cache, _log.Add, maxBytes);

    /// <summary>Writes entry <paramref name="i"/> and makes it look last used <paramref name="minutesAgo"/> minutes ago.</summary>
    private static string Write(PictureStore store, int i, int minutesAgo)
    {
        var pixels = new PixelBuffer(Side, Side);
        pixels.Fill(new Rgba8((byte)i, 2, 3, 255));
        store.WritePixels(HashOf(i), pixels);
        string path = store.PixelsPath(HashOf(i), Side, Side);
        // Must come after the write, which stamps the file with the present time.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(-minutesAgo));
        return path;
    }

    private static long StoreBytes(string folder) => new DirectoryInfo(folder).EnumerateFiles().Sum(f => f.Length);

    [Fact]
    public void Past_its_bound_the_store_loses_its_least_recently_used_entries_first()
    {
        // Kept by earlier runs under a larger bound.
        PictureStore earlier = Store(PictureStore.DefaultMaxBytes);
        // Entries 0 to 4 were last used 50, 40, 30, 20 and 10 minutes ago, so entry 0 would be the
        // first to go.
        string[] paths = Enumerable.Range(0, 5).Select(i => Write(earlier, i, minutesAgo: 50 - (i * 10))).ToArray();
        // Shows that the large bound removed nothing and that EntryBytes matches the files really
        // written.
        Assert.Equal(5 * EntryBytes, StoreBytes(Cache));

        PictureStore store = Store(3 * EntryBytes);
        // The oldest entry is read: used now, it is the last to go.
        Assert.NotNull(store.ReadPixels(HashOf(0), Side, Side));
        // Five entries take 5240 bytes and the bound is 3144, so two must go. Reading entry 0 made
        // it the newest, which leaves entries 1 and 2 as the oldest.
        store.Trim();

        Assert.Equal([true, false, false, true, true], paths.Select(File.Exists));
        Assert.Equal(3 * EntryBytes, StoreBytes(Cache));
        Assert.NotNull(store.ReadPixels(HashOf(0), Side, Side));
        Assert.Null(store.ReadPixels(HashOf(1), Side, Side));
        Assert.Empty(_log);
    }

    [Fact]
    public void A_store_exactly_at_its_bound_keeps_every_entry()
    {
        // The bound is 2096 bytes, just what the two entries take: only a total above the bound
        // causes a removal.
        PictureStore store = Store(2 * EntryBytes);
        string[] paths = [Write(store, 0, 60), Write(store, 1, 30)];
        store.Trim();
        Assert.All(paths, p => Assert.True(File.Exists(p), p));
    }

    public static TheoryData<string, double, bool> Files => new()
    {
        // file name, hours since last use, still there after a trim to nothing
        { HashOf(1) + "-16x16-r1.px", 1, false },
        { HashOf(2) + "-r1.size", 1, false },
        { HashOf(3) + "-16x16-r0.px", 100, false },          // an older rasteriser's entry
        { HashOf(4) + "-16x16-r1.px.4242.7.tmp", 30, false }, // left by a run that ended while writing
        { HashOf(5) + "-16x16-r1.px.4242.7.tmp", 1, true },   // perhaps being written by another run
        { "notes.txt", 100, true },
        { HashOf(6) + ".png", 100, true },
        { "abc-16x16-r1.px", 100, true },                    // not a content hash
        { new string('A', 64) + "-16x16-r1.px", 100, true },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_trim_removes_only_the_stores_own_files(string name, double hoursAgo, bool kept)
    {
        // Nothing is written through the store here, so the test has to make the folder itself.
        Directory.CreateDirectory(Cache);
        string path = Path.Combine(Cache, name);
        // A hundred zero bytes are no whole entry: the trim judges a file by its name and age, not
        // by its content.
        File.WriteAllBytes(path, new byte[100]);
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddHours(-hoursAgo));

        // With a bound of 0 every file the trim may remove has to go, so one that stays was spared
        // for its name or, for a .tmp file, its age.
        Store(0).Trim();

        Assert.Equal(kept, File.Exists(path));
        Assert.Empty(_log);
    }

    [Fact]
    public void An_entry_being_read_or_written_is_not_removed_until_it_is_let_go()
    {
        // Both entries are written under the default bound, since writing through a store with
        // bound 0 would itself start a trim.
        string held = Write(Store(PictureStore.DefaultMaxBytes), 0, 60);
        string other = Write(Store(PictureStore.DefaultMaxBytes), 1, 30);
        PictureStore store = Store(0);
        using (store.Hold(held))
        {
            // The held entry is the older of the two and would go first, yet the trim passes over
            // it and still removes the other.
            store.Trim();
            Assert.True(File.Exists(held));
            Assert.False(File.Exists(other));
        }
        store.Trim();
        Assert.False(File.Exists(held));
    }

    [Fact]
    public void Writes_past_the_bound_trim_the_store_in_the_background()
    {
        // Room for two and a half entries, 2620 bytes: the third write brings the total to 3144
        // and so passes the bound.
        PictureStore store = Store((5 * EntryBytes) / 2);
        string[] paths = Enumerable.Range(0, 4).Select(i => Write(store, i, minutesAgo: 10 - i)).ToArray();
        // The trim may run between the writes or after them. Either way entries 0 and 1 are the
        // oldest and go, and the 2096 bytes left fit the bound; the wait lets a running trim end
        // before the files are looked at.
        store.WaitForTrim(TimeSpan.FromMinutes(1));

        Assert.Equal([false, false, true, true], paths.Select(File.Exists));
        Assert.Empty(_log);
    }

    [Fact]
    public void A_store_folder_that_cannot_be_trimmed_says_so_once()
    {
        File.WriteAllText(Cache, "a file where the folder would be");
        PictureStore store = Store(0);
        store.Trim();
        store.Trim();
        // Two failed trims of the same store leave one line.
        string line = Assert.Single(_log);
        Assert.Contains("cannot be trimmed", line);
        Assert.Contains(Cache, line);
    }

    [Fact]
    public void A_store_folder_not_made_yet_is_nothing_to_trim()
    {
        Store(0).Trim();
        Assert.False(Directory.Exists(Cache));
        Assert.Empty(_log);
    }

    public static TheoryData<string?, long, bool> Bounds => new()
    {
        // OWLPUZZLE_PICTURE_CACHE_BYTES, bound, logged
        { null, PictureStore.DefaultMaxBytes, false },
        { "", PictureStore.DefaultMaxBytes, false },
        { "1048576", 1048576, false },
        { " 4096 ", 4096, false },
        { "0", 0, false },
        { "-5", PictureStore.DefaultMaxBytes, true },
        { "256MiB", PictureStore.DefaultMaxBytes, true },
        { "1e6", PictureStore.DefaultMaxBytes, true },
        { "99999999999999999999", PictureStore.DefaultMaxBytes, true },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void The_bound_comes_from_the_environment_variable_or_is_256_mib(string? set, long bound, bool logged)
    {
        Assert.Equal(256L * 1024 * 1024, PictureStore.DefaultMaxBytes);
        // The lookup answers for the bound's variable alone, so a read of another name would get
        // null and the default. A value that is negative, not a plain whole number or too large
        // for a long also gives the default, but is logged.
        Assert.Equal(bound, PictureStore.BoundFrom(v => v == PictureStore.BoundVariable ? set : null, _log.Add));
        Assert.Equal(logged, _log.Count == 1 && _log[0].Contains(PictureStore.BoundVariable));
        // When no line is expected, the check above would also pass with two lines; this rules
        // that out.
        Assert.True(_log.Count <= 1);
    }
}
