/*
 * Checks that changes to the records reach the store file and come back in a later run. The first
 * test makes one call on a running engine, waits for the writer and parses the JSON file itself,
 * since the file may lag behind the call until WaitForPendingWrites returns. The second runs the
 * app twice through Runner over the same store file and compares the state dumps.
 */
using System.Text.Json;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Records;

namespace OwlPuzzle.Tests.Records;

/// <summary>The records' saves are handed to the store writer by the call itself, so they are in the file once
/// the writer is done, and the next run of the app finds them.</summary>
public sealed class RecordsStoreFileTests : IClassFixture<RecordsContent>
{
    private readonly RecordsContent _content;

    public RecordsStoreFileTests(RecordsContent content) => _content = content;

    /// <summary>
    /// A food call saves all eight counts, changed or not, and a puzzle call just its own slot.
    /// From the defaults 3/1/2/2 with nothing on the owls, "stack Hammel" gives Hammel 1 + 1 = 2
    /// and HammelOnEule 0 - 1 = -1, so an owl's count may drop below zero. The keys stand in name
    /// order because the order in the file is compared too.
    /// </summary>
    [Theory]
    [InlineData("eule Honig", "Bananen=3,BananenOnEule=0,Hammel=1,HammelOnEule=0,Honig=2,HonigOnEule=1,Steak=2,SteakOnEule=0")]
    [InlineData("stack Hammel", "Bananen=3,BananenOnEule=0,Hammel=2,HammelOnEule=-1,Honig=2,HonigOnEule=0,Steak=2,SteakOnEule=0")]
    [InlineData("deliver", "Bananen=3,BananenOnEule=0,Hammel=1,HammelOnEule=0,Honig=2,HonigOnEule=0,Steak=2,SteakOnEule=0")]
    [InlineData("eat Steak", "Bananen=3,BananenOnEule=0,Hammel=1,HammelOnEule=0,Honig=2,HonigOnEule=0,Steak=1,SteakOnEule=0")]
    [InlineData("found 7", "PuzzleStack7=1")]
    [InlineData("found 0", "PuzzleStack0=1")]
    [InlineData("displayed 49", "PuzzleStack49=2")]
    public void Every_save_is_handed_to_the_writer_by_the_call_and_in_the_file_once_it_is_done(string call, string ints)
    {
        PreferencesStore prefs = _content.StoreFile("");
        using Engine engine = _content.Started(prefs);
        FoodStack food = RecordsContent.Food(engine);
        AllAnimalsPuzzleStack puzzles = RecordsContent.Puzzles(engine);
        // Flushing an empty store made no file, and the records' set-up saves nothing, so what the
        // file holds later comes from the one call below.
        Assert.False(File.Exists(prefs.FilePath));
        string[] parts = call.Split(' ');
        int flushes = prefs.FlushCount;

        switch (parts[0])
        {
            case "eule":
                food.AddFoodtoEule(Enum.Parse<FoodType>(parts[1]));
                break;
            case "stack":
                food.AddFoodtoStack(Enum.Parse<FoodType>(parts[1]));
                break;
            case "deliver":
                food.EulenDeliverAllFood();
                break;
            case "eat":
                // EatFood tells the kind of food by the object's layer name; here Steak goes from
                // 2 to 1.
                GameObject snack = engine.CreateObject("Snack");
                snack.LayerName = parts[1];
                food.EatFood(snack);
                break;
            case "found":
                puzzles.SavePuzzelFound(int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
                break;
            default:
                puzzles.SavePuzzleDisplayed(int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
                break;
        }

        // The call flushed: what it saved is with the writer, and the host's wait finds it in the file.
        Assert.Equal(flushes + 1, prefs.FlushCount);
        Assert.True(prefs.WaitForPendingWrites(), $"the store file was not written: {prefs.WriteError}");
        // The file itself, read here and not through the store.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(prefs.FilePath!));
        JsonElement stored = doc.RootElement.GetProperty("ints");
        Assert.Equal(ints, string.Join(",", stored.EnumerateObject().Select(p => $"{p.Name}={p.Value.GetInt32()}")));
    }

    [Fact]
    public void A_second_run_loads_what_the_first_stored()
    {
        string dir = _content.NewFolder();
        string prefsFile = Path.Combine(dir, "prefs.json");

        // There is no store file yet, so the saver meets zeros. A -100 would mean that its set-up
        // did not run.
        JsonElement saver1 = Run(dir, prefsFile, 1, out JsonElement puzzles1, out JsonElement food1);
        Assert.Equal(0, saver1.GetProperty("seenSlot").GetInt32());
        Assert.Equal(0, saver1.GetProperty("seenHonigOnEule").GetInt32());
        Assert.Equal(1, puzzles1.GetProperty("puzzelObjStack")[7].GetInt32());
        Assert.Equal(1, food1.GetProperty("HonigOnEule").GetInt32());

        JsonElement saver2 = Run(dir, prefsFile, 2, out JsonElement puzzles2, out JsonElement food2);
        // The saver notes the values before it changes them, so it sees what the first run left.
        // Finding piece 7 again keeps its slot at 1, while the second Honig makes HonigOnEule 1 +
        // 1 = 2.
        Assert.Equal(1, saver2.GetProperty("seenSlot").GetInt32());
        Assert.Equal(1, saver2.GetProperty("seenHonigOnEule").GetInt32());
        Assert.Equal(1, puzzles2.GetProperty("puzzelObjStack")[7].GetInt32());
        Assert.Equal(2, food2.GetProperty("HonigOnEule").GetInt32());

        using var file = JsonDocument.Parse(File.ReadAllBytes(prefsFile));
        JsonElement ints = file.RootElement.GetProperty("ints");
        Assert.Equal(1, ints.GetProperty("PuzzleStack7").GetInt32());
        Assert.Equal(2, ints.GetProperty("HonigOnEule").GetInt32());
        // Neither run changes Bananen; the default is in the file because a food save writes every
        // count.
        Assert.Equal(3, ints.GetProperty("Bananen").GetInt32());
    }

    /// <summary>
    /// Runs the app in this process for three frames of the Saver scene and returns the saver's
    /// dumped fields. The state passes from run to run through prefsFile; n just keeps the dump
    /// files apart.
    /// </summary>
    private JsonElement Run(string dir, string prefsFile, int n, out JsonElement puzzles, out JsonElement food)
    {
        string dumpFile = Path.Combine(dir, $"dump{n}.json");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Runner.Run(
            ["--headless", "--frames", "3", "--seed", "1", "--scene", "Saver", "--prefs", prefsFile, "--dump", dumpFile],
            stdout, stderr, null, _content.Root);
        // Checked before the exit code, so a failed run shows its error text.
        Assert.Equal("", stderr.ToString());
        Assert.Equal(0, code);
        // Not disposed, because the three elements handed back still read from this document.
        var dump = JsonDocument.Parse(File.ReadAllText(dumpFile));
        puzzles = RecordsSceneTests.DumpedComponent(dump, "AllAnimalsPuzzleStack", "AllAnimalsPuzzleStack", out _);
        food = RecordsSceneTests.DumpedComponent(dump, "FoodStack", "FoodStack", out _);
        return RecordsSceneTests.DumpedComponent(dump, "Saver", "RecordSaver", out _);
    }
}
