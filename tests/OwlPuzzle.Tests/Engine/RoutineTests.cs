/*
 * Tests when routines, the iterators that yield Wait values, step, wait, stop and end. A test
 * hands an iterator to StartRoutine, advances the engine with Run and compares the frame numbers
 * the iterator wrote down with an exact list. FrameCount is 0 before the first Run, and on an
 * active object StartRoutine runs the first part before it returns. A routine started on a fresh
 * engine therefore records 0 first, and one started from OnStart records 1.
 */
using OwlPuzzle.Platform;

namespace OwlPuzzle.Tests.EngineTests;

/// <summary>A routine method started by its name.</summary>
public sealed class TestNamedRoutine : Component
{
    public List<long> steps = new();

    /// <summary>
    /// Reached through the string "Count", so renaming it breaks the test without a compile error.
    /// Nothing is recorded after the loop, so three waits leave three frame numbers, where Steps
    /// would leave four.
    /// </summary>
    private IEnumerator<Wait> Count()
    {
        for (int i = 0; i < 3; i++)
        {
            steps.Add(Engine.Time.FrameCount);
            yield return Wait.NextFrame;
        }
    }
}

public class RoutineTests
{
    /// <summary>
    /// A waitable whose state the test sets by hand, so the frame in which it is done is known
    /// exactly.
    /// </summary>
    private sealed class Request : IWaitable
    {
        public bool IsDone { get; set; }
    }

    /// <summary>Writes down the frame of every step it takes, each step after the given wait.</summary>
    private static IEnumerator<Wait> Steps(Engine engine, List<long> frames, Func<Wait> wait, int count = 3)
    {
        // As with any iterator, nothing here runs until the routine is advanced. The delegate
        // makes a new wait on each pass, and the entry after the loop means count waits leave
        // count + 1 frame numbers.
        for (int i = 0; i < count; i++)
        {
            frames.Add(engine.Time.FrameCount);
            yield return wait();
        }
        frames.Add(engine.Time.FrameCount);
    }

    [Fact]
    public void A_routine_runs_its_first_part_at_once_then_one_step_per_frame()
    {
        using Engine engine = TestWorld.NewEngine();
        TestProbe p = engine.Probe("P");
        var frames = new List<long>();
        engine.Run(2);

        Routine r = p.StartRoutine(Steps(engine, frames, () => Wait.NextFrame));
        Assert.Equal([2], frames);
        // Two frames more than the three the routine needs, to show that nothing is recorded once
        // it has ended.
        engine.Run(5);

        Assert.Equal([2, 3, 4, 5], frames);
        Assert.True(r.IsFinished);
        Assert.Equal(0, engine.Routines.RunningCount);
    }

    // Started in frame 1 (at 1/60 s); frame k ends k/60 s after the start.
    [Theory]
    [InlineData(0f, new long[] { 1, 2, 3, 4 })]
    [InlineData(0.1f, new long[] { 1, 7, 13, 19 })]
    [InlineData(0.5f, new long[] { 1, 31, 61, 91 })]
    public void A_routine_waiting_seconds_resumes_in_the_first_frame_they_have_passed(float seconds, long[] expected)
    {
        using Engine engine = TestWorld.NewEngine();
        TestProbe p = engine.Probe("P");
        var frames = new List<long>();
        // Each wait counts from the frame the routine last resumed in: 0.1 s is 6 frames, which
        // gives 1, 7, 13, 19. A wait of 0 seconds still costs one frame.
        p.OnStart = self => self.StartRoutine(Steps(engine, frames, () => Wait.ForSeconds(seconds)));

        engine.Run(100);

        Assert.Equal(expected, frames);
    }

    [Fact]
    public void A_routine_waiting_until_a_condition_resumes_in_the_first_later_frame_it_holds()
    {
        using Engine engine = TestWorld.NewEngine();
        TestProbe p = engine.Probe("P");
        bool open = true;
        // Open in frame 1, shut in 2 to 5, open again from 6. Since the flag changes in an update
        // and the routine is expected in frame 6 itself, the condition must be checked after that
        // frame's updates.
        p.OnUpdate = self => open = self.Engine.Time.FrameCount is 1 or >= 6;
        var frames = new List<long>();
        p.OnStart = self => self.StartRoutine(Steps(engine, frames, () => Wait.Until(() => open), count: 1));

        engine.Run(10);

        // The condition held in the very frame the routine began, yet the wait lasts at least a frame.
        Assert.Equal([1, 6], frames);
    }

