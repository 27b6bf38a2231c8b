/*
 * Tests how scene files, templates and the game file turn into engine objects, and how faults in
 * them are reported. A test writes JSON into a ContentFolder, makes an engine over it, then loads
 * a scene or spawns a template and inspects the result. Faults in scenes, in the game file and in
 * building a template surface as a ContentException with File, Place and Fault. LoadTemplate
 * differs: it answers null for a template that is missing or cannot be read. The game file tests
 * skip the engine and construct a ContentLibrary on a folder of their own.
 */
using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Scenes;

namespace OwlPuzzle.Tests.EngineTests;

public sealed class SceneFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so several tests can write a
    /// scene called "Broken" without sharing a ContentFolder.
    /// </summary>
    private readonly ContentFolder _content = new();

    public SceneFileTests()
    {
        // Later tests expect copies to keep these values or scenes to override them, so a change
        // here reaches several tests. "Shine" is a path from the template's root, and the root's
        // own name is not part of it.
        _content.Template("Props/Ball", """
            {"name": "Ball", "tag": "Food", "position": [5, 6, 7],
             "components": [{"component": "TestFields", "count": 1, "speed": 2.5, "target": "Shine"}],
             "children": [{"name": "Shine", "components": [{"component": "TestProbe"}]}]}
            """);
        _content.Template("Props/Selfish", """
            {"name": "Selfish", "components": [{"component": "TestFields", "target": "."}]}
            """);
    }

    /// <summary>
    /// xUnit calls this after the test method has returned or thrown; by then the engine, a local
    /// using, has been disposed.
    /// </summary>
    public void Dispose() => _content.Dispose();

    [Fact]
    public void Component_fields_are_set_by_name_from_every_kind_of_value()
    {
        // The short forms are the ones to watch: offset gives two numbers for a three-part vector
        // and gets 0 for z, turn is a plain angle in degrees, and mood is an enum value by name.
        _content.Scene("Fields", """
            {"objects": [
              {"name": "Holder", "components": [{"component": "TestFields",
                "count": 42, "speed": 1.5, "precise": 0.25, "flag": true, "text": "Elefant",
                "size": [3, 4], "offset": [1, 2], "turn": 90, "tint": "#ff000080", "mood": "Cheerful",
                "steps": [1, 2, 3], "weights": [0.5, 0.25], "maybe": null, "Volume": 0.5}]}
            ]}
            """);
        using Engine engine = _content.NewEngine();

        engine.LoadSceneNow("Fields");

        TestFields f = engine.Find("Holder")!.GetComponent<TestFields>()!;
        Assert.Equal(42, f.count);
        Assert.Equal(1.5f, f.speed);
        Assert.Equal(0.25, f.precise);
        Assert.True(f.flag);
        Assert.Equal("Elefant", f.text);
        Assert.Equal(new Vector2(3, 4), f.size);
        Assert.Equal(new Vector3(1, 2, 0), f.offset);
        // A quarter turn about z takes (1, 0, 0) to (0, 1, 0). Checking a turned vector avoids
        // comparing quaternions, where q and -q stand for the same turn, and the tolerance takes
        // up float rounding.
        var turned = Vector3.Transform(Vector3.UnitX, f.turn);
        Assert.Equal(0f, turned.X, 1e-5f);
        Assert.Equal(1f, turned.Y, 1e-5f);
        // The last two digits are alpha: hex 80 is 128, so 128 / 255, about 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), f.tint);
        Assert.Equal(TestMood.Cheerful, f.mood);
        Assert.Equal([1, 2, 3], f.steps);
        Assert.Equal([0.5f, 0.25f], f.weights);
        Assert.Null(f.maybe);
        Assert.Equal(0.5f, f.Volume);
        // The scene says nothing about this value, so the component's own 3 must survive the
        // loading.
        Assert.Equal(3, f.Hidden);
    }

    [Fact]
    public void References_to_objects_components_and_templates_are_resolved_by_path_anywhere_in_the_file()
    {
        // Holder points at Other, which stands later in the file, so a reference cannot be
        // resolved while its own object is being read. The field's type decides what a path
        // yields: "Other" gives the TestProbe on that object for probe, but the object itself in
        // friends.
        _content.Scene("Links", """
            {"objects": [
              {"name": "Holder", "components": [{"component": "TestFields",
                "target": "Other/Child", "probe": "Other", "spawnable": "Props/Ball", "friends": ["Other", "Other/Child"]}]},
              {"name": "Other", "components": [{"component": "TestProbe"}],
               "children": [{"name": "Child"}]}
            ]}
            """);
        using Engine engine = _content.NewEngine();

        engine.LoadSceneNow("Links");

        TestFields f = engine.Find("Holder")!.GetComponent<TestFields>()!;
        GameObject other = engine.Find("Other")!;
        Assert.Same(other.FindChild("Child"), f.target);
        Assert.Same(other.GetComponent<TestProbe>(), f.probe);
        Assert.NotNull(f.spawnable);
        Assert.Equal("Props/Ball", f.spawnable.Path);
        Assert.Equal([other, other.FindChild("Child")!], f.friends);
    }

    [Fact]
    public void Object_settings_are_read_tag_layer_activity_transform_and_children_in_order()
    {
        _content.Scene("Objects", """
            {"objects": [
              {"name": "Basket", "tag": "Food", "layer": "Balloon", "active": false,
               "position": [10, 20], "rotation": 90, "scale": 2,
               "children": [{"name": "A", "layer": "UI"}, {"name": "B", "scale": [1, 3]}, {"name": "C"}]}
            ]}
            """);
        using Engine engine = _content.NewEngine();

        engine.LoadSceneNow("Objects");

        // FindByPath reaches an inactive object. Find does not, as the null below shows, so it
        // could not be used here.
        GameObject basket = engine.FindByPath("Basket")!;
        Assert.Equal("Food", basket.Tag);
        Assert.Equal(14, basket.Layer);
        Assert.Equal("Balloon", basket.LayerName);
        Assert.False(basket.ActiveSelf);
        Assert.Null(engine.Find("Basket"));
        Assert.Equal(new Vector3(10, 20, 0), basket.LocalPosition);
        // A single number for scale fills the three axes. The two-number form, as in B, leaves z
        // at 1, whereas a position given with two numbers gets 0 for z.
        Assert.Equal(new Vector3(2, 2, 2), basket.LocalScale);
        Assert.Equal(["A", "B", "C"], basket.Children.Select(c => c.Name));
        Assert.Equal(Layers.UI, basket.Children[0].Layer);
        Assert.Equal(new Vector3(1, 3, 1), basket.Children[1].LocalScale);
        // The child at local x = 1 sits one scaled unit along the turned x axis: up.
        GameObject c = basket.Children[2];
        c.LocalPosition = new Vector3(1, 0, 0);
        // Scaling by 2 makes the local (1, 0, 0) into (2, 0, 0), the turn of 90 degrees makes that
        // (0, 2, 0), and the parent's position (10, 20, 0) brings it to (10, 22, 0).
        Assert.Equal(10f, c.Position.X, 1e-4f);
        Assert.Equal(22f, c.Position.Y, 1e-4f);
    }

    [Fact]
    public void A_template_spawns_copies_with_references_inside_the_copy()
    {
        using Engine engine = _content.NewEngine();

        Template? ball = engine.LoadTemplate("Props/Ball");
        Assert.NotNull(ball);
        Assert.Equal("Ball", ball.Name);
        // Without a position the copy stands where the template puts it, at (5, 6, 7). A position
        // given to Spawn replaces that one; if it were added, the second copy would be at (105, 6,
        // 7).
        GameObject one = engine.Spawn(ball);
        GameObject two = engine.Spawn(ball, new Vector3(100, 0, 0), Quaternion.Identity);

        Assert.Equal("Ball", one.Name);
        Assert.Equal("Food", one.Tag);
        Assert.Equal(new Vector3(5, 6, 7), one.Position);
        Assert.Equal(new Vector3(100, 0, 0), two.Position);
        TestFields f1 = one.GetComponent<TestFields>()!;
        TestFields f2 = two.GetComponent<TestFields>()!;
        Assert.NotSame(f1, f2);
        // Both copies are checked, because a reference shared between them would still be right
        // for one of the two.
        Assert.Same(one.FindChild("Shine"), f1.target);
        Assert.Same(two.FindChild("Shine"), f2.target);
        Assert.Equal(2.5f, f2.speed);

        // "." is the copy's own root.
        GameObject selfish = engine.Spawn(engine.LoadTemplate("Props/Selfish")!);
        Assert.Same(selfish, selfish.GetComponent<TestFields>()!.target);
    }

    [Fact]
    public void A_scene_object_made_from_a_template_takes_its_own_settings_over_the_template_ones()
    {
        // The first object overrides parts of the template; the second takes it unchanged, down to
        // the name "Ball".
        _content.Scene("Instances", """
            {"objects": [
              {"template": "Props/Ball", "name": "BigBall", "position": [1, 1], "scale": 3,
               "components": [{"component": "TestFields", "count": 9}, {"component": "TestProbe"}]},
              {"template": "Props/Ball"}
            ]}
            """);
        using Engine engine = _content.NewEngine();

        engine.LoadSceneNow("Instances");

        GameObject big = engine.Find("BigBall")!;
        // The position is replaced as a whole: z is 0 from the two-number form, not the template's
        // 7.
        Assert.Equal(new Vector3(1, 1, 0), big.LocalPosition);
        Assert.Equal(new Vector3(3, 3, 3), big.LocalScale);
        Assert.Equal("Food", big.Tag);
        TestFields f = big.GetComponent<TestFields>()!;
        // The scene's TestFields entry is laid over the template's component instead of being
        // added beside it: count goes from 1 to 9, while speed, which the scene leaves out, stays
        // 2.5. TestProbe, which the template's root lacks, is added as a new component.
        Assert.Equal(9, f.count);
        Assert.Equal(2.5f, f.speed);
        Assert.Same(big.FindChild("Shine"), f.target);
        Assert.Single(big.Components.OfType<TestFields>());
        Assert.NotNull(big.GetComponent<TestProbe>());
        Assert.Equal(["BigBall", "Ball"], engine.Roots.Select(r => r.Name));
    }

    [Theory]
    [InlineData("Props/Nothing")]
    [InlineData("Nothing")]
    [InlineData("../scenes/Fields")]
    [InlineData("")]
    [InlineData("/Props/Ball")]
    public void A_missing_template_yields_null(string path)
    {
        using Engine engine = _content.NewEngine();

        // Props/Ball does exist, so the "/Props/Ball" case shows that a leading slash is not
        // quietly dropped.
        Assert.Null(engine.LoadTemplate(path));
        // A missing template leaves the log empty. One that exists but cannot be read gives null
        // as well, yet logs a line, and that is what tells the two apart.
        Assert.Empty(engine.Log.Lines);
    }

    [Fact]
    public void A_broken_template_yields_null_and_one_logged_line_naming_it()
    {
        // The JSON itself is well formed; the fault is the unknown layer name. Template returns
        // the path of the file it wrote, which the log line must contain.
        string file = _content.Template("Props/Broken", """{"name": "Broken", "layer": "Lava"}""");
        using Engine engine = _content.NewEngine();

        Assert.Null(engine.LoadTemplate("Props/Broken"));

        string line = Assert.Single(engine.Log.Lines);
        Assert.Contains(file, line);
        Assert.Contains("Lava", line);
    }

    public static TheoryData<string, string, string, string> BrokenScenes => new()
    {
        {
            "bad JSON",
            "{\"objects\": [\n  {\"name\": \"A\" \"tag\": \"Food\"}\n]}",
            "line 2",
            "not valid JSON"
        },
        {
            "unknown component",
            """{"objects": [{"name": "A", "components": [{"component": "NoSuchThing"}]}]}""",
            "$.objects[0].components[0].component",
            "unknown component class \"NoSuchThing\""
        },
        {
            "unknown field",
            """{"objects": [{"name": "A", "components": [{"component": "TestFields", "cuont": 1}]}]}""",
            "$.objects[0].components[0].cuont",
            "TestFields has no public field \"cuont\""
        },
        {
            "private field",
            """{"objects": [{"name": "A", "components": [{"component": "TestFields", "hidden": 4}]}]}""",
            "$.objects[0].components[0].hidden",
            "field \"hidden\" of TestFields is private"
        },
        {
            "wrong value type",
            """{"objects": [{"name": "A", "components": [{"component": "TestFields", "count": "three"}]}]}""",
            "$.objects[0].components[0].count",
            "expected a number, found \"three\""
        },
        {
            "fraction for a whole number",
            """{"objects": [{"name": "A", "components": [{"component": "TestFields", "count": 2.5}]}]}""",
            "$.objects[0].components[0].count",
            "2.5 is not a whole number"
        },
        {
            "wrong value type over several lines",
            "{\"objects\": [{\"name\": \"A\", \"components\": [{\"component\": \"TestFields\", \"offset\": {\n  \"x\": 1,\n  \"y\": 2\n}}]}]}",
            "$.objects[0].components[0].offset",
            "expected an array of 2 to 3 numbers"
        },
        {
            "a very long wrong value",
            "{\"objects\": [{\"name\": \"A\", \"components\": [{\"component\": \"TestFields\", \"count\": [" + string.Join(", ", Enumerable.Repeat(7, 2000)) + "]}]}]}",
            "$.objects[0].components[0].count",
            "expected a number, found [7, 7, 7"
        },
        {
            "unknown enum value",
            """{"objects": [{"name": "A", "components": [{"component": "TestFields", "mood": "Grumpy"}]}]}""",
            "$.objects[0].components[0].mood",
            "expected one of Calm, Cheerful"
        },
        {
            "unknown layer",
            """{"objects": [{"name": "A"}, {"name": "B", "layer": "Lava"}]}""",
            "$.objects[1].layer",
            "unknown layer \"Lava\""
        },
        {
            "reference to a missing object",
            """{"objects": [{"name": "A", "components": [{"component": "TestFields", "target": "Nobody/Here"}]}]}""",
            "$.objects[0].components[0].target",
            "no object at path \"Nobody/Here\""
        },
        {
            "reference to a component the object lacks",
            """{"objects": [{"name": "A", "components": [{"component": "TestFields", "probe": "A"}]}]}""",
            "$.objects[0].components[0].probe",
            "the object at \"A\" has no TestProbe"
        },
        {
            "reference to a missing template",
            """{"objects": [{"name": "A", "components": [{"component": "TestFields", "spawnable": "Props/Nothing"}]}]}""",
            "$.objects[0].components[0].spawnable",
            "no template \"Props/Nothing\""
        },
        {
            "object made from a missing template",
            """{"objects": [{"name": "A", "children": [{"template": "Props/Nothing"}]}]}""",
            "$.objects[0].children[0].template",
            "no template \"Props/Nothing\""
        },
        {
            "object without a name",
            """{"objects": [{"name": "A"}, {"tag": "Food"}]}""",
            "$.objects[1]",
            "an object needs a name"
        },
        {
            "unknown object setting",
            """{"objects": [{"name": "A", "positon": [1, 2]}]}""",
            "$.objects[0].positon",
            "unknown object setting \"positon\""
        },
        {
            "unknown scene setting",
            """{"objets": []}""",
            "$.objets",
            "unknown scene setting \"objets\""
        },
        {
            "half a surrogate pair in a name",
            """{"objects": [{"name": "A\ud800"}]}""",
            "$.objects[0].name",
            "not valid Unicode"
        },
        {
            "half a surrogate pair in a field's text",
            """{"objects": [{"name": "A", "components": [{"component": "TestFields", "text": "\udc00"}]}]}""",
            "$.objects[0].components[0].text",
            "not valid Unicode"
        },
        {
            "half a surrogate pair in a setting's name",
            """{"objects": [{"name": "A", "po\ud83dsition": [1, 2]}]}""",
            "$.objects[0]",
            "not valid Unicode"
        },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void A_broken_scene_file_fails_with_one_clear_line_naming_the_file_the_place_and_the_fault(string what, string json, string place, string fault)
    {
        // The label tells the rows apart in the test results; the discard keeps it from counting
        // as an unused parameter.
        _ = what;
        string file = _content.Scene("Broken", json);
        using Engine engine = _content.NewEngine();

        ContentException e = Assert.Throws<ContentException>(() => engine.LoadSceneNow("Broken"));

        Assert.Equal(file, e.File);
        Assert.StartsWith(place, e.Place, StringComparison.Ordinal);
        Assert.Contains(fault, e.Fault, StringComparison.Ordinal);
        // The message repeats the file and the place, so printing the message alone still says
        // where to look.
        Assert.StartsWith($"{file}: at {place}", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
        Assert.DoesNotContain('\r', e.Message);
        // A quoted value is cut short: the line stays readable.
        Assert.True(e.Fault.Length <= 300, $"the fault runs to {e.Fault.Length} characters");
    }

    [Fact]
    public void Bad_json_names_its_line_and_column_once_counting_from_one()
    {
        string file = _content.Scene("Broken", "{\"objects\": [\n  {\"name\": \"A\",,}\n]}");
        using Engine engine = _content.NewEngine();

        ContentException e = Assert.Throws<ContentException>(() => engine.LoadSceneNow("Broken"));

        Assert.Equal("line 2, column 16", e.Place);
        // The parser's own zero-based count would contradict the place named.
        Assert.DoesNotContain("LineNumber", e.Message);
        Assert.DoesNotContain("BytePosition", e.Message);
        Assert.StartsWith(file, e.Message);
    }

    [Theory]
    [InlineData("""{"objects": [{"name": "A", "components": [{"component": "TestFields", "spawnable": "Props/Broken"}]}]}""")]
    [InlineData("""{"objects": [{"name": "A", "children": [{"template": "Props/Broken"}]}]}""")]
    public void A_scene_using_a_broken_template_fails_naming_the_template_file_and_its_fault(string json)
    {
        // Both scenes, one using the template in a field and one as a child object, must report
        // the template's own file and the path inside it, not the spot in "User". LoadTemplate
        // would log this fault and return null; a scene load throws it.
        string template = _content.Template("Props/Broken", """{"name": "Broken", "layer": "Lava"}""");
        _content.Scene("User", json);
        using Engine engine = _content.NewEngine();

        ContentException e = Assert.Throws<ContentException>(() => engine.LoadSceneNow("User"));

        Assert.Equal(template, e.File);
        Assert.Equal("$.layer", e.Place);
        Assert.Contains("unknown layer \"Lava\"", e.Fault);
    }

    [Fact]
    public void A_scene_that_fails_to_build_leaves_nothing_of_itself_behind()
    {
        // "Fine" comes first and has nothing wrong with it, so it shows whether sound objects of a
        // failed scene are taken away too. The JSON parses; the fault is the path "Nobody", which
        // leads to no object.
        _content.Scene("Dangling", """
            {"objects": [
              {"name": "Fine", "components": [{"component": "TestProbe"}]},
              {"name": "Bad", "components": [{"component": "TestFields", "target": "Nobody"}]}
            ]}
            """);
        using Engine engine = _content.NewEngine();

        Assert.Throws<ContentException>(() => engine.LoadSceneNow("Dangling"));

        Assert.Null(engine.FindComponent<TestProbe>());
        Assert.Null(engine.FindComponent<TestFields>());
        Assert.Empty(engine.Roots);
        // Anything of the failed scene still waiting to be started or updated would get its turn
        // in these two frames, and an exception from it would fail the test.
        engine.Run(2);
    }

    [Fact]
    public void A_template_that_fails_to_build_spawns_nothing()
    {
        _content.Template("Props/Dangling", """
            {"name": "Dangling", "components": [{"component": "TestProbe"}, {"component": "TestFields", "target": "Nobody"}]}
            """);
        using Engine engine = _content.NewEngine();
        // Stands in the engine before the spawn, so that the clean-up can be seen to leave other
        // objects alone.
        GameObject keep = engine.CreateObject("Keep");
        // Loading succeeds, because a dangling reference is noticed when a copy is built; the
        // error is therefore expected from Spawn.
        Template t = engine.LoadTemplate("Props/Dangling")!;

        ContentException e = Assert.Throws<ContentException>(() => engine.Spawn(t));

        Assert.Contains("Props", e.File);
        Assert.Contains("no object at path \"Nobody\"", e.Message);
        Assert.Null(engine.FindComponent<TestProbe>());
        Assert.Equal([keep], engine.Roots);
    }

    [Fact]
    public void A_template_that_fails_to_build_in_a_step_leaves_the_rest_of_the_pass_to_run()
    {
        // An object destroyed at once earlier in the same pass stays in the pass's list until the frame
        // ends: the failed build takes out its own components and nothing else.
        _content.Template("Props/Dangling", """
            {"name": "Dangling", "components": [{"component": "TestProbe"}, {"component": "TestFields", "target": "Nobody"}]}
            """);
        using Engine engine = _content.NewEngine();
        Template t = engine.LoadTemplate("Props/Dangling")!;
        // The order of creation matters, as updates run in it: Victim has its update before
        // Spawner destroys it, and After is still to come when the failed build is cleaned up.
        TestProbe victim = engine.CreateObject("Victim").AddComponent<TestProbe>();
        TestProbe spawner = engine.CreateObject("Spawner").AddComponent<TestProbe>();
        TestProbe after = engine.CreateObject("After").AddComponent<TestProbe>();
        int failures = 0;
        spawner.OnUpdate = _ =>
        {
            // True in the first frame; in the second and third the spawn fails without a fresh
            // destruction before it.
            if (!victim.IsDestroyed)
            {
                engine.DestroyImmediate(victim.GameObject);
            }
            try
            {
                engine.Spawn(t);
            }
            catch (ContentException)
            {
                // Caught inside the update, so Spawner's step ends normally and the exception
                // itself cannot be what stops the pass.
                failures++;
            }
        };

        engine.Run(3);

        Assert.Equal(3, failures);
        // Victim had its one update in frame 1. The 3 for After means the clean-up neither removed
        // it nor made the pass skip it in any frame.
        Assert.Equal(1, victim.updates);
        Assert.Equal(3, spawner.updates);
        Assert.Equal(3, after.updates);
        Assert.Equal([spawner.GameObject, after.GameObject], engine.Roots);
    }

    [Fact]
    public void A_template_that_contains_itself_is_a_clear_error()
    {
        // The template names itself as its child, so building it without a check would nest copies
        // without end.
        _content.Template("Props/Loop", """{"name": "Loop", "children": [{"template": "Props/Loop"}]}""");
        using Engine engine = _content.NewEngine();

        // Loading and spawning share the lambda, so the error is accepted from either of the two
        // calls.
        ContentException e = Assert.Throws<ContentException>(() => engine.Spawn(engine.LoadTemplate("Props/Loop")!));

        Assert.Contains("contains itself", e.Message);
    }

    [Fact]
    public void A_template_used_by_several_engines_at_once_builds_in_each()
    {
        // Engines in parallel (as in a test run) each build the same template without meeting the others' work.
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Eight engines with 200 copies each make 1600 builds. Each engine is created inside the
        // body and stays with its own iteration, while the content folder is shared by them.
        Parallel.For(0, 8, _ =>
        {
            using Engine engine = _content.NewEngine();
            Template ball = engine.LoadTemplate("Props/Ball")!;
            for (int i = 0; i < 200; i++)
            {
                try
                {
                    engine.Spawn(ball);
                }
                catch (ContentException e)
                {
                    // Several threads may add at the same time, which a plain List does not
                    // support. An exception of another type is not caught here; it comes out of
                    // Parallel.For and fails the test as well.
                    failures.Add(e.Message);
                }
            }
        });

        Assert.Empty(failures);
    }

    /// <summary>
    /// Rows hold a label, the text of the game file and the start of the expected Place. The first
    /// text breaks off after a comma and is placed by line; the other two parse and are placed by
    /// path, down to the one layer whose number is refused.
    /// </summary>
    public static TheoryData<string, string, string> BrokenGameFiles => new()
    {
        { "bad JSON", """{"startScene": "Main", """, "line 1" },
        { "layer number out of range", """{"layers": {"Food": 5}}""", "$.layers.Food" },
        { "layers not an object", """{"layers": ["Food"]}""", "$.layers" },
    };

    [Theory]
    [MemberData(nameof(BrokenGameFiles))]
    public void A_broken_game_file_fails_with_one_line_naming_it(string what, string json, string place)
    {
        _ = what;
        // The text becomes this folder's game.json. The folder in _content was made without it, so
        // it cannot serve here.
        using var content = new ContentFolder(json);

        // The game file is read while the library is constructed, so the fault appears before
        // there is an engine or a scene.
        ContentException e = Assert.Throws<ContentException>(() => new ContentLibrary(content.Root));

        Assert.Equal(Path.Combine(content.Root, "game.json"), e.File);
        Assert.StartsWith(place, e.Place, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }
}
