namespace OwlPuzzle.Platform;

/// <summary>Something a routine can wait for, such as a web request.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

/// <summary>What a stepwise routine waits for before it resumes.</summary>
public readonly struct Wait
{
    internal enum WaitKind : byte
    {
        NextFrame,
        Seconds,
        Until,
        Waitable,
    }

    internal readonly WaitKind Kind;
    internal readonly float Seconds;
    internal readonly Func<bool>? Condition;
    internal readonly IWaitable? Waitable;

    private Wait(WaitKind kind, float seconds, Func<bool>? condition, IWaitable? waitable)
    {
        Kind = kind;
        Seconds = seconds;
        Condition = condition;
        Waitable = waitable;
    }

    /// <summary>Resume in the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume in the first frame at which this many seconds of game time have passed.</summary>
    public static Wait ForSeconds(float seconds) => new(WaitKind.Seconds, seconds, null, null);

    /// <summary>Resume in the first frame (from the next on) in which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition, null);

    /// <summary>Resume in the first frame (from the next on) in which the request or other waitable is done.</summary>
    public static Wait For(IWaitable waitable) => new(WaitKind.Waitable, 0, null, waitable);
}

/// <summary>A running stepwise routine.</summary>
public sealed class Routine
{
    internal Component Owner = null!;
    // The owner's object (a component never changes objects), so that the pass can ask for it ahead
    // from the routine alone.
    internal GameObject Object = null!;
    internal IEnumerator<Wait> Steps = null!;
    internal Wait Current;
    internal double ResumeAt;
    internal long WaitFrame;
    internal long Sequence;
    internal bool Asleep;
    // The routine pass that last kept this routine awake for the next frame.
    internal long KeptInPass = -1;

    public bool IsFinished { get; internal set; }
}

/// <summary>Stepwise routines: resumed in the routine pass of each frame, right after the timed calls,
/// in the order they were started. All routines of a component end when its object is deactivated or it
/// is destroyed.</summary>
/// <remarks>A routine waiting for seconds sleeps in a queue by waking time, and a frame takes out only
/// those whose time has come; the others (waiting for the next frame, a condition or a waitable) are
/// looked at every frame. The pass merges the two by starting order, so that routines resume in the same
/// order whatever they wait for.</remarks>
public sealed class Routines
{
    private readonly Engine _engine;
    private List<Routine> _awake = new();
    private List<Routine> _next = new();
    private readonly List<Routine> _woken = new();
    private readonly DueWheel<Routine> _sleeping = new();
    private readonly List<Routine> _due = new();
    private readonly Predicate<Routine> _dropIfFinished;
    private int _finishedAsleep;
    // The routine pass under way (or the last), and how many of the routines it has kept awake for the
    // next frame were stopped later in that same pass.
    private long _pass;
    private bool _inPass;
    private int _finishedKept;
    private int _listed;
    private long _sequence;

    private static readonly Comparison<Routine> StartOrder = static (a, b) => a.Sequence.CompareTo(b.Sequence);

    internal Routines(Engine engine)
    {
        _engine = engine;
        _dropIfFinished = r =>
        {
            if (!r.IsFinished)
            {
                return false;
            }
            r.Asleep = false;
            r.Owner.RunningRoutines?.Remove(r);
            return true;
        };
    }

    /// <summary>The routines running: those running after the last routine pass and those started since
    /// (one stopped since still counts until the next pass).</summary>
    public int RunningCount => _listed;

    internal Routine Start(Component owner, IEnumerator<Wait> steps)
    {
        Routine r = _engine.Slabs.New<Routine>();
        r.Owner = owner;
        r.Object = owner.GameObject;
        r.Steps = steps;
        if (!owner.GameObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            // A routine cannot start on an inactive object.
            r.IsFinished = true;
            return r;
        }
        // One of its owner's routines before its first part runs: a first part that switches the object off
        // (or destroys the component) ends it there, as it would end any other of them.
        List<Routine> own = owner.RunningRoutines ??= new List<Routine>();
        own.Add(r);
        if (Advance(r))
        {
            // Numbered as it joins the running ones: a routine started by another's first part runs before it.
            r.Sequence = _sequence++;
            _listed++;
            if (r.Current.Kind == Wait.WaitKind.Seconds)
            {
                Sleep(r);
            }
            else
            {
                _awake.Add(r);
            }
        }
        else
        {
            own.Remove(r);
        }
        return r;
    }

    internal void Stop(Routine r) => Finish(r);

    /// <summary>Ends the component's routines; it keeps its own list of them, so that this costs what it
    /// runs, not what the whole scene runs (objects switched off by the thousand call it for each component).</summary>
    internal void StopAll(Component owner)
    {
        List<Routine>? own = owner.RunningRoutines;
        if (own == null)
        {
            return;
        }
        foreach (Routine r in own)
        {
            Finish(r);
        }
        own.Clear();
    }

    private void Finish(Routine r)
    {
        if (!r.IsFinished)
        {
            if (r.Asleep)
            {
                _finishedAsleep++;
            }
            else if (_inPass && r.KeptInPass == _pass)
            {
                _finishedKept++;
            }
        }
        r.IsFinished = true;
    }

    private void Sleep(Routine r)
    {
        r.Asleep = true;
        _sleeping.Push(r, r.ResumeAt, r.Sequence);
    }

