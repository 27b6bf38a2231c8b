using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Puzzle;

namespace OwlPuzzle.Tests.Balloons;

/// <summary>What a balloon carries is decided in its set-up by fixed rates: food 1 in 7, else a piece not
/// yet found 1 in 9, else nothing. Every set-up is replayed draw by draw from the same seed.</summary>
public sealed class BallonCargoTests : IClassFixture<BalloonContent>
{
    private static readonly Vector3 Start = new(12, -7, 0);
    private readonly BalloonContent _content;

    public BallonCargoTests(BalloonContent content) => _content = content;

    /// <summary>Scene and the missing slots the replay picks from: three missing, none missing, and no
    /// collection in the scene at all.</summary>
    public static TheoryData<string, int[]?> Collections => new()
    {
        { "Field", [3, 17, 42] },
        { "Field", [] },
        { "BareField", null },
    };

    private static PreferencesStore StoreWithMissing(int[]? missing)
    {
        var prefs = PreferencesStore.InMemory();
        for (int n = 0; n < 50; n++)
        {
            if (missing == null || !missing.Contains(n))
            {
                prefs.SetInt("PuzzleStack" + n, 1);
            }
        }
        return prefs;
    }

    /// <summary>Sets up one balloon from <paramref name="seed"/> under a holder away from the origin, so that
    /// its first per-frame step draws nothing more.</summary>
    private static Ballon SetUp(Engine engine, GameObject holder, ulong seed)
    {
        engine.Random.Reseed(seed);
        Ballon b = BalloonContent.MakeBalloon(engine, Start, parent: holder);
        engine.RunFrame(BalloonContent.Frame);
        return b;
    }

    [Theory]
    [MemberData(nameof(Collections))]
    public void Every_SetUp_draws_and_prepares_exactly_as_replayed(string scene, int[]? missing)
    {
        using Engine engine = _content.Started(scene, prefs: StoreWithMissing(missing));
        GameObject holder = engine.CreateObject("Holder");
        holder.LocalPosition = new Vector3(500, 300, 0);
        var seen = new HashSet<string>();
        for (ulong seed = 1; seed <= 400; seed++)
        {
            var want = SetupReplay.Of(seed, Start, free: false, missing);
            Ballon b = SetUp(engine, holder, seed);

            Assert.Equal(want.Target, b.Target);
            Assert.Equal(want.NextDraw, engine.Random.NextUInt());
            Assert.Equal(want.Food, b.PreparedFood?.Name);
            Assert.Equal(want.Piece, b.PreparedPiece?.Name);
            Assert.Equal(want.PieceNr, b.PreparedPieceNr);
            GameObject? item = b.PreparedFood ?? b.PreparedPiece;
            FoodEuleFly? owl = b.PreparedFoodOwl ?? b.PreparedPieceOwl;
            Assert.Equal(want.Owl, owl?.GameObject.Name);
            if (item != null)
            {
                // Prepared ahead, switched off, and not pulled down once released.
                Assert.False(item.ActiveSelf);
                Assert.False(owl!.GameObject.ActiveSelf);
                Assert.False(item.GetComponent<Rigidbody>()!.useGravity);
                Assert.Null(item.Parent);
                if (want.Food != null)
                {
                    Assert.Equal(want.Food, item.LayerName);
                    seen.Add(want.Food);
                }
                else
                {
                    seen.Add("piece");
                }
                seen.Add(want.Owl!);
            }
            else
            {
                seen.Add("nothing");
            }
            engine.DestroyImmediate(b.GameObject);
        }
        // The seeds reach every branch the collection allows.
        var expected = new List<string>(SetupReplay.FoodNames) { "nothing" };
        expected.AddRange(SetupReplay.OwlNames);
        if (missing is { Length: > 0 })
        {
            expected.Add("piece");
        }
        Assert.Equal(expected.OrderBy(x => x), seen.OrderBy(x => x));
        Assert.Empty(engine.Log.Lines);
    }

    [Fact]
    public void A_missing_food_template_prepares_nothing_for_that_roll_and_the_balloon_may_still_carry_a_piece()
    {
        int[] missing = [5, 6];
        string root = _content.Without("FoodGame/Honig");
        // A seed whose food roll picks honey and whose piece roll then succeeds.
        ulong seed = 0;
        for (ulong s = 1; s < 20000 && seed == 0; s++)
        {
            var r = new RandomSource(s);
            SetupReplay.DrawTarget(r, Start, false);
            if (r.Range(1, 8) == 1 && r.Range(1, 5) == 3 && r.Range(1, 10) == 1)
            {
                seed = s;
            }
        }
        Assert.NotEqual(0ul, seed);
        var want = SetupReplay.Of(seed, Start, false, missing, "Honig");
        Assert.NotNull(want.Piece);

        using Engine engine = _content.Started(prefs: StoreWithMissing(missing), root: root);
        GameObject holder = engine.CreateObject("Holder");
        holder.LocalPosition = new Vector3(500, 300, 0);
        Ballon b = SetUp(engine, holder, seed);

        Assert.Null(b.PreparedFood);
        Assert.Null(b.PreparedFoodOwl);
        Assert.Equal(want.Piece, b.PreparedPiece?.Name);
        Assert.Equal(want.Owl, b.PreparedPieceOwl?.GameObject.Name);
        Assert.Equal(want.NextDraw, engine.Random.NextUInt());
        Assert.Empty(BalloonContent.Live(engine, "Honig"));
    }

    [Fact]
    public void A_piece_is_only_recorded_when_its_balloon_pops()
    {
        int[] missing = [9];
        ulong seed = SetupReplay.FindSeed(r => r.Piece != null, Start, missing);
        using Engine engine = _content.Started(prefs: StoreWithMissing(missing));
        GameObject holder = engine.CreateObject("Holder");
        holder.LocalPosition = new Vector3(500, 300, 0);
        Ballon first = SetUp(engine, holder, seed);
        Ballon second = SetUp(engine, holder, seed);

        // Both chose the one piece left; neither has recorded it.
        Assert.Equal(9, first.PreparedPieceNr);
        Assert.Equal(9, second.PreparedPieceNr);
        Assert.Equal(0, BalloonContent.Puzzles(engine).getPuzzleNRValue(9));
        Assert.Equal(0, engine.Prefs.GetInt("PuzzleStack9", 0));
    }
}
