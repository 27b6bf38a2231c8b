using OwlPuzzle.Platform.Animation;
using OwlPuzzle.Platform.Scenes;
using OwlPuzzle.Tests.Animation;

namespace OwlPuzzle.Tests.Levels;

/// <summary>The level's puppets do what the level needs of them: the owls' flight clips read apart,
/// the chipmunk has one short show per progress step, and the bamboo grows a step at a time and keeps it.</summary>
public sealed class LevelRigTests
{
    private const float Frame = 1f / 60f;

    private static Rig Load(string name) => Rig.LoadFile(Path.Combine(ContentLibrary.Locate(), "rigs", name + ".json"));

    /// <summary>What one flight clip looks like over two seconds: the left wing's lowest and highest
    /// angle, the body's mean lean, and how many times the wing beats.</summary>
    private readonly record struct Flight(float WingLow, float WingHigh, float Lean, int Beats)
    {
        public float Amplitude => WingLow - WingHigh;
    }

    private static Flight Watch(Rig rig, string clip)
    {
        var player = new BoneAnimationPlayer(rig);
        Assert.True(player.Play(clip));
        int wing = rig.FindBone("wing_left");
        int body = rig.FindBone("body");
        var poses = new BonePose[rig.BoneCount];
        float low = float.MinValue, high = float.MaxValue, lean = 0f, last = float.NaN;
        bool lifting = false;
        int beats = 0;
        const int frames = 120;
        for (int f = 0; f < frames; f++)
        {
            player.Update(Frame);
            player.Evaluate(poses);
            float a = poses[wing].Rotation;
            low = MathF.Max(low, a);
            high = MathF.Min(high, a);
            lean += poses[body].Rotation / frames;
            // The left wing lifts with a negative angle: a beat is the turn from lifting to striking down.
            if (!float.IsNaN(last))
            {
                if (lifting && a > last)
                {
                    beats++;
                }
                lifting = a < last;
            }
            last = a;
        }
        Assert.True(player.IsPlaying(clip), $"{clip} must loop");
        return new Flight(low, high, lean, beats);
    }

    [Theory]
    [InlineData("owl")]
    [InlineData("owl_blue")]
    public void The_owls_flight_clips_read_apart(string name)
    {
        Rig rig = Load(name);
        Flight calm = Watch(rig, "Default");
        Flight up = Watch(rig, "Up");
        Flight down = Watch(rig, "Down");
        Flight left = Watch(rig, "Left");
        Flight right = Watch(rig, "Right");
        Flight stand = Watch(rig, "Stand");

        // Up: fast deep strokes. Down: slow, wings held high. Default: an easy beat, upright.
        Assert.True(up.Beats > calm.Beats, $"up beats {up.Beats}, calm {calm.Beats}");
        Assert.True(up.Amplitude > calm.Amplitude + 20f);
        Assert.True(down.Beats < calm.Beats);
        Assert.True(down.Amplitude < 15f);
        Assert.True(down.WingLow < -40f, "a glide holds the wings high");
        Assert.InRange(calm.Lean, -3f, 3f);
        // Left and right lean their way (a positive angle turns counter-clockwise, to the left).
        Assert.True(left.Lean > 8f);
        Assert.True(right.Lean < -8f);
        // Perched, the wings hardly move.
        Assert.True(stand.Amplitude < 5f);
    }

    [Fact]
    public void The_chipmunk_has_a_short_show_for_each_progress_step()
    {
        Rig rig = Load("chipmunk");
        var poses = new BonePose[rig.BoneCount];
        var bind = new BonePose[rig.BoneCount];
        rig.CopyBindPose(bind);
        var seen = new HashSet<string>();
        for (int n = 1; n <= 7; n++)
        {
            string clip = $"Progress{n}";
            var player = new BoneAnimationPlayer(rig);
            Assert.True(player.Play(clip), clip);
            float moved = 0f;
            int frames = 0;
            string largest = "";
            while (player.IsPlaying() && frames < 600)
            {
                player.Update(Frame);
                player.Evaluate(poses);
                frames++;
                for (int b = 0; b < poses.Length; b++)
                {
                    float d = MathF.Abs(poses[b].Rotation - bind[b].Rotation) + (poses[b].Position - bind[b].Position).Length();
                    if (d > moved)
                    {
                        moved = d;
                        largest = rig.Bones[b].Name;
                    }
                }
            }
            // One-shot, one to two seconds, and something visibly moves.
            Assert.InRange(frames / 60f, 0.95f, 2.05f);
            Assert.True(moved > 20f, $"{clip} hardly moves");
            seen.Add(largest);
            // Back to how it stands, so the next show starts from rest.
            for (int b = 0; b < poses.Length; b++)
            {
                Assert.Equal(bind[b].Rotation, poses[b].Rotation, 1);
                Assert.Equal(bind[b].Position.Y, poses[b].Position.Y, 1);
            }
        }
        // The shows use different parts (hop, paw, tail, spin ...), not one movement seven times.
        Assert.True(seen.Count >= 3, string.Join(",", seen));
        Assert.True(new BoneAnimationPlayer(rig).Play("Stand"));
    }

    [Fact]
    public void The_bamboo_grows_one_step_per_clip_and_never_shrinks()
    {
        Rig rig = Load("bamboo");
        var player = new BoneAnimationPlayer(rig);
        var poses = new BonePose[rig.BoneCount];
        player.Evaluate(poses);
        int[] segments = Enumerable.Range(1, 7).Select(i => rig.FindBone($"segment_{i}")).ToArray();
        Assert.All(segments, s => Assert.Equal(0f, poses[s].Alpha));
        Assert.Equal(1f, poses[rig.FindBone("ground")].Alpha);

        for (int n = 1; n <= 7; n++)
        {
            Assert.True(player.Play($"Progress{n}b"));
            float[] previous = new float[7];
            while (player.IsPlaying())
            {
                player.Update(Frame);
                player.Evaluate(poses);
                // What earlier steps grew stays fully shown the whole time.
                for (int s = 0; s < n - 1; s++)
                {
                    Assert.Equal(1f, poses[segments[s]].Alpha, 3);
                    Assert.Equal(1f, poses[segments[s]].Scale.Y, 3);
                }
                previous[n - 1] = poses[segments[n - 1]].Alpha;
            }
            // Idle again, and the new segment stays.
            player.Update(Frame);
            player.Evaluate(poses);
            for (int s = 0; s < 7; s++)
            {
                float expected = s < n ? 1f : 0f;
                Assert.Equal(expected, poses[segments[s]].Alpha, 3);
            }
            Assert.Equal(1f, previous[n - 1], 3);
        }
        Assert.All(Enumerable.Range(1, 5), i => Assert.Equal(1f, poses[rig.FindBone($"leaf_{i}")].Alpha, 3));
    }

    [Fact]
    public void A_skipped_bamboo_step_is_made_up_by_the_next()
    {
        Rig rig = Load("bamboo");
        var player = new BoneAnimationPlayer(rig);
        var poses = new BonePose[rig.BoneCount];
        player.Play("Progress1b");
        AnimationFixtures.Frames(player, 120);
        // Step 2 never played (the bamboo was busy when it came); step 3 brings segment 2 along.
        player.Play("Progress3b");
        AnimationFixtures.Frames(player, 120);
        player.Evaluate(poses);
        for (int s = 1; s <= 3; s++)
        {
            Assert.Equal(1f, poses[rig.FindBone($"segment_{s}")].Alpha, 3);
        }
        Assert.Equal(0f, poses[rig.FindBone("segment_4")].Alpha, 3);
    }
}
