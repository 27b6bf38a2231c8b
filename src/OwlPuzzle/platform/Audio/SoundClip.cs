/*
 * Holds a mono 16-bit sound and converts it to raw PCM bytes and to and from WAV files. Parsing
 * walks the file chunk by chunk, needs the format chunk before the data chunk, and builds the clip
 * from the first data chunk it meets. The logging reader wraps that parser and turns a refusal
 * into one log line and null. What the WAV writer produces, an empty clip included, reads back
 * with the same samples and rate unless it exceeds the parser's length limit.
 */
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;

namespace OwlPuzzle.Platform.Audio;

/// <summary>A short mono sound: signed 16-bit PCM samples at a sample rate. Immutable.</summary>
public sealed class SoundClip
{
    public const int MinSampleRate = 8000;
    public const int MaxSampleRate = 96000;

    /// <summary>Longest clip accepted from a file, in seconds.</summary>
    public const int MaxSeconds = 60;

    readonly short[] _samples;

    /// <exception cref="ArgumentOutOfRangeException">The sample rate is outside 8000..96000 Hz.</exception>
    public SoundClip(string name, int sampleRate, ReadOnlySpan<short> samples)
    {
        // Only the rate is checked here: a clip may be empty, and the MaxSeconds limit applies in
        // TryParseWav alone.
        if (sampleRate < MinSampleRate || sampleRate > MaxSampleRate)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"a sample rate must be {MinSampleRate}..{MaxSampleRate} Hz");
        }

        Name = name;
        SampleRate = sampleRate;
        // Copying the span keeps the clip immutable when the caller later reuses its buffer.
        _samples = samples.ToArray();
    }

    public string Name { get; }
    public int SampleRate { get; }
    public ReadOnlySpan<short> Samples => _samples;
    public int Length => _samples.Length;
    /// <summary>
    /// The cast comes before the division to keep the fraction: 22050 samples at 44100 Hz give 0.5,
    /// not 0. The constructor's range check rules out a zero divisor.
    /// </summary>
    public double DurationSeconds => (double)_samples.Length / SampleRate;

    /// <summary>Largest absolute sample as a fraction of full scale (0..1).</summary>
    public float Peak
    {
        get
        {
            int peak = 0;
            foreach (short s in _samples)
            {
                // Widening to int matters because Math.Abs on the short -32768 would throw an
                // OverflowException.
                peak = Math.Max(peak, Math.Abs((int)s));
            }

            // Dividing by 32768 maps a sample of -32768 to exactly 1, while 32767 lands just below
            // it; an empty clip gives 0.
            return peak / 32768f;
        }
    }

    /// <summary>The samples as little-endian 16-bit bytes, as audio devices take them.</summary>
    public byte[] ToPcmBytes()
    {
        byte[] bytes = new byte[_samples.Length * 2];
        for (int i = 0; i < _samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), _samples[i]);
        }

        return bytes;
    }

    /// <summary>A RIFF/WAVE file of the clip (PCM, mono, 16-bit).</summary>
    public byte[] ToWav()
    {
        int dataBytes = _samples.Length * 2;
        byte[] wav = new byte[44 + dataBytes];
        Span<byte> s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own 8-byte header, so it is the 44 header bytes minus 8,
        // plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        // Bytes per second: one channel of 2-byte samples, so 44100 Hz gives 88200. This and the
        // 2-byte frame size below must change together if the layout does.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < _samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], _samples[i]);
        }

        return wav;
    }

    /// <summary>
    /// Reads a RIFF/WAVE file holding integer PCM (8 or 16 bit, mono or stereo; stereo is mixed down to
    /// mono). Anything else, or a broken file, is refused with a reason.
    /// </summary>
    public static bool TryParseWav(ReadOnlySpan<byte> wav, string name, [NotNullWhen(true)] out SoundClip? clip, out string error)
    {
        clip = null;
        // The length test runs first so that the slices cannot throw. The RIFF size at offset 4 is
        // not read; the span's real length sets the bounds.
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF/WAVE file";
            return false;
        }
        int channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= wav.Length)
        {
            ReadOnlySpan<byte> id = wav.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(wav[(pos + 4)..]);
            int body = pos + 8;
            // Compared as unsigned, before any cast, so a huge declared size cannot turn negative.
            // Past this block, size fits in the remaining bytes and the casts to int are lossless.
            if (size > (uint)(wav.Length - body))
            {
                // A data chunk cut short keeps what is there; any other short chunk is broken.
                if (!id.SequenceEqual("data"u8))
                {
                    error = $"chunk '{Ascii(id)}' runs past the end of the file";
                    return false;
                }
                size = (uint)(wav.Length - body);
            }
            ReadOnlySpan<byte> chunk = wav.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16)
                {
                    error = "the format chunk is too short";
                    return false;
                }
                int format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                const int extensible = 0xFFFE;
                // The extensible format keeps its real format code in the first two bytes of the
                // sub-format field at offset 24. A chunk too short to hold it keeps the code 65534
                // and is refused below.
                if (format == extensible && chunk.Length >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }

                if (format != 1)
                {
                    error = $"format {format} is not integer PCM";
                    return false;
                }
                if (channels is not (1 or 2))
                {
                    error = $"{channels} channels; only mono and stereo are read";
                    return false;
                }
                if (bits is not (8 or 16))
                {
                    error = $"{bits}-bit samples; only 8 and 16 bit are read";
                    return false;
                }
                if (rate < MinSampleRate || rate > MaxSampleRate)
                {
                    error = $"sample rate {rate} Hz is outside {MinSampleRate}..{MaxSampleRate}";
                    return false;
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    error = "the data chunk comes before the format chunk";
                    return false;
                }
                // Cannot be zero, since the format chunk allowed only 1 or 2 channels of 8 or 16
                // bits; 16-bit stereo gives 4.
                int frameBytes = channels * bits / 8;
                // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo make
                // 2 frames.
                int frames = chunk.Length / frameBytes;
                // Checked before the array is allocated; exactly 60 seconds still passes. The
                // product peaks at 60 * 96000 = 5,760,000, well within int.
                if (frames > MaxSeconds * rate)
                {
                    error = $"longer than {MaxSeconds} s";
                    return false;
                }
                short[] mono = new short[frames];
                for (int f = 0; f < frames; f++)
                {
                    int sum = 0;
                    for (int c = 0; c < channels; c++)
                    {
                        int at = f * frameBytes + c * (bits / 8);
                        // 8-bit WAV samples are unsigned with silence at 128, so they are centred
                        // and scaled up: 0 becomes -32768, 128 becomes 0 and 255 becomes 32512.
                        sum += bits == 16
                            ? BinaryPrimitives.ReadInt16LittleEndian(chunk[at..])
                            : (chunk[at] - 128) << 8;
                    }
                    // The int sum holds two full-scale channels without overflow, and their
                    // average fits a short again. Division truncates toward zero, so 3 and 4 give
                    // 3.
                    mono[f] = (short)(sum / channels);
                }
                clip = new SoundClip(name, rate, mono);
                error = "";
                return true;
            }
            // Chunks are padded to an even length.
            pos = body + (int)size + (int)(size & 1);
        }
        // Reached when fewer than 8 bytes, too few for a chunk header, remain and no data chunk
        // has turned up.
        error = haveFormat ? "no data chunk" : "no format chunk";
        return false;
    }

    /// <summary>Reads a WAV like <see cref="TryParseWav"/>; a refused file logs one line and yields null.</summary>
    public static SoundClip? FromWav(ReadOnlySpan<byte> wav, string name, Action<string> logError)
    {
        if (TryParseWav(wav, name, out SoundClip? clip, out string? error))
        {
            return clip;
        }

        logError($"sound '{name}' refused: {error}");
        return null;
    }

    public override string ToString() => $"{Name} ({DurationSeconds:0.###} s at {SampleRate} Hz)";

    static string Ascii(ReadOnlySpan<byte> id)
    {
        Span<char> c = stackalloc char[id.Length];
        for (int i = 0; i < id.Length; i++)
        {
            // Ids come straight from the file, so bytes outside printable ASCII become '?' to keep
            // the error text readable and on one line.
            c[i] = id[i] is >= 32 and < 127 ? (char)id[i] : '?';
        }

        return new string(c);
    }
}
