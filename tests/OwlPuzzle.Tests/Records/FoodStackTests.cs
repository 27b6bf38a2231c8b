using OwlPuzzle.Platform;
using OwlPuzzle.Records;

namespace OwlPuzzle.Tests.Records;

public sealed class FoodStackTests : IClassFixture<RecordsContent>
{
    private readonly RecordsContent _content;

    public FoodStackTests(RecordsContent content) => _content = content;

    [Theory]
    // stored before the run, counts after the set-up, store after the set-up
    [InlineData("", "3/1/2/2 | 0/0/0/0", "-/-/-/- | -/-/-/-")]
    [InlineData("Bananen=7,Hammel=0,Steak=5,Honig=9,BananenOnEule=1,HammelOnEule=2,SteakOnEule=3,HonigOnEule=4",
        "7/0/5/9 | 1/2/3/4", "7/0/5/9 | 1/2/3/4")]
    [InlineData("Steak=8,HammelOnEule=1", "3/1/8/2 | 0/1/0/0", "-/-/8/- | -/1/-/-")]
    // a stock below 0 is read as it is and held as 0; the store keeps it until the next save
    [InlineData("Bananen=-2", "0/1/2/2 | 0/0/0/0", "-2/-/-/- | -/-/-/-")]
    [InlineData("Bananen=-2,Hammel=-1,Steak=-7,Honig=-2", "0/0/0/0 | 0/0/0/0", "-2/-1/-7/-2 | -/-/-/-")]
    // counts on the owls are never clamped
    [InlineData("BananenOnEule=-2,HammelOnEule=-1,SteakOnEule=-3,HonigOnEule=-4", "3/1/2/2 | -2/-1/-3/-4", "-/-/-/- | -2/-1/-3/-4")]
    public void Setup_loads_the_store_and_holds_negative_stock_as_zero(string stored, string counts, string storedAfter)
    {
        PreferencesStore prefs = _content.StoreFile(stored);
        using Engine engine = _content.Started(prefs);
        FoodStack food = RecordsContent.Food(engine);

        Assert.Equal(counts, RecordsContent.Counts(food));
        Assert.Equal(storedAfter, RecordsContent.StoredCounts(prefs.Ints));
        Assert.Equal(0, prefs.FlushCount);
        Assert.True(food.FoodStackInitDone);
        Assert.True(food.GameObject.Persistent);

        // The next save brings the held values to the store.
        food.Save();
        Assert.Equal(counts, RecordsContent.StoredCounts(RecordsContent.Written(prefs).Ints));
    }

