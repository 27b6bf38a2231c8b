/*
 * Measures that a menu scene with everything moving at once allocates no managed memory per frame.
 * The test builds one crowded scene, starts the owl and a drag by hand, and runs a long warm-up so
 * that one-time work is over. It then counts the bytes allocated over 300 frames and afterwards
 * compares positions and alpha with values saved before, because a zero from a world at rest would
 * prove nothing.
 */
using System.Numerics;
using System.Reflection;
using OwlPuzzle.Menu;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Input;
using OwlPuzzle.Tests.Support;
using static OwlPuzzle.Tests.Menu.MenuContent;

namespace OwlPuzzle.Tests.Menu;

/// <summary>
/// Tests in the same xUnit collection do not run in parallel with one another, which keeps other
/// measuring tests from disturbing the count.
/// </summary>
[Collection(OwlPuzzle.Tests.Support.MemoryCollection.Name)]
public sealed class MenuAllocationTests : IDisposable
{
    private readonly TestContent _content = new TestContent().WithMenuContent();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_busy_menu_world_allocates_nothing_per_frame_once_settled()
    {
        // A slow eater gliding one banana, an owl carrying honey far away, a gallery fading in three
        // pieces, an idle zebra, and a banana dragged by a finger every frame.
        _content.With("scenes/Busy.json", $$"""
            {"gravity": [0, 0, 0], "objects": [
              {"name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
               "components": [{"component": "Camera", "orthographicSize": 384},
                              {"component": "MainMenuMoveCameraScript"}, {"component": "FoodForAnimal"}]},
              {{RecordObjects}},
              {"name": "Cow", "position": [300, 0, 0],
               "components": [{"component": "BoxCollider", "size": [100, 100, 50]},
                              {"component": "ClipAnimation", "clips": "eater_clips", "defaultClip": "Default"},
                              {"component": "FeedAnimal", "FoodTargetPoint": "Cow/Mouth", "PlayEatAnimation": "Eat", "FoodMoveSpeed": 0.01}],
               "children": [{"name": "Mouth", "position": [0, 300, 0]}]},
              {"name": "Eaten", "template": "FoodMainMenu/Bananen", "position": [300, 0, 0]},
              {"name": "Dragged", "template": "FoodMainMenu/Bananen", "position": [-200, 0, 0]},
              {"name": "Owl", "template": "FoodMainMenu/EuleMainMenu", "position": [-3000, 0, 0],
               "components": [{"component": "Rigidbody", "mass": 100},
                              {"component": "FoodEuleFlyMainMenu", "TargetPosition": [3000, 0, 0], "FoodToDrop": "Carried"}]},
              {"name": "Carried", "template": "FoodMainMenu/Honig", "position": [-3000, -60, 0]},
              {"name": "Gallery", "components": [{"component": "AllAnimalsPuzzleAnimation"}], "children": [
                {"name": "P0", "components": [{"component": "TintedSprite"}]},
                {"name": "P1", "components": [{"component": "TintedSprite"}]},
                {"name": "P2", "components": [{"component": "TintedSprite"}]}]},
              {"name": "Zebra", "components": [{"component": "BoneAnimation", "rig": "menu_animal", "defaultClip": "idle"}],
               "children": [{"name": "Head", "position": [0, 100, 0],
                  "components": [{"component": "BoxCollider", "size": [60, 60, 10]},
                                 {"component": "AnimalTouchAnimation", "PlayAnimationName": "jump", "DefaultAnimation": "idle"}]}]}
            ]}
            """);
        var prefs = PreferencesStore.InMemory();
        // Stored as found, the three pieces are greeted and start their slow fade from alpha 0.
        for (int n = 0; n < 3; n++)
        {
            prefs.SetInt($"PuzzleStack{n}", 1);
        }
        using Engine e = _content.Open("Busy", prefs);
        FoodEuleFlyMainMenu owl = e.Find("Owl")!.GetComponent<FoodEuleFlyMainMenu>()!;
        // Calls the private start method by reflection so that the owl flies from the first frame
        // instead of waiting for its own timed call.
        typeof(FoodEuleFlyMainMenu).GetMethod("AktivateEule", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(owl, null);
        FoodForAnimal drags = e.FindComponent<FoodForAnimal>()!;
        drags.OnDraggingStart(new DragEvent(Screen(-200, 0), Vector2.Zero, 0));
        // Built once and passed in both loops, so the test itself creates no event while
        // measuring.
        var move = new DragEvent(Screen(-150, 0), Vector2.Zero, 0);
        // 500 frames are a little over 8 seconds. At 0.05 a second the pieces then stand near
        // alpha 0.42, and the 300 measured frames take them to about 0.67, so the fade runs
        // throughout the measurement.
        for (int i = 0; i < 8 * 60 + 20; i++)      // past the owl's own wake-up call, due within 8 s
        {
            drags.OnDragging(move);
            e.RunFrame(Frame);
        }
        // These start values are read before the meter starts, so that the lookups stay out of the
        // count.
        GameObject eaten = e.Find("Eaten")!;
        Vector3 eatenAt = eaten.Position;
        Vector3 owlAt = owl.GameObject.Position;
        float alpha = e.FindByPath("Gallery/P0")!.GetComponent<TintedSprite>()!.color.A;

        long before = AllocationMeter.Start();
        for (int i = 0; i < 300; i++)
        {
            drags.OnDragging(move);
            e.RunFrame(Frame);
        }
        // Counts this thread alone, and is read before the assertions, whose message strings
        // allocate.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The measured frames did the work.
        Assert.True(eaten.Position.Y > eatenAt.Y + 1f, $"glide from {eatenAt} to {eaten.Position}");
        Assert.True(owl.GameObject.Position.X > owlAt.X + 1f, $"owl from {owlAt} to {owl.GameObject.Position}");
        // Still holding the honey shows that the carrying step, too, ran during the measured
        // frames.
        Assert.False(owl.FoodIsDropt);
        // 300 frames add about 0.25, so 0.2 leaves a margin for rounding.
        Assert.True(e.FindByPath("Gallery/P0")!.GetComponent<TintedSprite>()!.color.A > alpha + 0.2f);
    }
}
