using System.Numerics;
using Jitter2;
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
/// <para>Split by concern: bodies and colliders (<c>PhysicsWorld.Bodies.cs</c>), the step
/// (<c>PhysicsWorld.Step.cs</c>), contacts (<c>PhysicsWorld.Contacts.cs</c>) and ray tests
/// (<c>PhysicsWorld.Queries.cs</c>); here the world's settings, layers, checks and end.</para>
/// </remarks>
public sealed partial class PhysicsWorld : IDisposable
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

    private readonly World _jitter;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<PhysicsCollider> _colliders = new();
    private readonly uint[] _layerMasks = new uint[LayerCount];
    private int _nextColliderId;
    private Vector3 _gravity;
    private bool _disposed;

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
        _gravity = gravity;
        FixedStep = fixedStep;
        Array.Fill(_layerMasks, uint.MaxValue);

        _jitter = new World
        {
            // Forces, gravity and drag are applied here, not by Jitter, so they follow the documented rules exactly.
            Gravity = JVector.Zero,
            // Bodies never fall asleep: statics and kinematics are moved by the engine at any time.
            AllowDeactivation = false,
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = new PairFilter(this),
            NarrowPhaseFilter = new PlanarContacts(),
        };

        _onOverlap = OnOverlap;
        _rayFilter = RayFilter;
    }

    /// <summary>Pull applied every step to dynamic bodies with <see cref="PhysicsBody.UseGravity"/>.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            CheckFinite(value, nameof(value));
            _gravity = value;
        }
    }

    /// <summary>Seconds simulated by one <see cref="Step"/>.</summary>
    public float FixedStep { get; }

    /// <summary>
    /// Where the world reports trouble it recovered from (e.g. a body the solver threw out of range). Null
    /// writes to the standard error stream.
    /// </summary>
    public Action<string>? Log { get; set; }

    /// <summary>The Jitter world underneath; for the physics layer's own use.</summary>
    internal World Jitter => _jitter;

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
            _layerMasks[layerA] |= 1u << layerB;
            _layerMasks[layerB] |= 1u << layerA;
        }
        else
        {
            _layerMasks[layerA] &= ~(1u << layerB);
            _layerMasks[layerB] &= ~(1u << layerA);
        }

        // Contact points Jitter keeps between steps may belong to pairs that no longer collide.
        for (int i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].Rigid.ClearContactCache();
        }
    }

    /// <summary>Whether colliders on the two layers collide.</summary>
    public bool LayersCollide(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (_layerMasks[layerA] & (1u << layerB)) != 0;
    }

    /// <summary>Frees Jitter's memory. The world and all its handles are unusable afterwards.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _jitter.Dispose();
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

    internal void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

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
}
