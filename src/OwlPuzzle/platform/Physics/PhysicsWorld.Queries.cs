using System.Numerics;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace OwlPuzzle.Platform.Physics;

// Ray tests.
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private readonly List<IDynamicTreeProxy> _rayCandidates = new(64);
    private uint _rayMask;

    /// <summary>
    /// Finds the nearest collider hit by a ray of unlimited length. Only enabled colliders whose layer bit is
    /// set in <paramref name="layerMask"/> count (bit n = layer n); colliders of bodies with
    /// <see cref="PhysicsBody.DetectCollisions"/> off are never hit. A collider the ray starts inside is not
    /// hit. <paramref name="direction"/> need not be normalised; a zero or non-finite ray hits nothing.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, uint layerMask, out RayHit hit)
    {
        ThrowIfDisposed();
        hit = default;
        if (!PrepareRay(origin, ref direction))
        {
            return false;
        }

        _rayMask = layerMask;
        if (!_jitter.DynamicTree.RayCast(origin, direction, _rayFilter, null, out IDynamicTreeProxy? proxy, out _, out float lambda)
            || proxy is not ColliderShape shape)
        {
            return false;
        }

        hit = new RayHit(shape.Collider, origin + direction * lambda, lambda);
        return true;
    }

    /// <summary>
    /// Appends every collider hit by the ray to <paramref name="hits"/> (which is not cleared) and returns how
    /// many were added. Same rules as <see cref="RayCast"/>. The appended hits are sorted nearest first,
    /// equal distances by collider creation.
    /// </summary>
    public int RayCastAll(Vector3 origin, Vector3 direction, uint layerMask, List<RayHit> hits)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(hits);
        if (!PrepareRay(origin, ref direction))
        {
            return 0;
        }

        _rayCandidates.Clear();
        var sink = new ProxySink(_rayCandidates);
        JVector o = origin;
        JVector d = direction;
        _jitter.DynamicTree.Query(ref sink, o, d);

        int first = hits.Count;
        for (int i = 0; i < _rayCandidates.Count; i++)
        {
            if (_rayCandidates[i] is not ColliderShape shape || !shape.Collider.IsActive
                || (layerMask & (1u << shape.Collider.Layer)) == 0)
            {
                continue;
            }

            if (shape.RayCast(o, d, out _, out float lambda))
            {
                hits.Add(new RayHit(shape.Collider, origin + direction * lambda, lambda));
            }
        }

        _rayCandidates.Clear();
        SortHits(hits, first);
        return hits.Count - first;
    }

    private static bool PrepareRay(Vector3 origin, ref Vector3 direction)
    {
        float len2 = direction.LengthSquared();
        if (!(len2 > 1e-20f) || !float.IsFinite(len2)
            || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z))
        {
            return false;
        }

        direction /= MathF.Sqrt(len2);
        return true;
    }

    private bool RayFilter(IDynamicTreeProxy proxy)
        => proxy is ColliderShape shape && shape.Collider.IsActive && (_rayMask & (1u << shape.Collider.Layer)) != 0;

    private static void SortHits(List<RayHit> list, int first)
    {
        for (int i = first + 1; i < list.Count; i++)
        {
            RayHit item = list[i];
            int j = i - 1;
            while (j >= first && Compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = item;
        }

        static int Compare(RayHit x, RayHit y)
        {
            int c = x.Distance.CompareTo(y.Distance);
            return c != 0 ? c : x.Collider.Id.CompareTo(y.Collider.Id);
        }
    }

    private readonly struct ProxySink : ISink<IDynamicTreeProxy>
    {
        private readonly List<IDynamicTreeProxy> _list;

        public ProxySink(List<IDynamicTreeProxy> list) => _list = list;

        public void Add(in IDynamicTreeProxy item) => _list.Add(item);
    }
}
