using System.Numerics;
using OwlPuzzle.Platform;

namespace OwlPuzzle.Scenery;

/// <summary>
/// A strip of water sliding left at <c>speed</c> units per second from <see cref="newx"/>'s x to
/// <see cref="minx"/>'s x, then starting over. The jump back comes in the frame after the water has reached
/// or passed <see cref="minx"/>, so water placed left of it jumps in its first frame. y and z never change.
/// </summary>
public sealed class Wassermove : Component
{
    /// <summary>Marker whose x is the left end of the water's travel.</summary>
    public GameObject? minx;

    /// <summary>Marker whose x is where the water starts again.</summary>
    public GameObject? newx;

    private float speed = 10f;
    private bool _reported;

    protected internal override void Update()
    {
        if (!minx.IsSet() || !newx.IsSet())
        {
            if (!_reported)
            {
                _reported = true;
                Engine.Log.Error($"Wassermove on \"{GameObject.Path}\" needs both markers, minx and newx; the water stays where it is");
            }
            return;
        }
        Vector3 p = GameObject.Position;
        float x = p.X > minx!.Position.X ? p.X - speed * Time.DeltaTime : newx!.Position.X;
        GameObject.Position = new Vector3(x, p.Y, p.Z);
    }
}
