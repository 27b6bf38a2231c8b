/*
 * Builds a figure from a rig file that lists children before their parents and checks that the
 * bones still nest properly. The test writes a rig and a one-object scene into temporary content,
 * loads the scene through the engine and runs one frame so the default clip poses the body. It
 * then walks down from the figure, child by child, and reads the wing's world position.
 */
using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Animation;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Scenes;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Animation;

/// <summary>A rig file may list a bone before its parent; the figure is still built whole.</summary>
public sealed class BoneAnimationBoneOrderTests
{
    [Fact]
    public void A_child_listed_before_its_parent_hangs_under_it()
    {
        using var content = new TestContent();
        content.With("rigs/late_parent.json", """
            {
              "bones": [
                { "name": "wing", "parent": "body", "x": 10, "y": 20 },
                { "name": "tip", "parent": "wing", "x": 5 },
                { "name": "body", "y": -4 }
              ],
              "clips": { "lift": { "length": 1, "loop": true, "tracks": { "body": [ { "t": 0, "y": 6 } ] } } }
            }
            """);
        content.With("scenes/Figure.json", """
            {"objects": [{"name": "Figure", "position": [100, 0, 0],
                          "components": [{"component": "BoneAnimation", "rig": "late_parent", "defaultClip": "lift"}]}]}
            """);
        using Engine engine = GameSetup.NewEngine(new ContentLibrary(content.Root), 1);
        engine.LoadSceneNow("Figure");
        engine.RunFrame(1f / 60f);

        // Worked position of the wing: x is 100 from the figure plus 10 of its own; y is 6 from
        // the clip plus 20. The key replaces the body's bind y of -4; added to it, the result
        // would be 22.
        GameObject figure = engine.Find("Figure")!;
        GameObject body = Assert.Single(figure.Children);
        Assert.Equal("body", body.Name);
        GameObject wing = Assert.Single(body.Children);
        Assert.Equal("wing", wing.Name);
        Assert.Equal("tip", Assert.Single(wing.Children).Name);
        // The clip moves the body, and the wing rides on it.
        Assert.Equal(new Vector3(110, 26, 0), wing.Position);
        Assert.True(figure.GetComponent<BoneAnimation>()!.IsPlaying("lift"));
    }
}
