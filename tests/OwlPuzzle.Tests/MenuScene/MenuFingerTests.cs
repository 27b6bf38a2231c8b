using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Puzzle;
using static OwlPuzzle.Tests.MenuScene.MenuDriver;

namespace OwlPuzzle.Tests.MenuScene;

/// <summary>Which fingers the shipped menu world follows, and where a drag leaves what it carried.</summary>
public sealed class MenuFingerTests
{
    /// <summary>Where the banana on the pile's sixth slot and the monkey's mouth are in the menu at camera
    /// x 300, seen in a menu of its own.</summary>
    private static (Vector2 Banana, Vector2 Mouth) BananaAndMouth()
    {
        using Engine look = Open("MainMenu", Bananas(), frames: 60);
        Vector3 slot = At(look, "Futter/Bananen/6").Position;
        GameObject banana = look.Roots.Where(o => o.Tag == "Food")
            .MinBy(o => Vector2.Distance(new Vector2(o.Position.X, o.Position.Y), new Vector2(slot.X, slot.Y)))!;
        return (MenuDriver.Window(look, look.MainCamera!, banana), InWorld(look, "Tiere/Affe/Mouth"));
    }

    /// <summary>A finger put down in a level and still held when the back key takes the game to the menu
    /// was never put down in the menu: moved across it, from where a banana lies to the monkey's mouth, it
    /// neither scrolls the world nor carries the banana, whether it was dragging in the level or held
    /// still there. Lifted and put down again in the menu, the same drag feeds the monkey.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(60)]
    public void A_finger_held_from_a_level_into_the_menu_moves_nothing_there_until_it_is_put_down_again(int movedInLevel)
    {
        (Vector2 banana, Vector2 mouth) = BananaAndMouth();
        using Engine e = Open("Elefant", Bananas(), frames: 30);
        Press(e, banana, 3);
        for (int i = 1; i <= 6 && movedInLevel > 0; i++)
        {
            e.Pointers.MoveWindow(0, banana.X + movedInLevel * i / 6f, banana.Y);
            e.RunFrame(Frame);
        }
        BackKey(e);
        Run(e, 30);
        Assert.Equal("MainMenu", e.SceneName, ignoreCase: true);
        float cameraX = e.MainCamera!.GameObject.Position.X;
        Assert.Equal(300f, cameraX, 3);

        for (int i = 1; i <= 15; i++)
        {
            var p = Vector2.Lerp(banana, mouth, i / 15f);
            e.Pointers.MoveWindow(0, p.X, p.Y);
            e.RunFrame(Frame);
        }
        Lift(e, mouth);
        Run(e, 90);
        Assert.Equal(cameraX, e.MainCamera!.GameObject.Position.X, 3);
        Assert.Equal(12, e.Prefs.GetInt("Bananen"));

        Drag(e, banana, mouth, 15);
        Run(e, 90);
        Assert.Equal(11, e.Prefs.GetInt("Bananen"));
    }

    /// <summary>A finger resting on the menu (a small hand on the tablet) where the elephant level brings
    /// in the elephant's head, while another finger taps the elephant's picture, was never put down in the
    /// level: moved there from the head to the head's place, it neither picks the head up nor lays it.
    /// Lifted and put down again in the level, the same drag lays it.</summary>
    [Fact]
    public void A_finger_held_from_the_menu_into_a_level_picks_up_no_piece_there_until_it_is_put_down_again()
    {
        Vector2 head, place;
        using (Engine look = Open("Elefant", frames: 2))
        {
            head = InWorld(look, "PuzzleObjects/Kopf");
            place = InWorld(look, "PuzzleObjDone/Kopf");
        }
        var prefs = PreferencesStore.InMemory();
        prefs.SetFloat("CameraX", 0f);
        using Engine e = Open("MainMenu", prefs, frames: 5);
        Vector2 picture = InWorld(e, "Levels/Elefant");
        // Resting well past a tap's time, so the tap on the picture is a tap of its own.
        e.Pointers.DownWindow(1, head.X, head.Y);
        Run(e, 40);
        Tap(e, picture);
        Run(e, 5);
        Assert.Equal("Elefant", e.SceneName);

        PuzzelObj piece = At(e, "PuzzleObjects/Kopf").GetComponent<PuzzelObj>()!;
        for (int i = 1; i <= 12; i++)
        {
            var p = Vector2.Lerp(head, place, i / 12f);
            e.Pointers.MoveWindow(1, p.X, p.Y);
            e.RunFrame(Frame);
        }
        e.Pointers.UpWindow(1, place.X, place.Y);
        Run(e, 120);
        Assert.False(piece.PuzzleObjectDone, "the finger held from the menu laid the head");
        Assert.False(piece.PuzzleOnMove, "the finger held from the menu took the head off its owl");

        Drag(e, InWorld(e, "PuzzleObjects/Kopf"), place, 12);
        Run(e, 60);
        Assert.True(piece.PuzzleObjectDone);
    }
}
