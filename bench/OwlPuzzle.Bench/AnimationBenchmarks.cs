/*
 * Builds a synthetic rig as JSON text, parses it once in Setup, and then measures a single
 * animation frame on the resulting player. The player and the pose array are kept between calls,
 * so each measured frame continues from the state the previous one left.
 */
using BenchmarkDotNet.Attributes;
using OwlPuzzle.Platform.Animation;

namespace OwlPuzzle.Bench;

/// <summary>One frame of an owl-sized rig: follow the heading with Blend, step, and pose every bone.</summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    private BoneAnimationPlayer _player = null!;
    private BonePose[] _poses = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Twelve bones, three looping clips blended at once, each with a track on every bone.
        var bones = new System.Text.StringBuilder();
        var tracks = new System.Text.StringBuilder();
        for (int i = 0; i < 12; i++)
        {
            // Each bone names the one before it as parent, giving a single chain twelve deep: b0
            // has no parent, b2 has b1.
            bones.Append(i == 0 ? "" : ",").Append(System.Globalization.CultureInfo.InvariantCulture, $$"""{ "name": "b{{i}}"{{(i > 0 ? $", \"parent\": \"b{i - 1}\"" : "")}}, "x": {{i}} }""");
            tracks.Append(i == 0 ? "" : ",").Append(System.Globalization.CultureInfo.InvariantCulture, $$"""
                "b{{i}}": [ { "t": 0, "x": 0, "rotation": 0 }, { "t": 0.25, "rotation": 10, "y": 3 }, { "t": 0.5, "x": 4, "rotation": -5 },
                            { "t": 0.75, "rotation": 8, "y": 0 }, { "t": 1, "x": 0, "rotation": 0 } ]
                """);
        }
        // All three clips share these tracks and differ only in name.
        string clip = $$"""{ "length": 1, "loop": true, "ease": "smooth", "tracks": { {{tracks}} }, "events": [ { "t": 0.5, "tag": "flap" } ] }""";
        string json = $$"""{ "bones": [ {{bones}} ], "clips": { "left": {{clip}}, "right": {{clip}}, "glide": {{clip}} } }""";
        _player = new BoneAnimationPlayer(Rig.Parse(json, "bench_owl.json"));
        _poses = new BonePose[_player.BoneCount];
        // An empty handler gives the event a subscriber during the measured frames.
        _player.Triggered += static _ => { };
        _player.Play("glide");
        _player.SetSpeed("right", 1.3f);
    }

    [Benchmark]
    public void BlendUpdateEvaluate()
    {
        _player.Blend("left");
        _player.Blend("right");
        _player.Update(1f / 60f);
        // Fills the array sized from BoneCount in Setup, so the benchmark itself makes no new one
        // per frame.
        _player.Evaluate(_poses);
    }
}
