namespace OwlPuzzle.Platform.Physics;

/// <summary>How <see cref="PhysicsBody.AddForce"/> turns a vector into a change of velocity.</summary>
public enum ForceMode
{
    /// <summary>
    /// Continuous force. Everything added between two steps is summed and acts over the next
    /// <see cref="PhysicsWorld.Step"/>: Δv = F / mass × step. Cleared after that step.
    /// </summary>
    Force,

    /// <summary>Instant push that respects the mass: Δv = F / mass, applied to the velocity at once.</summary>
    Impulse,

    /// <summary>
    /// Continuous acceleration that ignores the mass. Summed like <see cref="Force"/> and applied in the
    /// next step: Δv = F × step.
    /// </summary>
    Acceleration,

    /// <summary>Instant change of velocity that ignores the mass: Δv = F, applied at once.</summary>
    VelocityChange,
}

/// <summary>The shape behind a <see cref="PhysicsCollider"/>.</summary>
public enum ColliderKind
{
    /// <summary>A ball; see <see cref="PhysicsCollider.Radius"/>.</summary>
    Sphere,

    /// <summary>An oriented box; see <see cref="PhysicsCollider.Size"/>.</summary>
    Box,
}
