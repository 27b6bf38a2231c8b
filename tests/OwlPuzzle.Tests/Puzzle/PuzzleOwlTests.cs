/*
 * Checks how an owl chooses a target, flies to it and carries its piece. Most tests build a
 * PuzzleWorld, add an owl with or without a piece, and run one frame first so that the two are
 * linked before anything is moved. Owls created with a body are moved by forces and judged by
 * their change in velocity; those without one stay where the test puts them, which makes headings
 * and offsets exact. Animation tests stop the clips before the frame they examine, so that only
 * the newly chosen clip is playing. Fixed seeds keep the random targets repeatable.
 */
using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Animation;
using OwlPuzzle.Puzzle;

namespace OwlPuzzle.Tests.Puzzle;

/// <summary>The owl that brings a piece: its targets, flight clips, forces, carrying and the tap push.</summary>
public class PuzzleOwlTests
{
    /// <summary>
    /// The tests loop over the whole set, to prove that the expected clip plays and that the others
    /// do not.
    /// </summary>
    private static readonly string[] Clips = ["Up", "Down", "Left", "Right", "Default"];

    /// <summary>
    /// A component must be strictly above 0.7 to count: (0.7, 0.7) gives Default, while 0.7071 on
    /// both axes passes both tests and goes to the vertical clip. With (0.71, 0.7) only x passes,
    /// so the clip is Right.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, "Up")]
    [InlineData(0f, -1f, "Down")]
    [InlineData(1f, 0f, "Right")]
    [InlineData(-1f, 0f, "Left")]
    [InlineData(0.7071f, 0.7071f, "Up")]
    [InlineData(-0.7071f, 0.7071f, "Up")]
    [InlineData(0.7071f, -0.7071f, "Down")]
    [InlineData(-0.7071f, -0.7071f, "Down")]
    [InlineData(0.7f, 0.7f, "Default")]
    [InlineData(-0.7f, -0.7f, "Default")]
    [InlineData(0.7f, 0f, "Default")]
    [InlineData(0.71f, 0.7f, "Right")]
    [InlineData(-0.71f, -0.7f, "Left")]
    [InlineData(0f, 0f, "Default")]
    public void The_FlightClip_follows_the_heading_with_the_vertical_tests_first(float x, float y, string clip)
    {
        Assert.Equal(clip, EuleFly.FlightClip(new Vector3(x, y, 0f)));
    }

    [Fact]
    public void A_heading_along_the_depth_axis_flies_the_default_clip()
    {
        Assert.Equal("Default", EuleFly.FlightClip(new Vector3(0f, 0f, 1f)));
        // This heading has a length of about 1, but its depth share leaves x and y at 0.6, too
        // small for either test.
        Assert.Equal("Default", EuleFly.FlightClip(new Vector3(0.6f, 0.6f, 0.53f)));
    }

    /// <summary>
    /// The situations a piece can be in when its owl picks a target. Only Carried keeps the owl
    /// near its start; the other three send it away.
    /// </summary>
    public enum PieceState { Carried, Placed, None, Destroyed }

    [Theory]
    [InlineData(PieceState.Carried, false)]
    [InlineData(PieceState.Placed, true)]
    [InlineData(PieceState.None, true)]
    [InlineData(PieceState.Destroyed, true)]
    public void New_targets_lie_at_whole_offsets_about_the_start_or_far_above_it(PieceState state, bool leaving)
    {
        using var w = new PuzzleWorld(seed: 3);
        Vector3 start = new(10f, 20f, 3f);
        PuzzelObj? piece = state == PieceState.None ? null : w.Piece("Kopf", new Vector3(10f, -80f, 0f));
        EuleFly owl = w.Owl("Eule", start, piece);
        w.Frame();
        if (state == PieceState.Placed)
        {
            // The flag is set by hand and no frame follows, so NewPosition has to see it at the
            // time of the call.
            piece!.PuzzleObjectDone = true;
        }
        if (state == PieceState.Destroyed)
        {
            w.Engine.Destroy(piece!.GameObject);
            w.Frame();
        }

        var xs = new HashSet<float>();
        var ys = new HashSet<float>();
        // With 60 possible offsets, 3000 draws miss a given one with a chance of about e^-50, so
        // the sets can be compared for equality. Start and offsets are whole numbers, which floats
        // hold exactly.
        for (int i = 0; i < 3000; i++)
        {
            Vector3 t = owl.NewPosition();
            Assert.Equal(start.Z, t.Z);
            xs.Add(t.X - start.X);
            ys.Add(t.Y - start.Y);
        }
        // x: start − rx with rx a whole number in [−30, 30), so offsets −29 … +30.
        Assert.Equal(Enumerable.Range(-29, 60).Select(i => (float)i).ToHashSet(), xs);
        if (leaving)
        {
            // A leaving owl has one fixed height, 1000 above its start, while x still varies as
            // for a roaming owl.
            Assert.Equal([1000f], ys);
        }
        else
        {
            Assert.Equal(Enumerable.Range(-29, 60).Select(i => (float)i).ToHashSet(), ys);
        }
    }

