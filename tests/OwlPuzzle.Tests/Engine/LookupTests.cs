/*
 * Pins down what the engine's lookups return on small trees built by hand: by name, by tag, by
 * path and by component kind, along with the IsSet test on destroyed things. Each test builds its
 * own engine and scene, looks something up, changes the scene and looks again, so the order of the
 * statements is part of the test. Two rules run through them: hierarchy order decides between
 * several matches, and a delayed Destroy shows only after a frame has run. Name and tag lookups
 * pass over inactive objects, while the path lookup sees them.
 */
using OwlPuzzle.Platform;

namespace OwlPuzzle.Tests.EngineTests;

public class LookupTests
{
    [Fact]
    public void Find_by_name_sees_only_active_objects_in_hierarchy_order_and_may_find_none()
    {
        using Engine engine = TestWorld.NewEngine();
        GameObject off = engine.CreateObject("Owl");
        off.SetActive(false);
        GameObject parentOff = engine.CreateObject("Nest");
        GameObject underOff = engine.CreateObject("Egg", parentOff);
        parentOff.SetActive(false);
        GameObject on = engine.CreateObject("Owl");
        // The active Egg sits one level down, under a root made after the switched-off Nest.
        GameObject deep = engine.CreateObject("Egg", engine.CreateObject("Tree"));

        Assert.Same(on, engine.Find("Owl"));
        // The egg under the switched-off nest is still switched on itself, but not active in the hierarchy.
        Assert.True(underOff.ActiveSelf);
        Assert.Same(deep, engine.Find("Egg"));
        Assert.Null(engine.Find("Balloon"));
        // Names are compared with regard to case.
        Assert.Null(engine.Find("owl"));

        off.SetActive(true);
        // It was made before the other Owl, so once switched on it comes first again.
        Assert.Same(off, engine.Find("Owl"));
        on.SetActive(false);
        off.SetActive(false);
        Assert.Null(engine.Find("Owl"));
    }

    [Fact]
    public void Find_by_tag_returns_the_first_active_object_and_all_of_them_in_hierarchy_order()
    {
        using Engine engine = TestWorld.NewEngine();
        GameObject a = engine.CreateObject("A");
        a.Tag = "Food";
        GameObject hidden = engine.CreateObject("Hidden");
        hidden.Tag = "Food";
        hidden.SetActive(false);
        GameObject b = engine.CreateObject("B");
        // B itself stays untagged, so its child has to be reached through a parent that does not
        // match.
        GameObject bChild = engine.CreateObject("B1", b);
        bChild.Tag = "Food";
        GameObject c = engine.CreateObject("C");
        c.Tag = "Food";

        Assert.Same(a, engine.FindWithTag("Food"));
        Assert.Null(engine.FindWithTag("Owl"));
        var all = new List<GameObject>();
        engine.FindAllWithTag("Food", all);
        // B1 comes before C although it lies deeper: the subtree of B is finished before the next
        // root.
        Assert.Equal([a, bChild, c], all);

        a.SetActive(false);
        Assert.Same(bChild, engine.FindWithTag("Food"));
    }

    [Fact]
    public void A_destroyed_object_or_component_counts_as_absent_in_every_is_set_test()
    {
        using Engine engine = TestWorld.NewEngine();
        GameObject? never = null;
        TestProbe? noProbe = null;
        GameObject now = engine.CreateObject("Now");
        TestProbe nowProbe = now.AddComponent<TestProbe>();
        GameObject later = engine.CreateObject("Later");
        TestProbe laterProbe = later.AddComponent<TestProbe>();
        GameObject lone = engine.CreateObject("Lone");
        TestProbe loneProbe = lone.AddComponent<TestProbe>();

        // The call on a null reference must answer false and not throw, so callers need no null
        // test of their own.
        Assert.False(never.IsSet());
        Assert.False(noProbe.IsSet());
        Assert.True(now.IsSet());
        Assert.True(nowProbe.IsSet());

        engine.DestroyImmediate(now);
        Assert.False(now.IsSet());
        // Destroying the object took its component along, although that was not destroyed by
        // itself.
        Assert.False(nowProbe.IsSet());

        // Destroy takes effect at the end of the frame: set until then.
        engine.Destroy(later);
        // Only the component is destroyed here; its object has to outlive it, as the last two
        // checks show.
        engine.Destroy(loneProbe);
        Assert.True(later.IsSet());
        Assert.True(loneProbe.IsSet());
        engine.Run(1);
        Assert.False(later.IsSet());
        Assert.False(laterProbe.IsSet());
        Assert.False(loneProbe.IsSet());
        Assert.True(lone.IsSet());
        Assert.Null(lone.GetComponent<TestProbe>());
    }