    private bool Advance(Routine r)
    {
        if (!r.Steps.MoveNext())
        {
            r.IsFinished = true;
            return false;
        }
        r.Current = r.Steps.Current;
        r.WaitFrame = _engine.Time.FrameCount;
        r.ResumeAt = _engine.Time.TimeSinceStartPrecise + r.Current.Seconds;
        return !r.IsFinished;
    }

    private bool Ready(Routine r)
    {
        long frame = _engine.Time.FrameCount;
        switch (r.Current.Kind)
        {
            case Wait.WaitKind.Seconds:
                return _engine.Time.TimeSinceStartPrecise + 1e-9 >= r.ResumeAt && frame > r.WaitFrame;
            case Wait.WaitKind.Until:
                return frame > r.WaitFrame && r.Current.Condition!();
            case Wait.WaitKind.Waitable:
                return frame > r.WaitFrame && r.Current.Waitable!.IsDone;
            default:
                return frame > r.WaitFrame;
        }
    }

    internal void Run()
    {
        // The sleepers whose time has come, in starting order. One put to sleep in this very frame waits
        // for the next (as its wait says), so it goes back.
        double now = _engine.Time.TimeSinceStartPrecise;
        long frame = _engine.Time.FrameCount;
        _woken.Clear();
        _due.Clear();
        _sleeping.TakeDue(now + 1e-9, _due);
        foreach (Routine r in _due)
        {
            r.Asleep = false;
            if (r.IsFinished)
            {
                _finishedAsleep--;
                r.Owner.RunningRoutines?.Remove(r);
                continue;
            }
            if (!(now + 1e-9 >= r.ResumeAt && frame > r.WaitFrame))
            {
                // Not ready after all (put to sleep this frame): keep it aside and put it back below.
                r.Asleep = true;
                _next.Add(r);
                continue;
            }
            _woken.Add(r);
        }
        for (int i = 0; i < _next.Count; i++)
        {
            _sleeping.Push(_next[i], _next[i].ResumeAt, _next[i].Sequence);
        }
        _next.Clear();
        _due.Clear();
        // Routines that went to sleep together wake together, most often already in starting order.
        if (_woken.Count > 1 && !InStartOrder(_woken))
        {
            _woken.Sort(StartOrder);
        }

        // The awake ones and the woken ones by starting order, each kept for the next frame (or put to
        // sleep) as soon as it has run, while it is still in the cache. Routines started during the pass
        // join the awake list at its end and wait for the next frame.
        List<Routine> awake = _awake;
        List<Routine> next = _next;
        int count = awake.Count;
        int a = 0;
        int b = 0;
        _pass++;
        _inPass = true;
        _finishedKept = 0;
        while (a < count || b < _woken.Count)
        {
            // The routines a few ahead in either list, and their steps and owners.
            Ahead(awake, a, count);
            Ahead(_woken, b, _woken.Count);
            Routine r = b >= _woken.Count || (a < count && awake[a].Sequence < _woken[b].Sequence)
                ? awake[a++]
                : _woken[b++];
            if (!r.IsFinished)
            {
                if (r.Owner.IsDestroyed || !r.Object.ActiveInHierarchy)
                {
                    r.IsFinished = true;
                }
                else if (Ready(r))
                {
                    Advance(r);
                }
            }
            Keep(r, next);
        }
        _inPass = false;
        if (_finishedKept > 0)
        {
            // Some kept awake were stopped by a later one: they go now, as if kept after the whole pass.
            int w = 0;
            for (int i = 0; i < next.Count; i++)
            {
                Routine r = next[i];
                if (r.IsFinished)
                {
                    r.Owner.RunningRoutines?.Remove(r);
                }
                else
                {
                    next[w++] = r;
                }
            }
            next.RemoveRange(w, next.Count - w);
            _finishedKept = 0;
        }
        for (int i = count; i < awake.Count; i++)
        {
            Keep(awake[i], next);
        }
        _woken.Clear();
        awake.Clear();
        _awake = next;
        _next = awake;

        if (_finishedAsleep > 64 && _finishedAsleep * 2 > _sleeping.Count)
        {
            _sleeping.RemoveAll(_dropIfFinished);
            _finishedAsleep = 0;
        }
        _listed = _awake.Count + _sleeping.Count - _finishedAsleep;
    }

    private static bool InStartOrder(List<Routine> routines)
    {
        for (int i = 1; i < routines.Count; i++)
        {
            if (routines[i - 1].Sequence > routines[i].Sequence)
            {
                return false;
            }
        }
        return true;
    }

    private static void Ahead(List<Routine> list, int at, int count)
    {
        if (at + 32 < count)
        {
            Prefetch.Object(list[at + 32], 96);
        }
        if (at + 16 < count)
        {
            Routine r = list[at + 16];
            Prefetch.Object(r.Steps);
            Prefetch.Object(r.Owner);
            Prefetch.Object(r.Object, GameObject.HotFirstByte, GameObject.HotLastByte);
        }
    }

    private void Keep(Routine r, List<Routine> next)
    {
        if (r.IsFinished)
        {
            r.Owner.RunningRoutines?.Remove(r);
        }
        else if (r.Current.Kind == Wait.WaitKind.Seconds)
        {
            Sleep(r);
        }
        else
        {
            r.KeptInPass = _pass;
            next.Add(r);
        }
    }
}
