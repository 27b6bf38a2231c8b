/*
 * Checks how a picture gallery greets newly found pieces when its scene opens and how its children
 * then shrink and fade in. The constructor writes three scene variants with the same six pieces,
 * Found() supplies the stored piece states, and SetUp() loads a scene and runs one frame of zero
 * length, so the start state can be read before time passes. Tests then advance the engine frame
 * by frame and compare scale, colour, effects and stored values. The preferences store outlives an
 * engine, and handing it to a second engine plays a later visit.
 */
using System.Numerics;
using OwlPuzzle.Menu;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Scenes;
using OwlPuzzle.Records;
using OwlPuzzle.Tests.Support;
using static OwlPuzzle.Tests.Menu.MenuContent;

namespace OwlPuzzle.Tests.Menu;

public sealed class GalleryTests : IDisposable
{
    private readonly TestContent _content = new TestContent().WithMenuContent();

    // Pieces 0 to 5 of the gallery, all switched off as authored; piece 3 has no sprite, piece 1 is
    // authored small and piece 2 large.
    private const string Pieces = """
        {"name": "P0", "active": false, "position": [10, 20, 3], "components": [{"component": "TintedSprite", "color": "#ff8040"}]},
        {"name": "P1", "active": false, "position": [60, 20, 3], "scale": [0.3, 0.3, 1], "components": [{"component": "TintedSprite"}]},
        {"name": "P2", "active": false, "position": [110, 20, 3], "components": [{"component": "TintedSprite"}]},
        {"name": "P3", "active": false, "position": [160, 20, 3]},
        {"name": "P4", "active": false, "position": [210, 20, 3], "components": [{"component": "TintedSprite"}]},
        {"name": "P5", "active": false, "position": [260, 20, 3], "components": [{"component": "TintedSprite"}]}
        """;

    /// <summary>
    /// The scenes differ in what surrounds the pieces. Gallery has two effect templates and stands
    /// at x -100, so a piece's world x is its own x minus 100. GalleryNoEffects has no effect list,
    /// and GalleryAlone leaves out the record objects, so the gallery finds no collection there.
    /// </summary>
    public GalleryTests()
    {
        _content
            .With("templates/Effects/Sparkle.json", """{"name": "Sparkle"}""")
            .With("templates/Effects/Stars.json", """{"name": "Stars"}""")
            .With("scenes/Gallery.json", $$"""
                {"objects": [{{CameraObject}}, {{RecordObjects}},
                  {"name": "Gallery", "position": [-100, 0, 0],
                   "components": [{"component": "AllAnimalsPuzzleAnimation", "Effekt": ["Effects/Sparkle", "Effects/Stars"]}],
                   "children": [{{Pieces}}]}]}
                """)
            .With("scenes/GalleryNoEffects.json", $$"""
                {"objects": [{{CameraObject}}, {{RecordObjects}},
                  {"name": "Gallery", "components": [{"component": "AllAnimalsPuzzleAnimation"}], "children": [{{Pieces}}]}]}
                """)
            .With("scenes/GalleryAlone.json", $$"""
                {"objects": [{{CameraObject}},
                  {"name": "Gallery", "components": [{"component": "AllAnimalsPuzzleAnimation"}], "children": [{{Pieces}}]}]}
                """);
    }

    public void Dispose() => _content.Dispose();

    /// <summary>Piece 0 and 4 found, 1 shown, 2 missing, 3 found (no sprite), 5 holding a stray value.</summary>
    private static PreferencesStore Found()
    {
        var prefs = PreferencesStore.InMemory();
        // The index is the piece number: 1 is found, 2 is shown, 0 is missing, and 7 matches none
        // of these states.
        int[] values = [1, 2, 0, 1, 1, 7];
        for (int n = 0; n < values.Length; n++)
        {
            prefs.SetInt($"PuzzleStack{n}", values[n]);
        }
        return prefs;
    }

