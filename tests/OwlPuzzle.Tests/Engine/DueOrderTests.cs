/*
 * Tests the order and the frame in which the engine runs timed calls and routines when there are
 * many of them. TestChime and Walk write down what ran and when; the large tests run hundreds
 * together, check the order within each frame, then replay a sample alone in a fresh engine and
 * compare the frames. Other tests cover far-off, never-due, cancelled and stopped entries. Random
 * inputs come from fixed seeds, so a failure can be repeated.
 */
using OwlPuzzle.Platform;

namespace OwlPuzzle.Tests.EngineTests;

/// <summary>Arms itself again with a delay from its own list each time it runs, writing down the frame,
/// its number, the due time and scheduling place of the call that ran, and the place it ran in.</summary>
public sealed class TestChime : Component
{
    /// <summary>
    /// Both counters are static and never reset, so they run on across engines and tests. Only
    /// their relative order means anything: compare two places, never a place with a fixed number.
    /// </summary>
    private static long _scheduled;
    private static long _rung;
    public int id;
    public float[] delays = [0.1f];
    public List<(long Frame, int Id, double Due, long Place, long Ran)> log = new();
    /// <summary>
    /// Counts the arms so far; the remainder by the list's length picks the delay. With delays
    /// [0.2, 1000] the first arm waits 0.2 s, the second 1000 s, the third 0.2 s again. The list
    /// must not be empty.
    /// </summary>
    private int _next;
    /// <summary>
    /// Due time and place of the one pending call. A single pair is enough because a chime is armed
    /// once from outside and after that only by Ring, when the earlier call has run.
    /// </summary>
    private double _due;
    private long _place;

    /// <summary>
    /// Works out the due time independently of the engine's timers, treating a negative delay as
    /// zero, and takes the next scheduling place before handing the call to Invoke.
    /// </summary>
    public void Arm()
    {
        float delay = delays[_next++ % delays.Length];
        _due = Engine.Time.TimeSinceStartPrecise + Math.Max(0f, delay);
        _place = _scheduled++;
        Invoke(nameof(Ring), delay);
    }

    private void Ring()
    {
        // The entry must be written before Arm, which overwrites the due time and place with those
        // of the next call.
        log.Add((Engine.Time.FrameCount, id, _due, _place, _rung++));
        Arm();
    }
}

/// <summary>Timed calls and routines by the thousand: each runs in the frames it would run in alone, and
/// within a frame in the order the frame's rules give (timed calls by due time, then scheduling order;
/// routines by starting order, whatever they wait for).</summary>
public class DueOrderTests
{
    private static float[] Delays(Random random, int n)
    {
        // Few distinct values, so that many calls come due at exactly the same time.
        float[] choices = [0f, 1f / 60f, 0.05f, 0.1f, 0.25f, 0.5f];
        float[] delays = new float[n];
        for (int i = 0; i < n; i++)
        {
            delays[i] = choices[random.Next(choices.Length)];
        }
        return delays;
    }

    /// <summary>
    /// Sorting all logs by their running number gives back the true order across the chimes.
    /// Comparing neighbours is then enough: if each pair in a frame rises by due time, or by place
    /// when the times are equal, the whole frame does.
    /// </summary>
    [Fact]
    public void Timed_calls_run_alone_and_together_in_the_same_frames_and_together_by_due_time_then_scheduling_order()
    {
        const int count = 300;
        var random = new Random(7);
        float[][] delays = new float[count][];
        for (int i = 0; i < count; i++)
        {
            // Gives 1 to 5 delays, never none, as Arm divides by the length.
            delays[i] = Delays(random, 1 + random.Next(5));
        }

        using Engine together = TestWorld.NewEngine();
        var chimes = new TestChime[count];
        for (int i = 0; i < count; i++)
        {
            chimes[i] = together.CreateObject($"C{i}").AddComponent<TestChime>();
            chimes[i].id = i;
            chimes[i].delays = delays[i];
            chimes[i].Arm();
        }
        together.Run(240);

        var ran = new List<(long Frame, int Id, double Due, long Place, long Ran)>();
        foreach (TestChime c in chimes)
        {
            ran.AddRange(c.log);
        }
        // Guards against an empty success: with few calls, or few sharing a frame, the order
        // checks would pass without showing anything.
        Assert.True(ran.Count > count * 10, $"only {ran.Count} calls ran");
        ran.Sort((a, b) => a.Ran.CompareTo(b.Ran));
        int sameFrame = 0;
        for (int i = 1; i < ran.Count; i++)
        {
            if (ran[i].Frame != ran[i - 1].Frame)
            {
                continue;
            }
            sameFrame++;
            Assert.True(ran[i - 1].Due < ran[i].Due || (ran[i - 1].Due == ran[i].Due && ran[i - 1].Place < ran[i].Place),
                $"frame {ran[i].Frame}: call of {ran[i - 1].Id} (due {ran[i - 1].Due}) ran before {ran[i].Id} (due {ran[i].Due})");
        }

        Assert.True(sameFrame > count * 5, "too few frames with several calls to show their order");

        // Replays 9 of the 300 chimes (0, 37, ... 296), each in an engine of its own. Only frames
        // are compared, because the places come from the shared counters and differ from run to
        // run.
        for (int i = 0; i < count; i += 37)
        {
            using Engine alone = TestWorld.NewEngine();
            TestChime solo = alone.CreateObject($"C{i}").AddComponent<TestChime>();
            solo.delays = delays[i];
            solo.Arm();
            alone.Run(240);
            Assert.Equal(solo.log.Select(e => e.Frame), chimes[i].log.Select(e => e.Frame));
        }
    }

