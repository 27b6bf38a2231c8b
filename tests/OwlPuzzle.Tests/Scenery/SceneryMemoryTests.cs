/*
 * Checks that a scene holding all the moving scenery at once runs without allocating managed
 * memory. After building the scene it runs warm-up frames, then measures the bytes allocated by
 * this thread over 600 more, and finally confirms that things really moved and nothing was logged.
 */
using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Parallax;
using OwlPuzzle.Scenery;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Scenery;

[Collection(OwlPuzzle.Tests.Support.MemoryCollection.Name)]
public sealed class SceneryMemoryTests : IDisposable
{
    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void Running_scenery_allocates_nothing_per_frame()
    {
        using Engine e = _content.EmptyScene();
        for (int i = 0; i < 8; i++)
        {
            ParallaxScrollerTests.Layer(e, "Layer" + i, i * 0.125f, new Vector3(0, 0, 50 + i));
        }
        GameObject min = e.CreateObject("Min");
        min.Position = new Vector3(-50, 0, 0);
        GameObject restart = e.CreateObject("New");
        restart.Position = new Vector3(50, 0, 0);
        Wassermove water = e.CreateObject("Water").AddComponent<Wassermove>();
        water.minx = min;
        water.newx = restart;
        e.CreateObject("Cloud").AddComponent<CloudMovement>();
        e.CreateObject("Scroll").AddComponent<ConstantScroll>();
        GameObject follow = e.CreateObject("Follow");
        follow.AddComponent<ScrollWithTransform>();
        follow.AddComponent<ScrollWithTransformOrg>();
        ParallaxLayer planet = ParallaxScrollerTests.Layer(e, "Planet", 0.3f, Vector3.Zero);
        planet.GameObject.AddComponent<PlanetMovement>();
        e.CreateObject("Slider").AddComponent<ScrollSpeedSlider>();
        e.Pointers.DownWindow(0, 300f, 20f);   // a finger held on the slider the whole time

        // One second of frames runs first, so that one-time costs such as start-up work and
        // compilation fall outside the measurement.
        for (int i = 0; i < 60; i++)
        {
            follow.Position = new Vector3(i, -i, 0);
            e.RunFrame(1f / 60f);
        }
        Vector3 waterBefore = water.GameObject.Position;
        Quaternion turnBefore = planet.GameObject.LocalRotation;
        long before = AllocationMeter.Start();
        for (int i = 0; i < 600; i++)
        {
            // The position wraps to 0 every 40 frames, so the followers scroll in both directions
            // and have movement to handle.
            follow.Position = new Vector3(i % 40, 0, 0);
            e.RunFrame(1f / 60f);
        }
        // Read before any assertion, since assertions may allocate themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // These prove the scenery was not idle. The planet turns 5 degrees a frame, 3000 in all,
        // which is 120 past whole turns. A water lap takes about 601 frames, so a changed frame
        // count could bring either back to its starting state.
        Assert.NotEqual(waterBefore, water.GameObject.Position);
        Assert.NotEqual(turnBefore, planet.GameObject.LocalRotation);
        Assert.Empty(e.Log.Lines);
    }
}
