using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Audio;
using OwlPuzzle.Platform.Input;

namespace OwlPuzzle.Menu;

/// <summary>Saving and restoring the menu camera's x around level visits ("CameraX").</summary>
internal static class MenuCamera
{
    public const string Key = "CameraX";
    public const string HandOffTag = "Respawn";

    /// <summary>Stores the main camera's x and flushes the store at once.</summary>
    public static void Save(Engine engine)
    {
        Camera? cam = engine.MainCamera;
        if (cam == null)
        {
            return;
        }
        engine.Prefs.SetFloat(Key, cam.GameObject.Position.X);
        engine.Prefs.Flush();
    }

    /// <summary>Puts the main camera back at the stored x (0 when nothing is stored); y and z stay. An x
    /// beyond where a coasting camera can come to rest (more than 100 past an end of the scroll) puts it
    /// at that end instead, where the pull-back would bring it: a damaged or hand-edited file may hold any
    /// number, and from far enough out the pull-back's small steps never arrive.</summary>
    public static void Load(Engine engine)
    {
        Camera? cam = engine.MainCamera;
        if (cam == null)
        {
            return;
        }
        float x = engine.Prefs.GetFloat(Key, 0f);
        MainMenuMoveCameraScript? scroll = cam.GameObject.GetComponent<MainMenuMoveCameraScript>();
        if (scroll != null)
        {
            x = scroll.RestingPlace(x);
        }
        Vector3 p = cam.GameObject.Position;
        cam.GameObject.Position = new Vector3(x, p.Y, p.Z);
    }

    /// <summary>Whether a tap at a screen point hits this object first (nearest collider under the finger).
    /// A tap on a widget (a dialog's panel, a button) is the widget's: a level item behind it is not hit,
    /// also when a dialog opened within half a second of another's closing has had the items switched
    /// back on beneath it.</summary>
    public static bool Hits(Engine engine, GameObject? me, Vector2 screen) =>
        me != null && !Touches.OnWidget(engine, screen)
        && engine.Physics.RaycastFromScreen(screen, out RaycastHit hit) && hit.GameObject == me;
}

/// <summary>A level item that opens its level on a short or double tap. Its object bears the level's name.</summary>
public sealed class LevelSelectItem : Component
{
    private GameObject? me;
    private readonly Action<TapEvent> _onShortTap;
    private readonly Action<TapEvent> _onDoubleTap;

    public LevelSelectItem()
    {
        _onShortTap = OnShortTap;
        _onDoubleTap = OnDoubleTap;
    }

    protected internal override void Start()
    {
        LoadCamera();
        me = GameObject;
    }

    protected internal override void OnEnable()
    {
        Engine.Gestures.ShortTap.Subscribe(_onShortTap);
        Engine.Gestures.DoubleTap.Subscribe(_onDoubleTap);
    }

    protected internal override void OnDisable()
    {
        Engine.Gestures.ShortTap.Unsubscribe(_onShortTap);
        Engine.Gestures.DoubleTap.Unsubscribe(_onDoubleTap);
    }

    public void OnShortTap(TapEvent e) => TapSelect(e.Position);

    public void OnDoubleTap(TapEvent e) => TapSelect(e.Position);

    public void TapSelect(Vector2 screen)
    {
        if (MenuCamera.Hits(Engine, me, screen))
        {
            LoadLevel();
        }
    }

    /// <summary>Hands the level's name on through the loading scene, or loads the level directly when
    /// there is no hand-off object.</summary>
    public void LoadLevel()
    {
        GameObject? handOff = Engine.FindWithTag(MenuCamera.HandOffTag);
        SaveCamera();
        if (handOff == null)
        {
            Engine.LoadScene(me!.Name);
            return;
        }
        handOff.Name = me!.Name;
        Engine.MakePersistent(handOff);
        Engine.LoadScene("loading");
    }

    public void SaveCamera() => MenuCamera.Save(Engine);

    public void LoadCamera() => MenuCamera.Load(Engine);
}

/// <summary>A level item that opens its level on any tap, with its tap sound; later taps only sound.</summary>
public sealed class LoadLevel : Component
{
    private bool LevelOnLoad;
    private GameObject? me;
    private readonly Action<TapEvent> _onTap;

    public LoadLevel() => _onTap = OnMultiTap;

    protected internal override void Start()
    {
        LoadCamera();
        me = GameObject;
    }

    protected internal override void OnEnable() => Engine.Gestures.MultiTap.Subscribe(_onTap);

    protected internal override void OnDisable() => Engine.Gestures.MultiTap.Unsubscribe(_onTap);

    public void OnMultiTap(TapEvent e)
    {
        if (!MenuCamera.Hits(Engine, me, e.Position))
        {
            return;
        }
        GameObject.GetComponent<SoundSource>()?.Play();
        if (LevelOnLoad)
        {
            return;
        }
        LevelOnLoad = true;
        GameObject? handOff = Engine.FindWithTag(MenuCamera.HandOffTag);
        SaveCamera();
        if (handOff != null)
        {
            handOff.Name = me!.Name;
            Engine.MakePersistent(handOff);
        }
        Engine.LoadScene("loading");
    }

    public void SaveCamera() => MenuCamera.Save(Engine);

    public void LoadCamera() => MenuCamera.Load(Engine);
}

/// <summary>The loading scene: reads the next level's name from the hand-off object and opens that level,
/// or goes back to the main menu when there is none, or no scene has its name.</summary>
public sealed class LoadingNextLevel : Component
{
    protected internal override void Start()
    {
        GameObject? handOff = Engine.FindWithTag(MenuCamera.HandOffTag);
        if (handOff == null)
        {
            Engine.LoadScene("mainmenu");
            return;
        }
        Engine.UnloadUnusedAssets();
        string next = handOff.Name;
        if (Engine.Content.HasScene(next))
        {
            Engine.LoadScene(next);
        }
        else
        {
            // A level item whose name is no scene (a menu edited by hand): the child would see the loading
            // scene for good. Back to the menu instead.
            Engine.Log.Error($"loading: no scene named \"{next}\" to go on to; back to the main menu");
            Engine.LoadScene("mainmenu");
        }
        Engine.Destroy(handOff);
    }
}

/// <summary>The way back to the main menu from a level: the on-screen button goes through the loading
/// scene, the back key straight to "MainMenu".</summary>
public sealed class GUIBackButton : Component
{
    private bool LevelOnLoad;

    /// <summary>Wired to the level's on-screen back button.</summary>
    public void BackToMainMenu()
    {
        if (LevelOnLoad)
        {
            return;
        }
        LevelOnLoad = true;
        Engine.LoadScene("loading");
    }

    protected internal override void Update()
    {
        if (Engine.Input.BackKeyHeld)
        {
            Engine.LoadScene("MainMenu");
        }
    }
}
