using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Animation;

namespace OwlPuzzle.Puzzle;

/// <summary>Plays a list of phase clips on one bone animation player, one after another.</summary>
public sealed class AnimateBambusLevel : Component
{
    public BoneAnimation? boneAnimation;

    /// <summary>The phase clips in playing order.</summary>
    public string[] AnimLevelPhase = [];

    /// <summary>Index of the next phase to play.</summary>
    public int animPhase;

    protected internal override void Update()
    {
        if (boneAnimation.IsSet() && !boneAnimation!.IsPlaying() && animPhase < AnimLevelPhase.Length)
        {
            boneAnimation.Play(AnimLevelPhase[animPhase]);
            animPhase++;
        }
    }
}
