using System.Numerics;
using System.Text.Json;
using OwlPuzzle.Platform.Art;
using OwlPuzzle.Platform.Scenes;

namespace OwlPuzzle.Platform.Widgets;

/// <summary>A list of callbacks (a component's method by name, or code), run in list order.</summary>
public sealed class CallbackList
{
    /// <summary>One authored callback: the method of a component of the target object.</summary>
    public sealed record Entry(GameObject Target, string Component, string Method);

    private readonly List<Entry> _entries = new();
    private readonly List<Action> _actions = new();

    public IReadOnlyList<Entry> Entries => _entries;
    public int Count => _entries.Count + _actions.Count;

    public void Add(GameObject target, string component, string method) => _entries.Add(new Entry(target, component, method));

    public void Add(Action action) => _actions.Add(action);

    /// <summary>Runs every callback in list order: the authored ones, then those added in code.</summary>
    public void Run()
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            Entry e = _entries[i];
            if (!e.Target.IsSet())
            {
                continue;
            }
            // By index: the components are an interface list, whose enumerator is boxed.
            IReadOnlyList<Component> components = e.Target.Components;
            for (int k = 0; k < components.Count; k++)
            {
                Component c = components[k];
                if (c.GetType().Name == e.Component && !c.IsDestroyed)
                {
                    c.Traits.Method(e.Method)?.Invoke(c);
                    break;
                }
            }
        }
        for (int i = 0; i < _actions.Count; i++)
        {
            _actions[i]();
        }
    }

    /// <summary>A callback list in a scene file: [{"target": "path", "component": "Class", "method": "Name"}].</summary>
    internal static object? FromFile(JsonElement v, Type _, IReferenceResolver r)
    {
        var list = new CallbackList();
        if (v.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("a callback list is an array of {\"target\", \"component\", \"method\"}");
        }
        int i = 0;
        foreach (JsonElement e in v.EnumerateArray())
        {
            string Text(string name) => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out JsonElement t) && t.ValueKind == JsonValueKind.String
                ? t.GetString()!
                : throw new FormatException($"callback {i}: \"{name}\" must be a text");
            string path = Text("target");
            string component = Text("component");
            string method = Text("method");
            GameObject target = r.Resolve(path) ?? throw new FormatException($"callback {i}: no object at path \"{path}\"");
            Type? type = ComponentTypes.Find(component) ?? throw new FormatException($"callback {i}: unknown component class \"{component}\"");
            if (ComponentTraits.Of(type).Method(method) == null)
            {
                throw new FormatException($"callback {i}: {component} has no method \"{method}\" without arguments");
            }
            list.Add(target, component, method);
            i++;
        }
        return list;
    }
}

/// <summary>A text label of the widget toolkit, drawn by the widget camera with its font file (below
/// content/), or with the machine's fonts where it names none or lacks a character.</summary>
public sealed class Label : Component
{
    public string text = "";

    /// <summary>Height of the text in screen pixels.</summary>
    public float fontSize = 32f;

    public Color color = Color.White;

    /// <summary>The font file below content/ ("fonts/OwlPuzzleSans.ttf"); empty draws with the machine's fonts.</summary>
    public string font = "";

    private string _checked = "";

    /// <summary>The first time a text is shown, the characters its font lacks are logged, once per text.</summary>
    protected internal override void Start() => CheckGlyphs();

    /// <summary>Logs, once for each new text, the characters of <see cref="text"/> that <see cref="font"/>
    /// lacks: they would be drawn with another font or as empty boxes.</summary>
    public void CheckGlyphs()
    {
        if (text.Length == 0 || font.Length == 0 || ReferenceEquals(text, _checked) || text == _checked)
        {
            return;
        }
        _checked = text;
        LabelFonts.Of(Engine).ReportMissing(this);
    }
}

/// <summary>The label fonts of a running engine: one text rasterizer per font file, for measuring labels
/// and finding the characters a font lacks (the window draws with its own). Installed by the composition
/// root; the engine disposes it with the rasterizers it made.</summary>
public sealed class LabelFonts : IDisposable
{
    private readonly Engine _engine;
    private readonly Dictionary<string, TextRasterizer> _byFont = new(StringComparer.Ordinal);
    private readonly List<int> _missing = new();

    internal LabelFonts(Engine engine) => _engine = engine;

    /// <summary>The engine's label fonts.</summary>
    /// <exception cref="InvalidOperationException">The engine has none installed.</exception>
    public static LabelFonts Of(Engine engine) => engine.Require<LabelFonts>();

    public void Dispose()
    {
        foreach (TextRasterizer r in _byFont.Values)
        {
            r.Dispose();
        }
        _byFont.Clear();
    }

    /// <summary>The file of a label font path below content/; null for the machine's fonts.</summary>
    public static string? FileOf(string contentRoot, string font) => font.Length == 0 ? null : Path.Combine(contentRoot, font);

