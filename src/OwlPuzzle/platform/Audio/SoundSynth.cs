namespace OwlPuzzle.Platform.Audio;

/// <summary>The animals that have a call of their own.</summary>
public enum AnimalVoice
{
    Elephant,
    Giraffe,
    Lion,
    Monkey,
    Hippo,
    Zebra,
    Bear,
    Owl,
    Chipmunk,
}

/// <summary>
/// Makes the game's small sounds: soft, short and quiet, for young ears. Every sound starts and ends
/// with a smooth envelope (no clicks) and peaks at most at <see cref="PeakLimit"/> of full scale. The
/// same arguments always give the same samples.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>Highest peak of any synthesised sound, as a fraction of full scale.</summary>
    public const float PeakLimit = 0.3f;

    // A major pentatonic scale from C5: any sequence of chimes sounds pleasant.
    static readonly float[] Pentatonic = [523.25f, 587.33f, 659.26f, 783.99f, 880.00f, 1046.50f, 1174.66f, 1318.51f];

    /// <summary>A soft balloon pop: a puff of filtered noise over a short falling thump.
    /// <paramref name="variant"/> shifts it a little so many pops do not sound identical.</summary>
    public static SoundClip BalloonPop(int variant = 0)
    {
        float shift = Variation(variant, 0.12f);
        var m = new Mix(0.22f);
        m.Noise(0f, 0.16f, 0.9f, attack: 0.003f, decay: 0.035f, lowpassHz: 2600f * shift, seed: 11 + variant);
        m.Tone(0f, 0.14f, 260f * shift, 110f * shift, 0.7f, attack: 0.004f, decay: 0.05f);
        return m.Finish("pop", 0.26f);
    }

    /// <summary>A bell-like chime for a placed piece; <paramref name="step"/> walks up a pentatonic scale.</summary>
    public static SoundClip Chime(int step = 0)
    {
        float f = Pentatonic[((step % Pentatonic.Length) + Pentatonic.Length) % Pentatonic.Length];
        var m = new Mix(1.1f);
        m.Tone(0f, 1.1f, f, f, 0.7f, attack: 0.006f, decay: 0.32f);
        m.Tone(0f, 0.7f, f * 2f, f * 2f, 0.18f, attack: 0.006f, decay: 0.16f);
        m.Tone(0f, 0.4f, f * 3f, f * 3f, 0.06f, attack: 0.006f, decay: 0.08f);
        return m.Finish("chime", 0.24f);
    }

    /// <summary>A small, dull tick for buttons.</summary>
    public static SoundClip Click()
    {
        var m = new Mix(0.06f);
        m.Tone(0f, 0.06f, 1250f, 900f, 0.6f, attack: 0.0015f, decay: 0.012f);
        m.Tone(0f, 0.06f, 420f, 380f, 0.5f, attack: 0.002f, decay: 0.016f);
        return m.Finish("click", 0.16f);
    }

    /// <summary>Three soft munches.</summary>
    public static SoundClip Chew(int variant = 0)
    {
        float shift = Variation(variant, 0.1f);
        var m = new Mix(0.62f);
        for (int i = 0; i < 3; i++)
        {
            float at = i * 0.19f;
            m.Noise(at, 0.15f, 0.8f, attack: 0.02f, decay: 0.05f, lowpassHz: 900f * shift, seed: 29 + i + variant * 3);
            m.Tone(at, 0.14f, 150f * shift, 120f * shift, 0.35f, attack: 0.02f, decay: 0.05f);
        }
        return m.Finish("chew", 0.2f);
    }

    /// <summary>Two rising notes that say "yes".</summary>
    public static SoundClip Confirm()
    {
        var m = new Mix(0.55f);
        m.Tone(0f, 0.22f, 783.99f, 783.99f, 0.6f, attack: 0.01f, release: 0.08f, harmonic2: 0.15f);
        m.Tone(0.14f, 0.4f, 1046.5f, 1046.5f, 0.6f, attack: 0.01f, decay: 0.18f, harmonic2: 0.15f);
        return m.Finish("confirm", 0.24f);
    }

    /// <summary>A short, friendly call for one animal.</summary>
    public static SoundClip AnimalCall(AnimalVoice animal)
    {
        // An animal without a call of its own stays quiet.
        var m = new Mix(0.05f);
        switch (animal)
        {
            case AnimalVoice.Elephant:
                // A gentle trumpet: a bright tone rising then falling, with a little wobble.
                m = new Mix(0.9f);
                m.Tone(0f, 0.4f, 330f, 470f, 0.7f, attack: 0.06f, release: 0.05f, harmonic2: 0.45f, harmonic3: 0.25f, vibratoHz: 7f, vibratoDepth: 0.012f);
                m.Tone(0.35f, 0.5f, 470f, 380f, 0.7f, attack: 0.04f, release: 0.25f, harmonic2: 0.45f, harmonic3: 0.25f, vibratoHz: 7f, vibratoDepth: 0.015f);
                break;
            case AnimalVoice.Giraffe:
                // Giraffes hum low and long.
                m = new Mix(1f);
                m.Tone(0f, 1f, 118f, 112f, 0.8f, attack: 0.18f, release: 0.35f, harmonic2: 0.35f, vibratoHz: 4f, vibratoDepth: 0.01f);
                break;
            case AnimalVoice.Lion:
                // A soft, breathy little roar.
                m = new Mix(0.95f);
                m.Tone(0f, 0.95f, 140f, 95f, 0.6f, attack: 0.12f, release: 0.4f, harmonic2: 0.5f, harmonic3: 0.2f, vibratoHz: 11f, vibratoDepth: 0.02f);
                m.Noise(0f, 0.95f, 0.35f, attack: 0.15f, release: 0.4f, lowpassHz: 700f, seed: 5);
                break;
            case AnimalVoice.Monkey:
                // "Ooh-ooh-ooh", each a little higher.
                m = new Mix(0.75f);
                for (int i = 0; i < 3; i++)
                {
                    m.Tone(i * 0.24f, 0.2f, 420f + i * 60f, 620f + i * 60f, 0.7f, attack: 0.025f, release: 0.08f, harmonic2: 0.2f);
                }

                break;
            case AnimalVoice.Hippo:
                // Two deep, round grunts.
                m = new Mix(0.8f);
                m.Tone(0f, 0.32f, 92f, 78f, 0.8f, attack: 0.04f, release: 0.14f, harmonic2: 0.5f, harmonic3: 0.3f);
                m.Tone(0.4f, 0.38f, 88f, 70f, 0.8f, attack: 0.04f, release: 0.18f, harmonic2: 0.5f, harmonic3: 0.3f);
                break;
            case AnimalVoice.Zebra:
                // A little whinny: a quick warble that falls.
                m = new Mix(0.75f);
                m.Tone(0f, 0.75f, 880f, 520f, 0.7f, attack: 0.03f, release: 0.3f, harmonic2: 0.2f, vibratoHz: 9f, vibratoDepth: 0.04f);
                break;
            case AnimalVoice.Bear:
                // A sleepy, rumbling "hmmm".
                m = new Mix(0.85f);
                m.Tone(0f, 0.85f, 105f, 90f, 0.8f, attack: 0.1f, release: 0.3f, harmonic2: 0.4f, harmonic3: 0.2f, tremoloHz: 18f, tremoloDepth: 0.25f);
                break;
            case AnimalVoice.Owl:
                // "Hoo-hoo".
                m = new Mix(0.75f);
                m.Tone(0f, 0.26f, 420f, 390f, 0.8f, attack: 0.04f, release: 0.12f);
                m.Tone(0.36f, 0.36f, 410f, 370f, 0.8f, attack: 0.04f, release: 0.18f);
                break;
            case AnimalVoice.Chipmunk:
                // Three quick chirps.
                m = new Mix(0.4f);
                for (int i = 0; i < 3; i++)
                {
                    m.Tone(i * 0.11f, 0.07f, 2200f, 2900f, 0.7f, attack: 0.008f, release: 0.03f);
                }

                break;
        }
        return m.Finish(animal.ToString().ToLowerInvariant(), 0.24f);
    }

    static float Variation(int variant, float range)
    {
        if (variant == 0)
        {
            return 1f;
        }
        // A fixed hash, so a variant always sounds the same.
        uint h = (uint)variant * 2654435761u;
        h ^= h >> 15;
        return 1f + range * ((h % 2001) / 1000f - 1f);
    }

    /// <summary>A mono float mix that is enveloped, normalised and rounded to 16 bit at the end.</summary>
    sealed class Mix(float seconds)
    {
        readonly float[] _buffer = new float[Math.Max(1, (int)(seconds * SampleRate))];

        /// <summary>A tone gliding from <paramref name="f0"/> to <paramref name="f1"/> (exponentially) over its length.</summary>
        public void Tone(float start, float length, float f0, float f1, float amplitude,
            float attack = 0.01f, float decay = 0f, float release = 0.02f,
            float harmonic2 = 0f, float harmonic3 = 0f,
            float vibratoHz = 0f, float vibratoDepth = 0f, float tremoloHz = 0f, float tremoloDepth = 0f)
        {
            int first = (int)(start * SampleRate);
            int count = Math.Min((int)(length * SampleRate), _buffer.Length - first);
            double phase = 0;
            float ratio = f1 / f0;
            for (int i = 0; i < count; i++)
            {
                float t = (float)i / SampleRate;
                float u = count > 1 ? (float)i / (count - 1) : 0f;
                float f = f0 * MathF.Pow(ratio, u);
                if (vibratoHz > 0f)
                {
                    f *= 1f + vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoHz * t);
                }

                phase += 2.0 * Math.PI * f / SampleRate;
                float p = (float)phase;
                float v = MathF.Sin(p) + harmonic2 * MathF.Sin(2f * p) + harmonic3 * MathF.Sin(3f * p);
                v /= 1f + harmonic2 + harmonic3;
                if (tremoloHz > 0f)
                {
                    v *= 1f - tremoloDepth * 0.5f * (1f + MathF.Sin(2f * MathF.PI * tremoloHz * t));
                }

                _buffer[first + i] += amplitude * v * Envelope(t, length, attack, decay, release);
            }
        }

        /// <summary>Noise through a two-pole low-pass, for puffs and munches.</summary>
        public void Noise(float start, float length, float amplitude, float attack = 0.01f, float decay = 0f,
            float release = 0.02f, float lowpassHz = 1000f, int seed = 1)
        {
            int first = (int)(start * SampleRate);
            int count = Math.Min((int)(length * SampleRate), _buffer.Length - first);
            uint state = (uint)seed * 747796405u + 2891336453u;
            if (state == 0)
            {
                state = 1;
            }

            float k = 1f - MathF.Exp(-2f * MathF.PI * lowpassHz / SampleRate);
            float a = 0f, b = 0f;
            for (int i = 0; i < count; i++)
            {
                state ^= state << 13;
                state ^= state >> 17;
                state ^= state << 5;
                float white = (state & 0xFFFFFF) / (float)0x800000 - 1f;
                a += k * (white - a);
                b += k * (a - b);
                float t = (float)i / SampleRate;
                // The filter takes energy away; give some back so amplitudes compare with tones.
                _buffer[first + i] += amplitude * 2.5f * b * Envelope(t, length, attack, decay, release);
            }
        }

        public SoundClip Finish(string name, float peak)
        {
            peak = MathF.Min(peak, PeakLimit);
            float largest = 0f;
            foreach (float v in _buffer)
            {
                largest = MathF.Max(largest, MathF.Abs(v));
            }

            float gain = largest > 0f ? peak / largest : 0f;
            // A last short fade at both ends so no clip can start or stop with a click.
            int fade = Math.Min(SampleRate / 500, _buffer.Length / 2);
            short[] pcm = new short[_buffer.Length];
            for (int i = 0; i < _buffer.Length; i++)
            {
                float v = _buffer[i] * gain;
                if (i < fade)
                {
                    v *= (float)i / fade;
                }

                int fromEnd = _buffer.Length - 1 - i;
                if (fromEnd < fade)
                {
                    v *= (float)fromEnd / fade;
                }

                pcm[i] = (short)Math.Clamp(MathF.Round(v * 32767f), -32767f, 32767f);
            }
            return new SoundClip(name, SampleRate, pcm);
        }

        static float Envelope(float t, float length, float attack, float decay, float release)
        {
            float e = 1f;
            if (attack > 0f && t < attack)
            {
                e = 0.5f - 0.5f * MathF.Cos(MathF.PI * t / attack);
            }

            if (decay > 0f && t > attack)
            {
                e *= MathF.Exp(-(t - attack) / decay);
            }

            float left = length - t;
            if (release > 0f && left < release)
            {
                e *= 0.5f - 0.5f * MathF.Cos(MathF.PI * MathF.Max(0f, left) / release);
            }

            return e;
        }
    }
}
