using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace OwlPuzzle.Platform.Physics;

// Bodies and colliders: adding and removing them.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Adds a dynamic body with mass 1, gravity on, no drag. Colliders are added to it afterwards.
    /// </summary>
    /// <exception cref="ArgumentException">Position not finite or rotation not a usable quaternion.</exception>
    public PhysicsBody AddBody(Vector3 position, Quaternion rotation, object? owner)
    {
        ThrowIfDisposed();
        CheckFinite(position, nameof(position));
        JQuaternion q = CheckRotation(rotation, nameof(rotation));

        RigidBody rigid = _jitter.CreateRigidBody();
        rigid.Damping = (0f, 0f);
        rigid.AffectedByGravity = false;
        rigid.Position = position;
        rigid.Orientation = q;
        rigid.SetMassInertia(1f);
        var body = new PhysicsBody(this, rigid, owner);
        rigid.Tag = body;
        _bodies.Add(body);
        return body;
    }

    /// <summary>
    /// Removes a body. Its colliders stay in the world and become static, frozen where the body was.
    /// Removing a body twice does nothing.
    /// </summary>
    public void RemoveBody(PhysicsBody body)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(body);
        if (body.IsRemoved)
        {
            return;
        }

        CheckOwnBody(body, nameof(body));
        for (int i = body.ColliderList.Count - 1; i >= 0; i--)
        {
            body.ColliderList[i].BecomeStatic();
        }

        _jitter.Remove(body.Rigid);
        _bodies.Remove(body);
        body.MarkRemoved();
    }

    /// <summary>
    /// Adds a sphere collider. With a body it rides on that body and <paramref name="localCenter"/> is in the
    /// body's frame; with null it is static at the origin (place it with <see cref="PhysicsCollider.Position"/>).
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">Radius negative or not finite, or layer outside 0..31.</exception>
    public PhysicsCollider AddSphere(PhysicsBody? body, Vector3 localCenter, float radius, int layer, object? owner)
    {
        ThrowIfDisposed();
        CheckFinite(localCenter, nameof(localCenter));
        CheckRadius(radius, nameof(radius));
        CheckLayer(layer, nameof(layer));
        if (body is not null)
        {
            CheckOwnBody(body, nameof(body));
        }

        var collider = new PhysicsCollider(this, _nextColliderId++, ColliderKind.Sphere, localCenter, radius, Vector3.Zero, layer, owner);
        collider.Initialise(body);
        _colliders.Add(collider);
        return collider;
    }

    /// <summary>
    /// Adds a box collider with full edge lengths <paramref name="size"/>; placed like
    /// <see cref="AddSphere"/>.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A size component negative or not finite, or layer outside 0..31.</exception>
    public PhysicsCollider AddBox(PhysicsBody? body, Vector3 localCenter, Vector3 size, int layer, object? owner)
    {
        ThrowIfDisposed();
        CheckFinite(localCenter, nameof(localCenter));
        CheckSize(size, nameof(size));
        CheckLayer(layer, nameof(layer));
        if (body is not null)
        {
            CheckOwnBody(body, nameof(body));
        }

        var collider = new PhysicsCollider(this, _nextColliderId++, ColliderKind.Box, localCenter, 0f, size, layer, owner);
        collider.Initialise(body);
        _colliders.Add(collider);
        return collider;
    }

    /// <summary>Removes a collider for good. Removing it twice does nothing.</summary>
    public void RemoveCollider(PhysicsCollider collider)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(collider);
        if (collider.IsRemoved)
        {
            return;
        }

        if (!_colliders.Remove(collider))
        {
            throw new ArgumentException("This collider belongs to another physics world.", nameof(collider));
        }

        collider.Remove();
    }

    internal RigidBody CreateStaticHolder(PhysicsCollider collider, Vector3 position, Quaternion rotation)
    {
        RigidBody holder = _jitter.CreateRigidBody();
        holder.MotionType = MotionType.Static;
        holder.Position = position;
        holder.Orientation = rotation;
        holder.Tag = collider;
        return holder;
    }

    internal void CheckOwnBody(PhysicsBody body, string paramName)
    {
        if (body.IsRemoved)
        {
            throw new ArgumentException("This body has been removed from its physics world.", paramName);
        }

        if (!ReferenceEquals(body.Rigid.World, _jitter))
        {
            throw new ArgumentException("This body belongs to another physics world.", paramName);
        }
    }
}
