using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Input;
using OwlPuzzle.Platform.Physics;
using OwlPuzzle.Platform.Scenes;

namespace OwlPuzzle.Puzzle;

/// <summary>
/// A piece of the level's picture. Its owl carries it in; the child drags it with one finger. Dropped
/// close to the equally named place under "PuzzleObjDone" it glides into that place for good; dropped
/// anywhere else it shrinks back to its carried size and flies back to its owl.
/// </summary>
public sealed class PuzzelObj : Component
{
    private const string PlacesName = "PuzzleObjDone";
    private static readonly string[] EffektPaths = ["BallonEffektPuzzle", "BallonEffektPuzzleYellow", "BallonEffektPuzzleRed", "BallonEffektPuzzleGreen"];

    private List<Template?> PuzzelEffekts = new();
    private Vector3 PuzzleObjectStartSize;
    private Vector3 PuzzleObjectPuzzleDoneSize = new(0.5f, 0.5f, 0.5f);
    private GameObject? me;

    /// <summary>The piece's owl; written by the owl in its set-up step.</summary>
    public EuleFly? Eule;

    /// <summary>Snap radius in world units (strict, all three axes).</summary>
    public float MaxDistToPuzzle = 100f;

    /// <summary>True from a drag start until the piece is back at its owl; while false the owl positions the piece.</summary>
    public bool PuzzleOnMove;

    /// <summary>The piece sits on its place; never cleared.</summary>
    public bool PuzzleObjectDone;

    private Vector3 TargetSize;

    /// <summary>Rate of the resize easing, per second.</summary>
    public float ReSizeSpeed = 2.5f;

    private Vector3 TargetPosition;

    /// <summary>Step of the move: units per frame near the target, easing rate per second far from it.</summary>
    public float ReMoveSpeed = 5f;

    private int currentDragIndex1 = -1;

    /// <summary>How many presses the gesture source had taken when the piece came on: a finger still held
    /// from the scene before (resting on the menu while another tapped the level's picture) was not put
    /// down in this level and picks the piece up nowhere.</summary>
    private long _pressesBefore;

    private readonly Action<DragEvent> _onDragStart;
    private readonly Action<DragEvent> _onDrag;
    private readonly Action<DragEvent> _onDragEnd;

    public PuzzelObj()
    {
        _onDragStart = OnDraggingStart;
        _onDrag = OnDragging;
        _onDragEnd = OnDraggingEnd;
    }

