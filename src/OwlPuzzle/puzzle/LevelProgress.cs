using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Animation;

namespace OwlPuzzle.Puzzle;

/// <summary>
/// The level's progress chain: seven clips played on the bamboo and the chipmunk, released as pieces are
/// placed and played strictly in order. When the chain is over the chipmunk goes.
/// </summary>
public sealed class LevelProgress : Component
{
    /// <summary>The bamboo figure (a bone-animated rig).</summary>
    public GameObject? Bambus;

    /// <summary>The chipmunk figure (a bone-animated rig); removed when the chain is complete.</summary>
    public GameObject? StreifenBaer;

    /// <summary>The clip names of the chain, at least seven.</summary>
    public string[]? AnimationName;

    /// <summary>Per chain entry: 0 not started, 1 playing, 2 finished.</summary>
    public int[]? AnimationStatus;

    /// <summary>Placed pieces, written by the completion watcher.</summary>
    public float PuzzlesObjectsDone;

    /// <summary>Placed pieces that release the whole chain (above 0).</summary>
    public float MaximalPuzzlesObjectsDone = 4f;

    private BoneAnimation? BambusAnimation;
    private BoneAnimation? StreifenBaerAnimation;
    private float MaxAnimations = 7f;

    /// <summary>Set when the last entry has finished.</summary>
    public bool AllAnimationsDone;

    protected internal override void Start()
    {
        BambusAnimation = Bambus.IsSet() ? Bambus!.GetComponent<BoneAnimation>() : null;
        StreifenBaerAnimation = StreifenBaer.IsSet() ? StreifenBaer!.GetComponent<BoneAnimation>() : null;
        AnimationStatus = new int[(int)MaxAnimations];
    }

    /// <summary>How many chain entries the placed pieces release.</summary>
    public int ReleasedCount()
    {
        float a = PuzzlesObjectsDone * (MaxAnimations / MaximalPuzzlesObjectsDone);
        int n = (int)a;
        return n >= (int)MaxAnimations ? (int)MaxAnimations : n;
    }

    protected internal override void Update()
    {
        if (AllAnimationsDone || AnimationStatus == null)
        {
            return;
        }
        int n = ReleasedCount();
        for (int i = 0; i < n && i < AnimationStatus.Length; i++)
        {
            int status = AnimationStatus[i];
            if (status == 2)
            {
                continue;
            }
            if (status == 1)
            {
                if (PlayAnimationDone(i))
                {
                    AnimationStatus[i] = 2;
                    continue;
                }
                break;
            }
            PlayAnimation(i);
            AnimationStatus[i] = 1;
            break;
        }
        int last = (int)MaxAnimations - 1;
        if (last < AnimationStatus.Length && AnimationStatus[last] == 2)
        {
            AllAnimationsDone = true;
            Engine.Destroy(StreifenBaer);
        }
    }

    /// <summary>Starts the entry's clips on the players that are idle; a busy player skips its clip.</summary>
    public void PlayAnimation(int Nr)
    {
        string name = ClipName(Nr);
        if (BambusAnimation.IsSet() && !BambusAnimation!.IsPlaying())
        {
            BambusAnimation.Play(name + "b");
        }
        if (StreifenBaerAnimation.IsSet() && !StreifenBaerAnimation!.IsPlaying())
        {
            StreifenBaerAnimation.Play(name);
        }
    }

    /// <summary>The entry is over when the chipmunk no longer plays its clip. The bamboo is asked about
    /// the plain name as well; its own clips carry a "b", so the chain follows the chipmunk. The bamboo is
    /// only asked when its rig has a clip of the plain name: asking for a clip a rig lacks logs a line.</summary>
    public bool PlayAnimationDone(int Nr)
    {
        string name = ClipName(Nr);
        bool chipmunk = StreifenBaerAnimation.IsSet() && StreifenBaerAnimation!.IsPlaying(name);
        bool bamboo = BambusAnimation.IsSet() && BambusAnimation!.Player?.Rig.FindClip(name) != null && BambusAnimation.IsPlaying(name);
        return !chipmunk && !bamboo;
    }

    private string ClipName(int nr) => AnimationName != null && nr < AnimationName.Length ? AnimationName[nr] : "";
}
