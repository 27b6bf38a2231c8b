using OwlPuzzle.Platform.Animation;

namespace OwlPuzzle.Tests.Animation;

/// <summary>Small rigs with round numbers, and the way to the real content folder.</summary>
internal static class AnimationFixtures
{
    public const float Frame = 1f / 60f;

    /// <summary>
    /// Two bones: "a" (root) and "b" (child of a, bind x = 10). Clips with easy-to-check values:
    /// up: one-shot 1 s, a.y 0 → 100, triggers "half" at 0.5 and "end" at 1.
    /// spin: loop 2 s, a.rotation 0 → 360, triggers "start" at 0 and "late" at 1.5.
    /// left / right: loops holding b.x at -10 / 30.
    /// wink: layer 1 loop holding b.alpha at 0.
    /// </summary>
    public const string TwoBoneRig = """
        {
          "bones": [
            { "name": "a" },
            { "name": "b", "parent": "a", "x": 10, "alpha": 1 }
          ],
          "clips": {
            "up": {
              "length": 1,
              "tracks": { "a": [ { "t": 0, "y": 0 }, { "t": 1, "y": 100 } ] },
              "events": [ { "t": 0.5, "tag": "half" }, { "t": 1, "tag": "end" } ]
            },
            "spin": {
              "length": 2, "loop": true,
              "tracks": { "a": [ { "t": 0, "rotation": 0 }, { "t": 2, "rotation": 360 } ] },
              "events": [ { "t": 1.5, "tag": "late" }, { "t": 0, "tag": "start" } ]
            },
            "left":  { "length": 1, "loop": true, "tracks": { "b": [ { "t": 0, "x": -10 } ] } },
            "right": { "length": 1, "loop": true, "tracks": { "b": [ { "t": 0, "x": 30 } ] } },
            "wink":  { "length": 1, "loop": true, "layer": 1, "tracks": { "b": [ { "t": 0, "alpha": 0 } ] } }
          }
        }
        """;

    public static Rig LoadTwoBoneRig() => Rig.Parse(TwoBoneRig, "two_bone.json");

    public static BoneAnimationPlayer NewPlayer() => new(LoadTwoBoneRig());

    public static void Frames(BoneAnimationPlayer player, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            player.Update(Frame);
        }
    }

    public static BonePose Pose(BoneAnimationPlayer player, string bone)
    {
        var poses = new BonePose[player.BoneCount];
        player.Evaluate(poses);
        return poses[player.Rig.FindBone(bone)];
    }

    /// <summary>The repository's content folder (the test build also carries a copy beside the binaries).</summary>
    public static string ContentDirectory
    {
        get
        {
            for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "rigs", "test_flag.json")))
                {
                    return candidate;
                }
            }
            throw new DirectoryNotFoundException("no content/rigs/test_flag.json above " + AppContext.BaseDirectory);
        }
    }

    public static string RigPath(string name) => Path.Combine(ContentDirectory, "rigs", name + ".json");
}
