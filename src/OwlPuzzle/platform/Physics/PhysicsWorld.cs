using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace OwlPuzzle.Platform.Physics;

/// <summary>
/// The game's rigid-body world, a thin layer over Jitter2. It knows nothing of scene objects: bodies and
/// colliders are handles carrying an <c>Owner</c> for the engine to find its components again.
/// </summary>
/// <remarks>
/// <para>Per frame the engine writes transforms in, calls <see cref="Step"/> exactly once (one fixed step of
/// <see cref="FixedStep"/> seconds) and reads transforms and <see cref="BeganContacts"/> back out.</para>
/// <para>Collisions: every pair of colliders on different bodies collides unless their layers were
/// separated with <see cref="SetLayersCollide"/>, one of them is disabled, or its body has
/// <see cref="PhysicsBody.DetectCollisions"/> off. Static colliders never collide with each other.</para>
/// <para>Determinism: Jitter runs single threaded with its deterministic solver, contact pairs and ray hits
/// are reported in a fixed order, so the same calls give the same results every run.</para>
/// <para>Steady-state <see cref="Step"/>, <see cref="RayCast"/> and <see cref="RayCastAll"/> allocate no managed
/// memory; adding and removing bodies and colliders may.</para>
/// </remarks>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>Number of collision layers; layers are 0 to <c>LayerCount − 1</c>.</summary>
    public const int LayerCount = 32;

    /// <summary>
    /// Gap at which two colliders still count as starting to touch. Jitter lets resting bodies sink only by
    /// a hundredth of a unit, so "touching" has to allow for rounding in the other direction as well.
    /// </summary>
    public const float TouchDistance = 0.01f;

    /// <summary>
    /// Gap two touching colliders must open before they count as separated; the next touch is then a new
    /// contact. Keeps a body resting on another from reporting a contact every few frames.
    /// </summary>
    public const float SeparationDistance = 0.25f;

    private readonly World jitter;
    private readonly List<PhysicsBody> bodies = new();
    private readonly List<PhysicsCollider> colliders = new();
    private readonly uint[] layerMasks = new uint[LayerCount];
    // Sized for a busy scene up front so the per-step paths do not grow them.
    private readonly List<ContactPair> began = new(64);
    private Dictionary<ulong, ContactPair> touching = new(256);
    private Dictionary<ulong, ContactPair> touchingNext = new(256);
    private readonly Action<IDynamicTreeProxy, IDynamicTreeProxy> onOverlap;
    private readonly DynamicTree.RayCastFilterPre rayFilter;
    private readonly List<IDynamicTreeProxy> rayCandidates = new(64);
    private uint rayMask;
    private int nextColliderId;
    private Vector3 gravity;
    private bool disposed;

    /// <summary>Creates an empty world.</summary>
    /// <param name="gravity">Pull on bodies with <see cref="PhysicsBody.UseGravity"/>, e.g. (0, −400, 0) in this game's pixel-sized units.</param>
    /// <param name="fixedStep">Seconds simulated by one <see cref="Step"/>; 1/60 by default.</param>
    /// <exception cref="ArgumentOutOfRangeException">The step is not a finite number above zero.</exception>
    /// <exception cref="ArgumentException">Gravity is not finite.</exception>
    public PhysicsWorld(Vector3 gravity, float fixedStep = 1f / 60f)
    {
        if (!(fixedStep > 0f) || !float.IsFinite(fixedStep))
        {
            throw new ArgumentOutOfRangeException(nameof(fixedStep), fixedStep, "The physics step must be a finite number of seconds greater than zero.");
        }

        CheckFinite(gravity, nameof(gravity));
        this.gravity = gravity;
        FixedStep = fixedStep;
        Array.Fill(layerMasks, uint.MaxValue);

        jitter = new World
        {
            // Forces, gravity and drag are applied here, not by Jitter, so they follow the documented rules exactly.
            Gravity = JVector.Zero,
            // Bodies never fall asleep: statics and kinematics are moved by the engine at any time.
            AllowDeactivation = false,
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = new PairFilter(this),
            NarrowPhaseFilter = new PlanarContacts(),
        };

        onOverlap = OnOverlap;
        rayFilter = RayFilter;
    }

    /// <summary>Pull applied every step to dynamic bodies with <see cref="PhysicsBody.UseGravity"/>.</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            CheckFinite(value, nameof(value));
            gravity = value;
        }
    }

    /// <summary>Seconds simulated by one <see cref="Step"/>.</summary>
    public float FixedStep { get; }

    /// <summary>
    /// Pairs of colliders that started touching during the last <see cref="Step"/>, each pair once, ordered by
    /// the colliders' creation. A pair that stays in touch is not reported again; after the two have
    /// separated (by more than <see cref="SeparationDistance"/>) the next touch is reported again. Pairs count
    /// if at least one collider rides on a body (dynamic or kinematic) and their layers collide; disabled
    /// colliders and bodies with <see cref="PhysicsBody.DetectCollisions"/> off are left out. Valid until the
    /// next step.
    /// </summary>
    public IReadOnlyList<ContactPair> BeganContacts => began;

    /// <summary>
    /// Where the world reports trouble it recovered from (e.g. a body the solver threw out of range). Null
    /// writes to the standard error stream.
    /// </summary>
    public Action<string>? Log { get; set; }

    /// <summary>The Jitter world underneath; for the physics layer's own use.</summary>
    internal World Jitter => jitter;

    /// <summary>
    /// Adds a dynamic body with mass 1, gravity on, no drag. Colliders are added to it afterwards.
    /// </summary>
    /// <exception cref="ArgumentException">Position not finite or rotation not a usable quaternion.</exception>
    public PhysicsBody AddBody(Vector3 position, Quaternion rotation, object? owner)
    {
        ThrowIfDisposed();
        CheckFinite(position, nameof(position));
        JQuaternion q = CheckRotation(rotation, nameof(rotation));

        RigidBody rigid = jitter.CreateRigidBody();
        rigid.Damping = (0f, 0f);
        rigid.AffectedByGravity = false;
        rigid.Position = position;
        rigid.Orientation = q;
        rigid.SetMassInertia(1f);
        var body = new PhysicsBody(this, rigid, owner);
        rigid.Tag = body;
        bodies.Add(body);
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

        jitter.Remove(body.Rigid);
        bodies.Remove(body);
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

        var collider = new PhysicsCollider(this, nextColliderId++, ColliderKind.Sphere, localCenter, radius, Vector3.Zero, layer, owner);
        collider.Initialise(body);
        colliders.Add(collider);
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

        var collider = new PhysicsCollider(this, nextColliderId++, ColliderKind.Box, localCenter, 0f, size, layer, owner);
        collider.Initialise(body);
        colliders.Add(collider);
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

        if (!colliders.Remove(collider))
        {
            throw new ArgumentException("This collider belongs to another physics world.", nameof(collider));
        }

        collider.Remove();
    }

    /// <summary>
    /// Sets whether colliders on the two layers collide and report contacts (both directions). All layers
    /// collide by default. Ray tests are not affected; they use their own layer mask.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A layer outside 0..31.</exception>
    public void SetLayersCollide(int layerA, int layerB, bool collide)
    {
        ThrowIfDisposed();
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        if (LayersCollide(layerA, layerB) == collide)
        {
            return;
        }

        if (collide)
        {
            layerMasks[layerA] |= 1u << layerB;
            layerMasks[layerB] |= 1u << layerA;
        }
        else
        {
            layerMasks[layerA] &= ~(1u << layerB);
            layerMasks[layerB] &= ~(1u << layerA);
        }

        // Contact points Jitter keeps between steps may belong to pairs that no longer collide.
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].Rigid.ClearContactCache();
        }
    }

    /// <summary>Whether colliders on the two layers collide.</summary>
    public bool LayersCollide(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (layerMasks[layerA] & (1u << layerB)) != 0;
    }

    /// <summary>
    /// Advances the world by exactly one <see cref="FixedStep"/>: applies forces, gravity and drag (see
    /// <see cref="PhysicsBody"/>), lets Jitter move the bodies and resolve collisions, then refreshes
    /// <see cref="BeganContacts"/>.
    /// </summary>
    public void Step()
    {
        ThrowIfDisposed();
        float dt = FixedStep;
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].BeforeStep(dt, gravity);
        }

        jitter.Step(dt, false);
        for (int i = 0; i < bodies.Count; i++)
        {
            if (!bodies[i].AfterStep())
            {
                Report($"Physics: body of {bodies[i].Owner ?? "(no owner)"} left the step with invalid numbers; put back where the step began and stopped.");
            }
        }

        FindContacts();
    }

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

        rayMask = layerMask;
        if (!jitter.DynamicTree.RayCast(origin, direction, rayFilter, null, out IDynamicTreeProxy? proxy, out _, out float lambda)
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

        rayCandidates.Clear();
        var sink = new ProxySink(rayCandidates);
        JVector o = origin;
        JVector d = direction;
        jitter.DynamicTree.Query(ref sink, o, d);

        int first = hits.Count;
        for (int i = 0; i < rayCandidates.Count; i++)
        {
            if (rayCandidates[i] is not ColliderShape shape || !shape.Collider.IsActive
                || (layerMask & (1u << shape.Collider.Layer)) == 0)
            {
                continue;
            }

            if (shape.RayCast(o, d, out _, out float lambda))
            {
                hits.Add(new RayHit(shape.Collider, origin + direction * lambda, lambda));
            }
        }

        rayCandidates.Clear();
        SortHits(hits, first);
        return hits.Count - first;
    }

    /// <summary>Frees Jitter's memory. The world and all its handles are unusable afterwards.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        jitter.Dispose();
    }

    private void Report(string message)
    {
        if (Log is { } log)
        {
            log(message);
        }
        else
        {
            Console.Error.WriteLine(message);
        }
    }

    internal RigidBody CreateStaticHolder(PhysicsCollider collider, Vector3 position, Quaternion rotation)
    {
        RigidBody holder = jitter.CreateRigidBody();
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

        if (!ReferenceEquals(body.Rigid.World, jitter))
        {
            throw new ArgumentException("This body belongs to another physics world.", paramName);
        }
    }

    internal void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    internal static void CheckLayer(int layer, string paramName)
    {
        if ((uint)layer >= LayerCount)
        {
            throw new ArgumentOutOfRangeException(paramName, layer, "Collision layers run from 0 to 31.");
        }
    }

    internal static void CheckRadius(float radius, string paramName)
    {
        if (!(radius >= 0f) || !float.IsFinite(radius))
        {
            throw new ArgumentOutOfRangeException(paramName, radius, "A sphere radius must be a finite number, zero or more.");
        }
    }

    internal static void CheckSize(Vector3 size, string paramName)
    {
        if (!(size.X >= 0f && size.Y >= 0f && size.Z >= 0f) || !float.IsFinite(size.X) || !float.IsFinite(size.Y) || !float.IsFinite(size.Z))
        {
            throw new ArgumentOutOfRangeException(paramName, size, "A box size must have finite components, zero or more.");
        }
    }

    internal static void CheckFinite(Vector3 v, string paramName)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
        {
            throw new ArgumentException($"Expected finite numbers, got {v}.", paramName);
        }
    }

    internal static float CheckNonNegative(float value, string paramName)
    {
        if (!(value >= 0f) || !float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(paramName, value, "Expected a finite number, zero or more.");
        }

        return value;
    }

    internal static JQuaternion CheckRotation(Quaternion q, string paramName)
    {
        float len2 = q.LengthSquared();
        if (!(len2 > 1e-12f) || !float.IsFinite(len2))
        {
            throw new ArgumentException($"Expected a rotation quaternion, got {q}.", paramName);
        }

        // Keep unit quaternions bit for bit, so what the engine writes is what it reads back.
        return MathF.Abs(len2 - 1f) > 1e-5f ? Quaternion.Normalize(q) : q;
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
        => proxy is ColliderShape shape && shape.Collider.IsActive && (rayMask & (1u << shape.Collider.Layer)) != 0;

    /// <summary>Whether Jitter should resolve a collision between the two proxies.</summary>
    private bool Simulates(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
        {
            return false;
        }

        PhysicsCollider ca = a.Collider, cb = b.Collider;
        if (!ca.IsActive || !cb.IsActive || (layerMasks[ca.Layer] & (1u << cb.Layer)) == 0)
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
        began.Clear();
        touchingNext.Clear();
        jitter.DynamicTree.EnumerateOverlaps(onOverlap, false);

        // Jitter drops a pair from its tree as soon as the exact boxes separate, but a pair only stops touching
        // once the gap exceeds SeparationDistance: look at the ones still missing directly.
        foreach (KeyValuePair<ulong, ContactPair> entry in touching)
        {
            if (!touchingNext.ContainsKey(entry.Key))
            {
                Consider(entry.Value.A.Shape, entry.Value.B.Shape);
            }
        }

        (touching, touchingNext) = (touchingNext, touching);
        SortContacts(began);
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
            || (layerMasks[ca.Layer] & (1u << cb.Layer)) == 0)
        {
            return;
        }

        ulong key = ((ulong)(uint)ca.Id << 32) | (uint)cb.Id;
        if (touchingNext.ContainsKey(key))
        {
            return;
        }

        bool wasTouching = touching.ContainsKey(key);
        float gap = Gap(a, b);
        if (gap > (wasTouching ? SeparationDistance : TouchDistance))
        {
            return;
        }

        var pair = new ContactPair(ca, cb);
        touchingNext.Add(key, pair);
        if (!wasTouching)
        {
            began.Add(pair);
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

    private sealed class PairFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld world;

        public PairFilter(PhysicsWorld world) => this.world = world;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => world.Simulates(proxyA, proxyB);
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

    private readonly struct ProxySink : ISink<IDynamicTreeProxy>
    {
        private readonly List<IDynamicTreeProxy> list;

        public ProxySink(List<IDynamicTreeProxy> list) => this.list = list;

        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }
}
