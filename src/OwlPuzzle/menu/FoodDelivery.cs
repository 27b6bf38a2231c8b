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
public sealed class FoodSpawner : Component
{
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
        for (int pos = 1; pos <= b; pos++)
        {
            PlaceStock("FoodMainMenu/Bananen", pos, BananenStack);
        }
        for (int pos = 1; pos <= ho; pos++)
        {
            PlaceStock("FoodMainMenu/Honig", pos, HonigStack);
        }
        int hLeft = h;
        int sLeft = s;
        for (int pos = 1; pos <= h + s; pos++)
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

    private void PlaceStock(string template, int pos, GameObject? stack)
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
        for (int i = 1; i <= f.HonigOnEule; i++)
        {
            SpawnEuleHonig(i + f.Honig);
        }
        for (int i = 1; i <= f.BananenOnEule; i++)
        {
            SpawnEuleBanannen(i + f.Bananen);
        }
        for (int i = 1; i <= f.HammelOnEule; i++)
        {
            SpawnEuleFleischHammel(i + f.Hammel + f.Steak);
        }
        for (int i = 1; i <= f.SteakOnEule; i++)
        {
            SpawnEuleFleischSteak(i + f.Hammel + f.Steak + f.HammelOnEule);
        }
        f.EulenDeliverAllFood();
    }

    private void SpawnEuleHonig(int pos) => SpawnEule(HonigEulenSpawnPoints, "FoodMainMenu/Honig", HonigStack, pos);

    private void SpawnEuleBanannen(int pos) => SpawnEule(BananenEulenSpawnPoints, "FoodMainMenu/Bananen", BananenStack, pos);

    private void SpawnEuleFleischHammel(int pos) => SpawnEule(FleischEulenSpawnPoints, "FoodMainMenu/Hammel", FleischStack, pos);

    private void SpawnEuleFleischSteak(int pos) => SpawnEule(FleischEulenSpawnPoints, "FoodMainMenu/Steak", FleischStack, pos);

    /// <summary>One delivery: an owl at a random spawn point carrying a new item to 50 units above its slot.
    /// A group without spawn points has no place to start an owl from: that delivery has no owl.</summary>
    private void SpawnEule(GameObject? spawnPoints, string itemTemplate, GameObject? stack, int pos)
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
    private static Vector3 getNewStackPosition(int pos, GameObject? Stack)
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
