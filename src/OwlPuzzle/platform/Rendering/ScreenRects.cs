using System.Numerics;
using OwlPuzzle.Platform.Art;
using OwlPuzzle.Platform.Widgets;

namespace OwlPuzzle.Platform;

/// <summary>Where a tinted sprite sits: its picture centred on the object (or moved by its pivot), turned
/// with the object, its scale the object's (mirrored by flipX), its alpha times the alpha of every tinted
/// sprite above it. The window draws from this, and <see cref="ScreenRects"/> measures from it.</summary>
public static class SpriteGeometry
{
    public static void Place(TintedSprite s, out Vector3 position, out float radians, out Vector2 scale)
    {
        GameObject o = s.GameObject;
        Vector3 lossy = o.LossyScale;
        Quaternion rot = o.Rotation;
        Vector3 pos = o.Position;
        if (s.pivot != Vector2.Zero)
        {
            pos -= Vector3.Transform(new Vector3(s.pivot.X * lossy.X, s.pivot.Y * lossy.Y, 0f), rot);
        }
        radians = VectorMath.AngleZ(rot) * MathF.PI / 180f;
        scale = new Vector2(s.flipX ? -lossy.X : lossy.X, lossy.Y);
        position = new Vector3(pos.X, pos.Y, pos.Z + s.sortOffset);
    }

    /// <summary>The colour's alpha times the alpha of every tinted sprite above the object.</summary>
    public static float InheritedAlpha(Color c, GameObject o)
    {
        float alpha = c.A;
        for (GameObject? p = o.Parent; p != null; p = p.Parent)
        {
            TintedSprite? up = p.GetComponent<TintedSprite>();
            if (up != null)
            {
                alpha *= up.color.A;
            }
        }
        return alpha;
    }
}

