namespace OwlPuzzle.Platform.Animation;

/// <summary>
/// Raised when playback of <paramref name="Clip"/> passes an authored trigger point.
/// <paramref name="Weight"/> is the clip's blend weight at that moment, so a listener can ignore
/// triggers of clips that are only faintly mixed in.
/// </summary>
public readonly record struct AnimationTrigger(string Clip, string Tag, float Weight);
