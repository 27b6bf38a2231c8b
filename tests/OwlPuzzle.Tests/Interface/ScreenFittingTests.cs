/*
 * Checks how a scene is adapted to the screen and the language, by running small scenes written as
 * JSON in the constructor. Each test calls Open, which sets the screen size and language, loads
 * one of those scenes and runs a single frame, and then compares the resulting objects with
 * numbers worked out by hand. Three scenes share one camera and differ in what the
 * DeviceCameraScript is given; the fourth holds labels with texts per language. The menu size
 * tests borrow a scene only to get a running engine and add their component to it themselves.
 */
using System.Numerics;
using OwlPuzzle.Interface;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Scenes;
using OwlPuzzle.Platform.Widgets;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Interface;

public sealed class ScreenFittingTests : IDisposable
{
    private const double Frame = 1.0 / 60.0;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the scenes are written
    /// afresh and no case sees what another one changed.
    /// </summary>
    private readonly TestContent _content = new();

    // A camera at (40, 10, −10), a background at scale 2 and the fitter with a y offset of 25; a second
    // scene without a background.
    public ScreenFittingTests()
    {
        // Spliced into the three fitting scenes below. Their strings start with $$, so {{camera}}
        // is the hole to fill while single braces stay plain JSON.
        const string camera = """
            {"name": "Main Camera", "tag": "MainCamera", "position": [40, 10, -10],
             "components": [{"component": "Camera", "orthographicSize": 100}]}
            """;
        _content.With("scenes/Fit.json", $$"""
            {"objects": [{{camera}},
              {"name": "Background", "position": [0, 0, 80], "scale": 2},
              {"name": "Fitter", "components": [{"component": "DeviceCameraScript", "BackGround": "Background", "CameraYOffset1_7": 25}]}]}
            """);
        // The first scene plus MinViewHalfWidth. Half the width in view is the orthographic size
        // times w / h, so 420 needs a size of at least 420 / (w / h).
        _content.With("scenes/FitNarrow.json", $$"""
            {"objects": [{{camera}},
              {"name": "Background", "position": [0, 0, 80], "scale": 2},
              {"name": "Fitter", "components": [{"component": "DeviceCameraScript", "BackGround": "Background", "CameraYOffset1_7": 25, "MinViewHalfWidth": 420}]}]}
            """);
        _content.With("scenes/FitBare.json", $$"""
            {"objects": [{{camera}},
              {"name": "Fitter", "components": [{"component": "DeviceCameraScript", "CameraYOffset1_7": 25}]}]}
            """);
        // Bitmap and Regular differ only in UnicodeBitMapFont, which decides the languages each is
        // visible for. EnglishOnly leaves the other texts out, and NoLabel has the switcher but no
        // Label to write to.
        _content.With("scenes/Labels.json", """
            {"objects": [
              {"name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10], "components": [{"component": "Camera"}]},
              {"name": "Bitmap", "components": [{"component": "Label", "text": "authored"},
                 {"component": "UILabelTextSwitcherMoreLanguages", "UnicodeBitMapFont": true,
                  "DEText": "de", "ENText": "en", "RUText": "ru", "SPText": "es", "FRText": "fr", "JapanText": "ja", "ChinaText": "zh"}]},
              {"name": "Regular", "components": [{"component": "Label", "text": "authored"},
                 {"component": "UILabelTextSwitcherMoreLanguages",
                  "DEText": "de", "ENText": "en", "RUText": "ru", "SPText": "es", "FRText": "fr", "JapanText": "ja", "ChinaText": "zh"}]},
              {"name": "EnglishOnly", "components": [{"component": "Label", "text": "authored"},
                 {"component": "UILabelTextSwitcherMoreLanguages", "ENText": "en"}]},
              {"name": "NoLabel", "components": [{"component": "UILabelTextSwitcherMoreLanguages", "UnicodeBitMapFont": true, "ENText": "en"}]}
            ]}
            """);
    }

    public void Dispose() => _content.Dispose();

    private Engine Open(string scene, int width, int height, SystemLanguage language = SystemLanguage.English)
    {
        Engine e = _content.NewEngine(1, PreferencesStore.InMemory());
        // Size and language are set before the scene loads, so its components meet the final
        // values from their first call; the one frame afterwards lets them act before a test
        // looks.
        e.Screen.Width = width;
        e.Screen.Height = height;
        e.App.Language = language;
        e.LoadSceneNow(scene);
        e.RunFrame(Frame);
        return e;
    }

