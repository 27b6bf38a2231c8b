using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Widgets;

namespace OwlPuzzle.Desktop.Windowing;

/// <summary>
/// The components that draw (tinted sprites, which bone figures are made of, labels, filled sprites and
/// texture widgets), kept up to date as they come and go through the engine's notifications, in the
/// order they were made. A frame reads only these, not every component of the scene; each entry keeps
/// its texture key, its label's font file and the tinted sprites above it, so a steady frame builds no
/// string and walks no parents. The sprites above are looked up again only once the tree's shape moved
/// (a parent changed, a component came or went).
/// </summary>
internal sealed class EngineDrawList : IDisposable
{
    private readonly Engine _engine;
    private readonly List<Entry> _entries = new(256);
    private readonly List<Entry> _widgets = new(64);
    private readonly List<Camera> _cameras = new(4);
    private readonly Dictionary<string, string> _keys = new(StringComparer.Ordinal);
    private bool _anyDestroyed;

    public EngineDrawList(Engine engine)
    {
        _engine = engine;
        foreach (Component c in engine.AllComponents)
        {
            Add(c);
        }
        engine.ComponentCreated += Add;
        engine.ComponentDestroyed += Removed;
    }

    /// <summary>How many drawing components the scene has now (active or not).</summary>
    public int Count
    {
        get
        {
            Compact();
            return _entries.Count;
        }
    }

    public void Dispose()
    {
        _engine.ComponentCreated -= Add;
        _engine.ComponentDestroyed -= Removed;
    }

    private void Add(Component c)
    {
        if (c is TintedSprite or Label or FilledSprite or TextureWidget)
        {
            _entries.Add(new Entry(c));
        }
        else if (c is Camera cam)
        {
            _cameras.Add(cam);
        }
    }

    private void Removed(Component c)
    {
        if (c is TintedSprite or Label or FilledSprite or TextureWidget or Camera)
        {
            _anyDestroyed = true;
        }
    }

    private void Compact()
    {
        if (_anyDestroyed)
        {
            _entries.RemoveAll(static e => e.Component.IsDestroyed);
            _cameras.RemoveAll(static c => c.IsDestroyed);
            _anyDestroyed = false;
        }
    }

    /// <summary>The first active widget camera in creation order (as <see cref="Engine.WidgetCamera"/>
    /// finds it), from the cameras alone.</summary>
    public Camera? WidgetCamera
    {
        get
        {
            Compact();
            for (int i = 0; i < _cameras.Count; i++)
            {
                Camera cam = _cameras[i];
                if (cam.widgetCamera && cam.IsActiveAndEnabled)
                {
                    return cam;
                }
            }
            return null;
        }
    }

    /// <summary>This frame's world sprites seen through the main camera, in creation order.</summary>
    public void CollectSprites(List<SpriteDraw> into)
    {
        Compact();
        Camera? cam = _engine.MainCamera;
        uint mask = cam?.CullingMask ?? ~(1u << Layers.UI);
        long shape = _engine.ShapeVersion;
        for (int i = 0; i < _entries.Count; i++)
        {
            Entry e = _entries[i];
            if (e.Component is TintedSprite s && s.sprite.Length > 0 && s.IsActiveAndEnabled && (mask & (1u << s.GameObject.Layer)) != 0)
            {
                into.Add(Sprite(e, s, shape));
            }
        }
    }

