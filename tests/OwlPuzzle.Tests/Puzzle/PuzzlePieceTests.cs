/*
 * Checks what a finger can do with a piece: pick it up, carry it, drop it, and have it either snap
 * to its place or fly back to its owl. Level builds the usual scene, and DragTo leaves the finger
 * down so that a test can look at the held piece or add places before Release decides the outcome.
 * After that the tests step frames and follow position, size and the two flags PuzzleObjectDone
 * and PuzzleOnMove. Most owls here have no body, so the point a piece returns to moves only when a
 * test moves the owl.
 */
using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Physics;
using OwlPuzzle.Puzzle;

namespace OwlPuzzle.Tests.Puzzle;

/// <summary>Dragging a piece: picking it up, the snap rule at the drop, the glide into place and the flight back.</summary>
public class PuzzlePieceTests
{
    /// <summary>
    /// About 335 units from Start, so a piece still hanging at Start is far outside the radius of a
    /// place at Drop.
    /// </summary>
    private static readonly Vector2 Drop = new(200f, -100f);

    /// <summary>Where the piece starts. Not the origin: a target of exactly (0, 0, 0) stands for "no target".</summary>
    private static readonly Vector2 Start = new(-100f, 50f);

    private static readonly Vector3 Start3 = new(Start, 0f);

    /// <summary>
    /// The owl's position relative to its piece. Owl position minus Anchor is therefore the docking
    /// point, where a returning piece ends up.
    /// </summary>
    private static readonly Vector3 Anchor = new(0f, 150f, 0f);

    /// <summary>A piece "Kopf" at <see cref="Start"/> carried by a still owl (no body) 150 units above it, and the places root.</summary>
    private static (PuzzleWorld W, PuzzelObj Piece, EuleFly Owl, GameObject Places) Level(ulong seed = 7)
    {
        // The world is handed to the caller, who must dispose it; the tests do so with using (w).
        var w = new PuzzleWorld(seed);
        PuzzelObj piece = w.Piece("Kopf", Start3);
        EuleFly owl = w.Owl("Eule", Start3 + Anchor, piece);
        GameObject places = w.Places();
        // The first frame links owl and piece and fixes the carrying offset, so it has to run
        // after both are in position and before a test moves either.
        w.Frame();
        return (w, piece, owl, places);
    }

