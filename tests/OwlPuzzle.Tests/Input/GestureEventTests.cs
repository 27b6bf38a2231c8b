/*
 * Checks how GestureEvent<TapEvent> treats its list of handlers while that list changes or a
 * handler throws. Most tests build a bare event through NewEvent, subscribe lambdas that write to
 * a local list, call Raise with numbered taps and compare the list, so both who was called and in
 * what order count. The first test goes through a GestureSource and a script instead, to show that
 * the same holds for taps raised by the recogniser.
 */
using System.Numerics;
using OwlPuzzle.Platform.Input;

namespace OwlPuzzle.Tests.Input;

public class GestureEventTests
{
    /// <summary>
    /// The second constructor argument receives the event's log messages. Without a list it throws
    /// the message instead of storing it, so only the test that expects a failing handler passes a
    /// list.
    /// </summary>
    private static GestureEvent<TapEvent> NewEvent(List<string>? log = null) =>
        new("Test", m => (log ?? throw new InvalidOperationException(m)).Add(m));

    /// <summary>
    /// The number becomes both the X coordinate and TapCount, so Tap(2) shows up as "2" in the
    /// recorded calls.
    /// </summary>
    private static TapEvent Tap(int n) => new(new Vector2(n, 0), n, 1);

    [Fact]
    public void Handler_unsubscribing_itself_during_a_tap_is_not_called_again_and_the_others_still_are()
    {
        var source = new GestureSource(GestureScript.Settings());
        var calls = new List<string>();
        Action<TapEvent>? once = null;
        // Declared as null first because the lambda has to name its own variable to unsubscribe
        // itself.
        once = e =>
        {
            calls.Add("once " + e.TapCount);
            source.ShortTap.Unsubscribe(once!);
        };
        source.ShortTap.Subscribe(e => calls.Add("before " + e.TapCount));
        source.ShortTap.Subscribe(once);
        source.ShortTap.Subscribe(e => calls.Add("after " + e.TapCount));

        // The second press comes 6 frames after the first lift, within the 15.5 frames of the test
        // settings, so the second tap carries TapCount 2.
        GestureScript.Run(source, "0 D0 100,100; 4 U0 100,100; 10 D0 100,100; 14 U0 100,100");

        Assert.Equal(["before 1", "once 1", "after 1", "before 2", "after 2"], calls);
        // The two others and the script runner's recorder are left.
        Assert.Equal(3, source.ShortTap.SubscriberCount);
    }

    [Fact]
    public void Handler_removed_by_an_earlier_one_during_dispatch_is_skipped_from_then_on()
    {
        GestureEvent<TapEvent> ev = NewEvent();
        var calls = new List<string>();
        Action<TapEvent> victim = e => calls.Add("victim " + e.TapCount);
        ev.Subscribe(e =>
        {
            calls.Add("remover " + e.TapCount);
            // The victim is subscribed after this handler, so it is removed before its turn in the
            // same dispatch comes.
            ev.Unsubscribe(victim);
        });
        ev.Subscribe(victim);

        ev.Raise(Tap(1));
        ev.Raise(Tap(2));

        Assert.Equal(["remover 1", "remover 2"], calls);
    }

    [Fact]
    public void Handler_added_during_dispatch_hears_only_the_next_event()
    {
        GestureEvent<TapEvent> ev = NewEvent();
        var calls = new List<string>();
        Action<TapEvent> late = e => calls.Add("late " + e.TapCount);
        // Grow the list past its first capacity while dispatching, too.
        ev.Subscribe(e =>
        {
            calls.Add("adder " + e.TapCount);
            // The second tap runs this again while late is already subscribed, and "late 2" must
            // still appear just once.
            ev.Subscribe(late);
            for (int i = 0; i < 8; i++)
            {
                ev.Subscribe(new Filler().Handle);
            }
        });

        ev.Raise(Tap(1));
        ev.Raise(Tap(2));

        Assert.Equal(["adder 1", "adder 2", "late 2"], calls);
    }

    private sealed class Filler
    {
        // An instance method: every filler is a handler of its own, not the same delegate again.
#pragma warning disable CA1822
        public void Handle(TapEvent e) { }
#pragma warning restore CA1822
    }

    [Fact]
    public void Handler_that_leaves_and_rejoins_during_one_dispatch_is_not_called_twice_for_it()
    {
        GestureEvent<TapEvent> ev = NewEvent();
        var calls = new List<int>();
        Action<TapEvent>? rejoin = null;
        rejoin = e =>
        {
            calls.Add(e.TapCount);
            // Leaving and rejoining during the call would give a second call for the same tap if
            // dispatch also took in handlers added meanwhile.
            ev.Unsubscribe(rejoin!);
            ev.Subscribe(rejoin!);
        };
        ev.Subscribe(rejoin);

        ev.Raise(Tap(1));
        ev.Raise(Tap(2));

        Assert.Equal([1, 2], calls);
        Assert.Equal(1, ev.SubscriberCount);
    }

    [Fact]
    public void Subscribing_twice_delivers_once_and_a_fresh_delegate_of_the_same_method_unsubscribes()
    {
        GestureEvent<TapEvent> ev = NewEvent();
        var counter = new Counter();
        // Each conversion of counter.Handle gives a delegate that equals the others by target and
        // method, which is what both the duplicate check and Unsubscribe must go by.
        ev.Subscribe(counter.Handle);
        ev.Subscribe(counter.Handle);
        ev.Raise(Tap(1));
        Assert.Equal(1, counter.Calls);

        ev.Unsubscribe(counter.Handle);
        ev.Raise(Tap(2));
        Assert.Equal(1, counter.Calls);
        Assert.Equal(0, ev.SubscriberCount);
    }

    private sealed class Counter
    {
        public int Calls;
        public void Handle(TapEvent e) => Calls++;
    }

    [Fact]
    public void Failing_handler_is_logged_and_the_rest_still_receive_the_event()
    {
        var log = new List<string>();
        GestureEvent<TapEvent> ev = NewEvent(log);
        var calls = new List<int>();
        ev.Subscribe(e => calls.Add(1));
        // Placed between two recording handlers, so the 3 in the result proves that dispatch went
        // on after the exception.
        ev.Subscribe(e => throw new InvalidOperationException("broken button"));
        ev.Subscribe(e => calls.Add(3));

        ev.Raise(Tap(1));

        Assert.Equal([1, 3], calls);
        string line = Assert.Single(log);
        Assert.Contains("Test", line);
        Assert.Contains("broken button", line);
    }
}