/// <summary>
/// The screen rectangle of what an object draws, in window pixels (origin top left, y down), through the
/// camera that draws it: the main camera for the world's layers, the widget camera for "UI". Computed from
/// the pictures' sizes (their SVG viewBox), label text measured with its font, the transforms and the
/// camera, with no window, so a headless run and a window give the same numbers.
/// </summary>
public sealed class ScreenRects
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Vector2?> _sizes = new(StringComparer.Ordinal);

    internal ScreenRects(Engine engine) => _engine = engine;

    /// <summary>The engine's screen rectangles, installed by the composition root.</summary>
    /// <exception cref="InvalidOperationException">The engine has none installed.</exception>
    public static ScreenRects Of(Engine engine) => engine.Require<ScreenRects>();

    /// <summary>The world size of a picture below content/art/, or null when it cannot be read.</summary>
    public Vector2? PictureSize(string sprite)
    {
        if (!_sizes.TryGetValue(sprite, out Vector2? size))
        {
            // A picture that cannot be read draws nothing; the window says so when it loads it.
            size = SvgRasterizer.ReadWorldSize(Path.Combine(_engine.Content.Root, "art", sprite), static _ => { });
            _sizes.Add(sprite, size);
        }
        return size;
    }

    /// <summary>The bounds of everything the object itself draws (for a bone-animated figure: all of its
    /// bones) as (x, y, width, height); false when it draws nothing or is not active.</summary>
    public bool TryGet(GameObject o, out Vector4 rect)
    {
        rect = default;
        if (o.IsDestroyed || !o.ActiveInHierarchy)
        {
            return false;
        }
        bool any = false;
        foreach (Component c in o.Components)
        {
            if (TryGetOwn(c, out Vector4 r))
            {
                rect = any ? Union(rect, r) : r;
                any = true;
            }
            if (c is Animation.BoneAnimation && c.IsActiveAndEnabled)
            {
                foreach (GameObject child in o.Children)
                {
                    any |= AddFigure(child, ref rect, any);
                }
            }
        }
        return any;
    }

    private bool AddFigure(GameObject o, ref Vector4 rect, bool any)
    {
        if (!o.ActiveInHierarchy)
        {
            return false;
        }
        bool added = false;
        foreach (Component c in o.Components)
        {
            if (c is TintedSprite && TryGetOwn(c, out Vector4 r))
            {
                rect = any || added ? Union(rect, r) : r;
                added = true;
            }
        }
        foreach (GameObject child in o.Children)
        {
            added |= AddFigure(child, ref rect, any || added);
        }
        return added;
    }

    private static Vector4 Union(Vector4 a, Vector4 b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        float x1 = MathF.Max(a.X + a.Z, b.X + b.Z), y1 = MathF.Max(a.Y + a.W, b.Y + b.W);
        return new Vector4(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The rectangle one drawing component covers.</summary>
    private bool TryGetOwn(Component c, out Vector4 rect)
    {
        rect = default;
        if (!c.IsActiveAndEnabled)
        {
            return false;
        }
        GameObject o = c.GameObject;
        bool ui = o.Layer == Layers.UI;
        Camera? cam = ui ? _engine.WidgetCamera : _engine.MainCamera;
        if (cam == null || (cam.CullingMask & (1u << o.Layer)) == 0)
        {
            return false;
        }
        int w = _engine.Screen.Width, h = _engine.Screen.Height;
        switch (c)
        {
            case TintedSprite s when s.sprite.Length > 0:
            {
                if (!(SpriteGeometry.InheritedAlpha(s.color, o) > 0f) || PictureSize(s.sprite) is not Vector2 size)
                {
                    return false;
                }
                SpriteGeometry.Place(s, out Vector3 pos, out float angle, out Vector2 scale);
                float ppu = ui ? 1f : PixelsPerUnit(cam, h);
                Vector2 centre = ui ? WidgetCentre(cam, pos, h) : WorldCentre(cam, pos, w, h);
                rect = Turned(centre, size * Abs(scale) * ppu, angle);
                return Drawn(rect);
            }
            case FilledSprite f when f.sprite.Length > 0 && ui:
            {
                if (!(SpriteGeometry.InheritedAlpha(f.color, o) > 0f) || PictureSize(f.sprite) is not Vector2 size || !(f.fillAmount > 0f))
                {
                    return false;
                }
                Vector3 s = o.LossyScale;
                Vector2 full = size * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
                Vector2 centre = WidgetCentre(cam, o.Position, h);
                // The filled part: the bottom share of the height, or the left share of the width.
                rect = f.fillUpwards
                    ? new Vector4(centre.X - full.X / 2f, centre.Y + full.Y / 2f - full.Y * f.fillAmount, full.X, full.Y * f.fillAmount)
                    : new Vector4(centre.X - full.X / 2f, centre.Y - full.Y / 2f, full.X * f.fillAmount, full.Y);
                return Drawn(rect);
            }
            case Label l when l.text.Length > 0 && ui:
            {
                float size = l.fontSize * MathF.Abs(o.LossyScale.Y);
                if (!(size > 0f) || !(SpriteGeometry.InheritedAlpha(l.color, o) > 0f))
                {
                    return false;
                }
                (int tw, int th) = LabelFonts.Of(_engine).Measure(l, size);
                Vector2 centre = WidgetCentre(cam, o.Position, h);
                rect = new Vector4(centre.X - tw / 2f, centre.Y - th / 2f, tw, th);
                return Drawn(rect);
            }
            case TextureWidget t when t.mainTexture != null && ui:
            {
                if (!(SpriteGeometry.InheritedAlpha(t.color, o) > 0f))
                {
                    return false;
                }
                Vector3 s = o.LossyScale;
                Vector2 centre = WidgetCentre(cam, o.Position, h);
                float angle = VectorMath.AngleZ(o.Rotation) * MathF.PI / 180f;
                rect = Turned(centre, t.ShownSize() * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)), angle);
                return Drawn(rect);
            }
        }
        return false;
    }

    private static bool Drawn(Vector4 r) => r.Z > 0f && r.W > 0f && float.IsFinite(r.X + r.Y + r.Z + r.W);

    private static Vector2 Abs(Vector2 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y));

    /// <summary>Screen pixels per world unit of the main camera: the visible height is twice its size.</summary>
    public static float PixelsPerUnit(Camera cam, int screenHeight) =>
        cam.OrthographicSize > 0f ? screenHeight / (2f * cam.OrthographicSize) : 1f;

    /// <summary>A world point seen by the main camera, in window pixels (as the window draws the world:
    /// the camera's position at the screen's centre).</summary>
    public static Vector2 WorldCentre(Camera cam, Vector3 world, int w, int h)
    {
        float ppu = PixelsPerUnit(cam, h);
        Vector3 c = cam.GameObject.Position;
        return new Vector2(w * 0.5f + (world.X - c.X) * ppu, h - (h * 0.5f + (world.Y - c.Y) * ppu));
    }

    /// <summary>A point of the interface in window pixels.</summary>
    public static Vector2 WidgetCentre(Camera ui, Vector3 world, int h)
    {
        Vector3 at = ui.WorldToScreenPoint(world);
        return new Vector2(at.X, h - at.Y);
    }

    /// <summary>The bounds of a rectangle of <paramref name="size"/> centred on <paramref name="centre"/>,
    /// turned by <paramref name="radians"/>.</summary>
    private static Vector4 Turned(Vector2 centre, Vector2 size, float radians)
    {
        float c = MathF.Abs(MathF.Cos(radians)), s = MathF.Abs(MathF.Sin(radians));
        float bw = size.X * c + size.Y * s, bh = size.X * s + size.Y * c;
        return new Vector4(centre.X - bw / 2f, centre.Y - bh / 2f, bw, bh);
    }
}
