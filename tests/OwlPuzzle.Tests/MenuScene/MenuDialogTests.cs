/*
 * Drives the menu's parent buttons, dialogs, banner and scenery through an engine and checks which
 * object answers each touch. Most tests open the menu with the camera at x 0, find a widget's or
 * world object's window pixels, send taps, holds, drags or the back key there, and run frames
 * before looking at the result. Frame counts matter, because closing a dialog puts the level items
 * back to work only after a delay and some buttons need a long hold. The last group writes an
 * input script and a preferences file into a temporary folder, calls the game's command-line entry
 * point and reads the JSON dump it leaves.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using OwlPuzzle.Interface;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Animation;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Physics;
using OwlPuzzle.Platform.Scenes;
using OwlPuzzle.Platform.Widgets;
using OwlPuzzle.Scenery;
using static OwlPuzzle.Tests.MenuScene.MenuDriver;

namespace OwlPuzzle.Tests.MenuScene;

/// <summary>The parents' buttons and dialogs, the banner and the moving scenery of the shipped menu world,
/// driven by taps, holds and the back key at window pixels.</summary>
public sealed class MenuDialogTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test has a folder of its
    /// own and no run sees another's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "owl-dialogs-" + Guid.NewGuid().ToString("N"));

    public MenuDialogTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Clean-up is best effort: a folder that cannot be deleted because of an I/O error must
        // not turn a passed test into a failed one.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The menu at camera x 0, with a banner address that fails at once (no network needed).</summary>
    private static Engine OpenMenu()
    {
        var prefs = PreferencesStore.InMemory();
        // A fixed camera position makes the window pixels of world objects the same in each test
        // that starts here.
        prefs.SetFloat("CameraX", 0f);
        return Open("MainMenu", prefs);
    }

    /// <summary>
    /// The three are hidden and shown as a group, so the tests check all of them after opening or
    /// closing a single dialog.
    /// </summary>
    private static readonly string[] MenuButtons = ["MenuButtons/Einstellungen", "MenuButtons/MehrApps", "MenuButtons/Bewerten"];

    [Fact]
    public void The_settings_button_opens_its_dialog_over_a_menu_that_ignores_taps_until_half_a_second_after_escape_closes_it()
    {
        using Engine e = OpenMenu();
        GameObject settings = At(e, "Dialogs/Einstellungen");
        Assert.False(settings.ActiveSelf);

        Tap(e, OnWidget(e, "MenuButtons/Einstellungen"));
        Assert.True(settings.ActiveSelf);
        Assert.All(MenuButtons, b => Assert.False(At(e, b).ActiveSelf, b));

        // Two level items on screen at camera x 0, one of each kind, lie clear of the open dialog; neither
        // answers while it is open.
        Vector2 elephant = InWorld(e, "Levels/Elefant");
        Vector2 hippo = InWorld(e, "Levels/Nilpferd");
        Assert.NotNull(At(e, "Levels/Nilpferd").GetComponent<OwlPuzzle.Menu.LoadLevel>());
        // Both points have to be on screen, otherwise the ignored taps below would prove nothing.
        Assert.All([elephant, hippo], p => Assert.InRange(p.X, 0f, 1024f));
        Tap(e, elephant);
        Run(e, 20);
        Tap(e, hippo);
        Run(e, 20);
        // The scene name is checked only after both taps have had 20 frames each, so a delayed
        // level load would show up too.
        Assert.Equal("MainMenu", e.SceneName, ignoreCase: true);
        Assert.True(settings.ActiveSelf);

        BackKey(e);
        Assert.False(settings.ActiveSelf);
        Assert.All(MenuButtons, b => Assert.True(At(e, b).ActiveSelf, b));
        // The same key quits the game when no dialog is open, so here it must have been used up by
        // closing the dialog.
        Assert.False(e.App.QuitRequested);

        // 0.25 s after the close the items still sleep; from 0.5 s on they answer.
        Run(e, 13);
        // Comes 13 frames, about 0.22 s, after the close, while the items are still off. The two
        // waits of 10 frames that follow bring the total to at least 33 frames, or 0.55 s, before
        // the tap that counts.
        Tap(e, elephant);
        Run(e, 10);
        Assert.Equal("MainMenu", e.SceneName, ignoreCase: true);
        Run(e, 10);
        Tap(e, elephant);
        // A level is reached by way of the loading scene, and either may be current at this point.
        Assert.Contains(e.SceneName, new[] { "loading", "Elefant" });
    }

    [Theory]
    [InlineData("MenuButtons/MehrApps", "Dialogs/MehrApps")]
    [InlineData("MenuButtons/Bewerten", "Dialogs/Bewerten")]
    public void Each_menu_button_opens_its_dialog_and_its_close_button_brings_the_menu_back(string button, string dialog)
    {
        using Engine e = OpenMenu();
        Tap(e, OnWidget(e, button));
        Assert.True(At(e, dialog).ActiveSelf);
        Assert.All(MenuButtons, b => Assert.False(At(e, b).ActiveSelf, b));

        Tap(e, OnWidget(e, dialog + "/Schliessen"));
        Assert.False(At(e, dialog).ActiveSelf);
        Assert.All(MenuButtons, b => Assert.True(At(e, b).ActiveSelf, b));
        // The close button lies among buttons that can open links, so a touch that reached one of
        // those would show here.
        Assert.Empty(e.App.OpenedLinks);
    }

    [Fact]
    public void A_finger_still_holding_the_settings_rating_button_opens_the_rating_dialog_but_not_the_store()
    {
        using Engine e = OpenMenu();
        Tap(e, OnWidget(e, "MenuButtons/Einstellungen"));
        // The finger stays down for 150 frames, well past the moment the rating dialog replaces
        // the settings dialog. It is then held over a new dialog on which it was never pressed.
        Hold(e, OnWidget(e, "Dialogs/Einstellungen/Bewerten"), 150);

        Assert.False(At(e, "Dialogs/Einstellungen").ActiveSelf);
        Assert.True(At(e, "Dialogs/Bewerten").ActiveSelf);
        Assert.Empty(e.App.OpenedLinks);
        // An empty fill shows that the star did not even begin to count the old hold.
        Assert.Equal(0f, At(e, "Dialogs/Bewerten/Sterne").GetComponent<FilledSprite>()!.fillAmount);
    }

    /// <summary>A dialog opened within half a second of another's closing (the settings dialog's rating row,
    /// or a menu button tapped right after a close) stays open while the closing's timed call switches the
    /// level items back on. A tap on its panel, where a framed picture lies behind it, is still the
    /// dialog's and opens no level.</summary>
    [Theory]
    [InlineData("rating row", "Dialogs/Bewerten")]
    [InlineData("close, then more apps", "Dialogs/MehrApps")]
    public void A_tap_on_a_dialog_opened_right_after_another_closed_opens_no_level_behind_it(string how, string dialog)
    {
        using Engine e = OpenMenu();
        Tap(e, OnWidget(e, "MenuButtons/Einstellungen"));
        if (how == "rating row")
        {
            // The settings dialog closes itself during this hold and the rating dialog opens at
            // once, inside the half second before the level items come back.
            Hold(e, OnWidget(e, "Dialogs/Einstellungen/Bewerten"), 90);
        }
        else
        {
            Tap(e, OnWidget(e, "Dialogs/Einstellungen/Schliessen"));
            Tap(e, OnWidget(e, "MenuButtons/MehrApps"));
        }
        Assert.True(At(e, dialog).ActiveSelf);
        // Waits until the closing's timed call has surely run. Without this the items would still
        // be off, and the tap below would pass without testing the panel.
        Run(e, 60);

        // The top of the panel, above the elephant's framed picture.
        Assert.True(ScreenRects.Of(e).TryGet(At(e, dialog), out Vector4 panel));
        Assert.True(ScreenRects.Of(e).TryGet(At(e, "Levels/Elefant"), out Vector4 item));
        // The rectangles hold x, y, width and height with y growing downwards. Halfway between the
        // panel's top and the item's bottom lies on both: a panel top of 100 and an item from 60
        // to 140 give y 120.
        var onBoth = new Vector2(item.X + item.Z / 2f, (panel.Y + item.Y + item.W) / 2f);
        // Fails if the layout changes so that panel and item no longer overlap, in which case the
        // tap would test nothing.
        Assert.InRange(onBoth.Y, panel.Y, item.Y + item.W);
        Tap(e, onBoth);
        Run(e, 30);
        Assert.Equal("MainMenu", e.SceneName, ignoreCase: true);
        Assert.True(At(e, dialog).ActiveSelf);

        // Once the dialog is closed, the item answers again.
        BackKey(e);
        // 40 frames are about two thirds of a second, past the half second the items stay off
        // after a close.
        Run(e, 40);
        Tap(e, InWorld(e, "Levels/Elefant"));
        Assert.Contains(e.SceneName, new[] { "loading", "Elefant" });
    }

    /// <summary>An open dialog's card takes the touches that fall on it: with the camera where a banana
    /// and the monkey lie behind the card, a drag from the banana to the monkey's mouth picks nothing up
    /// and scrolls nothing, and a tap on the monkey's place makes it do nothing. With the dialog closed
    /// the same drag feeds the monkey.</summary>
    [Theory]
    [InlineData("MenuButtons/Einstellungen", "Dialogs/Einstellungen")]
    [InlineData("MenuButtons/MehrApps", "Dialogs/MehrApps")]
    [InlineData("MenuButtons/Bewerten", "Dialogs/Bewerten")]
    public void A_drag_or_a_tap_on_an_open_dialogs_card_reaches_nothing_of_the_world_behind_it(string opener, string dialog)
    {
        PreferencesStore prefs = Bananas();
        using Engine e = Open("MainMenu", prefs, frames: 60);
        Tap(e, OnWidget(e, opener));
        Run(e, 2);
        Assert.True(At(e, dialog).ActiveSelf);
        Assert.True(ScreenRects.Of(e).TryGet(At(e, dialog), out Vector4 card));

        Vector3 slot = At(e, "Futter/Bananen/6").Position;
        // Picks the banana lying closest to slot 6 in x and y, since food objects are not children
        // of their slots.
        GameObject banana = e.Roots.Where(o => o.Tag == "Food")
            .MinBy(o => Vector2.Distance(new Vector2(o.Position.X, o.Position.Y), new Vector2(slot.X, slot.Y)))!;
        Vector3 lay = banana.Position;
        // The three window points are computed once and used again after the dialog has closed.
        // That works because the camera must not have moved in between, which is checked below.
        Vector2 from = MenuDriver.Window(e, e.MainCamera!, banana);
        Vector2 mouth = InWorld(e, "Tiere/Affe/Mouth");
        Vector2 touch = InWorld(e, "Tiere/Affe/Touch");
        // A precondition of the test: were one point off the card, a touch there would rightly
        // reach the world.
        Assert.All([from, mouth, touch], p => Assert.True(
            p.X > card.X && p.X < card.X + card.Z && p.Y > card.Y && p.Y < card.Y + card.W, $"{p} is not on the card {card}"));
        float cameraX = e.MainCamera!.GameObject.Position.X;
        BoneAnimation monkey = At(e, "Tiere/Affe").GetComponent<BoneAnimation>()!;

        Drag(e, from, mouth, 12);
        // A second for the effects of the drag to show, such as feeding, falling or a scrolling
        // camera, before anything is compared.
        Run(e, 60);
        Tap(e, touch);
        Run(e, 5);
        Assert.Equal(12, e.Prefs.GetInt("Bananen"));
        Assert.False(banana.IsDestroyed);
        // Two units of slack allow for the pile still settling.
        Assert.True(Vector3.Distance(lay, banana.Position) < 2f, $"the banana moved from {lay} to {banana.Position}");
        Assert.Equal(cameraX, e.MainCamera!.GameObject.Position.X, 3);
        Assert.False(monkey.IsPlaying("Freude"), "the monkey hopped under the card");
        Assert.True(At(e, dialog).ActiveSelf);

        Tap(e, OnWidget(e, dialog + "/Schliessen"));
        Run(e, 40);
        // The counter-check: the same points with no card in front feed the monkey and take the
        // stock from 12 to 11. So the drag was well aimed, and it was the card that stopped it
        // before.
        Drag(e, from, mouth, 12);
        Run(e, 60);
        Assert.Equal(11, e.Prefs.GetInt("Bananen"));
    }

    [Fact]
    public void A_tap_on_a_dialog_panel_reaches_no_widget_behind_it()
    {
        using Engine e = OpenMenu();
        Tap(e, OnWidget(e, "MenuButtons/MehrApps"));
        GameObject panel = At(e, "Dialogs/MehrApps");
        // A ray from the widget camera through the panel's centre must meet the panel's own
        // collider first. Anything else in the result would be a widget taking touches through or
        // in front of the panel.
        Assert.True(e.Physics.Raycast(e.WidgetCamera!.ScreenPointToRay(ScreenOf(e, panel)), out RaycastHit hit));
        Assert.Equal(panel, hit.GameObject);
    }

    /// <summary>
    /// Projects an object through the widget camera and drops the depth, giving the point a ray can
    /// be cast from.
    /// </summary>
    private static Vector2 ScreenOf(Engine e, GameObject o)
    {
        Vector3 s = e.WidgetCamera!.WorldToScreenPoint(o.Position);
        return new Vector2(s.X, s.Y);
    }

    [Fact]
    public void The_SetUp_is_quiet_the_dialogs_and_banner_start_closed_and_the_failed_fetch_offers_no_banner()
    {
        using Engine e = OpenMenu();
        Run(e, 30);
        Assert.Empty(e.Log.Lines);
        foreach (string d in new[] { "Dialogs/Einstellungen", "Dialogs/MehrApps", "Dialogs/Bewerten", "MoreGames/NeuesSpiel", "MoreGames/Banner" })
        {
            Assert.False(At(e, d).ActiveSelf, d);
        }
        GuiButtons gui = At(e, "Dialogs").GetComponent<GuiButtons>()!;
        Assert.Equal(At(e, "MoreGames/NeuesSpiel"), gui.NewGameDownloadDialog);
        MoreGameHolder holder = At(e, "MoreGames").GetComponent<MoreGameHolder>()!;
        Assert.Same(At(e, "MoreGames/Banner").GetComponent<TextureWidget>(), holder.NewGameBanner);
        Assert.Equal(0, holder.BannerStatus);
        // The fallback of -1 tells a stored 0 from a key that was never written, so this checks
        // that the failed fetch really recorded its result.
        Assert.Equal(0, e.Prefs.GetInt("BannerStatus", -1));
        foreach (UIFilledButton b in e.AllComponents.OfType<UIFilledButton>())
        {
            Assert.Equal(0f, b.Fill);
        }
    }

    /// <summary>A banner on offer, fetched less than a day ago, with its picture cached.</summary>
    private static void OfferBanner(PreferencesStore prefs, bool picture = true)
    {
        prefs.SetInt("BannerStatus", 1);
        prefs.SetString("BannerLastDate", DateTime.Now.ToString(CultureInfo.CurrentCulture));
        prefs.SetString("BannerName", "spring");
        // Skipping the picture leaves an offer that is valid in every stored value but has nothing
        // to draw.
        if (picture)
        {
            OwlPuzzle.Tests.Interface.BannerFixture.CachePicture(prefs, "spring");
        }
    }

    [Fact]
    public void A_banner_on_offer_without_a_picture_leaves_nothing_to_tap_where_its_button_would_be()
    {
        var prefs = PreferencesStore.InMemory();
        prefs.SetFloat("CameraX", 0f);
        OfferBanner(prefs, picture: false);
        using Engine e = Open("MainMenu", prefs);
        GameObject banner = At(e, "MoreGames/Banner");
        Assert.False(banner.ActiveSelf);

        Tap(e, OnWidget(e, "MoreGames/Banner"));
        Run(e, 2);
        Assert.False(At(e, "MoreGames/NeuesSpiel").ActiveSelf);
        // The offer itself still stands, so the button was hidden for want of a picture and not
        // because the offer had been withdrawn.
        Assert.Equal(1, e.Prefs.GetInt("BannerStatus"));
    }

    [Fact]
    public void The_banner_on_offer_opens_the_new_game_dialog_and_the_BackKey_closes_it_without_quitting()
    {
        var prefs = PreferencesStore.InMemory();
        prefs.SetFloat("CameraX", 0f);
        OfferBanner(prefs);
        using Engine e = GameSetup.NewEngine(new ContentLibrary(ContentLibrary.Locate()), 11, prefs);
        e.LoadSceneNow("MainMenu");
        Run(e, 5);
        GameObject banner = At(e, "MoreGames/Banner");
        Assert.True(banner.ActiveSelf);

        Tap(e, OnWidget(e, "MoreGames/Banner"));
        Assert.True(At(e, "MoreGames/NeuesSpiel").ActiveSelf);
        Assert.False(banner.ActiveSelf);
        BackKey(e);
        Assert.False(At(e, "MoreGames/NeuesSpiel").ActiveSelf);
        Assert.False(e.App.QuitRequested);
        Assert.Equal("MainMenu", e.SceneName, ignoreCase: true);
    }

    /// <summary>The banner stays on screen beside the parents' dialogs and the menu buttons stay beside the
    /// new-game dialog, so either can open while the other is up. One must then lie wholly in front of the
    /// other: were their cards and words at the same depths, the back dialog's lines and buttons would be
    /// drawn across the front one's card and its words run into each other.</summary>
    [Theory]
    [InlineData("MoreGames/Banner", "MenuButtons/Einstellungen", "Dialogs/Einstellungen")]
    [InlineData("MenuButtons/Einstellungen", "MoreGames/Banner", "Dialogs/Einstellungen")]
    [InlineData("MoreGames/Banner", "MenuButtons/MehrApps", "Dialogs/MehrApps")]
    [InlineData("MoreGames/Banner", "MenuButtons/Bewerten", "Dialogs/Bewerten")]
    public void The_new_game_dialog_and_a_parents_dialog_open_together_lie_one_wholly_in_front_of_the_other(string first, string second, string dialog)
    {
        var prefs = PreferencesStore.InMemory();
        prefs.SetFloat("CameraX", 0f);
        OfferBanner(prefs);
        using Engine e = Open("MainMenu", prefs);
        Tap(e, OnWidget(e, first));
        // The data rows include both orders of opening the settings dialog and the new-game
        // dialog, since the depths must not depend on which came first.
        Tap(e, OnWidget(e, second));
        Run(e, 2);
        GameObject newGame = At(e, "MoreGames/NeuesSpiel");
        GameObject parents = At(e, dialog);
        Assert.True(newGame.ActiveSelf);
        Assert.True(parents.ActiveSelf);

        (float nearest, float farthest) a = Depths(e, newGame), b = Depths(e, parents);
        // The comparison is strict, so the two depth ranges may not even touch: 10 to 14 against
        // 20 to 25 passes, 10 to 20 against 20 to 25 fails.
        Assert.True(a.farthest < b.nearest || b.farthest < a.nearest,
            $"the new-game dialog draws from z {a.nearest} to {a.farthest}, {dialog} from z {b.nearest} to {b.farthest}");

        // Its close button still answers where it is seen, and the other dialog stays.
        Tap(e, OnWidget(e, "MoreGames/NeuesSpiel/Schliessen"));
        Assert.False(newGame.ActiveSelf);
        Assert.True(parents.ActiveSelf);
    }

    /// <summary>A dialog closed at one window size and opened again at another (F11, or the window made
    /// larger or smaller meanwhile) fits the size it opens at, as it does when first opened there, and the
    /// menu buttons it hid come back fitted too.</summary>
    [Theory]
    [InlineData("MenuButtons/Einstellungen", "Dialogs/Einstellungen", 1920, 1080, 800, 600)]
    [InlineData("MenuButtons/MehrApps", "Dialogs/MehrApps", 800, 600, 2560, 1080)]
    [InlineData("MenuButtons/Bewerten", "Dialogs/Bewerten", 1024, 768, 1080, 1920)]
    [InlineData("MenuButtons/Einstellungen", "Dialogs/Einstellungen", 1080, 1920, 2560, 1440)]
    public void A_dialog_opened_again_after_the_window_changed_size_while_it_was_closed_fits_the_new_size(
        string opener, string dialog, int w0, int h0, int w1, int h1)
    {
        // Resizes after the scene has opened, then runs two frames so the layout can follow. The
        // caller disposes the engine.
        static Engine Menu(int w, int h)
        {
            Engine e = OpenMenu();
            e.Screen.Resize(w, h);
            Run(e, 2);
            return e;
        }

        using Engine fresh = Menu(w1, h1);
        // This engine knows only the final size and serves as the reference for position and
        // scale. It stays open to the end, because its menu button is compared as well.
        Tap(fresh, OnWidget(fresh, opener));
        Run(fresh, 2);
        GameObject expected = At(fresh, dialog);
        Assert.True(expected.ActiveSelf);
        Assert.True(ScreenRects.Of(fresh).TryGet(expected, out Vector4 card));
        Assert.True(card.X >= 0 && card.Y >= 0 && card.X + card.Z <= w1 && card.Y + card.W <= h1, $"{dialog} {card} on {w1}x{h1}");
        Tap(fresh, OnWidget(fresh, dialog + "/Schliessen"));
        Run(fresh, 2);

        using Engine e = Menu(w0, h0);
        Tap(e, OnWidget(e, opener));
        Run(e, 2);
        Tap(e, OnWidget(e, dialog + "/Schliessen"));
        // Lets everything that runs after a close finish at the old size, so the resize that
        // follows happens with the dialog fully closed.
        Run(e, 40);
        Assert.False(At(e, dialog).ActiveSelf);
        e.Screen.Resize(w1, h1);
        Run(e, 2);
        // Asked for again after the resize, since the button's pixels at the old size no longer
        // apply.
        Vector2 tap = OnWidget(e, opener);
        Tap(e, tap);
        Run(e, 2);
        GameObject shown = At(e, dialog);
        Assert.True(shown.ActiveSelf, $"a tap on {opener} at {tap} on the {w1}x{h1} screen did not open {dialog} again");
        // Position and scale are compared with small tolerances, because the two engines reach the
        // same layout by different steps and may round differently.
        Assert.True(Vector3.Distance(expected.Position, shown.Position) < 0.01f && Vector3.Distance(expected.LocalScale, shown.LocalScale) < 1e-4f,
            $"{dialog} opened again at {w1}x{h1} sits at {shown.Position} scaled {shown.LocalScale}; opened there first, at {expected.Position} scaled {expected.LocalScale}");
        Tap(e, OnWidget(e, dialog + "/Schliessen"));
        Run(e, 2);
        GameObject button = At(e, opener), expectedButton = At(fresh, opener);
        Assert.True(button.ActiveSelf);
        Assert.True(Vector3.Distance(expectedButton.Position, button.Position) < 0.01f && Vector3.Distance(expectedButton.LocalScale, button.LocalScale) < 1e-4f,
            $"{opener} after the dialog closed at {w1}x{h1} sits at {button.Position} scaled {button.LocalScale}, not at {expectedButton.Position} scaled {expectedButton.LocalScale}");
    }

    /// <summary>The nearest and the farthest z of what a dialog draws.</summary>
    private static (float Nearest, float Farthest) Depths(Engine e, GameObject dialog)
    {
        // Starting from the opposite extremes lets the first drawn object set both values. If
        // nothing is drawn, near stays above far, which the assertion after the walk catches.
        float near = float.MaxValue, far = float.MinValue;
        // Walks the tree depth first. An inactive object ends its whole branch, while an active
        // one without a screen rectangle adds no depth of its own but still has its children
        // visited.
        void Visit(GameObject o)
        {
            if (!o.ActiveInHierarchy)
            {
                return;
            }
            if (ScreenRects.Of(e).TryGet(o, out _))
            {
                near = MathF.Min(near, o.Position.Z);
                far = MathF.Max(far, o.Position.Z);
            }
            foreach (GameObject c in o.Children)
            {
                Visit(c);
            }
        }
        Visit(dialog);
        Assert.True(near <= far, $"{dialog.Path} draws nothing");
        return (near, far);
    }

    [Fact]
    public void A_hold_on_the_new_game_dialogs_button_opens_the_advertised_game_on_android_and_takes_the_banner_down()
    {
        var prefs = PreferencesStore.InMemory();
        prefs.SetFloat("CameraX", 0f);
        OfferBanner(prefs);
        prefs.SetString("BannerTargetGoogle", "market://details?id=com.example.othergame");
        using Engine e = GameSetup.NewEngine(new ContentLibrary(ContentLibrary.Locate()), 11, prefs);
        // Set before the scene loads, so the menu's components already find Android when they
        // start.
        e.App.Platform = RuntimePlatform.Android;
        e.LoadSceneNow("MainMenu");
        Run(e, 5);
        Tap(e, OnWidget(e, "MoreGames/Banner"));
        // A short tap first, to show that the button asks for a hold; the 90 frames below are a
        // second and a half.
        Tap(e, OnWidget(e, "MoreGames/NeuesSpiel/Laden"));
        Assert.Empty(e.App.OpenedLinks);

        Hold(e, OnWidget(e, "MoreGames/NeuesSpiel/Laden"), 90);
        Assert.Equal(["market://details?id=com.example.othergame"], e.App.OpenedLinks);
        Assert.False(At(e, "MoreGames/NeuesSpiel").ActiveSelf);
        Assert.False(At(e, "MoreGames/Banner").ActiveSelf);
        // Following the offer also ends it in the preferences, so the banner is not on offer at
        // the next start.
        Assert.Equal(0, e.Prefs.GetInt("BannerStatus", -1));
    }

    [Fact]
    public void The_clouds_bob_and_the_ripples_drift_left_and_start_over_one_pattern_further_right()
    {
        using Engine e = OpenMenu();
        GameObject water = At(e, "Welt/Wasser");
        Wassermove move = water.GetComponent<Wassermove>()!;
        float start = move.newx!.Position.X;
        float end = move.minx!.Position.X;
        // The jump back must equal one pattern width, or the ripples would visibly shift when they
        // start over.
        Assert.Equal(510f, start - end, 3);
        float x0 = water.Position.X;
        Run(e, 60);
        // Ten units in 60 frames is ten units a second, so the 510 units of one pattern take 51
        // seconds. The test therefore checks the drift and the distance separately and does not
        // wait for a jump.
        Assert.Equal(x0 - 10f, water.Position.X, 2);

        var clouds = At(e, "Welt").Children.Where(c => c.Name.StartsWith("Wolke", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(clouds);
        // Heights are taken after the first second, so the rise below is the clouds' movement
        // during the next one. The lower bound shows that they move, the upper one that they bob
        // and do not fly off.
        var before = clouds.Select(c => c.Position.Y).ToList();
        Run(e, 60);
        for (int i = 0; i < clouds.Count; i++)
        {
            Assert.NotNull(clouds[i].GetComponent<CloudMovement>());
            float rise = clouds[i].Position.Y - before[i];
            Assert.InRange(rise, 0.5f, 10f);
        }
    }

    [Fact]
    public void Food_carried_into_the_corner_passes_through_the_MenuButtons_there()
    {
        using Engine e = OpenMenu();
        GameObject button = At(e, "MenuButtons/Einstellungen");
        Vector3 p = button.Position;
        // Starts 120 units above the button and has to end more than 60 below it, a fall of over
        // 180 units in 45 frames. A collider that caught it would stop it well short of that.
        GameObject food = e.Spawn(e.LoadTemplate("FoodMainMenu/Bananen")!, new Vector3(p.X, p.Y + 120f, 0f), Quaternion.Identity);
        Run(e, 45);
        // Falling freely for three quarters of a second, it has gone straight through the button's place.
        Assert.True(food.Position.Y < p.Y - 60f, $"the food stopped at y {food.Position.Y}");
        Assert.Equal(p.X, food.Position.X, 1);
    }

    // ---- through the game's command line ----

    private JsonElement RunGame(int frames, IEnumerable<string> events, out int code)
    {
        // Fresh names for each run keep the dump of one run from being taken for that of another
        // in the same test.
        string input = Path.Combine(_dir, Guid.NewGuid().ToString("N") + "-input.json");
        string dump = Path.Combine(_dir, Guid.NewGuid().ToString("N") + "-dump.json");
        File.WriteAllText(input, "[\n" + string.Join(",\n", events) + "\n]");
        // Puts the camera at x 0 as OpenMenu does, so pixels read from an engine in the test also
        // fit the run started here.
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), "{\"version\": 1, \"ints\": {}, \"floats\": {\"CameraX\": 0}, \"strings\": {}}");
        var stderr = new StringWriter();
        // The game runs inside the test process with its output captured. The fixed seed and frame
        // count make the run repeatable.
        code = Runner.Run(
            ["--headless", "--seed", "3", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--input", input,
             "--dump", dump, "--prefs", Path.Combine(_dir, "prefs.json"), "--banner-url", "nowhere"],
            new StringWriter(), stderr);
        // Checked before reading, so that a failed start is reported with its exit code and error
        // text and not as a missing file.
        Assert.True(File.Exists(dump), $"no dump; exit {code}: {stderr}");
        using var d = JsonDocument.Parse(File.ReadAllText(dump));
        // The element belongs to the document, which is disposed on return; only a clone can still
        // be read by the caller.
        return d.RootElement.Clone();
    }

    /// <summary>
    /// The flag is spelled out because C# would print True, which is not valid JSON.
    /// </summary>
    private static string EscapeKey(int frame, bool down) =>
        $"{{\"frame\": {frame}, \"type\": \"key\", \"key\": \"Escape\", \"down\": {(down ? "true" : "false")}}}";

    /// <summary>
    /// The invariant culture keeps the point as decimal separator. Under a culture that writes
    /// 300,5 for 300.5 the line would no longer be valid JSON.
    /// </summary>
    private static string Pointer(int frame, string type, Vector2 p) =>
        string.Create(CultureInfo.InvariantCulture, $"{{\"frame\": {frame}, \"type\": \"{type}\", \"x\": {p.X:0.##}, \"y\": {p.Y:0.##}, \"finger\": 0}}");

    private static List<string> Log(JsonElement dump) => dump.GetProperty("log").EnumerateArray().Select(l => l.GetString()!).ToList();

    [Fact]
    public void Escape_in_the_menu_with_no_dialog_open_logs_exit_and_ends_the_run()
    {
        JsonElement dump = RunGame(200, [EscapeKey(20, true), EscapeKey(21, false)], out int code);
        Assert.Equal(0, code);
        Assert.True(dump.GetProperty("quit").GetBoolean());
        // The run ends on the very frame of the key press, although 200 were asked for, so the
        // release scripted for frame 21 is never reached.
        Assert.Equal(20, dump.GetProperty("frame").GetInt32());
        Assert.Equal(["exit"], Log(dump));
    }

    [Fact]
    public void A_hold_on_the_rating_dialogs_star_opens_the_store_page_and_closes_the_dialog()
    {
        // The widgets' pixels on the 1024 x 768 screen, read from an engine that has the menu open.
        using Engine e = OpenMenu();
        Vector2 rate = OnWidget(e, "MenuButtons/Bewerten");
        // The star's place is read while its dialog is still closed; the script itself opens the
        // dialog before pressing there.
        Vector2 star = OnWidget(e, "Dialogs/Bewerten/Sterne");
        // The star is held from frame 20 to frame 110, a second and a half, and the run of 130
        // frames leaves 20 more for the dialog to close. The dialog has 9 frames to open after the
        // release at frame 11.
        List<string> events =
        [
            Pointer(10, "down", rate), Pointer(11, "up", rate),
            Pointer(20, "down", star), Pointer(110, "up", star),
        ];
        JsonElement dump = RunGame(130, events, out int code);
        Assert.Equal(0, code);
        // The run ends because its frames are used up, so opening the store page has not quit the
        // game.
        Assert.False(dump.GetProperty("quit").GetBoolean());
        Assert.Equal(["market://details?id=com.example.owlpuzzle"], dump.GetProperty("openedLinks").EnumerateArray().Select(l => l.GetString()!));
        JsonElement dialog = dump.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("path").GetString() == "Dialogs/Bewerten");
        Assert.False(dialog.GetProperty("activeSelf").GetBoolean());
        Assert.Empty(Log(dump));
    }

    [Fact]
    public void A_tap_on_the_rating_dialogs_star_alone_opens_nothing()
    {
        using Engine e = OpenMenu();
        Tap(e, OnWidget(e, "MenuButtons/Bewerten"));
        Tap(e, OnWidget(e, "Dialogs/Bewerten/Sterne"));
        // A second and a half of waiting, as long as the successful hold, so a star that went on
        // filling after the release would be caught.
        Run(e, 90);
        Assert.Empty(e.App.OpenedLinks);
        Assert.True(At(e, "Dialogs/Bewerten").ActiveSelf);
    }
}
