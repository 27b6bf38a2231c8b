using System.Numerics;
using System.Reflection;
using OwlPuzzle.Menu;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Animation;
using OwlPuzzle.Platform.Audio;
using OwlPuzzle.Platform.Input;
using OwlPuzzle.Platform.Physics;
using OwlPuzzle.Records;
using OwlPuzzle.Tests.Support;
using static OwlPuzzle.Tests.Menu.MenuContent;

namespace OwlPuzzle.Tests.Menu;

public sealed class FeedingTests : IDisposable
{
    private readonly TestContent _content = new TestContent().WithMenuContent();

    public FeedingTests()
    {
        // A cow at x = 300 whose mouth is 300 units above the middle of its body, two bananas on the
        // ground at x = −200 and x = −100, and the ground itself (top at y = −100).
        _content.With("scenes/Feed.json", $$"""
            {"objects": [
              {"name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
               "components": [{"component": "Camera", "orthographicSize": 384},
                              {"component": "MainMenuMoveCameraScript"}, {"component": "FoodForAnimal"}]},
              {{RecordObjects}},
              {"name": "Ground", "position": [0, -150, 0], "components": [{"component": "BoxCollider", "size": [3000, 100, 50]}]},
              {"name": "Cow", "position": [300, 0, 0],
               "components": [{"component": "BoxCollider", "size": [100, 100, 50]},
                              {"component": "ClipAnimation", "clips": "eater_clips", "defaultClip": "Default"},
                              {"component": "SoundSource", "clip": "synth:chew"},
                              {"component": "FeedAnimal", "FoodTargetPoint": "Cow/Mouth", "PlayEatAnimation": "Eat"}],
               "children": [{"name": "Mouth", "position": [0, 300, -4]}]},
              {"name": "Banana1", "template": "FoodMainMenu/Bananen", "position": [-200, -90, 0]},
              {"name": "Banana2", "template": "FoodMainMenu/Bananen", "position": [-100, -90, 0]}
            ]}
            """);
    }

    public void Dispose() => _content.Dispose();

    /// <summary>The cow alone with two bananas lying on top of each other, and no food record.</summary>
    private Engine OpenHeap()
    {
        _content.With("scenes/Heap.json", """
            {"gravity": [0, 0, 0], "objects": [
              {"name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
               "components": [{"component": "Camera", "orthographicSize": 384},
                              {"component": "MainMenuMoveCameraScript"}, {"component": "FoodForAnimal"}]},
              {"name": "Cow", "position": [300, 0, 0],
               "components": [{"component": "BoxCollider", "size": [100, 100, 50]},
                              {"component": "ClipAnimation", "clips": "eater_clips", "defaultClip": "Default"},
                              {"component": "FeedAnimal", "FoodTargetPoint": "Cow/Mouth", "PlayEatAnimation": "Eat"}],
               "children": [{"name": "Mouth", "position": [0, 30, 0]}]},
              {"name": "Banana1", "template": "FoodMainMenu/Bananen", "position": [-200, 0, 0]},
              {"name": "Banana2", "template": "FoodMainMenu/Bananen", "position": [-200, 0, 30]}
            ]}
            """);
        var prefs = PreferencesStore.InMemory();
        prefs.SetInt("Bananen", 3);
        return _content.Open("Heap", prefs);
    }

    private Engine OpenFeed(int bananas = 3)
    {
        var prefs = PreferencesStore.InMemory();
        prefs.SetInt("Bananen", bananas);
        Engine e = _content.Open("Feed", prefs);
        e.Frames(30);   // the bananas settle on the ground
        return e;
    }

    private static float CameraX(Engine e) => e.MainCamera!.GameObject.Position.X;

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    private static GameObject Obj(Engine e, string name) => e.Find(name)!;

    private static bool Held(Engine e) => e.FindComponent<MainMenuMoveCameraScript>()!.DragAllow == false;

