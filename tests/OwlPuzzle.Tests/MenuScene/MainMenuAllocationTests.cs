using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Scenes;

namespace OwlPuzzle.Tests.MenuScene;

[Collection(OwlPuzzle.Tests.Support.MemoryCollection.Name)]
public sealed class MainMenuAllocationTests
{
    [Fact]
    public void TheShippedMenuWorldAllocatesNothingPerFrameOnceItsOwlsHaveDelivered()
    {
        // Full piles, four deliveries, greeted pieces still fading in, animals bobbing on the meadow.
        PreferencesStore prefs = PreferencesStore.InMemory();
        (string key, int value)[] counts =
            [("Bananen", 7), ("Honig", 5), ("Hammel", 3), ("Steak", 4), ("BananenOnEule", 2), ("HonigOnEule", 1), ("SteakOnEule", 1)];
        foreach ((string key, int value) in counts)
        {
            prefs.SetInt(key, value);
        }
        for (int n = 0; n < 50; n += 7)
        {
            prefs.SetInt($"PuzzleStack{n}", 1);
        }
        var e = new Engine(new ContentLibrary(ContentLibrary.Locate()), 3, prefs);
        // The banner's fetch fails at once here, so its end falls in the settling frames whatever the network.
        e.SetService(OwlPuzzle.Platform.Hosting.RunnerOptions.Parse(["--banner-url", "nowhere"]));
        e.LoadSceneNow("MainMenu");
        for (int i = 0; i < 60 * 10; i++)
        {
            e.RunFrame(1.0 / 60.0);
        }
        GameObject piece = e.FindByPath("Galerie/puzzle7")!;
        float alpha = piece.GetComponent<TintedSprite>()!.color.A;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            e.RunFrame(1.0 / 60.0);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(piece.GetComponent<TintedSprite>()!.color.A > alpha, "the measured frames did not fade the gallery");
    }
}
