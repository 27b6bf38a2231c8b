/*
 * Drives BallonMain and WakeTogether frame by frame in an engine and compares positions, speeds
 * and releases with values worked out in the tests. MakeFlock builds a flock and runs its set-up
 * frame, which leaves it hidden, so its callers switch the flock on before they count frames.
 * Where targets are compared exactly, the engine's random source is reseeded just before the
 * release and SetupReplay.DrawTarget is replayed from the same seed, which checks the order and
 * the number of draws too. The last two tests spawn templates from the shared content instead.
 */
using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Animation;
using OwlPuzzle.Puzzle;

namespace OwlPuzzle.Tests.Balloons;

/// <summary>The flock: pulled toward its waypoints while a bunch is left, gliding at 300 a second once both
/// are gone, letting every active balloon go once at the last waypoint. And the loose bunches, let go on
/// every switch-on, which the flock wakes together with itself.</summary>
public sealed class BallonFlockTests : IClassFixture<BalloonContent>
{
    private const float Dt = BalloonContent.Frame;
    private readonly BalloonContent _content;

    public BallonFlockTests(BalloonContent content) => _content = content;

    /// <summary>
    /// Left and Right are null where no bunch was asked for. Balloons lists the left bunch first,
    /// then the right, each in creation order; tests pick balloons by that index.
    /// </summary>
    private sealed record Flock(BallonMain Main, GameObject? Left, GameObject? Right, GameObject Chipmunk, List<Ballon> Balloons)
    {
        public GameObject Object => Main.GameObject;
    }

    /// <summary>A flock of mass 1 without drag at <paramref name="at"/>, with the bunches asked for (each
    /// holding that many balloons; −1 for no bunch) and a chipmunk, after its set-up (hidden).</summary>
    private static Flock MakeFlock(Engine engine, Vector3 at, Vector3[] waypoints, int left, int right)
    {
        GameObject o = engine.CreateObject("Ballons");
        o.LocalPosition = at;
        Rigidbody rb = o.AddComponent<Rigidbody>();
        // Without gravity the velocity comes from the pull alone, so it can be compared with a
        // plain formula.
        rb.useGravity = false;
        BallonMain main = o.AddComponent<BallonMain>();
        main.TargetPosition = new List<Vector3>(waypoints);
        var balloons = new List<Ballon>();
        GameObject? Bunch(string name, int count, float x)
        {
            // −1 and 0 are different cases: −1 leaves the flock's reference null, while 0 makes a
            // bunch that exists but holds no balloon.
            if (count < 0)
            {
                return null;
            }
            GameObject bunch = engine.CreateObject(name, o);
            bunch.LocalPosition = new Vector3(x, 60, 0);
            for (int i = 0; i < count; i++)
            {
                balloons.Add(BalloonContent.MakeBalloon(engine, new Vector3(20 * i, 30, 0.01f * i), $"{name}{i}", bunch));
            }
            return bunch;
        }
        // Left is built before right, so with two balloons on the left, index 2 is the first one
        // on the right.
        main.BallonsLeft = Bunch("BallonsLeft", left, -30);
        main.BallonsRight = Bunch("BallonsRight", right, 30);
        GameObject chip = engine.CreateObject("StreifenBaer", o);
        chip.AddComponent<ClipAnimation>().clips = "chipmunk_ride";
        main.StreifenBaer = chip;
        // Everything has to be in place before this frame, because it runs the set-up, after which
        // the flock is switched off.
        engine.RunFrame(Dt);
        Assert.False(o.ActiveSelf);
        return new Flock(main, main.BallonsLeft, main.BallonsRight, chip, balloons);
    }

