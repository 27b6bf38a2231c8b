using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Animation;
using OwlPuzzle.Platform.Audio;
using OwlPuzzle.Platform.Input;
using OwlPuzzle.Records;

namespace OwlPuzzle.Menu;

/// <summary>
/// The drag controller of the menu's food, on the main camera next to the camera script: a drag that
/// starts on a food item holds the camera still and carries the item under the finger at z = −4; letting
/// go drops it.
/// </summary>
public sealed class FoodForAnimal : Component
{
    private GameObject? me;
    private MainMenuMoveCameraScript? MainCameraScript;
    private int currentDragIndex1 = -1;

    /// <summary>How many presses the gesture source had taken when the controller came on: a finger still
    /// held from the scene before (a level left by the back key) was not put down in this menu and picks up
    /// nothing when its drag begins here.</summary>
    private long _pressesBefore;

    private readonly List<RaycastHit> _hits = new();
    private readonly Action<DragEvent> _onDragStart;
    private readonly Action<DragEvent> _onDrag;
    private readonly Action<DragEvent> _onDragEnd;

    public FoodForAnimal()
    {
        _onDragStart = OnDraggingStart;
        _onDrag = OnDragging;
        _onDragEnd = OnDraggingEnd;
    }

    protected internal override void Start()
    {
        me = GameObject;
        MainCameraScript = GameObject.GetComponent<MainMenuMoveCameraScript>();
    }

    protected internal override void OnEnable()
    {
        _pressesBefore = Engine.Gestures.Presses;
        Engine.Gestures.SubscribeDrags(_onDragStart, _onDrag, _onDragEnd);
    }

    protected internal override void OnDisable()
    {
        Engine.Gestures.UnsubscribeDrags(_onDragStart, _onDrag, _onDragEnd);
    }

    public void OnDraggingStart(DragEvent e)
    {
        // Food behind an open dialog's card (or under a button) stays where it lies: the touch is the widget's.
        if (Touches.OnWidget(Engine, e.Position) || Touches.HeldFromBefore(Engine, e.FingerIndex, _pressesBefore))
        {
            return;
        }
        _hits.Clear();
        Engine.Physics.RaycastAllFromScreen(e.Position, _hits);
        // No stop at the first: every food item under the finger is taken in turn, the last one is held.
        foreach (RaycastHit hit in _hits)
        {
            GameObject food = hit.GameObject;
            if (food.Tag != "Food")
            {
                continue;
            }
            me = food;
            Rigidbody? rb = food.GetComponent<Rigidbody>();
            if (rb != null)
            {
                rb.isKinematic = true;
            }
            if (MainCameraScript != null)
            {
                MainCameraScript.DragAllow = false;
            }
            Obj1ToCursor(e);
            currentDragIndex1 = e.FingerIndex;
        }
        _hits.Clear();
    }

    public void OnDragging(DragEvent e)
    {
        if (e.FingerIndex == currentDragIndex1)
        {
            Obj1ToCursor(e);
        }
    }

    public void OnDraggingEnd(DragEvent e)
    {
        if (e.FingerIndex != currentDragIndex1)
        {
            return;
        }
        if (me.IsSet())
        {
            // Let go where the finger lifted: the last stretch of a quick flick comes with the lift, as the
            // drag end's movement, with no drag event before it (all of the flick when the press, the move
            // and the lift fall in one frame). Without movement the item is under the finger already.
            if (e.Delta != Vector2.Zero)
            {
                Obj1ToCursor(e);
            }
            Rigidbody? rb = me!.GetComponent<Rigidbody>();
            if (rb != null)
            {
                rb.isKinematic = false;
                rb.AddForce(new Vector3(1, 1, 1));
            }
        }
        currentDragIndex1 = -1;
        if (MainCameraScript != null)
        {
            MainCameraScript.DragAllow = true;
        }
    }

