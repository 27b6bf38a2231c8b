/*
 * Opens the shipped menu scene in a real engine and checks what its components rely on: named
 * objects, wired references, layout, stored progress and physics. Most tests fill an in-memory
 * preferences store, pass it to the local Open helper, which loads the scene and runs some frames,
 * then look objects up by path and compare them. Preferences have to be set before Open, because
 * the scene reads them while it starts. A few tests go on to drive the pointer and step frames by
 * hand, to see scrolling, taps and falling food in motion.
 */
using System.Numerics;
using OwlPuzzle.Menu;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Animation;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Scenes;
using OwlPuzzle.Records;
using OwlPuzzle.Tests.Support;
using static OwlPuzzle.Tests.MenuScene.MenuDriver;

namespace OwlPuzzle.Tests.MenuScene;

/// <summary>The shipped menu world opened in the engine: what its components look up is there and wired.</summary>
public sealed class MainMenuSceneTests
{
    /// <summary>
    /// Located once for the class; each engine gets its own ContentLibrary built on it.
    /// </summary>
    private static readonly string Root = ContentLibrary.Locate();

    /// <summary>Scenes that are not levels; every other scene must have its item in the menu.</summary>
    private static readonly string[] NotLevels = ["MainMenu", "loading", "Sample"];

    /// <summary>
    /// The caller owns the returned engine and disposes it. This member wins over anything of the
    /// same name brought in by the static import of MenuDriver, since a class's own members are
    /// looked up first. At least one frame is run by default, so the components have started before
    /// a test looks at them.
    /// </summary>
    private static Engine Open(string scene, PreferencesStore? prefs = null, int frames = 1)
    {
        Engine e = GameSetup.NewEngine(new ContentLibrary(Root), 5, prefs ?? PreferencesStore.InMemory());
        e.LoadSceneNow(scene);
        for (int i = 0; i < frames; i++)
        {
            e.RunFrame(1.0 / 60.0);
        }
        return e;
    }

    /// <summary>
    /// The two names differ only in case, so this pins down that scene names are matched without
    /// regard to it.
    /// </summary>
    [Theory]
    [InlineData("MainMenu")]
    [InlineData("mainmenu")]
    public void Both_names_open_the_menu_with_its_camera_records_and_hand_off(string name)
    {
        using Engine e = Open(name);
        Camera cam = Assert.IsType<Camera>(e.MainCamera);
        Assert.Equal("Main Camera", cam.GameObject.Name);
        Assert.Equal(-10f, cam.GameObject.Position.Z);
        Assert.Equal(380f, cam.orthographicSize);
        MainMenuMoveCameraScript scroll = cam.GameObject.GetComponent<MainMenuMoveCameraScript>()!;
        // Wide enough for a row of ten level items and the gallery after them.
        Assert.Equal((-400f, 2420f), (scroll.MinX, scroll.MaxX));
        Assert.NotNull(cam.GameObject.GetComponent<FoodForAnimal>());
        Assert.NotNull(e.WidgetCamera);
        Assert.NotNull(e.Find("FoodStack")?.GetComponent<FoodStack>());
        Assert.NotNull(e.Find("AllAnimalsPuzzleStack")?.GetComponent<AllAnimalsPuzzleStack>());
        Assert.NotNull(e.FindWithTag("Respawn"));
    }

