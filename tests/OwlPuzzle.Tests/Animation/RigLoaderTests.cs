/*
 * Loads rigs and clip files from disk and from inline JSON, and checks both the parsed result and
 * the error given for bad input. Good input is compared field by field, including defaults and the
 * forms that are normalised while loading. Bad input must end in a single AnimationDataException
 * whose source name, location and fault are also found in its message. The TryLoadFile variants
 * must return false and hand back an error text instead of throwing. Some tests read the project's
 * real content folder, so they also depend on the rigs and art stored there.
 */
using System.Numerics;
using OwlPuzzle.Platform.Animation;

namespace OwlPuzzle.Tests.Animation;

public class RigLoaderTests
{
    /// <summary>
    /// Only a label handed to Parse along with inline JSON, so no file needs to exist there. The
    /// error tests expect it back as SourceName and at the start of the message.
    /// </summary>
    private const string Source = "content/rigs/broken.json";

    [Fact]
    public void Test_flag_rig_loads_its_bones_and_clips()
    {
        var rig = Rig.LoadFile(AnimationFixtures.RigPath("test_flag"));

        Assert.Equal("test_flag", rig.Name);
        Assert.Equal(["pole", "cloth", "knob"], rig.Bones.Select(b => b.Name));
        // Parents are stored as indices into the bone list, with -1 for a root: pole is the root,
        // and cloth and knob both point at index 0.
        Assert.Equal([-1, 0, 0], rig.Bones.Select(b => b.ParentIndex));
        Assert.Equal("pole", rig.Bones[1].Parent);

        RigBone cloth = rig.Bones[rig.FindBone("cloth")];
        Assert.Equal("test_flag/cloth.svg", cloth.Sprite);
        // The bind pose holds where the bone rests, while the pivot is a separate field of the
        // bone and not part of Bind.
        Assert.Equal(new Vector2(4, 160), cloth.Bind.Position);
        Assert.Equal(new Vector2(-60, 0), cloth.Pivot);
        Assert.Equal(0.1f, cloth.Z);
        Assert.Equal(1f, cloth.Bind.Alpha);
        Assert.Equal(new Vector2(1.2f, 1.2f), rig.Bones[2].Bind.Scale);
        Assert.Equal(new Vector2(0, -100), rig.Bones[0].Pivot);

        Assert.Equal(["wave", "droop", "raise", "fade_out", "knob_shine"], rig.Clips.Select(c => c.Name));
        AnimationClip wave = rig.FindClip("wave")!;
        Assert.True(wave.Loop);
        Assert.Equal(1f, wave.Length);
        // ChannelsOf returns flags, and comparing for equality also proves that no further channel
        // is reported for cloth.
        Assert.Equal(AnimChannels.Rotation | AnimChannels.ScaleX, wave.ChannelsOf("cloth"));
        Assert.Equal([new ClipEvent(0.5f, "flutter")], wave.Events);
        AnimationClip raise = rig.FindClip("raise")!;
        Assert.False(raise.Loop);
        Assert.Equal(0.8f, raise.Length);
        Assert.Equal(1, rig.FindClip("knob_shine")!.Layer);
        // The two lookups report a miss differently: FindBone gives -1 and FindClip gives null, so
        // callers must test for the right one.
        Assert.Equal(-1, rig.FindBone("flag"));
        Assert.Null(rig.FindClip("flap"));
    }

    [Fact]
    public void Every_sprite_of_every_rig_exists_under_content_art()
    {
        string content = AnimationFixtures.ContentDirectory;
        string[] files = Directory.GetFiles(Path.Combine(content, "rigs"), "*.json");
        // Without this an empty or wrong folder would let the loop below pass without checking
        // anything.
        Assert.NotEmpty(files);
        foreach (string file in files)
        {
            // Clip files of objects that are not rigs (a file of just "clips") live here too.
            if (!File.ReadAllText(file).Contains("\"bones\"", StringComparison.Ordinal))
            {
                continue;
            }

            var rig = Rig.LoadFile(file);
            foreach (RigBone bone in rig.Bones)
            {
                // A sprite is optional, so a bone may exist only to carry its children.
                if (bone.Sprite is null)
                {
                    continue;
                }

                // Sprite paths are relative to content/art, not to the folder of the rig file.
                string svg = Path.Combine(content, "art", bone.Sprite);
                Assert.True(File.Exists(svg), $"{file}: bone '{bone.Name}' uses missing {svg}");
            }
        }
    }

    [Fact]
    public void Defaults_fill_what_a_bone_leaves_out()
    {
        var rig = Rig.Parse("""{ "bones": [ { "name": "solo" } ] }""", "rigs/solo.json");

        RigBone bone = Assert.Single(rig.Bones);
        // The JSON gives no name, so the rig takes it from the source label: "rigs/solo.json"
        // becomes "solo", without folder or extension.
        Assert.Equal("solo", rig.Name);
        Assert.Null(bone.Sprite);
        Assert.Null(bone.Parent);
        Assert.Equal(-1, bone.ParentIndex);
        // Identity must equal the bind pose of a bone that sets no transform field, so a change to
        // either default shows up here.
        Assert.Equal(BonePose.Identity, bone.Bind);
        Assert.Equal(0f, bone.Z);
        Assert.Equal(Vector2.Zero, bone.Pivot);
        Assert.Empty(rig.Clips);
    }

