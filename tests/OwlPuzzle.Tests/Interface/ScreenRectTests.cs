/*
 * Checks the pixel rectangle an object covers on screen, and the layout components that depend on
 * the screen size, by running small JSON scenes in an engine and comparing numbers. The
 * constructor writes one picture and the Rects scene, Open loads that scene at 400 x 200 and runs
 * one frame, and the measuring tests then ask ScreenRects or the state dump about objects by path.
 * The refit test writes a scene of its own and resizes the screen while the engine is open. xUnit
 * builds a new instance for each case, so cases share neither content nor engine.
 */
using System.Numerics;
using System.Text.Json;
using OwlPuzzle.Interface;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Scenes;
using OwlPuzzle.Platform.Widgets;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Interface;

/// <summary>screenRect measured from a picture's viewBox, the transforms and the camera that draws it, and
/// the fitting components fitting again when the screen changes size.</summary>
public sealed class ScreenRectTests : IDisposable
{
    private const double Frame = 1.0 / 60.0;
    private readonly TestContent _content = new();

    // A 100 x 50 picture; the main camera at (100, 0) shows 200 units high on a 400 x 200 screen (one unit
    // is one pixel), the widget camera draws "UI" in pixels from the screen's centre.
    public ScreenRectTests()
    {
        _content.With("art/box.svg", """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 50"><rect width="100" height="50"/></svg>""");
        // The paths here must match the InlineData below and the path set in the dump test. A new
        // object that draws something has to be added to that set too, or the dump test fails.
        _content.With("scenes/Rects.json", """
            {"objects": [
              {"name": "Main Camera", "tag": "MainCamera", "position": [100, 0, -10], "components": [{"component": "Camera", "orthographicSize": 100}]},
              {"name": "Widget Camera", "position": [0, 0, -10], "components": [{"component": "Camera", "widgetCamera": true, "depth": 1}]},
              {"name": "Plain", "position": [100, 0, 0], "components": [{"component": "TintedSprite", "sprite": "box.svg"}]},
              {"name": "Scaled", "position": [150, 50, 0], "scale": [2, 0.5, 1], "components": [{"component": "TintedSprite", "sprite": "box.svg"}]},
              {"name": "Turned", "position": [100, 0, 0], "rotation": 90, "components": [{"component": "TintedSprite", "sprite": "box.svg"}]},
              {"name": "Pivoted", "position": [100, 0, 0], "components": [{"component": "TintedSprite", "sprite": "box.svg", "pivot": [50, 0]}]},
              {"name": "Clear", "position": [100, 0, 0], "components": [{"component": "TintedSprite", "sprite": "box.svg", "color": "#ffffff00"}]},
              {"name": "Faded", "components": [{"component": "TintedSprite", "color": "#ffffff00"}], "children": [
                {"name": "Inside", "components": [{"component": "TintedSprite", "sprite": "box.svg"}]}]},
              {"name": "Off", "active": false, "components": [{"component": "TintedSprite", "sprite": "box.svg"}]},
              {"name": "Missing", "components": [{"component": "TintedSprite", "sprite": "nowhere.svg"}]},
              {"name": "Nothing"},
              {"name": "Widget", "layer": "UI", "position": [-150, 50, 0], "components": [{"component": "TintedSprite", "sprite": "box.svg"}]},
              {"name": "Half", "layer": "UI", "position": [0, 0, 0], "components": [{"component": "FilledSprite", "sprite": "box.svg", "fillAmount": 0.5}]},
              {"name": "Empty", "layer": "UI", "components": [{"component": "FilledSprite", "sprite": "box.svg", "fillAmount": 0}]},
              {"name": "WorldLabel", "components": [{"component": "Label", "text": "not drawn by the main camera"}]},
              {"name": "Words", "layer": "UI", "position": [0, 0, 0], "scale": 2, "components": [{"component": "Label", "text": "Owl", "fontSize": 20, "font": "fonts/none.ttf"}]}
            ]}
            """);
    }

    /// <summary>
    /// xUnit calls this after the test method, whose using has by then disposed the engine, so the
    /// content outlives the engine that reads it.
    /// </summary>
    public void Dispose() => _content.Dispose();

    private Engine Open(int w = 400, int h = 200)
    {
        Engine e = _content.NewEngine(1, PreferencesStore.InMemory());
        // Set before the scene loads, so the cameras start from this size. Another height would
        // change the pixels per unit and with them the expected rects.
        e.Screen.Resize(w, h);
        e.LoadSceneNow("Rects");
        e.RunFrame(Frame);
        return e;
    }

