using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using OwlPuzzle.Platform.Art;
using NVector2 = System.Numerics.Vector2;
using NVector4 = System.Numerics.Vector4;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace OwlPuzzle.Desktop.Windowing;

/// <summary>
/// Draws a frame of an <see cref="IFrameSource"/>: the clear colour, its world sprites sorted far to near
/// through its camera, then its widgets in screen pixels. Owns the textures of the pictures, labels and
/// images it has shown, and the background worker that prepares them.
/// </summary>
internal sealed class FrameRenderer : IDisposable
{
    /// <summary>Pixel bytes made into textures in one frame at most (one picture more when a single one is bigger).</summary>
    public const long UploadBytesPerFrame = 4L * 1024 * 1024;

    /// <summary>How long the first frame waits for its pictures at most.</summary>
    static readonly TimeSpan FirstFrameBound = TimeSpan.FromSeconds(10);

    /// <summary>How long closing waits for a trim of the picture cache under way.</summary>
    static readonly TimeSpan TrimWaitBound = TimeSpan.FromSeconds(5);

    readonly GraphicsDevice _device;
    readonly SpriteBatch _batch;
    readonly BackgroundWork _work;
    readonly PictureStore _store;
    readonly ArtCache _art;
    readonly LabelCache _labels;
    readonly ImageCache _images;
    readonly List<SpriteDraw> _sprites = new(256);
    readonly List<WidgetDraw> _widgets = new(64);
    // Parts of the interface (WidgetDraw.Group) drawn in the last frame drawn and in this one, and those held
    // back this frame: a part coming on screen waits, whole, for its labels' words.
    HashSet<object> _shown = new(ReferenceEqualityComparer.Instance);
    HashSet<object> _showing = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<object> _held = new(ReferenceEqualityComparer.Instance);
    readonly SpriteOrder _order = new();
    bool _trimmedAtStart;

