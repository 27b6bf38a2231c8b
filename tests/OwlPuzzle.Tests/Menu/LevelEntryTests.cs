/*
 * Checks the way from the main menu into a level and back. A tapped item writes its own object
 * name onto the object tagged Respawn and asks for the loading scene, which reads that name, drops
 * the object and goes on to the level. A requested scene waits in PendingScene until a frame
 * carries out the switch, so the tests step frames one at a time and look in between. The menu
 * camera's x travels separately, through the stored CameraX value.
 */
using System.Numerics;
using OwlPuzzle.Menu;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Audio;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Input;
using OwlPuzzle.Platform.Scenes;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Menu;

public sealed class LevelEntryTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly TestContent _content = new();

    public LevelEntryTests()
    {
        const string camera = """
            {"name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
             "components": [{"component": "Camera", "orthographicSize": 384}]}
            """;
        // The name of a level item is also the name of its scene, so Elefant and Giraffe need
        // scene files of the same name. Elefant's collider spans x -250 to -150 and y -50 to 50,
        // which the tap positions below rely on.
        _content
            .With("scenes/MainMenu.json", $$"""
                {"objects": [{{camera}},
                  {"name": "HandOff", "tag": "Respawn"},
                  {"name": "Levels", "children": [
                    {"name": "Elefant", "position": [-200, 0, 0],
                     "components": [{"component": "BoxCollider", "size": [100, 100, 10]}, {"component": "LevelSelectItem"}]},
                    {"name": "Giraffe", "position": [200, 0, 0],
                     "components": [{"component": "BoxCollider", "size": [100, 100, 10]}, {"component": "LoadLevel"},
                                    {"component": "SoundSource", "clip": "synth:click"}]}]},
                  {"name": "Cover", "position": [200, 60, -2], "components": [{"component": "BoxCollider", "size": [100, 40, 10]}]}
                ]}
                """)
            .With("scenes/loading.json", """{"objects": [{"name": "Loader", "components": [{"component": "LoadingNextLevel"}]}]}""")
            .With("scenes/Elefant.json", $$"""{"objects": [{{camera}}, {"name": "Back", "components": [{"component": "GUIBackButton"}]}]}""")
            .With("scenes/Giraffe.json", $$"""{"objects": [{{camera}}, {"name": "Back", "components": [{"component": "GUIBackButton"}]}]}""");
    }

    public void Dispose() => _content.Dispose();

    private Engine Menu(PreferencesStore? prefs = null)
    {
        Engine e = _content.NewEngine(1, prefs);
        // The case differs from MainMenu.json, so the scene lookup has to ignore case for these
        // tests to work.
        e.LoadSceneNow("mainmenu");
        e.RunFrame(Frame);
        return e;
    }

    /// <summary>
    /// Turns a world point into screen pixels. With an orthographic size of 384 the view is 768
    /// units high, one unit per pixel, and its centre is at (512, 384). World x -200 with the
    /// camera at 730 gives 512 - 200 - 730 = -418: left of the screen, yet still a usable point for
    /// the hit test.
    /// </summary>
    private static Vector2 Screen(float wx, float wy, float camX = 0) => new(512 + wx - camX, 384 + wy);

    private static void Frames(Engine e, int n)
    {
        for (int i = 0; i < n; i++)
        {
            e.RunFrame(Frame);
        }
    }

    [Fact]
    public void The_menu_camera_starts_at_the_stored_x_or_at_0()
    {
        using Engine fresh = Menu();
        Assert.Equal(0f, fresh.MainCamera!.GameObject.Position.X);
        var prefs = PreferencesStore.InMemory();
        prefs.SetFloat("CameraX", 730f);
        using Engine stored = Menu(prefs);
        // Only x comes from the store; y and z stay as authored.
        Assert.Equal(new Vector3(730, 0, -10), stored.MainCamera!.GameObject.Position);
    }

    [Fact]
    public void A_tap_on_an_item_opens_its_level_through_the_loading_scene_and_the_back_button_returns_to_the_same_place()
    {
        var prefs = PreferencesStore.InMemory();
        prefs.SetFloat("CameraX", 730f);
        using Engine e = Menu(prefs);
        LevelSelectItem item = e.FindComponent<LevelSelectItem>()!;
        // The collider ends at y 50, so a tap at y 100 passes over it.
        item.TapSelect(Screen(-200, 100, camX: 730));
        Assert.Null(e.PendingScene);              // above the item: no hit
        item.TapSelect(Screen(-200, 0, camX: 730));
        Assert.Equal("loading", e.PendingScene);
        // The hand-off object now carries the level name, which is how the loading scene learns
        // where to go.
        Assert.Equal("Elefant", e.FindWithTag("Respawn")!.Name);
        Assert.Equal(730f, prefs.GetFloat("CameraX", -1f));
        e.RunFrame(Frame);                        // the switch to the loading scene
        Assert.Equal("loading", e.SceneName);
        e.RunFrame(Frame);                        // its set-up names the next scene and drops the hand-off
        e.RunFrame(Frame);
        Assert.Equal("Elefant", e.SceneName);
        Assert.Null(e.FindWithTag("Respawn"));
        Assert.Equal(1, e.AssetFrees);

        // Two calls before any frame runs: the second must not upset the return already asked for.
        e.FindComponent<GUIBackButton>()!.BackToMainMenu();
        e.FindComponent<GUIBackButton>()!.BackToMainMenu();
        Frames(e, 3);
        Assert.Equal("MainMenu", e.SceneName);
        // The new menu camera takes its x from the same store, which still holds 730.
        Assert.Equal(730f, e.MainCamera!.GameObject.Position.X);
    }

    [Fact]
    public void A_tap_from_the_gesture_source_opens_a_select_item_level_and_the_item_listens_to_short_and_double_taps_while_enabled()
    {
        using Engine e = Menu();
        LevelSelectItem item = e.FindComponent<LevelSelectItem>()!;
        Assert.Equal((1, 1), (e.Gestures.ShortTap.SubscriberCount, e.Gestures.DoubleTap.SubscriberCount));
        // Switching the item off has to remove both subscriptions, or a disabled item would still
        // open its level.
        item.Enabled = false;
        Assert.Equal((0, 0), (e.Gestures.ShortTap.SubscriberCount, e.Gestures.DoubleTap.SubscriberCount));
        item.Enabled = true;

        // Press and release need a frame between them, and the tap is reported in the frame after
        // the release.
        e.Gestures.PointerDown(0, Screen(-200, 0));
        e.RunFrame(Frame);
        e.Gestures.PointerUp(0, Screen(-200, 0));
        e.RunFrame(Frame);                        // the tap, and the switch at the end of its frame
        Assert.Equal("loading", e.SceneName);
        Assert.Equal("Elefant", e.FindWithTag("Respawn")!.Name);
    }

    [Fact]
    public void Without_a_hand_off_object_an_item_loads_its_level_directly()
    {
        using Engine e = Menu();
        // With no tagged object to carry the name, the loading scene could not know the level, so
        // the item skips it.
        e.DestroyImmediate(e.FindWithTag("Respawn"));
        e.FindComponent<LevelSelectItem>()!.TapSelect(Screen(-200, 0));
        Assert.Equal("Elefant", e.PendingScene);
    }

    [Fact]
    public void A_second_tap_on_a_loading_item_sounds_again_but_asks_for_no_second_load_and_a_collider_in_front_takes_the_tap()
    {
        using Engine e = Menu();
        LoadLevel item = e.FindComponent<LoadLevel>()!;
        item.OnMultiTap(new TapEvent(Screen(200, 60), 1, 1));   // the cover lies in front there
        Assert.Null(e.PendingScene);
        Assert.Empty(AudioSystem.Of(e).Played);
        // At y -20 the point is on the Giraffe item and well below the cover, which starts at y
        // 40.
        item.OnMultiTap(new TapEvent(Screen(200, -20), 1, 1));
        Assert.Equal("loading", e.PendingScene);
        GameObject handOff = e.FindWithTag("Respawn")!;
        // The object must outlive the scene switch, or the name would be lost before the loading
        // scene reads it.
        Assert.True(handOff.Persistent);
        Assert.Equal("Giraffe", handOff.Name);
        // A marker: a second load request would write Giraffe over it, so the unchanged name shows
        // that none was made.
        handOff.Name = "changed";
        item.OnMultiTap(new TapEvent(Screen(200, -20), 2, 1));
        Assert.Equal("changed", handOff.Name);
        // One sound for each of the two taps that hit; the blocked tap added none.
        Assert.Equal(2, AudioSystem.Of(e).Played.Count);
    }

    [Fact]
    public void The_back_key_goes_straight_to_the_main_menu_and_the_loading_scene_alone_goes_there_too()
    {
        using Engine e = _content.NewEngine(1);
        e.LoadSceneNow("Giraffe");
        e.RunFrame(Frame);
        e.Input.SetKey(Key.Escape, true);
        e.RunFrame(Frame);
        Assert.Equal("MainMenu", e.SceneName);

        using Engine alone = _content.NewEngine(1);
        // Started without a hand-off object, the loading scene has no name to read and falls back
        // to the main menu. One frame does its set-up and the next makes the switch.
        alone.LoadSceneNow("loading");
        alone.RunFrame(Frame);
        alone.RunFrame(Frame);
        Assert.Equal("MainMenu", alone.SceneName);
    }

    /// <summary>A hand-edited or broken menu whose level item names a scene that is not there: the loading
    /// scene cannot go on to it, so it goes back to the menu (with a log line naming the scene) rather than
    /// stay up for good, and the hand-off object it was handed goes, so the menu has its own one only.</summary>
    [Theory]
    [InlineData("LevelSelectItem")]
    [InlineData("LoadLevel")]
    public void An_item_naming_a_scene_that_is_not_there_leads_through_the_loading_scene_back_to_the_menu(string component)
    {
        // Uses content of its own, so that this menu does not replace the one built by the
        // constructor. No scene file is written for Nirgendwo.
        using var content = new TestContent();
        content
            .With("scenes/MainMenu.json", $$"""
                {"objects": [
                  {"name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
                   "components": [{"component": "Camera", "orthographicSize": 384}]},
                  {"name": "HandOff", "tag": "Respawn"},
                  {"name": "Levels", "children": [
                    {"name": "Nirgendwo", "components": [{"component": "BoxCollider", "size": [100, 100, 10]}, {"component": "{{component}}"}]}]}
                ]}
                """)
            .With("scenes/loading.json", """{"objects": [{"name": "Loader", "components": [{"component": "LoadingNextLevel"}]}]}""");
        using Engine e = content.NewEngine(1);
        e.LoadSceneNow("MainMenu");
        e.RunFrame(Frame);

        // The item has no position and so sits at the origin, in the middle of the screen.
        e.Gestures.PointerDown(0, Screen(0, 0));
        e.RunFrame(Frame);
        e.Gestures.PointerUp(0, Screen(0, 0));
        var scenes = new List<string>();
        // Records a scene name only when it changes. Ten frames leave room to notice a menu that
        // slips back into the loading scene, which would add a third entry.
        for (int i = 0; i < 10; i++)
        {
            e.RunFrame(Frame);
            if (scenes.Count == 0 || scenes[^1] != e.SceneName)
            {
                scenes.Add(e.SceneName);
            }
        }

        Assert.Equal(["loading", "MainMenu"], scenes);
        Assert.Single(e.Log.Lines, l => l.Contains("\"Nirgendwo\"", StringComparison.Ordinal));
        var handOffs = new List<GameObject>();
        e.FindAllWithTag("Respawn", handOffs);
        // Had the renamed persistent object survived, there would be two tagged objects, one of
        // them called Nirgendwo.
        Assert.Equal("HandOff", Assert.Single(handOffs).Name);
    }
}