    [Fact]
    public void Every_level_scene_has_a_framed_item_that_opens_it()
    {
        var content = new ContentLibrary(Root);
        using Engine e = Open("MainMenu");
        GameObject levels = At(e, "Levels");
        // The expected items come from the scenes on disk, not from a fixed list, so adding a
        // level scene without a menu item makes this test fail.
        var levelScenes = content.SceneNames.Where(n => !NotLevels.Contains(n, StringComparer.OrdinalIgnoreCase)).ToList();
        Assert.NotEmpty(levelScenes);
        foreach (string scene in levelScenes)
        {
            // An item is tied to its level by name alone: the child of Levels must be called
            // exactly what the scene is called.
            GameObject item = levels.FindChild(scene) ?? throw new Xunit.Sdk.XunitException($"no level item for {scene}");
            Assert.True(item.GetComponent<LevelSelectItem>() != null || item.GetComponent<LoadLevel>() != null, $"{scene} opens nothing");
            Assert.NotNull(item.GetComponent<BoxCollider>());
            Assert.NotNull(item.GetComponent<TintedSprite>());
            Assert.NotNull(item.FindChild("Rahmen")?.GetComponent<TintedSprite>());
        }
        // Two named samples make sure both ways of opening a level are in use, which the either-or
        // check in the loop would not notice.
        Assert.NotNull(levels.FindChild("Elefant")!.GetComponent<LevelSelectItem>());
        Assert.NotNull(levels.FindChild("Giraffe")!.GetComponent<LoadLevel>());
        Assert.NotNull(levels.FindChild("Giraffe")!.GetComponent<Platform.Audio.SoundSource>());
        // And no item opens a scene that is not there.
        Assert.All(levels.Children, item => Assert.Contains(item.Name, levelScenes));
    }

    [Fact]
    public void The_level_items_stand_in_one_row_from_easy_to_hard_and_the_scroll_reaches_every_one()
    {
        using Engine e = Open("MainMenu");
        MainMenuMoveCameraScript scroll = e.MainCamera!.GameObject.GetComponent<MainMenuMoveCameraScript>()!;
        // The orthographic size is half the view's height, so times the aspect it gives half the
        // width. At 380 and 4:3 that is about 506.7, and with the camera limits -400 and 2420 the
        // reachable world runs from about -906.7 to 2926.7.
        float halfView = e.MainCamera.OrthographicSize * e.MainCamera.Aspect;
        var items = At(e, "Levels").Children.OrderBy(i => i.Position.X).ToList();
        // Guards the comparisons below against an item missing from the row or standing in it
        // twice.
        Assert.Equal(Levels.LevelScenes.Names.Count(), items.Count);
        var pieces = items.Select(i => Levels.LevelScenes.PieceCount(i.Name)).ToList();
        // The easiest first, the hardest last, never harder then easier along the way.
        Assert.InRange(pieces[0], 3, 4);
        Assert.InRange(pieces[^1], 8, 9);
        // Comparing the list with its own sorted copy allows equal neighbours: 3, 4, 4, 6 passes,
        // 3, 5, 4 does not.
        Assert.Equal(pieces.Order(), pieces);
        for (int i = 0; i < items.Count; i++)
        {
            GameObject item = items[i];
            Vector3 size = item.GetComponent<BoxCollider>()!.size;
            // All in one band, no higher than the first two items stood (frames up to 315), so the strip
            // above them stays the parents' buttons'.
            Assert.Equal(items[0].Position.Y, item.Position.Y);
            // The item's upper edge is its centre plus half the collider's height.
            Assert.InRange(item.Position.Y + size.Y / 2, 0f, 315f);
            // Whole on screen with the camera at one end or in between, and clear of its neighbours.
            Assert.InRange(item.Position.X - size.X / 2, scroll.MinX - halfView, float.MaxValue);
            Assert.InRange(item.Position.X + size.X / 2, float.MinValue, scroll.MaxX + halfView);
            if (i > 0)
            {
                // For items of equal width, centres further apart than that width leave a gap
                // between the edges.
                Assert.True(item.Position.X - items[i - 1].Position.X > size.X, $"{item.Name} overlaps {items[i - 1].Name}");
            }
        }
        // The gallery (600 x 300) comes after the last item, also within reach and below the buttons' strip.
        GameObject gallery = At(e, "GalerieRahmen");
        // 300 is half the gallery's width and 110 is taken as half an item's, so this compares the
        // gallery's left edge with the last item's right edge.
        Assert.True(gallery.Position.X - 300f > items[^1].Position.X + 110f);
        Assert.True(gallery.Position.X + 300f <= scroll.MaxX + halfView);
        // The gallery's top may be no higher than 90 above the items' centre line; the extra 0.01
        // only absorbs float rounding.
        Assert.InRange(gallery.Position.Y + 150f, 0f, items[0].Position.Y + 90f + 0.01f);
    }

