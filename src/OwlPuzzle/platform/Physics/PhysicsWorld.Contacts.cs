using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace OwlPuzzle.Platform.Physics;

// Which colliders Jitter lets collide, and which pairs started touching in a step.
public sealed partial class PhysicsWorld
{
    // Sized for a busy scene up front so the per-step paths do not grow them.
    private readonly List<ContactPair> _began = new(64);
    private Dictionary<ulong, ContactPair> _touching = new(256);
    private Dictionary<ulong, ContactPair> _touchingNext = new(256);
    private readonly Action<IDynamicTreeProxy, IDynamicTreeProxy> _onOverlap;

    /// <summary>
    /// Pairs of colliders that started touching during the last <see cref="Step"/>, each pair once, ordered by
    /// the colliders' creation. A pair that stays in touch is not reported again; after the two have
    /// separated (by more than <see cref="SeparationDistance"/>) the next touch is reported again. Pairs count
    /// if at least one collider rides on a body (dynamic or kinematic) and their layers collide; disabled
    /// colliders and bodies with <see cref="PhysicsBody.DetectCollisions"/> off are left out. Valid until the
    /// next step.
    /// </summary>
    public IReadOnlyList<ContactPair> BeganContacts => _began;

    /// <summary>Whether Jitter should resolve a collision between the two proxies.</summary>
    private bool Simulates(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
        {
            return false;
        }

        PhysicsCollider ca = a.Collider, cb = b.Collider;
        if (!ca.IsActive || !cb.IsActive || (_layerMasks[ca.Layer] & (1u << cb.Layer)) == 0)
        {
            return false;
        }

        // Only pairs with a dynamic body need a collision response; kinematic and static pairs are
        // handled by FindContacts alone.
        return IsDynamic(ca) || IsDynamic(cb);
    }

    private static bool IsDynamic(PhysicsCollider c) => c.Body is { IsKinematic: false };

    private void FindContacts()
    {
        _began.Clear();
        _touchingNext.Clear();
        _jitter.DynamicTree.EnumerateOverlaps(_onOverlap, false);

        // Jitter drops a pair from its tree as soon as the exact boxes separate, but a pair only stops touching
        // once the gap exceeds SeparationDistance: look at the ones still missing directly.
        foreach (KeyValuePair<ulong, ContactPair> entry in _touching)
        {
            if (!_touchingNext.ContainsKey(entry.Key))
            {
                Consider(entry.Value.A.Shape, entry.Value.B.Shape);
            }
        }

        (_touching, _touchingNext) = (_touchingNext, _touching);
        SortContacts(_began);
    }

    /// <summary>Called for every pair of proxies whose boxes overlap in Jitter's tree after the step.</summary>
    private void OnOverlap(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is ColliderShape a && proxyB is ColliderShape b)
        {
            Consider(a, b);
        }
    }

    /// <summary>Decides whether two colliders touch after this step and whether that is a new contact.</summary>
    private void Consider(ColliderShape a, ColliderShape b)
    {
        if (a.Collider.Id > b.Collider.Id)
        {
            (a, b) = (b, a);
        }

        PhysicsCollider ca = a.Collider, cb = b.Collider;
        if (!ca.IsActive || !cb.IsActive || (ca.IsStatic && cb.IsStatic)
            || (_layerMasks[ca.Layer] & (1u << cb.Layer)) == 0)
        {
            return;
        }

        ulong key = ((ulong)(uint)ca.Id << 32) | (uint)cb.Id;
        if (_touchingNext.ContainsKey(key))
        {
            return;
        }

        bool wasTouching = _touching.ContainsKey(key);
        float gap = Gap(a, b);
        if (gap > (wasTouching ? SeparationDistance : TouchDistance))
        {
            return;
        }

        var pair = new ContactPair(ca, cb);
        _touchingNext.Add(key, pair);
        if (!wasTouching)
        {
            _began.Add(pair);
        }
    }

    /// <summary>Distance between two shapes; zero when they overlap.</summary>
    private static float Gap(ColliderShape a, ColliderShape b)
    {
        RigidBody ha = a.Collider.Host, hb = b.Collider.Host;
        JQuaternion qa = ha.Orientation, qb = hb.Orientation;
        JVector pa = ha.Position, pb = hb.Position;
        // Only "how far apart, if at all" matters here, which GJK answers without a depth search.
        if (NarrowPhase.Overlap(a, b, qa, qb, pa, pb))
        {
            return 0f;
        }

        if (NarrowPhase.Distance(a, b, qa, qb, pa, pb, out _, out _, out _, out float distance))
        {
            return distance;
        }

        // GJK can give up on shapes that touch within a hair; let MPR decide those.
        return NarrowPhase.Collision(a, b, qa, qb, pa, pb, out _, out _, out _, out float penetration)
            ? MathF.Max(0f, -penetration)
            : float.PositiveInfinity;
    }

    private static void SortContacts(List<ContactPair> list)
    {
        // Insertion sort: short lists, no allocation, stable.
        for (int i = 1; i < list.Count; i++)
        {
            ContactPair item = list[i];
            int j = i - 1;
            while (j >= 0 && Compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = item;
        }

        static int Compare(ContactPair x, ContactPair y)
        {
            int c = x.A.Id.CompareTo(y.A.Id);
            return c != 0 ? c : x.B.Id.CompareTo(y.B.Id);
        }
    }

    private sealed class PairFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _world;

        public PairFilter(PhysicsWorld world) => _world = world;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => _world.Simulates(proxyA, proxyB);
    }

    /// <summary>
    /// Keeps contacts in the xy plane between bodies that may not move along z. Such a body cannot answer a
    /// push along z, and a normal with a little z in it (a ball against a thin box, a tilted box) leaves
    /// Jitter's solver an almost zero effective mass to divide by, which ends in NaN. Flattening the normal
    /// is also simply right for the game: these bodies only ever meet side by side in the picture plane.
    /// </summary>
    private sealed class PlanarContacts : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (normal.Z == 0f || shapeA is not ColliderShape a || shapeB is not ColliderShape b
                || MovesAlongZ(a.Collider) || MovesAlongZ(b.Collider))
            {
                return true;
            }

            float inPlane = MathF.Sqrt(normal.X * normal.X + normal.Y * normal.Y);
            if (inPlane < 1e-3f)
            {
                return false; // a push straight along z: nothing here can follow it
            }

            normal = new JVector(normal.X / inPlane, normal.Y / inPlane, 0f);
            return true;
        }

        private static bool MovesAlongZ(PhysicsCollider c) => c.Body is { IsKinematic: false, FreezePositionZ: false };
    }
}
