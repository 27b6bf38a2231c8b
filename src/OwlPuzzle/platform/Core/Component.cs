using System.Numerics;

namespace OwlPuzzle.Platform;

/// <summary>
/// A behaviour attached to a scene object. The engine calls the virtual steps in the frame order
/// written down in <see cref="Engine.RunFrame"/>. Public fields may be set by the authored scene;
/// the values a constructor or field initialiser gives are the defaults.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject { get; private set; } = null!;

    /// <remarks>Kept on the component itself, so that a step asking for the time or the engine reads only
    /// the component's own memory (an object's engine never changes).</remarks>
    public Engine Engine => _engine ?? GameObject.Engine;

    /// <summary>Enabled components of active objects receive the engine's calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            GameObject?.Engine.RefreshComponent(this);
        }
    }

    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the component is enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    // engine bookkeeping
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledNotified;
    internal bool StartQueued;
    internal bool DestroyPending;

    private Engine? _engine;

    // A kind of component's own fields come after these, so the component keeps here only what a frame's
    // steps read of it (its object, its engine and the flags above): a small component's per-frame step
    // then finds its own fields in the same line or two. The rest is kept in a record, taken from the
    // engine's records made ahead when the component joins an object, so that the records of the
    // components that arm timed calls lie together too.
    private Bookkeeping _book = null!;

    internal sealed class Bookkeeping
    {
        public Timers.Entry? TimedCalls;
        public List<Routine>? RunningRoutines;
        public long Sequence;
        public ComponentTraits Traits = null!;
    }

    /// <summary>This component's pending timed calls (the first of a chain through the calls themselves;
    /// null while it has none).</summary>
    internal ref Timers.Entry? TimedCalls => ref _book.TimedCalls;

    /// <summary>This component's running routines (null while it has none).</summary>
    internal ref List<Routine>? RunningRoutines => ref _book.RunningRoutines;

    internal ref long Sequence => ref _book.Sequence;

    internal ComponentTraits Traits => _book.Traits;

    /// <summary>The record itself, for a pass that asks for it ahead of use.</summary>
    internal Bookkeeping Book => _book;

    internal void Attach(GameObject owner)
    {
        GameObject = owner;
        _engine = owner.Engine;
        _book = _engine.Slabs.NewBook();
        _book.Traits = ComponentTraits.Of(GetType());
    }

    // ---- engine calls (override what you need) ----

    /// <summary>Creation step: once, when the object first exists active.</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Enable handler: each time the component becomes enabled and active.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Disable handler: each time it stops being enabled and active, and before destruction.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Set-up step: once, on the first frame in which the object is active, before its first per-frame step.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Per-frame step.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Late per-frame step, after every per-frame step, timed call and routine of the frame.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>Contact handler: this object's body started touching another collider.</summary>
    protected internal virtual void OnContact(Contact contact)
    {
    }

    /// <summary>GUI pass of the immediate-mode GUI.</summary>
    protected internal virtual void OnGUI()
    {
    }

    /// <summary>Called once when the component is destroyed.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    // ---- helpers ----

    protected Time Time => Engine.Time;

    public Vector3 Position
    {
        get => GameObject.Position;
        set => GameObject.Position = value;
    }

    /// <summary>Calls the method of that name on this component after <paramref name="delay"/> seconds.</summary>
    public void Invoke(string methodName, float delay) => Engine.Timers.Schedule(this, methodName, delay, -1f);

    /// <summary>Calls the method after <paramref name="delay"/> seconds, then every <paramref name="interval"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float interval)
    {
        if (interval <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(interval), "a repeating call needs an interval above 0");
        }
        Engine.Timers.Schedule(this, methodName, delay, interval);
    }

    /// <summary>Cancels every pending timed call of that name on this component.</summary>
    public void CancelInvoke(string methodName) => Engine.Timers.Cancel(this, methodName);

    /// <summary>Cancels every pending timed call on this component.</summary>
    public void CancelInvoke() => Engine.Timers.Cancel(this, null);

    public bool IsInvoking(string methodName) => Engine.Timers.IsPending(this, methodName);

    /// <summary>Starts a stepwise routine. Its first part runs at once, up to its first wait.
    /// It ends when this component's object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator<Wait> steps) => Engine.Routines.Start(this, steps);

    /// <summary>Starts the routine method of that name (a method without arguments returning IEnumerator&lt;Wait&gt;).</summary>
    public Routine StartRoutine(string methodName) => Engine.Routines.Start(this, ComponentTraits.Of(GetType()).InvokeRoutine(this, methodName));

    public void StopRoutine(Routine routine) => Engine.Routines.Stop(routine);

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>A lookup by name of an active scene object.</summary>
    protected GameObject? Find(string name) => Engine.Find(name);

    public override string ToString() => $"{GetType().Name} on {GameObject?.Path}";
}

/// <summary>The other side of a contact, as the contact handler sees it.</summary>
public readonly record struct Contact(GameObject Other, Component OtherCollider)
{
    public string Tag => Other.Tag;
    public int Layer => Other.Layer;
}
