namespace OwlPuzzle.Platform.Animation;

/// <summary>
/// The shared core of <see cref="BoneAnimationPlayer"/> and <see cref="ClipPlayer"/>: clip times, speeds,
/// weights and fades, trigger events, and the blend of the playing clips into one pose per target.
/// Nothing here allocates after construction, except the one-time log of an unknown clip name.
/// </summary>
/// <remarks>
/// Blending, per channel of every target: inside a layer the playing clips are averaged by their
/// weights (normalised); a clip without a curve for the channel contributes the rest value. The lowest
/// layer with weight is taken whole; every layer above is laid over it with opacity min(1, its summed
/// weight), and only on the channels that one of its clips animates.
/// </remarks>
internal sealed class AnimationMixer
{
    /// <summary>How many loop wrap-arounds one Update follows event by event; a longer jump skips the rest.</summary>
    internal const int MaxWrapsPerUpdate = 16;

    /// <summary>
    /// Seconds by which a time may fall short of an end and still count as there, so that n steps of
    /// 1/60 s reach n/60 s although the float sum lands a hair below it.
    /// </summary>
    internal const float TimeEpsilon = 1e-5f;

    private const int N = BonePose.ChannelCount;

    private sealed class ClipState
    {
        public ClipState(AnimationClip clip, int[] targetMap)
        {
            Clip = clip;
            TargetMap = targetMap;
            Layer = clip.Layer;
        }

        public readonly AnimationClip Clip;
        public readonly int[] TargetMap;
        public int Layer;
        public bool Playing;
        /// <summary>Events exactly at the current time still count (just started or moved there).</summary>
        public bool FreshStart;
        public float Time;
        public float Speed = 1f;
        public float Weight;
        public bool Fading;
        public float FadeFrom;
        public float FadeTo;
        public float FadeDuration;
        public float FadeElapsed;
    }

    private struct Pending
    {
        public int State;
        public int Event;
        public float Weight;
    }

    private readonly string _owner;
    private readonly ClipState[] _states;
    private readonly Dictionary<string, int> _byName;
    private readonly int _targetCount;
    private readonly float[] _rest;
    private readonly float[] _result;
    private readonly float[] _layerAcc;
    private readonly bool[] _layerHas;
    private readonly bool[] _written;
    private readonly Pending[] _pending;
    private int[] _layers;
    private int _pendingCount;
    private bool _dispatching;
    private HashSet<string>? _reported;

    public Action<AnimationTrigger>? Triggered;

    /// <param name="owner">Names the owner in log lines.</param>
    /// <param name="clips">The clips; the first of several with one name wins (the others are logged).</param>
    /// <param name="targetCount">Number of pose targets (bones or child objects).</param>
    /// <param name="resolveTarget">Maps a clip's target name to a target index (all must resolve).</param>
    /// <param name="rest">The rest pose of every target.</param>
    public AnimationMixer(string owner, IReadOnlyList<AnimationClip> clips, int targetCount, Func<string, int> resolveTarget, ReadOnlySpan<BonePose> rest)
    {
        _owner = owner;
        _targetCount = targetCount;
        _byName = new Dictionary<string, int>(clips.Count, StringComparer.Ordinal);
        var states = new List<ClipState>(clips.Count);
        int pendingCapacity = 0;
        foreach (AnimationClip clip in clips)
        {
            if (_byName.ContainsKey(clip.Name))
            {
                AnimationLog.Write($"{owner}: clip '{clip.Name}' is defined twice; the first one is used");
                continue;
            }
            int[] map = new int[clip.Targets.Count];
            for (int t = 0; t < map.Length; t++)
            {
                map[t] = resolveTarget(clip.Targets[t]);
                if ((uint)map[t] >= (uint)targetCount)
                {
                    throw new ArgumentException($"{owner}: clip '{clip.Name}' animates '{clip.Targets[t]}', which is not a target", nameof(clips));
                }
            }
            _byName.Add(clip.Name, states.Count);
            states.Add(new ClipState(clip, map));
            pendingCapacity += clip.EventArray.Length * (MaxWrapsPerUpdate + 2);
        }
        _states = states.ToArray();
        _rest = new float[targetCount * N];
        _result = new float[targetCount * N];
        _layerAcc = new float[targetCount * N];
        _layerHas = new bool[targetCount * N];
        _written = new bool[targetCount * N];
        _pending = new Pending[pendingCapacity];
        for (int i = 0; i < targetCount; i++)
        {
            (i < rest.Length ? rest[i] : BonePose.Identity).WriteTo(_rest, i * N);
        }

        _layers = CollectLayers();
    }

    public int TargetCount => _targetCount;

    public int ClipCount => _states.Length;

    public AnimationClip ClipAt(int index) => _states[index].Clip;

