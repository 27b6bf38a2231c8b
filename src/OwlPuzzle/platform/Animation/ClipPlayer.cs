namespace OwlPuzzle.Platform.Animation;

/// <summary>
/// The core of the engine's named-clip animation component. Clips address their targets by child path
/// relative to the animated object ("" is the object itself); <see cref="Targets"/> lists every path
/// any clip uses, and poses are evaluated per target index. Each clip sits on a layer (default 0);
/// playing or cross-fading a clip affects only the clips of its own layer.
/// </summary>
/// <remarks>
/// A channel that no playing clip animates is left alone (its bit stays clear in the written mask), so
/// the owner can move an object itself while a clip only fades its alpha. Inside a blend, a clip that
/// lacks a channel counts as the target's rest pose (<see cref="SetRestPose"/>, identity by default).
/// Unknown clip names are logged once and make the call return false.
/// </remarks>
public sealed class ClipPlayer
{
    public const float DefaultFade = 0.3f;

    private readonly AnimationMixer _mixer;
    private readonly string[] _targets;
    private readonly Dictionary<string, int> _targetIndex;

    public ClipPlayer(ClipSet clips, string? owner = null)
        : this((clips ?? throw new ArgumentNullException(nameof(clips))).Clips, owner ?? $"clips '{clips.Name}'")
    {
    }

    /// <param name="clips">The clips; of several with one name, the first is used and the rest are logged.</param>
    /// <param name="owner">Names the animated object in log lines.</param>
    public ClipPlayer(IReadOnlyList<AnimationClip> clips, string? owner = null)
    {
        ArgumentNullException.ThrowIfNull(clips);
        _targetIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var targets = new List<string>();
        foreach (AnimationClip clip in clips)
        {
            foreach (string path in clip.Targets)
            {
                if (_targetIndex.TryAdd(path, targets.Count))
                {
                    targets.Add(path);
                }
            }
        }
        _targets = targets.ToArray();
        _mixer = new AnimationMixer(owner ?? "clip player", clips, _targets.Length, FindTarget, ReadOnlySpan<BonePose>.Empty);
    }

    /// <summary>Every child path that some clip animates, in first-use order; poses are indexed like this list.</summary>
    public IReadOnlyList<string> Targets => _targets;

    public int TargetCount => _targets.Length;

    /// <summary>Index of a child path in <see cref="Targets"/>, or -1.</summary>
    public int FindTarget(string path) => _targetIndex.TryGetValue(path, out int index) ? index : -1;

    /// <summary>The pose a target has when no clip moves it; clips without a channel blend towards it.</summary>
    public void SetRestPose(int target, in BonePose pose)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)target, (uint)_targets.Length, nameof(target));
        _mixer.SetRest(target, pose);
    }

    public BonePose GetRestPose(int target)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)target, (uint)_targets.Length, nameof(target));
        return _mixer.GetRest(target);
    }

    /// <summary>Raised from <see cref="Update"/>, once each time playback passes a trigger point (not for clips fading out).</summary>
    public event Action<AnimationTrigger>? Triggered
    {
        add => _mixer.Triggered += value;
        remove => _mixer.Triggered -= value;
    }

    /// <summary>
    /// Plays the clip at full weight. A clip already playing goes on without restarting; the other clips
    /// of its layer stop.
    /// </summary>
    public bool Play(string name)
    {
        int i = _mixer.Find(name);
        if (i < 0)
        {
            return false;
        }

        _mixer.Play(i, restart: false, stopAllLayers: false);
        return true;
    }

    /// <summary>Fades the clip in over <paramref name="fade"/> seconds and the other clips of its layer out (they then stop).</summary>
    public bool CrossFade(string name, float fade = DefaultFade)
    {
        int i = _mixer.Find(name);
        if (i < 0)
        {
            return false;
        }

        _mixer.CrossFade(i, fade);
        return true;
    }

    /// <summary>Fades the clip's weight towards 1 without touching the others; a playing clip keeps its time.</summary>
    public bool Blend(string name, float fade = DefaultFade)
    {
        int i = _mixer.Find(name);
        if (i < 0)
        {
            return false;
        }

        _mixer.BlendTo(i, 1f, fade);
        return true;
    }

    public bool IsPlaying(string name)
    {
        int i = _mixer.Find(name);
        return i >= 0 && _mixer.IsPlaying(i);
    }

    public bool IsPlaying() => _mixer.AnyPlaying();

    /// <summary>Stops every clip.</summary>
    public void Stop() => _mixer.StopAll();

    public bool Stop(string name) => _mixer.Stop(name);

    public bool SetSpeed(string name, float speed) => _mixer.SetSpeed(name, speed);

    public float GetSpeed(string name) => _mixer.GetSpeed(name);

    public float GetWeight(string name) => _mixer.GetWeight(name);

    public float GetTime(string name) => _mixer.GetTime(name);

    public bool SetTime(string name, float time) => _mixer.SetTime(name, time);

    /// <summary>The clip's layer, or 0 for an unknown name.</summary>
    public int GetLayer(string name)
    {
        int i = _mixer.Find(name);
        return i >= 0 ? _mixer.GetLayer(i) : 0;
    }

    /// <summary>Moves a clip to another layer (the file's "layer" is the starting value).</summary>
    public bool SetLayer(string name, int layer)
    {
        int i = _mixer.Find(name);
        if (i < 0)
        {
            return false;
        }

        _mixer.SetLayer(i, layer);
        return true;
    }

    public void Update(float dt) => _mixer.Update(dt);

    /// <summary>
    /// Writes every target's blended pose into <paramref name="poses"/> and, into <paramref name="written"/>,
    /// which channels the playing clips set; the owner copies only those.
    /// </summary>
    public void Evaluate(Span<BonePose> poses, Span<AnimChannels> written)
    {
        int n = _targets.Length;
        if (poses.Length < n)
        {
            throw new ArgumentException($"needs room for {n} poses, got {poses.Length}", nameof(poses));
        }

        if (written.Length < n)
        {
            throw new ArgumentException($"needs room for {n} channel masks, got {written.Length}", nameof(written));
        }

        _mixer.Evaluate();
        for (int i = 0; i < n; i++)
        {
            poses[i] = _mixer.Result(i);
            written[i] = _mixer.Written(i);
        }
    }
}