    [Fact]
    public void A_routine_waiting_for_a_request_resumes_in_the_frame_it_is_done()
    {
        using Engine engine = TestWorld.NewEngine();
        TestProbe p = engine.Probe("P");
        var request = new Request();
        p.OnUpdate = self => request.IsDone = self.Engine.Time.FrameCount >= 7;
        var frames = new List<long>();
        p.OnStart = self => self.StartRoutine(Steps(engine, frames, () => Wait.For(request), count: 1));

        engine.Run(10);

        Assert.Equal([1, 7], frames);
    }

    [Fact]
    public void A_routine_ends_when_its_object_is_deactivated_and_does_not_resume_when_it_is_back()
    {
        using Engine engine = TestWorld.NewEngine();
        GameObject parent = engine.CreateObject("Parent");
        TestProbe own = engine.Probe("Own");
        TestProbe underParent = engine.Probe("Child", parent);
        var ownFrames = new List<long>();
        var childFrames = new List<long>();
        // A count of 100 is far beyond the 10 frames run here, so the routine cannot have finished
        // by running out of steps.
        Routine ownRoutine = own.StartRoutine(Steps(engine, ownFrames, () => Wait.NextFrame, count: 100));
        Routine childRoutine = underParent.StartRoutine(Steps(engine, childFrames, () => Wait.NextFrame, count: 100));
        engine.Run(3);

        own.GameObject.SetActive(false);
        // The child's own switch stays on; it goes inactive through its parent, which must end its
        // routine just the same.
        parent.SetActive(false);
        engine.Run(2);
        own.GameObject.SetActive(true);
        parent.SetActive(true);
        engine.Run(5);

        Assert.Equal([0, 1, 2, 3], ownFrames);
        Assert.Equal([0, 1, 2, 3], childFrames);
        Assert.True(ownRoutine.IsFinished);
        Assert.True(childRoutine.IsFinished);
        Assert.Equal(0, engine.Routines.RunningCount);
    }

