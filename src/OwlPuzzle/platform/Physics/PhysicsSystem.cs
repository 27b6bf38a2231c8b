using System.Numerics;

namespace OwlPuzzle.Platform.Physics;

/// <summary>
/// Keeps the physics world in step with the scene: bodies and colliders of active objects are made on
/// demand, transforms moved by the game are written in before every step and ray test, simulated bodies
/// are written back after the step, and contact handlers are called for pairs that started touching.
/// One per engine, installed by the composition root.
/// </summary>
public sealed class PhysicsSystem : IFrameSystem, IDisposable
{
    private readonly Engine _engine;
    private readonly PhysicsWorld _world;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<ContactPair> _contacts = new();
    private readonly List<RayHit> _hits = new();
    private readonly List<Component> _receivers = new();

    internal PhysicsSystem(Engine engine)
    {
        _engine = engine;
        _world = new PhysicsWorld(engine.Gravity);
        engine.SceneLoaded += e => _world.Gravity = e.Gravity;
        // The interface's colliders are there for the widget camera's taps only: its positions are screen
        // pixels, which lie in the middle of the world, so a body must pass through them.
        for (int layer = 0; layer < PhysicsWorld.LayerCount; layer++)
        {
            _world.SetLayersCollide(Layers.UI, layer, false);
        }
        foreach ((string a, string b) in engine.Content.IgnoredCollisions)
        {
            int la = engine.Layers.IndexOf(a);
            int lb = engine.Layers.IndexOf(b);
            if (la >= 0 && lb >= 0)
            {
                _world.SetLayersCollide(la, lb, false);
            }
        }
    }

    /// <summary>The engine's physics.</summary>
    /// <exception cref="InvalidOperationException">The engine has none installed.</exception>
    public static PhysicsSystem Of(Engine engine) => engine.Physics;

    /// <summary>Frees the physics world; the engine does so when it is disposed.</summary>
    public void Dispose() => _world.Dispose();

    /// <summary>The world underneath (for tests and tools).</summary>
    public PhysicsWorld World => _world;

    public float FixedStep => _world.FixedStep;

    internal void Register(Rigidbody rb)
    {
        if (!_bodies.Contains(rb))
        {
            _bodies.Add(rb);
        }
    }

    internal void Unregister(Rigidbody rb)
    {
        _bodies.Remove(rb);
        if (rb.Body != null)
        {
            rb.KeepVelocity();
            // Colliders riding on it are made again: static, or on another body up the hierarchy.
            foreach (Collider c in _colliders)
            {
                if (c.AttachedTo == rb)
                {
                    DropBackend(c);
                }
            }
            _world.RemoveBody(rb.Body);
            rb.Body = null;
        }
    }

    internal void Register(Collider c)
    {
        if (!_colliders.Contains(c))
        {
            _colliders.Add(c);
        }
    }

    internal void Unregister(Collider c)
    {
        _colliders.Remove(c);
        DropBackend(c);
    }

    private void DropBackend(Collider c)
    {
        if (c.Backend != null)
        {
            _world.RemoveCollider(c.Backend);
            c.Backend = null;
            c.AttachedTo = null;
        }
    }

    internal PhysicsBody? BodyOf(Rigidbody rb)
    {
        if (rb.Body == null && rb.IsActiveAndEnabled)
        {
            Build();
        }
        return rb.Body;
    }

    /// <summary>One physics frame: write transforms in, one fixed step, write bodies back, contacts. A scene
    /// without bodies and colliders has nothing to step (and Jitter's step of an empty world still costs
    /// tens of microseconds).</summary>
    public void Step(Engine engine)
    {
        if (_bodies.Count == 0 && _colliders.Count == 0)
        {
            return;
        }
        SyncIn();
        _world.Step();
        SyncOut();
        DeliverContacts();
    }

