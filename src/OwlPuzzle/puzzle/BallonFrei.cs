using System.Numerics;
using OwlPuzzle.Platform;

namespace OwlPuzzle.Puzzle;

/// <summary>
/// A bunch of balloons let go all at once each time the bunch is switched on. At load it releases them and
/// then hides itself; a later switch-on (see <see cref="WakeTogether"/>) lets them float up and away.
/// Its set-up runs late in the frame, but before that of a flock that may carry it.
/// </summary>
[SetupOrder(100)]
public sealed class BallonFrei : Component
{
    /// <summary>Drag of a balloon this bunch lets go.</summary>
    public const float FreeDrag = 3.8f;

    /// <summary>Authored waypoints; kept with the bunch's data, not used by it.</summary>
    public List<Vector3>? TargetPosition;

    /// <summary>Authored with the waypoints; not used by the bunch.</summary>
    public int curPossiton;

    /// <summary>Authored with the waypoints; not used by the bunch.</summary>
    public bool FinalDest;

    private readonly List<Ballon> _balloons = new();

    protected internal override void Start() => GameObject.SetActive(false);

    protected internal override void OnEnable() => ReleaseAllBallons();

    private void ReleaseAllBallons()
    {
        BallonBunch.Collect(GameObject, _balloons);
        foreach (Ballon b in _balloons)
        {
            b.FreeTheBallon();
            Rigidbody? rb = b.GameObject.GetComponent<Rigidbody>();
            if (rb != null)
            {
                rb.drag = FreeDrag;
            }
        }
        _balloons.Clear();
    }
}
