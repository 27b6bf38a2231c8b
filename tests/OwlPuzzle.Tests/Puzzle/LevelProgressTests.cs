/*
 * Runs the progress chain and the phase player frame by frame in a small puzzle world and checks
 * which entries have started or ended. Chain() adds a LevelProgress with seven clip names; a test
 * then sets PuzzlesObjectsDone, advances frames and reads AnimationStatus, where 0 is waiting, 1
 * is started and 2 is finished. With figures attached, the clip lengths given to PuzzleWorld
 * decide the pace, at 60 frames a second; without them an entry lasts one frame. The last test
 * covers the push on the done effect.
 */
using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Animation;
using OwlPuzzle.Puzzle;

namespace OwlPuzzle.Tests.Puzzle;

/// <summary>The progress chain on the bamboo and the chipmunk, and the phase player.</summary>
public class LevelProgressTests
{
    private static LevelProgress Chain(PuzzleWorld w, bool figures, GameObject? on = null)
    {
        GameObject o = on ?? w.Obj("LevelProgress", Vector3.Zero);
        LevelProgress lp = o.AddComponent<LevelProgress>();
        // The names are cloned so that this component has an array of its own and a change to it
        // cannot reach the list shared by all tests.
        lp.AnimationName = (string[])PuzzleWorld.ChainNames.Clone();
        // Without figures both fields stay unset, and the chain has no clip to wait for.
        if (figures)
        {
            lp.Bambus = w.Figure("Bambus", "bamboo");
            lp.StreifenBaer = w.Figure("StreifenBaer", "chipmunk");
        }
        return lp;
    }

    /// <summary>
    /// The expected counts follow seven entries times placed / maximum, rounded down and held at
    /// seven. Three of 4 gives 5.25 and so 5; 6 of 4 would give 10.5 and stays at 7. Three of 7
    /// must come out as exactly 3, so a rounding error just below the whole number would show.
    /// </summary>
    [Theory]
    [InlineData(0f, 4f, 0)]
    [InlineData(1f, 4f, 1)]
    [InlineData(2f, 4f, 3)]
    [InlineData(3f, 4f, 5)]
    [InlineData(4f, 4f, 7)]
    [InlineData(6f, 4f, 7)]
    [InlineData(3f, 7f, 3)]
    [InlineData(1f, 2f, 3)]
    [InlineData(0.5f, 1f, 3)]
    public void Placed_pieces_release_that_many_entries_and_the_chain_plays_them_all_in_order(float placed, float maximum, int released)
    {
        // Clips of 0.1 s last six frames, so the 200 frames below are plenty for all seven
        // entries, and what is still 0 was never released.
        using var w = new PuzzleWorld(chipClipSeconds: 0.1f, bambooClipSeconds: 0.1f);
        LevelProgress lp = Chain(w, figures: true);
        lp.MaximalPuzzlesObjectsDone = maximum;
        lp.PuzzlesObjectsDone = placed;
        GameObject chipmunk = lp.StreifenBaer!;
        w.Frames(200);

        // Released entries must all have reached 2 and the others must still be 0; no entry may be
        // left at 1.
        int[] expected = new int[7];
        for (int i = 0; i < released; i++)
        {
            expected[i] = 2;
        }
        Assert.Equal(expected, lp.AnimationStatus);
        Assert.Equal(released, lp.ReleasedCount());
        Assert.Equal(released == 7, lp.AllAnimationsDone);
        // The chipmunk goes only when the whole chain is finished, while the bamboo stays in every
        // case.
        Assert.Equal(released == 7, chipmunk.IsDestroyed);
        Assert.False(lp.Bambus!.IsDestroyed);
    }

    [Fact]
    public void Without_figures_one_entry_starts_per_frame_and_the_next_one_when_its_predecessor_ends()
    {
        using var w = new PuzzleWorld();
        LevelProgress lp = Chain(w, figures: false);
        lp.PuzzlesObjectsDone = 4f;
        for (int frame = 1; frame <= 7; frame++)
        {
            w.Frame();
            for (int i = 0; i < 7; i++)
            {
                // Frame n starts entry n - 1 and finishes the one before it: after frame 3 the
                // states are 2,2,1,0,0,0,0.
                int expected = i < frame - 1 ? 2 : i == frame - 1 ? 1 : 0;
                Assert.True(expected == lp.AnimationStatus![i], $"frame {frame}, entry {i}: {string.Join(",", lp.AnimationStatus)}");
            }
            Assert.False(lp.AllAnimationsDone);
        }
        // The seventh entry only started in frame 7, so it takes one more frame to finish it and
        // the chain.
        w.Frame();
        Assert.True(lp.AllAnimationsDone);
        Assert.All(lp.AnimationStatus!, s => Assert.Equal(2, s));
    }

