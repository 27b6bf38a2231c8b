/*
 * Checks how components in a scene meet the two records, by loading the small scenes of
 * RecordsContent into an engine and running its frames by hand. LoadSceneNow creates the objects,
 * but their set-up waits for the next RunFrame, so a test can look at the records or call them in
 * between. The tests share one content folder through the fixture, while each makes its own stores
 * and engines, so saved values do not pass from one test to another. DumpedComponent searches a
 * state dump and serves the store file tests as well.
 */
using System.Text.Json;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Records;

namespace OwlPuzzle.Tests.Records;

/// <summary>Other components look the records up by name in their own set-up: they must meet the
/// surviving, loaded instance, on the first scene and on every scene loaded after it.</summary>
public sealed class RecordsSceneTests : IClassFixture<RecordsContent>
{
    /// <summary>
    /// Keys left out load as defaults: the food becomes 7/1/2/2 with 0/0/-1/2 on the owls, and
    /// slots other than 5 and 30 read 0. A delivery then adds the owls' counts to the stack: Steak
    /// 2 - 1 = 1 and Honig 2 + 2 = 4.
    /// </summary>
    private const string Stored = "Bananen=7,HonigOnEule=2,SteakOnEule=-1,PuzzleStack5=1,PuzzleStack30=2";
    private const float Frame = 1f / 60f;
    private readonly RecordsContent _content;

    public RecordsSceneTests(RecordsContent content) => _content = content;

    [Theory]
    [InlineData("ReaderFirst")]
    [InlineData("Nested")]
    [InlineData("TwoCopies")]
    public void A_reader_made_before_the_records_meets_them_loaded(string scene)
    {
        PreferencesStore prefs = RecordsContent.Store(Stored);
        using Engine engine = _content.NewEngine(prefs);
        engine.LoadSceneNow(scene);
        RecordReader reader = engine.FindComponent<RecordReader>()!;
        // Both lists are taken before the first frame, while TwoCopies still has two of each
        // record, so the later checks can reach the copies that get destroyed. Index 0 is expected
        // to be the survivor.
        var foods = engine.AllComponents.OfType<FoodStack>().ToList();
        var puzzles = engine.AllComponents.OfType<AllAnimalsPuzzleStack>().ToList();
        // In creation order the reader would be set up first.
        Assert.All(foods, f => Assert.True(reader.Sequence < f.Sequence));
        Assert.All(puzzles, p => Assert.True(reader.Sequence < p.Sequence));

        // Runs the set-ups. The reader must come after the records in spite of its lower Sequence,
        // or it would note counts that are not loaded yet.
        engine.RunFrame(Frame);

        // Noted before the reader delivers, so the owls still carry their food here, unlike in the
        // stored counts checked further down.
        Assert.Equal("7/1/2/2 | 0/0/-1/2", reader.seenCounts);
        Assert.True(reader.puzzlesLoaded);
        Assert.Equal("5=1,30=2", reader.seenSlots);
        // A copy in the same scene removed itself before the reader looked.
        Assert.Equal(1, reader.foodObjects);
        Assert.Equal(1, reader.puzzleObjects);
        Assert.Same(foods[0], reader.food);
        Assert.Same(puzzles[0], reader.puzzles);
        Assert.All(foods.Skip(1), f => Assert.True(f.IsDestroyed));
        Assert.All(puzzles.Skip(1), p => Assert.True(p.IsDestroyed));
        // The survivors are persistent roots; the delivery the reader made is stored.
        Assert.True(foods[0].GameObject.Persistent);
        Assert.Null(foods[0].GameObject.Parent);
        Assert.True(puzzles[0].GameObject.Persistent);
        Assert.Null(puzzles[0].GameObject.Parent);
        Assert.Equal("7/1/1/4 | 0/0/0/0", RecordsContent.StoredCounts(prefs.Ints));
        Assert.Empty(engine.Log.Lines);
    }