    /// <summary>
    /// The numbers are left, top, width and height, with y down from the top of the screen. Plain
    /// sits at the camera's centre, screen point (200, 100), so its picture starts at (150, 75).
    /// Scaled lies 50 units higher, so its centre is at y = 50 and its top at 50 - 25 / 2 = 37.5.
    /// The pivot [50, 0] counts from the picture's centre, which puts the right edge on the object
    /// and the left edge at 200 - 100 = 100.
    /// </summary>
    [Theory]
    [InlineData("Plain", 150, 75, 100, 50)]       // centred on the screen
    [InlineData("Scaled", 150, 37.5, 200, 25)]    // 50 right, 50 up, 200 x 25
    [InlineData("Turned", 175, 50, 50, 100)]      // a quarter turn swaps the sides
    [InlineData("Pivoted", 100, 75, 100, 50)]     // the pivot's point sits on the object
    [InlineData("Widget", 0, 25, 100, 50)]        // pixels from the screen's centre, y up
    [InlineData("Half", 150, 100, 100, 25)]       // the filled bottom half
    public void What_an_object_draws_is_measured_through_its_camera(string path, float x, float y, float w, float h)
    {
        using Engine e = Open();
        Assert.True(ScreenRects.Of(e).TryGet(e.FindByPath(path)!, out Vector4 r), path);
        Assert.Equal(new Vector4(x, y, w, h), Round(r));
    }

