/*
 * Checks when a requested scene replaces the current one and what lives through the change. The
 * constructor writes three small scenes to a temp content folder, and each test makes its own
 * engine over it, enters "First" with LoadSceneNow and then asks for another scene with LoadScene.
 * That request is carried out only when a frame runs, so Run follows it before the result is
 * checked. TestProbe counters show which objects were set up, updated or destroyed on the way.
 */
using System.Numerics;
using OwlPuzzle.Platform;

namespace OwlPuzzle.Tests.EngineTests;

public sealed class SceneLoadTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test, so tests don't share a folder, and
    /// Dispose removes it after each one.
    /// </summary>
    private readonly ContentFolder _content = new();

    public SceneLoadTests()
    {
        _content.Scene("First", """
            {"objects": [
              {"name": "Requester", "components": [{"component": "TestProbe"}]},
              {"name": "Later", "components": [{"component": "TestProbe"}]},
              {"name": "Keeper", "children": [{"name": "KeeperChild", "components": [{"component": "TestProbe"}]}],
               "components": [{"component": "TestProbe"}]}
            ]}
            """);
        _content.Scene("Second", """
            {"ambientLight": "#336699", "gravity": [0, -100, 0],
             "objects": [{"name": "Newcomer", "components": [{"component": "TestProbe"}]}]}
            """);
        _content.Scene("MainMenu", """{"objects": [{"name": "Menu"}]}""");
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Expects the object and its probe to exist; a wrong name ends the test with a null reference
    /// instead of a failed assertion.
    /// </summary>
    private static TestProbe ProbeOf(Engine engine, string name) => engine.Find(name)!.GetComponent<TestProbe>()!;

    [Fact]
    public void A_scene_requested_during_a_frame_loads_after_it_and_the_rest_of_the_frame_runs_in_the_old_one()
    {
        using Engine engine = _content.NewEngine();
        // Takes effect at once, without a frame, so the probes can be looked up on the next lines.
        engine.LoadSceneNow("First");
        TestProbe requester = ProbeOf(engine, "Requester");
        TestProbe later = ProbeOf(engine, "Later");
        // Both starting values are the opposite of what is expected, so the test fails if the
        // callback in "Later" never gets to record anything.
        string? sceneSeenLater = null;
        bool newcomerSeenLater = true;
        requester.OnUpdate = self =>
        {
            if (self.Engine.Time.FrameCount == 2)
            {
                self.Engine.LoadScene("Second");
            }
        };
        // "Later" stands after "Requester" in the scene file and is updated after it, so in frame
        // 2 this runs when the request has already been made.
        later.OnUpdate = self =>
        {
            if (self.Engine.Time.FrameCount == 2)
            {
                sceneSeenLater = self.Engine.SceneName;
                newcomerSeenLater = self.Engine.Find("Newcomer") != null;
            }
        };

        engine.Run(2);

        Assert.Equal("First", sceneSeenLater);
        Assert.False(newcomerSeenLater);
        // Two full frames, the one with the request included: its late update and GUI steps still
        // reach the old scene before the single destroy.
        Assert.Equal(2, later.updates);
        Assert.Equal(2, later.lateUpdates);
        Assert.Equal(2, later.guis);
        Assert.Equal(1, later.destroys);
        Assert.False(later.IsSet());
        Assert.Equal("Second", engine.SceneName);
        Assert.Null(engine.Find("Later"));
        Assert.Null(engine.PendingScene);

        // The new scene's objects are created at the load and set up in the next frame.
        TestProbe newcomer = ProbeOf(engine, "Newcomer");
        Assert.Equal(1, newcomer.awakes);
        Assert.Equal(0, newcomer.starts);
        engine.Run(1);
        // Frames 1 and 2 ran in "First" and the count goes on across the load, so the newcomer's
        // first frame is 3.
        Assert.Equal(3, newcomer.startFrame);

        // Each pair of hex digits is one channel over 255: 0x33 is 51, and 51 / 255 = 0.2.
        Assert.Equal(new Color(0x33 / 255f, 0x66 / 255f, 0x99 / 255f), engine.AmbientLight);
        Assert.Equal(new Vector3(0, -100, 0), engine.Gravity);
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("mainmenu")]
    [InlineData("MAINMENU")]
    public void Scene_names_compare_without_regard_to_case(string asked)
    {
        using Engine engine = _content.NewEngine();
        engine.LoadSceneNow("First");

        Assert.True(engine.Content.HasScene(asked));
        engine.LoadScene(asked);
        engine.Run(1);

        // The scene takes the name as its file spells it, not as it was asked for.
        Assert.Equal("MainMenu", engine.SceneName);
        Assert.NotNull(engine.Find("Menu"));
        Assert.Single(engine.Roots);
    }

    [Fact]
    public void Asking_for_an_unknown_scene_is_logged_and_the_game_stays_where_it_is()
    {
        using Engine engine = _content.NewEngine();
        engine.LoadSceneNow("First");

        engine.LoadScene("Nowhere");
        // Gives a wrongly accepted request the frame it would need to be carried out.
        engine.Run(1);

        Assert.Equal("First", engine.SceneName);
        Assert.NotNull(engine.Find("Later"));
        Assert.Contains(engine.Log.Lines, l => l.Contains("\"Nowhere\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Persistent_objects_and_their_children_survive_a_load_and_are_not_set_up_again()
    {
        using Engine engine = _content.NewEngine();
        engine.LoadSceneNow("First");
        GameObject keeper = engine.Find("Keeper")!;
        TestProbe keeperProbe = keeper.GetComponent<TestProbe>()!;
        TestProbe keeperChild = ProbeOf(engine, "KeeperChild");
        TestProbe later = ProbeOf(engine, "Later");
        engine.MakePersistent(keeper);
        engine.Run(2);

        engine.LoadScene("Second");
        engine.Run(1);
        engine.LoadScene("MainMenu");
        engine.Run(2);

        Assert.Equal("MainMenu", engine.SceneName);
        Assert.False(later.IsSet());
        Assert.True(keeper.IsSet());
        Assert.Same(keeper, engine.Find("Keeper"));
        Assert.Same(keeperChild.GameObject, engine.Find("KeeperChild"));
        // The kept root comes before the objects of the newly loaded scene.
        Assert.Equal(["Keeper", "Menu"], engine.Roots.Select(r => r.Name));
        Assert.Equal(1, keeperProbe.awakes);
        Assert.Equal(1, keeperProbe.starts);
        // 2 frames in "First", 1 that ends with the load of "Second" and 2 after the next request
        // make 5: no frame is missed over the two loads.
        Assert.Equal(5, keeperProbe.updates);
        Assert.Equal(5, keeperChild.updates);
        // Staying at zero shows that the kept objects are not even switched off for a moment
        // during a load.
        Assert.Equal(0, keeperChild.disables);
    }

    [Fact]
    public void Making_a_child_persistent_moves_it_to_the_root_first()
    {
        using Engine engine = _content.NewEngine();
        engine.LoadSceneNow("First");
        GameObject child = engine.Find("KeeperChild")!;

        // Only the child is kept. Its former parent "Keeper" stays an ordinary object of "First"
        // and goes with it.
        engine.MakePersistent(child);
        engine.LoadScene("Second");
        engine.Run(1);

        Assert.Null(child.Parent);
        Assert.True(child.IsSet());
        Assert.Equal("KeeperChild", child.Path);
        Assert.Null(engine.Find("Keeper"));
        Assert.Equal(["KeeperChild", "Newcomer"], engine.Roots.Select(r => r.Name));
    }
}
