using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Parallax;

namespace OwlPuzzle.Scenery;

/// <summary>
/// A planet turning about its own vertical axis as fast as its parallax layer would carry it:
/// each frame, after every per-frame step, it turns by the y of the layer's raw scroll vector for the
/// input (0, <see cref="rotationSpeed"/> × smoothed frame time), in degrees. It also darkens the scene's
/// ambient light to opaque black.
/// </summary>
public sealed class PlanetMovement : Component
{
    /// <summary>Input to the parallax layer per second.</summary>
    public float rotationSpeed = 1000f;

    private ParallaxLayer? scrollLayer;

    protected internal override void Start()
    {
        Engine.AmbientLight = new Color(0f, 0f, 0f, 1f);
        scrollLayer = GameObject.GetComponent<ParallaxLayer>();
        if (scrollLayer == null)
        {
            Engine.Log.Error($"PlanetMovement on \"{GameObject.Path}\" has no ParallaxLayer on its object; the planet does not turn");
        }
    }

    protected internal override void LateUpdate()
    {
        if (!scrollLayer.IsSet())
        {
            return;
        }
        var input = new Vector2(0f, rotationSpeed * Time.SmoothDeltaTime);
        Vector2 r = ParallaxScroller.Of(Engine).RawScrollVector(scrollLayer!, input);
        if (float.IsFinite(r.Y))
        {
            GameObject.Rotate(Vector3.UnitY, r.Y);
        }
    }
}
