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
        public bool Queued;
        // The next of the same component's pending calls: a chain through the calls themselves, so that a
        // call that runs and arms itself again finds its component's list in the memory it has in hand.
        public Entry? NextOwn;
    }

    // The pending calls wait in buckets by due time, so that a frame takes out only the calls that are
    // due, and those in due time and scheduling order. A cancelled call stays in the queue until it comes out (or until cancelled
    // ones make up half of it, when they are swept out).
    private readonly Engine _engine;
    private readonly DueWheel<Entry> _queue = new();
    private readonly List<Entry> _due = new();
    private readonly Stack<Entry> _pool = new();
    private readonly Predicate<Entry> _retireIfCancelled;
    private int _cancelledQueued;
    private long _sequence;

    internal Timers(Engine engine)
    {
        _engine = engine;
        _retireIfCancelled = e =>
        {
            if (!e.Cancelled)
            {
                return false;
            }
            e.Queued = false;
            Retire(e);
            return true;
        };
    }

    /// <summary>The calls still to come (the ones running this frame among them).</summary>
    public int PendingCount
    {
        get
        {
            int n = 0;
            _queue.ForEach(e =>
            {
                if (!e.Cancelled)
                {
                    n++;
                }
            });
            foreach (Entry e in _due)
            {
                // A call that runs once has left the list by the time it runs.
                if (e != null && !e.Cancelled)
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
        Entry e = _pool.Count > 0 ? _pool.Pop() : _engine.Slabs.New<Entry>();
        e.Component = component;
        e.Name = name;
        e.Call = call;
        e.Due = _engine.Time.TimeSinceStartPrecise + Math.Max(0f, delay);
        e.Interval = interval;
        e.Sequence = _sequence++;
        e.Cancelled = false;
        e.Queued = true;
        _queue.Push(e, e.Due, e.Sequence);
        e.NextOwn = component.TimedCalls;
        component.TimedCalls = e;
    }

    // Each component keeps its own pending calls too, so that cancelling or asking costs what it has, not
    // what the whole scene has.

    internal void Cancel(Component component, string? name)
    {
        for (Entry? e = component.TimedCalls; e != null; e = e.NextOwn)
        {
            if (!e.Cancelled && (name == null || e.Name == name))
            {
                e.Cancelled = true;
                if (e.Queued)
                {
                    _cancelledQueued++;
                }
            }
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Asked of the engine's timed calls, like scheduling and cancelling.")]
    internal bool IsPending(Component component, string name)
    {
        for (Entry? e = component.TimedCalls; e != null; e = e.NextOwn)
        {
            if (!e.Cancelled && e.Name == name)
            {
                return true;
            }
        }
        return false;
    }

    internal void CancelAll(Component component) => Cancel(component, null);

    /// <summary>Runs every call that is due now, earliest due first, then in scheduling order. Calls
    /// scheduled meanwhile wait for a later frame, and a repeating call comes back at most once a frame.</summary>
    internal void Run()
    {
        // A hair of slack: frame times summed in double land a rounding step either side of a due time.
        double until = _engine.Time.TimeSinceStartPrecise + 1e-9;
        _due.Clear();
        _queue.TakeDue(until, _due);
        List<Entry> due = _due;
        for (int i = 0; i < due.Count; i++)
        {
            // The components of the calls a few ahead, their objects and their bookkeeping records (where a
            // call that arms itself again finds its component's calls), all scattered over the heap.
            if (i + 32 < due.Count)
            {
                Prefetch.Object(due[i + 32]);
            }
            if (i + 16 < due.Count)
            {
                Prefetch.Object(due[i + 16].Component);
            }
            if (i + 8 < due.Count)
            {
                Component? soon = due[i + 8].Component;
                Prefetch.Object(soon?.GameObject, GameObject.HotFirstByte, GameObject.HotLastByte);
                Prefetch.Object(soon?.Book);
            }
            Entry e = due[i];
            // Out of the queue now; one cancelled while it waited (or since, in this pass, before its
            // turn) was counted among the queue's cancelled ones and is let go here.
            e.Queued = false;
            if (e.Cancelled)
            {
                _cancelledQueued--;
                Retire(e);
                due[i] = null!;
                continue;
            }
            if (e.Component.IsDestroyed)
            {
                e.Cancelled = true;
                continue;
            }
            if (e.Interval > 0f)
            {
                // A repeating call still wanted goes back into the queue as soon as it has run, while it
                // is still in the cache; one cancelled later in this pass is swept like any other.
                e.Due += e.Interval;
                e.Call(e.Component);
                due[i] = null!;
                if (e.Cancelled)
                {
                    Retire(e);
                }
                else
                {
                    e.Queued = true;
                    _queue.Push(e, e.Due, e.Sequence);
                }
            }
            else
            {
                // A call that runs once is done with before it runs: one that arms itself again (the
                // common case) takes the same entry back from the pool, so however many such calls
                // fall in one frame, the pool never has to grow for them.
                Component component = e.Component;
                Action<Component> call = e.Call;
                e.Cancelled = true;
                Retire(e);
                due[i] = null!;
                call(component);
            }
        }
        // What is left: calls found cancelled or gone before they ran.
        foreach (Entry e in _due)
        {
            if (e != null)
            {
                Retire(e);
            }
        }
        _due.Clear();
        if (_cancelledQueued > 64 && _cancelledQueued * 2 > _queue.Count)
        {
            _queue.RemoveAll(_retireIfCancelled);
            _cancelledQueued = 0;
        }
    }

    private void Retire(Entry e)
    {
        ref Entry? link = ref e.Component.TimedCalls;
        while (link != null && link != e)
        {
            link = ref link.NextOwn;
        }
        if (link != null)
        {
            link = e.NextOwn;
        }
        e.NextOwn = null;
        e.Component = null!;
        e.Call = null!;
        _pool.Push(e);
    }
}
