using System.Numerics;
using System.Reflection;
using System.Text;
using OwlPuzzle.Menu;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Animation;
using OwlPuzzle.Platform.Physics;
using OwlPuzzle.Records;
using OwlPuzzle.Tests.Support;
using static OwlPuzzle.Tests.Menu.MenuContent;

namespace OwlPuzzle.Tests.Menu;

public sealed class FoodDeliveryTests : IDisposable
{
    private readonly TestContent _content = new TestContent().WithMenuContent();

    // Slot n of a pile lies n × 20 units to the right of the pile. The banana pile has slots 1 to 10 and a
    // second, later slot named "2"; the honey pile has slots 1 to 6 but slot 5 lies at the world origin;
    // the meat pile has slots 1 to 8.
    private static readonly Vector3 BananaPile = new(-300, -200, 0);
    private static readonly Vector3 HoneyPile = new(0, -300, 0);
    private static readonly Vector3 MeatPile = new(300, -200, 0);
    private static readonly Vector3 BananaOwls = new(-400, 300, 0);
    private static readonly Vector3 MeatOwls = new(400, 300, 0);

    public FoodDeliveryTests()
    {
        _content
            .With("scenes/Deliver.json", Scene(honeyOwls: true))
            .With("scenes/NoHoneyOwls.json", Scene(honeyOwls: false))
            .With("scenes/NoStock.json", $$"""
                {"objects": [{{CameraObject}}, {"name": "Spawner", "components": [{"component": "FoodSpawner"}]}]}
                """);
    }

    public void Dispose() => _content.Dispose();

    private static string Slots(int count, Func<int, Vector3>? at = null)
    {
        var s = new StringBuilder();
        for (int n = 1; n <= count; n++)
        {
            Vector3 p = at?.Invoke(n) ?? new Vector3(20 * n, 0, 0);
            s.Append($$"""{"name": "{{n}}", "position": [{{p.X}}, {{p.Y}}, {{p.Z}}]},""");
        }
        return s.ToString();
    }

    private static string Scene(bool honeyOwls)
    {
        string honeyGroup = honeyOwls ? ", \"HonigEulenSpawnPoints\": \"Owls/Honig\"" : "";
        return $$"""
            {"gravity": [0, 0, 0], "objects": [
              {{CameraObject}},
              {{RecordObjects}},
              {"name": "Piles", "children": [
                {"name": "Bananen", "position": [{{BananaPile.X}}, {{BananaPile.Y}}, 0],
                 "children": [{{Slots(10)}} {"name": "2", "position": [0, 77, 0]}]},
                {"name": "Honig", "position": [{{HoneyPile.X}}, {{HoneyPile.Y}}, 0],
                 "children": [{{Slots(6, n => n == 5 ? new Vector3(0, 300, 0) : new Vector3(20 * n, 0, 0))}}]},
                {"name": "Fleisch", "position": [{{MeatPile.X}}, {{MeatPile.Y}}, 0], "children": [{{Slots(8)}}]}]},
              {"name": "Owls", "children": [
                {"name": "Bananen", "position": [{{BananaOwls.X}}, {{BananaOwls.Y}}, 0],
                 "children": [{"name": "a", "position": [0, 0, 0]}, {"name": "b", "position": [0, 100, 0]}]},
                {"name": "Honig", "position": [0, 300, 0], "children": [{"name": "a"}]},
                {"name": "Fleisch", "position": [{{MeatOwls.X}}, {{MeatOwls.Y}}, 0], "children": [{"name": "a"}]}]},
              {"name": "Spawner", "components": [{"component": "FoodSpawner",
                 "HonigStack": "Piles/Honig", "BananenStack": "Piles/Bananen", "FleischStack": "Piles/Fleisch",
                 "BananenEulenSpawnPoints": "Owls/Bananen", "FleischEulenSpawnPoints": "Owls/Fleisch"{{honeyGroup}}}]}
            ]}
            """;
    }

    private static PreferencesStore Stock(int bananen = 0, int honig = 0, int hammel = 0, int steak = 0,
        int bananenOnEule = 0, int honigOnEule = 0, int hammelOnEule = 0, int steakOnEule = 0)
    {
        PreferencesStore prefs = PreferencesStore.InMemory();
        prefs.SetInt("Bananen", bananen);
        prefs.SetInt("Honig", honig);
        prefs.SetInt("Hammel", hammel);
        prefs.SetInt("Steak", steak);
        prefs.SetInt("BananenOnEule", bananenOnEule);
        prefs.SetInt("HonigOnEule", honigOnEule);
        prefs.SetInt("HammelOnEule", hammelOnEule);
        prefs.SetInt("SteakOnEule", steakOnEule);
        return prefs;
    }

