/*
 * Exercises the clip player that animates an object and its children by path, with no skeleton.
 * Each test makes its own player, nearly always from the balloon clips, starts clips by name,
 * steps it in frames of 1/60 s and reads state or evaluated poses. Evaluate fills two arrays
 * indexed by target: the poses, and flags for the channels that playing clips animate.
 */
using System.Numerics;
using OwlPuzzle.Platform.Animation;
using static OwlPuzzle.Tests.Animation.AnimationFixtures;

namespace OwlPuzzle.Tests.Animation;

public class ClipPlayerTests
{
    /// <summary>
    /// A balloon: "bob" moves the object itself up and down, "sway" turns its string, "glow" (layer 1)
    /// fades the knot of the string, "pop" is a one-shot that fades the object out.
    /// </summary>
    private const string Balloon = """
        {
          "clips": {
            "bob":  { "length": 2, "loop": true, "tracks": { "": [ { "t": 0, "y": 0 }, { "t": 1, "y": 20 }, { "t": 2, "y": 0 } ] } },
            "sway": { "length": 1, "loop": true, "tracks": { "string": [ { "t": 0, "rotation": 12 } ] } },
            "glow": { "length": 1, "loop": true, "layer": 1, "tracks": { "string/knot": [ { "t": 0, "alpha": 0.5 } ] } },
            "pop":  { "length": 0.5, "tracks": { "": [ { "t": 0, "alpha": 1 }, { "t": 0.5, "alpha": 0 } ] },
                      "events": [ { "t": 0.5, "tag": "gone" } ] }
          }
        }
        """;

    /// <summary>
    /// Being members of this class, this method and Frames hide the ones of the same name imported
    /// from the fixtures, which work on bone players; the Frame constant still comes from there.
    /// </summary>
    private static ClipPlayer NewPlayer() => new(ClipSet.Parse(Balloon, "balloon.json"));