    /// <summary>The rasterizer for a font path below content/ ("" for the machine's fonts).</summary>
    public TextRasterizer For(string font)
    {
        if (!_byFont.TryGetValue(font, out TextRasterizer? r))
        {
            r = new TextRasterizer(line => _engine.Log.Error(line), fontFile: FileOf(_engine.Content.Root, font));
            _byFont.Add(font, r);
        }
        return r;
    }

    /// <summary>The size in pixels of what a label draws (its text at its font size, scaled with its object).</summary>
    public (int Width, int Height) Measure(Label label, float pixelSize) => For(label.font).MeasureBuffer(label.text, pixelSize);

    internal void ReportMissing(Label label)
    {
        _missing.Clear();
        For(label.font).FindMissing(label.text, _missing);
        if (_missing.Count == 0)
        {
            return;
        }
        var codes = new System.Text.StringBuilder();
        foreach (int cp in _missing)
        {
            codes.Append(codes.Length == 0 ? "" : ", ").Append(System.Globalization.CultureInfo.InvariantCulture, $"U+{cp:X4} '{char.ConvertFromUtf32(cp)}'");
        }
        _engine.Log.Error($"label {label.GameObject.Path}: the font {label.font} has no {codes} (in \"{label.text}\"); another font or an empty box stands in");
    }
}

/// <summary>A sprite of the widget toolkit drawn only in part: its fill fraction, from one side.</summary>
public sealed class FilledSprite : Component
{
    private float _fill = 1f;

    public string sprite = "";
    public Color color = Color.White;

    /// <summary>Fills from the bottom up; otherwise from left to right.</summary>
    public bool fillUpwards = true;

    /// <summary>The visible fraction; setting it clamps it to [0, 1].</summary>
    public float fillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>A widget that shows a pixel buffer.</summary>
public sealed class TextureWidget : Component
{
    /// <summary>The picture shown; null shows nothing.</summary>
    public PixelBuffer? mainTexture { get; set; }

    public Color color = Color.White;

    /// <summary>The box the picture is shown in (before the object's scale), the picture made as large as
    /// fits with its own shape; zero shows it at its own size in pixels. A picture that comes from outside
    /// (the publisher's banner) can have any size.</summary>
    public Vector2 size;

    /// <summary>How large the picture shows, before the object's scale: fitted into <see cref="size"/>, or
    /// its own size; zero without a picture.</summary>
    public Vector2 ShownSize()
    {
        if (mainTexture is not { Width: > 0, Height: > 0 } t)
        {
            return Vector2.Zero;
        }
        var own = new Vector2(t.Width, t.Height);
        if (!(size.X > 0f && size.Y > 0f && float.IsFinite(size.X) && float.IsFinite(size.Y)))
        {
            return own;
        }
        return own * MathF.Min(size.X / own.X, size.Y / own.Y);
    }
}

/// <summary>A plain button of the widget toolkit: a tap that hits its collider through the widget
/// camera runs its callbacks in order.</summary>
public sealed class WidgetButton : Component
{
    public CallbackList onClick = new();

    /// <summary>The camera whose rays hit the button; the first widget camera when unset.</summary>
    public Camera? widgetCamera;

    /// <summary>Played on the button's sound source when it is pressed.</summary>
    public bool clickSound = true;

    private readonly Action<Input.TapEvent> _onTap;

    public WidgetButton() => _onTap = OnTap;

    protected internal override void OnEnable() => Engine.Gestures.MultiTap.Subscribe(_onTap);

    protected internal override void OnDisable() => Engine.Gestures.MultiTap.Unsubscribe(_onTap);

    private void OnTap(Input.TapEvent e)
    {
        Camera? cam = widgetCamera.IsSet() ? widgetCamera : Engine.WidgetCamera;
        if (!Engine.Physics.RaycastFromScreen(cam, e.Position, out RaycastHit hit) || hit.GameObject != GameObject)
        {
            return;
        }
        if (clickSound)
        {
            GameObject.GetComponent<Audio.SoundSource>()?.Play();
        }
        onClick.Run();
    }
}

/// <summary>The look of the immediate-mode GUI.</summary>
public sealed class GuiSkin
{
    public Color trackColor = new(1f, 1f, 1f, 0.55f);
    public Color thumbColor = new(1f, 0.75f, 0.2f, 1f);
    public float trackHeight = 12f;
    public float thumbSize = 36f;

