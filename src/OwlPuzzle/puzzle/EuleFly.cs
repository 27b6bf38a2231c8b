using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Animation;
using OwlPuzzle.Platform.Input;
using OwlPuzzle.Platform.Physics;

namespace OwlPuzzle.Puzzle;

/// <summary>
/// The owl that brings a piece: it roams about its start under physics forces, carries its piece at a
/// fixed offset, fetches the piece after a missed drop and leaves upwards once the piece is placed. A tap
/// anywhere near it pushes it away.
/// </summary>
public sealed class EuleFly : Component
{
    private BoneAnimation? boneAnim;
    private Vector3 StartPostionen;
    private Vector3 TargetPosition;
    private int MoveMaxX = 30;
    private int MoveMaxY = 30;

    /// <summary>The piece this owl carries; cleared once the piece is placed.</summary>
    public PuzzelObj? PuzzleObject;

    private Vector2 PuzzleObjectAnker;

    private readonly Action<TapEvent> _onTap;

    public EuleFly() => _onTap = OnMultiTap;

    private bool HasPiece => PuzzleObject.IsSet();

    protected internal override void OnEnable() => Engine.Gestures.MultiTap.Subscribe(_onTap);

    protected internal override void OnDisable() => Engine.Gestures.MultiTap.Unsubscribe(_onTap);

    protected internal override void Start()
    {
        boneAnim = GameObject.GetComponent<BoneAnimation>();
        StartPostionen = GameObject.Position;
        TargetPosition = NewPosition();
        if (!HasPiece)
        {
            return;
        }
        PuzzleObject!.Eule = this;
        Vector3 piece = PuzzleObject.GameObject.Position;
        PuzzleObjectAnker = new Vector2(StartPostionen.X - piece.X, StartPostionen.Y - piece.Y);
    }

    /// <summary>A new flight target: about the start while carrying, 1000 units above it otherwise.</summary>
    public Vector3 NewPosition()
    {
        int rx = Engine.Random.Range(-MoveMaxX, MoveMaxX);
        int ry = Engine.Random.Range(-MoveMaxY, MoveMaxY);
        float y = HasPiece && !PuzzleObject!.PuzzleObjectDone ? StartPostionen.Y - ry : StartPostionen.Y + 1000f;
        return new Vector3(StartPostionen.X - rx, y, StartPostionen.Z);
    }

    /// <summary>Where the owl holds its piece: its own x and y less the anchor, at the piece's own depth.</summary>
    public Vector3 DockingPosition()
    {
        Vector3 p = GameObject.Position;
        float z = HasPiece ? PuzzleObject!.GameObject.Position.Z : p.Z;
        return new Vector3(p.X - PuzzleObjectAnker.X, p.Y - PuzzleObjectAnker.Y, z);
    }

    /// <summary>Flies towards the dropped piece.</summary>
    public void ForceToPuzzle()
    {
        if (HasPiece)
        {
            TargetPosition = PuzzleObject!.GameObject.Position;
        }
    }

    /// <summary>A fresh roaming target.</summary>
    public void BackToStart() => TargetPosition = NewPosition();

    protected internal override void Update()
    {
        Vector3 pos = GameObject.Position;
        Vector3 v = TargetPosition - pos;
        float dist = v.Length();
        Vector3 d = dist > 1e-5f ? v / dist : Vector3.Zero;
        float f = dist / 100f;
        if (f <= 0.2f)
        {
            f = 0.3f;
        }
        GameObject.GetComponent<Rigidbody>()?.AddForce(d * f);
        float s = Math.Clamp(f * 5f, 0.5f, 2f);
        string clip = FlightClip(d);
        if (boneAnim != null)
        {
            boneAnim.Blend(clip);
            boneAnim.SetSpeed(clip, s);
        }
        if (Vector3.Distance(pos, TargetPosition) < 10f)
        {
            TargetPosition = NewPosition();
        }
        if (HasPiece)
        {
            PuzzelObj piece = PuzzleObject!;
            if (!piece.PuzzleOnMove)
            {
                float z = piece.GameObject.Position.Z;
                piece.GameObject.Position = new Vector3(pos.X - PuzzleObjectAnker.X, pos.Y - PuzzleObjectAnker.Y, z);
            }
            if (piece.PuzzleObjectDone)
            {
                PuzzleObject = null;
                TargetPosition = NewPosition();
            }
        }
    }

    /// <summary>The flight clip for a heading: the vertical tests win over the horizontal ones.</summary>
    public static string FlightClip(Vector3 d) =>
        d.Y > 0.7f ? "Up" : d.Y < -0.7f ? "Down" : d.X > 0.7f ? "Right" : d.X < -0.7f ? "Left" : "Default";

    public void OnMultiTap(TapEvent e)
    {
        Camera? cam = Engine.MainCamera;
        if (cam == null)
        {
            return;
        }
        Vector3 p = cam.ScreenToWorldPoint(new Vector3(e.Position, 0f));
        GameObject.GetComponent<Rigidbody>()?.AddExplosionForce(500f, p, 250f, 0f);
    }
}
