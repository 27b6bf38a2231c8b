/*
 * Pins down, frame by frame, how a hold-to-confirm button fills, drains, fires and sounds. Open
 * loads the two-button scene and runs one frame; most tests then hand tap, charge and release
 * events straight to a button's handlers, run frames to move its routines on, and read the fill
 * from the sprite, the callbacks from FireCounter and the sounds from the audio system. One test
 * goes through the pointer input instead. Handlers act at once while routines step by 0.01 a
 * frame, so the order of events and frames decides the expected numbers.
 */
using System.Numerics;
using OwlPuzzle.Interface;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Audio;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Input;
using OwlPuzzle.Platform.Scenes;
using OwlPuzzle.Platform.Widgets;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Interface;

/// <summary>Counts the calls that a button's callback list makes, in order, by callback name.</summary>
public sealed class FireCounter : Component
{
    /// <summary>
    /// Fired hands out this live list, so reading it again after more frames shows later calls too.
    /// </summary>
    public readonly List<string> Calls = new();

    /// <summary>
    /// The scene's onChargingDone names this method as text, so a rename must be made in the JSON
    /// as well.
    /// </summary>
    public void First() => Calls.Add("first");

    public void Second() => Calls.Add("second");
}

public sealed class UIFilledButtonTests : IDisposable
{
    /// <summary>
    /// A hold grows by twice this, about 0.0333 per event, while tap charges and drains are counted
    /// in frames of 0.01 each.
    /// </summary>
    private const double Frame = 1.0 / 60.0;
    private readonly TestContent _content = new();

