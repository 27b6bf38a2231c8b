/*
 * Checks that GestureSource.Process and the pointer calls feeding it allocate no managed memory
 * once warmed up. One finger is held down and dragged throughout while a second taps every 20
 * frames, and a Sink subscribed to the tap, charge and drag events counts what arrives. RunFrames
 * first runs unmeasured, then again between two readings of the thread's allocated bytes. The
 * event count guards against passing because nothing happened.
 */
using System.Numerics;
using OwlPuzzle.Platform.Input;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Input;

[Collection(OwlPuzzle.Tests.Support.MemoryCollection.Name)]
public class GestureAllocationTests
{
    /// <summary>
    /// The handlers only change fields, so they add no allocations of their own to the measurement.
    /// </summary>
    private sealed class Sink
    {
        public int Events;
        public Vector2 Moved;
        public void OnTap(TapEvent e) => Events++;
        public void OnCharge(ChargeEvent e) => Events++;
        public void OnDrag(DragEvent e)
        {
            Events++;
            Moved += e.Delta;
        }
    }

    [Fact]
    public void Process_allocates_nothing_while_a_finger_drags_and_charges_and_another_taps()
    {
        var source = new GestureSource(GestureSettings.Default);
        var sink = new Sink();
        foreach (GestureEvent<TapEvent>? ev in new[] { source.MultiTap, source.ShortTap, source.LongTap, source.DoubleTap })
        {
            ev.Subscribe(sink.OnTap);
        }

        source.Charging.Subscribe(sink.OnCharge);
        source.ChargeEnd.Subscribe(sink.OnCharge);
        source.DragStart.Subscribe(sink.OnDrag);
        source.Drag.Subscribe(sink.OnDrag);
        source.DragEnd.Subscribe(sink.OnDrag);

        // Shared by both RunFrames calls, so time and position run on without a jump between
        // warm-up and measurement.
        int frame = 0;
        var at = new Vector2(100, 100);
        source.PointerDown(0, at);

        void RunFrames(int count)
        {
            for (int i = 0; i < count; i++, frame++)
            {
                // Steps of 1, 2 and 3 in turn: the finger moves in every frame, so each one has a
                // drag to report.
                at.X += 1f + (frame % 3);
                source.PointerMove(0, at);
                // A second finger taps now and then, on the far side of the screen.
                if (frame % 20 == 0)
                {
                    source.PointerDown(1, new Vector2(900, 600));
                }

                // Lifts the second finger 5 frames after it went down, about 0.08 s.
                if (frame % 20 == 5)
                {
                    source.PointerUp(1, new Vector2(900, 600));
                }

                source.Process(frame / 60f, 1f / 60f);
            }
        }

        // Warm-up: one-time costs such as buffers growing fall here, outside the measured stretch.
        RunFrames(300);
        int eventsBefore = sink.Events;
        long before = AllocationMeter.Start();
        // Must stay on the same thread as both readings, which count only that thread's bytes.
        // 2000 frames hold 2000 / 20 = 100 taps.
        RunFrames(2000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Every measured frame raised a Drag and a Charging, plus the second finger's taps.
        Assert.True(sink.Events - eventsBefore >= 2 * 2000 + 100, $"only {sink.Events - eventsBefore} events");
        Assert.True(source.IsHeld(0));
    }
}