    /// <summary>
    /// The directions have length 1, so the first column is the true distance. With a frame of 1/60
    /// second the pull is 3 × 200 / 60 = 10 at both 100 and 200 units, 20 at 400 and 40 at 800.
    /// </summary>
    public static TheoryData<float, float, float, int, int> Pulls => new()
    {
        // distance, direction x and y, balloons in the left and right bunch (−1: no bunch)
        { 100f, 1f, 0f, 0, 0 },       // two empty bunches still count: pulled, at the 200-unit strength
        { 150f, 0.6f, -0.8f, 1, -1 },
        { 200f, 1f, 0f, 2, 1 },
        { 400f, -0.8f, 0.6f, -1, 2 }, // twice the 200-unit pull
        { 800f, 0f, 1f, 0, -1 },
    };

    [Theory]
    [MemberData(nameof(Pulls))]
    public void While_a_bunch_is_left_the_flock_is_pulled_never_weaker_than_at_200_units(float distance, float dx, float dy, int left, int right)
    {
        using Engine engine = _content.Started();
        var direction = new Vector3(dx, dy, 0);
        Vector3 at = new(-100, 50, -4);
        // The second waypoint keeps the first from being the last, and each distance is beyond the
        // 50 units that count as reached, so the flock is still under way when it is checked.
        Flock f = MakeFlock(engine, at, [at + direction * distance, at + new Vector3(0, 2000, 0)], left, right);
        f.Object.SetActive(true);

        engine.RunFrame(Dt); // the pull is added
        engine.RunFrame(Dt); // and acts over this frame's physics step

        Vector3 v = f.Object.GetComponent<Rigidbody>()!.velocity;
        float pull = 3f * MathF.Max(distance, 200f) * Dt; // force of the first pull, on a mass of 1
        Assert.Equal(pull, BallonMain.Pull(distance, Dt), 0.0001f);
        // Only the first frame's pull has acted by now. On a mass of 1, a pull of 10 over 1/60
        // second gives about 0.167 units a second, shared out by the direction.
        Assert.Equal(direction.X * pull * Dt, v.X, 0.0001f);
        Assert.Equal(direction.Y * pull * Dt, v.Y, 0.0001f);
        Assert.Equal(0, f.Main.curPossiton);
        Assert.False(f.Main.FinalDest);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_both_bunches_gone_the_flock_glides_at_300_units_a_second_without_its_body(bool bunchesDestroyed)
    {
        using Engine engine = _content.Started();
        Vector3 w = new(900, 0, -4);
        // Two ways to have no bunch: the references were null from the start, or the bunches
        // existed through the set-up and are destroyed before the flock is switched on. Both must
        // lead to the same glide.
        Flock f = MakeFlock(engine, new Vector3(0, 0, -4), [w, new Vector3(900, 600, -4)], bunchesDestroyed ? 2 : -1, bunchesDestroyed ? 1 : -1);
        if (bunchesDestroyed)
        {
            engine.DestroyImmediate(f.Left);
            engine.DestroyImmediate(f.Right);
        }
        f.Object.SetActive(true);

        engine.RunFrame(Dt);
        // The very first frame already glides, by 300 / 60 = 5 units, and removes the body, so no
        // physics step adds to the motion.
        Assert.Equal(300f * Dt, f.Object.Position.X, 0.0001f);
        Assert.Null(f.Object.GetComponent<Rigidbody>());
        for (int i = 2; i <= 10; i++)
        {
            engine.RunFrame(Dt);
            // After ten frames the flock is at 50 units; the tolerance is wider because rounding
            // adds up over the steps.
            Assert.Equal(i * 300f * Dt, f.Object.Position.X, 0.001f);
        }
        Assert.Equal(0f, f.Object.Position.Y);

        // Turns within 50 units of the first waypoint, then goes straight up to the last.
        BalloonContent.Frames(engine, 60 * 6);
        // Six seconds allow 1800 units of glide, more than the 1500 the two legs can take at most,
        // so the flock has arrived by now.
        Assert.True(f.Main.FinalDest);
        Assert.Equal(2, f.Main.curPossiton);
        Assert.True(Vector3.Distance(f.Object.Position, new Vector3(900, 600, -4)) < 50f);
        // The flock may turn up to 50 units short of x = 900, and the second leg only leads it
        // back toward 900, hence the range.
        Assert.InRange(f.Object.Position.X, 850f, 900f);
    }

    [Fact]
    public void A_glide_lands_exactly_on_a_waypoint_closer_than_one_step()
    {
        using Engine engine = _content.Started();
        // Offsets of 3 and 4 make a distance of 5, the length of one step, so the flock has to
        // stop on the point and not run past it.
        Flock f = MakeFlock(engine, new Vector3(0, 0, -4), [new Vector3(3, 4, -4), new Vector3(900, 0, -4)], -1, -1);
        f.Object.SetActive(true);

        engine.RunFrame(Dt);

        Assert.Equal(new Vector3(3, 4, -4), f.Object.Position);
        Assert.Equal(1, f.Main.curPossiton);
        Assert.False(f.Main.FinalDest);
    }

    [Fact]
    public void At_the_last_waypoint_every_active_balloon_is_let_go_once_and_the_chipmunk_stands()
    {
        using Engine engine = _content.Started();
        // The only waypoint is 20 units away, within the 50 that count as reached, so the flock
        // arrives in its first frame although both bunches are left.
        Flock f = MakeFlock(engine, new Vector3(500, 0, -4), [new Vector3(500, 20, -4)], 2, 1);
        Ballon off = f.Balloons[1];
        // A balloon that is switched off must be passed over: it stays tethered and takes no
        // random draw.
        off.GameObject.SetActive(false);
        // A running clip is needed here, or the check that arrival stops it would prove nothing.
        f.Chipmunk.GetComponent<ClipAnimation>()!.Play("Ride");
        f.Object.SetActive(true);
        // Reseeded after the switch-on and right before the frame, so that the first draw belongs
        // to the first release.
        engine.Random.Reseed(21);

        engine.RunFrame(Dt);

        Assert.True(f.Main.FinalDest);
        Assert.Equal(1, f.Main.curPossiton);
        Assert.Null(f.Object.GetComponent<Rigidbody>());
        Assert.False(f.Chipmunk.GetComponent<ClipAnimation>()!.IsPlaying());
        // Left bunch first, in hierarchy order; each balloon drew its free target once.
        var r = new RandomSource(21);
        foreach (Ballon b in new[] { f.Balloons[0], f.Balloons[2] })
        {
            Assert.True(b.Free);
            Assert.Equal(SetupReplay.DrawTarget(r, b.Start0, free: true), b.Target);
            Assert.Equal("BallonExplosion", b.GameObject.LayerName);
            Assert.Equal(3.4f, b.GameObject.GetComponent<Rigidbody>()!.drag);
        }
        // Equal next draws show that nothing else drew from the source, neither the inactive
        // balloon nor a second release.
        Assert.Equal(r.NextUInt(), engine.Random.NextUInt());
        Assert.False(off.Free);
        Assert.Equal("Balloon", off.GameObject.LayerName);

        // Kept to show that the frames after arrival do not release the balloon again, which would
        // draw a new target.
        Vector3 firstTarget = f.Balloons[0].Target;
        BalloonContent.Frames(engine, 30);
        Assert.True(f.Chipmunk.GetComponent<ClipAnimation>()!.IsPlaying("Stand"));
        Assert.Equal(firstTarget, f.Balloons[0].Target);
        // Arriving does not move the flock onto the waypoint: it stays 20 units short, where it
        // was when it counted as arrived.
        Assert.Equal(new Vector3(500, 0, -4), f.Object.Position);
    }

    [Fact]
    public void A_flock_without_waypoints_counts_as_arrived()
    {
        using Engine engine = _content.Started();
        Flock f = MakeFlock(engine, Vector3.Zero, [], 1, -1);
        f.Object.SetActive(true);

        engine.RunFrame(Dt);

        // With an empty list the journey is over in the first frame, and the balloon goes free as
        // it would at a last waypoint.
        Assert.True(f.Main.FinalDest);
        Assert.True(f.Balloons[0].Free);
        Assert.Empty(engine.Log.Lines);
    }

    [Fact]
    public void A_loose_bunch_is_let_go_at_load_then_hides_and_is_let_go_again_on_every_SwitchOn()
    {
        using Engine engine = _content.Started();
        Template t = engine.LoadTemplate("Test/FreeBunch")!;
        engine.Random.Reseed(8);
        GameObject bunch = engine.Spawn(t);
        var balloons = new List<Ballon>();
        // Inactive children are included because the second balloon is switched off in the
        // template; without them the indices would shift.
        bunch.GetComponentsInChildren(balloons, includeInactive: true);
        Ballon off = balloons[1];
        Assert.Equal("Off", off.GameObject.Name);
        // Let go before their own set-up, as the bunch came on.
        Assert.True(balloons[0].Free);
        Assert.True(balloons[2].Free);
        Assert.False(off.Free);

        engine.RunFrame(Dt);
        Assert.False(bunch.ActiveSelf);
        // Their set-up, after the release, chose free targets about their own start points.
        Assert.InRange(balloons[0].Target.Y - balloons[0].Start0.Y, 1491f, 1510f);

        // The release happens inside SetActive, without a frame, so the seed has to be set
        // directly before it.
        engine.Random.Reseed(9);
        bunch.SetActive(true);
        var r = new RandomSource(9);
        foreach (Ballon b in new[] { balloons[0], balloons[2] })
        {
            Assert.Equal(SetupReplay.DrawTarget(r, b.Start0, free: true), b.Target);
            // A loose bunch gives its balloons a drag of 3.8, where the flock's own get 3.4 on
            // arrival.
            Assert.Equal(3.8f, b.GameObject.GetComponent<Rigidbody>()!.drag);
            Assert.Equal("BallonExplosion", b.GameObject.LayerName);
            Assert.Equal(30f, b.GameObject.GetComponent<SphereCollider>()!.radius);
        }
        Assert.Equal(r.NextUInt(), engine.Random.NextUInt());
        Assert.False(off.Free);
    }

    [Fact]
    public void The_level_flock_wakes_its_loose_bunch_when_it_is_switched_on()
    {
        using Engine engine = _content.Started();
        GameObject flock = engine.Spawn(engine.LoadTemplate("Balloons/LevelFlock")!);
        engine.RunFrame(Dt);
        GameObject loose = flock.FindChild("BallonsFrei")!;
        WakeTogether wake = flock.GetComponent<WakeTogether>()!;
        Assert.False(flock.ActiveSelf);
        Assert.False(loose.ActiveSelf);
        // The switch-on at load is already counted, so the one below brings the count to 2.
        Assert.Equal(1, wake.Enables);

        flock.SetActive(true);

        Assert.Equal(2, wake.Enables);
        Assert.True(loose.ActiveInHierarchy);
        var balloons = new List<Ballon>();
        // Collects active balloons only, so finding three also shows that they came on with their
        // bunch.
        loose.GetComponentsInChildren(balloons);
        Assert.Equal(3, balloons.Count);
        Assert.All(balloons, b =>
        {
            Assert.True(b.Free);
            Assert.Equal(3.8f, b.GameObject.GetComponent<Rigidbody>()!.drag);
            Assert.Equal(30f, b.GameObject.GetComponent<SphereCollider>()!.radius);
        });
        // The flock's own balloons stay tethered until the journey ends.
        var tethered = new List<Ballon>();
        flock.FindChild("BallonsLeft")!.GetComponentsInChildren(tethered);
        flock.FindChild("BallonsRight")!.GetComponentsInChildren(tethered);
        Assert.Equal(7, tethered.Count);
        Assert.All(tethered, b => Assert.False(b.Free));
        Assert.Empty(engine.Log.Lines);
    }
}
