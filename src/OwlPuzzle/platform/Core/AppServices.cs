using System.Diagnostics;

namespace OwlPuzzle.Platform;

public enum RuntimePlatform
{
    Other,
    Android,
    IPhone,
}

/// <summary>The system languages the game can be told about.</summary>
public enum SystemLanguage
{
    Unknown,
    English,
    German,
    French,
    Spanish,
    Russian,
    Japanese,
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    Italian,
    Dutch,
    Portuguese,
    Polish,
    Turkish,
    Korean,
    Swedish,
    Danish,
    Norwegian,
    Finnish,
}

/// <summary>Opens a link with the device (a browser or store app).</summary>
public interface ILinkOpener
{
    void Open(string url);
}

/// <summary>Opens links with the desktop's opener, passing the link as one argument and never through a shell.</summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    public void Open(string url)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        try
        {
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // Opening a link reports nothing back to the game.
        }
    }
}

/// <summary>Switches the device's window between full screen and a window.</summary>
public interface IFullScreenSwitch
{
    bool IsFullScreen { get; }

    /// <summary>Asks for full screen (or a window); the switch takes effect before the next frame.</summary>
    void SetFullScreen(bool fullScreen);
}

/// <summary>Application services: quit, running platform, system language, editor flag, target frame
/// rate, opening links and full screen.</summary>
public sealed class AppServices
{
    /// <summary>The only link schemes the game may hand to the device.</summary>
    public static readonly IReadOnlyList<string> AllowedSchemes = ["https", "market", "amzn", "itms-apps"];

    private readonly EngineLog _log;
    private readonly List<string> _opened = new();

    private readonly InputState? _input;

    internal AppServices(EngineLog log, InputState? input = null)
    {
        _log = log;
        _input = input;
    }

    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Other;
    public SystemLanguage Language { get; set; } = SystemLanguage.English;

    /// <summary>Always false: the game never runs inside a scene editor.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Asked of the application's services, like every other platform query.")]
    public bool IsEditor => false;

    public int TargetFrameRate { get; set; } = 60;
    public bool QuitRequested { get; private set; }
    public ILinkOpener? LinkOpener { get; set; }
    public IReadOnlyList<string> OpenedLinks => _opened;

    public void Quit() => QuitRequested = true;

    private IFullScreenSwitch? _fullScreenSwitch;
    private bool _fullScreenAsked;

    /// <summary>The window's full-screen switch; none headless. A window attached after full screen was
    /// asked for (the child lock at start) is asked at once.</summary>
    public IFullScreenSwitch? FullScreenSwitch
    {
        get => _fullScreenSwitch;
        set
        {
            _fullScreenSwitch = value;
            if (value != null && _fullScreenAsked)
            {
                value.SetFullScreen(true);
            }
        }
    }

    /// <summary>Whether the game fills the screen; where there is no window, what was last asked for.</summary>
    public bool IsFullScreen => FullScreenSwitch?.IsFullScreen ?? _fullScreenAsked;

    /// <summary>Asks the window for full screen or a window; false where there is no window to switch
    /// (the request is then only kept, for a window that comes later and for <see cref="IsFullScreen"/>).</summary>
    public bool SetFullScreen(bool fullScreen)
    {
        _fullScreenAsked = fullScreen;
        if (FullScreenSwitch == null)
        {
            return false;
        }
        FullScreenSwitch.SetFullScreen(fullScreen);
        return true;
    }

    /// <summary>The child lock: the back key in the menu does not quit, keys other than the back key and
    /// F11 do nothing, and the hold buttons answer only a held finger. Switching it on asks for full screen.</summary>
    public bool ChildLock
    {
        get => _childLock;
        set
        {
            _childLock = value;
            if (_input != null)
            {
                _input.ChildLocked = value;
            }
            if (value)
            {
                SetFullScreen(true);
            }
        }
    }

    private bool _childLock;

    /// <summary>The preferences key of the child lock: 1 on, 0 off (also when absent).</summary>
    public const string ChildLockKey = "ChildLock";

    /// <summary>Opens a link with the device when it <see cref="IsAllowedLink">is allowed</see>; every
    /// opened link is recorded.</summary>
    public bool OpenUrl(string url)
    {
        if (!IsAllowedLink(url))
        {
            _log.Error($"refused to open a link with scheme \"{SchemeOf(url)}\"");
            return false;
        }
        _opened.Add(url);
        LinkOpener?.Open(url);
        return true;
    }

    /// <summary>Whether the game may hand the link to the device: its scheme is one of the
    /// <see cref="AllowedSchemes"/> and it holds no control character.</summary>
    public static bool IsAllowedLink(string url)
    {
        string scheme = SchemeOf(url);
        bool allowed = false;
        foreach (string s in AllowedSchemes)
        {
            allowed |= s == scheme;
        }
        return allowed && !url.Any(char.IsControl);
    }

    /// <summary>The link's scheme in lower case (the text before the first colon), or "" when it has none.</summary>
    public static string SchemeOf(string url)
    {
        int colon = url.IndexOf(':');
        return colon > 0 ? url[..colon].ToLowerInvariant() : "";
    }

    /// <summary>The language for a culture name such as "de-DE".</summary>
    public static SystemLanguage LanguageOf(System.Globalization.CultureInfo culture)
    {
        string name = culture.Name;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            return name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase) || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase)
                ? SystemLanguage.ChineseTraditional
                : SystemLanguage.ChineseSimplified;
        }
        return culture.TwoLetterISOLanguageName switch
        {
            "en" => SystemLanguage.English,
            "de" => SystemLanguage.German,
            "fr" => SystemLanguage.French,
            "es" => SystemLanguage.Spanish,
            "ru" => SystemLanguage.Russian,
            "ja" => SystemLanguage.Japanese,
            "it" => SystemLanguage.Italian,
            "nl" => SystemLanguage.Dutch,
            "pt" => SystemLanguage.Portuguese,
            "pl" => SystemLanguage.Polish,
            "tr" => SystemLanguage.Turkish,
            "ko" => SystemLanguage.Korean,
            "sv" => SystemLanguage.Swedish,
            "da" => SystemLanguage.Danish,
            "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "fi" => SystemLanguage.Finnish,
            _ => SystemLanguage.English,
        };
    }
}
