using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Animation;

namespace OwlPuzzle.Puzzle;

/// <summary>
/// A flock of balloons on a journey: two bunches and, optionally, the chipmunk riding along, pulled by
/// forces on the flock's rigid body through a list of waypoints (world positions). Once both bunches are
/// gone it glides on at 300 units a second without physics. At the last waypoint it lets every balloon go,
/// and the chipmunk stands from then on.
/// <para>The flock hides itself at set-up; the completion watcher switches it back on when the puzzle is
/// done. Its set-up runs after the other set-ups of the frame (after those of loose bunches carried along,
/// see <see cref="BallonFrei"/>), so a lookup of the flock by name at load still finds it and a bunch inside
/// it has hidden itself before the flock goes.</para>
/// </summary>
[SetupOrder(110)]
public sealed class BallonMain : Component
{
    /// <summary>Closer than this to a waypoint, the flock turns to the next one.</summary>
    public const float ReachDistance = 50f;

    /// <summary>Below this distance the pull is as strong as at this distance.</summary>
    public const float PullFloor = 200f;

    /// <summary>Speed in units a second once no bunch is left.</summary>
    public const float GlideSpeed = 300f;

    /// <summary>The waypoints, in order (world positions).</summary>
    public List<Vector3>? TargetPosition;

    /// <summary>Index of the waypoint being approached; the number of waypoints once the last is reached.</summary>
    public int curPossiton;

    /// <summary>Set when the last waypoint has been reached.</summary>
    public bool FinalDest;

    /// <summary>First bunch: an object whose hierarchy holds balloons.</summary>
    public GameObject? BallonsLeft;

    /// <summary>Second bunch, likewise.</summary>
    public GameObject? BallonsRight;

    /// <summary>The chipmunk riding the flock; its clip player has a clip "Stand".</summary>
    public GameObject? StreifenBaer;

    private readonly List<Ballon> _balloons = new();

    protected internal override void Start() => GameObject.SetActive(false);

    /// <summary>The pull for a distance to the waypoint: 3 × max(d, 200) × Δt.</summary>
    public static float Pull(float distance, float dt) => MathF.Max(distance, PullFloor) / 50f * dt * 150f;

    protected internal override void Update()
    {
        if (FinalDest)
        {
            if (StreifenBaer.IsSet())
            {
                StreifenBaer!.GetComponent<ClipAnimation>()?.Play("Stand");
            }
            return;
        }
        if (TargetPosition == null || curPossiton < 0 || curPossiton >= TargetPosition.Count)
        {
            // No waypoint left to fly to: the journey counts as over.
            Arrive();
            return;
        }
        float dt = Time.DeltaTime;
        Vector3 w = TargetPosition[curPossiton];
        Vector3 v = w - GameObject.LocalPosition;
        float len = v.Length();
        Vector3 direction = len > 1e-5f ? v / len : Vector3.Zero;
        Rigidbody? rb = GameObject.GetComponent<Rigidbody>();
        if (AktiveBallonCount() != 0)
        {
            float d = Vector3.Distance(GameObject.Position, w);
            rb?.AddForce(direction * Pull(d, dt));
        }
        else
        {
            if (rb != null)
            {
                Engine.Destroy(rb);
            }
            GameObject.Position = VectorMath.MoveTowards(GameObject.Position, w, GlideSpeed * dt);
        }
        if (Vector3.Distance(GameObject.Position, w) < ReachDistance)
        {
            curPossiton++;
            if (curPossiton >= TargetPosition.Count)
            {
                Arrive();
            }
        }
    }

    private void Arrive()
    {
        FinalDest = true;
        ReleaseAllBallons();
        if (StreifenBaer.IsSet())
        {
            StreifenBaer!.GetComponent<ClipAnimation>()?.Stop();
        }
        Rigidbody? rb = GameObject.GetComponent<Rigidbody>();
        if (rb != null)
        {
            Engine.Destroy(rb);
        }
    }

    /// <summary>Direct children plus one for each bunch still present; 0 only when both are gone.</summary>
    private int AktiveBallonCount()
    {
        int n = 0;
        if (BallonsLeft.IsSet())
        {
            n += BallonsLeft!.Children.Count + 1;
        }
        if (BallonsRight.IsSet())
        {
            n += BallonsRight!.Children.Count + 1;
        }
        return n;
    }

    /// <summary>Lets go every active balloon of both bunches, left first.</summary>
    private void ReleaseAllBallons()
    {
        if (BallonsLeft.IsSet())
        {
            BallonBunch.Collect(BallonsLeft!, _balloons);
            foreach (Ballon b in _balloons)
            {
                b.FreeTheBallon();
            }
        }
        if (BallonsRight.IsSet())
        {
            BallonBunch.Collect(BallonsRight!, _balloons);
            foreach (Ballon b in _balloons)
            {
                b.FreeTheBallon();
            }
        }
        _balloons.Clear();
    }

    internal int ActiveCountForTests => AktiveBallonCount();
}

/// <summary>Finding the balloons of a bunch.</summary>
internal static class BallonBunch
{
    /// <summary>Fills <paramref name="into"/> with the balloons in the hierarchy of <paramref name="bunch"/>
    /// (its own object included), in hierarchy order, that are switched on within the bunch: the balloon's
    /// object and every object between it and the bunch are active themselves. This also holds while the
    /// bunch is just being switched on, before the engine has marked its children active.</summary>
    public static void Collect(GameObject bunch, List<Ballon> into)
    {
        into.Clear();
        Walk(bunch, into);
    }

    private static void Walk(GameObject o, List<Ballon> into)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }
        foreach (Component c in o.Components)
        {
            if (c is Ballon b && !c.IsDestroyed)
            {
                into.Add(b);
            }
        }
        foreach (GameObject child in o.Children)
        {
            Walk(child, into);
        }
    }
}
