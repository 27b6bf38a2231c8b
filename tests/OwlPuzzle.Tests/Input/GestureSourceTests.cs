/*
 * Checks which gestures GestureSource raises for well-formed input, on which frame, in what order
 * and with what values. Most tests replay a text script through GestureScript.Run and compare what
 * a GestureRecorder wrote down; the others queue pointer calls and run Process themselves, where a
 * script cannot express the case. In both, pointer calls only take effect at the next Process, and
 * the recorder must be subscribed before the frames run. The test settings put time limits at half
 * frames, so an event expected on frame 21 cannot slip to a neighbour through rounding.
 */
using System.Numerics;
using OwlPuzzle.Platform.Input;

namespace OwlPuzzle.Tests.Input;

public class GestureSourceTests
{
    // name, density scale, script, events raised ("A..B" = one such line on every frame A to B)
    public static TheoryData<string, float, string, string[]> Scripts => new()
    {
        {
            "tap", 1f,
            "0 D0 100,100; 5 U0 102,101",
            ["5 MultiTap 100,100 n1 f1", "5 ShortTap 100,100 n1 f1"]
        },
        {
            "press and lift within one frame", 1f,
            "3 D0 100,100; 3 U0 100,100",
            ["3 MultiTap 100,100 n1 f1", "3 ShortTap 100,100 n1 f1"]
        },
        {
            "two quick taps", 1f,
            "0 D0 100,100; 4 U0 100,100; 10 D0 104,100; 14 U0 104,100",
            [
                "4 MultiTap 100,100 n1 f1", "4 ShortTap 100,100 n1 f1",
                "14 MultiTap 104,100 n2 f1", "14 ShortTap 104,100 n2 f1", "14 DoubleTap 104,100 n2 f1",
            ]
        },
        {
            "three quick taps", 1f,
            "0 D0 100,100; 4 U0 100,100; 10 D0 104,100; 14 U0 104,100; 20 D0 100,102; 24 U0 100,102",
            [
                "4 MultiTap 100,100 n1 f1", "4 ShortTap 100,100 n1 f1",
                "14 MultiTap 104,100 n2 f1", "14 ShortTap 104,100 n2 f1", "14 DoubleTap 104,100 n2 f1",
                "24 MultiTap 100,102 n3 f1", "24 ShortTap 100,102 n3 f1",
            ]
        },
        {
            "second tap pressed too late", 1f,
            "0 D0 100,100; 4 U0 100,100; 25 D0 100,100; 29 U0 100,100",
            [
                "4 MultiTap 100,100 n1 f1", "4 ShortTap 100,100 n1 f1",
                "29 MultiTap 100,100 n1 f1", "29 ShortTap 100,100 n1 f1",
            ]
        },
        {
            "second tap too far away", 1f,
            "0 D0 100,100; 4 U0 100,100; 8 D0 150,100; 12 U0 150,100",
            [
                "4 MultiTap 100,100 n1 f1", "4 ShortTap 100,100 n1 f1",
                "12 MultiTap 150,100 n1 f1", "12 ShortTap 150,100 n1 f1",
            ]
        },
        {
            "long press", 1f,
            "0 D0 100,100; 50 U0 100,100",
            [
                "21..30 Charging 100,100",
                "31 LongTap 100,100 n1 f1",
                "31..49 Charging 100,100",
                "50 ChargeEnd 100,100 0.98",
            ]
        },
        {
            "press held past the tap time, lifted before charging", 1f,
            "0 D0 100,100; 18 U0 100,100",
            []
        },
        {
            "drag", 1f,
            "0 D0 100,100; 2 M0 110,100; 3 M0 130,100; 4 M0 160,110; 6 M0 170,110; 8 U0 175,112",
            [
                "3 DragStart 100,100 d0,0 #0", "3 Drag 130,100 d30,0 #0",
                "4 Drag 160,110 d30,10 #0",
                "6 Drag 170,110 d10,0 #0",
                "8 DragEnd 175,112 d5,2 #0",
            ]
        },
        {
            "wobble below the drag distance", 1f,
            "0 D0 100,100; 2 M0 112,108; 4 M0 94,100; 6 U0 104,97",
            ["6 MultiTap 100,100 n1 f1", "6 ShortTap 100,100 n1 f1"]
        },
        {
            "30 px move drags at density 1", 1f,
            "0 D0 100,100; 2 M0 130,100; 4 U0 130,100",
            ["2 DragStart 100,100 d0,0 #0", "2 Drag 130,100 d30,0 #0", "4 DragEnd 130,100 d0,0 #0"]
        },
        {
            "30 px move taps at density 2", 2f,
            "0 D0 100,100; 2 M0 130,100; 4 U0 130,100",
            ["4 MultiTap 100,100 n1 f1", "4 ShortTap 100,100 n1 f1"]
        },
        {
            "two fingers dragging at once", 1f,
            "0 D5 100,100; 0 D9 300,100; 2 M5 130,100; 2 M9 300,140; 3 M5 140,100; 5 U5 140,100; 5 U9 300,150",
            [
                "2 DragStart 100,100 d0,0 #0", "2 Drag 130,100 d30,0 #0",
                "2 DragStart 300,100 d0,0 #1", "2 Drag 300,140 d0,40 #1",
                "3 Drag 140,100 d10,0 #0",
                "5 DragEnd 140,100 d0,0 #0", "5 DragEnd 300,150 d0,10 #1",
            ]
        },
        {
            "two fingers tapping together", 1f,
            "0 D1 100,100; 1 D2 140,100; 4 U1 100,100; 5 U2 140,100",
            ["5 MultiTap 120,100 n1 f2", "5 ShortTap 120,100 n1 f2"]
        },
        {
            "tap with one finger while another drags", 1f,
            "0 D0 100,100; 2 M0 140,100; 3 D1 400,300; 5 U1 400,300; 7 M0 150,100; 8 U0 150,100",
            [
                "2 DragStart 100,100 d0,0 #0", "2 Drag 140,100 d40,0 #0",
                "5 MultiTap 400,300 n1 f1", "5 ShortTap 400,300 n1 f1",
                "7 Drag 150,100 d10,0 #0",
                "8 DragEnd 150,100 d0,0 #0",
            ]
        },
        {
            "a dragging finger charges too", 1f,
            "0 D0 100,100; 2 M0 140,100; 22 U0 150,100",
            [
                "2 DragStart 100,100 d0,0 #0", "2 Drag 140,100 d40,0 #0",
                "21 Charging 140,100",
                "22 DragEnd 150,100 d10,0 #0", "22 ChargeEnd 150,100 0.05",
            ]
        },
        {
            "a press held across a scene start is no tap; one put down after it is", 1f,
            "0 D0 100,100; 3 S0 0,0; 5 U0 100,100; 8 D0 200,100; 10 U0 200,100",
            ["10 MultiTap 200,100 n1 f1", "10 ShortTap 200,100 n1 f1"]
        },
        {
            "two fingers tapping together, one lifted before a scene start and one after", 1f,
            "0 D1 100,100; 1 D2 140,100; 4 U1 100,100; 5 S0 0,0; 6 U2 140,100",
            []
        },
        {
            "a drag held across a scene start goes on", 1f,
            "0 D0 100,100; 2 M0 140,100; 3 S0 0,0; 4 M0 150,100; 5 U0 160,100",
            ["2 DragStart 100,100 d0,0 #0", "2 Drag 140,100 d40,0 #0", "4 Drag 150,100 d10,0 #0", "5 DragEnd 160,100 d10,0 #0"]
        },
        {
            "mouse moving with no button down", 1f,
            "0 M0 10,10; 1 M0 50,50; 2 U0 50,50",
            []
        },
    };

