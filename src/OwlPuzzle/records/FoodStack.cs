using OwlPuzzle.Platform;

namespace OwlPuzzle.Records;

/// <summary>
/// The record of the food: how much of each kind is in stock for feeding the animals, and how much the
/// owls are still carrying to the stock. One persistent instance per run of the app (scene object
/// "FoodStack"); every change is stored at once under the field's own name as an integer key.
/// </summary>
/// <remarks>
/// Levels and menus each bring an instance with them; the first one to set itself up stays for the
/// whole run and every later one removes itself at once. The set-up runs before every other set-up of
/// its frame, so a component that looks the record up by name in its own set-up (the menu's food
/// spawner reads the counts there and delivers at once) finds the surviving, loaded instance.
/// </remarks>
[SetupOrder(RecordOrder.Setup)]
public sealed class FoodStack : Component
{
    private const string BananenKey = "Bananen";
    private const string HammelKey = "Hammel";
    private const string SteakKey = "Steak";
    private const string HonigKey = "Honig";
    private const string BananenOnEuleKey = "BananenOnEule";
    private const string HammelOnEuleKey = "HammelOnEule";
    private const string SteakOnEuleKey = "SteakOnEule";
    private const string HonigOnEuleKey = "HonigOnEule";

    /// <summary>Bananas in stock.</summary>
    public int Bananen = 3;

    /// <summary>Mutton in stock.</summary>
    public int Hammel = 1;

    /// <summary>Steak in stock.</summary>
    public int Steak = 2;

    /// <summary>Honey in stock.</summary>
    public int Honig = 2;

    /// <summary>Bananas an owl is carrying to the stock (may fall below 0).</summary>
    public int BananenOnEule;

    /// <summary>Mutton an owl is carrying to the stock (may fall below 0).</summary>
    public int HammelOnEule;

    /// <summary>Steak an owl is carrying to the stock (may fall below 0).</summary>
    public int SteakOnEule;

    /// <summary>Honey an owl is carrying to the stock (may fall below 0).</summary>
    public int HonigOnEule;

    /// <summary>
    /// Class-wide: false when the app starts, set by the first instance that runs its set-up step and
    /// never cleared. Kept per engine (see <see cref="RecordsRunState"/>), not in a static, because one
    /// process may run several engines.
    /// </summary>
    public bool FoodStackInitDone
    {
        get => RecordsRunState.Of(Engine).FoodStackInitDone;
        private set => RecordsRunState.Of(Engine).FoodStackInitDone = value;
    }

    protected internal override void Start()
    {
        if (FoodStackInitDone)
        {
            // Another instance holds the record for this run: this one goes before anyone can find it.
            Engine.DestroyImmediate(GameObject);
            return;
        }
        Engine.MakePersistent(GameObject);
        FoodStackInitDone = true;
        Load();
        // A stock below 0 is held as 0; the store learns it with the next save.
        if (Bananen < 0)
        {
            Bananen = 0;
        }
        if (Honig < 0)
        {
            Honig = 0;
        }
        if (Steak < 0)
        {
            Steak = 0;
        }
        if (Hammel < 0)
        {
            Hammel = 0;
        }
    }

    /// <summary>An owl picked up one piece of <paramref name="type"/>: its on-owl count goes up by one (it
    /// stays at the largest integer rather than wrap around). <see cref="FoodType.nFoodType"/> and other
    /// values change nothing. Saves in every case.</summary>
    public void AddFoodtoEule(FoodType type)
    {
        if (!IsReady(nameof(AddFoodtoEule)))
        {
            return;
        }
        switch (type)
        {
            case FoodType.Banannen:
                BananenOnEule = Add(BananenOnEule, 1);
                break;
            case FoodType.Hammel:
                HammelOnEule = Add(HammelOnEule, 1);
                break;
            case FoodType.Steak:
                SteakOnEule = Add(SteakOnEule, 1);
                break;
            case FoodType.Honig:
                HonigOnEule = Add(HonigOnEule, 1);
                break;
        }
        Save();
    }

    /// <summary>One piece of <paramref name="type"/> reached the stock: its on-owl count goes down by one
    /// (possibly below 0) and its stock up by one. Neither wraps around at the ends of the integers. Other
    /// values change nothing. Saves in every case.</summary>
    public void AddFoodtoStack(FoodType type)
    {
        if (!IsReady(nameof(AddFoodtoStack)))
        {
            return;
        }
        switch (type)
        {
            case FoodType.Banannen:
                BananenOnEule = Add(BananenOnEule, -1);
                Bananen = Stocked(Bananen, 1);
                break;
            case FoodType.Hammel:
                HammelOnEule = Add(HammelOnEule, -1);
                Hammel = Stocked(Hammel, 1);
                break;
            case FoodType.Steak:
                SteakOnEule = Add(SteakOnEule, -1);
                Steak = Stocked(Steak, 1);
                break;
            case FoodType.Honig:
                HonigOnEule = Add(HonigOnEule, -1);
                Honig = Stocked(Honig, 1);
                break;
        }
        Save();
    }

