namespace OwlPuzzle.Platform;

/// <summary>Timed calls and repeating timed calls of named component methods.</summary>
/// <remarks>
/// A call is due when the time since start reaches its due time; due calls run in the timed-call pass
/// of the frame, earliest due first, then in scheduling order. A repeating call runs at most once per
/// frame. Timed calls go on while the component's object is inactive and are dropped when the
/// component is destroyed, as a classic game engine does. Cancelling by name cancels every pending call
/// of that name of that component.
/// </remarks>
public sealed class Timers
{
    internal sealed class Entry
    {
        public Component Component = null!;
        public string Name = "";
        public Action<Component> Call = null!;
        public double Due;
        public float Interval;
        public long Sequence;
        public bool Cancelled;
    }

    // Earliest due first, then in scheduling order. A comparison delegate made once: sorting a list with
    // an IComparer makes a new delegate from its Compare method on every sort, an allocation per frame.
    private static readonly Comparison<Entry> DueOrder = static (a, b) =>
    {
        int c = a.Due.CompareTo(b.Due);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    private readonly Engine _engine;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();
    private readonly Stack<Entry> _pool = new();
    private long _sequence;

    internal Timers(Engine engine) => _engine = engine;

    public int PendingCount
    {
        get
        {
            int n = 0;
            foreach (Entry e in _entries)
            {
                if (!e.Cancelled)
                {
                    n++;
                }
            }
            return n;
        }
    }

    internal void Schedule(Component component, string name, float delay, float interval)
    {
        Action<Component> call = component.Traits.Method(name)
            ?? throw new MissingMethodException($"{component.GetType().Name} has no method \"{name}\" without arguments for a timed call");
        Entry e = _pool.Count > 0 ? _pool.Pop() : new Entry();
        e.Component = component;
        e.Name = name;
        e.Call = call;
        e.Due = _engine.Time.TimeSinceStartPrecise + Math.Max(0f, delay);
        e.Interval = interval;
        e.Sequence = _sequence++;
        e.Cancelled = false;
        _entries.Add(e);
        (component.TimedCalls ??= new List<Entry>()).Add(e);
    }

    // Each component keeps its own pending calls too, so that cancelling or asking costs what it has, not
    // what the whole scene has.

    internal void Cancel(Component component, string? name)
    {
        List<Entry>? own = component.TimedCalls;
        if (own == null)
        {
            return;
        }
        foreach (Entry e in own)
        {
            if (name == null || e.Name == name)
            {
                e.Cancelled = true;
            }
        }
    }

    internal bool IsPending(Component component, string name)
    {
        List<Entry>? own = component.TimedCalls;
        if (own == null)
        {
            return false;
        }
        foreach (Entry e in own)
        {
            if (!e.Cancelled && e.Name == name)
            {
                return true;
            }
        }
        return false;
    }

    internal void CancelAll(Component component) => Cancel(component, null);

    /// <summary>Runs every call that is due now.</summary>
    internal void Run()
    {
        double now = _engine.Time.TimeSinceStartPrecise;
        _due.Clear();
        foreach (Entry e in _entries)
        {
            // A hair of slack: frame times summed in double land a rounding step either side of a due time.
            if (!e.Cancelled && e.Due <= now + 1e-9)
            {
                _due.Add(e);
            }
        }
        if (_due.Count > 1)
        {
            _due.Sort(DueOrder);
        }
        foreach (Entry e in _due)
        {
            if (e.Cancelled || e.Component.IsDestroyed)
            {
                e.Cancelled = true;
                continue;
            }
            if (e.Interval > 0f)
            {
                e.Due += e.Interval;
            }
            else
            {
                e.Cancelled = true;
            }
            e.Call(e.Component);
        }
        _due.Clear();
        Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _entries.Count; r++)
        {
            Entry e = _entries[r];
            // A destroyed component's calls were cancelled as it went (and a due one is checked as it runs).
            if (e.Cancelled)
            {
                e.Component.TimedCalls?.Remove(e);
                e.Component = null!;
                e.Call = null!;
                _pool.Push(e);
                continue;
            }
            _entries[w++] = e;
        }
        _entries.RemoveRange(w, _entries.Count - w);
    }
}