    /// <summary>
    /// Expected frames follow from the limits in GestureScript.Settings. In "long press" charging
    /// starts at 20.5 frames, so its first line is on frame 21; the long tap at 30.5 falls on frame
    /// 31; and the lift on frame 50 ends the charge at (50 - 20.5) / 30 = 0.98. Distances grow with
    /// the density: a 30 px move exceeds the 20 px limit at density 1 and drags, but stays within
    /// 40 px at density 2 and taps.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void Script_raises_exactly_these_events(string name, float density, string script, string[] expected)
    {
        var source = new GestureSource(GestureScript.Settings(density));
        var logged = new List<string>();
        source.Log = logged.Add;

        // Run goes on for 20 frames after the last step, so an event raised late, after the final
        // lift, would also be caught.
        GestureRecorder recorder = GestureScript.Run(source, script);

        // The comparison covers order as well as content, including the order of events within one
        // frame. Ranges such as "21..30 Charging 100,100" are first expanded to one line per
        // frame, and the message prints both lists in that form.
        Assert.True(GestureScript.Expand(expected).SequenceEqual(recorder.Lines),
            $"{name}\nexpected:\n  {string.Join("\n  ", GestureScript.Expand(expected))}\nraised:\n  {string.Join("\n  ", recorder.Lines)}");
        // Every script here is valid input, even the lift and the moves of a mouse with no button
        // down, so nothing may be logged.
        Assert.Empty(logged);
        Assert.Equal(0, source.HeldCount);
    }