    /// <summary>
    /// Each row holds one fault. The location names the offending field where there is one, as in
    /// $.bones[0].x, and the enclosing object when something is missing, as in $.clips.c for a clip
    /// without length. A repeated bone name is reported at the second bone, and a parent cycle at
    /// the first bone in the list. A fault of the whole document is reported at $.
    /// </summary>
    public static TheoryData<string, string, string> BrokenRigs => new()
    {
        // json, expected location, expected words of the fault
        { """{ "bones": [ { "name": "a", "x": "ten" } ] }""", "$.bones[0].x", "could not be converted to a number" },
        { """{ "bones": [ { "name": "a", "rotaton": 5 } ] }""", "$.bones[0].rotaton", "unknown field 'rotaton'" },
        { """{ "bones": [ { "name": "a", "x": 1, "x": 2 } ] }""", "$.bones[0].x", "'x' is given twice" },
        { """{ "bones": [ { "name": "a" } ], "clips": { "c": { "length": 1, "tracks": { "wing": [ { "t": 0, "x": 1 } ] } } } }""",
            "$.clips.c.tracks.wing", "unknown bone 'wing'" },
        { """{ "bones": [ { "name": "a", "parent": "body" } ] }""", "$.bones[0].parent", "unknown parent bone 'body'" },
        { """{ "bones": [ { "name": "a" }, { "name": "a" } ] }""", "$.bones[1].name", "bone 'a' is already defined at $.bones[0]" },
        { """{ "bones": [ { "name": "a", "parent": "b" }, { "name": "b", "parent": "a" } ] }""", "$.bones[0].parent", "lead back to it" },
        { """{ "bones": [ { "name": "a", "parent": "a" } ] }""", "$.bones[0].parent", "cannot be its own parent" },
        { """{ "bones": [ { "name": "a" } ], "clips": { "c": { "length": 1, "tracks": { "a": [ { "t": 0.5, "x": 1 }, { "t": 0.2, "x": 2 } ] } } } }""",
            "$.clips.c.tracks.a[1].t", "keys must be in time order" },
        { """{ "bones": [ { "name": "a" } ], "clips": { "c": { "length": 1, "tracks": { "a": [ { "t": 1.5, "x": 1 } ] } } } }""",
            "$.clips.c.tracks.a[0].t", "time 1.5 is outside the clip (0 to 1)" },
        { """{ "bones": [ { "name": "a" } ], "clips": { "c": { "length": 1, "ease": "bouncy" } } }""", "$.clips.c.ease", "unknown ease 'bouncy'" },
        { """{ "bones": [ { "name": "a" } ], "clips": { "c": { "loop": true } } }""", "$.clips.c", "has no 'length'" },
        { """{ "bones": [ { "name": "a" } ], "clips": { "c": { "length": 0 } } }""", "$.clips.c.length", "more than 0 seconds" },
        { """{ "bones": [ { "name": "a", "alpha": 1.5 } ] }""", "$.bones[0].alpha", "alpha must be between 0 and 1" },
        { """{ "bones": [ { "name": "a", "pivot": [ 1, 2, 3 ] } ] }""", "$.bones[0].pivot", "pivot must be [x, y]" },
        { """{ "bones": [ { "name": "a", "sprite": "owl/wing.png" } ] }""", "$.bones[0].sprite", "not an .svg file" },
        { """{ "bones": [ { "name": "a", "sprite": "../owl/wing.svg" } ] }""", "$.bones[0].sprite", "'..'" },
        { """{ "bones": [ { "name": "a" } ], "clips": { "c": { "length": 1, "tracks": { "a": [ { "t": 0 } ] } } } }""",
            "$.clips.c.tracks.a[0]", "sets none of x, y, rotation, scaleX, scaleY, alpha" },
        { """{ "bones": [ { "name": "a" } ], "clips": { "c": { "length": 1, "tracks": { "a": [ { "x": 3 } ] } } } }""",
            "$.clips.c.tracks.a[0]", "no time 't'" },
        { """{ "bones": [ { "name": "a" } ], "clips": { "c": { "length": 1, "events": [ { "t": 0.5 } ] } } }""", "$.clips.c.events[0]", "needs a 'tag'" },
        { """{ "bones": [ { "name": "a" } ], "clips": { "c": { "length": 1, "tracks": { "a": [ { "t": 0, "x": 1 } ], "a": [ { "t": 0, "y": 1 } ] } } } }""",
            "$.clips.c.tracks.a", "'a' is given twice" },
        { """{ "bones": [] }""", "$", "no 'bones'" },
        { """[ { "name": "a" } ]""", "$", "could not be converted to a rig object" },
        { "", "$", "does not contain any JSON" },
    };

