using System.Numerics;
using OwlPuzzle.Menu;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Physics;
using OwlPuzzle.Platform.Scenes;
using OwlPuzzle.Tests.Support;
using static OwlPuzzle.Tests.Menu.MenuContent;

namespace OwlPuzzle.Tests.Menu;

public sealed class DestroyAfterTimeTests : IDisposable
{
    private readonly TestContent _content = new TestContent().WithMenuContent();

    public DestroyAfterTimeTests()
    {
        _content.With("scenes/Sparks.json", $$"""
            {"gravity": [0, 0, 0], "objects": [{{CameraObject}},
              {"name": "Spark", "position": [100, 0, 0],
               "components": [{"component": "Rigidbody", "mass": 2}, {"component": "SphereCollider", "radius": 5},
                              {"component": "DestroyAfterTime"}]},
              {"name": "Smoke", "position": [-100, 0, 0], "components": [{"component": "DestroyAfterTime", "destroyTimer": 0.6}]}
            ]}
            """);
    }

    public void Dispose() => _content.Dispose();

    [Theory]
    [InlineData("Spark", 1f / 60f, 120, 121)]     // set up at 1/60 s: gone at the end of the frame at 2 1/60 s
    [InlineData("Spark", 0.3f, 7, 8)]            // set up at 0.3 s: the frame at 2.1 s is too early, 2.4 s is not
    [InlineData("Smoke", 0.25f, 3, 4)]           // no body: set up at 0.25 s, due at 0.85 s, gone at 1 s
    public void The_object_is_removed_at_the_end_of_the_first_frame_its_time_after_set_up(string name, float frame, int stillThere, int gone)
    {
        using Engine e = _content.NewEngine(1, PreferencesStore.InMemory());
        e.LoadSceneNow("Sparks");
        GameObject o = e.Find(name)!;
        for (int i = 0; i < stillThere; i++)
        {
            e.RunFrame(frame);
        }
        Assert.True(o.IsSet());
        for (int i = stillThere; i < gone; i++)
        {
            e.RunFrame(frame);
        }
        Assert.True(o.IsDestroyed);
        Assert.Null(e.Find(name));
    }

    [Fact]
    public void At_set_up_the_body_gets_a_push_of_2000_from_its_own_place()
    {
        using Engine e = _content.Open("Sparks");
        Rigidbody body = e.Find("Spark")!.GetComponent<Rigidbody>()!;
        // The engine pushes a body lying at the centre of an explosion along +y, with full strength:
        // 2000 on a mass of 2 for one step of 1/60 s.
        Vector3 v = body.velocity;
        Assert.Equal(0f, v.X, 3);
        Assert.Equal(2000f / 2f / 60f, v.Y, 1);
        e.Frames(10);
        Assert.Equal(v.Y, body.velocity.Y, 3);         // one push only
    }
}