    private static Vector3 Slot(Vector3 pile, int n) => pile + new Vector3(20 * n, 0, 0);

    private static List<GameObject> Food(Engine e)
    {
        var all = new List<GameObject>();
        e.FindAllWithTag("Food", all);
        return all;
    }

    /// <summary>The food lying on a pile, as "kind@slot" in slot order; "kind@?" for one lying elsewhere.</summary>
    private static string Pile(Engine e, Vector3 pile, int slots)
    {
        var found = new List<(int Slot, string Kind)>();
        foreach (GameObject f in Food(e))
        {
            for (int n = 0; n <= slots + 5; n++)
            {
                Vector3 where = n == 0 ? pile + new Vector3(0, 77, 0) : Slot(pile, n);
                if (Vector3.Distance(f.Position, where) < 0.01f)
                {
                    found.Add((n, f.LayerName));
                }
            }
        }
        found.Sort();
        return string.Join(" ", found.ConvertAll(x => $"{x.Kind}@{(x.Slot == 0 ? "2b" : x.Slot)}"));
    }

    private static List<FoodEuleFlyMainMenu> Owls(Engine e)
    {
        var owls = new List<FoodEuleFlyMainMenu>();
        foreach (GameObject root in e.Roots)
        {
            if (root.GetComponent<FoodEuleFlyMainMenu>() is { } owl)
            {
                owls.Add(owl);
            }
        }
        return owls;
    }

    private static T Private<T>(FoodEuleFlyMainMenu owl, string field) =>
        (T)typeof(FoodEuleFlyMainMenu).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(owl)!;

    [Theory]
    [InlineData(3, 0, 0, 0, "Bananen@1 Bananen@2 Bananen@3", "", "")]
    [InlineData(0, 2, 0, 0, "", "Honig@1 Honig@2", "")]
    [InlineData(0, 6, 0, 0, "", "Honig@1 Honig@2 Honig@3 Honig@4 Honig@6", "")]          // slot 5 at the origin
    [InlineData(12, 7, 0, 0, "Bananen@1 Bananen@2 Bananen@3 Bananen@4 Bananen@5 Bananen@6 Bananen@7 Bananen@8 Bananen@9 Bananen@10",
        "Honig@1 Honig@2 Honig@3 Honig@4 Honig@6", "")]                                     // no slots 11, 12 and 7
    [InlineData(0, 0, 2, 0, "", "", "Hammel@1 Hammel@2")]
    [InlineData(0, 0, 0, 3, "", "", "Steak@1 Steak@2 Steak@3")]
    [InlineData(0, 0, 0, 0, "", "", "")]
    public void Stock_is_laid_out_on_slots_1_up_to_its_count(int bananen, int honig, int hammel, int steak,
        string bananas, string honey, string meat)
    {
        Engine e = _content.Open("Deliver", Stock(bananen, honig, hammel, steak));
        // Slot 2 of the banana pile is its first child named "2", never the later one.
        Assert.Equal(bananas, Pile(e, BananaPile, 10));
        Assert.Equal(honey, Pile(e, HoneyPile, 6));
        Assert.Equal(meat, Pile(e, MeatPile, 8));
        Assert.Equal($"{bananas} {honey} {meat}".Split(' ', StringSplitOptions.RemoveEmptyEntries).Length, Food(e).Count);
        Assert.Empty(Owls(e));
        foreach (GameObject f in Food(e))
        {
            Assert.True(f.GetComponent<Rigidbody>()!.useGravity);
        }
    }

    [Fact]
    public void One_mutton_and_two_steaks_always_fill_slots_1_to_3_with_the_mutton_on_slot_1_half_the_time()
    {
        var muttonOn = new int[4];
        const int runs = 200;
        for (ulong seed = 1; seed <= runs; seed++)
        {
            Engine e = _content.Open("Deliver", Stock(hammel: 1, steak: 2), seed);
            string meat = Pile(e, MeatPile, 8);
            string[] items = meat.Split(' ');
            Assert.Equal(3, items.Length);
            Assert.Equal(["@1", "@2", "@3"], Array.ConvertAll(items, i => i[i.IndexOf('@')..]));
            int mutton = Array.FindIndex(items, i => i.StartsWith("Hammel", StringComparison.Ordinal));
            Assert.Equal(2, Array.FindAll(items, i => i.StartsWith("Steak", StringComparison.Ordinal)).Length);
            muttonOn[mutton + 1]++;
        }
        // Binomial spreads: about 100 ± 7 on slot 1 and 50 ± 6 on each of slots 2 and 3.
        Assert.InRange(muttonOn[1], 75, 125);
        Assert.InRange(muttonOn[2], 30, 70);
        Assert.InRange(muttonOn[3], 30, 70);
    }

