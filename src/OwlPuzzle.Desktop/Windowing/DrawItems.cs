using System.Numerics;
using OwlPuzzle.Platform.Art;

namespace OwlPuzzle.Desktop.Windowing;

/// <summary>
/// An orthographic camera: <see cref="Position"/> is the world point at the centre of the screen and
/// <see cref="OrthographicSize"/> half the visible height in world units. The visible width follows
/// from the window's aspect ratio, so a wider window shows more, never stretches anything.
/// </summary>
public readonly record struct CameraView(Vector2 Position, float OrthographicSize)
{
    /// <summary>The 1024x768 screen at one pixel per unit, centred on the origin.</summary>
    public static CameraView Default => new(Vector2.Zero, 384f);
}

/// <summary>
/// One world sprite. <see cref="Texture"/> is an SVG path (relative to the content folder, or absolute);
/// the sprite's world size is its viewBox size times <see cref="Scale"/>, centred on <see cref="Position"/>
/// (x, y in world units, z the depth: lower z is nearer and drawn on top). <see cref="Rotation"/> turns
/// counter-clockwise about z, in radians. <see cref="Tint"/> multiplies the colours (straight alpha,
/// 0..1); alpha 0 is not drawn at all.
/// </summary>
public readonly record struct SpriteDraw(string Texture, Vector3 Position, float Rotation, Vector2 Scale, Vector4 Tint)
{
    public SpriteDraw(string texture, Vector3 position)
        : this(texture, position, 0f, Vector2.One, Vector4.One)
    {
    }
}

public enum WidgetKind : byte
{
    /// <summary>An SVG at one pixel per viewBox unit times its scale.</summary>
    Sprite,

    /// <summary>An SVG drawn only in part: the fraction <see cref="WidgetDraw.Fill"/> of it, from one side.</summary>
    FilledSprite,

    /// <summary>Text drawn with the machine's fonts.</summary>
    Label,

    /// <summary>A <see cref="PixelBuffer"/> at one screen pixel per image pixel times its scale.</summary>
    Image,
}

/// <summary>From which side a filled sprite fills.</summary>
public enum FillDirection : byte
{
    BottomUp,
    LeftToRight,
}

/// <summary>
/// One widget, drawn over the world in screen pixels (origin bottom-left, y up), centred on
/// <see cref="Centre"/>. Build them with <see cref="Sprite"/>, <see cref="Filled"/>, <see cref="Label"/>
/// and <see cref="Picture"/>.
/// </summary>
public readonly record struct WidgetDraw
{
    public WidgetKind Kind { get; init; }

    /// <summary>SVG path, for <see cref="WidgetKind.Sprite"/> and <see cref="WidgetKind.FilledSprite"/>.</summary>
    public string? Texture { get; init; }

    /// <summary>The text of a <see cref="WidgetKind.Label"/>.</summary>
    public string? Text { get; init; }

    /// <summary>The pixels of an <see cref="WidgetKind.Image"/>; changes show once <see cref="PixelBuffer.Version"/> moves.</summary>
    public PixelBuffer? Image { get; init; }

    public Vector2 Centre { get; init; }
    public Vector2 Scale { get; init; }
    public float Rotation { get; init; }

    /// <summary>Straight-alpha multiplier, 0..1 per channel; alpha 0 is not drawn.</summary>
    public Vector4 Tint { get; init; }

    /// <summary>Visible fraction of a filled sprite (clamped to 0..1 when drawn).</summary>
    public float Fill { get; init; }

    public FillDirection Direction { get; init; }

    /// <summary>Font size of a label in pixels (its line height is a little more).</summary>
    public float TextSize { get; init; }

    /// <summary>The font file a label is drawn with first; null for the machine's fonts.</summary>
    public string? Font { get; init; }

    /// <summary>What the widget is shown as part of (a dialog: the topmost picture above it, or its own
    /// object), or null for a widget on its own. A part coming on screen is held back, all of it, until the
    /// words of its labels are ready, so that a dialog does not show its card without its words.</summary>
    public object? Group { get; init; }

    public static WidgetDraw Sprite(string texture, Vector2 centre, float scale = 1f) =>
        new() { Kind = WidgetKind.Sprite, Texture = texture, Centre = centre, Scale = new Vector2(scale), Tint = Vector4.One };

    public static WidgetDraw Filled(string texture, Vector2 centre, float fill, FillDirection direction, float scale = 1f) =>
        new()
        {
            Kind = WidgetKind.FilledSprite, Texture = texture, Centre = centre, Scale = new Vector2(scale),
            Tint = Vector4.One, Fill = fill, Direction = direction,
        };

    public static WidgetDraw Label(string text, Vector2 centre, float textSize, Vector4 colour) =>
        new() { Kind = WidgetKind.Label, Text = text, Centre = centre, Scale = Vector2.One, Tint = colour, TextSize = textSize };

    public static WidgetDraw Picture(PixelBuffer image, Vector2 centre, float scale = 1f) =>
        new() { Kind = WidgetKind.Image, Image = image, Centre = centre, Scale = new Vector2(scale), Tint = Vector4.One };
}
