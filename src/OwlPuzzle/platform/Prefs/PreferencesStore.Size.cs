using System.Buffers;
using System.Text.Json;

namespace OwlPuzzle.Platform;

public sealed partial class PreferencesStore
{
    /// <summary>How the file is written (set before the sizes below are measured with it).</summary>
    private static readonly JsonWriterOptions FileFormat = new() { Indented = true };

    /// <summary>How a file is written whose contents do not fit the bound as <see cref="FileFormat"/> writes them.</summary>
    private static readonly JsonWriterOptions CompactFormat = new() { Indented = false };

    /// <summary>Bytes one ASCII character takes inside a JSON text of the file (more for those escaped).</summary>
    private static readonly byte[] AsciiBytes = MeasureAscii();

    /// <summary>The file of an empty store, plus what opening each of the three kinds adds once it
    /// holds a value (a line break and the closing brace's indent).</summary>
    private static readonly long EmptyFileBytes = MeasureEmpty() + 3 * (Environment.NewLine.Length + 2);

    /// <summary>One value's line in the file beside its key and value text: indent, two quotes, ": ",
    /// the comma and the line break.</summary>
    private static readonly int LineBytes = 4 + 2 + 2 + 1 + Environment.NewLine.Length;

    /// <summary>The longest an integer is written ("-2147483648").</summary>
    private const int IntBytes = 11;

    /// <summary>More than the longest a float is written (such as "-1.17549435E-38").</summary>
    private const int FloatBytes = 16;

    /// <summary>A bound on the length of the file for the values held now: at least its real length.</summary>
    internal long FileBytesBound => _bytes;

    /// <summary>Whether a value written as <paramref name="line"/> bytes under the key keeps the file within
    /// its bound; a write that does not make the file longer always fits. Logs the refusal.</summary>
    private bool Fits(string key, long line)
    {
        long now = HeldLine(key);
        if (line <= now || _bytes - now + line <= MaxFileBytes)
        {
            return true;
        }
        string name = key.Length <= 64 ? key : key[..64] + "...";
        Log?.Invoke($"preferences: \"{name}\" not stored: the file would pass the {MaxFileBytes} bytes it may hold");
        return false;
    }

    /// <summary>The bytes the key's values take in the file now (0 when it holds none).</summary>
    private long HeldLine(string key)
    {
        long bytes = 0;
        if (_ints.ContainsKey(key))
        {
            bytes += IntLine(key);
        }
        if (_floats.ContainsKey(key))
        {
            bytes += FloatLine(key);
        }
        if (_strings.TryGetValue(key, out string? text))
        {
            bytes += StringLine(key, text);
        }
        return bytes;
    }

    private static long IntLine(string key) => LineBytes + TextBytes(key) + IntBytes;

    private static long FloatLine(string key) => LineBytes + TextBytes(key) + FloatBytes;

    private static long StringLine(string key, string value) => LineBytes + TextBytes(key) + 2 + TextBytes(value);

    /// <summary>The bytes a text takes inside its quotes in the file: exact for ASCII, and for any other
    /// character the most it can take (an escape of six bytes per UTF-16 unit).</summary>
    private static long TextBytes(string text)
    {
        long bytes = 0;
        foreach (char c in text)
        {
            bytes += c < 128 ? AsciiBytes[c] : 6;
        }
        return bytes;
    }

    /// <summary>What each ASCII character takes in a JSON text written the way the file is written.</summary>
    private static byte[] MeasureAscii()
    {
        byte[] bytes = new byte[128];
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using var w = new Utf8JsonWriter(buffer);
        for (int c = 0; c < 128; c++)
        {
            buffer.ResetWrittenCount();
            w.Reset(buffer);
            w.WriteStringValue(((char)c).ToString());
            w.Flush();
            bytes[c] = (byte)(buffer.WrittenCount - 2);
        }
        return bytes;
    }

    private static long MeasureEmpty()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using var json = new Utf8JsonWriter(buffer, FileFormat);
        WriteContents(json, buffer, [], [], [], [], [], []);
        return buffer.WrittenCount;
    }
}
