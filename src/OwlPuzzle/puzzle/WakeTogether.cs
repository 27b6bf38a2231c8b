using OwlPuzzle.Platform;

namespace OwlPuzzle.Puzzle;

/// <summary>
/// Switches other objects on together with its own. The first switch-on is the scene load and passes;
/// from the second on, every time its object is switched on, each object in <see cref="Others"/> that is
/// still there is switched on as well.
/// <para>On the balloon flock "Ballons" this wakes the level's loose balloon bunches (<see cref="BallonFrei"/>,
/// which hide themselves at load) at the moment the completion watcher switches the flock on. The object
/// must be active when the scene loads, as the flock is.</para>
/// </summary>
public sealed class WakeTogether : Component
{
    /// <summary>The objects to switch on from the second switch-on of this one.</summary>
    public List<GameObject>? Others;

    private int _enables;

    /// <summary>How often this object has been switched on (the scene load included).</summary>
    internal int Enables => _enables;

    protected internal override void OnEnable()
    {
        _enables++;
        if (_enables < 2 || Others == null)
        {
            return;
        }
        foreach (GameObject o in Others)
        {
            if (o.IsSet())
            {
                o.SetActive(true);
            }
        }
    }
}
