using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Parallax;
using OwlPuzzle.Platform.Widgets;

namespace OwlPuzzle.Scenery;

/// <summary>
/// An on-screen slider for the parallax's base speed: in the GUI pass, with <see cref="skin"/>, an area at
/// (10, 10) of 450 × 100 screen pixels holding a 400-pixel slider from −10 to 10. Without a skin the GUI's
/// current one is used.
/// </summary>
public sealed class ScrollSpeedSlider : Component
{
    /// <summary>Look of the slider.</summary>
    public GuiSkin? skin;

    protected internal override void OnGUI()
    {
        var gui = Gui.Of(Engine);
        if (skin != null)
        {
            gui.skin = skin;
        }
        var scroller = ParallaxScroller.Of(Engine);
        gui.BeginArea(10f, 10f, 450f, 100f);
        scroller.BaseSpeed = gui.HorizontalSlider(scroller.BaseSpeed, -10f, 10f, 400f);
        gui.EndArea();
    }
}
