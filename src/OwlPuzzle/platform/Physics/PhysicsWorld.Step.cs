namespace OwlPuzzle.Platform.Physics;

// The step: forces, gravity and drag, then Jitter, then the contacts.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Advances the world by exactly one <see cref="FixedStep"/>: applies forces, gravity and drag (see
    /// <see cref="PhysicsBody"/>), lets Jitter move the bodies and resolve collisions, then refreshes
    /// <see cref="BeganContacts"/>.
    /// </summary>
    public void Step()
    {
        ThrowIfDisposed();
        float dt = FixedStep;
        for (int i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].BeforeStep(dt, _gravity);
        }

        _jitter.Step(dt, false);
        for (int i = 0; i < _bodies.Count; i++)
        {
            if (!_bodies[i].AfterStep())
            {
                Report($"Physics: body of {_bodies[i].Owner ?? "(no owner)"} left the step with invalid numbers; put back where the step began and stopped.");
            }
        }

        FindContacts();
    }
}