    /// <summary>Index of a clip; an unknown name is logged once and gives -1.</summary>
    public int Find(string name)
    {
        if (_byName.TryGetValue(name, out int index))
        {
            return index;
        }

        if ((_reported ??= new HashSet<string>(StringComparer.Ordinal)).Add(name))
        {
            AnimationLog.Write($"{_owner}: no clip named '{name}'");
        }

        return -1;
    }

    public void SetRest(int target, in BonePose pose) => pose.WriteTo(_rest, target * N);

    public BonePose GetRest(int target) => BonePose.ReadFrom(_rest, target * N);

    // ---- control -------------------------------------------------------------------------------

    /// <param name="restart">Start again from 0 even when already playing.</param>
    /// <param name="stopAllLayers">Stop every other clip, not only those of the same layer.</param>
    public void Play(int index, bool restart, bool stopAllLayers)
    {
        ClipState s = _states[index];
        for (int i = 0; i < _states.Length; i++)
        {
            ClipState other = _states[i];
            if (i != index && other.Playing && (stopAllLayers || other.Layer == s.Layer))
            {
                StopState(other);
            }
        }
        if (restart || !s.Playing)
        {
            Start(s);
        }

        s.Weight = 1f;
        s.FadeTo = 1f;
        s.Fading = false;
    }

    /// <summary>Fades the clip in (starting it from 0 if it is not playing) and the others of its layer out.</summary>
    public void CrossFade(int index, float fade)
    {
        fade = SanitiseFade(fade);
        ClipState s = _states[index];
        if (!s.Playing)
        {
            Start(s);
        }

        FadeWeight(s, 1f, fade);
        for (int i = 0; i < _states.Length; i++)
        {
            ClipState other = _states[i];
            if (i != index && other.Playing && other.Layer == s.Layer)
            {
                FadeWeight(other, 0f, fade);
            }
        }
    }

    /// <summary>Fades the clip's weight towards <paramref name="target"/>, leaving the other clips alone.</summary>
    public void BlendTo(int index, float target, float fade)
    {
        fade = SanitiseFade(fade);
        if (!(target > 0f))
        {
            target = 0f;
        }

        ClipState s = _states[index];
        if (!s.Playing)
        {
            if (target <= 0f)
            {
                return;
            }

            Start(s);
        }
        FadeWeight(s, target, fade);
    }

    public void Stop(int index) => StopState(_states[index]);

    public void StopAll()
    {
        foreach (ClipState s in _states)
        {
            StopState(s);
        }
    }

    public bool IsPlaying(int index) => _states[index].Playing;

    public bool AnyPlaying()
    {
        foreach (ClipState s in _states)
        {
            if (s.Playing)
            {
                return true;
            }
        }
        return false;
    }

    public float GetSpeed(int index) => _states[index].Speed;

    public void SetSpeed(int index, float speed) => _states[index].Speed = speed;

    public float GetWeight(int index) => _states[index].Playing ? _states[index].Weight : 0f;

    public float GetTime(int index) => _states[index].Time;

    /// <summary>Moves the clip's time (wrapped for loops, clamped for one-shots); triggers exactly there count.</summary>
    public void SetTime(int index, float time)
    {
        ClipState s = _states[index];
        float length = s.Clip.Length;
        if (!float.IsFinite(time))
        {
            time = 0f;
        }

        if (s.Clip.Loop)
        {
            time -= MathF.Floor(time / length) * length;
            if (!(time >= 0f && time < length))
            {
                time = 0f;
            }
        }
        else
        {
            time = Math.Clamp(time, 0f, length);
        }
        s.Time = time;
        s.FreshStart = true;
    }

    public int GetLayer(int index) => _states[index].Layer;

    public void SetLayer(int index, int layer)
    {
        if (_states[index].Layer == layer)
        {
            return;
        }

        _states[index].Layer = layer;
        _layers = CollectLayers();
    }

    private static float SanitiseFade(float fade) => fade > 0f && float.IsFinite(fade) ? fade : 0f;

    private static void Start(ClipState s)
    {
        s.Playing = true;
        s.FreshStart = true;
        s.Time = 0f;
        s.Weight = 0f;
        s.FadeTo = 0f;
        s.Fading = false;
    }

    private static void StopState(ClipState s)
    {
        s.Playing = false;
        s.Weight = 0f;
        s.FadeTo = 0f;
        s.Fading = false;
    }

    private static void FadeWeight(ClipState s, float target, float fade)
    {
        if (fade <= 0f)
        {
            s.Weight = target;
            s.FadeTo = target;
            s.Fading = false;
        }
        else if (s.Fading)
        {
            // Asked again for the fade that is already running: let it run on.
            if (s.FadeTo != target)
            {
                BeginFade(s, target, fade);
            }
        }
        else if (s.Weight != target)
        {
            BeginFade(s, target, fade);
        }
        else
        {
            s.FadeTo = target;
        }
        if (target <= 0f && s.Weight <= 0f)
        {
            StopState(s);
        }
    }

