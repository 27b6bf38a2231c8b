using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Parallax;
using OwlPuzzle.Platform.Scenes;
using OwlPuzzle.Platform.Widgets;
using OwlPuzzle.Scenery;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Scenery;

public sealed class SliderAndDensityTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly TestContent _content = new();

    public SliderAndDensityTests()
    {
        _content.With("templates/Scenery/Low.json", """{"name": "LowArt", "position": [5, 6, 7]}""");
        _content.With("templates/Scenery/High.json", """{"name": "HighArt", "position": [-5, -6, 8]}""");
    }

    public void Dispose() => _content.Dispose();

    // ------------------------------------------------------------------ the speed slider

    [Theory]
    [InlineData(null, 1f)]      // nobody touches it: the base speed stays
    [InlineData(10f, -10f)]     // held at its left end
    [InlineData(410f, 10f)]     // its right end, 400 pixels on
    [InlineData(310f, 5f)]
    [InlineData(600f, 1f)]      // beside the slider nothing changes
    public void The_slider_sets_the_base_speed_from_minus_10_to_10(float? guiX, float expected)
    {
        using Engine e = _content.EmptyScene();
        e.CreateObject("Slider").AddComponent<ScrollSpeedSlider>();
        e.RunFrame(Frame);
        if (guiX.HasValue)
        {
            // GUI pixels run from the top-left, like window pixels; the slider's row is 10 to 46 down.
            e.Pointers.DownWindow(0, guiX.Value - 0.5f, 20f - 0.5f);
        }
        e.RunFrame(Frame);
        e.RunFrame(Frame);
        Assert.Equal(expected, ParallaxScroller.Of(e).BaseSpeed, 3);
    }

    /// <summary>A mouse's pixel centres never fall on the track's ends (x 10 and 410), so an end is reached
    /// by dragging the thumb past it: the slider keeps following the finger that moved it, held at its ends,
    /// until the finger lifts.</summary>
    [Theory]
    [InlineData(0, -10f)]        // past the left end
    [InlineData(1000, 10f)]      // past the right end
    [InlineData(310, 5f)]        // within the track, as before (window pixel 309 is gui x 309.5 ... 310)
    public void Dragging_the_thumb_past_an_end_of_the_track_sets_that_end(int toWindowX, float expected)
    {
        using Engine e = _content.EmptyScene();
        e.CreateObject("Slider").AddComponent<ScrollSpeedSlider>();
        e.RunFrame(Frame);
        // The thumb of base speed 1 is at gui x 230; the row runs from y 10 to 46.
        int x = 229;
        e.Pointers.DownWindow(0, x, 20);
        e.RunFrame(Frame);
        while (x != toWindowX)
        {
            x += Math.Clamp(toWindowX - x, -17, 17);
            e.Pointers.MoveWindow(0, x, 20);
            e.RunFrame(Frame);
        }
        e.RunFrame(Frame);
        Assert.Equal(expected, ParallaxScroller.Of(e).BaseSpeed, 1);
        e.Pointers.UpWindow(0, x, 20);
        e.RunFrame(Frame);
        e.Pointers.DownWindow(0, 600, 20);
        e.RunFrame(Frame);
        e.Pointers.MoveWindow(0, 0, 20);
        e.RunFrame(Frame);
        // Once lifted it lets go: a finger pressed beside it moves it no more.
        Assert.Equal(expected, ParallaxScroller.Of(e).BaseSpeed, 1);
    }

    [Fact]
    public void The_slider_shows_a_base_speed_set_elsewhere_and_draws_with_its_skin()
    {
        using Engine e = _content.EmptyScene();
        var skin = new GuiSkin { thumbColor = new Color(0, 1, 0, 1), trackColor = new Color(0, 0, 1, 1) };
        e.CreateObject("Slider").AddComponent<ScrollSpeedSlider>().skin = skin;
        ParallaxScroller.Of(e).BaseSpeed = 0f;
        e.RunFrame(Frame);
        Assert.Same(skin, Gui.Of(e).skin);
        IReadOnlyList<GuiDraw> draws = Gui.Of(e).Draws;
        Assert.Equal(2, draws.Count);
        Assert.Equal(new Vector4(10, 10 + 12, 400, 12), draws[0].Rect);   // the track, centred in the 36-pixel row
        Assert.Equal(skin.trackColor, draws[0].Color);
        Assert.Equal(10 + 200 - 18, draws[1].Rect.X);                     // the thumb in the middle for 0
        Assert.Equal(skin.thumbColor, draws[1].Color);
        Assert.Equal(0f, ParallaxScroller.Of(e).BaseSpeed);
    }

    [Fact]
    public void A_skin_is_written_in_the_scene_file_and_a_broken_one_is_a_clear_error()
    {
        _content.With("scenes/Skinned.json", """
            {"objects": [{"name": "Slider", "components": [{"component": "ScrollSpeedSlider",
              "skin": {"thumbColor": "#00ff00", "trackHeight": 20}}]}]}
            """);
        _content.With("scenes/BadSkin.json", """
            {"objects": [{"name": "Slider", "components": [{"component": "ScrollSpeedSlider",
              "skin": {"thumbColour": "#00ff00"}}]}]}
            """);
        using Engine e = _content.NewEngine(1);
        e.LoadSceneNow("Skinned");
        GuiSkin skin = e.Find("Slider")!.GetComponent<ScrollSpeedSlider>()!.skin!;
        Assert.Equal(new Color(0, 1, 0, 1), skin.thumbColor);
        Assert.Equal(20f, skin.trackHeight);
        Assert.Equal(new GuiSkin().thumbSize, skin.thumbSize);

        ContentException error = Assert.Throws<ContentException>(() => e.LoadSceneNow("BadSkin"));
        Assert.Contains("thumbColour", error.Message);
    }

    // ------------------------------------------------------------------ density chooser

    [Theory]
    [InlineData(0f, 160f, true, true, "LowArt")]     // no density reported: 160, below 200
    [InlineData(0f, 250f, true, true, "HighArt")]    // ... unless the fallback is set higher
    [InlineData(200f, 160f, true, true, "HighArt")]  // exactly 200 takes the high-density version
    [InlineData(199.5f, 160f, true, true, "LowArt")]
    [InlineData(326f, 160f, false, true, "LowArt")]  // a missing high-density template falls back
    [InlineData(326f, 160f, true, false, "HighArt")]
    [InlineData(96f, 160f, true, false, null)]       // low density wanted and missing: nothing
    [InlineData(96f, 160f, false, false, null)]
    public void The_density_chooser_spawns_the_version_for_the_screen(float dpi, float fallback, bool hasHigh, bool hasLow, string? spawned)
    {
        _content.With("scenes/Dpi.json", $$"""
            {"objects": [{"name": "Chooser", "components": [{"component": "HiDpiExample", "fallbackDpi": {{fallback}},
              "hiDpiTemplate": {{(hasHigh ? "\"Scenery/High\"" : "null")}},
              "lowDpiTemplate": {{(hasLow ? "\"Scenery/Low\"" : "null")}}}]}]}
            """);
        using Engine e = _content.NewEngine(1);
        e.Screen.Dpi = dpi;
        e.LoadSceneNow("Dpi");
        Assert.Equal(spawned == "LowArt" ? 1 : 0, Count(e, "LowArt"));
        Assert.Equal(spawned == "HighArt" ? 1 : 0, Count(e, "HighArt"));
        if (spawned != null)
        {
            // A copy at the template's own position.
            Assert.Equal(spawned == "LowArt" ? new Vector3(5, 6, 7) : new Vector3(-5, -6, 8), e.Find(spawned)!.Position);
        }
        for (int i = 0; i < 5; i++)
        {
            e.RunFrame(Frame);
        }
        Assert.Equal(spawned == null ? 0 : 1, Count(e, "LowArt") + Count(e, "HighArt"));   // once, at creation
    }

    [Fact]
    public void Outside_the_editor_forcing_the_high_density_version_changes_nothing()
    {
        using Engine e = _content.EmptyScene();
        e.Screen.Dpi = 96f;
        Assert.False(e.App.IsEditor);
        GameObject o = e.CreateObject("Chooser");
        o.SetActive(false);
        HiDpiExample chooser = o.AddComponent<HiDpiExample>();
        chooser.forceEditorHiDpi = true;
        chooser.hiDpiTemplate = e.LoadTemplate("Scenery/High");
        chooser.lowDpiTemplate = e.LoadTemplate("Scenery/Low");
        o.SetActive(true);
        Assert.Equal(1, Count(e, "LowArt"));
        Assert.Equal(0, Count(e, "HighArt"));
    }

    private static int Count(Engine e, string name)
    {
        int n = 0;
        foreach (GameObject root in e.Roots)
        {
            if (root.Name == name && !root.IsDestroyed)
            {
                n++;
            }
        }
        return n;
    }
}