    public FrameRenderer(GraphicsDevice device, string contentRoot, bool synchronousLoading, PictureStore store, Action<string> log)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _work = new BackgroundWork(synchronousLoading, log);
        _store = store;
        _art = new ArtCache(device, contentRoot, _work, store, log);
        _labels = new LabelCache(device, _work, log);
        _images = new ImageCache(device);
    }

    /// <summary>Prepares these SVG paths for a camera giving <paramref name="pixelsPerUnit"/>, on all cores,
    /// and waits for them (before the first frame, so it shows whole). Once the first frame's pictures are
    /// ready the picture cache is trimmed to its bound, on the thread pool.</summary>
    public void Preload(IReadOnlyList<string> paths, float pixelsPerUnit)
    {
        _art.Prefetch(paths, pixelsPerUnit);
        _work.PumpUntil(() => _art.Ready(paths), FirstFrameBound);
        if (!_trimmedAtStart)
        {
            _trimmedAtStart = true;
            _store.TrimSoon();
        }
    }

    /// <summary>Starts preparing these SVG paths without waiting; they are drawn once ready.</summary>
    public void Prefetch(IReadOnlyList<string> paths, float pixelsPerUnit) => _art.Prefetch(paths, pixelsPerUnit);

    /// <summary>Whether these SVG paths are ready to draw (or known not to load).</summary>
    public bool Ready(IReadOnlyList<string> paths) => _art.Ready(paths);

    /// <summary>Frees the pictures but these (see <see cref="ArtCache.FreeAllBut"/>); how many went.</summary>
    public int FreePicturesBut(IReadOnlySet<string> keep) => _art.FreeAllBut(keep);

    /// <summary>Draws frame number <paramref name="frame"/> of <paramref name="source"/> into a drawable area of this size.</summary>
    public void Draw(IFrameSource source, int width, int height, long frame)
    {
        _work.Pump(UploadBytesPerFrame);
        _device.Clear(Premultiplied(source.ClearColour));
        Recording?.Begin(width, height, Premultiplied(source.ClearColour));
        if (width > 0 && height > 0)
        {
            DrawWorld(source, width, height);
            Recording?.NextPass();
            DrawWidgets(source, height, frame);
        }
        if (Recording is { } done)
        {
            Recording = null;
            done.Finish();
        }
        if (frame % 60 == 0)
        {
            _labels.Sweep(frame);
            _images.Sweep(frame);
        }
    }

    void DrawWorld(IFrameSource source, int width, int height)
    {
        _sprites.Clear();
        source.CollectSprites(_sprites);
        CameraView camera = source.Camera;
        float ppu = ScreenMapping.PixelsPerUnit(camera, height);
        ReadOnlySpan<int> sorted = _order.Sort(_sprites);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp,
            DepthStencilState.None, RasterizerState.CullNone);
        foreach (int i in sorted)
        {
            SpriteDraw s = _sprites[i];
            if (!(s.Tint.W > 0f) || s.Texture is null)
            {
                continue;
            }

            float sx = MathF.Abs(s.Scale.X), sy = MathF.Abs(s.Scale.Y);
            if (!(sx > 0f) || !(sy > 0f))
            {
                continue;
            }

            ArtTexture? picture = _art.Get(s.Texture, ppu * MathF.Max(1f, MathF.Max(sx, sy)));
            if (picture is null)
            {
                continue;
            }

            Texture2D texture = picture.Texture;
            NVector2 at = ScreenMapping.WorldToWindow(new NVector2(s.Position.X, s.Position.Y), camera, width, height);
            var scale = new XVector2(picture.WorldSize.X * sx * ppu / texture.Width, picture.WorldSize.Y * sy * ppu / texture.Height);
            Put(texture, new XVector2(at.X, at.Y), null, Premultiplied(s.Tint), -s.Rotation,
                new XVector2(texture.Width * 0.5f, texture.Height * 0.5f), scale, Flips(s.Scale), 0f);
        }
        _batch.End();
    }

    void DrawWidgets(IFrameSource source, int height, long frame)
    {
        _widgets.Clear();
        source.CollectWidgets(_widgets);
        HoldPartsWithoutWords(frame);
        if (_widgets.Count == 0)
        {
            return;
        }

        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp,
            DepthStencilState.None, RasterizerState.CullNone);
        foreach (WidgetDraw w in _widgets)
        {
            if (!(w.Tint.W > 0f) || (w.Group is { } part && _held.Contains(part)))
            {
                continue;
            }

            float sx = MathF.Abs(w.Scale.X), sy = MathF.Abs(w.Scale.Y);
            if (!(sx > 0f) || !(sy > 0f))
            {
                continue;
            }

            NVector2 at = ScreenMapping.ScreenToWindow(w.Centre, height);
            var position = new XVector2(at.X, at.Y);
            switch (w.Kind)
            {
                case WidgetKind.Sprite:
                case WidgetKind.FilledSprite:
                {
                    if (w.Texture is null)
                        {
                            break;
                        }

                        ArtTexture? picture = _art.Get(w.Texture, MathF.Max(1f, MathF.Max(sx, sy)));
                    if (picture is null)
                        {
                            break;
                        }

                        Texture2D texture = picture.Texture;
                    var scale = new XVector2(picture.WorldSize.X * sx / texture.Width, picture.WorldSize.Y * sy / texture.Height);
                    var centre = new XVector2(texture.Width * 0.5f, texture.Height * 0.5f);
                    if (w.Kind == WidgetKind.Sprite)
                    {
                        Put(texture, position, null, Premultiplied(w.Tint), -w.Rotation, centre, scale, Flips(w.Scale), 0f);
                        break;
                    }
                    var clip = FillClip.Compute(w.Fill, w.Direction, texture.Width, texture.Height);
                    if (clip.IsEmpty)
                        {
                            break;
                        }
                        // The origin stays at the texture's centre, so a filling sprite does not move.
                        var origin = new XVector2(centre.X - clip.X, centre.Y - clip.Y);
                    Put(texture, position, new Rectangle(clip.X, clip.Y, clip.Width, clip.Height),
                        Premultiplied(w.Tint), -w.Rotation, origin, scale, SpriteEffects.None, 0f);
                    break;
                }
                case WidgetKind.Label:
                {
                    if (string.IsNullOrEmpty(w.Text) || !(w.TextSize > 0f))
                        {
                            break;
                        }

                        Texture2D? texture = _labels.Get(w.Text, w.TextSize, w.Tint, w.Font, frame);
                    if (texture is null)
                        {
                            break;
                        }
                        // The text's colour is in the texture; only its alpha is applied here.
                        float a = Math.Clamp(w.Tint.W, 0f, 1f);
                    Put(texture, position, null, new XColor(a, a, a, a), -w.Rotation,
                        new XVector2(texture.Width * 0.5f, texture.Height * 0.5f), new XVector2(sx, sy), SpriteEffects.None, 0f);
                    break;
                }
                case WidgetKind.Image:
                {
                    if (w.Image is null)
                        {
                            break;
                        }

                        Texture2D texture = _images.Get(w.Image, frame);
                    Put(texture, position, null, Premultiplied(w.Tint), -w.Rotation,
                        new XVector2(texture.Width * 0.5f, texture.Height * 0.5f), new XVector2(sx, sy), Flips(w.Scale), 0f);
                    break;
                }
            }
        }
        _batch.End();
    }

    /// <summary>Holds back the parts of the interface coming on screen this frame (not drawn in the last frame
    /// drawn: a dialog just opened, or opened again at a new size) whose labels' words are still being made in
    /// the background: the card and its words show together, a frame or a few later. A part already on screen
    /// goes on being drawn while a label of it changes, and words that cannot be made hold nothing back.</summary>
    void HoldPartsWithoutWords(long frame)
    {
        _held.Clear();
        _showing.Clear();
        foreach (WidgetDraw w in _widgets)
        {
            if (w.Group is not { } part)
            {
                continue;
            }
            _showing.Add(part);
            if (w.Kind == WidgetKind.Label && !_shown.Contains(part) && !string.IsNullOrEmpty(w.Text) && w.TextSize > 0f
                && _labels.Get(w.Text, w.TextSize, w.Tint, w.Font, frame) is null && _labels.Pending(w.Text, w.TextSize, w.Tint, w.Font))
            {
                _held.Add(part);
            }
        }
        _showing.ExceptWith(_held);
        (_shown, _showing) = (_showing, _shown);
    }

    /// <summary>Set to record the next frame's draw calls (for the comparison with a bare MonoGame program).</summary>
    public DrawRecording? Recording { get; set; }

    void Put(Texture2D texture, XVector2 position, Rectangle? source, XColor colour, float rotation, XVector2 origin, XVector2 scale, SpriteEffects effects, float depth)
    {
        _batch.Draw(texture, position, source, colour, rotation, origin, scale, effects, depth);
        Recording?.Add(texture, position, source, colour, rotation, origin, scale, effects);
    }

    public void Dispose()
    {
        _work.Dispose();
        _store.WaitForTrim(TrimWaitBound);
        _art.Dispose();
        _labels.Dispose();
        _images.Dispose();
        _batch.Dispose();
    }

    static SpriteEffects Flips(NVector2 scale) =>
        (scale.X < 0f ? SpriteEffects.FlipHorizontally : SpriteEffects.None)
        | (scale.Y < 0f ? SpriteEffects.FlipVertically : SpriteEffects.None);

    /// <summary>A straight-alpha tint as the premultiplied colour the blend state expects.</summary>
    public static XColor Premultiplied(NVector4 c)
    {
        float a = Math.Clamp(float.IsNaN(c.W) ? 0f : c.W, 0f, 1f);
        return new XColor(Unit(c.X) * a, Unit(c.Y) * a, Unit(c.Z) * a, a);
    }

    static float Unit(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
