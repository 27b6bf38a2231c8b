using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace OwlPuzzle.Platform.Physics;

/// <summary>
/// The Jitter shape behind one <see cref="PhysicsCollider"/>. It lives in the frame of the Jitter body it
/// hangs on (the collider's <see cref="PhysicsBody"/>, or the collider's own static holder) and is shifted
/// by <see cref="Center"/>. Radius, size and centre may change at any time; the owner then refreshes the
/// bounds in Jitter's tree.
/// </summary>
internal abstract class ColliderShape : RigidBodyShape
{
    /// <summary>
    /// Smallest extent handed to the collision code. Zero radii and flat boxes (size.z = 0 is common in a
    /// 2D scene) are kept as given for the public API, but collision needs a volume to work with.
    /// </summary>
    internal const float MinExtent = 1e-3f;

    protected ColliderShape(PhysicsCollider collider)
    {
        Collider = collider;
    }

    internal PhysicsCollider Collider { get; }

    /// <summary>Shift of the shape in its body's frame.</summary>
    internal JVector Center;

    public sealed override void GetCenter(out JVector point) => point = Center;

    /// <summary>
    /// Moves an inertia tensor taken about the shape's own centre to the body origin (parallel axis
    /// theorem): I_origin = I_centre + m (|c|² E − c cᵀ).
    /// </summary>
    protected static JSymmetricMatrix AboutOrigin(float ixx, float iyy, float izz, float mass, in JVector c)
    {
        float cc = JVector.Dot(c, c);
        return new JSymmetricMatrix(
            ixx + mass * (cc - c.X * c.X), -mass * c.X * c.Y, -mass * c.X * c.Z,
            iyy + mass * (cc - c.Y * c.Y), -mass * c.Y * c.Z,
            izz + mass * (cc - c.Z * c.Z));
    }
}

/// <summary>Ball of <see cref="Radius"/> around <see cref="ColliderShape.Center"/>.</summary>
internal sealed class SphereColliderShape : ColliderShape
{
    private float _radius;

    internal SphereColliderShape(PhysicsCollider collider, float radius)
        : base(collider)
    {
        Radius = radius;
    }

    internal float Radius
    {
        get => _radius;
        set => _radius = MathF.Max(value, MinExtent * 0.5f);
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        float len2 = direction.LengthSquared();
        if (len2 < 1e-30f)
        {
            result = new JVector(Center.X + _radius, Center.Y, Center.Z);
            return;
        }

        float s = _radius / MathF.Sqrt(len2);
        result = new JVector(Center.X + direction.X * s, Center.Y + direction.Y * s, Center.Z + direction.Z * s);
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        JVector c = position + JVector.Transform(Center, orientation);
        var r = new JVector(_radius);
        box = new JBoundingBox(c - r, c + r);
    }

    /// <summary>
    /// Exact ray test in the body frame. A ray that starts inside the ball does not hit it (the same as
    /// rays leaving a shape from within), so picking never returns the shape the ray starts in.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        JVector o = origin - Center;
        float a = JVector.Dot(direction, direction);
        float b = JVector.Dot(o, direction);
        float c = JVector.Dot(o, o) - _radius * _radius;
        if (c <= 0f || b >= 0f || a <= 0f)
        {
            return false;
        }

        float disc = b * b - a * c;
        if (disc < 0f)
        {
            return false;
        }

        lambda = (-b - MathF.Sqrt(disc)) / a;
        normal = JVector.Normalize(o + direction * lambda);
        return true;
    }

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        float r2 = _radius * _radius;
        mass = 4f / 3f * MathF.PI * r2 * _radius;
        float i = 0.4f * mass * r2;
        inertia = AboutOrigin(i, i, i, mass, Center);
        com = Center;
    }
}

/// <summary>Box with full edge lengths <see cref="Size"/>, centred on <see cref="ColliderShape.Center"/>.</summary>
internal sealed class BoxColliderShape : ColliderShape
{
    private JVector _half;

    internal BoxColliderShape(PhysicsCollider collider, JVector size)
        : base(collider)
    {
        Size = size;
    }

    internal JVector Size
    {
        set => _half = new JVector(
            MathF.Max(value.X, MinExtent) * 0.5f,
            MathF.Max(value.Y, MinExtent) * 0.5f,
            MathF.Max(value.Z, MinExtent) * 0.5f);
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        result = new JVector(
            Center.X + MathF.CopySign(_half.X, direction.X),
            Center.Y + MathF.CopySign(_half.Y, direction.Y),
            Center.Z + MathF.CopySign(_half.Z, direction.Z));
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        // World extent along each axis = sum of the absolute rotated half edges.
        var ex = JVector.Abs(JVector.Transform(new JVector(_half.X, 0f, 0f), orientation));
        var ey = JVector.Abs(JVector.Transform(new JVector(0f, _half.Y, 0f), orientation));
        var ez = JVector.Abs(JVector.Transform(new JVector(0f, 0f, _half.Z), orientation));
        JVector e = ex + ey + ez;
        JVector c = position + JVector.Transform(Center, orientation);
        box = new JBoundingBox(c - e, c + e);
    }

    /// <summary>
    /// Exact slab test in the body frame. As with spheres, a ray that starts strictly inside the box does
    /// not hit it.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        JVector o = origin - Center;
        if (MathF.Abs(o.X) < _half.X && MathF.Abs(o.Y) < _half.Y && MathF.Abs(o.Z) < _half.Z)
        {
            return false;
        }

        float tEnter = float.NegativeInfinity;
        float tExit = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0f;
        for (int axis = 0; axis < 3; axis++)
        {
            float oi = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float di = axis == 0 ? direction.X : axis == 1 ? direction.Y : direction.Z;
            float hi = axis == 0 ? _half.X : axis == 1 ? _half.Y : _half.Z;
            if (MathF.Abs(di) < 1e-20f)
            {
                if (MathF.Abs(oi) > hi)
                {
                    return false;
                }

                continue;
            }

            float inv = 1f / di;
            float t1 = (-hi - oi) * inv;
            float t2 = (hi - oi) * inv;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            if (t1 > tEnter)
            {
                tEnter = t1;
                enterAxis = axis;
                enterSign = di > 0f ? -1f : 1f;
            }

            if (t2 < tExit)
            {
                tExit = t2;
            }

            if (tEnter > tExit)
            {
                return false;
            }
        }

        if (enterAxis < 0 || tEnter < 0f)
        {
            return false;
        }

        lambda = tEnter;
        normal = enterAxis == 0 ? new JVector(enterSign, 0f, 0f)
            : enterAxis == 1 ? new JVector(0f, enterSign, 0f)
            : new JVector(0f, 0f, enterSign);
        return true;
    }

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        mass = 8f * _half.X * _half.Y * _half.Z;
        float x2 = _half.X * _half.X, y2 = _half.Y * _half.Y, z2 = _half.Z * _half.Z;
        float k = mass / 3f;
        inertia = AboutOrigin(k * (y2 + z2), k * (x2 + z2), k * (x2 + y2), mass, Center);
        com = Center;
    }
}