    /// <summary>This frame's widgets seen through the widget camera, farther first (in creation order
    /// where they are as far). A widget is drawn from the frame its set-up step has run: the interface
    /// fits itself to the screen and takes its words in its set-up steps, which come the frame after it was
    /// switched on, so a dialog opened this frame shows from the next one, whole, instead of for one frame
    /// at the design screen's size and without its words.</summary>
    public void CollectWidgets(List<WidgetDraw> into)
    {
        Camera? ui = WidgetCamera;
        if (ui == null)
        {
            return;
        }
        uint mask = ui.CullingMask;
        long shape = _engine.ShapeVersion;
        _widgets.Clear();
        for (int i = 0; i < _entries.Count; i++)
        {
            Entry e = _entries[i];
            Component c = e.Component;
            if ((c is not TintedSprite || ((TintedSprite)c).sprite.Length > 0)
                && c.Started && c.IsActiveAndEnabled && (mask & (1u << c.GameObject.Layer)) != 0)
            {
                _widgets.Add(e);
            }
        }
        // Farther first, like the world (the same sort as ever, on the same order, so ties fall alike).
        _widgets.Sort(static (a, b) => b.Component.GameObject.Position.Z.CompareTo(a.Component.GameObject.Position.Z));
        foreach (Entry e in _widgets)
        {
            Component c = e.Component;
            GameObject o = c.GameObject;
            int before = into.Count;
            Vector3 at = ui.WorldToScreenPoint(o.Position);
            var centre = new Vector2(at.X, at.Y);
            Vector3 scale = o.LossyScale;
            float angle = VectorMath.AngleZ(o.Rotation) * MathF.PI / 180f;
            switch (c)
            {
                case TintedSprite s:
                    SpriteDraw d = Sprite(e, s, shape);
                    Vector3 sat = ui.WorldToScreenPoint(d.Position);
                    into.Add(WidgetDraw.Sprite(d.Texture, new Vector2(sat.X, sat.Y)) with { Scale = d.Scale, Tint = d.Tint, Rotation = d.Rotation });
                    break;
                case Label l when l.text.Length > 0:
                    if (!ReferenceEquals(e.Font, l.font))
                    {
                        e.Font = l.font;
                        e.FontFile = LabelFonts.FileOf(_engine.Content.Root, l.font);
                    }
                    into.Add(WidgetDraw.Label(l.text, centre, l.fontSize * MathF.Abs(scale.Y), Tint(e, l.color, shape))
                        with { Font = e.FontFile });
                    break;
                case FilledSprite f when f.sprite.Length > 0:
                    into.Add(WidgetDraw.Filled(Key(e, f.sprite), centre, f.fillAmount, f.fillUpwards ? FillDirection.BottomUp : FillDirection.LeftToRight)
                        with { Scale = new Vector2(scale.X, scale.Y), Tint = Tint(e, f.color, shape), Rotation = angle });
                    break;
                case TextureWidget t when t.mainTexture is { Width: > 0, Height: > 0 } picture:
                    // The picture's scale: its shown size over its own, times the object's.
                    Vector2 shown = t.ShownSize() / new Vector2(picture.Width, picture.Height);
                    into.Add(WidgetDraw.Picture(picture, centre) with { Scale = new Vector2(scale.X, scale.Y) * shown, Tint = Tint(e, t.color, shape), Rotation = angle });
                    break;
            }
            if (into.Count > before)
            {
                // Shown as part of the topmost picture above it (a dialog's card), else on its own.
                List<TintedSprite> above = Above(e, shape);
                into[^1] = into[^1] with { Group = above.Count > 0 ? above[^1].GameObject : o };
            }
        }
        _widgets.Clear();
    }

    /// <summary>The pictures of the drawing sprites of the scene, once each, as texture keys.</summary>
    public void CollectPictures(List<string> into)
    {
        Compact();
        foreach (Entry e in _entries)
        {
            if (e.Component is TintedSprite s && s.sprite.Length > 0)
            {
                string key = Key(e, s.sprite);
                if (!into.Contains(key))
                {
                    into.Add(key);
                }
            }
        }
    }

    private SpriteDraw Sprite(Entry e, TintedSprite s, long shape)
    {
        SpriteGeometry.Place(s, out Vector3 pos, out float angle, out Vector2 sc);
        return new SpriteDraw(Key(e, s.sprite), pos, angle, sc, Tint(e, s.color, shape));
    }

    /// <summary>The texture key of a picture below art/, made once per picture name.</summary>
    private string Key(Entry e, string sprite)
    {
        if (!ReferenceEquals(e.Sprite, sprite))
        {
            if (!_keys.TryGetValue(sprite, out string? key))
            {
                key = "art/" + sprite;
                _keys.Add(sprite, key);
            }
            e.Sprite = sprite;
            e.Key = key;
        }
        return e.Key!;
    }

    /// <summary>The colour with its alpha times the alpha of every tinted sprite above the object, multiplied
    /// in the same order as <see cref="SpriteGeometry.InheritedAlpha"/> (nearest first).</summary>
    private static Vector4 Tint(Entry e, Color c, long shape)
    {
        float alpha = c.A;
        List<TintedSprite> above = Above(e, shape);
        for (int i = 0; i < above.Count; i++)
        {
            alpha *= above[i].color.A;
        }
        return new Vector4(c.R, c.G, c.B, alpha);
    }

    /// <summary>The tinted sprites above the object, nearest first, looked up again once the tree's shape moved.</summary>
    private static List<TintedSprite> Above(Entry e, long shape)
    {
        if (e.Shape != shape)
        {
            e.Above.Clear();
            for (GameObject? p = e.Component.GameObject.Parent; p != null; p = p.Parent)
            {
                TintedSprite? up = p.GetComponent<TintedSprite>();
                if (up != null)
                {
                    e.Above.Add(up);
                }
            }
            e.Shape = shape;
        }
        return e.Above;
    }

    private sealed class Entry(Component component)
    {
        public readonly Component Component = component;
        public readonly List<TintedSprite> Above = new(2);
        public long Shape = -1;
        public string? Sprite;
        public string? Key;
        public string? Font;
        public string? FontFile;
    }
}