    /// <summary>
    /// The radius is 100 and the distance is measured in all three dimensions. An offset of (70,
    /// -70, 0) is 98.99 away and snaps, (71, 71, 0) is 100.4 and misses, and (70, 70, 20) is 101
    /// because depth counts as well.
    /// </summary>
    public static TheoryData<string, string, float, float, float, bool> DropCases => new()
    {
        // case, place name, place offset from the dropped piece (x, y, z), placed?
        { "right on its place", "Kopf", 0f, 0f, 0f, true },
        { "inside in the plane", "Kopf", 70f, -70f, 0f, true },
        { "just outside in the plane", "Kopf", 71f, 71f, 0f, false },
        { "inside by depth alone", "Kopf", 0f, 0f, 99.5f, true },
        { "exactly the radius away in depth", "Kopf", 0f, 0f, 100f, false },
        { "depth pushes a near drop out", "Kopf", 70f, 70f, 20f, false },
        { "another piece's place", "Schwanz", 0f, 0f, 0f, false },
        { "name differs only in case", "kopf", 0f, 0f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(DropCases))]
    public void A_drop_snaps_only_strictly_inside_the_radius_of_its_own_place(string @case, string placeName, float dx, float dy, float dz, bool placed)
    {
        (PuzzleWorld w, PuzzelObj piece, _, GameObject places) = Level();
        using (w)
        {
            w.DragTo(0, Start, Drop);
            // The place is set relative to the position the piece really reached, so a small error
            // in the drag cannot shift the cases that lie on the edge.
            Vector3 dropped = piece.GameObject.Position;
            PuzzleWorld.Near(new Vector3(Drop, 0f), dropped, 0.01f);
            Vector3 placeAt = dropped + new Vector3(dx, dy, dz);
            // The place is created while the piece is already held, so the drop has to look at the
            // places that exist when the finger lifts.
            w.Obj(placeName, placeAt, places);

            w.Release(0, Drop);

            Assert.True(placed == piece.PuzzleObjectDone, @case);
            List<GameObject> effekts = w.Effekts();
            if (placed)
            {
                // One effect, 5 nearer than the place; the piece glides to 0.1 nearer than the place and takes its done size.
                GameObject e = Assert.Single(effekts);
                Assert.Equal(placeAt with { Z = placeAt.Z - 5f }, e.Position);
                w.Frames(120);
                Assert.Equal(placeAt with { Z = placeAt.Z - 0.1f }, piece.GameObject.Position);
                Assert.Equal(new Vector3(0.5f), piece.GameObject.LocalScale);
                // A placed piece keeps PuzzleOnMove set even at rest, whereas a carried one has it
                // cleared. The flag can thus show the end of a flight back, but not the end of a
                // glide into place.
                Assert.True(piece.PuzzleOnMove);
            }
            else
            {
                // A miss: no effect, the piece flies back to its owl and is carried again at its old size.
                Assert.Empty(effekts);
                // Size closes 2.5/60 of its gap per frame and snaps at the end. Even from 0.5 back
                // to 1 that takes about 105 frames, so 120 are enough.
                w.Frames(120);
                Assert.Equal(Start3, piece.GameObject.Position);
                Assert.Equal(Vector3.One, piece.GameObject.LocalScale);
                Assert.False(piece.PuzzleOnMove);
            }
        }
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_snap_radius_is_strict(bool radiusAboveDistance, bool placed)
    {
        (PuzzleWorld w, PuzzelObj piece, _, GameObject places) = Level();
        using (w)
        {
            w.DragTo(0, Start, Drop);
            Vector3 dropped = piece.GameObject.Position;
            Vector3 placeAt = dropped + new Vector3(60f, 80f, 0f);
            w.Obj("Kopf", placeAt, places);
            float distance = Vector3.Distance(placeAt, dropped);
            // BitIncrement gives the next larger float, the smallest radius that is still above
            // the distance. With the radius equal to the distance the drop must miss.
            piece.MaxDistToPuzzle = radiusAboveDistance ? MathF.BitIncrement(distance) : distance;

            w.Release(0, Drop);

            Assert.Equal(placed, piece.PuzzleObjectDone);
        }
    }

    [Fact]
    public void Every_equally_named_place_in_range_spawns_an_effect_and_the_last_one_is_the_target()
    {
        (PuzzleWorld w, PuzzelObj piece, _, GameObject places) = Level(seed: 11);
        using (w)
        {
            w.DragTo(0, Start, Drop);
            Vector3 dropped = piece.GameObject.Position;
            var spots = new List<Vector3>();
            for (int i = 0; i < 40; i++)
            {
                // The offsets run from (-20, 30) to (19, 30), at most about 36 units away, so all
                // forty are in range.
                Vector3 p = dropped + new Vector3(i - 20f, 30f, 0f);
                spots.Add(p);
                w.Obj("Kopf", p, places);
            }
            // Added last on purpose: the target must be the last place in range, not simply the
            // last place with that name.
            w.Obj("Kopf", dropped + new Vector3(150f, 0f, 0f), places); // equally named but out of range

            w.Release(0, Drop);

            List<GameObject> effekts = w.Effekts();
            Assert.Equal(40, effekts.Count);
            foreach (Vector3 p in spots)
            {
                // The places are at depth 0 and their effects 5 nearer, at -5.
                Assert.Contains(effekts, e => e.Position == p with { Z = -5f });
            }
            // The choice among the four effects is uniform over all four (the last one included).
            foreach (string name in PuzzleWorld.EffektNames)
            {
                Assert.Contains(effekts, e => e.Name == name);
            }
            w.Frames(120);
            Assert.Equal(spots[^1] with { Z = -0.1f }, piece.GameObject.Position);
        }
    }

    [Fact]
    public void Without_any_places_every_drop_is_a_miss()
    {
        var w = new PuzzleWorld();
        using (w)
        {
            // Places is not called here, so even the root that holds the places is absent, unlike
            // in Level, where it exists but is empty.
            PuzzelObj piece = w.Piece("Kopf", Start3);
            w.Owl("Eule", Start3 + Anchor, piece);
            w.Frame();
            w.DragTo(0, Start, Drop);
            w.Release(0, Drop);
            Assert.False(piece.PuzzleObjectDone);
            w.Frames(120);
            Assert.Equal(Start3, piece.GameObject.Position);
            Assert.False(piece.PuzzleOnMove);
        }
    }

    /// <summary>
    /// Placing must not depend on the effect: with each kind of unusable file the piece still gets
    /// its flag and glides to its place.
    /// </summary>
    [Theory]
    [InlineData(EffektFiles.Missing)]
    [InlineData(EffektFiles.Broken)]
    [InlineData(EffektFiles.BadReference)]
    public void Without_usable_effect_templates_the_piece_is_still_placed(EffektFiles effekts)
    {
        using var w = new PuzzleWorld(effekts: effekts);
        PuzzelObj piece = w.Piece("Kopf", Start3);
        w.Owl("Eule", Start3 + Anchor, piece);
        w.Places(("Kopf", new Vector3(Drop, 0f)));
        w.Frame();
        w.DragTo(0, Start, Drop);
        w.Release(0, Drop);
        Assert.True(piece.PuzzleObjectDone);
        w.Frames(60);
        Assert.Equal(new Vector3(Drop, -0.1f), piece.GameObject.Position);
        Assert.Empty(w.Effekts());
        // A template that fails to load must not leave a half-built object behind among the roots.
        Assert.DoesNotContain(w.Engine.Roots, r => r.Name == "Effekt");
        if (effekts != EffektFiles.Missing)
        {
            // The log line must name both the template and the reference that failed. No log line
            // is required when the files are missing.
            Assert.Contains(w.Engine.Log.Lines, l => l.Contains("BallonEffektPuzzle", StringComparison.Ordinal) && l.Contains("NoSuchThing", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drag_that_does_not_hold_the_piece_never_places_it(bool onAnotherPiece)
    {
        (PuzzleWorld w, PuzzelObj piece, _, GameObject places) = Level();
        using (w)
        {
            // The carried piece hangs right next to its place: a snap test now would place it.
            w.Obj("Kopf", Start3 + new Vector3(10f, 0f, 0f), places);
            // The finger goes down far from Kopf and is lifted over it. With the place only 10
            // units from the hanging piece, a snap test run for a piece that is not held would
            // place it.
            Vector2 from = new(300f, 250f);
            if (onAnotherPiece)
            {
                w.Piece("Schwanz", new Vector3(from, 0f));
                w.Frame();
            }
            w.DragTo(0, from, Start + new Vector2(10f, 0f));
            w.Release(0, Start + new Vector2(10f, 0f));
            w.Frames(5);
            Assert.False(piece.PuzzleObjectDone);
            Assert.False(piece.PuzzleOnMove);
            Assert.Equal(Start3, piece.GameObject.Position);
        }
    }

    /// <summary>
    /// The view looks along +z, so the smaller z is nearer: -5 covers the piece at depth 0, and 5
    /// lies behind it.
    /// </summary>
    public static TheoryData<string, float?, bool> PickUpCases => new()
    {
        // case, z of another collider under the finger (null: none), picked up?
        { "nothing else under the finger", null, true },
        { "a collider behind the piece", 5f, true },
        { "a collider in front of the piece", -5f, false },
    };

    [Theory]
    [MemberData(nameof(PickUpCases))]
    public void A_piece_is_picked_up_only_when_it_is_the_nearest_collider_under_the_finger(string @case, float? otherZ, bool picked)
    {
        (PuzzleWorld w, PuzzelObj piece, _, _) = Level();
        using (w)
        {
            if (otherZ is float z)
            {
                // The box is 200 by 200 and centred on the finger, so the touch hits it in either
                // depth case and only the order in depth decides.
                w.Obj("Busch", new Vector3(Start, z)).AddComponent<BoxCollider>().size = new Vector3(200f, 200f, 2f);
                w.Frame();
            }
            w.DragTo(0, Start, Drop);

            Assert.True(picked == piece.PuzzleOnMove, @case);
            Vector3 expected = picked ? new Vector3(Drop, 0f) : Start3;
            PuzzleWorld.Near(expected, piece.GameObject.Position, 0.01f);
        }
    }

    [Fact]
    public void The_finger_moves_the_piece_in_the_picture_plane_keeping_its_depth()
    {
        var w = new PuzzleWorld();
        using (w)
        {
            PuzzelObj piece = w.Piece("Kopf", new Vector3(Start, 7f));
            w.Owl("Eule", new Vector3(Start, 7f) + Anchor, piece);
            w.Frame();
            // Window pixels, origin top-left with y down: (12, 34) is near the top-left corner of the screen.
            Vector2 startWindow = PuzzleWorld.Window(Start);
            // Window pixels are fed in directly here, so the conversion to picture coordinates is
            // tested too and not hidden in a helper.
            w.Engine.Pointers.DownWindow(0, startWindow.X, startWindow.Y);
            w.Frame();
            (float X, float Y)[] path = [(12f, 34f), (1000f, 760f), (512f, 384f)];
            // The window is 1024 by 768 with one unit per pixel and the origin at the picture's
            // centre. Pixel (12, 34) thus becomes (12.5 - 512, 384 - 34.5) = (-499.5, 349.5), and
            // the depth stays 7.
            foreach ((float x, float y) in path)
            {
                w.Engine.Pointers.MoveWindow(0, x, y);
                w.Frame();
                // The centre of window pixel (x, y).
                PuzzleWorld.Near(new Vector3(x + 0.5f - 512f, 384f - y - 0.5f, 7f), piece.GameObject.Position, 0.01f);
            }
        }
    }

    [Fact]
    public void A_tap_on_a_piece_does_nothing()
    {
        (PuzzleWorld w, PuzzelObj piece, EuleFly owl, _) = Level();
        using (w)
        {
            w.Tap(Start);
            w.Frames(30);
            Assert.False(piece.PuzzleOnMove);
            Assert.Equal(Vector3.One, piece.GameObject.LocalScale);
            // Still carried: the owl moves and the piece goes with it.
            owl.GameObject.Position += new Vector3(40f, 0f, 0f);
            // If the tap had left the piece held or in flight, it would not follow the owl exactly
            // within this one frame.
            w.Frame();
            Assert.Equal(Start3 + new Vector3(40f, 0f, 0f), piece.GameObject.Position);
        }
    }

    [Fact]
    public void A_placed_piece_is_never_picked_up_again_nor_moved_by_its_owl()
    {
        (PuzzleWorld w, PuzzelObj piece, EuleFly owl, GameObject places) = Level();
        using (w)
        {
            w.Obj("Kopf", new Vector3(Drop, 0f), places);
            w.DragTo(0, Start, Drop);
            w.Release(0, Drop);
            Assert.True(piece.PuzzleObjectDone);
            w.Frames(60);
            Vector3 rest = new(Drop, -0.1f);
            PuzzleWorld.Near(rest, piece.GameObject.Position, 0.01f);
            Assert.Null(owl.PuzzleObject);

            // A new finger goes down on the resting piece. Neither this drag nor the move of the
            // former owl below may shift it.
            w.DragTo(1, Drop, new Vector2(-250f, 50f));
            w.Release(1, new Vector2(-250f, 50f));
            owl.GameObject.Position += new Vector3(-80f, 30f, 0f);
            w.Frames(60);

            PuzzleWorld.Near(rest, piece.GameObject.Position, 0.01f);
            Assert.True(piece.PuzzleObjectDone);
            Assert.Equal(new Vector3(0.5f), piece.GameObject.LocalScale);
        }
    }

    [Fact]
    public void A_second_finger_takes_the_piece_over_and_the_first_finger_is_then_ignored()
    {
        (PuzzleWorld w, PuzzelObj piece, _, GameObject places) = Level();
        using (w)
        {
            Vector2 a = new(100f, 0f), b = new(-150f, -150f), c = new(250f, 200f);
            w.Obj("Kopf", new Vector3(c, 0f), places); // a drop of the first finger there would place it

            w.DragTo(0, Start, a);
            PuzzleWorld.Near(new Vector3(a, 0f), piece.GameObject.Position, 0.01f);
            // Finger 0 is still down when finger 1 presses on the piece, so this is a takeover and
            // not a second pick-up after a drop.
            w.DragTo(1, a, b);
            PuzzleWorld.Near(new Vector3(b, 0f), piece.GameObject.Position, 0.01f);

            w.Move(0, c);
            w.Frame();
            // Finger 0 is now over the place, but the piece stays with finger 1 at b. The release
            // of finger 0 that follows must neither place the piece nor send it back.
            PuzzleWorld.Near(new Vector3(b, 0f), piece.GameObject.Position, 0.01f);
            w.Release(0, c);
            Assert.False(piece.PuzzleObjectDone);
            w.Frames(10);
            PuzzleWorld.Near(new Vector3(b, 0f), piece.GameObject.Position, 0.01f);
            Assert.True(piece.PuzzleOnMove);

            // The second finger still holds it: it moves on and its drop counts.
            w.Move(1, c);
            w.Frame();
            // This release comes from the finger that holds the piece, with the piece on its
            // place, so it is the one that counts.
            w.Release(1, c);
            Assert.True(piece.PuzzleObjectDone);
        }
    }

    [Fact]
    public void After_a_miss_the_piece_chases_the_moving_owl_and_is_carried_on_arrival()
    {
        (PuzzleWorld w, PuzzelObj piece, EuleFly owl, _) = Level();
        using (w)
        {
            Vector2 far = new(-300f, -250f);
            w.DragTo(0, Start, far);
            w.Release(0, far);

            // The owl flies across the piece's way back, so the piece must keep turning to meet it.
            Vector3 step = new(0.75f, -0.5f, 0f);
            int frames = 0;
            while (piece.PuzzleOnMove && frames < 300)
            {
                // The owl moves before the frame runs, so the docking point computed below is the
                // one the piece should aim at in that same frame.
                owl.GameObject.Position += step;
                Vector3 from = piece.GameObject.Position;
                Vector3 dock = owl.GameObject.Position - Anchor;
                w.Frame();
                frames++;
                Vector3 moved = piece.GameObject.Position - from;
                // The cosine between the step taken and the way to the docking point. Above
                // 0.99999 the angle is below about 0.26 degrees, so a piece flying to the spot
                // where the owl was at the drop would fail.
                float along = Vector3.Dot(Vector3.Normalize(moved), Vector3.Normalize(dock - from));
                Assert.True(along > 0.99999f, $"frame {frames}: moved {moved}, the owl's docking point lies towards {dock - from}");
            }

            Assert.False(piece.PuzzleOnMove);
            // More than 20 frames rules out a piece that jumps straight back; the loop would then
            // prove almost nothing.
            Assert.True(frames > 20, $"arrived after {frames} frames");
            Vector3 owlAt = owl.GameObject.Position;
            // On arrival the piece is put exactly on the docking point, so the comparison needs no
            // tolerance.
            Assert.Equal(owlAt - Anchor, piece.GameObject.Position);
            // Carried again from now on, at its start size.
            owl.GameObject.Position += new Vector3(-30f, 20f, 0f);
            w.Frames(60);
            Assert.Equal(owl.GameObject.Position - Anchor, piece.GameObject.Position);
            Assert.Equal(Vector3.One, piece.GameObject.LocalScale);
        }
    }

    [Fact]
    public void The_piece_eases_from_far_and_steps_five_units_a_frame_near_its_target()
    {
        (PuzzleWorld w, PuzzelObj piece, _, GameObject places) = Level();
        using (w)
        {
            Vector3 place = new(300f, -200f, 0f);
            w.Obj("Kopf", place, places);
            // The drop is 70 units from the place, inside the radius but far enough to show both
            // the easing and the fixed steps.
            Vector2 drop = new(230f, -200f);
            w.DragTo(0, Start, drop);
            w.Release(0, drop);
            Assert.True(piece.PuzzleObjectDone);
            Vector3 target = place with { Z = -0.1f };

            var distances = new List<float>();
            while (piece.GameObject.Position != target && distances.Count < 200)
            {
                distances.Add(Vector3.Distance(piece.GameObject.Position, target));
                w.Frame();
            }
            // The arrival is recorded as distance 0. The loop below leaves that last step out,
            // since the jump onto the target follows neither the easing nor the step of five.
            distances.Add(0f);
            Assert.True(distances.Count < 200);
            for (int i = 1; i < distances.Count - 1; i++)
            {
                float before = distances[i - 1], after = distances[i];
                if (before >= 20f)
                {
                    // Easing: the remaining distance shrinks by frame time × 5 of itself.
                    Assert.Equal(before * (1f - 5f / 60f), after, 0.01f);
                }
                else
                {
                    // From 70 units the easing gives about 20.7 and then 19.0. From there fixed
                    // steps lead to 14.0 and 9.0, and the next would leave 3.98, under 4, so the
                    // piece is put on the target.
                    Assert.Equal(before - 5f, after, 0.01f);
                }
            }
            // Arrival: once within 4 units the piece is put on the target, so it never rests nearer than that.
            float lastBefore = distances[^2];
            Assert.True(lastBefore - 5f < 4f, $"last distance {lastBefore}");
            Assert.All(distances.GetRange(0, distances.Count - 1), d => Assert.True(d >= 4f, $"rested {d} from the target"));
        }
    }

    [Fact]
    public void After_a_miss_the_scale_eases_back_and_snaps_to_the_start_size()
    {
        var w = new PuzzleWorld();
        using (w)
        {
            // A start size of 2 shows that the piece returns to its own size and not to 1.
            PuzzelObj piece = w.Piece("Kopf", Start3, scale: 2f);
            w.Owl("Eule", Start3 + Anchor, piece);
            w.Frame();
            w.DragTo(0, Start, Drop);
            w.Frames(200);
            // While held, the piece shrinks to the same 0.5 that a placed one has; 200 frames let
            // it get there, so the way back starts from a known size.
            Assert.Equal(new Vector3(0.5f), piece.GameObject.LocalScale);
            w.Release(0, Drop);

            float previous = piece.GameObject.LocalScale.X;
            // From 0.5 the first step gives 0.5 + 1.5 × 2.5/60 = 0.5625. The gap falls under the
            // snap limit after about 131 frames, within the cap of 200.
            for (int i = 0; i < 200 && piece.GameObject.LocalScale.X != 2f; i++)
            {
                w.Frame();
                float s = piece.GameObject.LocalScale.X;
                float expected = previous + (2f - previous) * (2.5f / 60f);
                // The snap happens when the size vector is within 0.01 of the start size. With
                // three equal components that is 0.01 / √3, about 0.0058, on each, so closer than
                // that the easing formula no longer applies and the step is not compared.
                if (MathF.Abs(2f - expected) >= 0.01f / MathF.Sqrt(3f))
                {
                    Assert.Equal(expected, s, 1e-4f);
                }
                previous = s;
            }
            Assert.Equal(new Vector3(2f), piece.GameObject.LocalScale);
        }
    }
}
