using OwlPuzzle.Platform;

namespace OwlPuzzle.Tests.Support;

/// <summary>Random edits of a scene tree, shared by the tests that check an index against a plain walk.</summary>
public static class RandomEdits
{
    /// <summary>Moves <paramref name="o"/> under <paramref name="parent"/>, or to the roots when that would make
    /// a loop or one time in four, keeping its world place or not at random.</summary>
    public static void Reparent(GameObject o, GameObject parent, Random random)
    {
        bool loop = false;
        for (GameObject? a = parent; a != null; a = a.Parent)
        {
            loop |= a == o;
        }
        o.SetParent(loop || random.Next(4) == 0 ? null : parent, random.Next(2) == 0);
    }
}
