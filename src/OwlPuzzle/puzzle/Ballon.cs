using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Input;
using OwlPuzzle.Records;

namespace OwlPuzzle.Puzzle;

/// <summary>
/// A balloon over a finished level. While tethered it wanders a few units about its start point; once its
/// flock lets it go it is pushed 400 units right and 1500 up. A tap on it pops it: the effect appears at the
/// tap point, the balloon fades out within 0.6 s and is destroyed, and what it carries (a food item or a
/// collectable piece, prepared at set-up and kept switched off until now) starts to sink, fetched by its owl.
/// Food is counted on the food stock as on its way; a piece is recorded as found.
/// </summary>
public sealed class Ballon : Component
{
    /// <summary>The released form of a target lies this far right of the start point.</summary>
    public const float FreeOffsetX = 400f;

    /// <summary>The released form of a target lies this far above the start point.</summary>
    public const float FreeOffsetY = 1500f;

    /// <summary>Drag a balloon gets when its flock lets it go.</summary>
    public const float FreeDrag = 3.4f;

    /// <summary>Spawned at the tap point when the balloon pops; without it the pop releases nothing.</summary>
    public Template? BallonEffekt;

    private int dropFoodRate = 8;
    private int dropPuzzleRate = 10;
    private GameObject? me;
    private TintedSprite? mysprite;
    private Vector3 TargetPosition;
    private Vector3 StartPostionen;
    private int MoveMaxX = 10;
    private int MoveMaxY = 10;
    private bool DestroyBallon;
    private SphereCollider? mySphereCollider;
    private float SphereColliderRadius;
    private bool FreeBallon;
    private FoodStack? foodstack;
    private AllAnimalsPuzzleStack? puzzlestack;
    private FoodEuleFly? FoodEuleSpawnt;
    private GameObject? FoodSpawnt;
    private int PuzzleNr = -1;
    private FoodEuleFly? PuzzleEuleSpawnt;
    private GameObject? PuzzleSpawnt;

    private readonly Action<TapEvent> _onTap;

    private static readonly string[] FoodPaths = ["FoodGame/Bananen", "FoodGame/Hammel", "FoodGame/Honig", "FoodGame/Steak"];
    private static readonly string[] OwlPaths = ["FoodGame/FoodEuleLeftDown", "FoodGame/FoodEuleLeftTop", "FoodGame/FoodEuleRightDown", "FoodGame/FoodEuleRightTop"];
    private static readonly string[] PiecePaths = MakePiecePaths();

    public Ballon() => _onTap = OnMultiTap;

    // ---- read-only views for the game's tests and tools ----

    internal Vector3 Target => TargetPosition;
    internal Vector3 Start0 => StartPostionen;
    internal bool Popped => DestroyBallon;
    internal bool Free => FreeBallon;
    internal float AuthoredRadius => SphereColliderRadius;
    internal GameObject? PreparedFood => FoodSpawnt;
    internal FoodEuleFly? PreparedFoodOwl => FoodEuleSpawnt;
    internal GameObject? PreparedPiece => PuzzleSpawnt;
    internal FoodEuleFly? PreparedPieceOwl => PuzzleEuleSpawnt;
    internal int PreparedPieceNr => PuzzleNr;