    // Calls due far ahead wait apart from the near ones and join them as their time comes near; at 60
    // frames a second, frame k ends k/60 s after the start.
    [Theory]
    [InlineData(15.5f, 930)]
    [InlineData(16.25f, 975)]
    [InlineData(17f, 1020)]
    [InlineData(40.5f, 2430)]
    [InlineData(99.75f, 5985)]
    public void A_call_due_far_ahead_runs_once_in_the_first_frame_its_delay_has_passed(float delay, long frame)
    {
        using Engine engine = TestWorld.NewEngine();
        TestTimed t = engine.CreateObject("T").AddComponent<TestTimed>();
        TestTimed near = engine.CreateObject("N").AddComponent<TestTimed>();
        t.Invoke("Ping", delay);
        // Keeps near calls running beside the far one, every 30 frames. For a delay of 16.25 s the
        // run lasts 975 + 120 = 1095 frames, which makes 36 pongs, the division dropping the rest.
        near.InvokeRepeating("Pong", 0.5f, 0.5f);
        // The 120 extra frames would show a second, wrong run of the far call.
        engine.Run((int)frame + 120);

        Assert.Equal([frame], t.pings);
        Assert.Equal((frame + 120) / 30, near.pongs.Count);
    }

    [Fact]
    public void One_long_frame_runs_every_call_due_within_it_in_due_order()
    {
        using Engine engine = TestWorld.NewEngine();
        var log = new List<string>();
        var chimes = new List<TestChime>();
        float[] delays = [50f, 0.2f, 20f, 3f, 20f, 0.01f];
        for (int i = 0; i < delays.Length; i++)
        {
            TestChime c = engine.CreateObject($"C{i}").AddComponent<TestChime>();
            c.id = i;
            // The second delay lies beyond the 60 s this test covers, so the chime that arms
            // itself again on ringing does not ring twice.
            c.delays = [delays[i], 1000f];
            c.Arm();
            chimes.Add(c);
        }
        // A third of a second (the longest frame) at 90 times the speed: 30 s of game time in one frame.
        engine.Time.TimeScale = 90f;
        engine.RunFrame(1.0);

        var ran = chimes.SelectMany(c => c.log).OrderBy(e => e.Ran).Select(e => e.Id).ToList();
        // By due time: 0.01 s (5), 0.2 s (1), 3 s (3), then the two at 20 s in scheduling order (2
        // before 4). The call at 50 s is left for the next long frame, which reaches 60 s.
        Assert.Equal([5, 1, 3, 2, 4], ran);
        engine.RunFrame(1.0);
        Assert.Equal([0], chimes[0].log.Select(e => e.Id));
        Assert.All(chimes, c => Assert.Single(c.log));
    }

