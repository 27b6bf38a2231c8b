/*
 * Checks how AllAnimalsPuzzleStack loads fifty numbered slots from preferences, draws random
 * missing pieces and saves single slots. A slot at 0 counts as missing; any other value takes it
 * out of the draw. Each test writes the stored slots as short text, starts an engine on that
 * store, fetches the component from the engine and compares its answers with the store. Draws
 * depend on the engine's seed, so the tests that predict or collect them pass a fixed one.
 */
using System.Globalization;
using OwlPuzzle.Platform;
using OwlPuzzle.Records;

namespace OwlPuzzle.Tests.Records;

public sealed class AllAnimalsPuzzleStackTests : IClassFixture<RecordsContent>
{
    private readonly RecordsContent _content;

    public AllAnimalsPuzzleStackTests(RecordsContent content) => _content = content;

    [Fact]
    public void First_launch_has_the_starting_food_and_every_piece_missing()
    {
        PreferencesStore prefs = RecordsContent.Store("");
        using Engine engine = _content.Started(prefs, seed: 12345);
        AllAnimalsPuzzleStack puzzles = RecordsContent.Puzzles(engine);

        Assert.Equal("3/1/2/2 | 0/0/0/0", RecordsContent.Counts(RecordsContent.Food(engine)));
        Assert.Equal(Enumerable.Repeat(0, 50), puzzles.puzzelObjStack!);
        // Loading must not write defaults back: the fifty zeros exist in the component while the
        // store stays empty.
        Assert.Empty(prefs.Ints);

        // The set drops repeats, so 2000 draws over 50 slots must hit each number at least once; a
        // -1 or a number above 49 would also break the equality.
        var offered = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            offered.Add(puzzles.getPuzzleNr());
        }
        Assert.Equal(Enumerable.Range(0, 50), offered.Order());
    }

    [Theory]
    // stored slots ("n=value"; the others are not stored), slot numbers still offered
    [InlineData("", "0-49")]
    [InlineData("@1", "")]
    [InlineData("@2", "")]
    [InlineData("@1,3=2,4=7,5=-1,6=255", "")]
    [InlineData("@2,49=0", "49")]
    [InlineData("@1,0=0,17=0,18=2", "0,17")]
    [InlineData("0=1,1=2,2=3,3=-5,48=1", "4-47,49")]
    public void Each_getPuzzleNr_draws_among_the_missing_pieces_in_ascending_order(string stored, string missing)
    {
        // For example "0=1,1=2,2=3,3=-5,48=1" leaves 45 candidates, 4 to 47 and 49, as negative
        // values and values above 2 also count as not missing.
        PreferencesStore prefs = RecordsContent.Store(Slots(stored));
        using Engine engine = _content.Started(prefs, seed: 77);
        AllAnimalsPuzzleStack puzzles = RecordsContent.Puzzles(engine);
        List<int> zeros = Numbers(missing);

        // The same seed drawn the same way: index Range(0, count) into the ascending list; nothing drawn
        // when no piece is missing.
        var replica = new RandomSource(77);
        for (int i = 0; i < 200; i++)
        {
            int expected = zeros.Count == 0 ? -1 : zeros[replica.Range(0, zeros.Count)];
            Assert.Equal(expected, puzzles.getPuzzleNr());
        }
        // Equal next values show that both generators advanced equally far. An extra draw per
        // call, a draw with nothing missing, or one taken from this generator during start-up
        // would shift them apart.
        Assert.Equal(replica.NextUInt(), engine.Random.NextUInt());
    }

    [Theory]
    // stored value of slot 7 (null: not stored), call, slot 7 after
    [InlineData(null, "found", 1)]
    [InlineData(null, "displayed", 2)]
    [InlineData(2, "found", 1)]
    [InlineData(1, "displayed", 2)]
    [InlineData(9, "found", 1)]
    [InlineData(-3, "displayed", 2)]
    public void Saves_write_the_one_slot_through_to_the_store(int? stored, string call, int after)
    {
        PreferencesStore prefs = _content.StoreFile(stored.HasValue ? $"PuzzleStack7={stored}" : "");
        using Engine engine = _content.Started(prefs);
        AllAnimalsPuzzleStack puzzles = RecordsContent.Puzzles(engine);
        // Loading keeps odd values such as 9 and -3 as they are; an absent key reads as 0.
        Assert.Equal(stored ?? 0, puzzles.getPuzzleNRValue(7));

        if (call == "found")
        {
            puzzles.SavePuzzelFound(7);
        }
        else
        {
            puzzles.SavePuzzleDisplayed(7);
        }

        Assert.Equal(after, puzzles.getPuzzleNRValue(7));
        Assert.Equal(1, prefs.FlushCount);
        IReadOnlyDictionary<string, int> file = RecordsContent.Written(prefs).Ints;
        // The file holds this one key alone, so a save must not write out the other 49 slots. A
        // displayed piece saved as found goes from 2 back to 1.
        Assert.Equal(new[] { KeyValuePair.Create("PuzzleStack7", after) }, file);
        // The piece is no longer offered.
        for (int i = 0; i < 300; i++)
        {
            Assert.NotEqual(7, puzzles.getPuzzleNr());
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(50)]
    [InlineData(51)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void A_slot_number_out_of_range_changes_and_stores_nothing(int nr)
    {
        PreferencesStore prefs = _content.StoreFile("PuzzleStack0=2,PuzzleStack49=1");
        using Engine engine = _content.Started(prefs);
        AllAnimalsPuzzleStack puzzles = RecordsContent.Puzzles(engine);
        // The copy is needed because comparing the live collection with itself would hide a
        // change.
        int[] before = puzzles.puzzelObjStack!.ToArray();

        puzzles.SavePuzzelFound(nr);
        puzzles.SavePuzzleDisplayed(nr);

        // Here -1 is the answer for a number outside 0 to 49, not a stored value.
        Assert.Equal(-1, puzzles.getPuzzleNRValue(nr));
        Assert.Equal(before, puzzles.puzzelObjStack!);
        Assert.Equal(50, puzzles.puzzelObjStack!.Count);
        Assert.Equal(0, prefs.FlushCount);
        Assert.Equal(2, prefs.Ints.Count);
    }

    [Fact]
    public void Slot_values_load_under_their_decimal_keys()
    {
        var stored = new List<string>();
        for (int n = 0; n < 50; n++)
        {
            // Distinct values expose mixed-up slots: slot 12 must read 112, and sorting keys as
            // text, with 10 before 2, would fail.
            stored.Add($"PuzzleStack{n}={100 + n}");
        }
        using Engine engine = _content.Started(RecordsContent.Store(string.Join(",", stored)));
        AllAnimalsPuzzleStack puzzles = RecordsContent.Puzzles(engine);

        for (int n = 0; n < 50; n++)
        {
            Assert.Equal(100 + n, puzzles.getPuzzleNRValue(n));
        }
    }

    /// <summary>"@v" first sets all fifty slots to v; "n=v" sets slot n.</summary>
    private static string Slots(string text)
    {
        var slots = new Dictionary<int, int>();
        foreach (string item in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (item.StartsWith('@'))
            {
                for (int n = 0; n < 50; n++)
                {
                    slots[n] = int.Parse(item[1..], CultureInfo.InvariantCulture);
                }
                continue;
            }
            string[] kv = item.Split('=');
            slots[int.Parse(kv[0], CultureInfo.InvariantCulture)] = int.Parse(kv[1], CultureInfo.InvariantCulture);
        }
        return string.Join(",", slots.Select(s => $"PuzzleStack{s.Key}={s.Value}"));
    }

    /// <summary>"4-47,49" → 4, 5, …, 47, 49.</summary>
    private static List<int> Numbers(string text)
    {
        var list = new List<int>();
        foreach (string item in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // A lone number such as "49" yields one part and becomes the range 49 to 49. Items
            // must be written in ascending order, since the draw test indexes into this list;
            // empty text gives an empty list, for which that test expects -1.
            string[] range = item.Split('-');
            int from = int.Parse(range[0], CultureInfo.InvariantCulture);
            int to = range.Length > 1 ? int.Parse(range[1], CultureInfo.InvariantCulture) : from;
            for (int n = from; n <= to; n++)
            {
                list.Add(n);
            }
        }
        return list;
    }
}
