/*
 * Checks how objects keep or change their place and active state when they move to another parent,
 * and how game time, timed calls and the frame count follow the time handed to each frame.
 * Positions that pass through rotation and scale are compared with a small tolerance.
 */
using System.Numerics;
using OwlPuzzle.Platform;

namespace OwlPuzzle.Tests.EngineTests;

public class HierarchyAndTimeTests
{
    [Fact]
    public void Changing_the_parent_keeps_the_world_place_unless_asked_otherwise()
    {
        using Engine engine = TestWorld.NewEngine();
        GameObject a = engine.CreateObject("A");
        a.LocalPosition = new Vector3(100, 50, 0);
        a.LocalScale = new Vector3(2, 2, 1);
        a.LocalRotation = VectorMath.RotationZ(90);
        GameObject b = engine.CreateObject("B");
        b.LocalPosition = new Vector3(10, 20, 5);
        GameObject c = engine.CreateObject("C");
        c.LocalPosition = new Vector3(10, 20, 5);

        // B keeps its world place, so its local one is recalculated; C keeps its local numbers and
        // so moves in the world.
        b.SetParent(a);
        c.SetParent(a, worldPositionStays: false);

        AssertClose(new Vector3(10, 20, 5), b.Position);
        Assert.Equal(new Vector3(10, 20, 5), c.LocalPosition);
        // Local (10, 20) turned a quarter to the left and doubled: (-40, 20) from A.
        AssertClose(new Vector3(60, 70, 5), c.Position);
        AssertClose(Vector3.Zero, a.InverseTransformPoint(a.TransformPoint(Vector3.Zero)));
        AssertClose(new Vector3(3, -4, 7), a.InverseTransformPoint(a.TransformPoint(new Vector3(3, -4, 7))));
        Assert.Equal(["B", "C"], a.Children.Select(x => x.Name));
        Assert.Equal(["A"], engine.Roots.Select(x => x.Name));

        b.SetParent(null);
        AssertClose(new Vector3(10, 20, 5), b.Position);
        Assert.Equal(["A", "B"], engine.Roots.Select(x => x.Name));
        // C is a child of A, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
    }

    [Fact]
    public void Moving_an_object_under_an_inactive_parent_switches_it_off_and_out_again_on()
    {
        using Engine engine = TestWorld.NewEngine();
        GameObject asleep = engine.CreateObject("Asleep");
        asleep.SetActive(false);
        GameObject awake = engine.CreateObject("Awake");
        // Born under an inactive parent, so Awake waits until the move to an active one.
        GameObject newborn = engine.CreateObject("Newborn", asleep);
        TestProbe p = newborn.AddComponent<TestProbe>();
        engine.Run(2);
        Assert.Equal(0, p.awakes);

        newborn.SetParent(awake);
        Assert.True(newborn.ActiveInHierarchy);
        Assert.Equal(1, p.awakes);
        engine.Run(1);
        Assert.Equal(3, p.startFrame);

        newborn.SetParent(asleep);
        Assert.False(newborn.ActiveInHierarchy);
        // Find passes over inactive objects.
        Assert.Null(engine.Find("Newborn"));
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnGUI", "OnDisable"], engine.Calls().Of("Newborn"));
    }

    [Fact]
    public void Game_time_follows_the_time_scale_and_a_long_pause_counts_as_a_third_of_a_second()
    {
        using Engine engine = TestWorld.NewEngine();
        TestTimed t = engine.CreateObject("T").AddComponent<TestTimed>();
        // At half speed 0.5 seconds of game time take 60 frames of 1/60 second; after 59 only
        // about 0.492 have passed.
        t.Invoke("Ping", 0.5f);
        engine.Time.TimeScale = 0.5f;

        engine.Run(59);
        Assert.Empty(t.pings);
        engine.Run(1);
        Assert.Equal([60], t.pings);
        Assert.Equal(TestWorld.Frame * 0.5f, engine.Time.DeltaTime);
        Assert.Equal(TestWorld.Frame, engine.Time.UnscaledDeltaTime);

        engine.Time.TimeScale = 1f;
        float before = engine.Time.TimeSinceStart;
        engine.RunFrame(5f);
        // The 5 seconds are cut to the maximum step.
        Assert.Equal(Time.MaximumDeltaTime, engine.Time.DeltaTime);
        engine.RunFrame(-1f);
        engine.RunFrame(float.NaN);
        Assert.Equal(0f, engine.Time.DeltaTime);
        // Only the capped frame moved the clock; the negative and NaN frames added nothing.
        Assert.Equal(before + Time.MaximumDeltaTime, engine.Time.TimeSinceStart, 5);
        // Frames with unusable times still count: 60 + 1 + 2.
        Assert.Equal(63, engine.Time.FrameCount);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        // Allows for float rounding in the quarter turn and its inverse, where exact equality
        // could fail.
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, found {actual}");
    }
}
