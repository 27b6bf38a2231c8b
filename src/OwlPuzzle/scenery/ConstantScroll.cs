using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Parallax;

namespace OwlPuzzle.Scenery;

/// <summary>Scrolls the scene's parallax steadily by <see cref="scrollVector"/> scroll units per second.</summary>
public sealed class ConstantScroll : Component
{
    /// <summary>Scroll speed in scroll units per second.</summary>
    public Vector2 scrollVector = new(1f, 1f);

    protected internal override void Update() => ParallaxScroller.Of(Engine).Scroll(scrollVector * Time.DeltaTime);
}
