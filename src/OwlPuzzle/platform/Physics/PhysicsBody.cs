using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace OwlPuzzle.Platform.Physics;

/// <summary>
/// A rigid body: dynamic (moved by forces, gravity and collisions) or kinematic (moved only by the
/// engine). Created by <see cref="PhysicsWorld.AddBody"/>; colliders are hung on it with
/// <see cref="PhysicsWorld.AddSphere"/> / <see cref="PhysicsWorld.AddBox"/>.
/// </summary>
/// <remarks>
/// Every property can be read and written at any time between steps. The intended use per frame is:
/// write the transform in (<see cref="Position"/>, <see cref="Rotation"/>; writing the value the body
/// already has costs nothing), call <see cref="PhysicsWorld.Step"/>, read the transform back out.
/// <para>What one step does to a dynamic body, in this order:</para>
/// <list type="number">
/// <item>v += (ΣForce / Mass + ΣAcceleration + Gravity if <see cref="UseGravity"/>) × step; the sums are then cleared.</item>
/// <item>v ×= max(0, 1 − <see cref="Drag"/> × step); angular velocity ×= max(0, 1 − <see cref="AngularDrag"/> × step).</item>
/// <item>Jitter moves the body with that velocity and resolves contacts.</item>
/// </list>
/// Jitter's own damping and gravity are switched off, so these rules hold exactly.
/// </remarks>
public sealed class PhysicsBody
{
    private readonly PhysicsWorld _world;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _detectCollisions = true;
    private bool _freezeRotation;
    private bool _freezePositionZ;
    private bool _massDirty;
    private Vector3 _pendingForce;
    private Vector3 _pendingAcceleration;

    // A kinematic body moved between steps: where it came from (for the solver) and where it must end up.
    private bool _movePending;
    private bool _moving;
    private JVector _moveFrom;
    private JQuaternion _moveFromRotation;
    private JVector _moveTo;
    private JQuaternion _moveToRotation;

    // Pose at the start of the step, to fall back to if the solver ever returns garbage.
    private JVector _stepStart;
    private JQuaternion _stepStartRotation;

    internal PhysicsBody(PhysicsWorld world, RigidBody rigid, object? owner)
    {
        _world = world;
        Rigid = rigid;
        Owner = owner;
    }

    internal RigidBody Rigid { get; }

    internal List<PhysicsCollider> ColliderList { get; } = new();

    /// <summary>Whatever the engine wants to find again from this body (usually its component).</summary>
    public object? Owner { get; set; }

    /// <summary>True once <see cref="PhysicsWorld.RemoveBody"/> has been called; the handle is dead then.</summary>
    public bool IsRemoved { get; private set; }

    /// <summary>The colliders riding on this body.</summary>
    public IReadOnlyList<PhysicsCollider> Colliders => ColliderList;

    /// <summary>
    /// World position. Setting it teleports the body: it is there at once, for reads and ray tests, and a
    /// dynamic body keeps its velocity. This is how kinematic bodies follow their transform; for them the
    /// jump also counts as motion during the next step, so dynamic bodies they touch are pushed along
    /// instead of being passed through (they end that step exactly at the set place). Writing the current
    /// value does nothing, so it is safe to sync every frame.
    /// </summary>
    public Vector3 Position
    {
        get
        {
            ThrowIfRemoved();
            return Rigid.Position;
        }
        set
        {
            ThrowIfRemoved();
            PhysicsWorld.CheckFinite(value, nameof(value));
            JVector p = value;
            if (Rigid.Position != p)
            {
                RememberMoveStart();
                Rigid.Position = p;
            }
        }
    }

    /// <summary>
    /// World rotation; setting it turns the body at once (for kinematic bodies the turn also counts as
    /// motion during the next step, like <see cref="Position"/>). A quaternion that is not of unit length is normalised; a unit one is kept exactly.
    /// </summary>
    public Quaternion Rotation
    {
        get
        {
            ThrowIfRemoved();
            return Rigid.Orientation;
        }
        set
        {
            ThrowIfRemoved();
            JQuaternion q = PhysicsWorld.CheckRotation(value, nameof(value));
            if (Rigid.Orientation != q)
            {
                RememberMoveStart();
                Rigid.Orientation = q;
            }
        }
    }

