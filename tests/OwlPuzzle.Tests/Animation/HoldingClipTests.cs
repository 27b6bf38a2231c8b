/*
 * Plays one-shot clips on a small two-bone rig and checks which channel values survive once a clip
 * ends or is stopped. The tests parse the same JSON, edited first in the loop case, and the
 * playing ones step a player with AnimationFixtures.Frames before reading its pose with Evaluate.
 * Poses come back in bone order, so index 0 is stem and index 1 is leaf.
 */
using OwlPuzzle.Platform.Animation;

namespace OwlPuzzle.Tests.Animation;

/// <summary>A one-shot clip marked "hold" leaves its bones where it ended; a plain one springs back.</summary>
public sealed class HoldingClipTests
{
    /// <summary>
    /// The stem rests at scaleY 0.1 and alpha 0 while "grow" ends at 1 and 1, so a held end cannot
    /// be mistaken for the rest pose.
    /// </summary>
    private const string GrowRig = """
        {
          "bones": [
            { "name": "stem", "scaleY": 0.1, "alpha": 0 },
            { "name": "leaf", "parent": "stem", "y": 20, "rotation": 5 }
          ],
          "clips": {
            "grow":   { "length": 0.5, "hold": true,
                        "tracks": { "stem": [ { "t": 0, "scaleY": 0.1, "alpha": 0 }, { "t": 0.5, "scaleY": 1, "alpha": 1 } ] } },
            "bounce": { "length": 0.5,
                        "tracks": { "stem": [ { "t": 0, "y": 0 }, { "t": 0.5, "y": 30 } ] } },
            "unfold": { "length": 0.5, "hold": true,
                        "tracks": { "leaf": [ { "t": 0, "rotation": 5 }, { "t": 0.5, "rotation": 60 } ] } }
          }
        }
        """;

    /// <summary>
    /// Steps first and evaluates after, into a new array per call, so poses taken earlier stay
    /// unchanged for later asserts.
    /// </summary>
    private static BonePose[] PoseAfter(BoneAnimationPlayer player, int frames)
    {
        AnimationFixtures.Frames(player, frames);
        var poses = new BonePose[player.BoneCount];
        player.Evaluate(poses);
        return poses;
    }

    [Fact]
    public void A_holding_clip_keeps_its_end_and_later_clips_build_on_it()
    {
        var player = new BoneAnimationPlayer(Rig.Parse(GrowRig, "grow.json"));
        player.Play("grow");
        BonePose[] end = PoseAfter(player, 40);
        Assert.False(player.IsPlaying());
        Assert.Equal(1f, end[0].Scale.Y, 4);
        Assert.Equal(1f, end[0].Alpha, 4);

        // A plain clip on top: its own channel springs back, the held ones stay.
        player.Play("bounce");
        BonePose[] mid = PoseAfter(player, 15);
        // Halfway through the 0 to 30 track gives 15, which puts 15 frames at about 0.25 s. The 40
        // frames used elsewhere therefore run well past a 0.5 s clip.
        Assert.Equal(15f, mid[0].Position.Y, 0);
        Assert.Equal(1f, mid[0].Scale.Y, 4);
        BonePose[] after = PoseAfter(player, 30);
        Assert.False(player.IsPlaying());
        Assert.Equal(0f, after[0].Position.Y, 4);
        Assert.Equal(1f, after[0].Alpha, 4);

        // A second holding clip on another bone keeps both.
        player.Play("unfold");
        BonePose[] both = PoseAfter(player, 40);
        Assert.Equal(60f, both[1].Rotation, 3);
        Assert.Equal(1f, both[0].Scale.Y, 4);
    }

    [Fact]
    public void A_holding_clip_stopped_early_keeps_nothing()
    {
        var player = new BoneAnimationPlayer(Rig.Parse(GrowRig, "grow.json"));
        player.Play("grow");
        // Ten frames is about a third of the clip, so stem has already left its rest values and
        // Stop has something to undo.
        AnimationFixtures.Frames(player, 10);
        player.Stop();
        BonePose[] pose = PoseAfter(player, 1);
        Assert.Equal(0.1f, pose[0].Scale.Y, 4);
        Assert.Equal(0f, pose[0].Alpha, 4);
    }

    [Fact]
    public void Hold_on_a_loop_is_refused_with_its_place()
    {
        string json = GrowRig.Replace("\"grow\":   { \"length\": 0.5, \"hold\": true,", "\"grow\":   { \"length\": 0.5, \"hold\": true, \"loop\": true,");
        // Replace returns the text unchanged when nothing matches, so this catches a GrowRig edit
        // that no longer fits the search string.
        Assert.NotEqual(GrowRig, json);
        AnimationDataException e = Assert.Throws<AnimationDataException>(() => Rig.Parse(json, "grow.json"));
        Assert.Contains("$.clips.grow.hold", e.Message);
    }
}