    /// <summary>
    /// Targets lie up to 30 units from the start, here the origin, which tilts the heading a
    /// little. The diagonal rows therefore use 4000 units: the smaller component is then at least
    /// 3971 / 5658, about 0.702, and still passes 0.7. At 500 units it could fall to about 0.66,
    /// and a sideways clip would win.
    /// </summary>
    [Theory]
    [InlineData(500f, 0f, "Left")]
    [InlineData(-500f, 0f, "Right")]
    [InlineData(0f, 500f, "Down")]
    [InlineData(0f, -500f, "Up")]
    [InlineData(-4000f, -4000f, "Up")]
    [InlineData(4000f, 4000f, "Down")]
    public void The_owl_blends_the_clip_of_its_heading_at_a_speed_that_grows_with_the_distance(float dx, float dy, string clip)
    {
        using var w = new PuzzleWorld(seed: 5);
        PuzzelObj piece = w.Piece("Kopf", new Vector3(0f, -100f, 0f));
        EuleFly owl = w.Owl("Eule", Vector3.Zero, piece);
        w.Frame();
        BoneAnimation anim = owl.GameObject.GetComponent<BoneAnimation>()!;
        // Stopping clears the clip begun in the first frame, which could otherwise still be
        // playing beside the new one.
        anim.Stop();
        owl.GameObject.Position = new Vector3(dx, dy, 0f);
        w.Frame();

        foreach (string c in Clips)
        {
            Assert.True((c == clip) == anim.IsPlaying(c), $"{c} playing: {anim.IsPlaying(c)}");
        }
        // Hundreds of units away the force factor is several times 0.4, so the clip speed is at its cap of 2.
        Assert.Equal(2f, anim.GetSpeed(clip));
    }

    /// <summary>
    /// In these rows the factor is distance / 100 from 21 units up, so 21 gives 0.21 and 300 gives
    /// 3, while the rows from 15 to 19.9 give a flat 0.3.
    /// </summary>
    [Theory]
    [InlineData(15f, 0.3f)]
    [InlineData(19.5f, 0.3f)]
    [InlineData(19.9f, 0.3f)]
    [InlineData(21f, 0.21f)]
    [InlineData(30f, 0.3f)]
    [InlineData(50f, 0.5f)]
    [InlineData(300f, 3f)]
    public void The_pull_grows_with_the_distance_but_is_never_below_three_tenths(float distance, float factor)
    {
        using var w = new PuzzleWorld(seed: 8);
        PuzzelObj piece = w.Piece("Kopf", new Vector3(100f, -100f, 0f));
        EuleFly owl = w.Owl("Eule", new Vector3(100f, 50f, 0f), piece, body: true);
        Rigidbody rb = owl.GameObject.GetComponent<Rigidbody>()!;
        rb.mass = 1f;
        BoneAnimation anim = owl.GameObject.GetComponent<BoneAnimation>()!;
        w.Frame();
        // ForceToPuzzle aims at where the piece hangs at that moment. The position is saved first
        // because the piece moves along with the owl once the owl is put elsewhere.
        Vector3 target = piece.GameObject.Position;
        owl.ForceToPuzzle();
        owl.GameObject.Position = target - new Vector3(distance, 0f, 0f);
        anim.Stop();
        w.Frame();
        // One frame has already run from the new position, so the gain over the next frame comes
        // from the pull towards the saved target alone.
        Vector3 before = rb.velocity;
        w.Frame();
        Vector3 gained = rb.velocity - before;

        // A continuous force of the factor towards the target (+x) on a mass of 1 for one step of 1/60 s.
        Assert.Equal(factor / 60f, gained.X, 1e-4f);
        Assert.Equal(0f, gained.Y, 1e-4f);
        // The clip speed is five times the factor, held between 0.5 and 2: 0.21 gives 1.05, 0.3
        // gives 1.5, and 0.5 would give 2.5 but is capped at 2.
        Assert.Equal(Math.Clamp(factor * 5f, 0.5f, 2f), anim.GetSpeed("Right"), 1e-3f);
    }

