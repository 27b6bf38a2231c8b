using System.Globalization;
using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Animation;
using OwlPuzzle.Records;

namespace OwlPuzzle.Menu;

/// <summary>
/// Lays out the food in stock on the menu's three piles and sends one owl per item on the way, once, in
/// its set-up step; then moves every on-owl count into the stock.
/// </summary>
/// <remarks>
/// The counts come from the preferences store, so they can be anything. The work of a visit is bounded
/// by the scene, never by a count: a pile gets no more items than it has slots (positions past its
/// highest slot would place nothing anyway), and owls bring items only to the slots a pile has left, at
/// most <see cref="MaxOwlsPerKind"/> of each kind. Whatever they do not carry still joins the stock in
/// the same step.
/// </remarks>
public sealed class FoodSpawner : Component
{
    /// <summary>The most delivery owls of one food kind sent in one visit of the menu. A level's balloons
    /// drop far fewer than this between two visits, and a pile holds 12 items.</summary>
    public const int MaxOwlsPerKind = 12;

    public FoodStack? foodstack;
    public GameObject? HonigStack;
    public GameObject? BananenStack;
    public GameObject? FleischStack;
    public GameObject? HonigEulenSpawnPoints;
    public GameObject? BananenEulenSpawnPoints;
    public GameObject? FleischEulenSpawnPoints;

    private const string OwlPath = "FoodMainMenu/EuleMainMenu";

    protected internal override void Start()
    {
        GameObject? record = Engine.Find("FoodStack");
        if (record == null)
        {
            // No record to read: the scene's own setting stays and nothing is laid out.
            return;
        }
        foodstack = record.GetComponent<FoodStack>();
        if (foodstack == null)
        {
            return;
        }
        SpawnFoodMainMenu();
        SpawnEulenFlyMainMenu();
    }

    private void SpawnFoodMainMenu()
    {
        if (foodstack == null)
        {
            return;
        }
        int b = foodstack.Bananen;
        int ho = foodstack.Honig;
        int h = foodstack.Hammel;
        int s = foodstack.Steak;
        long bananas = Math.Min(b, LastSlot(BananenStack));
        for (int pos = 1; pos <= bananas; pos++)
        {
            PlaceStock("FoodMainMenu/Bananen", pos, BananenStack);
        }
        long honey = Math.Min(ho, LastSlot(HonigStack));
        for (int pos = 1; pos <= honey; pos++)
        {
            PlaceStock("FoodMainMenu/Honig", pos, HonigStack);
        }
        int hLeft = h;
        int sLeft = s;
        long meat = Math.Min((long)h + s, LastSlot(FleischStack));
        for (int pos = 1; pos <= meat; pos++)
        {
            int r = Engine.Random.Range(1, 3);
            bool mutton = hLeft != 0 && (sLeft == 0 || r == 2);
            if (mutton)
            {
                PlaceStock("FoodMainMenu/Hammel", pos, FleischStack);
                hLeft--;
            }
            else
            {
                PlaceStock("FoodMainMenu/Steak", pos, FleischStack);
                sLeft--;
            }
        }
    }

    private void PlaceStock(string template, long pos, GameObject? stack)
    {
        Vector3 p = getNewStackPosition(pos, stack);
        if (p.Length() < 1e-5f)
        {
            return;
        }
        Template? t = Engine.LoadTemplate(template);
        if (t == null)
        {
            return;
        }
        GameObject item = Engine.Spawn(t);
        item.Position = p;
    }

    private void SpawnEulenFlyMainMenu()
    {
        if (foodstack == null)
        {
            return;
        }
        FoodStack f = foodstack;
        // Positions are added up as long integers: stored counts near the largest integer must not wrap
        // around onto the slots of the stock.
        long honeyFrom = f.Honig;
        int honey = Deliveries(f.HonigOnEule, honeyFrom, HonigStack);
        for (int i = 1; i <= honey; i++)
        {
            SpawnEuleHonig(i + honeyFrom);
        }
        long bananasFrom = f.Bananen;
        int bananas = Deliveries(f.BananenOnEule, bananasFrom, BananenStack);
        for (int i = 1; i <= bananas; i++)
        {
            SpawnEuleBanannen(i + bananasFrom);
        }
        long muttonFrom = (long)f.Hammel + f.Steak;
        int mutton = Deliveries(f.HammelOnEule, muttonFrom, FleischStack);
        for (int i = 1; i <= mutton; i++)
        {
            SpawnEuleFleischHammel(i + muttonFrom);
        }
        // The steaks come after every mutton on the way, also those that no owl carries.
        long steaksFrom = muttonFrom + f.HammelOnEule;
        int steaks = Deliveries(f.SteakOnEule, steaksFrom, FleischStack);
        for (int i = 1; i <= steaks; i++)
        {
            SpawnEuleFleischSteak(i + steaksFrom);
        }
        f.EulenDeliverAllFood();
    }

    /// <summary>How many of <paramref name="onOwl"/> items on the way an owl brings to a pile whose items
    /// are placed after position <paramref name="from"/>: one for each place the pile still has (the rest
    /// of a full pile's food is in the stock all the same, and shows on a later visit), at most
    /// <see cref="MaxOwlsPerKind"/>. An owl sent past the pile's last place would drop its item in the
    /// middle of the world, where the animal standing beside it eats it by itself.</summary>
    private static int Deliveries(int onOwl, long from, GameObject? pile) =>
        (int)Math.Clamp(Math.Min(onOwl, LastSlot(pile) - from), 0, MaxOwlsPerKind);

    private void SpawnEuleHonig(long pos) => SpawnEule(HonigEulenSpawnPoints, "FoodMainMenu/Honig", HonigStack, pos);