    private static string[] MakePiecePaths()
    {
        string[] paths = new string[AllAnimalsPuzzleStack.SlotCount];
        for (int n = 0; n < paths.Length; n++)
        {
            paths[n] = "PuzzleObj/Puzzle" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return paths;
    }

    /// <summary>The template path of collectable piece <paramref name="nr"/>: "PuzzleObj/Puzzle" and the number.</summary>
    public static string PiecePath(int nr) =>
        nr >= 0 && nr < PiecePaths.Length ? PiecePaths[nr] : "PuzzleObj/Puzzle" + nr.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected internal override void OnEnable() => Engine.Gestures.MultiTap.Subscribe(_onTap);

    protected internal override void OnDisable() => Engine.Gestures.MultiTap.Unsubscribe(_onTap);

    protected internal override void Start()
    {
        me = GameObject;
        GameObject? fs = Engine.Find("FoodStack");
        if (fs != null)
        {
            foodstack = fs.GetComponent<FoodStack>();
        }
        GameObject? ps = Engine.Find("AllAnimalsPuzzleStack");
        if (ps != null)
        {
            puzzlestack = ps.GetComponent<AllAnimalsPuzzleStack>();
        }
        mysprite = GameObject.GetComponent<TintedSprite>();
        if (mysprite != null)
        {
            mysprite.color = mysprite.color.WithAlpha(0.9f);
        }
        StartPostionen = GameObject.LocalPosition;
        TargetPosition = NewPosition();
        mySphereCollider = GameObject.GetComponent<SphereCollider>();
        if (mySphereCollider != null)
        {
            SphereColliderRadius = mySphereCollider.radius;
            mySphereCollider.radius = 1f;
        }
        DropFood();
        if (!FoodSpawnt.IsSet())
        {
            DropPuzzleObject();
        }
    }

    /// <summary>A new target about the start point: a whole-number jitter of −9 to +10 on each axis, and
    /// 400 right and 1500 up once the balloon is free.</summary>
    private Vector3 NewPosition()
    {
        int rx = Engine.Random.Range(-MoveMaxX, MoveMaxX);
        int ry = Engine.Random.Range(-MoveMaxY, MoveMaxY);
        Vector3 s = StartPostionen;
        return FreeBallon
            ? new Vector3(s.X - rx + FreeOffsetX, s.Y - ry + FreeOffsetY, s.Z)
            : new Vector3(s.X - rx, s.Y - ry, s.Z);
    }

    /// <summary>One owl template of the four corners, drawn at random; null when it cannot be loaded.</summary>
    private Template? DrawOwl() => Engine.LoadTemplate(OwlPaths[Engine.Random.Range(1, 5) - 1]);

    /// <summary>Decides (1 in 7) whether the balloon carries food, and prepares the item and its owl.</summary>
    private void DropFood()
    {
        if (Engine.Random.Range(1, dropFoodRate) != 1)
        {
            return;
        }
        Template? food = Engine.LoadTemplate(FoodPaths[Engine.Random.Range(1, 5) - 1]);
        if (food == null)
        {
            return;
        }
        Template? owl = DrawOwl();
        if (owl == null)
        {
            // No owl to fetch it: the balloon carries nothing rather than an item nobody catches.
            return;
        }
        FoodSpawnt = Engine.Spawn(food);
        GameObject eule = Engine.Spawn(owl);
        Rigidbody? rb = FoodSpawnt.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.useGravity = false;
        }
        FoodEuleSpawnt = eule.GetComponent<FoodEuleFly>();
        eule.SetActive(false);
        FoodSpawnt.SetActive(false);
    }

