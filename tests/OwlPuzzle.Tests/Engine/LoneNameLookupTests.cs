/*
 * Checks name and tag lookups where a single object bears the name or tag, through one named
 * change of the tree at a time. Each case builds the same small tree, looks up Egg and Food once,
 * lets Apply make the change, and then compares the engine's answers with Walk, which searches the
 * tree afresh. The lookups before the change matter: an answer kept from them and not brought up
 * to date would show afterwards. When Walk finds nothing, the engine has to return null as well.
 */
using OwlPuzzle.Platform;

namespace OwlPuzzle.Tests.EngineTests;

/// <summary>Lookups of names and tags that one object has: the index answers those from what it keeps of
/// that object, which has to follow every change of the tree.</summary>
public class LoneNameLookupTests
{
    // A small tree: Nest (Egg (Chick)), Shelf (switched off); Egg is the only "Egg" and the only "Food".
    private sealed record Tree(Engine Engine, GameObject Nest, GameObject Egg, GameObject Chick, GameObject Shelf);

    /// <summary>
    /// Shelf is switched off last and has no children yet, so an object put under it is inactive in
    /// the hierarchy while still switched on itself.
    /// </summary>
    private static Tree Build(Engine engine)
    {
        GameObject nest = engine.CreateObject("Nest");
        GameObject egg = engine.CreateObject("Egg", nest);
        egg.Tag = "Food";
        GameObject chick = engine.CreateObject("Chick", egg);
        GameObject shelf = engine.CreateObject("Shelf");
        shelf.SetActive(false);
        return new Tree(engine, nest, egg, chick, shelf);
    }

    /// <summary>
    /// Each text selects a case in Apply, so a new one needs its case there; without it the test
    /// fails with an ArgumentException.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "egg_switched_off", "egg_switched_off_and_on", "nest_switched_off", "nest_switched_off_and_on",
        "egg_moved_under_the_switched_off_shelf", "egg_moved_under_the_shelf_then_the_shelf_switched_on",
        "egg_built_under_the_shelf_then_moved_to_the_root", "egg_destroyed_at_once", "egg_destroyed_at_the_end_of_the_frame",
        "nest_destroyed", "egg_renamed", "egg_retagged", "egg_renamed_away_and_back",
        "a_second_switched_off_egg_then_the_first_destroyed", "a_second_egg_then_the_first_destroyed",
        "a_second_switched_off_egg_then_the_first_renamed",
    };

    private static void Apply(string change, Tree t)
    {
        Engine engine = t.Engine;
        switch (change)
        {
            case "egg_switched_off": t.Egg.SetActive(false); break;
            case "egg_switched_off_and_on": t.Egg.SetActive(false); t.Egg.SetActive(true); break;
            case "nest_switched_off": t.Nest.SetActive(false); break;
            case "nest_switched_off_and_on": t.Nest.SetActive(false); t.Nest.SetActive(true); break;
            case "egg_moved_under_the_switched_off_shelf": t.Egg.SetParent(t.Shelf); break;
            // Egg is never switched itself: it turns inactive by the move and active again through
            // its new parent.
            case "egg_moved_under_the_shelf_then_the_shelf_switched_on": t.Egg.SetParent(t.Shelf); t.Shelf.SetActive(true); break;
            case "egg_built_under_the_shelf_then_moved_to_the_root":
                engine.DestroyImmediate(t.Egg);
                // The first Egg is gone by now, so this one is again alone with its name, but
                // comes into being under an inactive parent.
                GameObject late = engine.CreateObject("Egg", t.Shelf);
                late.Tag = "Food";
                Assert.Null(engine.Find("Egg"));
                // The move to the root alone makes it active, and the lookups must then find it.
                late.SetParent(null);
                break;
            case "egg_destroyed_at_once": engine.DestroyImmediate(t.Egg); break;
            case "egg_destroyed_at_the_end_of_the_frame": engine.Destroy(t.Egg); engine.RunFrame(1f / 60f); break;
            case "nest_destroyed": engine.DestroyImmediate(t.Nest); break;
            case "egg_renamed": t.Egg.Name = "Pebble"; break;
            case "egg_retagged": t.Egg.Tag = "Untagged"; break;
            case "egg_renamed_away_and_back": t.Egg.Name = "Pebble"; t.Egg.Name = "Egg"; break;
            case "a_second_switched_off_egg_then_the_first_destroyed":
                // The name still has a bearer after the destroy, but an inactive one, so the right
                // answer is null.
                engine.CreateObject("Egg", t.Shelf).Tag = "Food";
                engine.DestroyImmediate(t.Egg);
                break;
            case "a_second_egg_then_the_first_destroyed":
                // This one is an active root, so the answer passes from the first Egg to it.
                engine.CreateObject("Egg").Tag = "Food";
                engine.DestroyImmediate(t.Egg);
                break;
            case "a_second_switched_off_egg_then_the_first_renamed":
                engine.CreateObject("Egg", t.Shelf).Tag = "Food";
                // Name and tag both leave the first Egg, which stays active; only the inactive
                // second one still bears them.
                t.Egg.Name = "Pebble";
                t.Egg.Tag = "Untagged";
                break;
            default: throw new ArgumentException(change);
        }
    }

    // The reference: the first object met in a walk of the active objects from the roots down.
    private static GameObject? Walk(IEnumerable<GameObject> objects, Func<GameObject, bool> match)
    {
        // Depth first: an object is tried before its children, and its whole subtree before the
        // next sibling.
        foreach (GameObject o in objects)
        {
            if (!o.ActiveInHierarchy)
            {
                continue;
            }
            if (match(o))
            {
                return o;
            }
            GameObject? below = Walk(o.Children, match);
            if (below != null)
            {
                return below;
            }
        }
        return null;
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_lone_name_or_tag_is_found_exactly_when_a_walk_of_the_tree_finds_it(string change)
    {
        using Engine engine = TestWorld.NewEngine();
        Tree t = Build(engine);
        // Asked with strings of their own, as a caller that builds or loads its names would.
        string egg = new("Egg".AsSpan());
        string food = new("Food".AsSpan());
        string pebble = new("Pebble".AsSpan());
        Assert.Same(t.Egg, engine.Find(egg));
        Assert.Same(t.Egg, engine.FindWithTag(food));

        Apply(change, t);

        foreach (string name in new[] { egg, "Egg", pebble, "Chick", "Nest" })
        {
            // Pebble exists only after the renaming cases; in the others both sides are null, and
            // Same accepts that.
            Assert.Same(Walk(engine.Roots, o => o.Name == name), engine.Find(name));
        }
        // Untagged is shared by Nest, Chick and Shelf, so the first active one counts: Nest at the
        // start, none once Nest is switched off.
        foreach (string tag in new[] { food, "Food", "Untagged" })
        {
            Assert.Same(Walk(engine.Roots, o => o.Tag == tag), engine.FindWithTag(tag));
        }
    }
}
