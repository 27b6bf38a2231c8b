using System.Globalization;
using OwlPuzzle.Platform.Animation;
using static OwlPuzzle.Tests.Animation.AnimationFixtures;

namespace OwlPuzzle.Tests.Animation;

public class AnimationTriggerTests
{
    /// <summary>Plays a clip and records the triggers as "update:tag", in the order raised.</summary>
    private static string Record(string clip, float speed, float dt, int updates)
    {
        BoneAnimationPlayer player = NewPlayer();
        var raised = new List<string>();
        int update = 0;
        player.Triggered += t =>
        {
            Assert.Equal(clip, t.Clip);
            raised.Add(update.ToString(CultureInfo.InvariantCulture) + ":" + t.Tag);
        };
        player.SetSpeed(clip, speed);
        player.Play(clip);
        for (update = 1; update <= updates; update++)
        {
            player.Update(dt);
        }

        return string.Join(",", raised);
    }

    // "up": one-shot 1 s with "half" at 0.5 and "end" at 1.
    // "spin": loop 2 s with "start" at 0 and "late" at 1.5; passing 2 s is passing the next round's 0.
    [Theory]
    [InlineData("up", 1f, 0.125f, 10, "4:half,8:end")]
    [InlineData("up", 2f, 0.125f, 6, "2:half,4:end")]                  // speed 2: at half the time
    [InlineData("up", 0.5f, 0.125f, 20, "8:half,16:end")]
    [InlineData("up", 1f, 0.5f, 4, "1:half,2:end")]                    // landing exactly on a point: once
    [InlineData("up", 1f, 0.9f, 3, "1:half,2:end")]                    // a big step jumps across: still once
    [InlineData("up", 1f, 5f, 2, "1:half,1:end")]                      // one step over the whole clip
    [InlineData("spin", 1f, 0.25f, 9, "1:start,6:late,8:start")]       // the point at 0 on the start and on the wrap
    [InlineData("spin", 1f, 1f, 4, "1:start,2:late,2:start,4:late,4:start")]
    [InlineData("spin", 2f, 0.5f, 4, "1:start,2:late,2:start,4:late,4:start")]
    [InlineData("spin", 0.5f, 0.5f, 8, "1:start,6:late,8:start")]
    [InlineData("spin", 1f, 4.5f, 1, "1:start,1:late,1:start,1:late,1:start")]  // several rounds in one step
    [InlineData("spin", 1f, 1.75f, 3, "1:start,1:late,2:start,2:late,3:start")]   // 3.5 s is exactly the second "late"
    public void Triggers_are_raised_once_each_time_playback_passes_them(string clip, float speed, float dt, int updates, string expected)
    {
        Assert.Equal(expected, Record(clip, speed, dt, updates));
    }

    [Fact]
    public void Sixty_frames_a_second_raise_each_loop_point_once_per_round()
    {
        BoneAnimationPlayer player = NewPlayer();
        int start = 0, late = 0;
        player.Triggered += t =>
        {
            if (t.Tag == "start")
            {
                start++;
            }
            else if (t.Tag == "late")
            {
                late++;
            }
        };
        player.Play("spin");

        Frames(player, 60 * 20);             // ten rounds of 2 s

        Assert.Equal(11, start);             // the start, then the start of every later round
        Assert.Equal(10, late);
    }

    [Fact]
    public void Clip_fading_out_raises_nothing_and_its_successor_does()
    {
        BoneAnimationPlayer player = NewPlayer();
        var tags = new List<string>();
        player.Triggered += t => tags.Add(t.Clip + ":" + t.Tag);
        player.Play("spin");
        Frames(player, 80);                  // 1.33 s: "late" at 1.5 is ahead
        tags.Clear();

        player.CrossFade("up");
        Frames(player, 36);                  // spin passes 1.5 s while fading out; up passes 0.5 s

        Assert.Equal(["up:half"], tags);
    }

    [Fact]
    public void Trigger_carries_the_clip_weight()
    {
        BoneAnimationPlayer player = NewPlayer();
        var weights = new List<float>();
        player.Triggered += t => weights.Add(t.Weight);
        player.Play("left");
        player.Blend("spin", 0.5f);

        player.Update(0.125f);               // spin raises "start" at weight 0.25

        Assert.Equal(0.25f, Assert.Single(weights), 3);
    }

    [Fact]
    public void Handler_may_start_another_clip_but_not_step_the_player()
    {
        BoneAnimationPlayer player = NewPlayer();
        bool stepped = false;
        player.Triggered += t =>
        {
            if (t.Tag == "end")
            {
                player.Play("spin");
            }

            if (t.Tag == "half" && !stepped)
            {
                stepped = true;
                Assert.Throws<InvalidOperationException>(() => player.Update(Frame));
            }
        };
        player.Play("up");

        player.Update(0.6f);
        player.Update(0.6f);

        Assert.True(stepped);
        Assert.True(player.IsPlaying("spin"));
        Assert.False(player.IsPlaying("up"));
        Assert.Equal(0f, player.GetTime("spin"));
    }

    [Fact]
    public void SetTime_skips_the_triggers_in_between_and_counts_the_one_it_lands_on()
    {
        BoneAnimationPlayer player = NewPlayer();
        var tags = new List<string>();
        player.Triggered += t => tags.Add(t.Tag);
        player.Play("up");
        player.Update(0.125f);

        player.SetTime("up", 0.5f);
        player.Update(0.125f);
        player.Update(0.125f);

        Assert.Equal(["half"], tags);
    }
}
