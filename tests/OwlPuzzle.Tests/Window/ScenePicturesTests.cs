/*
 * Checks two things that happen before a scene switch. ScenePictures.Collect reads a scene file
 * and follows the templates and rigs it names to list picture paths, and Engine.SceneReady lets a
 * host hold back a pending load. The collection tests write small JSON files into a temporary
 * content folder and compare the returned paths, while the engine test steps frames by hand and
 * flips the host's answer.
 */
using OwlPuzzle.Desktop.Windowing;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Scenes;
using OwlPuzzle.Tests.EngineTests;

namespace OwlPuzzle.Tests.Window;

/// <summary>What a scene's files say it shows, read before the scene is built, and the engine holding a
/// scene load while its host is not ready.</summary>
public sealed class ScenePicturesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees another's scenes or
    /// templates; Dispose runs after each one.
    /// </summary>
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_scenes_pictures_come_from_its_file_its_templates_and_rigs_followed_as_deep_as_they_go()
    {
        _content.Scene("Level", """
            {"objects": [
              {"name": "Sky", "components": [{"component": "TintedSprite", "sprite": "sky.svg"}]},
              {"name": "Owl", "template": "Birds/Owl"},
              {"name": "Again", "components": [{"component": "TintedSprite", "sprite": "sky.svg"}]},
              {"name": "Spawner", "components": [{"component": "Spawner", "what": "Food/Banana", "not": "../../etc/passwd"}]}
            ]}
            """);
        // The template lists itself as its own child, so the collection must remember what it has
        // visited or it would never end.
        _content.Template("Birds/Owl", """
            {"name": "Owl", "components": [{"component": "BoneAnimation", "rig": "owl"}], "children": [{"template": "Birds/Owl"}]}
            """);
        _content.Template("Food/Banana", """{"name": "Banana", "components": [{"component": "TintedSprite", "sprite": "food/banana.svg"}]}""");
        _content.Write("rigs/owl.json", """
            // a rig: comments and trailing commas are allowed
            {"bones": [{"name": "body", "sprite": "owl/body.svg"}, {"name": "wing", "sprite": "owl/wing.svg"},]}
            """);
        _content.Template("Broken", "{ not json");

        // Found by its name as scene loads find it (in any case), each picture once, a path out of the
        // content folder not followed.
        var content = new ContentLibrary(_content.Root);
        // The order is checked too: banana.svg precedes the owl's pictures though Owl is listed
        // before Spawner, since those sit one step deeper, in the rig its template names.
        Assert.Equal(["art/sky.svg", "art/food/banana.svg", "art/owl/body.svg", "art/owl/wing.svg"],
            ScenePictures.Collect(_content.Root, content.SceneFile("level")));
    }

    [Fact]
    public void A_missing_or_broken_scene_file_names_no_pictures()
    {
        string broken = _content.Scene("Broken", "{\"objects\": [");
        Assert.Empty(ScenePictures.Collect(_content.Root, broken));
        Assert.Empty(ScenePictures.Collect(_content.Root, Path.Combine(_content.Root, "scenes", "Gone.json")));
        Assert.Empty(ScenePictures.Collect(_content.Root, null));
    }

    [Fact]
    public void A_host_not_ready_holds_a_scene_load_while_the_scene_running_goes_on()
    {
        _content.Scene("Main", """{"objects": [{"name": "M"}]}""");
        _content.Scene("Next", """{"objects": [{"name": "N"}]}""");
        using Engine engine = _content.NewEngine();
        engine.LoadSceneNow("Main");
        var asked = new List<string>();
        bool ready = false;
        // The lambda captures the variable ready itself, so setting it to true later changes the
        // answer without assigning SceneReady again.
        engine.SceneReady = name =>
        {
            asked.Add(name);
            return ready;
        };
        engine.LoadScene("Next");
        for (int i = 0; i < 3; i++)
        {
            engine.RunFrame(1f / 60f);
            Assert.Equal("Main", engine.SceneName);
            Assert.Equal("Next", engine.PendingScene);
        }
        long frames = engine.Time.FrameCount;
        ready = true;
        engine.RunFrame(1f / 60f);
        Assert.Equal("Next", engine.SceneName);
        Assert.NotNull(engine.Find("N"));
        // Three held frames and the one that switched make four questions; Main was loaded before
        // the callback was set.
        Assert.Equal(["Next", "Next", "Next", "Next"], asked);
        Assert.Equal(frames + 1, engine.Time.FrameCount);
        // Without a load pending nothing is asked.
        engine.RunFrame(1f / 60f);
        Assert.Equal(4, asked.Count);
    }
}
