using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace OwlPuzzle.Platform.Physics;

/// <summary>
/// A sphere or box that joins in collisions, contacts and ray tests. It either rides on a
/// <see cref="PhysicsBody"/> (its <see cref="LocalCenter"/> is then relative to the body) or is static:
/// static colliders have their own <see cref="Position"/> and <see cref="Rotation"/>, which the engine may
/// move every frame. Created by <see cref="PhysicsWorld.AddSphere"/> / <see cref="PhysicsWorld.AddBox"/>.
/// </summary>
/// <remarks>
/// All properties can be read and written at any time between steps. A disabled collider is taken out of
/// the simulation completely: it does not collide, is never reported in contacts and is never hit by rays.
/// </remarks>
public sealed class PhysicsCollider
{
    private readonly PhysicsWorld _world;
    private PhysicsBody? _body;
    private RigidBody? _holder;
    private bool _enabled = true;
    private bool _attached;
    private int _layer;
    private float _radius;
    private Vector3 _size;
    private Vector3 _localCenter;

    internal PhysicsCollider(PhysicsWorld world, int id, ColliderKind kind, Vector3 localCenter, float radius, Vector3 size, int layer, object? owner)
    {
        _world = world;
        Id = id;
        Kind = kind;
        _localCenter = localCenter;
        _radius = radius;
        _size = size;
        _layer = layer;
        Owner = owner;
        Shape = kind == ColliderKind.Sphere
            ? new SphereColliderShape(this, radius)
            : new BoxColliderShape(this, size);
        Shape.Center = localCenter;
    }

    /// <summary>Creation number inside the world; orders contact pairs and equal-distance ray hits.</summary>
    internal int Id { get; }

    internal ColliderShape Shape { get; }

    /// <summary>Sphere or box.</summary>
    public ColliderKind Kind { get; }

    /// <summary>Whatever the engine wants to find again from a hit or contact (usually its component).</summary>
    public object? Owner { get; set; }

    /// <summary>True once <see cref="PhysicsWorld.RemoveCollider"/> has been called; the handle is dead then.</summary>
    public bool IsRemoved { get; private set; }

    /// <summary>
    /// True when the collider is a static one. A static collider never moves by itself; it is placed through
    /// <see cref="Position"/> and <see cref="Rotation"/>.
    /// </summary>
    public bool IsStatic => _body is null;