    [Fact]
    public void Charge_fraction_rises_from_zero_to_one_over_the_charge_duration_then_stays_full()
    {
        var source = new GestureSource(GestureScript.Settings());
        // Frame 70 lies well past the full charge at 20.5 + 30 = 50.5 frames, which leaves a
        // stretch where the fraction has to stay at 1.
        GestureRecorder recorder = GestureScript.Run(source, "0 D0 100,100; 70 U0 100,100");

        var charging = recorder.Charges.Where(c => c.Name == "Charging").ToList();
        // The second argument of Range is a count: 49 frames from 21 reach 69, the last frame
        // before the lift.
        Assert.Equal(Enumerable.Range(21, 49), charging.Select(c => c.Frame));
        // Held 21 frames with the delay at 20.5: half a frame into a 30 frame fill.
        Assert.Equal(0.5f / 30f, charging[0].Event.Fraction, 4);
        // Frame 36 is 36 - 20.5 = 15.5 frames into the fill, a little over half.
        Assert.Equal(15.5f / 30f, charging.Single(c => c.Frame == 36).Event.Fraction, 4);
        Assert.Equal(29.5f / 30f, charging.Single(c => c.Frame == 50).Event.Fraction, 4);
        // On frame 51 the fill would be 30.5 / 30, so from here on the fraction must be capped at
        // exactly 1.
        Assert.All(charging.Where(c => c.Frame >= 51), c => Assert.Equal(1f, c.Event.Fraction));
        for (int i = 1; i < charging.Count; i++)
        {
            Assert.True(charging[i].Event.Fraction >= charging[i - 1].Event.Fraction);
        }

        (int Frame, string Name, ChargeEvent Event) end = Assert.Single(recorder.Charges, c => c.Name == "ChargeEnd");
        // The lift frame brings ChargeEnd in place of another Charging, which is why the range
        // above stops at 69.
        Assert.Equal(70, end.Frame);
        Assert.Equal(1f, end.Event.Fraction);
    }

