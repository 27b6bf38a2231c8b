/*
 * Measures how many managed bytes the running thread allocates while the menu scene plays, and
 * expects zero in three states: a stocked world with fading gallery pieces, a child-locked menu
 * under held keys, and a menu with a parent dialog open. The tests share one order: build an
 * engine on in-memory preferences, load the scene, run settling frames, take a first reading, run
 * the measured frames, subtract. First-use allocations have to fall in the settling frames, or
 * they count against the zero. Two tests also compare a value from before and after, so a frozen
 * scene cannot pass.
 */
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Scenes;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.MenuScene;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(OwlPuzzle.Tests.Support.MemoryCollection.Name)]
public sealed class MainMenuAllocationTests
{
    [Fact]
    public void The_shipped_menu_world_allocates_nothing_per_frame_once_its_owls_have_delivered()
    {
        // Full piles, four deliveries, greeted pieces still fading in, animals bobbing on the meadow.
        var prefs = PreferencesStore.InMemory();
        (string key, int value)[] counts =
            [("Bananen", 7), ("Honig", 5), ("Hammel", 3), ("Steak", 4), ("BananenOnEule", 2), ("HonigOnEule", 1), ("SteakOnEule", 1)];
        foreach ((string key, int value) in counts)
        {
            prefs.SetInt(key, value);
        }
        // Steps of 7 below 50 mark eight pieces as found: 0, 7, 14 and so on to 49. Piece 7, whose
        // fade is measured below, is one of them.
        for (int n = 0; n < 50; n += 7)
        {
            prefs.SetInt($"PuzzleStack{n}", 1);
        }
        using Engine e = GameSetup.NewEngine(new ContentLibrary(ContentLibrary.Locate()), 3, prefs);
        // The banner's fetch fails at once here, so its end falls in the settling frames whatever the network.
        e.SetService(OwlPuzzle.Platform.Hosting.RunnerOptions.Parse(["--banner-url", "nowhere"]));
        e.LoadSceneNow("MainMenu");
        for (int i = 0; i < 60 * 10; i++)
        {
            e.RunFrame(1.0 / 60.0);
        }
        GameObject piece = e.FindByPath("Galerie/puzzle7")!;
        // Looked up before the meter starts, so that the search and the path string stay out of
        // the measurement.
        float alpha = piece.GetComponent<TintedSprite>()!.color.A;

        long before = AllocationMeter.Start();
        for (int i = 0; i < 300; i++)
        {
            e.RunFrame(1.0 / 60.0);
        }
        // Read before the assertions, which may allocate themselves. The counter is a running
        // total for this thread, so a collection in between does not lower it.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(piece.GetComponent<TintedSprite>()!.color.A > alpha, "the measured frames did not fade the gallery");
    }
    [Fact]
    public void Locked_the_menu_with_the_back_key_held_and_the_other_keys_pressed_allocates_nothing_per_frame()
    {
        using Engine e = GameSetup.NewEngine(new ContentLibrary(ContentLibrary.Locate()), 3, PreferencesStore.InMemory());
        e.SetService(OwlPuzzle.Platform.Hosting.RunnerOptions.Parse(["--banner-url", "nowhere"]));
        e.App.ChildLock = true;
        e.LoadSceneNow("MainMenu");
        for (int i = 0; i < 600; i++)
        {
            e.RunFrame(1.0 / 60.0);
        }
        // As the window does: the back key set every frame (held here), the full-screen key coming and going.
        void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                e.Input.SetKey(Key.Escape, true);
                // Down on even frames and up on odd ones. A round of 120 ends on i = 119, with the
                // key up, so the next round starts with a fresh press.
                e.Input.SetKey(Key.F11, i % 2 == 0);
                e.RunFrame(1.0 / 60.0);
            }
        }
        // An unmeasured round through the same local function, so first-use costs of the key
        // handling are paid before the meter starts.
        Frames(120);

        long before = AllocationMeter.Start();
        Frames(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.False(e.App.QuitRequested);
        Assert.True(e.Input.BackKeyHeld);
    }

    [Theory]
    [InlineData("OpenSettingAppsDialog", "Dialogs/Einstellungen")]
    [InlineData("OpenRateAppDialog", "Dialogs/Bewerten")]
    public void An_open_parent_dialog_over_the_menu_allocates_nothing_per_frame(string open, string dialog)
    {
        using Engine e = GameSetup.NewEngine(new ContentLibrary(ContentLibrary.Locate()), 3, PreferencesStore.InMemory());
        e.SetService(OwlPuzzle.Platform.Hosting.RunnerOptions.Parse(["--banner-url", "nowhere"]));
        e.LoadSceneNow("MainMenu");
        for (int i = 0; i < 60; i++)
        {
            e.RunFrame(1.0 / 60.0);
        }
        OwlPuzzle.Interface.GuiButtons gui = e.FindByPath("Dialogs")!.GetComponent<OwlPuzzle.Interface.GuiButtons>()!;
        // Any name other than the rating dialog's opens the settings dialog, so a new data row
        // needs its own branch here.
        if (open == "OpenRateAppDialog")
        {
            gui.OpenRateAppDialog();
        }
        else
        {
            gui.OpenSettingAppsDialog();
        }
        for (int i = 0; i < 60; i++)
        {
            e.RunFrame(1.0 / 60.0);
        }
        GameObject water = e.FindByPath("Welt/Wasser")!;
        float x = water.Position.X;

        long before = AllocationMeter.Start();
        for (int i = 0; i < 120; i++)
        {
            e.RunFrame(1.0 / 60.0);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(e.FindByPath(dialog)!.ActiveSelf);
        Assert.True(water.Position.X < x, "the measured frames did not move the water");
    }
}
