/*
 * Exercises how a bone animation player starts, blends, fades and ends clips, and the poses that
 * result. Each test builds its own player on the shared two-bone rig, drives it with direct calls
 * or a small text script run by Run, and then reads weights, times and bone poses. Time moves only
 * through Update, mostly in steps of 1/60 s, so the expected numbers are frame counts turned into
 * seconds: 18 frames are the 0.3 s of a default fade. Poses are evaluated on demand, after the
 * updates.
 */
using System.Globalization;
using OwlPuzzle.Platform.Animation;
using static OwlPuzzle.Tests.Animation.AnimationFixtures;

namespace OwlPuzzle.Tests.Animation;

public class BoneAnimationPlayerTests
{
    /// <summary>
    /// Decimal places to which both values are rounded before comparing; summing many steps of 1/60
    /// s in floats leaves small errors that an exact comparison would trip over.
    /// </summary>
    private const int Precision = 3;

    /// <summary>
    /// Runs a little script on the player: "play:X", "crossfade:X", "blend:X", "stop", "stop:X",
    /// "frames:N" (N updates of 1/60 s) and "dt:S" (one update of S seconds), separated by ';'.
    /// </summary>
    private static void Run(BoneAnimationPlayer player, string script)
    {
        // An empty script has no steps and leaves the player as it was built, which the first
        // IsPlaying row relies on.
        foreach (string step in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] parts = step.Split(':');
            // A step without ':' gets an empty argument, which is how "stop" is told from
            // "stop:X".
            string arg = parts.Length > 1 ? parts[1] : "";
            switch (parts[0])
            {
                // The returned flag is asserted, so a misspelt clip name in a script fails here
                // instead of leaving the test to check a player where nothing started.
                case "play": Assert.True(player.Play(arg)); break;
                case "crossfade": Assert.True(player.CrossFade(arg)); break;
                case "blend": Assert.True(player.Blend(arg)); break;
                // Must stand before the plain "stop" case: the guard takes the form without a
                // name, which stops the whole player, and leaves "stop:X" to the next case.
                case "stop" when arg.Length == 0: player.Stop(); break;
                case "stop": Assert.True(player.Stop(arg)); break;
                case "frames": Frames(player, int.Parse(arg, CultureInfo.InvariantCulture)); break;
                case "dt": player.Update(float.Parse(arg, CultureInfo.InvariantCulture)); break;
                default: throw new ArgumentException("unknown step " + step);
            }
        }
    }

    /// <summary>
    /// Expected values come from frames / 60 seconds along the track: spin turns 180 degrees a
    /// second, so 30 frames give 90. After 150 frames the time is 2.5 s, which wraps to 0.5 s in
    /// the 2 s loop and gives 90 again.
    /// </summary>
    [Theory]
    [InlineData("up", 15, "a", AnimChannel.Y, 25f)]             // linear 0 → 100 over 1 s
    [InlineData("up", 15, "a", AnimChannel.Rotation, 0f)]       // channel without keys: bind
    [InlineData("up", 15, "b", AnimChannel.X, 10f)]             // bone without track: bind
    [InlineData("spin", 30, "a", AnimChannel.Rotation, 90f)]
    [InlineData("spin", 150, "a", AnimChannel.Rotation, 90f)]   // 2.5 s: looped once
    [InlineData("left", 20, "b", AnimChannel.X, -10f)]
    [InlineData("wink", 20, "b", AnimChannel.Alpha, 0f)]        // a lone upper-layer clip counts whole
    public void Play_poses_the_bones_at_the_clip_time(string clip, int frames, string bone, AnimChannel channel, float expected)
    {
        BoneAnimationPlayer player = NewPlayer();

        Assert.True(player.Play(clip));
        Frames(player, frames);

        Assert.Equal(expected, Pose(player, bone)[channel], Precision);
    }

    /// <summary>
    /// Play here restarts a clip that is already running and clears the other clips on whatever
    /// layer they are, even in the middle of a cross-fade, as in the third row.
    /// </summary>
    [Theory]
    [InlineData("play:spin;frames:30;play:spin", "spin", 0f)]              // restarts from 0
    [InlineData("play:spin;frames:30;play:left;frames:6", "left", 0.1f)]
    [InlineData("play:spin;crossfade:right;frames:3;play:left", "left", 0f)]
    [InlineData("play:spin;blend:wink;play:left", "left", 0f)]            // other layers stop too
    public void Play_stops_the_others_and_starts_from_zero(string script, string playing, float expectedTime)
    {
        BoneAnimationPlayer player = NewPlayer();

        Run(player, script);

        Assert.Equal(expectedTime, player.GetTime(playing), Precision);
        // Compared exactly: Play gives full weight at once, with no fade to round.
        Assert.Equal(1f, player.GetWeight(playing));
        // Goes over the whole rig, so a clip left running by mistake is caught even if the script
        // never named it.
        foreach (AnimationClip clip in player.Rig.Clips)
        {
            Assert.Equal(clip.Name == playing, player.IsPlaying(clip.Name));
        }
    }

    /// <summary>
    /// Bone x is the weighted mean of left (-10) and right (30). After 9 of the 18 fade frames both
    /// weigh 0.5, giving 10.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 1f, -10f)]
    [InlineData(9, 0.5f, 0.5f, 10f)]      // 0.15 s
    [InlineData(18, 1f, 0f, 30f)]         // 0.3 s: the old clip has faded out and stopped
    public void CrossFade_moves_weight_from_the_old_clip_to_the_new_over_three_tenths(int frames, float newWeight, float oldWeight, float boneX)
    {
        BoneAnimationPlayer player = NewPlayer();
        player.Play("left");
        // A fade time of 0 gives the full weight immediately, so wink's weight is 1 from the
        // start.
        player.Blend("wink", 0f);          // another layer: untouched by the cross-fade
        // Lets left run ahead first, so that the time check at the end shows right starting from 0
        // and not taking over left's time.
        Frames(player, 6);

        player.CrossFade("right");
        Frames(player, frames);

        Assert.Equal(newWeight, player.GetWeight("right"), Precision);
        Assert.Equal(oldWeight, player.GetWeight("left"), Precision);
        Assert.Equal(oldWeight > 0f, player.IsPlaying("left"));
        Assert.True(player.IsPlaying("right"));
        Assert.Equal(1f, player.GetWeight("wink"));
        BonePose b = Pose(player, "b");
        Assert.Equal(boneX, b.Position.X, Precision);
        Assert.Equal(0f, b.Alpha, Precision);
        Assert.Equal(frames * Frame, player.GetTime("right"), Precision);
    }

    /// <summary>
    /// Follows spin through 1, 0.5 and back to 1. The fade back starts from the 0.5 it had reached
    /// and takes the full 18 frames, so 9 frames later spin is at 0.75 and left at 0.25.
    /// </summary>
    [Fact]
    public void CrossFade_to_a_playing_clip_keeps_its_time_and_repeating_it_does_not_restart_the_fade()
    {
        BoneAnimationPlayer player = NewPlayer();
        player.Play("spin");
        Frames(player, 30);
        player.CrossFade("left");
        Frames(player, 9);

        player.CrossFade("spin");            // back: spin fades up from 0.5 without restarting
        for (int i = 1; i <= 18; i++)
        {
            // If each call began a new 0.3 s fade from the current weight, spin would fall short
            // of 0.75 at frame 9 and left would still be playing at frame 18.
            player.CrossFade("spin");        // asked every frame: the running fade goes on
            player.Update(Frame);
            if (i == 9)
            {
                Assert.Equal(0.75f, player.GetWeight("spin"), Precision);
                Assert.Equal(0.25f, player.GetWeight("left"), Precision);
            }
        }

        Assert.Equal(1f, player.GetWeight("spin"), Precision);
        Assert.False(player.IsPlaying("left"));
        // 30 frames before the first cross-fade, 9 while fading out and 18 while fading in: the
        // clip's time runs on through both fades.
        Assert.Equal(57 * Frame, player.GetTime("spin"), Precision);
    }

    /// <summary>
    /// Blend adds a clip without touching the others, so right keeps weight 1 while spin climbs:
    /// frame 9 is 0.15 s of 0.3 s, weight 0.5, and from frame 18 on it stays at 1. The 90 frames
    /// are 1.5 s, short of spin's 2 s loop, so the expected time needs no wrapping.
    /// </summary>
    [Fact]
    public void Repeated_blend_keeps_time_and_fades_the_weight_up_once()
    {
        BoneAnimationPlayer player = NewPlayer();
        player.Play("right");

        for (int frame = 1; frame <= 90; frame++)
        {
            Assert.True(player.Blend("spin"));
            player.Update(Frame);
            Assert.Equal(frame * Frame, player.GetTime("spin"), Precision);
            Assert.Equal(MathF.Min(1f, frame * Frame / 0.3f), player.GetWeight("spin"), Precision);
            Assert.Equal(1f, player.GetWeight("right"));          // the others stay as they are
        }
        Assert.True(player.IsPlaying("right"));
    }

    /// <summary>
    /// Weights are divided by their sum. In the second row right weighs 1 and left 0.5, so x is (30
    /// - 5) / 1.5 = 16.667. In the third both weigh 1 and spin counts with b's bind x: (10 - 10) /
    /// 2 = 0.
    /// </summary>
    [Theory]
    [InlineData("blend:left;blend:right;frames:18", 10f, 1f)]       // equal weights: halfway
    [InlineData("blend:right;frames:18;blend:left;frames:9", 16.667f, 1f)]  // weights 1 and 0.5
    [InlineData("play:spin;blend:left;frames:18", 0f, 0.5f)]        // left lacks a.rotation, spin lacks b.x: bind for each
    public void Blend_averages_the_clips_by_weight_with_bind_pose_for_missing_tracks(string script, float boneX, float rotationShare)
    {
        BoneAnimationPlayer player = NewPlayer();

        Run(player, script);

        Assert.Equal(boneX, Pose(player, "b").Position.X, 2);
        // The rotation spin would give with nothing blended in, 360 degrees over its 2 s. After 18
        // frames that is 54, and a's bind rotation of 0 at equal weight halves it to 27.
        float spinAlone = player.IsPlaying("spin") ? 360f * player.GetTime("spin") / 2f : 0f;
        Assert.Equal(rotationShare * spinAlone, Pose(player, "a").Rotation, Precision);
    }

    /// <summary>
    /// An upper layer is laid over the result below by its own weight, not averaged with the lower
    /// layer's clips: alpha goes from the bind 1 to 0.5 and then 0. Since wink has no x keys, x
    /// stays at left's -10.
    /// </summary>
    [Fact]
    public void Upper_layer_lies_over_only_the_channels_it_animates()
    {
        BoneAnimationPlayer player = NewPlayer();
        player.Play("left");
        player.Blend("wink");
        Frames(player, 9);                   // wink at weight 0.5

        BonePose half = Pose(player, "b");
        Frames(player, 9);
        BonePose full = Pose(player, "b");

        Assert.Equal(0.5f, half.Alpha, Precision);
        Assert.Equal(0f, full.Alpha, Precision);
        Assert.Equal(-10f, half.Position.X, Precision);
        Assert.Equal(-10f, full.Position.X, Precision);
        player.CrossFade("wink");            // alone on its layer: nothing else to fade
        Assert.True(player.IsPlaying("left"));
    }

    /// <summary>
    /// A clip fading out counts as playing until its weight reaches 0, so frame 17 of the 18 still
    /// says true. In the last row up has run 48 frames, 0.8 s of its 1 s, so the fade ends it and
    /// not its length.
    /// </summary>
    [Theory]
    [InlineData("", "spin", false, false)]
    [InlineData("play:spin", "spin", true, true)]
    [InlineData("play:up", "spin", false, true)]
    [InlineData("play:up;frames:60", "up", false, false)]           // one-shot ended
    [InlineData("play:spin;frames:600", "spin", true, true)]        // loops go on
    [InlineData("play:spin;stop", "spin", false, false)]
    [InlineData("play:spin;blend:left;stop:spin", "left", true, true)]
    [InlineData("play:spin;crossfade:left;frames:17", "spin", true, true)]   // still fading out
    [InlineData("play:spin;crossfade:left;frames:18", "spin", false, true)]
    [InlineData("play:up;frames:30;crossfade:spin;frames:18", "up", false, true)]
    public void IsPlaying_by_name_and_any(string script, string clip, bool named, bool any)
    {
        BoneAnimationPlayer player = NewPlayer();

        Run(player, script);

        Assert.Equal(named, player.IsPlaying(clip));
        Assert.Equal(any, player.IsPlaying());
    }

    /// <summary>
    /// A one-shot of 1 s lasts 60 / speed frames. At speed 2, 29 frames reach 29/30 of the clip, so
    /// y is 96.67 and the clip still plays; the 30th frame ends it.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(2f, 30)]
    [InlineData(0.5f, 120)]
    [InlineData(4f, 15)]
    public void Speed_scales_how_long_a_one_shot_runs(float speed, int framesToEnd)
    {
        BoneAnimationPlayer player = NewPlayer();
        Assert.True(player.SetSpeed("up", speed));

        player.Play("up");
        Frames(player, framesToEnd - 1);
        Assert.True(player.IsPlaying("up"));
        Assert.Equal(100f * (framesToEnd - 1) / framesToEnd, Pose(player, "a").Position.Y, 2);
        player.Update(Frame);

        Assert.False(player.IsPlaying("up"));
        Assert.Equal(speed, player.GetSpeed("up"));
        // Had Play put the speed back to 1, the rows faster than 1 would still be playing after
        // this second run.
        player.Play("up");                   // the speed stays with the clip
        Frames(player, framesToEnd);
        Assert.False(player.IsPlaying("up"));
    }

    /// <summary>
    /// The setter answers false and leaves the speed alone; starting from 3 tells a kept value from
    /// one put back to a default.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_speed_is_refused_and_the_old_one_kept(float speed)
    {
        BoneAnimationPlayer player = NewPlayer();
        player.SetSpeed("spin", 3f);

        Assert.False(player.SetSpeed("spin", speed));

        Assert.Equal(3f, player.GetSpeed("spin"));
    }

    /// <summary>
    /// Ending does not hold the last pose: at frame 59 a.y is about 98.3, and one frame later it is
    /// back at the bind 0, though GetTime still reports the clip's full length.
    /// </summary>
    [Fact]
    public void One_shot_ends_at_its_length_and_the_bones_return_to_bind()
    {
        BoneAnimationPlayer player = NewPlayer();
        player.Play("up");

        Frames(player, 59);
        Assert.True(player.IsPlaying("up"));
        Assert.True(Pose(player, "a").Position.Y > 95f);
        Frames(player, 1);

        Assert.False(player.IsPlaying("up"));
        Assert.False(player.IsPlaying());
        Assert.Equal(1f, player.GetTime("up"), Precision);
        Assert.Equal(0f, Pose(player, "a").Position.Y);
        Assert.Equal(player.Rig.Bones[1].Bind, Pose(player, "b"));
    }

    [Fact]
    public void Unknown_clip_names_are_refused_without_throwing()
    {
        BoneAnimationPlayer player = NewPlayer();
        // Something must be playing first, so that a refused Play or CrossFade that stopped the
        // other clips anyway would show in the last check.
        player.Play("spin");

        Assert.False(player.Play("fly"));
        Assert.False(player.CrossFade("fly"));
        Assert.False(player.Blend("fly"));
        Assert.False(player.IsPlaying("fly"));
        Assert.False(player.SetSpeed("fly", 2f));

        Assert.True(player.IsPlaying("spin"));
    }

    [Fact]
    public void Evaluate_needs_room_for_every_bone()
    {
        BoneAnimationPlayer player = NewPlayer();

        // The rig has two bones, so a buffer of one is too short.
        Assert.Throws<ArgumentException>(() => player.Evaluate(new BonePose[1]));
    }
}
