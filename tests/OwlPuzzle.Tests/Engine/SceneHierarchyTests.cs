/*
 * Checks which calls a GameObject.SceneHierarchy makes on its listener, in what order, and what
 * state the objects are in at that moment. TreeListener turns each call into a line of text, and
 * the tests compare the whole list, so an extra or missing call fails too. The helper Tree links A
 * / B / C outside the scene. A test then calls AddRoot and Refresh, and it is Refresh that reports
 * the activation. Tests concerned with later changes clear the list after this set-up.
 */
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Scenes;

namespace OwlPuzzle.Tests.EngineTests;

/// <summary>What the scene tree tells the engine, and when: a listener that writes down every call with
/// the state it sees at that moment.</summary>
internal sealed class TreeListener : ISceneListener
{
    public List<string> Calls { get; } = new();

    /// <summary>
    /// The state is read into text during the call, so later changes to the object can't alter a
    /// recorded line. "C-" means inactive but not yet destroyed; an "x" would follow if IsDestroyed
    /// were already set.
    /// </summary>
    private static string State(GameObject o) => o.Name + (o.ActiveInHierarchy ? "+" : "-") + (o.IsDestroyed ? "x" : "");

    public void Activated(List<GameObject> objects) => Calls.Add("on " + string.Join(" ", objects.Select(State)));

    public void Deactivated(List<GameObject> objects) => Calls.Add("off " + string.Join(" ", objects.Select(State)));

    public void Destroying(GameObject o) => Calls.Add("going " + State(o));

    public void ComponentAdded(Component component) => Calls.Add("component on " + State(component.GameObject));
}

public class SceneHierarchyTests
{
    private static readonly ContentLibrary NoContent = new(Path.Combine(Path.GetTempPath(), "owlpuzzle-tests", "no-content"));

    /// <summary>A tree A / B / C not in the scene yet, under a hierarchy of its own that reports to the listener.</summary>
    private static (GameObject.SceneHierarchy Tree, GameObject A, GameObject B, GameObject C) Tree(Engine engine, TreeListener listener)
    {
        var tree = new GameObject.SceneHierarchy(listener);
        GameObject a = engine.NewObject("A");
        GameObject b = engine.NewObject("B");
        GameObject c = engine.NewObject("C");
        tree.AddChild(b, a);
        tree.AddChild(c, b);
        return (tree, a, b, c);
    }

    [Fact]
    public void A_tree_entering_the_scene_is_marked_active_whole_before_the_engine_hears_of_it()
    {
        using var engine = new Engine(NoContent, 1);
        var listener = new TreeListener();
        (GameObject.SceneHierarchy tree, GameObject a, _, _) = Tree(engine, listener);
        Assert.Empty(listener.Calls);

        tree.AddRoot(a);
        Assert.Empty(listener.Calls);
        tree.Refresh(a);

        // One call carries the whole tree, parents before children. B and C already show "+" in
        // it, so their flags were set before the listener was called.
        Assert.Equal(["on A+ B+ C+"], listener.Calls);
        Assert.Equal([a], tree.Roots);
    }

    [Fact]
    public void Switching_off_and_moving_under_an_inactive_parent_report_only_what_changed()
    {
        using var engine = new Engine(NoContent, 1);
        var listener = new TreeListener();
        (GameObject.SceneHierarchy tree, GameObject a, GameObject b, GameObject c) = Tree(engine, listener);
        GameObject d = engine.NewObject("D");
        tree.AddRoot(a);
        tree.AddRoot(d);
        tree.Refresh(a);
        tree.SetActive(d, false);
        tree.Refresh(d);
        listener.Calls.Clear();

        tree.SetActive(b, false);
        // Repeating the same state changes nothing and must add no line: the expected list has a
        // single "off B- C-".
        tree.SetActive(b, false);
        tree.SetActive(b, true);
        // D is inactive, so A and all below it go off though their own switches stay on; moving A
        // back to the root brings them on again.
        tree.SetParent(a, d, worldPositionStays: true);
        tree.SetParent(a, null, worldPositionStays: true);

        Assert.Equal(["off B- C-", "on B+ C+", "off A- B- C-", "on A+ B+ C+"], listener.Calls);
        // A was the first root, left the list when it went under D, and came back at its end: [a,
        // d] becomes [d, a].
        Assert.Equal([d, a], tree.Roots);
        Assert.Same(b, c.Parent);
    }

    [Fact]
    public void Destroying_switches_the_tree_off_then_lets_it_go_children_first_and_takes_it_out()
    {
        using var engine = new Engine(NoContent, 1);
        var listener = new TreeListener();
        (GameObject.SceneHierarchy tree, GameObject a, GameObject b, GameObject c) = Tree(engine, listener);
        tree.AddRoot(a);
        tree.Refresh(a);
        // C is already off when the tree is destroyed, so the "off" line names only A and B, while
        // "going" still comes for C.
        tree.SetActive(c, false);
        listener.Calls.Clear();

        tree.Destroy(a);
        // Switching on a destroyed object must do nothing; an "on" line here would break the
        // comparison below.
        tree.SetActive(a, true);

        Assert.Equal(["off A- B-", "going C-", "going B-", "going A-"], listener.Calls);
        Assert.Empty(tree.Roots);
        Assert.All([a, b, c], o => Assert.True(o.IsDestroyed && !o.InScene && !o.ActiveInHierarchy));
        // Links inside the destroyed tree stay, so B still names A as its parent.
        Assert.Same(a, b.Parent);
    }

    [Fact]
    public void A_component_added_to_a_live_object_is_reported_with_its_object_in_place()
    {
        using var engine = new Engine(NoContent, 1);
        var listener = new TreeListener();
        (GameObject.SceneHierarchy tree, GameObject a, GameObject b, _) = Tree(engine, listener);
        tree.AddComponent(b, new TestProbe());
        tree.AddRoot(a);
        tree.Refresh(a);

        tree.AddComponent(a, new TestProbe());
        var twice = new TestProbe();
        tree.AddComponent(a, twice);

        // The probe already belongs to A, so adding it to B throws. The refused call leaves no
        // fifth line in the list.
        Assert.Throws<InvalidOperationException>(() => tree.AddComponent(b, twice));
        Assert.Equal(["component on B-", "on A+ B+ C+", "component on A+", "component on A+"], listener.Calls);
        Assert.Equal(2, a.Components.Count);
    }
}
