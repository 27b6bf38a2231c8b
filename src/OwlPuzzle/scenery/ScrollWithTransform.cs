using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Parallax;

namespace OwlPuzzle.Scenery;

/// <summary>
/// Scrolls the parallax by the x and y its own object moved since the previous frame. The remembered
/// position starts at the origin, so the first frame scrolls by the object's whole starting position; an
/// object that stays put scrolls nothing after that.
/// </summary>
public abstract class ScrollFollower : Component
{
    private GameObject? myTransform;
    private Vector3 oldPosition;
    private Vector3 scrollVector;

    protected internal override void Start() => myTransform = GameObject;

    protected internal override void Update()
    {
        if (myTransform == null)
        {
            return;
        }
        Vector3 now = myTransform.Position;
        scrollVector = now - oldPosition;
        ParallaxScroller.Of(Engine).Scroll(scrollVector.X, scrollVector.Y);
        oldPosition = now;
    }
}

/// <summary>Scrolls the parallax with its object's movement (see <see cref="ScrollFollower"/>).</summary>
public sealed class ScrollWithTransform : ScrollFollower
{
}

/// <summary>The first version of <see cref="ScrollWithTransform"/>, still used by older scenes; it behaves the same.</summary>
public sealed class ScrollWithTransformOrg : ScrollFollower
{
}