    /// <summary>Makes missing bodies and colliders of active objects.</summary>
    private void Build()
    {
        foreach (Rigidbody rb in _bodies)
        {
            if (rb.Body == null && rb.IsActiveAndEnabled)
            {
                GameObject o = rb.GameObject;
                PhysicsBody b = _world.AddBody(o.Position, o.Rotation, rb);
                rb.ApplySettings(b);
                rb.Body = b;
                rb.SyncedPosition = o.Position;
                rb.SyncedRotation = o.Rotation;
            }
        }
        foreach (Collider c in _colliders)
        {
            Rigidbody? want = BodyFor(c);
            if (c.Backend != null && c.AttachedTo != want)
            {
                DropBackend(c);
            }
            if (c.Backend != null)
            {
                continue;
            }
            int layer = c.GameObject.Layer;
            PhysicsBody? body = want?.Body;
            c.Backend = c switch
            {
                SphereCollider s => _world.AddSphere(body, LocalCenter(c, want), ScaledRadius(s), layer, c),
                BoxCollider bx => _world.AddBox(body, LocalCenter(c, want), ScaledSize(bx), layer, c),
                _ => null,
            };
            c.AttachedTo = want;
            if (c.Backend != null && body == null)
            {
                c.Backend.Position = c.GameObject.TransformPoint(c.center);
                c.Backend.Rotation = c.GameObject.Rotation;
            }
        }
    }

    private static Rigidbody? BodyFor(Collider c)
    {
        for (GameObject? o = c.GameObject; o != null; o = o.Parent)
        {
            Rigidbody? rb = o.GetComponent<Rigidbody>();
            if (rb != null && rb.IsActiveAndEnabled && rb.Body != null)
            {
                return rb;
            }
        }
        return null;
    }