    /// <summary>The scene with its set-up done and a first frame of no length, so the per-frame step
    /// changes nothing yet.</summary>
    private Engine SetUp(string scene, PreferencesStore prefs, ulong seed = 1)
    {
        // The seed feeds the engine's random draws, which decide the effect a greeted piece gets.
        Engine e = _content.NewEngine(seed, prefs);
        e.LoadSceneNow(scene);
        e.RunFrame(0f);
        return e;
    }

    /// <summary>
    /// The lookup must also find pieces that are switched off, since tests read their state and
    /// scale.
    /// </summary>
    private static GameObject Piece(Engine e, int n) => e.FindByPath($"Gallery/P{n}")!;

    private static Color Colour(Engine e, int n) => Piece(e, n).GetComponent<TintedSprite>()!.color;

    /// <summary>
    /// Looks at scene roots alone, so an effect counts only if it was placed outside the gallery,
    /// and its Position can be compared as a world position.
    /// </summary>
    private static List<GameObject> Effects(Engine e)
    {
        var effects = new List<GameObject>();
        foreach (GameObject root in e.Roots)
        {
            if (root.Name is "Sparkle" or "Stars")
            {
                effects.Add(root);
            }
        }
        return effects;
    }

    [Fact]
    public void Found_pieces_are_switched_on_and_greeted_once_invisible_and_enlarged_with_an_effect_in_front_and_recorded_as_shown()
    {
        PreferencesStore prefs = Found();
        using Engine e = SetUp("Gallery", prefs);
        AllAnimalsPuzzleStack collection = e.FindComponent<AllAnimalsPuzzleStack>()!;

        // Found and shown pieces come on whether or not they have a sprite; the missing piece 2
        // and the stray value of piece 5 leave theirs off.
        Assert.Equal([true, true, false, true, true, false], Enumerable.Range(0, 6).Select(n => Piece(e, n).ActiveSelf));
        foreach (int n in new[] { 0, 4 })
        {
            Assert.Equal(0f, Colour(e, n).A);
            Assert.Equal(new Vector3(1.5f, 1.5f, 1f), Piece(e, n).LocalScale);
            Assert.Equal(AllAnimalsPuzzleStack.Shown, collection.getPuzzleNRValue(n));
            // The fallback -1 is no valid state, so an unwritten key cannot pass as shown.
            Assert.Equal(AllAnimalsPuzzleStack.Shown, prefs.GetInt($"PuzzleStack{n}", -1));
        }
        // The authored #ff8040 keeps its red, green and blue; the greeting changes alpha alone, to
        // 0.
        Assert.Equal(new Color(1f, 0x80 / 255f, 0x40 / 255f, 0f), Colour(e, 0));
        // A shown piece is only switched on; a found piece without a sprite is switched on and stays found.
        Assert.Equal(1f, Colour(e, 1).A);
        Assert.Equal(new Vector3(1f, 1f, 1f), Piece(e, 3).LocalScale);
        Assert.Equal(AllAnimalsPuzzleStack.Found, prefs.GetInt("PuzzleStack3", -1));
        Assert.Equal(7, prefs.GetInt("PuzzleStack5", -1));

        List<GameObject> effects = Effects(e);
        Assert.Equal(2, effects.Count);
        // Piece 0 sits at (10, 20, 3) under a parent at x -100, so at world (-90, 20, 3); the
        // effect appears one unit lower in z, at 2. Piece 4 gives 210 - 100 = 110 in the same way.
        Assert.Contains(effects, x => x.Position == new Vector3(-90, 20, 2));
        Assert.Contains(effects, x => x.Position == new Vector3(110, 20, 2));
        Assert.All(effects, x => Assert.Equal(Quaternion.Identity, x.Rotation));

        // The next visit shows the pieces as authored and greets nothing.
        using Engine again = SetUp("Gallery", prefs);
        // The same store now holds 2 for piece 0, so it is switched on without a greeting and
        // keeps alpha 1 and scale 1.
        Assert.True(Piece(again, 0).ActiveSelf);
        Assert.Equal(1f, Colour(again, 0).A);
        Assert.Equal(Vector3.One, Piece(again, 0).LocalScale);
        Assert.Empty(Effects(again));
        Assert.True(Piece(again, 3).ActiveSelf);
    }

