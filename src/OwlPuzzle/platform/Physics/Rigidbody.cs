using System.Numerics;
using OwlPuzzle.Platform.Physics;

namespace OwlPuzzle.Platform;

/// <summary>A rigid body on a scene object, simulated by the physics and kept in step with the transform.
/// Colliders on the same object or on its children ride on it; without a body a collider is static.</summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _detectCollisions = true;
    private bool _freezeRotation = true;
    private bool _freezePositionZ;
    private Vector3 _velocity;

    internal PhysicsBody? Body;
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation = Quaternion.Identity;

    /// <summary>Mass (above 0).</summary>
    public float mass
    {
        get => _mass;
        set
        {
            _mass = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "a body's mass must be above 0");
            if (Body != null)
            {
                Body.Mass = _mass;
            }
        }
    }

    /// <summary>Linear drag: each step the velocity is multiplied by max(0, 1 − drag × step).</summary>
    public float drag
    {
        get => _drag;
        set
        {
            _drag = value;
            if (Body != null)
            {
                Body.Drag = value;
            }
        }
    }

    public float angularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = value;
            if (Body != null)
            {
                Body.AngularDrag = value;
            }
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body != null)
            {
                Body.UseGravity = value;
            }
        }
    }

    /// <summary>A kinematic body ignores forces and gravity and follows its transform.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            if (Body != null)
            {
                Body.IsKinematic = value;
            }
        }
    }

    /// <summary>Off: the body's colliders take no part in collisions, contacts and ray tests.</summary>
    public bool detectCollisions
    {
        get => _detectCollisions;
        set
        {
            _detectCollisions = value;
            if (Body != null)
            {
                Body.DetectCollisions = value;
            }
        }
    }

    /// <summary>On by default: figures of this flat world do not spin when they bump.</summary>
    public bool freezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (Body != null)
            {
                Body.FreezeRotation = value;
            }
        }
    }

    /// <summary>Keeps the body at its depth.</summary>
    public bool freezePositionZ
    {
        get => _freezePositionZ;
        set
        {
            _freezePositionZ = value;
            if (Body != null)
            {
                Body.FreezePositionZ = value;
            }
        }
    }

    public Vector3 velocity
    {
        get => Body?.Velocity ?? _velocity;
        set
        {
            _velocity = value;
            if (Body != null)
            {
                Body.Velocity = value;
            }
        }
    }

    private PhysicsSystem System => PhysicsSystem.Of(Engine);

    /// <summary>A force; the default mode is a continuous force acting over the following physics step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        PhysicsBody? b = System.BodyOf(this);
        b?.AddForce(force, mode);
    }

    /// <summary>An explosion push away from <paramref name="centre"/>, falling off linearly to zero at
    /// <paramref name="radius"/>; nothing beyond it.</summary>
    public void AddExplosionForce(float strength, Vector3 centre, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        PhysicsBody? b = System.BodyOf(this);
        b?.AddExplosionForce(strength, centre, radius, upwardsModifier, mode);
    }

    protected internal override void OnEnable() => System.Register(this);

    protected internal override void OnDisable() => System.Unregister(this);

    protected internal override void OnDestroy() => System.Unregister(this);

    internal void ApplySettings(PhysicsBody b)
    {
        b.Mass = _mass;
        b.Drag = _drag;
        b.AngularDrag = _angularDrag;
        b.UseGravity = _useGravity;
        b.IsKinematic = _isKinematic;
        b.DetectCollisions = _detectCollisions;
        b.FreezeRotation = _freezeRotation;
        b.FreezePositionZ = _freezePositionZ;
        b.Velocity = _velocity;
    }

    internal void KeepVelocity() => _velocity = Body?.Velocity ?? _velocity;
}

/// <summary>What a collider shares: its enabled flag (the component's) and its centre offset.</summary>
public abstract class Collider : Component
{
    internal PhysicsCollider? Backend;
    internal Rigidbody? AttachedTo;

    /// <summary>Centre offset in the object's local space.</summary>
    public Vector3 center;

    /// <summary>The body this collider rides on, if any.</summary>
    public Rigidbody? attachedRigidbody => GameObject.GetComponentInParent<Rigidbody>() is { IsActiveAndEnabled: true } rb ? rb : null;

    protected internal override void OnEnable() => PhysicsSystem.Of(Engine).Register(this);

    protected internal override void OnDisable() => PhysicsSystem.Of(Engine).Unregister(this);

    protected internal override void OnDestroy() => PhysicsSystem.Of(Engine).Unregister(this);
}

/// <summary>A sphere collider; its radius may change every frame and scales with the object.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;
}

/// <summary>A box collider; its size scales with the object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;
}

/// <summary>A ray hit: the collider component and its scene object.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance)
{
    public GameObject GameObject => Collider.GameObject;
}
