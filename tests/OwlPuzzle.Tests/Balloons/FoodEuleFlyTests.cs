using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Animation;
using OwlPuzzle.Puzzle;

namespace OwlPuzzle.Tests.Balloons;

/// <summary>The food owl: it chases its item with a push of distance ÷ 100 (at least 0.3 while chasing),
/// catches it strictly inside 140 units, then carries it 60 below itself back home; its flight clip and
/// clip speed follow the direction and the push.</summary>
public sealed class FoodEuleFlyTests : IClassFixture<BalloonContent>
{
    private const float Dt = BalloonContent.Frame;
    private readonly BalloonContent _content;

    public FoodEuleFlyTests(BalloonContent content) => _content = content;

    /// <summary>An owl of mass 1 without drag at <paramref name="at"/> and an item at <paramref name="item"/>,
    /// given to the owl before the owl's set-up, as a balloon does.</summary>
    private static (FoodEuleFly Owl, GameObject Item) Pair(Engine engine, Vector3 at, Vector3 item)
    {
        GameObject o = engine.CreateObject("FoodEule");
        o.LocalPosition = at;
        o.AddComponent<BoneAnimation>().rig = "owl_test";
        Rigidbody rb = o.AddComponent<Rigidbody>();
        rb.useGravity = false;
        FoodEuleFly owl = o.AddComponent<FoodEuleFly>();
        GameObject food = engine.CreateObject("Food");
        food.LocalPosition = item;
        owl.setFood(food);
        return (owl, food);
    }

    [Theory]
    [InlineData(139.9f, true)]
    [InlineData(140f, false)]
    [InlineData(140.1f, false)]
    [InlineData(1f, true)]
    public void The_item_is_caught_only_strictly_inside_140_units(float distance, bool caught)
    {
        using Engine engine = _content.Started("BareField");
        (FoodEuleFly owl, GameObject item) = Pair(engine, new Vector3(100, 50, -2), new Vector3(100, 50 - distance, -2));

        engine.RunFrame(Dt);

        Assert.Equal(caught, owl.FoodObjectIsDocked);
        Assert.Equal(new Vector3(100, 50, -2), owl.Home);
        Rigidbody rb = owl.GameObject.GetComponent<Rigidbody>()!;
        // Caught: drag 1 from this frame on, though this frame still pushed toward the item.
        Assert.Equal(caught ? 1f : 0f, rb.drag);
        Assert.Equal(item.Position, owl.Target);

        engine.RunFrame(Dt);
        if (caught)
        {
            Vector3 p = owl.GameObject.Position;
            Assert.Equal(new Vector3(p.X, p.Y - 60f, p.Z - 1f), item.Position);
            Assert.Equal(owl.Home, owl.Target);
        }
        else
        {
            Assert.Equal(new Vector3(100, 50 - distance, -2), item.Position);
        }
    }

