/*
 * Checks the engine's timed calls: Invoke, InvokeRepeating, CancelInvoke and IsInvoking, which
 * name a component's method by a string. TestTimed has small methods that write down the frame
 * they ran in, and the tests compare those lists with frames worked out from the delay at 60
 * frames a second, where 0.1 s is 6 frames. Some of its methods cancel or arm calls while they
 * run, to cover changes made in the middle of a frame. Engine.Timers.PendingCount shows whether a
 * finished, cancelled or refused call left anything queued.
 */
using OwlPuzzle.Platform;

namespace OwlPuzzle.Tests.EngineTests;

/// <summary>Writes down the frame of every timed call it receives.</summary>
public sealed class TestTimed : Component
{
    public List<long> pings = new();
    public List<long> pongs = new();
    public List<long> repeats = new();
    public float againDelay = 0.1f;

    /// <summary>
    /// Nothing calls this directly: the timers find it by the string "Ping", private or not, so
    /// renaming it breaks the tests without a compile error.
    /// </summary>
    private void Ping() => pings.Add(Engine.Time.FrameCount);

    private void Pong() => pongs.Add(Engine.Time.FrameCount);

    /// <summary>Whose repeating "Ping" <see cref="Silence"/> cancels.</summary>
    public TestTimed? silenced;

    /// <summary>
    /// The test must set silenced before this is due, or the call fails on null.
    /// </summary>
    private void Silence() => silenced!.CancelInvoke("Ping");

    private void PingOnceOnly()
    {
        // Writes the frame down first, then cancels its own repeating call while that call is
        // still running.
        pings.Add(Engine.Time.FrameCount);
        CancelInvoke(nameof(PingOnceOnly));
    }

    /// <summary>Arms itself anew every time it runs.</summary>
    public void Again()
    {
        repeats.Add(Engine.Time.FrameCount);
        Invoke(nameof(Again), againDelay);
    }
}

public class TimedCallTests
{
    private static TestTimed NewTimed(Engine engine, string name = "T") => engine.CreateObject(name).AddComponent<TestTimed>();

