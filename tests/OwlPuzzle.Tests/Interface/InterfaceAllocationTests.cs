/*
 * Checks that holding, draining and refiring a hold-to-confirm button allocates no managed memory
 * on the thread that runs the frames. A test hands its scene to TestContent as JSON, loads it into
 * a new engine and steps the frames by hand, calling OnCharging after a frame in place of a
 * resting finger. Warm-up has to come before AllocationMeter.Start, because the first click, the
 * first timed calls and the first callback lookup may allocate. Byte counts go into locals before
 * the assertions run, so that whatever the assertions allocate is not counted.
 */
using System.Numerics;
using OwlPuzzle.Interface;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Input;
using OwlPuzzle.Platform.Scenes;
using OwlPuzzle.Platform.Widgets;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Interface;

/// <summary>
/// xUnit does not run the tests of one collection in parallel with each other, so test classes that
/// carry this name take turns.
/// </summary>
[Collection(OwlPuzzle.Tests.Support.MemoryCollection.Name)]
public sealed class InterfaceAllocationTests : IDisposable
{
    /// <summary>
    /// At this step the 80 warm-up frames last 1.33 seconds, the 20 held frames a third of a second
    /// and the 30 draining frames half a second.
    /// </summary>
    private const double Frame = 1.0 / 60.0;
    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_held_back_key_in_cool_down_a_held_button_and_its_drain_allocate_nothing_per_frame()
    {
        // The dialog controller with one open dialog, and a hold-to-confirm button under the widget camera.
        _content.With("scenes/Busy.json", """
            {"objects": [
              {"name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
               "components": [{"component": "Camera", "orthographicSize": 384}]},
              {"name": "UICamera", "position": [0, 0, -10], "components": [{"component": "Camera", "widgetCamera": true}]},
              {"name": "Dialog", "active": false}, {"name": "Other", "active": false},
              {"name": "Buttons", "children": [{"name": "S"}, {"name": "D"}, {"name": "R"}]},
              {"name": "Levels", "children": [{"name": "Zoo", "components": [{"component": "BoxCollider", "size": [50, 50, 10]}]}]},
              {"name": "Menu", "components": [{"component": "GuiButtons", "RateAppDialog": "Other", "DownloadAppDialog": "Other",
                 "SettingAppDialog": "Dialog", "SettingButton": "Buttons/S", "DownloadAppsButton": "Buttons/D",
                 "RateAppButton": "Buttons/R", "LevelHolder": "Levels", "IphoneRateApp": "1", "AndroidRateApp": "a.b"}]},
              {"name": "Panel", "layer": "UI", "components": [{"component": "SoundSource"}],
               "children": [{"name": "A", "layer": "UI", "position": [-200, 0],
                  "components": [{"component": "BoxCollider", "size": [100, 100, 10]}, {"component": "SoundSource"},
                                 {"component": "FilledSprite", "fillAmount": 0},
                                 {"component": "UIFilledButton", "mySprite": "Panel/A", "WidgetCamera": "UICamera",
                                  "Click1": "synth:click", "Click2": "synth:confirm"}]}]}
            ]}
            """);
        using Engine e = _content.NewEngine(1, PreferencesStore.InMemory());
        e.LoadSceneNow("Busy");
        e.RunFrame(Frame);
        GuiButtons gui = e.Find("Menu")!.GetComponent<GuiButtons>()!;
        UIFilledButton button = e.FindByPath("Panel/A")!.GetComponent<UIFilledButton>()!;
        FilledSprite sprite = e.FindByPath("Panel/A")!.GetComponent<FilledSprite>()!;
        // The button stands at x = -200. The other test hits a button at the origin with x = 512,
        // so the point here is 512 - 200 = 312; moving the button in the scene means moving this
        // point too.
        var hold = new ChargeEvent(new Vector2(312, 384), 0.5f);

        gui.OpenSettingAppsDialog();
        e.Input.SetKey(Key.Escape, true);
        for (int i = 0; i < 80; i++)                     // past the first second: the timed calls that the held key
        {                                                // cancels and schedules again are reused from then on
            e.RunFrame(Frame);
        }
        button.OnCharging(hold);                          // the first charge clicks; the rest only fill

        long before = AllocationMeter.Start();
        for (int i = 0; i < 20; i++)
        {
            e.RunFrame(Frame);
            button.OnCharging(hold);
        }
        long holding = GC.GetAllocatedBytesForCurrentThread() - before;
        float held = sprite.fillAmount;

        // The release and the frame after it stay outside both measures. The meter is then started
        // afresh, so the second count covers the drain alone.
        button.OnChargeEnd(hold);
        e.RunFrame(Frame);
        before = AllocationMeter.Start();
        for (int i = 0; i < 30; i++)
        {
            e.RunFrame(Frame);
        }
        long draining = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, holding);
        Assert.Equal(0, draining);
        // The measured frames did the work.
        Assert.True(held > 0.6f, $"fill {held}");
        Assert.True(sprite.fillAmount < held - 0.25f, $"fill {sprite.fillAmount}");
        // The dialog opened before the warm-up is closed again. Escape stayed down for 80 + 20 + 1
        // + 30 = 131 frames, yet the cool-down still runs and the held key has not gone on to quit
        // the game.
        Assert.False(e.FindByPath("Dialog")!.ActiveSelf);
        Assert.True(gui.IsCoolingDown);
        Assert.False(e.App.QuitRequested);
    }

    [Fact]
    public void A_button_held_on_fires_again_and_again_and_its_callbacks_allocate_nothing()
    {
        // A finger resting on a hold-to-confirm button fires it each time it fills; each firing runs the
        // callbacks wired to it in the scene file.
        _content.With("scenes/Held.json", """
            {"objects": [
              {"name": "UICamera", "position": [0, 0, -10], "components": [{"component": "Camera", "widgetCamera": true}]},
              {"name": "Menu", "components": [{"component": "GuiButtons", "IphoneRateApp": "1", "AndroidRateApp": "a.b"}]},
              {"name": "Panel", "layer": "UI", "components": [{"component": "SoundSource"}],
               "children": [{"name": "A", "layer": "UI",
                  "components": [{"component": "BoxCollider", "size": [100, 100, 10]}, {"component": "SoundSource"},
                                 {"component": "FilledSprite", "fillAmount": 0},
                                 {"component": "UIFilledButton", "mySprite": "Panel/A", "WidgetCamera": "UICamera",
                                  "onChargingDone": [{"target": "Menu", "component": "GuiButtons", "method": "SetCoolDown"}]}]}]}
            ]}
            """);
        using Engine e = _content.NewEngine(1, PreferencesStore.InMemory());
        e.LoadSceneNow("Held");
        e.RunFrame(Frame);
        UIFilledButton button = e.FindByPath("Panel/A")!.GetComponent<UIFilledButton>()!;
        var hold = new ChargeEvent(new Vector2(512, 384), 0.5f);
        int fired = 0;
        float last = 0f;
        // Hold is called directly and not turned into a delegate, so its captured variables need
        // no closure object on the heap. They also outlive a call: last carries the fill from the
        // warm-up into the measured frames.
        void Hold(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                e.RunFrame(Frame);
                button.OnCharging(hold);
                // Nothing releases the button here, so a fill lower than after the previous charge
                // means that it fired and started over: 0.95 followed by 0.02 counts one firing,
                // 0.02 followed by 0.05 none.
                fired += button.Fill < last ? 1 : 0;
                last = button.Fill;
            }
        }

        Hold(40);                                        // the first firing finds the callback's method
        int firstFired = fired;
        long before = AllocationMeter.Start();
        Hold(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Exactly one firing in the warm-up shows that the callback lookup was over before the
        // meter started. Without the three firings asked for next, a button that had gone quiet
        // would also give zero bytes.
        Assert.Equal(1, firstFired);
        Assert.True(fired - firstFired >= 3, $"fired {fired - firstFired} times in the measured frames");
        Assert.Equal(0, allocated);
    }
}