    [Fact]
    public void Entries_wait_for_the_chipmunks_clip_and_a_busy_bamboo_skips_its_share()
    {
        // Chipmunk clips last 15 frames, bamboo clips 24: the bamboo is still busy when the second entry starts.
        using var w = new PuzzleWorld(chipClipSeconds: 0.25f, bambooClipSeconds: 0.4f);
        LevelProgress lp = Chain(w, figures: true);
        BoneAnimation chip = lp.StreifenBaer!.GetComponent<BoneAnimation>()!;
        BoneAnimation bamboo = lp.Bambus!.GetComponent<BoneAnimation>()!;
        lp.PuzzlesObjectsDone = 4f;

        var started = new List<int>();
        var bambooPlayed = new List<bool>();
        int[] previous = new int[7];
        // The limit of 400 frames ends the loop if the chain gets stuck; seven entries of 15 to 17
        // frames need about 120.
        for (int frame = 1; frame <= 400 && !lp.AllAnimationsDone; frame++)
        {
            w.Frame();
            int[] now = lp.AnimationStatus!;
            int newlyStarted = 0;
            for (int i = 0; i < 7; i++)
            {
                Assert.True(now[i] >= previous[i], $"entry {i} went back");
                if (previous[i] == 0 && now[i] != 0)
                {
                    newlyStarted++;
                    // The number of starts seen so far is also the index of the only entry allowed
                    // to start next.
                    Assert.Equal(started.Count, i); // strictly in order
                    Assert.True(i == 0 || now[i - 1] == 2, $"entry {i} started before {i - 1} finished");
                    started.Add(frame);
                    // Once the chain is done the chipmunk is destroyed, so its clip is only
                    // checked before that.
                    if (!lp.AllAnimationsDone)
                    {
                        Assert.True(chip.IsPlaying(PuzzleWorld.ChainNames[i]), $"chipmunk does not play entry {i}");
                    }
                    // The bamboo's clip has the entry's name with a "b" added. Whether it plays is
                    // recorded rather than asserted here, because a busy bamboo is expected to
                    // skip entries.
                    bambooPlayed.Add(bamboo.IsPlaying(PuzzleWorld.ChainNames[i] + "b"));
                }
            }
            Assert.True(newlyStarted <= 1, $"frame {frame}: {newlyStarted} entries started");
            // The values are copied, since keeping a reference could compare the array with itself
            // in the next frame.
            now.CopyTo(previous, 0);
        }

        Assert.True(lp.AllAnimationsDone);
        Assert.Equal(7, started.Count);
        for (int i = 1; i < 7; i++)
        {
            // A clip of 0.25 s is 15 frames, and up to two more may pass before the next entry
            // starts. Entry 1 thus comes 15 to 17 frames after entry 0, inside the bamboo's 24,
            // and entry 2 comes after 30 to 34, outside them.
            int gap = started[i] - started[i - 1];
            Assert.True(gap >= 15 && gap <= 17, $"entry {i} started {gap} frames after entry {i - 1}");
        }
        // Entry 0 and 2 find the bamboo idle; entry 1 and 3 come while its 24-frame clip still plays.
        Assert.Equal([true, false, true, false, true, false, true], bambooPlayed);
    }

    /// <summary>
    /// An entry ends only when neither figure plays a clip of its plain name. The chain's own
    /// bamboo clips end in "b" and do not hold it back, so the test starts a plain "P0" on the
    /// bamboo by hand.
    /// </summary>
    [Fact]
    public void A_bamboo_playing_a_clip_of_the_plain_name_holds_the_entry_back()
    {
        using var w = new PuzzleWorld(chipClipSeconds: 0.25f, bambooClipSeconds: 0.25f);
        LevelProgress lp = Chain(w, figures: true);
        BoneAnimation bamboo = lp.Bambus!.GetComponent<BoneAnimation>()!;
        bamboo.rig = "bamboo_plain";
        bamboo.Play("P0"); // one second long
        lp.PuzzlesObjectsDone = 1f;
        // Forty frames lie between the end of the chipmunk's clip (15) and the end of the bamboo's
        // (60).
        w.Frames(40);
        // The chipmunk's "P0" is long over, but the bamboo still plays the plain "P0".
        Assert.False(lp.StreifenBaer!.GetComponent<BoneAnimation>()!.IsPlaying("P0"));
        Assert.True(bamboo.IsPlaying("P0"));
        Assert.Equal(1, lp.AnimationStatus![0]);
        // That makes 70 frames in all, past the bamboo's 60, so the entry may finish.
        w.Frames(30);
        Assert.Equal(2, lp.AnimationStatus![0]);
    }

