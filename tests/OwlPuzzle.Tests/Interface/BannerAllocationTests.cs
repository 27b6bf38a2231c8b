/*
 * Checks that 310 steady frames of the banner menu with a frame rate display allocate nothing on
 * the test's thread. A warm-up of 120 frames comes first. Afterwards the clock's call count and
 * the display's private counter prove that the measured frames did their work.
 */
using System.Reflection;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Widgets;
using OwlPuzzle.Scenery;
using OwlPuzzle.Tests.Support;
using static OwlPuzzle.Tests.Interface.BannerFixture;

namespace OwlPuzzle.Tests.Interface;

[Collection(OwlPuzzle.Tests.Support.MemoryCollection.Name)]
public sealed class BannerAllocationTests
{
    [Fact]
    public void The_banners_update_check_and_a_steady_frame_rate_display_allocate_nothing_per_frame()
    {
        using var f = new BannerFixture($"http://127.0.0.1:{LocalHttpServer.UnusedPort()}/mossgrove2.html");
        f.StoreSettings(Start);
        f.Load();
        int checks = 0;
        // Set after Load, which installs the fixture's own clock. The stored fetch is one hour old
        // here, and the check of BannerLastDate below shows that no new fetch replaced it.
        f.Holder.Clock = () =>
        {
            checks++;
            return Start.AddHours(1);
        };
        GameObject fps = f.Engine.CreateObject("Fps");
        Label label = fps.AddComponent<Label>();
        FpsDisplay display = fps.AddComponent<FpsDisplay>();
        for (int i = 0; i < 120; i++)
        {
            f.Frame();
        }
        int checksBefore = checks;

        long before = AllocationMeter.Start();
        for (int i = 0; i < 310; i++)
        {
            f.Frame();
        }
        // Read before the assertions, whose own allocations would otherwise count.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The measured frames did the work: the update check ran each frame, the display counted them.
        Assert.Equal(checksBefore + 310, checks);
        Assert.Equal(Start, f.Holder.BannerLastDate);
        Assert.True(display.Enabled);
        float counted = (float)typeof(FpsDisplay).GetField("frames", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(display)!;
        Assert.True(counted > 0f);
        Assert.StartsWith("FrameRate = 60", label.text);
    }
}
