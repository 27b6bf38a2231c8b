using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Animation;
using OwlPuzzle.Puzzle;

namespace OwlPuzzle.Tests.Levels;

/// <summary>Both levels played through with the real scenes, rigs and templates.</summary>
public sealed class LevelPlaythroughTests
{
    public static TheoryData<string, int> Levels => new() { { "Elefant", 4 }, { "Giraffe", 6 } };

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryPieceLaidOnItsPlaceFinishesTheLevel(string scene, int pieceCount)
    {
        using var level = new LevelDriver(scene, seed: 11);
        // The flock hides itself when it loads; the watcher must find it through its reference.
        GameObject ballons = level.Engine.Find("Ballons")!;
        ballons.SetActive(false);
        level.Run(60);
        Assert.Equal(pieceCount, level.Pieces.Count);
        Assert.Equal(pieceCount, level.Places.Count);

        foreach (PuzzelObj piece in level.Pieces)
        {
            // Still carried: the owl holds it at the offset the two had at the start.
            Assert.False(piece.PuzzleOnMove);
            Vector3 place = level.Places[piece.GameObject.Name];
            level.Drag(piece.GameObject.Position, place + new Vector3(6, -5, 0));
            Assert.True(piece.PuzzleObjectDone, $"{piece.GameObject.Name} was not placed");
            // On its way to the done size.
            Assert.InRange(piece.GameObject.LocalScale.X, 0.5f, 0.95f);
        }

        LevelProgress progress = level.Engine.Find("LevelProgress")!.GetComponent<LevelProgress>()!;
        GameObject chipmunk = progress.StreifenBaer!;
        // The chain plays its seven clips one after another; the flock waits for it.
        Assert.True(level.RunUntil(() => progress.AllAnimationsDone || ballons.ActiveSelf, 60 * 30), "the progress chain never finished");
        Assert.True(progress.AllAnimationsDone);
        Assert.All(progress.AnimationStatus!, s => Assert.Equal(2, s));
        level.Run(2);

        Assert.True(ballons.ActiveSelf);
        Assert.True(chipmunk.IsDestroyed);
        Assert.Null(level.Engine.Find("StreifenBaer"));
        CheckPuzzelDone watcher = level.Engine.Find("PuzzleObjects")!.GetComponent<CheckPuzzelDone>()!;
        Assert.True(watcher.PuzzelDone);
        Assert.Empty(level.Engine.Find("PuzzleObjDone")!.Children);
        Assert.Empty(level.Engine.Find("PuzzleObjEule")!.Children);
        Assert.True(level.Engine.Find("FinalImage")!.GetComponent<TintedSprite>()!.color.A >= 1f);
        foreach (PuzzelObj piece in level.Pieces)
        {
            Vector3 place = level.Places[piece.GameObject.Name];
            Vector3 at = piece.GameObject.Position;
            Assert.Equal(place.X, at.X, 2);
            Assert.Equal(place.Y, at.Y, 2);
            Assert.Equal(place.Z - 0.1f, at.Z, 3);
            Assert.Equal(new Vector3(0.5f), piece.GameObject.LocalScale);
        }

        // The bamboo keeps every step it grew: the whole stalk stands, tip included.
        GameObject bamboo = progress.Bambus!;
        foreach (string part in new[] { "segment_1", "segment_4", "segment_7", "leaf_1", "leaf_5" })
        {
            GameObject bone = bamboo.FindChild("root")!.FindChild(part)!;
            Assert.Equal(1f, bone.GetComponent<TintedSprite>()!.color.A, 3);
            Assert.Equal(1f, bone.LocalScale.Y, 3);
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void ADropAwayFromThePlaceSendsThePieceBackToItsOwl(string scene, int pieceCount)
    {
        using var level = new LevelDriver(scene, seed: 5);
        Assert.Equal(pieceCount, level.Pieces.Count);
        level.Run(45);
        PuzzelObj piece = level.Pieces[^1];
        EuleFly owl = level.OwlOf(piece);
        Vector3 place = level.Places[piece.GameObject.Name];
        // Well inside the screen, far from the place (and from every other place).
        Vector3 drop = new(-200, -20, 0);
        Assert.True(Vector3.Distance(drop, place) > 200f);

        level.Drag(piece.GameObject.Position, drop);
        Assert.False(piece.PuzzleObjectDone);
        Assert.True(piece.PuzzleOnMove);

        Assert.True(level.RunUntil(() => !piece.PuzzleOnMove, 60 * 8), "the piece never got back to its owl");
        Assert.Equal(owl.DockingPosition(), piece.GameObject.Position);
        // Carried again: from now on the owl moves it.
        Vector3 before = piece.GameObject.Position;
        level.RunUntil(() => piece.GameObject.LocalScale == Vector3.One, 60 * 3);
        Assert.Equal(Vector3.One, piece.GameObject.LocalScale);
        Assert.NotEqual(before, piece.GameObject.Position);
        Assert.Equal(owl.DockingPosition(), piece.GameObject.Position);
        Assert.False(piece.PuzzleOnMove);

        // And it can still be laid on its place afterwards.
        level.Drag(piece.GameObject.Position, place);
        Assert.True(piece.PuzzleObjectDone);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void APressOnAnOwlPicksUpThePieceBelowIt(string scene, int pieceCount)
    {
        using var level = new LevelDriver(scene, seed: 3);
        Assert.Equal(pieceCount, level.Pieces.Count);
        level.Run(30);
        PuzzelObj piece = level.Pieces[0];
        EuleFly owl = level.OwlOf(piece);
        // The owl hangs in front of the top of its piece; pressing on its feet must still take the piece.
        Vector3 feet = owl.GameObject.Position + new Vector3(0, -40, 0);
        Vector3 box = piece.GameObject.Position;
        Assert.InRange(feet.Y, box.Y - 60f, box.Y + 90f);
        level.Drag(feet, feet + new Vector3(40, -60, 0));
        Assert.True(piece.PuzzleOnMove);
    }

    [Fact]
    public void PuzzleOwlsRoamCalmlyAboutWhereTheyStart()
    {
        using var level = new LevelDriver("Giraffe", seed: 9);
        var owls = level.Engine.Find("PuzzleObjEule")!.Children.ToList();
        Vector3[] start = owls.Select(o => o.Position).ToArray();
        float fastest = 0f;
        float farthest = 0f;
        Vector3[] last = (Vector3[])start.Clone();
        for (int f = 0; f < 600; f++)
        {
            level.Run(1);
            for (int i = 0; i < owls.Count; i++)
            {
                Vector3 p = owls[i].Position;
                fastest = MathF.Max(fastest, Vector3.Distance(p, last[i]) * 60f);
                farthest = MathF.Max(farthest, Vector3.Distance(p, start[i]));
                last[i] = p;
                Assert.Equal(start[i].Z, p.Z, 3);
            }
        }
        // They move, but gently, and stay near their spot.
        Assert.InRange(fastest, 5f, 120f);
        Assert.InRange(farthest, 5f, 80f);
    }

    [Fact]
    public void ATapBesideAnOwlPushesItAwayAndItFliesBackWithItsPiece()
    {
        using var level = new LevelDriver("Elefant", seed: 4);
        level.Run(60);
        PuzzelObj piece = level.Pieces[0];
        EuleFly owl = level.OwlOf(piece);
        Vector3 start = owl.GameObject.Position;
        Vector2 tap = level.ToWindow(start + new Vector3(80, 0, 0));
        level.Engine.Pointers.DownWindow(0, tap.X, tap.Y);
        level.Run(1);
        level.Engine.Pointers.UpWindow(0, tap.X, tap.Y);

        float farthest = 0f;
        Vector3 farPoint = start;
        for (int i = 0; i < 60 * 8; i++)
        {
            level.Run(1);
            float d = Vector3.Distance(owl.GameObject.Position, start);
            if (d > farthest)
            {
                farthest = d;
                farPoint = owl.GameObject.Position;
            }
            // It keeps hold of its piece all the way.
            Assert.Equal(owl.DockingPosition(), piece.GameObject.Position);
        }
        Assert.True(farthest > 60f, $"pushed only {farthest}");
        Assert.True(farPoint.X < start.X - 60f, "pushed away from the tap, to the left");
        Assert.True(Vector3.Distance(owl.GameObject.Position, start) < 60f, "the owl did not come back");
    }
}
