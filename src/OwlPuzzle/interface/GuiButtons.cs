using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Physics;

namespace OwlPuzzle.Interface;

/// <summary>
/// The main menu's parent dialogs (settings, more apps, rating): opens and closes them, hides the three
/// menu buttons and switches the level items off while one is open, opens the store links, and owns the
/// back key, which closes the open dialog or, with none open and no cool-down running, quits (but not
/// while the child lock is on).
/// </summary>
public sealed class GuiButtons : Component
{
    /// <summary>The Amazon app store's product identifier of this game.</summary>
    public const string AmazonProductId = "B07QX3M9RV";

    /// <summary>The build is for the Amazon app store: rating and more apps open its links.</summary>
    public bool AmazonStore;
    public GameObject? RateAppDialog;
    public GameObject? DownloadAppDialog;
    /// <summary>The banner's new-game dialog; only closed here.</summary>
    public GameObject? NewGameDownloadDialog;
    public GameObject? SettingAppDialog;
    public GameObject? SettingButton;
    public GameObject? DownloadAppsButton;
    public GameObject? RateAppButton;
    /// <summary>The parent of all level items ("Levels").</summary>
    public GameObject? LevelHolder;
    private bool CoolDown;
    public string IphoneRateApp = "";
    public string AndroidRateApp = "";
    /// <summary>Outcome of a parent check: 0 none yet, 1 ended without opening, 2 passed.</summary>
    public int ParentCheckStatus;

    private readonly List<BoxCollider> _colliders = new();

    /// <summary>Whether the back key has just closed a dialog (it does not quit while set).</summary>
    public bool IsCoolingDown => CoolDown;

    /// <summary>The Amazon store link to this game's page.</summary>
    public static string AmazonLink => "amzn://apps/android?asin=" + AmazonProductId;

    /// <summary>The Amazon store link to this game's page with all of the maker's apps.</summary>
    public static string AmazonMoreAppsLink => AmazonLink + "&showAll=1";

    /// <summary>The Android store link for rating this game.</summary>
    public string AndroidRateLink => "market://details?id=" + Uri.EscapeDataString(AndroidRateApp ?? "");

    protected internal override void Start()
    {
        if (string.IsNullOrEmpty(IphoneRateApp))
        {
            Engine.Log.Error("you need IphoneRateApp!!!");
        }
        if (string.IsNullOrEmpty(AndroidRateApp))
        {
            Engine.Log.Error("you need AndroidRateApp!!!");
        }
    }

    protected internal override void Update()
    {
        if (!Engine.Input.BackKeyHeld)
        {
            return;
        }
        if (IsOpen(RateAppDialog))
        {
            CloseRateAppDialog();
            CoolDown = true;
        }
        else if (IsOpen(DownloadAppDialog))
        {
            CloseDownloadMoreApps();
            CoolDown = true;
        }
        else if (IsOpen(SettingAppDialog))
        {
            CloseSettingAppDialog();
            CoolDown = true;
        }
        else if (IsOpen(NewGameDownloadDialog))
        {
            EnableButtonsAndBackGroundClicks();
            NewGameDownloadDialog!.SetActive(false);
            CoolDown = true;
        }
        CancelInvoke(nameof(SetCoolDown));
        Invoke(nameof(SetCoolDown), 1f);
        // The child lock keeps the game open: the quit is then the settings dialog's hold button.
        if (!CoolDown && !Engine.App.ChildLock)
        {
            QuitGame();
        }
    }

    /// <summary>Ends the game, as the back key does in the menu; the settings dialog offers it behind a
    /// hold button while the child lock is on.</summary>
    public void QuitGame()
    {
        Engine.Log.Info("exit");
        Engine.App.Quit();
    }

    private static bool IsOpen(GameObject? dialog) => dialog.IsSet() && dialog!.ActiveSelf;

    private static void SetActive(GameObject? o, bool active)
    {
        if (o.IsSet())
        {
            o!.SetActive(active);
        }
    }