    private static Vector3 LocalCenter(Collider c, Rigidbody? body)
    {
        if (body == null)
        {
            return Vector3.Zero;
        }
        GameObject bo = body.GameObject;
        Vector3 world = c.GameObject.TransformPoint(c.center);
        return Vector3.Transform(world - bo.Position, Quaternion.Inverse(bo.Rotation));
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    private static float ScaledRadius(SphereCollider s) => MathF.Max(1e-4f, s.radius * MaxAbs(s.GameObject.LossyScale));

    private static Vector3 ScaledSize(BoxCollider b) => Vector3.Max(new Vector3(1e-4f), Vector3.Abs(b.size * b.GameObject.LossyScale));

    /// <summary>Writes what the game changed into the physics: moved transforms, radii, sizes, layers.</summary>
    private void SyncIn()
    {
        Build();
        foreach (Rigidbody rb in _bodies)
        {
            PhysicsBody? b = rb.Body;
            if (b == null)
            {
                continue;
            }
            GameObject o = rb.GameObject;
            Vector3 p = o.Position;
            Quaternion q = o.Rotation;
            if (rb.isKinematic || p != rb.SyncedPosition || q != rb.SyncedRotation)
            {
                b.Position = p;
                b.Rotation = q;
                rb.SyncedPosition = p;
                rb.SyncedRotation = q;
            }
        }
        foreach (Collider c in _colliders)
        {
            PhysicsCollider? pc = c.Backend;
            if (pc == null)
            {
                continue;
            }
            pc.Enabled = c.IsActiveAndEnabled;
            if (pc.Layer != c.GameObject.Layer)
            {
                pc.Layer = c.GameObject.Layer;
            }
            switch (c)
            {
                case SphereCollider s:
                    float r = ScaledRadius(s);
                    if (pc.Radius != r)
                    {
                        pc.Radius = r;
                    }
                    break;
                case BoxCollider bx:
                    Vector3 size = ScaledSize(bx);
                    if (pc.Size != size)
                    {
                        pc.Size = size;
                    }
                    break;
            }
            if (c.AttachedTo == null)
            {
                Vector3 wp = c.GameObject.TransformPoint(c.center);
                if (pc.Position != wp)
                {
                    pc.Position = wp;
                }
                Quaternion wr = c.GameObject.Rotation;
                if (pc.Rotation != wr)
                {
                    pc.Rotation = wr;
                }
            }
            else if (c.GameObject != c.AttachedTo.GameObject || c.center != Vector3.Zero)
            {
                Vector3 lc = LocalCenter(c, c.AttachedTo);
                if (pc.LocalCenter != lc)
                {
                    pc.LocalCenter = lc;
                }
            }
        }
    }

    private void SyncOut()
    {
        foreach (Rigidbody rb in _bodies)
        {
            PhysicsBody? b = rb.Body;
            if (b == null || rb.isKinematic)
            {
                continue;
            }
            GameObject o = rb.GameObject;
            o.Position = b.Position;
            if (!rb.freezeRotation)
            {
                o.Rotation = b.Rotation;
            }
            rb.SyncedPosition = o.Position;
            rb.SyncedRotation = o.Rotation;
        }
    }

    private void DeliverContacts()
    {
        _contacts.Clear();
        // Indexed: a foreach over the read-only list boxes its enumerator wherever the runtime has not
        // optimised the loop (as in code that has run only a few times).
        IReadOnlyList<ContactPair> began = _world.BeganContacts;
        for (int i = 0; i < began.Count; i++)
        {
            _contacts.Add(began[i]);
        }
        foreach (ContactPair pair in _contacts)
        {
            if (pair.A.Owner is Collider a && pair.B.Owner is Collider b)
            {
                Deliver(a, b);
                Deliver(b, a);
            }
        }
        _contacts.Clear();
    }

    /// <summary>Calls the contact handler of the components on the collider's object (and on its body's
    /// object when the body sits higher up), telling them of the other collider.</summary>
    private void Deliver(Collider self, Collider other)
    {
        if (self.IsDestroyed || other.IsDestroyed)
        {
            return;
        }
        var contact = new Contact(other.GameObject, other);
        _receivers.Clear();
        _receivers.AddRange(self.GameObject.ComponentList);
        if (self.AttachedTo != null && self.AttachedTo.GameObject != self.GameObject)
        {
            _receivers.AddRange(self.AttachedTo.GameObject.ComponentList);
        }
        foreach (Component comp in _receivers)
        {
            if (comp.IsActiveAndEnabled)
            {
                comp.OnContact(contact);
            }
        }
        _receivers.Clear();
    }

    // ---- ray tests ----

    /// <summary>The nearest hit of the ray against enabled colliders whose layer is in <paramref name="layerMask"/>
    /// (by default every layer but "Ignore Raycast"), of unlimited length.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, uint layerMask = uint.MaxValue)
    {
        SyncIn();
        uint mask = layerMask & ray.LayerMask & Layers.DefaultRaycastMask;
        if (_world.RayCast(ray.Origin, ray.Direction, mask, out RayHit h) && h.Collider.Owner is Collider c)
        {
            hit = new RaycastHit(c, h.Point, h.Distance);
            return true;
        }
        hit = default;
        return false;
    }

    /// <summary>Every hit of the ray, in no defined order, appended to <paramref name="into"/>; returns their number.</summary>
    public int RaycastAll(Ray ray, List<RaycastHit> into, uint layerMask = uint.MaxValue)
    {
        SyncIn();
        _hits.Clear();
        _world.RayCastAll(ray.Origin, ray.Direction, layerMask & ray.LayerMask & Layers.DefaultRaycastMask, _hits);
        int n = 0;
        foreach (RayHit h in _hits)
        {
            if (h.Collider.Owner is Collider c)
            {
                into.Add(new RaycastHit(c, h.Point, h.Distance));
                n++;
            }
        }
        _hits.Clear();
        return n;
    }

    // ---- what is under a finger ----

    /// <summary>What is under a screen point: the nearest hit of the ray from the main camera through it
    /// (see <see cref="Raycast"/>). Without a main camera nothing is hit.</summary>
    public bool RaycastFromScreen(Vector2 screen, out RaycastHit hit) => RaycastFromScreen(_engine.MainCamera, screen, out hit);

    /// <summary>The nearest hit of the ray from <paramref name="camera"/> through a screen point; an unset
    /// or destroyed camera hits nothing.</summary>
    public bool RaycastFromScreen(Camera? camera, Vector2 screen, out RaycastHit hit)
    {
        if (!camera.IsSet())
        {
            hit = default;
            return false;
        }
        return Raycast(camera!.ScreenPointToRay(screen), out hit);
    }

    /// <summary>Everything under a screen point: every hit of the ray from the main camera through it, in no
    /// defined order, appended to <paramref name="into"/>; returns their number. Without a main camera, none.</summary>
    public int RaycastAllFromScreen(Vector2 screen, List<RaycastHit> into) => RaycastAllFromScreen(_engine.MainCamera, screen, into);

    /// <summary>Every hit of the ray from <paramref name="camera"/> through a screen point, appended to
    /// <paramref name="into"/>; returns their number. An unset or destroyed camera hits nothing.</summary>
    public int RaycastAllFromScreen(Camera? camera, Vector2 screen, List<RaycastHit> into)
    {
        if (!camera.IsSet())
        {
            return 0;
        }
        return RaycastAll(camera!.ScreenPointToRay(screen), into);
    }
}
