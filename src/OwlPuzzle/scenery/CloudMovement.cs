using System.Numerics;
using OwlPuzzle.Platform;

namespace OwlPuzzle.Scenery;

/// <summary>
/// A cloud bobbing up and down: every frame its y grows by <see cref="scale"/> × sin(time since start).
/// The step is per frame, not per second, so at a steady frame rate the cloud swings through
/// 2 × scale × frame rate (0.06 units at 60 frames per second) every 2π seconds, and less at a lower rate.
/// </summary>
public sealed class CloudMovement : Component
{
    /// <summary>Height of one frame's bob step per unit of the sine.</summary>
    public float scale = 0.0005f;

    protected internal override void Update()
    {
        Vector3 p = GameObject.Position;
        GameObject.Position = new Vector3(p.X, p.Y + scale * MathF.Sin(Time.TimeSinceStart), p.Z);
    }
}
