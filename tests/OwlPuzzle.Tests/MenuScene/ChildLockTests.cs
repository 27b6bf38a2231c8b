using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using OwlPuzzle.Interface;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Scenes;
using OwlPuzzle.Platform.Widgets;
using static OwlPuzzle.Tests.MenuScene.MenuDriver;

namespace OwlPuzzle.Tests.MenuScene;

/// <summary>The child lock of the shipped menu: what the back key, taps and holds do with it on and off,
/// switching it through its hold button, and random keys and taps through the game's command line.</summary>
public sealed class ChildLockTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "owl-lock-" + Guid.NewGuid().ToString("N"));

    public ChildLockTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static Engine OpenMenu(PreferencesStore prefs, bool locked) => Open("MainMenu", prefs, locked: locked);

    private const string Settings = "Dialogs/Einstellungen";

    private static void OpenSettings(Engine e)
    {
        Tap(e, OnWidget(e, "MenuButtons/Einstellungen"));
        Run(e, 2);
        Assert.True(At(e, Settings).ActiveSelf);
    }

    [Theory]
    // locked, settings dialog open first: the back key closes it (no quit); then, 2 s later, the back key
    // in the menu quits only without the lock
    [InlineData(false, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    public void The_back_key_in_the_menu_quits_only_without_the_lock_and_closes_a_dialog_either_way(bool locked, bool dialogOpen, bool quits)
    {
        using Engine e = OpenMenu(PreferencesStore.InMemory(), locked);
        if (dialogOpen)
        {
            OpenSettings(e);
            BackKey(e);
            Assert.False(At(e, Settings).ActiveSelf);
            Assert.False(e.App.QuitRequested);
            Run(e, 120);
        }
        BackKey(e);
        Assert.Equal(quits, e.App.QuitRequested);
        Assert.Equal(quits, e.Log.Lines.Contains("exit"));
        Assert.Equal(locked, e.App.IsFullScreen);
    }

    /// <summary>Frames from putting that many fingers down together on the settings dialog's sound button
    /// (a few pixels apart) until the sound switches; -1 when it has not switched after two seconds.</summary>
    private static int FramesToSwitchSound(bool locked, int fingers)
    {
        using Engine e = OpenMenu(PreferencesStore.InMemory(), locked);
        OpenSettings(e);
        Vector2 button = OnWidget(e, Settings + "/Ton");
        var audio = Platform.Audio.AudioSystem.Of(e);
        bool before = audio.SoundOn;
        for (int f = 0; f < fingers; f++)
        {
            e.Pointers.DownWindow(f, button.X + 6 * f, button.Y + 4 * f);
        }
        for (int frame = 1; frame <= 120; frame++)
        {
            e.RunFrame(Frame);
            if (audio.SoundOn != before)
            {
                return frame;
            }
        }
        return -1;
    }

    /// <summary>A hold button fills by one press's worth a frame, however many fingers rest on it: two fingers
    /// (a child's whole hand) fill the sound button in as many frames as one, with the lock on or off, and
    /// the lock's hold stays about three quarters of a second long.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_fingers_on_a_hold_button_fill_it_no_faster_than_one(bool locked)
    {
        int one = FramesToSwitchSound(locked, 1);
        int two = FramesToSwitchSound(locked, 2);
        Assert.InRange(one, 40, 50);
        Assert.Equal(one, two);
    }

    [Fact]
    public void Locked_the_back_key_still_leads_from_a_level_to_the_menu()
    {
        using Engine e = Open("Elefant", locked: true, frames: 10);
        BackKey(e);
        Run(e, 200);
        Assert.Equal("MainMenu", e.SceneName, ignoreCase: true);
        BackKey(e);
        Run(e, 5);
        Assert.False(e.App.QuitRequested);
    }

    [Theory]
    // under the lock only the back key and the full-screen key reach the engine; releases always do
    [InlineData(false)]
    [InlineData(true)]
    public void Under_the_lock_only_the_back_and_full_screen_keys_count(bool locked)
    {
        using Engine e = OpenMenu(PreferencesStore.InMemory(), locked);
        foreach (Key key in Enum.GetValues<Key>())
        {
            e.Input.SetKey(key, true);
            Assert.Equal(!locked || InputState.ChildLockKeys.Contains(key), e.Input.GetKey(key));
            e.Input.SetKey(key, false);
            Assert.False(e.Input.GetKey(key));
        }
    }

    /// <summary>Records what a window is asked.</summary>
    private sealed class FakeScreen : IFullScreenSwitch
    {
        public readonly List<bool> Asked = new();

        public bool IsFullScreen { get; private set; }

        public void SetFullScreen(bool fullScreen)
        {
            Asked.Add(fullScreen);
            IsFullScreen = fullScreen;
        }
    }

    [Fact]
    public void The_lock_asks_for_full_screen_and_a_window_attached_later_is_asked_at_once()
    {
        using Engine e = OpenMenu(PreferencesStore.InMemory(), locked: false);
        Assert.False(e.App.IsFullScreen);
        e.App.ChildLock = true;
        Assert.True(e.App.IsFullScreen);
        var screen = new FakeScreen();
        e.App.FullScreenSwitch = screen;
        Assert.Equal([true], screen.Asked);
        // F11 goes the same way and the lock does not undo it.
        e.App.SetFullScreen(false);
        Assert.False(e.App.IsFullScreen);
        Assert.True(e.App.ChildLock);

        using Engine open = OpenMenu(PreferencesStore.InMemory(), locked: false);
        var other = new FakeScreen();
        open.App.FullScreenSwitch = other;
        Assert.Empty(other.Asked);
    }

    [Fact]
    public void The_lock_switches_on_and_off_through_its_hold_button_stored_at_once_and_shows_the_quit_row_while_on()
    {
        var prefs = PreferencesStore.InMemory();
        using Engine e = OpenMenu(prefs, locked: false);
        OpenSettings(e);
        string button = Settings + "/Kindersperre";
        Assert.False(At(e, Settings + "/Beenden").ActiveSelf);
        Assert.True(At(e, Settings + "/SperreAusText").ActiveSelf);
        Assert.False(At(e, Settings + "/SperreAnText").ActiveSelf);
        Assert.Equal("menu/buttons/lock_off.svg", At(e, button).GetComponent<FilledSprite>()!.sprite);

        Hold(e, OnWidget(e, button), 90);
        Assert.True(e.App.ChildLock);
        Assert.True(e.App.IsFullScreen);
        Assert.Equal(1, prefs.GetInt("ChildLock", -1));
        Assert.True(At(e, Settings + "/Beenden").ActiveSelf);
        Assert.True(At(e, Settings + "/SperreAnText").ActiveSelf);
        Assert.False(At(e, Settings + "/SperreAusText").ActiveSelf);
        Assert.Equal("menu/buttons/lock_on.svg", At(e, button).GetComponent<FilledSprite>()!.sprite);
        Assert.Equal("menu/buttons/lock_on.svg", At(e, button + "Leer").GetComponent<TintedSprite>()!.sprite);
        Assert.Equal("Hold to turn the child lock off", At(e, Settings + "/SperreAnText/Text").GetComponent<Label>()!.text.Replace('\n', ' '));

        Run(e, 30);
        Hold(e, OnWidget(e, button), 90);
        Assert.False(e.App.ChildLock);
        Assert.Equal(0, prefs.GetInt("ChildLock", -1));
        Assert.False(At(e, Settings + "/Beenden").ActiveSelf);
        Assert.False(e.App.QuitRequested);
    }

    [Theory]
    // taps on a hold button, one every `gap` frames: they fill it without the lock, never with it
    [InlineData(false, 3, true)]
    [InlineData(true, 3, false)]
    [InlineData(true, 1, false)]
    public void Under_the_lock_taps_never_fill_a_hold_button(bool locked, int gap, bool switched)
    {
        var prefs = PreferencesStore.InMemory();
        using Engine e = OpenMenu(prefs, locked);
        OpenSettings(e);
        Vector2 p = OnWidget(e, Settings + "/Ton");
        for (int i = 0; i < 20; i++)
        {
            Tap(e, p);
            Run(e, gap);
        }
        Run(e, 60);
        Assert.Equal(switched, prefs.HasKey("Sound"));
    }

    [Fact]
    public void Under_the_lock_presses_shorter_than_a_full_hold_never_add_up()
    {
        var prefs = PreferencesStore.InMemory();
        using Engine e = OpenMenu(prefs, locked: true);
        OpenSettings(e);
        Vector2 p = OnWidget(e, Settings + "/Ton");
        FilledSprite fill = At(e, Settings + "/Ton").GetComponent<FilledSprite>()!;
        // Each press fills the button most of the way; the lifted finger empties it.
        for (int i = 0; i < 10; i++)
        {
            e.Pointers.DownWindow(0, p.X, p.Y);
            Run(e, 40);
            Assert.True(fill.fillAmount > 0.5f, $"press {i}: {fill.fillAmount}");
            e.Pointers.UpWindow(0, p.X, p.Y);
            e.RunFrame(Frame);
            Assert.Equal(0f, fill.fillAmount);
            Run(e, 2);
        }
        Assert.False(prefs.HasKey("Sound"));
        // One unbroken hold still does it.
        Hold(e, p, 60);
        Assert.Equal(0, prefs.GetInt("Sound", -1));
    }

    [Theory]
    // how the dialog goes while a finger still holds its "start again" row
    [InlineData("back key")]
    [InlineData("a second finger on its close button")]
    public void Under_the_lock_a_press_cut_short_by_closing_the_dialog_leaves_nothing_for_the_next_press(string closedBy)
    {
        var prefs = PreferencesStore.InMemory();
        prefs.SetInt("Bananen", 9);
        prefs.SetInt("DoneAffe", 1);
        prefs.SetInt("PuzzleStack3", 2);
        using Engine e = OpenMenu(prefs, locked: true);
        OpenSettings(e);
        string row = Settings + "/NeuAnfangen";
        Vector2 p = OnWidget(e, row);
        FilledSprite fill = At(e, row).GetComponent<FilledSprite>()!;
        e.Pointers.DownWindow(0, p.X, p.Y);
        Run(e, 36);
        Assert.True(fill.fillAmount > 0.5f, $"the press filled the row to {fill.fillAmount}");
        if (closedBy == "back key")
        {
            BackKey(e);
        }
        else
        {
            Vector2 close = OnWidget(e, Settings + "/Schliessen");
            e.Pointers.DownWindow(1, close.X, close.Y);
            e.RunFrame(Frame);
            e.Pointers.UpWindow(1, close.X, close.Y);
            e.RunFrame(Frame);
        }
        Assert.False(At(e, Settings).ActiveSelf);
        // The finger lifts while the dialog is away; the dialog is opened again and the row pressed briefly.
        e.Pointers.UpWindow(0, p.X, p.Y);
        Run(e, 10);
        OpenSettings(e);
        Assert.Equal(0f, fill.fillAmount);
        Hold(e, p, 24);
        Run(e, 10);
        Assert.Equal("MainMenu", e.SceneName, ignoreCase: true);
        Assert.Equal(9, prefs.GetInt("Bananen", -1));
        Assert.Equal(1, prefs.GetInt("DoneAffe", -1));
        Assert.Equal(2, prefs.GetInt("PuzzleStack3", -1));
    }

    [Fact]
    public void Under_the_lock_the_quit_row_quits_with_the_same_log_line()
    {
        using Engine e = OpenMenu(PreferencesStore.InMemory(), locked: true);
        OpenSettings(e);
        Hold(e, OnWidget(e, Settings + "/Beenden/Knopf"), 60);
        Assert.True(e.App.QuitRequested);
        Assert.Equal(1, e.Log.Lines.Count(l => l == "exit"));
    }

    // ---- through the command line ----

    private (JsonElement Dump, JsonElement Saved) RunGame(string prefsFile, int frames, string events, params string[] more)
    {
        string input = Path.Combine(_dir, Guid.NewGuid().ToString("N") + "-input.json");
        string dump = Path.Combine(_dir, Guid.NewGuid().ToString("N") + "-dump.json");
        File.WriteAllText(input, events);
        var stderr = new StringWriter();
        int code = Runner.Run(
            ["--headless", "--seed", "5", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--input", input,
             "--dump", dump, "--prefs", prefsFile, "--banner-url", "http://127.0.0.1:9/none", .. more],
            new StringWriter(), stderr);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        using var d = JsonDocument.Parse(File.ReadAllText(dump));
        using var s = JsonDocument.Parse(File.ReadAllText(prefsFile));
        return (d.RootElement.Clone(), s.RootElement.Clone());
    }

    private static string Ev(int frame, string type, Vector2 p) =>
        string.Create(CultureInfo.InvariantCulture, $"{{\"frame\": {frame}, \"type\": \"{type}\", \"x\": {p.X:0.#}, \"y\": {p.Y:0.#}, \"finger\": 0}}");

    private static string KeyEv(int frame, string key, bool down) =>
        $"{{\"frame\": {frame}, \"type\": \"key\", \"key\": \"{key}\", \"down\": {(down ? "true" : "false")}}}";

    private static string Script(IEnumerable<string> events) => "[\n" + string.Join(",\n", events) + "\n]";

    /// <summary>Where the menu's and the settings dialog's buttons, and a level's back button, are at the
    /// command line's screen size.</summary>
    private static Dictionary<string, Vector2> ButtonPlaces()
    {
        Vector2 back;
        using (Engine level = Open("Elefant", frames: 2))
        {
            back = OnWidget(level, "BackButton");
        }
        using Engine e = OpenMenu(PreferencesStore.InMemory(), locked: true);
        var places = new Dictionary<string, Vector2> { ["level back"] = back };
        // Every button of the menu and of each dialog (opened one at a time, as a tap would).
        foreach (string dialog in new[] { "", "Dialogs/Einstellungen", "Dialogs/MehrApps", "Dialogs/Bewerten", "MoreGames/NeuesSpiel" })
        {
            GameObject? d = dialog.Length > 0 ? At(e, dialog) : null;
            d?.SetActive(true);
            var holds = new List<UIFilledButton>();
            var taps = new List<WidgetButton>();
            (d ?? At(e, "MenuButtons")).GetComponentsInChildren(holds, includeInactive: false);
            (d ?? At(e, "MenuButtons")).GetComponentsInChildren(taps, includeInactive: false);
            foreach (Component c in holds.Cast<Component>().Concat(taps))
            {
                places[c.GameObject.Path] = OnWidget(e, c.GameObject.Path);
            }
            d?.SetActive(false);
        }
        Assert.Contains(Settings + "/Kindersperre", places.Keys);
        Assert.Contains(Settings + "/Beenden/Knopf", places.Keys);
        return places;
    }

    [Fact]
    public void The_lock_switched_on_by_its_button_survives_a_restart_and_the_option_locks_one_run_without_storing_it()
    {
        Dictionary<string, Vector2> at = ButtonPlaces();
        string prefs = Path.Combine(_dir, "prefs.json");
        Vector2 settings = at["MenuButtons/Einstellungen"], lockButton = at[Settings + "/Kindersperre"];
        var events = new List<string> { Ev(10, "down", settings), Ev(12, "up", settings),
            Ev(20, "down", lockButton), Ev(100, "up", lockButton) };
        (_, JsonElement saved) = RunGame(prefs, 110, Script(events));
        Assert.Equal(1, saved.GetProperty("ints").GetProperty("ChildLock").GetInt32());

        string escape = Script([KeyEv(10, "Escape", true), KeyEv(12, "Escape", false)]);
        (JsonElement locked, _) = RunGame(prefs, 30, escape);
        Assert.False(locked.GetProperty("quit").GetBoolean());

        // Switched off again, the next run quits on the back key.
        (_, saved) = RunGame(prefs, 110, Script(events));
        Assert.Equal(0, saved.GetProperty("ints").GetProperty("ChildLock").GetInt32());
        (JsonElement open, _) = RunGame(prefs, 30, escape);
        Assert.True(open.GetProperty("quit").GetBoolean());

        // --child-lock: locked for the run, nothing stored.
        string fresh = Path.Combine(_dir, "fresh.json");
        (JsonElement once, saved) = RunGame(fresh, 30, escape, "--child-lock");
        Assert.False(once.GetProperty("quit").GetBoolean());
        Assert.False(saved.TryGetProperty("ints", out JsonElement ints) && ints.TryGetProperty("ChildLock", out _));
    }

    /// <summary>A toddler on the keyboard and the screen: random key presses of every key the game knows,
    /// and bursts of taps on one spot (most of them on the buttons), now and then a longer press
    /// or a drag.</summary>
    private static string RandomBanging(int seed, int frames, Dictionary<string, Vector2> buttons, int width, int height, string[] keys)
    {
        var r = new Random(seed);
        Vector2[] targets = buttons.Values.Distinct().ToArray();
        var events = new List<(int Frame, int Order, string Text)>();
        int order = 0;
        for (int f = 5; f < frames - 60;)
        {
            if (r.Next(4) == 0)
            {
                string key = keys[r.Next(keys.Length)];
                int held = r.Next(1, 12);
                events.Add((f, order++, KeyEv(f, key, true)));
                events.Add((f + held, order++, KeyEv(f + held, key, false)));
                f += r.Next(1, 8);
                continue;
            }
            // A level's back button is one spot among many, so the level is left now and then.
            Vector2 spot = r.Next(4) == 0 ? new Vector2(r.Next(width), r.Next(height))
                : r.Next(4) == 0 && buttons.TryGetValue("level back", out Vector2 back) ? back
                : targets[r.Next(targets.Length)];
            int taps = r.Next(1, 17);
            for (int t = 0; t < taps && f < frames - 60; t++)
            {
                Vector2 p = spot + new Vector2(r.Next(-10, 11), r.Next(-10, 11));
                int held = r.Next(6) == 0 ? r.Next(10, 40) : r.Next(1, 4);
                events.Add((f, order++, Ev(f, "down", p)));
                if (r.Next(8) == 0)
                {
                    Vector2 to = p + new Vector2(r.Next(-200, 201), r.Next(-100, 101));
                    events.Add((f + held / 2 + 1, order++, Ev(f + held / 2 + 1, "move", to)));
                    p = to;
                }
                events.Add((f + held + 1, order++, Ev(f + held + 1, "up", p)));
                f += held + 1 + r.Next(1, 4);
            }
            f += r.Next(1, 30);
        }
        return Script(events.OrderBy(e => e.Frame).ThenBy(e => e.Order).Select(e => e.Text));
    }

    private const string StartPrefs = """
        {"version": 1, "ints": {"ChildLock": 1, "Sound": 1, "PuzzleStack3": 2, "DoneElefant": 1, "Bananen": 4},
         "floats": {}, "strings": {}}
        """;

    [Theory]
    [InlineData("MainMenu", 1)]
    [InlineData("MainMenu", 2)]
    [InlineData("Elefant", 4)]
    public void Locked_thousands_of_frames_of_random_keys_and_taps_leave_the_game_running_with_no_link_and_no_setting_changed(string scene, int seed)
    {
        const int frames = 8000;
        string prefs = Path.Combine(_dir, $"bang{seed}.json");
        File.WriteAllText(prefs, StartPrefs);
        Dictionary<string, Vector2> buttons = ButtonPlaces();
        string script = RandomBanging(seed, frames, buttons, 1024, 768, Enum.GetNames<Key>());

        (JsonElement dump, JsonElement saved) = RunGame(prefs, frames, script, "--scene", scene);

        Assert.Equal(frames, dump.GetProperty("frame").GetInt32());
        Assert.False(dump.GetProperty("quit").GetBoolean());
        Assert.Empty(dump.GetProperty("openedLinks").EnumerateArray());
        Assert.DoesNotContain("exit", dump.GetProperty("log").EnumerateArray().Select(l => l.GetString()));
        // The settings (sound, the lock) stand, and nothing was started again: the found piece and the
        // finished level are still there. Food may have been fed to the animals: that is play.
        JsonElement ints = saved.GetProperty("ints");
        foreach ((string key, int value) in new[] { ("ChildLock", 1), ("Sound", 1), ("PuzzleStack3", 2), ("DoneElefant", 1) })
        {
            Assert.True(ints.TryGetProperty(key, out JsonElement v) && v.GetInt32() == value, $"{key} changed: {ints}");
        }

        // The same banging without the lock (and without the back key, which would simply quit) does
        // change something: the taps reach the parents' buttons.
        string control = Path.Combine(_dir, $"control{seed}.json");
        File.WriteAllText(control, StartPrefs.Replace("\"ChildLock\": 1", "\"ChildLock\": 0", StringComparison.Ordinal));
        string withoutBack = string.Join("\n", script.Split('\n').Where(l => !l.Contains("\"Escape\"", StringComparison.Ordinal))).Replace("},\n]", "}\n]", StringComparison.Ordinal);
        (JsonElement open, JsonElement openSaved) = RunGame(control, frames, withoutBack, "--scene", scene);
        JsonElement openInts = openSaved.GetProperty("ints");
        bool changed = open.GetProperty("quit").GetBoolean() || open.GetProperty("openedLinks").GetArrayLength() > 0
            || new[] { ("Sound", 1), ("PuzzleStack3", 2), ("DoneElefant", 1) }.Any(kv => !(openInts.TryGetProperty(kv.Item1, out JsonElement v) && v.GetInt32() == kv.Item2));
        Assert.True(changed, $"the banging changed nothing even without the lock: {openInts} {open.GetProperty("log")} {open.GetProperty("scene")}");
    }
}
