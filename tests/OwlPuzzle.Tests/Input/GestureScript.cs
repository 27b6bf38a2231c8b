using System.Globalization;
using System.Numerics;
using OwlPuzzle.Platform.Input;

namespace OwlPuzzle.Tests.Input;

/// <summary>
/// Runs a frame-by-frame input script through a <see cref="GestureSource"/> and writes down every event.
/// A script is a list of steps "FRAME OP POSITION" separated by ';', where OP is D (down), M (move) or
/// U (up) followed by the finger id, e.g. "0 D0 100,100; 5 U0 102,101", or S for a new scene starting before
/// that frame (its finger and position are not read: "3 S0 0,0"). Steps of one frame apply in order.
/// Frames run at 1/60 s from frame 0 to a few frames past the last step.
/// </summary>
internal static class GestureScript
{
    public const float FrameTime = 1f / 60f;

    /// <summary>A number of frames as seconds.</summary>
    public static float Frames(float frames) => frames / 60f;

    /// <summary>
    /// Thresholds for the scripts, set between frame boundaries so float rounding cannot move an event:
    /// tap up to 15.5 frames, charging from 20.5, long tap at 30.5, full charge 30 frames later,
    /// next tap of a series pressed within 15.5 frames, 20 px to tap or drag, 40 px between series taps.
    /// </summary>
    public static GestureSettings Settings(float density = 1f) => new()
    {
        DensityScale = density,
        TapDistance = 20f,
        DragStartDistance = 20f,
        DoubleTapDistance = 40f,
        TapTime = Frames(15.5f),
        LongTapDelay = Frames(30.5f),
        ChargeDelay = Frames(20.5f),
        ChargeDuration = Frames(30f),
        DoubleTapInterval = Frames(15.5f),
    };

    public readonly record struct Step(int Frame, char Op, int Finger, Vector2 Position);

    public static List<Step> Parse(string script)
    {
        var steps = new List<Step>();
        foreach (string raw in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] parts = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 3)
            {
                throw new FormatException($"bad step '{raw}'");
            }

            string[] xy = parts[2].Split(',');
            steps.Add(new Step(
                int.Parse(parts[0], CultureInfo.InvariantCulture),
                parts[1][0],
                int.Parse(parts[1].AsSpan(1), CultureInfo.InvariantCulture),
                new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture))));
        }
        return steps;
    }

    /// <summary>Runs the script and returns the recorder holding every event raised.</summary>
    public static GestureRecorder Run(GestureSource source, string script, int tailFrames = 20)
    {
        List<Step> steps = Parse(script);
        var recorder = new GestureRecorder(source);
        int last = steps.Count == 0 ? 0 : steps[^1].Frame;
        int next = 0;
        for (int frame = 0; frame <= last + tailFrames; frame++)
        {
            for (; next < steps.Count && steps[next].Frame == frame; next++)
            {
                Step s = steps[next];
                switch (s.Op)
                {
                    case 'D': source.PointerDown(s.Finger, s.Position); break;
                    case 'M': source.PointerMove(s.Finger, s.Position); break;
                    case 'U': source.PointerUp(s.Finger, s.Position); break;
                    case 'S': source.SceneStarted(); break;
                    default: throw new FormatException($"bad op '{s.Op}'");
                }
            }
            if (next < steps.Count && steps[next].Frame < frame)
            {
                throw new FormatException("steps must be in frame order");
            }

            recorder.Frame = frame;
            source.Process(frame * FrameTime, FrameTime);
        }
        return recorder;
    }

    /// <summary>Expands "A..B rest" lines into one line per frame from A to B.</summary>
    public static List<string> Expand(IEnumerable<string> expected)
    {
        var lines = new List<string>();
        foreach (string line in expected)
        {
            int space = line.IndexOf(' ');
            string head = line[..space];
            int dots = head.IndexOf("..", StringComparison.Ordinal);
            if (dots < 0)
            {
                lines.Add(line);
                continue;
            }
            int from = int.Parse(head[..dots], CultureInfo.InvariantCulture);
            int to = int.Parse(head[(dots + 2)..], CultureInfo.InvariantCulture);
            for (int f = from; f <= to; f++)
            {
                lines.Add(f.ToString(CultureInfo.InvariantCulture) + line[space..]);
            }
        }
        return lines;
    }
}

/// <summary>Subscribes to every event of a source and keeps them, in order, with the frame they came in.</summary>
internal sealed class GestureRecorder
{
    public int Frame;
    public readonly List<string> Lines = new();
    public readonly List<(int Frame, string Name, DragEvent Event)> Drags = new();
    public readonly List<(int Frame, string Name, ChargeEvent Event)> Charges = new();
    public readonly List<(int Frame, string Name, TapEvent Event)> Taps = new();

    public GestureRecorder(GestureSource source)
    {
        Tap(source.MultiTap);
        Tap(source.ShortTap);
        Tap(source.LongTap);
        Tap(source.DoubleTap);
        Charge(source.Charging);
        Charge(source.ChargeEnd);
        DragOf(source.DragStart);
        DragOf(source.Drag);
        DragOf(source.DragEnd);
    }

    private void Tap(GestureEvent<TapEvent> ev) => ev.Subscribe(e =>
    {
        Taps.Add((Frame, ev.Name, e));
        Lines.Add($"{Frame} {ev.Name} {P(e.Position)} n{e.TapCount} f{e.FingerCount}");
    });

    private void Charge(GestureEvent<ChargeEvent> ev) => ev.Subscribe(e =>
    {
        Charges.Add((Frame, ev.Name, e));
        // Charging lines leave the fraction out so that a held press reads as a frame range;
        // the fractions have their own test.
        Lines.Add(ev.Name == "Charging"
            ? $"{Frame} {ev.Name} {P(e.Position)}"
            : $"{Frame} {ev.Name} {P(e.Position)} {N(e.Fraction)}");
    });

    private void DragOf(GestureEvent<DragEvent> ev) => ev.Subscribe(e =>
    {
        Drags.Add((Frame, ev.Name, e));
        Lines.Add($"{Frame} {ev.Name} {P(e.Position)} d{P(e.Delta)} #{e.FingerIndex}");
    });

    private static string P(Vector2 v) => N(v.X) + "," + N(v.Y);

    private static string N(float f) => f.ToString("0.##", CultureInfo.InvariantCulture);
}