    [Fact]
    public void Dragging_along_the_world_brings_every_level_item_wholly_into_view()
    {
        var prefs = PreferencesStore.InMemory();
        // Starts the camera at its left limit, so the sweeps have to cross the whole world.
        prefs.SetFloat("CameraX", -400f);
        using Engine e = Open("MainMenu", prefs);
        Camera cam = e.MainCamera!;
        MainMenuMoveCameraScript scroll = cam.GameObject.GetComponent<MainMenuMoveCameraScript>()!;
        float halfView = cam.OrthographicSize * cam.Aspect;
        var items = At(e, "Levels").Children.ToList();
        var seen = new HashSet<string>();
        // Notes the items that are wholly in view at this moment. It runs after every movement
        // frame of a sweep and of the coasting that follows, because an item may be complete on
        // screen only in passing.
        void Look()
        {
            float x = cam.GameObject.Position.X;
            foreach (GameObject item in items)
            {
                // Both edges, 110 to each side of the centre, must be inside the view. With the
                // camera at -400 and a half view of about 506.7, an item counts when its centre
                // lies between about -796.7 and -3.3.
                if (item.Position.X - 110f >= x - halfView && item.Position.X + 110f <= x + halfView)
                {
                    seen.Add(item.Name);
                }
            }
        }
        // From the left end, a finger sweeps right to left over the water at the bottom, again and again:
        // the world scrolls on to its right end and stops there.
        Assert.Equal(scroll.MinX, cam.GameObject.Position.X);
        // The lowest float makes the first loop test pass, since no sweep has been measured yet.
        float last = float.MinValue;
        // Ends once a whole sweep has carried the camera on by no more than one unit, which means
        // it has reached its end. The limit of 40 keeps a camera that never settles from hanging
        // the test.
        for (int sweep = 0; sweep < 40 && cam.GameObject.Position.X - last > 1f; sweep++)
        {
            last = cam.GameObject.Position.X;
            e.Pointers.DownWindow(0, 900, 720);
            e.RunFrame(1.0 / 60.0);
            for (int i = 1; i <= 10; i++)
            {
                // Ten steps of 60 pixels take the finger from x 900 to x 300, where it is lifted.
                e.Pointers.MoveWindow(0, 900 - 60 * i, 720);
                e.RunFrame(1.0 / 60.0);
                Look();
            }
            e.Pointers.UpWindow(0, 300, 720);
            // A second and a half for the camera to coast and be pulled back before the next sweep
            // is judged.
            for (int i = 0; i < 90; i++)
            {
                e.RunFrame(1.0 / 60.0);
                Look();
            }
        }
        // The upper bound leaves room for a camera that has come to rest up to 100 units past its
        // limit.
        Assert.InRange(cam.GameObject.Position.X, scroll.MaxX - 10f, scroll.MaxX + 100f);
        // Both sides are sorted, so the order of discovery does not matter, while a single unseen
        // item fails the test.
        Assert.Equal(items.Select(i => i.Name).Order(), seen.Order());
    }

    public static TheoryData<string> LevelNames => Levels.LevelScenes.Data();

    [Fact]
    public void A_stored_camera_x_beyond_where_a_camera_can_rest_opens_the_menu_at_that_end_of_the_world()
    {
        // A hand-edited or damaged preferences file can hold any x. Out at 1e30 a pull-back step of 2 units
        // is lost in the float, so the camera stayed in empty sky for good; far out it took minutes.
        (float MinX, float MaxX) ends;
        // The limits are read from the scene instead of being repeated here. The block disposes
        // this first engine before the cases open their own.
        using (Engine first = Open("MainMenu"))
        {
            MainMenuMoveCameraScript s = first.MainCamera!.GameObject.GetComponent<MainMenuMoveCameraScript>()!;
            ends = (s.MinX, s.MaxX);
        }
        (float Stored, float Opens)[] cases =
        [
            (1e30f, ends.MaxX),
            (-1e30f, ends.MinX),
            (ends.MaxX + 100.5f, ends.MaxX),
            (ends.MinX - 99999f, ends.MinX),
            // Where a coasting camera can come to rest, the stored x stands as it is.
            (ends.MaxX + 100f, ends.MaxX + 100f),
            (ends.MinX - 100f, ends.MinX - 100f),
            (730f, 730f),
        ];
        // With limits of -400 and 2420, a stored 2520.5 opens at 2420 while 2520 is kept, and -500
        // is kept as well: the 100 units of overshoot are inclusive at both ends.
        foreach ((float stored, float opens) in cases)
        {
            var prefs = PreferencesStore.InMemory();
            prefs.SetFloat("CameraX", stored);
            using Engine e = Open("MainMenu", prefs, frames: 60);
            Vector3 p = e.MainCamera!.GameObject.Position;
            // Exact equality after 60 frames shows two things: the stored value was clamped or
            // kept as expected, and nothing has moved the camera since.
            Assert.True(p.X == opens, $"stored {stored}: the camera is at {p.X}, not {opens}");
            Assert.Equal(-10f, p.Z);
        }
    }

