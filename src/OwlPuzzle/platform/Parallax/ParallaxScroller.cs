using System.Numerics;

namespace OwlPuzzle.Platform.Parallax;

/// <summary>
/// A band of scenery that scrolls with the parallax at its own <see cref="speed"/> factor: 0 keeps it
/// fixed (the sky), a small factor makes it far away (0.2 for distant hills), 1 moves it with the scroll
/// itself (the ground). Negative factors scroll against the others.
/// </summary>
public sealed class ParallaxLayer : Component
{
    /// <summary>How much of a scroll this layer takes: its movement is the scroll vector × this factor ×
    /// the scroller's base speed.</summary>
    public float speed = 1f;

    protected internal override void OnEnable() => ParallaxScroller.Of(Engine).Add(this);

    protected internal override void OnDisable() => ParallaxScroller.Of(Engine).Remove(this);
}

/// <summary>
/// The scene's parallax scroller, reached through <see cref="Of"/>. Every enabled <see cref="ParallaxLayer"/>
/// of an active object belongs to it.
/// <para>The mapping: scrolling by a vector v moves each layer's object by
/// (v.x, v.y) × the layer's <see cref="ParallaxLayer.speed"/> × <see cref="BaseSpeed"/> in world units,
/// x and y only (the depth stays). <see cref="RawScrollVector"/> is the layer's share of an input before the
/// base speed: input × the layer's factor. A layer whose object sits below another layer's object moves with
/// its parent as well, as any child does.</para>
/// <para>A new scene starts with the base speed at 1. A scroll or a base speed that is not a finite number
/// is refused with a logged line, so one bad value cannot throw the scenery out of the world.</para>
/// </summary>
public sealed class ParallaxScroller
{
    private readonly Engine _engine;
    private readonly List<ParallaxLayer> _layers = new();
    private float _baseSpeed = 1f;

    internal ParallaxScroller(Engine engine)
    {
        _engine = engine;
        engine.SceneLoaded += _ => _baseSpeed = 1f;
    }

    /// <summary>The scroller of the engine's scene, installed by the composition root.</summary>
    /// <exception cref="InvalidOperationException">The engine has none installed.</exception>
    public static ParallaxScroller Of(Engine engine) => engine.Require<ParallaxScroller>();

    /// <summary>A factor on every layer's movement; 1 by default, negative scrolls the other way.</summary>
    public float BaseSpeed
    {
        get => _baseSpeed;
        set
        {
            if (!float.IsFinite(value))
            {
                _engine.Log.Error($"parallax: base speed {value} refused, it stays {_baseSpeed}");
                return;
            }
            _baseSpeed = value;
        }
    }

    /// <summary>The layers scrolled now, in the order they became active.</summary>
    public IReadOnlyList<ParallaxLayer> Layers => _layers;

    /// <summary>Moves every layer's object by <paramref name="scroll"/> × its factor × <see cref="BaseSpeed"/>.</summary>
    public void Scroll(Vector2 scroll) => Scroll(scroll.X, scroll.Y);

    /// <summary>Moves every layer's object by (x, y) × its factor × <see cref="BaseSpeed"/>.</summary>
    public void Scroll(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y))
        {
            _engine.Log.Error($"parallax: scroll by ({x}, {y}) refused");
            return;
        }
        var input = new Vector2(x, y);
        for (int i = 0; i < _layers.Count; i++)
        {
            ParallaxLayer layer = _layers[i];
            Vector2 move = RawScrollVector(layer, input) * _baseSpeed;
            if (!float.IsFinite(move.X) || !float.IsFinite(move.Y))
            {
                continue;
            }
            GameObject o = layer.GameObject;
            Vector3 p = o.Position;
            o.Position = new Vector3(p.X + move.X, p.Y + move.Y, p.Z);
        }
    }

    /// <summary>The layer's movement for an input movement, before the base speed: input × the layer's
    /// factor. A factor that is not a finite number counts as 0.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "The scroller's own API: game components ask the scene's scroller for it.")]
    public Vector2 RawScrollVector(ParallaxLayer layer, Vector2 input)
    {
        ArgumentNullException.ThrowIfNull(layer);
        float factor = float.IsFinite(layer.speed) ? layer.speed : 0f;
        return input * factor;
    }

    internal void Add(ParallaxLayer layer)
    {
        if (!_layers.Contains(layer))
        {
            _layers.Add(layer);
        }
    }

    internal void Remove(ParallaxLayer layer) => _layers.Remove(layer);
}
