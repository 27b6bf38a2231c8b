/*
 * Checks how an animation clip works out a channel's value at a given time, without any player.
 * Clip wraps a piece of JSON into a one-clip set and parses it, and the tests then call TrySample
 * on the result. They cover easing, times outside the keys, two keys at one time, and keys that
 * leave some channels out.
 */
using OwlPuzzle.Platform.Animation;

namespace OwlPuzzle.Tests.Animation;

public class ClipSamplingTests
{
    /// <summary>
    /// With two dollar signs, single braces are plain JSON text and only the doubled ones insert
    /// the argument.
    /// </summary>
    private static AnimationClip Clip(string clipJson) =>
        ClipSet.Parse($$"""{ "clips": { "c": {{clipJson}} } }""", "sampling.json").Clips[0];

    /// <summary>
    /// Values can be traced by hand: smooth at u = 0.25 gives 0.1875 - 0.03125 = 0.15625 of the
    /// way, so 1.5625 of 10. Where two keys share a time, the later one rules from that time on:
    /// 9.99 just before, 50 at exactly 1.
    /// </summary>
    [Theory]
    // linear: even speed
    [InlineData("""{ "length": 1, "tracks": { "": [ { "t": 0, "x": 0 }, { "t": 1, "x": 10 } ] } }""", 0.25f, 2.5f)]
    // smooth: 3u² − 2u³ between the keys
    [InlineData("""{ "length": 1, "ease": "smooth", "tracks": { "": [ { "t": 0, "x": 0 }, { "t": 1, "x": 10 } ] } }""", 0.25f, 1.5625f)]
    [InlineData("""{ "length": 1, "ease": "smooth", "tracks": { "": [ { "t": 0, "x": 0 }, { "t": 1, "x": 10 } ] } }""", 0.5f, 5f)]
    // a key's own ease rules the way to the next key only
    [InlineData("""{ "length": 2, "tracks": { "": [ { "t": 0, "x": 0, "ease": "smooth" }, { "t": 1, "x": 10 }, { "t": 2, "x": 20 } ] } }""", 0.25f, 1.5625f)]
    [InlineData("""{ "length": 2, "tracks": { "": [ { "t": 0, "x": 0, "ease": "smooth" }, { "t": 1, "x": 10 }, { "t": 2, "x": 20 } ] } }""", 1.25f, 12.5f)]
    [InlineData("""{ "length": 2, "ease": "smooth", "tracks": { "": [ { "t": 0, "x": 0, "ease": "linear" }, { "t": 1, "x": 10 } ] } }""", 0.25f, 2.5f)]
    // the nearest key holds outside the keys
    [InlineData("""{ "length": 3, "tracks": { "": [ { "t": 1, "x": 4 }, { "t": 2, "x": 8 } ] } }""", 0.5f, 4f)]
    [InlineData("""{ "length": 3, "tracks": { "": [ { "t": 1, "x": 4 }, { "t": 2, "x": 8 } ] } }""", 2.5f, 8f)]
    [InlineData("""{ "length": 3, "tracks": { "": [ { "t": 1, "x": 4 } ] } }""", 2f, 4f)]
    // two keys at one time: a jump
    [InlineData("""{ "length": 2, "tracks": { "": [ { "t": 0, "x": 0 }, { "t": 1, "x": 10 }, { "t": 1, "x": 50 }, { "t": 2, "x": 60 } ] } }""", 0.999f, 9.99f)]
    [InlineData("""{ "length": 2, "tracks": { "": [ { "t": 0, "x": 0 }, { "t": 1, "x": 10 }, { "t": 1, "x": 50 }, { "t": 2, "x": 60 } ] } }""", 1f, 50f)]
    [InlineData("""{ "length": 2, "tracks": { "": [ { "t": 0, "x": 0 }, { "t": 1, "x": 10 }, { "t": 1, "x": 50 }, { "t": 2, "x": 60 } ] } }""", 1.5f, 55f)]
    // many keys: the right segment is found
    [InlineData("""{ "length": 5, "tracks": { "": [ { "t": 0, "x": 0 }, { "t": 1, "x": 1 }, { "t": 2, "x": 4 }, { "t": 3, "x": 9 }, { "t": 4, "x": 16 }, { "t": 5, "x": 25 } ] } }""", 3.5f, 12.5f)]
    public void Channel_value_between_keys(string clipJson, float time, float expected)
    {
        AnimationClip clip = Clip(clipJson);

        Assert.True(clip.TrySample("", AnimChannel.X, time, out float value));
        Assert.Equal(expected, value, 3);
    }

    /// <summary>
    /// The middle key sets no x, so x runs from 0 to 5 over the whole second and is 3.75 at 0.75.
    /// Rotation reaches 10 at 0.5, so at 0.25 it is 5.
    /// </summary>
    [Theory]
    [InlineData(AnimChannel.X, 0.75f, 3.75f)]         // keys at 0 and 1 only: straight across the middle key
    [InlineData(AnimChannel.Rotation, 0.25f, 5f)]
    [InlineData(AnimChannel.Rotation, 0.75f, 10f)]    // after its last key (0.5) rotation holds
    public void Each_channel_follows_only_the_keys_that_set_it(AnimChannel channel, float time, float expected)
    {
        AnimationClip clip = Clip("""
            { "length": 1, "tracks": { "wing": [
              { "t": 0, "x": 0, "rotation": 0 },
              { "t": 0.5, "rotation": 10 },
              { "t": 1, "x": 5 }
            ] } }
            """);

        Assert.True(clip.TrySample("wing", channel, time, out float value));
        Assert.Equal(expected, value, 3);
        // The channels are the union over the track's keys, even though no key but the first sets
        // both.
        Assert.Equal(AnimChannels.X | AnimChannels.Rotation, clip.ChannelsOf("wing"));
        // A channel without keys and a path without a track both answer false and do not throw,
        // which leaves the caller to supply a value.
        Assert.False(clip.TrySample("wing", AnimChannel.Alpha, time, out _));
        Assert.False(clip.TrySample("tail", AnimChannel.X, time, out _));
    }
}