    [Theory]
    [MemberData(nameof(BrokenRigs))]
    public void Broken_rig_gives_one_clear_error(string json, string location, string fault)
    {
        AnimationDataException ex = Assert.Throws<AnimationDataException>(() => Rig.Parse(json, Source));

        Assert.Equal(Source, ex.SourceName);
        // The location must match exactly, while the fault is matched by a fragment so its wording
        // can grow around the key words.
        Assert.Equal(location, ex.Location);
        Assert.Contains(fault, ex.Fault, StringComparison.Ordinal);
        // The message is assembled from source, location and fault, so a caller that shows only
        // Message still tells the reader where to look.
        Assert.StartsWith(Source + ": ", ex.Message, StringComparison.Ordinal);
        Assert.Contains(location, ex.Message, StringComparison.Ordinal);
        Assert.Contains(fault, ex.Message, StringComparison.Ordinal);
        // One line per error keeps a log entry whole, and the next check keeps .NET type names out
        // of text meant for people who edit rigs.
        Assert.DoesNotContain('\n', ex.Message);
        Assert.DoesNotContain("OwlPuzzle.", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Broken_file_on_disk_is_named_with_the_line_of_the_fault()
    {
        string dir = Directory.CreateTempSubdirectory("owl-rig-").FullName;
        try
        {
            string path = Path.Combine(dir, "owl.json");
            File.WriteAllText(path, """
                {
                  "bones": [
                    { "name": "body" },
                    { "name": "wing", "parent": "body" "x": 3 }
                  ]
                }
                """);

            // The same broken file goes through both entry points, and the error text from
            // TryLoadFile must equal the exception message from LoadFile.
            Assert.False(Rig.TryLoadFile(path, out Rig? rig, out string? error));
            Assert.Null(rig);
            AnimationDataException ex = Assert.Throws<AnimationDataException>(() => Rig.LoadFile(path));
            Assert.Equal(error, ex.Message);
            Assert.Equal(4, ex.Line);
            // Lines are counted from 1, as editors show them, and the position follows the path
            // directly.
            Assert.StartsWith($"{path}: line 4, ", ex.Message, StringComparison.Ordinal);
            // System.Text.Json puts its own zero-based LineNumber into exception messages, which
            // would contradict the line given above.
            Assert.DoesNotContain("LineNumber", ex.Message, StringComparison.Ordinal);
        }
        finally
        {
            // The recursive delete also removes owl.json, and it runs from finally so a failed
            // assert leaves no folder behind.
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Missing_file_is_a_clear_error_not_a_crash()
    {
        // The random folder name guarantees that the directory is absent as well as the file, so
        // both kinds of missing path have to be turned into the same error.
        string path = Path.Combine(Path.GetTempPath(), "owl-no-such-dir-" + Guid.NewGuid().ToString("N"), "ghost.json");

        Assert.False(Rig.TryLoadFile(path, out _, out string? error));
        Assert.StartsWith(path + ": cannot read the file", error, StringComparison.Ordinal);
        // ClipSet overwrites the same error variable, so the assert after it checks the clip
        // loader's own text.
        Assert.False(ClipSet.TryLoadFile(path, out _, out error));
        Assert.StartsWith(path + ": cannot read the file", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Track names in a clip file are paths split at slashes, so a leading or doubled slash leaves
    /// an empty step. A name containing a slash appears in the location as ['a//b'] instead of
    /// after a dot. The other two rows show that "bones" is not allowed here and that "clips" is
    /// required.
    /// </summary>
    [Theory]
    [InlineData("""{ "clips": { "c": { "length": 1, "tracks": { "/string": [ { "t": 0, "x": 1 } ] } } } }""", "$.clips.c.tracks['/string']", "empty step")]
    [InlineData("""{ "clips": { "c": { "length": 1, "tracks": { "a//b": [ { "t": 0, "x": 1 } ] } } } }""", "$.clips.c.tracks['a//b']", "empty step")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "clips": {} }""", "$.bones", "unknown field 'bones'")]
    [InlineData("""{ }""", "$", "no 'clips'")]
    public void Broken_clip_file_gives_one_clear_error(string json, string location, string fault)
    {
        AnimationDataException ex = Assert.Throws<AnimationDataException>(() => ClipSet.Parse(json, "content/clips/balloon.json"));

        Assert.Equal(location, ex.Location);
        Assert.Contains(fault, ex.Fault, StringComparison.Ordinal);
        Assert.StartsWith("content/clips/balloon.json: ", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Hand_writing_comforts_are_accepted()
    {
        // The text has a line comment before the root, an inline comment and trailing commas in
        // both arrays and objects, which strict JSON refuses.
        var rig = Rig.Parse("""
            // comment before
            {
              "bones": [
                { "name": "a", /* inline */ "x": 1, },
              ],
              "clips": { "c": { "length": 1, "loop": true, "events": [ { "t": 1, "tag": "wrap" }, ], }, },
            }
            """, "rigs/comfy.json");

        Assert.Equal(1f, rig.Bones[0].Bind.Position.X);
        // In a loop the end is the start.
        Assert.Equal([new ClipEvent(0f, "wrap")], rig.Clips[0].Events);
    }
}
