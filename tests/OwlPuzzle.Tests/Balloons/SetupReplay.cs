using System.Numerics;
using OwlPuzzle.Platform;

namespace OwlPuzzle.Tests.Balloons;

/// <summary>What a balloon's set-up should come to, worked out by drawing the same numbers from a
/// <see cref="RandomSource"/> with the same seed, in the order the balloon draws them: the target jitter
/// (x, then y), the food roll, the food kind and owl corner, or else the piece roll, the collection's pick
/// and the owl corner.</summary>
internal sealed record SetupReplay(Vector3 Target, string? Food, string? Piece, int PieceNr, string? Owl, uint NextDraw)
{
    public static readonly string[] FoodNames = ["Bananen", "Hammel", "Honig", "Steak"];
    public static readonly string[] OwlNames = ["FoodEuleLeftDown", "FoodEuleLeftTop", "FoodEuleRightDown", "FoodEuleRightTop"];

    /// <param name="seed">The seed the engine's random source had when the set-up began.</param>
    /// <param name="start">The balloon's local position.</param>
    /// <param name="free">Whether the balloon was let go before its set-up.</param>
    /// <param name="missing">The collection's missing slots in ascending order, or null without a collection.</param>
    /// <param name="missingFood">Food kinds whose template is missing.</param>
    public static SetupReplay Of(ulong seed, Vector3 start, bool free, IReadOnlyList<int>? missing, params string[] missingFood)
    {
        var r = new RandomSource(seed);
        Vector3 target = DrawTarget(r, start, free);
        string? food = null, piece = null, owl = null;
        int nr = -1;
        if (r.Range(1, 8) == 1)
        {
            string kind = FoodNames[r.Range(1, 5) - 1];
            if (!missingFood.Contains(kind))
            {
                food = kind;
                owl = OwlNames[r.Range(1, 5) - 1];
            }
        }
        if (food == null && missing != null && r.Range(1, 10) == 1 && missing.Count > 0)
        {
            nr = missing[r.Range(0, missing.Count)];
            piece = "Puzzle" + nr;
            owl = OwlNames[r.Range(1, 5) - 1];
        }
        return new SetupReplay(target, food, piece, nr, owl, r.NextUInt());
    }

    /// <summary>A target about <paramref name="start"/> from the next two draws.</summary>
    public static Vector3 DrawTarget(RandomSource r, Vector3 start, bool free)
    {
        int rx = r.Range(-10, 10);
        int ry = r.Range(-10, 10);
        return free
            ? new Vector3(start.X - rx + 400f, start.Y - ry + 1500f, start.Z)
            : new Vector3(start.X - rx, start.Y - ry, start.Z);
    }

    /// <summary>The first seed from <paramref name="from"/> whose set-up comes to what <paramref name="wanted"/> accepts.</summary>
    public static ulong FindSeed(Func<SetupReplay, bool> wanted, Vector3 start, IReadOnlyList<int>? missing, ulong from = 1)
    {
        for (ulong s = from; s < from + 10000; s++)
        {
            if (wanted(Of(s, start, false, missing)))
            {
                return s;
            }
        }
        throw new InvalidOperationException("no seed found");
    }
}
