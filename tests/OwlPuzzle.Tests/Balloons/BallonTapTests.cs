using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Puzzle;

namespace OwlPuzzle.Tests.Balloons;

/// <summary>A tap pops the balloon whose collider is the nearest under the finger; the pop spawns the effect
/// and lets out what the balloon carries, counted on the food stock or recorded in the collection.</summary>
public sealed class BallonTapTests : IClassFixture<BalloonContent>
{
    private readonly BalloonContent _content;

    public BallonTapTests(BalloonContent content) => _content = content;

    /// <summary>A balloon held still (kinematic) at its full authored radius after its set-up.</summary>
    private static Ballon StillBalloon(Engine engine, Vector3 position, string name, ulong? seed = null, bool withEffect = true)
    {
        if (seed.HasValue)
        {
            engine.Random.Reseed(seed.Value);
        }
        Ballon b = BalloonContent.MakeBalloon(engine, position, name, withEffect: withEffect);
        b.GameObject.GetComponent<Rigidbody>()!.isKinematic = true;
        engine.RunFrame(BalloonContent.Frame);
        b.GameObject.GetComponent<SphereCollider>()!.radius = 30f;
        return b;
    }

    private static void TapWorld(Engine engine, float x, float y) => BalloonContent.Tap(engine, BalloonContent.ScreenOf(engine, new Vector3(x, y, 0)));

    [Theory]
    [InlineData(-20f, "Front")]
    [InlineData(20f, "Front")] // both spheres lie under the finger: the nearer one pops
    [InlineData(60f, "Back")]
    [InlineData(150f, "")]
    public void Only_the_nearest_balloon_under_the_finger_pops(float x, string popped)
    {
        using Engine engine = _content.Started();
        Ballon back = StillBalloon(engine, new Vector3(40, 0, -4), "Back");
        Ballon front = StillBalloon(engine, new Vector3(0, 0, -6), "Front");

        TapWorld(engine, x, 5);

        Assert.Equal(popped == "Front", front.Popped);
        Assert.Equal(popped == "Back", back.Popped);
        List<GameObject> effects = BalloonContent.Live(engine, "BallonPop");
        Assert.Equal(popped.Length > 0 ? 1 : 0, effects.Count);
        if (effects.Count == 1)
        {
            // At the tap point (within the half pixel of the window's pixel centres), on the camera's plane.
            Assert.Equal(x, effects[0].Position.X, 0.51f);
            Assert.Equal(5f, effects[0].Position.Y, 0.51f);
            Assert.Equal(-10f, effects[0].Position.Z);
        }
    }

    /// <summary>A round button of the interface (on the "UI" layer, seen by a widget camera, which shows a
    /// pixel per unit like the field's camera) over the balloon, or beside it: a tap on the button is the
    /// button's, and the balloon behind it neither pops nor lets out its food; beside it, the balloon pops.</summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(200f, true)]
    public void A_tap_on_a_widget_in_front_of_a_balloon_leaves_the_balloon_alone(float widgetX, bool pops)
    {
        using Engine engine = _content.Started();
        GameObject widgets = engine.CreateObject("Widget Camera");
        widgets.LocalPosition = new Vector3(0, 0, -10);
        widgets.AddComponent<Camera>().widgetCamera = true;
        GameObject button = engine.CreateObject("Button");
        button.LayerName = "UI";
        button.LocalPosition = new Vector3(widgetX, 0, 0);
        button.AddComponent<SphereCollider>().radius = 40f;
        ulong seed = SetupReplay.FindSeed(r => r.Food != null, Vector3.Zero, []);
        var want = SetupReplay.Of(seed, Vector3.Zero, false, []);
        Ballon b = StillBalloon(engine, Vector3.Zero, "Ballon", seed);

        TapWorld(engine, 0, 0);

        Assert.Equal(pops, b.Popped);
        Assert.Equal(pops ? 1 : 0, BalloonContent.Live(engine, "BallonPop").Count);
        Assert.Equal(pops ? 1 : 0, engine.Prefs.GetInt(want.Food + "OnEule", 0));
    }

    [Fact]
    public void A_second_tap_on_a_fading_balloon_does_nothing_and_the_fade_takes_about_thirty_six_frames()
    {
        using Engine engine = _content.Started();
        ulong seed = SetupReplay.FindSeed(r => r.Food != null, Vector3.Zero, []);
        var want = SetupReplay.Of(seed, Vector3.Zero, false, []);
        Ballon b = StillBalloon(engine, Vector3.Zero, "Ballon", seed);
        TintedSprite sprite = b.GameObject.GetComponent<TintedSprite>()!;
        Assert.Equal(0.9f, sprite.Alpha);

        TapWorld(engine, 0, 0);
        BalloonContent.Frames(engine, 3);
        float fading = sprite.Alpha;
        TapWorld(engine, 0, 0);

        Assert.True(fading < 0.9f);
        Assert.Single(BalloonContent.Live(engine, "BallonPop"));
        Assert.Equal(1, engine.Prefs.GetInt(want.Food + "OnEule", 0));
        // Popped in the second frame of the first tap, which already faded once: 6 fading frames so far.
        int frames = 6;
        while (!b.GameObject.IsDestroyed && frames < 100)
        {
            engine.RunFrame(BalloonContent.Frame);
            frames++;
        }
        // 0.9 at 1.5 a second: 36 steps of 0.025, give or take the rounding of the last one.
        Assert.InRange(frames, 36, 37);
        // The delivered item and its owl stay.
        Assert.True(b.PreparedFood!.ActiveInHierarchy);
        Assert.True(b.PreparedFoodOwl!.GameObject.ActiveInHierarchy);
    }