    /// <summary>Puts the held item under the finger at z = −4, turning it a little towards upright. A mouse
    /// held down goes on reporting beyond the window's edges, where the item would be left behind the walls
    /// at the world's ends, out of the camera's reach: there it stays at the edge the pointer left by.</summary>
    public void Obj1ToCursor(DragEvent e)
    {
        Camera? cam = Engine.MainCamera;
        if (cam == null || !me.IsSet())
        {
            return;
        }
        var onScreen = Vector2.Clamp(e.Position, Vector2.Zero, new Vector2(Engine.Screen.Width, Engine.Screen.Height));
        Vector3 p = cam.ScreenToWorldPoint(new Vector3(onScreen, 0f));
        me!.Position = new Vector3(p.X, p.Y, -4f);
        float t = Math.Min(1f, 5f * Time.DeltaTime);
        me.Rotation = Quaternion.Normalize(Quaternion.Lerp(me.Rotation, Quaternion.Identity, t));
    }
}

/// <summary>
/// An animal of the menu world that eats food that touches it: the item glides into its mouth while
/// shrinking, vanishes, the animal plays its eating clip and sound and, after a while, its idle clip.
/// </summary>
public sealed class FeedAnimal : Component
{
    /// <summary>The point (the mouth) into which eaten food glides.</summary>
    public GameObject? FoodTargetPoint;

    private bool MoveFoodToTargetPoint;
    private GameObject? Targetfood;

    /// <summary>Speed of the glide and of the shrinking.</summary>
    public float FoodMoveSpeed = 5f;

    /// <summary>The eating clip.</summary>
    public string PlayEatAnimation = "";

    /// <summary>The idle clip played when eating is over.</summary>
    public string PlayDefaultAnimation = "Default";

    /// <summary>Seconds from the food vanishing until the idle clip plays and the animal is free again.</summary>
    public float PlayEatingAnimationTime = 8.5f;

    /// <summary>Seconds from the food vanishing until the animal's sound plays.</summary>
    public float PlaySoundAfter = 1f;

    private FoodStack? foodstack;

    protected internal override void Start()
    {
        GameObject? record = Engine.Find("FoodStack");
        foodstack = record?.GetComponent<FoodStack>();
    }

    protected internal override void OnContact(Contact contact)
    {
        if (MoveFoodToTargetPoint || contact.Tag != "Food")
        {
            return;
        }
        GameObject food = contact.Other;
        if (foodstack.IsSet())
        {
            foodstack!.EatFood(food);
        }
        Rigidbody? rb = food.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.isKinematic = true;
            rb.detectCollisions = false;
        }
        Targetfood = food;
        MoveFoodToTargetPoint = true;
    }

    protected internal override void Update()
    {
        if (!Targetfood.IsSet() || !FoodTargetPoint.IsSet())
        {
            return;
        }
        float dt = Time.DeltaTime;
        Vector3 t = FoodTargetPoint!.Position;
        GameObject food = Targetfood!;
        float f = Math.Clamp(dt * FoodMoveSpeed, 0f, 1f);
        Vector3 pos = food.Position;
        pos += (t - pos) * f;
        food.Position = pos;
        // It shrinks to nothing at most: a finger still holding it away from the mouth keeps it from
        // arriving, and below zero it would turn over and grow again.
        food.LocalScale = Vector3.Max(food.LocalScale - new Vector3(dt * 0.1f * FoodMoveSpeed), Vector3.Zero);
        Rigidbody? rb = food.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.isKinematic = true;
        }
        if (Vector3.Distance(pos, t) <= 10f)
        {
            Engine.Destroy(food);
            Targetfood = null;
            Clips?.Stop();
            Clips?.Play(PlayEatAnimation);
            Invoke(nameof(PlaySound), PlaySoundAfter);
            Invoke(nameof(PlayDefaultAnim), PlayEatingAnimationTime);
        }
    }

    private ClipAnimation? Clips => GameObject.GetComponent<ClipAnimation>();

    public void PlaySound() => GameObject.GetComponent<SoundSource>()?.Play();

    public void PlayDefaultAnim()
    {
        Clips?.Play(PlayDefaultAnimation);
        MoveFoodToTargetPoint = false;
    }
}
