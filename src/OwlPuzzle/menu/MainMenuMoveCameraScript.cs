using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Input;

namespace OwlPuzzle.Menu;

/// <summary>
/// Scrolls the menu camera sideways under the child's finger: a drag sets a scroll velocity (per frame),
/// the camera coasts to a stop after the finger lifts, and a camera that ran more than 100 units past an
/// end of the world is pulled back inside.
/// </summary>
public sealed class MainMenuMoveCameraScript : Component
{
    /// <summary>Dead zone in screen pixels around the point where the drag was recognised.</summary>
    public float MinMoveDist = 50f;

    private Vector3 StartPos;
    private Vector2 orbitSpeed;

    /// <summary>From a drag's movement (screen pixels) to the scroll velocity.</summary>
    public float orbitSpeedModifier = 1f;

    /// <summary>Left end of the world.</summary>
    public float MinX = -400f;

    /// <summary>Right end of the world.</summary>
    public float MaxX = 1000f;

    /// <summary>Base step of the pull-back, units per frame.</summary>
    public float speed = 2f;

    private bool MoveBack;

    /// <summary>Scrolling switch; the feeding controller turns it off while food is held.</summary>
    public bool DragAllow = true;

    /// <summary>Half the width the camera shows at an end of the scroll on the screens the world is laid
    /// out for. A narrower screen shows less beside the camera, so there the ends move out by the
    /// difference and the camera still reaches what lies that far past them (the gallery's last column, the
    /// food at the walls). None (0) by default: the ends are <see cref="MinX"/> and <see cref="MaxX"/>.</summary>
    public float ReachHalfWidth;

    private readonly Action<DragEvent> _onDragStart;
    private readonly Action<DragEvent> _onDrag;

    public MainMenuMoveCameraScript()
    {
        _onDragStart = OnDragStart;
        _onDrag = OnDrag;
    }

    protected internal override void OnEnable()
    {
        _pressesBefore = Engine.Gestures.Presses;
        _followed = 0;
        Engine.Gestures.DragStart.Subscribe(_onDragStart);
        Engine.Gestures.Drag.Subscribe(_onDrag);
    }

    protected internal override void OnDisable()
    {
        Engine.Gestures.DragStart.Unsubscribe(_onDragStart);
        Engine.Gestures.Drag.Unsubscribe(_onDrag);
    }

    protected internal override void Start() => Engine.App.TargetFrameRate = 60;

    /// <summary>The fingers whose drags the camera follows, one bit per finger index: those whose drag began
    /// on the world, not on a widget (an open dialog's card, a button: that touch is the widget's), and that
    /// were put down in this menu. A finger still held from the scene before (a level left by the back key)
    /// was never put down here, and its drag goes on without a start the camera saw.</summary>
    private ulong _followed;

    /// <summary>How many presses the gesture source had taken when the camera came on; later ones were put
    /// down in this menu.</summary>
    private long _pressesBefore;

    private static ulong Bit(int finger) => finger is >= 0 and < 64 ? 1UL << finger : 0UL;

    public void OnDragStart(DragEvent e)
    {
        if (Touches.HeldFromBefore(Engine, e.FingerIndex, _pressesBefore) || Touches.OnWidget(Engine, e.Position))
        {
            _followed &= ~Bit(e.FingerIndex);
            return;
        }
        _followed |= Bit(e.FingerIndex);
        StartPos = new Vector3(e.Position, 0f);
    }

    public void OnDrag(DragEvent e)
    {
        if ((_followed & Bit(e.FingerIndex)) == 0)
        {
            return;
        }
        float d = Vector3.Distance(new Vector3(e.Position, 0f), StartPos);
        if (d > MinMoveDist && DragAllow)
        {
            orbitSpeed = e.Delta * orbitSpeedModifier;
        }
    }

    /// <summary>How far past an end the camera may coast before it is pulled back.</summary>
    private const float Overrun = 100f;

    /// <summary>Where a camera at that x comes to rest: there, when it is no more than the overrun past an
    /// end; otherwise at that end, where the pull-back stops.</summary>
    internal float RestingPlace(float x)
    {
        (float minX, float maxX) = Ends();
        return x < minX - Overrun ? minX : x > maxX + Overrun ? maxX : x;
    }

    /// <summary>The scroll's ends on this screen: <see cref="MinX"/> and <see cref="MaxX"/>, each moved out by
    /// what a camera of <see cref="ReachHalfWidth"/> would show beyond what this one shows.</summary>
    private (float Min, float Max) Ends()
    {
        float widening = 0f;
        if (ReachHalfWidth > 0f && GameObject.GetComponent<Camera>() is { widgetCamera: false } cam)
        {
            widening = Math.Max(0f, ReachHalfWidth - cam.OrthographicSize * cam.Aspect);
        }
        return (MinX - widening, MaxX + widening);
    }

    protected internal override void Update()
    {
        if (!DragAllow)
        {
            return;
        }
        float dt = Time.DeltaTime;
        Vector3 p = GameObject.Position;
        float x = p.X;
        (float minX, float maxX) = Ends();
        if (x < minX - Overrun || x > maxX + Overrun)
        {
            MoveBack = true;
        }
        if (x < minX && MoveBack)
        {
            GameObject.Position = VectorMath.MoveTowards(p, new Vector3(minX + 10f, p.Y, -10f), speed + dt);
            orbitSpeed = Vector2.Zero;
        }
        else if (x > maxX && MoveBack)
        {
            GameObject.Position = VectorMath.MoveTowards(p, new Vector3(maxX - 10f, p.Y, -10f), speed + dt);
            orbitSpeed = Vector2.Zero;
        }
        else
        {
            MoveBack = false;
            GameObject.Position = GameObject.TransformPoint(new Vector3(-orbitSpeed.X, 0f, 0f));
            orbitSpeed *= 1f - 3f * dt;
        }
    }
}
