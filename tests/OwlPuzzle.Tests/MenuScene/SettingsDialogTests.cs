/*
 * Drives the shipped main menu in a running engine with simulated taps and holds, then checks what
 * a player would see, hear and find stored. Tests that need a menu open their own engine through
 * OpenMenu or OpenSettings, and pass in an in-memory preferences store when they must plant or
 * read values. The language tests check words, script, font and layout of the dialogs, while the
 * glyph test reads the scene JSON directly and needs no engine. The remaining tests swap in a
 * recording audio output, or hold the sound and start-again buttons and compare preferences,
 * widgets and records. Input is followed by running the engine before results are read wherever
 * the effect needs time to show.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using OwlPuzzle.Interface;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Art;
using OwlPuzzle.Platform.Audio;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Scenes;
using OwlPuzzle.Platform.Widgets;
using OwlPuzzle.Records;
using static OwlPuzzle.Tests.MenuScene.MenuDriver;

namespace OwlPuzzle.Tests.MenuScene;

/// <summary>The shipped menu's dialogs in words, and the settings dialog's sound switch and fresh start,
/// driven by taps and holds at window pixels.</summary>
public sealed class SettingsDialogTests
{
    private static Engine OpenMenu(PreferencesStore? prefs = null, SystemLanguage language = SystemLanguage.English, bool locked = false) =>
        Open("MainMenu", prefs, language, locked);

    /// <summary>
    /// Goes through the real menu button rather than activating the dialog, and asserts that it
    /// opened, so a broken button fails here and not in a later, less clear assertion. The caller
    /// owns the returned engine and disposes it.
    /// </summary>
    private static Engine OpenSettings(PreferencesStore? prefs = null, SystemLanguage language = SystemLanguage.English, bool locked = false)
    {
        Engine e = OpenMenu(prefs, language, locked);
        Tap(e, OnWidget(e, "MenuButtons/Einstellungen"));
        Run(e, 2);
        Assert.True(At(e, "Dialogs/Einstellungen").ActiveSelf);
        return e;
    }

    /// <summary>The label copies that show in a dialog now.</summary>
    private static List<UILabelTextSwitcherMoreLanguages> ShownLabels(Engine e, string dialog)
    {
        // Leaving out inactive objects drops the copy in the other font and the line for the other
        // switch state; the label count expected by the caller rests on that.
        var all = new List<UILabelTextSwitcherMoreLanguages>();
        At(e, dialog).GetComponentsInChildren(all, includeInactive: false);
        return all;
    }

    /// <summary>
    /// The basic Cyrillic block, U+0400 to U+04FF.
    /// </summary>
    private static bool IsCyrillic(char c) => c is >= '\u0400' and <= '\u04FF';

    /// <summary>
    /// Hiragana and katakana lie next to each other, so one range covers both.
    /// </summary>
    private static bool IsKana(char c) => c is >= '\u3040' and <= '\u30FF';

    /// <summary>
    /// The main block of CJK ideographs; characters from the extension blocks would not count.
    /// </summary>
    private static bool IsHan(char c) => c is >= '\u4E00' and <= '\u9FFF';

    /// <summary>
    /// The last two rows are the fallback cases: Italian has no words of its own, and
    /// ChineseSimplified is a different value from Chinese, so both must show the English words in
    /// the copy that is not Unicode.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, "Settings", false)]
    [InlineData(SystemLanguage.German, "Einstellungen", false)]
    [InlineData(SystemLanguage.French, "Réglages", false)]
    [InlineData(SystemLanguage.Spanish, "Ajustes", false)]
    [InlineData(SystemLanguage.Russian, "Настройки", true)]
    [InlineData(SystemLanguage.Japanese, "設定", true)]
    [InlineData(SystemLanguage.Chinese, "设置", true)]
    [InlineData(SystemLanguage.Italian, "Settings", false)]
    [InlineData(SystemLanguage.ChineseSimplified, "Settings", false)]
    public void The_settings_dialog_opened_by_a_tap_shows_its_words_in_the_language_in_its_script_and_font(SystemLanguage language, string title, bool unicodeCopy)
    {
        ShowsItsWords(language, title, unicodeCopy, locked: false);
        ShowsItsWords(language, title, unicodeCopy, locked: true);
    }

    /// <summary>
    /// Opens a fresh engine for one language and lock state, gathers the rectangles of panel and
    /// buttons first, then holds each visible label against them. The title is compared with a
    /// literal; the other labels are compared with their own switcher.
    /// </summary>
    private static void ShowsItsWords(SystemLanguage language, string title, bool unicodeCopy, bool locked)
    {
        using Engine e = OpenSettings(language: language, locked: locked);
        List<UILabelTextSwitcherMoreLanguages> shown = ShownLabels(e, "Dialogs/Einstellungen");
        Assert.True(ScreenRects.Of(e).TryGet(At(e, "Dialogs/Einstellungen"), out Vector4 panel));
        var buttons = new List<Vector4>();
        // The quit button is measured only while locked, matching the extra quit line that the
        // label count expects in that state.
        string[] names = ["TonLeer", "BewertenLeer", "NeuAnfangenLeer", "KindersperreLeer", "Schliessen", .. locked ? new[] { "Beenden/KnopfLeer" } : []];
        foreach (string b in names)
        {
            Assert.True(ScreenRects.Of(e).TryGet(At(e, "Dialogs/Einstellungen/" + b), out Vector4 br), b);
            buttons.Add(br);
        }
        // The title, the sound line and the lock line for the current state, rating, starting again and,
        // while locked, the quit line.
        Assert.Equal(locked ? 6 : 5, shown.Count);
        Assert.Equal(title, At(e, unicodeCopy ? "Dialogs/Einstellungen/TitelUnicode" : "Dialogs/Einstellungen/Titel").GetComponent<Label>()!.text);
        foreach (UILabelTextSwitcherMoreLanguages s in shown)
        {
            Label label = s.GameObject.GetComponent<Label>()!;
            Assert.Equal(unicodeCopy, s.UnicodeBitMapFont);
            Assert.Equal(s.TextFor(language), label.text);
            Assert.NotEqual("", label.text);
            Assert.Equal(unicodeCopy ? "fonts/OwlPuzzleUnicode.ttf" : "fonts/OwlPuzzleSans.ttf", label.font);
            // Spaces, digits and punctuation fall outside the script ranges, so only letters are
            // judged.
            string letters = string.Concat(label.text.Where(char.IsLetter));
            switch (language)
            {
                case SystemLanguage.Russian:
                    Assert.True(letters.All(IsCyrillic), label.text);
                    break;
                case SystemLanguage.Japanese:
                    Assert.True(letters.All(c => IsKana(c) || IsHan(c)), label.text);
                    break;
                case SystemLanguage.Chinese:
                    Assert.True(letters.All(IsHan), label.text);
                    break;
                default:
                    // Everything below U+0250 is Latin with its accented letters, so the é of
                    // "Réglages" passes and a Cyrillic or Han letter fails. The two fallback
                    // languages land here as well.
                    Assert.True(letters.All(c => c < '\u0250'), label.text);
                    break;
            }
            // Rectangles hold left, top, width and height in X, Y, Z and W. With a panel at X 100
            // and 400 wide, a label must start at 116 or later and end at 476 or earlier.
            Assert.True(ScreenRects.Of(e).TryGet(s.GameObject, out Vector4 r), s.GameObject.Path);
            // Inside the panel's card (its rim and shadow aside), and clear of every button on it.
            Assert.True(r.X >= panel.X + 16 && r.Y >= panel.Y + 8 && r.X + r.Z <= panel.X + panel.Z - 24 && r.Y + r.W <= panel.Y + panel.W - 24,
                $"{s.GameObject.Path} {r} is not inside the panel {panel}");
            foreach (Vector4 b in buttons)
            {
                // Two rectangles overlap when each starts before the other ends on both axes. The
                // comparisons are strict, so a label ending at 30 beside a button starting at 30
                // passes.
                Assert.False(r.X < b.X + b.Z && b.X < r.X + r.Z && r.Y < b.Y + b.W && b.Y < r.Y + r.W, $"{s.GameObject.Path} {r} runs into a button at {b}");
            }
        }
        // Japanese is written with kana beside the kanji, unlike Chinese.
        Assert.Equal(language == SystemLanguage.Japanese, shown.Any(s => s.GameObject.GetComponent<Label>()!.text.Any(IsKana)));
        // The copy of the other font is hidden, every character is in the font, nothing is logged.
        Assert.False(At(e, unicodeCopy ? "Dialogs/Einstellungen/Titel" : "Dialogs/Einstellungen/TitelUnicode").ActiveSelf);
        Assert.Empty(e.Log.Lines);
    }

    /// <summary>
    /// Paths of the dialogs checked for complete texts; the last one hangs under MoreGames, not
    /// under Dialogs.
    /// </summary>
    private static readonly string[] Dialogs = ["Dialogs/Einstellungen", "Dialogs/MehrApps", "Dialogs/Bewerten", "MoreGames/NeuesSpiel"];

    /// <summary>
    /// Inactive objects are included throughout, because the dialogs are still closed and one copy
    /// of each text is hidden anyway.
    /// </summary>
    [Fact]
    public void Every_dialog_has_a_title_and_a_line_for_each_hold_button_in_all_seven_languages()
    {
        using Engine e = OpenMenu();
        foreach (string dialog in Dialogs)
        {
            var labels = new List<UILabelTextSwitcherMoreLanguages>();
            At(e, dialog).GetComponentsInChildren(labels, includeInactive: true);
            var holds = new List<UIFilledButton>();
            At(e, dialog).GetComponentsInChildren(holds, includeInactive: true);
            Assert.Contains(labels, l => l.GameObject.Name == "Titel");
            // Two copies of the title, and of one line per hold button (the sound button has two lines).
            int lines = labels.Count / 2 - 1;
            // Twelve labels, for example, make six pairs, and taking off the title leaves five
            // lines. The check is a lower bound because a hold button may have more than one line.
            Assert.True(lines >= holds.Count, $"{dialog}: {lines} lines for {holds.Count} hold buttons");
            // Equal numbers of both kinds are what makes halving the label count valid.
            Assert.Equal(labels.Count(l => l.UnicodeBitMapFont), labels.Count(l => !l.UnicodeBitMapFont));
            foreach (UILabelTextSwitcherMoreLanguages l in labels)
            {
                foreach (string text in new[] { l.ENText, l.DEText, l.FRText, l.SPText, l.RUText, l.JapanText, l.ChinaText })
                {
                    Assert.False(string.IsNullOrWhiteSpace(text), $"{l.GameObject.Path} lacks a text");
                }
                // All seven texts must differ, so a translation left as a copy of another language
                // fails even though it is not blank.
                Assert.Equal(7, new[] { l.ENText, l.DEText, l.FRText, l.SPText, l.RUText, l.JapanText, l.ChinaText }.Distinct().Count());
            }
        }
    }

    /// <summary>Every label text of every scene, with the font of the copy that shows it.</summary>
    public static TheoryData<string> SceneFiles()
    {
        // Each row holds only a file name, which gives every scene its own test case; the test
        // itself reads the labels and fonts. Sorting keeps the order of the cases stable.
        var data = new TheoryData<string>();
        foreach (string file in Directory.GetFiles(Path.Combine(ContentLibrary.Locate(), "scenes"), "*.json").Order())
        {
            data.Add(Path.GetFileName(file));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(SceneFiles))]
    public void Every_character_a_label_can_show_is_in_its_font(string sceneFile)
    {
        string root = ContentLibrary.Locate();
        // JsonDocument rejects comments by default, so whole lines starting with // are blanked
        // first. Multiline makes ^ and $ match at each line; a // further along a line, such as
        // inside a string, is left alone.
        string text = Regex.Replace(File.ReadAllText(Path.Combine(root, "scenes", sceneFile)), @"^\s*//.*$", "", RegexOptions.Multiline);
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true });
        var missing = new List<string>();
        // One rasterizer per font path, shared by the labels of the scene so that each font is
        // loaded once.
        var rasterizers = new Dictionary<string, TextRasterizer>();
        foreach (JsonElement o in All(doc.RootElement.GetProperty("objects")))
        {
            // Skipping an object here does not skip its children, since All yields those
            // separately.
            if (!o.TryGetProperty("components", out JsonElement comps))
            {
                continue;
            }
            // Both start empty for each object, so a label can never be paired with the switcher
            // of another one. The order of the components does not matter.
            JsonElement? label = null, switcher = null;
            foreach (JsonElement c in comps.EnumerateArray())
            {
                string kind = c.GetProperty("component").GetString()!;
                label = kind == "Label" ? c : label;
                switcher = kind == "UILabelTextSwitcherMoreLanguages" ? c : switcher;
            }
            // Nothing can be checked without a label that names a font, so a missing or empty font
            // name passes over the object.
            if (label is not JsonElement l || !l.TryGetProperty("font", out JsonElement f) || f.GetString() is not { Length: > 0 } font)
            {
                continue;
            }
            if (!rasterizers.TryGetValue(font, out TextRasterizer? r))
            {
                Assert.True(File.Exists(Path.Combine(root, font)), $"{sceneFile}: no font file {font}");
                // Whatever the rasterizer reports goes into the same list as the missing
                // characters and fails the test too.
                rasterizers[font] = r = new TextRasterizer(line => missing.Add(line), fontFile: Path.Combine(root, font));
            }
            // A switcher without the flag counts as the copy that is not Unicode.
            bool unicode = switcher is JsonElement s0 && s0.TryGetProperty("UnicodeBitMapFont", out JsonElement u) && u.GetBoolean();
            // Each copy is checked only for the languages it is shown in: a Unicode copy for
            // Russian, Japanese and Chinese, the other for the four Latin ones. A label without a
            // switcher only has its own text.
            string[] fields = switcher is null ? ["text"] : unicode ? ["RUText", "JapanText", "ChinaText"] : ["ENText", "DEText", "FRText", "SPText"];
            JsonElement source = switcher ?? l;
            foreach (string field in fields)
            {
                if (source.TryGetProperty(field, out JsonElement t))
                {
                    var lacks = new List<int>();
                    // Fills the list with code points, not chars, so characters beyond U+FFFF are
                    // reported whole. The value 0x421 is printed as U+0421.
                    r.FindMissing(t.GetString()!, lacks);
                    missing.AddRange(lacks.Select(cp => $"{o.GetProperty("name")}.{field}: {font} lacks U+{cp:X4} '{char.ConvertFromUtf32(cp)}' (run tools/Fonts/make.py)"));
                }
            }
        }
        // Released before the final assertion, which throws when anything is missing.
        foreach (TextRasterizer r in rasterizers.Values)
        {
            r.Dispose();
        }
        Assert.Empty(missing);
    }

    /// <summary>
    /// Walks the tree depth first, parent before children: A with child B, followed by C, gives A,
    /// B, C. It is lazy and reads from the parsed document, which must stay undisposed while the
    /// result is enumerated.
    /// </summary>
    private static IEnumerable<JsonElement> All(JsonElement objects)
    {
        foreach (JsonElement o in objects.EnumerateArray())
        {
            yield return o;
            if (o.TryGetProperty("children", out JsonElement kids))
            {
                foreach (JsonElement k in All(kids))
                {
                    yield return k;
                }
            }
        }
    }

    [Fact]
    public void A_label_whose_font_lacks_a_character_logs_the_label_and_the_character_once()
    {
        using Engine e = OpenMenu();
        GameObject o = e.CreateObject("Schild");
        o.Layer = Layers.UI;
        Label label = o.AddComponent<Label>();
        label.font = "fonts/OwlPuzzleSans.ttf";
        // Cyrillic letters: the first only looks like a Latin C and is U+0421, the code expected
        // in the log.
        label.text = "Сова";
        Run(e, 2);
        string line = Assert.Single(e.Log.Lines);
        Assert.Contains("Schild", line);
        Assert.Contains("U+0421", line);
        // Checking the unchanged text again must not repeat the line, and the covered text set
        // next must not add one.
        label.CheckGlyphs();
        Assert.Single(e.Log.Lines);
        label.text = "Owl";
        label.CheckGlyphs();
        Assert.Single(e.Log.Lines);
    }

    /// <summary>A label of the scenes gets its words from its language switcher, after the label's own set-up
    /// has looked at its still empty text; a character its font lacks in the words shown is logged all the same,
    /// and the hidden copy, whose font is not meant for them, stays quiet.</summary>
    [Fact]
    public void A_switched_label_whose_font_lacks_a_character_of_its_words_logs_it_once()
    {
        using Engine e = OpenMenu(language: SystemLanguage.English);
        // Both labels get the same font and the same Cyrillic words as their English text, so only
        // the flag decides which one shows and therefore which one may log.
        GameObject SwitchedLabel(string name, bool unicodeCopy)
        {
            GameObject o = e.CreateObject(name);
            o.Layer = Layers.UI;
            Label label = o.AddComponent<Label>();
            label.font = "fonts/OwlPuzzleSans.ttf";
            UILabelTextSwitcherMoreLanguages words = o.AddComponent<UILabelTextSwitcherMoreLanguages>();
            words.UnicodeBitMapFont = unicodeCopy;
            words.ENText = "Сова";
            return o;
        }
        GameObject shown = SwitchedLabel("Schild", unicodeCopy: false);
        GameObject hidden = SwitchedLabel("SchildUnicode", unicodeCopy: true);
        Run(e, 2);
        Assert.True(shown.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
        string line = Assert.Single(e.Log.Lines);
        // The colon tells the two apart, since "SchildUnicode" also contains "Schild".
        Assert.Contains("Schild:", line);
        Assert.Contains("U+0421", line);
    }

    /// <summary>Records what reaches the audio output.</summary>
    private sealed class Speaker : IAudioOutput
    {
        public readonly List<string> Played = new();
        public int Stops;

        public void Play(SoundClip clip, float volume) => Played.Add(clip.Name);

        public void StopAll() => Stops++;
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void With_sound_off_no_sound_source_plays(int sound, bool heard)
    {
        var prefs = PreferencesStore.InMemory();
        // Stored before the menu opens, so this covers the setting as read from preferences,
        // without touching the switch.
        prefs.SetInt("Sound", sound);
        using Engine e = OpenMenu(prefs);
        var speaker = new Speaker();
        AudioSystem.Of(e).Output = speaker;

        // A menu button's click, an animal's call on a tap, and a source played directly.
        Tap(e, OnWidget(e, "MenuButtons/MehrApps"));
        Tap(e, OnWidget(e, "Dialogs/MehrApps/Schliessen"));
        At(e, "Tiere/Affe").GetComponent<SoundSource>()!.Play();
        Run(e, 5);

        Assert.Equal(heard, speaker.Played.Count >= 3);
        Assert.Equal(heard, AudioSystem.Of(e).Played.Count >= 3);
        // With sound off, the comparisons above only prove fewer than three plays; two would still
        // pass. Here none at all is demanded.
        if (!heard)
        {
            Assert.Empty(speaker.Played);
            Assert.Empty(AudioSystem.Of(e).Played);
        }
    }

    [Fact]
    public void The_sound_switch_turns_sound_off_and_on_through_its_hold_button_once_per_hold()
    {
        var prefs = PreferencesStore.InMemory();
        using Engine e = OpenSettings(prefs);
        var speaker = new Speaker();
        AudioSystem.Of(e).Output = speaker;
        GameObject ton = At(e, "Dialogs/Einstellungen/Ton");
        Assert.Equal("menu/buttons/sound_on.svg", ton.GetComponent<FilledSprite>()!.sprite);
        Assert.True(At(e, "Dialogs/Einstellungen/TonAnText").ActiveSelf);
        Assert.False(At(e, "Dialogs/Einstellungen/TonAusText").ActiveSelf);

        // One long hold switches once: the button fills again under the resting finger, but does nothing
        // until the finger has lifted.
        Vector2 p = OnWidget(e, "Dialogs/Einstellungen/Ton");
        // Far longer than the 60 used for the second hold below, which leaves time for another
        // fill. Were that fill to count, the stored value would be back at 1.
        Press(e, p, 150);
        // The default of -1 tells a missing key apart from a stored 0.
        Assert.Equal(0, prefs.GetInt("Sound", -1));
        Assert.False(AudioSystem.Of(e).SoundOn);
        Assert.True(speaker.Stops >= 1);
        Lift(e, p);
        Assert.Equal("menu/buttons/sound_off.svg", ton.GetComponent<FilledSprite>()!.sprite);
        Assert.Equal("menu/buttons/sound_off.svg", At(e, "Dialogs/Einstellungen/TonLeer").GetComponent<TintedSprite>()!.sprite);
        Assert.False(At(e, "Dialogs/Einstellungen/TonAnText").ActiveSelf);
        Assert.True(At(e, "Dialogs/Einstellungen/TonAusText").ActiveSelf);
        Assert.Equal(SystemLanguage.English, e.App.Language);
        Assert.Equal("Hold to turn the sound on", At(e, "Dialogs/Einstellungen/TonAusText/Text").GetComponent<Label>()!.text);

        // Silent now: the close button's click is not heard.
        int before = speaker.Played.Count;
        Tap(e, OnWidget(e, "Dialogs/Einstellungen/Schliessen"));
        Assert.Equal(before, speaker.Played.Count);

        // Open again: the dialog shows the switch as it is, and a second hold turns sound on.
        Run(e, 40);
        Tap(e, OnWidget(e, "MenuButtons/Einstellungen"));
        Assert.Equal("menu/buttons/sound_off.svg", ton.GetComponent<FilledSprite>()!.sprite);
        // Reuses the point found at the first opening, which relies on the reopened dialog placing
        // the button at the same spot.
        Press(e, p, 60);
        Lift(e, p);
        Assert.Equal(1, prefs.GetInt("Sound", -1));
        Assert.True(At(e, "Dialogs/Einstellungen/TonAnText").ActiveSelf);
    }

    [Fact]
    public void Starting_again_clears_food_pieces_finished_levels_and_the_scroll_and_keeps_the_settings()
    {
        // Plants values that differ from a fresh start, such as 9 bananas and no honey, next to
        // settings that must survive. Hammel and Steak are left unset to show that starting again
        // writes them as well.
        var prefs = PreferencesStore.InMemory();
        prefs.SetInt("Bananen", 9);
        prefs.SetInt("Honig", 0);
        prefs.SetInt("SteakOnEule", 2);
        prefs.SetInt("PuzzleStack3", 2);
        prefs.SetInt("PuzzleStack49", 1);
        prefs.SetInt("DoneElefant", 1);
        prefs.SetInt("DoneGiraffe", 1);
        prefs.SetFloat("CameraX", 120f);
        prefs.SetInt("Sound", 1);
        prefs.SetInt("ChildLock", 1);
        prefs.SetString("BannerName", "spring");
        prefs.SetInt("BannerStatus", 1);
        prefs.SetInt("WindowWidth", 1280);
        using Engine e = OpenSettings(prefs);
        // Confirms that the stored piece shows beforehand; otherwise its absence at the end would
        // prove nothing.
        Assert.True(At(e, "Galerie/puzzle3").ActiveSelf);

        Vector2 p = OnWidget(e, "Dialogs/Einstellungen/NeuAnfangen");
        Press(e, p, 60);
        Lift(e, p);
        Run(e, 5);

        // Reading with -1 as default requires each key to be stored, not merely absent.
        // SteakOnEule, for instance, must be written as 0.
        foreach ((string key, int value) in new[] { ("Bananen", 3), ("Hammel", 1), ("Steak", 2), ("Honig", 2), ("SteakOnEule", 0) })
        {
            Assert.Equal(value, prefs.GetInt(key, -1));
        }
        // Progress keys must be gone altogether, not set to zero. Matching by prefix also catches
        // piece 49 and both animals without naming them.
        Assert.DoesNotContain(prefs.Ints.Keys, k => k.StartsWith("PuzzleStack", StringComparison.Ordinal) || k.StartsWith("Done", StringComparison.Ordinal));
        Assert.Equal(1, prefs.GetInt("ChildLock", -1));
        Assert.Equal(1, prefs.GetInt("Sound", -1));
        Assert.Equal(1280, prefs.GetInt("WindowWidth", -1));
        Assert.Equal("spring", prefs.GetString("BannerName"));

        // The records in memory start again too, and the menu opened afresh shows it.
        Assert.Equal("MainMenu", e.SceneName, ignoreCase: true);
        Assert.False(At(e, "Dialogs/Einstellungen").ActiveSelf);
        FoodStack food = At(e, "FoodStack").GetComponent<FoodStack>()!;
        Assert.Equal((3, 1, 2, 2, 0), (food.Bananen, food.Hammel, food.Steak, food.Honig, food.SteakOnEule));
        // Objects are looked up after the reset, so the values come from the menu as it stands now
        // and not from references taken earlier.
        AllAnimalsPuzzleStack pieces = At(e, "AllAnimalsPuzzleStack").GetComponent<AllAnimalsPuzzleStack>()!;
        Assert.All(pieces.puzzelObjStack!, v => Assert.Equal(0, v));
        Assert.False(At(e, "Galerie/puzzle3").ActiveSelf);
        Assert.Equal(0f, e.MainCamera!.GameObject.Position.X);
        // The position is forgotten, not saved as 0, while the camera itself is back at the
        // left-right origin.
        Assert.False(prefs.HasKey("CameraX"));
        var food8 = new List<GameObject>();
        e.FindAllWithTag("Food", food8);
        // One tagged object per item in stock, 3 + 1 + 2 + 2 = 8; SteakOnEule is 0 and adds none.
        Assert.Equal(3 + 1 + 2 + 2, food8.Count);
    }
}
