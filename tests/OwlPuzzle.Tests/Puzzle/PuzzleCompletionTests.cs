/*
 * Checks how a puzzle level notices that it is complete and what it sets off then. Build()
 * assembles a level around a CheckPuzzelDone watcher; the tests mark pieces as placed by setting
 * PuzzleObjectDone themselves and advance the world at 60 frames a second. The watcher sets itself
 * up in the first frame and checks about every 60 frames after it. Once a check finds no open
 * piece it stops checking, the owls and places go, the image appears and the balloons wake, after
 * the progress chain if there is one. Other tests cover the stored done key and objects with a
 * limited lifetime.
 */
using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Puzzle;

namespace OwlPuzzle.Tests.Puzzle;

/// <summary>The completion watcher: the once-a-second count, the fades at the end and the balloons' wake-up.</summary>
public class PuzzleCompletionTests
{
    /// <summary>
    /// The channels all differ, so the fade checks can show that only the alpha changes and the
    /// colour is kept.
    /// </summary>
    private static readonly Color OwlTint = new(0.2f, 0.4f, 0.6f, 1f);
    private static readonly Color ImageTint = new(0.3f, 0.5f, 0.7f, 1f);

    /// <summary>
    /// Handles to the objects Build() creates, so tests need not look them up again. Progress is
    /// null when the level was built without a progress chain.
    /// </summary>
    private sealed class Level
    {
        public required CheckPuzzelDone Watcher;
        public required List<PuzzelObj> Pieces;
        public required List<TintedSprite> Owls;
        public required GameObject OwlWithoutSprite;
        public required List<GameObject> Places;
        public required TintedSprite Image;
        public required GameObject Balloons;
        public LevelProgress? Progress;
    }

    /// <summary>
    /// A level of <paramref name="pieces"/> pieces (children of the watcher, with one child that is not a
    /// piece), the owls' group, the places, the finished image and a switched-off balloon group.
    /// </summary>
    private static Level Build(PuzzleWorld w, int pieces, bool progress, float maximum = 4f)
    {
        GameObject root = w.Obj("PuzzleObjects", Vector3.Zero);
        var list = new List<PuzzelObj>();
        for (int i = 0; i < pieces; i++)
        {
            // The pieces must be children of the object that carries the watcher, because its
            // children are what it counts.
            list.Add(w.Piece("Teil" + i, new Vector3(100f * i, 0f, 0f), root));
        }
        // This child has no PuzzelObj. Counted as an open piece, it would keep the level from ever
        // being complete.
        w.Obj("Rahmen", Vector3.Zero, root);
        GameObject owls = w.Obj("PuzzleObjEule", Vector3.Zero);
        var sprites = new List<TintedSprite>();
        for (int i = 0; i < 2; i++)
        {
            TintedSprite s = w.Obj("Eule" + i, new Vector3(0f, 200f, 0f), owls).AddComponent<TintedSprite>();
            s.color = OwlTint;
            sprites.Add(s);
        }
        // An owl without a TintedSprite has nothing to fade; the end of the level must cope with
        // it and leave it alone.
        GameObject bare = w.Obj("EuleOhneBild", Vector3.Zero, owls);
        GameObject placesRoot = w.Obj("PuzzleObjDone", Vector3.Zero);
        var places = new List<GameObject>();
        for (int i = 0; i < pieces; i++)
        {
            // Each place has the name of its piece but sits under a group of its own.
            places.Add(w.Obj("Teil" + i, new Vector3(100f * i, -200f, 0f), placesRoot));
        }
        TintedSprite image = w.Obj("FinalImage", Vector3.Zero).AddComponent<TintedSprite>();
        image.color = ImageTint;
        // The name differs from "Ballons", which the watcher looks up itself, so this group is
        // known to it only through the field set below.
        GameObject balloons = w.Obj("BallonGruppe", Vector3.Zero);
        balloons.SetActive(false);
        LevelProgress? lp = null;
        if (progress)
        {
            lp = w.Obj("LevelProgress", Vector3.Zero).AddComponent<LevelProgress>();
            lp.AnimationName = (string[])PuzzleWorld.ChainNames.Clone();
            lp.MaximalPuzzlesObjectsDone = maximum;
            lp.Bambus = w.Figure("Bambus", "bamboo");
            lp.StreifenBaer = w.Figure("StreifenBaer", "chipmunk");
        }
        // The watcher comes last, when everything it needs exists. Its set-up waits for the first
        // frame, so a test can still change fields after Build() returns.
        CheckPuzzelDone watcher = root.AddComponent<CheckPuzzelDone>();
        watcher.Ballons = balloons;
        return new Level { Watcher = watcher, Pieces = list, Owls = sprites, OwlWithoutSprite = bare, Places = places, Image = image, Balloons = balloons, Progress = lp };
    }