    // At 60 frames a second, frame k ends k/60 s after the start.
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(-1f, 1)]
    [InlineData(0.05f, 3)]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    public void A_timed_call_runs_once_in_the_first_frame_its_delay_has_passed(float delay, long frame)
    {
        using Engine engine = TestWorld.NewEngine();
        TestTimed t = NewTimed(engine);

        t.Invoke("Ping", delay);
        Assert.True(t.IsInvoking("Ping"));
        // Runs well past the latest expected frame, 60, so that a second run would show up in the
        // list.
        engine.Run(90);

        // A zero or negative delay still waits for the next frame, 1. For 0.05 s it is 0.05 × 60 =
        // 3.
        Assert.Equal([frame], t.pings);
        Assert.False(t.IsInvoking("Ping"));
    }

    [Fact]
    public void A_repeating_call_runs_after_its_delay_then_every_interval_until_cancelled()
    {
        using Engine engine = TestWorld.NewEngine();
        TestTimed t = NewTimed(engine);

        t.InvokeRepeating("Ping", 0.1f, 0.25f);
        engine.Run(70);
        // The first run is at 0.1 s, frame 6; then 0.25 s adds 15 frames each time. The next would
        // be 81, after the 70 frames run here.
        Assert.Equal([6, 21, 36, 51, 66], t.pings);
        Assert.True(t.IsInvoking("Ping"));

        t.CancelInvoke("Ping");
        // Without the cancel, runs at frames 81, 96, 111 and 126 would fall into this stretch.
        engine.Run(60);
        Assert.Equal(5, t.pings.Count);
        Assert.False(t.IsInvoking("Ping"));
    }

    [Fact]
    public void A_repeating_call_shorter_than_a_frame_runs_once_per_frame()
    {
        using Engine engine = TestWorld.NewEngine();
        TestTimed t = NewTimed(engine);

        // About 16 such intervals fit in one frame. The missed ones are not made up for: each
        // frame gets one run.
        t.InvokeRepeating("Ping", 0f, 0.001f);
        engine.Run(10);

        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9, 10], t.pings);
    }

    [Fact]
    public void A_call_that_arms_itself_again_keeps_its_rhythm()
    {
        using Engine engine = TestWorld.NewEngine();
        TestTimed t = NewTimed(engine);
        t.againDelay = 0.25f;

        t.Invoke(nameof(TestTimed.Again), 0.25f);
        engine.Run(61);

        // Each run arms the next from its own frame's time: 15 frames apart.
        Assert.Equal([15, 30, 45, 60], t.repeats);
    }

    [Fact]
    public void Cancel_by_name_cancels_every_pending_call_of_that_name_and_only_of_that_component()
    {
        using Engine engine = TestWorld.NewEngine();
        TestTimed x = NewTimed(engine, "X");
        TestTimed y = NewTimed(engine, "Y");
        x.Invoke("Ping", 0.2f);
        x.Invoke("Ping", 0.4f);
        x.InvokeRepeating("Ping", 0.1f, 0.1f);
        x.Invoke("Pong", 0.3f);
        y.Invoke("Ping", 0.2f);

        // Removes three pending calls at once, two single and one repeating. X's "Pong" and Y's
        // "Ping" must stay and run at 0.3 s and 0.2 s, frames 18 and 12.
        x.CancelInvoke("Ping");

        Assert.False(x.IsInvoking("Ping"));
        Assert.True(x.IsInvoking("Pong"));
        Assert.True(y.IsInvoking("Ping"));
        engine.Run(60);
        Assert.Empty(x.pings);
        Assert.Equal([18], x.pongs);
        Assert.Equal([12], y.pings);
    }

    [Fact]
    public void Cancel_without_a_name_cancels_every_call_of_the_component()
    {
        using Engine engine = TestWorld.NewEngine();
        TestTimed x = NewTimed(engine, "X");
        TestTimed y = NewTimed(engine, "Y");
        x.Invoke("Ping", 0.1f);
        x.InvokeRepeating("Pong", 0.1f, 0.1f);
        y.Invoke("Pong", 0.1f);

        // Clears both names on X, the single call and the repeating one, but leaves Y's call of
        // the same name alone.
        x.CancelInvoke();
        engine.Run(30);

        Assert.Empty(x.pings);
        Assert.Empty(x.pongs);
        Assert.Equal([6], y.pongs);
    }

    [Fact]
    public void Timed_calls_go_on_while_the_object_is_inactive_and_end_with_the_component()
    {
        using Engine engine = TestWorld.NewEngine();
        TestTimed sleeping = NewTimed(engine, "Sleeping");
        TestTimed doomed = NewTimed(engine, "Doomed");
        sleeping.InvokeRepeating("Ping", 0.1f, 0.1f);
        doomed.InvokeRepeating("Ping", 0.1f, 0.1f);
        // Switched off before the first call is due, so all the pings expected of this object
        // happen while it is inactive.
        sleeping.GameObject.SetActive(false);

        engine.Run(12);
        // Frame 12 has just run, so the next call, due in frame 18, must be dropped with the
        // component.
        engine.Destroy(doomed.GameObject);
        engine.Run(30);

        // 12 + 30 = 42 frames with a run every 6 give seven.
        Assert.Equal([6, 12, 18, 24, 30, 36, 42], sleeping.pings);
        Assert.Equal([6, 12], doomed.pings);
        Assert.False(doomed.IsInvoking("Ping"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_repeating_call_cancelled_in_the_frame_it_runs_does_not_run_again(bool byItself)
    {
        using Engine engine = TestWorld.NewEngine();
        TestTimed t = NewTimed(engine);
        TestTimed other = NewTimed(engine, "Other");
        if (byItself)
        {
            // Here the call cancels itself while running. In the other branch it has already run
            // when another component cancels it in the same frame. In both cases it must not be
            // queued again.
            t.InvokeRepeating("PingOnceOnly", 0.1f, 0.1f);
        }
        else
        {
            t.InvokeRepeating("Ping", 0.1f, 0.1f);
            // Made after the repeating call, so it runs after it in the same frame.
            other.silenced = t;
            other.Invoke("Silence", 0.1f);
        }

        engine.Run(6);
        Assert.Equal([6], t.pings);
        // Checked right after frame 6, so a cancelled call can't linger in the queue until its
        // next due time.
        Assert.Equal(0, engine.Timers.PendingCount);
        engine.Run(60);

        Assert.Equal([6], t.pings);
        Assert.False(t.IsInvoking(byItself ? "PingOnceOnly" : "Ping"));
    }

    [Fact]
    public void Naming_a_method_that_does_not_exist_or_a_zero_interval_is_a_clear_error()
    {
        using Engine engine = TestWorld.NewEngine();
        TestTimed t = NewTimed(engine);

        // The name is looked up when the call is armed, so a misspelling throws here and not a
        // second later.
        MissingMethodException missing = Assert.Throws<MissingMethodException>(() => t.Invoke("Pnig", 1f));
        Assert.Contains("Pnig", missing.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.InvokeRepeating("Ping", 0f, 0f));
        // Neither refused call left an entry behind.
        Assert.Equal(0, engine.Timers.PendingCount);
    }

    [Fact]
    public void A_call_cancelled_by_one_that_runs_before_it_in_the_same_frame_does_not_run()
    {
        using Engine engine = TestWorld.NewEngine();
        TestTimed t = NewTimed(engine);
        TestTimed other = NewTimed(engine, "Other");
        other.silenced = t;
        // Made first, so it runs first in the frame both are due in.
        other.Invoke("Silence", 0.1f);
        t.Invoke("Ping", 0.1f);
        t.InvokeRepeating("Ping", 0.1f, 0.1f);
        t.Invoke("Pong", 0.1f);

        engine.Run(6);
        // All four calls are due in frame 6. "Silence" runs first and takes out both pings, the
        // single and the repeating one, while "Pong" still runs.
        Assert.Empty(t.pings);
        Assert.Equal([6], t.pongs);
        Assert.Equal(0, engine.Timers.PendingCount);
        // Arms the same name again after the cancel, which must not hold back new calls. From
        // frame 6, 0.05 s is 3 frames: runs at 9 and 12.
        t.InvokeRepeating("Ping", 0.05f, 0.05f);
        engine.Run(6);

        Assert.Equal([9L, 12], t.pings);
        Assert.Equal(1, engine.Timers.PendingCount);
    }

    [Fact]
    public void Names_asked_for_in_turn_each_find_their_own_method_whatever_string_carries_them()
    {
        using Engine engine = TestWorld.NewEngine();
        TestTimed t = NewTimed(engine);
        // The third name has the same characters as the literal "Ping" but is another string
        // object, so a lookup that compared references would miss it.
        string[] names = ["Ping", "Pong", new string("Ping".ToCharArray()), "Pong", "Ping"];
        for (int i = 0; i < names.Length; i++)
        {
            // Call i is due in frame i + 1, so the frame numbers in the two lists tell which name
            // led to which method.
            t.Invoke(names[i], (i + 1) / 60f);
        }
        // Asked twice on purpose: a name that failed once must fail the same way again, and the
        // calls already armed must still run.
        Assert.Throws<MissingMethodException>(() => t.Invoke("Pnig", 1f));
        Assert.Throws<MissingMethodException>(() => t.Invoke("Pnig", 1f));
        engine.Run(6);

        Assert.Equal([1L, 3, 5], t.pings);
        Assert.Equal([2L, 4], t.pongs);
    }
}
