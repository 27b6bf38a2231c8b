using OwlPuzzle.Platform;

namespace OwlPuzzle.Tests.EngineTests;

/// <summary>Objects sharing one name or tag: the index holds one of them apart from the others, and an
/// object leaving (destroyed, renamed, retagged) moves another into its place. Whichever one leaves, the
/// lookups still find exactly the ones left, and those can leave in turn.</summary>
public class SharedNameLookupTests
{
    public static TheoryData<int, string> Leavers()
    {
        var data = new TheoryData<int, string>();
        foreach (string how in new[] { "destroy", "rename", "retag" })
        {
            // The first made, one in the middle and the last made.
            foreach (int which in new[] { 0, 1, 2 })
            {
                data.Add(which, how);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Leavers))]
    public void The_objects_left_of_a_shared_name_and_tag_are_found_and_can_leave_in_turn(int which, string how)
    {
        using Engine engine = TestWorld.NewEngine();
        var owls = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            GameObject o = engine.CreateObject("Owl");
            o.Tag = "Bird";
            owls.Add(o);
        }

        List<GameObject> made = [.. owls];
        GameObject leaving = owls[which];
        switch (how)
        {
            case "destroy":
                engine.DestroyImmediate(leaving);
                break;
            case "rename":
                leaving.Name = "Gone";
                break;
            default:
                leaving.Tag = "Gone";
                break;
        }
        owls.RemoveAt(which);

        // A renamed object keeps its tag, a retagged one its name.
        var tagged = new List<GameObject>();
        engine.FindAllWithTag("Bird", tagged);
        Assert.Equal(how == "rename" ? made : owls, tagged);
        Assert.Same(how == "rename" ? leaving : null, engine.Find("Gone"));
        Assert.Same(how == "retag" ? leaving : null, engine.FindWithTag("Gone"));
        Assert.Same(how == "retag" ? made[0] : owls[0], engine.Find("Owl"));

        if (how != "destroy")
        {
            leaving.Name = "Gone";
            leaving.Tag = "Gone";
        }

        // The ones left leave one by one, the first found first: each time the next is found.
        for (int i = 0; i < owls.Count; i++)
        {
            Assert.Same(owls[i], engine.Find("Owl"));
            Assert.Same(owls[i], engine.FindWithTag("Bird"));
            owls[i].Name = "Left";
            owls[i].Tag = "Left";
        }
        Assert.Null(engine.Find("Owl"));
        Assert.Null(engine.FindWithTag("Bird"));

        // And the name and tag take objects again.
        GameObject again = engine.CreateObject("Owl");
        again.Tag = "Bird";
        Assert.Same(again, engine.Find("Owl"));
        Assert.Same(again, engine.FindWithTag("Bird"));
    }
}
