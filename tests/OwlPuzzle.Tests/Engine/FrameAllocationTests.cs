using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.EngineTests;

/// <summary>Moves every frame; its late step and GUI pass look the scene up as game code does.</summary>
public sealed class TestMover : Component
{
    public Vector3 velocity = new(30, 20, 0);
    public int found;

    protected internal override void Update()
    {
        Vector3 p = GameObject.LocalPosition + velocity * Time.DeltaTime;
        if (MathF.Abs(p.X) > 300 || MathF.Abs(p.Y) > 200)
        {
            velocity = -velocity;
        }
        GameObject.LocalPosition = p;
    }

    protected internal override void LateUpdate()
    {
        if (Engine.Find("Mover7") != null && Engine.FindWithTag("Food") != null && GameObject.GetComponentInParent<TestMover>() == this)
        {
            found++;
        }
    }

    protected internal override void OnGUI() => GameObject.Rotate(Vector3.UnitZ, 1f);
}

/// <summary>A repeating timed call, a call that arms itself again and a routine that waits in every way
/// that needs no new object per wait.</summary>
public sealed class TestBusy : Component, IWaitable
{
    public int ticks;
    public int rearms;
    public int pulses;

    public bool IsDone => Engine.Time.FrameCount % 3 == 0;

    protected internal override void Start()
    {
        InvokeRepeating(nameof(Tick), 0.05f, 0.05f);
        Invoke(nameof(Again), 0.1f);
        StartRoutine(Pulse());
    }

    private void Tick() => ticks++;

    private void Again()
    {
        rearms++;
        Invoke(nameof(Again), 0.1f);
    }

    private IEnumerator<Wait> Pulse()
    {
        while (true)
        {
            yield return Wait.NextFrame;
            yield return Wait.ForSeconds(0.1f);
            yield return Wait.For(this);
            pulses++;
        }
    }
}

/// <summary>A timed call that arms itself again every <see cref="period"/> frames (its delay half a frame
/// short of them, so that rounding never moves it to the next frame), noting whether it ran in one frame.</summary>
public sealed class TestRearmer : Component
{
    public int period = 2;
    public int calls;
    public long watchedFrame = -1;
    public bool ranInWatchedFrame;

    private float Delay => (period - 0.5f) / 60f;

    protected internal override void Start() => Invoke(nameof(Again), Delay);

    private void Again()
    {
        calls++;
        ranInWatchedFrame |= Engine.Time.FrameCount == watchedFrame;
        Invoke(nameof(Again), Delay);
    }
}

[Collection(OwlPuzzle.Tests.Support.MemoryCollection.Name)]
public class FrameAllocationTests
{
    [Fact]
    public void A_settled_frame_with_moving_objects_timed_calls_routines_and_lookups_allocates_nothing()
    {
        using Engine engine = TestWorld.NewEngine();
        var movers = new List<TestMover>();
        var busy = new List<TestBusy>();
        GameObject? parent = null;
        for (int i = 0; i < 200; i++)
        {
            GameObject o = engine.CreateObject($"Mover{i}", i % 4 == 0 ? null : parent);
            if (i % 4 == 0)
            {
                parent = o;
            }
            o.Tag = i == 150 ? "Food" : "Untagged";
            movers.Add(o.AddComponent<TestMover>());
            if (i % 3 == 0)
            {
                busy.Add(o.AddComponent<TestBusy>());
            }
        }

        engine.Run(120);
        int ticksBefore = busy.Sum(b => b.ticks);
        int rearmsBefore = busy.Sum(b => b.rearms);
        int pulsesBefore = busy.Sum(b => b.pulses);
        long before = AllocationMeter.Start();
        engine.Run(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The measured frames did the work: every busy component ticked, re-armed and pulsed throughout.
        Assert.True(busy.Sum(b => b.ticks) - ticksBefore >= busy.Count * 190);
        Assert.True(busy.Sum(b => b.rearms) - rearmsBefore >= busy.Count * 90);
        Assert.True(busy.Sum(b => b.pulses) - pulsesBefore >= busy.Count * 40);
        Assert.All(movers, m => Assert.Equal(720, m.found));
    }

    [Fact]
    public void Calls_that_arm_themselves_again_and_all_fall_in_one_frame_for_the_first_time_allocate_nothing()
    {
        // Periods of 2 to 6 frames: four fifths of the calls meet every 12 frames, all of them only every
        // 60. The frames before the first meeting of all have set every list to its size for four fifths.
        using Engine engine = TestWorld.NewEngine();
        var rearmers = new List<TestRearmer>();
        for (int i = 0; i < 200; i++)
        {
            TestRearmer r = engine.CreateObject($"Rearmer{i}").AddComponent<TestRearmer>();
            r.period = 2 + i % 5;
            rearmers.Add(r);
        }
        engine.Run(1);
        long started = engine.Time.FrameCount;
        rearmers.ForEach(r => r.watchedFrame = started + 60);
        engine.Run(55);

        long before = AllocationMeter.Start();
        engine.Run(10);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // They did meet: each ran once every period, all of them in the 60th frame after they were armed.
        long frames = engine.Time.FrameCount - started;
        Assert.All(rearmers, r => Assert.Equal(frames / r.period, r.calls));
        Assert.All(rearmers, r => Assert.True(r.ranInWatchedFrame));
    }
}
