/*
 * Turns hand-written rig and clip JSON into checked data. Deserialize fills the nullable Dto
 * classes from the text and passes a reader error through FriendlyFault, so that it reads as plain
 * words. BuildClips then walks the clips, tracks, keys and events, extends a JSON path with Member
 * and Item on the way down, and stops at the first fault with an AnimationDataException naming
 * that path. What passes is regrouped from keys that hold several channels into flat arrays with
 * one run per channel, the layout AnimationClip.Sample searches.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace OwlPuzzle.Platform.Animation;

// The file shapes as written by hand (see content/rigs/README.md). Everything is optional at this
// level so that the checks below can name exactly what is missing or wrong.

internal sealed class RigFileDto
{
    /// <summary>
    /// The list elements are nullable because the JSON may hold a literal null between the
    /// brackets; a check can then report it with its index.
    /// </summary>
    public List<BoneDto?>? Bones { get; set; }
    public Dictionary<string, ClipDto?>? Clips { get; set; }
}

/// <summary>
/// Has no Bones member, so a 'bones' entry in a clip file is refused as an unknown field, because
/// the context below disallows unmapped members.
/// </summary>
internal sealed class ClipFileDto
{
    public Dictionary<string, ClipDto?>? Clips { get; set; }
}

/// <summary>
/// The numbers are nullable so that a field left out (null) can be told from one written as 0.
/// </summary>
internal sealed class BoneDto
{
    public string? Name { get; set; }
    public string? Parent { get; set; }
    public string? Sprite { get; set; }
    public float? X { get; set; }
    public float? Y { get; set; }
    public float? Rotation { get; set; }
    public float? ScaleX { get; set; }
    public float? ScaleY { get; set; }
    public float? Z { get; set; }
    public float? Alpha { get; set; }
    /// <summary>
    /// The reader accepts a list of any length here, but a null among the numbers is already a
    /// reading error.
    /// </summary>
    public float[]? Pivot { get; set; }
}

internal sealed class ClipDto
{
    public float? Length { get; set; }
    public bool? Loop { get; set; }
    public bool? Hold { get; set; }
    /// <summary>
    /// A whole number only: 1.5 fails while reading, before any check in BuildClip.
    /// </summary>
    public int? Layer { get; set; }
    public string? Ease { get; set; }
    /// <summary>
    /// Keyed by target name. A track written as null arrives as a null list, which BuildClip
    /// refuses in the same way as an empty one.
    /// </summary>
    public Dictionary<string, List<KeyDto?>?>? Tracks { get; set; }
    public List<EventDto?>? Events { get; set; }
}

internal sealed class KeyDto
{
    public float? T { get; set; }
    public float? X { get; set; }
    public float? Y { get; set; }
    public float? Rotation { get; set; }
    public float? ScaleX { get; set; }
    public float? ScaleY { get; set; }
    public float? Alpha { get; set; }
    public string? Ease { get; set; }

    /// <summary>
    /// Null means the key leaves that channel alone, which is not the same as setting it to 0. Any
    /// channel not named in the switch falls through to Alpha, so a new channel needs its own arm
    /// here and a name in ChannelNames.
    /// </summary>
    public float? Get(AnimChannel channel) => channel switch
    {
        AnimChannel.X => X,
        AnimChannel.Y => Y,
        AnimChannel.Rotation => Rotation,
        AnimChannel.ScaleX => ScaleX,
        AnimChannel.ScaleY => ScaleY,
        _ => Alpha,
    };
}

internal sealed class EventDto
{
    public float? T { get; set; }
    public string? Tag { get; set; }
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    AllowDuplicateProperties = false,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(RigFileDto))]
[JsonSerializable(typeof(ClipFileDto))]
internal sealed partial class AnimationJsonContext : JsonSerializerContext
{
}

/// <summary>Reads and checks rig and clip files; every fault becomes one <see cref="AnimationDataException"/>.</summary>
internal static class AnimationJson
{
    /// <summary>
    /// Indexed by the numeric value of AnimChannel, so the order must follow the enum. The names
    /// are also those of the JSON fields, so a fault's path matches what is written in the file.
    /// </summary>
    private static readonly string[] ChannelNames = ["x", "y", "rotation", "scaleX", "scaleY", "alpha"];

    internal static string ChannelName(AnimChannel channel) => ChannelNames[(int)channel];

    internal static string ReadFile(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The location is empty because the whole file is at fault; the message then reads
            // "path: cannot read the file: reason". Exceptions outside the filter pass through
            // unchanged.
            throw new AnimationDataException(path, "", "cannot read the file: " + ex.Message, null, ex);
        }
    }

    internal static T Deserialize<T>(string json, string source, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info)
        where T : class
    {
        T? result;
        try
        {
            result = JsonSerializer.Deserialize(json, info);
        }
        catch (JsonException ex)
        {
            // The reader counts lines from 0 and people count from 1: a fault on the first line
            // arrives as 0 and is reported as 1.
            long? line = ex.LineNumber is long l ? l + 1 : null;
            throw new AnimationDataException(source, ex.Path ?? "", FriendlyFault(ex.Message, ex.Path), line, ex);
        }
        // A file holding just the word null is valid JSON and deserializes to null without an
        // exception, so it is caught here.
        return result ?? throw new AnimationDataException(source, "$", "the file holds null instead of an object");
    }

    /// <summary>The reader's own message without its position suffix and with .NET type names in plain words.</summary>
    internal static string FriendlyFault(string message, string? path)
    {
        // The reader appends its position to the message, as in "... Path: $.x | LineNumber: 3
        // ...". The exception already carries both, so the text is cut at the first marker found;
        // with neither marker the whole message stays.
        int cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0)
        {
            cut = message.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        }

        string fault = (cut >= 0 ? message[..cut] : message).Trim();

        const string unmappedStart = "The JSON property '";
        if (fault.StartsWith(unmappedStart, StringComparison.Ordinal) && fault.Contains("could not be mapped", StringComparison.Ordinal))
        {
            int end = fault.IndexOf('\'', unmappedStart.Length);
            if (end > 0)
            {
                return $"unknown field '{fault[unmappedStart.Length..end]}' (names are case-sensitive, see content/rigs/README.md)";
            }
        }
        if (fault.StartsWith("Duplicate propert", StringComparison.Ordinal))
        {
            const string named = "Duplicate property '";
            int end = fault.IndexOf('\'', named.Length);
            if (fault.StartsWith(named, StringComparison.Ordinal) && end > 0)
            {
                return $"'{fault[named.Length..end]}' is given twice";
            }

            string? last = LastPathName(path);
            return last is null ? "a name is given twice in one object" : $"'{last}' is given twice";
        }
        // The order matters: inner type names are replaced before their wrappers.
        // "System.Nullable`1[System.Single]" first becomes "System.Nullable`1[a number]" and only
        // then matches the later pattern that turns it into "a number"; "System.Single[]" likewise
        // passes through "a number[]" to "a list of numbers".
        return fault
            .Replace("System.Single", "a number", StringComparison.Ordinal)
            .Replace("System.Int32", "a whole number", StringComparison.Ordinal)
            .Replace("System.Boolean", "true or false", StringComparison.Ordinal)
            .Replace("System.String", "text in quotes", StringComparison.Ordinal)
            .Replace("System.Nullable`1[a number]", "a number", StringComparison.Ordinal)
            .Replace("System.Nullable`1[a whole number]", "a whole number", StringComparison.Ordinal)
            .Replace("System.Nullable`1[true or false]", "true or false", StringComparison.Ordinal)
            .Replace("a number[]", "a list of numbers", StringComparison.Ordinal)
            .Replace("OwlPuzzle.Platform.Animation.RigFileDto", "a rig object", StringComparison.Ordinal)
            .Replace("OwlPuzzle.Platform.Animation.ClipFileDto", "a clip-file object", StringComparison.Ordinal)
            .Replace("OwlPuzzle.Platform.Animation.BoneDto", "a bone object", StringComparison.Ordinal)
            .Replace("OwlPuzzle.Platform.Animation.ClipDto", "a clip object", StringComparison.Ordinal)
            .Replace("OwlPuzzle.Platform.Animation.KeyDto", "a key object", StringComparison.Ordinal)
            .Replace("OwlPuzzle.Platform.Animation.EventDto", "an event object", StringComparison.Ordinal);
    }

    /// <summary>The last member name of a reader path such as <c>$.clips.c.tracks.a</c> or <c>$.tracks['a/b']</c>.</summary>
    private static string? LastPathName(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        if (path.EndsWith("']", StringComparison.Ordinal))
        {
            // For $.tracks['a/b'] the bracket opens at index 8, so the slice starts at 10, drops
            // the closing two characters and gives a/b.
            int open = path.LastIndexOf("['", StringComparison.Ordinal);
            return open >= 0 ? path[(open + 2)..^2] : null;
        }
        int dot = path.LastIndexOf('.');
        // A path without a dot, such as $ alone, names no member and gives null; FriendlyFault
        // then uses its general wording.
        return dot >= 0 && dot < path.Length - 1 ? path[(dot + 1)..] : null;
    }

    /// <summary>JSON path of a member: <c>$.clips.wave</c>, or <c>$.clips['wing/tip']</c> for names that are not plain words.</summary>
    internal static string Member(string parent, string name)
    {
        // A name starting with a digit, or an empty one, is not plain and goes into brackets:
        // "2nd" gives ['2nd'].
        bool plain = name.Length > 0 && (char.IsAsciiLetter(name[0]) || name[0] == '_');
        for (int i = 1; plain && i < name.Length; i++)
        {
            plain = char.IsAsciiLetterOrDigit(name[i]) || name[i] == '_';
        }

        return plain ? $"{parent}.{name}" : $"{parent}['{name.Replace("'", "\\'", StringComparison.Ordinal)}']";
    }

    /// <summary>
    /// Indexes count from 0, so the third key of a track is reported as [2].
    /// </summary>
    internal static string Item(string parent, int index) => $"{parent}[{index}]";

    /// <summary>
    /// Null takes the fallback, and the result is checked either way, so infinity and NaN never
    /// leave this method.
    /// </summary>
    internal static float Finite(string source, string location, float? value, float fallback)
    {
        float v = value ?? fallback;
        if (!float.IsFinite(v))
        {
            throw new AnimationDataException(source, location, "the number is out of range");
        }

        return v;
    }

    internal static float Alpha(string source, string location, float? value, float fallback)
    {
        // Must run before the range test: NaN compares false with both bounds and would otherwise
        // pass as a valid alpha.
        float v = Finite(source, location, value, fallback);
        if (v < 0f || v > 1f)
        {
            throw new AnimationDataException(source, location, $"alpha must be between 0 and 1, not {Show(v)}");
        }

        return v;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a dot, so a number in a message looks as it
    /// does in JSON whatever the system language.
    /// </summary>
    internal static string Show(float v) => v.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// True stands for smooth, false for linear. Only a missing ease takes the fallback; the match
    /// is exact, so "Smooth" is an error.
    /// </summary>
    private static bool ParseEase(string source, string location, string? ease, bool fallback)
    {
        switch (ease)
        {
            case null: return fallback;
            case "linear": return false;
            case "smooth": return true;
            default:
                throw new AnimationDataException(source, location, $"unknown ease '{ease}' (use \"linear\" or \"smooth\")");
        }
    }

    /// <summary>
    /// Checks the clips of a file and builds them. <paramref name="checkTarget"/> returns a fault text for a
    /// track name that does not fit (unknown bone, bad path), or null when it is fine.
    /// </summary>
    internal static AnimationClip[] BuildClips(string source, Dictionary<string, ClipDto?>? clips, Func<string, string?> checkTarget)
    {
        if (clips is null)
        {
            return [];
        }

        // Sized up front: each entry either fills its slot or throws, so no null is left in the
        // returned array.
        var result = new AnimationClip[clips.Count];
        int n = 0;
        foreach ((string name, ClipDto? dto) in clips)
        {
            string at = Member("$.clips", name);
            if (name.Length == 0)
            {
                throw new AnimationDataException(source, at, "a clip needs a name");
            }

            if (dto is null)
            {
                throw new AnimationDataException(source, at, "a clip must be an object, not null");
            }

            result[n++] = BuildClip(source, at, name, dto, checkTarget);
        }
        return result;
    }

    /// <summary>
    /// Checks every key of a track before adding any of its values, so the second pass over the
    /// keys can use them without testing again.
    /// </summary>
    private static AnimationClip BuildClip(string source, string at, string name, ClipDto dto, Func<string, string?> checkTarget)
    {
        if (dto.Length is null)
        {
            throw new AnimationDataException(source, at, "the clip has no 'length' (seconds)");
        }

        float length = Finite(source, at + ".length", dto.Length, 0f);
        if (length <= 0f)
        {
            throw new AnimationDataException(source, at + ".length", $"length must be more than 0 seconds, not {Show(length)}");
        }

        bool loop = dto.Loop ?? false;
        bool hold = dto.Hold ?? false;
        if (hold && loop)
        {
            throw new AnimationDataException(source, at + ".hold", "a looping clip never ends, so it cannot hold its end; drop 'hold' or 'loop'");
        }

        int layer = dto.Layer ?? 0;
        bool clipSmooth = ParseEase(source, at + ".ease", dto.Ease, false);

        var targets = new List<string>();
        var curves = new List<AnimationClip.Curve>();
        // Three parallel lists shared by all curves of the clip: entry i of each belongs to the
        // same key, and a curve is a run in them given by start and count. Add to all three
        // together or later curves read the wrong keys.
        var times = new List<float>();
        var values = new List<float>();
        var smooth = new List<bool>();

        if (dto.Tracks is not null)
        {
            foreach ((string target, List<KeyDto?>? keys) in dto.Tracks)
            {
                string trackAt = Member(at + ".tracks", target);
                string? targetFault = checkTarget(target);
                if (targetFault is not null)
                {
                    throw new AnimationDataException(source, trackAt, targetFault);
                }

                if (keys is null || keys.Count == 0)
                {
                    throw new AnimationDataException(source, trackAt, "a track needs at least one key");
                }

                float previous = 0f;
                bool[] keySmooth = new bool[keys.Count];
                for (int k = 0; k < keys.Count; k++)
                {
                    string keyAt = Item(trackAt, k);
                    KeyDto key = keys[k] ?? throw new AnimationDataException(source, keyAt, "a key must be an object, not null");
                    if (key.T is null)
                    {
                        throw new AnimationDataException(source, keyAt, "the key has no time 't'");
                    }

                    float t = Finite(source, keyAt + ".t", key.T, 0f);
                    if (t < 0f || t > length)
                    {
                        throw new AnimationDataException(source, keyAt + ".t", $"time {Show(t)} is outside the clip (0 to {Show(length)})");
                    }

                    // Equal times are allowed and make a step: with x = 10 and then x = 20 both at
                    // 0.5, playback approaches 10 and shows 20 from 0.5 on. Falling times must be
                    // refused because Sample finds its key by binary search.
                    if (k > 0 && t < previous)
                    {
                        throw new AnimationDataException(source, keyAt + ".t", $"keys must be in time order, but {Show(t)} comes after {Show(previous)}");
                    }

                    previous = t;
                    bool any = false;
                    for (int c = 0; c < BonePose.ChannelCount; c++)
                    {
                        float? v = key.Get((AnimChannel)c);
                        if (v is null)
                        {
                            continue;
                        }

                        any = true;
                        string valueAt = keyAt + "." + ChannelNames[c];
                        if ((AnimChannel)c == AnimChannel.Alpha)
                        {
                            // Called only for the exception it may throw; the value is read again
                            // from the key in the second pass.
                            Alpha(source, valueAt, v, 1f);
                        }
                        else
                        {
                            Finite(source, valueAt, v, 0f);
                        }
                    }
                    if (!any)
                    {
                        throw new AnimationDataException(source, keyAt, "the key sets none of x, y, rotation, scaleX, scaleY, alpha");
                    }

                    // The key's own ease wins over the clip's. It shapes the stretch from this key
                    // to the next one of the same channel, since Sample reads the flag of the
                    // earlier key.
                    keySmooth[k] = ParseEase(source, keyAt + ".ease", key.Ease, clipSmooth);
                }

                int targetIndex = targets.IndexOf(target);
                if (targetIndex < 0)
                {
                    targetIndex = targets.Count;
                    targets.Add(target);
                }
                // Channels outside, keys inside, so that each curve's keys lie together. Keys (t
                // 0: x 0, y 0), (t 1: x 5), (t 2: y 3) give x the times 0, 1 and y the times 0, 2;
                // with linear ease y is then 1.5 at t 1, as the middle key does not touch it.
                for (int c = 0; c < BonePose.ChannelCount; c++)
                {
                    int start = times.Count;
                    for (int k = 0; k < keys.Count; k++)
                    {
                        float? v = keys[k]!.Get((AnimChannel)c);
                        if (v is null)
                        {
                            continue;
                        }

                        times.Add(keys[k]!.T!.Value);
                        values.Add(v.Value);
                        smooth.Add(keySmooth[k]);
                    }
                    // A channel that no key sets gets no curve, so the clip reports it as not
                    // animated, and every curve has the one key or more that Sample relies on.
                    if (times.Count > start)
                    {
                        curves.Add(new AnimationClip.Curve(targetIndex, (AnimChannel)c, start, times.Count - start));
                    }
                }
            }
        }

        var events = new List<ClipEvent>();
        if (dto.Events is not null)
        {
            for (int e = 0; e < dto.Events.Count; e++)
            {
                string eventAt = Item(at + ".events", e);
                EventDto ev = dto.Events[e] ?? throw new AnimationDataException(source, eventAt, "an event must be an object, not null");
                if (ev.T is null)
                {
                    throw new AnimationDataException(source, eventAt, "the event has no time 't'");
                }

                float t = Finite(source, eventAt + ".t", ev.T, 0f);
                // Both ends are allowed, so a one-shot clip can carry an event exactly at its end.
                if (t < 0f || t > length)
                {
                    throw new AnimationDataException(source, eventAt + ".t", $"time {Show(t)} is outside the clip (0 to {Show(length)})");
                }

                if (string.IsNullOrWhiteSpace(ev.Tag))
                {
                    throw new AnimationDataException(source, eventAt, "the event needs a 'tag' text");
                }
                // In a loop the end is the same point as the start.
                if (loop && t >= length)
                {
                    // Done before the sort, so in a looping clip of 2 seconds an event written at
                    // 2 is stored at 0 and moves ahead of one at 1.
                    t = 0f;
                }

                events.Add(new ClipEvent(t, ev.Tag));
            }
        }
        // Stable sort: events at the same time keep their authored order.
        ClipEvent[] sortedEvents = events.OrderBy(static e => e.Time).ToArray();

        // ToArray copies the working lists, so the clip holds arrays that nothing here changes
        // afterwards.
        return new AnimationClip(name, length, loop, layer, targets.ToArray(), curves.ToArray(),
            times.ToArray(), values.ToArray(), smooth.ToArray(), sortedEvents) { Hold = hold };
    }
}