    /// <summary>
    /// The band depends on w / h: up to and including 1.34 the size is 380, up to and including 1.5
    /// it is 320, above that 285. The 1341 and 1501 rows sit just past the edges. Upright 768x1024
    /// (0.75) stays at 380 because this scene sets no MinViewHalfWidth.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 380f)]     // 4:3
    [InlineData(2048, 1536, 380f)]
    [InlineData(1280, 960, 380f)]
    [InlineData(1340, 1000, 380f)]    // 1.34 exactly: still the first band
    [InlineData(1341, 1000, 320f)]
    [InlineData(960, 640, 320f)]      // 1.5 exactly: the middle band
    [InlineData(1501, 1000, 285f)]
    [InlineData(1280, 800, 285f)]     // 1.6
    [InlineData(1920, 1080, 285f)]    // 16:9
    [InlineData(768, 1024, 380f)]     // portrait
    public void The_camera_size_follows_the_aspect_band_and_only_wide_screens_move_the_camera_and_scale_the_background(int w, int h, float size)
    {
        using Engine e = Open("Fit", w, h);
        Camera camera = e.MainCamera!;
        Assert.Equal(size, camera.OrthographicSize);
        bool wide = size == 285f;
        // The offset of 25 is added to the authored height, 10 + 25 = 35, and only in the widest
        // band.
        Assert.Equal(new Vector3(40, wide ? 35 : 10, -10), camera.GameObject.Position);
        Assert.Equal(new Vector3(wide ? 0.5f : 2f), e.Find("Background")!.LocalScale);

        // An offset added on every frame would have reached 35 + 10 × 25 = 285 by now.
        Frames(e, 10);                                   // once only: no further lift
        Assert.Equal(new Vector3(40, wide ? 35 : 10, -10), camera.GameObject.Position);
    }

    /// <summary>A scene that asks for half a width of 420 in view: the screens that show less at their
    /// band's size (square, upright) get a larger size and a background grown with it; the others are as
    /// their band has them. The window is resized from one to the next, so the fits must not add up.</summary>
    [Fact]
    public void A_screen_narrower_than_the_view_asked_for_grows_the_camera_and_the_background_and_a_resize_fits_again()
    {
        using Engine e = Open("FitNarrow", 1080, 1920);
        Camera camera = e.MainCamera!;
        GameObject background = e.Find("Background")!;
        // The expected size is the larger of the band's size and 420 / (w / h): 1080x1920 gives
        // 420 / 0.5625 = 746.67, while 1024x768 needs only 315 and keeps 380. Where the size
        // grows, the background's scale of 2 grows by size / 380. The row after 1280x800 checks
        // that the lift to 35 and the scale of 0.5 are taken back.
        foreach ((int w, int h, float size, float scale, float y) in new[]
        {
            (1080, 1920, 746.6667f, 2f * 746.6667f / 380f, 10f),
            (1024, 768, 380f, 2f, 10f),
            (1000, 1000, 420f, 2f * 420f / 380f, 10f),
            (1280, 800, 285f, 0.5f, 35f),
            (1341, 1000, 320f, 2f, 10f),
            (1100, 1000, 381.81818f, 2f * 381.81818f / 380f, 10f),
            (768, 1024, 560f, 2f * 560f / 380f, 10f),
        })
        {
            // The first row repeats the size the scene was opened at, so fitting again without a
            // change must give the same result.
            e.Screen.Resize(w, h);
            e.RunFrame(Frame);
            Assert.True(Math.Abs(camera.OrthographicSize - size) < 1e-3f && Math.Abs(background.LocalScale.X - scale) < 1e-4f
                && camera.GameObject.Position == new Vector3(40, y, -10),
                $"{w}x{h}: size {camera.OrthographicSize} (not {size}), background scale {background.LocalScale.X} (not {scale}), camera at {camera.GameObject.Position}");
        }
    }

    [Fact]
    public void Without_a_background_a_wide_screen_changes_only_the_camera()
    {
        using Engine e = Open("FitBare", 1280, 800);
        Assert.Equal(285f, e.MainCamera!.OrthographicSize);
        Assert.Equal(new Vector3(40, 35, -10), e.MainCamera.GameObject.Position);
        // A missing background is an accepted setup: it must not leave a line in the log.
        Assert.Empty(e.Log.Lines);
    }

    private static void Frames(Engine e, int n)
    {
        for (int i = 0; i < n; i++)
        {
            e.RunFrame(Frame);
        }
    }

