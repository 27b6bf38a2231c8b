/*
 * Binds a ClipPlayer to a live object tree. The player is built on first need from the named clip
 * set; each target path is then resolved to a child object, whose current transform becomes that
 * target's rest pose. The arrays run parallel to the player's target list, so one index means the
 * same target in all of them. OnEnable and OnDisable register and unregister the component with
 * the AnimationSystem, and Advance steps the player and copies back just the channels that clips
 * wrote.
 */
using System.Numerics;

namespace OwlPuzzle.Platform.Animation;

/// <summary>
/// The engine's named-clip animation component: clips from content/rigs/NAME.json (a file of
/// {"clips": {...}}) move the object and its children by path. Playing a clip that already plays lets it
/// go on; the other clips of its layer stop.
/// </summary>
public sealed class ClipAnimation : Component
{
    /// <summary>The clip file's name: content/rigs/NAME.json.</summary>
    public string clips = "";

    /// <summary>A clip started when the object first appears; empty starts none.</summary>
    public string defaultClip = "";

    /// <summary>
    /// Null until a clip set has loaded; the arrays below stay empty until then.
    /// </summary>
    private ClipPlayer? _player;
    private GameObject?[] _targets = [];
    private TintedSprite?[] _sprites = [];
    private BonePose[] _poses = [];
    private AnimChannels[] _written = [];

    public event Action<string>? UserTrigger;

    public ClipPlayer? Player
    {
        get
        {
            EnsurePlayer();
            return _player;
        }
    }

    protected internal override void Awake() => EnsurePlayer();

    protected internal override void OnEnable() => AnimationSystem.Of(Engine).Register(this);

    protected internal override void OnDisable() => AnimationSystem.Of(Engine).Unregister(this);

    protected internal override void Start()
    {
        // A clip already started, for instance from another component's Awake, is not replaced by
        // the default one.
        if (defaultClip.Length > 0 && _player != null && !_player.IsPlaying())
        {
            _player.Play(defaultClip);
        }
    }

    private void EnsurePlayer()
    {
        // A failed load leaves the player null, so the next call tries again; once built, the
        // player and its resolved targets are kept.
        if (_player != null || clips.Length == 0)
        {
            return;
        }
        ClipSet? set = AnimationSystem.Of(Engine).LoadClips(clips);
        if (set == null)
        {
            return;
        }
        _player = new ClipPlayer(set, GameObject.Path);
        _player.Triggered += t => UserTrigger?.Invoke(t.Tag);
        int n = _player.TargetCount;
        _targets = new GameObject?[n];
        _sprites = new TintedSprite?[n];
        _poses = new BonePose[n];
        _written = new AnimChannels[n];
        for (int i = 0; i < n; i++)
        {
            // An empty path keeps the object itself, while "wing/tip" steps to wing, then tip. A
            // missing step turns the result null and it stays null, so Advance skips that target.
            GameObject? o = GameObject;
            string path = _player.Targets[i];
            if (path.Length > 0)
            {
                foreach (string part in path.Split('/'))
                {
                    o = o?.FindChild(part);
                }
            }
            _targets[i] = o;
            if (o != null)
            {
                _sprites[i] = o.GetComponent<TintedSprite>();
                Vector3 s = o.LocalScale;
                // The rest pose stands in for channels a clip lacks during a blend. Without a
                // sprite there is no colour to read, so alpha rests at 1.
                _player.SetRestPose(i, new BonePose(new Vector2(o.LocalPosition.X, o.LocalPosition.Y), VectorMath.AngleZ(o.LocalRotation), new Vector2(s.X, s.Y), _sprites[i]?.color.A ?? 1f));
            }
        }
    }

    internal void Advance(float dt)
    {
        // With nothing playing no transform is written, so objects keep their last pose and other
        // code can move them.
        if (_player == null || !_player.IsPlaying())
        {
            return;
        }
        _player.Update(dt);
        _player.Evaluate(_poses, _written);
        for (int i = 0; i < _targets.Length; i++)
        {
            GameObject? o = _targets[i];
            if (o == null || o.IsDestroyed)
            {
                continue;
            }
            AnimChannels w = _written[i];
            ref BonePose p = ref _poses[i];
            // Edits a copy so that z and unwritten axes survive: with only X written, (1, 2, 5)
            // and a pose X of 4 give (4, 2, 5).
            Vector3 lp = o.LocalPosition;
            if ((w & AnimChannels.X) != 0)
            {
                lp.X = p.Position.X;
            }
            if ((w & AnimChannels.Y) != 0)
            {
                lp.Y = p.Position.Y;
            }
            o.LocalPosition = lp;
            if ((w & AnimChannels.Rotation) != 0)
            {
                o.LocalRotation = p.RotationQuaternion;
            }
            Vector3 ls = o.LocalScale;
            if ((w & AnimChannels.ScaleX) != 0)
            {
                ls.X = p.Scale.X;
            }
            if ((w & AnimChannels.ScaleY) != 0)
            {
                ls.Y = p.Scale.Y;
            }
            o.LocalScale = ls;
            if ((w & AnimChannels.Alpha) != 0 && _sprites[i] is { } s)
            {
                s.color.A = p.Alpha;
            }
        }
    }

    /// <summary>Plays the clip; one already playing goes on without restarting, the others of its layer stop.</summary>
    public void Play(string clip) => Player?.Play(clip);

    public void CrossFade(string clip, float fade = 0.3f) => Player?.CrossFade(clip, fade);

    /// <summary>Stops every clip.</summary>
    public void Stop() => Player?.Stop();

    /// <summary>
    /// Goes through Player, so even a query can trigger loading; without a clip set the answer is
    /// false.
    /// </summary>
    public bool IsPlaying(string clip) => Player?.IsPlaying(clip) ?? false;

    public bool IsPlaying() => Player?.IsPlaying() ?? false;
}
