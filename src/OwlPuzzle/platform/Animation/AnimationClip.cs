namespace OwlPuzzle.Platform.Animation;

/// <summary>A user-trigger point in a clip: when playback passes <see cref="Time"/>, the player raises <see cref="Tag"/>.</summary>
public readonly record struct ClipEvent(float Time, string Tag);

/// <summary>
/// A named clip: per-target tracks of keyframed channels plus trigger events. Targets are bone names
/// (rig clips) or child paths relative to the animated object ("" for the object itself).
/// Clips are immutable and can be shared by any number of players.
/// </summary>
public sealed class AnimationClip
{
    internal readonly struct Curve
    {
        public readonly int Target;
        public readonly AnimChannel Channel;
        public readonly int Start;
        public readonly int Count;

        public Curve(int target, AnimChannel channel, int start, int count)
        {
            Target = target;
            Channel = channel;
            Start = start;
            Count = count;
        }
    }

    private readonly string[] _targets;
    internal readonly ClipEvent[] EventArray;
    internal readonly Curve[] Curves;
    internal readonly float[] KeyTimes;
    internal readonly float[] KeyValues;
    internal readonly bool[] KeySmooth;

    internal AnimationClip(string name, float length, bool loop, int layer, string[] targets, Curve[] curves,
        float[] keyTimes, float[] keyValues, bool[] keySmooth, ClipEvent[] events)
    {
        Name = name;
        Length = length;
        Loop = loop;
        Layer = layer;
        _targets = targets;
        Curves = curves;
        KeyTimes = keyTimes;
        KeyValues = keyValues;
        KeySmooth = keySmooth;
        EventArray = events;
    }

    public string Name { get; }

    /// <summary>Seconds at speed 1.</summary>
    public float Length { get; }

    /// <summary>Looping clips wrap around at <see cref="Length"/>; one-shot clips stop there.</summary>
    public bool Loop { get; }

    /// <summary>A one-shot clip that leaves its targets where it ends: when it has played to its end, its
    /// last values become the player's rest pose for the channels it animates (so a figure that grows
    /// stays grown). Never set on a looping clip.</summary>
    public bool Hold { get; init; }

    /// <summary>Cross-fades and plays affect the other clips of the same layer; higher layers lie on top.</summary>
    public int Layer { get; }

    /// <summary>Names of the targets this clip has tracks for, in authored order.</summary>
    public IReadOnlyList<string> Targets => _targets;

    /// <summary>Trigger events sorted by time.</summary>
    public IReadOnlyList<ClipEvent> Events => EventArray;

    /// <summary>Index of a target in <see cref="Targets"/>, or -1.</summary>
    public int FindTarget(string target) => Array.IndexOf(_targets, target);

    /// <summary>Channels that the track of <paramref name="target"/> animates (None if the clip has no such track).</summary>
    public AnimChannels ChannelsOf(string target)
    {
        int index = FindTarget(target);
        AnimChannels result = AnimChannels.None;
        if (index < 0)
        {
            return result;
        }

        foreach (Curve curve in Curves)
        {
            if (curve.Target == index)
            {
                result |= (AnimChannels)(1 << (int)curve.Channel);
            }
        }
        return result;
    }

    /// <summary>Value of one channel of one track at <paramref name="time"/> seconds; false if the clip does not animate it.</summary>
    public bool TrySample(string target, AnimChannel channel, float time, out float value)
    {
        int index = FindTarget(target);
        for (int i = 0; i < Curves.Length; i++)
        {
            if (Curves[i].Target == index && Curves[i].Channel == channel)
            {
                value = Sample(i, time);
                return true;
            }
        }
        value = 0f;
        return false;
    }

    /// <summary>
    /// Value of curve <paramref name="curveIndex"/> at <paramref name="time"/>: before the first key and after
    /// the last key the nearest key holds; keys at the same time make a step.
    /// </summary>
    internal float Sample(int curveIndex, float time)
    {
        Curve curve = Curves[curveIndex];
        int lo = curve.Start;
        int hi = curve.Start + curve.Count - 1;
        float[] times = KeyTimes;
        if (curve.Count == 1 || !(time > times[lo]))
        {
            return KeyValues[lo];
        }

        if (time >= times[hi])
        {
            return KeyValues[hi];
        }
        // times[lo] < time < times[hi]: find the last key at or before time.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        float u = (time - times[lo]) / (times[hi] - times[lo]);
        if (KeySmooth[lo])
        {
            u = u * u * (3f - 2f * u);
        }

        float a = KeyValues[lo];
        return a + (KeyValues[hi] - a) * u;
    }
}
