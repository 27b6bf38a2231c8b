namespace OwlPuzzle.Platform.Animation;

/// <summary>Advances every active animation player in the frame's animation pass and keeps the loaded
/// rigs and clip files. One per engine, installed by the composition root.</summary>
public sealed class AnimationSystem : IFrameSystem
{
    private readonly Engine _engine;
    // A player switched off during the pass (by an event of its own or of another player) leaves a gap
    // that is closed after the pass: taking it out at once would move the players after it down a place,
    // and the pass would skip the next one's turn.
    private readonly List<BoneAnimation?> _bones = new();
    private readonly List<ClipAnimation?> _clips = new();
    private bool _stepping;
    private bool _gaps;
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

    internal void Unregister(BoneAnimation b) => Unregister(_bones, b);

    internal void Register(ClipAnimation c)
    {
        if (!_clips.Contains(c))
        {
            _clips.Add(c);
        }
    }

    internal void Unregister(ClipAnimation c) => Unregister(_clips, c);

    private void Unregister<T>(List<T?> players, T player) where T : class
    {
        int at = players.IndexOf(player);
        if (at < 0)
        {
            return;
        }
        if (_stepping)
        {
            players[at] = null;
            _gaps = true;
        }
        else
        {
            players.RemoveAt(at);
        }
    }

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
        _stepping = true;
        try
        {
            for (int i = 0; i < _bones.Count; i++)
            {
                _bones[i]?.Advance(dt);
            }
            for (int i = 0; i < _clips.Count; i++)
            {
                _clips[i]?.Advance(dt);
            }
        }
        finally
        {
            _stepping = false;
            if (_gaps)
            {
                _gaps = false;
                _bones.RemoveAll(static b => b == null);
                _clips.RemoveAll(static c => c == null);
            }
        }
    }
}
