using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.EngineTests;

/// <summary>Keeps what its field initialisers and its constructor gave it, and in which turn it was made.</summary>
public sealed class Initialised : Component
{
    // Only the test below makes these.
    private static int _made;

    public int Number = 7;
    public List<int> Own = [1];
    public readonly int Turn;

    public Initialised() => Turn = ++_made;

    public static void Restart() => _made = 0;
}

public sealed class Refuses : Component
{
    public Refuses() => throw new InvalidOperationException("this component cannot be made");
}

/// <summary>The engine makes the memory of its objects and components ahead, a batch at a time, and sets each
/// up only as it is asked for: what is handed out must be new each time and set up as a plain <c>new</c> sets
/// it up, past the end of every batch.</summary>
public sealed class MadeAheadTests : IDisposable
{
    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void Objects_and_components_made_one_after_another_are_each_new_and_set_up_by_their_own_constructor()
    {
        using Engine e = _content.EmptyScene();
        Initialised.Restart();
        var objects = new List<GameObject>();
        var components = new List<Initialised>();
        for (int i = 0; i < 300; i++)
        {
            GameObject o = e.CreateObject($"Thing{i}");
            objects.Add(o);
            components.Add(o.AddComponent<Initialised>());
            // A few of another kind between, as a scene makes them.
            if (i % 3 == 0)
            {
                o.AddComponent<ChildWatcher>();
            }
        }
        components[5].Number = 99;
        components[6].Own.Add(2);
        objects[7].LocalPosition = new Vector3(1, 2, 3);

        Assert.Equal(300, objects.Distinct().Count());
        Assert.Equal(300, components.Distinct().Count());
        Assert.Equal(300, components.Select(c => c.Own).Distinct().Count());
        for (int i = 0; i < 300; i++)
        {
            GameObject o = objects[i];
            Assert.Equal($"Thing{i}", o.Name);
            Assert.Equal("Untagged", o.Tag);
            Assert.True(o.ActiveInHierarchy);
            Assert.Equal(i == 7 ? new Vector3(1, 2, 3) : Vector3.Zero, o.LocalPosition);
            Assert.Equal(Quaternion.Identity, o.LocalRotation);
            Assert.Equal(Vector3.One, o.LocalScale);
            Assert.Same(o, components[i].GameObject);
            Assert.Equal(i % 3 == 0 ? 2 : 1, o.Components.Count);
            // Constructed once each, in the order asked for, with their initialisers.
            Assert.Equal(i + 1, components[i].Turn);
            Assert.Equal(i == 5 ? 99 : 7, components[i].Number);
            Assert.Equal(i == 6 ? new[] { 1, 2 } : new[] { 1 }, components[i].Own);
        }
    }

    [Fact]
    public void A_component_whose_constructor_throws_gives_its_own_exception_and_leaves_the_object_as_it_was()
    {
        using Engine e = _content.EmptyScene();
        GameObject o = e.CreateObject("Thing");

        InvalidOperationException thrown = Assert.Throws<InvalidOperationException>(() => o.AddComponent<Refuses>());
        Assert.Equal("this component cannot be made", thrown.Message);
        Assert.Empty(o.Components);

        Assert.Equal(7, o.AddComponent<Initialised>().Number);
        Assert.Single(o.Components);
    }
}
