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
    internal IEnumerator<Wait> Steps = null!;
    internal Wait Current;
    internal double ResumeAt;
    internal long WaitFrame;

    public bool IsFinished { get; internal set; }
}

/// <summary>Stepwise routines: resumed in the routine pass of each frame, right after the timed calls.
/// All routines of a component end when its object is deactivated or it is destroyed.</summary>
public sealed class Routines
{
    private readonly Engine _engine;
    private readonly List<Routine> _running = new();

    internal Routines(Engine engine) => _engine = engine;

    public int RunningCount => _running.Count;

    internal Routine Start(Component owner, IEnumerator<Wait> steps)
    {
        var r = new Routine { Owner = owner, Steps = steps };
        if (!owner.GameObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            // A routine cannot start on an inactive object.
            r.IsFinished = true;
            return r;
        }
        if (Advance(r))
        {
            _running.Add(r);
            (owner.RunningRoutines ??= new List<Routine>()).Add(r);
        }
        return r;
    }

    internal void Stop(Routine r) => r.IsFinished = true;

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
            r.IsFinished = true;
        }
        own.Clear();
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
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _running[i];
            if (r.IsFinished)
            {
                continue;
            }
            if (r.Owner.IsDestroyed || !r.Owner.GameObject.ActiveInHierarchy)
            {
                r.IsFinished = true;
                continue;
            }
            if (Ready(r))
            {
                Advance(r);
            }
        }
        // The finished ones go, from the scene's list and their owner's.
        int w = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            Routine r = _running[i];
            if (r.IsFinished)
            {
                r.Owner.RunningRoutines?.Remove(r);
                continue;
            }
            _running[w++] = r;
        }
        _running.RemoveRange(w, _running.Count - w);
    }
}
