namespace OwlPuzzle.Platform.Animation;

/// <summary>Advances every active animation player in the frame's animation pass and keeps the loaded
/// rigs and clip files. One per engine, installed by the composition root.</summary>
public sealed class AnimationSystem : IFrameSystem
{
    private readonly Engine _engine;
    private readonly List<BoneAnimation> _bones = new();
    private readonly List<ClipAnimation> _clips = new();
    private readonly Dictionary<string, Rig?> _rigs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ClipSet?> _clipSets = new(StringComparer.Ordinal);

    internal AnimationSystem(Engine engine) => _engine = engine;

    /// <summary>The engine's animation players and rigs.</summary>
    /// <exception cref="InvalidOperationException">The engine has none installed.</exception>
    public static AnimationSystem Of(Engine engine) => engine.Require<AnimationSystem>();

    internal void Register(BoneAnimation b)
    {
        if (!_bones.Contains(b))
        {
            _bones.Add(b);
        }
    }

    internal void Unregister(BoneAnimation b) => _bones.Remove(b);

    internal void Register(ClipAnimation c)
    {
        if (!_clips.Contains(c))
        {
            _clips.Add(c);
        }
    }

    internal void Unregister(ClipAnimation c) => _clips.Remove(c);

    /// <summary>A rig by name, or null (the reason logged once).</summary>
    public Rig? LoadRig(string name)
    {
        if (!_rigs.TryGetValue(name, out Rig? rig))
        {
            string file = Path.Combine(_engine.Content.Root, "rigs", name + ".json");
            if (!Rig.TryLoadFile(file, out rig, out string? error))
            {
                _engine.Log.Error(error);
            }
            _rigs[name] = rig;
        }
        return rig;
    }

    public ClipSet? LoadClips(string name)
    {
        if (!_clipSets.TryGetValue(name, out ClipSet? set))
        {
            string file = Path.Combine(_engine.Content.Root, "rigs", name + ".json");
            if (!ClipSet.TryLoadFile(file, out set, out string? error))
            {
                _engine.Log.Error(error);
            }
            _clipSets[name] = set;
        }
        return set;
    }

    public void Step(Engine engine)
    {
        float dt = engine.Time.DeltaTime;
        for (int i = 0; i < _bones.Count; i++)
        {
            _bones[i].Advance(dt);
        }
        for (int i = 0; i < _clips.Count; i++)
        {
            _clips[i].Advance(dt);
        }
    }
}
