/*
 * Checks that the per-frame work of BoneAnimationPlayer and ClipPlayer allocates no managed memory
 * once warmed up. Each test builds a player and its pose buffers, runs frames 0 to 599 unmeasured,
 * then measures frames 600 to 1799 through the thread's allocation counter. Both hook OnTrigger,
 * whose count must rise during the measured frames, so a run in which no trigger fired cannot
 * pass.
 */
using OwlPuzzle.Platform.Animation;
using OwlPuzzle.Tests.Support;
using static OwlPuzzle.Tests.Animation.AnimationFixtures;

namespace OwlPuzzle.Tests.Animation;

[Collection(OwlPuzzle.Tests.Support.MemoryCollection.Name)]
public class AnimationAllocationTests
{
    /// <summary>
    /// xUnit creates a new class instance per test, so the count starts at 0 in each.
    /// </summary>
    private int _triggers;

    private void OnTrigger(AnimationTrigger trigger) => _triggers += trigger.Tag.Length > 0 ? 1 : 0;

    /// <summary>What a game frame does with an owl: follow the heading, switch now and then, step, pose.</summary>
    private static void OwlFrame(BoneAnimationPlayer player, BonePose[] poses, int frame)
    {
        // Asked for on every frame, so repeating a request is measured along with the switches
        // below.
        player.Blend("wave");
        if (frame % 120 == 0)
        {
            player.CrossFade("droop");
        }

        if (frame % 120 == 60)
        {
            player.CrossFade("wave");
        }

        if (frame % 200 == 0)
        {
            player.Blend("knob_shine");
        }

        // The 150 offset keeps this off the other switches: frame 750 gives 750 % 300 = 150, while
        // 750 % 120 = 30 and 750 % 200 = 150.
        if (frame % 300 == 150)
        {
            player.Play("raise");
        }

        player.IsPlaying("raise");
        player.IsPlaying();
        player.Update(Frame);
        player.Evaluate(poses);
    }

    [Fact]
    public void BonePlayer_update_and_evaluate_allocate_nothing_after_warm_up()
    {
        var player = new BoneAnimationPlayer(Rig.LoadFile(RigPath("test_flag")));
        var poses = new BonePose[player.BoneCount];
        player.Triggered += OnTrigger;
        player.SetSpeed("wave", 1.5f);
        // 600 is the least common multiple of 120, 200 and 300, so the warm-up takes every branch
        // of OwlFrame and the measured 1200 frames repeat the whole schedule twice.
        for (int frame = 0; frame < 600; frame++)
        {
            OwlFrame(player, poses, frame);
        }

        int triggersBefore = _triggers;

        long before = AllocationMeter.Start();
        for (int frame = 600; frame < 1800; frame++)
        {
            OwlFrame(player, poses, frame);
        }

        // Read before the assertions so that their own allocations stay out of the figure; only
        // the current thread's allocations count.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(_triggers > triggersBefore, "the measured frames raised triggers");
    }

    [Fact]
    public void ClipPlayer_update_and_evaluate_allocate_nothing_after_warm_up()
    {
        // The event on "bob" is the only one in this set, so the trigger count depends on that
        // clip playing.
        var set = ClipSet.Parse("""
            {
              "clips": {
                "bob":  { "length": 2, "loop": true, "tracks": { "": [ { "t": 0, "y": 0 }, { "t": 1, "y": 20 }, { "t": 2, "y": 0 } ] },
                          "events": [ { "t": 1, "tag": "top" } ] },
                "sway": { "length": 1, "loop": true, "ease": "smooth", "tracks": { "string": [ { "t": 0, "rotation": -8 }, { "t": 0.5, "rotation": 8 }, { "t": 1, "rotation": -8 } ] } },
                "glow": { "length": 1, "loop": true, "layer": 1, "tracks": { "string/knot": [ { "t": 0, "alpha": 0.5 }, { "t": 1, "alpha": 1 } ] } }
              }
            }
            """, "balloon.json");
        var player = new ClipPlayer(set);
        var poses = new BonePose[player.TargetCount];
        var written = new AnimChannels[player.TargetCount];
        player.Triggered += OnTrigger;
        player.Play("glow");

        // Called directly and never turned into a delegate, so its captured variables cost no heap
        // allocation per call.
        void Step(int frame)
        {
            player.Play(frame % 180 < 90 ? "bob" : "sway");
            // Falls inside the "bob" half of the cycle, so the next frame's Play asks for "bob"
            // again just after the fade was requested.
            if (frame % 180 == 45)
            {
                player.CrossFade("sway");
            }

            player.Update(Frame);
            player.Evaluate(poses, written);
        }

        for (int frame = 0; frame < 600; frame++)
        {
            Step(frame);
        }

        int triggersBefore = _triggers;

        long before = AllocationMeter.Start();
        for (int frame = 600; frame < 1800; frame++)
        {
            Step(frame);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(_triggers > triggersBefore, "the measured frames raised triggers");
    }
}
