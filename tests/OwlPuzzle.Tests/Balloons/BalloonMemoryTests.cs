/*
 * Holds the balloon game to zero managed allocation per frame, measured with the thread's
 * allocation counter. Each test builds a scene, runs warm-up frames so one-time costs are paid,
 * takes a baseline, runs 120 frames and compares. State checks beside the measurement prove that
 * the frames exercised the intended behaviour.
 */
using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Puzzle;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Balloons;

/// <summary>Balloons, the flock and the food owls allocate nothing frame after frame.</summary>
[Collection(OwlPuzzle.Tests.Support.MemoryCollection.Name)]
public sealed class BalloonMemoryTests : IClassFixture<BalloonContent>
{
    private readonly BalloonContent _content;

    public BalloonMemoryTests(BalloonContent content) => _content = content;

    [Fact]
    public void A_flock_in_flight_and_an_owl_carrying_home_allocate_nothing_once_warm()
    {
        using Engine engine = _content.Started();
        GameObject flock = engine.Spawn(engine.LoadTemplate("Balloons/LevelFlock")!);
        GameObject owl = engine.Spawn(engine.LoadTemplate("FoodGame/FoodEuleLeftTop")!);
        GameObject item = engine.Spawn(engine.LoadTemplate("FoodGame/Honig")!);
        item.Position = new Vector3(-200, 0, -3);
        owl.GetComponent<FoodEuleFly>()!.setFood(item);
        // Only the last waypoint moves, and it must be set before the flock is switched on below.
        BalloonMain(flock).TargetPosition![^1] = new Vector3(5000, 220, -4); // far enough to stay in flight
        Ballon tethered = BalloonContent.MakeBalloon(engine, new Vector3(100, -200, -4));
        engine.RunFrame(BalloonContent.Frame);
        flock.SetActive(true);
        BalloonContent.Frames(engine, 240);

        long before = AllocationMeter.Start();
        BalloonContent.Frames(engine, 120);
        // The counter is read before any assertion, so what the assertions allocate is not charged
        // to the frames.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The measured frames really flew, carried and bobbed.
        Assert.False(BalloonMain(flock).FinalDest);
        Assert.True(owl.GetComponent<FoodEuleFly>()!.FoodObjectIsDocked);
        Assert.False(tethered.Free);
    }

    [Fact]
    public void An_arrived_flock_keeping_its_chipmunk_standing_and_its_free_balloons_allocate_nothing()
    {
        using Engine engine = _content.Started();
        GameObject flock = engine.Spawn(engine.LoadTemplate("Balloons/LevelFlock")!);
        // One waypoint at the flock's own position makes it arrive during the warm-up, so the
        // measured frames cover only the state after arrival.
        BalloonMain(flock).TargetPosition = [flock.Position];
        engine.RunFrame(BalloonContent.Frame);
        flock.SetActive(true);
        BalloonContent.Frames(engine, 120);
        // Checked before measuring: without arrival, the zero would describe a flock still in
        // flight.
        Assert.True(BalloonMain(flock).FinalDest);

        long before = AllocationMeter.Start();
        BalloonContent.Frames(engine, 120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    private static BallonMain BalloonMain(GameObject flock) => flock.GetComponent<BallonMain>()!;
}
