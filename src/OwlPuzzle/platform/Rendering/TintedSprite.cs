namespace OwlPuzzle.Platform;

/// <summary>A 2D sprite drawn from an SVG picture under content/art/, tinted by an RGBA colour.
/// One SVG user unit is one world unit; the picture is centred on its object (or on its pivot). Alpha 0 is
/// invisible. A sprite is drawn with its alpha times the alpha of every tinted sprite above it in the
/// hierarchy, so fading a figure's root fades the whole figure.</summary>
public sealed class TintedSprite : Component
{
    /// <summary>The picture: a path below content/art/, such as "owl/body.svg".</summary>
    public string sprite = "";

    /// <summary>The tint; its alpha fades the sprite.</summary>
    public Color color = Color.White;

    /// <summary>Added to the object's z when sorting, to layer parts of one figure without moving them.</summary>
    public float sortOffset;

    /// <summary>The point of the picture, from its centre (y up), that sits on the object's origin.</summary>
    public System.Numerics.Vector2 pivot;

    /// <summary>Mirrors the picture horizontally.</summary>
    public bool flipX;

    public float Alpha
    {
        get => color.A;
        set => color.A = value;
    }
}