    /// <summary>Decides (1 in 9, when no food is carried) whether the balloon carries a piece not yet
    /// found, and prepares the piece and its owl. The piece is recorded only when the balloon pops.</summary>
    private void DropPuzzleObject()
    {
        if (!puzzlestack.IsSet())
        {
            return;
        }
        if (Engine.Random.Range(1, dropPuzzleRate) != 1)
        {
            return;
        }
        int n = puzzlestack!.getPuzzleNr();
        if (n == -1)
        {
            return;
        }
        PuzzleNr = n;
        Template? piece = Engine.LoadTemplate(PiecePath(n));
        if (piece == null)
        {
            return;
        }
        Template? owl = DrawOwl();
        if (owl == null)
        {
            return;
        }
        PuzzleSpawnt = Engine.Spawn(piece);
        GameObject eule = Engine.Spawn(owl);
        Rigidbody? rb = PuzzleSpawnt.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.useGravity = false;
        }
        PuzzleEuleSpawnt = eule.GetComponent<FoodEuleFly>();
        eule.SetActive(false);
        PuzzleSpawnt.SetActive(false);
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        SphereCollider? sphere = mySphereCollider;
        if (sphere != null && sphere.radius < SphereColliderRadius)
        {
            sphere.radius += 10f * dt;
        }
        if (DestroyBallon)
        {
            if (mysprite != null)
            {
                float a = mysprite.color.A - 1.5f * dt;
                mysprite.color = mysprite.color.WithAlpha(a);
                if (a <= 0f)
                {
                    Engine.Destroy(GameObject);
                }
            }
            else
            {
                // Nothing to fade: the balloon goes at once.
                Engine.Destroy(GameObject);
            }
            return;
        }
        Vector3 v = TargetPosition - GameObject.LocalPosition;
        float len = v.Length();
        Vector3 direction = len > 1e-5f ? v / len : Vector3.Zero;
        float d = Vector3.Distance(TargetPosition, GameObject.Position);
        Rigidbody? rb = GameObject.GetComponent<Rigidbody>();
        if (!FreeBallon)
        {
            rb?.AddForce(direction * (d * dt * 50f));
        }
        else
        {
            rb?.AddForce(direction * (d * dt * 10f));
            if (sphere != null && sphere.radius < 1.5f * SphereColliderRadius)
            {
                sphere.radius += 6f * dt;
            }
        }
        if (Vector3.Distance(GameObject.Position, TargetPosition) < 10f)
        {
            TargetPosition = NewPosition();
        }
    }

    /// <summary>A tap pops the balloon when the nearest collider under the finger is this balloon.</summary>
    public void OnMultiTap(TapEvent e)
    {
        Camera? cam = Engine.MainCamera;
        if (cam == null)
        {
            return;
        }
        // A balloon behind the back arrow stays: the tap is the arrow's.
        if (Touches.OnWidget(Engine, e.Position))
        {
            return;
        }
        Vector3 p = cam.ScreenToWorldPoint(new Vector3(e.Position, 0f));
        if (!Engine.Physics.RaycastFromScreen(cam, e.Position, out RaycastHit hit))
        {
            return;
        }
        if (hit.GameObject != me || me == null || DestroyBallon)
        {
            return;
        }
        DestroyBallon = true;
        if (BallonEffekt != null)
        {
            Engine.Spawn(BallonEffekt, new Vector3(p.X, p.Y, -10f), Quaternion.Identity);
            SpwanFood();
            SpawnPuzzleObj();
        }
    }

    /// <summary>Lets the prepared item sink from the balloon and sends its owl after it.</summary>
    private void Release(GameObject item, FoodEuleFly? owl)
    {
        owl?.GameObject.SetActive(true);
        item.SetActive(true);
        Vector3 b = GameObject.Position;
        item.Position = new Vector3(b.X, b.Y, b.Z + 1f);
        item.GetComponent<Rigidbody>()?.AddForce(new Vector3(0f, -1500f, 0f));
        owl?.setFood(item);
    }

    private void SpwanFood()
    {
        if (!FoodSpawnt.IsSet())
        {
            return;
        }
        Release(FoodSpawnt!, FoodEuleSpawnt.IsSet() ? FoodEuleSpawnt : null);
        if (!foodstack.IsSet())
        {
            return;
        }
        string layer = FoodSpawnt!.LayerName;
        if (layer == "Honig")
        {
            foodstack!.AddFoodtoEule(FoodType.Honig);
        }
        else if (layer == "Bananen")
        {
            foodstack!.AddFoodtoEule(FoodType.Banannen);
        }
        else if (layer == "Steak")
        {
            foodstack!.AddFoodtoEule(FoodType.Steak);
        }
        else if (layer == "Hammel")
        {
            foodstack!.AddFoodtoEule(FoodType.Hammel);
        }
        foodstack!.Save();
    }

    private void SpawnPuzzleObj()
    {
        if (!PuzzleSpawnt.IsSet())
        {
            return;
        }
        Release(PuzzleSpawnt!, PuzzleEuleSpawnt.IsSet() ? PuzzleEuleSpawnt : null);
        if (puzzlestack.IsSet())
        {
            puzzlestack!.SavePuzzelFound(PuzzleNr);
        }
    }

    /// <summary>Lets the balloon go: it floats up and away on the layer "BallonExplosion" with drag 3.4
    /// (its flock may set another). Safe before the balloon's own set-up.</summary>
    public void FreeTheBallon()
    {
        FreeBallon = true;
        if (Engine.Layers.IndexOf("BallonExplosion") >= 0)
        {
            GameObject.LayerName = "BallonExplosion";
        }
        TargetPosition = NewPosition();
        Rigidbody? rb = GameObject.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.drag = FreeDrag;
        }
        if (mySphereCollider != null)
        {
            mySphereCollider.radius = SphereColliderRadius;
        }
    }
}
