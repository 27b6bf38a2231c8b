using System.Numerics;

namespace OwlPuzzle.Platform.Physics;

/// <summary>One ray hit: the collider, the world point where the ray enters it and the distance from the ray origin.</summary>
public readonly record struct RayHit(PhysicsCollider Collider, Vector3 Point, float Distance);

/// <summary>
/// Two colliders that started touching. <see cref="A"/> is always the collider created first, so a pair
/// reads the same way every run.
/// </summary>
public readonly record struct ContactPair(PhysicsCollider A, PhysicsCollider B);