    [Theory]
    // stored before, calls in order, counts after
    [InlineData("", "eule Banannen", "3/1/2/2 | 1/0/0/0")]
    [InlineData("", "eule Hammel; eule Hammel; eule Steak; eule Honig", "3/1/2/2 | 0/2/1/1")]
    [InlineData("", "stack Banannen", "4/1/2/2 | -1/0/0/0")]
    [InlineData("", "stack Hammel; stack Hammel", "3/3/2/2 | 0/-2/0/0")]
    [InlineData("", "stack Steak", "3/1/3/2 | 0/0/-1/0")]
    [InlineData("", "stack Honig", "3/1/2/3 | 0/0/0/-1")]
    // delivering adds a count below 0 back: what went to the stock early is taken from it again
    [InlineData("", "stack Banannen; stack Honig; stack Honig; deliver", "3/1/2/2 | 0/0/0/0")]
    [InlineData("", "eule Banannen; eule Banannen; eule Hammel; stack Steak; deliver", "5/2/2/2 | 0/0/0/0")]
    // a count below 0 on the way takes from the stock, but never below 0
    [InlineData("Bananen=1,HonigOnEule=4,SteakOnEule=-3", "deliver", "1/1/0/6 | 0/0/0/0")]
    [InlineData("Honig=2,HonigOnEule=-3", "deliver", "3/1/2/0 | 0/0/0/0")]
    [InlineData("Bananen=0,Hammel=0,Steak=0,Honig=0,BananenOnEule=-1,HammelOnEule=-2147483648,SteakOnEule=-5,HonigOnEule=-1",
        "deliver", "0/0/0/0 | 0/0/0/0")]
    // counts at the ends of the integers stay there instead of wrapping around
    [InlineData("Bananen=2147483647,BananenOnEule=5", "deliver", "2147483647/1/2/2 | 0/0/0/0")]
    [InlineData("Honig=2147483647", "stack Honig", "3/1/2/2147483647 | 0/0/0/-1")]
    [InlineData("HonigOnEule=2147483647", "eule Honig; deliver", "3/1/2/2147483647 | 0/0/0/0")]
    [InlineData("SteakOnEule=-2147483648", "stack Steak", "3/1/3/2 | 0/0/-2147483648/0")]
    [InlineData("", "eule Honig; stack Honig", "3/1/2/3 | 0/0/0/0")]
    // nFoodType and values outside the enum change nothing
    [InlineData("", "eule nFoodType; stack nFoodType; eule -1; stack -1; eule 99; stack 99", "3/1/2/2 | 0/0/0/0")]
    public void Owls_carry_food_to_the_stock(string stored, string calls, string counts)
    {
        PreferencesStore prefs = _content.StoreFile(stored);
        using Engine engine = _content.Started(prefs);
        FoodStack food = RecordsContent.Food(engine);
        string[] steps = calls.Split(';', StringSplitOptions.TrimEntries);

        foreach (string step in steps)
        {
            string[] parts = step.Split(' ');
            int flushes = prefs.FlushCount;
            switch (parts[0])
            {
                case "eule":
                    food.AddFoodtoEule(Enum.Parse<FoodType>(parts[1]));
                    break;
                case "stack":
                    food.AddFoodtoStack(Enum.Parse<FoodType>(parts[1]));
                    break;
                default:
                    food.EulenDeliverAllFood();
                    break;
            }
            // Every call saves, whether or not it changed anything, and the file holds it on return.
            Assert.Equal(flushes + 1, prefs.FlushCount);
            Assert.Equal(RecordsContent.Counts(food), RecordsContent.StoredCounts(RecordsContent.Written(prefs).Ints));
        }
        Assert.Equal(counts, RecordsContent.Counts(food));
        Assert.Empty(engine.Log.Lines);
    }

    [Theory]
    // stored before, layer of the eaten object (null: no object), counts after
    [InlineData("", "Honig", "3/1/2/1 | 0/0/0/0")]
    [InlineData("", "Bananen", "2/1/2/2 | 0/0/0/0")]
    [InlineData("", "Hammel", "3/0/2/2 | 0/0/0/0")]
    [InlineData("", "Steak", "3/1/1/2 | 0/0/0/0")]
    // never below 0
    [InlineData("Honig=0", "Honig", "3/1/2/0 | 0/0/0/0")]
    [InlineData("Hammel=0,HammelOnEule=2", "Hammel", "3/0/2/2 | 0/2/0/0")]
    [InlineData("Steak=-4", "Steak", "3/1/0/2 | 0/0/0/0")]
    // other layers change nothing (and still save)
    [InlineData("", "Default", "3/1/2/2 | 0/0/0/0")]
    [InlineData("", "Food", "3/1/2/2 | 0/0/0/0")]
    [InlineData("", "Owl", "3/1/2/2 | 0/0/0/0")]
    [InlineData("Bananen=5", null, "5/1/2/2 | 0/0/0/0")]
    public void EatFood_takes_the_kind_by_layer_and_always_saves(string stored, string? layer, string counts)
    {
        PreferencesStore prefs = _content.StoreFile(stored);
        using Engine engine = _content.Started(prefs);
        FoodStack food = RecordsContent.Food(engine);
        GameObject? eaten = null;
        if (layer != null)
        {
            eaten = engine.CreateObject("Snack");
            eaten.LayerName = layer;
        }
        int flushes = prefs.FlushCount;

        food.EatFood(eaten);

        Assert.Equal(counts, RecordsContent.Counts(food));
        Assert.Equal(flushes + 1, prefs.FlushCount);
        Assert.Equal(counts, RecordsContent.StoredCounts(RecordsContent.Written(prefs).Ints));
    }
}