    [Fact]
    public void The_placed_pieces_are_counted_once_a_second_and_reported_to_the_LevelProgress()
    {
        // Clips of five seconds outlast the 190 frames, about 3.2 s, so the chain cannot finish
        // and disturb the count.
        using var w = new PuzzleWorld(chipClipSeconds: 5f, bambooClipSeconds: 5f);
        Level level = Build(w, 4, progress: true);
        LevelProgress lp = level.Progress!;
        var reported = new List<float>();
        // Pieces are marked between two checks, at frames 5 and 70, so the reported number must
        // lag behind until the next check.
        for (int frame = 1; frame <= 190; frame++)
        {
            if (frame == 5)
            {
                level.Pieces[2].PuzzleObjectDone = true;
            }
            if (frame == 70)
            {
                level.Pieces[0].PuzzleObjectDone = true;
                level.Pieces[3].PuzzleObjectDone = true;
            }
            w.Frame();
            reported.Add(lp.PuzzlesObjectsDone);
        }
        // Checks at about 1, 2 and 3 seconds after the set-up in frame 1 (frames 61, 121, 181, give or take one).
        Assert.All(reported.GetRange(0, 59), r => Assert.Equal(0f, r));
        // Index i holds frame i + 1, so this range covers frames 63 to 119. The few frames around
        // each check are left out, because the check may fall one frame earlier or later.
        Assert.All(reported.GetRange(62, 57), r => Assert.Equal(1f, r));
        Assert.All(reported.GetRange(122, 57), r => Assert.Equal(3f, r));
        Assert.All(reported.GetRange(182, 8), r => Assert.Equal(3f, r));
        // With three of four pieces placed the level is still open, so the repeating check must go
        // on.
        Assert.False(level.Watcher.PuzzelDone);
        Assert.True(level.Watcher.IsInvoking(nameof(CheckPuzzelDone.CheckPuzzelProgress)));
    }

    [Fact]
    public void The_count_goes_to_the_LevelProgress_object_rather_than_the_one_set_in_the_scene()
    {
        using var w = new PuzzleWorld();
        Level level = Build(w, 2, progress: true);
        LevelProgress other = w.Obj("AndererFortschritt", Vector3.Zero).AddComponent<LevelProgress>();
        // Another component is set before the first frame; the set-up must replace it with the one
        // on the object named "LevelProgress".
        level.Watcher.levelprogress = other;
        level.Pieces[1].PuzzleObjectDone = true;
        // The first check comes at about frame 61, so 65 frames include exactly one.
        w.Frames(65);
        Assert.Same(level.Progress, level.Watcher.levelprogress);
        Assert.Equal(1f, level.Progress!.PuzzlesObjectsDone);
        Assert.Equal(0f, other.PuzzlesObjectsDone);
    }

    /// <summary>
    /// A level with no pieces has none open and therefore counts as done too.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void When_no_piece_is_open_the_watcher_is_done_at_the_next_check_and_stops_checking(int pieces)
    {
        using var w = new PuzzleWorld();
        Level level = Build(w, pieces, progress: false);
        foreach (PuzzelObj p in level.Pieces)
        {
            p.PuzzleObjectDone = true;
        }
        // Even with every piece placed from the start, nothing may happen before the first check,
        // which falls within the three frames that follow.
        w.Frames(59);
        Assert.False(level.Watcher.PuzzelDone);
        w.Frames(3);
        Assert.True(level.Watcher.PuzzelDone);
        Assert.False(level.Watcher.IsInvoking(nameof(CheckPuzzelDone.CheckPuzzelProgress)));
    }

    /// <summary>A named level scene (only a camera) that <see cref="Build"/> then fills.</summary>
    private const string NamedLevel = """{"objects": [{"name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10], "components": [{"component": "Camera", "orthographicSize": 384}]}]}""";