    [Theory]
    [InlineData(5f, "Up")]
    [InlineData(9f, "Up")]
    [InlineData(15f, "Right")]
    public void Within_ten_units_of_its_target_the_owl_picks_a_new_one_at_once(float distance, string nextClip)
    {
        using var w = new PuzzleWorld(seed: 8);
        PuzzelObj piece = w.Piece("Kopf", new Vector3(100f, -100f, 0f));
        EuleFly owl = w.Owl("Eule", new Vector3(100f, 50f, 0f), piece);
        BoneAnimation anim = owl.GameObject.GetComponent<BoneAnimation>()!;
        w.Frame();
        // Target: where the piece hangs now, 150 below the owl's start.
        owl.ForceToPuzzle();
        // The owl has no body, so it stays at this spot through both frames. The first frame lets
        // it notice that it is near; the second, after the stop, shows the clip for whichever
        // target it now has.
        owl.GameObject.Position = piece.GameObject.Position - new Vector3(distance, 0f, 0f);
        w.Frame();
        anim.Stop();
        w.Frame();
        // Re-targeted: a roaming point about the start, far above. Not yet: the old target, to the right.
        foreach (string c in Clips)
        {
            Assert.True((c == nextClip) == anim.IsPlaying(c), $"{c} playing: {anim.IsPlaying(c)}");
        }
    }

    [Fact]
    public void An_owl_without_a_piece_flies_up_out_of_the_picture()
    {
        using var w = new PuzzleWorld();
        EuleFly owl = w.Owl("Eule", new Vector3(-100f, 0f, 0f), null, body: true);
        w.Frames(30);
        Rigidbody rb = owl.GameObject.GetComponent<Rigidbody>()!;
        Vector3 v = rb.velocity;
        // The target is 1000 up and at most 30 sideways, so the flight is nearly vertical and the
        // 0.99 leaves room for that tilt.
        Assert.True(Vector3.Dot(Vector3.Normalize(v), Vector3.UnitY) > 0.99f, $"velocity {v}");
        Assert.True(owl.GameObject.Position.Y > 20f, $"at {owl.GameObject.Position}");
        Assert.True(owl.GameObject.GetComponent<BoneAnimation>()!.IsPlaying("Up"));
    }

    [Fact]
    public void The_owl_carries_its_piece_at_the_SetUp_offset_keeping_the_pieces_depth()
    {
        using var w = new PuzzleWorld();
        PuzzelObj piece = w.Piece("Kopf", new Vector3(10f, 20f, 5f));
        EuleFly owl = w.Owl("Eule", new Vector3(50f, 120f, 0f), piece);
        w.Frame();
        Assert.Same(owl, piece.Eule);
        // Tripling the size shows that the carrying offset is kept in world units and does not
        // grow with the piece.
        piece.GameObject.LocalScale = new Vector3(3f);
        owl.GameObject.Position = new Vector3(200f, 300f, -2f);
        w.Frame();
        // The offset at the start was (10 - 50, 20 - 120) = (-40, -100). Added to the owl's (200,
        // 300) it gives (160, 200); the depth stays the piece's own 5, whatever the owl's depth
        // is.
        Assert.Equal(new Vector3(160f, 200f, 5f), piece.GameObject.Position);
        Assert.Equal(new Vector3(160f, 200f, 5f), owl.DockingPosition());
        owl.GameObject.Position = new Vector3(-300f, 0f, 0f);
        w.Frame();
        Assert.Equal(new Vector3(-340f, -100f, 5f), piece.GameObject.Position);
    }

    [Fact]
    public void While_the_piece_is_dragged_the_owl_leaves_it_to_the_finger()
    {
        using var w = new PuzzleWorld();
        PuzzelObj piece = w.Piece("Kopf", Vector3.Zero);
        EuleFly owl = w.Owl("Eule", new Vector3(0f, 150f, 0f), piece);
        w.Frame();
        Vector2 at = new(-200f, -50f);
        w.DragTo(0, Vector2.Zero, at);
        // Were the owl still carrying, the piece would be pulled to (60, 0, 0).
        owl.GameObject.Position += new Vector3(60f, 0f, 0f);
        w.Frames(10);
        PuzzleWorld.Near(new Vector3(at, 0f), piece.GameObject.Position, 0.01f);
    }

    [Fact]
    public void After_a_missed_drop_the_owl_heads_for_the_dropped_piece()
    {
        using var w = new PuzzleWorld(seed: 9);
        PuzzelObj piece = w.Piece("Kopf", Vector3.Zero);
        EuleFly owl = w.Owl("Eule", new Vector3(0f, 150f, 0f), piece, body: true);
        // A places root without places makes every drop a miss.
        w.Places();
        w.Frame();
        Vector2 drop = new(450f, -200f);
        w.DragTo(0, Vector2.Zero, drop);
        Rigidbody rb = owl.GameObject.GetComponent<Rigidbody>()!;
        Vector3 before = rb.velocity;
        Vector3 owlAt = owl.GameObject.Position;
        w.Release(0, drop);
        w.Frames(8);

        // Taking the difference removes the speed gained while roaming before the drop. The lower
        // bound further down is 8 frames of a pull of 2 on a mass of 0.01, about 26.7; the real
        // pull is several times the roaming one.
        Vector3 gained = rb.velocity - before;
        var towards = Vector3.Normalize(new Vector3(drop, 0f) - owlAt);
        Assert.True(Vector3.Dot(Vector3.Normalize(gained), towards) > 0.95f, $"gained {gained}, towards {towards}");
        // The pull of a target hundreds of units away dwarfs the roaming pull (factor about 5 against at most 0.45).
        Assert.True(gained.Length() > 8 * 2f / 0.01f / 60f, $"gained {gained}");
    }

