using System.Globalization;
using OwlPuzzle.Platform;

namespace OwlPuzzle.Tests.EngineTests;

/// <summary>Lookups in a scene with many distinct names and tags: the index grows several times while the
/// objects come in, and every name, asked for by a string of its own (not the object's), still leads to its
/// object; names and tags never given, or given up, lead nowhere.</summary>
public class ManyNamesLookupTests
{
    private const int Count = 300;

    // Names that share beginnings and lengths ("Egg1", "Egg10", "Egg100"), the empty name among them.
    private static string NameOf(int i) => i == 0 ? "" : "Egg" + i.ToString(CultureInfo.InvariantCulture);

    private static string Fresh(string s) => new(s.AsSpan());

    [Fact]
    public void Every_one_of_many_names_and_tags_finds_its_own_object_after_the_index_has_grown()
    {
        using Engine engine = TestWorld.NewEngine();
        var objects = new GameObject[Count];
        for (int i = 0; i < Count; i++)
        {
            objects[i] = engine.CreateObject(NameOf(i));
            objects[i].Tag = "Tag" + NameOf(i);
        }

        for (int i = 0; i < Count; i++)
        {
            Assert.Same(objects[i], engine.Find(Fresh(NameOf(i))));
            Assert.Same(objects[i], engine.FindWithTag(Fresh("Tag" + NameOf(i))));
        }
        foreach (string never in new[] { "Egg", "Egg0", "Egg300", "egg1", "Egg1 ", "Tag" })
        {
            Assert.Null(engine.Find(never));
        }
        Assert.Null(engine.FindWithTag("Untagged"));
    }

    [Fact]
    public void Names_given_up_lead_nowhere_and_can_be_taken_again_among_many()
    {
        using Engine engine = TestWorld.NewEngine();
        var objects = new GameObject[Count];
        for (int i = 0; i < Count; i++)
        {
            objects[i] = engine.CreateObject(NameOf(i));
        }

        // Every other object takes a new name; the odd ones are then destroyed at once.
        for (int i = 0; i < Count; i += 2)
        {
            objects[i].Name = "Nest" + i.ToString(CultureInfo.InvariantCulture);
        }
        for (int i = 1; i < Count; i += 2)
        {
            engine.DestroyImmediate(objects[i]);
        }
        for (int i = 0; i < Count; i++)
        {
            GameObject? byOldName = engine.Find(Fresh(NameOf(i)));
            Assert.Null(byOldName);
            if (i % 2 == 0)
            {
                Assert.Same(objects[i], engine.Find(Fresh("Nest" + i.ToString(CultureInfo.InvariantCulture))));
            }
        }

        // An old name taken by a new object leads to it.
        GameObject again = engine.CreateObject(NameOf(7));
        Assert.Same(again, engine.Find(Fresh(NameOf(7))));
    }
}