    [Fact]
    public void A_run_of_the_chain_reports_no_unknown_clips()
    {
        var lines = new List<string>();
        // The sink is static and shared by all tests, so the old one is kept, still receives each
        // line and is put back in the finally block even if an assertion fails.
        Action<string> previous = AnimationLog.Sink;
        AnimationLog.Sink = line =>
        {
            // Tests of other classes may run at the same time and log through this sink from their
            // own threads, hence the lock around the list.
            lock (lines)
            {
                lines.Add(line);
            }
            previous(line);
        };
        try
        {
            using var w = new PuzzleWorld(chipClipSeconds: 0.05f, bambooClipSeconds: 0.05f);
            LevelProgress lp = Chain(w, figures: true);
            lp.Bambus!.GetComponent<BoneAnimation>()!.rig = "bamboo";
            lp.PuzzlesObjectsDone = 4f;
            // Clips of 0.05 s last three frames, so 60 frames are enough for the seven entries.
            w.Frames(60);
            Assert.True(lp.AllAnimationsDone);
        }
        finally
        {
            AnimationLog.Sink = previous;
        }
        lock (lines)
        {
            // Only lines that name one of this test's two rigs count; others may come from tests
            // running alongside.
            Assert.DoesNotContain(lines, l => l.Contains("'bamboo'", StringComparison.Ordinal) || l.Contains("'chipmunk'", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_chain_waits_for_more_pieces_and_goes_on_when_they_come()
    {
        using var w = new PuzzleWorld(chipClipSeconds: 0.1f, bambooClipSeconds: 0.1f);
        LevelProgress lp = Chain(w, figures: true);
        lp.PuzzlesObjectsDone = 3f;
        w.Frames(150);
        // Three pieces release five entries, and the last two must stay untouched however long the
        // chain idles.
        Assert.Equal([2, 2, 2, 2, 2, 0, 0], lp.AnimationStatus!);
        Assert.False(lp.AllAnimationsDone);
        Assert.False(lp.StreifenBaer!.IsDestroyed);

        lp.PuzzlesObjectsDone = 4f;
        // One frame is enough for the fourth piece to start entry 5: an idle chain resumes at once
        // and replays nothing.
        w.Frame();
        Assert.Equal([2, 2, 2, 2, 2, 1, 0], lp.AnimationStatus!);
        w.Frames(60);
        Assert.True(lp.AllAnimationsDone);
        Assert.True(lp.StreifenBaer.IsDestroyed);
    }

    [Fact]
    public void The_phase_player_plays_each_phase_once_from_its_starting_phase()
    {
        using var w = new PuzzleWorld(bambooClipSeconds: 0.1f);
        GameObject figure = w.Figure("Bambus", "bamboo");
        BoneAnimation anim = figure.GetComponent<BoneAnimation>()!;
        AnimateBambusLevel phases = figure.AddComponent<AnimateBambusLevel>();
        phases.boneAnimation = anim;
        phases.AnimLevelPhase = ["P0b", "P1b", "P2b", "P3b"];
        // Starting at 1 means that "P0b" must never be seen.
        phases.animPhase = 1;

        var seen = new List<string>();
        for (int frame = 0; frame < 120; frame++)
        {
            w.Frame();
            foreach (string clip in phases.AnimLevelPhase)
            {
                // A clip is noted only when it differs from the last one noted, so the many frames
                // of one run count once, while a return to an earlier clip would add an entry and
                // fail the check.
                if (anim.IsPlaying(clip) && (seen.Count == 0 || seen[^1] != clip))
                {
                    seen.Add(clip);
                }
            }
        }
        Assert.Equal(["P1b", "P2b", "P3b"], seen);
        // The phase ends one past the last index, which is the length of the list, and nothing
        // plays any more.
        Assert.Equal(4, phases.animPhase);
        Assert.False(anim.IsPlaying());
    }

    [Fact]
    public void The_phase_player_with_an_empty_list_does_nothing()
    {
        using var w = new PuzzleWorld();
        GameObject figure = w.Figure("Bambus", "bamboo");
        BoneAnimation anim = figure.GetComponent<BoneAnimation>()!;
        AnimateBambusLevel phases = figure.AddComponent<AnimateBambusLevel>();
        phases.boneAnimation = anim;
        // AnimLevelPhase is left as the component creates it; with no clip to play, the phase must
        // not advance either.
        w.Frames(10);
        Assert.Equal(0, phases.animPhase);
        Assert.False(anim.IsPlaying());
    }

    [Fact]
    public void The_done_effect_is_pushed_towards_plus_x()
    {
        using var w = new PuzzleWorld();
        GameObject o = w.Obj("Effekt", Vector3.Zero);
        Rigidbody rb = o.AddComponent<Rigidbody>();
        // With gravity off, any speed along y or z would have to come from the effect itself.
        rb.useGravity = false;
        o.AddComponent<PuzzleObjDoneEffekt>();
        // The first of the 30 frames is spent on set-up, so 29 frames of push are expected: 15 *
        // 29 / 60 = 7.25. The tolerance of 0.6 allows about two frames more or less at 0.25 each.
        w.Frames(30);
        Vector3 v = rb.velocity;
        Assert.True(v.X > 0f && MathF.Abs(v.Y) < 1e-4f && MathF.Abs(v.Z) < 1e-4f, $"velocity {v}");
        // A constant force of 15 on a mass of 1: the speed grows by 15 per second.
        Assert.Equal(15f * 29f / 60f, v.X, 0.6f);
    }
}
