/*
 * Checks synthesised clips by their samples alone: length, loudness, soft edges, repeatability and
 * difference from one another. Sounds writes each clip as a short text and Make turns that text
 * back into a SoundSynth call, which both theories use. A new AnimalVoice value joins them through
 * the enum, while another kind of sound needs an entry in Sounds and a case in Make.
 */
using OwlPuzzle.Platform.Audio;

namespace OwlPuzzle.Tests.Audio;

public class SoundSynthTests
{
    public static TheoryData<string> Sounds()
    {
        var data = new TheoryData<string> { "pop", "pop 7", "chime 0", "chime 5", "chime -3", "click", "chew", "chew 2", "confirm" };
        foreach (AnimalVoice animal in Enum.GetValues<AnimalVoice>())
        {
            data.Add(animal.ToString());
        }

        return data;
    }

    static SoundClip Make(string sound)
    {
        string[] parts = sound.Split(' ');
        // A name without a number means variant 0, so "pop" becomes BalloonPop(0) and "chime -3"
        // becomes Chime(-3).
        int n = parts.Length > 1 ? int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : 0;
        // A name outside the fixed kinds has to be an AnimalVoice value; otherwise Enum.Parse
        // throws and the test fails.
        return parts[0] switch
        {
            "pop" => SoundSynth.BalloonPop(n),
            "chime" => SoundSynth.Chime(n),
            "click" => SoundSynth.Click(),
            "chew" => SoundSynth.Chew(n),
            "confirm" => SoundSynth.Confirm(),
            _ => SoundSynth.AnimalCall(Enum.Parse<AnimalVoice>(parts[0])),
        };
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Sounds_are_short_quiet_and_fade_in_and_out(string sound)
    {
        SoundClip clip = Make(sound);
        ReadOnlySpan<short> s = clip.Samples;
        // Samples in one millisecond, rounded down: a rate of 44100 would give 44.
        int ms = clip.SampleRate / 1000;

        Assert.Equal(SoundSynth.SampleRate, clip.SampleRate);
        Assert.InRange(clip.DurationSeconds, 0.03, 1.5);
        Assert.InRange(clip.Peak, 0.08f, SoundSynth.PeakLimit);
        // Soft edges: the first and last millisecond stay far below the peak, so nothing clicks.
        float edge = 0f;
        for (int i = 0; i < ms; i++)
        {
            // Dividing by 32768 brings 16-bit samples to the scale of Peak, and both ends are read
            // in one pass.
            edge = MathF.Max(edge, MathF.Max(MathF.Abs(s[i]), MathF.Abs(s[s.Length - 1 - i])) / 32768f);
        }

        Assert.True(edge < clip.Peak * 0.5f, $"{sound}: edge {edge:0.000} against peak {clip.Peak:0.000}");
        Assert.Equal(0, s[0]);
        Assert.Equal(0, s[^1]);
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void The_same_sound_comes_out_the_same_every_time(string sound)
    {
        // Make runs twice, so state carried over from one synthesis to the next would show up
        // here.
        Assert.Equal(Make(sound).Samples.ToArray(), Make(sound).Samples.ToArray());
    }

    [Fact]
    public void Every_animal_sounds_different_and_variants_differ_from_each_other()
    {
        var calls = Enum.GetValues<AnimalVoice>().Select(a => SoundSynth.AnimalCall(a).Samples.ToArray()).ToList();
        for (int i = 0; i < calls.Count; i++)
        {
            for (int j = i + 1; j < calls.Count; j++)
            {
                Assert.False(calls[i].AsSpan().SequenceEqual(calls[j]), $"{(AnimalVoice)i} sounds like {(AnimalVoice)j}");
            }
        }

        Assert.False(SoundSynth.BalloonPop(0).Samples.SequenceEqual(SoundSynth.BalloonPop(1).Samples));
        Assert.False(SoundSynth.Chime(0).Samples.SequenceEqual(SoundSynth.Chime(1).Samples));
        // The scale wraps: eight steps up is the same note again.
        Assert.True(SoundSynth.Chime(1).Samples.SequenceEqual(SoundSynth.Chime(9).Samples));
    }
}
