/*
 * Loads the game's real content from disk and fails on anything that logs an error, names a
 * missing picture or does not parse. The theory data is listed from the content itself, so a new
 * scene, template or rig file gets a test without a change here. Scenes and templates run for some
 * frames in an engine from NewEngine, which collects error lines, and AssertPicturesExist then
 * walks the objects alive at that moment; rig and clip files are parsed without an engine.
 */
using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Animation;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Scenes;

namespace OwlPuzzle.Tests.Levels;

/// <summary>Everything authored in content/ loads and runs: each scene, each template, each rig and clip
/// file, and every picture a sprite names exists.</summary>
public sealed class ContentLoadTests
{
    private static readonly string Root = ContentLibrary.Locate();

    public static TheoryData<string> SceneNames()
    {
        var data = new TheoryData<string>();
        foreach (string name in new ContentLibrary(Root).SceneNames)
        {
            data.Add(name);
        }
        return data;
    }

    public static TheoryData<string> TemplatePaths()
    {
        var data = new TheoryData<string>();
        foreach (string path in new ContentLibrary(Root).TemplatePaths())
        {
            data.Add(path);
        }
        return data;
    }

    public static TheoryData<string> AnimationFiles()
    {
        var data = new TheoryData<string>();
        // Takes the files directly in rigs, not those in subfolders, and passes bare names so that
        // test names stay short.
        foreach (string file in Directory.GetFiles(Path.Combine(Root, "rigs"), "*.json"))
        {
            data.Add(Path.GetFileNameWithoutExtension(file));
        }
        return data;
    }

    private static Engine NewEngine(out List<string> errors)
    {
        Engine engine = GameSetup.NewEngine(new ContentLibrary(Root), 1);
        // Set before a scene loads, so that it starts at the size LevelDriver defines.
        engine.Screen.Width = LevelDriver.Width;
        engine.Screen.Height = LevelDriver.Height;
        // A lambda cannot capture an out parameter, so the sink fills this local list and errors
        // refers to the same one. Lines logged before the sink is set, while GameSetup builds the
        // engine, are not collected.
        var seen = new List<string>();
        engine.Log.Sink = (level, line) =>
        {
            if (level == LogLevel.Error)
            {
                seen.Add(line);
            }
        };
        errors = seen;
        return engine;
    }

    private static void AssertPicturesExist(Engine engine)
    {
        foreach (GameObject root in engine.Roots)
        {
            var sprites = new List<TintedSprite>();
            // Inactive objects count too, since a hidden sprite with a missing picture would show
            // up when the game activates it.
            root.GetComponentsInChildren(sprites, includeInactive: true);
            foreach (TintedSprite s in sprites)
            {
                // A sprite without a picture only fades what hangs below it.
                if (s.sprite.Length > 0)
                {
                    Assert.True(File.Exists(Path.Combine(Root, "art", s.sprite)), $"{s.GameObject.Path}: no picture art/{s.sprite}");
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Every_scene_loads_and_runs(string scene)
    {
        using Engine engine = NewEngine(out List<string> errors);
        engine.LoadSceneNow(scene);
        for (int i = 0; i < 90; i++)
        {
            engine.RunFrame(LevelDriver.Frame);
        }
        Assert.Empty(errors);
        Assert.NotNull(engine.MainCamera);
        // Checked after the frames, so sprites spawned while running are covered as well, but not
        // those destroyed by then.
        AssertPicturesExist(engine);
    }

    [Theory]
    [MemberData(nameof(TemplatePaths))]
    public void Every_template_spawns_and_runs(string path)
    {
        using Engine engine = NewEngine(out List<string> errors);
        // A host scene for the template to run in; an error from this scene would fail the
        // template's case too.
        engine.LoadSceneNow("Elefant");
        Template template = engine.Content.LoadTemplateOrThrow(path);
        GameObject spawned = engine.Spawn(template, new Vector3(100, 50, -3), Quaternion.Identity);
        // Checked before the first frame, as the template's own components may move it afterwards.
        Assert.Equal(new Vector3(100, 50, -3), spawned.Position);
        for (int i = 0; i < 30; i++)
        {
            engine.RunFrame(LevelDriver.Frame);
        }
        Assert.Empty(errors);
        AssertPicturesExist(engine);
    }

    [Theory]
    [MemberData(nameof(AnimationFiles))]
    public void Every_rig_and_clip_file_loads(string name)
    {
        string file = Path.Combine(Root, "rigs", name + ".json");
        // Rigs and clip sets share the folder and the extension, so the quoted word "bones"
        // anywhere in the text decides which parser is used.
        bool isRig = File.ReadAllText(file).Contains("\"bones\"", StringComparison.Ordinal);
        if (isRig)
        {
            Assert.True(Rig.TryLoadFile(file, out Rig? rig, out string? error), error);
            foreach (RigBone bone in rig.Bones)
            {
                // A bone may have no picture; one that names a picture needs the file under art.
                if (bone.Sprite != null)
                {
                    Assert.True(File.Exists(Path.Combine(Root, "art", bone.Sprite)), $"{name}: bone {bone.Name} has no picture {bone.Sprite}");
                }
            }
        }
        else
        {
            Assert.True(ClipSet.TryLoadFile(file, out ClipSet? set, out string? error), error);
            // A clip file can parse and still hold no clips, which counts as a failure.
            Assert.NotEmpty(set.Clips);
        }
    }

    [Fact]
    public void The_game_starts_in_the_menu_world()
    {
        var content = new ContentLibrary(Root);
        Assert.Equal("MainMenu", content.StartScene);
        // The configured name alone proves little; the scene must also be present in the content.
        Assert.True(content.HasScene(content.StartScene));
    }
}
