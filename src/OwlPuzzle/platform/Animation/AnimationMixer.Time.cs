/*
 * Moves fades and clip times forward and reports the trigger events passed on the way. Update
 * steps each playing clip through Advance, which has Emit queue events in _pending, and Dispatch
 * calls the handler only after the loop over the clips. Handlers can therefore play, stop or move
 * clips without disturbing that loop, but calling Update from one throws.
 */
namespace OwlPuzzle.Platform.Animation;

internal sealed partial class AnimationMixer
{
    private struct Pending
    {
        public int State;
        public int Event;
        /// <summary>
        /// Copied when queued, because a one-shot that ends in the same step has its state's weight
        /// zeroed before Dispatch.
        /// </summary>
        public float Weight;
    }

    // Trigger events passed in this update, raised once every clip has advanced.
    private readonly Pending[] _pending;
    private int _pendingCount;
    private bool _dispatching;

    /// <summary>Advances fades by <paramref name="dt"/> seconds and clip times by dt × speed, then raises the triggers passed.</summary>
    public void Update(float dt)
    {
        if (_dispatching)
        {
            throw new InvalidOperationException($"{_owner}: Update was called from inside an animation trigger handler");
        }

        if (!(dt > 0f) || !float.IsFinite(dt))
        {
            return;
        }

        // Without a listener nothing is queued, so a handler added later gets no old events.
        bool collect = Triggered is not null;
        for (int i = 0; i < _states.Length; i++)
        {
            ClipState s = _states[i];
            if (!s.Playing)
            {
                continue;
            }

            if (s.Fading)
            {
                s.FadeElapsed += dt;
                // Landing on FadeTo exactly lets the stop test below see a true 0. Before that the
                // weight is linear: 0.2 to 1 over 0.5 s stands at 0.6 after 0.25 s.
                if (s.FadeElapsed >= s.FadeDuration - TimeEpsilon)
                {
                    s.Weight = s.FadeTo;
                    s.Fading = false;
                }
                else
                {
                    s.Weight = s.FadeFrom + (s.FadeTo - s.FadeFrom) * (s.FadeElapsed / s.FadeDuration);
                }
            }
            if (!s.Fading && s.FadeTo <= 0f && s.Weight <= 0f)
            {
                StopState(s);
                continue;
            }
            Advance(i, s, dt, collect);
        }
        Dispatch();
    }

    private void Advance(int index, ClipState s, float dt, bool collect)
    {
        float advance = dt * s.Speed;
        // At speed 0 the clip stays playing and its fade runs on; FreshStart is kept too, so an
        // event at the current time is still raised once the clip moves.
        if (!(advance > 0f) || !float.IsFinite(advance))
        {
            return;
        }

        AnimationClip clip = s.Clip;
        float length = clip.Length;
        float p0 = s.Time;
        float p1 = p0 + advance;
        bool fresh = s.FreshStart;
        s.FreshStart = false;
        // A clip that is fading out raises nothing; its successor speaks for it.
        bool emit = collect && s.FadeTo > 0f && clip.EventArray.Length > 0;

        if (clip.Loop)
        {
            float lower = p0;
            bool includeLower = fresh;
            float upper = p1;
            int wraps = 0;
            // With length 1, time 0.9 and advance 1.3, upper starts at 2.2: this queues (0.9, 1],
            // then [0, 1], and after the loop [0, 0.2], leaving the time at 0.2.
            while (upper >= length - TimeEpsilon)
            {
                // The rest of this round, then the next round starts at a point inside the step,
                // so its events at 0 count.
                if (emit)
                {
                    Emit(index, s, lower, includeLower, length);
                }

                // The epsilon can admit an upper just below length, which would otherwise give a
                // negative time.
                upper = MathF.Max(0f, upper - length);
                lower = 0f;
                includeLower = true;
                // Bounds the work of a huge step: the remaining whole rounds are removed at once,
                // and clearing emit drops their events and those of the last partial round.
                if (++wraps >= MaxWrapsPerUpdate)
                {
                    upper -= MathF.Floor(upper / length) * length;
                    if (!(upper >= 0f && upper < length))
                    {
                        upper = 0f;
                    }

                    emit = false;
                    break;
                }
            }
            if (emit)
            {
                Emit(index, s, lower, includeLower, upper);
            }

            s.Time = upper;
        }
        else
        {
            bool ends = p1 >= length - TimeEpsilon;
            // Using length itself raises events at the very end even when the float sum falls just
            // short.
            float end = ends ? length : p1;
            if (emit)
            {
                Emit(index, s, p0, fresh, end);
            }

            s.Time = end;
            if (ends)
            {
                if (clip.Hold)
                {
                    // A stopped clip no longer takes part in Evaluate, so the pose holds only
                    // because the rest values now equal its end. They stay so for later clips too,
                    // until overwritten.
                    KeepEndAsRest(s);
                }

                StopState(s);
            }
        }
    }

    /// <summary>A holding clip that ran to its end: its end values become the rest pose of its channels.</summary>
    private void KeepEndAsRest(ClipState s)
    {
        AnimationClip clip = s.Clip;
        AnimationClip.Curve[] curves = clip.Curves;
        for (int c = 0; c < curves.Length; c++)
        {
            int target = s.TargetMap[curves[c].Target];
            if (target < 0)
            {
                continue;
            }

            _rest[target * N + (int)curves[c].Channel] = clip.Sample(c, clip.Length);
        }
    }

    /// <summary>Queues the clip's events in (lower, upper], or [lower, upper] when <paramref name="includeLower"/>.</summary>
    private void Emit(int index, ClipState s, float lower, bool includeLower, float upper)
    {
        ClipEvent[] events = s.Clip.EventArray;
        for (int e = 0; e < events.Length; e++)
        {
            float t = events[e].Time;
            // Relies on EventArray being in ascending time order.
            if (t > upper)
            {
                break;
            }

            // The open lower bound raises an event once: a step ending on it queues it, and the
            // next, starting there, does not. Events beyond the queue's capacity are dropped.
            if ((t > lower || (includeLower && t >= lower)) && _pendingCount < _pending.Length)
            {
                _pending[_pendingCount++] = new Pending { State = index, Event = e, Weight = s.Weight };
            }
        }
    }

    private void Dispatch()
    {
        if (_pendingCount == 0)
        {
            return;
        }

        // The local copy keeps one set of listeners for the whole queue, even if a handler
        // subscribes or unsubscribes. Events already queued are raised even if an earlier handler
        // stops their clip.
        Action<AnimationTrigger>? handler = Triggered;
        _dispatching = true;
        try
        {
            for (int i = 0; i < _pendingCount; i++)
            {
                Pending p = _pending[i];
                AnimationClip clip = _states[p.State].Clip;
                handler?.Invoke(new AnimationTrigger(clip.Name, clip.EventArray[p.Event].Tag, p.Weight));
            }
        }
        finally
        {
            // Runs even when a handler throws: the events left are discarded and Update can be
            // called again.
            _dispatching = false;
            _pendingCount = 0;
        }
    }
}