    [Theory]
    [InlineData("ReaderFirst", "ReaderFirst")]
    [InlineData("ReaderFirst", "Nested")]
    [InlineData("Nested", "TwoCopies")]
    [InlineData("Records", "ReaderFirst")]
    public void A_second_scene_load_leaves_the_surviving_records_untouched(string first, string second)
    {
        PreferencesStore prefs = RecordsContent.Store(Stored);
        using Engine engine = _content.Started(prefs, first);
        FoodStack food = RecordsContent.Food(engine);
        AllAnimalsPuzzleStack puzzles = RecordsContent.Puzzles(engine);
        food.AddFoodtoEule(FoodType.Steak);
        food.AddFoodtoEule(FoodType.Steak);
        puzzles.SavePuzzelFound(3);
        // After ReaderFirst or Nested a reader has already delivered, so this is 7/1/1/4 |
        // 0/0/2/0. After Records nothing was delivered, and two Steak on top of -1 give 7/1/2/2 |
        // 0/0/1/2.
        string counts = RecordsContent.Counts(food);
        // Copied, since comparing the live collection with itself below would pass whatever had
        // changed in it.
        int[] slots = puzzles.puzzelObjStack!.ToArray();
        // Changed behind the records' back: a surviving record never reads the store again.
        prefs.SetInt("Bananen", 99);
        prefs.SetInt("PuzzleStack3", 0);

        // The scene's name has changed after one frame; another is run before the new reader's
        // notes are read.
        engine.LoadScene(second);
        engine.RunFrame(Frame);
        Assert.Equal(second, engine.SceneName);
        engine.RunFrame(Frame);

        RecordReader reader = engine.FindComponent<RecordReader>()!;
        Assert.Same(food, reader.food);
        Assert.Same(puzzles, reader.puzzles);
        // The new reader also notes the counts before its own delivery, so they equal those taken
        // before the load. A record that read the store again would show 99 Bananen.
        Assert.Equal(counts, reader.seenCounts);
        Assert.Equal(1, reader.foodObjects);
        Assert.Equal(1, reader.puzzleObjects);
        Assert.Equal(slots, puzzles.puzzelObjStack!);
        Assert.Equal(1, puzzles.getPuzzleNRValue(3));
        Assert.Same(food.GameObject, Assert.Single(RecordsContent.Live(engine, "FoodStack")));
        Assert.Same(puzzles.GameObject, Assert.Single(RecordsContent.Live(engine, "AllAnimalsPuzzleStack")));
        // Live searches by object name and this by class, so a second record on an object of
        // another name would be caught too.
        Assert.Same(food, Assert.Single(engine.AllComponents.OfType<FoodStack>()));
        Assert.Same(puzzles, Assert.Single(engine.AllComponents.OfType<AllAnimalsPuzzleStack>()));
        Assert.Empty(engine.Log.Lines);
    }

    [Fact]
    public void A_record_not_SetUp_or_removed_takes_no_changes()
    {
        // Opened again from its file, so FlushCount starts at 0 and counts just what this engine's
        // records do.
        PreferencesStore prefs = _content.StoreFile("Bananen=7,PuzzleStack5=1");
        using Engine engine = _content.NewEngine(prefs);
        engine.LoadSceneNow("TwoCopies");
        var foods = engine.AllComponents.OfType<FoodStack>().ToList();
        var puzzles = engine.AllComponents.OfType<AllAnimalsPuzzleStack>().ToList();

        // Before the set-up: a save would put never-loaded values over the stored ones.
        foods[0].AddFoodtoEule(FoodType.Honig);
        foods[0].EatFood(null);
        puzzles[0].SavePuzzelFound(9);
        // -1 lies outside the slot values 0, 1 and 2, so a record that is not ready can be told
        // from an empty slot. Slot 5 is stored as 1, yet it is not reported before the set-up.
        Assert.Equal(-1, puzzles[0].getPuzzleNr());
        Assert.Equal(-1, puzzles[0].getPuzzleNRValue(5));
        Assert.Equal(0, prefs.FlushCount);
        // One line for each of the three changing calls; the two reads answer -1 without adding
        // one.
        Assert.Equal(3, engine.Log.Lines.Count(l => l.Contains("ignored", StringComparison.Ordinal)));

        engine.RunFrame(Frame);
        // Taken after the frame, because the reader in TwoCopies delivers in its set-up and that
        // call flushes. The calls that follow go to index 1, the copy destroyed in this frame.
        int flushes = prefs.FlushCount;
        foods[1].AddFoodtoStack(FoodType.Honig);
        foods[1].EulenDeliverAllFood();
        puzzles[1].SavePuzzleDisplayed(5);

        Assert.Equal(flushes, prefs.FlushCount);
        Assert.Equal(-1, puzzles[1].getPuzzleNRValue(5));
        // Displaying would have turned slot 5 into 2, and the find refused before the set-up would
        // have turned slot 9 into 1.
        Assert.Equal(1, puzzles[0].getPuzzleNRValue(5));
        Assert.Equal(0, puzzles[0].getPuzzleNRValue(9));
        Assert.Equal("7/1/2/2 | 0/0/0/0", RecordsContent.Counts(foods[0]));
        // Only Bananen was stored at first; the reader's delivery saved all eight counts, so no
        // "-" shows up.
        Assert.Equal("7/1/2/2 | 0/0/0/0", RecordsContent.StoredCounts(RecordsContent.Written(prefs).Ints));
    }

