using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Puzzle;

namespace OwlPuzzle.Tests.Balloons;

/// <summary>Where a balloon is pushed: a whole-number jitter about its start while tethered, 400 right and
/// 1500 up once free; and how its sphere shrinks at set-up and grows back.</summary>
public sealed class BallonTargetTests : IClassFixture<BalloonContent>
{
    private static readonly Vector3 Start = new(-35, 20, -4);
    private readonly BalloonContent _content;

    public BallonTargetTests(BalloonContent content) => _content = content;

    /// <summary>A balloon set up from <paramref name="seed"/> in the bare field (no records, so the set-up
    /// draws only the target and the food roll, plus the kind and corner when the roll hits).</summary>
    private static Engine SetUp(BalloonContent content, ulong seed, bool freeFirst, out Ballon balloon, GameObject? holder = null)
    {
        Engine engine = content.Started("BareField");
        GameObject parent = holder ?? engine.CreateObject("Holder");
        if (holder == null)
        {
            parent.LocalPosition = new Vector3(600, 400, 0);
        }
        engine.Random.Reseed(seed);
        Ballon b = BalloonContent.MakeBalloon(engine, Start, parent: parent);
        if (freeFirst)
        {
            // Released before its set-up: the release draws a target of its own about (0, 0, 0).
            b.FreeTheBallon();
        }
        engine.RunFrame(BalloonContent.Frame);
        balloon = b;
        return engine;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_SetUp_target_lies_about_the_local_start(bool freeFirst)
    {
        for (ulong seed = 1; seed <= 200; seed++)
        {
            using Engine engine = SetUp(_content, seed, freeFirst, out Ballon b);
            var r = new RandomSource(seed);
            if (freeFirst)
            {
                SetupReplay.DrawTarget(r, Vector3.Zero, free: true);
            }
            Vector3 want = SetupReplay.DrawTarget(r, Start, freeFirst);
            Assert.Equal(want, b.Target);
            Assert.Equal(Start, b.Start0);
            Vector3 offset = b.Target - Start - (freeFirst ? new Vector3(400, 1500, 0) : Vector3.Zero);
            // −rx with rx drawn from [−10, 10): never −10, possibly +10.
            Assert.InRange(offset.X, -9f, 10f);
            Assert.InRange(offset.Y, -9f, 10f);
            Assert.Equal(MathF.Round(offset.X), offset.X);
            Assert.Equal(0f, offset.Z);
        }
    }

    [Fact]
    public void Releasing_a_SetUp_balloon_gives_the_free_target_the_layer_the_drag_and_the_full_sphere()
    {
        using Engine engine = SetUp(_content, 77, freeFirst: false, out Ballon b);
        Assert.Equal(1f + 10f / 60f, b.GameObject.GetComponent<SphereCollider>()!.radius, 0.0001f);
        Assert.Equal("Balloon", b.GameObject.LayerName);
        engine.Random.Reseed(5);

        b.FreeTheBallon();

        Assert.True(b.Free);
        Assert.Equal(SetupReplay.DrawTarget(new RandomSource(5), Start, free: true), b.Target);
        Assert.Equal("BallonExplosion", b.GameObject.LayerName);
        Assert.Equal(3.4f, b.GameObject.GetComponent<Rigidbody>()!.drag);
        Assert.Equal(30f, b.GameObject.GetComponent<SphereCollider>()!.radius);
    }

    [Theory]
    [InlineData(false, 10f, 30f, 10f)]
    [InlineData(true, 16f, 45f, 6f)] // a free balloon grows by both rates while below its authored size
    public void The_sphere_shrinks_to_one_at_SetUp_and_grows_back_to_its_size(bool freeFirst, float firstRate, float size, float lastRate)
    {
        using Engine engine = SetUp(_content, 3, freeFirst, out Ballon b);
        SphereCollider sphere = b.GameObject.GetComponent<SphereCollider>()!;
        // Set to 1 in the set-up and grown once in the first per-frame step.
        Assert.Equal(1f + firstRate / 60f, sphere.radius, 0.0001f);
        Assert.Equal(30f, b.AuthoredRadius);

        BalloonContent.Frames(engine, 600);

        // It may end a step above its size, never more.
        Assert.InRange(sphere.radius, size, size + lastRate / 60f + 0.0001f);
    }

    [Fact]
    public void A_tethered_balloon_at_the_origin_wanders_and_picks_a_new_target_near_the_old()
    {
        using Engine engine = _content.Started("BareField");
        engine.Random.Reseed(11);
        Ballon b = BalloonContent.MakeBalloon(engine, Start);
        Rigidbody rb = b.GameObject.GetComponent<Rigidbody>()!;
        var targets = new HashSet<Vector3>();
        for (int i = 0; i < 60 * 20; i++)
        {
            engine.RunFrame(BalloonContent.Frame);
            targets.Add(b.Target);
            // Gently: it stays within a few units of the jitter box and never races.
            Assert.InRange(Vector3.Distance(b.GameObject.Position, Start), 0f, 30f);
            Assert.InRange(rb.velocity.Length(), 0f, 60f);
        }
        Assert.True(targets.Count > 3, $"only {targets.Count} targets in 20 s");
        Assert.All(targets, t => Assert.InRange(Vector3.Distance(t, Start), 0f, 15f));
    }

    [Fact]
    public void A_free_balloon_floats_up_and_away_from_the_view()
    {
        using Engine engine = _content.Started("BareField");
        Ballon b = BalloonContent.MakeBalloon(engine, new Vector3(0, -200, -4));
        engine.RunFrame(BalloonContent.Frame);
        b.FreeTheBallon();

        BalloonContent.Frames(engine, 60);
        Vector3 after1 = b.GameObject.Position;
        BalloonContent.Frames(engine, 60 * 4);
        Vector3 after5 = b.GameObject.Position;

        Assert.True(after1.Y > -100, $"after 1 s at {after1}");
        // Off the top of the 768 high view within five seconds, drifting right.
        Assert.True(after5.Y > 450, $"after 5 s at {after5}");
        Assert.True(after5.X > 50, $"after 5 s at {after5}");
    }
}