    [Fact]
    public void Component_lookups_search_the_object_its_children_in_order_and_its_parents()
    {
        using Engine engine = TestWorld.NewEngine();
        GameObject root = engine.CreateObject("Root");
        GameObject left = engine.CreateObject("Left", root);
        GameObject leftLeaf = engine.CreateObject("LeftLeaf", left);
        GameObject right = engine.CreateObject("Right", root);
        TestProbe leafProbe = leftLeaf.AddComponent<TestProbe>();
        TestProbe rightProbe = right.AddComponent<TestProbe>();
        TestFields rootFields = root.AddComponent<TestFields>();

        // GetComponent looks at the object alone: the probes further down do not count.
        Assert.Null(root.GetComponent<TestProbe>());
        Assert.Same(rootFields, root.GetComponent<TestFields>());
#pragma warning disable CA2263 // the lookup by Type is the one under test here
        Assert.Same(rootFields, root.GetComponent(typeof(TestFields)));
#pragma warning restore CA2263
        // Asking for the base class matches a component of a derived kind.
        Assert.Same(rootFields, root.GetComponent<Component>());
        // Depth first in child order: the left leaf comes before the right child.
        Assert.Same(leafProbe, root.GetComponentInChildren<TestProbe>());
        var all = new List<TestProbe>();
        root.GetComponentsInChildren(all);
        Assert.Equal([leafProbe, rightProbe], all);
        Assert.Same(rootFields, leftLeaf.GetComponentInParent<TestFields>());
        // The search upwards starts at the object itself, before its parents.
        Assert.Same(leafProbe, leftLeaf.GetComponentInParent<TestProbe>());
        // Left has a probe below it but none on itself or on Root, and the search does not go
        // down.
        Assert.Null(left.GetComponentInParent<TestProbe>());

        // Inactive children are skipped unless asked for.
        left.SetActive(false);
        // The leaf is still switched on itself; its inactive parent is enough to hide it.
        Assert.Same(rightProbe, root.GetComponentInChildren<TestProbe>());
        Assert.Same(leafProbe, root.GetComponentInChildren<TestProbe>(includeInactive: true));
        // Emptied so that the list can hold nothing but the next answer.
        all.Clear();
        root.GetComponentsInChildren(all);
        Assert.Equal([rightProbe], all);
        all.Clear();
        root.GetComponentsInChildren(all, includeInactive: true);
        Assert.Equal([leafProbe, rightProbe], all);

        // A destroyed component is not found any more.
        engine.Destroy(rightProbe);
        engine.Run(1);
        Assert.Null(root.GetComponentInChildren<TestProbe>());
        Assert.Null(right.GetComponent<TestProbe>());
    }

    [Fact]
    public void A_component_asked_for_by_kind_is_the_first_live_one_of_it_as_components_come_and_go()
    {
        using Engine engine = TestWorld.NewEngine();
        GameObject o = engine.CreateObject("Owl");
        TestProbe first = o.AddComponent<TestProbe>();
        TestFields fields = o.AddComponent<TestFields>();
        // Two probes with another kind between them: the order of adding decides which one a
        // lookup returns.
        TestProbe second = o.AddComponent<TestProbe>();
        Assert.Same(first, o.GetComponent<TestProbe>());
        Assert.Same(fields, o.GetComponent<TestFields>());
        Assert.Same(first, o.GetComponent<Component>());

        // Destroyed during a frame, a component is still there until the frame ends.
        engine.Destroy(first);
        Assert.Same(first, o.GetComponent<TestProbe>());
        engine.Run(1);
        Assert.Same(second, o.GetComponent<TestProbe>());
        // The remaining order is fields, second, so the base class now leads to fields while the
        // probe lookup leads to second.
        Assert.Same(fields, o.GetComponent<Component>());

        engine.Destroy(fields);
        engine.Destroy(second);
        engine.Run(1);
        Assert.Null(o.GetComponent<Component>());

        TestFields again = o.AddComponent<TestFields>();
        // The lookup just before gave null; that answer must not outlast the adding of a new
        // component.
        Assert.Same(again, o.GetComponent<Component>());
        Assert.Null(o.GetComponent<TestProbe>());
        Assert.Same(again, o.GetComponentInChildren<TestFields>());
    }

    [Fact]
    public void Find_by_path_walks_names_from_a_root_and_sees_inactive_objects()
    {
        using Engine engine = TestWorld.NewEngine();
        GameObject menu = engine.CreateObject("Menu");
        GameObject panel = engine.CreateObject("Panel", menu);
        GameObject button = engine.CreateObject("Button", panel);
        panel.SetActive(false);

        Assert.Equal("Menu/Panel/Button", button.Path);
        // Panel is switched off, so Button is inactive in the hierarchy and is found all the same.
        Assert.Same(button, engine.FindByPath("Menu/Panel/Button"));
        Assert.Same(menu, engine.FindByPath("Menu"));
        // A path has to name every level, and its first name has to be that of a root.
        Assert.Null(engine.FindByPath("Menu/Button"));
        Assert.Null(engine.FindByPath("Panel"));
    }
}