    /// <summary>A skin in a file is an object of any of its fields:
    /// {"trackColor": "#ffffff8c", "thumbColor": [1, 0.75, 0.2], "trackHeight": 12, "thumbSize": 36}.</summary>
    internal static object? FromFile(JsonElement v, Type _, IReferenceResolver __)
    {
        if (v.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (v.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"a GUI skin is an object of trackColor, thumbColor, trackHeight and thumbSize, found {v.GetRawText()}");
        }
        var skin = new GuiSkin();
        foreach (JsonProperty p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case nameof(trackColor):
                    skin.trackColor = FieldBinder.ColorOf(p.Value);
                    break;
                case nameof(thumbColor):
                    skin.thumbColor = FieldBinder.ColorOf(p.Value);
                    break;
                case nameof(trackHeight):
                    skin.trackHeight = Size(p);
                    break;
                case nameof(thumbSize):
                    skin.thumbSize = Size(p);
                    break;
                default:
                    throw new FormatException($"a GUI skin has no field \"{p.Name}\"");
            }
        }
        return skin;
    }

    private static float Size(JsonProperty p)
    {
        if (p.Value.ValueKind != JsonValueKind.Number || !float.IsFinite((float)p.Value.GetDouble()) || p.Value.GetDouble() < 0)
        {
            throw new FormatException($"{p.Name} must be a number of pixels from 0 up, found {p.Value.GetRawText()}");
        }
        return (float)p.Value.GetDouble();
    }
}

/// <summary>One thing the immediate-mode GUI drew this pass, in screen pixels (origin top-left, as the
/// GUI's own coordinates run).</summary>
public readonly record struct GuiDraw(Vector4 Rect, Color Color);

/// <summary>
/// The immediate-mode GUI: a skin, layout areas in screen pixels and horizontal sliders. Its
/// coordinates have the origin at the top-left of the screen. A held finger (or the mouse) inside a
/// slider moves it, and the slider then follows that finger, held at its ends, until it lifts. What it
/// draws is collected for the window each GUI pass.
/// </summary>
public sealed class Gui : IFrameSystem
{
    private readonly Engine _engine;
    private readonly List<GuiDraw> _draws = new();
    private Vector2 _areaOrigin;
    private float _cursorY;
    // Sliders are told apart by their place in the pass; the one the held finger moved keeps it.
    private int _sliders;
    private int _heldSlider = -1;

    internal Gui(Engine engine) => _engine = engine;

    /// <summary>The engine's immediate-mode GUI, installed by the composition root.</summary>
    /// <exception cref="InvalidOperationException">The engine has none installed.</exception>
    public static Gui Of(Engine engine) => engine.Require<Gui>();

    public GuiSkin skin { get; set; } = new();

    /// <summary>What was drawn since the GUI pass of this frame began.</summary>
    public IReadOnlyList<GuiDraw> Draws => _draws;

    /// <summary>The start of the frame's GUI pass: what the last pass drew is forgotten.</summary>
    void IFrameSystem.Step(Engine engine)
    {
        _draws.Clear();
        _sliders = 0;
        if (!_engine.Gestures.IsHeld(0))
        {
            _heldSlider = -1;
        }
    }

    /// <summary>Opens a layout area; controls are laid out top-down inside it.</summary>
    public void BeginArea(float x, float y, float width, float height)
    {
        _areaOrigin = new Vector2(x, y);
        _cursorY = 0f;
        _ = width;
        _ = height;
    }

    public void EndArea()
    {
        _areaOrigin = Vector2.Zero;
        _cursorY = 0f;
    }

    /// <summary>A horizontal slider of <paramref name="width"/> pixels showing <paramref name="value"/> in
    /// [<paramref name="min"/>, <paramref name="max"/>]; returns the value after this pass's input.</summary>
    public float HorizontalSlider(float value, float min, float max, float width)
    {
        GuiSkin s = skin;
        float h = MathF.Max(s.thumbSize, s.trackHeight);
        var rect = new Vector4(_areaOrigin.X, _areaOrigin.Y + _cursorY, width, h);
        _cursorY += h + 4f;
        int id = _sliders++;
        if (_engine.Gestures.TryGetPosition(0, out Vector2 p) && _engine.Gestures.IsHeld(0))
        {
            // GUI coordinates run from the top-left.
            float gx = p.X;
            float gy = _engine.Screen.Height - p.Y;
            if (_heldSlider < 0 && gx >= rect.X && gx <= rect.X + rect.Z && gy >= rect.Y && gy <= rect.Y + rect.W)
            {
                _heldSlider = id;
            }
            // Followed outside the track too: a pointer's pixel centres never fall on its ends, which are
            // reached by dragging past them.
            if (_heldSlider == id && width > 0f)
            {
                value = min + (max - min) * Math.Clamp((gx - rect.X) / width, 0f, 1f);
            }
        }
        value = Math.Clamp(value, MathF.Min(min, max), MathF.Max(min, max));
        float k = max != min ? (value - min) / (max - min) : 0f;
        _draws.Add(new GuiDraw(new Vector4(rect.X, rect.Y + (h - s.trackHeight) / 2f, width, s.trackHeight), s.trackColor));
        _draws.Add(new GuiDraw(new Vector4(rect.X + k * width - s.thumbSize / 2f, rect.Y + (h - s.thumbSize) / 2f, s.thumbSize, s.thumbSize), s.thumbColor));
        return value;
    }
}