    public static TheoryData<string> Cargo => new() { "food", "piece" };

    private static ulong SeedFor(string cargo, int[] missing) =>
        SetupReplay.FindSeed(r => cargo == "food" ? r.Food != null : r.Piece != null, Vector3.Zero, missing);

    [Theory]
    [MemberData(nameof(Cargo))]
    public void A_pop_lets_the_cargo_sink_from_the_balloon_with_its_owl_after_it_and_counts_it(string cargo)
    {
        int[] missing = [4, 21];
        var prefs = PreferencesStore.InMemory();
        for (int n = 0; n < 50; n++)
        {
            if (!missing.Contains(n))
            {
                prefs.SetInt("PuzzleStack" + n, 1);
            }
        }
        using Engine engine = _content.Started(prefs: prefs);
        ulong seed = SeedFor(cargo, missing);
        var want = SetupReplay.Of(seed, Vector3.Zero, false, missing);
        Ballon b = StillBalloon(engine, new Vector3(30, -20, -4), "Ballon", seed);
        GameObject item = (b.PreparedFood ?? b.PreparedPiece)!;
        FoodEuleFly owl = (b.PreparedFoodOwl ?? b.PreparedPieceOwl)!;
        Vector3 at = b.GameObject.Position;

        TapWorld(engine, 30, -20);

        Assert.True(b.Popped);
        Assert.True(item.ActiveSelf);
        Assert.True(owl.GameObject.ActiveSelf);
        Assert.Same(item, owl.DropdFood);
        Assert.Equal(new Vector3(at.X, at.Y, at.Z + 1f), item.Position);
        // One push of 1500 down over a physics step, without gravity.
        engine.RunFrame(BalloonContent.Frame);
        float mass = item.GetComponent<Rigidbody>()!.mass;
        Vector3 v = item.GetComponent<Rigidbody>()!.velocity;
        Assert.Equal(0f, v.X, 0.001f);
        Assert.Equal(-1500f / mass / 60f, v.Y, 0.01f);
        if (cargo == "food")
        {
            Assert.Equal(1, engine.Prefs.GetInt(want.Food + "OnEule", 0));
            Assert.Equal(1, BalloonContent.Food(engine).GetType().GetField(want.Food + "OnEule")!.GetValue(BalloonContent.Food(engine)));
            Assert.Equal(0, engine.Prefs.GetInt("PuzzleStack" + missing[0], 0) + engine.Prefs.GetInt("PuzzleStack" + missing[1], 0));
        }
        else
        {
            Assert.Equal(1, engine.Prefs.GetInt("PuzzleStack" + want.PieceNr, 0));
            Assert.Equal(1, BalloonContent.Puzzles(engine).getPuzzleNRValue(want.PieceNr));
            Assert.Equal("0/0/0/0", OnOwls(engine.Prefs));
        }
    }

    [Theory]
    [MemberData(nameof(Cargo))]
    public void A_pop_without_an_effect_template_fades_the_balloon_and_releases_nothing(string cargo)
    {
        int[] missing = [4, 21];
        var prefs = PreferencesStore.InMemory();
        for (int n = 0; n < 50; n++)
        {
            if (!missing.Contains(n))
            {
                prefs.SetInt("PuzzleStack" + n, 1);
            }
        }
        using Engine engine = _content.Started(prefs: prefs);
        Ballon b = StillBalloon(engine, Vector3.Zero, "Ballon", SeedFor(cargo, missing), withEffect: false);
        GameObject item = (b.PreparedFood ?? b.PreparedPiece)!;
        FoodEuleFly owl = (b.PreparedFoodOwl ?? b.PreparedPieceOwl)!;

        TapWorld(engine, 0, 0);
        BalloonContent.Frames(engine, 40);

        Assert.True(b.GameObject.IsDestroyed);
        Assert.False(item.ActiveSelf);
        Assert.False(owl.GameObject.ActiveSelf);
        Assert.Null(owl.DropdFood);
        Assert.Empty(BalloonContent.Live(engine, "BallonPop"));
        Assert.Equal("0/0/0/0", OnOwls(engine.Prefs));
        Assert.Equal(0, engine.Prefs.GetInt("PuzzleStack4", 0) + engine.Prefs.GetInt("PuzzleStack21", 0));
    }

    [Fact]
    public void Food_is_counted_without_a_food_stock_never_but_still_falls_and_is_fetched()
    {
        using Engine engine = _content.Started("BareField");
        Ballon b = StillBalloon(engine, Vector3.Zero, "Ballon", SetupReplay.FindSeed(r => r.Food != null, Vector3.Zero, null));

        TapWorld(engine, 0, 0);

        Assert.True(b.PreparedFood!.ActiveSelf);
        Assert.Same(b.PreparedFood, b.PreparedFoodOwl!.DropdFood);
        Assert.Empty(engine.Prefs.Ints);
    }

    private static string OnOwls(PreferencesStore prefs) =>
        $"{prefs.GetInt("BananenOnEule", 0)}/{prefs.GetInt("HammelOnEule", 0)}/{prefs.GetInt("SteakOnEule", 0)}/{prefs.GetInt("HonigOnEule", 0)}";
}