    /// <summary>Every owl hands over what it carries: each on-owl count is added to its stock and set to 0.
    /// A count below 0 on the way takes from the stock, but no stock ends below 0 (nor wraps around past
    /// the largest integer).</summary>
    public void EulenDeliverAllFood()
    {
        if (!IsReady(nameof(EulenDeliverAllFood)))
        {
            return;
        }
        Bananen = Stocked(Bananen, BananenOnEule);
        Hammel = Stocked(Hammel, HammelOnEule);
        Steak = Stocked(Steak, SteakOnEule);
        Honig = Stocked(Honig, HonigOnEule);
        BananenOnEule = 0;
        HammelOnEule = 0;
        SteakOnEule = 0;
        HonigOnEule = 0;
        Save();
    }

    /// <summary>An animal ate <paramref name="food"/>: the kind is told by the object's layer ("Honig",
    /// "Bananen", "Hammel" or "Steak") and that stock goes down by one, never below 0. Any other layer,
    /// or no object, changes nothing. Saves in every case.</summary>
    public void EatFood(GameObject? food)
    {
        if (!IsReady(nameof(EatFood)))
        {
            return;
        }
        if (food != null)
        {
            Layers layers = Engine.Layers;
            int layer = food.Layer;
            if (layer == layers.IndexOf(HonigKey))
            {
                Honig = Eaten(Honig);
            }
            else if (layer == layers.IndexOf(BananenKey))
            {
                Bananen = Eaten(Bananen);
            }
            else if (layer == layers.IndexOf(HammelKey))
            {
                Hammel = Eaten(Hammel);
            }
            else if (layer == layers.IndexOf(SteakKey))
            {
                Steak = Eaten(Steak);
            }
        }
        Save();
    }

    /// <summary>Writes the eight counts, one key each, then flushes the store: the store writer makes them
    /// durable off the frame.</summary>
    public void Save()
    {
        PreferencesStore prefs = Engine.Prefs;
        prefs.SetInt(BananenKey, Bananen);
        prefs.SetInt(HammelKey, Hammel);
        prefs.SetInt(SteakKey, Steak);
        prefs.SetInt(HonigKey, Honig);
        prefs.SetInt(BananenOnEuleKey, BananenOnEule);
        prefs.SetInt(HammelOnEuleKey, HammelOnEule);
        prefs.SetInt(SteakOnEuleKey, SteakOnEule);
        prefs.SetInt(HonigOnEuleKey, HonigOnEule);
        prefs.Flush();
    }

    /// <summary>Reads the eight counts, with the first-launch stock of 3 bananas, 1 mutton, 2 steaks and
    /// 2 honey and nothing on the way.</summary>
    public void Load()
    {
        PreferencesStore prefs = Engine.Prefs;
        Bananen = prefs.GetInt(BananenKey, 3);
        Hammel = prefs.GetInt(HammelKey, 1);
        Steak = prefs.GetInt(SteakKey, 2);
        Honig = prefs.GetInt(HonigKey, 2);
        BananenOnEule = prefs.GetInt(BananenOnEuleKey, 0);
        HammelOnEule = prefs.GetInt(HammelOnEuleKey, 0);
        SteakOnEule = prefs.GetInt(SteakOnEuleKey, 0);
        HonigOnEule = prefs.GetInt(HonigOnEuleKey, 0);
    }

    /// <summary>Starting again: the stock of a fresh installation (3 bananas, 1 mutton, 2 steaks, 2 honey)
    /// and nothing on the way, saved at once.</summary>
    public void StartAgain()
    {
        if (!IsReady(nameof(StartAgain)))
        {
            return;
        }
        Bananen = 3;
        Hammel = 1;
        Steak = 2;
        Honig = 2;
        BananenOnEule = 0;
        HammelOnEule = 0;
        SteakOnEule = 0;
        HonigOnEule = 0;
        Save();
    }

    private static int Eaten(int stock) => stock - 1 < 0 ? 0 : stock - 1;

    /// <summary>a + b, held at the ends of the integers instead of wrapping around: a stored count near
    /// the largest integer must not turn into a large negative one.</summary>
    private static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>A stock count after adding <paramref name="change"/>: never below 0, so the stock stays
    /// at 0 or more after every operation and not only after the set-up.</summary>
    private static int Stocked(int stock, int change) => (int)Math.Clamp((long)stock + change, 0, int.MaxValue);

    /// <summary>Whether this is the set-up, surviving record. A change made on any other instance is
    /// logged and dropped: its save would overwrite the stored counts with ones never loaded.</summary>
    private bool IsReady(string caller)
    {
        if (Started && !IsDestroyed)
        {
            return true;
        }
        Engine.Log.Error($"FoodStack.{caller} on {GameObject.Path} ignored: the record is not set up (or is a duplicate that removed itself)");
        return false;
    }
}
