/*
 * Feeds GestureSource unusable settings, broken pointer input, a broken clock and a nested Process
 * call, and checks that it refuses or logs them and keeps working. Settings are checked in the
 * constructor, which throws. Input faults are reported through the Log callback, which the tests
 * set to a list before any frame runs. Pointer calls only queue input and Process turns it into
 * events, so assertions on events and log lines come after Process, either called directly or by
 * GestureScript.Run.
 */
using System.Numerics;
using OwlPuzzle.Platform.Input;

namespace OwlPuzzle.Tests.Input;

public class GestureRobustnessTests
{
    /// <summary>
    /// Each row changes a single property and leaves the rest at their defaults, so the name
    /// expected in the message belongs to the one value that is wrong. MaxFingers is refused at
    /// both ends, at 0 and at 1000.
    /// </summary>
    public static TheoryData<string, GestureSettings> BadSettings => new()
    {
        { "DensityScale", new GestureSettings { DensityScale = 0f } },
        { "DensityScale", new GestureSettings { DensityScale = float.NaN } },
        { "TapDistance", new GestureSettings { TapDistance = -1f } },
        { "TapTime", new GestureSettings { TapTime = float.PositiveInfinity } },
        { "LongTapDelay", new GestureSettings { LongTapDelay = 0f } },
        { "ChargeDelay", new GestureSettings { ChargeDelay = -0.1f } },
        { "ChargeDuration", new GestureSettings { ChargeDuration = 0f } },
        { "DoubleTapInterval", new GestureSettings { DoubleTapInterval = float.NaN } },
        { "DoubleTapDistance", new GestureSettings { DoubleTapDistance = -5f } },
        { "DragStartDistance", new GestureSettings { DragStartDistance = float.NegativeInfinity } },
        { "MaxFingers", new GestureSettings { MaxFingers = 0 } },
        { "MaxFingers", new GestureSettings { MaxFingers = 1000 } },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Unusable_setting_is_refused_with_its_name(string name, GestureSettings settings)
    {
        ArgumentException ex = Assert.Throws<ArgumentException>(() => new GestureSource(settings));
        Assert.Contains(name, ex.Message);
        // ArgumentException appends the parameter name to its message, so this holds the
        // constructor to throwing exactly the text Validate returns, with settings as the
        // parameter.
        Assert.Equal(ex.Message, settings.Validate() + " (Parameter 'settings')");
    }

    [Fact]
    public void Default_settings_are_usable()
    {
        Assert.Null(GestureSettings.Default.Validate());
        // The with expression copies the defaults and changes the density alone, so 48 fixes the
        // default tap distance after scaling to density 2.
        Assert.Equal(48f, (GestureSettings.Default with { DensityScale = 2f }).ScaledTapDistance);
    }

    // script, events raised, words the log must contain (one log line per entry)
    public static TheoryData<string, string[], string[]> BadInput => new()
    {
        {
            // A press at a broken position is dropped, and so are its move and lift.
            "0 D0 NaN,5; 2 M0 200,200; 4 U0 200,200",
            [],
            ["non-finite"]
        },
        {
            // A broken move is skipped; the finger stays where it was and still taps.
            "0 D0 100,100; 2 M0 Infinity,100; 4 U0 100,100",
            ["4 MultiTap 100,100 n1 f1", "4 ShortTap 100,100 n1 f1"],
            ["non-finite"]
        },
        {
            // A broken lift still lifts, where the finger last was.
            "0 D0 100,100; 2 M0 140,100; 4 U0 NaN,NaN",
            ["2 DragStart 100,100 d0,0 #0", "2 Drag 140,100 d40,0 #0", "4 DragEnd 140,100 d0,0 #0"],
            ["non-finite"]
        },
        {
            // A press without a lift in between: the first press is lifted where it was.
            "0 D0 100,100; 2 M0 140,100; 3 D0 300,300; 5 U0 300,300",
            [
                "2 DragStart 100,100 d0,0 #0", "2 Drag 140,100 d40,0 #0",
                "3 DragEnd 140,100 d0,0 #0",
                "5 MultiTap 300,300 n1 f1", "5 ShortTap 300,300 n1 f1",
            ],
            ["again"]
        },
        {
            // A lift nobody pressed is ignored quietly (a press begun outside the window).
            "0 U3 100,100; 2 D0 50,50; 3 U0 50,50",
            ["3 MultiTap 50,50 n1 f1", "3 ShortTap 50,50 n1 f1"],
            []
        },
        {
            // One finger more than the source tracks (two, here) is logged and ignored.
            "0 D1 100,100; 0 D2 200,100; 0 D3 300,100; 2 U3 300,100; 3 U1 100,100; 3 U2 200,100",
            ["3 MultiTap 150,100 n1 f2", "3 ShortTap 150,100 n1 f2"],
            ["2 fingers"]
        },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_pointer_input_is_logged_and_never_breaks_the_recogniser(string script, string[] expected, string[] logWords)
    {
        // Two fingers are enough for the other rows and let the last row exceed the limit with its
        // third press.
        var source = new GestureSource(GestureScript.Settings() with { MaxFingers = 2 });
        var log = new List<string>();
        source.Log = log.Add;

        GestureRecorder recorder = GestureScript.Run(source, script);

        Assert.Equal(expected, recorder.Lines);
        // Comparing the counts first makes an empty logWords mean that nothing may be logged, and
        // keeps log[i] in range below.
        Assert.Equal(logWords.Length, log.Count);
        for (int i = 0; i < logWords.Length; i++)
        {
            Assert.Contains(logWords[i], log[i]);
        }

        // A press that was dropped, replaced or lifted at a broken position must not leave a
        // finger behind as held.
        Assert.Equal(0, source.HeldCount);
    }

    [Fact]
    public void Frame_with_a_broken_clock_is_logged_and_its_input_kept_for_the_next()
    {
        var source = new GestureSource(GestureScript.Settings());
        var log = new List<string>();
        source.Log = log.Add;
        // The recorder subscribes in its constructor, so it has to exist before the first Process
        // to see the events.
        var recorder = new GestureRecorder(source);

        source.PointerDown(0, new Vector2(100, 100));
        source.PointerUp(0, new Vector2(100, 100));
        // The tap is already queued here. The frame must raise nothing and still leave the queue
        // intact for the next call.
        source.Process(float.NaN, GestureScript.FrameTime);
        Assert.Empty(recorder.Lines);
        Assert.Contains("non-finite time", Assert.Single(log));

        source.Process(0.5f, GestureScript.FrameTime);
        // The lines start with 0 although the time is 0.5 s, because the recorder writes its own
        // Frame field, which this test leaves at 0.
        Assert.Equal(["0 MultiTap 100,100 n1 f1", "0 ShortTap 100,100 n1 f1"], recorder.Lines);
    }

    [Fact]
    public void Process_called_from_a_handler_is_refused_and_logged()
    {
        var source = new GestureSource(GestureScript.Settings());
        var log = new List<string>();
        source.Log = log.Add;
        int taps = 0;
        source.ShortTap.Subscribe(e =>
        {
            taps++;
            source.PointerDown(1, new Vector2(5, 5));
            source.PointerUp(1, new Vector2(5, 5));
            // The second tap is queued just before this nested call. Were the call carried out,
            // that tap would raise ShortTap again and taps would reach 2.
            source.Process(1f, GestureScript.FrameTime);
        });

        source.PointerDown(0, new Vector2(100, 100));
        source.PointerUp(0, new Vector2(100, 100));
        source.Process(0f, GestureScript.FrameTime);

        // Nothing calls Process again after the handler returns, so the tap queued inside it stays
        // unprocessed and the count remains 1.
        Assert.Equal(1, taps);
        Assert.Contains("inside a gesture handler", Assert.Single(log));
    }
}
