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
internal sealed partial class AnimationMixer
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

    private readonly string _owner;
    private readonly ClipState[] _states;
    private readonly Dictionary<string, int> _byName;
    private readonly int _targetCount;
    private readonly float[] _rest;
    private int[] _layers;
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