    /// <summary>
    /// The row with no pieces is the special case: such a watcher does finish, but it must not be
    /// remembered as a solved level.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 1)]
    [InlineData(3, 2, 0)]
    [InlineData(1, 1, 1)]
    [InlineData(0, 0, 0)]
    public void A_finished_level_is_remembered_in_the_store_under_done_and_its_SceneName(int pieces, int placed, int remembered)
    {
        using var w = new PuzzleWorld(scene: NamedLevel);
        // The stored key is "Done" followed by this name, hence "DoneLevel" below.
        Assert.Equal("Level", w.Engine.SceneName);
        Level level = Build(w, pieces, progress: false);
        for (int i = 0; i < placed; i++)
        {
            level.Pieces[i].PuzzleObjectDone = true;
        }
        w.Frames(62);
        Assert.Equal(remembered, w.Engine.Prefs.GetInt("DoneLevel", 0));
        // Only the finished picture counts: a watcher with no piece has none and writes nothing.
        Assert.Equal(remembered == 1, w.Engine.Prefs.HasKey("DoneLevel"));
        Assert.DoesNotContain(w.Engine.Prefs.Ints.Keys, k => k.StartsWith("Done", StringComparison.Ordinal) && k != "DoneLevel");
    }

    [Fact]
    public void The_done_key_is_written_once_at_the_check_that_finds_the_picture_complete()
    {
        using var w = new PuzzleWorld(scene: NamedLevel);
        Level level = Build(w, 2, progress: false);
        level.Pieces[0].PuzzleObjectDone = true;
        // Two checks pass in 125 frames, at about 61 and 121, each with one piece still open.
        w.Frames(125);
        Assert.False(w.Engine.Prefs.HasKey("DoneLevel"));
        level.Pieces[1].PuzzleObjectDone = true;
        // This reaches frame 185, just past the check at about 181 that finds the second piece.
        w.Frames(60);
        Assert.Equal(1, w.Engine.Prefs.GetInt("DoneLevel", 0));
        // Cleared by hand, it stays cleared: the watcher stopped checking once done.
        w.Engine.Prefs.DeleteKey("DoneLevel");
        // Three more check intervals pass; a watcher still checking would write the key again.
        w.Frames(180);
        Assert.False(w.Engine.Prefs.HasKey("DoneLevel"));
    }

    [Fact]
    public void At_the_end_the_owls_fade_out_the_places_go_and_the_image_fades_in()
    {
        using var w = new PuzzleWorld();
        Level level = Build(w, 2, progress: false);
        // The set-up has to run before the pieces are marked, so that the image's first state can
        // be seen on its own.
        w.Frame();
        // The finished image starts invisible, keeping its colour.
        Assert.Equal(ImageTint.WithAlpha(0f), level.Image.color);
        foreach (PuzzelObj p in level.Pieces)
        {
            p.PuzzleObjectDone = true;
        }
        int guard = 0;
        // Running until the flag appears makes the fades below count from the completion frame
        // itself, wherever in its tolerance the check falls. The guard stops the loop if
        // completion never comes.
        while (!level.Watcher.PuzzelDone && guard++ < 100)
        {
            w.Frame();
        }
        Assert.True(level.Watcher.PuzzelDone);
        // In the frame that sets the flag the places still exist; they go in the next one.
        Assert.All(level.Places, p => Assert.False(p.IsDestroyed));

        w.Frame();
        Assert.All(level.Places, p => Assert.True(p.IsDestroyed));
        // The owls lose 1 of alpha per second and the image gains 1.5, so one frame leaves 59/60
        // on the owls and gives the image 0.025.
        Assert.All(level.Owls, s => Assert.Equal(1f - 1f / 60f, s.color.A, 1e-4f));
        Assert.Equal(1.5f / 60f, level.Image.color.A, 1e-4f);

        // That makes 30 frames since completion, half a second: the owls are at 0.5 and the image
        // at 0.75.
        w.Frames(29);
        Assert.All(level.Owls, s => Assert.Equal(0.5f, s.color.A, 1e-3f));
        Assert.All(level.Owls, s => Assert.Equal(OwlTint.WithAlpha(s.color.A), s.color));
        Assert.Equal(0.75f, level.Image.color.A, 1e-3f);
        Assert.Equal(ImageTint.WithAlpha(level.Image.color.A), level.Image.color);

        // After 58 frames the owls still have about 2/60 of alpha and must exist; four frames
        // later it is used up and they are destroyed.
        w.Frames(28);
        Assert.All(level.Owls, s => Assert.False(s.GameObject.IsDestroyed));
        w.Frames(4);
        Assert.All(level.Owls, s => Assert.True(s.GameObject.IsDestroyed));
        Assert.False(level.OwlWithoutSprite.IsDestroyed);
        // Not clamped: 62 frames of 1.5 per second.
        Assert.Equal(1.5f * 62f / 60f, level.Image.color.A, 1e-3f);
    }

