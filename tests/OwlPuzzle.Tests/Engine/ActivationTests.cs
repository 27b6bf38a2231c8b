using OwlPuzzle.Platform;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.EngineTests;

/// <summary>Notes, in its enable and disable handlers, how active its object's children look.</summary>
public sealed class ChildWatcher : Component
{
    public List<string> seen = new();

    protected internal override void OnEnable() => seen.Add("enable " + string.Join(",", GameObject.Children.Select(c => c.ActiveInHierarchy)));

    protected internal override void OnDisable() => seen.Add("disable " + string.Join(",", GameObject.Children.Select(c => c.ActiveInHierarchy)));
}

public sealed class ActivationTests : IDisposable
{
    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void An_enable_handler_sees_its_children_active_and_a_disable_handler_sees_them_gone()
    {
        using Engine e = _content.EmptyScene();
        GameObject parent = e.CreateObject("Bunch");
        parent.SetActive(false);
        e.CreateObject("A", parent);
        GameObject b = e.CreateObject("B", parent);
        b.SetActive(false);
        ChildWatcher w = parent.AddComponent<ChildWatcher>();

        parent.SetActive(true);
        parent.SetActive(false);

        // The inactive child stays inactive; the other is already active when the parent's handler runs.
        Assert.Equal(new[] { "enable True,False", "disable False,False" }, w.seen);
    }
}
