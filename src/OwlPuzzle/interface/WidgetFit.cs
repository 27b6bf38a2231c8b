using System.Numerics;
using OwlPuzzle.Platform;

namespace OwlPuzzle.Interface;

/// <summary>A corner of the screen (or its centre) that an interface object is placed from.</summary>
public enum ScreenCorner
{
    Centre,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
}

/// <summary>
/// Places an interface object (drawn by the widget camera) from a corner of the screen and scales it with
/// the screen: <see cref="Offset"/> and <see cref="Scale"/> are meant for the 1024 × 768 design and grow
/// or shrink by the screen height over 768 (the inverse of <see cref="GUIMenuSize.GetResizeFaktor"/>),
/// and with <see cref="FitWidth"/> by the width over 1024 where that is smaller, so a dialog stays whole
/// on a narrow, tall screen. Fits in its set-up step, again when the screen changes size, and when it is
/// switched on again after its set-up.
/// </summary>
public sealed class WidgetFit : Component
{
    public ScreenCorner Corner = ScreenCorner.Centre;

    /// <summary>From the corner to the object's origin in design pixels, x to the right, y up.</summary>
    public Vector2 Offset;

    /// <summary>The object's uniform scale on the design screen.</summary>
    public float Scale = 1f;

    /// <summary>Also shrink by the width on screens narrower than 4:3.</summary>
    public bool FitWidth;

    /// <summary>Where the sizes come from; a <see cref="GUIMenuSize"/> on this object when unset.</summary>
    public GUIMenuSize? MenuSize;

    private bool _fitted;
    private readonly Action _refit;

    public WidgetFit() => _refit = Refit;

    /// <summary>Switched on again (a dialog opened once more): fitted to the screen as it is now, since a
    /// change of size while it was off went unheard.</summary>
    protected internal override void OnEnable()
    {
        Engine.Screen.SizeChanged += _refit;
        Refit();
    }

    protected internal override void OnDisable() => Engine.Screen.SizeChanged -= _refit;

    protected internal override void OnDestroy() => Engine.Screen.SizeChanged -= _refit;

    protected internal override void Start()
    {
        MenuSize ??= GameObject.GetComponent<GUIMenuSize>();
        _fitted = true;
        Fit();
    }

    private void Refit()
    {
        if (_fitted)
        {
            Fit();
        }
    }

    /// <summary>Design pixels to screen pixels.</summary>
    public float Factor()
    {
        float byHeight = MenuSize.IsSet() ? 1f / MenuSize!.GetResizeFaktor() : Engine.Screen.Height / 768f;
        return FitWidth ? MathF.Min(byHeight, Engine.Screen.Width / 1024f) : byHeight;
    }

    public void Fit()
    {
        float f = Factor();
        Vector2 corner = CornerPoint(Engine, Corner);
        Vector3 p = GameObject.Position;
        GameObject.Position = new Vector3(corner + Offset * f, p.Z);
        GameObject.LocalScale = new Vector3(Scale * f, Scale * f, 1f);
    }

    /// <summary>A corner of the screen in the widget camera's world (pixels from its centre).</summary>
    public static Vector2 CornerPoint(Engine engine, ScreenCorner corner)
    {
        Camera? ui = engine.WidgetCamera;
        Vector2 c = ui != null ? new Vector2(ui.GameObject.Position.X, ui.GameObject.Position.Y) : Vector2.Zero;
        float hw = engine.Screen.Width / 2f, hh = engine.Screen.Height / 2f;
        return corner switch
        {
            ScreenCorner.TopLeft => c + new Vector2(-hw, hh),
            ScreenCorner.TopRight => c + new Vector2(hw, hh),
            ScreenCorner.BottomLeft => c + new Vector2(-hw, -hh),
            ScreenCorner.BottomRight => c + new Vector2(hw, -hh),
            _ => c,
        };
    }
}

/// <summary>
/// Lays buttons out in a row from a corner of the screen, sized by the <see cref="GUIMenuSize"/> on this
/// object: each button as high as <see cref="GUIMenuSize.GetButtonSize"/>'s height (its picture is
/// <see cref="PictureHight"/> units high), <see cref="GUIMenuSize.GetButtonDist"/> from the screen's
/// edges and from each other, the first one in the corner. Fits in its set-up step and again when the
/// screen changes size; inactive buttons keep their place.
/// </summary>
public sealed class GUIMenuRow : Component
{
    public ScreenCorner Corner = ScreenCorner.TopRight;

    /// <summary>The buttons, from the corner inwards.</summary>
    public List<GameObject> Buttons = new();

    /// <summary>The height of a button's picture at scale 1.</summary>
    public float PictureHight = 96f;

    private GUIMenuSize? _sizes;
    private bool _fitted;
    private readonly Action _refit;

    public GUIMenuRow() => _refit = Refit;

    protected internal override void OnEnable() => Engine.Screen.SizeChanged += _refit;

    protected internal override void OnDisable() => Engine.Screen.SizeChanged -= _refit;

    protected internal override void OnDestroy() => Engine.Screen.SizeChanged -= _refit;

    protected internal override void Start()
    {
        _sizes = GameObject.GetComponent<GUIMenuSize>();
        if (_sizes == null)
        {
            Engine.Log.Error($"GUIMenuRow on {GameObject.Path}: no GUIMenuSize beside it; the buttons stay where they are");
            return;
        }
        _fitted = true;
        Fit();
    }

    private void Refit()
    {
        if (_fitted)
        {
            Fit();
        }
    }

    public void Fit()
    {
        float size = _sizes!.GetButtonSize().Y;
        float dist = _sizes.GetButtonDist();
        Vector2 corner = WidgetFit.CornerPoint(Engine, Corner);
        float sx = Corner is ScreenCorner.TopRight or ScreenCorner.BottomRight ? -1f : 1f;
        float sy = Corner is ScreenCorner.TopLeft or ScreenCorner.TopRight ? -1f : 1f;
        float scale = PictureHight > 0f ? size / PictureHight : 1f;
        for (int i = 0; i < Buttons.Count; i++)
        {
            GameObject b = Buttons[i];
            if (!b.IsSet())
            {
                continue;
            }
            float along = dist + size / 2f + i * (size + dist);
            Vector3 p = b.Position;
            b.Position = new Vector3(corner.X + sx * along, corner.Y + sy * (dist + size / 2f), p.Z);
            b.LocalScale = new Vector3(scale, scale, 1f);
        }
    }
}
