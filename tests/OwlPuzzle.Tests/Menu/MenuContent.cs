using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Scenes;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Menu;

/// <summary>
/// Small content for the menu world's tests: the two records as the game ships them, four tiny menu food
/// items, the delivering owl, a one-bone owl rig with its five flight clips, an animal rig with an idle and
/// a reaction clip, and a clip file for an animal that eats.
/// </summary>
internal static class MenuContent
{
    public const float Frame = 1f / 60f;

    /// <summary>The main camera of every menu test scene: at z = −10, 768 world units high, so world
    /// (x, y) is screen (512 + x, 384 + y) while the camera stands at x = 0.</summary>
    public const string CameraObject = """
        {"name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
         "components": [{"component": "Camera", "orthographicSize": 384}]}
        """;

    /// <summary>The scene objects of the two records, instances of their shipped templates.</summary>
    public const string RecordObjects = """
        {"name": "FoodStack", "template": "Records/FoodStack"},
        {"name": "AllAnimalsPuzzleStack", "template": "Records/AllAnimalsPuzzleStack"}
        """;

    public static readonly string[] FoodKinds = ["Bananen", "Honig", "Hammel", "Steak"];

    public static TestContent WithMenuContent(this TestContent content)
    {
        string shipped = Path.Combine(ContentLibrary.Locate(), "templates", "Records");
        foreach (string record in new[] { "FoodStack", "AllAnimalsPuzzleStack" })
        {
            content.With($"templates/Records/{record}.json", File.ReadAllText(Path.Combine(shipped, record + ".json")));
        }
        foreach (string kind in FoodKinds)
        {
            content.With($"templates/FoodMainMenu/{kind}.json", $$"""
                {"name": "{{kind}}", "tag": "Food", "layer": "{{kind}}",
                 "components": [{"component": "Rigidbody"}, {"component": "SphereCollider", "radius": 10}]}
                """);
        }
        content.With("templates/FoodMainMenu/EuleMainMenu.json", """
            {"name": "EuleMainMenu", "layer": "Owl",
             "components": [{"component": "Rigidbody", "useGravity": false, "mass": 0.01},
                            {"component": "BoneAnimation", "rig": "menu_owl"},
                            {"component": "FoodEuleFlyMainMenu"}]}
            """);
        content.With("rigs/menu_owl.json", """
            // One invisible bone; each flight clip holds it at its own height so a test can tell them apart.
            {
              "bones": [ { "name": "body" } ],
              "clips": {
                "Default": { "length": 1, "loop": true, "tracks": { "body": [ { "t": 0, "y": 0 } ] } },
                "Up":      { "length": 1, "loop": true, "tracks": { "body": [ { "t": 0, "y": 1 } ] } },
                "Down":    { "length": 1, "loop": true, "tracks": { "body": [ { "t": 0, "y": 2 } ] } },
                "Right":   { "length": 1, "loop": true, "tracks": { "body": [ { "t": 0, "y": 3 } ] } },
                "Left":    { "length": 1, "loop": true, "tracks": { "body": [ { "t": 0, "y": 4 } ] } },
              }
            }
            """);
        content.With("rigs/menu_animal.json", """
            // An animal with an idle loop, a one-second reaction that asks to go back to idle half way,
            // and a clip whose trigger is written in the wrong case.
            {
              "bones": [ { "name": "body" } ],
              "clips": {
                "idle":  { "length": 1, "loop": true, "tracks": { "body": [ { "t": 0, "y": 0 } ] } },
                "jump":  { "length": 1, "tracks": { "body": [ { "t": 0, "y": 0 }, { "t": 1, "y": 50 } ] },
                           "events": [ { "t": 0.5, "tag": "default" } ] },
                "shout": { "length": 1, "tracks": { "body": [ { "t": 0, "y": 0 } ] },
                           "events": [ { "t": 0.5, "tag": "Default" } ] },
              }
            }
            """);
        content.With("rigs/eater_clips.json", """
            {"clips": {
              "Default": { "length": 1, "loop": true, "tracks": { "": [ { "t": 0, "rotation": 0 } ] } },
              "Eat":     { "length": 2, "loop": true, "tracks": { "": [ { "t": 0, "rotation": 0 }, { "t": 2, "rotation": 10 } ] } },
            }}
            """);
        return content;
    }

    /// <summary>An engine on the content with the scene loaded and its first frame run.</summary>
    public static Engine Open(this TestContent content, string scene, PreferencesStore? prefs = null, ulong seed = 1)
    {
        Engine e = GameSetup.NewEngine(new ContentLibrary(content.Root), seed, prefs ?? PreferencesStore.InMemory());
        e.LoadSceneNow(scene);
        e.RunFrame(Frame);
        return e;
    }

    public static void Frames(this Engine e, int n)
    {
        for (int i = 0; i < n; i++)
        {
            e.RunFrame(Frame);
        }
    }

    /// <summary>The screen point of a world point while the camera stands at x = 0.</summary>
    public static Vector2 Screen(float wx, float wy) => new(512 + wx, 384 + wy);
}