    [Theory]
    [InlineData(1000f, false, 10f)]
    [InlineData(25f, false, 0.25f)]
    [InlineData(20f, false, 0.3f)] // 0.2 or less while chasing: the minimum push
    [InlineData(5f, false, 0.3f)]
    [InlineData(5f, true, 0.05f)] // carrying has no minimum
    [InlineData(0f, true, 0f)]
    public void The_push_is_the_distance_over_100_with_a_minimum_while_chasing(float distance, bool docked, float push) =>
        Assert.Equal(push, FoodEuleFly.Push(distance, docked), 0.00001f);

    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(0.1f, 0.5f)]
    [InlineData(0.25f, 1.25f)]
    [InlineData(0.3f, 1.5f)]
    [InlineData(0.4f, 2f)]
    [InlineData(10f, 2f)]
    public void The_ClipSpeed_is_five_times_the_push_between_half_and_two(float push, float speed) =>
        Assert.Equal(speed, FoodEuleFly.ClipSpeed(push), 0.00001f);

    [Theory]
    [InlineData(0f, 300f, 0f, "Up")]
    [InlineData(212.1f, 212.1f, 0f, "Up")] // the diagonal: the vertical tests come first
    [InlineData(0f, -300f, 0f, "Down")]
    [InlineData(300f, 0f, 0f, "Right")]
    [InlineData(-300f, 100f, 0f, "Left")]
    [InlineData(150f, 150f, 300f, "Default")] // mostly along z: neither x nor y above 0.7
    public void The_owl_is_pushed_toward_its_item_and_flies_the_clip_of_its_heading(float dx, float dy, float dz, string clip)
    {
        using Engine engine = _content.Started("BareField");
        Vector3 at = new(-200, 100, -2);
        var offset = new Vector3(dx, dy, dz);
        (FoodEuleFly owl, _) = Pair(engine, at, at + offset);

        engine.RunFrame(Dt); // pushes
        engine.RunFrame(Dt); // the push acts over this physics step

        float distance = offset.Length();
        Assert.False(owl.FoodObjectIsDocked);
        Vector3 v = owl.GameObject.GetComponent<Rigidbody>()!.velocity;
        Vector3 want = Vector3.Normalize(offset) * (distance / 100f) * Dt;
        Assert.True(Vector3.Distance(want, v) < 0.0001f, $"velocity {v}, expected {want}");
        BoneAnimation anim = owl.GameObject.GetComponent<BoneAnimation>()!;
        Assert.True(anim.IsPlaying(clip), $"{clip} is not playing");
        Assert.Equal(2f, anim.GetSpeed(clip));
    }

    [Theory]
    [InlineData(15f, 0.75f)] // 0.15 while carrying: no minimum
    [InlineData(5f, 0.5f)]
    public void Carrying_home_near_the_start_the_clip_slows_down(float fromHome, float speed)
    {
        using Engine engine = _content.Started("BareField");
        Vector3 home = new(600, 450, -2);
        (FoodEuleFly owl, GameObject item) = Pair(engine, home, home + new Vector3(0, -100, 0));
        engine.RunFrame(Dt);
        Assert.True(owl.FoodObjectIsDocked);
        // Hold the owl still a little left of home and let it steer back.
        Rigidbody rb = owl.GameObject.GetComponent<Rigidbody>()!;
        rb.isKinematic = true;
        owl.GameObject.Position = home - new Vector3(fromHome, 0, 0);

        engine.RunFrame(Dt);

        BoneAnimation anim = owl.GameObject.GetComponent<BoneAnimation>()!;
        Assert.True(anim.IsPlaying("Right"));
        Assert.Equal(speed, anim.GetSpeed("Right"), 0.0001f);
        Assert.Equal(home - new Vector3(fromHome, 60, 1), item.Position);
    }

    [Fact]
    public void An_owl_without_an_item_does_nothing()
    {
        using Engine engine = _content.Started("BareField");
        GameObject o = engine.CreateObject("FoodEule");
        o.AddComponent<BoneAnimation>().rig = "owl_test";
        o.AddComponent<Rigidbody>().useGravity = false;
        FoodEuleFly owl = o.AddComponent<FoodEuleFly>();

        BalloonContent.Frames(engine, 10);

        Assert.Equal(Vector3.Zero, o.GetComponent<Rigidbody>()!.velocity);
        Assert.False(o.GetComponent<BoneAnimation>()!.IsPlaying());
        Assert.False(owl.FoodObjectIsDocked);
    }

    [Fact]
    public void An_owl_from_its_corner_catches_a_sinking_item_before_it_leaves_the_view()
    {
        using Engine engine = _content.Started("BareField");
        foreach (string corner in SetupReplay.OwlNames)
        {
            GameObject owl = engine.Spawn(engine.LoadTemplate("FoodGame/" + corner)!);
            GameObject item = engine.Spawn(engine.LoadTemplate("FoodGame/Steak")!);
            item.GetComponent<Rigidbody>()!.useGravity = false;
            // Dropped from a balloon on the far side of the picture from this owl.
            Vector3 home = owl.Position;
            item.Position = new Vector3(-MathF.Sign(home.X) * 350f, 100f, -3f);
            item.GetComponent<Rigidbody>()!.AddForce(new Vector3(0, -1500, 0));
            FoodEuleFly fly = owl.GetComponent<FoodEuleFly>()!;
            fly.setFood(item);
            int frames = 0;
            while (!fly.FoodObjectIsDocked && frames < 600)
            {
                engine.RunFrame(Dt);
                frames++;
            }
            Assert.True(fly.FoodObjectIsDocked, $"{corner} never caught the item");
            Assert.True(item.Position.Y > -384f, $"{corner} caught the item only at {item.Position}");
            // And brings it home (within the swing of its last approach).
            BalloonContent.Frames(engine, 60 * 8);
            Assert.True(Vector3.Distance(owl.Position, home) < 120f, $"{corner} is at {owl.Position}, home {home}");
        }
    }
}