    private static void Frames(ClipPlayer player, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            player.Update(Frame);
        }
    }

    /// <summary>
    /// The empty path is the animated object itself. Later tests index their arrays by these
    /// positions, 1 for the string and 2 for the knot. An unknown path gives -1.
    /// </summary>
    [Fact]
    public void Targets_are_the_child_paths_the_clips_use()
    {
        ClipPlayer player = NewPlayer();

        Assert.Equal(["", "string", "string/knot"], player.Targets);
        Assert.Equal(2, player.FindTarget("string/knot"));
        Assert.Equal(-1, player.FindTarget("basket"));
    }

    /// <summary>
    /// Play here differs from the bone player's: a clip already playing keeps its time, and only
    /// clips on the same layer stop. After 30 frames bob and glow stand at 0.5 s; sway shares layer
    /// 0 with bob and so ends it, while glow on layer 1 goes on.
    /// </summary>
    [Theory]
    [InlineData("bob", "bob", true, 0.5f)]        // already playing: goes on without restarting
    [InlineData("sway", "bob", false, 0f)]        // same layer: stops
    [InlineData("sway", "glow", true, 0.5f)]      // another layer: untouched
    [InlineData("glow", "glow", true, 0.5f)]
    [InlineData("glow", "bob", true, 0.5f)]
    public void Play_lets_a_running_clip_go_on_and_stops_the_others_of_its_layer(string second, string clip, bool playing, float time)
    {
        ClipPlayer player = NewPlayer();
        player.Play("bob");
        player.Play("glow");
        Frames(player, 30);

        Assert.True(player.Play(second));

        Assert.True(player.IsPlaying(second));
        Assert.Equal(1f, player.GetWeight(second));
        Assert.Equal(playing, player.IsPlaying(clip));
        // A stopped clip's time is not checked, so the 0 in the second row is never compared.
        if (playing)
        {
            Assert.Equal(time, player.GetTime(clip), 3);
        }
    }

    [Fact]
    public void Stop_stops_every_clip()
    {
        ClipPlayer player = NewPlayer();
        player.Play("bob");
        player.Play("glow");

        player.Stop();

        Assert.False(player.IsPlaying());
        Assert.False(player.IsPlaying("bob"));
        Assert.False(player.IsPlaying("glow"));
    }

    /// <summary>
    /// Bob and sway share layer 0 and trade weight over 18 frames; glow on layer 1 must keep its
    /// full weight.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 1f)]
    [InlineData(9, 0.5f, 0.5f)]
    [InlineData(18, 1f, 0f)]
    public void CrossFade_swaps_the_clips_of_a_layer_over_three_tenths(int frames, float sway, float bob)
    {
        ClipPlayer player = NewPlayer();
        player.Play("bob");
        player.Play("glow");

        player.CrossFade("sway");
        Frames(player, frames);

        Assert.Equal(sway, player.GetWeight("sway"), 3);
        Assert.Equal(bob, player.GetWeight("bob"), 3);
        Assert.Equal(bob > 0f, player.IsPlaying("bob"));
        Assert.Equal(1f, player.GetWeight("glow"));
    }

    /// <summary>
    /// The flags are worked out afresh by each Evaluate: glow adds alpha on the knot, and after
    /// Stop the same array comes back all None. Bob at 0.5 s is halfway from 0 to 20, so y is 10.
    /// </summary>
    [Fact]
    public void Only_the_channels_that_playing_clips_animate_are_written()
    {
        ClipPlayer player = NewPlayer();
        var poses = new BonePose[player.TargetCount];
        var written = new AnimChannels[player.TargetCount];
        player.Play("bob");
        Frames(player, 30);

        player.Evaluate(poses, written);

        Assert.Equal([AnimChannels.Y, AnimChannels.None, AnimChannels.None], written);
        Assert.Equal(10f, poses[0].Position.Y, 3);

        player.Play("glow");
        // No Update is needed in between: Play gives glow full weight at once, and its key at 0
        // already applies.
        player.Evaluate(poses, written);
        Assert.Equal([AnimChannels.Y, AnimChannels.None, AnimChannels.Alpha], written);
        Assert.Equal(0.5f, poses[2].Alpha, 3);

        player.Stop();
        player.Evaluate(poses, written);
        Assert.Equal([AnimChannels.None, AnimChannels.None, AnimChannels.None], written);
    }

    /// <summary>
    /// Bob lacks a track for the string, so its half of the weight goes to the rest rotation: (12 +
    /// 40) / 2 = 26. Rotation alone is flagged as written, yet the pose still carries the rest
    /// position.
    /// </summary>
    [Fact]
    public void Clip_without_a_channel_blends_towards_the_rest_pose()
    {
        ClipPlayer player = NewPlayer();
        var rest = new BonePose(new Vector2(3, 5), 40f, Vector2.One, 1f);
        player.SetRestPose(player.FindTarget("string"), rest);
        var poses = new BonePose[player.TargetCount];
        var written = new AnimChannels[player.TargetCount];
        player.Play("bob");

        player.CrossFade("sway");
        Frames(player, 9);                   // sway 0.5, bob 0.5 (bob has no track for "string")
        player.Evaluate(poses, written);

        Assert.Equal(AnimChannels.Rotation, written[1]);
        Assert.Equal((12f + 40f) / 2f, poses[1].Rotation, 3);
        Assert.Equal(rest.Position, poses[1].Position);
        Assert.Equal(rest, player.GetRestPose(1));
    }

    /// <summary>
    /// The trigger sits exactly at the clip's end, 0.5 s or 30 frames. It has to be raised by the
    /// same update that stops the clip, and not before.
    /// </summary>
    [Fact]
    public void One_shot_ends_raises_its_trigger_and_stops()
    {
        ClipPlayer player = NewPlayer();
        var tags = new List<string>();
        player.Triggered += t => tags.Add(t.Clip + ":" + t.Tag);
        player.Play("pop");

        Frames(player, 29);
        Assert.True(player.IsPlaying("pop"));
        Assert.Empty(tags);
        Frames(player, 1);

        Assert.False(player.IsPlaying("pop"));
        Assert.False(player.IsPlaying());
        Assert.Equal(["pop:gone"], tags);
    }

    [Fact]
    public void SetLayer_moves_a_clip_out_of_the_way_of_play()
    {
        ClipPlayer player = NewPlayer();
        // Both clips start on layer 0, where playing sway would stop bob, so the move has to come
        // before the Play calls.
        Assert.True(player.SetLayer("sway", 2));
        player.Play("bob");

        player.Play("sway");

        Assert.True(player.IsPlaying("bob"));
        Assert.True(player.IsPlaying("sway"));
    }

    /// <summary>
    /// Each "bob" drives a different target, which shows the one in use: the first sets y to 1 on
    /// the object itself. The second is never played, but its path "top" still has to be a target,
    /// or the last lookup would index with -1.
    /// </summary>
    [Fact]
    public void Duplicate_clip_names_keep_the_first()
    {
        var a = ClipSet.Parse("""{ "clips": { "bob": { "length": 1, "tracks": { "": [ { "t": 0, "y": 1 } ] } } } }""", "a.json");
        var b = ClipSet.Parse("""{ "clips": { "bob": { "length": 1, "tracks": { "top": [ { "t": 0, "y": 2 } ] } } } }""", "b.json");
        var player = new ClipPlayer([a.Clips[0], b.Clips[0]], "balloon");
        var poses = new BonePose[player.TargetCount];
        var written = new AnimChannels[player.TargetCount];

        player.Play("bob");
        player.Evaluate(poses, written);

        Assert.Equal(1f, poses[player.FindTarget("")].Position.Y);
        Assert.Equal(AnimChannels.None, written[player.FindTarget("top")]);
    }
}
