/*
 * Replays a fixed list of input events, read from JSON, into a running engine. Load reads the file
 * and passes its text to Parse, which checks each event through ParseEvent and sorts the result by
 * frame; a fault in the script surfaces as a UsageException before a frame has run. Apply then
 * moves a cursor through the sorted list as the frames go by. The cursor only moves forward, so
 * Apply must be called with rising frame numbers, and an instance serves a single run.
 */
using System.Text.Json;

namespace OwlPuzzle.Platform.Hosting;

/// <summary>One scripted input event.</summary>
public readonly record struct InputEvent(long Frame, string Type, float X, float Y, int Finger, Key Key, bool Down);

/// <summary>The scripted input of a run: a JSON array of events, applied in file order within a frame.</summary>
public sealed class InputScript
{
    /// <summary>
    /// Sorted by frame, with ties in file order; both loops in Apply rely on this. Events for
    /// frames 5, 2, 5 are held as 2, 5 (the first), 5 (the second).
    /// </summary>
    private readonly List<InputEvent> _events;
    /// <summary>
    /// Index of the first event not yet handed out or skipped.
    /// </summary>
    private int _next;
    /// <summary>
    /// Whether the last F11 event was a press. The scripted sequence down, down, up, down therefore
    /// switches the screen mode twice, not three times.
    /// </summary>
    private bool _fullScreenKeyHeld;

    private InputScript(List<InputEvent> events) => _events = events;

    public IReadOnlyList<InputEvent> Events => _events;

    /// <summary>
    /// Makes a new instance on each read, because the cursor and the held-key flag belong to one
    /// run.
    /// </summary>
    public static InputScript Empty => new(new List<InputEvent>());

    /// <summary>Reads a script file; throws <see cref="UsageException"/> naming the file, the event and the fault.</summary>
    public static InputScript Load(string file)
    {
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"input script {file}: cannot be read: {e.Message}");
        }
        return Parse(text, file);
    }

    public static InputScript Parse(string text, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new UsageException($"input script {file}: line {(e.LineNumber ?? 0) + 1}: not valid JSON");
        }
        // The elements are views into the document, so the events are copied out of them before it
        // is disposed.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                throw new UsageException($"input script {file}: expected a JSON array of events");
            }
            var events = new List<InputEvent>();
            int index = 0;
            foreach (JsonElement e in doc.RootElement.EnumerateArray())
            {
                try
                {
                    events.Add(ParseEvent(e, file, index));
                }
                catch (InvalidOperationException)
                {
                    // The parser leaves names and texts unread; one written as half a surrogate pair
                    // ("\ud800") fails only as it is read.
                    throw new UsageException($"input script {file}: event {index}: a name or text that is not valid Unicode");
                }
                index++;
            }
            // Stable: events of one frame keep their file order.
            var ordered = events.Select((ev, i) => (ev, i)).OrderBy(p => p.ev.Frame).ThenBy(p => p.i).Select(p => p.ev).ToList();
            return new InputScript(ordered);
        }
    }

    private static InputEvent ParseEvent(JsonElement e, string file, int index)
    {
        string where = $"input script {file}: event {index}";
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new UsageException($"{where}: expected an object");
        }
        // The kind is tested first because TryGetInt64 throws on anything but a number. Frames
        // start at 1 because FrameDriver raises its counter before it calls Apply, so an event for
        // frame 0 would never be played.
        long frame = e.TryGetProperty("frame", out JsonElement f) && f.ValueKind == JsonValueKind.Number && f.TryGetInt64(out long fr) && fr >= 1
            ? fr
            : throw new UsageException($"{where}: \"frame\" must be a whole number from 1");
        string type = e.TryGetProperty("type", out JsonElement t) && t.ValueKind == JsonValueKind.String
            ? t.GetString()!
            : throw new UsageException($"{where}: \"type\" must be down, move, up or key");
        switch (type)
        {
            case "down":
            case "move":
            case "up":
            {
                float x = Coordinate(e, "x", where);
                float y = Coordinate(e, "y", where);
                int finger = 0;
                // Leaving the finger out means finger 0, but a finger that is present and wrong is
                // an error and does not fall back to 0.
                if (e.TryGetProperty("finger", out JsonElement fi))
                {
                    finger = fi.ValueKind == JsonValueKind.Number && fi.TryGetInt32(out int n) && n >= 0 && n < 10
                        ? n
                        : throw new UsageException($"{where}: \"finger\" must be a whole number from 0 to 9");
                }
                return new InputEvent(frame, type, x, y, finger, default, false);
            }
            case "key":
            {
                string keyName = e.TryGetProperty("key", out JsonElement k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : "";
                // One name exactly ("Escape,F11" would or the two values together).
                if (!EnumName.TryParse(keyName, ignoreCase: false, out Key key))
                {
                    throw new UsageException($"{where}: \"key\" must be one of {string.Join(", ", Enum.GetNames<Key>())}");
                }
                // Required for a key event, with no default; the text "true" in quotes is refused
                // too.
                bool down = e.TryGetProperty("down", out JsonElement d) && d.ValueKind is JsonValueKind.True or JsonValueKind.False
                    ? d.GetBoolean()
                    : throw new UsageException($"{where}: \"down\" must be true or false");
                return new InputEvent(frame, type, 0, 0, 0, key, down);
            }
            default:
                throw new UsageException($"{where}: unknown type \"{type}\" (down, move, up or key)");
        }
    }

    /// <summary>
    /// A number too large for a float, such as 1e39, is read as infinity, so the finite test is
    /// what refuses it. Negative and fractional positions are accepted.
    /// </summary>
    private static float Coordinate(JsonElement e, string name, string where) =>
        e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle())
            ? v.GetSingle()
            : throw new UsageException($"{where}: \"{name}\" must be a number of window pixels");

    /// <summary>Hands the events of frame <paramref name="frame"/> to the engine, in file order.</summary>
    public void Apply(Engine engine, long frame)
    {
        // Drops events of frames that have already gone by, so a caller that jumps ahead does not
        // get them late. With events at 2 and 4, a first call for frame 4 skips the one at 2.
        while (_next < _events.Count && _events[_next].Frame < frame)
        {
            _next++;
        }
        while (_next < _events.Count && _events[_next].Frame == frame)
        {
            InputEvent ev = _events[_next++];
            switch (ev.Type)
            {
                case "down":
                    engine.Pointers.DownWindow(ev.Finger, ev.X, ev.Y);
                    break;
                case "move":
                    engine.Pointers.MoveWindow(ev.Finger, ev.X, ev.Y);
                    break;
                case "up":
                    engine.Pointers.UpWindow(ev.Finger, ev.X, ev.Y);
                    break;
                default:
                    // Only "key" can get here, since ParseEvent refuses every type but the four. A
                    // type added there needs its own case here, or it would be played as a key
                    // event.
                    engine.Input.SetKey(ev.Key, ev.Down);
                    // F11 switches between full screen and a window once per press, as the key does in the
                    // window (headless, where there is no window, the request is only kept).
                    if (ev.Key == Key.F11)
                    {
                        if (ev.Down && !_fullScreenKeyHeld)
                        {
                            engine.App.SetFullScreen(!engine.App.IsFullScreen);
                        }
                        _fullScreenKeyHeld = ev.Down;
                    }
                    break;
            }
        }
    }
}