    private static bool Busy(FeedAnimal cow) =>
        (bool)typeof(FeedAnimal).GetField("MoveFoodToTargetPoint", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(cow)!;

    private static void Press(Engine e, int finger, Vector2 at) => e.Gestures.PointerDown(finger, at);

    private static void Move(Engine e, int finger, Vector2 to) => e.Gestures.PointerMove(finger, to);

    private static void Lift(Engine e, int finger, Vector2 at) => e.Gestures.PointerUp(finger, at);

    [Fact]
    public void A_drag_from_a_food_item_carries_it_and_holds_the_camera_until_that_finger_lifts_while_a_drag_from_the_ground_scrolls()
    {
        using Engine e = OpenFeed();
        GameObject banana = Obj(e, "Banana1");
        Assert.InRange(banana.Position.Y, -91f, -89f);

        // Finger 0 picks the banana up and carries it 40 units to the right and 100 up.
        Press(e, 0, Screen(-200, -90));
        e.RunFrame(Frame);
        Move(e, 0, Screen(-170, -90));
        e.RunFrame(Frame);
        Assert.True(Held(e));
        Assert.True(banana.GetComponent<Rigidbody>()!.isKinematic);
        Assert.Equal(-4f, banana.Position.Z);
        Move(e, 0, Screen(-160, 10));
        e.RunFrame(Frame);
        Near(new Vector3(-160, 10, -4), banana.Position);

        // A second finger drags across empty sky: the banana stays, the camera stays.
        Press(e, 1, Screen(0, 200));
        e.RunFrame(Frame);
        for (int i = 1; i <= 10; i++)
        {
            Move(e, 1, Screen(20 * i, 200));
            e.RunFrame(Frame);
        }
        Lift(e, 1, Screen(200, 200));
        e.Frames(10);
        Near(new Vector3(-160, 10, -4), banana.Position);
        Assert.Equal(0f, CameraX(e));
        Assert.True(Held(e));          // the other finger's drag end does not let go

        // Finger 0 lifts: the banana falls onto the ground where it was let go, the camera is free again.
        Lift(e, 0, Screen(-160, 10));
        e.RunFrame(Frame);
        Assert.False(Held(e));
        Assert.False(banana.GetComponent<Rigidbody>()!.isKinematic);
        e.Frames(90);
        Assert.InRange(banana.Position.X, -165f, -155f);
        Assert.InRange(banana.Position.Y, -92f, -88f);

        // Now a drag on empty sky scrolls; the banana can still be picked up again afterwards.
        Press(e, 0, Screen(0, 200));
        e.RunFrame(Frame);
        for (int i = 1; i <= 5; i++)
        {
            Move(e, 0, Screen(-30 * i, 200));
            e.RunFrame(Frame);
        }
        Lift(e, 0, Screen(-150, 200));
        e.RunFrame(Frame);
        Assert.True(CameraX(e) > 10f, $"camera at {CameraX(e)}");
    }

    /// <summary>Carries a food item under finger <paramref name="finger"/> straight to a world point, as the
    /// gesture source's events would, without running a frame.</summary>
    private static void Carry(Engine e, GameObject food, Vector2 to, int finger = 0)
    {
        FoodForAnimal drags = e.FindComponent<FoodForAnimal>()!;
        Vector3 from = food.Position;
        drags.OnDraggingStart(new DragEvent(Screen(from.X, from.Y), Vector2.Zero, finger));
        drags.OnDragging(new DragEvent(Screen(to.X, to.Y), Vector2.Zero, finger));
    }

    private static void LetGo(Engine e, int finger = 0) =>
        e.FindComponent<FoodForAnimal>()!.OnDraggingEnd(new DragEvent(Vector2.Zero, Vector2.Zero, finger));

    [Fact]
    public void Food_touching_the_animal_lowers_the_stock_at_once_then_glides_300_units_into_the_mouth_in_40_frames_and_the_animal_eats_for_8_5_seconds()
    {
        using Engine e = OpenFeed(bananas: 3);
        FoodStack stock = e.FindComponent<FoodStack>()!;
        FeedAnimal cow = e.FindComponent<FeedAnimal>()!;
        ClipAnimation clips = Obj(e, "Cow").GetComponent<ClipAnimation>()!;
        GameObject banana = Obj(e, "Banana1");
        Vector3 mouth = Obj(e, "Mouth").Position;
        Assert.True(clips.IsPlaying("Default"));

        // Held against the cow's body, 300 units below its mouth; the touch is found in the next frame,
        // whose per-frame step is also the first step of the glide.
        Carry(e, banana, new Vector2(300, 0));
        e.RunFrame(Frame);
        Assert.Equal(2, stock.Bananen);
        Assert.Equal(2, e.Prefs.GetInt("Bananen", -1));
        Assert.False(banana.GetComponent<Rigidbody>()!.detectCollisions);
        Assert.True(Busy(cow));
        LetGo(e);                                    // letting go does not stop the glide
        e.Frames(38);
        Assert.True(banana.IsSet());
        Assert.True(Vector3.Distance(banana.Position, mouth) > 10f);
        Assert.Equal(300f * MathF.Pow(11f / 12f, 39), Vector3.Distance(banana.Position, mouth), 0.5f);
        Assert.False(clips.IsPlaying("Eat"));

        e.RunFrame(Frame);                           // the 40th frame: within 10 units, eaten
        Assert.True(banana.IsDestroyed);
        Assert.Equal(1f - 40f * Frame * 0.5f, banana.LocalScale.X, 3);
        Assert.Equal(0.667f, banana.LocalScale.Y, 3);
        Assert.True(clips.IsPlaying("Eat"));
        Assert.False(clips.IsPlaying("Default"));
        Assert.Equal(2, stock.Bananen);              // eating itself does not lower the stock again

        int Sounds() => AudioSystem.Of(e).Played.Count;
        e.Frames(58);
        Assert.Equal(0, Sounds());
        e.Frames(4);                                 // 1 s after the food vanished
        Assert.Equal(["chew"], AudioSystem.Of(e).Played);
        e.Frames(8 * 60 - 62 + 28);                  // 8.47 s: still eating and busy
        Assert.True(clips.IsPlaying("Eat"));
        Assert.True(Busy(cow));
        e.Frames(4);                                 // 8.53 s: idle and ready
        Assert.True(clips.IsPlaying("Default"));
        Assert.False(clips.IsPlaying("Eat"));
        Assert.False(Busy(cow));
        Assert.Equal(1, Sounds());
    }

    [Fact]
    public void Food_still_held_by_a_restless_finger_after_the_animal_took_it_shrinks_to_nothing_and_never_grows_back()
    {
        using Engine e = OpenFeed(bananas: 3);
        FoodStack stock = e.FindComponent<FoodStack>()!;
        GameObject banana = Obj(e, "Banana1");

        // Carried onto the cow's body, 300 units below its mouth, and held there by a finger that never
        // rests (a finger on a touch screen moves a little all the time) for five seconds.
        Press(e, 0, Screen(-200, -90));
        e.RunFrame(Frame);
        for (int i = 1; i <= 10; i++)
        {
            Move(e, 0, Vector2.Lerp(Screen(-200, -90), Screen(300, 0), i / 10f));
            e.RunFrame(Frame);
        }
        Assert.Equal(2, stock.Bananen);
        float smallest = banana.LocalScale.X;
        for (int i = 0; i < 300; i++)
        {
            Move(e, 0, Screen(i % 2 == 0 ? 303 : 297, 0));
            e.RunFrame(Frame);
            Vector3 s = banana.LocalScale;
            Assert.True(s.X >= 0f && s.Y >= 0f && s.Z >= 0f, $"frame {i}: the banana is turned inside out, scale {s}");
            Assert.True(s.X <= smallest, $"frame {i}: the banana grows again, scale {s}");
            smallest = s.X;
        }
        Assert.Equal(Vector3.Zero, banana.LocalScale);

        // Let go, it goes on into the mouth and is eaten; the stock fell once.
        Lift(e, 0, Screen(300, 0));
        e.Frames(60);
        Assert.True(banana.IsDestroyed);
        Assert.Equal(2, stock.Bananen);
    }

    [Fact]
    public void A_busy_animal_leaves_food_alone_until_it_is_ready_and_food_offered_again_is_taken()
    {
        using Engine e = OpenFeed(bananas: 3);
        FoodStack stock = e.FindComponent<FoodStack>()!;
        FeedAnimal cow = e.FindComponent<FeedAnimal>()!;
        GameObject first = Obj(e, "Banana1");
        GameObject second = Obj(e, "Banana2");

        Carry(e, first, new Vector2(300, 0));
        e.RunFrame(Frame);
        LetGo(e);
        e.Frames(60);
        Assert.True(first.IsDestroyed);

        // Eating: the second banana touches the cow and is not taken; let go beside it, it falls and lies.
        Carry(e, second, new Vector2(280, 0));
        e.RunFrame(Frame);
        Assert.Equal(2, stock.Bananen);
        Assert.True(second.GetComponent<Rigidbody>()!.detectCollisions);
        Carry(e, second, new Vector2(150, 0));
        LetGo(e);
        e.Frames(120);
        Assert.True(second.IsSet());
        Assert.InRange(second.Position.Y, -92f, -88f);
        Assert.InRange(second.Position.X, 145f, 155f);

        e.Frames(8 * 60);                            // the cow is ready again
        Assert.False(Busy(cow));
        Carry(e, second, new Vector2(300, 0));
        e.RunFrame(Frame);
        Assert.Equal(1, stock.Bananen);
        Assert.True(Busy(cow));
        e.Frames(60);
        Assert.True(second.IsDestroyed);

        // A drag end of the finger that held the eaten banana only frees the camera.
        LetGo(e);
        Assert.False(Held(e));
    }

    [Fact]
    public void Every_food_item_under_the_finger_is_taken_and_the_last_one_is_carried_while_the_others_stay_put()
    {
        using Engine e = OpenHeap();
        GameObject a = Obj(e, "Banana1");
        GameObject b = Obj(e, "Banana2");
        FoodForAnimal drags = e.FindComponent<FoodForAnimal>()!;
        drags.OnDraggingStart(new DragEvent(Screen(-200, 0), Vector2.Zero, 3));
        Assert.Equal(new Vector3(-200, 0, -4), a.Position);
        Assert.Equal(new Vector3(-200, 0, -4), b.Position);
        Assert.True(a.GetComponent<Rigidbody>()!.isKinematic && b.GetComponent<Rigidbody>()!.isKinematic);

        drags.OnDragging(new DragEvent(Screen(-100, 50), Vector2.Zero, 3));
        GameObject held = a.Position.X > -150 ? a : b;
        GameObject left = held == a ? b : a;
        Near(new Vector3(-100, 50, -4), held.Position);
        Assert.Equal(new Vector3(-200, 0, -4), left.Position);

        drags.OnDraggingEnd(new DragEvent(Screen(-100, 50), Vector2.Zero, 3));
        e.Frames(10);
        Assert.False(held.GetComponent<Rigidbody>()!.isKinematic);
        Assert.True(left.GetComponent<Rigidbody>()!.isKinematic);
        Assert.Equal(new Vector3(-200, 0, -4), left.Position);
        Assert.NotEqual(Vector3.Zero, held.GetComponent<Rigidbody>()!.velocity);   // the slight nudge of (1, 1, 1)
    }

    [Fact]
    public void A_tilted_item_straightens_a_twelfth_of_the_way_per_drag_event_at_60_frames_a_second()
    {
        using Engine e = OpenHeap();
        GameObject banana = Obj(e, "Banana1");
        e.DestroyImmediate(Obj(e, "Banana2"));
        banana.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 3f);
        FoodForAnimal drags = e.FindComponent<FoodForAnimal>()!;
        drags.OnDraggingStart(new DragEvent(Screen(-200, 0), Vector2.Zero, 0));
        float angle = MathF.PI / 3f;
        for (int i = 0; i < 3; i++)
        {
            // The blend of (0, 0, sin ½a, cos ½a) toward (0, 0, 0, 1) by 1/12, normalised.
            const float f = 1f / 12f;
            angle = 2f * MathF.Atan2((1 - f) * MathF.Sin(angle / 2), (1 - f) * MathF.Cos(angle / 2) + f);
            Assert.Equal(angle, 2f * MathF.Atan2(banana.Rotation.Z, banana.Rotation.W), 3);
            drags.OnDragging(new DragEvent(Screen(-200, 10 * i), Vector2.Zero, 0));
        }
        Assert.InRange(angle, 0.7f, 0.85f);
    }

    [Fact]
    public void Without_the_food_record_the_animal_still_eats_and_the_stored_stock_stays()
    {
        using Engine e = OpenHeap();
        GameObject banana = Obj(e, "Banana1");
        e.DestroyImmediate(Obj(e, "Banana2"));
        Carry(e, banana, new Vector2(300, 0));
        e.RunFrame(Frame);
        Assert.True(Busy(e.FindComponent<FeedAnimal>()!));
        e.Frames(30);
        Assert.True(banana.IsDestroyed);
        Assert.True(Obj(e, "Cow").GetComponent<ClipAnimation>()!.IsPlaying("Eat"));
        Assert.Equal(3, e.Prefs.GetInt("Bananen", -1));
        Assert.Empty(AudioSystem.Of(e).Played);      // no sound source: eats silently
        e.Frames(90);
        Assert.Empty(AudioSystem.Of(e).Played);
    }
}