    [Fact]
    public void Each_greeted_piece_draws_its_own_effect_and_without_effects_it_is_still_recorded_as_shown()
    {
        var kinds = new HashSet<string>();
        var pairs = new HashSet<string>();
        // Two effects drawn separately for two pieces allow four ordered pairs. One draw used for
        // both could give just Sparkle-Sparkle and Stars-Stars, so seeing three pairs over 16
        // seeds rules that out.
        for (ulong seed = 1; seed <= 16; seed++)
        {
            using Engine e = SetUp("Gallery", Found(), seed);
            List<GameObject> effects = Effects(e);
            Assert.Equal(2, effects.Count);
            effects.ForEach(x => kinds.Add(x.Name));
            pairs.Add(effects[0].Name + effects[1].Name);
        }
        Assert.Equal(new HashSet<string> { "Sparkle", "Stars" }, kinds);
        Assert.True(pairs.Count >= 3, string.Join(",", pairs));          // not one draw shared by both

        PreferencesStore prefs = Found();
        using Engine bare = SetUp("GalleryNoEffects", prefs);
        Assert.Empty(Effects(bare));
        Assert.Equal(0f, Colour(bare, 0).A);
        Assert.Equal(AllAnimalsPuzzleStack.Shown, prefs.GetInt("PuzzleStack0", -1));
    }

    [Fact]
    public void Every_child_settles_at_half_scale_and_a_greeted_piece_fades_in_at_0_05_a_second()
    {
        using Engine e = SetUp("Gallery", Found());
        e.RunFrame(Frame);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), Piece(e, 1).LocalScale);      // authored 0.3: set at once
        // Scale falls by one unit a second, so one frame takes off one frame time.
        Assert.Equal(1.5f - Frame, Piece(e, 0).LocalScale.X, 5);
        // Frame 30 in total, half a second: piece 2 has gone from 1 to 0.5 and piece 0 from 1.5 to
        // 1.
        e.Frames(29);
        Assert.Equal(0.5f, Piece(e, 2).LocalScale.X, 2);                        // authored 1, switched off too
        Assert.Equal(1f, Piece(e, 0).LocalScale.X, 2);
        // From 1.5 down to 0.5 takes 60 frames; the two extra ones show that the scale stops at
        // exactly 0.5.
        e.Frames(32);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), Piece(e, 0).LocalScale);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), Piece(e, 3).LocalScale);
        Assert.Equal(0.05f * 62 * Frame, Colour(e, 0).A, 4);
        Assert.Equal(1f, Colour(e, 1).A);

        // At 0.05 a second a full fade lasts 20 seconds, or 1200 frames. 62 have run already, and
        // two more allow for rounding.
        e.Frames(20 * 60 - 62 + 2);
        float top = Colour(e, 0).A;
        // One step adds about 0.00083, so the last step may carry alpha slightly past 1, but by
        // less than 0.001.
        Assert.InRange(top, 1f, 1.001f);
        e.Frames(60);
        Assert.Equal(top, Colour(e, 0).A);                                      // left alone from then on
        Assert.Equal(new Color(1f, 0x80 / 255f, 0x40 / 255f, top), Colour(e, 0));
    }

    [Fact]
    public void Without_the_collection_nothing_is_switched_on_but_the_children_still_settle()
    {
        using Engine e = SetUp("GalleryAlone", Found());
        // Ungreeted pieces start at their authored scale of 1 and need about 30 frames to reach
        // 0.5, so 70 is ample. Settling does not depend on a piece being switched on.
        e.Frames(70);
        Assert.All(Enumerable.Range(0, 6), n => Assert.False(Piece(e, n).ActiveSelf));
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), Piece(e, 1).LocalScale);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), Piece(e, 0).LocalScale);
        Assert.Equal(1f, Colour(e, 0).A);
    }
}
