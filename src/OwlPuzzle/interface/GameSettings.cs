using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Audio;
using OwlPuzzle.Platform.Input;
using OwlPuzzle.Platform.Widgets;
using OwlPuzzle.Records;

namespace OwlPuzzle.Interface;

/// <summary>
/// The parents' settings, wired to hold-to-confirm buttons of the settings dialog: the sound switch
/// (stored as "Sound", 1 on, 0 off), the child lock (stored as "ChildLock", 1 on, 0 off) and starting the
/// game again. The sound and lock buttons show what a hold will do: their pictures and the lines beside
/// them change with the switch. While the lock is on the dialog also shows the quit row, since the back
/// key in the menu then no longer quits.
/// </summary>
public sealed class GameSettings : Component
{
    /// <summary>The sound button's filling picture and its pale copy.</summary>
    public FilledSprite? SoundButton;
    public TintedSprite? SoundButtonPale;

    /// <summary>The sound button's picture while sound is on (a hold turns it off), and while it is off.</summary>
    public string SoundOnPicture = "";
    public string SoundOffPicture = "";

    /// <summary>The line shown while sound is on, and the one shown while it is off.</summary>
    public GameObject? SoundOnText;
    public GameObject? SoundOffText;

    /// <summary>The child lock button's filling picture and its pale copy, its picture while the lock is on
    /// (a hold opens it) and while it is off, and the line shown in each case.</summary>
    public FilledSprite? LockButton;
    public TintedSprite? LockButtonPale;
    public string LockOnPicture = "";
    public string LockOffPicture = "";
    public GameObject? LockOnText;
    public GameObject? LockOffText;

    /// <summary>The quit row (its button, pale copy and line), shown only while the child lock is on.</summary>
    public GameObject? QuitRow;

    /// <summary>The scene opened after starting again, so the menu shows the fresh state.</summary>
    public string MenuScene = "MainMenu";

    /// <summary>A finger still on the sound button after it switched must lift before it switches again
    /// (a hold button fills anew under a resting finger).</summary>
    private bool _armed = true;

    private readonly Action<ChargeEvent> _onChargeEnd;
    private readonly Action<TapEvent> _onTap;

    public GameSettings()
    {
        _onChargeEnd = _ => _armed = true;
        _onTap = _ => _armed = true;
    }

    protected internal override void OnEnable()
    {
        Engine.Gestures.ChargeEnd.Subscribe(_onChargeEnd);
        Engine.Gestures.MultiTap.Subscribe(_onTap);
        _armed = true;
        Show();
    }

    protected internal override void OnDisable()
    {
        Engine.Gestures.ChargeEnd.Unsubscribe(_onChargeEnd);
        Engine.Gestures.MultiTap.Unsubscribe(_onTap);
    }

    /// <summary>Sound on becomes off and off becomes on, for every sound source at once.</summary>
    public void SwitchSound()
    {
        if (!_armed)
        {
            return;
        }
        _armed = false;
        var audio = AudioSystem.Of(Engine);
        audio.SoundOn = !audio.SoundOn;
        Show();
    }

    /// <summary>The child lock on becomes off and off becomes on, stored at once; switching it on asks
    /// for full screen.</summary>
    public void SwitchChildLock()
    {
        if (!_armed)
        {
            return;
        }
        _armed = false;
        bool on = !Engine.App.ChildLock;
        Engine.App.ChildLock = on;
        Engine.Prefs.SetInt(AppServices.ChildLockKey, on ? 1 : 0);
        Engine.Prefs.Flush();
        Show();
    }

    /// <summary>Clears the game's progress (food, found pieces, finished levels, the menu's scroll) and
    /// opens the menu afresh; the settings stay.</summary>
    public void StartAgain()
    {
        GameProgress.Clear(Engine);
        Engine.LoadScene(MenuScene);
    }

    private void Show()
    {
        bool sound = AudioSystem.Of(Engine).SoundOn;
        ShowSwitch(sound, SoundButton, SoundButtonPale, SoundOnPicture, SoundOffPicture, SoundOnText, SoundOffText);
        bool locked = Engine.App.ChildLock;
        ShowSwitch(locked, LockButton, LockButtonPale, LockOnPicture, LockOffPicture, LockOnText, LockOffText);
        if (QuitRow.IsSet())
        {
            QuitRow!.SetActive(locked);
        }
    }

    private static void ShowSwitch(bool on, FilledSprite? button, TintedSprite? pale, string onPicture, string offPicture,
        GameObject? onText, GameObject? offText)
    {
        string picture = on ? onPicture : offPicture;
        if (picture.Length > 0)
        {
            if (button.IsSet())
            {
                button!.sprite = picture;
            }
            if (pale.IsSet())
            {
                pale!.sprite = picture;
            }
        }
        if (onText.IsSet())
        {
            onText!.SetActive(on);
        }
        if (offText.IsSet())
        {
            offText!.SetActive(!on);
        }
    }
}

/// <summary>The player's progress in the preferences store and the two records: what starting again clears.</summary>
public static class GameProgress
{
    /// <summary>Finished levels are stored as "Done" followed by the level's name.</summary>
    public const string DonePrefix = "Done";

    private static readonly string[] FoodKeys =
        ["Bananen", "Hammel", "Steak", "Honig", "BananenOnEule", "HammelOnEule", "SteakOnEule", "HonigOnEule"];

    /// <summary>Food stock back to a fresh installation's, every collectable piece missing, no level
    /// finished, the menu's scroll at its start; in the records in memory and in the store, flushed.
    /// The settings (sound, child lock, window) and the banner's settings stay.</summary>
    public static void Clear(Engine engine)
    {
        PreferencesStore prefs = engine.Prefs;
        if (engine.Find("FoodStack")?.GetComponent<FoodStack>() is { Started: true, IsDestroyed: false } food)
        {
            food.StartAgain();
        }
        else
        {
            foreach (string key in FoodKeys)
            {
                prefs.DeleteKey(key);
            }
        }
        if (engine.Find("AllAnimalsPuzzleStack")?.GetComponent<AllAnimalsPuzzleStack>() is { puzzelObjStack: not null, IsDestroyed: false } pieces)
        {
            pieces.ForgetAll();
        }
        else
        {
            for (int n = 0; n < AllAnimalsPuzzleStack.SlotCount; n++)
            {
                prefs.DeleteKey("PuzzleStack" + n);
            }
        }
        var done = new List<string>();
        foreach (string key in prefs.Ints.Keys)
        {
            if (key.StartsWith(DonePrefix, StringComparison.Ordinal))
            {
                done.Add(key);
            }
        }
        foreach (string key in done)
        {
            prefs.DeleteKey(key);
        }
        prefs.DeleteKey("CameraX");
        prefs.Flush();
    }
}
