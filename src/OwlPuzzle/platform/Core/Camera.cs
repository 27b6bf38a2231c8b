using System.Numerics;

namespace OwlPuzzle.Platform;

/// <summary>A ray in world space. A camera's ray carries the layers that camera shows: the main camera's
/// rays never hit the interface of the widget camera, and the widget camera's hit only the interface.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction, uint LayerMask = uint.MaxValue)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>An orthographic camera on a scene object. The main camera is the first active one on an
/// object tagged "MainCamera". A widget camera draws the interface in screen pixels over the world.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "The fields scenes bind (orthographicSize) sit beside the properties game code reads, as on the game's components.")]
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float orthographicSize = 380f;

    /// <summary>Cameras draw in ascending depth: the widget camera draws over the main camera.</summary>
    public float depth;

    /// <summary>A widget camera: one world unit is one screen pixel (its size follows the screen height).</summary>
    public bool widgetCamera;

    /// <summary>The layers this camera draws, by name; empty draws every layer its kind draws by default
    /// (the main camera every layer but "UI", a widget camera only "UI").</summary>
    public List<string> cullingLayers = new();

    /// <summary>The screen's width divided by its height.</summary>
    public float Aspect => Engine.Screen.Width / (float)Math.Max(1, Engine.Screen.Height);

    /// <summary>The orthographic size in use: a widget camera's follows the screen height.</summary>
    public float OrthographicSize
    {
        get => widgetCamera ? Engine.Screen.Height / 2f : orthographicSize;
        set => orthographicSize = value;
    }

    /// <summary>The layer bits this camera draws.</summary>
    public uint CullingMask
    {
        get
        {
            if (cullingLayers.Count == 0)
            {
                uint ui = 1u << Layers.UI;
                return widgetCamera ? ui : ~ui;
            }
            uint mask = 0;
            foreach (string name in cullingLayers)
            {
                int i = Engine.Layers.IndexOf(name);
                if (i >= 0)
                {
                    mask |= 1u << i;
                }
            }
            return mask;
        }
    }

    /// <summary>A screen point (pixels, origin bottom-left) at <paramref name="screen"/>.Z world units in
    /// front of the camera, in world space.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float w = Math.Max(1, Engine.Screen.Width);
        float h = Math.Max(1, Engine.Screen.Height);
        float size = OrthographicSize;
        Vector3 local = new((screen.X / w - 0.5f) * 2f * size * (w / h), (screen.Y / h - 0.5f) * 2f * size, screen.Z);
        return GameObject.Position + Vector3.Transform(local, GameObject.Rotation);
    }

    /// <summary>A world point's screen position in pixels (origin bottom-left); z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        float w = Math.Max(1, Engine.Screen.Width);
        float h = Math.Max(1, Engine.Screen.Height);
        float size = OrthographicSize;
        var local = Vector3.Transform(world - GameObject.Position, Quaternion.Inverse(GameObject.Rotation));
        return new Vector3((local.X / (2f * size * (w / h)) + 0.5f) * w, (local.Y / (2f * size) + 0.5f) * h, local.Z);
    }

    /// <summary>How far behind the camera plane a camera ray starts. A ray test does not hit a collider it
    /// starts inside, and nothing of this flat world is clipped for being near the camera, so the ray starts
    /// well behind it: a collider that the camera plane cuts through is still hit.</summary>
    public const float RayBackOffset = 1000f;

    /// <summary>The ray through a screen point along the view direction, from well behind the camera plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var forward = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, GameObject.Rotation));
        Vector3 origin = ScreenToWorldPoint(new Vector3(screen, 0f)) - forward * RayBackOffset;
        return new Ray(origin, forward, CullingMask);
    }
}

/// <summary>The screen's size in pixels and its pixel density.</summary>
public sealed class Screen
{
    private int _width = 1024;
    private int _height = 768;

    public int Width
    {
        get => _width;
        set => Set(value, _height);
    }

    public int Height
    {
        get => _height;
        set => Set(_width, value);
    }

    /// <summary>Raised after the width or the height changed (a resized window, a full-screen switch), so
    /// that what was fitted to the screen fits itself again.</summary>
    public event Action? SizeChanged;

    /// <summary>Sets both sides at once: one <see cref="SizeChanged"/> when either differs.</summary>
    public void Resize(int width, int height) => Set(width, height);

    private void Set(int width, int height)
    {
        if (width == _width && height == _height)
        {
            return;
        }
        _width = width;
        _height = height;
        SizeChanged?.Invoke();
    }

    /// <summary>Dots per inch; 0 when the device does not report one.</summary>
    public float Dpi { get; set; } = 96f;
}

/// <summary>Keys the game reads.</summary>
public enum Key
{
    Escape,
    F11,
}

/// <summary>Input of this frame: held keys. Pointers go to the gesture source.</summary>
/// <remarks>
/// A key that is already down when a scene starts belongs to the scene before: the new scene sees it as
/// up until it has been released, and only a press after that counts. So the back key held a moment too
/// long in a level takes the child to the menu, and the menu does not take the same press as its own
/// back key and quit. Within a scene a held key counts in every frame, as before.
/// </remarks>
public sealed class InputState
{
    private readonly bool[] _held = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _heldIntoScene = new bool[Enum.GetValues<Key>().Length];

    /// <summary>Whether the key is held down in this frame, not counting a hold that began before the
    /// scene started.</summary>
    public bool GetKey(Key key) => _held[(int)key] && !_heldIntoScene[(int)key];

    /// <summary>The device's back key (Escape on the desktop) is held down in this frame.</summary>
    public bool BackKeyHeld => GetKey(Key.Escape);

    /// <summary>The only keys that count while the child lock is on: the back key and the full-screen key.</summary>
    public static IReadOnlyList<Key> ChildLockKeys => PassingKeys;

    private static readonly Key[] PassingKeys = [Key.Escape, Key.F11];

    /// <summary>The child lock is on: every key but <see cref="ChildLockKeys"/> is ignored here, the one
    /// place where keys enter the engine, so no component or gesture ever sees them.</summary>
    public bool ChildLocked { get; internal set; }

    public void SetKey(Key key, bool down)
    {
        if (ChildLocked && down && !IsChildLockKey(key))
        {
            return;
        }
        _held[(int)key] = down;
        if (!down)
        {
            _heldIntoScene[(int)key] = false;
        }
    }

    private static bool IsChildLockKey(Key key)
    {
        // An array, so the check allocates nothing (the window sets the back key every frame).
        foreach (Key k in PassingKeys)
        {
            if (k == key)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A scene starts: every key held now waits for its release before it counts again.</summary>
    internal void SceneStarted() => Array.Copy(_held, _heldIntoScene, _held.Length);
}