    /// <summary>
    /// Width scales by w / 1024, height and distance by h / 768, and the factor is the inverse, 768
    /// / h. For 1280x800 that is 300 × 1.25 = 375, 70 × 1.0417 = 72.92, 20 × 1.0417 = 20.83 and 768
    /// / 800 = 0.96.
    /// </summary>
    [Theory]
    [InlineData(2048, 1536, 600f, 140f, 40f, 0.5f)]
    [InlineData(1024, 768, 300f, 70f, 20f, 1f)]
    [InlineData(1280, 800, 375f, 72.916664f, 20.833334f, 0.96f)]  // the width scales only the button width
    [InlineData(1024, 1536, 300f, 140f, 40f, 0.5f)]
    public void Menu_sizes_scale_from_the_1024_by_768_design(int w, int h, float bw, float bh, float dist, float factor)
    {
        using Engine e = Open("FitBare", 1024, 768);
        GUIMenuSize sizes = e.CreateObject("Sizes").AddComponent<GUIMenuSize>();
        e.Screen.Width = w;                              // read on every call
        e.Screen.Height = h;
        Vector2 size = sizes.GetButtonSize();
        Assert.Equal(bw, size.X, 1e-3f);
        Assert.Equal(bh, size.Y, 1e-3f);
        Assert.Equal(dist, sizes.GetButtonDist(), 1e-3f);
        Assert.Equal(factor, sizes.GetResizeFaktor(), 1e-5f);
    }

    [Fact]
    public void Menu_sizes_use_the_authored_design_values()
    {
        using Engine e = Open("FitBare", 2048, 1536);
        GUIMenuSize sizes = e.CreateObject("Sizes").AddComponent<GUIMenuSize>();
        // Set after the component was added, so the getters must use the current field values. The
        // screen is twice the design both ways: 100, 50 and 7 become 200, 100 and 14.
        sizes.ButtonWith = 100;
        sizes.ButtonHight = 50;
        sizes.ButtonDist = 7;
        Assert.Equal(new Vector2(200, 100), sizes.GetButtonSize());
        Assert.Equal(14f, sizes.GetButtonDist());
    }

    /// <summary>
    /// The bitmap copy is shown for Russian, Japanese and Chinese, the regular one otherwise. Only
    /// the plain Chinese value selects the Chinese text; the Simplified and Traditional values fall
    /// back to English like Italian.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, false, "en")]
    [InlineData(SystemLanguage.German, false, "de")]
    [InlineData(SystemLanguage.French, false, "fr")]
    [InlineData(SystemLanguage.Spanish, false, "es")]
    [InlineData(SystemLanguage.Russian, true, "ru")]
    [InlineData(SystemLanguage.Japanese, true, "ja")]
    [InlineData(SystemLanguage.Chinese, true, "zh")]
    [InlineData(SystemLanguage.ChineseSimplified, false, "en")]
    [InlineData(SystemLanguage.ChineseTraditional, false, "en")]
    [InlineData(SystemLanguage.Italian, false, "en")]
    [InlineData(SystemLanguage.Unknown, false, "en")]
    public void A_label_pair_shows_the_copy_for_the_language_and_both_say_its_text(SystemLanguage language, bool bitmapCopy, string text)
    {
        using Engine e = Open("Labels", 1024, 768, language);
        GameObject bitmap = e.FindByPath("Bitmap")!;
        GameObject regular = e.FindByPath("Regular")!;
        // Exactly one of the pair is active, yet the hidden one must have its text switched as
        // well.
        Assert.Equal(bitmapCopy, bitmap.ActiveSelf);
        Assert.Equal(!bitmapCopy, regular.ActiveSelf);
        Assert.Equal(text, bitmap.GetComponent<Label>()!.text);
        Assert.Equal(text, regular.GetComponent<Label>()!.text);

        // A language without a text of its own says nothing: English is used only for the other languages.
        string english = language is SystemLanguage.English or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional
            or SystemLanguage.Italian or SystemLanguage.Unknown ? "en" : "";
        // For Russian, say, the missing RUText must replace "authored" with an empty text, neither
        // keeping the old one nor borrowing "en".
        Assert.Equal(english, e.FindByPath("EnglishOnly")!.GetComponent<Label>()!.text);

        // Without a label only the visibility is switched.
        Assert.Equal(bitmapCopy, e.FindByPath("NoLabel")!.ActiveSelf);
        Assert.Empty(e.Log.Lines);
    }
}