    /// <summary>
    /// Whether the collider joins in anything at all. Turning it off takes it out of collisions,
    /// contacts and ray tests; turning it back on makes a touching neighbour count as a new contact.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            ThrowIfRemoved();
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (value)
            {
                Attach();
            }
            else
            {
                Detach();
            }
        }
    }

    /// <summary>Collision layer, 0 to 31. See <see cref="PhysicsWorld.SetLayersCollide"/> and the ray masks.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            ThrowIfRemoved();
            PhysicsWorld.CheckLayer(value, nameof(value));
            if (_layer == value)
            {
                return;
            }

            _layer = value;
            // Contact points Jitter has kept for this collider may no longer be allowed.
            Host.ClearContactCache();
        }
    }

    /// <summary>
    /// Radius of a sphere collider; may change every frame (e.g. a balloon being blown up). Zero is allowed
    /// and makes the sphere a point. Only valid for <see cref="ColliderKind.Sphere"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">The collider is a box.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative or not finite.</exception>
    public float Radius
    {
        get
        {
            if (Kind != ColliderKind.Sphere)
            {
                throw new InvalidOperationException("Radius is only defined for sphere colliders; this one is a box.");
            }

            return _radius;
        }
        set
        {
            ThrowIfRemoved();
            if (Kind != ColliderKind.Sphere)
            {
                throw new InvalidOperationException("Radius is only defined for sphere colliders; this one is a box.");
            }

            PhysicsWorld.CheckRadius(value, nameof(value));
            if (_radius == value)
            {
                return;
            }

            _radius = value;
            ((SphereColliderShape)Shape).Radius = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// Full edge lengths of a box collider, in the collider's frame. Zero components are allowed (a flat
    /// box). Only valid for <see cref="ColliderKind.Box"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">The collider is a sphere.</exception>
    /// <exception cref="ArgumentOutOfRangeException">A component is negative or not finite.</exception>
    public Vector3 Size
    {
        get
        {
            if (Kind != ColliderKind.Box)
            {
                throw new InvalidOperationException("Size is only defined for box colliders; this one is a sphere.");
            }

            return _size;
        }
        set
        {
            ThrowIfRemoved();
            if (Kind != ColliderKind.Box)
            {
                throw new InvalidOperationException("Size is only defined for box colliders; this one is a sphere.");
            }

            PhysicsWorld.CheckSize(value, nameof(value));
            if (_size == value)
            {
                return;
            }

            _size = value;
            ((BoxColliderShape)Shape).Size = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// Centre of the shape in the frame it hangs in: the body's frame, or for a static collider the frame
    /// given by <see cref="Position"/> and <see cref="Rotation"/>.
    /// </summary>
    public Vector3 LocalCenter
    {
        get => _localCenter;
        set
        {
            ThrowIfRemoved();
            PhysicsWorld.CheckFinite(value, nameof(value));
            if (_localCenter == value)
            {
                return;
            }

            _localCenter = value;
            Shape.Center = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// The body this collider rides on, or null for a static collider. Setting it moves the collider:
    /// onto a body (its <see cref="LocalCenter"/> becomes relative to that body), or off a body (it becomes
    /// static and stays where the body was).
    /// </summary>
    public PhysicsBody? Body
    {
        get => _body;
        set
        {
            ThrowIfRemoved();
            if (ReferenceEquals(_body, value))
            {
                return;
            }

            if (value is not null)
            {
                _world.CheckOwnBody(value, nameof(value));
            }

            if (value is null)
            {
                BecomeStatic();
                return;
            }

            Detach();
            if (_body is not null)
            {
                _body.ColliderList.Remove(this);
            }
            else if (_holder is not null)
            {
                _world.Jitter.Remove(_holder);
                _holder = null;
            }

            _body = value;
            _body.ColliderList.Add(this);
            if (_enabled)
            {
                Attach();
            }
        }
    }

    /// <summary>
    /// Position of the collider's frame in the world. For a static collider this is settable and may be
    /// changed every frame; for a collider on a body it reads the body position and cannot be set (move
    /// the body instead).
    /// </summary>
    /// <exception cref="InvalidOperationException">Set on a collider that rides on a body.</exception>
    public Vector3 Position
    {
        get
        {
            ThrowIfRemoved();
            return Host.Position;
        }
        set
        {
            ThrowIfRemoved();
            if (_body is not null)
            {
                throw new InvalidOperationException("This collider rides on a body; move the body instead of the collider.");
            }

            PhysicsWorld.CheckFinite(value, nameof(value));
            JVector p = value;
            if (_holder!.Position != p)
            {
                _holder.Position = p;
            }
        }
    }

    /// <summary>
    /// Rotation of the collider's frame. Settable (every frame if needed) only for static colliders; a
    /// collider on a body reads the body rotation. A quaternion that is not of unit length is normalised; a unit one is kept exactly.
    /// </summary>
    /// <exception cref="InvalidOperationException">Set on a collider that rides on a body.</exception>
    public Quaternion Rotation
    {
        get
        {
            ThrowIfRemoved();
            return Host.Orientation;
        }
        set
        {
            ThrowIfRemoved();
            if (_body is not null)
            {
                throw new InvalidOperationException("This collider rides on a body; rotate the body instead of the collider.");
            }

            JQuaternion q = PhysicsWorld.CheckRotation(value, nameof(value));
            if (_holder!.Orientation != q)
            {
                _holder.Orientation = q;
            }
        }
    }

    /// <summary>World position of the shape's centre: Position + Rotation × LocalCenter.</summary>
    public Vector3 WorldCenter
    {
        get
        {
            ThrowIfRemoved();
            RigidBody host = Host;
            return host.Position + JVector.Transform(Shape.Center, host.Orientation);
        }
    }

    /// <summary>The Jitter body the shape hangs on: the collider's body, or its static holder.</summary>
    internal RigidBody Host => _body is not null ? _body.Rigid : _holder!;

    /// <summary>Whether the collider can collide, touch and be hit right now.</summary>
    internal bool IsActive => _enabled && !IsRemoved && (_body is null || _body.DetectCollisions);

    /// <summary>First placement, right after creation.</summary>
    internal void Initialise(PhysicsBody? onBody)
    {
        if (onBody is null)
        {
            _holder = _world.CreateStaticHolder(this, Vector3.Zero, Quaternion.Identity);
        }
        else
        {
            _body = onBody;
            _body.ColliderList.Add(this);
        }

        Attach();
    }

    /// <summary>Makes the collider static where its body currently is (used when the body goes away).</summary>
    internal void BecomeStatic()
    {
        if (_body is null)
        {
            return;
        }

        RigidBody old = _body.Rigid;
        Vector3 p = old.Position;
        Quaternion q = old.Orientation;
        Detach();
        _body.ColliderList.Remove(this);
        _body = null;
        _holder = _world.CreateStaticHolder(this, p, q);
        if (_enabled)
        {
            Attach();
        }
    }

    internal void Remove()
    {
        Detach();
        if (_body is not null)
        {
            _body.ColliderList.Remove(this);
            _body = null;
        }

        if (_holder is not null)
        {
            _world.Jitter.Remove(_holder);
            _holder = null;
        }

        IsRemoved = true;
    }

    private void Attach()
    {
        if (_attached || !_enabled)
        {
            return;
        }

        Host.AddShape(Shape, MassInertiaUpdateMode.Preserve);
        _attached = true;
        _body?.MarkMassDirty();
    }

    private void Detach()
    {
        if (!_attached)
        {
            return;
        }

        Host.RemoveShape(Shape, MassInertiaUpdateMode.Preserve);
        _attached = false;
        _body?.MarkMassDirty();
    }

    /// <summary>Radius, size or centre changed: refresh bounds in Jitter's tree right away so rays see it.</summary>
    private void ShapeChanged()
    {
        if (!_attached)
        {
            return;
        }

        Shape.UpdateWorldBoundingBox(0f);
        _world.Jitter.DynamicTree.Update(Shape);
        _body?.MarkMassDirty();
    }

    private void ThrowIfRemoved()
    {
        if (IsRemoved)
        {
            throw new InvalidOperationException("This collider has been removed from its physics world.");
        }

        _world.ThrowIfDisposed();
    }
}