    // Two hold-to-confirm buttons on one panel, drawn by the widget camera: A at (−200, 0), B at (200, 0),
    // each 100 pixels square. A runs two callbacks when it fires; B none.
    public UIFilledButtonTests()
    {
        // Panel has no position of its own, so the children's positions are pixels from the
        // screen's centre. B is wired like A but has no onChargingDone, which lets a test fire a
        // button with an empty callback list. Each mySprite names the button's own path, where its
        // FilledSprite starts empty.
        _content.With("scenes/Buttons.json", """
            {"objects": [
              {"name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
               "components": [{"component": "Camera", "orthographicSize": 384}]},
              {"name": "UICamera", "position": [0, 0, -10], "components": [{"component": "Camera", "widgetCamera": true}]},
              {"name": "Counter", "components": [{"component": "FireCounter"}]},
              {"name": "Panel", "layer": "UI", "components": [{"component": "SoundSource"}],
               "children": [
                 {"name": "A", "layer": "UI", "position": [-200, 0],
                  "components": [{"component": "BoxCollider", "size": [100, 100, 10]}, {"component": "SoundSource"},
                                 {"component": "FilledSprite", "fillAmount": 0},
                                 {"component": "UIFilledButton", "mySprite": "Panel/A", "WidgetCamera": "UICamera",
                                  "Click1": "synth:click", "Click2": "synth:confirm",
                                  "onChargingDone": [{"target": "Counter", "component": "FireCounter", "method": "First"},
                                                     {"target": "Counter", "component": "FireCounter", "method": "Second"}]}]},
                 {"name": "B", "layer": "UI", "position": [200, 0],
                  "components": [{"component": "BoxCollider", "size": [100, 100, 10]}, {"component": "SoundSource"},
                                 {"component": "FilledSprite", "fillAmount": 0},
                                 {"component": "UIFilledButton", "mySprite": "Panel/B", "WidgetCamera": "UICamera",
                                  "Click1": "synth:click", "Click2": "synth:confirm"}]}]}
            ]}
            """);
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Points on a 1024 x 768 screen with its centre at (512, 384). Open sets no size, so they rely
    /// on the engine's default. The colliders reach 50 pixels from their centres: A covers x from
    /// 262 to 362, and Off, midway between the buttons and 300 away in y, hits neither.
    /// </summary>
    private static readonly Vector2 OnA = new(512 - 200, 384);
    private static readonly Vector2 OnB = new(512 + 200, 384);
    private static readonly Vector2 Off = new(512, 384 + 300);

    private Engine Open()
    {
        Engine e = _content.NewEngine(1, PreferencesStore.InMemory());
        e.LoadSceneNow("Buttons");
        e.RunFrame(Frame);
        return e;
    }

    private static UIFilledButton Button(Engine e, string name) => e.FindByPath("Panel/" + name)!.GetComponent<UIFilledButton>()!;

    private static FilledSprite Sprite(Engine e, string name) => e.FindByPath("Panel/" + name)!.GetComponent<FilledSprite>()!;

    private static float Fill(Engine e, string name) => Sprite(e, name).fillAmount;

    private static List<string> Fired(Engine e) => e.Find("Counter")!.GetComponent<FireCounter>()!.Calls;

    /// <summary>
    /// One sequence for the whole engine, so sounds of A and B appear together in playing order,
    /// named without the scene's "synth:" prefix.
    /// </summary>
    private static IReadOnlyList<string> Sounds(Engine e) => AudioSystem.Of(e).Played;

    /// <summary>
    /// A count of 0 runs nothing, which the one-step drain case relies on.
    /// </summary>
    private static void Frames(Engine e, int n)
    {
        for (int i = 0; i < n; i++)
        {
            e.RunFrame(Frame);
        }
    }

    /// <summary>
    /// Skips gesture recognition and runs no frame, so what a test sees straight afterwards was
    /// done by the handler and not by a later step of a routine.
    /// </summary>
    private static void Tap(Engine e, string name, Vector2 at) => Button(e, name).OnMultiTap(new TapEvent(at, 1, 1));

    /// <summary>One frame with a charging event at a point, as the gesture source raises it each frame.</summary>
    private static void HoldFrame(Engine e, string name, Vector2 at)
    {
        // The frame runs first, so a drain or tap charge already under way takes its step before
        // the hold adds its share. The mixed sums in the tests count on this order.
        e.RunFrame(Frame);
        Button(e, name).OnCharging(new ChargeEvent(at, 0.5f));
    }

    [Fact]
    public void One_tap_clicks_fills_to_029_in_29_steps_of_001_and_drains_back_to_exactly_0_without_firing()
    {
        using Engine e = Open();
        Tap(e, "A", OnA);
        Assert.Equal(["click"], Sounds(e));
        Assert.Equal(0f, Fill(e, "A"));                // the routine has only begun its first wait
        for (int k = 1; k <= 29; k++)
        {
            Frames(e, 1);
            Assert.Equal(0.01f * k, Fill(e, "A"), 1e-4f);
            // The flag drops in the same frame as the 29th step, while the first drain step comes
            // one frame later and gives 0.28.
            Assert.Equal(k < 29, Button(e, "A").IsCharging);
        }
        Frames(e, 1);
        Assert.Equal(0.28f, Fill(e, "A"), 1e-4f);
        // 28 steps remain, so 40 frames leave some over, which must not push the fill below 0.
        Frames(e, 40);
        Assert.Equal(0f, Fill(e, "A"));
        Assert.Empty(Fired(e));
        Assert.Equal(["click"], Sounds(e));
        Assert.Equal(0f, Fill(e, "B"));
    }

    [Fact]
    public void A_quick_series_of_taps_adds_up_and_fires_at_09_then_the_last_taps_refill_and_drain()
    {
        using Engine e = Open();
        // The frame after each tap staggers the routines: when the loop ends they have taken 4, 3,
        // 2 and 1 steps.
        for (int i = 0; i < 4; i++)
        {
            Tap(e, "A", OnA);
            Frames(e, 1);
        }
        // Four click-charges side by side: after 26 more frames their steps have added about 1.0 − 0.06.
        Frames(e, 22);
        // The routines now stand at 26, 25, 24 and 23 steps, 98 in all or about 0.98, and none has
        // reached its 29th step and begun to drain. Passing 0.9 this way fires nothing, because
        // the threshold is tested when a tap arrives, not by the steps.
        Assert.True(Fill(e, "A") >= 0.9f, $"fill {Fill(e, "A")}");
        Assert.Empty(Fired(e));

        // The fifth tap finds the fill above 0.9 and fires within the handler, before another
        // frame: its click sounds first, then the confirm.
        Tap(e, "A", OnA);
        Assert.Equal(["first", "second"], Fired(e));
        Assert.Equal(0f, Fill(e, "A"));
        Assert.False(Button(e, "A").IsCharging);
        Assert.Equal(["click", "click", "click", "click", "click", "confirm"], Sounds(e));

        // The check is a lower bound because the four earlier routines still had 3, 4, 5 and 6
        // steps to go when the button fired.
        Frames(e, 29);                                  // the firing tap's own steps refill from 0 (with the last ones of the others)
        Assert.True(Fill(e, "A") >= 0.29f - 1e-4f, $"fill {Fill(e, "A")}");
        Frames(e, 80);
        Assert.Equal(0f, Fill(e, "A"));
        Assert.Equal(2, Fired(e).Count);
    }

    [Fact]
    public void A_tap_at_exactly_09_fires_at_once_and_one_just_below_does_not()
    {
        using Engine e = Open();
        Sprite(e, "A").fillAmount = 0.89f;
        Tap(e, "A", OnA);
        Assert.Empty(Fired(e));
        // The limit is inclusive. B fires although it has no callbacks, which shows in its emptied
        // fill and the confirm sound.
        Sprite(e, "B").fillAmount = 0.9f;
        Tap(e, "B", OnB);
        Assert.Equal(0f, Fill(e, "B"));
        Assert.Equal(["click", "click", "confirm"], Sounds(e));
        Assert.Empty(Fired(e));                         // B has no callbacks; A's did not run
    }

    [Fact]
    public void A_hold_from_empty_clicks_once_grows_by_twice_the_frame_time_and_fires_on_the_event_that_reaches_099()
    {
        using Engine e = Open();
        for (int n = 1; n <= 29; n++)
        {
            HoldFrame(e, "A", OnA);
            // A hold has its own, higher limit: the fill passes 0.9 on the 28th event and reaches
            // 0.967 on the 29th without firing, where a tap would have fired.
            Assert.Equal(n * 2f / 60f, Fill(e, "A"), 1e-4f);
            Assert.True(Button(e, "A").IsCharging);
        }
        Assert.Equal(["click"], Sounds(e));
        Assert.Empty(Fired(e));

        HoldFrame(e, "A", OnA);                          // 30 × 2/60 = 1.0 ≥ 0.99: fires in this event
        Assert.Equal(["first", "second"], Fired(e));
        Assert.Equal(0f, Fill(e, "A"));
        Assert.False(Button(e, "A").IsCharging);
        Assert.Equal(["click", "confirm"], Sounds(e));

        HoldFrame(e, "A", OnA);                          // still held: filling starts again from empty, with a click
        Assert.Equal(["click", "confirm", "click"], Sounds(e));
        Assert.Equal(0f, Fill(e, "B"));
    }

    [Fact]
    public void A_hold_on_a_partly_filled_button_gives_no_click_and_stops_the_running_drain()
    {
        using Engine e = Open();
        // The fill is set directly and the release starts the drain, so no earlier event has made
        // a sound.
        Sprite(e, "A").fillAmount = 0.5f;
        Button(e, "A").OnChargeEnd(new ChargeEvent(OnA, 0f));
        Frames(e, 5);
        Assert.Equal(0.45f, Fill(e, "A"), 1e-4f);

        HoldFrame(e, "A", OnA);                          // the drain takes its sixth step in this frame, then the hold
        Assert.Equal(0.44f + 2f / 60f, Fill(e, "A"), 1e-4f);
        Frames(e, 1);                                    // the drain meets the charge: one more step, then it stops
        // From 0.44 + 0.0333 = 0.4733 the last drain step leaves 0.4633. Nothing drains it further
        // without a release, so 60 idle frames must leave exactly this value.
        float left = Fill(e, "A");
        Assert.Equal(0.43f + 2f / 60f, left, 1e-4f);
        Frames(e, 60);
        Assert.Equal(left, Fill(e, "A"));
        Assert.Empty(Sounds(e));
    }

    /// <summary>
    /// Pairs a starting fill with the number of frames until it is 0. For 0.035 the steps give
    /// 0.025, 0.015 and 0.005, and the fourth ends at 0 instead of going negative.
    /// </summary>
    public static TheoryData<float, int> Drains => new()
    {
        { 0.5f, 50 },      // whole hundredths: one step per hundredth
        { 0.25f, 25 },
        { 0.035f, 4 },     // not whole: the counter runs one step past the whole hundredths
        { 0.005f, 1 },
    };

    [Theory]
    [MemberData(nameof(Drains))]
    public void A_release_on_the_button_drains_one_hundredth_per_step_and_ends_at_exactly_0(float start, int steps)
    {
        using Engine e = Open();
        Sprite(e, "A").fillAmount = start;
        Button(e, "A").OnChargeEnd(new ChargeEvent(OnA, 0f));
        Assert.False(Button(e, "A").IsCharging);
        // Stopping one step short proves that the drain does not finish early; the next single
        // frame proves that it does not finish late.
        Frames(e, steps - 1);
        Assert.Equal(Math.Max(0f, start - 0.01f * (steps - 1)), Fill(e, "A"), 1e-4f);
        Assert.True(Fill(e, "A") > 0f);
        Frames(e, 1);
        Assert.Equal(0f, Fill(e, "A"));
    }

    [Fact]
    public void Events_off_the_button_change_nothing_and_a_release_off_it_leaves_the_fill_where_it_is()
    {
        using Engine e = Open();
        for (int n = 0; n < 10; n++)
        {
            HoldFrame(e, "A", OnA);
        }
        float held = Fill(e, "A");
        Assert.Equal(10 * 2f / 60f, held, 1e-4f);

        HoldFrame(e, "A", Off);                          // the finger slid off
        Button(e, "A").OnChargeEnd(new ChargeEvent(Off, 0f));
        Tap(e, "A", Off);
        // A point on B is still a miss for A, since a button tests the point against its own
        // collider.
        Tap(e, "A", OnB);
        Frames(e, 60);
        Assert.Equal(held, Fill(e, "A"));
        Assert.Equal(["click"], Sounds(e));

        Tap(e, "A", OnA);                                // a later tap's click-charge ends in a drain to 0
        // The tap lifts the fill from 0.333 to about 0.623 in 29 frames. Draining that takes 63
        // steps, as it is not a whole number of hundredths, so 70 frames are enough.
        Frames(e, 29 + 70);
        Assert.Equal(0f, Fill(e, "A"));
    }

    [Fact]
    public void Two_buttons_work_on_their_own()
    {
        using Engine e = Open();
        Tap(e, "A", OnA);
        // B receives a tap at A's place and must ignore it, so its fill stays at 0.
        Tap(e, "B", OnA);
        Frames(e, 10);
        Assert.Equal(0.1f, Fill(e, "A"), 1e-4f);
        Assert.Equal(0f, Fill(e, "B"));

        // This event misses A, but the two calls run a frame each, so A's tap charge moves from
        // 0.10 to 0.12 while B gains a single hold share.
        HoldFrame(e, "A", OnB);
        HoldFrame(e, "B", OnB);
        Assert.Equal(2f / 60f, Fill(e, "B"), 1e-4f);
        Assert.Equal(0.12f, Fill(e, "A"), 1e-4f);
    }

    [Fact]
    public void A_button_hidden_while_partly_filled_keeps_its_fill_until_the_next_release_on_it()
    {
        using Engine e = Open();
        Tap(e, "A", OnA);
        Frames(e, 10);
        GameObject a = e.FindByPath("Panel/A")!;
        // Deactivating ends the tap's routine for good: after reactivation it neither goes on
        // filling nor drains, so the fill stays at 10 steps.
        a.SetActive(false);
        Frames(e, 60);
        a.SetActive(true);
        Frames(e, 60);
        Assert.Equal(0.1f, Fill(e, "A"), 1e-4f);

        Button(e, "A").OnChargeEnd(new ChargeEvent(OnA, 0f));
        // Ten hundredths need ten steps; the eleventh covers a sum of float steps that lies
        // slightly above 0.1.
        Frames(e, 11);
        Assert.Equal(0f, Fill(e, "A"));
    }

    [Fact]
    public void A_button_without_its_sprite_and_camera_says_so_at_set_up_and_ignores_events()
    {
        // Lone has a collider but names neither a sprite nor a widget camera, so both set-up
        // messages are expected.
        _content.With("scenes/Broken.json", """
            {"objects": [
              {"name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10], "components": [{"component": "Camera"}]},
              {"name": "Lone", "components": [{"component": "BoxCollider", "size": [100, 100, 10]}, {"component": "UIFilledButton"}]}]}
            """);
        using Engine e = _content.NewEngine(1, PreferencesStore.InMemory());
        e.LoadSceneNow("Broken");
        e.RunFrame(Frame);
        // Compares the whole log, so the order of the two messages counts and any further line
        // fails the test.
        Assert.Equal(
            ["UIFilledButton on Lone: no filled sprite (mySprite), the button cannot fill",
             "UIFilledButton on Lone: no widget camera (WidgetCamera), the button cannot be hit"],
            e.Log.Lines);
        UIFilledButton lone = e.Find("Lone")!.GetComponent<UIFilledButton>()!;
        lone.OnMultiTap(new TapEvent(new Vector2(512, 384), 1, 1));
        lone.OnCharging(new ChargeEvent(new Vector2(512, 384), 0.5f));
        lone.OnChargeEnd(new ChargeEvent(new Vector2(512, 384), 0f));
        Frames(e, 40);
        Assert.Empty(Sounds(e));
        // Read from the button itself, because Lone has no FilledSprite for the Fill helper to
        // look up.
        Assert.Equal(0f, lone.Fill);
    }

    [Fact]
    public void A_finger_held_on_the_button_through_the_pointer_input_fills_and_fires_it_once_and_a_tap_clicks()
    {
        using Engine e = Open();
        // Window pixels, origin top-left: button A's centre is at (312, 768 − 384).
        e.Pointers.DownWindow(0, 312, 383);
        // Filling takes 30 charge events; the rest of the 90 frames leaves time for the input to
        // recognise the hold. The limit also makes a button that does not fire fail the next
        // assertion instead of looping forever.
        for (int i = 0; i < 90 && Fired(e).Count == 0; i++)
        {
            e.RunFrame(Frame);
        }
        Assert.Equal(["first", "second"], Fired(e));
        Assert.Equal(0f, Fill(e, "A"), 1e-4f);
        e.Pointers.UpWindow(0, 312, 383);
        Frames(e, 5);
        Assert.Equal(0f, Fill(e, "A"));
        Assert.Equal(0f, Fill(e, "B"));

        e.Pointers.DownWindow(0, 712, 383);              // a short tap on B
        e.RunFrame(Frame);
        e.Pointers.UpWindow(0, 712, 383);
        Frames(e, 20);
        // Twenty frames allow at most 20 steps, or 0.2; asking for more than 0.1 leaves room for
        // the frames the input needs to report the tap.
        Assert.True(Fill(e, "B") > 0.1f, $"fill {Fill(e, "B")}");
        Assert.Equal(2, Fired(e).Count);
    }
}