    /// <summary>
    /// NaN is neither less than, equal to nor greater than any number, so an ordering by due time
    /// can go wrong around it. The 50 such calls are scheduled first, and the ordinary ones must
    /// still run on time: 0.1 s is frame 6, and every 0.05 s is every third frame.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_call_that_can_never_come_due_holds_back_no_other(float delay)
    {
        using Engine engine = TestWorld.NewEngine();
        var never = new TestTimed[50];
        for (int i = 0; i < never.Length; i++)
        {
            never[i] = engine.CreateObject($"N{i}").AddComponent<TestTimed>();
            never[i].Invoke("Ping", delay);
        }
        TestTimed t = engine.CreateObject("T").AddComponent<TestTimed>();
        t.Invoke("Ping", 0.1f);
        t.InvokeRepeating("Pong", 0.05f, 0.05f);
        engine.Run(12);

        Assert.Equal([6L], t.pings);
        Assert.Equal([3L, 6, 9, 12], t.pongs);
        Assert.All(never, n => Assert.Empty(n.pings));
    }

    [Fact]
    public void Thousands_of_cancelled_calls_go_and_the_calls_among_them_still_run_on_time()
    {
        using Engine engine = TestWorld.NewEngine();
        var many = new List<TestTimed>();
        for (int i = 0; i < 2000; i++)
        {
            TestTimed m = engine.CreateObject($"M{i}").AddComponent<TestTimed>();
            m.Invoke("Ping", 100f + i);
            m.InvokeRepeating("Pong", 50f, 1f);
            many.Add(m);
        }
        TestTimed keep = many[1234];
        engine.Run(1);
        // Two calls for each of the 2000 components; the earliest is due at 50 s, so none has run
        // yet.
        Assert.Equal(4000, engine.Timers.PendingCount);
        foreach (TestTimed m in many)
        {
            if (m != keep)
            {
                m.CancelInvoke();
            }
        }
        keep.Invoke("Again", 0.5f);
        // Cancelled calls leave the count at once, without a frame in between. What remains is
        // Ping, Pong and the new Again, all on the kept component.
        Assert.Equal(3, engine.Timers.PendingCount);
        engine.Run(30);

        // Scheduled after frame 1, so half a second later is frame 31. The count is still 3
        // afterwards, so a further call is pending in place of the one that ran.
        Assert.Equal([31L], keep.repeats);
        Assert.Equal(3, engine.Timers.PendingCount);
        Assert.True(keep.IsInvoking("Ping") && keep.IsInvoking("Pong"));
        Assert.False(many[0].IsInvoking("Ping") || many[0].IsInvoking("Pong"));
    }

    /// <summary>Takes steps with waits from a list, writing down (frame, number) for each step into a shared log.</summary>
    private static IEnumerator<Wait> Walk(Engine engine, int id, Wait[] waits, int steps, List<(long Frame, int Id)> log)
    {
        // The part before the first yield runs inside StartRoutine, so the first entry carries the
        // frame of the start. A walk of n steps writes n + 1 entries, the last one on finishing.
        for (int i = 0; i < steps; i++)
        {
            log.Add((engine.Time.FrameCount, id));
            yield return waits[i % waits.Length];
        }
        log.Add((engine.Time.FrameCount, id));
    }

    /// <summary>
    /// Draws one of four kinds for each wait, and the third is split again between zero and 0.25 s.
    /// Callers must ask for at least one, since Walk takes the remainder by the array's length.
    /// </summary>
    private static Wait[] Waits(Random random, int n)
    {
        var waits = new Wait[n];
        for (int i = 0; i < n; i++)
        {
            waits[i] = random.Next(4) switch
            {
                0 => Wait.NextFrame,
                1 => Wait.ForSeconds(0.05f),
                2 => Wait.ForSeconds(random.Next(2) == 0 ? 0f : 0.25f),
                _ => Wait.ForSeconds(0.1f),
            };
        }
        return waits;
    }