    private static void BeginFade(ClipState s, float target, float fade)
    {
        s.FadeFrom = s.Weight;
        s.FadeTo = target;
        s.FadeDuration = fade;
        s.FadeElapsed = 0f;
        s.Fading = true;
    }

    private int[] CollectLayers()
    {
        var layers = new SortedSet<int>();
        foreach (ClipState s in _states)
        {
            layers.Add(s.Layer);
        }

        return [.. layers];
    }

    // ---- time ----------------------------------------------------------------------------------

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
            while (upper >= length - TimeEpsilon)
            {
                // The rest of this round, then the next round starts at a point inside the step,
                // so its events at 0 count.
                if (emit)
                {
                    Emit(index, s, lower, includeLower, length);
                }

                upper = MathF.Max(0f, upper - length);
                lower = 0f;
                includeLower = true;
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
            if (t > upper)
            {
                break;
            }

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
            _dispatching = false;
            _pendingCount = 0;
        }
    }

    // ---- pose ----------------------------------------------------------------------------------

    /// <summary>Blends the playing clips; afterwards <see cref="Result"/> holds every target's pose and <see cref="Written"/> which channels clips set.</summary>
    public void Evaluate()
    {
        int size = _targetCount * N;
        Array.Copy(_rest, _result, size);
        Array.Clear(_written);
        bool baseLaid = false;
        foreach (int layer in _layers)
        {
            float total = 0f;
            foreach (ClipState s in _states)
            {
                if (s.Playing && s.Layer == layer && s.Weight > 0f)
                {
                    total += s.Weight;
                }
            }
            if (!(total > 0f))
            {
                continue;
            }

            Array.Clear(_layerAcc);
            Array.Clear(_layerHas);
            foreach (ClipState s in _states)
            {
                if (!s.Playing || s.Layer != layer || !(s.Weight > 0f))
                {
                    continue;
                }

                float share = s.Weight / total;
                AnimationClip clip = s.Clip;
                AnimationClip.Curve[] curves = clip.Curves;
                for (int c = 0; c < curves.Length; c++)
                {
                    int slot = s.TargetMap[curves[c].Target] * N + (int)curves[c].Channel;
                    _layerAcc[slot] += share * (clip.Sample(c, s.Time) - _rest[slot]);
                    _layerHas[slot] = true;
                }
            }

            float opacity = baseLaid ? MathF.Min(1f, total) : 1f;
            baseLaid = true;
            for (int slot = 0; slot < size; slot++)
            {
                if (!_layerHas[slot])
                {
                    continue;
                }

                float value = _rest[slot] + _layerAcc[slot];
                _result[slot] += opacity * (value - _result[slot]);
                _written[slot] = true;
            }
        }
    }

    public BonePose Result(int target) => BonePose.ReadFrom(_result, target * N);

    public AnimChannels Written(int target)
    {
        AnimChannels mask = AnimChannels.None;
        int offset = target * N;
        for (int c = 0; c < N; c++)
        {
            if (_written[offset + c])
            {
                mask |= (AnimChannels)(1 << c);
            }
        }
        return mask;
    }

    // ---- the players' calls by clip name, shared by the bone player and the clip player ----

    /// <summary>Sets how fast the named clip's time runs; a negative or non-finite speed is refused and logged.</summary>
    public bool SetSpeed(string name, float speed)
    {
        int i = Find(name);
        if (i < 0)
        {
            return false;
        }

        if (!(speed >= 0f) || !float.IsFinite(speed))
        {
            AnimationLog.Write($"{_owner}: speed {speed} for clip '{name}' ignored (needs a number of 0 or more)");
            return false;
        }
        SetSpeed(i, speed);
        return true;
    }

    /// <summary>The named clip's speed, or 0 for an unknown name.</summary>
    public float GetSpeed(string name)
    {
        int i = Find(name);
        return i >= 0 ? GetSpeed(i) : 0f;
    }

    /// <summary>The named clip's blend weight (0 when it is not playing or unknown).</summary>
    public float GetWeight(string name)
    {
        int i = Find(name);
        return i >= 0 ? GetWeight(i) : 0f;
    }

    /// <summary>The named clip's playback time in seconds, or 0 for an unknown name.</summary>
    public float GetTime(string name)
    {
        int i = Find(name);
        return i >= 0 ? GetTime(i) : 0f;
    }

    /// <summary>Jumps the named clip to a time; false for an unknown name.</summary>
    public bool SetTime(string name, float time)
    {
        int i = Find(name);
        if (i < 0)
        {
            return false;
        }

        SetTime(i, time);
        return true;
    }

    /// <summary>Stops the named clip; false for an unknown name.</summary>
    public bool Stop(string name)
    {
        int i = Find(name);
        if (i < 0)
        {
            return false;
        }

        Stop(i);
        return true;
    }
}
