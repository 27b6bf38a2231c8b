using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Puzzle;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Puzzle;

/// <summary>The puzzle level's per-frame work allocates nothing once it runs steadily.</summary>
[Collection(OwlPuzzle.Tests.Support.MemoryCollection.Name)]
public class PuzzleAllocationTests
{
    [Fact]
    public void Carrying_dragging_counting_and_fading_allocate_nothing_per_frame()
    {
        using var w = new PuzzleWorld();
        GameObject root = w.Obj("PuzzleObjects", Vector3.Zero);
        GameObject owls = w.Obj("PuzzleObjEule", Vector3.Zero);
        var pieces = new List<PuzzelObj>();
        for (int i = 0; i < 3; i++)
        {
            PuzzelObj p = w.Piece("Teil" + i, new Vector3(-200f + 200f * i, -100f, 0f), root);
            pieces.Add(p);
            EuleFly owl = w.Owl("Eule" + i, new Vector3(-200f + 200f * i, 50f, 0f), p, body: true, parent: owls);
            owl.GameObject.AddComponent<TintedSprite>();
        }
        w.Places(("Teil0", new Vector3(0f, 250f, 0f)), ("Teil1", new Vector3(100f, 250f, 0f)));
        TintedSprite image = w.Obj("FinalImage", Vector3.Zero).AddComponent<TintedSprite>();
        CheckPuzzelDone watcher = root.AddComponent<CheckPuzzelDone>();
        w.Frames(120);

        // Roaming owls carrying two pieces while a finger drags the third one about; the watcher checks
        // once a second (five times in the measured frames).
        Vector2 at = PuzzleWorld.XY(pieces[2].GameObject.Position);
        w.DragTo(0, at, at + new Vector2(-40f, 30f));
        at += new Vector2(-40f, 30f);
        for (int i = 0; i < 30; i++)
        {
            at.X -= 1f;
            w.Move(0, at);
            w.Frame();
        }
        long before = AllocationMeter.Start();
        for (int i = 0; i < 300; i++)
        {
            at.X += (i / 50 % 2 == 0) ? 1f : -1f;
            w.Move(0, at);
            w.Frame();
        }
        long carrying = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(pieces[2].PuzzleOnMove);
        Assert.False(pieces[0].PuzzleOnMove);

        // The end: owls fading out and the image fading in, before any owl is gone.
        w.Release(0, at);
        foreach (PuzzelObj p in pieces)
        {
            p.PuzzleObjectDone = true;
        }
        for (int i = 0; i < 100 && !watcher.PuzzelDone; i++)
        {
            w.Frame();
        }
        Assert.True(watcher.PuzzelDone);
        w.Frames(3);
        before = AllocationMeter.Start();
        w.Frames(40);
        long fading = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(image.color.A > 1f);
        Assert.Equal(3, owls.Children.Count);

        Assert.Equal(0, carrying);
        Assert.Equal(0, fading);
    }

    [Fact]
    public void A_piece_picked_up_and_let_go_away_from_its_place_again_and_again_allocates_nothing()
    {
        using var w = new PuzzleWorld();
        GameObject root = w.Obj("PuzzleObjects", Vector3.Zero);
        PuzzelObj piece = w.Piece("Teil0", new Vector3(-200f, -100f, 0f), root);
        w.Owl("Eule0", new Vector3(-200f, 50f, 0f), piece, body: true, parent: w.Obj("PuzzleObjEule", Vector3.Zero));
        w.Places(("Teil0", new Vector3(300f, 250f, 0f)), ("Teil1", new Vector3(100f, 250f, 0f)));
        w.Frames(120);

        // A child picks the piece up, carries it a little and lets it go far from its place, again and
        // again; the first round warms up what a first drop makes once.
        long dropping = 0;
        for (int round = 0; round < 6; round++)
        {
            Vector2 at = PuzzleWorld.XY(piece.GameObject.Position);
            long before = AllocationMeter.Start();
            w.DragTo(0, at, at + new Vector2(30f, 20f));
            w.Frames(5);
            w.Release(0, at + new Vector2(30f, 20f));
            w.Frames(5);
            if (round > 0)
            {
                dropping += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            Assert.False(piece.PuzzleObjectDone);
        }

        Assert.Equal(0, dropping);
    }
}