    public void OpenSettingAppsDialog()
    {
        ParentCheckStatus = 0;
        ShowSettingAppsDialog();
    }

    public void CheckParentInOpenSettingAppsDialog()
    {
        if (ParentCheckPassed(nameof(CheckParentInOpenSettingAppsDialog)))
        {
            ShowSettingAppsDialog();
            CancelInvoke(nameof(CheckParentInOpenSettingAppsDialog));
        }
    }

    public void CloseSettingAppDialog()
    {
        EnableButtonsAndBackGroundClicks();
        SetActive(SettingAppDialog, false);
    }

    public void OpenDownLoadMoreAppsDialog()
    {
        if (AmazonStore)
        {
            Engine.App.OpenUrl(AmazonMoreAppsLink);
            return;
        }
        ParentCheckStatus = 0;
        ShowDownLoadMoreAppsDialog();
    }

    public void CheckParentOpenDownLoadMoreAppsDialog()
    {
        if (ParentCheckPassed(nameof(CheckParentOpenDownLoadMoreAppsDialog)))
        {
            ShowDownLoadMoreAppsDialog();
            CancelInvoke(nameof(CheckParentOpenDownLoadMoreAppsDialog));
        }
    }

    public void CloseDownloadMoreApps()
    {
        EnableButtonsAndBackGroundClicks();
        SetActive(DownloadAppDialog, false);
    }

    public void OpenRateAppDialog()
    {
        ParentCheckStatus = 0;
        ShowRateAppDialog();
    }

    public void CheckParentOpenRateAppDialog()
    {
        if (ParentCheckPassed(nameof(CheckParentOpenRateAppDialog)))
        {
            ShowRateAppDialog();
            CancelInvoke(nameof(CheckParentOpenRateAppDialog));
        }
    }

    public void RateAppAndCloseDialog()
    {
        RateApp();
        CloseRateAppDialog();
    }

    public void CloseRateAppDialog()
    {
        EnableButtonsAndBackGroundClicks();
        SetActive(RateAppDialog, false);
    }

    private void ShowSettingAppsDialog()
    {
        DisableButtonsAndBackGroundClicks();
        SetActive(SettingAppDialog, true);
    }

    private void ShowDownLoadMoreAppsDialog()
    {
        DisableButtonsAndBackGroundClicks();
        SetActive(DownloadAppDialog, true);
    }

    private void ShowRateAppDialog()
    {
        CloseSettingAppDialog();
        DisableButtonsAndBackGroundClicks();
        SetActive(RateAppDialog, true);
    }

    /// <summary>One poll of a parent check: a refusal stops the repeating poll of that name; true when the
    /// check has passed and the dialog is to open.</summary>
    private bool ParentCheckPassed(string name)
    {
        if (ParentCheckStatus == 1)
        {
            CancelInvoke(name);
        }
        return ParentCheckStatus == 2;
    }

    private void RateApp() => Engine.App.OpenUrl(AmazonStore ? AmazonLink : AndroidRateLink);

    private void DisableButtonsAndBackGroundClicks()
    {
        DisableAllColliderBoxes();
        SetActive(SettingButton, false);
        SetActive(DownloadAppsButton, false);
        SetActive(RateAppButton, false);
    }

    private void EnableButtonsAndBackGroundClicks()
    {
        Invoke(nameof(EnableAllColliderBoxes), 0.5f);
        SetActive(SettingButton, true);
        SetActive(DownloadAppsButton, true);
        SetActive(RateAppButton, true);
    }

    private void DisableAllColliderBoxes() => SwitchColliderBoxes(false);

    private void EnableAllColliderBoxes() => SwitchColliderBoxes(true);

    private void SwitchColliderBoxes(bool on)
    {
        if (!LevelHolder.IsSet())
        {
            return;
        }
        _colliders.Clear();
        LevelHolder!.GetComponentsInChildren(_colliders, includeInactive: false);
        foreach (BoxCollider c in _colliders)
        {
            c.Enabled = on;
        }
        _colliders.Clear();
    }

    private void SetCoolDown() => CoolDown = false;
}
