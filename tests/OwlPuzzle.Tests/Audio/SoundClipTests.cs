/*
 * Checks the conversion between sound clips and WAV bytes, and the reasons given for files that
 * cannot be read. The helpers at the end build WAV files byte by byte, so a test can choose odd
 * layouts or break one property at a time. Wav and DataBeforeFormat assemble chunks with Chunk and
 * join them with Riff. TryParseWav returns the error as text, while FromWav returns null and logs
 * it.
 */
using System.Buffers.Binary;
using OwlPuzzle.Platform.Audio;

namespace OwlPuzzle.Tests.Audio;

public class SoundClipTests
{
    [Fact]
    public void Synthesised_clip_survives_a_wav_round_trip()
    {
        SoundClip clip = SoundSynth.Chime(3);

        Assert.True(SoundClip.TryParseWav(clip.ToWav(), "chime.wav", out SoundClip? back, out string? error), error);

        Assert.Equal(clip.SampleRate, back.SampleRate);
        // 16-bit samples are stored without loss, so the comparison is exact. The name is not kept
        // from the clip but comes from the argument given to the parser.
        Assert.Equal(clip.Samples.ToArray(), back.Samples.ToArray());
        Assert.Equal("chime.wav", back.Name);
    }

    [Fact]
    public void Pcm_bytes_are_little_endian_samples()
    {
        var clip = new SoundClip("tiny", 8000, [1, -2, 0x1234]);

        // The low byte comes first: -2 is 0xFFFE and becomes FE FF, and 0x1234 becomes 34 12.
        Assert.Equal(new byte[] { 1, 0, 0xFE, 0xFF, 0x34, 0x12 }, clip.ToPcmBytes());
    }

    [Fact]
    public void Other_pcm_layouts_are_read_as_mono_16_bit()
    {
        // 8-bit mono: 128 is silence, 255 near full scale.
        byte[] eight = Wav(format: 1, channels: 1, rate: 11025, bits: 8, data: [128, 255, 0]);
        // 16-bit stereo is mixed down; a LIST chunk of odd length (padded) comes before the data.
        byte[] stereo = Wav(format: 1, channels: 2, rate: 22050, bits: 16,
            data: Shorts(1000, 3000, -4000, -2000), extraChunk: ("LIST", [1, 2, 3]));
        // WAVE_FORMAT_EXTENSIBLE with the PCM sub-format.
        byte[] extensible = Wav(format: 0xFFFE, channels: 1, rate: 44100, bits: 16, data: Shorts(7, -7), extensibleSubFormat: 1);

        Assert.True(SoundClip.TryParseWav(eight, "8", out SoundClip? a, out string? e1), e1);
        Assert.True(SoundClip.TryParseWav(stereo, "st", out SoundClip? b, out string? e2), e2);
        Assert.True(SoundClip.TryParseWav(extensible, "ext", out SoundClip? c, out string? e3), e3);

        Assert.Equal(11025, a.SampleRate);
        // 8-bit samples are unsigned, so 128 is subtracted before the shift: 128 gives 0, 255
        // gives 127 << 8 = 32512, and 0 gives -128 << 8 = -32768.
        Assert.Equal(new short[] { 0, 127 << 8, -128 << 8 }, a.Samples.ToArray());
        Assert.Equal(22050, b.SampleRate);
        // Each left and right pair is averaged: (1000 + 3000) / 2 = 2000 and (-4000 - 2000) / 2 =
        // -3000. Getting these values also shows that the odd LIST chunk was skipped together with
        // its padding byte.
        Assert.Equal(new short[] { 2000, -3000 }, b.Samples.ToArray());
        Assert.Equal(44100, c.SampleRate);
        Assert.Equal(new short[] { 7, -7 }, c.Samples.ToArray());
    }

    [Fact]
    public void A_data_chunk_cut_short_keeps_the_whole_samples_it_has()
    {
        byte[] wav = Wav(format: 1, channels: 1, rate: 8000, bits: 16, data: Shorts(10, 20, 30));
        // Three samples take 6 bytes, and dropping 3 leaves one whole sample and half of the next.
        // The chunk header still claims 6 bytes, so the reader has to go by what is really there.
        byte[] cut = wav[..^3];

        Assert.True(SoundClip.TryParseWav(cut, "cut", out SoundClip? clip, out string? error), error);
        Assert.Equal(new short[] { 10 }, clip.Samples.ToArray());
    }