    protected internal override void Start()
    {
        PuzzleObjectStartSize = GameObject.LocalScale;
        me = GameObject;
        InitPuzzelEffekts();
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

    /// <summary>Loads the four placement effects.</summary>
    public void InitPuzzelEffekts()
    {
        foreach (string path in EffektPaths)
        {
            PuzzelEffekts.Add(Engine.LoadTemplate(path));
        }
    }

    public void OnDraggingStart(DragEvent e)
    {
        // A piece behind the back arrow stays where it is: the touch is the arrow's. Nor does a finger held
        // from the scene before take it.
        if (Touches.OnWidget(Engine, e.Position) || Touches.HeldFromBefore(Engine, e.FingerIndex, _pressesBefore))
        {
            return;
        }
        if (!Engine.Physics.RaycastFromScreen(e.Position, out RaycastHit hit))
        {
            return;
        }
        // Only the nearest collider under the finger counts, and a placed piece stays put.
        if (hit.GameObject != me || PuzzleObjectDone)
        {
            return;
        }
        TargetSize = PuzzleObjectPuzzleDoneSize;
        PuzzleOnMove = true;
        TargetPosition = Vector3.Zero;
        Obj1ToCursor(e);
        currentDragIndex1 = e.FingerIndex;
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
        currentDragIndex1 = -1;
        // Dropped where the finger lifted: the last stretch of a quick flick comes with the lift, as the drag
        // end's movement, with no drag event before it (all of the flick when the press, the move and the
        // lift fall in one frame). Without movement the piece is under the finger already.
        if (e.Delta != Vector2.Zero)
        {
            Obj1ToCursor(e);
        }
        GameObject? places = Engine.Find(PlacesName);
        if (places != null && me != null)
        {
            // Every equally named place in range counts; the last one in child order becomes the target.
            // By index: the children come as a read-only list, whose enumerator would be made anew at every drop.
            IReadOnlyList<GameObject> children = places.Children;
            for (int i = 0; i < children.Count; i++)
            {
                GameObject place = children[i];
                if (place.IsDestroyed || place.Name != me.Name)
                {
                    continue;
                }
                Vector3 p = place.Position;
                if (Vector3.Distance(p, me.Position) < MaxDistToPuzzle)
                {
                    PuzzleObjectDone = true;
                    SpawnEffekt(p);
                    TargetPosition = new Vector3(p.X, p.Y, p.Z - 0.1f);
                }
            }
        }
        if (PuzzleObjectDone)
        {
            GameObject.Parent?.GetComponent<CheckPuzzelDone>()?.RememberIfFinished();
            return;
        }
        if (Eule.IsSet())
        {
            TargetPosition = Eule!.DockingPosition();
            Eule.ForceToPuzzle();
        }
        TargetSize = PuzzleObjectStartSize;
    }

    /// <summary>Moves the piece under the finger, keeping its depth.</summary>
    public void Obj1ToCursor(DragEvent e)
    {
        Camera? cam = Engine.MainCamera;
        if (cam == null)
        {
            return;
        }
        Vector3 w = cam.ScreenToWorldPoint(new Vector3(e.Position, 0f));
        Vector3 p = GameObject.Position;
        GameObject.Position = new Vector3(w.X, w.Y, p.Z);
    }

    /// <summary>Spawns one of the placement effects, chosen at random, 5 units nearer than the place.</summary>
    public void SpawnEffekt(Vector3 position)
    {
        if (PuzzelEffekts.Count == 0)
        {
            return;
        }
        Template? effekt = PuzzelEffekts[Engine.Random.Range(0, PuzzelEffekts.Count)];
        if (effekt == null)
        {
            return;
        }
        try
        {
            Engine.Spawn(effekt, new Vector3(position.X, position.Y, position.Z - 5f), Quaternion.Identity);
        }
        catch (ContentException e)
        {
            // An effect that cannot be built is left out; the piece is placed all the same.
            Engine.Log.Error(e.Message);
        }
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        if (!VectorMath.IsZero(TargetSize))
        {
            float t = Math.Clamp(dt * ReSizeSpeed, 0f, 1f);
            Vector3 s = GameObject.LocalScale;
            s += (TargetSize - s) * t;
            if (Vector3.Distance(s, TargetSize) < 0.01f)
            {
                s = TargetSize;
                TargetSize = Vector3.Zero;
            }
            GameObject.LocalScale = s;
        }
        if (VectorMath.IsZero(TargetPosition))
        {
            return;
        }
        if (!PuzzleObjectDone && Eule.IsSet())
        {
            // The owl keeps flying: follow it.
            TargetPosition = Eule!.DockingPosition();
        }
        Vector3 pos = GameObject.Position;
        float d = Vector3.Distance(pos, TargetPosition);
        if (d < 20f)
        {
            pos = VectorMath.MoveTowards(pos, TargetPosition, ReMoveSpeed);
        }
        else
        {
            float t = Math.Clamp(dt * ReMoveSpeed, 0f, 1f);
            pos += (TargetPosition - pos) * t;
        }
        if (Vector3.Distance(pos, TargetPosition) < 4f)
        {
            pos = TargetPosition;
            TargetPosition = Vector3.Zero;
            GameObject.Position = pos;
            if (!PuzzleObjectDone)
            {
                if (Eule.IsSet())
                {
                    Eule!.BackToStart();
                }
                PuzzleOnMove = false;
            }
            return;
        }
        GameObject.Position = pos;
    }
}
