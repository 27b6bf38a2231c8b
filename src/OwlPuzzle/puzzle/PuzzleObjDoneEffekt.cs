using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Physics;

namespace OwlPuzzle.Puzzle;

/// <summary>Pushes its rigid body sideways (towards +x) every frame.</summary>
public sealed class PuzzleObjDoneEffekt : Component
{
    protected internal override void Update() => GameObject.GetComponent<Rigidbody>()?.AddForce(new Vector3(15f, 0f, 0f));
}