    /// <summary>
    /// Each row pairs a faulty file with a fragment that the error must contain, so a file refused
    /// for the wrong reason fails the test.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenWavs => new()
    {
        { "not riff", "RIFX....WAVEfmt "u8.ToArray(), "RIFF" },
        { "too short", "RIFF"u8.ToArray(), "RIFF" },
        { "float samples", Wav(format: 3, channels: 1, rate: 8000, bits: 32, data: new byte[8]), "format 3" },
        { "24-bit", Wav(format: 1, channels: 1, rate: 8000, bits: 24, data: new byte[6]), "24-bit" },
        { "six channels", Wav(format: 1, channels: 6, rate: 8000, bits: 16, data: new byte[12]), "6 channels" },
        { "rate too low", Wav(format: 1, channels: 1, rate: 100, bits: 16, data: new byte[2]), "100 Hz" },
        { "no data", Wav(format: 1, channels: 1, rate: 8000, bits: 16, data: null), "no data" },
        { "data first", DataBeforeFormat(), "before the format" },
    };

    [Theory]
    [MemberData(nameof(BrokenWavs))]
    public void Broken_wav_is_refused_with_a_reason_and_logged_once(string name, byte[] wav, string reason)
    {
        var log = new LogLines();

        Assert.False(SoundClip.TryParseWav(wav, name, out _, out string? error));
        // Only this call receives the log, so the one line expected below must come from it.
        Assert.Null(SoundClip.FromWav(wav, name, log));

        Assert.Contains(reason, error);
        string line = Assert.Single(log.Lines);
        Assert.Contains(name, line);
        Assert.Contains(reason, line);
    }

    static byte[] Shorts(params short[] values)
    {
        byte[] bytes = new byte[values.Length * 2];
        for (int i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), values[i]);
        }

        return bytes;
    }

    /// <summary>
    /// Builds a WAV with the format chunk first, then the optional extra chunk, then the data. Null
    /// data leaves the data chunk out altogether, which differs from an empty one. A nonzero
    /// extensibleSubFormat selects the longer format chunk. Nothing is validated, so that
    /// unsupported values can be written.
    /// </summary>
    static byte[] Wav(int format, int channels, int rate, int bits, byte[]? data,
        (string Id, byte[] Body)? extraChunk = null, int extensibleSubFormat = 0)
    {
        var chunks = new List<byte[]>();
        // A plain PCM format body takes 16 bytes and the extensible form 40.
        byte[] fmt = new byte[extensibleSubFormat != 0 ? 40 : 16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, (ushort)format);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), rate);
        // Bytes per second, followed by bytes per frame. For 16-bit stereo at 22050 Hz these are
        // 88200 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        if (extensibleSubFormat != 0)
        {
            // The extension size counts the bytes after this field: 40 - 18 = 22.
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(16), 22);
            // The sub-format GUID starts at offset 24 and its first two bytes carry the format
            // code. The remaining extension bytes stay zero.
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), (ushort)extensibleSubFormat);
        }
        chunks.Add(Chunk("fmt ", fmt));
        if (extraChunk is { } extra)
        {
            chunks.Add(Chunk(extra.Id, extra.Body));
        }

        if (data is not null)
        {
            chunks.Add(Chunk("data", data));
        }

        return Riff(chunks);
    }

    /// <summary>
    /// Needed because Wav puts the format chunk first. Here the data chunk leads, so the reader
    /// meets samples before it knows their layout.
    /// </summary>
    static byte[] DataBeforeFormat()
    {
        byte[] fmt = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, 1);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), 1);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), 8000);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), 16);
        return Riff([Chunk("data", new byte[4]), Chunk("fmt ", fmt)]);
    }

    /// <summary>
    /// Lays out one chunk as a four-letter id, a little-endian length and the body. The id must be
    /// four ASCII characters, or it would not fill its slot exactly.
    /// </summary>
    static byte[] Chunk(string id, byte[] body)
    {
        // RIFF chunks are padded to an even length, so a 3-byte body takes 8 + 3 + 1 = 12 bytes.
        // The length field below still says 3, because padding is not counted.
        byte[] chunk = new byte[8 + body.Length + (body.Length & 1)];
        System.Text.Encoding.ASCII.GetBytes(id).CopyTo(chunk, 0);
        BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(4), body.Length);
        body.CopyTo(chunk, 8);
        return chunk;
    }

    static byte[] Riff(List<byte[]> chunks)
    {
        // The RIFF size covers the 4 bytes of "WAVE" and the chunks, but not the 8 bytes of "RIFF"
        // and the size itself. A 24-byte format chunk with a 10-byte data chunk gives 38 in a file
        // of 46 bytes.
        int size = 4 + chunks.Sum(c => c.Length);
        var riff = new List<byte>();
        riff.AddRange("RIFF"u8.ToArray());
        byte[] length = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(length, size);
        riff.AddRange(length);
        riff.AddRange("WAVE"u8.ToArray());
        foreach (byte[] c in chunks)
        {
            riff.AddRange(c);
        }

        return riff.ToArray();
    }
}