    /// <summary>
    /// Fixed seeds make each random walk repeatable, so a failing case can be run again with the
    /// same moves.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void Drag_deltas_add_up_to_the_whole_movement_and_keep_one_finger_index(int seed)
    {
        var random = new Random(seed);
        var source = new GestureSource(GestureScript.Settings());
        var recorder = new GestureRecorder(source);
        var start = new Vector2(500, 400);
        Vector2 at = start;
        var movedOn = new HashSet<int>();

        // A second finger is held first, so the drag does not get slot 0 by chance.
        source.PointerDown(3, new Vector2(50, 50));
        // The drag uses id 8 but is expected to report its slot as FingerIndex, and finger 3
        // already holds slot 0.
        source.PointerDown(8, start);
        for (int frame = 0; frame < 200; frame++)
        {
            // Frame 0 gets no move, so the press is applied alone first. After that about two
            // frames in three bring moves, and the rest must stay without a Drag.
            if (frame > 0 && random.Next(3) > 0)
            {
                // Several moves in one frame come out as one Drag.
                for (int k = random.Next(1, 4); k > 0; k--)
                {
                    // The upper bound is exclusive, so each step is -9 to 11 and averages +1 per
                    // axis. The finger therefore drifts away from the start and passes the 20 px
                    // needed for a drag. Whole numbers of this size are exact in a float, which
                    // the sum check below relies on.
                    at += new Vector2(random.Next(-9, 12), random.Next(-9, 12));
                    source.PointerMove(8, at);
                }
                // Notes that a move was sent, not that the finger ended up elsewhere, as the moves
                // of one frame can cancel out.
                movedOn.Add(frame);
            }
            // The recorder stamps each event with this field, so it has to be set before Process
            // raises anything.
            recorder.Frame = frame;
            source.Process(frame * GestureScript.FrameTime, GestureScript.FrameTime);
        }
        // The lift is away from the last move, so DragEnd has a remaining delta of 3,-2 to
        // deliver.
        Vector2 lift = at + new Vector2(3, -2);
        source.PointerUp(8, lift);
        recorder.Frame = 200;
        source.Process(200 * GestureScript.FrameTime, GestureScript.FrameTime);

        // Finger 3 stays down without moving and so adds nothing here; its charge events go to a
        // separate list.
        List<(int Frame, string Name, DragEvent Event)> drags = recorder.Drags;
        Assert.Equal("DragStart", drags[0].Name);
        // DragStart reports where the finger was pressed, not where it crossed the limit. The
        // first Drag then carries the whole way from there.
        Assert.Equal(start, drags[0].Event.Position);
        Assert.Equal("DragEnd", drags[^1].Name);
        Assert.Equal(lift, drags[^1].Event.Position);
        Assert.Single(drags, d => d.Name == "DragStart");
        Assert.Single(drags, d => d.Name == "DragEnd");

        Vector2 sum = Vector2.Zero;
        foreach ((int Frame, string Name, DragEvent Event) d in drags)
        {
            sum += d.Event.Delta;
        }

        // Exact equality holds only if no movement is lost before the drag begins or at the lift.
        // For example, a press at 100 that drags to 130, then 140, and lifts at 145 gives 0 + 30 +
        // 10 + 5 = 45.
        Assert.Equal(lift - start, sum);
        Assert.Single(drags.Select(d => d.Event.FingerIndex).Distinct());
        Assert.NotEqual(0, drags[0].Event.FingerIndex);

        // Drag comes only on frames the finger moved, at most once each, and never with a zero delta.
        var dragFrames = drags.Where(d => d.Name == "Drag").Select(d => d.Frame).ToList();
        Assert.Equal(dragFrames.Distinct().Count(), dragFrames.Count);
        // Goes one way only: early moves below the drag distance are in movedOn without a Drag.
        Assert.All(dragFrames, f => Assert.Contains(f, movedOn));
        Assert.All(drags.Where(d => d.Name == "Drag"), d => Assert.NotEqual(Vector2.Zero, d.Event.Delta));
    }

