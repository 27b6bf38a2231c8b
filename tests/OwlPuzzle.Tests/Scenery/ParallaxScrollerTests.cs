/*
 * Checks the scroller that shifts parallax layers by a scroll vector times the layer's factor
 * times a shared base speed. Tests get the scroller with ParallaxScroller.Of, which returns one
 * instance per engine, and build layers with the Layer helper or from a scene file. Scroll moves
 * the layers at once, so most tests compare positions without running a frame. Other tests cover
 * which layers take part, what a scene change resets, and how values that are not finite are
 * treated.
 */
using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Parallax;
using OwlPuzzle.Tests.Support;

namespace OwlPuzzle.Tests.Scenery;

public sealed class ParallaxScrollerTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Makes an object with a layer on it, and is shared with the other scenery tests. The factor
    /// is set after AddComponent, so the scroller has to read it when it scrolls rather than when
    /// the layer joins.
    /// </summary>
    internal static ParallaxLayer Layer(Engine e, string name, float speed, Vector3 position, GameObject? parent = null)
    {
        GameObject o = e.CreateObject(name, parent);
        o.Position = position;
        ParallaxLayer layer = o.AddComponent<ParallaxLayer>();
        layer.speed = speed;
        return layer;
    }

    [Theory]
    [InlineData(0f, 1f, 10f, 5f, 0f, 0f)]        // a fixed sky never moves
    [InlineData(0.2f, 1f, 10f, 5f, 2f, 1f)]      // far hills take a fifth
    [InlineData(1f, 1f, 10f, 5f, 10f, 5f)]       // the ground moves with the scroll
    [InlineData(1f, 2f, 10f, 5f, 20f, 10f)]      // the base speed multiplies
    [InlineData(0.5f, -1f, 10f, 5f, -5f, -2.5f)] // a negative base speed scrolls the other way
    [InlineData(-0.5f, 1f, 4f, -8f, -2f, 4f)]    // so does a negative factor
    [InlineData(1f, 0f, 10f, 5f, 0f, 0f)]        // base speed 0 stops everything
    public void A_scroll_moves_each_layer_by_the_vector_times_its_factor_times_the_base_speed(
        float factor, float baseSpeed, float x, float y, float dx, float dy)
    {
        using Engine e = _content.EmptyScene();
        var start = new Vector3(100, -50, 70);
        ParallaxLayer layer = Layer(e, "Layer", factor, start);
        // The second layer with factor 1 shows that each layer uses its own factor within the same
        // scroll.
        ParallaxLayer ground = Layer(e, "Ground", 1f, new Vector3(0, 0, 10));
        var scroller = ParallaxScroller.Of(e);
        scroller.BaseSpeed = baseSpeed;

        scroller.Scroll(new Vector2(x, y));
        Assert.Equal(start + new Vector3(dx, dy, 0), layer.GameObject.Position);
        Assert.Equal(new Vector3(x * baseSpeed, y * baseSpeed, 10), ground.GameObject.Position);

        // Given as x and y it is the same scroll again.
        scroller.Scroll(x, y);
        // Scrolls add up from the layer's present position: in the second row x goes from 100 to
        // 102 and then to 104, while depth stays at 70.
        Assert.Equal(start + 2 * new Vector3(dx, dy, 0), layer.GameObject.Position);
        Assert.Equal(new Vector3(2 * x * baseSpeed, 2 * y * baseSpeed, 10), ground.GameObject.Position);
    }

    [Theory]
    [InlineData(0.2f, 3f, 100f, -40f)]
    [InlineData(1f, -1f, 7f, 9f)]
    [InlineData(0f, 5f, 7f, 9f)]
    [InlineData(-2f, 1f, 0.5f, 0f)]
    public void The_raw_scroll_vector_is_the_input_times_the_layer_factor_whatever_the_base_speed(float factor, float baseSpeed, float x, float y)
    {
        using Engine e = _content.EmptyScene();
        ParallaxLayer layer = Layer(e, "Layer", factor, Vector3.Zero);
        var scroller = ParallaxScroller.Of(e);
        scroller.BaseSpeed = baseSpeed;
        // For the first row this is 100 × 0.2 = 20 and -40 × 0.2 = -8; the base speed of 3 must
        // not show up in it.
        Assert.Equal(new Vector2(x * factor, y * factor), scroller.RawScrollVector(layer, new Vector2(x, y)));
        Assert.Equal(Vector3.Zero, layer.GameObject.Position); // asking moves nothing
    }

    [Fact]
    public void Only_enabled_layers_of_active_objects_scroll_and_a_destroyed_layer_is_gone()
    {
        using Engine e = _content.EmptyScene();
        var scroller = ParallaxScroller.Of(e);
        ParallaxLayer off = Layer(e, "Off", 1f, Vector3.Zero);
        ParallaxLayer hidden = Layer(e, "Hidden", 1f, Vector3.Zero);
        ParallaxLayer gone = Layer(e, "Gone", 1f, Vector3.Zero);
        off.Enabled = false;
        hidden.GameObject.SetActive(false);
        e.Destroy(gone.GameObject);
        // A frame runs between Destroy and the checks, so the test does not require the layer to
        // vanish at once.
        e.RunFrame(Frame);

        scroller.Scroll(3, 4);
        Assert.Equal(Vector3.Zero, off.GameObject.Position);
        Assert.Equal(Vector3.Zero, hidden.GameObject.Position);
        Assert.Empty(scroller.Layers);

        // Switched back on, both layers take part without another frame. They end at (3, 4) and
        // not (6, 8), so a scroll missed while off is not made up later.
        off.Enabled = true;
        hidden.GameObject.SetActive(true);
        scroller.Scroll(3, 4);
        Assert.Equal(new Vector3(3, 4, 0), off.GameObject.Position);
        Assert.Equal(new Vector3(3, 4, 0), hidden.GameObject.Position);
        Assert.Equal(2, scroller.Layers.Count);
    }

    [Fact]
    public void A_layer_below_another_layer_moves_with_its_parent_as_well()
    {
        using Engine e = _content.EmptyScene();
        ParallaxLayer hills = Layer(e, "Hills", 0.5f, Vector3.Zero);
        ParallaxLayer tree = Layer(e, "Tree", 0.5f, new Vector3(10, 0, 0), hills.GameObject);
        ParallaxScroller.Of(e).Scroll(20, 0);
        Assert.Equal(new Vector3(10, 0, 0), hills.GameObject.Position);
        // Hills moves 20 × 0.5 = 10. Tree starts at 10, is carried 10 by its parent and adds 10 of
        // its own, which makes 30.
        Assert.Equal(new Vector3(30, 0, 0), tree.GameObject.Position);
    }

    [Fact]
    public void Every_component_reaches_the_same_scroller_and_a_new_scene_starts_at_base_speed_1_without_the_old_layers()
    {
        using Engine e = _content.EmptyScene();
        var scroller = ParallaxScroller.Of(e);
        Assert.Same(scroller, ParallaxScroller.Of(e));
        Assert.Equal(1f, scroller.BaseSpeed);
        Layer(e, "Old", 1f, Vector3.Zero);
        scroller.BaseSpeed = -4f;

        // The scroller object outlives the scene while its state does not: the base speed goes
        // from -4 back to 1 and the old layer drops out. A reference kept across scenes stays
        // valid.
        e.LoadSceneNow("Empty");
        Assert.Same(scroller, ParallaxScroller.Of(e));
        Assert.Equal(1f, scroller.BaseSpeed);
        Assert.Empty(scroller.Layers);
    }

    [Fact]
    public void Layers_written_in_a_scene_file_scroll_at_their_authored_factor()
    {
        // Ground gives no speed and so shows the default factor of 1: -300 + 10 = -290. Hills at
        // 0.2 moves by (-10, 2), and Sky at 0 stays.
        _content.With("scenes/Hills.json", """
            {"objects": [
              {"name": "Sky", "position": [0, 0, 100], "components": [{"component": "ParallaxLayer", "speed": 0}]},
              {"name": "Hills", "position": [0, 0, 80], "components": [{"component": "ParallaxLayer", "speed": 0.2}]},
              {"name": "Ground", "position": [0, -300, 50], "components": [{"component": "ParallaxLayer"}]}
            ]}
            """);
        using Engine e = GameSetup.NewEngine(new Platform.Scenes.ContentLibrary(_content.Root), 1);
        e.LoadSceneNow("Hills");
        ParallaxScroller.Of(e).Scroll(-50, 10);
        Assert.Equal(new Vector3(0, 0, 100), e.Find("Sky")!.Position);
        Assert.Equal(new Vector3(-10, 2, 80), e.Find("Hills")!.Position);
        Assert.Equal(new Vector3(-50, -290, 50), e.Find("Ground")!.Position);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity, 1f)]
    public void A_scroll_that_is_not_a_number_is_refused_with_a_logged_line(float x, float y)
    {
        using Engine e = _content.EmptyScene();
        ParallaxLayer layer = Layer(e, "Layer", 1f, new Vector3(5, 5, 5));
        ParallaxScroller.Of(e).Scroll(x, y);
        // One bad component refuses the whole vector: in the last row y is a plain 1, yet the
        // layer does not move in y either.
        Assert.Equal(new Vector3(5, 5, 5), layer.GameObject.Position);
        Assert.Contains(e.Log.Lines, l => l.Contains("refused"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_base_speed_that_is_not_a_number_is_refused_with_a_logged_line(float value)
    {
        using Engine e = _content.EmptyScene();
        var scroller = ParallaxScroller.Of(e);
        // 3 is set first because it differs from the starting value of 1, so the check tells a
        // kept value from a reset one.
        scroller.BaseSpeed = 3f;
        scroller.BaseSpeed = value;
        Assert.Equal(3f, scroller.BaseSpeed);
        Assert.Contains(e.Log.Lines, l => l.Contains("base speed"));
    }

    [Fact]
    public void A_layer_factor_that_is_not_a_number_counts_as_0()
    {
        using Engine e = _content.EmptyScene();
        // Multiplying by NaN would make the position NaN for good, so the factor has to be
        // replaced before it reaches the position. The good layer shows that one bad factor does
        // not stop the others.
        ParallaxLayer bad = Layer(e, "Bad", float.NaN, new Vector3(1, 2, 3));
        ParallaxLayer good = Layer(e, "Good", 1f, Vector3.Zero);
        var scroller = ParallaxScroller.Of(e);
        Assert.Equal(Vector2.Zero, scroller.RawScrollVector(bad, new Vector2(4, 4)));
        scroller.Scroll(4, 4);
        Assert.Equal(new Vector3(1, 2, 3), bad.GameObject.Position);
        Assert.Equal(new Vector3(4, 4, 0), good.GameObject.Position);
    }
}