    [Theory]
    [MemberData(nameof(LevelNames))]
    public void A_finished_levels_item_shows_its_mark_and_the_others_do_not(string finished)
    {
        var prefs = PreferencesStore.InMemory();
        prefs.SetInt("Done" + finished, 1);
        // Anything but 1 is not a finished level.
        string other = Levels.LevelScenes.Names.First(n => n != finished);
        prefs.SetInt("Done" + other, 2);
        using Engine e = Open("MainMenu", prefs);
        foreach (GameObject item in At(e, "Levels").Children)
        {
            GameObject mark = item.FindChild("Stern") ?? throw new Xunit.Sdk.XunitException($"{item.Name} has no mark");
            // Going through all items catches a mark shown on the wrong level as well as one
            // missing from the finished level.
            Assert.Equal(item.Name == finished, mark.ActiveSelf);
            Assert.Equal("menu/items/done.svg", mark.GetComponent<TintedSprite>()!.sprite);
            // On the frame's upper right corner, in front of the picture, and no target for taps.
            Assert.True(mark.LocalPosition.X > 0 && mark.LocalPosition.Y > 0 && mark.LocalPosition.Z < 0);
            Assert.Null(mark.GetComponent<BoxCollider>());
        }
    }

    [Fact]
    public void The_spawner_is_wired_to_three_piles_of_twelve_slots_and_owl_points_above_the_view()
    {
        using Engine e = Open("MainMenu");
        FoodSpawner spawner = At(e, "FoodSpawner").GetComponent<FoodSpawner>()!;
        // The food and owl arrays are in the same order, so index i means the same kind of food in
        // both.
        GameObject?[] piles = [spawner.HonigStack, spawner.BananenStack, spawner.FleischStack];
        GameObject?[] owls = [spawner.HonigEulenSpawnPoints, spawner.BananenEulenSpawnPoints, spawner.FleischEulenSpawnPoints];
        for (int i = 0; i < 3; i++)
        {
            GameObject pile = piles[i] ?? throw new Xunit.Sdk.XunitException($"pile {i} not wired");
            for (int n = 1; n <= 12; n++)
            {
                // Slots are found by the plain names 1 to 12, hence the culture-independent
                // digits.
                GameObject slot = pile.FindChild(n.ToString(System.Globalization.CultureInfo.InvariantCulture))
                    ?? throw new Xunit.Sdk.XunitException($"{pile.Path} has no slot {n}");
                // A slot at the exact origin is treated as never having been placed.
                Assert.NotEqual(Vector3.Zero, slot.Position);
            }
            GameObject group = owls[i] ?? throw new Xunit.Sdk.XunitException($"owl group {i} not wired");
            Assert.NotEmpty(group.Children);
            foreach (GameObject p in group.Children)
            {
                // 380 is the menu camera's orthographic size, the half height of its view, so owls
                // start out of sight above it.
                Assert.True(p.Position.Y > 380f, $"{p.Path} is inside the view");
            }
        }
        // Wiring one pile into two fields would pass every check in the loop, so the three are
        // also compared with each other.
        Assert.Equal(3, piles.Distinct().Count());
    }