    /// <summary>
    /// Linear velocity in units per second. Kinematic bodies never move by velocity: theirs is cleared at
    /// every step. Components locked by <see cref="FreezePositionZ"/> read as zero.
    /// </summary>
    public Vector3 Velocity
    {
        get
        {
            ThrowIfRemoved();
            return Rigid.Velocity;
        }
        set
        {
            ThrowIfRemoved();
            PhysicsWorld.CheckFinite(value, nameof(value));
            Rigid.Velocity = value;
        }
    }

    /// <summary>
    /// Angular velocity in radians per second (axis × speed). Cleared every step for kinematic bodies and
    /// held at zero by <see cref="FreezeRotation"/>.
    /// </summary>
    public Vector3 AngularVelocity
    {
        get
        {
            ThrowIfRemoved();
            return Rigid.AngularVelocity;
        }
        set
        {
            ThrowIfRemoved();
            PhysicsWorld.CheckFinite(value, nameof(value));
            Rigid.AngularVelocity = value;
        }
    }

    /// <summary>Mass, greater than zero. Defaults to 1. The inertia follows from the colliders' shapes.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Zero, negative or not finite.</exception>
    public float Mass
    {
        get => _mass;
        set
        {
            ThrowIfRemoved();
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A body's mass must be a finite number greater than zero.");
            }

            if (_mass != value)
            {
                _mass = value;
                _massDirty = true;
            }
        }
    }

    /// <summary>
    /// Linear drag, zero or more. Each step the velocity is multiplied by max(0, 1 − Drag × step), so a
    /// drag of 1/step or more stops the body within one step.
    /// </summary>
    public float Drag
    {
        get => _drag;
        set
        {
            ThrowIfRemoved();
            _drag = PhysicsWorld.CheckNonNegative(value, nameof(value));
        }
    }

    /// <summary>Angular drag, zero or more; works on the angular velocity like <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            ThrowIfRemoved();
            _angularDrag = PhysicsWorld.CheckNonNegative(value, nameof(value));
        }
    }

    /// <summary>Whether <see cref="PhysicsWorld.Gravity"/> pulls this body. On by default.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            ThrowIfRemoved();
            _useGravity = value;
        }
    }

    /// <summary>
    /// A kinematic body ignores forces, impulses and gravity and stays where it is until the engine moves it
    /// (<see cref="Position"/>, <see cref="MovePosition"/>). It still pushes dynamic bodies and still
    /// reports contacts with anything, including other kinematic bodies and static colliders. Switching to
    /// kinematic stops the body and drops forces not yet applied.
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            ThrowIfRemoved();
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            _movePending = false;
            Rigid.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            _pendingForce = Vector3.Zero;
            _pendingAcceleration = Vector3.Zero;
            if (value)
            {
                Rigid.Velocity = JVector.Zero;
                Rigid.AngularVelocity = JVector.Zero;
            }
            else
            {
                _massDirty = true;
            }
        }
    }

    /// <summary>
    /// When false, the body's colliders are left out of collisions, contacts and ray tests; the body itself
    /// keeps moving (and falls through everything).
    /// </summary>
    public bool DetectCollisions
    {
        get => _detectCollisions;
        set
        {
            ThrowIfRemoved();
            if (_detectCollisions == value)
            {
                return;
            }

            _detectCollisions = value;
            Rigid.ClearContactCache();
        }
    }

    /// <summary>Stops the body from turning at all, by collisions or otherwise. Most bodies of the game use it.</summary>
    /// <remarks>
    /// Without it a body turns freely in 3D, unless <see cref="FreezePositionZ"/> keeps it to turning about z.
    /// A kinematic body with it still takes the rotation the engine sets, but pushes others as if it did not turn.
    /// </remarks>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            ThrowIfRemoved();
            if (_freezeRotation != value)
            {
                _freezeRotation = value;
                ApplyAllowedMotion();
            }
        }
    }

    /// <summary>
    /// Keeps the body in its picture plane: its z (the drawing depth) stays fixed, whatever velocity, force
    /// or collision says, and it does not tilt out of the plane; it can still turn about z unless
    /// <see cref="FreezeRotation"/> is set. Contacts between such bodies (or with kinematic and static
    /// colliders) push only in the xy plane.
    /// </summary>
    public bool FreezePositionZ
    {
        get => _freezePositionZ;
        set
        {
            ThrowIfRemoved();
            if (_freezePositionZ != value)
            {
                _freezePositionZ = value;
                ApplyAllowedMotion();
            }
        }
    }

    /// <summary>
    /// Pushes the body; see <see cref="ForceMode"/> for what each mode does. Kinematic bodies ignore it.
    /// </summary>
    /// <exception cref="ArgumentException">The force is not finite.</exception>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        ThrowIfRemoved();
        PhysicsWorld.CheckFinite(force, nameof(force));
        if (_isKinematic)
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                _pendingForce += force;
                break;
            case ForceMode.Acceleration:
                _pendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                Rigid.Velocity = (Vector3)Rigid.Velocity + force / _mass;
                break;
            case ForceMode.VelocityChange:
                Rigid.Velocity = (Vector3)Rigid.Velocity + force;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode.");
        }
    }

    /// <summary>
    /// Pushes the body away from an explosion at <paramref name="centre"/>. The push points from the centre
    /// to the body position (the body origin, not the nearest collider point) and has the size
    /// strength × (1 − distance / radius): full at the centre, zero at and beyond <paramref name="radius"/>.
    /// A body exactly at the centre is pushed along +y. It is applied with <paramref name="mode"/> like
    /// <see cref="AddForce"/>. There is no upward lift by default; a non-zero
    /// <paramref name="upwardsModifier"/> moves the point the direction is taken from down by that much
    /// (the falloff still uses the true distance). Kinematic bodies ignore it.
    /// </summary>
    public void AddExplosionForce(float strength, Vector3 centre, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        ThrowIfRemoved();
        PhysicsWorld.CheckFinite(centre, nameof(centre));
        if (!float.IsFinite(strength) || !float.IsFinite(radius) || !float.IsFinite(upwardsModifier))
        {
            throw new ArgumentException("Explosion strength, radius and lift must be finite numbers.");
        }

        if (_isKinematic || !(radius > 0f))
        {
            return;
        }

        Vector3 position = Rigid.Position;
        float distance = Vector3.Distance(position, centre);
        if (distance >= radius)
        {
            return;
        }

        Vector3 from = new(centre.X, centre.Y - upwardsModifier, centre.Z);
        Vector3 direction = position - from;
        float length = direction.Length();
        direction = length > 1e-6f ? direction / length : Vector3.UnitY;
        AddForce(direction * (strength * (1f - distance / radius)), mode);
    }

    /// <summary>Teleports the body to <paramref name="position"/>; the same as setting <see cref="Position"/>.</summary>
    public void MovePosition(Vector3 position) => Position = position;

    /// <summary>Turns the body to <paramref name="rotation"/> at once; the same as setting <see cref="Rotation"/>.</summary>
    public void MoveRotation(Quaternion rotation) => Rotation = rotation;

    internal void MarkMassDirty() => _massDirty = true;

    /// <summary>Velocity half of a step, done before Jitter moves the bodies (see the class remarks).</summary>
    internal void BeforeStep(float dt, Vector3 gravity)
    {
        if (_massDirty)
        {
            ApplyMass();
        }

        _stepStart = Rigid.Position;
        _stepStartRotation = Rigid.Orientation;

        if (_isKinematic)
        {
            if (_movePending)
            {
                SweepKinematicMove(dt);
            }
            else
            {
                Rigid.Velocity = JVector.Zero;
                Rigid.AngularVelocity = JVector.Zero;
            }

            return;
        }

        Vector3 acceleration = _pendingForce / _mass + _pendingAcceleration;
        if (_useGravity)
        {
            acceleration += gravity;
        }

        _pendingForce = Vector3.Zero;
        _pendingAcceleration = Vector3.Zero;

        Vector3 v = (Vector3)Rigid.Velocity + acceleration * dt;
        v *= MathF.Max(0f, 1f - _drag * dt);
        Rigid.Velocity = v;

        if (_angularDrag > 0f)
        {
            Rigid.AngularVelocity = (Vector3)Rigid.AngularVelocity * MathF.Max(0f, 1f - _angularDrag * dt);
        }
    }

    /// <summary>
    /// Lands a kinematic body that was swept through the step exactly where the engine put it, and puts a
    /// body the solver returned with invalid numbers back where the step began. False in that second case.
    /// </summary>
    internal bool AfterStep()
    {
        if (!IsFinite(Rigid.Position) || !IsFinite(Rigid.Velocity) || !IsFinite(Rigid.AngularVelocity)
            || !IsFinite(Rigid.Orientation))
        {
            Rescue();
            return false;
        }

        if (!_moving)
        {
            return true;
        }

        _moving = false;
        if (Rigid.Position != _moveTo)
        {
            Rigid.Position = _moveTo;
        }

        if (Rigid.Orientation != _moveToRotation)
        {
            Rigid.Orientation = _moveToRotation;
        }

        Rigid.Velocity = JVector.Zero;
        Rigid.AngularVelocity = JVector.Zero;
        return true;
    }

    internal void MarkRemoved() => IsRemoved = true;

    /// <summary>
    /// Puts a body the solver broke back to where the step began, at rest. Jitter also carries the body's
    /// pending velocity changes over to the next step; those are poisoned as well and are cleared. (Setting
    /// the pose already throws away the contacts Jitter kept for it.)
    /// </summary>
    private void Rescue()
    {
        _moving = false;
        Rigid.Position = _stepStart;
        Rigid.Orientation = _stepStartRotation;
        Rigid.Velocity = JVector.Zero;
        Rigid.AngularVelocity = JVector.Zero;
        ref RigidBodyData data = ref Rigid.Data;
        data.DeltaVelocity = JVector.Zero;
        data.DeltaAngularVelocity = JVector.Zero;
    }

    private static bool IsFinite(JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(JQuaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private void RememberMoveStart()
    {
        if (_isKinematic && !_movePending)
        {
            _movePending = true;
            _moveFrom = Rigid.Position;
            _moveFromRotation = Rigid.Orientation;
        }
    }

    /// <summary>
    /// Turns the teleport of a kinematic body into motion Jitter's solver can see: put the body back where
    /// the step started and give it the velocity that carries it to the target within the step.
    /// </summary>
    private void SweepKinematicMove(float dt)
    {
        _movePending = false;
        _moving = true;
        _moveTo = Rigid.Position;
        _moveToRotation = Rigid.Orientation;
        Rigid.Position = _moveFrom;
        Rigid.Orientation = _moveFromRotation;
        Rigid.Velocity = (_moveTo - _moveFrom) * (1f / dt);

        // Rotation that takes the start orientation to the target, as axis × angle per second.
        Quaternion delta = (Quaternion)_moveToRotation * Quaternion.Conjugate(_moveFromRotation);
        if (delta.W < 0f)
        {
            delta = Quaternion.Negate(delta);
        }

        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sinHalf = axis.Length();
        Vector3 angular = Vector3.Zero;
        if (sinHalf > 1e-7f)
        {
            float angle = 2f * MathF.Atan2(sinHalf, delta.W);
            angular = axis * (angle / (sinHalf * dt));
        }

        Rigid.AngularVelocity = angular;
    }

    private void ApplyMass()
    {
        _massDirty = false;
        try
        {
            // Inertia from the attached shapes, scaled to the wanted mass.
            Rigid.SetMassInertia(_mass);
        }
        catch (ArgumentException)
        {
            // Degenerate shape set (should not happen with the minimum extents); fall back to a ball-like inertia.
            Rigid.SetMassInertia(JSymmetricMatrix.Identity * _mass, _mass, false);
        }
    }

    private void ApplyAllowedMotion()
    {
        MotionAxes axes = _freezePositionZ ? MotionAxes.LinearX | MotionAxes.LinearY : MotionAxes.Linear;
        if (!_freezeRotation)
        {
            axes |= _freezePositionZ ? MotionAxes.AngularZ : MotionAxes.Angular;
        }

        Rigid.AllowedMotion = axes;
    }

    private void ThrowIfRemoved()
    {
        if (IsRemoved)
        {
            throw new InvalidOperationException("This body has been removed from its physics world.");
        }

        _world.ThrowIfDisposed();
    }
}