    [Fact]
    public void Default_settings_take_a_slow_wobbly_child_tap_and_a_late_second_tap_as_a_double_tap()
    {
        // Uses the shipped defaults rather than the script settings, so changing a default can
        // break this test on purpose.
        var source = new GestureSource(GestureSettings.Default);
        // Pressed 0.4 s with a 15 px wobble, then pressed again 0.4 s later 30 px away.
        GestureRecorder recorder = GestureScript.Run(source,
            "0 D0 200,200; 10 M0 215,200; 24 U0 210,205; 48 D0 230,220; 60 U0 230,220");

        // Positions are left out, so the test depends on timing, order and tap counts alone. At 60
        // frames a second, 24 frames make the 0.4 s of both the first press and the pause.
        var taps = recorder.Taps.Select(t => (t.Frame, t.Name, t.Event.TapCount)).ToList();
        Assert.Equal(
            [(24, "MultiTap", 1), (24, "ShortTap", 1), (60, "MultiTap", 2), (60, "ShortTap", 2), (60, "DoubleTap", 2)],
            taps);
        // The 15 px wobble and the shift between the two presses must not count as dragging.
        Assert.Empty(recorder.Drags);
    }

    [Fact]
    public void Input_queued_from_a_handler_is_applied_on_the_next_frame()
    {
        var source = new GestureSource(GestureScript.Settings());
        var recorder = new GestureRecorder(source);
        bool pressedAgain = false;
        // The recorder subscribed first, so it has written its ShortTap line before this handler
        // queues more input.
        source.ShortTap.Subscribe(e =>
        {
            if (pressedAgain)
            {
                return;
            }

            // The queued tap raises ShortTap again one frame later; without this flag every tap
            // would queue another.
            pressedAgain = true;
            source.PointerDown(4, new Vector2(10, 10));
            source.PointerUp(4, new Vector2(10, 10));
        });

        source.PointerDown(0, new Vector2(100, 100));
        source.PointerUp(0, new Vector2(100, 100));
        recorder.Frame = 0;
        source.Process(0f, GestureScript.FrameTime);
        // Still two lines after the first Process, which shows that input queued during dispatch
        // waits for the next call.
        Assert.Equal(["0 MultiTap 100,100 n1 f1", "0 ShortTap 100,100 n1 f1"], recorder.Lines);

        recorder.Frame = 1;
        source.Process(GestureScript.FrameTime, GestureScript.FrameTime);
        // Skip(2) passes over the lines of the first frame. The new tap is about 127 px from the
        // first, beyond the 40 px for a series, so it counts as n1 and brings no DoubleTap.
        Assert.Equal(["1 MultiTap 10,10 n1 f1", "1 ShortTap 10,10 n1 f1"], recorder.Lines.Skip(2));
    }

    [Fact]
    public void Held_state_and_position_follow_the_applied_input()
    {
        var source = new GestureSource(GestureScript.Settings());
        source.PointerDown(2, new Vector2(10, 20));
        Assert.False(source.IsHeld(2)); // queued, not applied yet

        source.Process(0f, GestureScript.FrameTime);
        // Process applies the queued press, and from then on both queries answer for id 2.
        Assert.True(source.IsHeld(2));
        Assert.True(source.TryGetPosition(2, out Vector2 p));
        Assert.Equal(new Vector2(10, 20), p);

        source.PointerMove(2, new Vector2(30, 40));
        source.Process(GestureScript.FrameTime, GestureScript.FrameTime);
        Assert.True(source.TryGetPosition(2, out p));
        Assert.Equal(new Vector2(30, 40), p);
        // IsHeld takes a finger id, not a slot: finger 2 is the first one down and so has slot 0,
        // yet id 0 was never pressed.
        Assert.False(source.IsHeld(0));

        source.PointerUp(2, new Vector2(30, 40));
        source.Process(2 * GestureScript.FrameTime, GestureScript.FrameTime);
        Assert.False(source.IsHeld(2));
        // After the lift the position is no longer available, so callers have to check the result
        // before using the out value.
        Assert.False(source.TryGetPosition(2, out _));
    }
}
