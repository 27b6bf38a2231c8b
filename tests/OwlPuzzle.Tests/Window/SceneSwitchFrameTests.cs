using OwlPuzzle.Desktop.Windowing;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Hosting;
using static OwlPuzzle.Tests.MenuScene.MenuDriver;

namespace OwlPuzzle.Tests.Window;

/// <summary>What the window shows around a switch of scene: from the first frame it presents, the new
/// scene as it places itself, never for one frame as its file lays it out.</summary>
public class SceneSwitchFrameTests
{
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