    /// <summary>A first part that switches its own object off (and, in one case, on again at once), as a
    /// part may that hides what it belongs to.</summary>
    private static IEnumerator<Wait> HidesItself(GameObject own, bool backAtOnce, List<long> frames, Engine engine)
    {
        frames.Add(engine.Time.FrameCount);
        // This runs inside StartRoutine, before the caller has the Routine in hand, so the object
        // goes inactive while its routine is still being started.
        own.SetActive(false);
        if (backAtOnce)
        {
            // The object is active again when the first yield is reached, so its state at that
            // point does not reveal the switch-off.
            own.SetActive(true);
        }
        // Five waits against the four frames the test runs: a routine that lived on would still be
        // unfinished at the assertions.
        for (int i = 0; i < 5; i++)
        {
            yield return Wait.NextFrame;
            frames.Add(engine.Time.FrameCount);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_routine_whose_first_part_switches_its_object_off_ends_there(bool backAtOnce)
    {
        using Engine engine = TestWorld.NewEngine();
        TestProbe p = engine.Probe("P");
        var frames = new List<long>();
        engine.Run(2);

        Routine r = p.StartRoutine(HidesItself(p.GameObject, backAtOnce, frames, engine));
        // Brings the object back in the false case, so a routine that was merely held up would get
        // its chance to resume.
        p.GameObject.SetActive(true);
        engine.Run(4);

        Assert.Equal([2], frames);
        Assert.True(r.IsFinished);
        Assert.Equal(0, engine.Routines.RunningCount);
    }

    [Fact]
    public void A_routine_ends_with_its_component_and_cannot_start_on_an_inactive_object()
    {
        using Engine engine = TestWorld.NewEngine();
        TestProbe doomed = engine.Probe("Doomed");
        TestProbe asleep = engine.Probe("Asleep");
        asleep.GameObject.SetActive(false);
        var doomedFrames = new List<long>();
        var asleepFrames = new List<long>();
        doomed.StartRoutine(Steps(engine, doomedFrames, () => Wait.NextFrame, count: 100));
        // On an inactive object StartRoutine still returns a Routine, already finished, and skips
        // even the first part.
        Routine none = asleep.StartRoutine(Steps(engine, asleepFrames, () => Wait.NextFrame));

        engine.Run(2);
        // Called after frame 2, Destroy still lets the routine take its step of frame 3, hence the
        // 3 that ends the expected list.
        engine.Destroy(doomed);
        engine.Run(3);
        asleep.GameObject.SetActive(true);
        engine.Run(3);

        Assert.Equal([0, 1, 2, 3], doomedFrames);
        Assert.Empty(asleepFrames);
        Assert.True(none.IsFinished);
    }

    /// <summary>Takes one step each frame; in frame <paramref name="stopAt"/> it stops the routine held in
    /// <paramref name="victim"/> (which has already taken its step of that frame).</summary>
    private static IEnumerator<Wait> Stopper(Engine engine, Component owner, Routine?[] victim, long stopAt, List<long> frames)
    {
        // Has no end of its own, so it is the one routine left running after the victim is
        // stopped.
        while (true)
        {
            frames.Add(engine.Time.FrameCount);
            if (engine.Time.FrameCount == stopAt)
            {
                owner.StopRoutine(victim[0]!);
            }
            yield return Wait.NextFrame;
        }
    }

    /// <summary>
    /// With 0 the victim has already stepped in frame 3 when it is stopped; with 0.25 it is in the
    /// middle of a wait of 15 frames.
    /// </summary>
    public static TheoryData<string, float> EarlierRoutineWaits => new()
    {
        { "the next frame", 0f },
        { "a quarter of a second", 0.25f },
    };

    [Theory]
    [MemberData(nameof(EarlierRoutineWaits))]
    public void A_routine_stopped_by_a_later_one_in_the_same_pass_never_resumes_and_stops_counting_at_once(string waitingFor, float seconds)
    {
        using Engine engine = TestWorld.NewEngine();
        TestProbe p = engine.Probe("P");
        var early = new List<long>();
        var late = new List<long>();
        var victim = new Routine?[1];
        Func<Wait> wait = seconds > 0 ? () => Wait.ForSeconds(seconds) : () => Wait.NextFrame;
        // Must start before the stopper, so that it also comes first in the pass.
        victim[0] = p.StartRoutine(Steps(engine, early, wait, count: 1000));
        p.StartRoutine(Stopper(engine, p, victim, stopAt: 3, late));
        engine.Run(3);
        // Read before any further frame runs, so a count lowered by some later clean-up would be
        // noticed.
        int runningAfterStop = engine.Routines.RunningCount;
        // Runs on to frame 43, well past frame 15, where the quarter-second wait would have ended.
        engine.Run(40);

        Assert.True(victim[0]!.IsFinished, waitingFor);
        Assert.Equal(1, runningAfterStop);
        Assert.Equal(1, engine.Routines.RunningCount);
        Assert.DoesNotContain(early, f => f > 3);
        Assert.Equal(43, late[^1]);
    }

    [Fact]
    public void Stopping_one_routine_leaves_the_others_and_stopping_all_ends_them()
    {
        using Engine engine = TestWorld.NewEngine();
        TestProbe p = engine.Probe("P");
        var a = new List<long>();
        var b = new List<long>();
        var c = new List<long>();
        Routine ra = p.StartRoutine(Steps(engine, a, () => Wait.NextFrame, count: 100));
        p.StartRoutine(Steps(engine, b, () => Wait.NextFrame, count: 100));
        p.StartRoutine(Steps(engine, c, () => Wait.NextFrame, count: 100));

        engine.Run(2);
        p.StopRoutine(ra);
        engine.Run(2);
        p.StopAllRoutines();
        engine.Run(2);

        Assert.Equal([0, 1, 2], a);
        Assert.Equal([0, 1, 2, 3, 4], b);
        Assert.Equal(b, c);
        Assert.Equal(0, engine.Routines.RunningCount);
    }

    [Fact]
    public void A_routine_method_can_be_started_by_name_and_an_unknown_name_is_a_clear_error()
    {
        using Engine engine = TestWorld.NewEngine();
        TestNamedRoutine n = engine.CreateObject("N").AddComponent<TestNamedRoutine>();

        n.StartRoutine("Count");
        engine.Run(5);

        Assert.Equal([0, 1, 2], n.steps);
        // A misspelt name compiles, being just a string, so the message has to carry it for the
        // mistake to be found.
        MissingMethodException e = Assert.Throws<MissingMethodException>(() => n.StartRoutine("Cuont"));
        Assert.Contains("Cuont", e.Message);
    }
}