    [Fact]
    public void Owls_take_the_slots_after_the_stock_and_the_on_owl_counts_are_in_the_stock_and_saved_at_once()
    {
        PreferencesStore prefs = Stock(bananen: 3, hammel: 1, steak: 2, bananenOnEule: 2, hammelOnEule: 1, steakOnEule: 2, honigOnEule: 1);
        Engine e = _content.Open("Deliver", prefs);
        var targets = new List<string>();
        foreach (FoodEuleFlyMainMenu owl in Owls(e))
        {
            GameObject item = owl.FoodToDrop!;
            // Items of two owls that start at the same point push each other apart a little.
            Assert.True(Vector3.Distance(owl.GameObject.Position, item.Position) < 2f, $"item at {item.Position}");
            Assert.False(item.GetComponent<Rigidbody>()!.useGravity);
            Assert.False(owl.FoodIsDropt);
            Vector3 start = owl.GameObject.Position;
            Assert.True(start == BananaOwls || start == BananaOwls + new Vector3(0, 100, 0) || start == MeatOwls || start == new Vector3(0, 300, 0),
                $"owl starts at {start}");
            Assert.Equal(start, Private<Vector3>(owl, "StartPostionen"));
            Vector3 pile = item.LayerName switch { "Bananen" => BananaPile, "Honig" => HoneyPile, _ => MeatPile };
            int slot = (int)MathF.Round((owl.TargetPosition.X - pile.X) / 20f);
            Assert.Equal(Slot(pile, slot) + new Vector3(0, 50, 0), owl.TargetPosition);
            targets.Add($"{item.LayerName}@{slot}");
        }
        targets.Sort(StringComparer.Ordinal);
        Assert.Equal(["Bananen@4", "Bananen@5", "Hammel@4", "Honig@1", "Steak@5", "Steak@6"], targets);

        FoodStack stock = e.FindComponent<FoodStack>()!;
        Assert.Equal((5, 2, 4, 1), (stock.Bananen, stock.Hammel, stock.Steak, stock.Honig));
        Assert.Equal((0, 0, 0, 0), (stock.BananenOnEule, stock.HammelOnEule, stock.SteakOnEule, stock.HonigOnEule));
        Assert.Equal((5, 2, 4, 1, 0, 0), (prefs.GetInt("Bananen", -1), prefs.GetInt("Hammel", -1), prefs.GetInt("Steak", -1),
            prefs.GetInt("Honig", -1), prefs.GetInt("BananenOnEule", -1), prefs.GetInt("SteakOnEule", -1)));
    }

    [Fact]
    public void Without_a_spawn_point_group_a_delivery_brings_no_owl_but_still_counts_and_a_missing_slot_sends_the_owl_to_50_above_the_origin()
    {
        PreferencesStore prefs = Stock(bananen: 9, honigOnEule: 2, bananenOnEule: 2);
        Engine e = _content.Open("NoHoneyOwls", prefs);
        List<FoodEuleFlyMainMenu> owls = Owls(e);
        Assert.Equal(2, owls.Count);
        Assert.All(owls, o => Assert.Equal("Bananen", o.FoodToDrop!.LayerName));
        Assert.Contains(owls, o => o.TargetPosition == Slot(BananaPile, 10) + new Vector3(0, 50, 0));
        Assert.Contains(owls, o => o.TargetPosition == new Vector3(0, 50, 0));   // slot 11 does not exist
        Assert.Equal(9 + 2, Food(e).Count);
        Assert.Equal(2, prefs.GetInt("Honig", -1));
        Assert.Equal(0, prefs.GetInt("HonigOnEule", -1));
    }

    [Fact]
    public void Without_the_food_record_nothing_is_laid_out_and_the_counts_stay()
    {
        PreferencesStore prefs = Stock(bananen: 3, bananenOnEule: 2);
        Engine e = _content.Open("NoStock", prefs);
        e.Frames(5);
        Assert.Empty(Food(e));
        Assert.Empty(Owls(e));
        Assert.Equal(2, prefs.GetInt("BananenOnEule", -1));
    }
}
