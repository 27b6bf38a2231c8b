/*
 * Runs the main menu's food delivery in small scenes written as JSON and checks how stored counts
 * become food on piles and owls that bring more. The constructor registers the scenes; a test then
 * fills a preferences store through Stock or Counts, opens a scene with it, and in some tests
 * advances frames by hand. Food, Pile and Owls read the outcome back from the engine as tagged
 * objects, positions and components. Expected positions rest on the pile constants, from which
 * both the scene text and Slot are built, so the two must change together. Non-public state of the
 * owls is reached by reflection, which ties the tests to those member names.
 */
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
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so scenes registered here are
    /// not shared between cases, and Dispose releases them afterwards.
    /// </summary>
    private readonly TestContent _content = new TestContent().WithMenuContent();

    // Slot n of a pile lies n × 20 units to the right of the pile. The banana pile has slots 1 to 10 and a
    // second, later slot named "2"; the honey pile has slots 1 to 6 but slot 5 lies at the world origin;
    // the meat pile has slots 1 to 8.
    private static readonly Vector3 BananaPile = new(-300, -200, 0);
    /// <summary>
    /// The scene gives slot 5 a local offset of (0, 300, 0), which cancels this position and puts
    /// the slot at the world origin.
    /// </summary>
    private static readonly Vector3 HoneyPile = new(0, -300, 0);
    private static readonly Vector3 MeatPile = new(300, -200, 0);
    /// <summary>
    /// Two start points belong to this group, one at the group itself and one 100 above it. The
    /// meat and honey groups have one start point each, at the group's own position.
    /// </summary>
    private static readonly Vector3 BananaOwls = new(-400, 300, 0);
    private static readonly Vector3 MeatOwls = new(400, 300, 0);

    /// <summary>
    /// Deliver and NoHoneyOwls share one layout, while the other scenes isolate a single condition.
    /// NearDrop starts its owl at y -130, 20 above the target at -150 and so inside the drop
    /// distance of 30. Gap has slots 1 and 3 but no 2. Fly places an owl and an item without a
    /// spawner. NoStock omits the record objects and has a FoodStack on another object.
    /// </summary>
    public FoodDeliveryTests()
    {
        // The value returned by the chain is dropped, so With has to register the scenes on
        // _content itself. In these raw strings double braces insert a value and single braces are
        // plain JSON.
        _content
            .With("scenes/Deliver.json", Scene(honeyOwls: true))
            .With("scenes/NoHoneyOwls.json", Scene(honeyOwls: false))
            .With("scenes/NearDrop.json", $$"""
                {"objects": [{{CameraObject}}, {{RecordObjects}},
                  {"name": "Pile", "position": [-300, -200, 0], "children": [{"name": "1", "position": [20, 0, 0]}]},
                  {"name": "Start", "position": [-280, -130, 0], "children": [{"name": "a"}]},
                  {"name": "Spawner", "components": [{"component": "FoodSpawner", "BananenStack": "Pile", "BananenEulenSpawnPoints": "Start"}]}]}
                """)
            .With("scenes/Gap.json", $$"""
                {"gravity": [0, 0, 0], "objects": [{{CameraObject}}, {{RecordObjects}},
                  {"name": "Pile", "position": [-300, -200, 0], "children": [
                    {"name": "1", "position": [20, 0, 0]}, {"name": "3", "position": [60, 0, 0]}]},
                  {"name": "Start", "position": [-280, 100, 0], "children": [{"name": "a"}]},
                  {"name": "Spawner", "components": [{"component": "FoodSpawner", "BananenStack": "Pile", "BananenEulenSpawnPoints": "Start"}]}]}
                """)
            .With("scenes/Fly.json", $$"""
                {"gravity": [0, 0, 0], "objects": [{{CameraObject}},
                  {"name": "Owl", "template": "FoodMainMenu/EuleMainMenu", "position": [100, 100, 0]},
                  {"name": "Item", "template": "FoodMainMenu/Honig", "position": [100, 40, -1]}]}
                """)
            .With("scenes/NoStock.json", $$"""
                {"objects": [{{CameraObject}},
                  {"name": "Pile", "position": [-300, -200, 0], "children": [{"name": "1", "position": [20, 0, 0]}]},
                  {"name": "Elsewhere", "components": [{"component": "FoodStack"}]},
                  {"name": "Spawner", "components": [{"component": "FoodSpawner", "foodstack": "Elsewhere", "BananenStack": "Pile"}]}]}
                """);
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Builds JSON children named 1 to count, placed by the function or, without one, 20 units
    /// apart: n = 3 gives position [60, 0, 0]. Each entry ends in a comma, so a further child can
    /// follow directly, and where none follows the scene reader has to accept a trailing comma.
    /// </summary>
    private static string Slots(int count, Func<int, Vector3>? at = null)
    {
        var s = new StringBuilder();
        for (int n = 1; n <= count; n++)
        {
            Vector3 p = at?.Invoke(n) ?? new Vector3(20 * n, 0, 0);
            // The invariant culture keeps the decimal point and minus sign in the form JSON needs,
            // whatever the machine's language.
            s.Append(System.Globalization.CultureInfo.InvariantCulture, $$"""{"name": "{{n}}", "position": [{{p.X}}, {{p.Y}}, {{p.Z}}]},""");
        }
        return s.ToString();
    }

    /// <summary>
    /// With honeyOwls false the spawner merely lacks its honey group setting; the Owls/Honig object
    /// stays in the scene.
    /// </summary>
    private static string Scene(bool honeyOwls)
    {
        // The leading comma belongs to the fragment because it is appended after the spawner's
        // last setting, and an empty fragment must leave valid JSON.
        string honeyGroup = honeyOwls ? ", \"HonigEulenSpawnPoints\": \"Owls/Honig\"" : "";
        // Gravity is zero so that food with useGravity set stays on its slot; Pile matches
        // positions to within 0.01 and would lose items that had begun to fall.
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

    /// <summary>
    /// Writes all eight keys, including those left at 0, so a later read with a default of -1 can
    /// tell a stored 0 from a missing key.
    /// </summary>
    private static PreferencesStore Stock(int bananen = 0, int honig = 0, int hammel = 0, int steak = 0,
        int bananenOnEule = 0, int honigOnEule = 0, int hammelOnEule = 0, int steakOnEule = 0)
    {
        var prefs = PreferencesStore.InMemory();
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

    /// <summary>
    /// Must follow the same spacing as the default in Slots. Slot 4 of the banana pile is -300 + 80
    /// = -220 in x.
    /// </summary>
    private static Vector3 Slot(Vector3 pile, int n) => pile + new Vector3(20 * n, 0, 0);

    /// <summary>
    /// Includes items still carried by owls, so a total is the food on the piles plus one per
    /// loaded owl.
    /// </summary>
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
            // Index 0 stands for the later child named "2", 77 above the pile. The range runs 5
            // past the pile's slots so that food laid beyond the end shows up in the text. An item
            // near none of these places adds nothing; honey at the origin would be such a case,
            // since Slot puts honey slot 5 at x 100.
            for (int n = 0; n <= slots + 5; n++)
            {
                Vector3 where = n == 0 ? pile + new Vector3(0, 77, 0) : Slot(pile, n);
                if (Vector3.Distance(f.Position, where) < 0.01f)
                {
                    found.Add((n, f.LayerName));
                }
            }
        }
        // Tuples sort by slot first and kind second, so the text does not depend on the order in
        // which the engine finds the food.
        found.Sort();
        return string.Join(" ", found.ConvertAll(x => $"{x.Kind}@{(x.Slot == 0 ? "2b" : x.Slot)}"));
    }

    /// <summary>
    /// Searches root objects and not their children, so an owl parented to another object would not
    /// be counted.
    /// </summary>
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

    /// <summary>
    /// The field name must match the exact spelling in FoodEuleFlyMainMenu. A renamed field makes
    /// GetField return null and the test fail with an exception, not with an assertion.
    /// </summary>
    private static T Private<T>(FoodEuleFlyMainMenu owl, string field) =>
        (T)typeof(FoodEuleFlyMainMenu).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(owl)!;

    /// <summary>
    /// The on-owl counts are 0 here, so the food seen is the laid out stock alone. A slot that is
    /// missing or at the origin is passed over without moving later items up: 6 honey gives five
    /// items, the last on slot 6.
    /// </summary>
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
        using Engine e = _content.Open("Deliver", Stock(bananen, honig, hammel, steak));
        // Slot 2 of the banana pile is its first child named "2", never the later one.
        Assert.Equal(bananas, Pile(e, BananaPile, 10));
        Assert.Equal(honey, Pile(e, HoneyPile, 6));
        Assert.Equal(meat, Pile(e, MeatPile, 8));
        // Counts the words of the three expected texts and compares them with all food in the
        // scene, which catches items that Pile could not match to a place. For 12 bananas and 7
        // honey this is 10 + 5 = 15.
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
        // Indexed by slot number, so index 0 stays out of the checks.
        int[] muttonOn = new int[4];
        const int runs = 200;
        for (ulong seed = 1; seed <= runs; seed++)
        {
            using Engine e = _content.Open("Deliver", Stock(hammel: 1, steak: 2), seed);
            string meat = Pile(e, MeatPile, 8);
            string[] items = meat.Split(' ');
            Assert.Equal(3, items.Length);
            Assert.Equal(["@1", "@2", "@3"], Array.ConvertAll(items, i => i[i.IndexOf('@')..]));
            // The slots were just shown to be 1, 2 and 3 in order, so the index in this array plus
            // 1 is the slot of the mutton.
            int mutton = Array.FindIndex(items, i => i.StartsWith("Hammel", StringComparison.Ordinal));
            Assert.Equal(2, Array.FindAll(items, i => i.StartsWith("Steak", StringComparison.Ordinal)).Length);
            muttonOn[mutton + 1]++;
        }
        // Binomial spreads: about 100 ± 7 on slot 1 and 50 ± 6 on each of slots 2 and 3.
        Assert.InRange(muttonOn[1], 75, 125);
        // A fair pick per slot while both kinds remain gives 1/2 for slot 1, 1/2 × 1/2 = 1/4 for
        // slot 2 and the remaining 1/4 for slot 3. The bounds lie over three spreads from the
        // mean, and the seeds are fixed, so the outcome repeats from run to run.
        Assert.InRange(muttonOn[2], 30, 70);
        Assert.InRange(muttonOn[3], 30, 70);
    }

    [Fact]
    public void Owls_take_the_slots_after_the_stock_and_the_on_owl_counts_are_in_the_stock_and_saved_at_once()
    {
        // Stock fills banana slots 1 to 3 and meat slots 1 to 3. Deliveries continue from there:
        // bananas to 4 and 5, mutton to 4, steaks to 5 and 6 because both meats share one pile,
        // and honey to 1.
        PreferencesStore prefs = Stock(bananen: 3, hammel: 1, steak: 2, bananenOnEule: 2, hammelOnEule: 1, steakOnEule: 2, honigOnEule: 1);
        using Engine e = _content.Open("Deliver", prefs);
        var targets = new List<string>();
        foreach (FoodEuleFlyMainMenu owl in Owls(e))
        {
            GameObject item = owl.FoodToDrop!;
            // Items of two owls that start at the same point push each other apart a little.
            Assert.True(Vector3.Distance(owl.GameObject.Position, item.Position) < 2f, $"item at {item.Position}");
            Assert.False(item.GetComponent<Rigidbody>()!.useGravity);
            Assert.False(owl.FoodIsDropt);
            Vector3 start = owl.GameObject.Position;
            // The start point is drawn at random, so either banana point is accepted.
            Assert.True(start == BananaOwls || start == BananaOwls + new Vector3(0, 100, 0) || start == MeatOwls || start == new Vector3(0, 300, 0),
                $"owl starts at {start}");
            Assert.Equal(start, Private<Vector3>(owl, "StartPostionen"));
            Vector3 pile = item.LayerName switch { "Bananen" => BananaPile, "Honig" => HoneyPile, _ => MeatPile };
            // Recovers the slot from the target's x, for example (-220 + 300) / 20 = 4. Rounding
            // absorbs float error, and the next check compares the full target, which lies 50
            // above the slot.
            int slot = (int)MathF.Round((owl.TargetPosition.X - pile.X) / 20f);
            Assert.Equal(Slot(pile, slot) + new Vector3(0, 50, 0), owl.TargetPosition);
            targets.Add($"{item.LayerName}@{slot}");
        }
        // Sorted so that the order in which the owls were created does not matter.
        targets.Sort(StringComparer.Ordinal);
        Assert.Equal(["Bananen@4", "Bananen@5", "Hammel@4", "Honig@1", "Steak@5", "Steak@6"], targets);

        FoodStack stock = e.FindComponent<FoodStack>()!;
        // Stock plus deliveries: 3 + 2 bananas, 1 + 1 mutton, 2 + 2 steaks and 0 + 1 honey,
        // although no owl has dropped its item yet.
        Assert.Equal((5, 2, 4, 1), (stock.Bananen, stock.Hammel, stock.Steak, stock.Honig));
        Assert.Equal((0, 0, 0, 0), (stock.BananenOnEule, stock.HammelOnEule, stock.SteakOnEule, stock.HonigOnEule));
        Assert.Equal((5, 2, 4, 1, 0, 0), (prefs.GetInt("Bananen", -1), prefs.GetInt("Hammel", -1), prefs.GetInt("Steak", -1),
            prefs.GetInt("Honig", -1), prefs.GetInt("BananenOnEule", -1), prefs.GetInt("SteakOnEule", -1)));
    }

    [Fact]
    public void Without_a_spawn_point_group_or_a_place_left_on_its_pile_a_delivery_brings_no_owl_but_still_counts_and_a_missing_slot_sends_the_owl_to_50_above_the_origin()
    {
        PreferencesStore prefs = Stock(bananen: 9, honigOnEule: 2, bananenOnEule: 2);
        using Engine e = _content.Open("NoHoneyOwls", prefs);
        // The banana pile's last place, slot 10, takes one; the other has no place left (no slot 11).
        FoodEuleFlyMainMenu owl = Assert.Single(Owls(e));
        Assert.Equal("Bananen", owl.FoodToDrop!.LayerName);
        Assert.Equal(Slot(BananaPile, 10) + new Vector3(0, 50, 0), owl.TargetPosition);
        // Nine bananas lie on the pile and one hangs with the owl; the second delivered banana and
        // both honey items have no object.
        Assert.Equal(9 + 1, Food(e).Count);
        // The counts move over even without an owl: 0 + 2 honey and 9 + 2 bananas.
        Assert.Equal((2, 0, 11, 0), (prefs.GetInt("Honig", -1), prefs.GetInt("HonigOnEule", -1), prefs.GetInt("Bananen", -1), prefs.GetInt("BananenOnEule", -1)));

        // A slot missing among the pile's places sends its owl to 50 above the origin.
        using Engine gap = _content.Open("Gap", Stock(bananen: 1, bananenOnEule: 2));
        // Ordered by x, so slot 3 at -240 comes before the missing slot 2, whose position counts
        // as zero, whichever owl was created first.
        Assert.Equal([new Vector3(-240, -200, 0) + new Vector3(0, 50, 0), new Vector3(0, 50, 0)],   // slots 3 and 2
            Owls(gap).Select(o => o.TargetPosition).OrderBy(p => p.X).ToList());
    }

    [Fact]
    public void Without_the_food_record_nothing_is_laid_out_and_the_counts_stay()
    {
        PreferencesStore prefs = Stock(bananen: 3, bananenOnEule: 2);
        using Engine e = _content.Open("NoStock", prefs);
        // A few frames are run so that a layout or delivery starting late would be noticed too.
        e.Frames(5);
        Assert.Empty(Food(e));
        Assert.Empty(Owls(e));
        Assert.Equal(2, prefs.GetInt("BananenOnEule", -1));
        // A record reachable only through the scene's own setting is kept there but not used.
        Assert.Same(e.Find("Elsewhere")!.GetComponent<FoodStack>(), e.FindComponent<FoodSpawner>()!.foodstack);
    }

    /// <summary>
    /// The order here fixes the order in the text from Stored, and the expected texts of the count
    /// test are written to match it.
    /// </summary>
    private static readonly string[] CountKeys =
        ["Bananen", "Honig", "Hammel", "Steak", "BananenOnEule", "HonigOnEule", "HammelOnEule", "SteakOnEule"];

    /// <summary>A store holding "Key=value,..." for some of the eight counts and 0 for the rest.</summary>
    private static PreferencesStore Counts(string counts)
    {
        // Starting from Stock guarantees that the keys not named hold 0. A malformed pair, or a
        // number outside the int range, throws.
        PreferencesStore prefs = Stock();
        foreach (string pair in counts.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] kv = pair.Split('=');
            prefs.SetInt(kv[0], int.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));
        }
        return prefs;
    }

    private static string Stored(PreferencesStore prefs) =>
        string.Join(",", Array.ConvertAll(CountKeys, k => $"{k}={prefs.GetInt(k, -999)}"));

    /// <summary>How many numbers the engine's random source has handed out since it was seeded: a fresh
    /// source of the same seed is stepped until it gives the engine's next number.</summary>
    private static int Draws(Engine e, ulong seed)
    {
        // Takes a number from the engine's source, so a second call on the same engine would
        // report one more. After two draws the engine hands out its third number, which the replay
        // meets at n = 2. The result is -1 if a million steps bring no match.
        uint next = e.Random.NextUInt();
        var replay = new RandomSource(seed);
        for (int n = 0; n < 1_000_000; n++)
        {
            if (replay.NextUInt() == next)
            {
                return n;
            }
        }
        return -1;
    }

    // The piles hold 10 banana, 5 honey (slot 5 lies at the origin) and 8 meat places. Stored counts of
    // any size lay out no more items than that and send owls only to the places a pile has left (a
    // delivery goes to a slot at the origin too: 6 honey places), no more than 12 of a kind; the rest of
    // the counts still moves into the stock at once, and no stock ends below 0. The meat pile draws one
    // number per position it fills and every owl two (its spawn point and its wake-up delay), so the
    // draws count the passes of the layout and the owls.
    [Theory]
    // stored counts, food items, owls, draws, counts stored after the visit
    [InlineData("Bananen=100000", 10, 0, 0,
        "Bananen=100000,Honig=0,Hammel=0,Steak=0,BananenOnEule=0,HonigOnEule=0,HammelOnEule=0,SteakOnEule=0")]
    [InlineData("Hammel=1000,Steak=1000", 8, 0, 8,
        "Bananen=0,Honig=0,Hammel=1000,Steak=1000,BananenOnEule=0,HonigOnEule=0,HammelOnEule=0,SteakOnEule=0")]
    [InlineData("Bananen=2147483647,Honig=2147483647,Hammel=2147483647,Steak=2147483647", 23, 0, 8,
        "Bananen=2147483647,Honig=2147483647,Hammel=2147483647,Steak=2147483647,BananenOnEule=0,HonigOnEule=0,HammelOnEule=0,SteakOnEule=0")]
    [InlineData("Honig=1,HonigOnEule=200", 1 + 5, 5, 10,
        "Bananen=0,Honig=201,Hammel=0,Steak=0,BananenOnEule=0,HonigOnEule=0,HammelOnEule=0,SteakOnEule=0")]
    [InlineData("BananenOnEule=2147483647,HonigOnEule=2147483647,HammelOnEule=2147483647,SteakOnEule=2147483647", 24, 24, 48,
        "Bananen=2147483647,Honig=2147483647,Hammel=2147483647,Steak=2147483647,BananenOnEule=0,HonigOnEule=0,HammelOnEule=0,SteakOnEule=0")]
    [InlineData("Bananen=2147483647,BananenOnEule=3", 10, 0, 0,
        "Bananen=2147483647,Honig=0,Hammel=0,Steak=0,BananenOnEule=0,HonigOnEule=0,HammelOnEule=0,SteakOnEule=0")]
    [InlineData("Honig=2,HonigOnEule=-3,Steak=1,SteakOnEule=-2147483648", 3, 0, 1,
        "Bananen=0,Honig=0,Hammel=0,Steak=0,BananenOnEule=0,HonigOnEule=0,HammelOnEule=0,SteakOnEule=0")]
    public void Stored_counts_of_any_size_lay_out_at_most_the_piles_places_and_a_bounded_number_of_owls_and_all_move_into_the_stock(
        string stored, int items, int owls, int draws, string after)
    {
        // With 1 honey in stock and 200 on owls, slot 1 is filled and owls go to slots 2 to 6: six
        // items, five owls, ten draws and a stock of 201. Sums are held within the int range:
        // 2147483647 + 3 stays at 2147483647, and 2 - 3 is stored as 0.
        PreferencesStore prefs = Counts(stored);
        using Engine e = _content.Open("Deliver", prefs, seed: 3);

        // The seed must be the one given to Open, or the replay follows a different sequence.
        Assert.Equal(draws, Draws(e, 3));
        Assert.Equal(owls, Owls(e).Count);
        Assert.Equal(items, Food(e).Count);
        Assert.Equal(after, Stored(prefs));
        FoodStack stock = e.FindComponent<FoodStack>()!;
        Assert.All([stock.Bananen, stock.Honig, stock.Hammel, stock.Steak], n => Assert.True(n >= 0, $"a stock of {n}"));
    }

    private static bool Awake(FoodEuleFlyMainMenu owl) => Private<bool>(owl, "Aktive");

    [Fact]
    public void Every_owl_waits_0_1_to_8_seconds_then_carries_its_item_60_below_unrotated_and_drops_it_within_30_units_of_its_target()
    {
        var wakes = new List<float>();
        for (ulong seed = 1; seed <= 12; seed++)
        {
            using Engine e = _content.Open("Deliver", Stock(honig: 2, bananenOnEule: 1, honigOnEule: 1, hammelOnEule: 1), seed);
            List<FoodEuleFlyMainMenu> owls = Owls(e);
            Assert.Equal(3, owls.Count);
            List<Vector3> start = owls.ConvertAll(o => o.GameObject.Position);
            // Copied before the flight because TargetPosition is overwritten with the start point
            // when an owl drops its item.
            List<Vector3> target = owls.ConvertAll(o => o.TargetPosition);
            bool[] woke = new bool[3];
            // Set on the items before each frame, so an identity rotation afterwards shows that
            // carrying resets it and not that it was untouched.
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
            // Stops once the three owls have dropped their items or after 720 frames; the check
            // behind the loop reports an owl that did not finish.
            for (int frame = 1; frame <= 12 * 60 && !owls.TrueForAll(o => o.FoodIsDropt); frame++)
            {
                owls.ForEach(o => o.FoodToDrop!.LocalRotation = tilt);
                // Taken before the frame runs, so that the frame in which an item is dropped can
                // be told from later ones.
                bool[] dropped = owls.ConvertAll(o => o.FoodIsDropt).ToArray();
                e.RunFrame(Frame);
                for (int i = 0; i < 3; i++)
                {
                    FoodEuleFlyMainMenu owl = owls[i];
                    GameObject item = owl.FoodToDrop!;
                    bool itemFalls = item.GetComponent<Rigidbody>()!.useGravity;
                    if (!woke[i])
                    {
                        Assert.Equal(start[i], owl.GameObject.Position);       // waiting: nothing moves
                        Assert.Equal(start[i], item.Position);
                        Assert.False(itemFalls);
                        // The position checks above come first because an owl does not move in the
                        // frame in which it wakes; the flight checks apply from the next frame on.
                        if (Awake(owl))
                        {
                            woke[i] = true;
                            wakes.Add(frame * Frame);
                        }
                    }
                    else if (owl.FoodIsDropt && !dropped[i])
                    {
                        Assert.True(Vector3.Distance(owl.GameObject.Position, target[i]) <= 30f);
                        Assert.True(itemFalls);
                        // After the drop the owl heads back to where it started.
                        Assert.Equal(start[i], owl.TargetPosition);
                        Assert.Equal(1f, owl.GameObject.GetComponent<Rigidbody>()!.drag);
                    }
                    else if (!owl.FoodIsDropt)
                    {
                        Vector3 o = owl.GameObject.Position;
                        Assert.Equal(new Vector3(o.X, o.Y - 60, o.Z - 1), item.Position);
                        Assert.Equal(Quaternion.Identity, item.LocalRotation);
                        Assert.False(itemFalls);
                        Assert.True(Vector3.Distance(o, target[i]) > 30f);
                    }
                }
            }
            Assert.All(owls, o => Assert.True(o.FoodIsDropt));
        }
        // Twelve seeds with three owls each.
        Assert.Equal(36, wakes.Count);
        // A wake-up is noticed at the end of a frame, so the upper limit allows one frame more
        // than 8 seconds.
        Assert.All(wakes, t => Assert.InRange(t, 0.1f, 8f + Frame));
        // Wake times near both ends of the range show that the delay is really spread out and not
        // a constant that happens to fit.
        Assert.True(wakes.Min() < 1.5f && wakes.Max() > 6.5f, $"wake times {wakes.Min()} to {wakes.Max()}");
    }

    [Fact]
    public void An_owl_that_wakes_within_30_units_of_its_target_drops_its_item_in_its_first_step()
    {
        using Engine e = _content.Open("NearDrop", Stock(bananenOnEule: 1));
        FoodEuleFlyMainMenu owl = Assert.Single(Owls(e));
        GameObject item = owl.FoodToDrop!;
        Assert.Equal(new Vector3(-280, -150, 0), owl.TargetPosition);
        int frames = 0;
        while (!Awake(owl))
        {
            e.RunFrame(Frame);
            // Ends the wait with a failure if the owl stays asleep past the longest delay, 8
            // seconds at 60 frames each plus two frames.
            Assert.True(++frames < 8 * 60 + 2);
        }
        // Waking and dropping take separate frames: the owl is awake here but has not yet made a
        // step.
        Assert.False(owl.FoodIsDropt);
        e.RunFrame(Frame);
        Assert.True(owl.FoodIsDropt);
        Assert.True(item.GetComponent<Rigidbody>()!.useGravity);
        // A carried item would hang 60 below the owl, at y -190; this one is released where it was
        // created.
        Assert.Equal(new Vector3(-280, -130, 0), item.Position);     // never carried below the owl
        // The scene sets no zero gravity, unlike Deliver, so the released item can be seen to
        // fall.
        e.Frames(30);
        Assert.True(item.Position.Y < -140f, $"item at {item.Position}");
    }

    /// <summary>
    /// The clip follows the component of the unit direction that exceeds 0.7: (-300, 10, 0) has x
    /// near -1 and plays Left, while (100, 100, 100) has 0.58 on each axis. The speed is 5 ×
    /// distance / 100, held between 0.5 and 2: 300 units would give 15 and yields 2, and 8 units
    /// would give 0.4 and yields 0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 300, 0, false, "Up", 2f)]
    [InlineData(0, -300, 0, false, "Down", 2f)]
    [InlineData(300, 0, 0, false, "Right", 2f)]
    [InlineData(-300, 10, 0, false, "Left", 2f)]
    [InlineData(100, 100, 100, false, "Default", 2f)]      // no component above 0.7
    [InlineData(0, 35, 0, true, "Up", 1.75f)]              // already dropped: no drop at 35 units, speed 5 × 0.35
    [InlineData(0, -8, 0, true, "Down", 0.5f)]             // slowest clip speed
    public void A_flying_owl_plays_the_clip_of_its_direction_at_a_speed_from_its_distance_and_is_pushed_toward_its_target(
        float dx, float dy, float dz, bool dropped, string clip, float speed)
    {
        using Engine e = _content.Open("Fly");
        FoodEuleFlyMainMenu owl = e.Find("Owl")!.GetComponent<FoodEuleFlyMainMenu>()!;
        Vector3 offset = new(dx, dy, dz);
        // The owl stands at (100, 100, 0), so the offset is exactly its direction and distance to
        // the target.
        owl.TargetPosition = new Vector3(100, 100, 0) + offset;
        owl.FoodIsDropt = dropped;
        owl.FoodToDrop = e.Find("Item");
        e.Frames(3);
        BoneAnimation anim = owl.GameObject.GetComponent<BoneAnimation>()!;
        Assert.False(anim.IsPlaying());                         // asleep: no steering
        Assert.Equal(Vector3.Zero, owl.GameObject.GetComponent<Rigidbody>()!.velocity);
        // Wakes the owl directly, so the test does not depend on a random delay and knows which
        // frame is the first with steering.
        typeof(FoodEuleFlyMainMenu).GetMethod("AktivateEule", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(owl, null);
        e.RunFrame(Frame);
        Assert.True(anim.IsPlaying(clip));
        Assert.Equal(speed, anim.GetSpeed(clip), 3);
        // The first frame sets the clip and the push; the velocity is read after one more frame,
        // once the push has acted on the body.
        e.RunFrame(Frame);
        Vector3 v = owl.GameObject.GetComponent<Rigidbody>()!.velocity;
        Assert.True(Vector3.Dot(Vector3.Normalize(v), Vector3.Normalize(offset)) > 0.99f, $"velocity {v}");
        // A force of distance ÷ 100, not scaled by the frame time, for one step on a body of mass 0.01.
        float expected = offset.Length() / 100f / 0.01f * Frame;
        // At 300 units the force is 3, which on a mass of 0.01 gives 300 × Frame as the speed; a
        // tenth either way is accepted.
        Assert.InRange(v.Length(), 0.9f * expected, 1.1f * expected);
        Assert.Equal(dropped, owl.FoodIsDropt);
    }
}