    [Fact]
    public void Each_animal_eats_through_a_kinematic_body_and_reacts_to_a_tap_with_its_rig()
    {
        using Engine e = Open("MainMenu");
        GameObject animals = At(e, "Tiere");
        Assert.Equal(4, animals.Children.Count);
        var calls = new List<string>();
        foreach (GameObject a in animals.Children)
        {
            FeedAnimal feed = a.GetComponent<FeedAnimal>() ?? throw new Xunit.Sdk.XunitException($"{a.Name} does not eat");
            // It must be this animal's own mouth; a reference to another animal's would send the
            // food to the wrong place.
            Assert.Same(a.FindChild("Mouth"), feed.FoodTargetPoint);
            Assert.True(a.GetComponent<Rigidbody>()!.isKinematic);
            Assert.NotNull(a.GetComponent<BoxCollider>());
            // Eating chews; a tap on the animal brings its own call.
            Assert.Equal("chew", a.GetComponent<Platform.Audio.SoundSource>()!.clip?.Name);
            ClipAnimation clips = a.GetComponent<ClipAnimation>()!;
            // The clip names are read from the component, so this checks that they match clips the
            // animal really has.
            Assert.True(clips.IsPlaying(feed.PlayDefaultAnimation), $"{a.Name}: not standing still");
            clips.Play(feed.PlayEatAnimation);
            Assert.True(clips.IsPlaying(feed.PlayEatAnimation), $"{a.Name}: no eating clip");
            GameObject touch = a.FindChild("Touch")!;
            AnimalTouchAnimation react = touch.GetComponent<AnimalTouchAnimation>()!;
            Assert.Equal("Default", react.DefaultAnimation);
            Assert.True(a.GetComponent<BoneAnimation>()!.IsPlaying(react.DefaultAnimation), $"{a.Name} is not idle");
            Assert.NotNull(touch.GetComponent<BoxCollider>());
            calls.Add(touch.GetComponent<Platform.Audio.SoundSource>()!.clip?.Name ?? "");
        }
        // Sorted because the children's order is not the point. A sound source without a clip adds
        // an empty string, and two animals with one call leave another out; either breaks the
        // match.
        Assert.Equal(["elephant", "giraffe", "lion", "monkey"], calls.Order());
    }

    [Fact]
    public void A_tapped_animal_hops_with_its_call_and_goes_back_to_idle()
    {
        using Engine e = Open("MainMenu");
        GameObject monkey = At(e, "Tiere/Affe");
        BoneAnimation rig = monkey.GetComponent<BoneAnimation>()!;
        Camera cam = e.MainCamera!;
        // The touch target's world position is turned into window pixels from the camera's current
        // position, size and aspect, so the tap lands where a player would see the animal.
        Vector2 p = Levels.LevelDriver.ToWindow(At(e, "Tiere/Affe/Touch").Position, cam.GameObject.Position, cam.OrthographicSize, cam.Aspect);
        e.Pointers.DownWindow(0, p.X, p.Y);
        e.RunFrame(1.0 / 60.0);
        e.Pointers.UpWindow(0, p.X, p.Y);
        // The hop need not start on the frame of the release. Up to half a second is allowed, and
        // the loop stops at the first frame that shows it, so the clip cannot end unseen.
        for (int i = 0; i < 30 && !rig.IsPlaying("Freude"); i++)
        {
            e.RunFrame(1.0 / 60.0);
        }
        Assert.True(rig.IsPlaying("Freude"));
        // Two seconds, enough for the hop to finish and hand back to the idle clip.
        for (int i = 0; i < 120; i++)
        {
            e.RunFrame(1.0 / 60.0);
        }
        Assert.True(rig.IsPlaying("Default"));
        Assert.False(rig.IsPlaying("Freude"));
    }