    /// <summary>
    /// Assert.Equal compares the vectors exactly, so float noise from rotation and camera
    /// arithmetic is rounded off first; two decimals still keep a value such as 37.5 intact.
    /// </summary>
    private static Vector4 Round(Vector4 r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Z, 2), MathF.Round(r.W, 2));

    /// <summary>
    /// Faded/Inside has an opaque sprite with a picture of its own and loses its rect purely
    /// through the alpha of its parent, so measuring has to look up the hierarchy.
    /// </summary>
    [Theory]
    [InlineData("Clear")]        // alpha 0
    [InlineData("Faded")]        // a tint without a picture
    [InlineData("Faded/Inside")] // under a parent faded out
    [InlineData("Off")]
    [InlineData("Missing")]
    [InlineData("Nothing")]
    [InlineData("Empty")]        // fill 0
    [InlineData("WorldLabel")]   // a label off the "UI" layer
    public void Objects_that_draw_nothing_have_no_rect(string path)
    {
        using Engine e = Open();
        Assert.False(ScreenRects.Of(e).TryGet(e.FindByPath(path)!, out _), path);
    }

    [Fact]
    public void A_labels_rect_is_its_text_at_its_size_times_its_scale_and_follows_the_text()
    {
        using Engine e = Open();
        GameObject words = e.FindByPath("Words")!;
        Assert.True(ScreenRects.Of(e).TryGet(words, out Vector4 small));
        // Font size 20 at scale 2 makes the 40 pixels. Ranges are used because line spacing and
        // glyph widths come from the font, not from the scene.
        Assert.InRange(small.W, 36f, 64f);                    // the font's 40-pixel line
        Assert.InRange(small.Z, 40f, 140f);
        Assert.Equal(200f, small.X + small.Z / 2f, 0.6f);     // centred on the screen
        // No frame runs between the new text and the second measurement, so the rect has to come
        // from the label's current text. Two words and a space take more than 1.8 times the width,
        // still on one line.
        words.GetComponent<Label>()!.text = "Owl Owl";
        Assert.True(ScreenRects.Of(e).TryGet(words, out Vector4 wide));
        Assert.True(wide.Z > small.Z * 1.8f, $"{wide.Z} vs {small.Z}");
        Assert.Equal(small.W, wide.W);
    }

    [Fact]
    public void The_dump_writes_screenRect_only_for_objects_that_draw_and_its_log_is_the_runs()
    {
        using Engine e = Open();
        // Counted before the dump is written: if measuring objects for the dump logged anything
        // into it, its log array would be longer than this.
        int logged = e.Log.Lines.Count;
        using var d = JsonDocument.Parse(StateDump.Write(e, 1));
        // An object that draws nothing must lack the property altogether. Comparing sets ignores
        // the order of objects and catches missing and extra ones alike.
        var rects = d.RootElement.GetProperty("objects").EnumerateArray()
            .Where(o => o.TryGetProperty("screenRect", out _)).Select(o => o.GetProperty("path").GetString()).ToHashSet();
        Assert.Equal(new HashSet<string?> { "Plain", "Scaled", "Turned", "Pivoted", "Widget", "Half", "Words" }, rects);
        JsonElement plain = d.RootElement.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("path").GetString() == "Plain");
        Assert.Equal([150f, 75f, 100f, 50f], plain.GetProperty("screenRect").EnumerateArray().Select(v => v.GetSingle()));
        Assert.Equal(logged, d.RootElement.GetProperty("log").GetArrayLength());
    }

    [Fact]
    public void The_camera_band_and_the_interface_fit_again_when_the_screen_changes_size()
    {
        _content.With("scenes/Refit.json", """
            {"objects": [
              {"name": "Main Camera", "tag": "MainCamera", "position": [0, 10, -10],
               "components": [{"component": "Camera"}, {"component": "DeviceCameraScript", "CameraYOffset1_7": 30, "BackGround": "Bg", "BackgroundSizeAspekt1_7": 2}]},
              {"name": "Bg", "scale": 1.5},
              {"name": "Widget Camera", "position": [0, 0, -10], "components": [{"component": "Camera", "widgetCamera": true}]},
              {"name": "Row", "components": [{"component": "GUIMenuSize", "ButtonHight": 96, "ButtonDist": 10},
                                            {"component": "GUIMenuRow", "Corner": "TopRight", "Buttons": ["Row/A", "Row/B"]}],
               "children": [{"name": "A", "layer": "UI"}, {"name": "B", "layer": "UI"}]},
              {"name": "Panel", "layer": "UI", "components": [{"component": "WidgetFit", "Corner": "BottomLeft", "Offset": [100, 50], "Scale": 0.5, "FitWidth": true}]}
            ]}
            """);
        using Engine e = _content.NewEngine(1, PreferencesStore.InMemory());
        e.Screen.Resize(1024, 768);
        e.LoadSceneNow("Refit");
        e.RunFrame(Frame);
        GameObject cam = e.MainCamera!.GameObject, a = e.FindByPath("Row/A")!, b = e.FindByPath("Row/B")!, panel = e.FindByPath("Panel")!;

        // Works from the screen's centre with y up, so at 1024 x 768 the top right corner is (512,
        // 384). Row/A's centre lies 10 + 96 / 2 = 58 in from both edges, and Row/B's another 96 +
        // 10 to the left, at 164.
        void Expect(float size, float camY, float bg, Vector3 at, Vector3 bAt, float buttonScale, Vector3 panelAt, float panelScale)
        {
            Assert.Equal(size, e.MainCamera!.OrthographicSize);
            Assert.Equal(camY, cam.Position.Y, 1e-4f);
            Assert.Equal(new Vector3(bg), e.FindByPath("Bg")!.LocalScale);
            Assert.Equal(at, a.Position);
            Assert.Equal(bAt, b.Position);
            Assert.Equal(buttonScale, a.LocalScale.X, 1e-5f);
            Assert.Equal(panelAt, panel.Position);
            Assert.Equal(panelScale, panel.LocalScale.X, 1e-5f);
        }

        // 4:3: buttons 96 high from the top right with 10 between; the panel 100 x 50 design pixels from the bottom left.
        Expect(380f, 10f, 1.5f, new Vector3(512 - 58, 384 - 58, 0), new Vector3(512 - 164, 384 - 58, 0), 1f, new Vector3(-412, -334, 0), 0.5f);
        // Wide: the band, the lift (from the authored y, not added up) and the background; everything by the height 1080.
        e.Screen.Resize(1920, 1080);
        // The layout is authored for a height of 768, so k = 1.40625 turns design pixels into
        // screen pixels: the panel's x is -960 + 140.625 = -819.375. This k is exact in binary,
        // which lets the positions be compared without tolerance.
        float k = 1080f / 768f;
        // No frame has run since the resize, so the fitting must happen within Resize itself. The
        // camera's y is the authored 10 plus the offset 30.
        Expect(285f, 40f, 2f, new Vector3(960 - 58 * k, 540 - 58 * k, 0), new Vector3(960 - 164 * k, 540 - 58 * k, 0), k,
            new Vector3(-960 + 100 * k, -540 + 50 * k, 0), 0.5f * k);
        // A second 16:9 size in a row: adding the offset to the current y instead of the authored
        // one would give 70 here.
        e.Screen.Resize(1280, 720);
        Assert.Equal(40f, cam.Position.Y, 1e-4f);
        // Back to 4:3 and the authored y and scale return; a tall screen fits the panel by its width.
        e.Screen.Resize(768, 1024);
        Assert.Equal(380f, e.MainCamera!.OrthographicSize);
        Assert.Equal(10f, cam.Position.Y, 1e-4f);
        Assert.Equal(new Vector3(1.5f), e.FindByPath("Bg")!.LocalScale);
        // The width ratio 768 / 1024 = 0.75 gives a scale of 0.375; fitted by height, 1024 / 768,
        // it would be about 0.667.
        Assert.Equal(0.5f * 0.75f, panel.LocalScale.X, 1e-5f);
    }
}
