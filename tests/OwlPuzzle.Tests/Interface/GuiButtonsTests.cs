/*
 * Drives the GuiButtons component in a running engine and checks its dialogs, back key, store
 * links and parent check polls. The constructor writes a menu scene; Open loads it, lets the test
 * change the component and runs one frame. The tests then call the component's methods, step time
 * with Frames, and read the outcome from active flags, collider flags, the log and the opened
 * links. A frame is 1/60 second, so 30 frames make the half second before the level items return
 * and 60 the back key's cool-down.
 */
using OwlPuzzle.Interface;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Physics;
using OwlPuzzle.Platform.Scenes;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Interface;

public sealed class GuiButtonsTests : IDisposable
{
    private const double Frame = 1.0 / 60.0;
    private readonly TestContent _content = new();

    // The menu: four closed dialogs, the three menu buttons, and the level items, one of them below an
    // inactive group whose collider must keep its own flag.
    public GuiButtonsTests()
    {
        // The Menu component refers to the other objects by name, and the tests find them by the
        // same names and paths, so a rename has to be made in all these places.
        _content.With("scenes/Dialogs.json", """
            {"objects": [
              {"name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
               "components": [{"component": "Camera", "orthographicSize": 384}]},
              {"name": "RateDialog", "active": false},
              {"name": "DownloadDialog", "active": false},
              {"name": "SettingDialog", "active": false},
              {"name": "NewGameDialog", "active": false},
              {"name": "SettingButton"},
              {"name": "DownloadButton"},
              {"name": "RateButton"},
              {"name": "Levels", "components": [{"component": "BoxCollider", "size": [10, 10, 10]}],
               "children": [
                 {"name": "Zoo", "position": [100, 0], "components": [{"component": "BoxCollider", "size": [50, 50, 10]}],
                  "children": [{"name": "Gate", "components": [{"component": "BoxCollider", "size": [5, 5, 5]}]}]},
                 {"name": "Later", "active": false, "position": [-100, 0],
                  "components": [{"component": "BoxCollider", "size": [50, 50, 10]}]}]},
              {"name": "Menu", "components": [{"component": "GuiButtons",
                 "RateAppDialog": "RateDialog", "DownloadAppDialog": "DownloadDialog",
                 "NewGameDownloadDialog": "NewGameDialog", "SettingAppDialog": "SettingDialog",
                 "SettingButton": "SettingButton", "DownloadAppsButton": "DownloadButton", "RateAppButton": "RateButton",
                 "LevelHolder": "Levels", "IphoneRateApp": "1234", "AndroidRateApp": "com.example.owls"}]}
            ]}
            """);
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Runs setUp between the loading and the first frame, because the component checks its fields
    /// in that frame: the test with empty identifiers finds its two log lines only if they are
    /// emptied by then.
    /// </summary>
    private Engine Open(Action<GuiButtons>? setUp = null)
    {
        Engine e = _content.NewEngine(1, PreferencesStore.InMemory());
        e.LoadSceneNow("Dialogs");
        setUp?.Invoke(Gui(e));
        e.RunFrame(Frame);
        return e;
    }

    private static GuiButtons Gui(Engine e) => e.Find("Menu")!.GetComponent<GuiButtons>()!;

    private static GameObject Obj(Engine e, string path) => e.FindByPath(path)!;

    /// <summary>
    /// Reads the object's own flag, which is enough because the dialogs have no parent that could
    /// hide them.
    /// </summary>
    private static bool Open(Engine e, string dialog) => Obj(e, dialog).ActiveSelf;

    /// <summary>
    /// The key keeps the given state for all n frames and stays so until the next call; a call
    /// without "back" therefore releases it.
    /// </summary>
    private static void Frames(Engine e, int n, bool back = false)
    {
        e.Input.SetKey(Key.Escape, back);
        for (int i = 0; i < n; i++)
        {
            e.RunFrame(Frame);
        }
    }

    private static bool ButtonsShown(Engine e) =>
        Obj(e, "SettingButton").ActiveSelf && Obj(e, "DownloadButton").ActiveSelf && Obj(e, "RateButton").ActiveSelf;

    /// <summary>
    /// Not the opposite of ButtonsShown: with one button hidden and two shown both are false, so a
    /// partial change fails either check.
    /// </summary>
    private static bool ButtonsHidden(Engine e) =>
        !Obj(e, "SettingButton").ActiveSelf && !Obj(e, "DownloadButton").ActiveSelf && !Obj(e, "RateButton").ActiveSelf;

    /// <summary>The enabled flags of the colliders of the active level items.</summary>
    private static bool[] LevelColliders(Engine e) =>
    [
        Obj(e, "Levels").GetComponent<BoxCollider>()!.Enabled,
        Obj(e, "Levels/Zoo").GetComponent<BoxCollider>()!.Enabled,
        Obj(e, "Levels/Zoo/Gate").GetComponent<BoxCollider>()!.Enabled,
    ];

    /// <summary>
    /// The flag of the collider on the inactive item, which LevelColliders leaves out. Comparing
    /// the two shows that a dialog touches the active items alone.
    /// </summary>
    private static bool HiddenLevelCollider(Engine e) => Obj(e, "Levels/Later").GetComponent<BoxCollider>()!.Enabled;

    [Fact]
    public void Back_key_with_no_dialog_open_logs_exit_and_quits_in_that_frame()
    {
        using Engine e = Open();
        // Three frames with the key up come first, to show that the quit is caused by the key.
        Frames(e, 3);
        Assert.False(e.App.QuitRequested);
        Assert.DoesNotContain("exit", e.Log.Lines);

        Frames(e, 1, back: true);
        Assert.True(e.App.QuitRequested);
        Assert.Equal(1, e.Log.Lines.Count(l => l == "exit"));
    }

    [Theory]
    [InlineData("settings")]
    [InlineData("more apps")]
    [InlineData("rating")]
    public void A_dialog_hides_the_buttons_and_level_items_at_once_its_close_brings_buttons_back_at_once_and_level_items_half_a_second_later(string which)
    {
        using Engine e = Open();
        GuiButtons gui = Gui(e);
        // Starts at 2 so that the 0 expected after the opening can only have been set by the
        // opening.
        gui.ParentCheckStatus = 2;
        (Action open, Action close, string dialog) = which switch
        {
            "settings" => ((Action)gui.OpenSettingAppsDialog, (Action)gui.CloseSettingAppDialog, "SettingDialog"),
            "more apps" => (gui.OpenDownLoadMoreAppsDialog, gui.CloseDownloadMoreApps, "DownloadDialog"),
            _ => (gui.OpenRateAppDialog, gui.CloseRateAppDialog, "RateDialog"),
        };

        open();
        Assert.True(Open(e, dialog));
        Assert.Equal(0, gui.ParentCheckStatus);
        Assert.True(ButtonsHidden(e));
        Assert.Equal([false, false, false], LevelColliders(e));
        Assert.True(HiddenLevelCollider(e));

        // Nothing brings them back while the dialog stays open, except for the rating dialog: its opening
        // closed the settings dialog, whose pending call switches them on after 0.5 s.
        Frames(e, 60);
        bool on = which == "rating";
        Assert.Equal([on, on, on], LevelColliders(e));
        // In the rating case the level items are on again by now, and opening once more switches
        // them off. No frame runs between this call and the close, so the half second below is
        // counted from the same moment in the three cases.
        open();

        close();
        Assert.False(Open(e, dialog));
        Assert.True(ButtonsShown(e));
        Assert.Equal([false, false, false], LevelColliders(e));
        // 29 frames are about 0.483 s, still short of the delay; the next one reaches 0.5 s.
        // Together the two checks pin the exact frame.
        Frames(e, 29);
        Assert.Equal([false, false, false], LevelColliders(e));
        Frames(e, 1);                                  // 0.5 s after the close
        Assert.Equal([true, true, true], LevelColliders(e));
        Assert.True(HiddenLevelCollider(e));
        Assert.False(e.App.QuitRequested);
    }

    [Fact]
    public void The_collider_below_an_inactive_level_item_keeps_its_own_flag_through_a_dialog()
    {
        using Engine e = Open();
        // The flag starts as false here, where the dialog test has it true. Switching on every
        // collider below the holder at the close would pass there and fail here.
        Obj(e, "Levels/Later").GetComponent<BoxCollider>()!.Enabled = false;
        Gui(e).OpenSettingAppsDialog();
        Gui(e).CloseSettingAppDialog();
        Frames(e, 31);
        Assert.Equal([true, true, true], LevelColliders(e));
        Assert.False(HiddenLevelCollider(e));
    }

    [Fact]
    public void Back_key_closes_the_settings_dialog_and_then_cools_down_for_a_second_after_the_last_held_frame()
    {
        using Engine e = Open();
        Gui(e).OpenSettingAppsDialog();
        Frames(e, 1);

        Frames(e, 1, back: true);
        Assert.False(Open(e, "SettingDialog"));
        Assert.True(ButtonsShown(e));
        Assert.False(e.App.QuitRequested);
        Assert.Equal([false, false, false], LevelColliders(e));
        // The key's first frame closed the dialog, so frames are counted from that one: 29 leave
        // the level items off and the 30th brings them back, held key or not.
        Frames(e, 29, back: true);                     // held on: no quit
        Assert.Equal([false, false, false], LevelColliders(e));
        Frames(e, 1, back: true);                      // the level items come back 0.5 s after the close
        Assert.Equal([true, true, true], LevelColliders(e));
        // The key has now been held for 120 frames after the close, twice the cool-down. It still
        // does not quit because each held frame starts the second anew.
        Frames(e, 90, back: true);
        Assert.False(e.App.QuitRequested);
        Assert.True(Gui(e).IsCoolingDown);

        Frames(e, 30);                                 // released for half a second, pressed again
        Frames(e, 1, back: true);
        Assert.False(e.App.QuitRequested);
        Frames(e, 59);                                 // the press restarted the second: 59 frames are not enough
        // A press on the 60th frame after the last held one is still refused, and it restarts the
        // second once more. The wait below therefore counts from here, and the press after it
        // falls on the 61st frame.
        Frames(e, 1, back: true);
        Assert.False(e.App.QuitRequested);

        Frames(e, 60);                                 // a full second after the last held frame
        Assert.False(e.App.QuitRequested);
        Frames(e, 1, back: true);
        Assert.True(e.App.QuitRequested);
        Assert.Equal(["exit"], e.Log.Lines.Where(l => l == "exit"));
    }

    [Fact]
    public void A_dialog_closed_by_its_own_button_leaves_no_cool_down_so_the_back_key_quits_at_once()
    {
        using Engine e = Open();
        Gui(e).OpenRateAppDialog();
        Frames(e, 5);
        Gui(e).CloseRateAppDialog();
        // The press comes in the frame right after the close, while the level items are still
        // waiting for their half second; that wait does not hold back the quit.
        Frames(e, 1, back: true);
        Assert.True(e.App.QuitRequested);
    }

    [Fact]
    public void A_held_back_key_closes_one_dialog_per_frame_rating_more_apps_settings_new_game_and_quits_in_none()
    {
        using Engine e = Open();
        GuiButtons gui = Gui(e);
        gui.OpenSettingAppsDialog();
        gui.OpenDownLoadMoreAppsDialog();
        // Switched on directly, because OpenRateAppDialog would close the settings dialog and the
        // four have to be open together.
        Obj(e, "RateDialog").SetActive(true);
        Obj(e, "NewGameDialog").SetActive(true);
        Frames(e, 1);

        string[] order = ["RateDialog", "DownloadDialog", "SettingDialog", "NewGameDialog"];
        for (int i = 0; i < order.Length; i++)
        {
            Frames(e, 1, back: true);
            for (int j = 0; j < order.Length; j++)
            {
                // The dialogs up to index i are closed and the later ones still open. After the
                // second frame (i = 1), RateDialog and DownloadDialog are closed while
                // SettingDialog and NewGameDialog stay open.
                Assert.Equal(j > i, Open(e, order[j]));
            }
            // The buttons return with the first close, even though other dialogs are still open.
            Assert.True(ButtonsShown(e));
            Assert.False(e.App.QuitRequested);
        }
        // With no dialog left the held key could quit, but the cool-down from the closes goes on
        // as long as it is held.
        Frames(e, 30, back: true);
        Assert.False(e.App.QuitRequested);
        Assert.DoesNotContain("exit", e.Log.Lines);
    }

    [Fact]
    public void Opening_the_rating_dialog_from_settings_switches_the_level_items_off_then_the_pending_call_switches_them_on_under_the_open_dialog()
    {
        using Engine e = Open();
        GuiButtons gui = Gui(e);
        gui.OpenSettingAppsDialog();
        Frames(e, 10);
        gui.OpenRateAppDialog();
        Assert.False(Open(e, "SettingDialog"));
        Assert.True(Open(e, "RateDialog"));
        Assert.True(ButtonsHidden(e));
        Assert.Equal([false, false, false], LevelColliders(e));
        // The half second began when OpenRateAppDialog closed the settings dialog, so the 30
        // frames count from that call and not from the opening ten frames earlier.
        Frames(e, 30);
        Assert.True(Open(e, "RateDialog"));
        Assert.Equal([true, true, true], LevelColliders(e));
    }

    [Theory]
    [InlineData(false, "market://details?id=com.example.owls", null)]
    [InlineData(true, "amzn://apps/android?asin=B07QX3M9RV", "amzn://apps/android?asin=B07QX3M9RV&showAll=1")]
    public void Store_links_for_rating_and_more_apps(bool amazon, string rating, string? moreApps)
    {
        using Engine e = Open(g => g.AmazonStore = amazon);
        GuiButtons gui = Gui(e);
        // A value other than 0 shows which way the call went: opening the dialog resets it to 0,
        // while for Amazon the link is opened instead and the 1 stays.
        gui.ParentCheckStatus = 1;

        gui.OpenDownLoadMoreAppsDialog();
        Assert.Equal(!amazon, Open(e, "DownloadDialog"));
        Assert.Equal(amazon, ButtonsShown(e));
        Assert.Equal(amazon ? 1 : 0, gui.ParentCheckStatus);
        gui.CloseDownloadMoreApps();

        gui.OpenRateAppDialog();
        gui.RateAppAndCloseDialog();
        Assert.False(Open(e, "RateDialog"));
        Assert.True(ButtonsShown(e));
        // The more apps link comes first because it was opened first. A null stands for the case
        // where a dialog opened in its place, leaving the rating link alone.
        string[] expected = moreApps == null ? [rating] : [moreApps, rating];
        Assert.Equal(expected, e.App.OpenedLinks);
    }

    [Fact]
    public void An_empty_android_identifier_is_reported_at_set_up_and_still_gives_a_rating_link_with_an_empty_id()
    {
        using Engine e = Open(g => { g.AndroidRateApp = ""; g.IphoneRateApp = ""; });
        // The whole log is compared, so this also fixes the order, iPhone before Android, and
        // rules out further lines.
        Assert.Equal(["you need IphoneRateApp!!!", "you need AndroidRateApp!!!"], e.Log.Lines);
        // Called without the dialog open: the link does not depend on it.
        Gui(e).RateAppAndCloseDialog();
        Assert.Equal(["market://details?id="], e.App.OpenedLinks);
    }

    [Fact]
    public void Store_identifiers_set_in_the_scene_log_nothing()
    {
        using Engine e = Open();
        Assert.Empty(e.Log.Lines);
    }

    /// <summary>
    /// InvokeRepeating takes a method by its name, so nameof keeps these strings in step with the
    /// methods when one is renamed.
    /// </summary>
    public static TheoryData<string, string> Polls => new()
    {
        { nameof(GuiButtons.CheckParentInOpenSettingAppsDialog), "SettingDialog" },
        { nameof(GuiButtons.CheckParentOpenDownLoadMoreAppsDialog), "DownloadDialog" },
        { nameof(GuiButtons.CheckParentOpenRateAppDialog), "RateDialog" },
    };

    [Theory]
    [MemberData(nameof(Polls))]
    public void A_repeating_parent_check_poll_waits_on_0_stops_on_1_and_opens_its_dialog_on_2_even_for_amazon(string poll, string dialog)
    {
        using Engine e = Open(g => g.AmazonStore = true);
        GuiButtons gui = Gui(e);

        // The first poll is due after 0.1 s, or 6 frames, and the next ones 6 frames apart, so the
        // 30 frames below give several polls the chance to see status 0.
        gui.InvokeRepeating(poll, 0.1f, 0.1f);
        Frames(e, 30);                                 // status 0: polls come and go, nothing opens
        Assert.True(gui.IsInvoking(poll));
        Assert.False(Open(e, dialog));
        Assert.True(ButtonsShown(e));

        gui.ParentCheckStatus = 1;
        // One frame more than the 6 between polls, so that at least one poll sees the new status.
        Frames(e, 7);
        Assert.False(gui.IsInvoking(poll));
        Assert.False(Open(e, dialog));

        gui.ParentCheckStatus = 2;
        // Status 1 ended the repetition, so it has to be started again before 2 can be seen.
        gui.InvokeRepeating(poll, 0.1f, 0.1f);
        Frames(e, 7);
        Assert.True(Open(e, dialog));
        Assert.False(gui.IsInvoking(poll));
        Assert.True(ButtonsHidden(e));
        Assert.Equal([false, false, false], LevelColliders(e));
        // A poll leaves the status as it found it, unlike a direct call of the opening methods,
        // which sets it to 0.
        Assert.Equal(2, gui.ParentCheckStatus);
        Assert.Empty(e.App.OpenedLinks);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void Other_parent_check_values_count_as_no_outcome(int status)
    {
        using Engine e = Open();
        GuiButtons gui = Gui(e);
        gui.ParentCheckStatus = status;
        gui.InvokeRepeating(nameof(GuiButtons.CheckParentInOpenSettingAppsDialog), 0.1f, 0.1f);
        Frames(e, 30);
        // Still polling after 30 frames, just as with status 0: the value neither stops the poll
        // nor opens the dialog.
        Assert.True(gui.IsInvoking(nameof(GuiButtons.CheckParentInOpenSettingAppsDialog)));
        Assert.False(Open(e, "SettingDialog"));
    }

    [Fact]
    public void Without_level_holder_or_new_game_dialog_the_dialogs_and_the_back_key_still_work()
    {
        using Engine e = Open(g => { g.LevelHolder = null; g.NewGameDownloadDialog = null; });
        // Opened by hand to see whether the back key leaves a dialog alone that the component has
        // no reference to.
        Obj(e, "NewGameDialog").SetActive(true);
        Gui(e).OpenSettingAppsDialog();
        // Without a level holder the component has no items to switch, so the colliders stay on
        // under the open dialog.
        Assert.Equal([true, true, true], LevelColliders(e));
        Frames(e, 1, back: true);
        Assert.False(Open(e, "SettingDialog"));
        Assert.False(e.App.QuitRequested);
        // One frame past the 60 of the cool-down that closing the settings dialog began, so the
        // next press is accepted.
        Frames(e, 61);
        Frames(e, 1, back: true);
        Assert.True(Open(e, "NewGameDialog"));        // not this component's to close when unset
        Assert.True(e.App.QuitRequested);
    }
}
