using System.Numerics;
using OwlPuzzle.Platform;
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
}