    [Fact]
    public void Without_a_LevelProgress_the_balloons_wake_right_after_completion()
    {
        using var w = new PuzzleWorld();
        Level level = Build(w, 2, progress: false);
        foreach (PuzzelObj p in level.Pieces)
        {
            p.PuzzleObjectDone = true;
        }
        // The balloons must sleep in every frame up to and including the one that sets the flag,
        // and wake in the very next.
        for (int guard = 0; !level.Watcher.PuzzelDone && guard < 100; guard++)
        {
            w.Frame();
            Assert.False(level.Balloons.ActiveSelf);
        }
        w.Frame();
        Assert.True(level.Balloons.ActiveSelf);
    }

    [Fact]
    public void A_balloon_group_found_by_name_is_woken_too()
    {
        using var w = new PuzzleWorld();
        GameObject root = w.Obj("PuzzleObjects", Vector3.Zero);
        GameObject balloons = w.Obj("Ballons", Vector3.Zero);
        CheckPuzzelDone watcher = root.AddComponent<CheckPuzzelDone>();
        // The field is left unset, so the first frame's set-up has to find the group by its name.
        w.Frame();
        Assert.Same(balloons, watcher.Ballons);
        // The group is switched off only after it was found, so waking it depends on the reference
        // the watcher now holds.
        balloons.SetActive(false);
        // With no pieces the first check already completes the level, and one more frame wakes the
        // group.
        w.Frames(62);
        Assert.True(watcher.PuzzelDone);
        Assert.True(balloons.ActiveSelf);
    }

    [Fact]
    public void The_balloons_stay_asleep_until_the_whole_chain_has_played()
    {
        // Each chipmunk clip lasts half a second: the seven entries take about 3.6 s after the last check.
        using var w = new PuzzleWorld(chipClipSeconds: 0.5f, bambooClipSeconds: 0.2f);
        Level level = Build(w, 4, progress: true);
        LevelProgress lp = level.Progress!;
        foreach (PuzzelObj p in level.Pieces)
        {
            p.PuzzleObjectDone = true;
        }
        // A value of -1 means not seen yet. Each moment is noted once, at its first frame, and the
        // loop ends at the wake-up or after 600 frames.
        int doneAt = -1, chainAt = -1, wokenAt = -1;
        for (int frame = 1; frame <= 600 && wokenAt < 0; frame++)
        {
            w.Frame();
            if (doneAt < 0 && level.Watcher.PuzzelDone)
            {
                doneAt = frame;
            }
            if (chainAt < 0 && lp.AllAnimationsDone)
            {
                chainAt = frame;
            }
            if (level.Balloons.ActiveSelf)
            {
                wokenAt = frame;
            }
        }
        Assert.True(doneAt > 0 && chainAt > 0 && wokenAt > 0, $"done {doneAt}, chain {chainAt}, woken {wokenAt}");
        // Seven clips of half a second are 7 * 30 = 210 frames, so a shorter gap would mean that
        // entries were cut short or skipped.
        Assert.True(chainAt - doneAt > 7 * 30, $"the chain ended {chainAt - doneAt} frames after completion");
        // The wake-up may show in the frame that ends the chain or one later, but never before it.
        Assert.InRange(wokenAt, chainAt, chainAt + 1);
        Assert.Equal(4f, lp.PuzzlesObjectsDone);
        Assert.True(lp.StreifenBaer!.IsDestroyed);
    }

    [Fact]
    public void A_short_lived_object_goes_at_the_end_of_the_first_frame_after_its_lifetime()
    {
        using var w = new PuzzleWorld();
        GameObject plain = w.Obj("Funken", Vector3.Zero);
        plain.AddComponent<OwlPuzzle.Menu.DestroyAfterTime>().destroyTimer = 0.5f;
        GameObject pushed = w.Obj("Stern", new Vector3(100f, 0f, 0f));
        // Gravity is off, so any speed measured below comes from the push the component gives.
        Rigidbody rb = pushed.AddComponent<Rigidbody>();
        rb.useGravity = false;
        // The timer keeps its default here, which the last checks place at about two seconds.
        pushed.AddComponent<OwlPuzzle.Menu.DestroyAfterTime>();
        w.Frame(); // set-up at 1/60 s
        w.Frame();
        Assert.True(rb.velocity.Length() > 1f, $"no push: {rb.velocity}");
        // This is frame 29, or 28/60 s after the set-up, still short of the half second; the next
        // three frames pass it.
        w.Frames(27);
        Assert.False(plain.IsDestroyed);
        w.Frames(3);
        Assert.True(plain.IsDestroyed);
        // Frame 117 is 116/60 = 1.93 s after the set-up and frame 122 is 2.02 s after it, so the
        // default lifetime must end between them.
        w.Frames(85);
        Assert.False(pushed.IsDestroyed);
        w.Frames(5);
        Assert.True(pushed.IsDestroyed);
    }
}