    private void SpawnEuleBanannen(long pos) => SpawnEule(BananenEulenSpawnPoints, "FoodMainMenu/Bananen", BananenStack, pos);

    private void SpawnEuleFleischHammel(long pos) => SpawnEule(FleischEulenSpawnPoints, "FoodMainMenu/Hammel", FleischStack, pos);

    private void SpawnEuleFleischSteak(long pos) => SpawnEule(FleischEulenSpawnPoints, "FoodMainMenu/Steak", FleischStack, pos);

    /// <summary>One delivery: an owl at a random spawn point carrying a new item to 50 units above its slot.
    /// A group without spawn points has no place to start an owl from: that delivery has no owl.</summary>
    private void SpawnEule(GameObject? spawnPoints, string itemTemplate, GameObject? stack, long pos)
    {
        if (!spawnPoints.IsSet() || spawnPoints!.Children.Count == 0)
        {
            return;
        }
        Vector3 q = spawnPoints.Children[Engine.Random.Range(0, spawnPoints.Children.Count)].Position;
        Template? owlTemplate = Engine.LoadTemplate(OwlPath);
        Template? itemT = Engine.LoadTemplate(itemTemplate);
        if (owlTemplate == null || itemT == null)
        {
            return;
        }
        GameObject owl = Engine.Spawn(owlTemplate);
        owl.Position = q;
        GameObject item = Engine.Spawn(itemT);
        FoodEuleFlyMainMenu? fly = owl.GetComponent<FoodEuleFlyMainMenu>();
        if (fly != null)
        {
            fly.FoodToDrop = item;
        }
        item.Position = owl.Position;
        Rigidbody? rb = item.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.useGravity = false;
        }
        Vector3 p = getNewStackPosition(pos, stack);
        if (fly != null)
        {
            fly.TargetPosition = new Vector3(p.X, p.Y + 50f, p.Z);
        }
    }

    /// <summary>The world position of the pile's first child named <paramref name="pos"/>, or the origin.</summary>
    private static Vector3 getNewStackPosition(long pos, GameObject? Stack)
    {
        if (!Stack.IsSet())
        {
            return Vector3.Zero;
        }
        string name = pos.ToString(CultureInfo.InvariantCulture);
        foreach (GameObject child in Stack!.Children)
        {
            if (child.Name == name)
            {
                return child.Position;
            }
        }
        return Vector3.Zero;
    }

    /// <summary>The highest slot number of a pile: the largest n for which a child is named n in decimal
    /// (as <see cref="getNewStackPosition"/> looks them up), or 0 for a pile that is not set or has none.</summary>
    private static int LastSlot(GameObject? Stack)
    {
        if (!Stack.IsSet())
        {
            return 0;
        }
        int last = 0;
        foreach (GameObject child in Stack!.Children)
        {
            string name = child.Name;
            // Only the plain decimal form of a number is ever looked up: no sign, no leading zero.
            if (name.Length > 0 && name[0] != '0' && int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > last)
            {
                last = n;
            }
        }
        return last;
    }
}

/// <summary>A delivering owl of the menu: after a random wait it carries its item to 50 units above the
/// item's slot, lets it fall there and flies back to where it came from.</summary>
public sealed class FoodEuleFlyMainMenu : Component
{
    private BoneAnimation? boneAnim;
    private Vector3 StartPostionen;

    /// <summary>Where the owl flies; while zero the owl does nothing.</summary>
    public Vector3 TargetPosition;

    public bool FoodIsDropt;

    public GameObject? FoodToDrop;

    private bool Aktive;

    protected internal override void Start()
    {
        boneAnim = GameObject.GetComponent<BoneAnimation>();
        StartPostionen = GameObject.Position;
        Invoke(nameof(AktivateEule), Engine.Random.Range(0.1f, 8f));
    }

    private void AktivateEule() => Aktive = true;

    protected internal override void Update()
    {
        if (VectorMath.IsZero(TargetPosition) || !Aktive)
        {
            return;
        }
        Vector3 pos = GameObject.Position;
        float d = Vector3.Distance(pos, TargetPosition);
        Rigidbody? body = GameObject.GetComponent<Rigidbody>();
        if (d <= 30f && !FoodIsDropt)
        {
            if (FoodToDrop.IsSet() && FoodToDrop!.GetComponent<Rigidbody>() is { } itemBody)
            {
                itemBody.useGravity = true;
            }
            FoodIsDropt = true;
            if (body != null)
            {
                body.drag = 1f;
            }
            TargetPosition = StartPostionen;
        }
        else if (d > 30f && !FoodIsDropt && FoodToDrop.IsSet())
        {
            FoodToDrop!.Position = new Vector3(pos.X, pos.Y - 60f, pos.Z - 1f);
            FoodToDrop.LocalRotation = Quaternion.Identity;
            if (FoodToDrop.GetComponent<Rigidbody>() is { } itemBody)
            {
                itemBody.useGravity = false;
            }
        }
        Vector3 v = TargetPosition - pos;
        Vector3 dir = VectorMath.Normalized(v);
        float c = v.Length() / 100f;
        body?.AddForce(dir * c);
        float s = 5f * c;
        s = s <= 0.5f ? 0.5f : s >= 2f ? 2f : s;
        string clip = dir.Y > 0.7f ? "Up" : dir.Y < -0.7f ? "Down" : dir.X > 0.7f ? "Right" : dir.X < -0.7f ? "Left" : "Default";
        if (boneAnim != null)
        {
            boneAnim.Blend(clip);
            boneAnim.SetSpeed(clip, s);
        }
    }
}