    /// <summary>
    /// Both engines are alive at once, so state shared across the process would show: the second
    /// must still load its own 6 Bananen and slot 2, and the first must keep 5 and slot 1.
    /// </summary>
    [Fact]
    public void Each_run_of_the_app_has_its_own_class_wide_flags()
    {
        using Engine first = _content.Started(RecordsContent.Store("Bananen=5,PuzzleStack1=1"), "Records");
        using Engine second = _content.Started(RecordsContent.Store("Bananen=6,PuzzleStack2=2"), "ReaderFirst");

        Assert.True(RecordsContent.Food(first).FoodStackInitDone);
        Assert.True(RecordsContent.Puzzles(first).AllAnimalsPuzzleStackDone);
        RecordReader reader = second.FindComponent<RecordReader>()!;
        Assert.Equal("6/1/2/2 | 0/0/0/0", reader.seenCounts);
        Assert.Equal("2=2", reader.seenSlots);
        Assert.Equal(5, RecordsContent.Food(first).Bananen);
        Assert.Equal(1, RecordsContent.Puzzles(first).getPuzzleNRValue(1));
        Assert.Equal(0, RecordsContent.Puzzles(first).getPuzzleNRValue(2));
    }

    [Fact]
    public void The_StateDump_shows_the_record_fields_but_no_class_wide_flag()
    {
        using Engine engine = _content.Started(RecordsContent.Store("PuzzleStack2=1,Honig=5,SteakOnEule=-1"), "Records");

        using var dump = JsonDocument.Parse(StateDump.Write(engine, 1));
        JsonElement food = DumpedComponent(dump, "FoodStack", "FoodStack", out bool foodPersistent);
        JsonElement puzzles = DumpedComponent(dump, "AllAnimalsPuzzleStack", "AllAnimalsPuzzleStack", out bool puzzlesPersistent);

        Assert.True(foodPersistent);
        Assert.True(puzzlesPersistent);
        // Compared as a whole list, so an extra field such as FoodStackInitDone would fail.
        // Bananen, Hammel and Steak show their defaults 3, 1 and 2, while Honig and SteakOnEule
        // come from the store.
        Assert.Equal(
            ["Bananen:3", "Hammel:1", "Steak:2", "Honig:5", "BananenOnEule:0", "HammelOnEule:0", "SteakOnEule:-1", "HonigOnEule:0"],
            food.EnumerateObject().Select(p => $"{p.Name}:{p.Value.GetRawText()}"));
        Assert.Equal(["puzzelObjStack"], puzzles.EnumerateObject().Select(p => p.Name));
        int[] slots = puzzles.GetProperty("puzzelObjStack").EnumerateArray().Select(v => v.GetInt32()).ToArray();
        // The dump lists all 50 slots, zeros included.
        Assert.Equal(Enumerable.Range(0, 50).Select(n => n == 2 ? 1 : 0), slots);
    }

    /// <summary>The dumped fields of the component of that class on the object at that path.</summary>
    internal static JsonElement DumpedComponent(JsonDocument dump, string path, string type, out bool persistent)
    {
        // Returns the first match of both path and class; an object with the right path but
        // without the component is passed over. A component that is not found throws, so callers
        // get no empty result to handle. The returned element reads from the dump document, which
        // must stay undisposed as long as the element is used.
        foreach (JsonElement o in dump.RootElement.GetProperty("objects").EnumerateArray())
        {
            if (o.GetProperty("path").GetString() != path)
            {
                continue;
            }
            persistent = o.GetProperty("persistent").GetBoolean();
            foreach (JsonElement c in o.GetProperty("components").EnumerateArray())
            {
                if (c.GetProperty("type").GetString() == type)
                {
                    return c.GetProperty("fields");
                }
            }
        }
        throw new Xunit.Sdk.XunitException($"no {type} on \"{path}\" in the dump");
    }
}