    /// <summary>
    /// All routines append to one log, so its order is the order in which they ran, and the ids
    /// rise in starting order. Within a frame the ids must therefore rise too, whether a routine
    /// waited for the next frame or for a time.
    /// </summary>
    [Fact]
    public void Routines_run_alone_and_together_in_the_same_frames_and_together_in_starting_order_whatever_they_wait_for()
    {
        const int count = 300;
        var random = new Random(11);
        var waits = new Wait[count][];
        int[] steps = new int[count];
        for (int i = 0; i < count; i++)
        {
            waits[i] = Waits(random, 1 + random.Next(4));
            steps[i] = 5 + random.Next(40);
        }

        using Engine together = TestWorld.NewEngine();
        TestProbe p = together.Probe("P");
        var log = new List<(long Frame, int Id)>();
        for (int i = 0; i < count; i++)
        {
            p.StartRoutine(Walk(together, i, waits[i], steps[i], log));
            // Starts come in six batches of 50 with a frame after each, so routines of different
            // ages are mixed. This is why the order check below looks only at frames after the
            // 6th, when no first parts are logged any more.
            if (i % 50 == 49)
            {
                together.Run(1);
            }
        }
        // Long enough for the slowest case: at most 44 steps of 0.25 s are 11 s, or about 660
        // frames.
        together.Run(800);

        Assert.Equal(0, together.Routines.RunningCount);
        int resumed = 0;
        for (int i = 1; i < log.Count; i++)
        {
            if (log[i].Frame == log[i - 1].Frame && log[i].Frame > 6)
            {
                resumed++;
                Assert.True(log[i - 1].Id < log[i].Id, $"frame {log[i].Frame}: routine {log[i - 1].Id} resumed before {log[i].Id}");
            }
        }
        Assert.True(resumed > count, "too few frames with several routines to show their order");

        for (int i = 0; i < count; i += 29)
        {
            using Engine alone = TestWorld.NewEngine();
            TestProbe q = alone.Probe("P");
            var soloLog = new List<(long Frame, int Id)>();
            // Brings the lone engine to the frame in which this routine was started in the shared
            // run: routine 58 belongs to the second batch, so 58 / 50 = 1 frame goes first.
            // Otherwise the logged frames would be shifted.
            alone.Run(i / 50);
            q.StartRoutine(Walk(alone, i, waits[i], steps[i], soloLog));
            alone.Run(800);
            Assert.Equal(soloLog.Select(e => e.Frame), log.Where(e => e.Id == i).Select(e => e.Frame));
        }
    }

    [Fact]
    public void A_routine_started_by_another_ones_first_part_resumes_before_it()
    {
        using Engine engine = TestWorld.NewEngine();
        TestProbe p = engine.Probe("P");
        var log = new List<(long Frame, int Id)>();
        IEnumerator<Wait> Outer()
        {
            // The inner walk's first part runs within this call, so it logs and takes its place in
            // the order before the outer routine reaches its own first yield.
            p.StartRoutine(Walk(engine, 2, [Wait.ForSeconds(0.05f)], 3, log));
            for (int i = 0; i < 3; i++)
            {
                log.Add((engine.Time.FrameCount, 1));
                yield return Wait.ForSeconds(0.05f);
            }
        }
        engine.Run(1);
        p.StartRoutine(Outer());
        engine.Run(10);

        // A wait of 0.05 s is three frames, hence 1, 4, 7 and 10. The outer routine also resumes
        // in frame 10 but ends there without logging, while Walk writes a last entry.
        Assert.Equal([(1L, 2), (1, 1), (4, 2), (4, 1), (7, 2), (7, 1), (10, 2)], log);
    }

    [Fact]
    public void Thousands_of_stopped_sleeping_routines_go_and_the_sleepers_among_them_still_wake_on_time()
    {
        using Engine engine = TestWorld.NewEngine();
        var probes = new List<TestProbe>();
        var log = new List<(long Frame, int Id)>();
        for (int i = 0; i < 2000; i++)
        {
            TestProbe p = engine.Probe($"P{i}");
            p.StartRoutine(Walk(engine, i, [Wait.ForSeconds(100f)], 1, log));
            probes.Add(p);
        }
        TestProbe keep = engine.Probe("Keep");
        Routine kept = keep.StartRoutine(Walk(engine, -1, [Wait.ForSeconds(0.5f)], 2, log));
        engine.Run(1);
        Assert.Equal(2001, engine.Routines.RunningCount);
        // Drops the entries that the first parts wrote when the routines were started, so that
        // only wake-ups are left to check.
        log.Clear();
        foreach (TestProbe p in probes)
        {
            p.StopAllRoutines();
        }
        // Stopped routines still count until the next frame has run, unlike cancelled timed calls,
        // which leave their count at once.
        Assert.Equal(2001, engine.Routines.RunningCount);
        engine.Run(1);
        Assert.Equal(1, engine.Routines.RunningCount);
        engine.Run(60);

        // Started before the first frame: half a second is frame 30.
        Assert.Equal([(30L, -1), (60, -1)], log);
        Assert.True(kept.IsFinished);
        Assert.Equal(0, engine.Routines.RunningCount);
    }
}
