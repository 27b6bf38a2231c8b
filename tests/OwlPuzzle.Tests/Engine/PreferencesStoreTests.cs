/*
 * Tests the preferences store against real files in a temporary folder: what it writes, what it
 * accepts when opened, and what it does with files that are broken, locked or too long. Most tests
 * put a file in place or fill a store, flush, and open the same path again, since a second store
 * shows what really reached the disk. A flush hands its work to a writer, so a test has to wait
 * for pending writes before it looks at the file; Flushed and Crashed do both. Where a problem
 * must also be reported, an engine is built around the store and its log is read.
 */
using System.Text;
using System.Text.Json;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Scenes;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.EngineTests;

public sealed class PreferencesStoreTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each case, so every case works in a
    /// folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "owlpuzzle-tests", Guid.NewGuid().ToString("N"));

    public PreferencesStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => TempFolder.Remove(_dir);

    /// <summary>
    /// The constructor does not create the prefs folder: a test that writes the file by hand
    /// creates it first, while the store has to create it when it flushes.
    /// </summary>
    private string StoreFile => Path.Combine(_dir, "prefs", "prefs.json");

    /// <summary>Flushes and waits for the writer: the file then holds what the flush took.</summary>
    private static void Flushed(PreferencesStore store)
    {
        store.Flush();
        // The result is true as well when there was nothing to write, so this alone does not prove
        // that a file exists.
        Assert.True(store.WaitForPendingWrites(), $"the store file was not written: {store.WriteError}");
        Assert.Null(store.WriteError);
    }

    /// <summary>Flushes into a write that the hook makes fail, and waits for the writer to give up on it.</summary>
    private static void Crashed(PreferencesStore store)
    {
        store.Flush();
        Assert.False(store.WaitForPendingWrites());
        // The message tells the hook's own exception from a real disk error, which would otherwise
        // pass as the intended failure.
        Assert.Equal("power cut", Assert.IsType<IOException>(store.WriteError).Message);
    }

    [Fact]
    public void Values_survive_a_flush_and_reopen_each_kind_kept_apart()
    {
        var store = PreferencesStore.Open(StoreFile);
        // Opening alone creates no file.
        Assert.False(File.Exists(StoreFile));
        store.SetInt("Bananen", 3);
        store.SetInt("Big", int.MaxValue);
        store.SetFloat("CameraX", 730.5f);
        store.SetFloat("Whole", 4f);
        store.SetString("BannerName", "Frühling \"2\"");
        // A key belongs to one kind at a time: setting it as an integer below removes the float,
        // so Changed is expected under the integers only.
        store.SetFloat("Changed", 1.5f);
        store.SetInt("Changed", 2);
        store.SetInt("Gone", 1);
        store.DeleteKey("Gone");
        Flushed(store);

        var back = PreferencesStore.Open(StoreFile);

        Assert.Null(back.LoadError);
        Assert.Equal(new Dictionary<string, int> { ["Bananen"] = 3, ["Big"] = int.MaxValue, ["Changed"] = 2 }, back.Ints);
        Assert.Equal(new Dictionary<string, float> { ["CameraX"] = 730.5f, ["Whole"] = 4f }, back.Floats);
        Assert.Equal(new Dictionary<string, string> { ["BannerName"] = "Frühling \"2\"" }, back.Strings);
        // An integer never reads back as a float, nor a whole float as an integer.
        Assert.Equal(-1f, back.GetFloat("Bananen", -1f));
        Assert.Equal(-1, back.GetInt("Whole", -1));
        Assert.False(back.HasKey("Gone"));
        Assert.Equal("none", back.GetString("Missing", "none"));
    }

    /// <summary>
    /// The values include the smallest float above zero (1e-45), the largest one, and 3, which has
    /// no fraction and could be taken for an integer.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(730.5f)]
    [InlineData(1e-45f)]
    [InlineData(float.MaxValue)]
    [InlineData(-123456.789f)]
    [InlineData(3f)]
    public void A_float_reads_back_exactly(float value)
    {
        var store = PreferencesStore.Open(StoreFile);
        store.SetFloat("F", value);
        Flushed(store);

        var back = PreferencesStore.Open(StoreFile);

        Assert.Equal(value, back.GetFloat("F"));
        // For the value 3 this shows that it was filed under the floats and not among the
        // integers.
        Assert.Empty(back.Ints);
    }

    [Fact]
    public void The_file_is_utf8_json_with_version_and_the_three_kinds()
    {
        var store = PreferencesStore.Open(StoreFile);
        store.SetInt("Bananen", 3);
        store.SetFloat("CameraX", 730.5f);
        store.SetString("BannerName", "spring");
        Flushed(store);

        byte[] bytes = File.ReadAllBytes(StoreFile);
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF, "the file starts with a byte order mark");
        using var doc = JsonDocument.Parse(bytes);
        JsonElement r = doc.RootElement;
        // The order of the sections is compared too, not just their presence.
        Assert.Equal(["version", "ints", "floats", "strings"], r.EnumerateObject().Select(p => p.Name));
        Assert.Equal(1, r.GetProperty("version").GetInt32());
        JsonElement bananen = r.GetProperty("ints").GetProperty("Bananen");
        // The raw text shows the integer written without a fraction or an exponent, which the
        // parsed value alone would hide.
        Assert.Equal("3", bananen.GetRawText());
        // 730.5 is exact in binary, so the stored float can be compared with a double without a
        // tolerance.
        Assert.Equal(730.5, r.GetProperty("floats").GetProperty("CameraX").GetDouble());
        Assert.Equal("spring", r.GetProperty("strings").GetProperty("BannerName").GetString());
    }

    [Fact]
    public void A_file_in_the_documented_format_is_read_and_a_missing_kind_is_empty()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StoreFile)!);
        File.WriteAllText(StoreFile, """{"version": 1, "ints": {"Bananen": 3, "PuzzleStack7": 1}, "floats": {"CameraX": 730.5}}""");

        var store = PreferencesStore.Open(StoreFile);

        Assert.Null(store.LoadError);
        Assert.Equal(3, store.GetInt("Bananen"));
        Assert.Equal(1, store.GetInt("PuzzleStack7"));
        Assert.Equal(730.5f, store.GetFloat("CameraX"));
        Assert.Empty(store.Strings);
    }

    [Fact]
    public void A_crash_in_the_middle_of_a_write_leaves_the_last_flushed_state_whole_and_the_temp_file_is_ignored()
    {
        var store = PreferencesStore.Open(StoreFile);
        store.SetInt("Bananen", 1);
        store.SetString("Name", "before");
        Flushed(store);
        // Kept as bytes, so that the comparison after the failed write covers the whole file and
        // not just its values.
        byte[] flushed = File.ReadAllBytes(StoreFile);

        store.SetInt("Bananen", 2);
        store.SetString("Name", "after, and much longer than before so that a torn write would show");
        store.SetFloat("New", 9.5f);
        string? tempSeen = null;
        // The hook runs when the temp file is complete but has not yet taken the place of the
        // store file; throwing here stops the write between the two.
        store.BeforeCommit = temp =>
        {
            tempSeen = temp;
            throw new IOException("power cut");
        };
        Crashed(store);

        // The new contents were written to the temp file, the store file is untouched.
        Assert.NotNull(tempSeen);
        Assert.True(File.Exists(tempSeen));
        Assert.Contains("after, and much longer", File.ReadAllText(tempSeen));
        Assert.Equal(flushed, File.ReadAllBytes(StoreFile));

        // The temp file still lies beside the store file at this point, and opening must neither
        // read it nor take it for damage.
        var afterCrash = PreferencesStore.Open(StoreFile);
        Assert.Null(afterCrash.LoadError);
        Assert.Equal(1, afterCrash.GetInt("Bananen"));
        Assert.Equal("before", afterCrash.GetString("Name"));
        Assert.False(afterCrash.HasKey("New"));
        Assert.False(File.Exists(StoreFile + ".corrupt"));

        // The store that crashed still holds the changes and writes them on its next flush.
        store.BeforeCommit = null;
        Flushed(store);
        // A write that succeeds leaves no temp file behind, not even the one from the failed
        // attempt.
        Assert.False(File.Exists(tempSeen));
        Assert.Equal(2, PreferencesStore.Open(StoreFile).GetInt("Bananen"));
    }

    [Fact]
    public void A_crash_during_the_very_first_write_leaves_no_store_and_the_next_start_is_empty()
    {
        var store = PreferencesStore.Open(StoreFile);
        store.SetInt("Bananen", 5);
        store.BeforeCommit = _ => throw new IOException("power cut");
        Crashed(store);

        var next = PreferencesStore.Open(StoreFile);

        // There is no file at all, rather than an empty one, which would be reported as corrupt at
        // the next start.
        Assert.False(File.Exists(StoreFile));
        Assert.Null(next.LoadError);
        Assert.Empty(next.Ints);
    }

    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "bad JSON", Utf8("""{"version": 1, "ints": {"Bananen": 3""") },
        { "empty file", Utf8("") },
        { "not an object", Utf8("[1, 2, 3]") },
        { "a string under ints", Utf8("""{"version": 1, "ints": {"Bananen": "3"}}""") },
        { "a fraction under ints", Utf8("""{"version": 1, "ints": {"Bananen": 2.5}}""") },
        { "an integer too big for ints", Utf8("""{"version": 1, "ints": {"Bananen": 3000000000}}""") },
        { "a string under floats", Utf8("""{"version": 1, "floats": {"CameraX": "730.5"}}""") },
        { "a float too big for floats", Utf8("""{"version": 1, "floats": {"CameraX": 1e39}}""") },
        { "a number under strings", Utf8("""{"version": 1, "strings": {"BannerName": 7}}""") },
        { "ints not an object", Utf8("""{"version": 1, "ints": [3]}""") },
        { "another version", Utf8("""{"version": 2, "ints": {}}""") },
        { "an unknown section", Utf8("""{"version": 1, "bools": {"Sound": true}}""") },
        { "a text that is not UTF-8", [.. Utf8("""{"version": 1, "strings": {"BannerName": "a"""), 0xFF, .. Utf8("""b"}}""")] },
        { "a key that is not UTF-8", [.. Utf8("""{"version": 1, "ints": {"Banan"""), 0xC3, .. Utf8("\": 3}}")] },
        { "a text with half a surrogate pair", Utf8("""{"version": 1, "strings": {"BannerName": "\ud800"}}""") },
        { "a key with half a surrogate pair", Utf8("""{"version": 1, "ints": {"\udc00": 3}}""") },
        { "a section name with half a surrogate pair", Utf8("""{"version": 1, "\ud800": {}}""") },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_set_aside_beside_the_original_and_the_store_starts_empty(string fault, byte[] contents)
    {
        // Used only to name the case in the test report.
        _ = fault;
        Directory.CreateDirectory(Path.GetDirectoryName(StoreFile)!);
        File.WriteAllBytes(StoreFile, contents);

        var store = PreferencesStore.Open(StoreFile);

        Assert.Empty(store.Ints);
        Assert.Empty(store.Floats);
        Assert.Empty(store.Strings);
        Assert.NotNull(store.LoadError);
        // The message must give both paths, the file that was broken and the place where it now
        // lies.
        Assert.Contains(StoreFile, store.LoadError);
        string aside = StoreFile + ".corrupt";
        Assert.Contains(aside, store.LoadError);
        Assert.Equal(contents, File.ReadAllBytes(aside));
        // The file was moved and not copied, which leaves the path free for the fresh store to
        // write.
        Assert.False(File.Exists(StoreFile));

        // The engine says so in one error line, and the game goes on with a fresh store.
        using Engine engine = GameSetup.NewEngine(new ContentLibrary(_dir), 1, store);
        // Comparing the whole list also shows that nothing else was logged.
        Assert.Equal([store.LoadError], engine.Log.Lines);
        store.SetInt("Bananen", 1);
        Flushed(store);
        Assert.Equal(1, PreferencesStore.Open(StoreFile).GetInt("Bananen"));
    }

    [Fact]
    public void A_good_file_that_cannot_be_read_is_left_as_it_is_and_read_at_the_next_start()
    {
        // The child's progress in a file another program holds locked (as a backup or a sync tool may while
        // the game starts): it is not broken, only out of reach for now.
        Directory.CreateDirectory(Path.GetDirectoryName(StoreFile)!);
        byte[] progress = Utf8("""{"version": 1, "ints": {"Bananen": 7, "PuzzleStack3": 2, "DoneAffe": 1}}""");
        File.WriteAllBytes(StoreFile, progress);
        PreferencesStore store;
        // FileShare.None makes the store's own attempt to open the file fail. The lock ends with
        // this block, so the flush further down would be able to write; that the file stays
        // unchanged is then the store's doing and not the lock's.
        using (new FileStream(StoreFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            store = PreferencesStore.Open(StoreFile);
        }
        using Engine engine = GameSetup.NewEngine(new ContentLibrary(_dir), 1, store);

        string error = Assert.IsType<string>(store.LoadError);
        Assert.Contains("cannot be read", error);
        Assert.Contains("left as it is", error);
        Assert.Equal([error], engine.Log.Lines);
        Assert.Empty(store.Ints);
        // The run plays on with its values in memory, and writes nothing over the file.
        store.SetInt("Bananen", 3);
        store.Flush();
        // Holding back the write counts as success and not as a failed write.
        Assert.True(store.WaitForPendingWrites());
        Assert.Equal(progress, File.ReadAllBytes(StoreFile));
        Assert.False(File.Exists(StoreFile + ".corrupt"));

        var next = PreferencesStore.Open(StoreFile);
        Assert.Null(next.LoadError);
        // The 3 set during the locked run is lost on purpose; the 7 from the earlier progress is
        // what counts.
        Assert.Equal(7, next.GetInt("Bananen"));
        Assert.Equal(1, next.GetInt("DoneAffe"));
    }

    [SkippableFact]
    public void A_corrupt_file_that_cannot_be_set_aside_is_left_as_it_is_and_the_game_starts_without_writing_it()
    {
        // A store file the game may read but neither move nor replace, as in a folder it may not write:
        // /proc/version is not JSON, and nobody, root included, can rename it.
        const string file = "/proc/version";
        // The path exists on Linux only; elsewhere the test is reported as skipped, which is why
        // it is a SkippableFact.
        Skip.IfNot(File.Exists(file), "no /proc/version here");
        string dump = Path.Combine(_dir, "dump.json");
        var stderr = new StringWriter();

        // The game runs within the test process for three frames, and the dump file is the only
        // view of its log and values afterwards.
        int code = Runner.Run(["--headless", "--frames", "3", "--prefs", file, "--dump", dump], new StringWriter(), stderr);

        // Checked through True so that the error output appears in the failure message.
        Assert.True(code == 0, $"exit {code}: {stderr}");
        using var d = JsonDocument.Parse(File.ReadAllText(dump));
        string[] log = [.. d.RootElement.GetProperty("log").EnumerateArray().Select(l => l.GetString()!)];
        // Exactly one log line may name the file, so the trouble is not reported again in later
        // frames.
        string line = Assert.Single(log, l => l.Contains(file, StringComparison.Ordinal));
        Assert.Contains("cannot be set aside", line);
        // The game played on (its records put their first values in the store) and never tried to write.
        Assert.Equal(3, d.RootElement.GetProperty("frame").GetInt32());
        Assert.NotEmpty(d.RootElement.GetProperty("prefs").GetProperty("ints").EnumerateObject());
        // An attempt to write would fail on this path and be logged, so the missing line shows
        // that none was made.
        Assert.DoesNotContain(log, l => l.Contains("cannot be written", StringComparison.Ordinal));
    }

    private const int Max = PreferencesStore.MaxFileBytes;

    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A good store file of exactly <paramref name="length"/> bytes: one string padded out.</summary>
    internal static byte[] FileOfLength(int length)
    {
        const string head = "{\"version\": 1, \"ints\": {\"Bananen\": 3}, \"strings\": {\"pad\": \"";
        const string tail = "\"}}";
        // Head and tail are plain ASCII, one byte per character, and take 62 bytes together: a
        // length of 100 leaves 38 letters of padding. A length below 62 would give a negative
        // count, and the string constructor would throw.
        return Utf8(head + new string('a', length - head.Length - tail.Length) + tail);
    }

    /// <summary>
    /// The byte order mark counts towards the bound: three bytes of mark and Max - 3 bytes of JSON
    /// are just accepted. One mark is skipped, but a second one is no JSON, and a mark alone leaves
    /// nothing to parse.
    /// </summary>
    public static TheoryData<string, byte[], bool> FilesByShape => new()
    {
        { "a byte order mark before the JSON", [.. Bom, .. Utf8("""{"version": 1, "ints": {"Bananen": 3}}""")], true },
        { "a byte order mark before the largest file", [.. Bom, .. FileOfLength(Max - Bom.Length)], true },
        { "the largest file", FileOfLength(Max), true },
        { "one byte more than the largest file", FileOfLength(Max + 1), false },
        { "a byte order mark and nothing else", Bom, false },
        { "two byte order marks", [.. Bom, .. Bom, .. Utf8("""{"version": 1}""")], false },
    };

    [Theory]
    [MemberData(nameof(FilesByShape))]
    public void A_file_with_a_byte_order_mark_is_read_and_one_longer_than_the_bound_is_set_aside_whole(string shape, byte[] contents, bool read)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StoreFile)!);
        File.WriteAllBytes(StoreFile, contents);

        var store = PreferencesStore.Open(StoreFile);
        using Engine engine = GameSetup.NewEngine(new ContentLibrary(_dir), 1, store);

        if (read)
        {
            Assert.True(store.LoadError == null, $"{shape}: {store.LoadError}");
            Assert.Equal(3, store.GetInt("Bananen"));
            Assert.Empty(engine.Log.Lines);
            // Opening a good file does not rewrite it, so the byte order mark is still there.
            Assert.Equal(contents, File.ReadAllBytes(StoreFile));
            Assert.False(File.Exists(StoreFile + ".corrupt"));
        }
        else
        {
            Assert.NotNull(store.LoadError);
            Assert.Equal([store.LoadError], engine.Log.Lines);
            Assert.Empty(store.Ints);
            Assert.Empty(store.Strings);
            // The file is set aside in full length, even though it was too long to be read.
            Assert.Equal(contents, File.ReadAllBytes(StoreFile + ".corrupt"));
            Assert.False(File.Exists(StoreFile));
        }
    }

    /// <summary>A good store file of exactly <paramref name="length"/> bytes, a padding string of "ü" written
    /// as they stand (two bytes each; the store escapes them, in six) and the integer "Bananen".</summary>
    private static byte[] FileOfLengthWithUmlauts(int length)
    {
        const string head = "{\"version\": 1, \"ints\": {\"Bananen\": 3}, \"strings\": {\"pad\": \"";
        const string tail = "\"}}";
        int room = length - head.Length - tail.Length;
        // The single "a" makes up for an odd number of bytes: a room of 7 gives one "a" and three
        // "ü" of two bytes each.
        return Utf8(head + new string('a', room % 2) + new string('ü', room / 2) + tail);
    }

    /// <summary>
    /// The last file is within the bound as it stands but grows when written: each "ü" goes from
    /// two bytes to six, so the padding becomes about three times as long.
    /// </summary>
    public static TheoryData<string, byte[], bool> FilesReadAtTheBound => new()
    {
        // shape, and whether the store can write what it read (and a change to it) within the bound
        { "the largest file", FileOfLength(Max), true },
        { "the largest file after a byte order mark", [.. Bom, .. FileOfLength(Max - Bom.Length)], true },
        { "a file a little under the bound", FileOfLength(Max - 40), true },
        { "the largest file with texts the store writes longer", FileOfLengthWithUmlauts(Max), false },
    };

    [Theory]
    [MemberData(nameof(FilesReadAtTheBound))]
    public void A_file_read_at_the_bound_is_never_replaced_by_one_the_next_start_would_set_aside(string shape, byte[] contents, bool kept)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StoreFile)!);
        File.WriteAllBytes(StoreFile, contents);
        var store = PreferencesStore.Open(StoreFile);
        using Engine engine = GameSetup.NewEngine(new ContentLibrary(_dir), 1, store);
        // All four files have to load without an error, otherwise the rest would say nothing about
        // writing.
        Assert.True(store.LoadError == null, $"{shape}: {store.LoadError}");
        string pad = store.GetString("pad");

        // A value changed in place is always taken; the flush must not put a file on disk the next start refuses.
        Assert.True(store.SetInt("Bananen", 5));
        store.Flush();
        bool written = store.WaitForPendingWrites();

        // This holds in both outcomes, whether the file was replaced or left alone.
        Assert.True(new FileInfo(StoreFile).Length <= Max, $"{shape}: the file is {new FileInfo(StoreFile).Length} bytes long");
        var next = PreferencesStore.Open(StoreFile);
        Assert.True(next.LoadError == null, $"{shape}: {next.LoadError}");
        // The padding has to survive in both outcomes too, read either from the new file or from
        // the untouched old one.
        Assert.Equal(pad, next.GetString("pad"));
        Assert.Equal(kept, written);
        if (kept)
        {
            Assert.Equal(5, next.GetInt("Bananen"));
            Assert.Empty(engine.Log.Lines);
        }
        else
        {
            // Nothing it could write fits: the file keeps what it held, and the store says why, once.
            Assert.Equal(contents, File.ReadAllBytes(StoreFile));
            Assert.Contains($"more than the {Max}", store.WriteError!.Message);
            // The change is still waiting, so a second flush fails again, but it must not add a
            // second log line.
            store.Flush();
            Assert.False(store.WaitForPendingWrites());
            string line = Assert.Single(engine.Log.Lines);
            Assert.Contains("cannot be written", line);
        }
    }

    [Fact]
    public void A_file_longer_than_the_bound_is_refused_by_its_length_and_names_it()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StoreFile)!);
        File.WriteAllBytes(StoreFile, FileOfLength(3 * Max));

        var store = PreferencesStore.Open(StoreFile);

        // The message gives the real length and the bound, so the reader can see why the file was
        // refused.
        Assert.Contains($"is {3 * Max} bytes long, more than the {Max}", store.LoadError);
        Assert.Contains(StoreFile + ".corrupt", store.LoadError);
    }

    /// <summary>A store just under its bound: a padding string and the integer "Bananen".</summary>
    private PreferencesStore NearlyFull(int room)
    {
        var store = PreferencesStore.Open(StoreFile);
        store.SetInt("Bananen", 3);
        store.SetString("pad", "");
        // The empty string set first brings the key and its quotes into the count, so what remains
        // is padding alone, and each "a" adds exactly one byte.
        store.SetString("pad", new string('a', (int)(Max - room - store.FileBytesBound)));
        Assert.Equal(Max - room, store.FileBytesBound);
        // With this state on disk, the write under test is the only change still open in the
        // store.
        Flushed(store);
        return store;
    }

    /// <summary>
    /// Replacing 3 by int.MinValue needs ten more characters with only 4 bytes left and is still
    /// taken, so the bound must reckon an integer by its longest form and not by its present
    /// digits.
    /// </summary>
    [Theory]
    // what is written, and whether the store takes it with 4 bytes of room left
    [InlineData("a new string", false)]
    [InlineData("a new integer", false)]
    [InlineData("a new float", false)]
    [InlineData("a longer padding string", false)]
    [InlineData("an integer in place of the integer", true)]
    [InlineData("a float in place of the integer", false)]
    [InlineData("a short string in place of the integer", true)]
    [InlineData("a shorter padding string", true)]
    [InlineData("a padding string of the same length", true)]
    public void A_write_that_would_make_the_file_pass_the_bound_is_refused_with_one_log_line_and_changes_nothing(string write, bool stored)
    {
        PreferencesStore store = NearlyFull(room: 4);
        using Engine engine = GameSetup.NewEngine(new ContentLibrary(_dir), 1, store);
        string pad = store.GetString("pad");
        // The serialized bytes take in every key and value, so comparing them later shows whether
        // a refused write left any trace.
        byte[] before = store.Serialize();

        bool took = write switch
        {
            "a new string" => store.SetString("Name", "x"),
            "a new integer" => store.SetInt("Hammel", 1),
            "a new float" => store.SetFloat("CameraX", 1f),
            "a longer padding string" => store.SetString("pad", pad + "aaaaaa"),
            "an integer in place of the integer" => store.SetInt("Bananen", int.MinValue),
            "a float in place of the integer" => store.SetFloat("Bananen", -1.17549435E-38f),
            "a short string in place of the integer" => store.SetString("Bananen", "3"),
            "a shorter padding string" => store.SetString("pad", pad[1..]),
            _ => store.SetString("pad", new string('b', pad.Length)),
        };

        // The setter's return value is how a caller learns that the value was refused.
        Assert.Equal(stored, took);
        if (stored)
        {
            Assert.Empty(engine.Log.Lines);
            Assert.NotEqual(before, store.Serialize());
        }
        else
        {
            string line = Assert.Single(engine.Log.Lines);
            Assert.Contains("not stored", line);
            Assert.Equal(before, store.Serialize());
        }
        // A refused write must not block later flushes, so the store still has to report success
        // here.
        Flushed(store);
        Assert.True(new FileInfo(StoreFile).Length <= Max);
        Assert.Null(PreferencesStore.Open(StoreFile).LoadError);
    }

    /// <summary>
    /// Texts whose length in characters differs from their length in the file. The owl, for
    /// instance, is two chars in a string, four bytes in UTF-8, and twelve characters if written as
    /// two escapes. The lone halves are the hardest: an escaped half is refused on loading, as
    /// CorruptFiles shows, yet the file written here has to load.
    /// </summary>
    public static TheoryData<string, string, string> TrickyValues => new()
    {
        { "plain", "Bananen", "spring" },
        { "quotes and backslashes", "a\"b\\c", "\"\"\\\\" },
        { "signs HTML escapes", "<&>'+`", "+/+/==<script>" },
        { "control characters", "\u0001\t\n", "\u0000\u001f\r\n\u007f" },
        { "non-ASCII", "Frühling", "Größe ½ € 日本語" },
        { "outside the basic plane", "🦉", "🦉🍌🍯 and 𝄞" },
        { "a lone surrogate half", "\ud83e", "x\udd89y" },
    };

    [Theory]
    [MemberData(nameof(TrickyValues))]
    public void The_bound_on_the_file_length_is_never_below_the_real_length_and_close_above_it(string what, string key, string text)
    {
        _ = what;
        var store = PreferencesStore.Open(StoreFile);
        void Check()
        {
            long real = store.Serialize().Length;
            // The bound may lie above the real length, but only by this much. With five values and
            // a line break of one byte the slack is 3 * 3 + 16 * 5 = 89 bytes.
            int values = store.Ints.Count + store.Floats.Count + store.Strings.Count;
            // A few bytes per kind (a line break, an indent) and per value (the longest number, one comma).
            Assert.InRange(store.FileBytesBound, real, real + 3 * (2 + Environment.NewLine.Length) + 16L * values);
        }
        // Checked on the empty store first, where the sections alone make up the length.
        Check();
        store.SetString(key, text);
        Check();
        store.SetInt(key + "i", int.MinValue);
        store.SetFloat(key + "f", -1.17549435E-38f);
        store.SetFloat("max", float.MaxValue);
        store.SetInt("small", 0);
        Check();
        // The key held a string until now: its length has to leave the count when the integer
        // takes its place.
        store.SetInt(key, 7);
        Check();
        // The opposite change, an integer giving way to a string, here twice the text.
        store.SetString(key + "i", text + text);
        store.DeleteKey(key + "f");
        Check();
        Flushed(store);
        var back = PreferencesStore.Open(StoreFile);
        Assert.Null(back.LoadError);
        // One bound grew through single changes, the other was worked out while loading; being
        // equal, they show that the running count has not drifted.
        Assert.Equal(store.FileBytesBound, back.FileBytesBound);
        store.DeleteKey(key);
        store.DeleteKey(key + "i");
        store.DeleteKey("max");
        store.DeleteKey("small");
        // With every key deleted the count must be back at that of a store opened on a missing
        // file, to the byte.
        Assert.Equal(PreferencesStore.Open(Path.Combine(_dir, "empty.json")).FileBytesBound, store.FileBytesBound);
    }

    /// <summary>Two games on one store file (two windows opened by a double click): each started from the
    /// file as it was, and each writes only what it changed itself over what the file holds by then, so
    /// the progress made in one window stays when the other saves. A key both change holds the last
    /// save's value. Steps: "A set KEY N", "A text KEY T", "A delete KEY", "A save" (and the same for B).</summary>
    [Theory]
    [InlineData("A set PuzzleStack3 1; A save; B set PuzzleStack7 1; B save", "PuzzleStack3=1 PuzzleStack7=1 Bananen=3")]
    // B sets a value it holds unchanged, as the records write all their keys: A's change stays
    [InlineData("A set Bananen 2; A save; B set Bananen 3; B set DoneAffe 1; B save", "Bananen=2 DoneAffe=1")]
    // B saves twice after A, and A again after B: neither's older copy of the other's keys comes back
    [InlineData("A set PuzzleStack3 1; A save; B set Hammel 4; B save; B set Steak 5; B save; A set Honig 6; A save",
        "PuzzleStack3=1 Hammel=4 Steak=5 Honig=6 Bananen=3")]
    [InlineData("A delete Old; A save; B set DoneAffe 1; B save", "Old=none DoneAffe=1")]
    [InlineData("B text BannerName autumn; B save; A set DoneAffe 1; A save", "BannerName=autumn DoneAffe=1")]
    [InlineData("A set Bananen 2; A save; B set Bananen 5; B save", "Bananen=5")]
    public void Two_games_on_one_store_file_keep_each_others_progress(string steps, string expected)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StoreFile)!);
        File.WriteAllText(StoreFile, """{"version": 1, "ints": {"Bananen": 3, "Old": 1}, "strings": {"BannerName": "spring"}}""");
        // Both stores open before the first step, so each holds the file's first contents and
        // knows nothing of what the other saves later.
        var games = new Dictionary<string, PreferencesStore> { ["A"] = PreferencesStore.Open(StoreFile), ["B"] = PreferencesStore.Open(StoreFile) };

        foreach (string step in steps.Split("; "))
        {
            // "A set Bananen 2" becomes the store, the action, the key and the value. The split is
            // at each space, so neither keys nor texts in the steps may contain one.
            string[] w = step.Split(' ');
            PreferencesStore game = games[w[0]];
            switch (w[1])
            {
                case "set":
                    game.SetInt(w[2], int.Parse(w[3], System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case "text":
                    game.SetString(w[2], w[3]);
                    break;
                case "delete":
                    game.DeleteKey(w[2]);
                    break;
                // Any other word counts as a save, so a mistyped action would flush without a
                // warning.
                default:
                    Flushed(game);
                    break;
            }
        }

        var back = PreferencesStore.Open(StoreFile);
        Assert.Null(back.LoadError);
        foreach (string pair in expected.Split(' '))
        {
            string[] kv = pair.Split('=');
            // Integers are looked up before strings, and a key found in neither reads as "none",
            // which is how a case expects a deleted key.
            string held = back.Ints.TryGetValue(kv[0], out int i) ? i.ToString(System.Globalization.CultureInfo.InvariantCulture)
                : back.Strings.TryGetValue(kv[0], out string? t) ? t : "none";
            Assert.True(held == kv[1], $"{kv[0]} is {held}, not {kv[1]}");
        }
    }

    [Fact]
    public void A_second_corrupt_file_does_not_replace_the_first_one_set_aside()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StoreFile)!);
        File.WriteAllText(StoreFile, "first {");
        // Opened only for its effect: it moves the first broken file aside and frees the path for
        // the second.
        PreferencesStore.Open(StoreFile);
        File.WriteAllText(StoreFile, "second {");

        var store = PreferencesStore.Open(StoreFile);

        Assert.Equal("first {", File.ReadAllText(StoreFile + ".corrupt"));
        // The first name is taken, so the second file gets a number after it, and the error
        // message has to give that name.
        Assert.Equal("second {", File.ReadAllText(StoreFile + ".corrupt1"));
        Assert.Contains(StoreFile + ".corrupt1", store.LoadError);
    }

    [Fact]
    public void A_flush_without_changes_writes_nothing_and_bad_floats_are_refused()
    {
        var store = PreferencesStore.Open(StoreFile);
        Flushed(store);
        // Nothing was set, so not even an empty store file is written.
        Assert.False(File.Exists(StoreFile));
        Assert.Equal(0, store.FlushCount);

        store.SetInt("A", 1);
        Flushed(store);
        // The second flush finds no change since the first, so both counters below stay at one.
        Flushed(store);
        Assert.Equal(1, store.FlushCount);
        Assert.Equal(1, store.WriteCount);

        // JSON has no number for NaN or infinity, so such a value must be refused when it is set
        // and not when the file is written.
        Assert.Throws<ArgumentOutOfRangeException>(() => store.SetFloat("B", float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => store.SetFloat("B", float.PositiveInfinity));
        Assert.False(store.HasKey("B"));
    }
}
