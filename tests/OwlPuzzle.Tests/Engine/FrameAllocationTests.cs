using System.Numerics;
using OwlPuzzle.Platform;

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
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.Run(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The measured frames did the work: every busy component ticked, re-armed and pulsed throughout.
        Assert.True(busy.Sum(b => b.ticks) - ticksBefore >= busy.Count * 190);
        Assert.True(busy.Sum(b => b.rearms) - rearmsBefore >= busy.Count * 90);
        Assert.True(busy.Sum(b => b.pulses) - pulsesBefore >= busy.Count * 40);
        Assert.All(movers, m => Assert.Equal(720, m.found));
    }
}
