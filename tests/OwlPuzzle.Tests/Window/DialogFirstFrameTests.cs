using OwlPuzzle.Desktop.Windowing;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Hosting;
using static OwlPuzzle.Tests.MenuScene.MenuDriver;

namespace OwlPuzzle.Tests.Window;

/// <summary>What the window draws in the frame a parents' dialog opens, on a screen that is not 4:3: its
/// card is fitted to the screen and its words are in, as in every frame after it.</summary>
public class DialogFirstFrameTests
{
    [Theory]
    [InlineData("MenuButtons/Einstellungen", "Dialogs/Einstellungen", 2560, 1080)]
    [InlineData("MenuButtons/MehrApps", "Dialogs/MehrApps", 2560, 1080)]
    [InlineData("MenuButtons/Bewerten", "Dialogs/Bewerten", 1080, 1920)]
    public void The_frame_a_dialog_opens_in_draws_it_as_the_next_frame_does(string button, string dialog, int width, int height)
    {
        var prefs = PreferencesStore.InMemory();
        prefs.SetFloat("CameraX", 0f);
        using Engine e = Open("MainMenu", prefs);
        e.Screen.Resize(width, height);
        Run(e, 2);
        using var list = new EngineDrawList(e);
        GameObject opened = At(e, dialog);
        Assert.False(opened.ActiveSelf);

        System.Numerics.Vector2 at = OnWidget(e, button);
        e.Pointers.DownWindow(0, at.X, at.Y);
        e.RunFrame(Frame);
        if (!opened.ActiveSelf)
        {
            e.Pointers.UpWindow(0, at.X, at.Y);
            e.RunFrame(Frame);
        }
        Assert.True(opened.ActiveSelf, $"{dialog} did not open");
        var first = new List<WidgetDraw>();
        list.CollectWidgets(first);
        e.RunFrame(Frame);
        var next = new List<WidgetDraw>();
        list.CollectWidgets(next);

        // Nothing is drawn in the opening frame that the next frame does not draw the same way: no card at
        // the design screen's size, no label without its words.
        Assert.All(first, d => Assert.Contains(d, next));
        Assert.Contains(next, d => d.Text is { Length: > 0 });
    }
}