    [Fact]
    public void Once_the_piece_is_placed_the_owl_lets_go_and_leaves_upwards()
    {
        using var w = new PuzzleWorld(seed: 4);
        PuzzelObj piece = w.Piece("Kopf", Vector3.Zero);
        EuleFly owl = w.Owl("Eule", new Vector3(0f, 150f, 0f), piece, body: true);
        w.Places(("Kopf", new Vector3(-100f, -100f, 0f)));
        w.Frame();
        w.DragTo(0, Vector2.Zero, new Vector2(-100f, -100f));
        w.Release(0, new Vector2(-100f, -100f));
        w.Frame();
        // The owl drops its reference in the frame after the placement. From then on its targets
        // are those of an owl without a piece, 1000 units up.
        Assert.Null(owl.PuzzleObject);
        Rigidbody rb = owl.GameObject.GetComponent<Rigidbody>()!;
        Vector3 before = rb.velocity;
        w.Frames(20);
        Vector3 gained = rb.velocity - before;
        Assert.True(Vector3.Dot(Vector3.Normalize(gained), Vector3.UnitY) > 0.99f, $"gained {gained}");
        Assert.Equal(PuzzleWorld.XY(new Vector3(-100f, -100f, 0f)), PuzzleWorld.XY(piece.GameObject.Position));
    }

    /// <summary>
    /// Tap distance from the owl and whether it is pushed. The rows at 240 and 260 enclose the
    /// limit.
    /// </summary>
    public static TheoryData<float, bool> TapDistances => new()
    {
        { 20f, true },
        { 60f, true },
        { 200f, true },
        { 240f, true },
        { 260f, false },
        { 500f, false },
    };

    [Theory]
    [MemberData(nameof(TapDistances))]
    public void A_tap_pushes_the_owl_away_only_within_250_units(float distance, bool pushed)
    {
        // The tap is to the left of the owl, so a push away from it shows as a gain in +x. Both
        // runs use the same seed and so the same targets, and subtracting the untouched run leaves
        // only the effect of the tap.
        Vector3 tapped = OwlVelocityAfterTap(new Vector2(-distance, 0f));
        Vector3 untouched = OwlVelocityAfterTap(null);
        float push = tapped.X - untouched.X;
        if (pushed)
        {
            Assert.True(push > 0.1f, $"push {push}");
        }
        else
        {
            Assert.Equal(untouched.X, tapped.X, 1e-3f);
            Assert.Equal(untouched.Y, tapped.Y, 1e-3f);
        }
    }

    [Fact]
    public void A_tap_pushes_harder_the_nearer_it_is_and_away_from_the_tap_point()
    {
        Vector3 untouched = OwlVelocityAfterTap(null);
        Vector3 near = OwlVelocityAfterTap(new Vector2(-60f, 0f)) - untouched;
        Vector3 far = OwlVelocityAfterTap(new Vector2(-200f, 0f)) - untouched;
        Vector3 above = OwlVelocityAfterTap(new Vector2(0f, 100f)) - untouched;
        Assert.True(near.X > 2f * far.X && far.X > 0f, $"near {near}, far {far}");
        // A tap straight above must push straight down; the sideways share may be at most 1% of
        // the push.
        Assert.True(above.Y < -1f && MathF.Abs(above.X) < 0.01f * -above.Y, $"above {above}");
    }

    /// <summary>An owl without a piece at the origin, a tap at <paramref name="tap"/> (or none), then a few frames.</summary>
    private static Vector3 OwlVelocityAfterTap(Vector2? tap)
    {
        using var w = new PuzzleWorld(seed: 21);
        EuleFly owl = w.Owl("Eule", Vector3.Zero, null, body: true);
        // A mass of 1 makes the velocity gained equal to force times time.
        owl.GameObject.GetComponent<Rigidbody>()!.mass = 1f;
        w.Frame();
        if (tap is Vector2 t)
        {
            w.Tap(t);
        }
        else
        {
            // Without a tap, two frames run here in its stead, so that both runs are of equal
            // length and their velocities can be compared.
            w.Frames(2);
        }
        w.Frames(2);
        return owl.GameObject.GetComponent<Rigidbody>()!.velocity;
    }
}
