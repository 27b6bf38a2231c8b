using System.Text.Json;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Scenes;

namespace OwlPuzzle.Tests.EngineTests;

public sealed class PreferencesStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "owlpuzzle-tests", Guid.NewGuid().ToString("N"));

    public PreferencesStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder does no harm.
        }
    }

    private string StoreFile => Path.Combine(_dir, "prefs", "prefs.json");

    [Fact]
    public void Values_survive_a_flush_and_reopen_each_kind_kept_apart()
    {
        PreferencesStore store = PreferencesStore.Open(StoreFile);
        Assert.False(File.Exists(StoreFile));
        store.SetInt("Bananen", 3);
        store.SetInt("Big", int.MaxValue);
        store.SetFloat("CameraX", 730.5f);
        store.SetFloat("Whole", 4f);
        store.SetString("BannerName", "Frühling \"2\"");
        store.SetFloat("Changed", 1.5f);
        store.SetInt("Changed", 2);
        store.SetInt("Gone", 1);
        store.DeleteKey("Gone");
        store.Flush();

        PreferencesStore back = PreferencesStore.Open(StoreFile);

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

    [Theory]
    [InlineData(0.1f)]
    [InlineData(730.5f)]
    [InlineData(1e-45f)]
    [InlineData(float.MaxValue)]
    [InlineData(-123456.789f)]
    [InlineData(3f)]
    public void A_float_reads_back_exactly(float value)
    {
        PreferencesStore store = PreferencesStore.Open(StoreFile);
        store.SetFloat("F", value);
        store.Flush();

        PreferencesStore back = PreferencesStore.Open(StoreFile);

        Assert.Equal(value, back.GetFloat("F"));
        Assert.Empty(back.Ints);
    }

    [Fact]
    public void The_file_is_utf8_json_with_version_and_the_three_kinds()
    {
        PreferencesStore store = PreferencesStore.Open(StoreFile);
        store.SetInt("Bananen", 3);
        store.SetFloat("CameraX", 730.5f);
        store.SetString("BannerName", "spring");
        store.Flush();

        byte[] bytes = File.ReadAllBytes(StoreFile);
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF, "the file starts with a byte order mark");
        using JsonDocument doc = JsonDocument.Parse(bytes);
        JsonElement r = doc.RootElement;
        Assert.Equal(["version", "ints", "floats", "strings"], r.EnumerateObject().Select(p => p.Name));
        Assert.Equal(1, r.GetProperty("version").GetInt32());
        JsonElement bananen = r.GetProperty("ints").GetProperty("Bananen");
        Assert.Equal("3", bananen.GetRawText());
        Assert.Equal(730.5, r.GetProperty("floats").GetProperty("CameraX").GetDouble());
        Assert.Equal("spring", r.GetProperty("strings").GetProperty("BannerName").GetString());
    }

    [Fact]
    public void A_file_in_the_documented_format_is_read_and_a_missing_kind_is_empty()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StoreFile)!);
        File.WriteAllText(StoreFile, """{"version": 1, "ints": {"Bananen": 3, "PuzzleStack7": 1}, "floats": {"CameraX": 730.5}}""");

        PreferencesStore store = PreferencesStore.Open(StoreFile);

        Assert.Null(store.LoadError);
        Assert.Equal(3, store.GetInt("Bananen"));
        Assert.Equal(1, store.GetInt("PuzzleStack7"));
        Assert.Equal(730.5f, store.GetFloat("CameraX"));
        Assert.Empty(store.Strings);
    }

    [Fact]
    public void A_crash_in_the_middle_of_a_write_leaves_the_last_flushed_state_whole_and_the_temp_file_is_ignored()
    {
        PreferencesStore store = PreferencesStore.Open(StoreFile);
        store.SetInt("Bananen", 1);
        store.SetString("Name", "before");
        store.Flush();
        byte[] flushed = File.ReadAllBytes(StoreFile);

        store.SetInt("Bananen", 2);
        store.SetString("Name", "after, and much longer than before so that a torn write would show");
        store.SetFloat("New", 9.5f);
        string? tempSeen = null;
        store.BeforeCommit = temp =>
        {
            tempSeen = temp;
            throw new IOException("power cut");
        };
        Assert.Throws<IOException>(store.Flush);

        // The new contents were written to the temp file, the store file is untouched.
        Assert.NotNull(tempSeen);
        Assert.True(File.Exists(tempSeen));
        Assert.Contains("after, and much longer", File.ReadAllText(tempSeen));
        Assert.Equal(flushed, File.ReadAllBytes(StoreFile));

        PreferencesStore afterCrash = PreferencesStore.Open(StoreFile);
        Assert.Null(afterCrash.LoadError);
        Assert.Equal(1, afterCrash.GetInt("Bananen"));
        Assert.Equal("before", afterCrash.GetString("Name"));
        Assert.False(afterCrash.HasKey("New"));
        Assert.False(File.Exists(StoreFile + ".corrupt"));

        // The store that crashed still holds the changes and writes them on its next flush.
        store.BeforeCommit = null;
        store.Flush();
        Assert.False(File.Exists(tempSeen));
        Assert.Equal(2, PreferencesStore.Open(StoreFile).GetInt("Bananen"));
    }

    [Fact]
    public void A_crash_during_the_very_first_write_leaves_no_store_and_the_next_start_is_empty()
    {
        PreferencesStore store = PreferencesStore.Open(StoreFile);
        store.SetInt("Bananen", 5);
        store.BeforeCommit = _ => throw new IOException("power cut");
        Assert.Throws<IOException>(store.Flush);

        PreferencesStore next = PreferencesStore.Open(StoreFile);

        Assert.False(File.Exists(StoreFile));
        Assert.Null(next.LoadError);
        Assert.Empty(next.Ints);
    }

    public static TheoryData<string, string> CorruptFiles => new()
    {
        { "bad JSON", """{"version": 1, "ints": {"Bananen": 3""" },
        { "empty file", "" },
        { "not an object", "[1, 2, 3]" },
        { "a string under ints", """{"version": 1, "ints": {"Bananen": "3"}}""" },
        { "a fraction under ints", """{"version": 1, "ints": {"Bananen": 2.5}}""" },
        { "an integer too big for ints", """{"version": 1, "ints": {"Bananen": 3000000000}}""" },
        { "a string under floats", """{"version": 1, "floats": {"CameraX": "730.5"}}""" },
        { "a float too big for floats", """{"version": 1, "floats": {"CameraX": 1e39}}""" },
        { "a number under strings", """{"version": 1, "strings": {"BannerName": 7}}""" },
        { "ints not an object", """{"version": 1, "ints": [3]}""" },
        { "another version", """{"version": 2, "ints": {}}""" },
        { "an unknown section", """{"version": 1, "bools": {"Sound": true}}""" },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_set_aside_beside_the_original_and_the_store_starts_empty(string fault, string contents)
    {
        _ = fault;
        Directory.CreateDirectory(Path.GetDirectoryName(StoreFile)!);
        File.WriteAllText(StoreFile, contents);

        PreferencesStore store = PreferencesStore.Open(StoreFile);

        Assert.Empty(store.Ints);
        Assert.Empty(store.Floats);
        Assert.Empty(store.Strings);
        Assert.NotNull(store.LoadError);
        Assert.Contains(StoreFile, store.LoadError);
        string aside = StoreFile + ".corrupt";
        Assert.Contains(aside, store.LoadError);
        Assert.Equal(contents, File.ReadAllText(aside));
        Assert.False(File.Exists(StoreFile));

        // The engine says so in one error line, and the game goes on with a fresh store.
        var engine = new Engine(new ContentLibrary(_dir), 1, store);
        Assert.Equal([store.LoadError], engine.Log.Lines);
        store.SetInt("Bananen", 1);
        store.Flush();
        Assert.Equal(1, PreferencesStore.Open(StoreFile).GetInt("Bananen"));
    }

    [Fact]
    public void A_second_corrupt_file_does_not_replace_the_first_one_set_aside()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StoreFile)!);
        File.WriteAllText(StoreFile, "first {");
        PreferencesStore.Open(StoreFile);
        File.WriteAllText(StoreFile, "second {");

        PreferencesStore store = PreferencesStore.Open(StoreFile);

        Assert.Equal("first {", File.ReadAllText(StoreFile + ".corrupt"));
        Assert.Equal("second {", File.ReadAllText(StoreFile + ".corrupt1"));
        Assert.Contains(StoreFile + ".corrupt1", store.LoadError);
    }

    [Fact]
    public void A_flush_without_changes_writes_nothing_and_bad_floats_are_refused()
    {
        PreferencesStore store = PreferencesStore.Open(StoreFile);
        store.Flush();
        Assert.False(File.Exists(StoreFile));
        Assert.Equal(0, store.FlushCount);

        store.SetInt("A", 1);
        store.Flush();
        store.Flush();
        Assert.Equal(1, store.FlushCount);

        Assert.Throws<ArgumentOutOfRangeException>(() => store.SetFloat("B", float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => store.SetFloat("B", float.PositiveInfinity));
        Assert.False(store.HasKey("B"));
    }
}