    [Fact]
    public void The_gallery_holds_the_fifty_pieces_hidden_until_found()
    {
        var prefs = PreferencesStore.InMemory();
        // Piece 7 is stored as 2 and piece 30 as 1. Both are shown, and opening the menu rewrites
        // the 1 to a 2, as the check after the loop confirms; pieces without an entry stay hidden.
        prefs.SetInt("PuzzleStack7", 2);
        prefs.SetInt("PuzzleStack30", 1);
        using Engine e = Open("MainMenu", prefs);
        GameObject gallery = At(e, "Galerie");
        Assert.NotNull(gallery.GetComponent<AllAnimalsPuzzleAnimation>());
        Assert.NotEmpty(gallery.GetComponent<AllAnimalsPuzzleAnimation>()!.Effekt);
        Assert.Equal(50, gallery.Children.Count);
        for (int i = 0; i < 50; i++)
        {
            GameObject piece = gallery.Children[i];
            // Child order and name have to agree, because the layout checks below pick pieces by
            // index.
            Assert.Equal($"puzzle{i}", piece.Name);
            Assert.NotNull(piece.GetComponent<TintedSprite>());
            Assert.Equal(i is 7 or 30, piece.ActiveSelf);
        }
        Assert.Equal(2, prefs.GetInt("PuzzleStack30"));
        // Laid out as the finished picture at half size: the first row left to right, rows top down.
        Assert.True(gallery.Children[0].Position.X < gallery.Children[9].Position.X);
        // With ten pieces to a row, piece 40 begins the fifth and last row, so it has to lie below
        // piece 0.
        Assert.True(gallery.Children[0].Position.Y > gallery.Children[40].Position.Y);
    }

    [Fact]
    public void Stock_food_lies_on_its_pile_and_settles_on_its_slot()
    {
        var prefs = PreferencesStore.InMemory();
        prefs.SetInt("Bananen", 5);
        prefs.SetInt("Honig", 2);
        prefs.SetInt("Hammel", 1);
        prefs.SetInt("Steak", 2);
        using Engine e = Open("MainMenu", prefs, frames: 40);
        // Spawned food lives at the root of the scene and is recognised by its tag, not by its
        // parent.
        var food = e.Roots.Where(o => !o.IsDestroyed && o.Tag == "Food").ToList();
        // One object per stored item: 5 + 2 + 1 + 2 = 10.
        Assert.Equal(10, food.Count);
        (string pile, string[] layers, int count)[] piles =
        [
            ("Futter/Bananen", ["Bananen"], 5),
            ("Futter/Honig", ["Honig"], 2),
            ("Futter/Fleisch", ["Hammel", "Steak"], 3),
        ];
        foreach ((string pile, string[] layers, int count) in piles)
        {
            var slots = At(e, pile).Children.Select(c => c.Position).ToList();
            // The layer decides which pile a food item belongs to. The meat pile takes two layers,
            // so its 3 is one Hammel and two Steak.
            var mine = food.Where(f => layers.Contains(f.LayerName)).ToList();
            Assert.Equal(count, mine.Count);
            foreach (GameObject f in mine)
            {
                // Measured in x and y only, so the depth at which an item is drawn does not count
                // as distance from its slot.
                float nearest = slots.Min(s => Vector2.Distance(new Vector2(s.X, s.Y), new Vector2(f.Position.X, f.Position.Y)));
                Assert.True(nearest < 6f, $"{f.Name} at {f.Position} is {nearest} from the nearest slot of {pile}");
            }
        }
    }

    [Fact]
    public void A_food_item_let_go_above_its_slot_lands_there_in_half_a_second()
    {
        var prefs = PreferencesStore.InMemory();
        // Stores explicit zeros so the piles start empty; the check after opening confirms that no
        // other food can hold up or push the banana dropped below.
        foreach (string kind in new[] { "Bananen", "Honig", "Hammel", "Steak" })
        {
            prefs.SetInt(kind, 0);
        }
        using Engine e = Open("MainMenu", prefs);
        Assert.DoesNotContain(e.Roots, o => o.Tag == "Food");
        Vector3 slot = At(e, "Futter/Bananen/1").Position;
        GameObject banana = e.Spawn(e.LoadTemplate("FoodMainMenu/Bananen")!);
        banana.Position = slot + new Vector3(0, 50, 0);
        for (int i = 0; i < 30; i++)
        {
            e.RunFrame(1.0 / 60.0);
        }
        Assert.Equal("Food", banana.Tag);
        Assert.Equal("Bananen", banana.LayerName);
        // Dropped from 50 units up, it has to be at rest within 4 units below or 1 above the slot
        // after 30 frames, so it neither falls through nor hangs in the air.
        Assert.InRange(banana.Position.Y, slot.Y - 4f, slot.Y + 1f);
        Assert.Equal(slot.X, banana.Position.X, 1);
    }
}
