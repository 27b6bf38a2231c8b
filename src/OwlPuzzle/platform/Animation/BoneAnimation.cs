using System.Numerics;

namespace OwlPuzzle.Platform.Animation;

/// <summary>
/// The bone animation player of a scene object: a rig from content/rigs/NAME.json whose bones become
/// child objects with tinted sprites, driven by named clips (play, cross-fade, blend, speed, user-trigger
/// events). The frame's animation pass advances it and writes the bones' poses.
/// </summary>
public sealed class BoneAnimation : Component
{
    /// <summary>The rig's name: content/rigs/NAME.json.</summary>
    public string rig = "";

    /// <summary>A clip started when the object first appears; empty starts none.</summary>
    public string defaultClip = "";

    /// <summary>Colour of the rig's tinted bones, given to their sprites when they are made.</summary>
    public Color tint = Color.White;

    private BoneAnimationPlayer? _player;
    private GameObject[] _bones = [];
    private TintedSprite?[] _sprites = [];
    private BonePose[] _poses = [];
    private float[] _z = [];

    /// <summary>Raised for every user-trigger event of a clip, with the tag text authored at that point.</summary>
    public event Action<string>? UserTrigger;

    /// <summary>The player underneath, or null when the rig could not be loaded.</summary>
    public BoneAnimationPlayer? Player
    {
        get
        {
            EnsureRig();
            return _player;
        }
    }

    protected internal override void Awake() => EnsureRig();

    protected internal override void OnEnable() => AnimationSystem.Of(Engine).Register(this);

    protected internal override void OnDisable() => AnimationSystem.Of(Engine).Unregister(this);

    protected internal override void Start()
    {
        if (defaultClip.Length > 0 && _player != null && !_player.IsPlaying())
        {
            _player.Play(defaultClip);
        }
    }

    private void EnsureRig()
    {
        if (_player != null || rig.Length == 0)
        {
            return;
        }
        Rig? r = AnimationSystem.Of(Engine).LoadRig(rig);
        if (r == null)
        {
            return;
        }
        _player = new BoneAnimationPlayer(r);
        _player.Triggered += t => UserTrigger?.Invoke(t.Tag);
        _bones = new GameObject[r.BoneCount];
        _sprites = new TintedSprite?[r.BoneCount];
        _poses = new BonePose[r.BoneCount];
        _z = new float[r.BoneCount];
        for (int i = 0; i < r.BoneCount; i++)
        {
            MakeBone(r, i);
        }
        r.CopyBindPose(_poses);
        Apply();
    }

    /// <summary>The bone's object under its parent's, made first when the file lists the parent later.</summary>
    private GameObject MakeBone(Rig r, int i)
    {
        if (_bones[i] is { } made)
        {
            return made;
        }
        RigBone b = r.Bones[i];
        GameObject parent = b.ParentIndex >= 0 ? MakeBone(r, b.ParentIndex) : GameObject;
        GameObject existing = parent.FindChild(b.Name) ?? Engine.CreateObject(b.Name, parent);
        existing.Layer = GameObject.Layer;
        _bones[i] = existing;
        _z[i] = b.Z;
        if (b.Sprite != null)
        {
            TintedSprite s = existing.GetComponent<TintedSprite>() ?? existing.AddComponent<TintedSprite>();
            s.sprite = b.Sprite;
            s.pivot = b.Pivot;
            s.color = tint;
            _sprites[i] = s;
        }
        return existing;
    }

    internal void Advance(float dt)
    {
        if (_player == null)
        {
            return;
        }
        _player.Update(dt);
        _player.Evaluate(_poses);
        Apply();
    }

    private void Apply()
    {
        for (int i = 0; i < _bones.Length; i++)
        {
            GameObject bone = _bones[i];
            if (bone.IsDestroyed)
            {
                continue;
            }
            ref BonePose p = ref _poses[i];
            bone.LocalPosition = new Vector3(p.Position, _z[i]);
            bone.LocalRotation = p.RotationQuaternion;
            bone.LocalScale = new Vector3(p.Scale, 1f);
            TintedSprite? s = _sprites[i];
            if (s != null)
            {
                s.color.A = p.Alpha;
            }
        }
    }

    // ---- the player's calls ----

    /// <summary>Plays the clip from its start, stopping the others.</summary>
    public void Play(string clip) => Player?.Play(clip);

    /// <summary>Fades the clip in and the others of its layer out over <paramref name="fade"/> seconds.</summary>
    public void CrossFade(string clip, float fade = 0.3f) => Player?.CrossFade(clip, fade);

    /// <summary>Fades the clip's weight up without stopping the others; calling it again goes on smoothly.</summary>
    public void Blend(string clip, float fade = 0.3f) => Player?.Blend(clip, fade);

    public bool IsPlaying(string clip) => Player?.IsPlaying(clip) ?? false;

    /// <summary>Whether any clip plays.</summary>
    public bool IsPlaying() => Player?.IsPlaying() ?? false;

    public void SetSpeed(string clip, float speed) => Player?.SetSpeed(clip, speed);

    public float GetSpeed(string clip) => Player?.GetSpeed(clip) ?? 0f;

    public void Stop() => Player?.Stop();
}
