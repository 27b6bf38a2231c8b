using OwlPuzzle.Desktop.Windowing;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Hosting;
using static OwlPuzzle.Tests.MenuScene.MenuDriver;

namespace OwlPuzzle.Tests.Window;

/// <summary>The first frame the window shows of something new, on screens of several shapes: a parents'
/// dialog that opens is fitted to the screen with its words in, and a new scene is shown as it places
/// itself, never for one frame as its file lays it out.</summary>
public class FirstShownFrameTests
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

    [Theory]
    // Back to the menu left at x 1368: never a frame of the menu's start.
    [InlineData("Elefant", "MainMenu", 1024, 768)]
    // Into a level on a 16:9 screen: never a frame at the design screen's camera size.
    [InlineData("MainMenu", "Elefant", 1920, 1080)]
    [InlineData("MainMenu", "Zebra", 2560, 1080)]
    public void The_frames_the_window_presents_show_the_new_scene_placed(string from, string to, int width, int height)
    {
        var prefs = PreferencesStore.InMemory();
        prefs.SetFloat("CameraX", 1368f);
        using Engine e = Open(from, prefs, frames: 0);
        e.Screen.Resize(width, height);
        using var window = new EngineWindow();
        window.Attach(e, new FrameDriver(e, InputScript.Empty, 40));
        for (int i = 0; i < 5; i++)
        {
            window.Frame(Frame);
        }

        e.LoadScene(to);
        int presented = 0;
        for (int i = 0; i < 5; i++)
        {
            window.Frame(Frame);
            if (window.HoldFrame)
            {
                continue;
            }
            Assert.Equal(to, e.SceneName, ignoreCase: true);
            // What a frame that shows the scene placed has, by the end of the next one: the same view.
            CameraView shown = window.Camera;
            e.RunFrame(0f);
            Assert.True(shown == window.Camera, $"frame {i + 1} after the switch showed {shown}, and the scene then moved to {window.Camera}");
            presented++;
        }
        Assert.True(presented >= 3, $"only {presented} of five frames after the switch were shown");
    }
}
