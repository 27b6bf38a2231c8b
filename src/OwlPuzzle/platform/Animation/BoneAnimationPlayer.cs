namespace OwlPuzzle.Platform.Animation;

/// <summary>
/// Plays the clips of one rig instance and blends them into a local pose per bone.
/// Call <see cref="Update"/> once a frame, then <see cref="Evaluate"/> into a buffer the caller keeps.
/// Neither allocates.
/// </summary>
/// <remarks>
/// Blending: the playing clips of a layer are averaged by their weights (normalised); a bone channel
/// that a clip has no keys for counts as the bind pose for that clip. The lowest layer with weight is
/// taken whole; higher layers lie over it with opacity min(1, summed weight), on their animated
/// channels only. Unknown clip names are logged once (see <see cref="AnimationLog"/>) and make the
/// call return false.
/// </remarks>
public sealed class BoneAnimationPlayer
{
    /// <summary>The usual cross-fade and blend time, in seconds.</summary>
    public const float DefaultFade = 0.3f;

    private readonly AnimationMixer _mixer;

    public BoneAnimationPlayer(Rig rig)
    {
        ArgumentNullException.ThrowIfNull(rig);
        Rig = rig;
        Span<BonePose> bind = rig.BoneCount <= 64 ? stackalloc BonePose[rig.BoneCount] : new BonePose[rig.BoneCount];
        rig.CopyBindPose(bind);
        _mixer = new AnimationMixer($"rig '{rig.Name}'", rig.Clips, rig.BoneCount, rig.FindBone, bind);
    }

    public Rig Rig { get; }

    public int BoneCount => Rig.BoneCount;

    /// <summary>Raised from <see cref="Update"/>, once each time playback passes a clip's trigger point.</summary>
    /// <remarks>
    /// Triggers of a clip that is fading out are not raised. A handler may start, stop or fade clips,
    /// but must not call <see cref="Update"/>.
    /// </remarks>
    public event Action<AnimationTrigger>? Triggered
    {
        add => _mixer.Triggered += value;
        remove => _mixer.Triggered -= value;
    }

    /// <summary>Stops every other clip and starts this one from 0 at full weight.</summary>
    public bool Play(string name)
    {
        int i = _mixer.Find(name);
        if (i < 0)
        {
            return false;
        }

        _mixer.Play(i, restart: true, stopAllLayers: true);
        return true;
    }

    /// <summary>
    /// Fades this clip in over <paramref name="fade"/> seconds (from 0 if it was not playing, from where it
    /// is if it was) and the other clips of its layer out; those stop when their weight reaches 0.
    /// Calling it again while the same fade runs changes nothing.
    /// </summary>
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

    /// <summary>
    /// Fades this clip's weight up towards 1 over <paramref name="fade"/> seconds without touching the others.
    /// A clip that is not playing starts from 0; one that is playing keeps its time, so calling this
    /// every frame is fine.
    /// </summary>
    public bool Blend(string name, float fade = DefaultFade) => BlendTo(name, 1f, fade);

    /// <summary>Like <see cref="Blend(string, float)"/> towards any weight; a weight of 0 fades the clip out and stops it.</summary>
    public bool BlendTo(string name, float targetWeight, float fade = DefaultFade)
    {
        int i = _mixer.Find(name);
        if (i < 0)
        {
            return false;
        }

        _mixer.BlendTo(i, targetWeight, fade);
        return true;
    }

    public bool IsPlaying(string name)
    {
        int i = _mixer.Find(name);
        return i >= 0 && _mixer.IsPlaying(i);
    }

    /// <summary>True while any clip plays (including one that is fading out).</summary>
    public bool IsPlaying() => _mixer.AnyPlaying();

    /// <summary>Sets how fast the clip's time runs (1 = as authored). The speed stays with the clip across plays.</summary>
    public bool SetSpeed(string name, float speed) => _mixer.SetSpeed(name, speed);

    /// <summary>The clip's speed, or 0 for an unknown name.</summary>
    public float GetSpeed(string name) => _mixer.GetSpeed(name);

    /// <summary>The clip's current blend weight (0 when it is not playing).</summary>
    public float GetWeight(string name) => _mixer.GetWeight(name);

    /// <summary>The clip's playback time in seconds, within its length.</summary>
    public float GetTime(string name) => _mixer.GetTime(name);

    /// <summary>Jumps the clip to <paramref name="time"/> without raising the triggers in between; one exactly there is raised on the next step.</summary>
    public bool SetTime(string name, float time) => _mixer.SetTime(name, time);

    /// <summary>Stops every clip.</summary>
    public void Stop() => _mixer.StopAll();

    public bool Stop(string name) => _mixer.Stop(name);

    /// <summary>Advances fades by <paramref name="dt"/> seconds and clip times by dt × speed, raising triggers passed.</summary>
    public void Update(float dt) => _mixer.Update(dt);

    /// <summary>Writes the blended local pose of every bone, in rig order; bones no clip moves get the bind pose.</summary>
    public void Evaluate(Span<BonePose> poses)
    {
        if (poses.Length < _mixer.TargetCount)
        {
            throw new ArgumentException($"needs room for {_mixer.TargetCount} bone poses, got {poses.Length}", nameof(poses));
        }

        _mixer.Evaluate();
        for (int i = 0; i < _mixer.TargetCount; i++)
        {
            poses[i] = _mixer.Result(i);
        }
    }
}
