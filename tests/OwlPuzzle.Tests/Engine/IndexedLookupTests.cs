/*
 * Puts a scene tree through seeded random edits and, after each edit, compares the engine's
 * answers with ones worked out from scratch. ActiveInOrder walks the active objects from the roots
 * for the name and tag lookups, and Recomputed climbs the parent chain for world transforms. The
 * test keeps its own list of objects and must purge destroyed ones before it picks the next object
 * to edit. Comparing after every step ties a failure to the edit that caused it.
 */
using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.EngineTests;

/// <summary>The lookups and world transforms the scene tree keeps, checked against a plain walk of the tree
/// and the plain transform formulas after every step of random changes.</summary>
public class IndexedLookupTests
{
    /// <summary>
    /// Few names for 40 objects or more: some name is shared by at least ten, so which one comes
    /// first in hierarchy order matters.
    /// </summary>
    private static readonly string[] Names = ["Owl", "Egg", "Nest", "Tree"];
    private static readonly string[] Tags = ["Untagged", "Food", "Piece"];

    // The reference: active objects in hierarchy order, an inactive object's whole subtree left out.
    private static void Walk(GameObject o, List<GameObject> into)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        into.Add(o);
        foreach (GameObject c in o.Children)
        {
            Walk(c, into);
        }
    }

    private static List<GameObject> ActiveInOrder(Engine engine)
    {
        var all = new List<GameObject>();
        foreach (GameObject r in engine.Roots)
        {
            Walk(r, all);
        }
        return all;
    }

    /// <summary>
    /// Example: a parent at (10, 0, 0) with scale 2 and no rotation puts a child with local
    /// position (1, 0, 0) at (12, 0, 0).
    /// </summary>
    private static (Vector3 P, Quaternion R, Vector3 S) Recomputed(GameObject o)
    {
        if (o.Parent == null)
        {
            return (o.LocalPosition, o.LocalRotation, o.LocalScale);
        }
        (Vector3 p, Quaternion r, Vector3 s) = Recomputed(o.Parent);
        // Scale first, then rotate, then add. The test compares without a tolerance, so even an
        // equivalent formula could fail by rounding.
        return (p + Vector3.Transform(o.LocalPosition * s, r), Quaternion.Normalize(r * o.LocalRotation), s * o.LocalScale);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Lookups_and_world_transforms_agree_with_a_walk_of_the_tree_through_random_changes(int seed)
    {
        using Engine engine = TestWorld.NewEngine();
        var random = new Random(seed);
        var live = new List<GameObject>();
        for (int i = 0; i < 40; i++)
        {
            // The first object is a root, since nothing is live yet; later ones get a parent two
            // times in three.
            GameObject? parent = live.Count > 0 && random.Next(3) > 0 ? live[random.Next(live.Count)] : null;
            live.Add(engine.CreateObject(Names[random.Next(Names.Length)], parent));
        }
        var found = new List<GameObject>();
        for (int step = 0; step < 400; step++)
        {
            live.RemoveAll(o => o.IsDestroyed);
            GameObject o = live[random.Next(live.Count)];
            switch (random.Next(9))
            {
                case 0: o.Name = Names[random.Next(Names.Length)]; break;
                case 1: o.Tag = Tags[random.Next(Tags.Length)]; break;
                case 2: o.SetActive(!o.ActiveSelf); break;
                case 3: RandomEdits.Reparent(o, live[random.Next(live.Count)], random); break;
                // With ten or fewer objects the guards of cases 4 and 5 fail, and the step falls
                // to the default edit.
                case 4 when live.Count > 10: engine.DestroyImmediate(o); break;
                // Destroy waits for the end of the frame, so a frame has to run before the
                // comparison.
                case 5 when live.Count > 10: engine.Destroy(o); engine.RunFrame(1f / 60f); break;
                case 6: live.Add(engine.CreateObject(Names[random.Next(Names.Length)], random.Next(2) == 0 ? o : null)); break;
                case 7: o.LocalPosition = new Vector3(random.Next(-50, 50) * 0.37f, random.Next(-50, 50) * 0.61f, 0); break;
                default:
                    o.Rotate(Vector3.UnitZ, random.Next(360));
                    o.LocalScale = new Vector3(0.5f + random.Next(4) * 0.3f, 1.1f, 1f);
                    break;
            }

            List<GameObject> order = ActiveInOrder(engine);
            foreach (string name in Names)
            {
                Assert.Same(order.FirstOrDefault(x => x.Name == name), engine.Find(name));
            }
            foreach (string tag in Tags)
            {
                Assert.Same(order.FirstOrDefault(x => x.Tag == tag), engine.FindWithTag(tag));
                found.Clear();
                engine.FindAllWithTag(tag, found);
                Assert.Equal(order.Where(x => x.Tag == tag), found);
            }
            GameObject probe = live[random.Next(live.Count)];
            // The edit above may just have destroyed it; the list is purged only at the next step.
            if (!probe.IsDestroyed)
            {
                (Vector3 p, Quaternion r, Vector3 s) = Recomputed(probe);
                Assert.Equal(p, probe.Position);
                Assert.Equal(r, probe.Rotation);
                Assert.Equal(s, probe.LossyScale);
            }
        }
    }
}
