/*
 * Tests the immediate-mode slider and the opening of links, each on an empty scene. For the
 * slider, a finger is put down in window pixels, frames run SliderUser's GUI pass, and the value
 * it kept is read back. For links, a RecordingOpener stands in for the opener, so the result of
 * OpenUrl can be compared with what was passed on, recorded and logged.
 */
using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Widgets;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Widgets;

/// <summary>Draws one slider in its GUI pass, the way a speed slider of the scenery does.</summary>
public sealed class SliderUser : Component
{
    public float value = 2f;

    protected internal override void OnGUI()
    {
        var gui = Gui.Of(Engine);
        gui.BeginArea(10, 10, 450, 100);
        // The result is stored because the next pass starts from it. The track runs from x = 10 to
        // 410 for -10 to 10, so a finger at 210 gives (210 - 10) / 400 * 20 - 10 = 0.
        value = gui.HorizontalSlider(value, -10f, 10f, 400f);
        gui.EndArea();
    }
}

public sealed class GuiAndLinkTests : IDisposable
{
    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    [Theory]
    [InlineData(null, null, 2f)]          // nobody touches it: the value stays
    [InlineData(10f, 20f, -10f)]          // held at the slider's left end
    [InlineData(410f, 20f, 10f)]          // right end
    [InlineData(210f, 20f, 0f)]           // the middle
    [InlineData(210f, 300f, 2f)]          // a finger below the slider's area leaves it alone
    public void A_held_finger_moves_the_slider_it_is_on(float? guiX, float? guiY, float expected)
    {
        using Engine e = _content.EmptyScene();
        SliderUser user = e.CreateObject("Slider").AddComponent<SliderUser>();
        e.RunFrame(1f / 60f);
        if (guiX.HasValue)
        {
            // GUI coordinates run from the top-left, like window pixels.
            e.Pointers.DownWindow(0, guiX.Value - 0.5f, guiY!.Value - 0.5f);
        }
        e.RunFrame(1f / 60f);
        e.RunFrame(1f / 60f);
        Assert.Equal(expected, user.value, 3);
        // Still two after three frames, so the draws must not pile up from frame to frame.
        Assert.Equal(2, Gui.Of(e).Draws.Count);
    }

    /// <summary>
    /// Letter case in the scheme does not matter, while a line break gets even an https address
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/game", true)]
    [InlineData("market://details?id=com.example.owl", true)]
    [InlineData("amzn://apps/android?asin=B07QX3M9RV", true)]
    [InlineData("itms-apps://itunes.apple.com/app/id1", true)]
    [InlineData("HTTPS://example.org", true)]
    [InlineData("http://example.org", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.org/\nrm -rf", false)]
    [InlineData("no scheme at all", false)]
    public void Only_allowed_link_schemes_are_opened_and_each_opened_link_is_recorded(string url, bool opened)
    {
        using Engine e = _content.EmptyScene();
        var opener = new RecordingOpener();
        e.App.LinkOpener = opener;
        Assert.Equal(opened, e.App.OpenUrl(url));
        Assert.Equal(opened ? new[] { url } : [], e.App.OpenedLinks);
        Assert.Equal(opened ? new[] { url } : [], opener.Urls);
        // Counts the engine's whole log, so loading the scene must add no line; a refusal adds
        // exactly one.
        Assert.Equal(opened ? 0 : 1, e.Log.Lines.Count);
    }

    private sealed class RecordingOpener : ILinkOpener
    {
        public List<string> Urls { get; } = new();

        public void Open(string url) => Urls.Add(url);
    }
}
