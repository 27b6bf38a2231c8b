using System.Globalization;
using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Animation;
using OwlPuzzle.Puzzle;

namespace OwlPuzzle.Tests.Levels;

/// <summary>Every level played through with the real scenes, rigs and templates.</summary>
public sealed class LevelPlaythroughTests
{
    public static TheoryData<string> Levels => LevelScenes.Data();

    private const float DoneSize = 0.5f;

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_piece_laid_on_its_place_finishes_the_level(string scene)
    {
        using var level = new LevelDriver(scene, seed: 11);
        // The flock hides itself when it loads; the watcher must find it through its reference.
        GameObject ballons = level.Engine.Find("Ballons")!;
        ballons.SetActive(false);
        level.Run(60);
        int pieceCount = LevelScenes.PieceCount(scene);
        Assert.InRange(pieceCount, 3, 9);
        Assert.Equal(pieceCount, level.Pieces.Count);
        Assert.Equal(level.Pieces.Select(p => p.GameObject.Name).Order(), level.Places.Keys.Order());
        Assert.Equal(pieceCount, level.Engine.Find("PuzzleObjEule")!.Children.Count);
        LevelProgress progress = level.Engine.Find("LevelProgress")!.GetComponent<LevelProgress>()!;
        Assert.Equal(pieceCount, progress.MaximalPuzzlesObjectsDone);

        foreach (PuzzelObj piece in level.Pieces)
        {
            // Still carried: the owl holds it at the offset the two had at the start.
            Assert.False(piece.PuzzleOnMove);
            Assert.False(LevelDone.IsDone(level.Engine.Prefs, scene), "the level counted as finished too early");
            float carried = piece.GameObject.LocalScale.X;
            Vector3 place = level.Places[piece.GameObject.Name];
            level.Drag(piece.GameObject.Position, place + new Vector3(6, -5, 0));
            Assert.True(piece.PuzzleObjectDone, $"{piece.GameObject.Name} was not placed");
            // On its way from its carried size to the done size.
            float now = piece.GameObject.LocalScale.X;
            Assert.InRange(now, MathF.Min(carried, DoneSize), MathF.Max(carried, DoneSize));
            Assert.True(carried == DoneSize || MathF.Abs(now - DoneSize) < MathF.Abs(carried - DoneSize), $"{piece.GameObject.Name} kept its carried size {carried}");
        }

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
        // Remembered for the menu's mark.
        Assert.Equal(1, level.Engine.Prefs.GetInt(LevelDone.Key(scene), 0));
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

    public enum WayBack { BackKey, BackButton, Quit }

    [Theory]
    [InlineData(WayBack.BackKey)]
    [InlineData(WayBack.BackButton)]
    [InlineData(WayBack.Quit)]
    public void A_level_left_right_after_its_last_piece_is_marked_done_in_the_menu(WayBack way)
    {
        const string scene = "Affe";
        using var level = new LevelDriver(scene, seed: 11);
        level.Run(60);
        CheckPuzzelDone watcher = level.Engine.Find("PuzzleObjects")!.GetComponent<CheckPuzzelDone>()!;
        LevelProgress progress = level.Engine.Find("LevelProgress")!.GetComponent<LevelProgress>()!;
        for (int i = 0; i < level.Pieces.Count; i++)
        {
            // Each drag starts at the once-a-second count, so the last drop comes well before the next one.
            Assert.True(level.RunUntil(() => progress.PuzzlesObjectsDone == i, 90));
            PuzzelObj piece = level.Pieces[i];
            level.Drag(piece.GameObject.Position, level.Places[piece.GameObject.Name]);
            Assert.True(piece.PuzzleObjectDone);
        }
        Assert.False(watcher.PuzzelDone, "the watcher counted the finished picture before the child left");

        Engine e = level.Engine;
        if (way == WayBack.Quit)
        {
            // The game quit at once (the window closed, the computer shut down): no component is switched
            // off, the store is written as it stands.
            e.App.Quit();
            Assert.Equal(1, e.Prefs.GetInt(LevelDone.Key(scene), 0));
            return;
        }
        if (way == WayBack.BackKey)
        {
            e.Input.SetKey(Key.Escape, true);
            level.Run(1);
            e.Input.SetKey(Key.Escape, false);
        }
        else
        {
            Vector3 button = e.Find("BackButton")!.Position;
            Vector3 at = e.Find("Widget Camera")!.GetComponent<Camera>()!.WorldToScreenPoint(button);
            e.Pointers.DownWindow(0, at.X, LevelDriver.Height - at.Y);
            level.Run(1);
            e.Pointers.UpWindow(0, at.X, LevelDriver.Height - at.Y);
        }
        Assert.True(level.RunUntil(() => e.SceneName == "MainMenu", 10), $"still in {e.SceneName}");
        level.Run(2);

        Assert.Equal(1, e.Prefs.GetInt(LevelDone.Key(scene), 0));
        Assert.True(e.Find("Levels")!.FindChild(scene)!.GetComponent<OwlPuzzle.Menu.ShowLevelDone>()!.DoneMark!.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_drop_away_from_the_place_sends_the_piece_back_to_its_owl(string scene)
    {
        using var level = new LevelDriver(scene, seed: 5);
        level.Run(45);
        PuzzelObj piece = level.Pieces[^1];
        EuleFly owl = level.OwlOf(piece);
        Vector3 carried = piece.GameObject.LocalScale;
        Vector3 place = level.Places[piece.GameObject.Name];
        // Well inside the screen, far from the piece's place and out of reach of every other place.
        Vector3 drop = new[] { new Vector3(-330, -20, 0), new Vector3(-200, 280, 0), new Vector3(430, 300, 0), new Vector3(430, -320, 0), new Vector3(-200, -320, 0) }
            .OrderByDescending(d => level.Places.Values.Min(p => Vector3.Distance(d, p))).First();
        Assert.True(Vector3.Distance(drop, place) > 200f);
        Assert.True(level.Places.Values.Min(p => Vector3.Distance(drop, p)) > piece.MaxDistToPuzzle);

        level.Drag(piece.GameObject.Position, drop);
        Assert.False(piece.PuzzleObjectDone);
        Assert.True(piece.PuzzleOnMove);

        Assert.True(level.RunUntil(() => !piece.PuzzleOnMove, 60 * 8), "the piece never got back to its owl");
        Assert.Equal(owl.DockingPosition(), piece.GameObject.Position);
        // Carried again, at its carried size: from now on the owl moves it.
        Vector3 before = piece.GameObject.Position;
        level.RunUntil(() => piece.GameObject.LocalScale == carried, 60 * 3);
        Assert.Equal(carried, piece.GameObject.LocalScale);
        Assert.NotEqual(before, piece.GameObject.Position);
        Assert.Equal(owl.DockingPosition(), piece.GameObject.Position);
        Assert.False(piece.PuzzleOnMove);

        // And it can still be laid on its place afterwards.
        level.Drag(piece.GameObject.Position, place);
        Assert.True(piece.PuzzleObjectDone);
    }

    /// <summary>
    /// An owl whose piece is laid leaves straight up, out of the picture. Where it started below another
    /// owl (pieces beside the picture lie one over the other), it must pass that owl by: a child who laid
    /// the lower piece first saw the upper one shoved off the top of the screen with its owl, and the two
    /// owls stayed wedged there, pulling against each other, so that piece could never be reached. Each
    /// piece of every level is laid first in turn; for four seconds after, every other piece stays on the
    /// screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void An_owl_leaving_with_its_piece_laid_takes_no_other_piece_off_the_screen(string scene)
    {
        var shoved = new List<string>();
        for (int i = 0; i < LevelScenes.PieceCount(scene); i++)
        {
            using var level = new LevelDriver(scene, seed: 11);
            level.Run(60);
            PuzzelObj laid = level.Pieces[i];
            level.Drag(laid.GameObject.Position, level.Places[laid.GameObject.Name]);
            Assert.True(laid.PuzzleObjectDone, $"{scene}: {laid.GameObject.Name} was not laid");
            var off = new HashSet<string>();
            for (int frame = 0; frame < 60 * 4; frame++)
            {
                level.Run(1);
                foreach (PuzzelObj other in level.Pieces)
                {
                    Vector2 at = level.ToWindow(other.GameObject.Position);
                    if (other != laid && (at.X < 0 || at.Y < 0 || at.X > LevelDriver.Width || at.Y > LevelDriver.Height))
                    {
                        off.Add(string.Create(CultureInfo.InvariantCulture, $"{other.GameObject.Name} (at {at.X:0}, {at.Y:0})"));
                    }
                }
            }
            if (off.Count > 0)
            {
                shoved.Add($"{laid.GameObject.Name} laid: {string.Join(", ", off.Order())} off the screen");
            }
        }
        Assert.True(shoved.Count == 0, $"{scene}: {string.Join("; ", shoved)}");
    }

    /// <summary>Every level at the smallest window and at the design screen, where a world unit takes the
    /// fewest pixels.</summary>
    public static TheoryData<string, int, int> LevelsOnSmallScreens()
    {
        var data = new TheoryData<string, int, int>();
        foreach (string scene in LevelScenes.Names)
        {
            data.Add(scene, 800, 600);
            data.Add(scene, 1024, 768);
        }
        return data;
    }

    /// <summary>
    /// A child who sees a piece hang near its place drags it the little way onto it. The owls roam about
    /// where they start; at the moment its owl has carried it nearest its place (in the first ten
    /// seconds), a drag from the piece's middle onto its place must lay it. A press that moves less than
    /// the drag start distance is a tap, which lays nothing and throws the owls near it away.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelsOnSmallScreens))]
    public void A_drag_from_a_piece_onto_its_place_lays_it_where_its_owl_carries_it_nearest(string scene, int width, int height)
    {
        const ulong seed = 7;
        int[] nearestFrame;
        float[] nearest;
        using (var look = new LevelDriver(scene, seed, width, height))
        {
            nearestFrame = new int[look.Pieces.Count];
            nearest = Enumerable.Repeat(float.MaxValue, look.Pieces.Count).ToArray();
            for (int frame = 1; frame <= 60 * 10; frame++)
            {
                look.Run(1);
                for (int i = 0; i < look.Pieces.Count; i++)
                {
                    GameObject piece = look.Pieces[i].GameObject;
                    float d = Vector2.Distance(look.ToWindow(piece.Position), look.ToWindow(look.Places[piece.Name]));
                    if (d < nearest[i])
                    {
                        nearest[i] = d;
                        nearestFrame[i] = frame;
                    }
                }
            }
        }

        var missed = new List<string>();
        for (int i = 0; i < nearest.Length; i++)
        {
            using var level = new LevelDriver(scene, seed, width, height);
            level.Run(nearestFrame[i]);
            PuzzelObj piece = level.Pieces[i];
            level.Drag(piece.GameObject.Position, level.Places[piece.GameObject.Name]);
            if (!piece.PuzzleObjectDone)
            {
                missed.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{piece.GameObject.Name} ({nearest[i]:0} pixels from its place at frame {nearestFrame[i]})"));
            }
        }
        Assert.True(missed.Count == 0, $"{scene} at {width}x{height}: a drag onto its place did not lay {string.Join(", ", missed)}");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_press_on_an_owl_picks_up_the_piece_below_it(string scene)
    {
        using var level = new LevelDriver(scene, seed: 3);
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
    public void A_scenery_bamboo_grows_through_its_phases_while_the_owls_bring_the_pieces()
    {
        var content = new Platform.Scenes.ContentLibrary(Platform.Scenes.ContentLibrary.Locate());
        var levels = LevelScenes.Names.Where(n => content.LoadScene(n).Objects.Any(o => o.Components.Any(c => c.Type == typeof(AnimateBambusLevel)))).ToList();
        Assert.NotEmpty(levels);
        foreach (string scene in levels)
        {
            using var level = new LevelDriver(scene, seed: 2);
            AnimateBambusLevel grow = level.Engine.Roots.Select(r => r.GetComponent<AnimateBambusLevel>()).First(g => g != null)!;
            BoneAnimation rig = grow.boneAnimation!;
            GameObject tip = rig.GameObject.FindChild("root")!.FindChild("segment_7")!;
            level.Run(2);
            Assert.Equal(1, grow.animPhase);
            Assert.True(tip.LocalScale.Y < 0.5f, $"{scene}: the bamboo's tip is out before its last phase");
            // One phase after another, each once: all seven within ten seconds, and the grown stalk stays.
            Assert.True(level.RunUntil(() => grow.animPhase == grow.AnimLevelPhase.Length && !rig.IsPlaying(), 60 * 10), $"{scene}: phase {grow.animPhase}");
            level.Run(30);
            Assert.Equal(grow.AnimLevelPhase.Length, grow.animPhase);
            Assert.Equal(1f, tip.LocalScale.Y, 3);
            Assert.Equal(1f, tip.GetComponent<TintedSprite>()!.color.A, 3);
            // The level's own progress bamboo has not grown: no piece is placed yet.
            GameObject progress = level.Engine.Find("LevelProgress")!.GetComponent<LevelProgress>()!.Bambus!;
            Assert.True(progress.FindChild("root")!.FindChild("segment_7")!.LocalScale.Y < 0.5f);
        }
    }

    [Fact]
    public void Puzzle_owls_roam_calmly_about_where_they_start()
    {
        using var level = new LevelDriver("Giraffe", seed: 9);
        var owls = level.Engine.Find("PuzzleObjEule")!.Children.ToList();
        Vector3[] start = owls.Select(o => o.Position).ToArray();
        float fastest = 0f;
        float farthest = 0f;
        var last = (Vector3[])start.Clone();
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
    public void A_tap_beside_an_owl_pushes_it_away_and_it_flies_back_with_its_piece()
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
