using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Animation;
using OwlPuzzle.Platform.Audio;
using OwlPuzzle.Platform.Input;

namespace OwlPuzzle.Menu;

/// <summary>
/// A touch area of an animal: a tap on it plays the animal's reaction clip with a sound; the "default"
/// trigger authored in the reaction clip brings the animal back to its idle clip.
/// </summary>
public sealed class AnimalTouchAnimation : Component
{
    /// <summary>The reaction clip; while empty, taps here do nothing.</summary>
    public string PlayAnimationName = "";

    /// <summary>The animal's idle clip.</summary>
    public string DefaultAnimation = "";

    private BoneAnimation? boneAnimation;

    private readonly List<RaycastHit> _hits = new();
    private readonly Action<TapEvent> _onTap;

    public AnimalTouchAnimation() => _onTap = OnMultiTap;

    protected internal override void Start()
    {
        boneAnimation = GameObject.Parent?.GetComponent<BoneAnimation>();
        if (boneAnimation != null)
        {
            boneAnimation.UserTrigger += UserTrigger;
        }
    }

    protected internal override void OnEnable() => Engine.Gestures.MultiTap.Subscribe(_onTap);

    protected internal override void OnDisable() => Engine.Gestures.MultiTap.Unsubscribe(_onTap);

    public void OnMultiTap(TapEvent e)
    {
        if (Touches.OnWidget(Engine, e.Position))
        {
            return;
        }
        _hits.Clear();
        Engine.Physics.RaycastAllFromScreen(e.Position, _hits);
        // Every hit counts, not only the nearest: a touch area reacts even behind another collider.
        foreach (RaycastHit hit in _hits)
        {
            if (hit.GameObject != GameObject || PlayAnimationName.Length == 0 || boneAnimation == null)
            {
                continue;
            }
            // The idle clip is still playing while it fades out under a reaction just begun: the reaction
            // playing means the animal is not idle, so a second tap of a double tap changes nothing.
            if (boneAnimation.IsPlaying(DefaultAnimation) && !boneAnimation.IsPlaying(PlayAnimationName))
            {
                boneAnimation.CrossFade(PlayAnimationName);
                GameObject.GetComponent<SoundSource>()?.Play();
            }
            else if (!boneAnimation.IsPlaying())
            {
                boneAnimation.CrossFade(DefaultAnimation);
            }
        }
        _hits.Clear();
    }

    public void UserTrigger(string tag)
    {
        if (tag == "default" && boneAnimation != null)
        {
            boneAnimation.CrossFade(DefaultAnimation);
        }
    }
}
